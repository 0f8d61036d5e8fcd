using System.Numerics;
using Hexlords.Engine;

namespace Hexlords.Game;

// Shooting, damage, upgrades, repairs and sales.
public sealed partial class Building
{
    public const int MAX_NAME_LENGTH = 32;

    private static string LimitName(string name) => name.Length > MAX_NAME_LENGTH ? name[..MAX_NAME_LENGTH] : name;

    /// <summary>
    /// Picks the soldier to shoot from a shooter: the nearest soldier, within range, of the nearest group among
    /// the enemy lords in sight. Sends nothing.
    /// </summary>
    private bool SelectTarget(Vector3 from)
    {
        float range = Stats.Range;
        Player? bestLord = null;
        int bestGroup = -1;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < Targets.Count; i++)
        {
            Soldier.FindNearestGroup(Targets[i], from, ref bestLord, ref bestGroup, ref bestDistance);
        }
        if (bestLord == null)
        {
            return false;
        }
        List<Soldier> group = mGame.TargetScratch;
        group.Clear();
        bestLord.CollectGroup(bestGroup, group);
        Soldier? pick = null;
        float pickDistance = float.PositiveInfinity;
        for (int i = 0; i < group.Count; i++)
        {
            Soldier soldier = group[i];
            if (soldier.IsDestroyed || soldier.CurrentHP <= 0f)
            {
                continue;
            }
            float d = Vector3.DistanceSquared(soldier.Transform.Position, from);
            float reach = range + soldier.Width;
            if (d <= reach * reach && d < pickDistance)
            {
                pick = soldier;
                pickDistance = d;
            }
        }
        group.Clear();
        if (pick == null)
        {
            return false;
        }
        mTarget = pick;
        mTargetLord = bestLord;
        return true;
    }

    /// <summary>
    /// One shot from a shooter. The shot flies for its distance over the projectile speed; its damage is applied
    /// by the client that controls the target's lord, through that lord's hit batch, like any soldier hit. The
    /// killer is the building's owner, so a tower's kills pay its lord.
    /// </summary>
    private IEnumerator<Wait> Fire(int archerIndex)
    {
        Soldier? target = mTarget;
        Player? lord = mTargetLord;
        if (target == null || lord == null || target.IsDestroyed || lord.IsDestroyed)
        {
            yield break;
        }
        mAttacking = true;
        Transform archer = Archers[archerIndex];
        Vector3 v = target.Transform.Position - archer.Position;
        archer.Rotation = Angles.Of(v.X, v.Y);
        float flight = Stats.ArrowSpeed > 0f ? v.Length() / Stats.ArrowSpeed : 0f;
        float damage = Damage;
        short killer = (short)OwnerId;
        yield return Wait.Seconds(flight);
        if (!target.IsDestroyed && !lord.IsDestroyed && target.Owner == lord && lord.IsMine)
        {
            mHitIds[0] = (short)target.Id;
            lord.HitSoldiers(damage, mHitIds, killer);
        }
        float pause = 1f / Stats.AttackSpeed - flight;
        if (pause > 0f)
        {
            yield return Wait.Seconds(pause);
        }
        mAttacking = false;
    }

    // One id per shot; the hit path copies what it keeps.
    private readonly short[] mHitIds = new short[1];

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
