namespace Hexlords.Game;

/// <summary>The kinds of unit. The value indexes per-type tables and travels in match messages.</summary>
public enum SoldierType
{
    Lord = 0,
    Ballista = 1,
    Giant = 2,
    Dragon = 3,
    Archer = 4,
    Mage = 5,
    Barbarian = 6,
    Knight = 7,
    Soldier = 8,
    Sapper = 9,
}
