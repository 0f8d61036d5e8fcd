using System.Text.Json.Nodes;
using Hexlords.Backend.Storage;

namespace Hexlords.Backend;

/// <summary>
/// The server scripts the game runs, each in one transaction on the locked gamer: "NewLogin", "BuyItem",
/// "RemoveAds", "GiveSequelReward". Each answers {"done": bool, ...}.
/// </summary>
internal static class Batches
{
    public const string FS_SKINS = "Skins";
    public const string FS_NO_ADS = "NoAds";
    public const string FS_SEQUEL_REWARD = "SequelReward";
    public const string GEMS = "Gems";

    // The server's own marks, kept out of the gamer's visible data.
    private const string SERVER_DOMAIN = "_server";
    private const string NEW_LOGIN_DONE = "NewLoginDone";

    public static Task<JsonObject> RunAsync(BackendContext b, string gamerId, string domain, string name, JsonObject args)
    {
        if (domain != GamerView.PRIVATE)
        {
            throw new ApiError(404, "UnknownBatch", "No batch \"" + name + "\" in domain \"" + domain + "\"");
        }

        return name switch
        {
            "NewLogin" => NewLoginAsync(b, gamerId, args),
            "BuyItem" => BuyItemAsync(b, gamerId, args),
            "RemoveAds" => SetFlagAsync(b, gamerId, FS_NO_ADS),
            "GiveSequelReward" => SetFlagAsync(b, gamerId, FS_SEQUEL_REWARD),
            "ClaimAchievement" => AchievementClaims.ClaimAsync(b, gamerId, args),
            _ => throw new ApiError(404, "UnknownBatch", "No batch \"" + name + "\""),
        };
    }

    /// <summary>
    /// First sign-in of a new account: its name, and the skins and gems the device holds from before it existed.
    /// Runs once per account. The server decides what that brings in: only skins the catalogue lists, each once,
    /// and gem worth (skin prices plus gems) up to <see cref="BackendOptions.NewLoginMaxGrant"/>, skins first.
    /// The answer says what was granted.
    /// </summary>
    private static async Task<JsonObject> NewLoginAsync(BackendContext b, string gamerId, JsonObject args)
    {
        string displayName = JsonArgs.String(args, "displayName", 64);
        (string? skins, long worth) = GrantedSkins(b, CheckSkins(JsonArgs.OptionalString(args, "skins", 8192) ?? ""));
        long gems = Math.Min(JsonArgs.OptionalInteger(args, "gems", 0, int.MaxValue) ?? 0, b.Options.NewLoginMaxGrant - worth);
        return await b.Store.WriteAsync(gamerId, async s =>
        {
            SortedDictionary<string, string> marks = await s.KvAsync(gamerId, SERVER_DOMAIN);
            if (marks.ContainsKey(NEW_LOGIN_DONE))
            {
                return new JsonObject { ["done"] = false, ["reason"] = "AlreadyDone" };
            }

            await s.SetKvAsync(gamerId, SERVER_DOMAIN, NEW_LOGIN_DONE, "true");
            GamerRecord gamer = await s.FindGamerAsync(gamerId) ?? throw Authenticator.BadCredentials();
            JsonObject profile = GamerView.Profile(gamer);
            profile["displayName"] = displayName;
            await s.SetProfileAsync(gamerId, profile.ToJsonString());
            await s.SetKvAsync(gamerId, GamerView.PRIVATE, FS_SKINS, JsonValue.Create(skins).ToJsonString());
            SortedDictionary<string, long> balances = await s.ApplyTransactionAsync(gamerId, GamerView.PRIVATE, new Dictionary<string, long> { [GEMS] = gems }, "NewLogin");
            return new JsonObject { ["done"] = true, ["skins"] = skins, ["gems"] = balances.GetValueOrDefault(GEMS) };
        });
    }

    /// <summary>Unlocks a skin for the catalogue's price, whatever price the client names; social unlocks are listed
    /// at 0 gems. An item the catalogue does not list is refused, and an owned item is not charged again.</summary>
    private static async Task<JsonObject> BuyItemAsync(BackendContext b, string gamerId, JsonObject args)
    {
        string itemId = JsonArgs.Name(JsonArgs.String(args, "itemId", 64), "itemId");
        JsonArgs.OptionalInteger(args, "price", 0, uint.MaxValue); // the client's word: checked for form, never used
        long? listed = b.Seed.PriceOf(itemId);
        return await b.Store.WriteAsync(gamerId, async s =>
        {
            string skins = await SkinsAsync(s, gamerId);
            SortedDictionary<string, long> balances = await s.BalancesAsync(gamerId, GamerView.PRIVATE);
            long gems = balances.GetValueOrDefault(GEMS);
            if (listed is not { } price)
            {
                return new JsonObject { ["done"] = false, ["reason"] = "UnknownItem", ["skins"] = skins, ["gems"] = gems };
            }

            if (skins.Split(';').Contains(itemId))
            {
                return new JsonObject { ["done"] = true, ["skins"] = skins, ["gems"] = gems, ["price"] = 0 };
            }

            if (gems < price)
            {
                return new JsonObject { ["done"] = false, ["reason"] = "NotEnoughGems", ["skins"] = skins, ["gems"] = gems, ["price"] = price };
            }

            if (price > 0)
            {
                balances = await s.ApplyTransactionAsync(gamerId, GamerView.PRIVATE, new Dictionary<string, long> { [GEMS] = -price }, "BuyItem " + itemId);
            }

            skins += itemId + ";";
            await s.SetKvAsync(gamerId, GamerView.PRIVATE, FS_SKINS, JsonValue.Create(skins).ToJsonString());
            return new JsonObject { ["done"] = true, ["skins"] = skins, ["gems"] = balances.GetValueOrDefault(GEMS), ["price"] = price };
        });
    }

    private static async Task<JsonObject> SetFlagAsync(BackendContext b, string gamerId, string flag) =>
        await b.Store.WriteAsync(gamerId, async s =>
        {
            await s.SetKvAsync(gamerId, GamerView.PRIVATE, flag, "true");
            return new JsonObject { ["done"] = true };
        });

    private static async Task<string> SkinsAsync(StoreTx s, string gamerId)
    {
        SortedDictionary<string, string> kv = await s.KvAsync(gamerId, GamerView.PRIVATE);
        return kv.TryGetValue(FS_SKINS, out string? json) && JsonNode.Parse(json) is JsonValue v && v.TryGetValue<string>(out string? text) ? text : "";
    }

    /// <summary>The listed skins of a first sign-in, in the client's order, each once, while their worth fits the grant.</summary>
    private static (string Skins, long Worth) GrantedSkins(BackendContext b, string skins)
    {
        var kept = new List<string>();
        long worth = 0;
        foreach (string id in skins.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            if (kept.Contains(id) || b.Seed.PriceOf(id) is not { } price || worth + price > b.Options.NewLoginMaxGrant)
            {
                continue;
            }

            kept.Add(id);
            worth += price;
        }
        return (string.Concat(kept.Select(id => id + ";")), worth);
    }

    /// <summary>Owned skins are item ids each followed by ";".</summary>
    private static string CheckSkins(string skins)
    {
        if (skins.Length == 0)
        {
            return skins;
        }

        if (!skins.EndsWith(';'))
        {
            throw JsonArgs.Bad("skins", "must list item ids, each followed by ';'");
        }

        foreach (string id in skins[..^1].Split(';'))
        {
            if (!JsonArgs.IsName(id))
            {
                throw JsonArgs.Bad("skins", "holds an item id that is not a plain name");
            }
        }

        return skins;
    }
}
