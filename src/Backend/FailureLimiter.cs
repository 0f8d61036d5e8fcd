namespace Hexlords.Backend;

/// <summary>
/// Counts failures per key in a sliding window. An attempt reserves a place before its work starts and gives it
/// back unless it failed, so many attempts at once can never run more checks than the limit allows.
/// </summary>
internal sealed class FailureLimiter(int limit, TimeSpan window) : IFailureLimiter
{
    // Past this many keys, finished ones are swept out now and then so the map holds only the window's keys.
    private const int SWEEP_ABOVE = 10_000;

    private readonly object mLock = new();
    private readonly Dictionary<string, Entry> mEntries = new(StringComparer.Ordinal);
    private readonly long mWindowMs = (long)window.TotalMilliseconds;
    private int mSinceSweep;

    // Places cost nothing in memory, so every attempt holds one.
    public ValueTask<long?> TryBeginAsync(string key, bool holdPlace) => ValueTask.FromResult<long?>(TryBegin(key) ? 0 : null);

    public ValueTask EndAsync(string key, long charge, bool failed)
    {
        End(key, failed);
        return ValueTask.CompletedTask;
    }

    /// <summary>Reserves a place for an attempt, or answers false when the key's failures fill the window.</summary>
    public bool TryBegin(string key)
    {
        long now = Environment.TickCount64;
        lock (mLock)
        {
            if (!mEntries.TryGetValue(key, out Entry? entry))
            {
                SweepNow(now);
                mEntries[key] = entry = new Entry();
            }
            entry.Expire(now - mWindowMs);
            if (entry.Failures.Count + entry.InFlight >= limit)
            {
                return false;
            }

            entry.InFlight++;
            return true;
        }
    }

    /// <summary>Ends an attempt begun with <see cref="TryBegin"/>; a failure stays counted for the window.</summary>
    public void End(string key, bool failed)
    {
        long now = Environment.TickCount64;
        lock (mLock)
        {
            if (!mEntries.TryGetValue(key, out Entry? entry))
            {
                return;
            }

            entry.InFlight--;
            if (failed)
            {
                entry.Failures.Enqueue(now);
            }

            entry.Expire(now - mWindowMs);
            if (entry.InFlight == 0 && entry.Failures.Count == 0)
            {
                mEntries.Remove(key);
            }
        }
    }

    private void SweepNow(long now)
    {
        if (mEntries.Count < SWEEP_ABOVE || ++mSinceSweep < 1024)
        {
            return;
        }

        mSinceSweep = 0;
        foreach ((string? key, Entry? entry) in mEntries.ToList())
        {
            entry.Expire(now - mWindowMs);
            if (entry.InFlight == 0 && entry.Failures.Count == 0)
            {
                mEntries.Remove(key);
            }
        }
    }

    private sealed class Entry
    {
        public readonly Queue<long> Failures = new();
        public int InFlight;

        public void Expire(long before)
        {
            while (Failures.Count > 0 && Failures.Peek() < before)
            {
                Failures.Dequeue();
            }
        }
    }
}
