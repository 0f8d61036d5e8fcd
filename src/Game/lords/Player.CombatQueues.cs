using Hexlords.Net;

namespace Hexlords.Game;

// The lord's combat batches: what soldiers and projectiles report is queued here and leaves as group messages
// every HitRPCDelay seconds (at once on Kill, QuitGame and the death of the local lord). Every group message is
// sent on this lord's view; all but the soldier hits come back to the sender too, which carries them out then.
public partial class Player : ICombatSender
{
    private CombatQueues? mCombat;

    /// <summary>The six queues; made on first use.</summary>
    internal CombatQueues Combat => mCombat ??= new CombatQueues(this);

    /// <summary>Queue soldier hits on this lord's soldiers for the other clients (the caller applies them here).</summary>
    internal void QueueSoldierHits(float damage, ReadOnlySpan<short> ids, int killerId) =>
        Combat.QueueSoldierHits(damage, ids, (short)killerId, Now);

    /// <summary>Building hits by this lord's soldiers; applied on every client when the batch arrives.</summary>
    internal void QueueBuildingHits(float damage, ReadOnlySpan<int> buildingViewIds) =>
        Combat.QueueBuildingHits(damage, buildingViewIds, Now);

    internal void QueueCapture(int id, System.Numerics.Vector3 position) =>
        Combat.QueueCapture(id, mGame.Codec.GetShortPosition(position), Now);

    internal void QueueStartAttack(short soldierId, short targetPlayerId, short targetSoldierId) =>
        Combat.QueueStartAttack(soldierId, targetPlayerId, targetSoldierId, Now);

    internal void QueueStopAttack(short soldierId) => Combat.QueueStopAttack(soldierId, Now);

    /// <summary>A death decided here, by the lord's owner; it reaches every client, this one included.</summary>
    internal void QueueRemoval(short id, int killerId) => Combat.QueueRemoval(id, (short)killerId, Now);

    /// <summary>Sends the queues that are due; with <paramref name="flush"/>, every non-empty queue now.</summary>
    public void UpdateDelayedRPC(bool flush)
    {
        if (mCombat != null && !mCombat.IsEmpty)
        {
            mCombat.Flush(Now, mSettings.HitRPCDelay, flush);
        }
    }

    // Hit batches are reliable and go to every other client: the owner decides the deaths from them, and every
    // copy of the victims keeps its hit points (explicit actor lists travel unreliably, so they would lose hits).
    void ICombatSender.SendGroupHitSoldiers(short damage, short[] ids, short killerId) =>
        mGame.Session.Send(View, MessageNames.GROUP_HIT_SOLDIERS_RPC, CallTarget.Others, damage, ids, killerId);

    void ICombatSender.SendGroupCaptureSoldier(int[] ids, int[] positions) =>
        mGame.Session.Send(View, MessageNames.GROUP_CAPTURE_SOLDIER_RPC, CallTarget.All, ids, positions);

    void ICombatSender.SendGroupStartAttack(short targetPlayerId, short[] soldierIds, short[] targetIds) =>
        mGame.Session.Send(View, MessageNames.GROUP_START_ATTACK_RPC, CallTarget.All, targetPlayerId, soldierIds, targetIds);

    void ICombatSender.SendGroupStopAttack(short[] soldierIds) =>
        mGame.Session.Send(View, MessageNames.GROUP_STOP_ATTACK_RPC, CallTarget.All, soldierIds);

    void ICombatSender.SendGroupHitBuildings(int[] viewIds, short[] damages) =>
        mGame.Session.Send(View, MessageNames.GROUP_HIT_BUILDINGS_RPC, CallTarget.All, viewIds, damages);

    void ICombatSender.SendGroupRemoveSoldiers(short[] ids, short[] killerIds) =>
        mGame.Session.Send(View, MessageNames.GROUP_REMOVE_SOLDIERS_RPC, CallTarget.All, ids, killerIds);

    // ---- receiving ------------------------------------------------------------------------------------------

    /// <summary>Hits by another client's soldiers on this lord's soldiers; the owner decides the deaths.</summary>
    internal void GroupHitSoldiersRPC(short damage, short[] idList, short killerId, int senderActorId)
    {
        if (damage < 0)
        {
            DropCall(MessageNames.GROUP_HIT_SOLDIERS_RPC, "negative damage", senderActorId);
            return;
        }
        // The owner keeps its lord's spawn protection whatever another client applied on its copy.
        if (IsMine && Now - mStartTime < InvincibilityTime)
        {
            return;
        }
        // A client reports hits by the lords it runs, or any hit on its own lord (a tower's shot is decided
        // where its target runs): a killer id of a lord run elsewhere, on someone else's lord, is forged.
        if (mGame.FindPlayerById(killerId) is { } killer && killer.OwnerActorId != senderActorId
            && View.OwnerActorId != senderActorId)
        {
            DropCall(MessageNames.GROUP_HIT_SOLDIERS_RPC, $"killer {killerId} is run by actor {killer.OwnerActorId}", senderActorId);
            return;
        }
        _HitSoldiers(damage / 10f, idList, killerId);
    }

    internal void GroupCaptureSoldierRPC(int[] ids, int[] positions, int senderActorId)
    {
        if (!SentByOwner(MessageNames.GROUP_CAPTURE_SOLDIER_RPC, senderActorId)
            || !SamePairs(MessageNames.GROUP_CAPTURE_SOLDIER_RPC, ids.Length, positions.Length, senderActorId))
        {
            return;
        }
        for (int i = 0; i < ids.Length; i++)
        {
            if (!_CaptureSoldier(ids[i], mGame.Codec.ReadShortPosition(positions[i])))
            {
                break;
            }
        }
        Reposition(false);
    }

    internal void GroupStartAttackRPC(short targetPlayerId, short[] soldierIds, short[] targetIds, int senderActorId)
    {
        if (!SentByOwner(MessageNames.GROUP_START_ATTACK_RPC, senderActorId)
            || !SamePairs(MessageNames.GROUP_START_ATTACK_RPC, soldierIds.Length, targetIds.Length, senderActorId))
        {
            return;
        }
        // Soldiers fight lords and the neutral side's trolls alike.
        Player? target = FindTarget(mGame.Players, targetPlayerId) ?? FindTarget(mGame.NeutralPlayers, targetPlayerId);
        if (target == null)
        {
            return;
        }
        for (int i = 0; i < soldierIds.Length; i++)
        {
            if (mSoldiers.TryGetValue(soldierIds[i], out Soldier? soldier) && !soldier.IsDestroyed
                && target.mSoldiers.TryGetValue(targetIds[i], out Soldier? victim) && !victim.IsDestroyed)
            {
                soldier.StartAttack(target, victim);
            }
        }
    }

    private Player? FindTarget(List<Player> lords, short ownerId)
    {
        for (int i = lords.Count - 1; i >= 0; i--)
        {
            Player lord = lords[i];
            if (lord != this && lord.OwnerId == ownerId && !lord.IsDestroyed)
            {
                return lord;
            }
        }
        return null;
    }

    internal void GroupStopAttackRPC(short[] soldierIds, int senderActorId)
    {
        if (!SentByOwner(MessageNames.GROUP_STOP_ATTACK_RPC, senderActorId))
        {
            return;
        }
        for (int i = 0; i < soldierIds.Length; i++)
        {
            if (mSoldiers.TryGetValue(soldierIds[i], out Soldier? soldier) && !soldier.IsDestroyed)
            {
                soldier.StopAttack();
            }
        }
    }

    internal void GroupHitBuildingsRPC(int[] viewIdList, short[] damage, int senderActorId)
    {
        if (!SentByOwner(MessageNames.GROUP_HIT_BUILDINGS_RPC, senderActorId)
            || !SamePairs(MessageNames.GROUP_HIT_BUILDINGS_RPC, viewIdList.Length, damage.Length, senderActorId))
        {
            return;
        }
        for (int i = 0; i < viewIdList.Length; i++)
        {
            if (damage[i] >= 0)
            {
                _HitBuilding(viewIdList[i], damage[i] / 10f);
            }
        }
    }

    /// <summary>One entry of a building-hit batch: the building takes it when it still exists here.</summary>
    internal void _HitBuilding(int viewId, float damage)
    {
        if (mGame.FindBuilding(viewId) is { } building)
        {
            building.UpdateCapture(damage, OwnerId);
        }
    }

    internal void GroupRemoveSoldiersRPC(short[] ids, short[] killerIds, int senderActorId)
    {
        if (!SentByOwner(MessageNames.GROUP_REMOVE_SOLDIERS_RPC, senderActorId)
            || !SamePairs(MessageNames.GROUP_REMOVE_SOLDIERS_RPC, ids.Length, killerIds.Length, senderActorId))
        {
            return;
        }
        for (int i = 0; i < ids.Length; i++)
        {
            if (ids[i] != 0 || killerIds[i] != 0)
            {
                _RemoveSoldier(ids[i], killerIds[i]);
            }
        }
    }

    private bool SamePairs(string message, int a, int b, int senderActorId)
    {
        if (a == b)
        {
            return true;
        }
        DropCall(message, $"arrays of {a} and {b} entries", senderActorId);
        return false;
    }
}
