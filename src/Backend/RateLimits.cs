/*
 * Answers whether a caller may go on, either by returning quietly or by throwing a 429. The
 * constructor picks one kind of storage for all three budgets, and each check method takes one
 * token from its own budget through CheckAsync. RequestPipeline makes the address check on /v1
 * paths and recognises a refusal by CODE.
 */
using Hexlords.Backend.Storage;

namespace Hexlords.Backend;

/// <summary>
/// Token buckets per address, per signed-in gamer and for new accounts per address. One instance keeps them in
/// memory; instances sharing a PostgreSQL database keep them there, so N instances never give N budgets.
/// </summary>
internal sealed class RateLimits : IAsyncDisposable
{
    public const string CODE = "RateLimited";

    private readonly IRequestBudget mByAddress;
    private readonly IRequestBudget mByGamer;
    private readonly IRequestBudget mSignups;

    public RateLimits(BackendOptions o, SharedLimitStore? shared)
    {
        mByAddress = Budget(shared, "address", o.AddressPermitsPerSecond, o.AddressBurst, TimeSpan.FromSeconds(1));
        mByGamer = Budget(shared, "gamer", o.GamerPermitsPerSecond, o.GamerBurst, TimeSpan.FromSeconds(1));
        // Sign-ups refill per minute, the other two per second: at 6 sign-ups a minute, the shared
        // budget earns one token every 10 seconds.
        mSignups = Budget(shared, "signup", o.SignupsPerMinute, o.SignupBurst, TimeSpan.FromMinutes(1));
    }

    /// <summary>
    /// In the shared store the kind becomes a key prefix, so one address's request bucket and
    /// sign-up bucket stay apart.
    /// </summary>
    private static IRequestBudget Budget(SharedLimitStore? shared, string kind, int perPeriod, int burst, TimeSpan period) =>
        shared == null ? new LocalRequestBudget(perPeriod, burst, period) : new SharedRequestBudget(shared, kind, perPeriod, burst, period);

    public ValueTask CheckAddressAsync(string address) => CheckAsync(mByAddress, address, "requests from this address");
    public ValueTask CheckGamerAsync(string gamerId) => CheckAsync(mByGamer, gamerId, "requests for this gamer");
    public ValueTask CheckSignupAsync(string address) => CheckAsync(mSignups, address, "new accounts from this address");

    private static async ValueTask CheckAsync(IRequestBudget budget, string key, string what)
    {
        if (!await budget.TryTakeAsync(key, 1))
        {
            throw new ApiError(429, CODE, "Too many " + what + "; try again shortly");
        }
    }

    public async ValueTask DisposeAsync()
    {
        await mByAddress.DisposeAsync();
        await mByGamer.DisposeAsync();
        await mSignups.DisposeAsync();
    }
}
