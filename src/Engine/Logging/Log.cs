namespace Hexlords.Engine;

/// <summary>
/// The client's log: information, warnings and errors, sent to every sink (console, rolling file, test capture).
/// Safe to call from any thread. Never throws: a failing sink is reported on the console and skipped.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object mLock = new();
    private readonly List<ILogSink> mSinks = new();

    public Log(string source = "")
    {
        Source = source;
    }

    /// <summary>The client's label written on every line (empty for a single client).</summary>
    public string Source { get; }

    public void AddSink(ILogSink sink)
    {
        lock (mLock)
        {
            mSinks.Add(sink);
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (mLock)
        {
            mSinks.Remove(sink);
        }
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Error(string message, Exception exception) => Write(LogLevel.Error, $"{message}: {exception}");

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(DateTime.Now, level, Source, message);
        lock (mLock)
        {
            for (int i = 0; i < mSinks.Count; i++)
            {
                try
                {
                    mSinks[i].Write(entry);
                }
                catch (Exception exception)
                {
                    Console.Error.WriteLine($"log sink {mSinks[i].GetType().Name} failed: {exception.Message}");
                }
            }
        }
    }

    /// <summary>Closes sinks that hold files.</summary>
    public void Dispose()
    {
        lock (mLock)
        {
            foreach (ILogSink sink in mSinks)
            {
                (sink as IDisposable)?.Dispose();
            }
            mSinks.Clear();
        }
    }
}
