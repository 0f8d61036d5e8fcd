using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The card catalogue of content/cards.json: every card, the gem prices of cards, chests and slots, the rarity
/// colours and the chest variants. Checked at load: unique ids, one price and colour per rarity, a slot price for
/// each slot beyond the first, chest variants for every rarity, and enough cards of each rarity for the largest
/// chest (one chest never holds a card twice). Explained in docs/CONTENT.md.
/// </summary>
public sealed class CardCatalogue : IValidatable
{
    public const string FILE = "cards.json";
    public const int RARITIES = 4;
    public const int SLOTS = 3;

    /// <summary>Every card shows as found in the inventory (for trying the screens out).</summary>
    public bool TestMode { get; init; }

    /// <summary>Gems for one copy of a card, by rarity.</summary>
    public required int[] CardPrices { get; init; }

    /// <summary>Gems for a chest in the shop, by rarity; 0 marks the free daily chest.</summary>
    public required int[] ChestPrices { get; init; }

    /// <summary>Gems to unlock slot k at index k − 1 (slot 0 is always open).</summary>
    public required int[] SlotPrices { get; init; }

    /// <summary>Frame and outline colour of each rarity, "#RRGGBBAA".</summary>
    public required string[] Colors { get; init; }

    public required CardDesc[] Cards { get; init; }

    public required ChestDesc[] Chests { get; init; }

    /// <summary><see cref="Colors"/> parsed; filled by validation.</summary>
    public Rgba[] RarityColors { get; private set; } = new Rgba[RARITIES];

    public static CardCatalogue LoadDefault() => Load(GameContent.DefaultFolder);

    public static CardCatalogue Load(string folder) => new ContentLoader().Load<CardCatalogue>(Path.Combine(folder, FILE));

    void IValidatable.Validate(ContentErrors errors)
    {
        CheckPrices(errors, nameof(CardPrices), CardPrices, RARITIES, 1);
        CheckPrices(errors, nameof(ChestPrices), ChestPrices, RARITIES, 0);
        CheckPrices(errors, nameof(SlotPrices), SlotPrices, SLOTS - 1, 1);
        errors.Check(nameof(Colors), Colors.Length == RARITIES, $"must hold {RARITIES} colours, one per rarity");
        var colors = new Rgba[RARITIES];
        for (int i = 0; i < Math.Min(RARITIES, Colors.Length); i++)
        {
            errors.Check($"{nameof(Colors)}[{i}]", Rgba.TryParseHex(Colors[i], out colors[i]), "must be a colour like #RRGGBBAA");
        }
        RarityColors = colors;

        var ids = new HashSet<string>(StringComparer.Ordinal);
        int[] perRarity = new int[RARITIES];
        for (int i = 0; i < Cards.Length; i++)
        {
            errors.Check($"{nameof(Cards)}[{i}].Id", ids.Add(Cards[i].Id), $"'{Cards[i].Id}' appears twice");
            perRarity[(int)Cards[i].Rarity]++;
        }
        int[] variants = new int[RARITIES];
        for (int i = 0; i < Chests.Length; i++)
        {
            ChestDesc chest = Chests[i];
            variants[(int)chest.ChestRarity]++;
            int[] needed = new int[RARITIES];
            foreach (CardPack pack in chest.Packs)
            {
                needed[(int)pack.Rarity]++;
            }
            for (int r = 0; r < RARITIES; r++)
            {
                errors.Check($"{nameof(Chests)}[{i}].Packs", needed[r] <= perRarity[r],
                    $"needs {needed[r]} different {(CardRarity)r} cards but the catalogue has {perRarity[r]}");
            }
        }
        for (int r = 0; r < RARITIES; r++)
        {
            errors.Check(nameof(Chests), variants[r] > 0, $"has no {(CardRarity)r} chest: every rarity is opened somewhere");
            errors.Check(nameof(Cards), perRarity[r] > 0, $"has no {(CardRarity)r} card");
        }
    }

    private static void CheckPrices(ContentErrors errors, string field, int[] prices, int length, int least)
    {
        errors.Check(field, prices.Length == length, $"must hold {length} prices");
        for (int i = 0; i < prices.Length; i++)
        {
            errors.Check($"{field}[{i}]", prices[i] >= least && prices[i] <= 100_000, $"must be {least} to 100000 gems");
        }
    }
}
