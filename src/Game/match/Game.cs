using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;
using Hexlords.Net;

namespace Hexlords.Game;

/// <summary>
/// The match object of one client: the registries of everything living in the match, the local lord, the
/// frame loop (clamped frame time, master liveness and takeover, HUD counters, taps), the start of play and the
/// emptying of the world when the room is left.
/// </summary>
[UpdateOrder(GameUpdateOrders.MATCH)]
public sealed partial class Game : Component, IRemoteCallHandler
{
    /// <summary>The match's view is part of the scene on every client, under this id.</summary>
    public const int MATCH_VIEW_ID = 1;

    public const float MAX_DELTA_TIME = 0.1f;
    public const float ASK_FOR_SYNC_PERIOD = 0.05f;

    /// <summary>When this client last sent a per-object synchronisation request.</summary>
#pragma warning disable IDE1006 // per-client holder: s + PascalCase like the App's other statics
    internal static readonly AppLocal<float> sLastAskForSync = new(float.NegativeInfinity);
#pragma warning restore IDE1006

    private static readonly Rgba NOT_MASTER_GREY = new(0.78431374f, 0.78431374f, 0.78431374f, 1f);

    private float mDeltaTime;
    private bool mPlayerAdded;
    private short mSeed;
    private bool mSynced;
    private int mSyncTries;
    private float mLastPing;
    private int mNextMasterId;
    private object?[]? mPingArguments;
    private int mComputerLords;
    private readonly List<Transform> mMines = new();

    /// <summary>The match object of the current client.</summary>
    public static Game Get => App.RequireCurrent().Singletons.Require<Game>();

    /// <summary>The frame's elapsed time, at most 0.1 s, for every movement.</summary>
    public static float DeltaTime => Get.mDeltaTime;

    /// <summary>This frame's clamped time, without the look-up of <see cref="Get"/>.</summary>
    public float FrameDeltaTime => mDeltaTime;

    public GameContent Content { get; set; } = null!;

    public MatchSettings Settings => Content.Match;

    public PositionCodec Codec { get; private set; } = null!;

    public RoomSession Session { get; private set; } = null!;

    /// <summary>The match's view: belongs to the master.</summary>
    public NetworkView View { get; private set; } = null!;

    public List<Player> Players { get; } = new();

    public List<Player> NeutralPlayers { get; } = new();

    public Dictionary<int, Soldier> NeutralSoldiers { get; } = new();

    public Dictionary<int, bool> PlayersFocus { get; } = new();

    public List<Vector2> MinePos { get; } = new();

    public IReadOnlyList<Transform> PlacedMines => mMines;

    public bool[] HeldButtons { get; } = new bool[GameContent.TYPES_COUNT];

    public Player? MyPlayer { get; private set; }

    public bool HasFocus { get; private set; } = true;

    public bool CursorMovedOrBuilding { get; set; }

    public PlayerStats Stats { get; } = new();

    public short Seed => mSeed;

    public bool IsSynced => mSynced;

    public int NextMasterId => mNextMasterId;

    public bool IsPlayerAdded => mPlayerAdded;

    /// <summary>The map the current seed produced.</summary>
    public MapLayout? Layout { get; private set; }

    public GameCamera? Camera { get; set; }

    public GameHud? Hud { get; set; }

    public Transform CoinsTransform { get; private set; } = null!;
    public Transform TreeTransform { get; private set; } = null!;
    public Transform RockTransform { get; private set; } = null!;
    public Transform BushTransform { get; private set; } = null!;
    public Transform SlabTransform { get; private set; } = null!;
    public Transform NeutralSoldiersTransform { get; private set; } = null!;
    public Transform BuildingsTransform { get; private set; } = null!;

    internal int SoldiersAndBuildingsMask { get; private set; }
    internal int SoldiersMask { get; private set; }

    /// <summary>Arrows, bolts and energy balls in the air on this client, and their bursts.</summary>
    public Projectiles Projectiles { get; private set; } = null!;

    /// <summary>Kinds of session, set by the matchmaking before the room is joined.</summary>
    public bool IsTutorial { get; set; }
    public bool IsSandbox { get; set; }
    public bool IsOffline => Session.IsOffline;
    public bool IsRealGame => !IsTutorial && !IsSandbox && !IsOffline;
    /// <summary>The chat's input line is open: the lord ignores its buy and building keys.</summary>
    public bool IsChatOpen => App.Singletons.Get<Chat>() is { IsOpen: true };

    /// <summary>The pause menu or a win panel covers the match: keys meant for the match wait.</summary>
    public bool IsMatchPanelShown => mMatchEnd is { IsQuitPanelShown: true } or { IsWinPopupShown: true } or { IsOfflineWinShown: true };
    public bool IsBuilding => SelectedBuilding != -1;

    public int LocalActorId => Session.LocalActorId;
    public IReadOnlyList<int> RoomMembers => Session.Members;
    public bool IsRoomMember(int actorId) => Session.Client.Room is { } room && room.HasMember(actorId);
    public double ServerTime => Session.ServerTime;
    public int RoundTripTime => Session.Rtt;
    public float SendRate => Settings.PositionSendRate;

    /// <summary>The killer id that means "the local player": the actor id online, 1 offline.</summary>
    public int LocalKillerId => IsOffline ? 1 : LocalActorId;

    protected override void Awake()
    {
        Content ??= GameContent.LoadDefault();
        Session = App.Singletons.Require<RoomSession>();
        View = GameObject.GetComponent<NetworkView>() ?? GameObject.AddComponent<NetworkView>();
        Session.RegisterSceneView(View, MATCH_VIEW_ID);
        Codec = new PositionCodec(Settings.MapSize);
        GameLayers.Register(App.Layers);
        SoldiersAndBuildingsMask = App.Layers.Mask(GameLayers.SOLDIERS, GameLayers.BUILDINGS);
        SoldiersMask = App.Layers.Mask(GameLayers.SOLDIERS);
        App.Singletons.Register(this);
        CoinsTransform = Container("Coins");
        TreeTransform = Container("Trees");
        RockTransform = Container("Rocks");
        BushTransform = Container("Bushes");
        SlabTransform = Container("Slabs");
        NeutralSoldiersTransform = Container("NeutralSoldiers");
        BuildingsTransform = Container("Buildings");
        Projectiles = new Projectiles(this, Container("Projectiles"));
        HasFocus = true;
    }

    private Transform Container(string name) => Scene.CreateObject(name, Transform).Transform;

    protected override void OnDestroy()
    {
        StopListening();
        App.Singletons.Unregister(this);
    }

    protected override void Update()
    {
        mDeltaTime = MathF.Min(App.Time.FrameTime, MAX_DELTA_TIME);
        float now = App.Time.RealTimeSinceStartup;
        if (mSynced && Session.InRoom)
        {
            UpdateMasterLiveness(now);
        }
        Hud?.UpdateCounters(App.Time.SmoothFrameTime, RoundTripTime, Session.IsMaster || !Session.InRoom, NOT_MASTER_GREY);
        Hud?.FadeAlert(now, Settings.MessageDuration);
        Projectiles.Step(mDeltaTime, now);
        UpdateTap();
        UpdateSplitButton();
        UpdateWinInfo();
    }

    private bool mSplitButtonWired;

    // The split button shows while the local lord can split; a press splits along its walk.
    private void UpdateSplitButton()
    {
        if (Hud == null)
        {
            return;
        }
        if (!mSplitButtonWired)
        {
            mSplitButtonWired = true;
            Hud.ButtonSplit.Clicked += () => MyPlayer?.Split(MyPlayer.Direction);
        }
        bool show = MyPlayer != null && !MyPlayer.IsDestroyed && MyPlayer.CanSplit();
        if (Hud.ButtonSplit.Visible != show)
        {
            Hud.ButtonSplit.Visible = show;
        }
    }

    private void UpdateMasterLiveness(float now)
    {
        if (Session.IsMaster)
        {
            if (now - mLastPing > Settings.PingFrequency)
            {
                // Stamped again when the ping comes back to this client.
                mLastPing = now;
                // Alone offline there is nobody to tell; the loop-back of a call would only cost an allocation.
                if (!Session.IsOffline)
                {
                    Session.Send(View, MessageNames.PING_ALL, CallTarget.All, PingArguments((short)(GetNextMasterClient() ?? 0)));
                }
            }
        }
        else if (now - mLastPing > Settings.PingLimit && (mNextMasterId == 0 || mNextMasterId == LocalActorId))
        {
            mLastPing = now;
            App.Log.Info("the master is silent: claiming the master role");
            SetMaster(LocalActorId);
        }
    }

    // Sent every second: the arguments are boxed again only when the next master changes. A sent array is never
    // changed afterwards: a call on its way may still hold it.
    private object?[] PingArguments(short nextMasterId)
    {
        if (mPingArguments == null || (short)mPingArguments[0]! != nextMasterId)
        {
            mPingArguments = new object?[] { nextMasterId };
        }
        return mPingArguments;
    }

    /// <summary>"PingAll" from the master: who would take over, and that the master is alive.</summary>
    internal void PingAll(short nextMasterId, int senderActorId)
    {
        if (senderActorId != Session.MasterActorId)
        {
            return;
        }
        mNextMasterId = nextMasterId;
        mLastPing = App.Time.RealTimeSinceStartup;
    }

    /// <summary>"UpdatePlayerFocus": whether a member's game has focus; a member speaks only for itself.</summary>
    public void UpdatePlayerFocus(short actorId, bool hasFocus)
    {
        PlayersFocus[actorId] = hasFocus;
    }

    internal void ReceivePlayerFocus(short actorId, bool hasFocus, int senderActorId)
    {
        if (actorId != senderActorId)
        {
            App.Log.Warning($"focus of actor {actorId} reported by actor {senderActorId}: ignored");
            return;
        }
        UpdatePlayerFocus(actorId, hasFocus);
    }

    /// <summary>A member with focus other than this client, drawn at random; none when there is none.</summary>
    public int? GetNextMasterClient()
    {
        int self = LocalActorId;
        int count = 0;
        foreach (KeyValuePair<int, bool> entry in PlayersFocus)
        {
            if (entry.Value && entry.Key != self)
            {
                count++;
            }
        }
        if (count == 0)
        {
            return null;
        }
        int pick = App.Random.Range(0, count);
        foreach (KeyValuePair<int, bool> entry in PlayersFocus)
        {
            if (entry.Value && entry.Key != self && pick-- == 0)
            {
                return IsRoomMember(entry.Key) ? entry.Key : null;
            }
        }
        return null;
    }

    internal void SetFocus(bool hasFocus) => HasFocus = hasFocus;

    /// <summary>Finds the first lord whose owner id is the argument.</summary>
    public Player? FindPlayerById(int ownerId)
    {
        for (int i = 0; i < Players.Count; i++)
        {
            if (Players[i].OwnerId == ownerId)
            {
                return Players[i];
            }
        }
        return null;
    }

    /// <summary>Strictly inside the central territory of the giants (the border itself is outside).</summary>
    public bool IsInGiantTerritory(Vector3 point)
    {
        float r = Settings.GiantTerritoryRadius;
        return point.LengthSquared() < r * r;
    }

    /// <summary>The next number of a computer lord on this client: 2, 3, … offline (the player is 1).</summary>
    internal int NextComputerLordNumber()
    {
        // In a practice room another master may have numbered lords before this one: skip the numbers worn.
        int number = ComputerLordNumbers.Number(++mComputerLords, IsOffline);
        while (!IsOffline && FindPlayerById((short)number) != null && number < ComputerLordNumbers.ROOM_LAST)
        {
            number = ComputerLordNumbers.Number(++mComputerLords, IsOffline);
        }
        return number;
    }

    /// <summary>Computer lords created on this client get a controller (benches that only need their armies turn it off).</summary>
    public bool RunComputerLords { get; set; } = true;

    /// <summary>Whether computer lords this client creates are driven here: offline, and in practice rooms.</summary>
    internal bool RunsComputerLords => RunComputerLords && !IsTutorial && (IsOffline || IsSandbox);

    /// <summary>Item index of the profile's equipped skin for a type: the type's default without a profile, or when
    /// the record names a skin the player does not own.</summary>
    public int EquippedSkin(SoldierType type)
    {
        var items = ItemsManager.For(App);
        if (App.Singletons.Get<PlayerData>()?.MyCookieData is not { EquippedSkins: { } skins } record || (int)type >= skins.Length)
        {
            return items.GetDefaultSkinIndex(type);
        }
        int index = items.SkinIndexFor(type, skins[(int)type]);
        ShopItemInfo item = items.Items[index];
        bool owned = item.UnlockCondition == UnlockCondition.Free || ItemsManager.IsListed(record.OwnedSkins, item.Id);
        return owned ? index : items.GetDefaultSkinIndex(type);
    }

    /// <summary>Builds a soldier of a type from its template.</summary>
    public GameObject CreateSoldier(SoldierType type, Vector3 position, Transform? parent) =>
        App.Templates.Instantiate(GameTemplates.SoldierTemplate(type), position, 0f, parent);
}
