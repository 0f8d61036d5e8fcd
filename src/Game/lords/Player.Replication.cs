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

    // Reused for every position message: only a changed position is boxed again.
    private readonly object?[] mPositionArgs = new object?[2];

    /// <summary>Whether a first position message has placed this replica.</summary>
    public bool HasNetworkPosition => mLastSerializeTime > 0;

    public Vector3 NetworkPosition => mNetworkPosition;

    // Near players get the full rate, far players a tenth of it.
    private protected void SendPosition()
    {
        float now = Now;
        float rate = mGame.SendRate;
        if (FarPlayers.Count > 0 && now - mLastTimeSentOtherPosition > 10f / rate)
        {
            SendPositionTo(FarPlayers);
            mLastTimeSentOtherPosition = now;
        }
        if (NearPlayers.Count > 0 && now - mLastTimeSentNearPosition > 1f / rate)
        {
            SendPositionTo(NearPlayers);
            mLastTimeSentNearPosition = now;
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
        mGame.Session.SendTo(View, MessageNames.ASK_FOR_SYNC, View.OwnerActorId, (short)mGame.LocalActorId);
        Game.sLastAskForSync.Value = App.Time.RealTimeSinceStartup;
        mAskForSync = default;
    }

    /// <summary>On the owner: answer a replica with the whole army.</summary>
    internal virtual void AskForSync(short playerId, int senderActorId)
    {
        if (!View.IsMine || playerId != senderActorId || !mGame.IsRoomMember(playerId))
        {
            return;
        }
        (short[] types, short[] ids, short[] groups, short[] hpRatio) = RosterForSync();
        var skins = new short[GameContent.TYPES_COUNT];
        for (int type = 0; type < skins.Length; type++)
        {
            skins[type] = (short)mGame.EquippedSkin((SoldierType)type);
        }
        var offsets = new int[SplitPositions.Count];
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
        var ids = new short[n];
        var types = new short[n];
        var groups = new short[n];
        var hpRatio = new short[n];
        int k = 0;
        foreach (KeyValuePair<short, Soldier> entry in mSoldiers)
        {
            Soldier soldier = entry.Value;
            ids[k] = entry.Key;
            if (soldier.IsDestroyed || soldier.Owner != this)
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
    /// On a replica: the owner's whole army. Applied once; soldiers that reached the replica before the answer
    /// (a purchase in between) keep their place in the rebuilt groups.
    /// </summary>
    internal void Sync(LordSync sync)
    {
        if (View.IsMine || mSynced)
        {
            return;
        }
        mSynced = true;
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
            if (ids[i] <= 0)
            {
                continue;
            }
            AddSoldier(soldierType, ids[i], last, skinIndex, 1f);
        }
        mNeedToReposition = true;
    }
}
