/*
 * Builds tower stats in code, so that rule tests work with round numbers and do not depend on the
 * shipped building file.
 */
using Hexlords.Game;

namespace Hexlords.Game.Tests.Buildings;

/// <summary>
/// GoldPerSec is 2 only when goldUpgrade is above zero, so the default tower earns nothing. Each
/// call returns a new object with new arrays, so changes do not leak between tests.
/// </summary>
internal static class BuildingFixtures
{
    /// <summary>A small tower with three levels (two upgrades and the repair price).</summary>
    public static BuildingStats Tower(float damageUpgrade = 25f, int goldUpgrade = 0, int foodUpgrade = 5) => new()
    {
        Name = "TestTower",
        Type = BuildingType.Castle,
        Price = 300,
        Food = 10,
        MaxHP = 1000,
        Width = 3,
        GoldPerSec = goldUpgrade > 0 ? 2 : 0,
        GoldPerSecPeriod = 5,
        DetectionDistance = 20,
        Range = 15,
        Damage = 10,
        AttackSpeed = 1,
        ArrowSpeed = 30,
        Projectile = BuildingProjectile.Arrow,
        Archers = new[] { new[] { 0f, 1f } },
        FoodUpgrade = foodUpgrade,
        DamageUpgrade = damageUpgrade,
        GoldUpgrade = goldUpgrade,
        HPUpgrade = 50,
        PricesUpgrade = new[] { 100, 200, 50 },
        UpgradeSpriteName = new[] { "Castle_0", "Castle_1", "Castle_2" },
        UpgradeInfoImage = "Arrow",
        SpriteSize = 7,
    };
}
