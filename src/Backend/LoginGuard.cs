using Hexlords.Backend.Storage;

namespace Hexlords.Backend;

/// <summary>
/// Holds back secret guessing before any hashing is done: failed checks are limited per account (people choose
/// network secrets, so those are worth guessing) and per address (every kind of check, which keeps the hashing
/// cost one address can cause bounded). Issued gamer secrets are 256 random bits, so they have no per-account
/// limit: it would only let a stranger who knows a gamer id lock that gamer out. Instances sharing a PostgreSQL
/// database count the failures there, so a guesser gains nothing by spreading over them.
/// </summary>
internal sealed class LoginGuard(BackendOptions options, SharedLimitStore? shared)
{
    public const string CODE = "TooManyFailures";

    private readonly IFailureLimiter mByAccount = Limiter(shared, "account", options.LoginFailuresPerAccount, options.LoginFailureWindow);
    private readonly IFailureLimiter mByAddress = Limiter(shared, "address", options.LoginFailuresPerAddress, options.LoginFailureWindow);

    private static IFailureLimiter Limiter(SharedLimitStore? shared, string kind, int limit, TimeSpan window) =>
        shared == null ? new FailureLimiter(limit, window) : new SharedFailureLimiter(shared, kind, limit, window);

    /// <summary>Starts one check of a network account's secret (chosen by a person, hashed slowly); throws 429
    /// "TooManyFailures" when the address's or the account's limit is reached. Checks in flight count.</summary>
    public ValueTask<Attempt> BeginAsync(string address, string account) => BeginAsync(address, account, true);

    /// <summary>
    /// Starts one check of an issued secret (every signed call makes one); throws 429 "TooManyFailures" past the
    /// address's limit. Such a secret cannot be guessed and is cheap to check, so where the count lives in the
    /// database the check holds no place in it, sparing every call a write.
    /// </summary>
    public ValueTask<Attempt> BeginIssuedAsync(string address) => BeginAsync(address, null, false);

    private async ValueTask<Attempt> BeginAsync(string address, string? account, bool holdPlace)
    {
        long byAddress = await mByAddress.TryBeginAsync(address, holdPlace) ?? throw TooMany();
        long byAccount = 0;
        if (account != null)
        {
            long? charge = await mByAccount.TryBeginAsync(account, holdPlace);
            if (charge == null)
            {
                await mByAddress.EndAsync(address, byAddress, false);
                throw TooMany();
            }
            byAccount = charge.Value;
        }
        return new Attempt(this, address, byAddress, account, byAccount);
    }

    private static ApiError TooMany() =>
        new(429, CODE, "Too many failed sign-ins; try again later");

    /// <summary>One check in progress: call <see cref="Fail"/> when the secret was wrong, and dispose it at the end.</summary>
    public sealed class Attempt(LoginGuard guard, string address, long addressCharge, string? account, long accountCharge) : IAsyncDisposable
    {
        private bool mFailed;
        private bool mEnded;

        public void Fail() => mFailed = true;

        public async ValueTask DisposeAsync()
        {
            if (mEnded)
            {
                return;
            }

            mEnded = true;
            ValueTask byAddress = guard.mByAddress.EndAsync(address, addressCharge, mFailed);
            if (account != null)
            {
                await guard.mByAccount.EndAsync(account, accountCharge, mFailed);
            }

            await byAddress;
        }
    }
}
