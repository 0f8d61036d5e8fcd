namespace Hexlords.Game;

/// <summary>What a tutorial step sets up when it starts and what completes it (besides its gold goal).</summary>
public enum TutorialAction
{
    None = 0,
    DisableAllUnitsButtons = 1,
    EnableSoldierButton = 2,
    EnableKnightButton = 3,
    EnableArcherButton = 4,
    EnableAllUnitsButtons = 5,
    EnableUnitsSwitchButton = 6,
    EnableBuildingsSwitchButton = 7,
    EnableFarmButton = 8,
    KillTheEnemyLord = 9,
    StopMoving = 10,
    DestroyCastle = 11,
}
