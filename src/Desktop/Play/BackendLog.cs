using Hexlords.Engine;
using Microsoft.Extensions.Logging;
using EngineLog = Hexlords.Engine.Log;
using ExtensionsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Hexlords.Desktop.Play;

/// <summary>
/// The hosted backend's warnings and errors in the window's log, as "[Backend]" lines, instead of a console of
/// their own; a damaged backend.db set aside at start is then in hexlords.log where the player can find it.
/// </summary>
public sealed class BackendLog : ILoggerProvider
{
    private readonly EngineLog mLog;

    public BackendLog(EngineLog log) => mLog = log;

    public ILogger CreateLogger(string categoryName) => new Writer(mLog);

    public void Dispose()
    {
    }

    private sealed class Writer : ILogger
    {
        private readonly EngineLog mLog;

        public Writer(EngineLog log) => mLog = log;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(ExtensionsLogLevel logLevel) => logLevel >= ExtensionsLogLevel.Warning;

        public void Log<TState>(ExtensionsLogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }
            string message = "[Backend] " + formatter(state, exception);
            if (exception != null)
            {
                message += ": " + exception.GetType().Name + ": " + exception.Message;
            }
            if (logLevel >= ExtensionsLogLevel.Error)
            {
                mLog.Error(message);
            }
            else
            {
                mLog.Warning(message);
            }
        }
    }
}
