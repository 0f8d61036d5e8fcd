namespace Hexlords.Game;

/// <summary>
/// The sprites a soldier wears, from the App's skin catalogue (<see cref="ItemsManager"/>): a skin index is an item
/// index, and an index that is not a skin of the soldier's type gives the type's default.
/// </summary>
public static class SoldierSkins
{
    /// <summary>The neutral side's troll: a giant skin of its own, never sold.</summary>
    public const string TROLL_NECRO = "TrollNecro";

    public static SoldierSkin Get(SoldierType type, int index)
    {
        ItemsManager items = ItemsManager.Current;
        ShopItemInfo item = items.SkinFor(type, index);
        return new SoldierSkin(items.GetItemIndex(item.Id), item.Category, item.Id, item.ColoredSpriteName, item.WeaponSpriteName);
    }

    /// <summary>The item index of the skin drawn as <paramref name="body"/>; the type's default when there is none.</summary>
    public static int IndexOf(SoldierType type, string body) => ItemsManager.Current.SkinIndexFor(type, body);
}
