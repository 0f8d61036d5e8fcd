using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Hexlords.Backend.Endpoints;

/// <summary>The signed-in gamer's data: properties, profile, transactions, batches, achievements, game-wide values.</summary>
internal static class GamerEndpoints
{
    private static readonly string[] PROFILE_FIELDS = ["displayName", "email", "firstName", "lastName"];
    private const int MAX_TX_KEYS = 64;
    private const long MAX_TX_AMOUNT = int.MaxValue;

    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        app.MapGet("/v1/gamer", async (HttpContext ctx) =>
        {
            var gamer = await b.GamerAsync(ctx);
            return BackendContext.Ok(await b.Store.ReadAsync(s => GamerView.BuildAsync(s, gamer.Id)));
        });

        app.MapPost("/v1/gamer/profile", async (HttpContext ctx) =>
        {
            var body = await b.BodyAsync(ctx);
            var gamer = await b.GamerAsync(ctx);
            foreach (var (field, _) in body)
                if (!PROFILE_FIELDS.Contains(field)) throw JsonArgs.Bad(field, "is not a profile field");
            var changes = PROFILE_FIELDS.Where(f => body[f] != null).ToDictionary(f => f, f => JsonArgs.String(body, f, 128));
            var profile = await b.Store.WriteAsync(gamer.Id, async s =>
            {
                var current = await s.FindGamerAsync(gamer.Id) ?? throw Authenticator.BadCredentials();
                var p = GamerView.Profile(current);
                foreach (var (k, v) in changes) p[k] = v;
                await s.SetProfileAsync(gamer.Id, p.ToJsonString());
                return p;
            });
            return BackendContext.Ok(new JsonObject { ["done"] = true, ["profile"] = profile });
        });

        app.MapPost("/v1/gamer/tx/{domain}", async (HttpContext ctx, string domain) =>
        {
            var body = await b.BodyAsync(ctx);
            var gamer = await b.GamerAsync(ctx);
            domain = BackendContext.Domain(domain);
            if (body["tx"] is not JsonObject txNode || txNode.Count == 0) throw JsonArgs.Bad("tx", "must be an object of balance names to amounts");
            if (txNode.Count > MAX_TX_KEYS) throw JsonArgs.Bad("tx", "has more than " + MAX_TX_KEYS + " balances");
            var tx = new Dictionary<string, long>(StringComparer.Ordinal);
            foreach (var (key, value) in txNode)
                tx[JsonArgs.Name(key, "tx")] = JsonArgs.Integer(value, "tx." + key, -MAX_TX_AMOUNT, MAX_TX_AMOUNT);
            var description = JsonArgs.OptionalString(body, "description", 200) ?? "";
            var balances = await b.Store.WriteAsync(gamer.Id, async s =>
            {
                await b.CheckDomainAsync(s, gamer.Id, domain);
                await b.Grants.CheckAndCountAsync(s, gamer.Id, tx);
                return await s.ApplyTransactionAsync(gamer.Id, domain, tx, description, b.Options.MaxBalancesPerGamer);
            });
            return BackendContext.Ok(new JsonObject { ["balance"] = GamerView.Balances(balances) });
        });

        app.MapPost("/v1/gamer/batch/{domain}/{name}", async (HttpContext ctx, string domain, string name) =>
        {
            var body = await b.BodyAsync(ctx);
            var gamer = await b.GamerAsync(ctx);
            return BackendContext.Ok(await Batches.RunAsync(b, gamer.Id, BackendContext.Domain(domain), name, body));
        });

        app.MapGet("/v1/gamer/achievements/{domain}", async (HttpContext ctx, string domain) =>
        {
            var gamer = await b.GamerAsync(ctx);
            domain = BackendContext.Domain(domain);
            var (balances, data) = await b.Store.ReadAsync(async s => (await s.BalancesAsync(gamer.Id, domain), await s.AchievementDataAsync(gamer.Id, domain)));
            var list = new JsonObject();
            foreach (var a in b.Seed.Achievements)
            {
                var progress = Math.Min(1.0, (double)balances.GetValueOrDefault(a.Unit) / a.MaxValue);
                list[a.Name] = new JsonObject
                {
                    ["name"] = a.Name,
                    ["config"] = new JsonObject { ["unit"] = a.Unit, ["maxValue"] = a.MaxValue },
                    ["progress"] = progress,
                    ["gamerData"] = data.TryGetValue(a.Name, out var json) ? JsonNode.Parse(json) : new JsonObject(),
                };
            }
            return BackendContext.Ok(new JsonObject { ["achievements"] = list });
        });

        app.MapPost("/v1/gamer/achievements/{domain}/{name}/gamerdata", async (HttpContext ctx, string domain, string name) =>
        {
            var body = await b.BodyAsync(ctx);
            var gamer = await b.GamerAsync(ctx);
            domain = BackendContext.Domain(domain);
            if (!b.Seed.AchievementsByName.ContainsKey(name)) throw new ApiError(404, "UnknownAchievement", "No achievement \"" + name + "\"");
            if (body["data"] is not JsonObject changes) throw JsonArgs.Bad("data", "must be an object");
            if (changes.Count > b.Options.MaxGamerDataKeys) throw JsonArgs.Bad("data", "has more than " + b.Options.MaxGamerDataKeys + " keys");
            foreach (var (key, _) in changes) JsonArgs.Name(key, "data");
            var merged = await b.Store.WriteAsync(gamer.Id, async s =>
            {
                await b.CheckDomainAsync(s, gamer.Id, domain);
                var all = await s.AchievementDataAsync(gamer.Id, domain);
                var current = all.TryGetValue(name, out var json) ? JsonNode.Parse(json) as JsonObject ?? new JsonObject() : new JsonObject();
                foreach (var (key, value) in changes) current[key] = value?.DeepClone();
                var text = current.ToJsonString();
                if (current.Count > b.Options.MaxGamerDataKeys || text.Length > b.Options.MaxGamerDataBytes)
                    throw GamerDataFull("The data of one achievement holds at most " + b.Options.MaxGamerDataKeys + " keys and " + b.Options.MaxGamerDataBytes + " bytes");
                if (await s.AchievementDataLengthAsync(gamer.Id, domain, name) + text.Length > b.Options.MaxGamerDataBytesPerGamer)
                    throw GamerDataFull("A gamer's achievement data holds at most " + b.Options.MaxGamerDataBytesPerGamer + " bytes");
                await s.SetAchievementDataAsync(gamer.Id, domain, name, text);
                return current;
            });
            return BackendContext.Ok(new JsonObject { ["done"] = true, ["gamerData"] = merged });
        });

        app.MapGet("/v1/vfs/{key}", async (HttpContext ctx, string key) =>
        {
            await b.GamerAsync(ctx);
            var value = b.Seed.Values[key] ?? throw new ApiError(404, "UnknownKey", "No game-wide value \"" + key + "\"");
            return BackendContext.Ok(new JsonObject { ["result"] = new JsonObject { [key] = value.DeepClone() } });
        });

        EventEndpoints.Map(app, b);
    }

    private static ApiError GamerDataFull(string text) => new(400, "GamerDataFull", text + "; nothing was changed");

    internal static long QueryLong(HttpContext ctx, string name, long fallback, long min, long max)
    {
        var raw = ctx.Request.Query[name].ToString();
        if (raw.Length == 0) return fallback;
        if (!long.TryParse(raw, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw JsonArgs.Bad(name, "must be a whole number between " + min + " and " + max);
        return v;
    }
}
