using System.Numerics;
using System.Runtime.InteropServices;
using Hexlords.Engine;

namespace Hexlords.Game;

// How a lord's position reaches the other clients and how a replica follows it; and the full synchronisation
// a replica asks for once when it meets a lord.
public partial class Player
{
    /// <summary>Largest team name accepted from a peer.</summary>
    public const int MAX_TEAM_LENGTH = 32;

    private Vector3 mNetworkPosition;
    private Vector3 mPreviousNetworkPosition;
    private double mLastSerializeTime;
    private float mLastTimeSentNearPosition = float.NegativeInfinity;
    private float mLastTimeSentOtherPosition = float.NegativeInfinity;
    private RoutineHandle mAskForSync;
    private bool mSynced;
    private bool mResyncing;
    private bool mDetailStale;

    // Clients that asked this lord's owner for the whole army lately: they hear the fight from then on, whatever
    // the distance this client sees, so the answer and the deaths after it reach them in order.
    private readonly List<int> mRecentAskers = new();
    private readonly List<float> mRecentAskersUntil = new();
    private const float ASKER_DETAIL_SECONDS = 5f;

    // The hits this client made on a replica since it asked for the army again (tenths per soldier): the owner
    // answered before it heard them, so the answer's health is theirs minus these.
    private Dictionary<short, int>? mHitsSinceAsk;

    // Reused for every position message: only a changed position is boxed again.
    private readonly object?[] mPositionArgs = new object?[2];

    /// <summary>Whether a first position message has placed this replica.</summary>
    public bool HasNetworkPosition => mLastSerializeTime > 0;

    public Vector3 NetworkPosition => mNetworkPosition;

    // Near players get the full rate, far players a tenth of it. A lord standing still tells each list so
    // twice (a replica stops running on when two messages agree), then the near players at the far rate and the
    // far players a third as often; that also mends a lost message.
    private protected void SendPosition()
    {
        float now = Now;
        float rate = mGame.SendRate;
        int shortPos = mGame.Codec.GetShortPosition(Transform.Position);
        byte angle = PositionCodec.EncodeAngle(mAngle);
        if (FarPlayers.Count > 0 && now - mLastTimeSentOtherPosition > 10f / rate
            && (!mFarStill.Stands(shortPos, angle) || now - mLastTimeSentOtherPosition > 30f / rate))
        {
            SendPositionTo(FarPlayers);
            mLastTimeSentOtherPosition = now;
        }
        if (NearPlayers.Count > 0 && now - mLastTimeSentNearPosition > 1f / rate
            && (!mNearStill.Stands(shortPos, angle) || now - mLastTimeSentNearPosition > 10f / rate))
        {
            SendPositionTo(NearPlayers);
            mLastTimeSentNearPosition = now;
        }
    }

    private StillCounter mNearStill = StillCounter.New;
    private StillCounter mFarStill = StillCounter.New;

    // Whether the point and facing are those of the last two messages to one list.
    private struct StillCounter
    {
        private int mPosition;
        private byte mAngle;
        private int mRepeats;

        public static StillCounter New => new() { mPosition = int.MinValue };

        public bool Stands(int position, byte angle)
        {
            if (position != mPosition || angle != mAngle)
            {
                mPosition = position;
                mAngle = angle;
                mRepeats = 0;
                return false;
            }
            return ++mRepeats > 1;
        }
    }

    private void SendPositionTo(List<int> actors)
    {
        int shortPos = mGame.Codec.GetShortPosition(Transform.Position);
        byte angle = PositionCodec.EncodeAngle(mAngle);
        if (mPositionArgs[0] is not int previous || previous != shortPos)
        {
            mPositionArgs[0] = shortPos;
        }
        mPositionArgs[1] = BoxedBytes.Get(angle);
        mGame.Session.SendToList(View, MessageNames.RECEIVE_POSITION, CollectionsMarshal.AsSpan(actors), mPositionArgs);
    }

    /// <summary>A position message of the owner: each one replaces the last.</summary>
    internal void ReceivePosition(int shortPos, byte byteAngle)
    {
        mAngle = PositionCodec.DecodeAngle(byteAngle);
        mPreviousNetworkPosition = mNetworkPosition;
        mNetworkPosition = mGame.Codec.ReadShortPosition(shortPos);
        if (mLastSerializeTime <= 0)
        {
            Transform.Position = mNetworkPosition;
            mPreviousNetworkPosition = mNetworkPosition;
        }
        mLastSerializeTime = Math.Max(mGame.ServerTime, 1e-6);
    }

    /// <summary>How far the replica runs on past the last position, at the lord's own speed.</summary>
    public Vector3 GetExtrapolatedPosition()
    {
        double t = mGame.ServerTime - mLastSerializeTime;
        if (mSettings.ExtrapolateIncludingRoundTripTime)
        {
            t += mGame.RoundTripTime / 1000.0;
        }
        Vector3 moved = mNetworkPosition - mPreviousNetworkPosition;
        float length = moved.Length();
        // A lord standing still sends the same point twice: nothing to run on.
        if (length <= 0f || t <= 0)
        {
            return Vector3.Zero;
        }
        return moved / length * (float)t * Speed * SpeedFactor;
    }

    private protected void FollowNetworkPosition()
    {
        Vector3 target = mNetworkPosition + GetExtrapolatedPosition();
        float factor = Math.Clamp(App.Time.FrameTime * LerpSpeed * SpeedFactor, 0f, 1f);
        Transform.Position = Vector3.Lerp(Transform.Position, target, factor);
    }

    private protected void StartAskForSync()
    {
        mAskForSync = App.Routines.Start(CallAskForSync(), this);
    }

    private protected void StopAskForSync()
    {
        if (mAskForSync.IsValid)
        {
            App.Routines.Stop(mAskForSync);
            mAskForSync = default;
        }
    }

    /// <summary>A new replica asks the lord's owner for its state, one request per 0.05 s per client.</summary>
    private IEnumerator<Wait> CallAskForSync()
    {
        // The view goes live once the object is built: ask from the next frame on.
        yield return Wait.Frame;
        while (App.Time.RealTimeSinceStartup - Game.sLastAskForSync.Value < Game.ASK_FOR_SYNC_PERIOD)
        {
            yield return Wait.Frame;
        }
        if (mResyncing)
        {
            // Our own hits on this army reach the owner before the question, so its answer holds them; the
            // ones after it are counted until the answer comes.
            UpdateDelayedRPC(true);
            (mHitsSinceAsk ??= new Dictionary<short, int>()).Clear();
        }
        mGame.Session.SendTo(View, MessageNames.ASK_FOR_SYNC, View.OwnerActorId, (short)mGame.LocalActorId);
        Game.sLastAskForSync.Value = App.Time.RealTimeSinceStartup;
        mAskForSync = default;
    }

    /// <summary>
    /// Whether this replica may be missing hits and deaths: this client's lord went too far from it for the
    /// others to keep telling this client about its fight. Such a replica asks its owner for the whole army
    /// again once it comes within detection range.
    /// </summary>
    public bool DetailIsStale => mDetailStale;

    // A replica far from this client's lord stops hearing its fight; coming near, it asks for the whole army
    // again. Stale is marked at half the margin the senders use, so the senders still count this client as
    // near while it is marked, and are sure to count it near by the time it asks.
    private void UpdateDetail()
    {
        if (IsMine || !mSynced || mGame.IsOffline)
        {
            return;
        }
        Player? me = mGame.MyPlayer;
        if (me == null || me.IsDestroyed)
        {
            mDetailStale = true;
            return;
        }
        float d2 = Vector3.DistanceSquared(AveragePosition, me.AveragePosition);
        int mine = SplitPositions.Count;
        int theirs = me.SplitPositions.Count;
        if (!mDetailStale)
        {
            mDetailStale = d2 > CombatAudience.DetailRadiusSquared(mSettings, mine, theirs, mSettings.DetailMargin * 0.5f);
        }
        else if (d2 < CombatAudience.DetailRadiusSquared(mSettings, mine, theirs, 0f) && !mAskForSync.IsValid)
        {
            mDetailStale = false;
            mResyncing = true;
            StartAskForSync();
        }
    }

    private void RecordHitsSinceAsk(float damage, ReadOnlySpan<short> ids)
    {
        if (mHitsSinceAsk == null || !mResyncing)
        {
            return;
        }
        int tenths = CombatQueues.ToTenths(damage);
        for (int i = 0; i < ids.Length; i++)
        {
            mHitsSinceAsk[ids[i]] = mHitsSinceAsk.GetValueOrDefault(ids[i]) + tenths;
        }
    }

    // The owner's health of a soldier as it answered, less this client's hits it had not heard yet.
    private float AnsweredHealth(short id, short ratio, float maxHp)
    {
        float hp = HealthRatio.Decode(ratio, maxHp);
        return mHitsSinceAsk != null && mHitsSinceAsk.TryGetValue(id, out int tenths) ? hp - tenths / 10f : hp;
    }

    private void AddRecentAskers(List<int> actors)
    {
        float now = Now;
        for (int i = mRecentAskers.Count - 1; i >= 0; i--)
        {
            if (mRecentAskersUntil[i] < now || !mGame.IsRoomMember(mRecentAskers[i]))
            {
                mRecentAskers.RemoveAt(i);
                mRecentAskersUntil.RemoveAt(i);
            }
            else if (!actors.Contains(mRecentAskers[i]))
            {
                actors.Add(mRecentAskers[i]);
            }
        }
    }

    /// <summary>On the owner: answer a replica with the whole army.</summary>
    internal virtual void AskForSync(short playerId, int senderActorId)
    {
        if (!View.IsMine || playerId != senderActorId || !mGame.IsRoomMember(playerId))
        {
            return;
        }
        int asker = mRecentAskers.IndexOf(playerId);
        if (asker < 0)
        {
            mRecentAskers.Add(playerId);
            mRecentAskersUntil.Add(Now + ASKER_DETAIL_SECONDS);
        }
        else
        {
            mRecentAskersUntil[asker] = Now + ASKER_DETAIL_SECONDS;
        }
        // What is queued on this army leaves first, to the asker too: the answer then holds no hit or death
        // the asker will hear again.
        UpdateDelayedRPC(true);
        (short[] types, short[] ids, short[] groups, short[] hpRatio) = RosterForSync();
        short[] skins = new short[GameContent.TYPES_COUNT];
        for (int type = 0; type < skins.Length; type++)
        {
            skins[type] = (short)mGame.EquippedSkin((SoldierType)type);
        }
        int[] offsets = new int[SplitPositions.Count];
        for (int g = 0; g < offsets.Length; g++)
        {
            offsets[g] = mGame.Codec.GetShortPosition(SplitPositions[g]);
        }
        float now = Now;
        mGame.Session.SendTo(View, MessageNames.SYNC, playerId,
            types, ids, groups, (short)SplitPositions.Count, skins, offsets,
            now - mLastSplit, now - mStartTime, SyncTeamName(), !IsIA && IsTeamLeader,
            hpRatio, mCreatedSoldiersCount);
    }

    /// <summary>
    /// The roster as a sync sends it: type (−1 for a soldier that is gone), id, group and health ratio of each
    /// entry. Our own soldiers take the rounded health too, so that both sides hold the same value.
    /// </summary>
    private protected (short[] Types, short[] Ids, short[] Groups, short[] HpRatio) RosterForSync()
    {
        int n = mSoldiers.Count;
        short[] ids = new short[n];
        short[] types = new short[n];
        short[] groups = new short[n];
        short[] hpRatio = new short[n];
        int k = 0;
        foreach (KeyValuePair<short, Soldier> entry in mSoldiers)
        {
            Soldier soldier = entry.Value;
            ids[k] = entry.Key;
            // A soldier at no health is dead here and its removal under way: the asker counts it gone.
            if (soldier.IsDestroyed || soldier.Owner != this || soldier.CurrentHP <= 0f)
            {
                types[k] = -1;
            }
            else
            {
                types[k] = (short)soldier.TypeInt;
                groups[k] = (short)GroupOf(soldier);
                hpRatio[k] = HealthRatio.Encode(soldier.CurrentHP, soldier.HP);
                soldier.CurrentHP = HealthRatio.Decode(hpRatio[k], soldier.HP);
            }
            k++;
        }
        return (types, ids, groups, hpRatio);
    }

    private void Reconcile(LordSync sync)
    {
        var alive = new Dictionary<short, int>();
        for (int j = 0; j < sync.Types.Length; j++)
        {
            if (sync.Types[j] >= 0)
            {
                alive[sync.Ids[j]] = j;
            }
        }
        var gone = new List<short>();
        foreach (KeyValuePair<short, Soldier> entry in mSoldiers)
        {
            Soldier soldier = entry.Value;
            if (soldier.IsDestroyed || soldier == Lord)
            {
                continue;
            }
            if (alive.TryGetValue(entry.Key, out int j))
            {
                soldier.CurrentHP = AnsweredHealth(entry.Key, sync.HpRatio[j], soldier.HP);
            }
            else
            {
                gone.Add(entry.Key);
            }
        }
        foreach (short id in gone)
        {
            DropUnheardDeath(id);
        }
        if (Lord is { IsDestroyed: false } figure && alive.TryGetValue((short)figure.Id, out int f))
        {
            figure.CurrentHP = AnsweredHealth((short)figure.Id, sync.HpRatio[f], figure.HP);
        }
        mHitsSinceAsk?.Clear();
    }

    // A soldier that fell while this client was far: it goes as a removal would, without the kill's rewards.
    private void DropUnheardDeath(short id)
    {
        if (!mSoldiers.Remove(id, out Soldier? soldier))
        {
            return;
        }
        soldier.GameObject.Destroy();
        Weight -= soldier.Weight;
        Food -= soldier.Food;
    }

    // The owner's team goes with its own lord only: a computer lord the same client runs is in a team of its own.
    private string SyncTeamName() => !IsIA && App.Singletons.Get<Teams>() is { MyTeam: var team } ? team : "";

    private int GroupOf(Soldier soldier)
    {
        for (int g = 0; g < mGroups.Count; g++)
        {
            if (mGroups[g][soldier.TypeInt].Contains(soldier))
            {
                return g;
            }
        }
        return 0;
    }

    /// <summary>
    /// On a replica: the owner's whole army. Applied once, and again when the replica asked anew after a time
    /// far away (<see cref="DetailIsStale"/>); soldiers that reached the replica before the answer (a purchase
    /// in between) keep their place in the rebuilt groups. An answer to a renewed request also takes the
    /// owner's health of every soldier and drops the soldiers the owner no longer has (deaths this client
    /// did not hear of while far: no kill gold, nobody here killed them).
    /// </summary>
    internal void Sync(LordSync sync)
    {
        if (View.IsMine || (mSynced && !mResyncing))
        {
            return;
        }
        if (mResyncing)
        {
            Reconcile(sync);
        }
        mSynced = true;
        mResyncing = false;
        StopAskForSync();
        mCreatedSoldiersCount = sync.IdCounter;
        if (sync.Team.Length > 0 && App.Singletons.Get<Teams>() is { } teams)
        {
            teams.AddPlayerToTeam(sync.Team, this, sync.TeamLeader);
        }
        float now = Now;
        mLastSplit = now - sync.SinceSplit;
        mStartTime = now - sync.SinceStart;
        var known = new List<Soldier>(mSoldiers.Values);
        SplitPositions.Clear();
        mGroups.Clear();
        for (int g = 0; g < sync.Offsets.Length; g++)
        {
            SplitPositions.Add(mGame.Codec.ReadShortPosition(sync.Offsets[g]));
            mGroups.Add(NewGroup());
        }
        var placed = new HashSet<Soldier>();
        for (int j = 0; j < sync.Types.Length; j++)
        {
            int type = sync.Types[j];
            if (type < 0)
            {
                continue;
            }
            short id = sync.Ids[j];
            int group = sync.Groups[j];
            if (mSoldiers.TryGetValue(id, out Soldier? existing))
            {
                if (!existing.IsDestroyed && placed.Add(existing))
                {
                    mGroups[group][existing.TypeInt].Add(existing);
                }
                continue;
            }
            if (mSoldiers.Count >= mGame.Settings.MaxSoldier)
            {
                continue;
            }
            short added = AddSoldier(type, id, group, sync.Skins[type], HealthRatio.ToFraction(sync.HpRatio[j]));
            if (added != 0 && mSoldiers.TryGetValue(added, out Soldier? soldier))
            {
                placed.Add(soldier);
            }
        }
        foreach (Soldier soldier in known)
        {
            if (!soldier.IsDestroyed && placed.Add(soldier))
            {
                mGroups[^1][soldier.TypeInt].Add(soldier);
            }
        }
        // Adding moved the counter to each id; it ends where the owner's stood when it answered.
        mCreatedSoldiersCount = sync.IdCounter;
        mNeedToReposition = true;
    }

    /// <summary>"AddSoldiers" from the owner: the same soldiers with the owner's ids.</summary>
    internal void ReceiveAddSoldiers(short soldierType, short count, short[] ids, short skinIndex)
    {
        int n = Math.Min(count, ids.Length);
        int last = mGroups.Count - 1;
        for (int i = 0; i < n; i++)
        {
            if (mSoldiers.Count >= mGame.Settings.MaxSoldier)
            {
                break;
            }
            if (ids[i] > 0)
            {
                AddSoldier(soldierType, ids[i], last, skinIndex, 1f);
            }
        }
        mNeedToReposition = true;
    }

    /// <summary>New soldiers in the owner's combat batch: a run of consecutive ids of one type.</summary>
    internal void ReceiveNewSoldiers(short type, short skin, short firstId, short count, int senderActorId)
    {
        if (IsMine || senderActorId != View.OwnerActorId)
        {
            App.Log.Warning($"new soldiers on lord {View.ViewId} from actor {senderActorId}, not its owner: dropped");
            return;
        }
        if (type <= (short)SoldierType.Lord || type >= GameContent.TYPES_COUNT)
        {
            App.Log.Warning($"new soldiers on lord {View.ViewId}: type {type}: dropped");
            return;
        }
        int last = mGroups.Count - 1;
        for (int i = 0; i < count && mSoldiers.Count < mGame.Settings.MaxSoldier; i++)
        {
            AddSoldier(type, (short)(firstId + i), last, skin, 1f);
        }
        mNeedToReposition = true;
    }
}
