namespace Hexlords.Game;

/// <summary>The player-facing texts of building placement, exactly as the game shows them.</summary>
public static class BuildingTexts
{
    public const string BUILDING_LIMIT = "建筑数量到达上限";
    public const string TYPE_LIMIT = "此类建筑数量达到上限，是时候升级了!";
    public const string ONLY_ON_MINE = "你只能在矿山上建造它";
    public const string CANNOT_BUILD_HERE = "不能在这建造";
    public const string ALLY_BUILDING = "you can't attack building of allies";
}
