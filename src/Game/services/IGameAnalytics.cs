namespace Hexlords.Game;

/// <summary>
/// The product events the match end, the profile, the cards, the shop and the achievements report. The analytics component registers itself under
/// this interface; until one is registered nothing is reported.
/// </summary>
public interface IGameAnalytics
{
    /// <summary>The profile changed: refresh the player's properties.</summary>
    void UpdateUserProperties();

    void LogSessionStart();

    void LogSequelCrossPromo();

    void LogShowPauseMenu();

    void LogShowWinGame();

    void LogGetReward();

    void LogKeepPlaying();

    void LogDeath(DeathRecord record, string deathSource, int gems);

    void LogShowGameOverMenu(string fromWhere);

    void LogEarnGems(int amount, string source);

    void LogEquipCard(string cardId);

    /// <summary>A card ("Card_" + id) or a chest ("Chest_" + rarity) bought for <paramref name="gems"/>.</summary>
    void LogBuyCardOrChest(string what, int gems);

    void LogRespawnMatch(string respawnSource);

    void LogExitMatch();

    /// <summary>"ShowMainMenu": back on the home screen from "resultScreen" or "Shop".</summary>
    void LogShowMainMenu(string fromWhere);

    /// <summary>"OpenShop": the skin shop opened from "MainMenu".</summary>
    void LogOpenShop(string fromWhere);

    void LogSpendGems(int amount, string reason);

    void LogPurchaseSkin(string itemId, uint price, string unlockCondition);

    /// <summary>"Achievement": a tier reached, with its reward in gems.</summary>
    void LogAchievementUnlocked(string id, int gems);
}
