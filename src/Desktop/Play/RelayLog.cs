using Hexlords.Engine;
using Hexlords.Net;

namespace Hexlords.Desktop.Play;

/// <summary>The hosted relay's lines in the window's log, told apart from the client's own "[Room]" lines.</summary>
public sealed class RelayLog : INetLog
{
    private readonly Log mLog;

    public RelayLog(Log log) => mLog = log;

    public void Info(string message) => mLog.Info("[Relay] " + message);

    public void Warning(string message) => mLog.Warning("[Relay] " + message);

    public void Error(string message) => mLog.Error("[Relay] " + message);
}
