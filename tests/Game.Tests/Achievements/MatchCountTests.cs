namespace Hexlords.Game.Tests;

public sealed class MatchCountTests
{
    [Fact]
    public void OnlyAPurchaseThatReachesThePopulationCapCountsAFullLarder()
    {
        using var s = new SkirmishRig(1);
        var units = new List<string>();
        s.Rig.Run(0, g =>
        {
            g.AchievementCounted += (unit, _) => units.Add(unit);
            Player me = s.Me(0);
            int knightFood = g.Content[SoldierType.Knight].Food;
            me.MaxFood = g.Settings.MaxPop;

            // Refused for gold one knight short of the cap: nothing counts.
            me.Purse.Reset(0);
            me.Food = g.Settings.MaxPop - knightFood;
            me.BuySoldier((int)SoldierType.Knight, true);
            Assert.DoesNotContain("MaxPopReached", units);

            // Bought: the cap is reached exactly.
            me.Purse.Reset(5000);
            me.BuySoldier((int)SoldierType.Knight, true);
            Assert.Equal(g.Settings.MaxPop, me.Food);
            Assert.Single(units, "MaxPopReached");

            // At the cap a further purchase is refused and counts nothing more.
            me.BuySoldier((int)SoldierType.Knight, true);
            Assert.Single(units, "MaxPopReached");
        });
    }
}
