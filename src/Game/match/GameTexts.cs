namespace Hexlords.Game;

/// <summary>Texts the player reads in the alert line, exactly as the game shows them.</summary>
public static class GameTexts
{
    public const string TYPE_LIMIT = "此兵种已经达到上限，请购买其他兵种!";
    public const string ARMY_FULL = "士兵准备就绪，开始战斗!";
    public const string NOT_ENOUGH_GOLD = "金币不足";
    public const string FOOD_LIMIT_BUILD_MORE = "人口达到极限, 建造更多的房子";
    public const string FOOD_LIMIT = "人口达到极限";

    // A capture that fails on contact words the limits slightly differently.
    public const string CAPTURE_TYPE_LIMIT = "此兵种已经达到上限，请购买其他兵种";
    public const string CAPTURE_FOOD_LIMIT_BUILD_MORE = "达到人口极限, 建造更多房子";
    public const string CAPTURE_FOOD_LIMIT = "达到人口极限";

    public const string PLAYER_ALREADY_ADDED = "player already added";
}
