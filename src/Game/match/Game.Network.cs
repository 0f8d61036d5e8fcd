namespace Hexlords.Game;

// The match's side of the room: its view's remote calls and the room events it follows.
public sealed partial class Game
{
    private static readonly RemoteCallTable<Game> CALLS = new RemoteCallTable<Game>()
        .On<short>(MessageNames.PING_ALL, (g, next, info) => g.PingAll(next, info.SenderActorId))
        .On<short, bool>(MessageNames.UPDATE_PLAYER_FOCUS, (g, actor, focus, info) => g.ReceivePlayerFocus(actor, focus, info.SenderActorId))
        .On<short>(MessageNames.REMOVE_BUILDINGS, (g, owner, info) => g.ReceiveRemoveBuildings(owner, info.SenderActorId))
        .On<short>(MessageNames.ASK_FOR_SYNC, (g, actor, info) => g.AskForSync(actor, info.SenderActorId))
        .On(MessageNames.SYNC,
            new[] { typeof(short), typeof(short[]), typeof(bool[]), typeof(int[]), typeof(short[]), typeof(int[]), typeof(short[]) },
            (g, args, info) => g.ReceiveSync(args, info.SenderActorId))
        .On<string, string, string, string, bool>(MessageNames.SEND_CHAT_MESSAGE,
            (g, text, nickname, colour, team, teamOnly, info) => g.SendChatMessage(text, nickname, colour, team, teamOnly, info.SenderActorId))
        .On<short, int, int>(MessageNames.SEND_SMILEY, (g, index, position, ownerId, info) => g.SendSmiley(index, position, ownerId, info.SenderActorId));

    RemoteCallTable IRemoteCallHandler.RemoteCalls => CALLS;

    private bool mListening;

    private void ReceiveSync(object?[] args, int senderActorId)
    {
        var sync = MatchSync.Read(args, out string? error);
        if (sync == null)
        {
            App.Log.Warning($"map sync from actor {senderActorId} dropped: {error}");
            return;
        }
        Sync(sync, senderActorId);
    }

    /// <summary>"SendChatMessage": a chat line, for the chat to show.</summary>
    internal void SendChatMessage(string text, string nickname, string colour, string team, bool teamOnly, int senderActorId) =>
        App.Singletons.Get<Chat>()?.Receive(text, nickname, colour, team, teamOnly, senderActorId);

    /// <summary>"SendSmiley": a lord's smiley (the position is not used: the smiley follows its lord).</summary>
    internal void SendSmiley(short index, int shortPosition, int ownerId, int senderActorId) =>
        App.Singletons.Get<Chat>()?.ReceiveSmiley(index, ownerId, senderActorId);

    /// <summary>Follows the room: joining builds or asks for the map, leaving empties the world.</summary>
    internal void ListenToRoom()
    {
        if (mListening)
        {
            return;
        }
        mListening = true;
        Session.JoinedRoom += OnJoinedRoom;
        Session.LeftRoom += OnLeftRoom;
        Session.MemberJoined += OnMemberJoined;
        Session.MemberLeft += OnMemberLeft;
    }

    private void StopListening()
    {
        if (!mListening)
        {
            return;
        }
        mListening = false;
        Session.JoinedRoom -= OnJoinedRoom;
        Session.LeftRoom -= OnLeftRoom;
        Session.MemberJoined -= OnMemberJoined;
        Session.MemberLeft -= OnMemberLeft;
    }

    /// <summary>Raised after the world of a newly joined room has been built or requested.</summary>
    public event Action? RoomEntered;

    /// <summary>Why the connection to the room service was last lost or refused, for the player to read.</summary>
    public string DisconnectCause { get; set; } = "";

    private void OnJoinedRoom() => EnterRoom();

    /// <summary>A room was joined: its world is built or asked for.</summary>
    internal void EnterRoom()
    {
        Init();
        PlayersFocus[LocalActorId] = HasFocus;
        RoomEntered?.Invoke();
    }

    private void OnMemberJoined(int actorId) => UpdatePlayerFocus((short)actorId, true);

    private void OnMemberLeft(int actorId) => PlayersFocus.Remove(actorId);

    internal void SetMaster(int actorId)
    {
        if (actorId != 0)
        {
            Session.Client.SetMaster(actorId);
        }
    }

    /// <summary>The member after the master in the room's order; 0 when there is none.</summary>
    internal int MemberAfterMaster() => Session.Client.Room is { } room ? room.NextMemberAfter(room.MasterActorId) : 0;

    // A master that never answers: the room is given up, and random matchmaking avoids it from now on.
    private void GiveUpRoom()
    {
        string roomName = Session.Client.Room?.Name ?? "";
        if (App.Singletons.Get<Matchmaking>() is { } matchmaking)
        {
            matchmaking.GiveUpRoom(roomName);
            return;
        }
        App.Log.Warning($"no answer from the master of \"{roomName}\": leaving the room");
        Session.Client.LeaveRoom();
    }
}
