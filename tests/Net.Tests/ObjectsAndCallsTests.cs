/*
 * Checks how networked objects and remote calls travel between the members of a room: who receives
 * them, in what order, and under whose name. Clients come from a RelayRig, record what their
 * events report in local lists, and are compared after WaitUntil has run the rig far enough. Where
 * something must not arrive, a Settle follows the wait, so that a stray delivery has time to show
 * up before the lists are checked. Actor ids follow the order of joining, with the creator as 1.
 */
using System.Numerics;
using System.Reflection;

namespace Hexlords.Net.Tests;

/// <summary>Networked objects and remote calls, over both transports against the real relay.</summary>
public class ObjectsAndCallsTests
{
    public static TheoryData<string> Transports() =>
        new() { RelayRig.MEMORY, RelayRig.UDP, RelayRig.UDP_SHARDED, RelayRig.UDP_SHARDED_LIBRARY_THREADS };

    [Theory]
    [MemberData(nameof(Transports))]
    public void LateJoinerGetsLiveObjectsInCreationOrderWithTheirData(string kind)
    {
        using var rig = new RelayRig(kind);
        RoomClient a = rig.NewRoom("room");
        NetObject lord = a.Instantiate("PlayerMobile", new Vector3(1, 2, 0), 30, new object?[] { "Bob" }, roomObject: false)!;
        NetObject tower = a.Instantiate("NecroTower", new Vector3(3, 4, 0), 0, new object?[] { (short)2 }, roomObject: true)!;
        NetObject doomed = a.Instantiate("Village", Vector3.Zero, 0, new object?[] { lord.ViewId, "Bob" }, roomObject: false)!;
        // Destroyed before b joins, so the replay must leave it out.
        Assert.True(a.Destroy(doomed.ViewId));
        // View ids are the actor id times 100,000 plus a running number, so actor 1's first object
        // gets 100,001.
        Assert.Equal(1 * 100_000 + 1, lord.ViewId);

        RoomClient b = rig.NewClient();
        var arrived = new List<NetObject>();
        // Subscribed before joining; replayed objects could otherwise arrive unseen.
        b.ObjectInstantiated += arrived.Add;
        b.JoinRoom("room");
        rig.WaitUntil(() => arrived.Count == 2, "replayed objects");
        // The wait ends at two objects; this gives a wrongly replayed third one time to appear.
        rig.Settle(50);

        Assert.Equal(new[] { "PlayerMobile", "NecroTower" }, arrived.Select(o => o.Template));
        Assert.Equal(new object?[] { "Bob" }, arrived[0].Data);
        Assert.Equal((new Vector3(1, 2, 0), 30f, 1, false), (arrived[0].Position, arrived[0].Rotation, arrived[0].OwnerActorId, arrived[0].IsRoomObject));
        // The room object is owned by actor 1 as master, and the flag is what sets it apart from
        // that player's own objects.
        Assert.Equal((tower.ViewId, 1, true), (arrived[1].ViewId, arrived[1].OwnerActorId, arrived[1].IsRoomObject));
        Assert.Equal(new object?[] { (short)2 }, arrived[1].Data);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void LeaversObjectsVanishAndRoomObjectsMoveToTheNewMaster(string kind)
    {
        using var rig = new RelayRig(kind);
        RoomClient a = rig.NewRoom("room");
        RoomClient b = rig.Join("room");
        a.Instantiate("PlayerMobile", Vector3.Zero, 0, null, roomObject: false);
        NetObject fortress = a.Instantiate("NecroFortressManager", Vector3.Zero, 0, null, roomObject: true)!;
        NetObject bLord = b.Instantiate("PlayerMobile", Vector3.One, 0, null, roomObject: false)!;
        // Two player objects and one fortress, seen on both sides before the creator leaves.
        rig.WaitUntil(() => b.Objects.Count == 3 && a.Objects.Count == 3, "objects everywhere");

        // Only the owner destroys: b's attempt on a room object of a's is refused locally.
        Assert.False(b.Destroy(fortress.ViewId));

        var destroyed = new List<string>();
        var owners = new List<(int, int)>();
        b.ObjectDestroyed += o => destroyed.Add(o.Template);
        b.OwnerChanged += (o, previous) => owners.Add((previous, o.OwnerActorId));
        a.LeaveRoom();
        // Of the three objects the leaver's own one goes, which leaves the fortress and b's lord.
        rig.WaitUntil(() => b.IsMaster && b.Objects.Count == 2, "a's lord gone, b master");
        Assert.Equal(new[] { "PlayerMobile" }, destroyed);
        // One change of owner, from 1 to 2, for the fortress; b's lord kept its owner and raises
        // no event.
        Assert.Equal(new[] { (1, 2) }, owners);
        Assert.Equal(2, b.Objects[fortress.ViewId].OwnerActorId);
        Assert.True(b.TakeOver(fortress.ViewId)); // already b's: nothing to do

        // A late joiner sees the room object owned by the new master, and b's own lord.
        RoomClient c = rig.Join("room");
        rig.WaitUntil(() => c.Objects.Count == 2, "replay to c");
        // The newcomer gets the present owner from the relay, not the actor that created the
        // fortress.
        Assert.Equal(2, c.Objects[fortress.ViewId].OwnerActorId);
        Assert.Equal(2, c.Objects[bLord.ViewId].OwnerActorId);
        Assert.True(b.Destroy(fortress.ViewId));
        rig.WaitUntil(() => c.Objects.Count == 1, "destroyed at c");
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void EachCallTargetReachesExactlyTheRightClients(string kind)
    {
        using var rig = new RelayRig(kind);
        RoomClient[] clients = new[] { rig.NewRoom("room"), rig.Join("room"), rig.Join("room"), rig.Join("room") };
        rig.WaitUntil(() => clients.All(c => c.Members.Count == 4), "four members");
        List<string>[] got = clients.Select(_ => new List<string>()).ToArray();
        var senders = new List<int>();
        for (int i = 0; i < clients.Length; i++)
        {
            // The handlers run after the loop, when the shared loop variable would be 4 and past
            // the end of the array; the copy keeps each client's own index.
            int index = i;
            clients[i].RpcReceived += call =>
            {
                got[index].Add((string)call.Args[0]!);
                senders.Add(call.SenderActorId);
            };
        }
        RoomClient b = clients[1]; // actor 2 sends everything; actor 1 is master
        b.Rpc(7, "Hello", CallTarget.All, "all");
        b.Rpc(7, "Hello", CallTarget.Others, "others");
        b.Rpc(7, "Hello", CallTarget.Master, "master");
        b.RpcTo(7, "Hello", 3, "to3");
        // Names actor 4 twice and an unknown 99, so one copy goes to 4 and one to 1.
        b.RpcToList(7, "ReceivePosition", new[] { 4, 4, 1, 99 }, "list");
        // The reliable list reaches the sender too when it names itself; repeats and strangers are skipped.
        b.RpcToActors(7, "Hello", new[] { 2, 4, 4, 99 }, "actors");
        // The asserts below add up to 13 deliveries (4 + 2 + 3 + 4). The wait ends at 12, and
        // Settle gives the remaining one and any surplus time to arrive.
        rig.WaitUntil(() => got.Sum(g => g.Count) >= 12, "deliveries");
        rig.Settle(100);

        Assert.Equal(new[] { "all", "others", "master", "list" }, got[0]);
        Assert.Equal(new[] { "all", "actors" }, got[1]);
        Assert.Equal(new[] { "all", "others", "to3" }, got[2]);
        // Unreliable and reliable calls travel apart: only the reliable ones keep their order among themselves.
        Assert.Equal(new[] { "actors", "all", "list", "others" }, got[3].Order(StringComparer.Ordinal));
        Assert.Equal(new[] { "all", "others", "actors" }, got[3].Where(g => g != "list"));
        // Whatever the target, receivers see actor 2 as the sender.
        Assert.All(senders, s => Assert.Equal(2, s));
    }

    [Fact]
    public void CallsToAnActorListArriveEveryOneInOrderUnderLossAndReordering()
    {
        using var rig = new RelayRig(RelayRig.MEMORY);
        // Set before anyone joins, so creating and joining the room must also cope with the poor
        // link.
        rig.Network!.LossRate = 0.4;
        rig.Network.ReorderRate = 0.4;
        rig.Network.JitterMs = 20;
        RoomClient a = rig.NewRoom("room");
        RoomClient b = rig.Join("room");
        RoomClient c = rig.Join("room");
        rig.WaitUntil(() => a.Members.Count == 3, "three members");
        var atB = new List<int>();
        var atC = new List<int>();
        b.RpcReceived += call => atB.Add((int)call.Args[0]!);
        c.RpcReceived += call => atC.Add((int)call.Args[0]!);

        const int CALLS = 300;
        for (int i = 0; i < CALLS; i++)
        {
            // The argument is the call's number, so the list at b shows gaps, repeats and changes
            // of order alike.
            Assert.True(a.RpcToActors(7, "Move", new[] { 2 }, i));
            // Unreliable traffic beside it, lost and reordered as the network pleases.
            a.RpcToList(7, "ReceivePosition", new[] { 3 }, -1);
            // Stepping on every tenth round leaves several calls in flight together, which gives
            // the network something to reorder.
            if (i % 10 == 0)
            {
                rig.Step();
            }
        }
        rig.WaitUntil(() => atB.Count >= CALLS, "every listed call at b");
        rig.Settle(100);

        Assert.Equal(Enumerable.Range(0, CALLS), atB);
        // The unreliable calls to c carry -1, so a value of 0 or more would be a call meant for b.
        Assert.DoesNotContain(atC, v => v >= 0);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void SenderIdAndViewRangesCannotBeForged(string kind)
    {
        using var rig = new RelayRig(kind);
        RoomClient a = rig.NewRoom("room");
        RoomClient b = rig.Join("room");
        rig.WaitUntil(() => a.Members.Count == 2, "two members");
        RpcCall? received = null;
        a.RpcReceived += call => received = call;

        // b claims to be actor 1 inside its arguments; the stamped sender is still 2.
        b.Rpc(7, "Claim", CallTarget.Others, (short)1);
        rig.WaitUntil(() => received != null, "claim delivered");
        Assert.Equal(2, received!.SenderActorId);

        // A view id from a's range is refused, and b's own copy is withdrawn.
        var destroyed = new List<int>();
        var refused = new List<FailureCause>();
        b.ObjectDestroyed += o => destroyed.Add(o.ViewId);
        b.OperationFailed += (_, cause, _) => refused.Add(cause);
        // Actor 1's range starts after 100,000, so this id belongs to the other client.
        int spoofed = SpoofViewRange(b, 100_005);
        // Instantiate hands b a local object before the relay has answered; the refusal then
        // removes it, which b sees as an ordinary destroy event.
        rig.WaitUntil(() => destroyed.Count == 1, "spoofed object withdrawn");
        Assert.Equal(new[] { FailureCause.InvalidViewId }, refused);
        Assert.Equal(spoofed, destroyed[0]);
        rig.Settle(50);
        // The refused object was not passed on to the other member.
        Assert.Empty(a.Objects);
    }

    /// <summary>Makes b's next view id fall in actor 1's range, as a hostile client could.</summary>
    private static int SpoofViewRange(RoomClient b, int viewId)
    {
        // Finds the private field by name, so renaming it in RoomClient breaks this test at run
        // time and not when compiling.
        FieldInfo field = typeof(RoomClient).GetField("mNextViewNumber", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        // The client adds 1 to the stored number and then its range base. For actor 2 and id
        // 100,005 the field becomes 100,005 - 1 - 200,000 = -99,996, and the next id is -99,995 +
        // 200,000 = 100,005.
        field.SetValue(b, viewId - 1 - b.LocalActorId * ProtocolLimits.VIEW_ID_RANGE);
        return b.Instantiate("PlayerMobile", Vector3.Zero, 0, null, roomObject: false)!.ViewId;
    }

    [Fact]
    public void RoundTripTimeAndServerTimeFollowTheLink()
    {
        using var rig = new RelayRig(RelayRig.MEMORY, latencyMs: 30);
        RoomClient a = rig.NewRoom("room");
        rig.Settle(3000);
        // 30 ms each way makes 60; the margin above it allows for the steps in which the rig
        // advances.
        Assert.InRange(a.RoundTripTime, 60, 70);
        // The relay started at the rig's clock start; the estimate lands within a step or two of it.
        long relayClock = rig.Now - 1_000;
        Assert.InRange((long)a.ServerTimestamp, relayClock - 10, relayClock + 10);
    }
}
