namespace Hexlords.Game;

/// <summary>Physics layers of the match.</summary>
public static class GameLayers
{
    public const string SOLDIERS = "Soldiers";
    public const string BUILDINGS = "Buildings";
    public const string COINS = "Coins";
    public const string PROPS = "Props";
}
