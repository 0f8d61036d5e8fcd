/*
 * Pushes a relay past one configured limit at a time and checks both that the excess is refused
 * and that what lies within the limit still works. Each test builds its own RelayRig with options
 * that make the limit under test the first one reached, drives clients against it, waits or
 * settles, then compares the relay's counters with figures worked out from the options. Changing a
 * limit, a payload size or a loop count therefore means working out the expected figures again.
 */
using System.Numerics;
using Hexlords.Relay;

namespace Hexlords.Net.Tests;

/// <summary>What the relay holds for its clients is bounded: connection slots, stored objects, queued sends.</summary>
public class ResourceBoundsTests
{
    private const int KB = 1024;

    [Fact]
    public void OneAddressHoldsAtMostItsShareOfConnections()
    {
        using var rig = new RelayRig(RelayRig.UDP, new RelayOptions { MaxConnectionsPerAddress = 5 });
        var clients = Enumerable.Range(0, 8).Select(_ => rig.NewRawClient(waitForConnection: false)).ToList();
        // Eight connections against a share of five leave three closed. A client may report itself
        // connected and closed at once, so the second count leaves closed ones out.
        rig.WaitUntil(() => clients.Count(c => c.IsClosed) == 3 && clients.Count(c => c.IsConnected && !c.IsClosed) == 5,
            "the connections past the address's share closed");
        rig.Settle(100);
        Assert.Equal(5, rig.Relay.ConnectionCount);
    }

    [Fact]
    public void AFloodOfHalfOpenConnectionsLeavesRoomForClientsThatSayHello()
    {
        // Both timeouts are ten minutes, so no slot is freed by waiting: room for the later
        // clients can come only from evicting half-open connections.
        var options = new RelayOptions { MaxConnections = 40, MaxHalfOpenConnections = 10, HelloTimeoutMs = 600_000, IdleTimeoutMs = 600_000 };
        using var rig = new RelayRig(RelayRig.MEMORY, options);
        for (int i = 0; i < 200; i++)
        {
            rig.NewRawClient(); // connects, never says hello
        }

        var honest = Enumerable.Range(0, 5).Select(_ => rig.NewClient()).ToList();

        Assert.All(honest, c => Assert.Equal(ClientState.JoinedLobby, c.State));
        // Five clients that said hello plus at most ten half-open ones give the upper bound of 15.
        Assert.InRange(rig.Relay.ConnectionCount, 5, 15);
        // Of the 200 silent connections at most 10 may remain, so at least 190 were evicted.
        Assert.True(rig.Relay.Stats.Evicted >= 190);
    }

    public static TheoryData<string> StorageBounds() => new() { "connection", "address", "room", "relay" };

    [Theory]
    [MemberData(nameof(StorageBounds))]
    public void StoredObjectsStayWithinEachBound(string bound)
    {
        const int LIMIT = 100 * KB;
        const int BIG = 1 << 30;
        // One limit is 100 KB and the other three are 1 GiB, so a refusal can be put down to the
        // bound named by the row.
        var options = new RelayOptions
        {
            MaxObjectBytesPerConnection = bound == "connection" ? LIMIT : BIG,
            MaxObjectBytesPerAddress = bound == "address" ? LIMIT : BIG,
            MaxObjectBytesPerRoom = bound == "room" ? LIMIT : BIG,
            MaxObjectBytes = bound == "relay" ? LIMIT : BIG,
        };
        using var rig = new RelayRig(RelayRig.MEMORY, options);
        // Two creators: one connection alone, or two sharing an address, a room, or only the relay.
        string? shared = bound == "address" ? "10.0.0.7" : null;
        var creators = new List<RoomClient> { rig.NewClient(address: shared) };
        if (bound != "connection")
        {
            creators.Add(rig.NewClient(address: shared));
        }

        creators[0].CreateRoom("one");
        rig.WaitUntil(() => creators[0].InRoom, "the first room");
        if (creators.Count > 1)
        {
            if (bound == "room")
            {
                creators[1].JoinRoom("one");
            }
            else
            {
                creators[1].CreateRoom("two");
            }
        }
        rig.WaitUntil(() => creators.All(c => c.InRoom), "the creators in their rooms");

        int refused = 0;
        foreach (RoomClient creator in creators)
        {
            // Subscribed before the first Instantiate so that no refusal is missed; failures with
            // another cause do not count.
            creator.OperationFailed += (_, cause, _) => refused += cause == FailureCause.LimitReached ? 1 : 0;
            for (int i = 0; i < 15; i++)
            {
                creator.Instantiate("Village", Vector3.Zero, 0, new object?[] { new byte[10 * KB] }, roomObject: false);
            }
        }
        rig.Settle(100);

        // Each object: its data (count, tag, length, bytes), its name and a fixed share for the record.
        const int PER_OBJECT = 2 + 1 + 2 + 10 * KB + 3 * 7 + 64;
        long stored = rig.Relay.StoredObjectBytes;
        // An object takes 10,330 bytes, so nine fit in 102,400 (92,970) and a tenth would make
        // 103,300. The zero remainder shows that no part of a refused object was charged.
        Assert.Equal((0L, LIMIT / PER_OBJECT), (stored % PER_OBJECT, stored / PER_OBJECT));
        // One creator asks for 15 objects and has 6 refused; two ask for 30 and have 21 refused
        // between them.
        Assert.Equal(15 * creators.Count - LIMIT / PER_OBJECT, refused);

        // What is stored is accounted exactly: when the creators go, nothing is left.
        foreach (RoomClient creator in creators)
        {
            creator.LeaveRoom();
        }

        rig.Settle(100);
        Assert.Equal(0, rig.Relay.StoredObjectBytes);
    }

    [Fact]
    public void APeerThatDoesNotReadIsDisconnectedNotBufferedFor()
    {
        // The 120 calls carry 960 KB, well past the 256 KB queue limit but within the 4 MB burst,
        // so the sender's own rate limit does not drop them first.
        var options = new RelayOptions { MaxQueuedBytesPerPeer = 256 * KB, ByteBurst = 4 * 1024 * KB, PacketBurst = 5000 };
        using var rig = new RelayRig(RelayRig.UDP, options);
        RoomClient a = rig.NewRoom("room");
        RoomClient b = rig.Join("room");

        // A manual-mode transport acknowledges nothing unless polled: once in the room it stops reading.
        RawClient deaf = rig.NewRawClient(new UdpClientTransport("127.0.0.1", rig.Relay.Port, manualMode: true));
        deaf.SayHello();
        deaf.Send(w => new NameMessage((byte)OpCode.JoinRoom, "room").Write(w));
        // The join needs the peer to be polled, so polling may stop only once the room shows all
        // three members.
        rig.WaitUntil(() => a.Members.Count == 3, "the deaf peer in the room");
        rig.StopPolling(deaf);

        int got = 0;
        b.RpcReceived += _ => got++;
        byte[] payload = new byte[8 * KB];
        for (int i = 0; i < 120; i++)
        {
            a.Rpc(1, "Move", CallTarget.Others, payload);
        }

        rig.WaitUntil(() => a.Members.Count == 2, "the deaf peer disconnected");
        rig.WaitUntil(() => got == 120, "every call at the reading member");
        // Exactly one peer was dropped for its backlog: the reading member got the same calls and
        // stayed.
        Assert.Equal(1, rig.Relay.Stats.Backlogged);
    }

    [Fact]
    public void WhatOneSenderMakesTheRelaySendOutIsBounded()
    {
        // A refill of one byte per second leaves the 1 MB burst as practically the whole budget,
        // while the 8 MB ByteBurst lets the sender's 960,000 payload bytes in.
        var options = new RelayOptions { ForwardedBytesPerSecond = 1, ForwardedByteBurst = 1024 * KB, ByteBurst = 8 * 1024 * KB };
        using var rig = new RelayRig(RelayRig.MEMORY, options);
        RoomClient sender = rig.NewRoom("room");
        var others = Enumerable.Range(0, 4).Select(_ => rig.Join("room")).ToList();
        int got = 0;
        others.ForEach(o => o.RpcReceived += _ => got++);
        object?[] payload = new object?[] { new byte[16_000], new byte[16_000], new byte[16_000] };
        for (int i = 0; i < 20; i++)
        {
            sender.Rpc(1, "Move", CallTarget.Others, payload);
        }

        rig.Settle(200);

        // 48 KB to four members is about 192 KB a call: five fit the budget, the other fifteen are dropped.
        Assert.Equal(5 * others.Count, got);
        // 1,048,576 / 192,000 is 5.46, so five calls pass. Each of the other fifteen counts once,
        // not once per receiver.
        Assert.Equal(15, rig.Relay.Stats.RateLimited);
    }
}
