using System.Collections.Concurrent;
using Hexlords.Backend.Storage;

namespace Hexlords.Backend;

/// <summary>
/// A token bucket per key kept in the database, shared by every instance: each request costs one statement.
/// A key the database refused is refused here, without asking again, until its bucket would hold a token
/// again; buckets only refill with time, so this never lets more through, and a flood from one address costs
/// the database one statement per refill instead of one per request.
/// </summary>
internal sealed class SharedRequestBudget(SharedLimitStore store, string kind, int perPeriod, int burst, TimeSpan period) : IRequestBudget
{
    // Past this many refused keys, the expired ones are dropped on the next refusal.
    private const int FORGET_ABOVE = 10_000;

    private readonly string mPrefix = kind + ":";
    private readonly TimeSpan mInterval = period / Math.Max(1, perPeriod);
    private readonly ConcurrentDictionary<string, long> mRefusedUntil = new(StringComparer.Ordinal);

    public async ValueTask<bool> TryTakeAsync(string key, int count)
    {
        if (count > Math.Max(1, burst))
        {
            return false;
        }

        long now = Environment.TickCount64;
        if (mRefusedUntil.TryGetValue(key, out long until))
        {
            if (now < until)
            {
                return false;
            }
            mRefusedUntil.TryRemove(key, out _);
        }
        (bool taken, TimeSpan? emptyFor) = await store.TakeAsync(mPrefix + key, mInterval, burst, count);
        // Only a refused single request says when the bucket holds a token again; a refused batch says when it holds the batch.
        if (!taken && count == 1 && emptyFor is { TotalMilliseconds: >= 1 } wait)
        {
            if (mRefusedUntil.Count > FORGET_ABOVE)
            {
                foreach ((string? k, long u) in mRefusedUntil)
                {
                    if (u <= now)
                    {
                        mRefusedUntil.TryRemove(k, out _);
                    }
                }
            }
            mRefusedUntil[key] = now + (long)wait.TotalMilliseconds;
        }
        return taken;
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
