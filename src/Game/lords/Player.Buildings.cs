namespace Hexlords.Game;

// What a lord brings to its buildings: the gold bonus of mine cards and its share of a destroyed building.
public partial class Player
{
    private float? mGoldOnKillBuildingFactor;

    /// <summary>Extra gold per mine payment from equipped mine cards.</summary>
    public int MineBoost { get; set; }

    /// <summary>Share of a building's worth paid to its destroyer or seller; cards may raise it.</summary>
    public float GoldOnKillBuildingFactor
    {
        get => mGoldOnKillBuildingFactor ?? mSettings.GoldOnKillBuildingFactor;
        set => mGoldOnKillBuildingFactor = value;
    }
}
