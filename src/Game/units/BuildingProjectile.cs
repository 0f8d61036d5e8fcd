namespace Hexlords.Game;

/// <summary>What a building's shooters hold and fire.</summary>
public enum BuildingProjectile
{
    None = 0,
    Arrow = 1,
    EnergyBall = 2,
}
