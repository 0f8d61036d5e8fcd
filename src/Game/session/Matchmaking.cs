using Hexlords.Engine;
using Hexlords.Net;

namespace Hexlords.Game;

/// <summary>
/// Keeps the client in a room whenever it is online, so that a match runs behind the home screen, and
/// starts playing when the player asks. It is the one listener of the room service's connection, lobby and
/// room events and forwards what concerns the match to <see cref="Game"/>.
/// <para>Four kinds of session: a normal public room (found among the three emptiest that qualify, or
/// created), a private sandbox room (property "sandbox", ten members, reachable by name only), the offline
/// mode against computer lords, and the tutorial (offline too). Leaving a room goes back to the lobby, where
/// the next room list finds or makes the next room. A lost connection is retried after a second; a room
/// service that cannot be reached for two seconds drops the client into the offline mode without a room.</para>
/// </summary>
[UpdateOrder(GameUpdateOrders.MATCH - 10)]
public sealed class Matchmaking : Component
{
    public const float RECONNECT_DELAY = 1f;
    public const float UNREACHABLE_SECONDS = 2f;
    public const int SANDBOX_MAX_PLAYERS = 10;
    public const int SANDBOX_MAX_RANDOM_JOIN = 0;
    public const string TEST_VERSION = "test";

    private const string RECONNECT_TIMER = "Reconnect";
    private const string FIND_ROOM_TIMER = "FindRoomAgain";
    // Refusals in a row after which the next try waits a second instead of going at once.
    private const int QUICK_RETRIES = 5;

    private readonly HashSet<string> mBadRooms = new(StringComparer.Ordinal);
    private Game mGame = null!;
    private RoomSession mSession = null!;
    private IRoomConnector? mConnector;
    private MatchmakingSettings mSettings = null!;
    private DeterministicRandom mRandom = null!;
    private ClientState mLastState;
    private float mConnectStartedAt;
    private bool mPlayOnJoin;
    private bool mJoiningByName;
    private bool mLostWhilePlaying;
    private bool mConnectionLossReported;
    private bool mLetServiceChooseRegion;
    private int mMaxPlayers;
    private int mMaxRandomJoinPlayers;
    private int mRefusalsInARow;

    /// <summary>The matchmaking of the current client.</summary>
    public static Matchmaking Get => App.RequireCurrent().Singletons.Require<Matchmaking>();

    /// <summary>The version string every connection carries: clients of different versions never meet.</summary>
    public string GameVersion { get; private set; } = "";

    /// <summary>"test", or the first five characters of the version, for the home screen.</summary>
    public string ShownVersion { get; private set; } = "";

    /// <summary>The room to join by name next; empty = random matchmaking; the current room's name once in.</summary>
    public string RoomName { get; private set; } = "";

    public bool IsSandbox { get; private set; }
    public bool IsTutorial { get; private set; }
    public bool IsOffline { get; private set; }
    public bool IsRealGame => !IsSandbox && !IsTutorial && !IsOffline;

    /// <summary>Rooms whose master never answered the late-join request; random matchmaking skips them.</summary>
    public IReadOnlyCollection<string> BadRooms => mBadRooms;

    public bool PlayOnJoin => mPlayOnJoin;

    public int MaxPlayers => mMaxPlayers;

    public int MaxRandomJoinPlayers => mMaxRandomJoinPlayers;

    public IHomeMenu? Menu { get; set; }

    /// <summary>The region, name, tutorial flag and days played the player keeps.</summary>
    public SessionProfile Profile { get; private set; } = null!;

    /// <summary>The clock of the days-played count (tests set it).</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>Raised once a named join has taken the player into a friend's room.</summary>
    public event Action? FriendGameJoined;

    /// <summary>Wires the matchmaking to the match and the room service; called once, right after creation.</summary>
    public void Configure(Game game, IRoomConnector? connector, string gameVersion, bool testVersion, MatchmakingSettings settings)
    {
        mGame = game;
        mSession = game.Session;
        Profile = new SessionProfile(PlayerData.Get, App.Settings);
        mConnector = connector;
        mSettings = settings;
        GameVersion = testVersion ? TEST_VERSION : gameVersion + "m";
        ShownVersion = testVersion ? TEST_VERSION : GameVersion[..Math.Min(5, GameVersion.Length)];
        mMaxPlayers = settings.MaxPlayers;
        mMaxRandomJoinPlayers = settings.MaxRandomJoinPlayers;
        mRandom = new DeterministicRandom(App.Random.Next());
        RoomClient client = mSession.Client;
        client.SendRate = 10;
        client.SerializationRate = 10;
        client.AutoJoinLobby = true;
        client.ConnectedToMaster += OnConnectedToMaster;
        client.JoinedLobby += OnJoinedLobby;
        client.RoomListUpdated += FindRoomFromLobby;
        client.CreateRoomFailed += (cause, message) => OnJoinFailed("create", cause, message);
        client.JoinRoomFailed += (cause, message) => OnJoinFailed("join", cause, message);
        client.JoinRandomFailed += (cause, message) => OnJoinFailed("join random", cause, message);
        client.ConnectionFailed += OnConnectionFailed;
        client.Disconnected += OnDisconnected;
        mSession.JoinedRoom += OnJoinedRoom;
        mSession.LeftRoom += OnLeftRoom;
        mSession.MemberJoined += OnMemberJoined;
        mSession.MemberLeft += OnMemberLeft;
        mGame.MainMenuRequested += () => Menu?.ShowMainMenu();
        mLastState = client.State;
    }

    protected override void Awake() => App.Singletons.Register(this);

    protected override void OnDestroy() => App.Singletons.Unregister(this);

    protected override void Update()
    {
        if (mSession == null)
        {
            return;
        }
        RoomClient client = mSession.Client;
        ClientState state = client.State;
        float now = App.Time.RealTimeSinceStartup;
        if (state != mLastState)
        {
            ClientState previous = mLastState;
            mLastState = state;
            ShowConnectionState();
            if (state == ClientState.Connecting)
            {
                mConnectStartedAt = now;
            }
            else if (state == ClientState.PeerCreated && previous == ClientState.Connecting && now - mConnectStartedAt > UNREACHABLE_SECONDS)
            {
                FallIntoOfflineMode();
                return;
            }
            if (state == ClientState.Joined)
            {
                Menu?.SetRegionInteractable(true);
            }
        }
        if (state == ClientState.Connecting && now - mConnectStartedAt > UNREACHABLE_SECONDS)
        {
            FallIntoOfflineMode();
        }
    }

    // ---- connecting ----------------------------------------------------------------------------------------

    /// <summary>Connects to the room service in the profile's region.</summary>
    public void Connect() => ConnectToMaster(mLetServiceChooseRegion ? "" : Profile.Region);

    /// <summary>Connects to a region, or lets the service choose when the name is empty.</summary>
    public void ConnectToMaster(string region)
    {
        RoomClient client = mSession.Client;
        if (client.OfflineMode || client.State is not (ClientState.PeerCreated or ClientState.Disconnected))
        {
            return;
        }
        if (mConnector == null)
        {
            App.Log.Warning("[Room] no room service to connect to");
            return;
        }
        App.Log.Info($"ConnectToMaster {region} {GameVersion}");
        int code = RegionCodes.CodeOf(region);
        if (code >= 0)
        {
            Menu?.SetRegion(code);
        }
        mConnector.Connect(mSession, GameVersion, code >= 0 ? region : "");
    }

    /// <summary>Leaves any room and disconnects; the disconnected handling follows (at once when not connected).</summary>
    public void Disconnect() => Disconnect(keepRoomName: mPlayOnJoin);

    private void Disconnect(bool keepRoomName)
    {
        if (!keepRoomName)
        {
            RoomName = "";
        }
        RoomClient client = mSession.Client;
        App.Timers.Cancel(this, RECONNECT_TIMER);
        if (client.OfflineMode)
        {
            // Leaving the mode leaves the local room (its world is cleared on that event).
            client.OfflineMode = false;
            HandleDisconnected(DisconnectCause.ClientDisconnect);
            return;
        }
        if (client.State is ClientState.PeerCreated or ClientState.Disconnected)
        {
            HandleDisconnected(DisconnectCause.ClientDisconnect);
            return;
        }
        if (client.InRoom)
        {
            client.LeaveRoom();
        }
        client.Disconnect();
        if (client.State is ClientState.PeerCreated or ClientState.Disconnected)
        {
            // An attempt still on its way was dropped at once.
            HandleDisconnected(DisconnectCause.ClientDisconnect);
        }
    }

    private void OnConnectedToMaster()
    {
        if (!mSession.Client.OfflineMode)
        {
            mConnectionLossReported = false;
        }
        if (mSession.Client.OfflineMode && (IsOffline || IsTutorial))
        {
            CreateRoom();
        }
    }

    private void OnJoinedLobby()
    {
        mLetServiceChooseRegion = false;
        string region = mSession.Client.Region;
        int code = RegionCodes.CodeOf(region);
        if (code >= 0)
        {
            Menu?.SetRegion(code);
            Profile.Region = region;
        }
    }

    private void OnConnectionFailed(DisconnectCause cause)
    {
        App.Log.Info("Cause: " + cause);
        mGame.DisconnectCause = cause.ToString();
        ReportConnectionLoss(cause);
        switch (cause)
        {
            case DisconnectCause.UnknownRegion:
                // This service has no such region: the next try lets it choose, and the lobby stores its choice.
                mLetServiceChooseRegion = true;
                ScheduleReconnect();
                break;
            case DisconnectCause.ProtocolMismatch:
                // Trying again cannot help: the offline mode, without a room.
                FallIntoOfflineMode();
                break;
            default:
                // Tried again a second later, until the service has been out of reach long enough to give up.
                ScheduleReconnect();
                break;
        }
    }

    private void OnDisconnected(DisconnectCause cause)
    {
        if (cause != DisconnectCause.ClientDisconnect)
        {
            App.Log.Warning("OnConnectionFail " + cause);
            mGame.DisconnectCause = cause.ToString();
            ReportConnectionLoss(cause);
        }
        HandleDisconnected(cause);
    }

    // Once per loss: the reconnection tries that follow fail every second with the same news.
    private void ReportConnectionLoss(DisconnectCause cause)
    {
        if (mConnectionLossReported)
        {
            return;
        }
        mConnectionLossReported = true;
        App.Singletons.Get<AnalyticsManager>()?.LogDisconnect(cause.ToString());
    }

    private void HandleDisconnected(DisconnectCause cause)
    {
        if (IsTutorial || IsOffline)
        {
            // The service then reports a local connection, and the local room is created.
            mSession.Client.OfflineMode = true;
            return;
        }
        if (mLostWhilePlaying)
        {
            mLostWhilePlaying = false;
            mGame.Hud?.ShowGameCanvas(false);
            Menu?.ShowDisconnected(cause.ToString());
        }
        ScheduleReconnect();
    }

    private void ScheduleReconnect()
    {
        if (!App.Timers.IsScheduled(this, RECONNECT_TIMER))
        {
            App.Timers.Schedule(this, RECONNECT_TIMER, RECONNECT_DELAY, Connect);
        }
    }

    // Nothing answers: the offline mode without a room. Play then shows the failed-to-join popup.
    private void FallIntoOfflineMode()
    {
        RoomClient client = mSession.Client;
        App.Timers.Cancel(this, RECONNECT_TIMER);
        bool wanted = mPlayOnJoin;
        mPlayOnJoin = false;
        App.Log.Info("[Room] the room service cannot be reached: offline" + (wanted ? "; Play was pressed, no room will come" : ""));
        if (client.State is not (ClientState.PeerCreated or ClientState.Disconnected))
        {
            client.Disconnect();
        }
        client.OfflineMode = true;
        mLastState = client.State;
        ShowConnectionState();
        mConnector?.GaveUp();
        if (wanted)
        {
            // Play was pressed while connecting: no room will come.
            Menu?.ShowFailedToJoin();
        }
    }

    /// <summary>Out of the offline mode a fall left the client in: connect again.</summary>
    public void Reconnect()
    {
        RoomClient client = mSession.Client;
        if (client.OfflineMode && !client.InRoom)
        {
            client.OfflineMode = false;
        }
        Connect();
    }

    private void ShowConnectionState() =>
        Menu?.ShowConnectionState(mSession.Client.State, mSession.Client.OfflineMode, mSession.Client.Region);

    // ---- rooms ---------------------------------------------------------------------------------------------

    private void FindRoomFromLobby()
    {
        if (mSession.Client.State == ClientState.JoinedLobby)
        {
            FindRoom();
        }
    }

    /// <summary>Joins the named room, or one of the three emptiest rooms that qualify, or creates one.</summary>
    public void FindRoom()
    {
        RoomClient client = mSession.Client;
        if (client.OfflineMode || client.InRoom || client.State is not (ClientState.JoinedLobby or ClientState.ConnectedToMaster))
        {
            return;
        }
        if (RoomName.Length > 0)
        {
            mJoiningByName = true;
            client.JoinRoom(RoomName);
            return;
        }
        App.Log.Info("Rooms online: " + client.Rooms.Count);
        List<RoomInfo> candidates = RoomCandidates.Find(client.Rooms, mMaxRandomJoinPlayers, mBadRooms);
        RoomInfo? pick = RoomCandidates.Pick(candidates, mRandom.Range);
        if (pick != null)
        {
            client.JoinRoom(pick.Name);
        }
        else
        {
            CreateRoom();
        }
    }

    /// <summary>Creates a room named after the region, with the session's "sandbox" property listed in the lobby.</summary>
    public void CreateRoom()
    {
        RoomClient client = mSession.Client;
        int region = RegionCodes.CodeOf(client.OfflineMode ? Profile.Region : client.Region);
        RoomName = RegionCodes.NewRoomName(Math.Max(region, 0), mRandom.Range);
        App.Log.Info("CreateRoom " + RoomName);
        var options = new RoomOptions
        {
            MaxMembers = mMaxPlayers,
            Properties = new Dictionary<string, object?> { [RoomCandidates.SANDBOX_PROPERTY] = IsSandbox },
            LobbyProperties = new[] { RoomCandidates.SANDBOX_PROPERTY },
        };
        client.CreateRoom(RoomName, options);
        if (client.OfflineMode && client.InRoom)
        {
            // The local room was joined inside the call: the match starts at once.
            StartGame();
        }
    }

    private void OnJoinFailed(string what, FailureCause cause, string message)
    {
        App.Log.Info($"[Room] cannot {what} \"{RoomName}\": {cause}");
        RoomName = "";
        mJoiningByName = false;
        if (++mRefusalsInARow <= QUICK_RETRIES)
        {
            FindRoom();
        }
        else if (!App.Timers.IsScheduled(this, FIND_ROOM_TIMER))
        {
            App.Timers.Schedule(this, FIND_ROOM_TIMER, RECONNECT_DELAY, FindRoom);
        }
    }

    private void OnJoinedRoom()
    {
        mRefusalsInARow = 0;
        ClientRoom room = mSession.Client.Room!;
        SetKind(RoomCandidates.IsSandbox(room.Properties), IsTutorial, IsOffline);
        App.Log.Info("OnJoinedRoom " + room);
        RoomName = room.Name;
        Menu?.ShowRoomName(room.Name);
        mGame.EnterRoom();
        if (!mPlayOnJoin)
        {
            return;
        }
        if (IsSandbox)
        {
            PlaySandbox();
            return;
        }
        if (mJoiningByName)
        {
            mJoiningByName = false;
            App.Singletons.Get<AchievementsManager>()?.IncrementAchievement("FriendGameJoined", 1);
            FriendGameJoined?.Invoke();
        }
        Play();
    }

    private void OnLeftRoom()
    {
        bool wasPlaying = mGame.MyPlayer != null;
        mLostWhilePlaying = wasPlaying && mSession.Client.State == ClientState.Disconnected;
        Menu?.ShowRoomName("");
        mGame.OnLeftRoom();
        if (wasPlaying && !mLostWhilePlaying && !mPlayOnJoin)
        {
            // Left while playing (a bad room): back to the home screen over the next room's world.
            mGame.Hud?.ShowGameCanvas(false);
            Menu?.ShowMainMenu();
        }
    }

    private void OnMemberJoined(int actorId) => mGame.UpdatePlayerFocus((short)actorId, true);

    private void OnMemberLeft(int actorId) => mGame.PlayersFocus.Remove(actorId);

    /// <summary>Clears the room to join by name and leaves the current room; the lobby then finds the next.</summary>
    public void LeaveRoom()
    {
        RoomName = "";
        LeaveCurrentRoom();
    }

    private void LeaveCurrentRoom()
    {
        RoomClient client = mSession.Client;
        if (client.InRoom)
        {
            client.LeaveRoom();
        }
        else
        {
            FindRoom();
        }
    }

    /// <summary>The late-join request went unanswered five times: the room is given up for this run.</summary>
    public void GiveUpRoom(string roomName)
    {
        mBadRooms.Add(roomName);
        App.Log.Warning($"[Room] no answer from the master of \"{roomName}\": leaving it");
        LeaveRoom();
    }

    /// <summary>Joins a room by name, moving to its region first when it was made elsewhere.</summary>
    public void JoinRoom(string roomName)
    {
        string name = roomName.Trim();
        if (!RegionCodes.TryRegionOfRoom(name, out int code))
        {
            return;
        }
        RoomName = name;
        if (RegionCodes.NameOf(code) != Profile.Region)
        {
            Profile.Region = RegionCodes.NameOf(code);
            Disconnect(keepRoomName: true);
            return;
        }
        if (mSession.Client.OfflineMode)
        {
            LeaveOfflineSession();
            return;
        }
        LeaveCurrentRoom();
    }

    /// <summary>The join field's button: join the typed room and play once inside.</summary>
    public void OnClickedJoinRoom(string typed)
    {
        if (!RegionCodes.TryRegionOfRoom(typed.Trim(), out _))
        {
            return;
        }
        mPlayOnJoin = true;
        JoinRoom(typed);
    }

    /// <summary>The region drop-down changed: keep the region and reconnect to it.</summary>
    public void ChangeRegion(int index)
    {
        string region = RegionCodes.NameOf(RegionCodes.GetRegion(index));
        if (region.Length == 0 || region == Profile.Region && mSession.Client.IsConnected && !mSession.Client.OfflineMode)
        {
            return;
        }
        Profile.Region = region;
        Menu?.SetRegionInteractable(false);
        if (mSession.Client.OfflineMode && !IsOffline && !IsTutorial)
        {
            Reconnect();
            return;
        }
        Disconnect();
    }

    // ---- playing -------------------------------------------------------------------------------------------

    /// <summary>The Play button: a public room's match (the tutorial first on a new profile).</summary>
    public void Play()
    {
        mPlayOnJoin = false;
        if (!Profile.TutorialDone)
        {
            App.Log.Info("tutorial");
            PlayTutorial();
            return;
        }
        bool wasLocal = IsTutorial || IsOffline;
        bool inSandbox = IsSandbox;
        // Whatever the last session was, Play is for a public room.
        SetKind(sandbox: false, tutorial: false, offline: false);
        mMaxPlayers = mSettings.MaxPlayers;
        mMaxRandomJoinPlayers = mSettings.MaxRandomJoinPlayers;
        RoomClient client = mSession.Client;
        if (wasLocal && client.OfflineMode)
        {
            // Back online from an offline match: the next public room is joined and played.
            mPlayOnJoin = true;
            LeaveOfflineSession();
            return;
        }
        if (client.InRoom && inSandbox)
        {
            mPlayOnJoin = true;
            LeaveRoom();
            return;
        }
        if (!client.InRoom)
        {
            if (!client.OfflineMode && mConnector != null)
            {
                // Still connecting or finding a room: play in it once joined (or hear why not, if none comes).
                mPlayOnJoin = true;
                return;
            }
            Menu?.ShowFailedToJoin();
            return;
        }
        Menu?.SetPlayInteractable(false);
        if (IsRealGame && Profile.CountDayPlayed(UtcNow()))
        {
            App.Singletons.Get<AchievementsManager>()?.IncrementAchievement("DaysPlayed", 1);
        }
        StartGame();
    }

    /// <summary>The sandbox button: a private room where every lord starts rich.</summary>
    public void PlaySandbox()
    {
        mPlayOnJoin = false;
        mMaxRandomJoinPlayers = SANDBOX_MAX_RANDOM_JOIN;
        mMaxPlayers = SANDBOX_MAX_PLAYERS;
        RoomClient client = mSession.Client;
        if (client.InRoom && !client.OfflineMode && RoomCandidates.IsSandbox(client.Room!.Properties))
        {
            SetKind(sandbox: true, tutorial: false, offline: false);
            Menu?.SetPlayInteractable(false);
            StartGame();
            return;
        }
        bool wasLocal = IsTutorial || IsOffline;
        SetKind(sandbox: true, tutorial: false, offline: false);
        mPlayOnJoin = true;
        if (wasLocal && client.OfflineMode)
        {
            LeaveOfflineSession();
            return;
        }
        if (client.OfflineMode)
        {
            // Fallen offline: no sandbox room can be made.
            mPlayOnJoin = false;
            Menu?.ShowFailedToJoin();
            return;
        }
        // With no room allowed by random matchmaking, a new sandbox room is created and joined.
        LeaveRoom();
    }

    /// <summary>A match against nine computer lords, without the room service.</summary>
    public void PlayOffline()
    {
        SetKind(sandbox: false, tutorial: false, offline: true);
        Disconnect();
    }

    /// <summary>The first match of a new profile, on the tutorial's map, without the room service.</summary>
    public void PlayTutorial()
    {
        SetKind(sandbox: false, tutorial: true, offline: false);
        Disconnect();
    }

    // Out of a local room and online again; play-on-join, when set, plays in the room found.
    private void LeaveOfflineSession()
    {
        mSession.Client.OfflineMode = false;
        Connect();
    }

    private void StartGame()
    {
        App.Log.Info($"[Match] start ({(IsTutorial ? "tutorial" : IsOffline ? "offline" : IsSandbox ? "sandbox" : "normal")})");
        // The tutorial plays in the local room, like the offline match.
        App.Singletons.Get<AnalyticsManager>()?.LogStartMatch(IsTutorial || IsOffline ? "Offline" : IsSandbox ? "sandbox" : "normal");
        Menu?.HideMainMenu();
        mGame.StartGame();
    }

    /// <summary>The nickname field changed: an acceptable name is kept and names the lord; a refused or empty one
    /// gives way to a random name in the box. Returns the name to show.</summary>
    public string UpdateNickname(string typed)
    {
        PlayerData profile = PlayerData.Get;
        profile.KeepNickname(typed);
        // The lord takes the name in the box from now on, whatever the command line said.
        mGame.Nickname = null;
        return profile.TypedNickname;
    }

    // The one place the kind of session changes; the match reads its copy of the flags.
    private void SetKind(bool sandbox, bool tutorial, bool offline)
    {
        IsSandbox = sandbox;
        IsTutorial = tutorial;
        IsOffline = offline;
        mGame.IsSandbox = sandbox;
        mGame.IsTutorial = tutorial;
    }

}
