/*
 * Runs relay nodes that share a Redis directory and checks room placement, redirects, expiry of a
 * dead node and refusal of bad tickets. Each test gets a Cluster from NewCluster, which skips the
 * test when the fixture has no Redis address. The Cluster owns the in-process nodes and the
 * clients; its WaitUntil and Settle drive the clients through Step, so a client makes progress
 * while the test waits in one of them. Node changes reach other nodes through periodic refreshes,
 * which is why tests settle before relying on another node's view. NodeProcess runs a node as a
 * child process, so that it can be killed without any shutdown code running.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Hexlords.Relay;

namespace Hexlords.Net.Tests;

/// <summary>
/// Three relay nodes over one Redis on loopback: rooms of every node listed in every lobby, joins and creates
/// redirected to the node that holds (or is to hold) the room, and a node killed outright leaving nothing behind.
/// </summary>
public sealed class ClusterTests : IClassFixture<RedisServer>
{
    /// <summary>
    /// Used by the in-process nodes and the child process alike. Settle and the deadline in the
    /// kill test are multiples of it, so they follow when it changes.
    /// </summary>
    private const int REFRESH_MS = 100;
    private const int EXPIRY_MS = 1000;
    // A test key: a real cluster reads its own from the nodes' settings.
    private static readonly byte[] KEY = Encoding.UTF8.GetBytes("ticket key of the cluster tests, not of any deployment");

    private readonly RedisServer mRedis;

    public ClusterTests(RedisServer redis) => mRedis = redis;

    [SkippableFact]
    public void AClientOnOneNodeJoinsByNameARoomOnAnotherAndPlaysWithItsMembers()
    {
        using Cluster cluster = NewCluster();
        RelayServer[] nodes = new[] { cluster.AddNode(), cluster.AddNode(), cluster.AddNode() };
        // The nodes must have read each other's records before the create, or the asked node has
        // no less loaded peer to redirect to.
        cluster.Settle();

        RoomClient host = cluster.Connect(nodes[0]);
        Assert.True(host.CreateRoom("castle", new RoomOptions { MaxMembers = 4 }));
        cluster.WaitUntil(() => host.InRoom, "the room created");
        // The node the client asked had a connection more than the others: the room went to a less loaded one.
        RelayServer holder = nodes.Single(n => n.RoomCount == 1);
        Assert.NotSame(nodes[0], holder);
        Assert.Equal(1, nodes[0].Stats.Redirected);

        // The holder was just shown not to be nodes[0], so this picks nodes[0], and the guest's
        // join has to cross to another node.
        RelayServer elsewhere = nodes.First(n => n != holder);
        // Driven by its own polls, as the bench's clients are: the old connection's closing is reported at once.
        RoomClient guest = cluster.Connect("127.0.0.1", elsewhere.Port, manual: true);
        cluster.WaitUntil(() => guest.Rooms.Any(r => r.Name == "castle"), "the other node's room in the lobby's list");
        Assert.True(guest.JoinRoom("castle"));
        cluster.WaitUntil(() => guest.InRoom && host.Members.Count == 2, "the guest in the room");

        RpcCall? heard = null;
        host.RpcReceived += call => heard = call;
        guest.Rpc(1, "Hello", CallTarget.Others, new object?[] { "well met" });
        guest.Flush();
        cluster.WaitUntil(() => heard != null, "the guest's call at the host");
        Assert.Equal(guest.LocalActorId, heard!.SenderActorId);
        Assert.Equal("well met", heard.Args[0]);
    }

    [SkippableFact]
    public void CreatesSpreadOverTheNodesAndJoinersFillTheEmptiestRoomsOfAllOfThem()
    {
        using Cluster cluster = NewCluster();
        RelayServer[] nodes = new[] { cluster.AddNode(), cluster.AddNode(), cluster.AddNode() };
        cluster.Settle();

        // Every creator asks the same node; each create goes to the least loaded node at the time.
        var creators = new List<RoomClient>();
        // Settling at the end of each round lets the nodes read the new room before the next
        // create is placed. Without it the next choice would rest on old load figures and two
        // rooms could land on one node.
        for (int i = 0; i < 3; i++)
        {
            RoomClient creator = cluster.Connect(nodes[0]);
            Assert.True(creator.CreateRoom($"keep-{i}", new RoomOptions { MaxMembers = 10 }));
            cluster.WaitUntil(() => creator.InRoom, $"room keep-{i} created");
            creators.Add(creator);
            cluster.Settle();
        }
        Assert.All(nodes, n => Assert.Equal(1, n.RoomCount));

        // Joiners on every node take the emptiest room their lobby lists, as the game's matchmaking does.
        for (int i = 0; i < 6; i++)
        {
            RoomClient joiner = cluster.Connect(nodes[i % 3]);
            cluster.WaitUntil(() => joiner.Rooms.Count == 3, "all three rooms listed");
            // Ties go to the lowest name, which makes the order predictable: with one member in
            // each room, joiners 0, 1 and 2 take keep-0, keep-1 and keep-2, and joiners 3, 4 and 5
            // repeat that round.
            RoomInfo emptiest = joiner.Rooms.OrderBy(r => r.MemberCount).ThenBy(r => r.Name, StringComparer.Ordinal).First();
            Assert.True(joiner.JoinRoom(emptiest.Name));
            cluster.WaitUntil(() => joiner.InRoom, $"joiner {i} in {emptiest.Name}");
            // The next joiner chooses by the member counts in its lobby, so this join must have
            // reached the other nodes first.
            cluster.Settle();
        }
        // Three creators and six joiners make nine members, three to a room.
        Assert.All(creators, c => Assert.Equal(3, c.Members.Count));
    }

    [SkippableFact]
    public void ANodeKilledOutrightLeavesTheDirectoryWithinItsExpiryAndItsClientsFindARoomElsewhere()
    {
        using Cluster cluster = NewCluster();
        using NodeProcess doomedNode = cluster.StartNodeProcess();
        // The child is the only node in the cluster at this point, so the room has to be created
        // on it. Adding the other nodes earlier would let the create be redirected away.
        RoomClient doomed = cluster.Connect("127.0.0.1", doomedNode.Port);
        Assert.True(doomed.CreateRoom("doomed"));
        cluster.WaitUntil(() => doomed.InRoom, "a room on the node to be killed");

        RelayServer a = cluster.AddNode();
        RelayServer b = cluster.AddNode();
        cluster.Settle();
        // The child already carries a client and a room while node a is empty, so placement by
        // load keeps this room off the node about to be killed.
        RoomClient keeper = cluster.Connect(b);
        Assert.True(keeper.CreateRoom("kept", new RoomOptions { MaxMembers = 8 }));
        cluster.WaitUntil(() => keeper.InRoom, "a room on a node that stays");
        RoomClient second = cluster.Connect(a);
        cluster.WaitUntil(() => second.Rooms.Any(r => r.Name == "kept"), "the room that stays listed");
        Assert.True(second.JoinRoom("kept"));
        cluster.WaitUntil(() => second.InRoom && keeper.Members.Count == 2, "two members in the room that stays");
        RoomClient watcher = cluster.Connect(a);
        cluster.WaitUntil(() => watcher.Rooms.Any(r => r.Name == "doomed"), "the doomed room listed");
        // Counts disturbances in the surviving room. Joins are not counted, so the killed node's
        // client may enter later without changing the figure.
        int noticed = 0;
        foreach (RoomClient? member in new[] { keeper, second })
        {
            member.MemberLeft += _ => noticed++;
            member.Disconnected += _ => noticed++;
            member.LeftRoom += () => noticed++;
        }

        // Started before the kill, so the measured time includes waiting for the process to exit.
        var killedAt = Stopwatch.StartNew();
        doomedNode.Kill();
        cluster.WaitUntil(() => watcher.Rooms.All(r => r.Name != "doomed"), "the killed node's room gone from the lists", 10_000);
        // Its record expires, every live node sweeps its index entries, and the lobbies get their list again.
        Assert.True(killedAt.ElapsedMilliseconds < EXPIRY_MS + 6 * REFRESH_MS + 500, $"gone after {killedAt.ElapsedMilliseconds} ms");

        // Its client notices the silence and goes back to matchmaking through a node that lives.
        cluster.WaitUntil(() => doomed.State == ClientState.Disconnected, "the killed node's client disconnected", 15_000);
        // The same RoomClient is used again with a new transport. It is still in the cluster's
        // client list, so Step keeps servicing it.
        Assert.True(doomed.Connect(new UdpClientTransport("127.0.0.1", a.Port), "1.0", "eu"));
        cluster.WaitUntil(() => doomed.State == ClientState.JoinedLobby && doomed.Rooms.Count > 0, "back in a lobby");
        // Single also proves that the dead node's room is not offered to the returning client.
        RoomInfo room = Assert.Single(doomed.Rooms);
        Assert.Equal("kept", room.Name);
        Assert.True(doomed.JoinRoom(room.Name));
        cluster.WaitUntil(() => doomed.InRoom && keeper.Members.Count == 3, "the killed node's client in the room that stays");
        Assert.Equal(0, noticed);
    }

    [SkippableFact]
    public void ALateRedirectIsRefusedByTheRoomsNodeAndAForgedTicketByAnyNode()
    {
        using Cluster cluster = NewCluster();
        RelayServer a = cluster.AddNode();
        RelayServer b = cluster.AddNode();
        cluster.Settle();
        RoomClient host = cluster.Connect(a);
        Assert.True(host.CreateRoom("small", new RoomOptions { MaxMembers = 2 }));
        cluster.WaitUntil(() => host.InRoom, "the room created");
        // Placement may choose either of the two nodes, so the holder is found by its room count
        // rather than assumed.
        RelayServer holder = a.RoomCount == 1 ? a : b;
        RelayServer other = holder == a ? b : a;

        // Two clients of the other node see one free place; both are sent on, only one gets in.
        RoomClient one = cluster.Connect(other);
        RoomClient two = cluster.Connect(other);
        // Both clients must list the room before either one joins, so that both decide on the same
        // view: one member of two, one place free.
        cluster.WaitUntil(() => one.Rooms.Any(r => r.Name == "small") && two.Rooms.Any(r => r.Name == "small"), "the room listed");
        var refused = new List<FailureCause>();
        one.JoinRoomFailed += (cause, _) => refused.Add(cause);
        two.JoinRoomFailed += (cause, _) => refused.Add(cause);
        // No step is taken between the two joins, so neither client can learn of the other's
        // attempt before asking.
        Assert.True(one.JoinRoom("small"));
        Assert.True(two.JoinRoom("small"));
        cluster.WaitUntil(() => (one.InRoom || two.InRoom) && refused.Count == 1, "one in, the other refused");
        Assert.Equal(FailureCause.RoomFull, refused[0]);
        // The joiner can be in before the host has heard of it.
        cluster.WaitUntil(() => host.Members.Count >= 2, "the host told of its second member");
        Assert.Equal(2, host.Members.Count);
        // The refused client is on the room's node now, in its lobby, free to try elsewhere.
        RoomClient late = one.InRoom ? two : one;
        cluster.WaitUntil(() => late.State == ClientState.JoinedLobby, "the refused client back in a lobby");

        // A raw client can send a hello with a ticket built by hand. It is not in the cluster's
        // client list, so the wait conditions poll it themselves and the finally block disposes
        // it.
        var raw = new RawClient(new UdpClientTransport("127.0.0.1", holder.Port));
        try
        {
            cluster.WaitUntil(() => { raw.Poll(); return raw.IsConnected; }, "a raw client connected");
            var join = new WireWriter();
            new NameMessage((byte)OpCode.JoinRoom, "small").Write(join);
            // Node, region, version and the embedded join are right and the expiry lies ten
            // seconds ahead; the key alone is wrong, so a refusal can be put down to the key.
            byte[] forged = new RelayTicket(Encoding.UTF8.GetBytes("not the cluster's key, whatever it says inside"))
                .Issue(holder.NodeId!, "eu", "1.0", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 10_000, join.Written);
            raw.Send(w => new HelloMessage(ProtocolLimits.PROTOCOL_VERSION, "1.0", "eu", forged).Write(w));
            cluster.WaitUntil(() => { raw.Poll(); return raw.HasReceived(EventCode.Failed); }, "the forged ticket refused");
            Assert.False(raw.HasReceived(EventCode.RoomJoined));
            byte[] failed = raw.Received.First(p => p[0] == (byte)EventCode.Failed);
            // The first byte is the event code, already matched above, so reading starts at the
            // one after it.
            var r = new WireReader(failed.AsSpan(1));
            // The room is full as well, so the cause matters: InvalidTicket rather than RoomFull
            // shows that the ticket was what stopped the client.
            Assert.Equal(FailureCause.InvalidTicket, FailedMessage.Read(ref r).Cause);
        }
        finally
        {
            raw.Dispose();
        }
    }

    private Cluster NewCluster()
    {
        // Skip.If ends the test by throwing, so the address below is not null. Tests that call
        // this need SkippableFact for the skip to be reported as one.
        Skip.If(mRedis.Address == null, mRedis.Unavailable);
        return new Cluster(mRedis.Address!);
    }

    /// <summary>The nodes and clients of one test, under a key prefix of its own.</summary>
    private sealed class Cluster : IDisposable
    {
        private readonly string mRedis;
        private readonly string mPrefix = $"hexlords-test-{Guid.NewGuid():N}:";
        private readonly List<RelayServer> mNodes = new();
        private readonly List<RoomClient> mClients = new();
        private readonly MethodTable mMethods = new(new[] { "Hello" });

        public Cluster(string redis) => mRedis = redis;

        /// <summary>
        /// Shared by the in-process nodes and the clients, so a timeout in WaitUntil can print the
        /// last lines of both sides together.
        /// </summary>
        public CollectingNetLog Log { get; } = new();

        public RelayServer AddNode()
        {
            var node = new RelayServer(new RelayOptions { Regions = new[] { "eu" }, RoomListIntervalMs = 20, Cluster = Options() }, Log);
            // Port 0 lets the system choose a free port; clients read the result from node.Port.
            node.Start(new UdpServerTransport(IPAddress.Loopback, 0));
            mNodes.Add(node);
            return node;
        }

        /// <summary>A node in a process of its own, to be killed outright.</summary>
        public NodeProcess StartNodeProcess() => new(mRedis, mPrefix);

        public RoomClient Connect(RelayServer node) => Connect("127.0.0.1", node.Port);

        /// <summary>
        /// Returns once the client is in the lobby, and fails the test if that takes longer than
        /// WaitUntil's default of 5 seconds.
        /// </summary>
        public RoomClient Connect(string host, int port, bool manual = false)
        {
            var client = new RoomClient(mMethods, Log) { SendRate = 0 };
            if (manual)
            {
                // A redirect opens a second transport. This factory, set before connecting, gives
                // it the same manual mode as the first.
                client.RedirectTransport = (h, p) => new UdpClientTransport(h, p, manualMode: true);
            }

            // Registered before connecting because Step services the clients in this list; a
            // client added after the wait would not advance during it. It is also disposed if the
            // wait fails.
            mClients.Add(client);
            client.Connect(new UdpClientTransport(host, port, manualMode: manual), "1.0", "eu");
            WaitUntil(() => client.State == ClientState.JoinedLobby, $"a client in the lobby of {host}:{port}");
            return client;
        }

        /// <summary>A few refreshes: every node has read what the others wrote.</summary>
        public void Settle()
        {
            // Eight refreshes of 100 ms make 800 ms, during which the clients are still serviced
            // so that their connections stay alive.
            var watch = Stopwatch.StartNew();
            while (watch.ElapsedMilliseconds < 8 * REFRESH_MS)
            {
                Step();
            }
        }

        public void WaitUntil(Func<bool> condition, string what, int timeoutMs = 5000)
        {
            var watch = Stopwatch.StartNew();
            // The condition is tested before the clock, so one that already holds returns without
            // a step, and one met during the last step still counts.
            while (!condition())
            {
                if (watch.ElapsedMilliseconds > timeoutMs)
                {
                    Assert.Fail($"timed out waiting for {what}; last lines:\n" + string.Join("\n", Log.Lines.TakeLast(60)));
                }

                Step();
            }
        }

        public void Dispose()
        {
            foreach (RoomClient client in mClients)
            {
                client.Dispose();
            }

            foreach (RelayServer node in mNodes)
            {
                node.Dispose();
            }
        }

        /// <summary>
        /// Services the clients but not the nodes, which run without help from the test. The short
        /// sleep gives them time and keeps the waiting loops from spinning.
        /// </summary>
        private void Step()
        {
            foreach (RoomClient client in mClients)
            {
                client.Service();
            }

            Thread.Sleep(1);
        }

        /// <summary>
        /// Nodes form one cluster by sharing the Redis address, prefix and key; the child process
        /// is given the same three by arguments and environment.
        /// </summary>
        private ClusterOptions Options() => new()
        {
            Redis = mRedis,
            TicketKey = KEY,
            KeyPrefix = mPrefix,
            RefreshIntervalMs = REFRESH_MS,
            ExpiryMs = EXPIRY_MS,
            // The nodes of one test share its process: one CPU figure for all of them steers nothing.
            PublishCpu = false,
        };
    }

    /// <summary>The relay executable as a cluster node, on a free port of its own.</summary>
    private sealed class NodeProcess : IDisposable
    {
        private readonly Process mProcess;

        /// <summary>
        /// Returns after the child has printed its running line, so a test can connect straight
        /// away; after 15 seconds without that line the assertion fails.
        /// </summary>
        public NodeProcess(string redis, string prefix)
        {
            Port = FreeUdpPort();
            var info = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Hexlords.Relay"))
            {
                ArgumentList =
                {
                    "--port", Port.ToString(), "--bind", "127.0.0.1", "--regions", "eu", "--shards", "1",
                    "--cluster-redis", redis, "--cluster-prefix", prefix, "--public-host", "127.0.0.1",
                    "--cluster-expiry-ms", EXPIRY_MS.ToString(), "--cluster-refresh-ms", REFRESH_MS.ToString(),
                },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
            };
            // The key was made from UTF-8 text, so turning it back into a string loses nothing and
            // the child can rebuild the same bytes.
            info.Environment["HEXLORDS_RELAY_CLUSTER_KEY"] = Encoding.UTF8.GetString(KEY);
            mProcess = Process.Start(info)!;
            // Output handlers run on another thread, so an event carries the signal to the waiting
            // constructor.
            var running = new ManualResetEventSlim();
            mProcess.OutputDataReceived += (_, e) =>
            {
                if (e.Data?.Contains("Relay running") == true)
                {
                    running.Set();
                }
            };
            // Errors are discarded but must still be read: a redirected pipe that nobody drains
            // can fill up and block the child.
            mProcess.ErrorDataReceived += (_, _) => { };
            mProcess.BeginOutputReadLine();
            mProcess.BeginErrorReadLine();
            Assert.True(running.Wait(15_000), "the relay node process did not start");
        }

        public int Port { get; }

        /// <summary>SIGKILL: no goodbye, nothing taken out of the directory.</summary>
        public void Kill()
        {
            mProcess.Kill();
            mProcess.WaitForExit(5000);
        }

        public void Dispose()
        {
            // The kill test has usually ended the process already; this covers a test that failed
            // before reaching its Kill.
            if (!mProcess.HasExited)
            {
                Kill();
            }

            mProcess.Dispose();
        }

        private static int FreeUdpPort()
        {
            using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
                System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
            // Binding to port 0 makes the system assign a free port. The socket closes on return,
            // which releases the number for the child to bind.
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            return ((IPEndPoint)socket.LocalEndPoint!).Port;
        }
    }
}
