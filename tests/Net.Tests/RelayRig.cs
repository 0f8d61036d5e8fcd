using System.Diagnostics;
using System.Net;
using Hexlords.Relay;

namespace Hexlords.Net.Tests;

/// <summary>
/// A running relay plus the clients of one test, over the in-memory network (manual clock, deterministic) or
/// real UDP on loopback (a free port chosen at run time). Every wait is bounded.
/// </summary>
public sealed class RelayRig : IDisposable
{
    public const string MEMORY = "memory";
    public const string UDP = "udp";
    /// <summary>UDP with the port shared by three sockets, so that room members sit on different shards.</summary>
    public const string UDP_SHARDED = "udp-sharded";
    /// <summary>Three shards on LiteNetLib's own receive and send threads instead of the relay's loop per shard.</summary>
    public const string UDP_SHARDED_LIBRARY_THREADS = "udp-sharded-library-threads";
    public const int STEP_MS = 5;

    private readonly List<RoomClient> mClients = new();
    private readonly List<IDisposable> mOthers = new();
    private readonly HashSet<RawClient> mUnpolled = new();
    private long mNow = 1_000;

    public RelayRig(string kind, RelayOptions? options = null, int latencyMs = 10)
    {
        Kind = kind;
        Methods = new MethodTable(new[] { "Hello", "Move", "Ping", "ReceivePosition", "Claim" });
        if (kind == MEMORY)
        {
            Network = new InMemoryNetwork(() => mNow) { LatencyMs = latencyMs };
            Relay = new RelayServer(With(options, runTicker: false, clock: () => mNow), Log);
            Relay.Start(Network.CreateServerTransport());
        }
        else
        {
            Relay = new RelayServer(With(options, runTicker: true, clock: null), Log);
            Relay.Start(new UdpServerTransport(IPAddress.Loopback, 0)
            {
                Shards = kind == UDP ? 1 : 3,
                ShardLoop = kind != UDP_SHARDED_LIBRARY_THREADS,
            });
        }
    }

    public string Kind { get; }
    public MethodTable Methods { get; }
    public RelayServer Relay { get; }
    public InMemoryNetwork? Network { get; }
    public CollectingNetLog Log { get; } = new();
    public long Now => mNow;

    /// <summary>A transport to the relay; in memory from its own address unless one is given (over UDP every client is 127.0.0.1).</summary>
    public IClientTransport NewTransport(string? address = null) =>
        Network != null ? Network.CreateClientTransport(address) : new UdpClientTransport("127.0.0.1", Relay.Port);

    /// <summary>A client that is not connected yet.</summary>
    public RoomClient NewIdleClient()
    {
        RoomClient client = Network != null ? new RoomClient(Methods, Log, () => mNow) : new RoomClient(Methods, Log);
        client.SendRate = 0;
        mClients.Add(client);
        return client;
    }

    /// <summary>A client connected and in its lobby.</summary>
    public RoomClient NewClient(string version = "1.0", string region = "eu", string? address = null)
    {
        RoomClient client = NewIdleClient();
        client.Connect(NewTransport(address), version, region);
        WaitUntil(() => client.State == ClientState.JoinedLobby, $"client in lobby (state {client.State})");
        return client;
    }

    /// <summary>A connected client that created a room and is in it.</summary>
    public RoomClient NewRoom(string name, RoomOptions? options = null, string version = "1.0")
    {
        RoomClient client = NewClient(version);
        Assert.True(client.CreateRoom(name, options));
        WaitUntil(() => client.InRoom, $"room {name} created");
        return client;
    }

    public RoomClient Join(string name, string version = "1.0")
    {
        RoomClient client = NewClient(version);
        Assert.True(client.JoinRoom(name));
        WaitUntil(() => client.InRoom, $"room {name} joined");
        return client;
    }

    public RawClient NewRawClient(IClientTransport? transport = null, bool waitForConnection = true)
    {
        var raw = new RawClient(transport ?? NewTransport());
        mOthers.Add(raw);
        if (waitForConnection)
        {
            WaitUntil(() => raw.IsConnected, "raw client connected");
        }

        return raw;
    }

    /// <summary>From now on the raw client is never polled (over UDP in manual mode: it reads and acknowledges nothing).</summary>
    public void StopPolling(RawClient raw) => mUnpolled.Add(raw);

    /// <summary>Moves time (in-memory) and serves the relay and every client once.</summary>
    public void Step()
    {
        if (Network != null)
        {
            mNow += STEP_MS;
            Network.Pump();
            Relay.Tick();
        }
        foreach (RoomClient client in mClients)
        {
            client.Service();
        }

        foreach (IDisposable other in mOthers)
        {
            if (other is RawClient raw && !mUnpolled.Contains(raw))
            {
                raw.Poll();
            }
        }

        if (Network == null)
        {
            Thread.Sleep(1);
        }
    }

    public void WaitUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        int steps = 0;
        while (!condition())
        {
            // 20 simulated seconds in memory, 5 real seconds over UDP.
            if (Network != null ? ++steps > 4000 : watch.ElapsedMilliseconds > 5000)
            {
                Assert.Fail($"timed out waiting for {what} ({Kind})");
            }

            Step();
        }
    }

    /// <summary>Lets traffic settle: a fixed span of steps (simulated) or of real time.</summary>
    public void Settle(int milliseconds = 200)
    {
        if (Network != null)
        {
            for (int i = 0; i < milliseconds / STEP_MS; i++)
            {
                Step();
            }

            return;
        }
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < milliseconds)
        {
            Step();
        }
    }

    public void Dispose()
    {
        foreach (RoomClient client in mClients)
        {
            client.Dispose();
        }

        foreach (IDisposable other in mOthers)
        {
            other.Dispose();
        }

        Relay.Dispose();
    }

    private static RelayOptions With(RelayOptions? o, bool runTicker, Func<long>? clock)
    {
        o ??= new RelayOptions();
        return new RelayOptions
        {
            Regions = o.Regions,
            MaxConnections = o.MaxConnections,
            MaxRoomMembers = o.MaxRoomMembers,
            MaxObjectsPerRoom = o.MaxObjectsPerRoom,
            HelloTimeoutMs = o.HelloTimeoutMs,
            IdleTimeoutMs = o.IdleTimeoutMs,
            PacketsPerSecond = o.PacketsPerSecond,
            PacketBurst = o.PacketBurst,
            BytesPerSecond = o.BytesPerSecond,
            ByteBurst = o.ByteBurst,
            MaxMalformed = o.MaxMalformed,
            MaxRateDrops = o.MaxRateDrops,
            MaxConnectionsPerAddress = o.MaxConnectionsPerAddress,
            MaxHalfOpenConnections = o.MaxHalfOpenConnections,
            MaxObjectBytesPerRoom = o.MaxObjectBytesPerRoom,
            MaxObjectBytesPerConnection = o.MaxObjectBytesPerConnection,
            MaxObjectBytesPerAddress = o.MaxObjectBytesPerAddress,
            MaxObjectBytes = o.MaxObjectBytes,
            MaxQueuedBytesPerPeer = o.MaxQueuedBytesPerPeer,
            MaxQueuedBytes = o.MaxQueuedBytes,
            ForwardedPerSecond = o.ForwardedPerSecond,
            ForwardedBurst = o.ForwardedBurst,
            ForwardedBytesPerSecond = o.ForwardedBytesPerSecond,
            ForwardedByteBurst = o.ForwardedByteBurst,
            RoomListIntervalMs = 20,
            MaxListedRooms = o.MaxListedRooms,
            MaxRoomPropertyBytes = o.MaxRoomPropertyBytes,
            RunTicker = runTicker,
            TickIntervalMs = 5,
            Clock = clock,
        };
    }
}
