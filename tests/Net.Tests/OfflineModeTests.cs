/*
 * Exercises a RoomClient in offline mode, where one client creates and plays in a room of its own
 * with no transport. Each test switches the mode on and then calls Service, since the connection
 * event is raised from that poll, and the handler of that event creates the room. Rpc calls wait
 * in the same way for the next Service, while switching the mode off acts at once.
 */
using System.Numerics;

namespace Hexlords.Net.Tests;

public class OfflineModeTests
{
    private static readonly MethodTable METHODS = new(new[] { "PingAll", "AddSoldiers" });

    [Fact]
    public void LocalRoomJoinsBeforeCreateReturnsAndRunsCallsToAllLocally()
    {
        var log = new CollectingNetLog();
        using var client = new RoomClient(METHODS, log);
        var order = new List<string>();
        // The room is created inside the callback, so the order list shows the nesting: JoinedRoom
        // fires while CreateRoom is still running, and InRoom is already true when it returns.
        client.ConnectedToMaster += () =>
        {
            order.Add("connected");
            Assert.True(client.CreateRoom("2.1.2.3"));
            order.Add(client.InRoom ? "in room when create returned" : "not in room");
        };
        client.JoinedRoom += () => order.Add("joined");

        client.OfflineMode = true;
        Assert.Empty(order); // the connection is reported when the frame loop polls
        client.Service();
        Assert.Equal(new[] { "connected", "joined", "in room when create returned" }, order);
        Assert.Equal((1, 1, true), (client.LocalActorId, client.MasterActorId, client.IsMaster));

        var calls = new List<RpcCall>();
        client.RpcReceived += calls.Add;
        // Only the first of these three calls comes back. Others leaves out the sender, who is
        // alone here, and the list names actors 2 and 3, who are not in the room. Single() below
        // throws if a second call is delivered.
        client.Rpc(1, "PingAll", CallTarget.All, (short)0);
        client.Rpc(1, "AddSoldiers", CallTarget.Others, (short)1);
        client.RpcToList(1, "PingAll", new[] { 2, 3 }, (short)2);
        client.Service();
        // The cast to short matters: a boxed short 0 does not equal a boxed int 0, so this also
        // checks that the argument kept its type.
        Assert.Equal(("PingAll", 1, (object?)(short)0), (calls.Single().Method, calls.Single().SenderActorId, calls.Single().Args[0]));

        NetObject lord = client.Instantiate("PlayerMobile", Vector3.Zero, 0, new object?[] { "Enemy", true }, roomObject: false)!;
        NetObject castle = client.Instantiate("CastleMobile", Vector3.One, 0, null, roomObject: true)!;
        Assert.Equal((1, 1), (lord.OwnerActorId, castle.OwnerActorId));
        // Destroy takes effect without a Service in between, leaving only the castle's view id.
        Assert.True(client.Destroy(lord.ViewId));
        Assert.Equal(new[] { castle.ViewId }, client.Objects.Keys);

        bool left = false;
        client.LeftRoom += () => left = true;
        client.LeaveRoom();
        client.Service();
        Assert.True(left);
        Assert.False(client.InRoom);
        Assert.Equal(ClientState.ConnectedToMaster, client.State);

        client.OfflineMode = false;
        Assert.Equal(ClientState.PeerCreated, client.State);
    }

    [Fact]
    public void ACallToItselfKeepsWhatWasSentAndAllocatesNothingOnceWarm()
    {
        using var client = new RoomClient(METHODS) { ReuseDeliveredCalls = true };
        client.ConnectedToMaster += () => client.CreateRoom("1.2.3.4");
        client.OfflineMode = true;
        client.Service();
        var seen = new List<byte>();
        client.RpcReceived += call =>
        {
            // A reused call carries a sent ByteSlice as a pooled ByteSlice, not as a new array of its length.
            ReadOnlySpan<byte> bytes = call.Args[0] is ByteSlice slice ? slice.Span : (byte[])call.Args[0]!;
            foreach (byte b in bytes)
            {
                seen.Add(b);
            }
        };
        // One payload and one argument array serve all sends, so the test itself allocates nothing
        // in the measured loop.
        var payload = new ByteSlice();
        object?[] args = new object?[] { payload };

        void SendTwice(byte first)
        {
            // The sender refills its payload and argument array before the call is delivered: the call keeps
            // what was sent.
            payload.Clear();
            payload.Add(first);
            client.Rpc(1, "PingAll", CallTarget.All, args);
            payload.Clear();
            payload.Add((byte)(first + 1));
            payload.Add(0);
            client.Rpc(1, "PingAll", CallTarget.All, args);
            client.Service();
        }

        SendTwice(10);
        Assert.Equal(new byte[] { 10, 11, 0 }, seen);
        // Room for the 303 bytes collected in total, so the list does not grow, and so allocate,
        // while being measured.
        seen.Capacity = 4096;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            SendTwice(20);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3 + 100 * 3, seen.Count);
    }

    [Fact]
    public void LeavingTheOfflineModeLeavesTheLocalRoomWithItsEvent()
    {
        using var client = new RoomClient(METHODS);
        client.ConnectedToMaster += () => client.CreateRoom("1.2.3.4");
        client.OfflineMode = true;
        client.Service();
        Assert.True(client.InRoom);
        var events = new List<string>();
        client.LeftRoom += () => events.Add(client.InRoom ? "left, still in room" : "left");

        client.OfflineMode = false;
        Assert.Equal(new[] { "left" }, events);
        Assert.Equal(ClientState.PeerCreated, client.State);
        // Service is not called between the two switches, so the connection is not reported and no
        // room gets created.
        client.OfflineMode = true;
        client.OfflineMode = false;
        Assert.Single(events); // no room this time, no event
    }
}
