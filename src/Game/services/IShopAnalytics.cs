namespace Hexlords.Game;

/// <summary>
/// The product events of the shop and the achievements. The analytics component registers itself under this
/// interface; until one is registered nothing is reported.
/// </summary>
public interface IShopAnalytics
{
    void LogOpenShop(string fromWhere);

    void LogSpendGems(int amount, string reason);

    void LogPurchaseSkin(string itemId, uint price, string unlockCondition);

    void LogAchievement(string id, int gems);
}
