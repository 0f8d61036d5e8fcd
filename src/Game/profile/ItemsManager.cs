using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The skin catalogue of a client: every item (its position in <see cref="Items"/> is its item index, the number a
/// skin travels as in match messages), the categories and the default skin of each soldier type. Read-only once
/// built; one per App, made before the profile (which repairs its equipped skins with it).
/// </summary>
public sealed class ItemsManager
{
    private readonly Dictionary<string, int> mIndexOfId = new(StringComparer.Ordinal);
    private readonly int[] mDefaultIndex = new int[GameContent.TYPES_COUNT];
    private readonly ShopItemInfo[][] mByCategory;
    private readonly Log? mLog;
    private readonly string[] mKillUnits;

    public ItemsManager(ItemCatalogue catalogue, Log? log = null)
    {
        mLog = log;
        Catalogue = catalogue;
        Items = catalogue.Items;
        Categories = catalogue.Categories;
        DefaultSkins = catalogue.DefaultSkins;
        for (int i = 0; i < Items.Count; i++)
        {
            mIndexOfId[Items[i].Id] = i;
        }
        for (int type = 0; type < GameContent.TYPES_COUNT; type++)
        {
            mDefaultIndex[type] = mIndexOfId[DefaultSkins[type]];
        }
        mByCategory = new ShopItemInfo[Categories.Count][];
        for (int c = 0; c < Categories.Count; c++)
        {
            mByCategory[c] = Items.Where(item => item.Category == c && !item.Unavailable).ToArray();
        }
        mKillUnits = Categories.Select(c => c.Name + "Killed").ToArray();
    }

    public ItemCatalogue Catalogue { get; }

    public IReadOnlyList<ShopItemInfo> Items { get; }

    public IReadOnlyList<ShopCategoryInfo> Categories { get; }

    /// <summary>Item id of each soldier type's default skin; index = type value.</summary>
    public IReadOnlyList<string> DefaultSkins { get; }

    public static ItemsManager Get => App.RequireCurrent().Singletons.Require<ItemsManager>();

    // The shipped catalogue for code that runs outside any App (UI models built alone); read-only, so shared.
    private static readonly Lazy<ItemsManager> SHIPPED = new(() => new ItemsManager(ItemCatalogue.Load(GameContent.DefaultFolder)));

    /// <summary>The catalogue of the current App, or the shipped one when no App is entered.</summary>
    public static ItemsManager Current => App.Current is { } app ? For(app) : SHIPPED.Value;

    /// <summary>The App's catalogue, read from the shipped content folder the first time it is asked for.</summary>
    public static ItemsManager For(App app)
    {
        if (app.Singletons.Get<ItemsManager>() is { } existing)
        {
            return existing;
        }
        var built = new ItemsManager(ItemCatalogue.Load(GameContent.DefaultFolder), app.Log);
        app.Singletons.Register(built);
        return built;
    }

    /// <summary>The item index of an id, or −1 (logged) for an id the catalogue does not know.</summary>
    public int GetItemIndex(string? itemId)
    {
        if (itemId != null && mIndexOfId.TryGetValue(itemId, out int index))
        {
            return index;
        }
        mLog?.Warning("Could not find ShopItemInfo with id: " + itemId);
        return -1;
    }

    /// <summary>Whether the catalogue knows the id (nothing logged).</summary>
    public bool Contains(string? itemId) => itemId != null && mIndexOfId.ContainsKey(itemId);

    /// <summary>The shop's items of a category, in catalogue order, without the unavailable ones.</summary>
    public IReadOnlyList<ShopItemInfo> GetCategory(int index) =>
        index >= 0 && index < mByCategory.Length ? mByCategory[index] : Array.Empty<ShopItemInfo>();

    public int GetDefaultSkinIndex(SoldierType type) => mDefaultIndex[(int)type];

    /// <summary>The achievement unit of killing a soldier of a skin category ("FrostKilled"), or none.</summary>
    public string? KillUnit(int category) => category >= 0 && category < mKillUnits.Length ? mKillUnits[category] : null;

    /// <summary>
    /// The skin a soldier of <paramref name="type"/> wears for an item index from a message or the profile: the
    /// item when it is a skin of that type, else the type's default (a negative, unknown or foreign index).
    /// </summary>
    public ShopItemInfo SkinFor(SoldierType type, int itemIndex)
    {
        if (itemIndex >= 0 && itemIndex < Items.Count && Items[itemIndex].Type == type)
        {
            return Items[itemIndex];
        }
        return Items[mDefaultIndex[(int)type]];
    }

    /// <summary>The item index of the skin <paramref name="itemId"/> for a type, or the type's default.</summary>
    public int SkinIndexFor(SoldierType type, string? itemId)
    {
        if (itemId != null && mIndexOfId.TryGetValue(itemId, out int index) && Items[index].Type == type)
        {
            return index;
        }
        return mDefaultIndex[(int)type];
    }

    /// <summary>Whether an owned-skins text ("id;id;") lists the id (whole ids only).</summary>
    public static bool IsListed(string? ownedSkins, string itemId)
    {
        if (string.IsNullOrEmpty(ownedSkins))
        {
            return false;
        }
        foreach (string owned in ownedSkins.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            if (owned == itemId)
            {
                return true;
            }
        }
        return false;
    }
}
