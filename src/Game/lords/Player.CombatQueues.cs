using System.Runtime.InteropServices;
using Hexlords.Net;

namespace Hexlords.Game;

// The lord's combat batches: what soldiers and projectiles report is queued here and leaves as group messages
// every HitRPCDelay seconds (at once on Kill, QuitGame and the death of the local lord). Every group message is
// sent on this lord's view; all but the soldier hits come back to the sender too, which carries them out then.
public partial class Player : ICombatSender
{
    private CombatQueues? mCombat;

    /// <summary>The queues; made with the lord (<see cref="PrepareCombat"/>).</summary>
    internal CombatQueues Combat => mCombat ??= new CombatQueues(this);

    // The queues and the batches' argument arrays come with the lord, not with its first fight: fighting
    // allocates nothing.
    private void PrepareCombat()
    {
        mCombat ??= new CombatQueues(this);
        mBatchArgs ??= new object?[] { mBatch.Payload };
        mSharedArgs ??= new object?[] { mBatch.SharedPayload };
        mBatchReceiver ??= new BatchReceiver(this);
    }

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

    internal void QueueNewSoldiers(short type, short skin, short firstId, short count) =>
        Combat.QueueNewSoldiers(type, skin, firstId, count, Now);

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

    // One flush leaves as at most two "GroupCombatRPC" on this lord's view: what every client keeps (captures,
    // building damage) to all, then the fight's details (hits, attack orders, deaths) only to the clients near
    // this lord and to those that must hear them (the lord's owner decides the deaths, a killer's client pays the
    // kill gold), reliably; to all as well when the lord figure falls, since every client frees its army.
    private readonly CombatBatchWriter mBatch = new();
    private readonly List<int> mAudience = new(8);
    private readonly List<short> mBatchKillers = new(8);
    private object?[]? mBatchArgs;
    private object?[]? mSharedArgs;
    private bool mBatchRemovesFigure;

    void ICombatSender.SendGroupHitSoldiers(short damage, ReadOnlySpan<short> ids, short killerId) =>
        mBatch.SendGroupHitSoldiers(damage, ids, killerId);

    void ICombatSender.SendGroupCaptureSoldier(ReadOnlySpan<int> ids, ReadOnlySpan<int> positions) =>
        mBatch.SendGroupCaptureSoldier(ids, positions);

    void ICombatSender.SendGroupStartAttack(short targetPlayerId, ReadOnlySpan<short> soldierIds, ReadOnlySpan<short> targetIds) =>
        mBatch.SendGroupStartAttack(targetPlayerId, soldierIds, targetIds);

    void ICombatSender.SendGroupStopAttack(ReadOnlySpan<short> soldierIds) => mBatch.SendGroupStopAttack(soldierIds);

    void ICombatSender.SendGroupHitBuildings(ReadOnlySpan<int> viewIds, ReadOnlySpan<short> damages) =>
        mBatch.SendGroupHitBuildings(viewIds, damages);

    void ICombatSender.SendGroupRemoveSoldiers(ReadOnlySpan<short> ids, ReadOnlySpan<short> killerIds)
    {
        int figure = Lord?.Id ?? 0;
        bool figureFalls = false;
        for (int i = 0; i < ids.Length && i < killerIds.Length; i++)
        {
            if (ids[i] == 0 && killerIds[i] == 0)
            {
                continue;
            }
            figureFalls |= figure != 0 && ids[i] == figure;
            if (!mBatchKillers.Contains(killerIds[i]))
            {
                mBatchKillers.Add(killerIds[i]);
            }
        }
        if (figureFalls && IsMine)
        {
            // The whole room frees this army: the clients that were far free what the owner has, not what they
            // last heard of.
            var survivors = new List<short>(mSoldiers.Count);
            foreach (KeyValuePair<short, Soldier> entry in mSoldiers)
            {
                if (!entry.Value.IsDestroyed)
                {
                    survivors.Add(entry.Key);
                }
            }
            survivors.Sort();
            mBatch.SendSurvivors(CollectionsMarshal.AsSpan(survivors));
        }
        mBatchRemovesFigure |= figureFalls;
        mBatch.SendGroupRemoveSoldiers(ids, killerIds);
    }

    void ICombatSender.SendSurvivors(ReadOnlySpan<short> sortedIds) => mBatch.SendSurvivors(sortedIds);

    void ICombatSender.SendNewSoldiers(short type, short skin, short firstId, short count) =>
        mBatch.SendNewSoldiers(type, skin, firstId, count);

    void ICombatSender.EndBatch()
    {
        if (!mBatch.IsEmpty)
        {
            SendBatch();
        }
        mBatch.Clear();
        mBatchKillers.Clear();
        mBatchRemovesFigure = false;
    }

    private void SendBatch()
    {
        if (mBatch.SharedPayload.Length > 0)
        {
            mSharedArgs ??= new object?[] { mBatch.SharedPayload };
            mGame.Session.Send(View, MessageNames.GROUP_COMBAT_RPC, CallTarget.All, mSharedArgs);
        }
        if (mBatch.Payload.Length == 0)
        {
            return;
        }
        mBatchArgs ??= new object?[] { mBatch.Payload };
        if (mGame.IsOffline || mBatchRemovesFigure || EveryClientHearsItsFight)
        {
            mGame.Session.Send(View, MessageNames.GROUP_COMBAT_RPC, CallTarget.All, mBatchArgs);
            return;
        }
        CollectAudience(mAudience);
        if (mBatch.HasRemovals)
        {
            // The owner carries out its deaths when they come back, as every other client does (its attack
            // orders it carried out when it gave them).
            mAudience.Add(mGame.LocalActorId);
        }
        if (mAudience.Count > 0 && !mGame.Session.SendToActors(View, MessageNames.GROUP_COMBAT_RPC, CollectionsMarshal.AsSpan(mAudience), mBatchArgs))
        {
            App.Log.Warning($"{MessageNames.GROUP_COMBAT_RPC} on {View} could not be sent");
        }
    }

    /// <summary>
    /// Whether every client hears this lord's whole fight, far or near: a troll's, since the room object passes to
    /// the next master, which then decides its death and must know its health and its last striker.
    /// </summary>
    private protected virtual bool EveryClientHearsItsFight => false;

    /// <summary>The other clients that must hear this lord's fight now (see <see cref="CombatAudience"/>).</summary>
    internal void CollectAudience(List<int> actors)
    {
        actors.Clear();
        int self = mGame.LocalActorId;
        if (OwnerActorId != self && mGame.IsRoomMember(OwnerActorId))
        {
            actors.Add(OwnerActorId);
        }
        CombatAudience.AddNearOwners(mGame, this, mSettings, actors);
        AddRecentAskers(actors);
        for (int i = 0; i < mBatchKillers.Count; i++)
        {
            if (mGame.FindPlayerById(mBatchKillers[i]) is { } killer)
            {
                int actor = killer.OwnerActorId;
                if (actor != self && !actors.Contains(actor) && mGame.IsRoomMember(actor))
                {
                    actors.Add(actor);
                }
            }
        }
    }

    // ---- receiving ------------------------------------------------------------------------------------------

    /// <summary>Hits by another client's soldiers on this lord's soldiers; the owner decides the deaths.</summary>
    internal void GroupHitSoldiersRPC(short damage, ReadOnlySpan<short> idList, short killerId, int senderActorId)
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

    internal void GroupCaptureSoldierRPC(ReadOnlySpan<int> ids, ReadOnlySpan<int> positions, int senderActorId)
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

    internal void GroupStartAttackRPC(short targetPlayerId, ReadOnlySpan<short> soldierIds, ReadOnlySpan<short> targetIds, int senderActorId)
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
            CarryOutAttack(target, soldierIds[i], targetIds[i]);
        }
    }

    private void CarryOutAttack(Player? target, short soldierId, short targetId)
    {
        if (target != null && mSoldiers.TryGetValue(soldierId, out Soldier? soldier) && !soldier.IsDestroyed
            && target.mSoldiers.TryGetValue(targetId, out Soldier? victim) && !victim.IsDestroyed)
        {
            soldier.StartAttack(target, victim);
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

    internal void GroupStopAttackRPC(ReadOnlySpan<short> soldierIds, int senderActorId)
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

    internal void GroupHitBuildingsRPC(ReadOnlySpan<int> viewIdList, ReadOnlySpan<short> damage, int senderActorId)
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
#pragma warning disable IDE1006 // the lord's own half of a network message keeps the message's name
    internal void _HitBuilding(int viewId, float damage)
#pragma warning restore IDE1006
    {
        if (mGame.FindBuilding(viewId) is { } building)
        {
            building.UpdateCapture(damage, OwnerId);
        }
    }

    internal void GroupRemoveSoldiersRPC(ReadOnlySpan<short> ids, ReadOnlySpan<short> killerIds, int senderActorId)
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

    /// <summary>
    /// One flush of another client's queues (or of this client's own, coming back): its groups in order. The
    /// sender applied its own soldier hits when it made them.
    /// </summary>
    internal void GroupCombatRPC(ReadOnlySpan<byte> batch, int senderActorId)
    {
        mBatchReceiver ??= new BatchReceiver(this);
        mBatchReceiver.Sender = senderActorId;
        mBatchReceiver.Own = senderActorId == mGame.LocalActorId;
        if (mBatchReader.Replay(batch, mBatchReceiver, mBatchReceiver.Own) is { } fault)
        {
            DropCall(MessageNames.GROUP_COMBAT_RPC, fault, senderActorId);
        }
    }

    private readonly CombatBatchReader mBatchReader = new();
    private BatchReceiver? mBatchReceiver;

    // Replays a received batch into this lord's handlers, with the sender the relay stamped.
    private sealed class BatchReceiver : ICombatSender
    {
        private readonly Player mLord;

        public BatchReceiver(Player lord)
        {
            mLord = lord;
        }

        public int Sender;

        // Our own batch back (offline, or with deaths): its orders were carried out when given.
        public bool Own;

        public void SendGroupHitSoldiers(short damage, ReadOnlySpan<short> ids, short killerId) =>
            mLord.GroupHitSoldiersRPC(damage, ids, killerId, Sender);

        public void SendGroupCaptureSoldier(ReadOnlySpan<int> ids, ReadOnlySpan<int> positions) =>
            mLord.GroupCaptureSoldierRPC(ids, positions, Sender);

        public void SendGroupStartAttack(short targetPlayerId, ReadOnlySpan<short> soldierIds, ReadOnlySpan<short> targetIds)
        {
            if (!Own)
            {
                mLord.GroupStartAttackRPC(targetPlayerId, soldierIds, targetIds, Sender);
            }
        }

        public void SendGroupStopAttack(ReadOnlySpan<short> soldierIds)
        {
            if (!Own)
            {
                mLord.GroupStopAttackRPC(soldierIds, Sender);
            }
        }

        public void SendGroupHitBuildings(ReadOnlySpan<int> viewIds, ReadOnlySpan<short> damages) =>
            mLord.GroupHitBuildingsRPC(viewIds, damages, Sender);

        public void SendGroupRemoveSoldiers(ReadOnlySpan<short> ids, ReadOnlySpan<short> killerIds) =>
            mLord.GroupRemoveSoldiersRPC(ids, killerIds, Sender);

        public void SendSurvivors(ReadOnlySpan<short> sortedIds) => mLord.KeepOnlySurvivors(sortedIds, Sender);

        public void SendNewSoldiers(short type, short skin, short firstId, short count)
        {
            if (!Own)
            {
                mLord.ReceiveNewSoldiers(type, skin, firstId, count, Sender);
            }
        }
    }

    /// <summary>
    /// Before the figure's fall: the soldiers the owner still has. A replica that missed deaths while far drops
    /// the ones it still shows, so that every client frees the same army.
    /// </summary>
    internal void KeepOnlySurvivors(ReadOnlySpan<short> sortedIds, int senderActorId)
    {
        if (IsMine || !SentByOwner(MessageNames.GROUP_COMBAT_RPC, senderActorId))
        {
            return;
        }
        var gone = new List<short>();
        foreach (KeyValuePair<short, Soldier> entry in mSoldiers)
        {
            if (entry.Value != Lord && sortedIds.BinarySearch(entry.Key) < 0)
            {
                gone.Add(entry.Key);
            }
        }
        foreach (short id in gone)
        {
            DropUnheardDeath(id);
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
