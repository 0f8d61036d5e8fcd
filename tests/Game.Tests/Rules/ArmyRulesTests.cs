/*
 * Pins the rules of ArmyColors and ArmyRules by calling them with plain values, with no client or
 * scene. Colours are checked by samples and by going through all 21 ids; speed, purchases and
 * captures are checked by tables. The purchase and capture tests pass the same limits separately,
 * so a changed limit must be carried into both.
 */
using Hexlords.Engine.UI;

namespace Hexlords.Game.Tests;

public class ArmyRulesTests
{
    /// <summary>
    /// Id 21 has the colour of id 0, because the palette starts again after 21 entries.
    /// </summary>
    [Theory]
    [InlineData(0, 201, 78, 78)]
    [InlineData(1, 78, 201, 113)]
    [InlineData(21, 201, 78, 78)]
    public void ColoursOfIds(int id, int r, int g, int b)
    {
        Assert.Equal(Rgba.FromBytes((byte)r, (byte)g, (byte)b), ArmyColors.GetColor(id));
    }

    [Fact]
    public void TwentyOneDistinctHuesAndNegativeIdsWrap()
    {
        var seen = new HashSet<Rgba>();
        for (int id = 0; id < 21; id++)
        {
            seen.Add(ArmyColors.GetColor(id));
        }
        Assert.Equal(21, seen.Count);
        // Negative and very large ids must land inside the palette too.
        Assert.Contains(ArmyColors.GetColor(-1), seen);
        Assert.Equal(1f, ArmyColors.GetColor(int.MaxValue).A);
    }

    [Fact]
    public void EveryArmyColourReadsOnADarkPanelAndKeepsItsHue()
    {
        for (int id = 0; id < 21; id++)
        {
            Rgba army = ArmyColors.GetColor(id);
            Rgba text = ArmyColors.OnDark(army);
            Assert.True(ArmyColors.Luma(text) >= ArmyColors.MIN_TEXT_LUMA - 0.001f, $"id {id}: {text} is too dark");
            // The strongest channel stays the strongest: a purple lord's name is still purple.
            Assert.Equal(Strongest(army), Strongest(text));
        }
        Assert.Equal(Rgba.White, ArmyColors.OnDark(Rgba.White));
    }

    /// <summary>
    /// Gives 0, 1 or 2 for red, green or blue. A tie goes to the earlier channel.
    /// </summary>
    private static int Strongest(Rgba c) => c.R >= c.G && c.R >= c.B ? 0 : c.G >= c.B ? 1 : 2;

    /// <summary>
    /// The rows fit 150 / (150 + weight per group): 300 over 2 groups is 150 each, so 150 / 300 =
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 1f)]
    [InlineData(150f, 1, 0.5f)]
    [InlineData(300f, 2, 0.5f)]
    [InlineData(450f, 1, 0.25f)]
    [InlineData(10f, 0, 150f / 160f)]   // a lord always has at least one group
    public void WeightSlowsALordAndSplittingSharesIt(float weight, int groups, float expected)
    {
        Assert.Equal(expected, ArmyRules.SpeedFactor(weight, groups, 150f), 5);
    }

    public static TheoryData<int, int, bool, int, int, int, PurchaseRefusal, string?> Purchases => new()
    {
        // count of type, roster, in a fight, gold, food, max food → refusal and its text
        { 0, 5, false, 500, 10, 30, PurchaseRefusal.None, null },
        { 60, 5, false, 500, 10, 30, PurchaseRefusal.TypeLimit, "此兵种已经达到上限，请购买其他兵种!" },
        { 0, 200, false, 500, 10, 30, PurchaseRefusal.ArmyFull, "士兵准备就绪，开始战斗!" },
        { 0, 5, true, 0, 10, 30, PurchaseRefusal.InAFight, null },
        { 0, 5, false, 29, 10, 30, PurchaseRefusal.NotEnoughGold, "金币不足" },
        { 0, 5, false, 500, 19, 20, PurchaseRefusal.FoodLimitBuildMore, "人口达到极限, 建造更多的房子" },
        { 0, 5, false, 500, 29, 40, PurchaseRefusal.FoodLimit, "人口达到极限" },
        { 0, 5, false, 500, 28, 30, PurchaseRefusal.None, null },
    };

    /// <summary>
    /// The first failing check decides: the row with a fight and no gold reports the fight. For
    /// food, 19 + 2 passes the current 20 but not the ceiling of 30, so building helps; 29 + 2
    /// passes the ceiling itself. Exactly 28 + 2 = 30 is allowed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Purchases))]
    public void PurchaseChecksRunInOrderWithTheirTexts(
        int countOfType, int roster, bool inAFight, int gold, int food, int maxFood, PurchaseRefusal refusal, string? text)
    {
        // A soldier of price 30 and food 2; the type allows 60, an army 200, the food ceiling is 30.
        PurchaseRefusal actual = ArmyRules.CheckPurchase(countOfType, 60, roster, 200, inAFight, gold, 30, food, 2, maxFood, 30);
        Assert.Equal(refusal, actual);
        Assert.Equal(text, ArmyRules.PurchaseMessage(actual));
    }

    /// <summary>
    /// Uses the same food arithmetic as purchases, but has its own texts and no check of gold or
    /// fights.
    /// </summary>
    [Theory]
    [InlineData(200, 0, 10, 30, "士兵准备就绪，开始战斗!")]
    [InlineData(5, 60, 10, 30, "此兵种已经达到上限，请购买其他兵种")]
    [InlineData(5, 0, 19, 20, "达到人口极限, 建造更多房子")]
    [InlineData(5, 0, 29, 40, "达到人口极限")]
    [InlineData(5, 0, 10, 30, null)]
    public void FailedCapturesTellWhy(int roster, int countOfType, int food, int maxFood, string? text)
    {
        Assert.Equal(text, ArmyRules.CaptureFailedMessage(roster, 200, countOfType, 60, food, 2, maxFood, 30));
    }
}
