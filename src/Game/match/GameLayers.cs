using Hexlords.Engine.Physics;

namespace Hexlords.Game;

/// <summary>Physics layers of the match.</summary>
public static class GameLayers
{
    public const string SOLDIERS = "Soldiers";
    public const string BUILDINGS = "Buildings";
    public const string COINS = "Coins";
    public const string PROPS = "Props";

    /// <summary>
    /// Names every layer of the match. A layer otherwise exists only once its first collider wakes, and a mask
    /// taken before that (the match's, at its creation) would select nothing.
    /// </summary>
    public static void Register(PhysicsLayers layers)
    {
        layers.Add(SOLDIERS);
        layers.Add(BUILDINGS);
        layers.Add(COINS);
        int props = layers.Add(PROPS);
        // Scenery footprints are only there for the building spot test: nothing walks into them or touches them.
        for (int other = 0; other < PhysicsLayers.MAX_LAYERS; other++)
        {
            layers.SetCollides(props, other, false);
        }
    }
}
