using System.Numerics;
using Hexlords.Engine;

namespace Hexlords.Game;

// A soldier sent against a building by its lord's capture order: it walks into reach and strikes until the
// building falls or the order ends. Its blows reach the building through its lord's building-hit batch.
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

    // Each frame while attacking a building: approach, face it, and start one blow when in reach.
    private void AttackBuilding()
    {
        Building building = mTargetBuilding!;
        if (!HasLiveTargetBuilding)
        {
            mTargetBuilding = null;
            if (!mAttacking)
            {
                CurrentState = SoldierState.Moving;
            }
            return;
        }
        if (mAttacking)
        {
            return;
        }
        Vector3 v = building.Transform.Position - Transform.Position;
        float reach = Stats.Range + building.Width;
        float dt = mGame.FrameDeltaTime;
        if (v.LengthSquared() > reach * reach)
        {
            StepTowards(v, dt);
            TurnTowards(Angles.Of(v.X, v.Y), ROTATION_SPEED * dt);
            return;
        }
        SetFacing(Angles.Of(v.X, v.Y));
        if (Type == SoldierType.Sapper)
        {
            if (Owner != null && Owner.IsMine)
            {
                Suicide();
                Owner.HitBuildings(Stats.BuildingDamage, new[] { building.ViewId });
            }
            return;
        }
        if (Owner != null)
        {
            Owner.LastFight = App.Time.RealTimeSinceStartup;
        }
        mAttacking = true;
        mFire = App.Routines.Start(StrikeBuilding(building), this);
    }

    // One blow: the wind-up, then the hit decided on the owner's client, then the reload of ranged types.
    private IEnumerator<Wait> StrikeBuilding(Building building)
    {
        yield return Wait.Seconds(Stats.ChargeTime);
        if (Owner != null && Owner.IsMine && building.IsLive && !building.IsDestroyed)
        {
            mBuildingHitIds[0] = building.ViewId;
            Owner.HitBuildings(Stats.BuildingDamage, mBuildingHitIds);
        }
        if (Stats.ReloadTime > 0f)
        {
            yield return Wait.Seconds(Stats.ReloadTime);
        }
        mAttacking = false;
        mFire = default;
    }
}
