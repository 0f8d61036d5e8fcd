using System.Numerics;
using Hexlords.Engine;

namespace Hexlords.Game;

// Shooting, damage, upgrades, repairs and sales.
public sealed partial class Building
{
    public const int MAX_NAME_LENGTH = 32;

    private static string LimitName(string name) => name.Length > MAX_NAME_LENGTH ? name[..MAX_NAME_LENGTH] : name;

    /// <summary>
    /// Picks the soldier to shoot from a shooter with the soldiers' own search (the ring walk in the nearest
    /// enemy group in sight, with the random fallback), out to the tower's range. Sends nothing.
    /// </summary>
    private bool SelectTarget(Vector3 from)
    {
        var pick = Soldier.PickTarget(mGame, SoldierScratch.Of(App).Group, Targets, null, from, Stats.Range, out Player? lord);
        if (pick == null || lord == null)
        {
            return false;
        }
        mTarget = pick;
        mTargetLord = lord;
        return true;
    }

    /// <summary>
    /// One shot from a shooter, on every client. An arrow's hit is applied by the client that runs the target's
    /// lord; an energy ball's burst by each client for the soldiers of the lords it runs (see
    /// <see cref="Projectiles"/>). Either way the hits travel in the victims' lords' batches. The killer is the
    /// building's owner, so a tower's kills pay its lord.
    /// </summary>
    private void Fire(int archerIndex)
    {
        Soldier? target = mTarget;
        Player? lord = mTargetLord;
        if (target == null || lord == null || target.IsDestroyed || lord.IsDestroyed)
        {
            return;
        }
        mAttacking = true;
        Transform archer = Archers[archerIndex];
        Vector3 from = archer.Position;
        Vector3 v = target.Transform.Position - from;
        archer.Rotation = Angles.Of(v.X, v.Y);
        if (Stats.Projectile == BuildingProjectile.EnergyBall)
        {
            mGame.Projectiles.LaunchToPoint(from, target.Transform.Position, Stats.ArrowSpeed, Damage, Damage, Team,
                null, OwnerId, Stats.BlastRadius);
        }
        else
        {
            mGame.Projectiles.LaunchAt(ProjectileKind.Arrow, from, lord.IsMine, lord, target, null, Stats.ArrowSpeed,
                Damage, Damage, OwnerId, Team, 0f);
        }
        // The reload: one routine the building keeps, started again after each shot, so shooting allocates nothing.
        App.Routines.Start((mReload ??= new ReloadRoutine(this)).Begin(1f / Stats.AttackSpeed), this);
    }

    private ReloadRoutine? mReload;

    private sealed class ReloadRoutine : IEnumerator<Wait>
    {
        private readonly Building mBuilding;
        private float mSeconds;
        private bool mWaited;

        public ReloadRoutine(Building building)
        {
            mBuilding = building;
        }

        public ReloadRoutine Begin(float seconds)
        {
            mSeconds = seconds;
            mWaited = false;
            return this;
        }

        public Wait Current => Wait.Seconds(mSeconds);

        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (!mWaited)
            {
                mWaited = true;
                return true;
            }
            mBuilding.mAttacking = false;
            return false;
        }

        public void Reset() => mWaited = false;

        public void Dispose()
        {
        }
    }

    /// <summary>One hit of a received building-hit batch; destruction follows in the next frame's check.</summary>
    public void UpdateCapture(float damage, int ownerId)
    {
        if (!IsLive)
        {
            return;
        }
        if (Owner != null && Owner == mGame.MyPlayer)
        {
            mLastHit = Now;
        }
        HP -= damage;
        SetBar(HP / MaxHP);
        mKillerId = ownerId;
    }

    /// <summary>
    /// Next level (more food, hit points, damage and gold), or at the top level a repair; either way back to full
    /// hit points. Every client runs it from the owner's "UpgradeBuilding", and a late joiner once per level.
    /// </summary>
    public void UpgradeBuilding(int ownerId)
    {
        if (!mLive)
        {
            return;
        }
        if (CanUpgrade())
        {
            mLevel++;
            Food += Stats.FoodUpgrade;
            if (Owner != null && mCountedOnOwner)
            {
                Owner.MaxFood += Stats.FoodUpgrade;
            }
            Player? me = mGame.MyPlayer;
            if (me != null && ownerId == me.OwnerId && Owner == me && !me.IsIA)
            {
                mGame.UpdateFood(me.Food, me.MaxFood);
                if (mGame.IsRealGame && mLevel == Stats.TopLevel && UpgradeAchievement(Type) is { } name)
                {
                    mGame.CountAchievement(name, 1);
                }
            }
            MaxHP = BuildingRules.MaxHPAt(mBaseHP, Stats, mLevel);
            Damage = BuildingRules.DamageAt(mBaseDamage, Stats, mLevel);
            mCurrentGoldPerSec += mLevel * Stats.GoldUpgrade;
        }
        HP = MaxHP;
        SetBar(1f);
        if (Sprite != null && mLevel < Stats.UpgradeSpriteName.Length)
        {
            Sprite.SpriteName = Stats.UpgradeSpriteName[mLevel];
            if (TintSprite != null)
            {
                TintSprite.SpriteName = Stats.UpgradeSpriteName[mLevel] + "_tint";
            }
        }
    }

    private static string? UpgradeAchievement(BuildingType type) => type switch
    {
        BuildingType.Village => "HouseUpgraded",
        BuildingType.Castle => "TowerUpgraded",
        BuildingType.MageTower => "MageTowerUpgraded",
        BuildingType.GoldMine => "MineUpgraded",
        _ => null,
    };

    /// <summary>The owner sold it: the seller is paid as its destroyer.</summary>
    public void SellBuilding(int ownerId)
    {
        if (!IsLive)
        {
            return;
        }
        mKillerId = ownerId;
        DestroyBuilding();
    }
}
