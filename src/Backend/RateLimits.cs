using System.Threading.RateLimiting;

namespace Hexlords.Backend;

/// <summary>Token buckets per address, per signed-in gamer and for new accounts per address.</summary>
internal sealed class RateLimits : IDisposable
{
    public const string CODE = "RateLimited";

    private readonly PartitionedRateLimiter<string> mByAddress;
    private readonly PartitionedRateLimiter<string> mByGamer;
    private readonly PartitionedRateLimiter<string> mSignups;

    public RateLimits(BackendOptions o)
    {
        mByAddress = Buckets(o.AddressPermitsPerSecond, o.AddressBurst, TimeSpan.FromSeconds(1));
        mByGamer = Buckets(o.GamerPermitsPerSecond, o.GamerBurst, TimeSpan.FromSeconds(1));
        mSignups = Buckets(o.SignupsPerMinute, o.SignupBurst, TimeSpan.FromMinutes(1));
    }

    private static PartitionedRateLimiter<string> Buckets(int perPeriod, int burst, TimeSpan period) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, burst),
            TokensPerPeriod = Math.Max(1, perPeriod),
            ReplenishmentPeriod = period,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    public void CheckAddress(string address) => Check(mByAddress, address, "requests from this address");
    public void CheckGamer(string gamerId) => Check(mByGamer, gamerId, "requests for this gamer");
    public void CheckSignup(string address) => Check(mSignups, address, "new accounts from this address");

    private static void Check(PartitionedRateLimiter<string> limiter, string key, string what)
    {
        using var lease = limiter.AttemptAcquire(key);
        if (!lease.IsAcquired) throw new ApiError(429, CODE, "Too many " + what + "; try again shortly");
    }

    public void Dispose()
    {
        mByAddress.Dispose();
        mByGamer.Dispose();
        mSignups.Dispose();
    }
}
