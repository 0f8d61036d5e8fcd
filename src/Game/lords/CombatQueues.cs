namespace Hexlords.Game;

/// <summary>
/// The six combat queues of one lord and their flush. Soldiers and projectiles report hits, captures, attack
/// orders and deaths here many times a second; each queue leaves as a handful of group messages once its
/// oldest entry is older than the batching period (or at once when forced), so the message rate per lord is
/// bounded whatever happens in a fight. Damage is kept in tenths of a hit point in 16 bits, merged per victim.
/// </summary>
public sealed class CombatQueues
{
    private readonly ICombatSender mSender;

    // Soldier hits: killer → victim → tenths. Killers and victims keep their first-seen order so that every
    // flush is deterministic.
    private readonly List<KillerHits> mUnitDamagePerKiller = new(4);
    private readonly Stack<KillerHits> mFreeKillerHits = new();
    private float mFirstHitRPCInfo;

    private readonly List<int> mBuildingIds = new(8);
    private readonly List<int> mBuildingDamage = new(8);
    private float mFirstHitBuildingRPCInfo;

    private readonly List<CaptureSoldierRPCInfo> mCaptureSoldierRPCInfos = new(8);
    private float mFirstCaptureRPCInfo;

    private readonly List<short> mStartAttackTargets = new(4);
    private readonly Dictionary<short, List<StartAttackInfo>> mStartAttackByTargetPlayer = new();
    private float mFirstStartAttackRPCInfo;

    private readonly List<short> mStopAttackList = new(128);
    private float mFirstStopAttackRPCInfo;

    private readonly List<(short Type, short Skin, short First, short Count)> mNewSoldiers = new(4);
    private float mFirstNewSoldiers;

    private readonly List<RemoveSoldierRPCInfo> mRemoveSoldiersRPCInfos = new(64);
    private float mFirstRemoveSoldierRPCInfo;

    // Scratch of the flush: the groups leave as spans over these, so a flush allocates nothing once warm.
    private readonly List<int> mAmounts = new(16);
    private readonly List<short> mIds = new(256);
    private readonly List<short> mOtherIds = new(256);
    private readonly List<int> mInts = new(8);
    private readonly List<int> mOtherInts = new(8);

    // The buffers start with room for a usual period, so that a lord's first fight allocates little.
    public CombatQueues(ICombatSender sender)
    {
        mSender = sender;
        // A lord is mostly hit by its enemy and a tower or two.
        for (int i = 0; i < 3; i++)
        {
            mFreeKillerHits.Push(new KillerHits());
        }
    }

    /// <summary>True when nothing waits in any queue.</summary>
    public bool IsEmpty => mNewSoldiers.Count == 0 && mUnitDamagePerKiller.Count == 0 && mBuildingIds.Count == 0
        && mCaptureSoldierRPCInfos.Count == 0 && mStartAttackTargets.Count == 0 && mStopAttackList.Count == 0
        && mRemoveSoldiersRPCInfos.Count == 0;

    /// <summary>Tenths of a hit point, truncated, as every client converts damage.</summary>
    public static int ToTenths(float damage) => (int)(damage * 10f);

    private static int Keep16(int value) => Math.Clamp(value, short.MinValue, short.MaxValue);

    /// <summary>New soldiers with consecutive ids; they leave first in the flush, before anything names them.</summary>
    public void QueueNewSoldiers(short type, short skin, short firstId, short count, float now)
    {
        if (mNewSoldiers.Count == 0)
        {
            mFirstNewSoldiers = now;
        }
        mNewSoldiers.Add((type, skin, firstId, count));
    }

    /// <summary>Adds a hit on each of the victims (soldier ids of the lord holding these queues).</summary>
    public void QueueSoldierHits(float damage, ReadOnlySpan<short> ids, short killerId, float now)
    {
        if (ids.Length == 0)
        {
            return;
        }
        if (mUnitDamagePerKiller.Count == 0)
        {
            mFirstHitRPCInfo = now;
        }
        int tenths = ToTenths(damage);
        KillerHits hits = FindKiller(killerId);
        for (int i = 0; i < ids.Length; i++)
        {
            hits.Add(ids[i], tenths);
        }
    }

    private KillerHits FindKiller(short killerId)
    {
        for (int i = 0; i < mUnitDamagePerKiller.Count; i++)
        {
            if (mUnitDamagePerKiller[i].Killer == killerId)
            {
                return mUnitDamagePerKiller[i];
            }
        }
        KillerHits hits = mFreeKillerHits.Count > 0 ? mFreeKillerHits.Pop() : new KillerHits();
        hits.Killer = killerId;
        mUnitDamagePerKiller.Add(hits);
        return hits;
    }

    /// <summary>Adds a hit on each building; building damage is applied only when the batch comes back.</summary>
    public void QueueBuildingHits(float damage, ReadOnlySpan<int> viewIds, float now)
    {
        if (viewIds.Length == 0)
        {
            return;
        }
        if (mBuildingIds.Count == 0)
        {
            mFirstHitBuildingRPCInfo = now;
        }
        int tenths = ToTenths(damage);
        for (int i = 0; i < viewIds.Length; i++)
        {
            int index = mBuildingIds.IndexOf(viewIds[i]);
            if (index < 0)
            {
                mBuildingIds.Add(viewIds[i]);
                mBuildingDamage.Add(Keep16(tenths));
            }
            else
            {
                mBuildingDamage[index] = Keep16(mBuildingDamage[index] + tenths);
            }
        }
    }

    public void QueueCapture(int id, int shortPosition, float now)
    {
        if (mCaptureSoldierRPCInfos.Count == 0)
        {
            mFirstCaptureRPCInfo = now;
        }
        mCaptureSoldierRPCInfos.Add(new CaptureSoldierRPCInfo(id, shortPosition));
    }

    public void QueueStartAttack(short soldierId, short targetPlayerId, short targetSoldierId, float now)
    {
        if (mStartAttackTargets.Count == 0)
        {
            mFirstStartAttackRPCInfo = now;
        }
        if (!mStartAttackByTargetPlayer.TryGetValue(targetPlayerId, out List<StartAttackInfo>? list))
        {
            list = new List<StartAttackInfo>(128);
            mStartAttackByTargetPlayer.Add(targetPlayerId, list);
        }
        if (list.Count == 0)
        {
            mStartAttackTargets.Add(targetPlayerId);
        }
        list.Add(new StartAttackInfo(soldierId, targetSoldierId));
    }

    /// <summary>Duplicates are kept: stopping twice is harmless.</summary>
    public void QueueStopAttack(short soldierId, float now)
    {
        if (mStopAttackList.Count == 0)
        {
            mFirstStopAttackRPCInfo = now;
        }
        mStopAttackList.Add(soldierId);
    }

    public void QueueRemoval(short id, short killerId, float now)
    {
        if (mRemoveSoldiersRPCInfos.Count == 0)
        {
            mFirstRemoveSoldierRPCInfo = now;
        }
        mRemoveSoldiersRPCInfos.Add(new RemoveSoldierRPCInfo(id, killerId));
    }

    /// <summary>
    /// Sends every queue that is due (its first entry older than <paramref name="delay"/>), or every non-empty
    /// queue when <paramref name="force"/> is set, in the fixed order new soldiers, hits, captures, attack starts, attack stops,
    /// building hits, removals; a sent queue is emptied.
    /// </summary>
    public void Flush(float now, float delay, bool force)
    {
        bool sent = false;
        if (mNewSoldiers.Count > 0 && (force || now - mFirstNewSoldiers > delay))
        {
            for (int i = 0; i < mNewSoldiers.Count; i++)
            {
                (short type, short skin, short first, short count) = mNewSoldiers[i];
                mSender.SendNewSoldiers(type, skin, first, count);
            }
            mNewSoldiers.Clear();
            sent = true;
        }
        if (mUnitDamagePerKiller.Count > 0 && (force || now - mFirstHitRPCInfo > delay))
        {
            SendSoldierHits();
            sent = true;
        }
        if (mCaptureSoldierRPCInfos.Count > 0 && (force || now - mFirstCaptureRPCInfo > delay))
        {
            SendCaptures();
            sent = true;
        }
        if (mStartAttackTargets.Count > 0 && (force || now - mFirstStartAttackRPCInfo > delay))
        {
            SendStartAttacks();
            sent = true;
        }
        if (mStopAttackList.Count > 0 && (force || now - mFirstStopAttackRPCInfo > delay))
        {
            mSender.SendGroupStopAttack(Span(mStopAttackList));
            mStopAttackList.Clear();
            sent = true;
        }
        if (mBuildingIds.Count > 0 && (force || now - mFirstHitBuildingRPCInfo > delay))
        {
            SendBuildingHits();
            sent = true;
        }
        if (mRemoveSoldiersRPCInfos.Count > 0 && (force || now - mFirstRemoveSoldierRPCInfo > delay))
        {
            SendRemovals();
            sent = true;
        }
        if (sent)
        {
            mSender.EndBatch();
        }
    }

    private static ReadOnlySpan<T> Span<T>(List<T> list) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);

    // One message per killer and distinct amount, so that a volley hitting many soldiers for the same damage
    // travels as one id list.
    private void SendSoldierHits()
    {
        for (int k = 0; k < mUnitDamagePerKiller.Count; k++)
        {
            KillerHits hits = mUnitDamagePerKiller[k];
            mAmounts.Clear();
            for (int i = 0; i < hits.Amounts.Count; i++)
            {
                if (!mAmounts.Contains(hits.Amounts[i]))
                {
                    mAmounts.Add(hits.Amounts[i]);
                }
            }
            for (int a = 0; a < mAmounts.Count; a++)
            {
                int amount = mAmounts[a];
                mIds.Clear();
                for (int i = 0; i < hits.Amounts.Count; i++)
                {
                    if (hits.Amounts[i] == amount)
                    {
                        mIds.Add(hits.Victims[i]);
                    }
                }
                mSender.SendGroupHitSoldiers((short)amount, Span(mIds), hits.Killer);
            }
        }
        for (int k = 0; k < mUnitDamagePerKiller.Count; k++)
        {
            mUnitDamagePerKiller[k].Clear();
            mFreeKillerHits.Push(mUnitDamagePerKiller[k]);
        }
        mUnitDamagePerKiller.Clear();
    }

    private void SendCaptures()
    {
        mInts.Clear();
        mOtherInts.Clear();
        for (int i = 0; i < mCaptureSoldierRPCInfos.Count; i++)
        {
            mInts.Add(mCaptureSoldierRPCInfos[i].Id);
            mOtherInts.Add(mCaptureSoldierRPCInfos[i].ShortPosition);
        }
        mCaptureSoldierRPCInfos.Clear();
        mSender.SendGroupCaptureSoldier(Span(mInts), Span(mOtherInts));
    }

    private void SendStartAttacks()
    {
        for (int t = 0; t < mStartAttackTargets.Count; t++)
        {
            short target = mStartAttackTargets[t];
            List<StartAttackInfo> list = mStartAttackByTargetPlayer[target];
            mIds.Clear();
            mOtherIds.Clear();
            for (int i = 0; i < list.Count; i++)
            {
                mIds.Add(list[i].SoldierId);
                mOtherIds.Add(list[i].TargetSoldierId);
            }
            list.Clear();
            mSender.SendGroupStartAttack(target, Span(mIds), Span(mOtherIds));
        }
        mStartAttackTargets.Clear();
    }

    private void SendBuildingHits()
    {
        mOtherIds.Clear();
        for (int i = 0; i < mBuildingDamage.Count; i++)
        {
            mOtherIds.Add((short)mBuildingDamage[i]);
        }
        mSender.SendGroupHitBuildings(Span(mBuildingIds), Span(mOtherIds));
        mBuildingIds.Clear();
        mBuildingDamage.Clear();
    }

    // A soldier queued twice leaves once: later duplicates become (0, 0), which names no soldier.
    private void SendRemovals()
    {
        int n = mRemoveSoldiersRPCInfos.Count;
        mIds.Clear();
        mOtherIds.Clear();
        for (int i = 0; i < n; i++)
        {
            RemoveSoldierRPCInfo info = mRemoveSoldiersRPCInfos[i];
            bool seen = false;
            for (int j = 0; j < i; j++)
            {
                if (mRemoveSoldiersRPCInfos[j].Id == info.Id)
                {
                    seen = true;
                    break;
                }
            }
            mIds.Add(seen ? (short)0 : info.Id);
            mOtherIds.Add(seen ? (short)0 : info.KillerId);
        }
        mRemoveSoldiersRPCInfos.Clear();
        mSender.SendGroupRemoveSoldiers(Span(mIds), Span(mOtherIds));
    }

    private sealed class KillerHits
    {
        private readonly Dictionary<short, int> mIndex = new(64);

        public short Killer;
        public readonly List<short> Victims = new(64);
        public readonly List<int> Amounts = new(64);

        public void Add(short victim, int tenths)
        {
            if (mIndex.TryGetValue(victim, out int index))
            {
                Amounts[index] = Keep16(Amounts[index] + tenths);
                return;
            }
            mIndex.Add(victim, Victims.Count);
            Victims.Add(victim);
            Amounts.Add(Keep16(tenths));
        }

        public void Clear()
        {
            mIndex.Clear();
            Victims.Clear();
            Amounts.Clear();
        }
    }
}
