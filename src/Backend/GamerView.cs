/*
 * Builds the JSON answer describing one gamer from the store. BuildAsync reads the gamer's record,
 * key/value entries and balances through the caller's transaction, then merges the two maps into
 * one list of domains. Profile and Balances convert single pieces and touch no storage.
 */
using System.Text.Json.Nodes;
using Hexlords.Backend.Storage;

namespace Hexlords.Backend;

/// <summary>
/// A gamer's properties as the client reads them: "gamer_id", "network", "networkid", "profile" and
/// "domains", a list of {"domain", "fs" (key/value store), "balance"}. Domain "private" is always listed.
/// Domains whose name starts with "_" are the server's own bookkeeping and are never shown.
/// </summary>
internal static class GamerView
{
    public const string PRIVATE = "private";
    public const string ANONYMOUS = "anonymous";

    public static async Task<JsonObject> BuildAsync(StoreTx s, string gamerId)
    {
        // An id without a record is answered as bad credentials, before the other reads run.
        GamerRecord gamer = await s.FindGamerAsync(gamerId) ?? throw Authenticator.BadCredentials();
        SortedDictionary<string, SortedDictionary<string, string>> kv = await s.KvAllAsync(gamerId);
        SortedDictionary<string, SortedDictionary<string, long>> balances = await s.BalancesAllAsync(gamerId);
        // Union of both maps, so a domain with only balances still appears, with an empty "fs".
        // Ordinal sorting keeps the order independent of culture.
        var names = new SortedSet<string>(kv.Keys.Concat(balances.Keys), StringComparer.Ordinal) { PRIVATE };
        var domains = new JsonArray();
        foreach (string name in names)
        {
            if (name.StartsWith('_'))
            {
                continue;
            }

            var fs = new JsonObject();
            if (kv.TryGetValue(name, out SortedDictionary<string, string>? values))
            {
                foreach ((string? k, string? v) in values)
                {
                    // Values are stored as JSON text; parsing embeds them as structure, so the
                    // text 5 becomes a number rather than the string "5". Text that does not parse
                    // fails the whole view.
                    fs[k] = JsonNode.Parse(v);
                }
            }

            var balance = new JsonObject();
            if (balances.TryGetValue(name, out SortedDictionary<string, long>? amounts))
            {
                foreach ((string? k, long v) in amounts)
                {
                    balance[k] = v;
                }
            }

            domains.Add(new JsonObject { ["domain"] = name, ["fs"] = fs, ["balance"] = balance });
        }
        return new JsonObject
        {
            ["gamer_id"] = gamer.Id,
            ["network"] = gamer.Network,
            ["networkid"] = gamer.Network == ANONYMOUS ? gamer.Id : gamer.NetworkId,
            ["profile"] = Profile(gamer),
            ["domains"] = domains,
        };
    }

    /// <summary>
    /// Falls back to an empty object when the stored text is valid JSON but not an object, such as
    /// null or an array; malformed text still throws.
    /// </summary>
    public static JsonObject Profile(GamerRecord gamer) => JsonNode.Parse(gamer.ProfileJson) as JsonObject ?? new JsonObject();

    public static JsonObject Balances(SortedDictionary<string, long> balances)
    {
        var o = new JsonObject();
        foreach ((string? k, long v) in balances)
        {
            o[k] = v;
        }

        return o;
    }
}
