using System.Threading.RateLimiting;

namespace Hexlords.Backend;

/// <summary>Token buckets in this process: right for one instance (the game's own backend on SQLite).</summary>
internal sealed class LocalRequestBudget(int perPeriod, int burst, TimeSpan period) : IRequestBudget
{
    private readonly PartitionedRateLimiter<string> mBuckets =
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, burst),
            TokensPerPeriod = Math.Max(1, perPeriod),
            ReplenishmentPeriod = period,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    public ValueTask<bool> TryTakeAsync(string key, int count)
    {
        // More than the bucket can ever hold is refused, as the shared budget does (the limiter would throw).
        if (count > Math.Max(1, burst))
        {
            return ValueTask.FromResult(false);
        }

        using RateLimitLease lease = mBuckets.AttemptAcquire(key, count);
        return ValueTask.FromResult(lease.IsAcquired);
    }

    public ValueTask DisposeAsync()
    {
        mBuckets.Dispose();
        return ValueTask.CompletedTask;
    }
}
