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

    public ValueTask<bool> TryTakeAsync(string key)
    {
        using var lease = mBuckets.AttemptAcquire(key);
        return ValueTask.FromResult(lease.IsAcquired);
    }

    public ValueTask DisposeAsync()
    {
        mBuckets.Dispose();
        return ValueTask.CompletedTask;
    }
}
