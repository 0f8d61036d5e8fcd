namespace Hexlords.Game;

// What a lord brings to its buildings: the gold bonus of mine cards and its share of a destroyed building.
public partial class Player
{
    private float? mGoldOnKillBuildingFactor;

    /// <summary>Extra gold per mine payment from equipped mine cards.</summary>
    public int MineBoost { get; set; }

    /// <summary>A lord entering again after its death gets back the buildings that still stand.</summary>
    private void TakeOverStandingBuildings()
    {
        List<Building> buildings = mGame.Buildings;
        for (int i = 0; i < buildings.Count; i++)
        {
            Building building = buildings[i];
            if (building.IsLive && building.OwnerId == OwnerId && building.Owner != this)
            {
                building.SetOwner(this);
            }
        }
    }

    /// <summary>Share of a building's worth paid to its destroyer or seller; cards may raise it.</summary>
    public float GoldOnKillBuildingFactor
    {
        get => mGoldOnKillBuildingFactor ?? mSettings.GoldOnKillBuildingFactor;
        set => mGoldOnKillBuildingFactor = value;
    }
}
