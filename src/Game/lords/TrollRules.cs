using System.Numerics;

namespace Hexlords.Game;

/// <summary>
/// Where a troll walks this frame: it guards its home point, chases the first enemy lord in sight, and once
/// lured farther than about 17.3 units from home walks back, ignoring every lord until it stands within a unit
/// of home again. A pure rule of plain values, the same on whichever client runs the troll.
/// </summary>
public static class TrollRules
{
    /// <summary>Squared distance from home beyond which the troll gives up the chase (about 17.3 units).</summary>
    public const float GO_BACK_DISTANCE_SQ = 300f;

    /// <summary>Distance from home at which a troll walking back counts as home.</summary>
    public const float HOME_DISTANCE = 1f;

    /// <summary>
    /// The walking direction (unit length or zero) and whether the troll is still walking home.
    /// <paramref name="target"/> is the frame of the first enemy lord in sight, if any; <paramref name="previous"/>
    /// is kept while the troll is neither walking nor fighting.
    /// </summary>
    public static (Vector3 Direction, bool GoingBack) Step(Vector3 home, Vector3 position, Vector3? target,
        SoldierState state, bool goingBack, Vector3 previous)
    {
        Vector3 v = home - position;
        if (v.LengthSquared() > GO_BACK_DISTANCE_SQ)
        {
            goingBack = true;
        }
        else if (!goingBack && target is { } chased && state != SoldierState.Attacking)
        {
            Vector3 toTarget = chased - position;
            return (toTarget.LengthSquared() > 0f ? Vector3.Normalize(toTarget) : Vector3.Zero, false);
        }
        switch (state)
        {
            case SoldierState.Moving:
                if (v.Length() > HOME_DISTANCE)
                {
                    return (Vector3.Normalize(v), goingBack);
                }
                return (Vector3.Zero, false);
            case SoldierState.Attacking:
                return (Vector3.Zero, goingBack);
            default:
                return (previous, goingBack);
        }
    }
}
