/*
 * Sends a relay malformed, oversize and unauthorised requests, then checks that rooms, the lobby
 * and later players are unaffected. RelayRig supplies the relay and its clock, RoomClient plays
 * the ordinary players, and RawClient sends hand-built packets. The usual path is to set up a
 * room, make the bad request, wait for the refusal or let the rig settle, and then join with a
 * fresh client. What a newcomer receives shows the state the relay holds, not another client's
 * local copy.
 */
using System.Numerics;
using System.Text;
using Hexlords.Relay;

namespace Hexlords.Net.Tests;

/// <summary>
/// One hostile connection must not break a room, a lobby or the relay for the players after it. Each case is
/// an attack that did; the honest players of the test must not notice it.
/// </summary>
public class HostileClientTests
{
    private const string MARK = "@@@@";
    /// <summary>
    /// Shared as both the starting properties and the expected value, so a test that changed it
    /// would spoil the comparisons of the others.
    /// </summary>
    private static readonly Dictionary<string, object?> NORMAL = new() { ["sandbox"] = false };

    /// <summary>Packets with invalid UTF-8 where a name or value goes: written with a marker, the marker then overwritten with 0xFF.</summary>
    public static TheoryData<string, string> PoisonStrings()
    {
        // Two transports times seven places give 14 cases.
        var data = new TheoryData<string, string>();
        foreach (string kind in new[] { RelayRig.MEMORY, RelayRig.UDP })
        {
            foreach (string place in new[] { "object template", "object data", "property key", "property value", "room name", "lobby key", "call argument" })
            {
                data.Add(kind, place);
            }
        }

        return data;
    }

    /// <summary>
    /// Builds a well-formed message around a 68-character name (4 + 60 + 4) and then damages the
    /// name in the finished bytes. Overwriting in place keeps the packet length, so the text is the
    /// one thing wrong with it.
    /// </summary>
    private static byte[] Poisoned(string place, int actor)
    {
        string name = MARK + new string('x', 60) + MARK;
        var w = new WireWriter();
        switch (place)
        {
            case "object template":
                // The id lies in the given actor's own range, so the relay has the text to object
                // to and not the view id.
                new InstantiateMessage(actor * ProtocolLimits.VIEW_ID_RANGE + 7, name, Vector3.Zero, 0, Array.Empty<object?>(), false).Write(w);
                break;
            case "object data":
                new InstantiateMessage(actor * ProtocolLimits.VIEW_ID_RANGE + 7, "Village", Vector3.Zero, 0, new object?[] { name }, false).Write(w);
                break;
            case "property key":
                new RoomPropertiesMessage((byte)OpCode.SetRoomProperties, new Dictionary<string, object?> { [name] = 1 }, null, null).Write(w);
                break;
            case "property value":
                new RoomPropertiesMessage((byte)OpCode.SetRoomProperties, new Dictionary<string, object?> { ["sandbox"] = name }, null, null).Write(w);
                break;
            case "room name":
                new CreateRoomMessage(name, 4, true, true, NORMAL, new[] { "sandbox" }).Write(w);
                break;
            case "lobby key":
                new CreateRoomMessage("other", 4, true, true, NORMAL, new[] { name }).Write(w);
                break;
            default:
                new RpcMessage(1, 1, CallTarget.Others, Array.Empty<short>(), new object?[] { name }).Write(w);
                break;
        }
        byte[] packet = w.ToArray();
        byte[] mark = Encoding.UTF8.GetBytes(MARK);
        // The bound lets the last possible position be tested, which matters when the name ends
        // the packet. The scan goes on after a match because the name carries the marker at both
        // ends.
        for (int i = 0; i + mark.Length <= packet.Length; i++)
        {
            if (packet.AsSpan(i, mark.Length).SequenceEqual(mark))
            {
                packet.AsSpan(i, mark.Length).Fill(0xFF);
            }
        }

        return packet;
    }

    [Theory]
    [MemberData(nameof(PoisonStrings))]
    public void InvalidUtf8IsRefusedBeforeItReachesARoom(string kind, string place)
    {
        using var rig = new RelayRig(kind);
        RoomClient a = rig.NewRoom("honest", new RoomOptions { Properties = NORMAL, LobbyProperties = new[] { "sandbox" } });
        a.Instantiate("PlayerMobile", Vector3.Zero, 0, new object?[] { "Ann" }, roomObject: false);
        RawClient attacker = rig.NewRawClient();
        attacker.SayHello();
        // The two lobby cases send a create-room request from the lobby, so the raw client stays
        // outside. The other places belong to messages a room member sends, so it must join first.
        if (place != "room name" && place != "lobby key")
        {
            attacker.Send(w => new NameMessage((byte)OpCode.JoinRoom, "honest").Write(w));
        }

        // The creator alone makes one member; with the raw client inside there are two.
        rig.WaitUntil(() => a.Members.Count == (place is "room name" or "lobby key" ? 1 : 2), "the attacker where it attacks from");
        // The creator holds actor id 1 and the raw client joined next, so it is actor 2. The lobby
        // cases ignore the number.
        attacker.Send(Poisoned(place, actor: 2));
        rig.Settle(100);

        // A later player joins and sees the room as it was; the lobby keeps listing it.
        RoomClient b = rig.Join("honest");
        rig.WaitUntil(() => b.Objects.Count == 1 && a.Members.Contains(b.LocalActorId), "the joiner and the creator seeing each other");
        Assert.Equal(NORMAL, b.Room!.Properties);
        RoomClient watcher = rig.NewClient();
        rig.WaitUntil(() => watcher.Rooms.Any(r => r.Name == "honest"), "the room listed");
        // The bad packet has to be counted as malformed input and must not surface as an error in
        // the relay. The room count of 1 also shows that the two create-room cases made no second
        // room.
        Assert.Equal(0, rig.Relay.Stats.Errors);
        Assert.True(rig.Relay.Stats.Malformed >= 1);
        Assert.Equal(1, rig.Relay.RoomCount);
    }

    [Fact]
    public void OversizePacketsSpendTheByteRateToo()
    {
        // Each packet is over the size limit, and the burst is meant to cover one of them but not
        // two. The slow refill of 1000 bytes a second adds next to nothing during the test.
        var options = new RelayOptions { BytesPerSecond = 1000, ByteBurst = 100_000, MaxMalformed = 1000 };
        using var rig = new RelayRig(RelayRig.MEMORY, options);
        RawClient flooder = rig.NewRawClient();
        flooder.SayHello();
        for (int i = 0; i < 3; i++)
        {
            flooder.Send(new byte[ProtocolLimits.MAX_PACKET_BYTES + 5000]);
        }

        rig.Settle(50);

        // The first packet is counted as oversize and the next two as rate limited. If refused
        // packets cost no bytes, all three would be counted as oversize.
        Assert.Equal((1L, 2L), (rig.Relay.Stats.Oversize, rig.Relay.Stats.RateLimited));
    }

    [Theory]
    [InlineData(RelayRig.MEMORY)]
    [InlineData(RelayRig.UDP)]
    public void AHelloThatCannotBeServedClosesQuickly(string kind)
    {
        // With a timeout of a minute, a prompt close can't be the timeout at work; it has to come
        // from the unreadable hello itself.
        using var rig = new RelayRig(kind, new RelayOptions { HelloTimeoutMs = 60_000 });
        RawClient client = rig.NewRawClient();
        var w = new WireWriter();
        new HelloMessage(ProtocolLimits.PROTOCOL_VERSION, "1.0", MARK + new string('r', 120) + MARK).Write(w);
        byte[] hello = w.ToArray();
        // The last string is 4 + 120 + 4 = 128 ASCII characters and ends the packet, so this
        // overwrites exactly its bytes. A field added after it in the hello would make this hit
        // the wrong ones.
        hello.AsSpan(hello.Length - 128, 128).Fill(0xFF);
        client.Send(hello);
        rig.WaitUntil(() => client.IsClosed, "the connection closed long before the hello timeout");
    }

    [Fact]
    public void ChurnNeverUsesUpARoomsActorIds()
    {
        // The limits are raised so far that rate limiting does not swallow the joins and leaves
        // this test depends on.
        var options = new RelayOptions { PacketsPerSecond = 10_000_000, PacketBurst = 10_000_000, BytesPerSecond = 1 << 30, ByteBurst = 1 << 30 };
        using var rig = new RelayRig(RelayRig.MEMORY, options, latencyMs: 0);
        RoomClient a = rig.NewRoom("busy");
        RawClient churner = rig.NewRawClient();
        churner.SayHello();
        // Written once and sent again on every round, which spares building thousands of equal
        // packets.
        var join = new WireWriter();
        new NameMessage((byte)OpCode.JoinRoom, "busy").Write(join);
        byte[] leave = { (byte)OpCode.LeaveRoom };
        // Runs 100 rounds past the highest 16-bit actor id, so a room that handed out ids by
        // counting upwards without reuse would run out before the loop ends.
        for (int i = 0; i < ProtocolLimits.MAX_ACTOR_ID_16 + 100; i++)
        {
            churner.Send(join.Written);
            churner.Send(leave);
            // Delivers the queued packets in batches of about 500 rounds and drops the replies, so
            // neither queue grows for the whole run.
            if (i % 500 == 0)
            {
                rig.Step();
                churner.Received.Clear();
            }
        }
        rig.Settle(50);

        RoomClient b = rig.Join("busy");
        // The creator keeps id 1 through the churn, the newcomer gets a different one, and no
        // trace of the churner remains in the member list.
        Assert.Equal(new[] { 1, b.LocalActorId }, a.Members.Order());
        Assert.NotEqual(1, b.LocalActorId);
    }

    public static TheoryData<string, string> RoomChanges()
    {
        // Two transports times four changes give eight cases.
        var data = new TheoryData<string, string>();
        foreach (string kind in new[] { RelayRig.MEMORY, RelayRig.UDP })
        {
            foreach (string change in new[] { "close", "hide", "set property", "create room object" })
            {
                data.Add(kind, change);
            }
        }

        return data;
    }

    /// <summary>
    /// Makes the same change for a plain member and later for the master, so the role is the one
    /// difference between the refused and the accepted attempt. The empty dictionaries leave the
    /// properties alone and change just the named flag.
    /// </summary>
    private static void Change(RoomClient client, string change)
    {
        switch (change)
        {
            case "close": client.SetRoomProperties(new Dictionary<string, object?>(), isOpen: false); break;
            case "hide": client.SetRoomProperties(new Dictionary<string, object?>(), isVisible: false); break;
            case "set property": client.SetRoomProperties(new Dictionary<string, object?> { ["sandbox"] = true }); break;
            default: client.Instantiate("NecroFortressManager", Vector3.Zero, 0, null, roomObject: true); break;
        }
    }

    [Theory]
    [MemberData(nameof(RoomChanges))]
    public void OnlyTheMasterChangesTheRoomAsAWhole(string kind, string change)
    {
        using var rig = new RelayRig(kind);
        RoomClient a = rig.NewRoom("room", new RoomOptions { Properties = NORMAL, LobbyProperties = new[] { "sandbox" } });
        RoomClient b = rig.Join("room");
        var refusals = new List<FailureCause>();
        b.OperationFailed += (_, cause, _) => refusals.Add(cause);
        Change(b, change);
        rig.WaitUntil(() => refusals.Count == 1, "the member's change refused");
        Assert.Equal(FailureCause.NotOwner, refusals[0]);

        // Joins after the refusal, so its view of the room comes from the relay and would show a
        // change that had slipped through.
        RoomClient c = rig.Join("room");
        rig.Settle(50);
        Assert.Equal((true, true, 0), (c.Room!.IsOpen, c.Room.IsVisible, c.Objects.Count));
        Assert.Equal(NORMAL, c.Room.Properties);

        // The master role stays claimable (a stalled master is taken over), and then the change goes through.
        Assert.True(b.SetMaster(b.LocalActorId));
        // The claim needs the relay's answer; changing the room before b is confirmed as master
        // could be refused like the first attempt.
        rig.WaitUntil(() => b.IsMaster && c.MasterActorId == b.LocalActorId, "b master");
        Change(b, change);
        // One condition covers all four cases. The room starts open, visible, with sandbox false
        // and no objects, so none of the alternatives holds until the change arrives.
        rig.WaitUntil(() => !c.Room.IsOpen || !c.Room.IsVisible || c.Room.Properties.Count == 1 && Equals(c.Room.Properties["sandbox"], true) || c.Objects.Count == 1,
            "the master's change seen");
        // Still the one refusal from before: the master's attempt added none.
        Assert.Single(refusals);
    }

    [Theory]
    [InlineData(RelayRig.MEMORY, "create")]
    [InlineData(RelayRig.MEMORY, "change")]
    [InlineData(RelayRig.UDP, "create")]
    [InlineData(RelayRig.UDP, "change")]
    public void RoomPropertiesAreBoundedInBytes(string kind, string how)
    {
        using var rig = new RelayRig(kind);
        // 31 values of 2 KB: few enough by count, far too many bytes for every join to carry.
        var heavy = Enumerable.Range(0, 31).ToDictionary(i => "k" + i, _ => (object?)new string('v', 2000));
        var failures = new List<FailureCause>();
        RoomClient a = rig.NewClient();
        a.CreateRoomFailed += (cause, _) => failures.Add(cause);
        a.OperationFailed += (_, cause, _) => failures.Add(cause);
        if (how == "create")
        {
            // The same name is used again after the refusal, so the second call also shows that
            // the refused room left no entry behind.
            a.CreateRoom("heavy", new RoomOptions { Properties = heavy });
            rig.WaitUntil(() => failures.Count == 1, "the heavy room refused");
            a.CreateRoom("heavy", new RoomOptions { Properties = NORMAL });
        }
        else
        {
            a.CreateRoom("heavy", new RoomOptions { Properties = NORMAL });
            rig.WaitUntil(() => a.InRoom, "the room");
            a.SetRoomProperties(heavy);
            rig.WaitUntil(() => failures.Count == 1, "the heavy change refused");
        }
        Assert.Equal(FailureCause.LimitReached, failures[0]);
        // Reads the properties through a new member: a partly applied heavy change would show up
        // here as extra keys.
        RoomClient b = rig.Join("heavy");
        Assert.Equal(NORMAL, b.Room!.Properties);
    }

    [Theory]
    [InlineData(RelayRig.MEMORY)]
    [InlineData(RelayRig.UDP)]
    public void RandomJoinsMatchOnlyWhatTheLobbyLists(string kind)
    {
        using var rig = new RelayRig(kind);
        // The room has two properties but lists just one, so "secret" is known to its members and
        // not to the lobby.
        rig.NewRoom("listed", new RoomOptions
        {
            Properties = new Dictionary<string, object?> { ["sandbox"] = false, ["secret"] = new[] { 1, 2, 3 } },
            LobbyProperties = new[] { "sandbox" },
        });
        RoomClient seeker = rig.NewClient();
        var failures = new List<FailureCause>();
        seeker.JoinRandomFailed += (cause, _) => failures.Add(cause);
        // The filter holds the same numbers as the room's value. The miss therefore comes from the
        // property being unlisted, not from a different value.
        seeker.JoinRandomRoom(new Dictionary<string, object?> { ["secret"] = new[] { 1, 2, 3 } });
        rig.WaitUntil(() => failures.Count == 1, "no match on an unlisted property");
        Assert.Equal(FailureCause.NoMatchFound, failures[0]);
        seeker.JoinRandomRoom(new Dictionary<string, object?> { ["sandbox"] = false });
        rig.WaitUntil(() => seeker.InRoom, "a match on the listed one");
        Assert.Equal("listed", seeker.Room!.Name);
    }

    [Fact]
    public void ARoomListAlwaysFitsWhatAClientAccepts()
    {
        using var rig = new RelayRig(RelayRig.MEMORY);
        var lobby = new Dictionary<string, object?> { ["sandbox"] = false, ["mode"] = new string('m', 60) };
        // A name has 4 + 120 characters and the mode another 60, so 600 rooms carry over 110,000
        // characters of text. The four-digit prefix keeps the names distinct.
        for (int i = 0; i < 600; i++)
        {
            RawClient creator = rig.NewRawClient();
            creator.SayHello();
            creator.Send(w => new CreateRoomMessage($"{i:D4}" + new string('n', 120), 10, true, true, lobby, new[] { "sandbox", "mode" }).Write(w));
        }
        rig.Settle(50);
        Assert.Equal(600, rig.Relay.RoomCount);

        RoomClient watcher = rig.NewClient();
        rig.WaitUntil(() => watcher.Rooms.Count > 0, "a room list the client took");
        // The upper bound proves that the list was cut, since 600 rooms exist; the lower one
        // proves that it still carries a useful share of them.
        Assert.InRange(watcher.Rooms.Count, 200, 599);
    }
}
