namespace Hexlords.Game.Tests.Shop;

/// <summary>A signed-in backend with a price list; purchases wait until the test answers them.</summary>
public sealed class ShopBackEnd : BackEnd
{
    public readonly List<(string Id, uint Price)> Purchases = new();
    private readonly List<Action<bool>> mPending = new();

    public ShopBackEnd()
    {
        mStoreItems.Add(new StoreItem("Ballista_2", 120));
        mStoreItems.Add(new StoreItem("Lord_3", 300));
    }

    public override bool IsLoggedIn() => true;

    public override bool IsConfigured => true;

    public override void BuyItem(string itemId, uint price, Action<bool>? callback)
    {
        Purchases.Add((itemId, price));
        if (callback != null)
        {
            mPending.Add(callback);
        }
    }

    /// <summary>Answers the oldest purchase.</summary>
    public void Answer(bool success)
    {
        Action<bool> callback = mPending[0];
        mPending.RemoveAt(0);
        callback(success);
    }
}
