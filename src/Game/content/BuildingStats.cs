using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// Read-only values of one building template, from content/buildings.json; the building component holds its
/// run-time state (level, hit points, current damage) beside them. Each field is explained in docs/CONTENT.md.
/// </summary>
public sealed class BuildingStats : IValidatable
{
    /// <summary>Template name: what the networked object is created from.</summary>
    public required string Name { get; init; }
    public required BuildingType Type { get; init; }
    public required int Price { get; init; }
    public required int Food { get; init; }
    public required float MaxHP { get; init; }
    public required float Width { get; init; }
    public required int GoldPerSec { get; init; }
    public required int GoldPerSecPeriod { get; init; }
    public required float DetectionDistance { get; init; }
    public required float Range { get; init; }
    public required float Damage { get; init; }
    public required float AttackSpeed { get; init; }
    public required float ArrowSpeed { get; init; }
    public required BuildingProjectile Projectile { get; init; }

    /// <summary>Blast radius of the energy balls it fires (0 for arrows).</summary>
    public float BlastRadius { get; init; }

    /// <summary>Where shots start, as [x, y] offsets from the building's centre.</summary>
    public required float[][] Archers { get; init; }
    public required int FoodUpgrade { get; init; }
    public required float DamageUpgrade { get; init; }
    public required int GoldUpgrade { get; init; }
    public required float HPUpgrade { get; init; }

    /// <summary>Entry i: price from level i to i + 1; the last entry is the repair price at the top level.</summary>
    public required int[] PricesUpgrade { get; init; }

    /// <summary>Sprite per level; as many entries as levels.</summary>
    public required string[] UpgradeSpriteName { get; init; }
    public required string UpgradeInfoImage { get; init; }

    /// <summary>Drawn size of the sprite in world units (square).</summary>
    public required float SpriteSize { get; init; }

    /// <summary>Top level (0-based): one less than the number of upgrade prices.</summary>
    public int TopLevel => PricesUpgrade.Length - 1;

    void IValidatable.Validate(ContentErrors errors)
    {
        errors.Check(nameof(Name), !string.IsNullOrWhiteSpace(Name), "must not be empty");
        errors.NotNegative(nameof(Price), Price);
        errors.Check(nameof(Price), Price <= short.MaxValue, "travels in 16 bits in a refund");
        errors.NotNegative(nameof(Food), Food);
        errors.Positive(nameof(MaxHP), MaxHP);
        errors.Positive(nameof(Width), Width);
        errors.NotNegative(nameof(GoldPerSec), GoldPerSec);
        errors.Check(nameof(GoldPerSecPeriod), GoldPerSec == 0 || GoldPerSecPeriod > 0,
            "must be above 0 for a building that produces gold");
        errors.NotNegative(nameof(GoldPerSecPeriod), GoldPerSecPeriod);
        errors.NotNegative(nameof(DetectionDistance), DetectionDistance);
        errors.NotNegative(nameof(Range), Range);
        errors.NotNegative(nameof(Damage), Damage);
        bool shoots = Damage > 0f;
        errors.Check(nameof(AttackSpeed), !shoots || AttackSpeed > 0f, "must be above 0 for a building that shoots");
        errors.Check(nameof(ArrowSpeed), !shoots || ArrowSpeed > 0f, "must be above 0 for a building that shoots");
        errors.Check(nameof(Projectile), !shoots || Projectile != BuildingProjectile.None,
            "must name what a shooting building fires");
        errors.Check(nameof(BlastRadius), Projectile != BuildingProjectile.EnergyBall || BlastRadius > 0f,
            "must be above 0 for a building that fires energy balls");
        errors.Check(nameof(Archers), Archers != null && (!shoots || Archers.Length > 0),
            "needs at least one shooter for a building that shoots");
        if (Archers != null)
        {
            foreach (float[] point in Archers)
            {
                errors.Check(nameof(Archers), point is { Length: 2 }, "entries must be [x, y] pairs");
            }
        }
        errors.NotNegative(nameof(FoodUpgrade), FoodUpgrade);
        errors.NotNegative(nameof(DamageUpgrade), DamageUpgrade);
        errors.NotNegative(nameof(GoldUpgrade), GoldUpgrade);
        errors.NotNegative(nameof(HPUpgrade), HPUpgrade);
        errors.Check(nameof(PricesUpgrade), PricesUpgrade is { Length: > 0 }, "needs at least the repair price");
        if (PricesUpgrade != null)
        {
            foreach (int price in PricesUpgrade)
            {
                errors.Check(nameof(PricesUpgrade), price >= 0, "prices must not be negative");
            }
            errors.Check(nameof(UpgradeSpriteName), UpgradeSpriteName != null && UpgradeSpriteName.Length == PricesUpgrade.Length,
                "needs one sprite per level (as many as PricesUpgrade)");
        }
        errors.Positive(nameof(SpriteSize), SpriteSize);
    }
}
