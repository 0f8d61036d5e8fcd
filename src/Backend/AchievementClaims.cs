using System.Text.Json.Nodes;
using Hexlords.Backend.Storage;

namespace Hexlords.Backend;

/// <summary>
/// The batch "ClaimAchievement" {"name"}: pays an achievement's reward from the service's own definitions, once.
/// In one transaction on the locked gamer it checks the unit's balance against the achievement's maxValue and the
/// server's own claimed mark (kept in the "_server" domain, which no client can write), then pays and marks.
/// A replayed or concurrent claim finds the mark and pays nothing. Answers {"done", "reward", "gems", "claimed"}.
/// </summary>
internal static class AchievementClaims
{
    private const string SERVER_DOMAIN = "_server";
    private const string CLAIMED_PREFIX = "Claimed.";

    public static async Task<JsonObject> ClaimAsync(BackendContext b, string gamerId, JsonObject args)
    {
        string name = JsonArgs.Name(JsonArgs.String(args, "name", 64), "name");
        if (!b.Seed.AchievementsByName.TryGetValue(name, out AchievementDefinition? achievement))
        {
            return new JsonObject { ["done"] = false, ["reason"] = "UnknownAchievement" };
        }

        return await b.Store.WriteAsync(gamerId, async s =>
        {
            SortedDictionary<string, long> balances = await s.BalancesAsync(gamerId, GamerView.PRIVATE);
            long gems = balances.GetValueOrDefault(Batches.GEMS);
            SortedDictionary<string, string> marks = await s.KvAsync(gamerId, SERVER_DOMAIN);
            if (marks.ContainsKey(CLAIMED_PREFIX + name))
            {
                return new JsonObject { ["done"] = true, ["reward"] = 0, ["gems"] = gems, ["claimed"] = true };
            }

            if (balances.GetValueOrDefault(achievement.Unit) < achievement.MaxValue)
            {
                return new JsonObject { ["done"] = false, ["reason"] = "NotUnlocked", ["gems"] = gems, ["claimed"] = false };
            }

            await s.SetKvAsync(gamerId, SERVER_DOMAIN, CLAIMED_PREFIX + name, "true");
            if (achievement.Reward > 0)
            {
                balances = await s.ApplyTransactionAsync(gamerId, GamerView.PRIVATE,
                    new Dictionary<string, long> { [Batches.GEMS] = achievement.Reward }, "Achievement " + name);
            }
            await MarkShownClaimedAsync(s, gamerId, name);
            return new JsonObject
            {
                ["done"] = true,
                ["reward"] = achievement.Reward,
                ["gems"] = balances.GetValueOrDefault(Batches.GEMS),
                ["claimed"] = true,
            };
        });
    }

    // The listing shows "claimed" from the achievement's gamer data.
    private static async Task MarkShownClaimedAsync(StoreTx s, string gamerId, string name)
    {
        Dictionary<string, string> all = await s.AchievementDataAsync(gamerId, GamerView.PRIVATE);
        JsonObject data = all.TryGetValue(name, out string? json) ? JsonNode.Parse(json) as JsonObject ?? new JsonObject() : new JsonObject();
        data["claimed"] = true;
        await s.SetAchievementDataAsync(gamerId, GamerView.PRIVATE, name, data.ToJsonString());
    }
}
