namespace Hexlords.Net;

/// <summary>
/// Where the room service writes its lines. The game passes an adapter over its App log, the relay a console
/// log; the network code never depends on the engine.
/// </summary>
public interface INetLog
{
    void Info(string message);
    void Warning(string message);
    void Error(string message);
}
