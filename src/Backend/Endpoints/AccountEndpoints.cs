/*
 * Issues and checks the two kinds of secret that sign a gamer in. Session secrets are generated
 * here, hashed with HashRandomSecret and stored as credentials; network secrets come from the
 * player, are hashed with HashChosenSecret and sit on the gamer record. A network sign-in proves
 * or registers the second kind, then issues one of the first, which later calls present. Map wires
 * the routes, and the private helpers validate input, run the network sign-in and shape the
 * answers. Nothing changes in memory here: state lives in the store, limits and guard reached
 * through BackendContext, and the database's unique rule settles races between requests.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Hexlords.Backend.Endpoints.Bodies;
using Hexlords.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Hexlords.Backend.Endpoints;

/// <summary>
/// Sign-in and accounts: anonymous accounts, resuming a session, network accounts, converting an anonymous
/// account to a network one, logging out. Every sign-in answers the gamer's properties plus "gamer_secret".
/// </summary>
internal static partial class AccountEndpoints
{
    /// <summary>
    /// Fed to VerifyChosenSecret when no stored salt and hash exist. The result of that call is
    /// discarded, so these values can never sign anybody in.
    /// </summary>
    private static readonly byte[] DUMMY_SALT = new byte[SecretHasher.SALT_BYTES];
    private static readonly byte[] DUMMY_HASH = new byte[32];

    /// <summary>
    /// \z matches only at the very end, where $ would also allow a trailing newline. Keeping ":"
    /// out of network names also keeps the guard key "network:account" unambiguous.
    /// </summary>
    [GeneratedRegex("^[a-z0-9_]{1,32}\\z")]
    private static partial Regex NetworkRegex();

    /// <summary>Sign-in on the open group (no gamer yet); logging out and converting on the gamer's group.</summary>
    public static void Map(RouteGroupBuilder login, RouteGroupBuilder gamer, BackendContext b)
    {
        login.MapPost("/anonymous", async (HttpContext ctx, Body<EmptyBody> body) =>
        {
            // Charged first, so a refused call generates no secret and writes no row.
            await b.Limits.CheckSignupAsync(BackendContext.Address(ctx));
            string id = SecretHasher.NewGamerId();
            string secret = SecretHasher.NewSecret();
            byte[] salt = SecretHasher.NewSalt();
            byte[] hash = SecretHasher.HashRandomSecret(salt, secret);
            // There is no gamer to lock yet, hence null. Gamer and credential are written in one
            // transaction, so neither is stored without the other.
            JsonObject view = await b.Store.WriteAsync(null, async s =>
            {
                // The new id doubles as the account id within the anonymous network. Network salt
                // and hash stay null because the credential added next carries the proof.
                await s.InsertGamerAsync(new GamerRecord(id, GamerView.ANONYMOUS, id, null, null, "{}", StoreTx.Now()));
                await s.AddCredentialAsync(id, salt, hash, BackendContext.SESSIONS_PER_GAMER);
                return await GamerView.BuildAsync(s, id);
            });
            b.Log.LogInformation("New anonymous gamer {GamerId}", id);
            b.Metrics.SawGamer(id);
            return BackendContext.Ok(WithSecret(view, secret));
        });

        login.MapPost("", async (HttpContext ctx, Body<LoginBody> body) =>
        {
            LoginBody call = body.Read();
            if (call.Network == GamerView.ANONYMOUS)
            {
                // Resuming a session: the id is the gamer id and the secret the one we issued.
                AuthenticatedGamer found = await b.Auth.VerifyAsync(call.Id, call.Secret, BackendContext.Address(ctx)) ?? throw Authenticator.BadCredentials();
                // Charged only after the secret is verified, so wrong guesses at a gamer's id do
                // not use up that gamer's budget.
                await b.Limits.CheckGamerAsync(found.Id);
                b.Metrics.SawGamer(found.Id);
                JsonObject view = await b.Store.ReadAsync(s => GamerView.BuildAsync(s, found.Id));
                // Hands back the secret the caller sent: resuming adds no credential, unlike a
                // network sign-in.
                return BackendContext.Ok(WithSecret(view, call.Secret));
            }
            CheckNetworkAccount(call.Network, call.Id, call.Secret);
            return BackendContext.Ok(await NetworkLoginAsync(b, ctx, call.Network, call.Id, call.Secret, call.PreventRegistration));
        });

        gamer.MapPost("/logout", async (HttpContext ctx, Body<EmptyBody> body) =>
        {
            AuthenticatedGamer caller = ctx.Gamer();
            await b.Store.WriteAsync(caller.Id, async s =>
            {
                // Removes just the credential this request signed in with; the gamer's other
                // sessions keep theirs.
                await s.DeleteCredentialAsync(caller.CredentialId);
                return 0;
            });
            b.Log.LogInformation("Gamer {GamerId} logged out", caller.Id);
            return BackendContext.Ok(new JsonObject { ["done"] = true });
        });

        gamer.MapPost("/convert", async (HttpContext ctx, Body<ConvertBody> body) =>
        {
            AuthenticatedGamer caller = ctx.Gamer();
            (string? network, string? accountId, string? secret) = body.Read();
            CheckNetworkAccount(network, accountId, secret);
            // Refusals that need no hashing come first, so repeating a refused call costs the server nothing.
            await b.Store.ReadAsync(async s =>
            {
                await CheckConvertibleAsync(s, caller.Id, network, accountId);
                return 0;
            });
            if (network == EmailAccounts.NETWORK)
            {
                EmailAccounts.CheckNewPassword(accountId, secret);
            }

            byte[] salt = SecretHasher.NewSalt();
            // Hashed before the write begins, so the transaction does not last longer for it.
            byte[] hash = SecretHasher.HashChosenSecret(salt, secret);
            try
            {
                await b.Store.WriteAsync(caller.Id, async s =>
                {
                    // Repeated because the earlier read ran in its own transaction. If two
                    // conversions of one gamer overlap, the later one finds the account no longer
                    // anonymous and gets "AlreadyConverted".
                    await CheckConvertibleAsync(s, caller.Id, network, accountId);
                    await s.SetNetworkAsync(caller.Id, network, accountId, salt, hash);
                    return 0;
                });
            }
            catch (System.Data.Common.DbException e) when (b.Store.Dialect.IsUniqueViolation(e))
            {
                // Two different gamers can both pass the check for the same account id, since each
                // write locks its own gamer. The unique rule then refuses the second, which gets
                // the same 409 as the check gives.
                throw UserExists();
            }
            b.Log.LogInformation("Gamer {GamerId} converted to a {Network} account", caller.Id, network);
            return BackendContext.Ok(new JsonObject { ["done"] = true });
        });
    }

    /// <summary>
    /// Signs in to a network account, creating it unless registration is prevented. Failures count per account and
    /// per address before any hashing, and an account that does not exist answers exactly as a wrong secret, after
    /// the same hashing, so the answer never tells which accounts exist.
    /// </summary>
    private static async Task<JsonObject> NetworkLoginAsync(BackendContext b, HttpContext ctx, string network, string accountId, string secret, bool preventRegistration)
    {
        string address = BackendContext.Address(ctx);
        // The key includes the network, so equal account ids on two networks count separately. The
        // attempt is disposed on every way out of the method, exceptions included.
        await using LoginGuard.Attempt attempt = await b.Guard.BeginAsync(address, network + ":" + accountId);
        GamerRecord? existing = await b.Store.ReadAsync(s => s.FindGamerByNetworkAsync(network, accountId));
        string issued = SecretHasher.NewSecret();
        byte[] salt = SecretHasher.NewSalt();
        byte[] hash = SecretHasher.HashRandomSecret(salt, issued);
        string gamerId;
        // An unknown account with registration prevented also enters this branch, where it ends
        // unproven.
        if (existing != null || preventRegistration)
        {
            bool proven;
            if (existing is { NetworkSalt: { } networkSalt, NetworkHash: { } networkHash })
            {
                proven = SecretHasher.VerifyChosenSecret(networkSalt, networkHash, secret);
            }
            else
            {
                // The same work as a wrong secret, so an unknown account cannot be told apart by time.
                SecretHasher.VerifyChosenSecret(DUMMY_SALT, DUMMY_HASH, secret);
                proven = false;
            }
            if (!proven)
            {
                // Reached only for an unproven secret; a weak password, a rate limit or a lost
                // creation race leaves without marking a failure.
                attempt.Fail();
                throw Authenticator.BadCredentials();
            }
            // Not null here: proven can be true only if the pattern above matched an existing
            // record.
            gamerId = existing!.Id;
            await b.Limits.CheckGamerAsync(gamerId);
        }
        else
        {
            if (network == EmailAccounts.NETWORK)
            {
                EmailAccounts.CheckNewPassword(accountId, secret);
            }

            // Comes after the password check, so a player retrying with better passwords does not
            // spend the sign-up budget.
            await b.Limits.CheckSignupAsync(address);
            gamerId = SecretHasher.NewGamerId();
            byte[] networkSalt = SecretHasher.NewSalt();
            var record = new GamerRecord(gamerId, network, accountId, networkSalt, SecretHasher.HashChosenSecret(networkSalt, secret), "{}", StoreTx.Now());
            try
            {
                await b.Store.WriteAsync(null, async s =>
                {
                    await s.InsertGamerAsync(record);
                    return 0;
                });
            }
            catch (System.Data.Common.DbException e) when (b.Store.Dialect.IsUniqueViolation(e))
            {
                // The other request's secret may differ from this one, so the call is not signed
                // in. A repeat finds the record and has its secret verified.
                throw new ApiError(409, "Conflict", "That account was just created by another request; sign in again");
            }
            b.Log.LogInformation("New {Network} gamer {GamerId}", network, gamerId);
        }
        // Both branches meet here. For a new account this is a second transaction: if it fails,
        // the account remains and the next sign-in takes the existing-account branch.
        JsonObject view = await b.Store.WriteAsync(gamerId, async s =>
        {
            await s.AddCredentialAsync(gamerId, salt, hash, BackendContext.SESSIONS_PER_GAMER);
            return await GamerView.BuildAsync(s, gamerId);
        });
        b.Metrics.SawGamer(gamerId);
        return WithSecret(view, issued);
    }

    /// <summary>
    /// Throws unless the gamer is still anonymous and the target account is free; returning
    /// normally means convertible at that moment, within the caller's transaction.
    /// </summary>
    private static async Task CheckConvertibleAsync(StoreTx s, string gamerId, string network, string accountId)
    {
        GamerRecord current = await s.FindGamerAsync(gamerId) ?? throw Authenticator.BadCredentials();
        if (current.Network != GamerView.ANONYMOUS)
        {
            throw new ApiError(400, "AlreadyConverted", "This account is a " + current.Network + " account already");
        }

        if (await s.FindGamerByNetworkAsync(network, accountId) != null)
        {
            throw UserExists();
        }
    }

    /// <summary>Network accounts need a secret: without one anybody who knows the account id could take it over.</summary>
    private static void CheckNetworkAccount(string network, string accountId, string secret)
    {
        // The anonymous network is refused by name because its accounts hold no network secret.
        // Sign-in handles it before calling this, so only a conversion can meet that case.
        if (!NetworkRegex().IsMatch(network) || network == GamerView.ANONYMOUS)
        {
            throw JsonArgs.Bad("network", "is not a network name");
        }

        if (accountId.Length == 0)
        {
            throw JsonArgs.Bad("id", "is empty");
        }

        if (network == EmailAccounts.NETWORK)
        {
            EmailAccounts.CheckAddress(accountId);
        }

        // Tests presence only; strength is checked later, and just for a new e-mail password.
        if (secret.Length == 0)
        {
            throw new ApiError(400, "MissingSecret", "A network account needs a secret (token or password)", new JsonObject { ["field"] = "secret" });
        }
    }

    private static ApiError UserExists() =>
        new(409, "UserExists", "That network account belongs to another gamer", new JsonObject { ["message"] = "UserExists" });

    /// <summary>
    /// Adds to the given view in place, so pass one built for this answer alone.
    /// </summary>
    private static JsonObject WithSecret(JsonObject view, string secret)
    {
        view["gamer_secret"] = secret;
        return view;
    }
}
