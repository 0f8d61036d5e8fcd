using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Hexlords.Backend.Analytics;

/// <summary>
/// Lets through requests that carry the operator secret of the settings ("Authorization: Bearer SECRET"). The
/// secret is compared as a hash in constant time and never logged; wrong ones count against the address, past
/// OperatorFailuresPerAddress within LoginFailureWindow it is refused before any check. No secret set: 403.
/// </summary>
internal sealed class OperatorGate
{
    public const int MIN_SECRET_LENGTH = 16;

    private readonly byte[]? mSecretHash;
    private readonly FailureLimiter mFailures;

    public OperatorGate(BackendOptions options)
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
        mFailures = new FailureLimiter(Math.Max(1, options.OperatorFailuresPerAddress), options.LoginFailureWindow);
    }

    public bool IsEnabled => mSecretHash != null;

    /// <summary>Throws the answer for a caller that is not the operator.</summary>
    public void Check(HttpContext ctx)
    {
        if (mSecretHash == null)
        {
            throw new ApiError(403, "OperatorDisabled", "No operator secret is set on this backend (OperatorSecret)");
        }
        string address = BackendContext.Address(ctx);
        if (!mFailures.TryBegin(address))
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
            mFailures.End(address, !ok);
        }
        if (!ok)
        {
            throw new ApiError(401, "NotOperator", "This call needs the operator secret");
        }
    }
}
