/*
 * Checks that the shipped card catalogue loads and that a damaged one is refused with a message
 * telling where the fault lies. The damaged catalogues are made from the shipped text by swapping
 * one passage, so that passage alone can cause the refusal. A small catalogue serves where the
 * number of cards matters, and the label test builds its cards by hand.
 */
using Hexlords.Engine;

namespace Hexlords.Game.Tests.Cards;

public sealed class CardContentTests
{
    private static readonly string SHIPPED = File.ReadAllText(Path.Combine(GameContent.DefaultFolder, CardCatalogue.FILE));

    [Fact]
    public void TheShippedCatalogueAndChestTimingLoad()
    {
        var catalogue = CardCatalogue.LoadDefault();
        var chests = ChestSettings.LoadDefault();
        // Goes through the enum values, so a newly added rarity or type fails here until some card
        // has it.
        Assert.All(Enum.GetValues<CardRarity>(), r => Assert.Contains(catalogue.Cards, c => c.Rarity == r));
        Assert.All(Enum.GetValues<CardType>(), t => Assert.Contains(catalogue.Cards, c => c.Type == t));
        Assert.Equal(CardCatalogue.RARITIES, chests.DropRarityWeights.Length);
    }

    /// <summary>
    /// A row holds the text to find, its replacement and a part of the expected message. Indexes in
    /// the messages count from zero: the price 80 turned into 0 is the second one and is reported
    /// as CardPrices[1].
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "\"Id\": \"ArcherAttack2\"", "\"Id\": \"ArcherAttack1\"", "'ArcherAttack1' appears twice" },
        { "\"Id\": \"ArcherAttack2\"", "\"Id\": \"Archer Attack2\"", "Cards[4].Id must be 2 to 48 letters" },
        { "\"SlotPrices\": [300, 800]", "\"SlotPrices\": [300]", "SlotPrices must hold 2 prices" },
        { "\"CardPrices\": [30, 80, 200, 500]", "\"CardPrices\": [30, 0, 200, 500]", "CardPrices[1] must be 1 to 100000 gems" },
        { "\"#3D8BFFFF\"", "\"blue\"", "Colors[1] must be a colour" },
        { "\"ChestRarity\": \"Legendary\"", "\"ChestRarity\": \"Epic\"", "Chests has no Legendary chest" },
        { "Archers hit {0}% harder.", "Archers hit harder.", "Description must hold {0}" },
        { "\"Type\": \"StartGold\", \"Rarity\": \"Common\", \"Value\": 100", "\"Type\": \"StartGold\", \"Rarity\": \"Common\", \"Value\": 100.5", "must be a whole number" },
        { "\"Value\": 1, \"Soldier\": \"Giant\"", "\"Value\": 1, \"Soldier\": \"Lord\"", "must not be Lord" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void ABrokenCatalogueIsRefusedNamingTheField(string find, string replace, string expected)
    {
        // Without this check, a passage that is no longer in the shipped file would leave the text
        // unchanged, and the test would complain about a missing exception instead of a stale row.
        Assert.Contains(find, SHIPPED);
        string broken = SHIPPED.Replace(find, replace, StringComparison.Ordinal);
        ContentException error = Assert.Throws<ContentException>(() => new ContentLoader().Parse<CardCatalogue>(broken, CardCatalogue.FILE));
        Assert.Contains(expected, error.Message);
        Assert.Contains(CardCatalogue.FILE, error.Message);
    }

    [Fact]
    public void AChestNeedingMoreDifferentCardsThanTheCatalogueHoldsIsRefused()
    {
        // Three packs of one Rare card need three different cards, as the packs of a chest do not
        // share one; the small catalogue has two.
        string json = SmallCatalogue.Json(chests: "{\"ChestRarity\": \"Common\", \"Weight\": 1, \"Packs\": [{\"Count\": 1, \"Rarity\": \"Rare\"}, {\"Count\": 1, \"Rarity\": \"Rare\"}, {\"Count\": 1, \"Rarity\": \"Rare\"}]}");
        ContentException error = Assert.Throws<ContentException>(() => new ContentLoader().Parse<CardCatalogue>(json, CardCatalogue.FILE));
        Assert.Contains("Chests[0].Packs needs 3 different Rare cards but the catalogue has 2", error.Message);
    }

    [Theory]
    [InlineData(CardType.AttackBoost, 10f, "+10% 攻击力")]
    [InlineData(CardType.HPBoost, 12.5f, "+12.5% 血量")]
    [InlineData(CardType.Speed, 6f, "+6%")]
    [InlineData(CardType.StartGold, 50f, "+50")]
    [InlineData(CardType.AddSoldiers, 3f, "+3")]
    public void TheEffectLabelShowsTheShortestValueAndTheTypesSuffix(CardType type, float value, string label)
    {
        var card = new CardDesc { Id = "X1", Name = "X", NameZh = "X", Type = type, Rarity = CardRarity.Common, Value = value, Sprite = "IconGold", Description = "{0}", DescriptionZh = "{0}" };
        // 12.5 keeps its fraction while 10 shows none. Attack and HP add a percent sign and a
        // word, speed a bare percent sign, gold and soldiers nothing.
        Assert.Equal(label, card.EffectLabel);
    }
}
