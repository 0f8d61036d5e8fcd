using System.Globalization;
using System.Numerics;
using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The lord behind one troll of the neutral side: a room object "NeutralPlayer" made by the fortress manager
/// with its troll index as creation data. It owns exactly one soldier, the troll (a giant with the skin
/// "TrollNecro"), and keeps the lord's roster, hit batches, removal and position messages and formation. The
/// client that owns the view — the master, since room objects follow the master role — walks it and decides the
/// troll's death; every other client keeps a replica that follows its positions and the hit batches.
/// </summary>
/// <remarks>
/// Lifecycle: created (guarding its home point, regenerating) ⇄ chasing (an enemy lord within detection
/// distance) → going back (lured about 17.3 units from home; it ignores lords until it is home) → guarding;
/// the troll dies → the owner tells the manager and destroys the lord for everyone; the manager makes a new one
/// when the stronghold is rebuilt.
/// </remarks>
[UpdateOrder(GameUpdateOrders.NEUTRAL)]
public sealed class NeutralPlayer : Player, IRemoteCallHandler
{
    public const string TEMPLATE = "NeutralPlayer";
    public const string TEAM = "Neutral";

    private static readonly RemoteCallTable<NeutralPlayer> CALLS = new RemoteCallTable<NeutralPlayer>()
        .On<int, byte>(MessageNames.RECEIVE_POSITION, (p, position, angle, info) => p.OnReceivePosition(position, angle, info))
        .On<short>(MessageNames.ASK_FOR_SYNC, (p, asker, info) => p.AskForSync(asker, info.SenderActorId))
        .On<short[], short[], short[], short[]>(MessageNames.SYNC,
            (p, types, ids, groups, ratios, info) => p.OnSync(types, ids, groups, ratios, info));

    private TrollLordSettings mTroll = null!;
    private int mTrollIndex = -1;
    private Vector3 mHome;
    private bool mGoingBack;
    private bool mWasMine;
    private bool mSynced;
    private int mLastKillerId;

    RemoteCallTable IRemoteCallHandler.RemoteCalls => CALLS;

    /// <summary>Index of this troll in the fortress manager's troll tables.</summary>
    public int TrollIndex => mTrollIndex;

    /// <summary>The point the troll guards.</summary>
    public Vector3 Home => mHome;

    public bool GoingBack => mGoingBack;

    /// <summary>The lord id of troll <paramref name="index"/> in match messages: negative, so no lord ever has it.</summary>
    public static short TrollOwnerId(int index) => (short)(-1 - Math.Max(0, index));

    private protected override void Create()
    {
        NeutralSettings neutral = mGame.Neutral;
        mTroll = neutral.TrollLord;
        Speed = mTroll.Speed;
        WeightSpeedFactor = mTroll.WeightSpeedFactor;
        LerpSpeed = mTroll.LerpSpeed;
        InvincibilityTime = 0f;
        InitArmy();
        Purse.Reset(0);
        Food = 0;
        Weight = 0f;
        MaxFood = mGame.Settings.BaseFood;
        Team = TEAM;
        object?[] data = View.InstantiationData;
        mTrollIndex = data.Length > 0 && data[0] is int index ? index : -1;
        mHome = mTrollIndex >= 0 && mTrollIndex < neutral.TrollsPositions.Length
            ? neutral.TrollPosition(mTrollIndex)
            : Transform.Position;
        OwnerId = TrollOwnerId(mTrollIndex);
        GameObject.Name = "NeutralPlayer_" + View.ViewId.ToString(CultureInfo.InvariantCulture);
        mGame.NeutralPlayers.Add(this);
        NecroFortress.Get?.TrollCreated(this, mTrollIndex);
        if (View.IsMine)
        {
            IsMine = true;
            mWasMine = true;
            mSynced = true;
            AddSoldier((int)SoldierType.Giant, 0, 0, SoldierSkins.IndexOf(SoldierType.Giant, SoldierSkins.TROLL_NECRO), 1f);
        }
        else
        {
            StartAskForSync();
        }
    }

    protected override void Update()
    {
        if (mTroll == null)
        {
            return;
        }
        // Room objects pass to the next master with the role itself; the new master drives the troll at once.
        if (!View.IsMine && View.IsRoomObject && mGame.IsMasterClient)
        {
            mGame.Session.TakeOver(View);
        }
        IsMine = View.IsMine;
        if (IsMine && !mWasMine)
        {
            TakeOverTroll();
        }
        mWasMine = IsMine;
        if (IsMine)
        {
            SendPosition();
        }
        else if (HasNetworkPosition)
        {
            FollowNetworkPosition();
        }
        Soldier? troll = Lord;
        if (troll != null && !troll.IsDestroyed)
        {
            if (troll.CurrentState == SoldierState.Moving && troll.CurrentHP < troll.HP)
            {
                troll.CurrentHP = MathF.Min(troll.HP, troll.CurrentHP + mTroll.RegenSpeed * App.Time.SmoothFrameTime);
            }
            if (LifeBar != null)
            {
                LifeBar.Fill = troll.CurrentHP / troll.HP;
            }
            if (CanvasTransform != null)
            {
                CanvasTransform.Position = troll.Transform.Position;
            }
            FindTargets();
            FormArmy(Transform.Position);
            if (IsMine)
            {
                Walk(troll);
            }
        }
        else if (IsMine)
        {
            Lord = null;
            NecroFortress.Get?.NotifyTrollKilled(View.ViewId);
            DestroyForAll();
        }
    }

    // A troll the previous master brought to 0 hit points but whose removal it never sent dies now.
    private void TakeOverTroll()
    {
        if (Lord != null && !Lord.IsDestroyed && Lord.CurrentHP <= 0f)
        {
            RemoveSoldier((short)Lord.Id, mLastKillerId);
        }
    }

    private protected override void SoldierHit(int killerId) => mLastKillerId = killerId;

    // One soldier and few blows: its fight goes to every client, each a possible next master.
    private protected override bool EveryClientHearsItsFight => true;

    // Enemy lords with a group in sight become targets; the owners of every other lord get the positions.
    private void FindTargets()
    {
        Vector3 p = Transform.Position;
        Targets.Clear();
        NearPlayers.Clear();
        float reachSq = mTroll.DetectionDistance * mTroll.DetectionDistance;
        List<Player> lords = mGame.Players;
        for (int i = 0; i < lords.Count; i++)
        {
            Player lord = lords[i];
            if (lord.IsDestroyed)
            {
                continue;
            }
            int actor = lord.OwnerActorId;
            if (!lord.View.IsMine && mGame.IsRoomMember(actor) && !NearPlayers.Contains(actor))
            {
                NearPlayers.Add(actor);
            }
            if (lord.Team == Team)
            {
                continue;
            }
            Vector3 frame = lord.Transform.Position;
            for (int g = 0; g < lord.SplitPositions.Count; g++)
            {
                if (Vector3.DistanceSquared(p, frame + lord.SplitPositions[g]) < reachSq)
                {
                    Targets.Add(lord);
                    break;
                }
            }
        }
    }

    private void Walk(Soldier troll)
    {
        Vector3? target = Targets.Count > 0 ? Targets[0].Transform.Position : null;
        (Vector3 direction, bool goingBack) = TrollRules.Step(mHome, Transform.Position, target, troll.CurrentState, mGoingBack, mDir);
        mGoingBack = goingBack;
        mDir = direction;
        if (direction != Vector3.Zero)
        {
            mAngle = MathF.Atan2(direction.Y, direction.X);
        }
        Transform.Position += direction * (mGame.FrameDeltaTime * Speed * SpeedFactor);
    }

    /// <summary>The troll: no weight, food, colour or card multiplier; it is the lord's figure.</summary>
    public override short AddSoldier(int soldierType, short id, int group, int skinIndex, float hpRatio)
    {
        if (id > 0 && mSoldiers.ContainsKey(id))
        {
            App.Log.Warning("duplicate id " + id.ToString(CultureInfo.InvariantCulture));
            return id;
        }
        if (soldierType != (int)SoldierType.Giant)
        {
            App.Log.Warning($"troll {mTrollIndex}: a neutral lord only holds a troll, not type {soldierType}");
            return 0;
        }
        GameObject created = App.Templates.Instantiate(NeutralTemplates.TROLL, Transform.Position + SplitPositions[0], 0f, Transform);
        Soldier troll = created.GetComponent<Soldier>()!;
        if (id == 0)
        {
            id = (short)(mCreatedSoldiersCount + 1);
        }
        mCreatedSoldiersCount = id;
        troll.ChangeSkin(skinIndex);
        Lord = troll;
        troll.CurrentHP = troll.HP * Math.Clamp(hpRatio, 0f, 1f);
        troll.Owner = this;
        troll.OwnerId = OwnerId;
        troll.Id = id;
        created.Name = "Troll" + id.ToString(CultureInfo.InvariantCulture);
        mSoldiers[id] = troll;
        mGroups[0][soldierType].Add(troll);
        if (CanvasTransform != null)
        {
            CanvasTransform.GameObject.SetActive(true);
        }
        return id;
    }

    /// <summary>
    /// The removal batch of the troll, on every client: its killer's own client gets a card (and, in a real
    /// game, the achievement); no gold is paid and nothing is freed. The owner's next step removes the lord.
    /// </summary>
    internal override void _RemoveSoldier(short id, int killerId)
    {
        if (!mSoldiers.TryGetValue(id, out Soldier? troll))
        {
            return;
        }
        Player? me = mGame.MyPlayer;
        if (me != null && !me.IsDestroyed && mGame.FindPlayerById(killerId) == me)
        {
            if (mGame.IsRealGame)
            {
                mGame.CountAchievement("TrollKilled", 1);
            }
            mGame.GiveRandomCard();
        }
        mSoldiers.Remove(id);
        troll.GameObject.Destroy();
        if (troll == Lord)
        {
            Lord = null;
            if (CanvasTransform != null)
            {
                CanvasTransform.GameObject.SetActive(false);
            }
        }
    }

    private void OnReceivePosition(int position, byte angle, MessageInfo info)
    {
        if (IsMine || !SentByOwner(MessageNames.RECEIVE_POSITION, info.SenderActorId))
        {
            return;
        }
        ReceivePosition(position, angle);
    }

    /// <summary>On the owner: the troll's type, id and health for a replica.</summary>
    internal override void AskForSync(short playerId, int senderActorId)
    {
        if (!View.IsMine || playerId != senderActorId || !mGame.IsRoomMember(playerId))
        {
            return;
        }
        (short[] types, short[] ids, short[] groups, short[] ratios) = RosterForSync();
        mGame.Session.SendTo(View, MessageNames.SYNC, playerId, types, ids, groups, ratios);
    }

    private void OnSync(short[] types, short[] ids, short[] groups, short[] ratios, MessageInfo info)
    {
        if (!SentByOwner(MessageNames.SYNC, info.SenderActorId) || View.IsMine || mSynced)
        {
            return;
        }
        var sync = NeutralSync.Read(types, ids, groups, ratios, mGame.Settings.MaxSoldier, out string? error);
        if (sync == null)
        {
            App.Log.Warning($"Sync on troll {View.ViewId} dropped: {error}");
            return;
        }
        mSynced = true;
        StopAskForSync();
        int skin = SoldierSkins.IndexOf(SoldierType.Giant, SoldierSkins.TROLL_NECRO);
        for (int i = 0; i < sync.Types.Length; i++)
        {
            if (sync.Types[i] >= 0)
            {
                AddSoldier(sync.Types[i], sync.Ids[i], 0, skin, HealthRatio.ToFraction(sync.HpRatio[i]));
            }
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        mGame.NeutralPlayers.Remove(this);
        // Every client forgets the troll, not only its owner: the tables stay alike for the next master.
        if (mTroll != null)
        {
            NecroFortress.Get?.NotifyTrollKilled(View.ViewId);
        }
    }
}
