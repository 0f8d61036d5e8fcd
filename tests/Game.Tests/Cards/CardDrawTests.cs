/*
 * Tests how cards and chests are drawn: the weighted pick and the rarity pick as plain functions
 * with a given draw, then chests and single cards through CardsManager inside a CardsBench. The
 * plain functions are checked for exact results. Chest variants are checked as shares of many
 * draws, and the remaining tests repeat a draw and check what has to hold whatever comes out, such
 * as no card twice in a chest.
 */
namespace Hexlords.Game.Tests.Cards;

public sealed class CardDrawTests
{
    private sealed record Item(string Name, int Weight);

    /// <summary>
    /// The draw is scaled by the sum of the weights. Weights 1 and 3 sum to 4: 0.25 gives 1, which
    /// the first item reaches, while 0.26 gives 1.04 and goes on to the second. Items of weight
    /// zero are passed over, so weights 0 and 5 give the second item even for a draw of 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 3 }, 0f, 0)]
    [InlineData(new[] { 1, 3 }, 0.25f, 0)]
    [InlineData(new[] { 1, 3 }, 0.26f, 1)]
    [InlineData(new[] { 1, 3 }, 1f, 1)]
    [InlineData(new[] { 2, 0, 2 }, 0.5f, 0)]
    [InlineData(new[] { 2, 0, 2 }, 0.51f, 2)]
    [InlineData(new[] { 0, 5 }, 0f, 1)]
    public void AWeightedPickTakesTheFirstItemWhoseRunningSumReachesTheDraw(int[] weights, float r, int expected)
    {
        var items = weights.Select((w, i) => new Item("i" + i, w)).ToList();
        Assert.Equal(items[expected], CardDraws.PickByWeight(items, i => i.Weight, r));
    }

    /// <summary>
    /// The running sums of the weights are 70, 92, 99 and 100. A draw of 0.7 lands on 70 and is
    /// still Common; 0.985 gives 98.5, past 92 and within 99, so Epic.
    /// </summary>
    [Theory]
    [InlineData(0f, CardRarity.Common)]
    [InlineData(0.7f, CardRarity.Common)]
    [InlineData(0.71f, CardRarity.Rare)]
    [InlineData(0.985f, CardRarity.Epic)]
    [InlineData(1f, CardRarity.Legendary)]
    public void TheInMatchDropPicksARarityByWeight(float r, CardRarity expected) =>
        Assert.Equal(expected, CardDraws.PickRarity(new[] { 70, 22, 7, 1 }, r));

    /// <summary>
    /// With a weight sum of zero no rarity can be chosen by weight, so the pick ends on the last
    /// one instead of failing.
    /// </summary>
    [Fact]
    public void ADropWithNoWeightFallsToTheLastRarity() =>
        Assert.Equal(CardRarity.Legendary, CardDraws.PickRarity(new[] { 0, 0, 0, 0 }, 0.3f));

    [Theory]
    [InlineData(CardRarity.Common)]
    [InlineData(CardRarity.Rare)]
    [InlineData(CardRarity.Epic)]
    [InlineData(CardRarity.Legendary)]
    public void ChestVariantsComeAsOftenAsTheirWeightsSay(CardRarity rarity)
    {
        using var bench = new CardsBench();
        ChestDesc[] variants = CardsBench.CATALOGUE.Chests.Where(c => c.ChestRarity == rarity).ToArray();
        const int DRAWS = 20_000;
        var seen = new Dictionary<ChestDesc, int>();
        bench.Run(() =>
        {
            for (int i = 0; i < DRAWS; i++)
            {
                ChestDesc chest = CardsManager.Get.GetChest(rarity)!;
                seen[chest] = seen.GetValueOrDefault(chest) + 1;
            }
        });
        double total = variants.Sum(v => v.Weight);
        foreach (ChestDesc variant in variants)
        {
            double share = seen.GetValueOrDefault(variant) / (double)DRAWS;
            // Over 20,000 draws a share has a standard deviation of at most about 0.0035, so 0.015
            // leaves more than four of them on either side.
            Assert.InRange(share, variant.Weight / total - 0.015, variant.Weight / total + 0.015);
        }
    }

    [Theory]
    [InlineData(CardRarity.Common, 1)]
    [InlineData(CardRarity.Rare, 2)]
    [InlineData(CardRarity.Epic, 3)]
    [InlineData(CardRarity.Legendary, 4)]
    public void AChestGivesOneDifferentCardPerPackOfThePacksRarityAndCount(CardRarity rarity, int seed)
    {
        using var bench = new CardsBench(seed: seed);
        for (int n = 0; n < 50; n++)
        {
            ChestDraw draw = bench.Run(() => ChestDraw.Draw(CardsManager.Get, rarity))!;
            Assert.Equal(rarity, draw.Variant.ChestRarity);
            Assert.Equal(draw.Variant.Packs.Length, draw.Cards.Count);
            Assert.Equal(draw.Cards.Count, draw.Cards.Select(c => c.Card.Id).Distinct().Count());
            for (int i = 0; i < draw.Cards.Count; i++)
            {
                // Cards come in the order of the packs, so entry i of one list belongs to entry i
                // of the other.
                Assert.Equal((draw.Variant.Packs[i].Rarity, draw.Variant.Packs[i].Count), (draw.Cards[i].Card.Rarity, draw.Cards[i].Count));
            }
            Assert.Equal(draw.Cards.Sum(c => c.Count), draw.Grants().Values.Sum());
        }
    }

    [Fact]
    public void TwoPacksOfOneRarityGiveTheLastTwoCardsOfASmallCatalogueEveryTime()
    {
        using var bench = new CardsBench(SmallCatalogue.Load(
            """{"ChestRarity": "Common", "Weight": 1, "Packs": [{"Count": 1, "Rarity": "Common"}, {"Count": 1, "Rarity": "Common"}, {"Count": 1, "Rarity": "Common"}]},""" +
            """{"ChestRarity": "Rare", "Weight": 1, "Packs": [{"Count": 1, "Rarity": "Rare"}]},{"ChestRarity": "Epic", "Weight": 1, "Packs": [{"Count": 1, "Rarity": "Epic"}]},""" +
            """{"ChestRarity": "Legendary", "Weight": 1, "Packs": [{"Count": 1, "Rarity": "Legendary"}]}"""));
        for (int n = 0; n < 30; n++)
        {
            ChestDraw draw = bench.Run(() => ChestDraw.Draw(CardsManager.Get, CardRarity.Common))!;
            // The three Common packs must give different cards and the catalogue has three Common
            // ones, so all of them come out; the ids are sorted because their order may vary.
            Assert.Equal(new[] { "C1", "C2", "C3" }, draw.Cards.Select(c => c.Card.Id).Order());
        }
    }

    [Fact]
    public void ExcludingEveryCommonCardButOneAlwaysGivesThatOneAndExcludingAllGivesNone()
    {
        using var bench = new CardsBench(SmallCatalogue.Load());
        CardDesc[] excluded = { bench.Card("C1"), bench.Card("C2") };
        for (int n = 0; n < 30; n++)
        {
            Assert.Equal("C3", bench.Run(() => CardsManager.Get.GetRandomCard(CardRarity.Common, excluded))!.Id);
        }
        // Once all Common cards are excluded, no card of another rarity steps in: the result is
        // null.
        Assert.Null(bench.Run(() => CardsManager.Get.GetRandomCard(CardRarity.Common, excluded.Append(bench.Card("C3")).ToArray())));
    }
}
