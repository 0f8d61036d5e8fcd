namespace Hexlords.Game;

/// <summary>The card events of the analytics; the analytics component registers itself under this interface.</summary>
public interface ICardAnalytics
{
    void LogEquipCard(string cardId);

    /// <summary>A card ("Card_" + id) or a chest ("Chest_" + rarity) bought for <paramref name="gems"/>.</summary>
    void LogBuyCardOrChest(string what, int gems);

    void LogEarnGems(int gems, string source);
}
