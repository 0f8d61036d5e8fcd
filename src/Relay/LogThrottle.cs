using Hexlords.Net;

namespace Hexlords.Relay;

/// <summary>
/// Lines about single connections (a bad packet, a kick, a refused connection) are many when someone floods
/// the relay: a few of each kind a minute are written, the rest counted and summed up once the minute is over. Safe
/// to call from any thread.
/// </summary>
internal sealed class LogThrottle
{
    private readonly int mLinesPerWindow;
    private readonly long mWindowMs;
    private readonly Dictionary<string, (int Written, int Suppressed)> mKinds = new(StringComparer.Ordinal);
    private long mWindowStartMs;
    private readonly object mGate = new();

    public LogThrottle(int linesPerWindow, long windowMs, long nowMs)
    {
        mLinesPerWindow = linesPerWindow;
        mWindowMs = windowMs;
        mWindowStartMs = nowMs;
    }

    /// <summary>Whether a line of this kind may be written now; if not, it is counted.</summary>
    public bool Allow(string kind)
    {
        lock (mGate)
        {
            return AllowLocked(kind);
        }
    }

    private bool AllowLocked(string kind)
    {
        mKinds.TryGetValue(kind, out (int Written, int Suppressed) counts);
        bool allowed = counts.Written < mLinesPerWindow;
        mKinds[kind] = allowed ? (counts.Written + 1, counts.Suppressed) : (counts.Written, counts.Suppressed + 1);
        return allowed;
    }

    /// <summary>At the end of a window, one line per kind that had lines held back.</summary>
    public void Summarise(long nowMs, INetLog log)
    {
        lock (mGate)
        {
            SummariseLocked(nowMs, log);
        }
    }

    private void SummariseLocked(long nowMs, INetLog log)
    {
        if (nowMs - mWindowStartMs < mWindowMs)
        {
            return;
        }

        mWindowStartMs = nowMs;
        foreach ((string? kind, (int Written, int Suppressed) counts) in mKinds)
        {
            if (counts.Suppressed > 0)
            {
                log.Warning($"{counts.Suppressed} more \"{kind}\" lines in the last {mWindowMs / 1000} s not written");
            }
        }

        mKinds.Clear();
    }
}
