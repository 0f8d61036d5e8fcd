namespace Hexlords.Game;

/// <summary>The kinds of building. The value indexes a lord's per-type building counts and travels in messages.</summary>
public enum BuildingType
{
    Village = 0,
    Castle = 1,
    MageTower = 2,
    GoldMine = 3,
    Fortress = 4,
}
