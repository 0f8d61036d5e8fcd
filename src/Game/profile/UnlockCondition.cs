namespace Hexlords.Game;

/// <summary>How a shop item is obtained: always owned, bought for gems, or given for a social action.</summary>
public enum UnlockCondition
{
    Free = 0,
    Buy = 1,
    Like = 2,
    Share = 3,
    Follow = 4,
    Join = 5,
    Subscribe = 6,
    ShareOnFb = 7,
}
