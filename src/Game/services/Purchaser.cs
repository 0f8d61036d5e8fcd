using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The in-app purchase component. No store is reached on the desktop: no purchase completes, prices are unknown
/// and restoring says the platform does not support it. The no-ads state is granted by
/// <see cref="PlayerData.BuyNoAds"/> once a store confirms a purchase.
/// </summary>
public sealed class Purchaser : Component
{
    public static Purchaser Get => App.RequireCurrent().Singletons.Require<Purchaser>();

    /// <summary>The store's packs and product ids; the shipped store.json when none is set before Awake.</summary>
    public StoreSettings Settings { get; set; } = null!;

    /// <summary>Gem amount of each gem pack.</summary>
    public IReadOnlyList<int> Gems => Settings.Gems;

    /// <summary>The platform's name as the restore line gives it; set by tests.</summary>
    public string PlatformName { get; set; } = CurrentPlatformName();

    protected override void Awake()
    {
        App.Singletons.Register(this);
        Settings ??= StoreSettings.LoadDefault();
    }

    protected override void OnDestroy() => App.Singletons.Unregister(this);

    public void BuyConsumable(string id) => NoStore("BuyConsumable", id);

    public void BuyNonConsumable(string idNonConsumable) => NoStore("BuyNonConsumable", idNonConsumable);

    public void BuySubscription()
    {
    }

    /// <summary>The store's price of a product in the player's currency; none without a store.</summary>
    public string? GetLocalPrice(string productId) => null;

    public void RestorePurchases()
    {
        if (PlatformName is "IPhonePlayer" or "OSXPlayer")
        {
            App.Log.Info("RestorePurchases started ...");
            return;
        }
        App.Log.Info("RestorePurchases FAIL. Not supported on this platform. Current = " + PlatformName);
    }

    private void NoStore(string operation, string productId)
    {
        bool guest = App.Singletons.Get<BackEnd>()?.IsGuest() ?? true;
        App.Log.Info($"{operation} {productId}: no store on this platform, nothing bought ({(guest ? "guest" : "signed-in")} account)");
    }

    private static string CurrentPlatformName()
    {
        if (OperatingSystem.IsWindows())
        {
            return "WindowsPlayer";
        }
        if (OperatingSystem.IsMacOS())
        {
            return "OSXPlayer";
        }
        return OperatingSystem.IsAndroid() ? "Android" : "LinuxPlayer";
    }
}
