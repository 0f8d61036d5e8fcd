using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// Where the game's component classes run in the frame, given to <see cref="UpdateOrderAttribute"/>; lower
/// values update first, and classes without the attribute run at <see cref="UpdateOrderAttribute.DEFAULT"/>.
/// </summary>
public static class GameUpdateOrders
{
    /// <summary>The match object: clamped frame time, master upkeep, taps.</summary>
    public const int MATCH = 0;
    public const int LORDS = 100;
    public const int SOLDIERS = 200;
    public const int BUILDINGS = 300;
    public const int PROJECTILES = 400;

    /// <summary>Computer-driven lord controllers.</summary>
    public const int AI = 500;

    /// <summary>The fortress manager and the neutral lords.</summary>
    public const int NEUTRAL = 600;
    public const int ACHIEVEMENTS = 700;

    /// <summary>After everything else: the camera follows the lord where it ended the frame.</summary>
    public const int LATE = 2000;
}
