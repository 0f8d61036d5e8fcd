/*
 * Builds a card catalogue from JSON text held in constants, so that a test can work out prices,
 * cards and chest contents by reading them here. Json puts the card list and a chest list into one
 * document, and Load parses it with the ContentLoader into a CardCatalogue. A caller may pass its
 * own chest list, which replaces the default one entirely, while the cards and prices stay the
 * same.
 */
using Hexlords.Engine;

namespace Hexlords.Game.Tests.Cards;

/// <summary>
/// A catalogue small enough to read in a test: three Common cards (C1…C3), two of each other rarity, and one
/// chest variant per rarity unless the test gives its own.
/// </summary>
internal static class SmallCatalogue
{
    /// <summary>
    /// These are bare array elements: Json supplies the brackets around them, so the last one must
    /// not end with a comma.
    /// </summary>
    private const string CARDS = """
        {"Id": "C1", "Name": "Common one", "NameZh": "Common one", "Type": "StartGold", "Rarity": "Common", "Value": 10, "Sprite": "IconGold", "Description": "{0}", "DescriptionZh": "{0}"},
        {"Id": "C2", "Name": "Common two", "NameZh": "Common two", "Type": "Speed", "Rarity": "Common", "Value": 5, "Sprite": "CardBoots", "Description": "{0}", "DescriptionZh": "{0}"},
        {"Id": "C3", "Name": "Common three", "NameZh": "Common three", "Type": "CoinBoost", "Rarity": "Common", "Value": 2, "Sprite": "IconCoin", "Description": "{0}", "DescriptionZh": "{0}"},
        {"Id": "R1", "Name": "Rare one", "NameZh": "Rare one", "Type": "StartGold", "Rarity": "Rare", "Value": 20, "Sprite": "IconGold", "Description": "{0}", "DescriptionZh": "{0}"},
        {"Id": "R2", "Name": "Rare two", "NameZh": "Rare two", "Type": "Speed", "Rarity": "Rare", "Value": 8, "Sprite": "CardBoots", "Description": "{0}", "DescriptionZh": "{0}"},
        {"Id": "E1", "Name": "Epic one", "NameZh": "Epic one", "Type": "StartGold", "Rarity": "Epic", "Value": 30, "Sprite": "IconGold", "Description": "{0}", "DescriptionZh": "{0}"},
        {"Id": "E2", "Name": "Epic two", "NameZh": "Epic two", "Type": "Speed", "Rarity": "Epic", "Value": 10, "Sprite": "CardBoots", "Description": "{0}", "DescriptionZh": "{0}"},
        {"Id": "L1", "Name": "Legendary one", "NameZh": "Legendary one", "Type": "StartGold", "Rarity": "Legendary", "Value": 40, "Sprite": "IconGold", "Description": "{0}", "DescriptionZh": "{0}"},
        {"Id": "L2", "Name": "Legendary two", "NameZh": "Legendary two", "Type": "Speed", "Rarity": "Legendary", "Value": 12, "Sprite": "CardBoots", "Description": "{0}", "DescriptionZh": "{0}"}
        """;

    /// <summary>
    /// With a single variant per rarity, the rarity alone settles which packs a chest has; a Common
    /// chest holds two packs, of 2 and 1 copies. It is a const because it serves as a default
    /// parameter value.
    /// </summary>
    public const string ONE_CHEST_PER_RARITY = """
        {"ChestRarity": "Common", "Weight": 1, "Packs": [{"Count": 2, "Rarity": "Common"}, {"Count": 1, "Rarity": "Common"}]},
        {"ChestRarity": "Rare", "Weight": 1, "Packs": [{"Count": 1, "Rarity": "Rare"}]},
        {"ChestRarity": "Epic", "Weight": 1, "Packs": [{"Count": 1, "Rarity": "Epic"}]},
        {"ChestRarity": "Legendary", "Weight": 1, "Packs": [{"Count": 1, "Rarity": "Legendary"}]}
        """;

    /// <summary>
    /// In a raw string opened with two dollar signs, single braces are plain JSON and only double
    /// braces insert a value. The "{0}" inside the inserted card text is not interpreted again and
    /// reaches the parser unchanged.
    /// </summary>
    public static string Json(string chests = ONE_CHEST_PER_RARITY) => $$"""
        {
          "CardPrices": [10, 20, 40, 80],
          "ChestPrices": [0, 50, 100, 200],
          "SlotPrices": [30, 60],
          "Colors": ["#FFFFFFFF", "#0000FFFF", "#FF00FFFF", "#FFAA00FF"],
          "Cards": [{{CARDS}}],
          "Chests": [{{chests}}]
        }
        """;

    /// <summary>
    /// The JSON is passed as text; "small-cards.json" is only a name given along with it, and no
    /// such file is written here.
    /// </summary>
    public static CardCatalogue Load(string chests = ONE_CHEST_PER_RARITY) =>
        new ContentLoader().Parse<CardCatalogue>(Json(chests), "small-cards.json");
}
