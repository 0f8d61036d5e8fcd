using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The skin catalogue of content/items.json: categories, the default skin of each soldier type, the pages of the
/// social unlocks and the items. Checked at load: unique plain ids of which none holds another (ownership is kept
/// as a text of ids), categories in range, each default skin a free item of its own type, every type with a
/// default, and every social condition in use with an https page. Explained in docs/CONTENT.md.
/// </summary>
public sealed class ItemCatalogue : IValidatable
{
    public const string FILE = "items.json";
    public const string TEXT_PREFIX = "Item.";

    public required ShopCategoryInfo[] Categories { get; init; }

    /// <summary>Item id of the default skin of each soldier type; index = type value.</summary>
    public required string[] DefaultSkins { get; init; }

    /// <summary>The page each social unlock opens, by condition.</summary>
    public required Dictionary<UnlockCondition, string> Links { get; init; }

    public required ShopItemInfo[] Items { get; init; }

    public static ItemCatalogue Load(string folder) => new ContentLoader().Load<ItemCatalogue>(Path.Combine(folder, FILE));

    void IValidatable.Validate(ContentErrors errors)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < Items.Length; i++)
        {
            ShopItemInfo item = Items[i];
            string at = $"Items[{i}]";
            errors.Check(at + ".Id", IsPlainId(item.Id), "must be letters, digits and '_'");
            errors.Check(at + ".Id", ids.Add(item.Id), "repeats \"" + item.Id + "\"");
            errors.Check(at + ".Category", item.Category >= 0 && item.Category < Categories.Length, "must name a category");
            errors.Check(at + ".Type", Enum.IsDefined(item.Type), "must be a soldier type");
            if (item.UnlockCondition > UnlockCondition.Buy)
            {
                errors.Check(at + ".UnlockCondition", Links.ContainsKey(item.UnlockCondition), "needs a page in Links");
            }
            FillDefaults(item);
        }
        for (int i = 0; i < Items.Length; i++)
        {
            for (int j = 0; j < Items.Length; j++)
            {
                if (i != j && Items[j].Id.Contains(Items[i].Id, StringComparison.Ordinal))
                {
                    errors.Add($"Items[{j}].Id", "holds the id \"" + Items[i].Id + "\" of another item");
                }
            }
        }
        for (int i = 0; i < Categories.Length; i++)
        {
            errors.Check($"Categories[{i}].Name", IsPlainId(Categories[i].Name), "must be letters, digits and '_'");
        }
        errors.Check("DefaultSkins", DefaultSkins.Length == GameContent.TYPES_COUNT, "needs one item per soldier type");
        for (int i = 0; i < DefaultSkins.Length && i < GameContent.TYPES_COUNT; i++)
        {
            ShopItemInfo? item = Array.Find(Items, x => x.Id == DefaultSkins[i]);
            errors.Check($"DefaultSkins[{i}]", item != null && item.Type == (SoldierType)i && item.UnlockCondition == UnlockCondition.Free,
                "must be a free item of the type " + (SoldierType)i);
        }
        foreach ((UnlockCondition condition, string link) in Links)
        {
            errors.Check("Links." + condition, Uri.TryCreate(link, UriKind.Absolute, out Uri? uri) && uri.Scheme == Uri.UriSchemeHttps,
                "must be an https address");
        }
    }

    private static void FillDefaults(ShopItemInfo item)
    {
        if (item.DisplayName.Length == 0)
        {
            item.DisplayName = TEXT_PREFIX + item.Id;
        }
        if (item.UISprite.Length == 0)
        {
            item.UISprite = item.Id;
        }
        if (item.ColoredSpriteName.Length == 0)
        {
            item.ColoredSpriteName = item.Id + "_tint";
        }
        // The dragon breathes fire instead of holding a weapon.
        if (item.WeaponSpriteName.Length == 0 && item.Type != SoldierType.Dragon)
        {
            item.WeaponSpriteName = item.Id + "_weapon";
        }
    }

    private static bool IsPlainId(string id) => id.Length is > 0 and <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}
