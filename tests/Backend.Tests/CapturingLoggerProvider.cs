/*
 * Collects the service's log output in memory, one string per entry, so tests can search it; every
 * logger it creates appends to the provider's one shared queue.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Hexlords.Backend.Tests;

/// <summary>Keeps every log line the service writes, at every level, with its exception.</summary>
internal sealed class CapturingLoggerProvider : ILoggerProvider
{
    /// <summary>
    /// Concurrent because request threads write while a test enumerates.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(CapturingLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            string props = state is IEnumerable<KeyValuePair<string, object?>> kv ? string.Join(" ", kv.Select(p => p.Key + "=" + p.Value)) : "";
            // The exception is appended separately because the standard formatter leaves it out of
            // the message.
            owner.Lines.Enqueue(logLevel + " " + category + ": " + formatter(state, exception) + " | " + props + " " + exception);
        }
    }
}
