namespace Hexlords.Game;

/// <summary>
/// The product events the match end, the profile and the cards report. The analytics component registers itself under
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

    void LogShowMainMenu(string fromWhere);
}
