using System.Collections.Concurrent;
using System.Diagnostics;
using Hexlords.Net;

namespace Hexlords.Relay;

/// <summary>
/// The room relay: regions with their lobbies, rooms, master clients, networked objects and remote calls.
/// Transport threads call in. A remote call — most of the traffic — takes only its room's lock, so rooms on
/// different transport threads are served side by side; what spans rooms (connections, lobbies, the room
/// directory, joins and leaves, the accounting of stored objects) is under the relay's lock. A packet that
/// cannot be read is dropped and counted and never reaches another client.
/// </summary>
public sealed class RelayServer : IServerTransportHandler, IDisposable
{
    // Locks, always taken in this order: a connection's (its packets are handled one at a time), mGate (all that
    // spans rooms), a room's; the outbox, log and throttle locks are leaves. None is held across a call into the
    // transport, and whatever is decided under a room's lock is queued for delivery before that lock is let go.
    private readonly object mGate = new();
    private readonly RelayOptions mOptions;
    // Lines written under a lock go through mLog (written once the locks are released); mOut is the log itself.
    private readonly DeferredLog mLog;
    private readonly INetLog mOut;
    private readonly LogThrottle mThrottle;
    private readonly Func<long> mClock;
    private readonly long mStartMs;
    private readonly HashSet<string> mRegions;
    // Written under mGate; read without it by the transport threads to find a packet's connection.
    private readonly ConcurrentDictionary<int, RelayConnection> mConnections = new();
    private readonly Dictionary<string, Dictionary<string, RelayRoom>> mRooms = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Region, string Version), HashSet<RelayConnection>> mLobbies = new();
    private readonly HashSet<(string Region, string Version)> mDirtyLobbies = new();
    private readonly Dictionary<string, RelayAddress> mAddresses = new(StringComparer.Ordinal);
    private readonly LinkedList<RelayConnection> mHalfOpen = new();
    private readonly ThreadLocal<RelayWorker> mWorkers = new(() => new RelayWorker());
    private long mStoredBytes;
    private long mLastBacklogCheckMs;
    // Decided under a lock, handed to the transport after it is released (see Deliver).
    private readonly object mOutboxGate = new();
    private RelayOutbox mPending = new();
    private RelayOutbox mSending = new();
    private int mDelivering;
    private volatile IServerTransport? mTransport;
    private Thread? mTicker;
    private volatile bool mRunning;
    private long mLastListPushMs;
    private long mRoomSequence;
    private int mGeneratedNames;
    // Only in a cluster: the shared directory, the tickets of redirects, and the tickets used already (under mGate).
    private readonly RoomDirectory? mDirectory;
    private readonly RelayTicket? mTickets;
    private readonly Dictionary<string, long> mUsedTickets = new(StringComparer.Ordinal);
    private long mLastTicketSweepMs;

    public RelayServer(RelayOptions? options = null, INetLog? log = null)
    {
        mOptions = options ?? new RelayOptions();
        mOut = log ?? NullNetLog.Instance;
        mLog = new DeferredLog(mOut);
        if (mOptions.Regions.Count == 0)
        {
            throw new ArgumentException("a relay serves at least one region");
        }

        if (mOptions.Clock == null)
        {
            var stopwatch = Stopwatch.StartNew();
            mClock = () => stopwatch.ElapsedMilliseconds;
        }
        else
        {
            mClock = mOptions.Clock;
        }

        mStartMs = mClock();
        mThrottle = new LogThrottle(5, 60_000, mStartMs);
        mRegions = new HashSet<string>(mOptions.Regions, StringComparer.Ordinal);
        foreach (string region in mOptions.Regions)
        {
            mRooms[region] = new Dictionary<string, RelayRoom>(StringComparer.Ordinal);
        }

        Metrics = new RelayMetrics(this);
        if (mOptions.Cluster != null)
        {
            mDirectory = new RoomDirectory(mOptions.Cluster, mOptions.Regions, mOut);
            mTickets = new RelayTicket(mOptions.Cluster.TicketKey);
        }
    }

    /// <summary>This node's name in the cluster's directory; null for a relay on its own.</summary>
    public string? NodeId => mDirectory?.NodeId;

    /// <summary>
    /// Counters are raised with Interlocked because the ticker counts its failures outside the
    /// lock.
    /// </summary>
    public RelayStats Stats { get; } = new();

    /// <summary>The relay's instruments (meter "Hexlords.Relay"), for an exporter to listen to.</summary>
    public RelayMetrics Metrics { get; }

    /// <summary>Port the relay listens on, when its transport is UDP.</summary>
    public int Port { get; private set; }

    public int ConnectionCount => mConnections.Count;

    public int RoomCount
    {
        get
        {
            lock (mGate)
            {
                return mRooms.Values.Sum(r => r.Count);
            }
        }
    }

    /// <summary>Starts serving through the transport (and the housekeeping thread unless the options turn it off).</summary>
    public void Start(IServerTransport transport)
    {
        if (mTransport != null)
        {
            throw new InvalidOperationException("the relay is already running");
        }

        TransportLog.Route(mOut, replace: true);
        transport.Start(this);
        mTransport = transport;
        if (transport is UdpServerTransport udp)
        {
            Port = udp.Port;
        }

        mRunning = true;
        mDirectory?.Start(Port, LocalRooms, () => (ConnectionCount, RoomCount), MarkRegionsDirty);
        if (mOptions.RunTicker)
        {
            mTicker = new Thread(RunTicker) { IsBackground = true, Name = "relay-ticker" };
            mTicker.Start();
        }
        mOut.Info($"Relay running, regions {string.Join(",", mOptions.Regions)}" + (Port != 0 ? $", port {Port}" : ""));
    }

    public void Stop()
    {
        if (!mRunning)
        {
            return;
        }

        mRunning = false;
        mTicker?.Join(1000);
        // Before the rooms go: the directory reads them once more to take them out.
        mDirectory?.Stop();
        IServerTransport? transport;
        lock (mGate)
        {
            transport = mTransport;
            mTransport = null;
            foreach (RelayConnection c in mConnections.Values)
            {
                c.IsClosed = true;
            }

            mConnections.Clear();
            foreach (Dictionary<string, RelayRoom> rooms in mRooms.Values)
            {
                rooms.Clear();
            }

            mLobbies.Clear();
            mAddresses.Clear();
            mHalfOpen.Clear();
            mStoredBytes = 0;
        }
        // Outside the lock: stopping the transport waits for its threads, which may be waiting for the lock.
        transport?.Dispose();
        mLog.Drain();
        mOut.Info("Relay stopped: " + Stats);
    }

    public void Dispose()
    {
        Stop();
        Metrics.Dispose();
        mDirectory?.Dispose();
        mWorkers.Dispose();
    }

    /// <summary>Housekeeping: closes silent and half-open connections and sends changed room lists.</summary>
    public void Tick()
    {
        RelayWorker w = mWorkers.Value!;
        lock (mGate)
        {
            if (mTransport == null)
            {
                return;
            }

            Housekeeping(w);
            Publish(w);
        }
        Deliver();
        CloseBacklogged();
        mLog.Drain();
    }

    // ---- transport callbacks -------------------------------------------------------------------------------
    // Every callback decides under its locks and hands its packets to the transport only after releasing them:
    // a transport thread that waits for one of our locks must never be what a call into the transport waits for.

    void IServerTransportHandler.OnConnected(int connection, string address)
    {
        RelayWorker w = mWorkers.Value!;
        lock (mGate)
        {
            if (mTransport == null)
            {
                return;
            }

            Admit(w, connection, address);
            Publish(w);
        }
        Deliver();
        mLog.Drain();
    }

    void IServerTransportHandler.OnDisconnected(int connection)
    {
        RelayWorker w = mWorkers.Value!;
        lock (mGate)
        {
            if (mConnections.TryRemove(connection, out RelayConnection? c))
            {
                c.IsClosed = true;
                Forget(w, c);
            }
            Publish(w);
        }
        Deliver();
        mLog.Drain();
    }

    void IServerTransportHandler.OnData(int connection, ReadOnlySpan<byte> packet)
    {
        long start = Stopwatch.GetTimestamp();
        Receive(mWorkers.Value!, connection, packet);
        Deliver();
        Metrics.RecordHandling(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        mLog.Drain();
    }

    private void Admit(RelayWorker w, int connection, string address)
    {
        if (!mAddresses.TryGetValue(address, out RelayAddress? use))
        {
            mAddresses[address] = use = new RelayAddress();
        }

        if (use.Connections >= mOptions.MaxConnectionsPerAddress)
        {
            Interlocked.Increment(ref Stats.mEvicted);
            if (mThrottle.Allow("refused connection"))
            {
                mLog.Warning($"Refusing connection {connection}: {use.Connections} connections from its address already");
            }

            w.Staged.Disconnect(connection);
            if (use.IsUnused)
            {
                mAddresses.Remove(address);
            }

            return;
        }
        // Half-open connections make way for each other, never for the slots of clients that said hello.
        if ((mHalfOpen.Count >= mOptions.MaxHalfOpenConnections || mConnections.Count >= mOptions.MaxConnections) && mHalfOpen.First != null)
        {
            Interlocked.Increment(ref Stats.mEvicted);
            Close(w, mHalfOpen.First.Value);
        }
        if (mConnections.Count >= mOptions.MaxConnections)
        {
            if (mThrottle.Allow("refused connection"))
            {
                mLog.Warning($"Refusing connection {connection}: {mConnections.Count} connections already");
            }

            w.Staged.Disconnect(connection);
            if (use.IsUnused)
            {
                mAddresses.Remove(address);
            }

            return;
        }
        long now = mClock();
        RelayOptions o = mOptions;
        var c = new RelayConnection(connection, address, now,
            new RateLimiter(o.PacketsPerSecond, o.PacketBurst, o.BytesPerSecond, o.ByteBurst, now),
            new RateLimiter(o.ForwardedPerSecond, o.ForwardedBurst, o.ForwardedBytesPerSecond, o.ForwardedByteBurst, now));
        mConnections[connection] = c;
        use.Connections++;
        c.HalfOpen = mHalfOpen.AddLast(c);
    }

    /// <summary>Disconnects peers that do not read what is sent to them (outside every lock: it asks the transport).</summary>
    private void CloseBacklogged()
    {
        IServerTransport? transport = mTransport;
        long now = mClock();
        if (transport == null || now - Interlocked.Read(ref mLastBacklogCheckMs) < mOptions.BacklogCheckIntervalMs)
        {
            return;
        }

        Interlocked.Exchange(ref mLastBacklogCheckMs, now);
        int closed = transport.CloseBacklogged(mOptions.MaxQueuedBytesPerPeer, mOptions.MaxQueuedBytes);
        if (closed > 0)
        {
            Interlocked.Add(ref Stats.mBacklogged, closed);
            mOut.Warning($"Disconnected {closed} peers whose send queue passed its bound");
        }
    }

    private void Housekeeping(RelayWorker w)
    {
        long now = mClock();
        mThrottle.Summarise(now, mLog);
        List<RelayConnection> due = w.Connections;
        due.Clear();
        foreach (RelayConnection c in mConnections.Values)
        {
            if (now >= c.CloseAtMs)
            {
                due.Add(c);
            }
            else if (!c.Welcomed && now - c.ConnectedAtMs > mOptions.HelloTimeoutMs)
            {
                due.Add(c);
            }
            else if (now - c.LastSeenMs > mOptions.IdleTimeoutMs)
            {
                due.Add(c);
            }
        }
        foreach (RelayConnection c in due)
        {
            if (now < c.CloseAtMs)
            {
                Interlocked.Increment(ref Stats.mTimedOut);
                if (mThrottle.Allow("silent too long"))
                {
                    mLog.Info($"Closing {c}: silent too long");
                }
            }
            Close(w, c);
        }
        due.Clear();
        if (mUsedTickets.Count > 0 && now - mLastTicketSweepMs >= 1000)
        {
            mLastTicketSweepMs = now;
            long wall = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            foreach ((string? mac, long expires) in mUsedTickets)
            {
                if (expires <= wall)
                {
                    mUsedTickets.Remove(mac);
                }
            }
        }
        if (mDirtyLobbies.Count > 0 && now - mLastListPushMs >= mOptions.RoomListIntervalMs)
        {
            mLastListPushMs = now;
            foreach ((string Region, string Version) key in mDirtyLobbies)
            {
                if (mLobbies.TryGetValue(key, out HashSet<RelayConnection>? members) && members.Count > 0)
                {
                    WriteRoomList(w, key.Region, key.Version);
                    foreach (RelayConnection member in members)
                    {
                        w.SendWritten(member.Id, reliable: true);
                    }
                }
            }

            mDirtyLobbies.Clear();
        }
    }

    private void Receive(RelayWorker w, int connection, ReadOnlySpan<byte> packet)
    {
        Interlocked.Increment(ref Stats.mPacketsReceived);
        Interlocked.Add(ref Stats.mBytesReceived, packet.Length);
        if (mTransport == null || !mConnections.TryGetValue(connection, out RelayConnection? c))
        {
            return;
        }

        lock (c.Gate)
        {
            if (c.IsClosed || c.CloseAtMs != long.MaxValue)
            {
                return;
            }

            Handle(w, c, packet);
            // What was decided outside a room or the relay's lock (a pong, a refusal) goes now.
            Publish(w);
            if (c.KickPending)
            {
                lock (mGate)
                {
                    Close(w, c);
                    Publish(w);
                }
            }
        }
    }

    private void Handle(RelayWorker w, RelayConnection c, ReadOnlySpan<byte> packet)
    {
        long now = mClock();
        c.LastSeenMs = now;
        // The rate comes first: bytes of an oversize packet were received all the same.
        if (!c.Limiter.TryTake(now, packet.Length))
        {
            Interlocked.Increment(ref Stats.mRateLimited);
            if (++c.RateDrops == 1 && mThrottle.Allow("over its rate"))
            {
                mLog.Warning($"{c} is over its rate; dropping packets");
            }

            if (c.RateDrops > mOptions.MaxRateDrops)
            {
                Kick(c, "far over its rate");
            }

            return;
        }
        if (packet.Length > ProtocolLimits.MAX_PACKET_BYTES)
        {
            Interlocked.Increment(ref Stats.mOversize);
            Strike(c, $"oversize packet of {packet.Length} bytes");
            return;
        }
        try
        {
            if (packet.Length == 0)
            {
                throw new MalformedPacketException("empty packet");
            }

            var r = new WireReader(packet[1..]);
            Dispatch(w, c, (OpCode)packet[0], ref r);
        }
        catch (MalformedPacketException e)
        {
            Interlocked.Increment(ref Stats.mMalformed);
            Strike(c, e.Message);
        }
        catch (Exception e)
        {
            // A packet the relay cannot handle would fail again on every resend: its sender goes, in one line.
            Interlocked.Increment(ref Stats.mErrors);
            Kick(c, $"a {(packet.Length > 0 ? ((OpCode)packet[0]).ToString() : "empty")} packet failed ({e.GetType().Name}: {e.Message})");
        }
    }

    /// <summary>
    /// Moves what this thread staged to the queue for the transport. Called under the lock the packets were
    /// decided under, so that packets of one room reach the queue in the order the room decided them.
    /// </summary>
    private void Publish(RelayWorker w)
    {
        w.StagedWasPublished();
        if (w.MessagesSent > 0)
        {
            Interlocked.Add(ref Stats.mMessagesSent, w.MessagesSent);
            Interlocked.Add(ref Stats.mBytesSent, w.BytesSent);
            w.MessagesSent = 0;
            w.BytesSent = 0;
        }
        if (w.Staged.Count == 0)
        {
            return;
        }

        lock (mOutboxGate)
        {
            if (mPending.Count == 0)
            {
                (mPending, w.Staged) = (w.Staged, mPending);
            }
            else
            {
                mPending.TakeFrom(w.Staged);
            }
        }
    }

    /// <summary>
    /// Hands the queued packets to the transport, outside every lock of ours. One thread at a time delivers, in
    /// the order the packets were queued; a thread that finds another delivering leaves its packets to it and
    /// goes on instead of waiting.
    /// </summary>
    private void Deliver()
    {
        while (Interlocked.CompareExchange(ref mDelivering, 1, 0) == 0)
        {
            try
            {
                while (true)
                {
                    lock (mOutboxGate)
                    {
                        if (mPending.Count == 0)
                        {
                            break;
                        }

                        (mPending, mSending) = (mSending, mPending);
                    }
                    IServerTransport? transport = mTransport;
                    if (transport != null)
                    {
                        int failures = mSending.DeliverTo(transport);
                        if (failures > 0)
                        {
                            Interlocked.Add(ref Stats.mErrors, failures);
                        }

                        transport.Flush();
                    }
                    mSending.Clear();
                }
            }
            finally
            {
                Volatile.Write(ref mDelivering, 0);
            }
            // Packets queued after the last look but before the flag dropped would otherwise wait.
            lock (mOutboxGate)
            {
                if (mPending.Count == 0)
                {
                    return;
                }
            }
        }
    }

    // ---- operations ----------------------------------------------------------------------------------------
    // Each packet is read before any lock is taken. Calls, master changes and take-overs take the room's lock
    // only; everything else takes the relay's lock, and the room's inside it when it touches a room.

    private void Dispatch(RelayWorker w, RelayConnection c, OpCode op, ref WireReader r)
    {
        if (!c.Welcomed)
        {
            if (op != OpCode.Hello)
            {
                throw new MalformedPacketException($"{op} before hello");
            }

            HelloMessage hello;
            try
            {
                hello = HelloMessage.Read(ref r);
            }
            catch (MalformedPacketException)
            {
                // Nothing can be served to a client whose hello cannot be read: it goes at once.
                CloseSoon(c);
                throw;
            }
            lock (mGate)
            {
                if (!c.IsClosed)
                {
                    OnHello(w, c, hello);
                }

                Publish(w);
            }
            return;
        }
        switch (op)
        {
            case OpCode.Ping:
                {
                    var ping = TimeMessage.Read((byte)op, ref r);
                    w.BeginMessage();
                    new TimeMessage((byte)EventCode.Pong, ping.ClientTime, ServerTime()).Write(w.Writer);
                    w.SendWritten(c.Id, reliable: false);
                    break;
                }
            case OpCode.Rpc: OnRpc(w, c, ref r); break;
            case OpCode.SetMaster: OnSetMaster(w, c, SetMasterMessage.Read(ref r)); break;
            case OpCode.TakeOver: OnTakeOver(w, c, ViewIdMessage.Read((byte)op, ref r).ViewId); break;
            case OpCode.JoinLobby:
                r.ExpectEnd();
                UnderGate(w, c, static (relay, w, c, _) => relay.OnJoinLobby(w, c), 0);
                break;
            case OpCode.LeaveLobby:
                r.ExpectEnd();
                UnderGate(w, c, static (relay, w, c, _) => relay.OnLeaveLobby(w, c), 0);
                break;
            case OpCode.CreateRoom:
                {
                    var create = CreateRoomMessage.Read(ref r);
                    if (mDirectory != null && c.Room == null)
                    {
                        CreateInCluster(w, c, create);
                    }
                    else
                    {
                        UnderGate(w, c, static (relay, w, c, m) => relay.OnCreateRoom(w, c, m), create);
                    }

                    break;
                }
            case OpCode.JoinRoom:
                UnderGate(w, c, static (relay, w, c, name) => relay.OnJoinRoom(w, c, name, redirected: false), NameMessage.Read((byte)op, ref r).Name);
                break;
            case OpCode.JoinRandom:
                UnderGate(w, c, static (relay, w, c, m) => relay.OnJoinRandom(w, c, m), JoinRandomMessage.Read(ref r));
                break;
            case OpCode.LeaveRoom:
                r.ExpectEnd();
                UnderGate(w, c, static (relay, w, c, _) => relay.OnLeaveRoom(w, c), 0);
                break;
            case OpCode.SetRoomProperties:
                UnderGate(w, c, static (relay, w, c, m) => relay.OnSetProperties(w, c, m), RoomPropertiesMessage.Read((byte)op, ref r));
                break;
            case OpCode.Instantiate:
                {
                    var m = InstantiateMessage.ReadKeepingData(ref r, out ReadOnlySpan<byte> data);
                    UnderGate(w, c, static (relay, w, c, a) => relay.OnInstantiate(w, c, a.Message, a.Data), (Message: m, Data: data.ToArray()));
                    break;
                }
            case OpCode.Destroy:
                UnderGate(w, c, static (relay, w, c, id) => relay.OnDestroy(w, c, id), ViewIdMessage.Read((byte)op, ref r).ViewId);
                break;
            case OpCode.Hello: throw new MalformedPacketException("second hello");
            default: throw new MalformedPacketException($"unknown operation {(byte)op}");
        }
    }

    /// <summary>Runs an operation under the relay's lock, unless the connection went while this thread waited for it.</summary>
    private void UnderGate<T>(RelayWorker w, RelayConnection c, Action<RelayServer, RelayWorker, RelayConnection, T> operation, T argument)
    {
        lock (mGate)
        {
            try
            {
                if (!c.IsClosed)
                {
                    operation(this, w, c, argument);
                }
            }
            finally
            {
                Publish(w);
            }
        }
    }

    /// <summary>
    /// The connection's room, locked; null when it is in none. The room is read without a lock and checked again
    /// under the room's: a connection leaves or joins a room only under that room's lock.
    /// </summary>
    private static RelayRoom? EnterRoom(RelayConnection c)
    {
        while (true)
        {
            RelayRoom? room = c.Room;
            if (room == null)
            {
                return null;
            }

            Monitor.Enter(room.Gate);
            if (c.Room == room)
            {
                return room;
            }

            Monitor.Exit(room.Gate);
        }
    }

    /// <summary>Queues what was decided in the room, then lets the room go.</summary>
    private void ExitRoom(RelayWorker w, RelayRoom room)
    {
        try
        {
            Publish(w);
        }
        finally
        {
            Monitor.Exit(room.Gate);
        }
    }

    private void OnHello(RelayWorker w, RelayConnection c, HelloMessage m)
    {
        if (m.ProtocolVersion != ProtocolLimits.PROTOCOL_VERSION)
        {
            CloseSoon(c);
            Refuse(w, c, OpCode.Hello, FailureCause.ProtocolMismatch,
                $"relay speaks protocol {ProtocolLimits.PROTOCOL_VERSION}, client {m.ProtocolVersion}");
            return;
        }
        string region = m.Region.Length == 0 ? mOptions.Regions[0] : m.Region;
        if (!mRegions.Contains(region))
        {
            CloseSoon(c);
            Refuse(w, c, OpCode.Hello, FailureCause.UnknownRegion, $"no region \"{region}\" here");
            return;
        }
        c.Welcomed = true;
        if (c.HalfOpen != null)
        {
            mHalfOpen.Remove(c.HalfOpen);
            c.HalfOpen = null;
        }
        c.Version = m.GameVersion;
        c.Region = region;
        w.BeginMessage();
        new WelcomeMessage(ServerTime(), region, mOptions.Regions.ToArray()).Write(w.Writer);
        w.SendWritten(c.Id, reliable: true);
        if (m.Ticket != null)
        {
            Redeem(w, c, m.Ticket);
        }
    }

    private void OnJoinLobby(RelayWorker w, RelayConnection c)
    {
        if (c.Room != null)
        {
            Refuse(w, c, OpCode.JoinLobby, FailureCause.AlreadyInRoom, "in a room");
            return;
        }
        (string Region, string Version) key = (c.Region, c.Version);
        if (!mLobbies.TryGetValue(key, out HashSet<RelayConnection>? members))
        {
            mLobbies[key] = members = new HashSet<RelayConnection>();
        }

        members.Add(c);
        c.InLobby = true;
        w.BeginMessage();
        new NameMessage((byte)EventCode.LobbyJoined, c.Region).Write(w.Writer);
        w.SendWritten(c.Id, reliable: true);
        WriteRoomList(w, c.Region, c.Version);
        // A one-byte request for a list of up to 64 KB: asked again and again, it is charged like fan-out.
        if (ForwardAllowed(c, 1, w.Writer.Length, onCredit: true))
        {
            w.SendWritten(c.Id, reliable: true);
        }
    }

    private void OnLeaveLobby(RelayWorker w, RelayConnection c)
    {
        if (!c.InLobby)
        {
            return;
        }

        RemoveFromLobby(c);
        w.BeginMessage();
        w.Writer.WriteByte((byte)EventCode.LobbyLeft);
        w.SendWritten(c.Id, reliable: true);
    }

    private void OnCreateRoom(RelayWorker w, RelayConnection c, CreateRoomMessage m)
    {
        if (c.Room != null)
        {
            Refuse(w, c, OpCode.CreateRoom, FailureCause.AlreadyInRoom, "already in a room");
            return;
        }
        Dictionary<string, RelayRoom> rooms = mRooms[c.Region];
        string name = m.Name;
        if (name.Length == 0)
        {
            do
            {
                name = $"room-{++mGeneratedNames}";
            }
            while (rooms.ContainsKey(name));
        }

        if (rooms.ContainsKey(name))
        {
            Refuse(w, c, OpCode.CreateRoom, FailureCause.RoomExists, $"room \"{name}\" exists");
            return;
        }
        int max = m.MaxMembers <= 0 ? mOptions.MaxRoomMembers : Math.Min(m.MaxMembers, mOptions.MaxRoomMembers);
        var room = new RelayRoom(name, c.Region, c.Version, max, ++mRoomSequence)
        {
            IsOpen = m.IsOpen,
            IsVisible = m.IsVisible,
        };
        foreach ((string? key, object? value) in m.Properties)
        {
            if (value != null)
            {
                room.Properties[key] = value;
            }
        }

        foreach (string key in m.LobbyKeys)
        {
            room.LobbyKeys.Add(key);
        }

        room.PropertiesChanged(w.Scratch);
        if (room.PropertyBytes > mOptions.MaxRoomPropertyBytes)
        {
            Refuse(w, c, OpCode.CreateRoom, FailureCause.LimitReached, $"properties of {room.PropertyBytes} bytes, at most {mOptions.MaxRoomPropertyBytes}");
            return;
        }
        rooms[name] = room;
        Join(w, c, room);
        // Refused (the joiner's budget): an empty room is no room.
        if (room.Members.Count == 0)
        {
            rooms.Remove(name);
        }
    }

    private void OnJoinRoom(RelayWorker w, RelayConnection c, string name, bool redirected)
    {
        if (c.Room != null)
        {
            Refuse(w, c, OpCode.JoinRoom, FailureCause.AlreadyInRoom, "already in a room");
            return;
        }
        // A room of another game version is not there for this client.
        if (!mRooms[c.Region].TryGetValue(name, out RelayRoom? room) || room.Version != c.Version)
        {
            // Another node's room: this node only points the way (a redirect that arrives is checked there).
            if (!redirected && mDirectory?.Snapshot.FindRoom(c.Region, name) is { } remote && remote.Version == c.Version
                && remote.Node != mDirectory.NodeId)
            {
                RedirectJoin(w, c, remote, name);
            }
            else
            {
                Refuse(w, c, OpCode.JoinRoom, FailureCause.RoomNotFound, $"no room \"{name}\"");
            }
        }
        else if (!room.IsOpen)
        {
            Refuse(w, c, OpCode.JoinRoom, FailureCause.RoomClosed, $"room \"{name}\" is closed");
        }
        else if (room.IsFull)
        {
            Refuse(w, c, OpCode.JoinRoom, FailureCause.RoomFull, $"room \"{name}\" is full");
        }
        else
        {
            Join(w, c, room);
        }
    }

    private void OnJoinRandom(RelayWorker w, RelayConnection c, JoinRandomMessage m)
    {
        if (c.Room != null)
        {
            Refuse(w, c, OpCode.JoinRandom, FailureCause.AlreadyInRoom, "already in a room");
            return;
        }
        // The expected values encoded once; each room is then a few byte comparisons.
        List<(string Key, byte[] Value, int Hash)> expected = w.Expected;
        expected.Clear();
        int expectedBytes = 0;
        foreach ((string? key, object? value) in m.ExpectedProperties)
        {
            w.Scratch.Reset();
            ValueCodec.Write(w.Scratch, value);
            expected.Add((key, w.Scratch.ToArray(), RelayRoom.Hash(w.Scratch.Written)));
            expectedBytes += key.Length + w.Scratch.Length;
        }
        if (expectedBytes > mOptions.MaxRoomPropertyBytes)
        {
            Refuse(w, c, OpCode.JoinRandom, FailureCause.InvalidArgument, "expected properties larger than any room may hold");
            return;
        }
        // Fill rooms first: the fullest qualifying room, the oldest among equals.
        RelayRoom? best = null;
        foreach (RelayRoom room in mRooms[c.Region].Values)
        {
            if (room.Version != c.Version || !room.IsOpen || !room.IsVisible || room.IsFull)
            {
                continue;
            }

            if (m.MemberLimit > 0 && room.Members.Count >= m.MemberLimit)
            {
                continue;
            }

            if (!Matches(room, expected))
            {
                continue;
            }

            if (best == null || room.Members.Count > best.Members.Count
                || (room.Members.Count == best.Members.Count && room.Sequence < best.Sequence))
            {
                best = room;
            }
        }
        if (best == null)
        {
            Refuse(w, c, OpCode.JoinRandom, FailureCause.NoMatchFound, "no room qualifies");
        }
        else
        {
            Join(w, c, best);
        }
    }

    /// <summary>Random joins match on what the lobby lists of a room, nothing else.</summary>
    private static bool Matches(RelayRoom room, List<(string Key, byte[] Value, int Hash)> expected)
    {
        foreach ((string? key, byte[]? value, int hash) in expected)
        {
            if (!room.ListsValue(key, value, hash))
            {
                return false;
            }
        }

        return true;
    }

    private void OnLeaveRoom(RelayWorker w, RelayConnection c)
    {
        if (c.Room == null)
        {
            Refuse(w, c, OpCode.LeaveRoom, FailureCause.NotInRoom, "not in a room");
            return;
        }
        LeaveRoom(w, c);
        w.BeginMessage();
        w.Writer.WriteByte((byte)EventCode.RoomLeft);
        w.SendWritten(c.Id, reliable: true);
    }

    private void OnSetMaster(RelayWorker w, RelayConnection c, SetMasterMessage m)
    {
        RelayRoom? room = EnterRoom(c);
        if (room == null)
        {
            Refuse(w, c, OpCode.SetMaster, FailureCause.NotInRoom, "not in a room");
            return;
        }
        try
        {
            if (room.Master != m.ExpectedMaster)
            {
                Refuse(w, c, OpCode.SetMaster, FailureCause.MasterChanged, $"master is {room.Master}, not {m.ExpectedMaster}");
            }
            else if (room.FindMember(m.NewMaster) == null)
            {
                Refuse(w, c, OpCode.SetMaster, FailureCause.NotAMember, $"actor {m.NewMaster} is not in the room");
            }
            else
            {
                ChangeMaster(w, room, m.NewMaster);
            }
        }
        finally
        {
            ExitRoom(w, room);
        }
    }

    private void OnSetProperties(RelayWorker w, RelayConnection c, RoomPropertiesMessage m)
    {
        RelayRoom? room = c.Room;
        if (room == null)
        {
            Refuse(w, c, OpCode.SetRoomProperties, FailureCause.NotInRoom, "not in a room");
            return;
        }
        lock (room.Gate)
        {
            try
            {
                SetProperties(w, c, room, m);
            }
            finally
            {
                Publish(w);
            }
        }
    }

    private void SetProperties(RelayWorker w, RelayConnection c, RelayRoom room, RoomPropertiesMessage m)
    {
        // The room as a whole is the master's to change; any member may still claim the master role itself.
        if (room.Master != c.ActorId)
        {
            Refuse(w, c, OpCode.SetRoomProperties, FailureCause.NotOwner, "only the master changes the room");
            return;
        }
        var merged = new Dictionary<string, object?>(room.Properties, StringComparer.Ordinal);
        foreach ((string? key, object? value) in m.Properties)
        {
            if (value == null)
            {
                merged.Remove(key);
            }
            else
            {
                merged[key] = value;
            }
        }

        if (merged.Count > ProtocolLimits.MAX_PROPERTIES)
        {
            Refuse(w, c, OpCode.SetRoomProperties, FailureCause.LimitReached, "too many properties");
            return;
        }
        int bytes = RelayRoom.EncodedSize(w.Scratch, merged);
        if (bytes > mOptions.MaxRoomPropertyBytes)
        {
            Refuse(w, c, OpCode.SetRoomProperties, FailureCause.LimitReached, $"properties of {bytes} bytes, at most {mOptions.MaxRoomPropertyBytes}");
            return;
        }
        room.Properties.Clear();
        foreach ((string? key, object? value) in merged)
        {
            room.Properties[key] = value;
        }

        room.PropertiesChanged(w.Scratch);
        room.IsOpen = m.IsOpen ?? room.IsOpen;
        room.IsVisible = m.IsVisible ?? room.IsVisible;
        w.BeginMessage();
        new RoomPropertiesMessage((byte)EventCode.PropertiesChanged, room.Properties, room.IsOpen, room.IsVisible).Write(w.Writer);
        foreach (RelayConnection member in room.Members)
        {
            w.SendWritten(member.Id, reliable: true);
        }

        MarkLobbyDirty(room);
    }

    private void OnInstantiate(RelayWorker w, RelayConnection c, InstantiateMessage m, byte[] data)
    {
        RelayRoom? room = c.Room;
        if (room == null)
        {
            Refuse(w, c, OpCode.Instantiate, FailureCause.NotInRoom, "not in a room");
            return;
        }
        lock (room.Gate)
        {
            try
            {
                Instantiate(w, c, room, m, data);
            }
            finally
            {
                Publish(w);
            }
        }
    }

    private void Instantiate(RelayWorker w, RelayConnection c, RelayRoom room, InstantiateMessage m, byte[] data)
    {
        FailureCause cause = FailureCause.None;
        int bytes = ObjectBytes(m.Template, data);
        // View ids come from the creator's own range; anything else would let a client shadow another's views.
        if (m.ViewId / ProtocolLimits.VIEW_ID_RANGE != c.ActorId || m.ViewId % ProtocolLimits.VIEW_ID_RANGE == 0)
        {
            cause = FailureCause.InvalidViewId;
        }
        else if (m.IsRoomObject && room.Master != c.ActorId)
        {
            cause = FailureCause.NotOwner; // room objects outlive their creator: only the master makes them
        }
        else if (room.Objects.ContainsKey(m.ViewId))
        {
            cause = FailureCause.ViewExists;
        }
        else if (room.Objects.Count >= mOptions.MaxObjectsPerRoom || !CanStore(c, room, bytes)
                 || !ForwardAllowed(c, room.Members.Count - 1, (long)(room.Members.Count - 1) * bytes))
        {
            cause = FailureCause.LimitReached;
        }

        if (cause != FailureCause.None)
        {
            Refuse(w, c, OpCode.Instantiate, cause, $"view {m.ViewId} ({m.Template})");
            // The creator already has its copy: tell it the object is gone.
            w.BeginMessage();
            new ViewIdMessage((byte)EventCode.Destroyed, m.ViewId).Write(w.Writer);
            w.SendWritten(c.Id, reliable: true);
            return;
        }
        var netObject = new RelayObject
        {
            ViewId = m.ViewId,
            Creator = c.ActorId,
            Owner = m.IsRoomObject ? room.Master : c.ActorId,
            IsRoomObject = m.IsRoomObject,
            Template = m.Template,
            Position = m.Position,
            Rotation = m.Rotation,
            Data = data,
            Sequence = room.NextObjectSequence++,
            Account = c,
            Bytes = bytes,
        };
        Store(room, netObject);
        WriteInstantiated(w, netObject);
        foreach (RelayConnection member in room.Members)
        {
            if (member != c)
            {
                w.SendWritten(member.Id, reliable: true);
            }
        }
    }

    private void OnDestroy(RelayWorker w, RelayConnection c, int viewId)
    {
        RelayRoom? room = c.Room;
        if (room == null)
        {
            Refuse(w, c, OpCode.Destroy, FailureCause.NotInRoom, "not in a room");
            return;
        }
        lock (room.Gate)
        {
            try
            {
                if (!room.Objects.TryGetValue(viewId, out RelayObject? netObject))
                {
                    return; // already gone (destroyed twice, or its owner left first)
                }

                if (netObject.Owner != c.ActorId)
                {
                    Refuse(w, c, OpCode.Destroy, FailureCause.NotOwner, $"view {viewId} belongs to actor {netObject.Owner}");
                    return;
                }
                Unstore(room, netObject);
                w.BeginMessage();
                new ViewIdMessage((byte)EventCode.Destroyed, viewId).Write(w.Writer);
                foreach (RelayConnection member in room.Members)
                {
                    if (member != c)
                    {
                        w.SendWritten(member.Id, reliable: true);
                    }
                }
            }
            finally
            {
                Publish(w);
            }
        }
    }

    private void OnTakeOver(RelayWorker w, RelayConnection c, int viewId)
    {
        RelayRoom? room = EnterRoom(c);
        if (room == null)
        {
            Refuse(w, c, OpCode.TakeOver, FailureCause.NotInRoom, "not in a room");
            return;
        }
        try
        {
            if (!room.Objects.TryGetValue(viewId, out RelayObject? netObject) || !netObject.IsRoomObject)
            {
                Refuse(w, c, OpCode.TakeOver, FailureCause.InvalidViewId, $"view {viewId} is no room object");
                return;
            }
            if (room.Master != c.ActorId)
            {
                Refuse(w, c, OpCode.TakeOver, FailureCause.NotOwner, "only the master takes over room objects");
                return;
            }
            netObject.Owner = c.ActorId;
            w.BeginMessage();
            new OwnerChangedMessage(viewId, c.ActorId).Write(w.Writer);
            foreach (RelayConnection member in room.Members)
            {
                w.SendWritten(member.Id, reliable: true);
            }
        }
        finally
        {
            ExitRoom(w, room);
        }
    }

    private void OnRpc(RelayWorker w, RelayConnection c, ref WireReader r)
    {
        int viewId = r.ReadInt32();
        ushort method = r.ReadUInt16();
        byte t = r.ReadByte();
        if (t > (byte)CallTarget.Actors)
        {
            throw new MalformedPacketException($"call target {t} out of range");
        }

        var target = (CallTarget)t;
        ReadOnlySpan<byte> actorBytes = default;
        int actorCount = 0;
        if (target is CallTarget.Actor or CallTarget.List or CallTarget.Actors)
        {
            actorCount = r.ReadCount(ProtocolLimits.MAX_ROOM_MEMBERS, 2);
            if (target == CallTarget.Actor && actorCount != 1)
            {
                throw new MalformedPacketException("a call to one actor names exactly one");
            }

            actorBytes = r.ReadSpan(actorCount * 2);
        }
        ReadOnlySpan<byte> args = r.ReadRest();
        var check = new WireReader(args);
        ValueCodec.SkipValues(ref check);
        check.ExpectEnd();

        RelayRoom? room = EnterRoom(c);
        if (room == null)
        {
            return; // a call that raced a leave: nobody to deliver it to
        }

        try
        {
            Forward(w, c, room, viewId, method, target, actorBytes, actorCount, args);
        }
        finally
        {
            ExitRoom(w, room);
        }
    }

    private void Forward(RelayWorker w, RelayConnection c, RelayRoom room, int viewId, ushort method, CallTarget target,
        ReadOnlySpan<byte> actorBytes, int actorCount, ReadOnlySpan<byte> args)
    {
        w.BeginMessage();
        // The sender is who the relay knows this connection to be, whatever the packet claims.
        RpcEventMessage.WriteHeader(w.Writer, viewId, method, c.ActorId, ServerTime());
        w.Writer.WriteBytes(args);
        bool reliable = target != CallTarget.List;
        int copies = target switch
        {
            CallTarget.All => room.Members.Count,
            CallTarget.Others => room.Members.Count - 1,
            CallTarget.Master => 1,
            _ => actorCount,
        };
        if (!ForwardAllowed(c, copies, (long)copies * w.Writer.Length))
        {
            return;
        }

        int delivered = 0;
        switch (target)
        {
            case CallTarget.All:
                foreach (RelayConnection member in room.Members)
                {
                    w.SendWritten(member.Id, reliable);
                    delivered++;
                }
                break;
            case CallTarget.Others:
                foreach (RelayConnection member in room.Members)
                {
                    if (member != c)
                    {
                        w.SendWritten(member.Id, reliable);
                        delivered++;
                    }
                }

                break;
            case CallTarget.Master:
                {
                    RelayConnection? master = room.FindMember(room.Master);
                    if (master != null)
                    {
                        w.SendWritten(master.Id, reliable);
                        delivered++;
                    }
                    break;
                }
            default:
                {
                    long stamp = room.NextSendStamp();
                    for (int i = 0; i < actorCount; i++)
                    {
                        short actor = (short)(actorBytes[2 * i] | actorBytes[2 * i + 1] << 8);
                        RelayConnection? member = room.FindMember(actor);
                        if (member == null || member.SendStamp == stamp)
                        {
                            continue;
                        }

                        member.SendStamp = stamp;
                        w.SendWritten(member.Id, reliable);
                        delivered++;
                    }
                    break;
                }
        }
        Interlocked.Add(ref Stats.mCallsForwarded, delivered);
    }

    // ---- room membership (under mGate) ---------------------------------------------------------------------

    private void Join(RelayWorker w, RelayConnection c, RelayRoom room)
    {
        // The replay of the room's objects is charged to the joiner: joining and leaving a heavy room in a loop
        // would otherwise make the relay send megabytes per request.
        if (!ForwardAllowed(c, room.Objects.Count + 1, room.ObjectBytes + room.PropertyBytes, onCredit: true))
        {
            Refuse(w, c, OpCode.JoinRoom, FailureCause.LimitReached, "joining rooms faster than the relay replays them");
            return;
        }
        RemoveFromLobby(c);
        lock (room.Gate)
        {
            try
            {
                AddMember(w, c, room);
            }
            finally
            {
                Publish(w);
            }
        }
        MarkLobbyDirty(room);
    }

    private void AddMember(RelayWorker w, RelayConnection c, RelayRoom room)
    {
        short actor = room.AllocateActorId();
        c.ActorId = actor;
        room.Members.Add(c);
        c.Room = room;
        if (room.Members.Count == 1)
        {
            room.Master = actor;
        }

        short[] members = new short[room.Members.Count];
        for (int i = 0; i < members.Length; i++)
        {
            members[i] = room.Members[i].ActorId;
        }

        w.BeginMessage();
        new RoomJoinedMessage(room.Name, actor, room.Master, room.MaxMembers, room.IsOpen, room.IsVisible, room.Properties, members)
            .Write(w.Writer);
        w.SendWritten(c.Id, reliable: true);

        // A late joiner gets every live object in the order it was made.
        List<RelayObject> objects = w.Objects;
        objects.Clear();
        objects.AddRange(room.Objects.Values);
        objects.Sort((a, b) => a.Sequence.CompareTo(b.Sequence));
        foreach (RelayObject netObject in objects)
        {
            WriteInstantiated(w, netObject);
            w.SendWritten(c.Id, reliable: true);
        }
        objects.Clear();

        w.BeginMessage();
        new ActorMessage((byte)EventCode.MemberJoined, actor).Write(w.Writer);
        foreach (RelayConnection member in room.Members)
        {
            if (member != c)
            {
                w.SendWritten(member.Id, reliable: true);
            }
        }
    }

    private void LeaveRoom(RelayWorker w, RelayConnection c)
    {
        RelayRoom? room = c.Room;
        if (room == null)
        {
            return;
        }

        bool empty;
        lock (room.Gate)
        {
            try
            {
                empty = RemoveMember(w, c, room);
            }
            finally
            {
                Publish(w);
            }
        }
        if (empty)
        {
            mRooms[room.Region].Remove(room.Name);
            mDirectory?.Release(room.Region, room.Name);
        }
        MarkLobbyDirty(room);
    }

    /// <summary>Takes the member out of its room; true when the room is left empty (and its objects are gone).</summary>
    private bool RemoveMember(RelayWorker w, RelayConnection c, RelayRoom room)
    {
        short actor = c.ActorId;
        room.Members.Remove(c);
        c.Room = null;
        c.ActorId = 0;
        List<RelayObject> objects = w.Objects;
        objects.Clear();
        if (room.Members.Count == 0)
        {
            objects.AddRange(room.Objects.Values);
            foreach (RelayObject netObject in objects)
            {
                Unstore(room, netObject);
            }

            objects.Clear();
            return true;
        }

        // The leaver's own objects go with it; room objects stay with the room.
        foreach (RelayObject netObject in room.Objects.Values)
        {
            if (!netObject.IsRoomObject && netObject.Owner == actor)
            {
                objects.Add(netObject);
            }
        }

        objects.Sort((a, b) => a.Sequence.CompareTo(b.Sequence));
        foreach (RelayObject netObject in objects)
        {
            Unstore(room, netObject);
            w.BeginMessage();
            new ViewIdMessage((byte)EventCode.Destroyed, netObject.ViewId).Write(w.Writer);
            foreach (RelayConnection member in room.Members)
            {
                w.SendWritten(member.Id, reliable: true);
            }
        }
        objects.Clear();

        w.BeginMessage();
        new ActorMessage((byte)EventCode.MemberLeft, actor).Write(w.Writer);
        foreach (RelayConnection member in room.Members)
        {
            w.SendWritten(member.Id, reliable: true);
        }

        if (room.Master == actor)
        {
            ChangeMaster(w, room, room.NextMemberAfter(actor)!.ActorId);
        }

        return false;
    }

    /// <summary>Under the room's lock.</summary>
    private static void ChangeMaster(RelayWorker w, RelayRoom room, short master)
    {
        room.Master = master;
        foreach (RelayObject netObject in room.Objects.Values)
        {
            if (netObject.IsRoomObject)
            {
                netObject.Owner = master;
            }
        }

        w.BeginMessage();
        new ActorMessage((byte)EventCode.MasterChanged, master).Write(w.Writer);
        foreach (RelayConnection member in room.Members)
        {
            w.SendWritten(member.Id, reliable: true);
        }
    }

    /// <summary>
    /// Takes packets and their bytes from the connection's forwarding budget; over it they are dropped and
    /// counted. Only on the connection's own packets (under its lock).
    /// </summary>
    private bool ForwardAllowed(RelayConnection c, int copies, long bytes, bool onCredit = false)
    {
        if (copies <= 0 || (onCredit ? c.Forwarded.TryTakeOnCredit(mClock(), copies, bytes) : c.Forwarded.TryTake(mClock(), copies, bytes)))
        {
            return true;
        }

        Interlocked.Increment(ref Stats.mRateLimited);
        if (++c.RateDrops == 1 && mThrottle.Allow("over its rate"))
        {
            mLog.Warning($"{c} makes the relay forward more than it may; dropping its calls");
        }

        if (c.RateDrops > mOptions.MaxRateDrops)
        {
            Kick(c, "far over its forwarding rate");
        }

        return false;
    }

    // ---- stored objects (under mGate and the room's lock) --------------------------------------------------

    private static int ObjectBytes(string template, ReadOnlySpan<byte> data) => 64 + template.Length * 3 + data.Length;

    /// <summary>Whether the object fits every bound: the room's, its creator's, its creator's address's and the relay's.</summary>
    private bool CanStore(RelayConnection c, RelayRoom room, int bytes)
    {
        long byAddress = mAddresses.TryGetValue(c.Address, out RelayAddress? use) ? use.StoredBytes : 0;
        return room.ObjectBytes + bytes <= mOptions.MaxObjectBytesPerRoom
            && c.StoredBytes + bytes <= mOptions.MaxObjectBytesPerConnection
            && byAddress + bytes <= mOptions.MaxObjectBytesPerAddress
            && mStoredBytes + bytes <= mOptions.MaxObjectBytes;
    }

    private void Store(RelayRoom room, RelayObject o)
    {
        room.Objects[o.ViewId] = o;
        room.ObjectBytes += o.Bytes;
        o.Account.StoredBytes += o.Bytes;
        if (!mAddresses.TryGetValue(o.Account.Address, out RelayAddress? use))
        {
            mAddresses[o.Account.Address] = use = new RelayAddress();
        }

        use.StoredBytes += o.Bytes;
        mStoredBytes += o.Bytes;
    }

    private void Unstore(RelayRoom room, RelayObject o)
    {
        if (!room.Objects.Remove(o.ViewId))
        {
            return;
        }

        room.ObjectBytes -= o.Bytes;
        o.Account.StoredBytes -= o.Bytes;
        mStoredBytes -= o.Bytes;
        if (mAddresses.TryGetValue(o.Account.Address, out RelayAddress? use))
        {
            use.StoredBytes -= o.Bytes;
            if (use.IsUnused)
            {
                mAddresses.Remove(o.Account.Address);
            }
        }
    }

    /// <summary>Bytes of stored objects on the relay, all rooms together.</summary>
    public long StoredObjectBytes
    {
        get
        {
            lock (mGate)
            {
                return mStoredBytes;
            }
        }
    }

    private void RemoveFromLobby(RelayConnection c)
    {
        if (!c.InLobby)
        {
            return;
        }

        c.InLobby = false;
        if (mLobbies.TryGetValue((c.Region, c.Version), out HashSet<RelayConnection>? members))
        {
            members.Remove(c);
        }
    }

    /// <summary>
    /// Only notes the change; Tick sends the list later, and marking the same lobby again before
    /// then adds nothing.
    /// </summary>
    private void MarkLobbyDirty(RelayRoom room) => mDirtyLobbies.Add((room.Region, room.Version));

    // ---- connections ---------------------------------------------------------------------------------------

    private void Strike(RelayConnection c, string reason)
    {
        c.Malformed++;
        if (c.Malformed == 1 && mThrottle.Allow("bad packet"))
        {
            mLog.Warning($"Dropped a bad packet from {c}: {reason}");
        }

        if (c.Malformed > mOptions.MaxMalformed)
        {
            Kick(c, "too many bad packets");
        }
    }

    /// <summary>
    /// Closes the connection once its packet is handled: a kick may be decided under a room's lock, and closing
    /// needs the relay's, which comes first in the order.
    /// </summary>
    private void Kick(RelayConnection c, string reason)
    {
        if (c.KickPending)
        {
            return;
        }

        c.KickPending = true;
        Interlocked.Increment(ref Stats.mKicked);
        if (mThrottle.Allow("closed a connection"))
        {
            mLog.Warning($"Closing {c}: {reason}");
        }
    }

    /// <summary>Closes after a moment, so that a refusal sent just before arrives first.</summary>
    private void CloseSoon(RelayConnection c) => c.CloseAtMs = mClock() + 500;

    /// <summary>Under mGate.</summary>
    private void Close(RelayWorker w, RelayConnection c)
    {
        if (!mConnections.TryRemove(c.Id, out _))
        {
            return;
        }

        c.IsClosed = true;
        Forget(w, c);
        w.Staged.Disconnect(c.Id);
    }

    private void Forget(RelayWorker w, RelayConnection c)
    {
        RemoveFromLobby(c);
        LeaveRoom(w, c);
        if (c.HalfOpen != null)
        {
            mHalfOpen.Remove(c.HalfOpen);
            c.HalfOpen = null;
        }
        if (mAddresses.TryGetValue(c.Address, out RelayAddress? use))
        {
            use.Connections--;
            if (use.IsUnused)
            {
                mAddresses.Remove(c.Address);
            }
        }
    }

    private void Refuse(RelayWorker w, RelayConnection c, OpCode op, FailureCause cause, string message)
    {
        Interlocked.Increment(ref Stats.mRefused);
        w.BeginMessage();
        new FailedMessage(op, cause, FailedMessage.Fit(message)).Write(w.Writer);
        w.SendWritten(c.Id, reliable: true);
    }

    // ---- the cluster ---------------------------------------------------------------------------------------
    // A node holds its rooms alone; the directory only says where rooms are. Joins by name of another node's room
    // and creates meant for a less loaded node are answered with a redirect: the other node's address and a
    // signed ticket carrying the operation, which that node carries out on the client's hello. The node holding
    // a room decides on full and closed: a redirect that arrives late is refused there like any join.

    /// <summary>Creates here or on the least loaded node of the region, after reserving the name (outside mGate: it asks Redis).</summary>
    private void CreateInCluster(RelayWorker w, RelayConnection c, CreateRoomMessage m)
    {
        RoomDirectory directory = mDirectory!;
        string name = m.Name.Length > 0 ? m.Name : $"room-{directory.NodeId}-{Interlocked.Increment(ref mGeneratedNames)}";
        DirectoryNode self = directory.Self();
        DirectoryNode target = directory.LeastLoaded(c.Region, self);
        int max = m.MaxMembers <= 0 ? mOptions.MaxRoomMembers : Math.Min(m.MaxMembers, mOptions.MaxRoomMembers);
        bool localTaken;
        lock (mGate)
        {
            localTaken = mRooms[c.Region].ContainsKey(name);
        }

        FailureCause reserved = localTaken ? FailureCause.RoomExists : directory.Reserve(c.Region, name, target.Id, c.Version, max);
        if (reserved != FailureCause.None)
        {
            Refuse(w, c, OpCode.CreateRoom, reserved, reserved == FailureCause.RoomExists
                ? $"room \"{name}\" exists" : "the room directory cannot be reached; try again");
            return;
        }
        CreateRoomMessage named = m with { Name = name };
        if (target.Id == self.Id)
        {
            UnderGate(w, c, static (relay, w, c, m) =>
            {
                relay.OnCreateRoom(w, c, m);
                if (c.Room?.Name != m.Name)
                {
                    relay.mDirectory!.Release(c.Region, m.Name);
                }
            }, named);
            return;
        }
        var op = new WireWriter(512);
        named.Write(op);
        SendRedirect(w, c, OpCode.CreateRoom, target, op.Written);
    }

    private void RedirectJoin(RelayWorker w, RelayConnection c, DirectoryRoom room, string name)
    {
        // What the directory knows is a second old at most: only the room's node may let the client in.
        if (!room.IsOpen)
        {
            Refuse(w, c, OpCode.JoinRoom, FailureCause.RoomClosed, $"room \"{name}\" is closed");
        }
        else if (room.IsFull)
        {
            Refuse(w, c, OpCode.JoinRoom, FailureCause.RoomFull, $"room \"{name}\" is full");
        }
        else if (mDirectory!.Snapshot.FindNode(c.Region, room.Node) is not { } node)
        {
            Refuse(w, c, OpCode.JoinRoom, FailureCause.RoomNotFound, $"no room \"{name}\"");
        }
        else
        {
            var op = new WireWriter(256);
            new NameMessage((byte)OpCode.JoinRoom, name).Write(op);
            SendRedirect(w, c, OpCode.JoinRoom, node, op.Written);
        }
    }

    private void SendRedirect(RelayWorker w, RelayConnection c, OpCode operation, DirectoryNode node, ReadOnlySpan<byte> op)
    {
        long expires = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + mDirectory!.TicketLifetimeMs;
        byte[] ticket = mTickets!.Issue(node.Id, c.Region, c.Version, expires, op);
        Interlocked.Increment(ref Stats.mRedirected);
        w.BeginMessage();
        new RedirectMessage(operation, node.Host, (ushort)node.Port, ticket).Write(w.Writer);
        w.SendWritten(c.Id, reliable: true);
    }

    /// <summary>A hello with a ticket (under mGate): the operation it carries, as if the client had sent it here.</summary>
    private void Redeem(RelayWorker w, RelayConnection c, byte[] ticket)
    {
        long wall = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        string why;
        if (mTickets == null)
        {
            why = "a ticket on a relay outside any cluster";
        }
        else if (mTickets.TryRead(ticket, mDirectory!.NodeId, wall, out RelayTicket.Content content, out why))
        {
            string mac = Convert.ToBase64String(content.Mac);
            if (content.Region != c.Region || content.Version != c.Version)
            {
                why = "a ticket for another region or version";
            }
            else if (!mUsedTickets.TryAdd(mac, content.ExpiresAtMs))
            {
                why = "a ticket used already";
            }
            else
            {
                var r = new WireReader(content.Operation.AsSpan(1));
                switch ((OpCode)content.Operation[0])
                {
                    case OpCode.JoinRoom: OnJoinRoom(w, c, NameMessage.Read((byte)OpCode.JoinRoom, ref r).Name, redirected: true); return;
                    case OpCode.CreateRoom: OnCreateRoom(w, c, CreateRoomMessage.Read(ref r)); return;
                }
                why = "a ticket for an operation that is not redirected";
            }
        }
        Interlocked.Increment(ref Stats.mRefused);
        if (mThrottle.Allow("bad ticket"))
        {
            mLog.Warning($"Refusing the redirect of {c}: {why}");
        }

        w.BeginMessage();
        new FailedMessage(OpCode.JoinRoom, FailureCause.InvalidTicket, FailedMessage.Fit(why)).Write(w.Writer);
        w.SendWritten(c.Id, reliable: true);
    }

    /// <summary>This node's rooms as the directory lists them (read by the directory's thread).</summary>
    private IReadOnlyList<DirectoryRoom> LocalRooms()
    {
        var list = new List<DirectoryRoom>();
        lock (mGate)
        {
            foreach ((string? region, Dictionary<string, RelayRoom>? rooms) in mRooms)
            {
                foreach (RelayRoom room in rooms.Values)
                {
                    list.Add(new DirectoryRoom(mDirectory!.NodeId, region, room.Name, room.Version, room.Members.Count,
                        room.MaxMembers, room.IsOpen, room.IsVisible, room.LobbyProperties()));
                }
            }
        }

        return list;
    }

    /// <summary>Another node's rooms changed: the lobbies of those regions get their list again.</summary>
    private void MarkRegionsDirty(IReadOnlyCollection<string> regions)
    {
        lock (mGate)
        {
            foreach ((string Region, string Version) key in mLobbies.Keys)
            {
                if (regions.Contains(key.Region))
                {
                    mDirtyLobbies.Add(key);
                }
            }
        }
    }

    // ---- writing -------------------------------------------------------------------------------------------

    private static void WriteInstantiated(RelayWorker w, RelayObject o)
    {
        w.BeginMessage();
        InstantiatedMessage.WriteHeader(w.Writer, o.ViewId, o.Creator, o.Owner, o.Template, o.Position, o.Rotation, o.IsRoomObject);
        w.Writer.WriteBytes(o.Data);
    }

    /// <summary>The lobby's room list, as many rooms as fit one packet a client accepts (under mGate).</summary>
    private void WriteRoomList(RelayWorker w, string region, string version)
    {
        WireWriter writer = w.Writer;
        w.BeginMessage();
        writer.WriteByte((byte)EventCode.RoomList);
        int countAt = writer.Length;
        writer.WriteUInt16(0);
        int count = 0;
        foreach (RelayRoom room in mRooms[region].Values)
        {
            if (room.Version != version || !room.IsVisible)
            {
                continue;
            }

            int before = writer.Length;
            new RoomInfo(room.Name, room.Members.Count, room.MaxMembers, room.IsOpen, room.IsVisible, room.LobbyProperties()).Write(writer);
            if (writer.Length > ProtocolLimits.MAX_PACKET_BYTES)
            {
                writer.Truncate(before);
                break;
            }
            if (++count >= mOptions.MaxListedRooms)
            {
                break;
            }
        }
        // Then the other nodes' rooms of the region, as the directory had them at its last refresh.
        if (mDirectory != null && count < mOptions.MaxListedRooms && writer.Length <= ProtocolLimits.MAX_PACKET_BYTES
            && mDirectory.Snapshot.Rooms.TryGetValue(region, out Dictionary<string, DirectoryRoom>? remote))
        {
            Dictionary<string, RelayRoom> local = mRooms[region];
            foreach (DirectoryRoom room in remote.Values)
            {
                if (room.Node == mDirectory.NodeId || room.Version != version || !room.IsVisible || local.ContainsKey(room.Name))
                {
                    continue;
                }

                int before = writer.Length;
                new RoomInfo(room.Name, room.Members, room.MaxMembers, room.IsOpen, room.IsVisible, room.LobbyProperties).Write(writer);
                if (writer.Length > ProtocolLimits.MAX_PACKET_BYTES)
                {
                    writer.Truncate(before);
                    break;
                }
                if (++count >= mOptions.MaxListedRooms)
                {
                    break;
                }
            }
        }
        writer.PatchUInt16(countAt, (ushort)count);
    }

    /// <summary>
    /// The cast keeps the low 32 bits, so the value starts again from 0 after 4,294,967,296 ms,
    /// about 49.7 days.
    /// </summary>
    private uint ServerTime() => (uint)(mClock() - mStartMs);

    private void RunTicker()
    {
        while (mRunning)
        {
            try
            {
                Tick();
            }
            catch (Exception e)
            {
                Interlocked.Increment(ref Stats.mErrors);
                mOut.Error("Relay housekeeping failed: " + e.Message);
            }
            Thread.Sleep(mOptions.TickIntervalMs);
        }
    }
}
