using System.Security.Cryptography;
using System.Text;
using Hexlords.Backend.Storage;
using Microsoft.AspNetCore.Http;

namespace Hexlords.Backend.Analytics;

/// <summary>
/// Lets through requests that carry the operator secret of the settings ("Authorization: Bearer SECRET"). The
/// secret is compared as a hash in constant time and never logged; wrong ones count against the address, past
/// OperatorFailuresPerAddress within LoginFailureWindow it is refused before any check (counted in the database
/// when the instances over one PostgreSQL database share their limits). No secret set: 403.
/// </summary>
internal sealed class OperatorGate
{
    public const int MIN_SECRET_LENGTH = 16;

    private readonly byte[]? mSecretHash;
    private readonly IFailureLimiter mFailures;

    public OperatorGate(BackendOptions options, SharedLimitStore? shared)
    {
        string? secret = options.OperatorSecret;
        if (!string.IsNullOrEmpty(secret))
        {
            if (secret.Length < MIN_SECRET_LENGTH)
            {
                throw new InvalidDataException("OperatorSecret must be at least " + MIN_SECRET_LENGTH + " characters long");
            }
            mSecretHash = SHA256.HashData(Encoding.UTF8.GetBytes(secret));
        }
        int limit = Math.Max(1, options.OperatorFailuresPerAddress);
        mFailures = shared == null
            ? new FailureLimiter(limit, options.LoginFailureWindow)
            : new SharedFailureLimiter(shared, "operator", limit, options.LoginFailureWindow);
    }

    public bool IsEnabled => mSecretHash != null;

    /// <summary>Throws the answer for a caller that is not the operator.</summary>
    public async Task CheckAsync(HttpContext ctx)
    {
        if (mSecretHash == null)
        {
            throw new ApiError(403, "OperatorDisabled", "No operator secret is set on this backend (OperatorSecret)");
        }
        string address = BackendContext.Address(ctx);
        // An operator secret is chosen by a person: every check holds its place while in flight.
        if (await mFailures.TryBeginAsync(address, holdPlace: true) is not { } charge)
        {
            throw new ApiError(429, LoginGuard.CODE, "Too many wrong operator secrets; try again later");
        }
        bool ok = false;
        try
        {
            string header = ctx.Request.Headers.Authorization.ToString();
            ok = header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)
                && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(header[7..].Trim())), mSecretHash);
        }
        finally
        {
            await mFailures.EndAsync(address, charge, !ok);
        }
        if (!ok)
        {
            throw new ApiError(401, "NotOperator", "This call needs the operator secret");
        }
    }
}
