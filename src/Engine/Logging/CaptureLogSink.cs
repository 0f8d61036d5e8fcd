namespace Hexlords.Engine;

/// <summary>Keeps every log line in memory so that tests can look for them.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<LogEntry> mEntries = new();
    private readonly object mLock = new();

    public void Write(in LogEntry entry)
    {
        lock (mLock)
        {
            mEntries.Add(entry);
        }
    }

    /// <summary>A copy of the lines captured so far.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (mLock)
            {
                return mEntries.ToArray();
            }
        }
    }

    /// <summary>Whether a line of this level contains the text (ordinal comparison).</summary>
    public bool Contains(LogLevel level, string text)
    {
        lock (mLock)
        {
            foreach (LogEntry entry in mEntries)
            {
                if (entry.Level == level && entry.Message.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>Number of lines of this level.</summary>
    public int Count(LogLevel level)
    {
        lock (mLock)
        {
            int count = 0;
            foreach (LogEntry entry in mEntries)
            {
                if (entry.Level == level)
                {
                    count++;
                }
            }
            return count;
        }
    }

    public void Clear()
    {
        lock (mLock)
        {
            mEntries.Clear();
        }
    }
}
