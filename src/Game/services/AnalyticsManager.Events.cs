namespace Hexlords.Game;

// The game's events: one operation each, its parameters in the order the reports read them.
public sealed partial class AnalyticsManager
{
    private CookieData? Cookie => App.Singletons.Get<PlayerData>()?.MyCookieData;

    private int PreviousMatches => Cookie?.PreviousMatches ?? 0;

    private string GeoServer => Cookie?.Region ?? "";

    private string GameMode => App.Singletons.Get<Game>() is { IsSandbox: true } ? "sandbox" : "normal";

    /// <summary>A match starts: <paramref name="gameMode"/> is "normal", "sandbox" or "Offline".</summary>
    public void LogStartMatch(string gameMode) =>
        LogEvent("StartMatch", null, ("gameMode", gameMode), ("previousMatches", PreviousMatches), ("geoServer", GeoServer));

    public void LogRespawnMatch(string respawnSource) =>
        LogEvent("RespawnMatch", null, ("gameMode", GameMode), ("previousMatches", PreviousMatches), ("respawnSource", respawnSource));

    /// <summary>The end of a life: first the spending report, then the death with its recap.</summary>
    public void LogDeath(DeathRecord record, string deathSource, int gems)
    {
        LogMoneySpent();
        LogEvent("deathMatch", gems,
            ("gameMode", GameMode), ("previousMatches", PreviousMatches), ("timeAlive", record.TimeAlive),
            ("hasRespawn", record.Respawn), ("geoServer", GeoServer), ("rewardGems", record.Gems), ("deathSource", deathSource),
            ("GoldSpent", record.GoldSpent), ("UnitsKilled", record.UnitsKilled), ("UnitsLost", record.UnitsLost),
            ("LordsKilled", record.LordsKilled));
    }

    public void LogExitMatch() => LogEvent("ExitMatch", null, ("gameMode", GameMode), ("previousMatches", PreviousMatches));

    public void LogSessionStart()
    {
        CookieData? cookie = Cookie;
        LogEvent("SessionStart", null,
            ("isPayingUser", cookie?.IsPayingUser ?? false), ("previousMatches", PreviousMatches),
            ("gemsAmount", App.Singletons.Get<PlayerData>()?.Gems ?? 0), ("skinsPurchased", cookie?.SkinsPurchased ?? 0));
    }

    public void LogTutorialStep(int step) => LogEvent("tutorialStep", null, ("step", step), ("geoServer", GeoServer));

    /// <summary>The room service's connection failed; <paramref name="cause"/> is its cause's name.</summary>
    public void LogDisconnect(string cause) => LogEvent("Disconnection", null, ("cause", cause));

    /// <summary>A skin unlocked: its name, its price and the name of its unlock condition.</summary>
    public void LogPurchaseSkin(string name, uint cost, string action) =>
        LogEvent("PurchaseSkin", cost, ("skinName", name), ("skinCost", cost), ("skinAction", action));

    public void LogEarnGems(int amount, string source) => LogEvent("EarnGems", amount, ("amount", amount), ("source", source));

    public void LogSpendGems(int amount, string source) => LogEvent("SpendGems", amount, ("amount", amount), ("source", source));

    public void LogShowMainMenu(string fromWhere) => LogEvent("ShowMainMenu", null, ("fromWhere", fromWhere));

    public void LogOpenShop(string fromWhere) => LogEvent("OpenShop", null, ("fromWhere", fromWhere));

    public void LogInvite(string s) => LogEvent("Invite", null, ("inviteOrReceive", "Invite"));

    /// <summary>A card ("Card_" + id) or a chest ("Chest_" + rarity) bought for <paramref name="gems"/> (0 when free).</summary>
    public void LogBuyCardOrChest(string id, int gems) => LogEvent("BuyCardOrChest", gems, ("id", id), ("gems", gems));

    public void LogEquipCard(string id) => LogEvent("EquipCard", null, ("id", id));

    public void LogShowWinGame() => LogEvent("WinGame", null);

    public void LogGetReward() => LogEvent("GetReward", null);

    public void LogKeepPlaying() => LogEvent("KeepPlaying", null);

    public void LogShowPauseMenu() => LogEvent("PauseMenu", null, ("fromWhere", ""));

    public void LogShowGameOverMenu(string fromWhere) => LogEvent("GameOverMenu", null, ("fromWhere", fromWhere));

    public void LogAchievementUnlocked(string id, int gems) => LogEvent("Achievement", gems, ("id", id), ("gems", gems));

    public void LogSequelCrossPromo() => LogEvent("SequelCrossPromo", 1);

    public void LogWatchVideo(string watchSource, string watchType) =>
        LogEvent("WatchVideo", null, ("watchSource", watchSource), ("WatchType", watchType));
}
