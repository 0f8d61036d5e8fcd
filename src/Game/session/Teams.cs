using System.Globalization;
using Hexlords.Engine;
using Hexlords.Net;

namespace Hexlords.Game;

/// <summary>
/// Every client's picture of the teams of its room, and the team messages on the team view (a scene view on
/// every client). A team is its name; its founder leads it, others ask to join and the leader accepts,
/// declines or removes them; when the leader leaves the team dissolves. Leaving the room forgets everything.
/// </summary>
/// <remarks>
/// Each handler checks the sender the relay stamped: a player founds, asks and leaves only for itself, only the
/// leader accepts and removes, and only a player who asked can be accepted. Every member's team messages pass a
/// rate limit on every receiver. The team panel (ui/) follows <see cref="Changed"/>.
/// </remarks>
[UpdateOrder(GameUpdateOrders.MATCH + 1)]
public sealed class Teams : Component, IRemoteCallHandler
{
    public const int TEAM_VIEW_ID = 2;
    public const string TEAM_ALREADY_EXISTS = "Team already exists!";

    private static readonly RemoteCallTable<Teams> CALLS = new RemoteCallTable<Teams>()
        .On<string, short>(MessageNames.CREATE_TEAM, (t, name, id, info) => t.OnCreateTeam(name, id, info.SenderActorId))
        .On<string, short>(MessageNames.ASK_JOIN_TEAM, (t, name, id, info) => t.OnAskJoinTeam(name, id, info.SenderActorId))
        .On<string, short>(MessageNames.JOIN_TEAM, (t, name, id, info) => t.OnJoinTeam(name, id, info.SenderActorId))
        .On<string, short, bool>(MessageNames.LEAVE_TEAM, (t, name, id, leader, info) => t.OnLeaveTeam(name, id, leader, info.SenderActorId));

    private readonly List<Player> mPending = new();
    private readonly Dictionary<int, TeamInfo> mPlayerTeams = new();
    private readonly List<string> mTeamNames = new();
    // The team each member last asked to join, as every client saw it: a leader can only accept those.
    private readonly Dictionary<int, string> mAsked = new();
    private readonly List<int> mScratchIds = new();
    private Game mGame = null!;
    private SocialSettings mSettings = null!;
    private SenderRateLimit mLimit = null!;
    private string mPreviousTeam = "";
    private bool mHadLord;

    public static Teams Get => App.RequireCurrent().Singletons.Require<Teams>();

    public NetworkView View { get; private set; } = null!;

    /// <summary>The local player's team, "" when none.</summary>
    public string MyTeam { get; private set; } = "";

    public bool IsLeader { get; private set; }

    /// <summary>A team panel is open.</summary>
    public bool IsOpen { get; private set; }

    public int MaxPlayersPerTeam => mSettings.MaxPlayersPerTeam;

    public int MaxTeamNameLength => mSettings.MaxTeamNameLength;

    /// <summary>The lord a member of the room plays here, if any.</summary>
    public Player? LordOf(int actorId) => HumanLordOf(mGame, actorId);

    public IReadOnlyList<string> TeamNames => mTeamNames;

    public IReadOnlyDictionary<int, TeamInfo> PlayerTeams => mPlayerTeams;

    /// <summary>The nickname of the oldest join request waiting for the local leader, "" when none.</summary>
    public string PendingName => mPending.Count > 0 ? mPending[0].Nickname : "";

    /// <summary>The team the local player asked to join and is not in yet, "" when none.</summary>
    public string AskedTeam => mAsked.TryGetValue(LocalId, out string? team) ? team : "";

    /// <summary>The local player joined a team other than the one before.</summary>
    public event Action? TeamChanged;

    /// <summary>Anything the team panel shows changed.</summary>
    public event Action? Changed;

    /// <summary>A text for the alert line (a key of the language tables or the game's own words).</summary>
    public event Action<string>? Message;

    RemoteCallTable IRemoteCallHandler.RemoteCalls => CALLS;

    protected override void Awake()
    {
        mGame = Game.Get;
        mSettings = mGame.Content.Social;
        mLimit = new SenderRateLimit(mSettings.ReceiveBurst, mSettings.ReceivePerSecond);
        View = GameObject.GetComponent<NetworkView>() ?? GameObject.AddComponent<NetworkView>();
        RoomSession session = mGame.Session;
        session.RegisterSceneView(View, TEAM_VIEW_ID);
        session.JoinedRoom += Reset;
        session.LeftRoom += Reset;
        session.MemberLeft += LeaveTeam;
        App.Singletons.Register(this);
    }

    protected override void OnDestroy()
    {
        RoomSession session = mGame.Session;
        session.JoinedRoom -= Reset;
        session.LeftRoom -= Reset;
        session.MemberLeft -= LeaveTeam;
        App.Singletons.Unregister(this);
    }

    // The panels close when the local lord goes (game over, disconnection, the end of the tutorial).
    protected override void Update()
    {
        bool hasLord = mGame.MyPlayer != null;
        if (mHadLord && !hasLord)
        {
            Close();
        }
        mHadLord = hasLord;
    }

    private int LocalId => mGame.LocalActorId;

    private float Now => App.Time.RealTimeSinceStartup;

    // ---- what the player does -----------------------------------------------------------------------------

    /// <summary>The HUD's team button: opens the panel that fits (found or join, or the own team), or closes it.</summary>
    public void OnClickTeamButton()
    {
        IsOpen = !IsOpen;
        Changed?.Invoke();
    }

    /// <summary>Founds a team from the typed text; a name already known is refused with a message.</summary>
    public void OnClickCreateTeam(string typed)
    {
        if (MyTeam.Length > 0 || TeamRules.NameFromTyped(typed, mSettings.MaxTeamNameLength) is not { } name)
        {
            return;
        }
        if (mTeamNames.Contains(name))
        {
            Message?.Invoke(TEAM_ALREADY_EXISTS);
            return;
        }
        IsLeader = true;
        MyTeam = name;
        Send(MessageNames.CREATE_TEAM, name, (short)LocalId);
        IsOpen = false;
        Changed?.Invoke();
    }

    /// <summary>Asks a team's leader to take the local player; a full team's row ignores it.</summary>
    public void OnClickJoin(string teamName)
    {
        if (MyTeam.Length > 0 || !mTeamNames.Contains(teamName) || IsFull(teamName))
        {
            return;
        }
        Send(MessageNames.ASK_JOIN_TEAM, teamName, (short)LocalId);
    }

    /// <summary>The leader takes the oldest request.</summary>
    public void OnClickAccept()
    {
        if (mPending.Count > 0 && !mPending[0].IsDestroyed && IsLeader && !IsFull(MyTeam))
        {
            Send(MessageNames.JOIN_TEAM, MyTeam, mPending[0].OwnerId);
        }
        if (mPending.Count > 0)
        {
            mPending.RemoveAt(0);
        }
        RefreshPending();
    }

    /// <summary>The leader turns the oldest request down; the asker is not told.</summary>
    public void OnClickDecline()
    {
        if (mPending.Count > 0)
        {
            mPending.RemoveAt(0);
        }
        RefreshPending();
    }

    public void OnClickLeave()
    {
        if (MyTeam.Length == 0)
        {
            return;
        }
        Send(MessageNames.LEAVE_TEAM, MyTeam, (short)LocalId, IsLeader);
        MyTeam = "";
        IsLeader = false;
        Close();
    }

    /// <summary>The leader removes a member.</summary>
    public void KickTeam(int actorId)
    {
        if (IsLeader && actorId != LocalId)
        {
            Send(MessageNames.LEAVE_TEAM, MyTeam, (short)actorId, false);
        }
    }

    public void Close()
    {
        if (IsOpen)
        {
            IsOpen = false;
            Changed?.Invoke();
        }
    }

    /// <summary>Forgets every team: at creation and whenever a room is joined or left.</summary>
    public void Reset()
    {
        IsOpen = false;
        MyTeam = "";
        mPreviousTeam = "";
        IsLeader = false;
        mTeamNames.Clear();
        mPlayerTeams.Clear();
        mPending.Clear();
        mAsked.Clear();
        mLimit.Clear();
        Changed?.Invoke();
    }

    /// <summary>The team of a member, "" when it is in none.</summary>
    public string GetTeamNameById(int actorId) => mPlayerTeams.TryGetValue(actorId, out TeamInfo info) ? info.TeamName : "";

    /// <summary>Members of a team, by the teams this client knows.</summary>
    public int CountMembers(string teamName)
    {
        int count = 0;
        foreach (TeamInfo info in mPlayerTeams.Values)
        {
            if (info.TeamName == teamName)
            {
                count++;
            }
        }
        return count;
    }

    public bool IsFull(string teamName) => CountMembers(teamName) >= mSettings.MaxPlayersPerTeam;

    /// <summary>The leader of a team (actor id), 0 when none is known.</summary>
    public int LeaderOf(string teamName)
    {
        foreach (KeyValuePair<int, TeamInfo> entry in mPlayerTeams)
        {
            if (entry.Value.TeamName == teamName && entry.Value.IsLeader)
            {
                return entry.Key;
            }
        }
        return 0;
    }

    // ---- without a message --------------------------------------------------------------------------------

    /// <summary>
    /// Records a lord in a team without a message: the local lord entering its team again, or a replica whose
    /// owner said in its synchronisation which team it is in. A second leader of a known team is taken as a member.
    /// </summary>
    public void AddPlayerToTeam(string teamName, Player lord, bool leader)
    {
        if (!TeamRules.IsValidName(teamName, mSettings.MaxTeamNameLength) || lord.IsIA)
        {
            return;
        }
        int id = lord.OwnerId;
        int knownLeader = LeaderOf(teamName);
        leader = leader && (knownLeader == 0 || knownLeader == id);
        lord.SetTeam(teamName, teamName, leader);
        AddTeamName(teamName);
        mPlayerTeams[id] = new TeamInfo(teamName, leader, lord.Nickname);
        mGame.UpdateBuildingsTeam(teamName, id, teamName + lord.Nickname);
        if (teamName == MyTeam)
        {
            ShowTeamOnMinimap(teamName, true);
        }
        Changed?.Invoke();
    }

    /// <summary>A member left the room: it leaves its team on this client (the team dissolves with its leader).</summary>
    public void LeaveTeam(int actorId)
    {
        mAsked.Remove(actorId);
        mLimit.Forget(actorId);
        if (mPlayerTeams.TryGetValue(actorId, out TeamInfo info))
        {
            ApplyLeave(info.TeamName, actorId, info.IsLeader);
        }
    }

    // ---- the team view's messages ---------------------------------------------------------------------------

    private void Send(string method, params object?[] args)
    {
        if (!mGame.Session.Send(View, method, CallTarget.All, args))
        {
            App.Log.Warning($"{method} could not be sent");
        }
    }

    // Drops what a peer may not say: someone else's id, a bad name, more messages than the limit lets through.
    private bool Accept(string method, string name, int sender, bool speaksForItself, int id)
    {
        if (speaksForItself && id != sender)
        {
            App.Log.Warning($"{method} for actor {id} sent by actor {sender}: dropped");
            return false;
        }
        if (!TeamRules.IsValidName(name, mSettings.MaxTeamNameLength))
        {
            App.Log.Warning($"{method} from actor {sender} names no valid team: dropped");
            return false;
        }
        if (!mLimit.Allow(sender, Now))
        {
            App.Log.Debug($"{method} from actor {sender} over the rate limit: dropped");
            return false;
        }
        return true;
    }

    private void OnCreateTeam(string name, short id, int sender)
    {
        if (!Accept(MessageNames.CREATE_TEAM, name, sender, true, id))
        {
            return;
        }
        // Two players founding the same name at once: the first one every client heard keeps it.
        int leader = LeaderOf(name);
        if (leader != 0 && leader != id)
        {
            if (id == LocalId && MyTeam == name && IsLeader)
            {
                MyTeam = "";
                IsLeader = false;
                Message?.Invoke(TEAM_ALREADY_EXISTS);
                Changed?.Invoke();
            }
            return;
        }
        // A player founds a team only from outside any other.
        if (mPlayerTeams.TryGetValue(id, out TeamInfo current) && current.TeamName != name)
        {
            App.Log.Warning($"CreateTeam from actor {id}, already in a team: dropped");
            return;
        }
        Player? lord = HumanLordOf(mGame, id);
        if (lord != null)
        {
            lord.SetTeam(name, name, true);
            mPending.Remove(lord);
        }
        AddTeamName(name);
        mAsked.Remove(id);
        string nickname = lord?.Nickname ?? "";
        mPlayerTeams[id] = new TeamInfo(name, true, nickname);
        mGame.UpdateBuildingsTeam(name, id, name + nickname);
        RefreshPending();
    }

    private void OnAskJoinTeam(string name, short id, int sender)
    {
        if (!Accept(MessageNames.ASK_JOIN_TEAM, name, sender, true, id))
        {
            return;
        }
        mAsked[id] = name;
        if (id == LocalId)
        {
            // The own request went out: its row says so.
            Changed?.Invoke();
        }
        if (!IsLeader || MyTeam != name || IsFull(name))
        {
            return;
        }
        Player? lord = HumanLordOf(mGame, id);
        if (lord != null && !lord.IsIA && !mPending.Contains(lord) && !mPlayerTeams.ContainsKey(id))
        {
            mPending.Add(lord);
            RefreshPending();
        }
    }

    private void OnJoinTeam(string name, short id, int sender)
    {
        if (!Accept(MessageNames.JOIN_TEAM, name, sender, false, id))
        {
            return;
        }
        if (!mPlayerTeams.TryGetValue(sender, out TeamInfo leader) || leader.TeamName != name || !leader.IsLeader)
        {
            App.Log.Warning($"JoinTeam {name} sent by actor {sender}, not its leader: dropped");
            return;
        }
        if (!mAsked.TryGetValue(id, out string? asked) || asked != name || mPlayerTeams.ContainsKey(id))
        {
            App.Log.Warning($"JoinTeam {name} for actor {id}, who did not ask or is in a team: dropped");
            return;
        }
        if (IsFull(name))
        {
            App.Log.Warning($"JoinTeam {name} for actor {id}: the team is full, dropped");
            return;
        }
        mAsked.Remove(id);
        Player? lord = HumanLordOf(mGame, id);
        if (lord != null)
        {
            lord.SetTeam(name, name, false);
            mPending.Remove(lord);
        }
        if (id == LocalId)
        {
            mGame.CountAchievement("TeamJoined", 1);
            IsLeader = false;
            MyTeam = name;
            IsOpen = false;
            if (name != mPreviousTeam && mPreviousTeam.Length > 0)
            {
                TeamChanged?.Invoke();
            }
            mPreviousTeam = MyTeam;
        }
        AddTeamName(name);
        mPlayerTeams[id] = new TeamInfo(name, false, lord?.Nickname ?? "");
        foreach (KeyValuePair<int, TeamInfo> entry in mPlayerTeams)
        {
            if (entry.Value.TeamName == name)
            {
                mGame.UpdateBuildingsTeam(name, entry.Key, name + entry.Value.NickName);
            }
        }
        if (name == MyTeam)
        {
            ShowTeamOnMinimap(name, true);
        }
        if (IsLeader && name == MyTeam && IsFull(name))
        {
            // No place left: the requests still waiting cannot be taken.
            mPending.Clear();
        }
        RefreshPending();
    }

    private void OnLeaveTeam(string name, short id, bool leaderLeft, int sender)
    {
        if (!Accept(MessageNames.LEAVE_TEAM, name, sender, false, id))
        {
            return;
        }
        if (!mPlayerTeams.TryGetValue(id, out TeamInfo member) || member.TeamName != name)
        {
            return;
        }
        // A player leaves for itself (as what it is); the leader removes others, never as a dissolution.
        bool itself = sender == id && leaderLeft == member.IsLeader;
        bool removedByLeader = sender != id && !leaderLeft && LeaderOf(name) == sender;
        if (!itself && !removedByLeader)
        {
            App.Log.Warning($"LeaveTeam {name} for actor {id} sent by actor {sender}: dropped");
            return;
        }
        ApplyLeave(name, id, leaderLeft);
    }

    private void ApplyLeave(string name, int id, bool leaderLeft)
    {
        if (leaderLeft)
        {
            for (int i = 0; i < mGame.Players.Count; i++)
            {
                Player lord = mGame.Players[i];
                if (lord.Team == name)
                {
                    lord.SetTeam(OwnTeam(lord.OwnerId), "", false);
                    lord.MinimapIconVisible = lord == mGame.MyPlayer;
                }
            }
            if (MyTeam == name)
            {
                MyTeam = "";
                IsLeader = false;
                mPending.Clear();
            }
            mTeamNames.Remove(name);
            mScratchIds.Clear();
            foreach (KeyValuePair<int, TeamInfo> entry in mPlayerTeams)
            {
                if (entry.Value.TeamName == name)
                {
                    mScratchIds.Add(entry.Key);
                }
            }
            foreach (int member in mScratchIds)
            {
                mGame.UpdateBuildingsTeam(OwnTeam(member), member, mPlayerTeams[member].NickName);
                mPlayerTeams.Remove(member);
            }
        }
        else
        {
            string nickname = mPlayerTeams.TryGetValue(id, out TeamInfo info) ? info.NickName : "";
            mPlayerTeams.Remove(id);
            if (HumanLordOf(mGame, id) is { IsIA: false } lord)
            {
                lord.SetTeam(OwnTeam(id), "", false);
                nickname = lord.Nickname;
                if (lord == mGame.MyPlayer || id == LocalId)
                {
                    MyTeam = "";
                    IsLeader = false;
                    mPending.Clear();
                    ShowTeamOnMinimap(name, false);
                    lord.MinimapIconVisible = true;
                }
                else
                {
                    lord.MinimapIconVisible = false;
                }
            }
            else if (id == LocalId)
            {
                MyTeam = "";
                IsLeader = false;
                mPending.Clear();
            }
            mGame.UpdateBuildingsTeam(OwnTeam(id), id, nickname);
        }
        RefreshPending();
    }

    /// <summary>The lord a member of the room plays (a computer lord's number may equal an actor id: never it).</summary>
    internal static Player? HumanLordOf(Game game, int actorId)
    {
        for (int i = 0; i < game.Players.Count; i++)
        {
            Player lord = game.Players[i];
            if (!lord.IsIA && lord.OwnerActorId == actorId && !lord.IsDestroyed)
            {
                return lord;
            }
        }
        return null;
    }

    private static string OwnTeam(int actorId) => actorId.ToString(CultureInfo.InvariantCulture);

    private void AddTeamName(string name)
    {
        if (!mTeamNames.Contains(name))
        {
            mTeamNames.Add(name);
        }
    }

    // Team mates show on the minimap; leaving hides every other lord again.
    private void ShowTeamOnMinimap(string teamName, bool shown)
    {
        for (int i = 0; i < mGame.Players.Count; i++)
        {
            Player lord = mGame.Players[i];
            if (lord == mGame.MyPlayer)
            {
                continue;
            }
            if (!shown || lord.Team == teamName)
            {
                lord.MinimapIconVisible = shown;
            }
        }
    }

    // Requests whose lord went are dropped from the front; the panel shows the oldest one left.
    private void RefreshPending()
    {
        while (mPending.Count > 0 && mPending[0].IsDestroyed)
        {
            mPending.RemoveAt(0);
        }
        Changed?.Invoke();
    }
}
