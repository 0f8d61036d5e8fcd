using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.Physics;

namespace Hexlords.Game;

public sealed partial class Soldier
{
    public const int AREA_HIT_CAPACITY = 50;
    /// <summary>
    /// Number of random draws UpdateTarget makes when the ring walk yields no usable soldier.
    /// </summary>
    private const int RANDOM_PICKS = 10;

    /// <summary>Enter <see cref="SoldierState.Attacking"/> against a soldier, or only a lord to pick from.</summary>
    public void StartAttack(Player targetPlayer, Soldier? targetSoldier)
    {
        if (Type == SoldierType.Sapper && Transform.Parent != null)
        {
            // A sapper runs on its own, out of its lord's frame.
            Transform.SetParent(null, true);
        }
        // A building target is left as it is; Attack goes back to it once the soldier target is
        // gone.
        CurrentState = SoldierState.Attacking;
        mTargetPlayer = targetPlayer;
        mTarget = targetSoldier;
    }

    /// <summary>Back to the formation; a running attack routine finishes on its own.</summary>
    public void StopAttack()
    {
        CurrentState = SoldierState.Moving;
        // With the targets cleared, a sword, area or breath blow still running ends without
        // damage, unless a new target is set meanwhile. mAttacking stays set until that routine
        // ends.
        mTarget = null;
        mTargetPlayer = null;
        mTargetBuilding = null;
        mLastStatusUpdate = App.Time.RealTimeSinceStartup;
        ReturnToFrame();
    }

    /// <summary>
    /// Undoes the detaching done in StartAttack; a sapper whose lord is gone stays on its own.
    /// </summary>
    private void ReturnToFrame()
    {
        if (Type == SoldierType.Sapper && Owner != null && !Owner.IsDestroyed && Transform.Parent != Owner.Transform)
        {
            Transform.SetParent(Owner.Transform, true);
        }
    }

    // The target vanished, was captured or changed sides: give the attack up at once.
    private void DropAttack()
    {
        ReturnToFrame();
        CurrentState = SoldierState.Moving;
        mTarget = null;
        mTargetPlayer = null;
        mTargetBuilding = null;
        StopFire();
    }

    /// <summary>
    /// A stopped routine does not reach its own clean-up, so its effects are undone here: body
    /// scale, breath and mAttacking. If mAttacking stayed set, Attack would return early for good
    /// and the soldier would not strike again.
    /// </summary>
    private void StopFire()
    {
        if (mFire.IsValid)
        {
            App.Routines.Stop(mFire);
            mFire = default;
        }
        if (BodySprite != null)
        {
            BodySprite.Transform.LocalScale = mStartScale;
        }
        ShowBreath(false);
        mAttacking = false;
    }

    /// <summary>
    /// Picks a target in the nearest group of the candidate lords (the owner's <see cref="Player.Targets"/>, or
    /// only <paramref name="targetPlayer"/>) and starts the attack on it.
    /// </summary>
    internal void UpdateTarget(Vector3 position, Player? targetPlayer)
    {
        if (Owner == null && targetPlayer == null)
        {
            return;
        }
        Soldier? pick = PickTarget(mGame, mScratch.Group, targetPlayer == null ? Owner!.Targets : null, targetPlayer, position,
            Stats.AttackDistance, out Player? lord);
        if (pick != null && lord != null)
        {
            CurrentState = SoldierState.Attacking;
            mTarget = pick;
            mTargetPlayer = lord;
            // A neutral soldier picks its target on every client; only its lord's own client tells the others.
            if (Owner != null && Owner.IsMine)
            {
                Owner.StartAttack((short)Id, lord.OwnerId, (short)pick.Id);
            }
        }
    }

    /// <summary>
    /// The soldiers' (and towers') target search: in the nearest group of the candidate lords, the ring walk from
    /// the outside in, along the bearing from the group's centre to <paramref name="position"/>, stops where the
    /// next ring would be farther; with no pick, or an enemy figure out of reach, up to ten random members are
    /// tried. Returns a soldier within its width + <paramref name="reach"/>, or none. Sends nothing.
    /// </summary>
    internal static Soldier? PickTarget(Game game, List<Soldier> group, List<Player>? candidates, Player? single,
        Vector3 position, float reach, out Player? lord)
    {
        lord = null;
        Player? bestLord = null;
        int bestGroup = -1;
        float bestDistance = float.PositiveInfinity;
        if (single != null)
        {
            FindNearestGroup(single, position, ref bestLord, ref bestGroup, ref bestDistance);
        }
        else if (candidates != null)
        {
            for (int i = 0; i < candidates.Count; i++)
            {
                FindNearestGroup(candidates[i], position, ref bestLord, ref bestGroup, ref bestDistance);
            }
        }
        if (bestLord == null)
        {
            return null;
        }
        group.Clear();
        bestLord.CollectGroup(bestGroup, group);
        int n = group.Count;
        if (n == 0)
        {
            return null;
        }
        Vector3 centre = bestLord.Transform.Position + bestLord.SplitPositions[bestGroup];
        Soldier? pick = RingWalk(group, position, centre);
        if (pick == null || (pick.Type == SoldierType.Lord && !Within(pick, position, pick.Width + reach)))
        {
            for (int i = 0; i < RANDOM_PICKS; i++)
            {
                pick = group[game.App.Random.Range(0, n)];
                if (!pick.IsDestroyed && Within(pick, position, pick.Width + reach))
                {
                    break;
                }
            }
        }
        group.Clear();
        if (pick != null && !pick.IsDestroyed && Within(pick, position, pick.Width + reach))
        {
            lord = bestLord;
            return pick;
        }
        return null;
    }

    /// <summary>Keeps the lord's group nearest to <paramref name="position"/> when it beats the best so far.</summary>
    internal static void FindNearestGroup(Player lord, Vector3 position, ref Player? bestLord, ref int bestGroup, ref float bestDistance)
    {
        if (lord.IsDestroyed)
        {
            return;
        }
        // Distances stay squared, as they are just compared with each other. Empty groups are
        // skipped, and on a tie the group found first is kept, because the test is strict.
        Vector3 lordPosition = lord.Transform.Position;
        for (int g = 0; g < lord.SplitPositions.Count; g++)
        {
            if (!lord.GroupHasSoldiers(g))
            {
                continue;
            }
            float d = Vector3.DistanceSquared(lordPosition + lord.SplitPositions[g], position);
            if (d < bestDistance)
            {
                bestDistance = d;
                bestLord = lord;
                bestGroup = g;
            }
        }
    }

    /// <summary>
    /// Treats list indexes as formation slots: index 0 is the centre and ring k holds 6k slots,
    /// counted round by bearing. On each ring it probes the slot facing the given position.
    /// </summary>
    private static Soldier? RingWalk(List<Soldier> group, Vector3 position, Vector3 centre)
    {
        int n = group.Count;
        Vector3 toMe = position - centre;
        float length = toMe.Length();
        float bearing = 0f;
        if (length > 0f)
        {
            // Acos covers just 0 to pi, so a negative Y is mirrored: straight down gives pi/2,
            // then 3pi/2. The clamp keeps a rounding error beyond 1 from producing NaN, and a zero
            // length leaves the bearing at 0.
            bearing = MathF.Acos(Math.Clamp(toMe.X / length, -1f, 1f));
            if (toMe.Y < 0f)
            {
                bearing = 2f * MathF.PI - bearing;
            }
        }
        Soldier? pick = null;
        // Starts at the ring of the last soldier, capped at the formation's capacity so that a
        // larger group does not index past CIRCLES.
        for (int k = Formation.CIRCLES[Math.Min(n - 1, Formation.CAPACITY - 1)]; k >= 0; k--)
        {
            int index = 0;
            if (k > 0)
            {
                int size = 6 * k;
                int start = Formation.GetTotalUnits(k - 1);
                // Rounds to the nearest slot. On ring 2, with 12 slots, a bearing of pi/2 gives
                // slot 3 of the ring; one just below 2pi rounds to 12 and the modulo wraps it to
                // 0.
                index = start + (int)MathF.Floor(bearing * size / (2f * MathF.PI) + 0.5f) % size;
            }
            // The outer ring may be partly filled, so the computed slot can lie past the end of
            // the list.
            Soldier? ringPick = index < n ? Probe(group, index) : null;
            if (pick != null && ringPick != null
                && Vector3.DistanceSquared(ringPick.Transform.Position, position)
                    > Vector3.DistanceSquared(pick.Transform.Position, position))
            {
                break;
            }
            pick = ringPick;
        }
        return pick;
    }

    /// <summary>
    /// Looks at the slot and then its neighbours in the order 0, -1, +1, -2, +2, so index 5 tries
    /// 5, 4, 6, 3, 7. Indexes outside the list and dead soldiers are passed over; null means that
    /// none of the five will do.
    /// </summary>
    private static Soldier? Probe(List<Soldier> group, int index)
    {
        int n = group.Count;
        for (int j = 0; j < 5; j++)
        {
            int i = index + ((j & 1) == 1 ? -(j + 1) / 2 : j / 2);
            if (i >= 0 && i < n && !group[i].IsDestroyed)
            {
                return group[i];
            }
        }
        return null;
    }

    private static bool Within(Soldier other, Vector3 position, float reach) =>
        Vector3.DistanceSquared(other.Transform.Position, position) <= reach * reach;

    /// <summary>A sapper goes for the nearest enemy lord figure in reach.</summary>
    internal void UpdateTargetLord(Vector3 position, Player? targetPlayer)
    {
        Player? best = null;
        float bestDistance = float.PositiveInfinity;
        if (targetPlayer != null)
        {
            NearestLord(targetPlayer, position, ref best, ref bestDistance);
        }
        else if (Owner != null)
        {
            List<Player> targets = Owner.Targets;
            for (int i = 0; i < targets.Count; i++)
            {
                NearestLord(targets[i], position, ref best, ref bestDistance);
            }
        }
        if (best?.Lord is { } figure && Within(figure, position, figure.Width + Stats.AttackDistance))
        {
            // StartAttack also takes the sapper out of its lord's frame; the lord is then told of
            // the attack by ids.
            StartAttack(best, figure);
            Owner?.StartAttack((short)Id, best.OwnerId, (short)figure.Id);
        }
    }

    /// <summary>
    /// Measures to the lord's figure itself, not to the group centres that FindNearestGroup uses.
    /// Lords without a living figure do not count.
    /// </summary>
    private static void NearestLord(Player lord, Vector3 position, ref Player? best, ref float bestDistance)
    {
        if (lord.IsDestroyed || lord.Lord == null || lord.Lord.IsDestroyed)
        {
            return;
        }
        float d = Vector3.DistanceSquared(lord.Lord.Transform.Position, position);
        if (d < bestDistance)
        {
            bestDistance = d;
            best = lord;
        }
    }

    /// <summary>
    /// While true, Attack drops the leash and lets archers and mages leave their slots to close in.
    /// </summary>
    private bool LordIsCapturing => Owner != null && (Owner.Capturing || Owner.FocusAttack);

    private void Attack()
    {
        Soldier? target = mTarget != null && !mTarget.IsDestroyed ? mTarget : null;
        Building? building = target == null && HasLiveTargetBuilding ? mTargetBuilding : null;
        if (target == null && building == null)
        {
            if (mTargetBuilding != null)
            {
                // The building fell or was sold: back to the formation once the blow is over.
                mTargetBuilding = null;
                if (!mAttacking)
                {
                    CurrentState = SoldierState.Moving;
                }
            }
            return;
        }
        float width = target?.Width ?? building!.Width;
        Vector3 position = Transform.Position;
        Vector3 v = (target?.Transform.Position ?? building!.Transform.Position) - position;
        v.Z = 0f;
        float reach = Stats.Range + width;
        bool inReach = v.LengthSquared() <= reach * reach;
        float dt = mGame.FrameDeltaTime;
        bool ranged = Type is SoldierType.Archer or SoldierType.Mage;
        if (mAttacking)
        {
            if (ranged)
            {
                if (LordIsCapturing)
                {
                    if (!inReach)
                    {
                        StepTowards(v, dt);
                    }
                }
                else
                {
                    MoveToSlot();
                }
            }
            else if (Type == SoldierType.Giant && !inReach)
            {
                StepTowards(v, dt);
            }
            return;
        }
        if (target != null && mTargetPlayer == null)
        {
            return;
        }
        if (!LordIsCapturing)
        {
            float leash = Stats.FleeDistance + width;
            if (Vector3.DistanceSquared(position, mDesiredPos) > leash * leash || v.LengthSquared() > leash * leash)
            {
                if (Owner != null && Owner.IsMine)
                {
                    Owner.StopAttack((short)Id);
                }
                return;
            }
        }
        if (!ranged || LordIsCapturing)
        {
            if (!inReach)
            {
                StepTowards(v, dt);
            }
        }
        else
        {
            MoveToSlot();
        }
        TurnTowards(Angles.Of(v.X, v.Y), ROTATION_SPEED * dt);
        if (Type == SoldierType.Sapper)
        {
            if (inReach && Owner != null && Owner.IsMine)
            {
                Suicide();
            }
            return;
        }
        if (Type != SoldierType.Giant && !inReach)
        {
            return;
        }
        if (Owner != null)
        {
            Owner.LastFight = App.Time.RealTimeSinceStartup;
        }
        SetFacing(Angles.Of(v.X, v.Y));
        mAttacking = true;
        mFire = App.Routines.Start(mAttackRoutine.Begin(v), this);
    }

    /// <summary>
    /// Moves AttackSpeed units per second along v. The length check avoids dividing by zero when
    /// both stand on the same spot.
    /// </summary>
    private void StepTowards(Vector3 v, float dt)
    {
        float length = v.Length();
        if (length > 0f)
        {
            Transform.Position += v / length * (dt * Stats.AttackSpeed);
        }
    }

    /// <summary>
    /// mDesiredPos is a world position, while Move is given the slot as an offset from the lord, so
    /// the lord's position is subtracted first.
    /// </summary>
    private void MoveToSlot()
    {
        Vector3 slotLocal = Owner != null ? mDesiredPos - Owner.Transform.Position : mDesiredPos;
        Move(slotLocal, Transform.Rotation);
    }

    // The shot of a ballista, archer or mage at its soldier or building; the projectile decides the hit.
    private bool Launch()
    {
        Soldier? target = mTarget != null && !mTarget.IsDestroyed ? mTarget : null;
        Building? building = HasLiveTargetBuilding ? mTargetBuilding : null;
        if ((target == null && building == null) || Owner == null)
        {
            return false;
        }
        mGame.Projectiles.LaunchAt(Stats.Projectile, Transform.Position, Owner.IsMine, Owner, target, building,
            Stats.ProjectileSpeed, Damage, Stats.BuildingDamage, Owner.OwnerId, Owner.Team, Stats.BlastRadius);
        return true;
    }

    // Sword hit, decided by the owner's client: the soldier if still in reach of the blow, or the building.
    private void ApplyDamage(Vector3 v)
    {
        if (Owner == null || !Owner.IsMine)
        {
            return;
        }
        if (mTarget != null && !mTarget.IsDestroyed && mTargetPlayer != null)
        {
            float reach = Stats.Range + mTarget.Width;
            if (v.LengthSquared() <= reach * reach)
            {
                mHitIds[0] = (short)mTarget.Id;
                mTargetPlayer.HitSoldiers(Damage, mHitIds, Owner.OwnerId);
            }
        }
        if (HasLiveTargetBuilding)
        {
            mBuildingHitIds[0] = mTargetBuilding!.ViewId;
            Owner.HitBuildings(Stats.BuildingDamage, mBuildingHitIds);
        }
    }

    private readonly short[] mHitIds = new short[1];

    // Made in Awake and started again for each attack (Soldier.AttackRoutine).
    private AttackRoutine mAttackRoutine = null!;

    /// <summary>
    /// The circle lies one Range ahead with half of Range as its radius: for a Range of 4 it spans
    /// 2 to 6 in front of the dragon. Rotation is in degrees, hence the division before Cos and
    /// Sin.
    /// </summary>
    private void DragonHit()
    {
        if (Owner == null || !Owner.IsMine)
        {
            return;
        }
        float angle = Transform.Rotation / Angles.RAD_TO_DEG;
        Vector3 centre = Transform.Position + new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * Stats.Range;
        AreaHit(Stats.Range * 0.5f, centre, Damage / 3f, Owner.OwnerId, true);
    }

    /// <summary>
    /// A blow over a circle: every enemy soldier in it (when this client decides soldiers and there is a target
    /// lord), handed to its own lord, and every enemy building in it (on the owner's client, which alone sends
    /// this lord's building hits) — also the lord's own buildings while it is capturing, as the capture order
    /// sends its whole army at them.
    /// </summary>
    private void AreaHit(float radius, Vector3 centre, float damage, short killerId, bool decides)
    {
        if (Owner == null)
        {
            return;
        }
        bool soldiers = decides && mTargetPlayer != null;
        bool buildingsHere = Owner.IsMine;
        if (!soldiers && !buildingsHere)
        {
            return;
        }
        PhysicsBody[] bodies = mScratch.Bodies;
        int count = App.Physics.OverlapCircle(new Vector2(centre.X, centre.Y), radius, mGame.SoldiersAndBuildingsMask, bodies);
        List<Soldier> victims = mScratch.Victims;
        victims.Clear();
        int[] buildingIds = mScratch.BuildingIds;
        int buildings = 0;
        for (int i = 0; i < count; i++)
        {
            PhysicsBody body = bodies[i];
            bodies[i] = null!;
            if (body.IsTrigger || body.UserData is not Component component)
            {
                continue;
            }
            if (component.GameObject.GetComponent<Soldier>() is { } other)
            {
                if (soldiers && other.Owner != null && !other.IsDestroyed && other.Owner.Team != Owner.Team)
                {
                    victims.Add(other);
                }
            }
            else if (buildingsHere && component.GameObject.GetComponent<Building>() is { } building && building.IsLive
                && (building.Team != Owner.Team || (Owner.Capturing && building.Owner == Owner)))
            {
                buildingIds[buildings++] = building.ViewId;
            }
        }
        mGame.Projectiles.HitByOwner(victims, damage, killerId);
        if (buildings > 0)
        {
            Owner.HitBuildings(Stats.BuildingDamage, buildingIds.AsSpan(0, buildings));
        }
    }

    /// <summary>
    /// Gives null when the body's user data is no component or its object carries no soldier.
    /// </summary>
    internal static Soldier? SoldierOf(PhysicsBody body) =>
        (body.UserData as Component)?.GameObject.GetComponent<Soldier>();

    /// <summary>
    /// A sapper blows itself up, once, on its owner's client: its lord removes it (the removal reaches every
    /// client), and its blast goes off where it stands, hurting the enemies and enemy buildings around it.
    /// </summary>
    private void Suicide()
    {
        if (mExploded || Owner == null)
        {
            return;
        }
        mExploded = true;
        Owner.RemoveSoldier((short)Id, 0);
        Vector3 here = Transform.Position;
        mGame.Projectiles.LaunchToPoint(here, here, Stats.ProjectileSpeed, Damage, Stats.BuildingDamage, Owner.Team,
            Owner, Owner.OwnerId, Stats.BlastRadius, sapperBlast: true);
        // Gone at once here; the removal batch takes the object away.
        if (Collider != null)
        {
            Collider.Enabled = false;
        }
        ShowFigure(false);
    }
}
