using Hexlords.Engine;
using Hexlords.Net;

namespace Hexlords.Game;

/// <summary>Writes the room service's lines into the App's log, tagged "[Room]".</summary>
public sealed class AppNetLog : INetLog
{
    private readonly Log mLog;

    public AppNetLog(Log log) => mLog = log;

    public void Info(string message) => mLog.Info("[Room] " + message);
    public void Warning(string message) => mLog.Warning("[Room] " + message);
    public void Error(string message) => mLog.Error("[Room] " + message);
}
