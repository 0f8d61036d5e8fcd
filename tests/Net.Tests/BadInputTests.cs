/*
 * Sends damaged and excessive traffic at a relay from raw clients while ordinary RoomClients hold
 * a room, then checks the relay's counters and that the room still works. The fuzz test takes
 * valid packets from Seeds, has Mutate damage one per send, and steps the rig as it goes; its
 * Random has a fixed seed, so a run draws the same packets again. The second test goes the other
 * way: it sets tight limits and sends fixed amounts of traffic, so that the counters can be
 * compared with figures worked out from those limits.
 */
using System.Numerics;
using Hexlords.Relay;

namespace Hexlords.Net.Tests;

/// <summary>Hostile and broken clients: the relay drops and counts their packets and serves everyone else.</summary>
public class BadInputTests
{
    private static readonly Dictionary<string, object?> PROPS = new() { ["sandbox"] = false };

    /// <summary>Valid operations to mutate: every packet kind a client may send.</summary>
    private static byte[][] Seeds()
    {
        // Order matters here: the fuzz test sends index 3, the create-room packet, undamaged to
        // put one attacker in a room. A new entry belongs after it, or that index must change too.
        var writes = new Action<WireWriter>[]
        {
            new HelloMessage(ProtocolLimits.PROTOCOL_VERSION, "1.0", "eu").Write,
            w => w.WriteByte((byte)OpCode.JoinLobby),
            w => w.WriteByte((byte)OpCode.LeaveRoom),
            new CreateRoomMessage("junk", 4, true, true, PROPS, new[] { "sandbox" }).Write,
            new NameMessage((byte)OpCode.JoinRoom, "junk").Write,
            new JoinRandomMessage(PROPS, 3).Write,
            new SetMasterMessage(2, 1).Write,
            new RoomPropertiesMessage((byte)OpCode.SetRoomProperties, PROPS, true, null).Write,
            new InstantiateMessage(100_001, "PlayerMobile", Vector3.One, 5, new object?[] { "x", new short[] { 1, 2 }, new object?[] { 1f } }, false).Write,
            new ViewIdMessage((byte)OpCode.Destroy, 100_001).Write,
            new ViewIdMessage((byte)OpCode.TakeOver, 100_001).Write,
            new RpcMessage(1, 1, CallTarget.All, Array.Empty<short>(), new object?[] { "a", 1, new[] { "b" } }).Write,
            new RpcMessage(1, 2, CallTarget.List, new short[] { 1, 2, 3 }, new object?[] { new float[] { 1 }, true }).Write,
            new TimeMessage((byte)OpCode.Ping, 5, 0).Write,
        };
        return writes.Select(write => { var w = new WireWriter(); write(w); return w.ToArray(); }).ToArray();
    }

    /// <summary>
    /// Returns a new array in each case and leaves the seeds as they were, since later packets are
    /// cut from the same arrays.
    /// </summary>
    private static byte[] Mutate(Random random, byte[][] seeds)
    {
        byte[] seed = seeds[random.Next(seeds.Length)];
        // Next(6) yields 0 to 5, so noise, truncation and growth get one sixth each and byte
        // flipping, as the default, gets the other half.
        switch (random.Next(6))
        {
            case 0: // pure noise
                {
                    byte[] noise = new byte[random.Next(1, 64)];
                    random.NextBytes(noise);
                    return noise;
                }
            case 1: // truncated
                // The upper bound is exclusive, so the length runs from 1 to the full seed; a
                // full-length pick goes out as a valid packet.
                return seed[..random.Next(1, seed.Length + 1)];
            case 2: // grown
                return seed.Concat(Enumerable.Range(0, random.Next(1, 8)).Select(_ => (byte)random.Next(256))).ToArray();
            default: // a few bytes flipped (lengths and counts included)
                {
                    byte[] bytes = (byte[])seed.Clone();
                    // One to three writes. They may hit the same position or write the value
                    // already there, so a flipped packet can still be a valid one.
                    for (int i = random.Next(1, 4); i > 0; i--)
                    {
                        bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                    }

                    return bytes;
                }
        }
    }

    [Theory]
    [InlineData(RelayRig.MEMORY, 20_000)]
    [InlineData(RelayRig.UDP, 3_000)]
    public void FuzzedRelayKeepsServingHonestClients(string kind, int packets)
    {
        // Limits far above what the test sends keep the attackers connected; with ordinary ones
        // they would be cut off early and the remaining junk would never reach the packet
        // handlers.
        var options = new RelayOptions { MaxMalformed = int.MaxValue, PacketsPerSecond = 1_000_000, PacketBurst = 1_000_000 };
        using var rig = new RelayRig(kind, options);
        // Hidden, so that a fuzzed join-random (a valid one, by chance) cannot walk in.
        RoomClient a = rig.NewRoom("honest", new RoomOptions { IsVisible = false });
        RoomClient b = rig.Join("honest");
        // Over UDP the creator may hear of the second member a moment after the joiner is in.
        rig.WaitUntil(() => a.Members.Count == 2, "the creator seeing the second member");
        var unexpected = new List<string>();
        a.ObjectInstantiated += o => unexpected.Add("object " + o);
        a.MemberJoined += id => unexpected.Add("member " + id);
        b.MasterChanged += id => unexpected.Add("master " + id);

        var random = new Random(1234);
        byte[][] seeds = Seeds();
        // Two of the four say hello and two do not, so damaged packets arrive both before and
        // after the greeting.
        RawClient[] attackers = Enumerable.Range(0, 4).Select(_ => rig.NewRawClient()).ToArray();
        attackers[0].SayHello();
        attackers[1].SayHello();
        attackers[1].Send(seeds[3]); // in a room of its own: its junk lands on room code paths
        rig.Settle(50);
        for (int i = 0; i < packets; i++)
        {
            // Every third packet goes unreliably. As 3 and 4 share no factor, each attacker uses
            // both ways of sending.
            attackers[i % attackers.Length].Send(Mutate(random, seeds), reliable: i % 3 != 0);
            if (i % 50 == 0)
            {
                rig.Step();
            }
        }
        rig.Settle(300);

        var got = new List<RpcCall>();
        b.RpcReceived += got.Add;
        a.Rpc(1, "Hello", CallTarget.Others, "still here");
        rig.WaitUntil(() => got.Count == 1, "honest call after the fuzzing");
        Assert.Equal((1, (object?)"still here"), (got[0].SenderActorId, got[0].Args[0]));

        Assert.Equal(0, rig.Relay.Stats.Errors); // every bad packet was caught as malformed, none crashed a handler
        // The bound is loose because some mutants still parse: 20,000 packets need more than 5,000
        // counted, 3,000 need more than 750.
        Assert.True(rig.Relay.Stats.Malformed > packets / 4, $"only {rig.Relay.Stats.Malformed} counted as malformed");
        Assert.Empty(unexpected);
        Assert.Equal(new[] { 1, 2 }, a.Members);
    }

    [Fact]
    public void OversizeFloodingAndPersistentlyMalformedConnectionsAreDroppedAndCounted()
    {
        var options = new RelayOptions { PacketsPerSecond = 50, PacketBurst = 20, MaxRateDrops = 100, MaxMalformed = 10 };
        using var rig = new RelayRig(RelayRig.MEMORY, options);
        RoomClient a = rig.NewRoom("room");

        RawClient big = rig.NewRawClient();
        big.SayHello();
        big.Send(new byte[ProtocolLimits.MAX_PACKET_BYTES + 1]);
        RawClient flooder = rig.NewRawClient();
        flooder.SayHello();
        var ping = new WireWriter();
        new TimeMessage((byte)OpCode.Ping, 1, 0).Write(ping);
        // The burst allows 20 and the rest exceed the rate, which takes the flooder past the 100
        // drops it may have.
        for (int i = 0; i < 200; i++)
        {
            flooder.Send(ping.Written);
        }

        RawClient garbler = rig.NewRawClient();
        // One more than MaxMalformed, so the last packet crosses the limit.
        for (int i = 0; i < 11; i++)
        {
            garbler.Send(new byte[] { 0xFF, 1, 2 });
        }

        rig.Settle(200);

        RelayStats stats = rig.Relay.Stats;
        Assert.Equal(1, stats.Oversize);
        // Of 200 pings at least 20 fit the burst, which leaves at most 180 to drop; the kick after
        // 100 drops may end the counting sooner.
        Assert.InRange(stats.RateLimited, 100, 180);
        Assert.True(flooder.IsClosed && garbler.IsClosed);
        Assert.False(big.IsClosed); // one oversize packet is a strike, not a ban
        Assert.Equal(2, stats.Kicked);
        Assert.True(a.InRoom);
    }
}
