namespace Hexlords.Backend.Analytics;

/// <summary>
/// The analytics events each gamer may still send: a bucket of <c>burst</c> events per gamer, refilled at
/// <c>perMinute</c>. A batch takes as many as it holds, or nothing when they are not all there, so a refused batch
/// can come again whole. Buckets that are full again are swept out now and then, so the map holds only the gamers
/// who sent lately. Kept in this process: on one instance (SQLite); instances over one PostgreSQL database share a
/// <see cref="SharedRequestBudget"/> instead.
/// </summary>
internal sealed class AnalyticsBudget(int perMinute, int burst) : IRequestBudget
{
    private const int SWEEP_ABOVE = 10_000;

    private readonly object mLock = new();
    private readonly Dictionary<string, Bucket> mBuckets = new(StringComparer.Ordinal);
    private readonly double mPerMs = Math.Max(1, perMinute) / 60_000.0;
    private readonly double mBurst = Math.Max(1, burst);
    private int mSinceSweep;

    /// <summary>Takes <paramref name="events"/> from the gamer's bucket; false (nothing taken) when it holds fewer.</summary>
    public bool TryTake(string gamerId, int events, long nowMs)
    {
        lock (mLock)
        {
            if (!mBuckets.TryGetValue(gamerId, out Bucket? bucket))
            {
                Sweep(nowMs);
                bucket = new Bucket { Tokens = mBurst, At = nowMs };
                mBuckets[gamerId] = bucket;
            }
            bucket.Tokens = Math.Min(mBurst, bucket.Tokens + (nowMs - bucket.At) * mPerMs);
            bucket.At = nowMs;
            if (bucket.Tokens < events)
            {
                return false;
            }
            bucket.Tokens -= events;
            return true;
        }
    }

    public ValueTask<bool> TryTakeAsync(string key, int count) => ValueTask.FromResult(TryTake(key, count, Environment.TickCount64));

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    private void Sweep(long nowMs)
    {
        if (mBuckets.Count < SWEEP_ABOVE || ++mSinceSweep < 1024)
        {
            return;
        }
        mSinceSweep = 0;
        foreach ((string key, Bucket b) in mBuckets.ToList())
        {
            if (b.Tokens + (nowMs - b.At) * mPerMs >= mBurst)
            {
                mBuckets.Remove(key);
            }
        }
    }

    private sealed class Bucket
    {
        public double Tokens;
        public long At;
    }
}
