/*
 * Turns Basic credentials into a gamer plus the session whose stored hash they match.
 * AuthenticateAsync splits the header and passes id, secret and address to VerifyAsync, which
 * opens an attempt on the login guard before CheckAsync reads the store or hashes anything.
 * CheckAsync answers null for a mismatch; VerifyAsync then marks the attempt failed, and
 * AuthenticateAsync turns the null into a 401.
 */
using System.Text;
using System.Text.RegularExpressions;
using Hexlords.Backend.Storage;
using Microsoft.AspNetCore.Http;

namespace Hexlords.Backend;

/// <summary>
/// Proves a request's gamer from "Authorization: Basic base64(gamerId:secret)". A wrong id and a wrong secret
/// answer alike, after the same amount of hashing; failed checks count against the address's limit.
/// </summary>
internal sealed partial class Authenticator(BackendStore store, LoginGuard guard)
{
    /// <summary>
    /// Input for hashing when there is no stored credential to compare with; the result of that
    /// comparison is discarded.
    /// </summary>
    private static readonly byte[] DUMMY_SALT = new byte[SecretHasher.SALT_BYTES];
    private static readonly byte[] DUMMY_HASH = new byte[32];

    /// <summary>
    /// \z matches only at the very end, whereas $ would also accept an id followed by a newline.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{32}\\z")]
    private static partial Regex GamerIdRegex();

    public static bool IsGamerId(string s) => GamerIdRegex().IsMatch(s);

    public async Task<AuthenticatedGamer> AuthenticateAsync(HttpContext ctx)
    {
        string header = ctx.Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase))
        {
            throw new ApiError(401, "Unauthorized", "This call needs a gamer id and secret");
        }

        string decoded;
        try
        {
            decoded = Encoding.UTF8.GetString(Convert.FromBase64String(header[6..].Trim()));
        }
        catch (FormatException)
        {
            throw BadCredentials();
        }
        // The first colon splits, so a secret may hold colons: "ab:c:d" gives "ab" and "c:d". Zero
        // means an empty id, -1 no colon.
        int colon = decoded.IndexOf(':');
        if (colon <= 0)
        {
            throw BadCredentials();
        }

        return await VerifyAsync(decoded[..colon], decoded[(colon + 1)..], BackendContext.Address(ctx)) ?? throw BadCredentials();
    }

    /// <summary>The gamer and session that this id and secret belong to, or null; refused at once past the address's failures.</summary>
    public async Task<AuthenticatedGamer?> VerifyAsync(string gamerId, string secret, string address)
    {
        await using LoginGuard.Attempt attempt = await guard.BeginIssuedAsync(address);
        AuthenticatedGamer? found = await CheckAsync(gamerId, secret);
        if (found == null)
        {
            // Reached only on a null answer; an exception from the store leaves the attempt
            // unmarked.
            attempt.Fail();
        }

        return found;
    }

    private async Task<AuthenticatedGamer?> CheckAsync(string gamerId, string secret)
    {
        if (!IsGamerId(gamerId) || secret.Length == 0 || secret.Length > 256)
        {
            SecretHasher.VerifyRandomSecret(DUMMY_SALT, DUMMY_HASH, secret);
            return null;
        }
        (GamerRecord? gamer, List<CredentialRecord>? credentials) = await store.ReadAsync(async s => (await s.FindGamerAsync(gamerId), await s.CredentialsAsync(gamerId)));
        if (gamer == null || credentials.Count == 0)
        {
            SecretHasher.VerifyRandomSecret(DUMMY_SALT, DUMMY_HASH, secret);
            return null;
        }
        long found = 0;
        // No early exit on a match, so the hashing done does not depend on which session matched.
        // Zero stands for no match.
        foreach (CredentialRecord? c in credentials)
        {
            if (SecretHasher.VerifyRandomSecret(c.Salt, c.Hash, secret))
            {
                found = c.Id;
            }
        }

        return found == 0 ? null : new AuthenticatedGamer(gamer, found);
    }

    public static ApiError BadCredentials() => new(401, "BadCredentials", "Unknown gamer or wrong secret");
}
