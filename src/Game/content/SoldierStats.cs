/*
 * Describes one soldier type as loaded from JSON, checks that its values fit together, and
 * computes the body scale during an attack wind-up. Type decides which projectile values are
 * legal, so changing it can make an otherwise unchanged record invalid. EvaluateAttackAnimation
 * relies on the key shape and time order that Validate enforces and does not check them again.
 */
using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// Read-only values of one soldier type, from content/soldiers.json; the soldier component holds its run-time
/// state beside them. Each field is explained in docs/CONTENT.md.
/// </summary>
public sealed class SoldierStats : IValidatable
{
    /// <summary>
    /// SoldierTable also uses this as the array index of the record and reports a type that appears
    /// twice.
    /// </summary>
    public required SoldierType Type { get; init; }
    public required int Price { get; init; }
    public required int Food { get; init; }
    public required float Weight { get; init; }
    public required float Width { get; init; }
    public required float Range { get; init; }
    public required float AttackSpeed { get; init; }
    public required float AttackDistance { get; init; }
    public required float FleeDistance { get; init; }
    public required float FleeCooldown { get; init; }
    public required float ChargeTime { get; init; }
    public required float ReloadTime { get; init; }
    public required float Damage { get; init; }
    public required bool AttackBuildings { get; init; }
    public required float BuildingDamage { get; init; }
    public required float HP { get; init; }
    /// <summary>
    /// Zero passes the check in this class, but SoldierTable demands exactly 1 for the Lord.
    /// </summary>
    public required int MaxSoldiers { get; init; }
    public required float ProjectileSpeed { get; init; }

    /// <summary>What a ranged type fires, or a sapper's blast (an energy ball); None for the others.</summary>
    public ProjectileKind Projectile { get; init; }

    /// <summary>Radius of the burst of its energy balls (mage, sapper).</summary>
    public float BlastRadius { get; init; }

    /// <summary>Giant: body scale over the wind-up, as (time 0…1, scale) points in time order.</summary>
    public float[][]? AttackAnimation { get; init; }

    /// <summary>
    /// False when the file omits it; NeutralSettings requires true for its troll.
    /// </summary>
    public bool Neutral { get; init; }

    /// <summary>Scale factor of the wind-up animation at t in 0…1 (1 without an animation).</summary>
    public float EvaluateAttackAnimation(float t)
    {
        float[][]? keys = AttackAnimation;
        if (keys == null || keys.Length == 0)
        {
            return 1f;
        }
        // Up to the first key the scale is held at that key's value, so the keys need not start at
        // time 0.
        if (t <= keys[0][0])
        {
            return keys[0][1];
        }
        // Finds the first key at or after t and blends linearly from the key before it. With keys
        // (0, 1), (0.5, 1.4), (1, 1) and t = 0.25, i is 1, span 0.5 and f 0.5, giving 1 + 0.4 *
        // 0.5 = 1.2.
        for (int i = 1; i < keys.Length; i++)
        {
            // Two keys may share a time, which makes a jump: exactly at that time the earlier
            // key's scale applies, just after it the blend starts from the later one.
            if (t <= keys[i][0])
            {
                float span = keys[i][0] - keys[i - 1][0];
                float f = span > 0f ? (t - keys[i - 1][0]) / span : 1f;
                return keys[i - 1][1] + (keys[i][1] - keys[i - 1][1]) * f;
            }
        }
        // Past the last key its scale is held.
        return keys[^1][1];
    }

    void IValidatable.Validate(ContentErrors errors)
    {
        errors.NotNegative(nameof(Price), Price);
        errors.NotNegative(nameof(Food), Food);
        errors.NotNegative(nameof(Weight), Weight);
        errors.Positive(nameof(Width), Width);
        errors.NotNegative(nameof(Range), Range);
        errors.NotNegative(nameof(AttackSpeed), AttackSpeed);
        errors.NotNegative(nameof(AttackDistance), AttackDistance);
        errors.NotNegative(nameof(FleeDistance), FleeDistance);
        errors.NotNegative(nameof(FleeCooldown), FleeCooldown);
        errors.Positive(nameof(ChargeTime), ChargeTime);
        errors.NotNegative(nameof(ReloadTime), ReloadTime);
        errors.NotNegative(nameof(Damage), Damage);
        errors.NotNegative(nameof(BuildingDamage), BuildingDamage);
        errors.Positive(nameof(HP), HP);
        errors.NotNegative(nameof(MaxSoldiers), MaxSoldiers);
        errors.NotNegative(nameof(ProjectileSpeed), ProjectileSpeed);
        // The sapper counts as firing because its blast is described by the same projectile
        // fields.
        bool fires = Type is SoldierType.Ballista or SoldierType.Archer or SoldierType.Mage or SoldierType.Sapper;
        // Together with the next check this ties the two facts both ways: a firing type must name
        // a projectile, and the others must leave it at None.
        errors.Check(nameof(Projectile), !fires || Projectile != ProjectileKind.None, "must name what this type fires");
        errors.Check(nameof(Projectile), fires || Projectile == ProjectileKind.None, "only ranged types and sappers fire");
        errors.Check(nameof(Projectile), Type != SoldierType.Sapper || Projectile == ProjectileKind.EnergyBall,
            "a sapper's blast is an energy ball");
        // Zero passed the general check above, since types that do not fire may have no speed; a
        // firing type needs more.
        errors.Check(nameof(ProjectileSpeed), !fires || ProjectileSpeed > 0f, "must be above 0 for a type that fires");
        errors.Check(nameof(BlastRadius), Projectile != ProjectileKind.EnergyBall || BlastRadius > 0f,
            "must be above 0 for energy balls");
        if (AttackAnimation != null)
        {
            // Starts below every number so that the first key's time is accepted whatever it is.
            float last = float.NegativeInfinity;
            foreach (float[] key in AttackAnimation)
            {
                bool pair = key is { Length: 2 };
                errors.Check(nameof(AttackAnimation), pair, "entries must be [time, scale] pairs");
                if (pair)
                {
                    // Equal times are allowed. A malformed entry is skipped without changing last,
                    // so the next good key is compared with the last good one: times 0, 0.6, 0.4
                    // fail at 0.4.
                    errors.Check(nameof(AttackAnimation), key[0] >= last, "times must not go back");
                    last = key[0];
                }
            }
        }
    }
}
