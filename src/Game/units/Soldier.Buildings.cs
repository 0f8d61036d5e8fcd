using System.Numerics;
using Hexlords.Engine;

namespace Hexlords.Game;

// A soldier sent against a building by its lord's capture order: it walks into reach and strikes with its own
// attack (swing, spin, breath, shot or blast) until the building falls or the order ends. Its blows reach the
// building through its lord's building-hit batch.
public sealed partial class Soldier
{
    private Building? mTargetBuilding;
    private readonly int[] mBuildingHitIds = new int[1];

    public Building? TargetBuilding => mTargetBuilding;

    /// <summary>Only types that attack buildings follow a capture order; soldier targets are cleared.</summary>
    public void StartCapture(Building building)
    {
        if (!Stats.AttackBuildings)
        {
            return;
        }
        CurrentState = SoldierState.Attacking;
        mTarget = null;
        mTargetPlayer = null;
        mTargetBuilding = building;
    }

    private bool HasLiveTargetBuilding => mTargetBuilding != null && mTargetBuilding.IsLive && !mTargetBuilding.IsDestroyed;
}
