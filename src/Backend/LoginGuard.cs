namespace Hexlords.Backend;

/// <summary>
/// Holds back secret guessing before any hashing is done: failed checks are limited per account (people choose
/// network secrets, so those are worth guessing) and per address (every kind of check, which keeps the hashing
/// cost one address can cause bounded). Issued gamer secrets are 256 random bits, so they have no per-account
/// limit: it would only let a stranger who knows a gamer id lock that gamer out.
/// </summary>
internal sealed class LoginGuard(BackendOptions options)
{
    public const string CODE = "TooManyFailures";

    private readonly FailureLimiter mByAccount = new(options.LoginFailuresPerAccount, options.LoginFailureWindow);
    private readonly FailureLimiter mByAddress = new(options.LoginFailuresPerAddress, options.LoginFailureWindow);

    /// <summary>Starts one check of a secret; throws 429 "TooManyFailures" when either limit is reached.</summary>
    public Attempt Begin(string address, string? account = null)
    {
        if (!mByAddress.TryBegin(address)) throw TooMany();
        if (account != null && !mByAccount.TryBegin(account))
        {
            mByAddress.End(address, false);
            throw TooMany();
        }
        return new Attempt(this, address, account);
    }

    private static ApiError TooMany() =>
        new(429, CODE, "Too many failed sign-ins; try again later");

    /// <summary>One check in progress: call <see cref="Fail"/> when the secret was wrong, and dispose it at the end.</summary>
    public sealed class Attempt(LoginGuard guard, string address, string? account) : IDisposable
    {
        private bool mFailed;
        private bool mEnded;

        public void Fail() => mFailed = true;

        public void Dispose()
        {
            if (mEnded) return;
            mEnded = true;
            guard.mByAddress.End(address, mFailed);
            if (account != null) guard.mByAccount.End(account, mFailed);
        }
    }
}
