/*
 * Drives several RoomClients through one relay and checks what each of them learns about rooms,
 * failures and the master role. Every test makes its own RelayRig, creates rooms under fixed names
 * and runs over both the in-memory network and UDP. Requests are answered later, so a test
 * subscribes to the events first, makes the call, and then uses WaitUntil to run the rig until the
 * effect is seen.
 */
namespace Hexlords.Net.Tests;

/// <summary>Lobby, rooms, matchmaking and master handover, over both transports against the real relay.</summary>
public class LobbyAndRoomTests
{
    public static TheoryData<string> Transports() => new() { RelayRig.MEMORY, RelayRig.UDP };

    private static readonly Dictionary<string, object?> SANDBOX = new() { ["sandbox"] = true };
    private static readonly Dictionary<string, object?> NORMAL = new() { ["sandbox"] = false };

    /// <summary>
    /// Carries one listed and one unlisted property, so tests can tell what the lobby shows from
    /// what members see.
    /// </summary>
    private static RoomOptions Options(int max = 10, bool open = true, bool visible = true, bool sandbox = false) => new()
    {
        MaxMembers = max,
        IsOpen = open,
        IsVisible = visible,
        Properties = new Dictionary<string, object?> { ["sandbox"] = sandbox, ["secret"] = 42 },
        LobbyProperties = new[] { "sandbox" },
    };

    [Theory]
    [MemberData(nameof(Transports))]
    public void LobbyListsRoomsWithCountsFlagsAndListedPropertiesOnly(string kind)
    {
        using var rig = new RelayRig(kind);
        RoomClient a = rig.NewRoom("alpha", Options(max: 4));
        rig.Join("alpha");
        rig.NewRoom("closed", Options(open: false));
        rig.NewRoom("hidden", Options(visible: false));
        RoomClient watcher = rig.NewClient();

        // Four clients stand behind three rooms: the closed room is still listed, the hidden one
        // is not, which leaves two.
        rig.WaitUntil(() => watcher.Rooms.Count == 2, "two listed rooms");
        RoomInfo alpha = watcher.Rooms.Single(r => r.Name == "alpha");
        Assert.Equal((2, 4, true), (alpha.MemberCount, alpha.MaxMembers, alpha.IsOpen));
        // Equality with a single entry also proves that "secret" was held back from the lobby.
        Assert.Equal(new Dictionary<string, object?> { ["sandbox"] = false }, alpha.Properties);
        Assert.False(watcher.Rooms.Single(r => r.Name == "closed").IsOpen);

        // Counts follow leaves, and an empty room is closed.
        a.LeaveRoom();
        // The creator leaves but the second member stays, so the room survives with a count of 1.
        rig.WaitUntil(() => watcher.Rooms.Single(r => r.Name == "alpha").MemberCount == 1, "count after leave");
        rig.WaitUntil(() => a.State == ClientState.JoinedLobby, "leaver back in the lobby");
        Assert.Contains(a.Rooms, r => r.Name == "alpha");
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void CreateAndJoinFailuresCarryTheirCause(string kind)
    {
        using var rig = new RelayRig(kind);
        rig.NewRoom("one", Options(max: 1));
        rig.NewRoom("shut", Options(open: false));
        RoomClient c = rig.NewClient();
        var failures = new List<FailureCause>();
        c.CreateRoomFailed += (cause, _) => failures.Add(cause);
        c.JoinRoomFailed += (cause, _) => failures.Add(cause);

        // The calls stand in the order of the causes expected below. Waiting for each failure
        // before the next call fixes that order, and the state check shows that a failed attempt
        // leaves the client in the lobby, ready for the next.
        foreach (Action act in new Action[] { () => c.CreateRoom("one"), () => c.JoinRoom("one"), () => c.JoinRoom("shut"), () => c.JoinRoom("nowhere") })
        {
            int before = failures.Count;
            act();
            rig.WaitUntil(() => failures.Count > before, "a failure");
            Assert.Equal(ClientState.JoinedLobby, c.State);
        }
        Assert.Equal(new[] { FailureCause.RoomExists, FailureCause.RoomFull, FailureCause.RoomClosed, FailureCause.RoomNotFound }, failures);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void JoinRandomSkipsFullClosedHiddenAndSandboxRoomsAndFailsWhenNothingQualifies(string kind)
    {
        using var rig = new RelayRig(kind);
        // Each of these four rooms is unfit for one reason: its creator fills the single place, it
        // is closed, it is hidden, or its sandbox value differs from the one asked for.
        rig.NewRoom("full", Options(max: 1));
        rig.NewRoom("closed", Options(open: false));
        rig.NewRoom("hidden", Options(visible: false));
        rig.NewRoom("sandbox", Options(sandbox: true));
        RoomClient seeker = rig.NewClient();
        FailureCause? failure = null;
        seeker.JoinRandomFailed += (cause, _) => failure = cause;

        seeker.JoinRandomRoom(NORMAL);
        rig.WaitUntil(() => failure != null, "random join failure");
        Assert.Equal(FailureCause.NoMatchFound, failure);

        rig.NewRoom("small", Options());
        RoomClient big = rig.NewRoom("big", Options());
        rig.Join("big");
        rig.Join("big");
        // The member limit keeps rooms with two members or more out.
        seeker.JoinRandomRoom(NORMAL, memberLimit: 2);
        rig.WaitUntil(() => seeker.InRoom, "random join with a member limit");
        Assert.Equal("small", seeker.Room!.Name);

        RoomClient filler = rig.NewClient();
        filler.JoinRandomRoom(NORMAL);
        rig.WaitUntil(() => filler.InRoom, "second random join");
        // With the seeker inside, "small" has two members against three in "big"; the filler then
        // becomes the fourth there.
        Assert.Equal("big", filler.Room!.Name); // the fullest room first
        rig.WaitUntil(() => big.Members.Count == 4, "filler seen by the creator");
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void ClientsOfDifferentVersionsNeverMeet(string kind)
    {
        using var rig = new RelayRig(kind);
        rig.NewRoom("old-room", Options(), version: "1.0m");
        RoomClient newer = rig.NewClient(version: "1.1m");
        FailureCause? joinFailure = null, randomFailure = null;
        newer.JoinRoomFailed += (cause, _) => joinFailure = cause;
        newer.JoinRandomFailed += (cause, _) => randomFailure = cause;

        // Gives a room list time to arrive; an empty list checked at once would prove nothing.
        rig.Settle();
        Assert.Empty(newer.Rooms);
        newer.JoinRoom("old-room");
        rig.WaitUntil(() => joinFailure != null, "named join failure");
        newer.JoinRandomRoom();
        rig.WaitUntil(() => randomFailure != null, "random join failure");
        // These are the causes a client gets when no such room exists, so the other version's room
        // is not revealed.
        Assert.Equal((FailureCause.RoomNotFound, FailureCause.NoMatchFound), (joinFailure, randomFailure));
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void MasterPassesToTheNextMemberOnLeaveAndByCompareAndSet(string kind)
    {
        using var rig = new RelayRig(kind);
        RoomClient a = rig.NewRoom("room");
        RoomClient b = rig.Join("room");
        RoomClient c = rig.Join("room");
        // Waits until the creator has seen both joins, so its leaving is a change from three
        // members to two.
        rig.WaitUntil(() => a.Members.Count == 3, "three members");
        Assert.Equal((1, 2, 3), (a.LocalActorId, b.LocalActorId, c.LocalActorId));
        Assert.True(a.IsMaster);
        var seenByC = new List<int>();
        // Subscribed before the creator leaves, so the list records that handover as well as the
        // later claim.
        c.MasterChanged += seenByC.Add;

        a.LeaveRoom();
        rig.WaitUntil(() => b.IsMaster && c.MasterActorId == 2 && c.Members.Count == 2, "master handed to actor 2");

        // b and c both claim the role at once, each expecting master 2: exactly one claim wins.
        var failures = new List<(OpCode, FailureCause)>();
        // Failures from both clients go into one list because either claim may reach the relay
        // first. The winner changes the master from 2 to 3, and the loser's expected value of 2 no
        // longer fits.
        b.OperationFailed += (op, cause, _) => failures.Add((op, cause));
        c.OperationFailed += (op, cause, _) => failures.Add((op, cause));
        b.SetMaster(3); // the master hands the role on…
        c.SetMaster(3); // …while c claims it from a master it thinks silent
        rig.WaitUntil(() => failures.Count == 1, "the second claim refused");
        Assert.Equal((OpCode.SetMaster, FailureCause.MasterChanged), failures[0]);
        rig.WaitUntil(() => b.MasterActorId == 3 && c.IsMaster, "c is master everywhere");
        // One event for the handover to 2 and one for the claim by 3; the refused claim raised
        // none.
        Assert.Equal(new[] { 2, 3 }, seenByC);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void RoomPropertiesAndFlagsReachMembersAndTheLobby(string kind)
    {
        using var rig = new RelayRig(kind);
        RoomClient a = rig.NewRoom("room", Options());
        RoomClient b = rig.Join("room");
        RoomClient watcher = rig.NewClient();
        // A null value removes the key: of the two starting properties, b is left with sandbox
        // alone.
        a.SetRoomProperties(new Dictionary<string, object?> { ["sandbox"] = true, ["secret"] = null }, isOpen: false);
        rig.WaitUntil(() => b.Room!.IsOpen == false, "flags at b");
        // Checked without a wait of its own, so the flag and the properties have to take effect
        // together at b.
        Assert.Equal(new Dictionary<string, object?> { ["sandbox"] = true }, b.Room!.Properties);
        rig.WaitUntil(() => watcher.Rooms.Count == 1 && !watcher.Rooms[0].IsOpen, "flags in the lobby");
        Assert.Equal(true, watcher.Rooms[0].Properties["sandbox"]);
    }
}
