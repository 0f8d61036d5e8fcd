/*
 * Maps the routes through which a signed-in gamer reads and changes their own data, plus the
 * lookup of game-wide values. Each gamer route takes the id from the proven caller, never from the
 * path or body. Changes run inside one WriteAsync callback that reads the current state, checks
 * the limits and only then stores, so a refusal is thrown before the store step. Achievement
 * definitions and game-wide values come from the seed; balances, profile and achievement data come
 * from the store.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Hexlords.Backend.Endpoints.Bodies;
using Hexlords.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Hexlords.Backend.Endpoints;

/// <summary>The signed-in gamer's data: properties, profile, transactions, batches, achievements, game-wide values.</summary>
internal static class GamerEndpoints
{
    /// <summary>Maps on the gamer's group ("/v1/gamer") and the game-wide values' group ("/v1/vfs"), both signed in.</summary>
    public static void Map(RouteGroupBuilder gamer, RouteGroupBuilder values, BackendContext b)
    {
        gamer.MapGet("", async (HttpContext ctx) =>
        {
            AuthenticatedGamer caller = ctx.Gamer();
            return BackendContext.Ok(await b.Store.ReadAsync(s => GamerView.BuildAsync(s, caller.Id)));
        });

        gamer.MapPost("/profile", async (HttpContext ctx, Body<ProfileBody> body) =>
        {
            AuthenticatedGamer caller = ctx.Gamer();
            Dictionary<string, string> changes = body.Read().Changes;
            JsonObject profile = await b.Store.WriteAsync(caller.Id, async s =>
            {
                // The proof can outlast the record: a gamer no longer found is answered as bad
                // credentials.
                GamerRecord current = await s.FindGamerAsync(caller.Id) ?? throw Authenticator.BadCredentials();
                JsonObject p = GamerView.Profile(current);
                // Laid over the current profile, so fields the request leaves out survive the
                // rewrite of the whole JSON text.
                foreach ((string? k, string? v) in changes)
                {
                    p[k] = v;
                }

                await s.SetProfileAsync(caller.Id, p.ToJsonString());
                return p;
            });
            return BackendContext.Ok(new JsonObject { ["done"] = true, ["profile"] = profile });
        });

        gamer.MapPost("/tx/{domain}", async (HttpContext ctx, string domain, Body<TxBody> body) =>
        {
            AuthenticatedGamer caller = ctx.Gamer();
            domain = BackendContext.Domain(domain);
            (Dictionary<string, long>? tx, string? description, string? key) = body.Read();
            (SortedDictionary<string, long>? balances, bool replayed) = await b.Store.WriteAsync(caller.Id, async s =>
            {
                await b.CheckDomainAsync(s, caller.Id, domain);
                // A key applied before: nothing changes and nothing counts against the grant bounds again.
                if (key != null && await s.TxKeySeenAsync(caller.Id, key))
                {
                    // Answers the balances as they are now, not as the first attempt left them: if
                    // that made 15 and a later transaction added 10, the replay says 25. The key
                    // is looked up by gamer without the domain, so using it again in another
                    // domain is a replay too.
                    return (await s.BalancesAsync(caller.Id, domain), true);
                }

                // Comes after the replay check and before the balances change, so a throw here
                // leaves them untouched.
                await b.Grants.CheckAndCountAsync(s, caller.Id, tx);
                SortedDictionary<string, long> applied = await s.ApplyTransactionAsync(caller.Id, domain, tx, description, b.Options.MaxBalancesPerGamer);
                // Stays in the same write as the balance change: recorded separately, a failure in
                // between would let a retry apply the amounts twice.
                if (key != null)
                {
                    await s.RememberTxKeyAsync(caller.Id, key);
                }

                return (applied, false);
            });
            return BackendContext.Ok(new JsonObject { ["balance"] = GamerView.Balances(balances), ["replayed"] = replayed });
        });

        gamer.MapPost("/batch/{domain}/{name}", async (HttpContext ctx, string domain, string name, Body<ObjectBody> body) =>
            BackendContext.Ok(await Batches.RunAsync(b, ctx.Gamer().Id, BackendContext.Domain(domain), name, body.Read().Json)));

        gamer.MapGet("/achievements/{domain}", async (HttpContext ctx, string domain) =>
        {
            AuthenticatedGamer caller = ctx.Gamer();
            domain = BackendContext.Domain(domain);
            (SortedDictionary<string, long>? balances, Dictionary<string, string>? data) = await b.Store.ReadAsync(async s => (await s.BalancesAsync(caller.Id, domain), await s.AchievementDataAsync(caller.Id, domain)));
            var list = new JsonObject();
            // Driven by the seed, so an achievement without stored data is still listed, with an
            // empty object, and data stored under a name outside the seed is not shown.
            foreach (AchievementDefinition a in b.Seed.Achievements)
            {
                // A balance the gamer does not have counts as 0. With a maximum of 40, a balance
                // of 30 gives 0.75 and one of 50 is capped at 1.
                double progress = Math.Min(1.0, (double)balances.GetValueOrDefault(a.Unit) / a.MaxValue);
                list[a.Name] = new JsonObject
                {
                    ["name"] = a.Name,
                    ["config"] = new JsonObject { ["unit"] = a.Unit, ["maxValue"] = a.MaxValue },
                    ["progress"] = progress,
                    ["gamerData"] = data.TryGetValue(a.Name, out string? json) ? JsonNode.Parse(json) : new JsonObject(),
                };
            }
            return BackendContext.Ok(new JsonObject { ["achievements"] = list });
        });

        gamer.MapPost("/achievements/{domain}/{name}/gamerdata", async (HttpContext ctx, string domain, string name, Body<GamerDataBody> body) =>
        {
            AuthenticatedGamer caller = ctx.Gamer();
            domain = BackendContext.Domain(domain);
            // Only names in the seed may hold data, so a caller cannot create entries under
            // invented ones.
            if (!b.Seed.AchievementsByName.ContainsKey(name))
            {
                throw new ApiError(404, "UnknownAchievement", "No achievement \"" + name + "\"");
            }

            JsonObject changes = body.Read().Data;
            JsonObject merged = await b.Store.WriteAsync(caller.Id, async s =>
            {
                await b.CheckDomainAsync(s, caller.Id, domain);
                Dictionary<string, string> all = await s.AchievementDataAsync(caller.Id, domain);
                // Stored JSON that is not an object counts as empty.
                JsonObject current = all.TryGetValue(name, out string? json) ? JsonNode.Parse(json) as JsonObject ?? new JsonObject() : new JsonObject();
                // Merges top-level keys only: {"a": {"x": 1}, "b": 2} changed by {"a": {"y": 3}}
                // becomes {"a": {"y": 3}, "b": 2}. A null is stored as null and does not remove
                // the key. The clone is needed because a JsonNode can have one parent, and these
                // still belong to the request body.
                foreach ((string? key, JsonNode? value) in changes)
                {
                    current[key] = value?.DeepClone();
                }

                string text = current.ToJsonString();
                // Tested on the merged result, as keys add up over requests: with a limit of 40,
                // 30 stored keys and 15 new ones are refused although the body passed its own
                // check.
                if (current.Count > b.Options.MaxGamerDataKeys || text.Length > b.Options.MaxGamerDataBytes)
                {
                    throw GamerDataFull("The data of one achievement holds at most " + b.Options.MaxGamerDataKeys + " keys and " + b.Options.MaxGamerDataBytes + " bytes");
                }

                if (await s.AchievementDataLengthAsync(caller.Id, domain, name) + text.Length > b.Options.MaxGamerDataBytesPerGamer)
                {
                    throw GamerDataFull("A gamer's achievement data holds at most " + b.Options.MaxGamerDataBytesPerGamer + " bytes");
                }

                await s.SetAchievementDataAsync(caller.Id, domain, name, text);
                return current;
            });
            return BackendContext.Ok(new JsonObject { ["done"] = true, ["gamerData"] = merged });
        });

        values.MapGet("/{key}", (string key) =>
        {
            // A key whose value is null is answered as unknown too. The node belongs to the seed,
            // so the answer carries a clone.
            JsonNode value = b.Seed.Values[key] ?? throw new ApiError(404, "UnknownKey", "No game-wide value \"" + key + "\"");
            return BackendContext.Ok(new JsonObject { ["result"] = new JsonObject { [key] = value.DeepClone() } });
        });
    }

    /// <summary>
    /// The text promises that nothing was changed, so throw this only before
    /// SetAchievementDataAsync.
    /// </summary>
    private static ApiError GamerDataFull(string text) => new(400, "GamerDataFull", text + "; nothing was changed");

    /// <summary>
    /// Also serves the event poll's "ack" and "wait". The fallback is returned without a range
    /// check, and a value out of range is refused, not clamped: with a maximum of 100, "101" is an
    /// error.
    /// </summary>
    internal static long QueryLong(HttpContext ctx, string name, long fallback, long min, long max)
    {
        string raw = ctx.Request.Query[name].ToString();
        if (raw.Length == 0)
        {
            return fallback;
        }

        // NumberStyles.None admits digits alone, so a sign, a space or a separator is refused.
        if (!long.TryParse(raw, NumberStyles.None, CultureInfo.InvariantCulture, out long v) || v < min || v > max)
        {
            throw JsonArgs.Bad(name, "must be a whole number between " + min + " and " + max);
        }

        return v;
    }
}
