using System.Globalization;

namespace Hexlords.Game;

/// <summary>
/// The numeric rules of a building that every client must apply alike: levels, prices, the payout on
/// destruction, the values at a level and the text of the upgrade offer.
/// </summary>
public static class BuildingRules
{
    public static bool CanUpgrade(BuildingStats stats, int level) => level < stats.PricesUpgrade.Length - 1;

    /// <summary>The price of the next level; at the top level, the price of a repair.</summary>
    public static int GetUpgradePrice(BuildingStats stats, int level) =>
        stats.PricesUpgrade[Math.Clamp(level, 0, stats.PricesUpgrade.Length - 1)];

    /// <summary>Everything paid into the building: its price and every upgrade up to its level.</summary>
    public static int GetPriceOnDestroy(BuildingStats stats, int level)
    {
        int total = stats.Price;
        int last = Math.Min(level, stats.PricesUpgrade.Length);
        for (int i = 0; i < last; i++)
        {
            total += stats.PricesUpgrade[i];
        }
        return total;
    }

    public static float MaxHPAt(float baseHP, BuildingStats stats, int level) =>
        baseHP * (1f + level * stats.HPUpgrade / 100f);

    public static float DamageAt(float baseDamage, BuildingStats stats, int level) =>
        baseDamage * (1f + level * stats.DamageUpgrade / 100f);

    /// <summary>Each upgrade to level L adds L steps, so level L produces the base plus L(L+1)/2 steps.</summary>
    public static int GoldPerSecAt(BuildingStats stats, int level) =>
        stats.GoldPerSec + stats.GoldUpgrade * level * (level + 1) / 2;

    /// <summary>Gold of one payment: the rate over the period plus the owner's card bonus.</summary>
    public static int Payment(int goldPerSec, int period, int bonus) => goldPerSec * period + bonus;

    /// <summary>What the next level brings, for the upgrade offer: damage, gold or food, in that order.</summary>
    public static string GetUpgradeInfoText(BuildingStats stats, int level, int baseFood)
    {
        int next = level + 1;
        if (stats.DamageUpgrade > 0f)
        {
            return "+" + (stats.DamageUpgrade * next).ToString("G", CultureInfo.InvariantCulture) + "%";
        }
        if (stats.GoldUpgrade > 0)
        {
            return "+" + ((int)MathF.Round(stats.GoldUpgrade * next)).ToString(CultureInfo.InvariantCulture);
        }
        if (stats.FoodUpgrade > 0)
        {
            return (baseFood + (int)MathF.Round(stats.FoodUpgrade * next)).ToString(CultureInfo.InvariantCulture);
        }
        return "";
    }
}
