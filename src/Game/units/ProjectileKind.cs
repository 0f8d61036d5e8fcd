namespace Hexlords.Game;

/// <summary>What a soldier fires: a homing arrow or ballista bolt, or an energy ball that bursts over an area.</summary>
public enum ProjectileKind
{
    None = 0,
    Arrow = 1,
    Bolt = 2,
    EnergyBall = 3,
}
