using System.Globalization;
using System.Numerics;

namespace Hexlords.Game;

// The combat operations soldiers, buildings and projectiles call on their lords. Soldier hits take effect here
// at once and travel in this lord's hit batch; everything else is queued and carried out on every client when
// its batch arrives (see Player.CombatQueues).
public partial class Player
{
    /// <summary>
    /// Soldier hits on this lord's soldiers, decided by the attacker's client: applied here at once and queued
    /// for the others; nothing during spawn protection.
    /// </summary>
    public void HitSoldiers(float damage, ReadOnlySpan<short> ids, int killerId)
    {
        if (Now - mStartTime < InvincibilityTime)
        {
            return;
        }
        QueueSoldierHits(damage, ids, killerId);
        RecordHitsSinceAsk(damage, ids);
        _HitSoldiers(damage, ids, killerId);
    }

#pragma warning disable IDE1006 // the lord's own half of a network message keeps the message's name
    internal void _HitSoldiers(float damage, ReadOnlySpan<short> ids, int killerId)
#pragma warning restore IDE1006
    {
        for (int i = 0; i < ids.Length; i++)
        {
            _HitSoldier(damage, ids[i], killerId);
        }
    }

#pragma warning disable IDE1006 // the lord's own half of a network message keeps the message's name
    internal void _HitSoldier(float damage, short id, int killerId)
#pragma warning restore IDE1006
    {
        if (Lord == null || Lord.IsDestroyed || !mSoldiers.TryGetValue(id, out Soldier? soldier) || soldier.IsDestroyed)
        {
            return;
        }
        soldier.CurrentHP -= damage;
        SoldierHit(killerId);
        if (soldier.CurrentHP <= 0f && IsMine)
        {
            RemoveSoldier(id, killerId);
            if (!soldier.Neutral && !IsIA && this == mGame.MyPlayer)
            {
                mGame.Stats.UnitsLost++;
            }
        }
        else if (soldier.Neutral && mGame.FindPlayerById(killerId) is { } attacker)
        {
            soldier.StartAttack(attacker, null);
        }
    }

    /// <summary>A hit landed on one of this lord's soldiers (the neutral lord remembers who struck last).</summary>
    private protected virtual void SoldierHit(int killerId)
    {
    }

    /// <summary>A death decided by this lord's owner; it reaches every client, this one included, in the removal batch.</summary>
    internal void RemoveSoldier(short id, int killerId) => QueueRemoval(id, killerId);

#pragma warning disable IDE1006 // the lord's own half of a network message keeps the message's name
    internal virtual void _RemoveSoldier(short id, int killerId)
#pragma warning restore IDE1006
    {
        if (!mSoldiers.TryGetValue(id, out Soldier? soldier))
        {
            return;
        }
        Player? me = mGame.MyPlayer;
        bool byLocalPlayer = me != null && me != this && killerId == mGame.LocalKillerId;
        PayKillGold(soldier, killerId);
        bool wasLord = soldier == Lord;
        mSoldiers.Remove(id);
        soldier.GameObject.Destroy();
        Weight -= soldier.Weight;
        Food -= soldier.Food;
        if (IsLocalHuman)
        {
            mGame.UpdateFood(Food, MaxFood);
        }
        if (!wasLord)
        {
            return;
        }
        if (CanvasTransform != null)
        {
            CanvasTransform.GameObject.SetActive(false);
        }
        Lord = null;
        if (byLocalPlayer)
        {
            CountLordKill(me!);
        }
        FreeSoldiers();
        if (this == me)
        {
            mGame.GameOver(true, "killed", false);
            UpdateDelayedRPC(true);
        }
    }

    // The lord paid for a kill on this client: the one whose id is the killer's and whose purse is kept here —
    // the local player's lord online, any lord this client runs offline, computer lords included. Each client
    // pays only its own lords, so the killer is paid exactly once, by its own client.
    private Player? KillPayee(int killerId)
    {
        Player? me = mGame.MyPlayer;
        if (!mGame.IsOffline)
        {
            return me != null && me != this && killerId == mGame.LocalKillerId ? me : null;
        }
        for (int i = 0; i < mGame.Players.Count; i++)
        {
            Player lord = mGame.Players[i];
            if (lord != this && lord.IsMine && lord.OwnerId == killerId && !lord.IsDestroyed)
            {
                return lord;
            }
        }
        return null;
    }

    private void PayKillGold(Soldier soldier, int killerId)
    {
        if (KillPayee(killerId) is not { } payee)
        {
            return;
        }
        payee.Purse.Earn((int)(soldier.Price * mSettings.GoldOnKillFactor), true);
        if (payee != mGame.MyPlayer)
        {
            return;
        }
        mGame.Stats.UnitsKilled++;
        if (!mGame.IsRealGame)
        {
            return;
        }
        if (soldier.Type == SoldierType.Dragon)
        {
            mGame.CountAchievementDelayed("DragonsKilled", 1);
        }
        // Kills count per skin category of the fallen soldier ("FrostKilled").
        if (ItemsManager.For(App).KillUnit(soldier.SkinCategory) is { } unit)
        {
            mGame.CountAchievementDelayed(unit, 1);
        }
    }

    private void CountLordKill(Player me)
    {
        if (mGame.IsRealGame)
        {
            mGame.CountAchievement("LordKilled", 1);
            if (me.SplitPositions.Count > 1)
            {
                mGame.CountAchievement("SplitKilled", 1);
            }
        }
        else if (OtherLordsCount() == 1)
        {
            // The fallen lord is still listed at this point: only the others count, so the last win is seen.
            mGame.CountAchievement("OfflineWon", 1);
        }
        mGame.Stats.LordsKilled++;
    }

    private int OtherLordsCount()
    {
        int count = 0;
        for (int i = 0; i < mGame.Players.Count; i++)
        {
            if (mGame.Players[i] != this && !mGame.Players[i].IsDestroyed)
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>Building hits by this lord's soldiers; buildings take them when they exist.</summary>
    public void HitBuildings(float damage, ReadOnlySpan<int> buildingViewIds) => QueueBuildingHits(damage, buildingViewIds);

    /// <summary>A free soldier touched by one of this lord's soldiers joins the army.</summary>
    /// <remarks>The capture batch, back on every client, takes the soldier and re-forms the army.</remarks>
    public void CaptureSoldier(int id, SoldierType type, Vector3 position) => QueueCapture(id, position);

#pragma warning disable IDE1006 // the lord's own half of a network message keeps the message's name
    internal bool _CaptureSoldier(int id, Vector3 position)
#pragma warning restore IDE1006
    {
        if (!mGame.NeutralSoldiers.TryGetValue(id, out Soldier? soldier))
        {
            return true;
        }
        MatchSettings match = mGame.Settings;
        if (Math.Min(MaxFood, match.MaxPop) < Food + soldier.Food)
        {
            return false;
        }
        if (mSoldiers.Count >= match.MaxSoldier || SoldierCountByType[soldier.TypeInt] >= soldier.MaxSoldiers)
        {
            return false;
        }
        short newId = (short)(mCreatedSoldiersCount + 1);
        mCreatedSoldiersCount = newId;
        if (mSoldiers.ContainsKey(newId))
        {
            soldier.GameObject.Destroy();
        }
        else
        {
            SoldierCountByType[soldier.TypeInt]++;
            Weight += soldier.Weight;
            Food += soldier.Food;
            soldier.Owner = this;
            soldier.OwnerId = OwnerId;
            soldier.Transform.SetParent(Transform, true);
            soldier.SetColor(Color);
            soldier.Transform.Position = position;
            soldier.Id = newId;
            mSoldiers[newId] = soldier;
            soldier.GameObject.Name = soldier.Type + newId.ToString(CultureInfo.InvariantCulture);
            mGroups[^1][soldier.TypeInt].Add(soldier);
            if (IsLocalHuman)
            {
                mGame.UpdateFood(Food, MaxFood);
            }
        }
        mGame.NeutralSoldiers.Remove(id);
        return true;
    }

    /// <summary>One of this lord's soldiers engages a soldier of another lord.</summary>
    public void StartAttack(short soldierId, short targetPlayerId, short targetSoldierId)
    {
        // The owner carries the order out at once (a sapper leaves the frame here too); the others when the
        // batch arrives.
        if (IsMine)
        {
            CarryOutAttack(FindTarget(mGame.Players, targetPlayerId) ?? FindTarget(mGame.NeutralPlayers, targetPlayerId),
                soldierId, targetSoldierId);
        }
        QueueStartAttack(soldierId, targetPlayerId, targetSoldierId);
    }

    /// <summary>One of this lord's soldiers gives its attack up.</summary>
    public void StopAttack(short soldierId)
    {
        // The owner stops at once, as it starts an attack at once; the others when the batch arrives.
        if (IsMine && mSoldiers.TryGetValue(soldierId, out Soldier? soldier) && !soldier.IsDestroyed)
        {
            soldier.StopAttack();
        }
        QueueStopAttack(soldierId);
    }

    /// <summary>Ends a capture or focus attack: every soldier, the figure included, returns to formation.</summary>
    public void StopCapture()
    {
        if (!Capturing && !FocusAttack)
        {
            return;
        }
        Capturing = false;
        FocusAttack = false;
        foreach (Soldier soldier in mSoldiers.Values)
        {
            if (!soldier.IsDestroyed)
            {
                soldier.StopAttack();
            }
        }
    }
}
