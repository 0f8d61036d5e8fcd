/*
 * Checks the level arithmetic of BuildingRules on the fixture tower without starting a match.
 * Level 0 is the building as placed.
 */
using Hexlords.Game;

namespace Hexlords.Game.Tests.Buildings;

public sealed class BuildingRulesTests
{
    /// <summary>
    /// The payout adds the upgrades already bought to the price: 300, then 400, then 600. The last
    /// price, 50, is for repair and is not counted.
    /// </summary>
    [Theory]
    [InlineData(0, true, 100, 300)]
    [InlineData(1, true, 200, 400)]
    [InlineData(2, false, 50, 600)]
    public void LevelsPricesAndPayoutFollowTheUpgradeList(int level, bool canUpgrade, int upgradePrice, int onDestroy)
    {
        BuildingStats stats = BuildingFixtures.Tower();
        Assert.Equal(canUpgrade, BuildingRules.CanUpgrade(stats, level));
        Assert.Equal(upgradePrice, BuildingRules.GetUpgradePrice(stats, level));
        Assert.Equal(onDestroy, BuildingRules.GetPriceOnDestroy(stats, level));
    }

    /// <summary>
    /// Hit points and damage grow by a share of the base per level. Gold grows by 3 times the level
    /// reached: 2, then 2 + 3 = 5, then 5 + 6 = 11.
    /// </summary>
    [Theory]
    [InlineData(0, 1000f, 10f, 2)]
    [InlineData(1, 1500f, 12.5f, 5)]
    [InlineData(2, 2000f, 15f, 11)]
    public void ValuesAtALevelGrowFromTheBase(int level, float maxHp, float damage, int goldPerSec)
    {
        BuildingStats stats = BuildingFixtures.Tower(goldUpgrade: 3);
        Assert.Equal(maxHp, BuildingRules.MaxHPAt(stats.MaxHP, stats, level), 3);
        Assert.Equal(damage, BuildingRules.DamageAt(stats.Damage, stats, level), 3);
        Assert.Equal(goldPerSec, BuildingRules.GoldPerSecAt(stats, level));
    }

    /// <summary>
    /// The first gain that is not zero is named, multiplied by the next level: 12.5 x 2 gives
    /// "+25%". Food is shown as a new total, 10 + 5 x 2 = 20.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 0, 5, 1, "+25%")]
    [InlineData(0f, 3, 5, 0, "+3")]
    [InlineData(0f, 0, 5, 1, "20")]
    [InlineData(0f, 0, 0, 1, "")]
    public void UpgradeOfferNamesDamageThenGoldThenFood(float damageUpgrade, int goldUpgrade, int foodUpgrade, int level, string text)
    {
        BuildingStats stats = BuildingFixtures.Tower(damageUpgrade, goldUpgrade, foodUpgrade);
        Assert.Equal(text, BuildingRules.GetUpgradeInfoText(stats, level, stats.Food));
    }
}
