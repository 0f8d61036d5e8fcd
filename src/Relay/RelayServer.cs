using System.Diagnostics;
using Hexlords.Net;

namespace Hexlords.Relay;

/// <summary>
/// The room relay: regions with their lobbies, rooms, master clients, networked objects and remote calls.
/// Transport threads call in; one lock serialises everything, so the room model is single-threaded. A packet
/// that cannot be read is dropped and counted and never reaches another client.
/// </summary>
public sealed class RelayServer : IServerTransportHandler, IDisposable
{
    private readonly object mGate = new();
    private readonly RelayOptions mOptions;
    // Lines written under mGate go through mLog (written once the lock is released); mOut is the log itself.
    private readonly DeferredLog mLog;
    private readonly INetLog mOut;
    private readonly LogThrottle mThrottle;
    private readonly Func<long> mClock;
    private readonly long mStartMs;
    private readonly HashSet<string> mRegions;
    private readonly Dictionary<int, RelayConnection> mConnections = new();
    private readonly Dictionary<string, Dictionary<string, RelayRoom>> mRooms = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Region, string Version), HashSet<RelayConnection>> mLobbies = new();
    private readonly HashSet<(string Region, string Version)> mDirtyLobbies = new();
    private readonly List<RelayConnection> mScratch = new();
    private readonly Dictionary<string, RelayAddress> mAddresses = new(StringComparer.Ordinal);
    private readonly LinkedList<RelayConnection> mHalfOpen = new();
    private long mStoredBytes;
    private long mLastBacklogCheckMs;
    private readonly List<RelayObject> mScratchObjects = new();
    private readonly WireWriter mWriter = new(2048);
    private readonly WireWriter mScratchWriter = new(2048);
    private readonly List<(string Key, byte[] Value, int Hash)> mExpected = new();
    // Decided under mGate, handed to the transport after it is released (see Deliver).
    private readonly object mOutboxGate = new();
    private RelayOutbox mStaged = new();
    private RelayOutbox mPending = new();
    private RelayOutbox mSending = new();
    private int mDelivering;
    private long mWriteSerial;
    private long mStagedSerial = -1;
    private int mStagedOffset;
    private volatile IServerTransport? mTransport;
    private Thread? mTicker;
    private volatile bool mRunning;
    private long mLastListPushMs;
    private long mSendStamp;
    private long mRoomSequence;
    private int mGeneratedNames;

    public RelayServer(RelayOptions? options = null, INetLog? log = null)
    {
        mOptions = options ?? new RelayOptions();
        mOut = log ?? NullNetLog.Instance;
        mLog = new DeferredLog(mOut);
        if (mOptions.Regions.Count == 0)
            throw new ArgumentException("a relay serves at least one region");
        if (mOptions.Clock == null)
        {
            var stopwatch = Stopwatch.StartNew();
            mClock = () => stopwatch.ElapsedMilliseconds;
        }
        else
            mClock = mOptions.Clock;
        mStartMs = mClock();
        mThrottle = new LogThrottle(5, 60_000, mStartMs);
        mRegions = new HashSet<string>(mOptions.Regions, StringComparer.Ordinal);
        foreach (string region in mOptions.Regions)
            mRooms[region] = new Dictionary<string, RelayRoom>(StringComparer.Ordinal);
        Metrics = new RelayMetrics(this);
    }

    public RelayStats Stats { get; } = new();

    /// <summary>The relay's instruments (meter "Hexlords.Relay"), for an exporter to listen to.</summary>
    public RelayMetrics Metrics { get; }

    /// <summary>Port the relay listens on, when its transport is UDP.</summary>
    public int Port { get; private set; }

    public int ConnectionCount
    {
        get { lock (mGate) return mConnections.Count; }
    }

    public int RoomCount
    {
        get { lock (mGate) return mRooms.Values.Sum(r => r.Count); }
    }

    /// <summary>Starts serving through the transport (and the housekeeping thread unless the options turn it off).</summary>
    public void Start(IServerTransport transport)
    {
        if (mTransport != null)
            throw new InvalidOperationException("the relay is already running");
        TransportLog.Route(mOut, replace: true);
        transport.Start(this);
        mTransport = transport;
        if (transport is UdpServerTransport udp)
            Port = udp.Port;
        mRunning = true;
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
            return;
        mRunning = false;
        mTicker?.Join(1000);
        IServerTransport? transport;
        lock (mGate)
        {
            transport = mTransport;
            mTransport = null;
            mConnections.Clear();
            foreach (var rooms in mRooms.Values)
                rooms.Clear();
            mLobbies.Clear();
            mAddresses.Clear();
            mHalfOpen.Clear();
            mStoredBytes = 0;
            mStaged.Clear();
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
    }

    /// <summary>Housekeeping: closes silent and half-open connections and sends changed room lists.</summary>
    public void Tick()
    {
        lock (mGate)
        {
            if (mTransport == null)
                return;
            Housekeeping();
            Publish();
        }
        Deliver();
        CloseBacklogged();
        mLog.Drain();
    }

    // ---- transport callbacks -------------------------------------------------------------------------------
    // Every callback decides under mGate and hands its packets to the transport only after releasing it: a
    // transport thread that waits for mGate must never be what a call into the transport waits for.

    void IServerTransportHandler.OnConnected(int connection, string address)
    {
        lock (mGate)
        {
            if (mTransport == null)
                return;
            Admit(connection, address);
            Publish();
        }
        Deliver();
        mLog.Drain();
    }

    void IServerTransportHandler.OnDisconnected(int connection)
    {
        lock (mGate)
        {
            if (mConnections.Remove(connection, out var c))
                Forget(c);
            Publish();
        }
        Deliver();
        mLog.Drain();
    }

    void IServerTransportHandler.OnData(int connection, ReadOnlySpan<byte> packet)
    {
        long start = Stopwatch.GetTimestamp();
        lock (mGate)
        {
            Receive(connection, packet);
            Publish();
        }
        Deliver();
        Metrics.RecordHandling(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        mLog.Drain();
    }

    private void Admit(int connection, string address)
    {
        if (!mAddresses.TryGetValue(address, out var use))
            mAddresses[address] = use = new RelayAddress();
        if (use.Connections >= mOptions.MaxConnectionsPerAddress)
        {
            Interlocked.Increment(ref Stats.mEvicted);
            if (mThrottle.Allow("refused connection"))
                mLog.Warning($"Refusing connection {connection}: {use.Connections} connections from its address already");
            mStaged.Disconnect(connection);
            if (use.IsUnused)
                mAddresses.Remove(address);
            return;
        }
        // Half-open connections make way for each other, never for the slots of clients that said hello.
        if ((mHalfOpen.Count >= mOptions.MaxHalfOpenConnections || mConnections.Count >= mOptions.MaxConnections) && mHalfOpen.First != null)
        {
            Interlocked.Increment(ref Stats.mEvicted);
            Close(mHalfOpen.First.Value);
        }
        if (mConnections.Count >= mOptions.MaxConnections)
        {
            if (mThrottle.Allow("refused connection"))
                mLog.Warning($"Refusing connection {connection}: {mConnections.Count} connections already");
            mStaged.Disconnect(connection);
            if (use.IsUnused)
                mAddresses.Remove(address);
            return;
        }
        long now = mClock();
        var o = mOptions;
        var c = new RelayConnection(connection, address, now,
            new RateLimiter(o.PacketsPerSecond, o.PacketBurst, o.BytesPerSecond, o.ByteBurst, now),
            new RateLimiter(o.ForwardedPerSecond, o.ForwardedBurst, o.ForwardedBytesPerSecond, o.ForwardedByteBurst, now));
        mConnections[connection] = c;
        use.Connections++;
        c.HalfOpen = mHalfOpen.AddLast(c);
    }

    /// <summary>Disconnects peers that do not read what is sent to them (outside mGate: it asks the transport).</summary>
    private void CloseBacklogged()
    {
        var transport = mTransport;
        long now = mClock();
        if (transport == null || now - Interlocked.Read(ref mLastBacklogCheckMs) < mOptions.BacklogCheckIntervalMs)
            return;
        Interlocked.Exchange(ref mLastBacklogCheckMs, now);
        int closed = transport.CloseBacklogged(mOptions.MaxQueuedBytesPerPeer, mOptions.MaxQueuedBytes);
        if (closed > 0)
        {
            Interlocked.Add(ref Stats.mBacklogged, closed);
            mOut.Warning($"Disconnected {closed} peers whose send queue passed its bound");
        }
    }

    private void Housekeeping()
    {
        long now = mClock();
        mThrottle.Summarise(now, mLog);
        mScratch.Clear();
        foreach (var c in mConnections.Values)
        {
            if (now >= c.CloseAtMs)
                mScratch.Add(c);
            else if (!c.Welcomed && now - c.ConnectedAtMs > mOptions.HelloTimeoutMs)
                mScratch.Add(c);
            else if (now - c.LastSeenMs > mOptions.IdleTimeoutMs)
                mScratch.Add(c);
        }
        foreach (var c in mScratch)
        {
            if (now < c.CloseAtMs)
            {
                Interlocked.Increment(ref Stats.mTimedOut);
                if (mThrottle.Allow("silent too long"))
                    mLog.Info($"Closing {c}: silent too long");
            }
            Close(c);
        }
        if (mDirtyLobbies.Count > 0 && now - mLastListPushMs >= mOptions.RoomListIntervalMs)
        {
            mLastListPushMs = now;
            foreach (var key in mDirtyLobbies)
                if (mLobbies.TryGetValue(key, out var members) && members.Count > 0)
                {
                    WriteRoomList(key.Region, key.Version);
                    foreach (var member in members)
                        SendWritten(member, reliable: true);
                }
            mDirtyLobbies.Clear();
        }
    }

    private void Receive(int connection, ReadOnlySpan<byte> packet)
    {
        Interlocked.Increment(ref Stats.mPacketsReceived);
        Interlocked.Add(ref Stats.mBytesReceived, packet.Length);
        if (mTransport == null || !mConnections.TryGetValue(connection, out var c) || c.CloseAtMs != long.MaxValue)
            return;
        long now = mClock();
        c.LastSeenMs = now;
        // The rate comes first: bytes of an oversize packet were received all the same.
        if (!c.Limiter.TryTake(now, packet.Length))
        {
            Interlocked.Increment(ref Stats.mRateLimited);
            if (++c.RateDrops == 1 && mThrottle.Allow("over its rate"))
                mLog.Warning($"{c} is over its rate; dropping packets");
            if (c.RateDrops > mOptions.MaxRateDrops)
                Kick(c, "far over its rate");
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
                throw new MalformedPacketException("empty packet");
            var r = new WireReader(packet[1..]);
            Dispatch(c, (OpCode)packet[0], ref r);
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

    /// <summary>Moves what this lock holder decided to the queue for the transport (under mGate).</summary>
    private void Publish()
    {
        mStagedSerial = -1;
        if (mStaged.Count == 0)
            return;
        lock (mOutboxGate)
        {
            if (mPending.Count == 0)
                (mPending, mStaged) = (mStaged, mPending);
            else
                mPending.TakeFrom(mStaged);
        }
    }

    /// <summary>
    /// Hands the queued packets to the transport, outside mGate. One thread at a time delivers, in the order
    /// the packets were decided; a thread that finds another delivering leaves its packets to it and goes on
    /// instead of waiting.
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
                            break;
                        (mPending, mSending) = (mSending, mPending);
                    }
                    var transport = mTransport;
                    if (transport != null)
                    {
                        int failures = mSending.DeliverTo(transport);
                        if (failures > 0)
                            Interlocked.Add(ref Stats.mErrors, failures);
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
                    return;
            }
        }
    }

    // ---- operations ----------------------------------------------------------------------------------------

    private void Dispatch(RelayConnection c, OpCode op, ref WireReader r)
    {
        if (!c.Welcomed)
        {
            if (op != OpCode.Hello)
                throw new MalformedPacketException($"{op} before hello");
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
            OnHello(c, hello);
            return;
        }
        switch (op)
        {
            case OpCode.Ping:
            {
                var ping = TimeMessage.Read((byte)op, ref r);
                BeginMessage();
                new TimeMessage((byte)EventCode.Pong, ping.ClientTime, ServerTime()).Write(mWriter);
                SendWritten(c, reliable: false);
                break;
            }
            case OpCode.Rpc: OnRpc(c, ref r); break;
            case OpCode.JoinLobby: r.ExpectEnd(); OnJoinLobby(c); break;
            case OpCode.LeaveLobby: r.ExpectEnd(); OnLeaveLobby(c); break;
            case OpCode.CreateRoom: OnCreateRoom(c, CreateRoomMessage.Read(ref r)); break;
            case OpCode.JoinRoom: OnJoinRoom(c, NameMessage.Read((byte)op, ref r).Name); break;
            case OpCode.JoinRandom: OnJoinRandom(c, JoinRandomMessage.Read(ref r)); break;
            case OpCode.LeaveRoom:
                r.ExpectEnd();
                if (c.Room == null)
                {
                    Refuse(c, op, FailureCause.NotInRoom, "not in a room");
                    return;
                }
                LeaveRoom(c);
                BeginMessage();
                mWriter.WriteByte((byte)EventCode.RoomLeft);
                SendWritten(c, reliable: true);
                break;
            case OpCode.SetMaster: OnSetMaster(c, SetMasterMessage.Read(ref r)); break;
            case OpCode.SetRoomProperties: OnSetProperties(c, RoomPropertiesMessage.Read((byte)op, ref r)); break;
            case OpCode.Instantiate: OnInstantiate(c, ref r); break;
            case OpCode.Destroy: OnDestroy(c, ViewIdMessage.Read((byte)op, ref r).ViewId); break;
            case OpCode.TakeOver: OnTakeOver(c, ViewIdMessage.Read((byte)op, ref r).ViewId); break;
            case OpCode.Hello: throw new MalformedPacketException("second hello");
            default: throw new MalformedPacketException($"unknown operation {(byte)op}");
        }
    }

    private void OnHello(RelayConnection c, HelloMessage m)
    {
        if (m.ProtocolVersion != ProtocolLimits.PROTOCOL_VERSION)
        {
            CloseSoon(c);
            Refuse(c, OpCode.Hello, FailureCause.ProtocolMismatch,
                $"relay speaks protocol {ProtocolLimits.PROTOCOL_VERSION}, client {m.ProtocolVersion}");
            return;
        }
        string region = m.Region.Length == 0 ? mOptions.Regions[0] : m.Region;
        if (!mRegions.Contains(region))
        {
            CloseSoon(c);
            Refuse(c, OpCode.Hello, FailureCause.UnknownRegion, $"no region \"{region}\" here");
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
        BeginMessage();
        new WelcomeMessage(ServerTime(), region, mOptions.Regions.ToArray()).Write(mWriter);
        SendWritten(c, reliable: true);
    }

    private void OnJoinLobby(RelayConnection c)
    {
        if (c.Room != null)
        {
            Refuse(c, OpCode.JoinLobby, FailureCause.AlreadyInRoom, "in a room");
            return;
        }
        var key = (c.Region, c.Version);
        if (!mLobbies.TryGetValue(key, out var members))
            mLobbies[key] = members = new HashSet<RelayConnection>();
        members.Add(c);
        c.InLobby = true;
        BeginMessage();
        new NameMessage((byte)EventCode.LobbyJoined, c.Region).Write(mWriter);
        SendWritten(c, reliable: true);
        WriteRoomList(c.Region, c.Version);
        // A one-byte request for a list of up to 64 KB: asked again and again, it is charged like fan-out.
        if (ForwardAllowed(c, 1, mWriter.Length, onCredit: true))
            SendWritten(c, reliable: true);
    }

    private void OnLeaveLobby(RelayConnection c)
    {
        if (!c.InLobby)
            return;
        RemoveFromLobby(c);
        BeginMessage();
        mWriter.WriteByte((byte)EventCode.LobbyLeft);
        SendWritten(c, reliable: true);
    }

    private void OnCreateRoom(RelayConnection c, CreateRoomMessage m)
    {
        if (c.Room != null)
        {
            Refuse(c, OpCode.CreateRoom, FailureCause.AlreadyInRoom, "already in a room");
            return;
        }
        var rooms = mRooms[c.Region];
        string name = m.Name;
        if (name.Length == 0)
            do name = $"room-{++mGeneratedNames}"; while (rooms.ContainsKey(name));
        if (rooms.ContainsKey(name))
        {
            Refuse(c, OpCode.CreateRoom, FailureCause.RoomExists, $"room \"{name}\" exists");
            return;
        }
        int max = m.MaxMembers <= 0 ? mOptions.MaxRoomMembers : Math.Min(m.MaxMembers, mOptions.MaxRoomMembers);
        var room = new RelayRoom(name, c.Region, c.Version, max, ++mRoomSequence)
        {
            IsOpen = m.IsOpen,
            IsVisible = m.IsVisible,
        };
        foreach (var (key, value) in m.Properties)
            if (value != null)
                room.Properties[key] = value;
        foreach (string key in m.LobbyKeys)
            room.LobbyKeys.Add(key);
        room.PropertiesChanged(mScratchWriter);
        if (room.PropertyBytes > mOptions.MaxRoomPropertyBytes)
        {
            Refuse(c, OpCode.CreateRoom, FailureCause.LimitReached, $"properties of {room.PropertyBytes} bytes, at most {mOptions.MaxRoomPropertyBytes}");
            return;
        }
        rooms[name] = room;
        Join(c, room);
    }

    private void OnJoinRoom(RelayConnection c, string name)
    {
        if (c.Room != null)
        {
            Refuse(c, OpCode.JoinRoom, FailureCause.AlreadyInRoom, "already in a room");
            return;
        }
        // A room of another game version is not there for this client.
        if (!mRooms[c.Region].TryGetValue(name, out var room) || room.Version != c.Version)
            Refuse(c, OpCode.JoinRoom, FailureCause.RoomNotFound, $"no room \"{name}\"");
        else if (!room.IsOpen)
            Refuse(c, OpCode.JoinRoom, FailureCause.RoomClosed, $"room \"{name}\" is closed");
        else if (room.IsFull)
            Refuse(c, OpCode.JoinRoom, FailureCause.RoomFull, $"room \"{name}\" is full");
        else
            Join(c, room);
    }

    private void OnJoinRandom(RelayConnection c, JoinRandomMessage m)
    {
        if (c.Room != null)
        {
            Refuse(c, OpCode.JoinRandom, FailureCause.AlreadyInRoom, "already in a room");
            return;
        }
        // The expected values encoded once; each room is then a few byte comparisons.
        mExpected.Clear();
        int expectedBytes = 0;
        foreach (var (key, value) in m.ExpectedProperties)
        {
            mScratchWriter.Reset();
            ValueCodec.Write(mScratchWriter, value);
            mExpected.Add((key, mScratchWriter.ToArray(), RelayRoom.Hash(mScratchWriter.Written)));
            expectedBytes += key.Length + mScratchWriter.Length;
        }
        if (expectedBytes > mOptions.MaxRoomPropertyBytes)
        {
            Refuse(c, OpCode.JoinRandom, FailureCause.InvalidArgument, "expected properties larger than any room may hold");
            return;
        }
        // Fill rooms first: the fullest qualifying room, the oldest among equals.
        RelayRoom? best = null;
        foreach (var room in mRooms[c.Region].Values)
        {
            if (room.Version != c.Version || !room.IsOpen || !room.IsVisible || room.IsFull)
                continue;
            if (m.MemberLimit > 0 && room.Members.Count >= m.MemberLimit)
                continue;
            if (!Matches(room))
                continue;
            if (best == null || room.Members.Count > best.Members.Count
                || (room.Members.Count == best.Members.Count && room.Sequence < best.Sequence))
                best = room;
        }
        if (best == null)
            Refuse(c, OpCode.JoinRandom, FailureCause.NoMatchFound, "no room qualifies");
        else
            Join(c, best);
    }

    /// <summary>Random joins match on what the lobby lists of a room, nothing else.</summary>
    private bool Matches(RelayRoom room)
    {
        foreach (var (key, value, hash) in mExpected)
            if (!room.ListsValue(key, value, hash))
                return false;
        return true;
    }

    private void OnSetMaster(RelayConnection c, SetMasterMessage m)
    {
        var room = c.Room;
        if (room == null)
        {
            Refuse(c, OpCode.SetMaster, FailureCause.NotInRoom, "not in a room");
            return;
        }
        if (room.Master != m.ExpectedMaster)
        {
            Refuse(c, OpCode.SetMaster, FailureCause.MasterChanged, $"master is {room.Master}, not {m.ExpectedMaster}");
            return;
        }
        if (room.FindMember(m.NewMaster) == null)
        {
            Refuse(c, OpCode.SetMaster, FailureCause.NotAMember, $"actor {m.NewMaster} is not in the room");
            return;
        }
        ChangeMaster(room, m.NewMaster);
    }

    private void OnSetProperties(RelayConnection c, RoomPropertiesMessage m)
    {
        var room = c.Room;
        if (room == null)
        {
            Refuse(c, OpCode.SetRoomProperties, FailureCause.NotInRoom, "not in a room");
            return;
        }
        // The room as a whole is the master's to change; any member may still claim the master role itself.
        if (room.Master != c.ActorId)
        {
            Refuse(c, OpCode.SetRoomProperties, FailureCause.NotOwner, "only the master changes the room");
            return;
        }
        var merged = new Dictionary<string, object?>(room.Properties, StringComparer.Ordinal);
        foreach (var (key, value) in m.Properties)
            if (value == null) merged.Remove(key); else merged[key] = value;
        if (merged.Count > ProtocolLimits.MAX_PROPERTIES)
        {
            Refuse(c, OpCode.SetRoomProperties, FailureCause.LimitReached, "too many properties");
            return;
        }
        int bytes = RelayRoom.EncodedSize(mScratchWriter, merged);
        if (bytes > mOptions.MaxRoomPropertyBytes)
        {
            Refuse(c, OpCode.SetRoomProperties, FailureCause.LimitReached, $"properties of {bytes} bytes, at most {mOptions.MaxRoomPropertyBytes}");
            return;
        }
        room.Properties.Clear();
        foreach (var (key, value) in merged)
            room.Properties[key] = value;
        room.PropertiesChanged(mScratchWriter);
        room.IsOpen = m.IsOpen ?? room.IsOpen;
        room.IsVisible = m.IsVisible ?? room.IsVisible;
        BeginMessage();
        new RoomPropertiesMessage((byte)EventCode.PropertiesChanged, room.Properties, room.IsOpen, room.IsVisible).Write(mWriter);
        foreach (var member in room.Members)
            SendWritten(member, reliable: true);
        MarkLobbyDirty(room);
    }

    private void OnInstantiate(RelayConnection c, ref WireReader r)
    {
        var m = InstantiateMessage.ReadKeepingData(ref r, out var data);
        var room = c.Room;
        if (room == null)
        {
            Refuse(c, OpCode.Instantiate, FailureCause.NotInRoom, "not in a room");
            return;
        }
        FailureCause cause = FailureCause.None;
        // View ids come from the creator's own range; anything else would let a client shadow another's views.
        if (m.ViewId / ProtocolLimits.VIEW_ID_RANGE != c.ActorId || m.ViewId % ProtocolLimits.VIEW_ID_RANGE == 0)
            cause = FailureCause.InvalidViewId;
        else if (m.IsRoomObject && room.Master != c.ActorId)
            cause = FailureCause.NotOwner; // room objects outlive their creator: only the master makes them
        else if (room.Objects.ContainsKey(m.ViewId))
            cause = FailureCause.ViewExists;
        else if (room.Objects.Count >= mOptions.MaxObjectsPerRoom || !CanStore(c, room, ObjectBytes(m.Template, data))
                 || !ForwardAllowed(c, room.Members.Count - 1, (long)(room.Members.Count - 1) * ObjectBytes(m.Template, data)))
            cause = FailureCause.LimitReached;
        if (cause != FailureCause.None)
        {
            Refuse(c, OpCode.Instantiate, cause, $"view {m.ViewId} ({m.Template})");
            // The creator already has its copy: tell it the object is gone.
            BeginMessage();
            new ViewIdMessage((byte)EventCode.Destroyed, m.ViewId).Write(mWriter);
            SendWritten(c, reliable: true);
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
            Data = data.ToArray(),
            Sequence = room.NextObjectSequence++,
            Account = c,
            Bytes = ObjectBytes(m.Template, data),
        };
        Store(room, netObject);
        WriteInstantiated(netObject);
        foreach (var member in room.Members)
            if (member != c)
                SendWritten(member, reliable: true);
    }

    private void OnDestroy(RelayConnection c, int viewId)
    {
        var room = c.Room;
        if (room == null)
        {
            Refuse(c, OpCode.Destroy, FailureCause.NotInRoom, "not in a room");
            return;
        }
        if (!room.Objects.TryGetValue(viewId, out var netObject))
            return; // already gone (destroyed twice, or its owner left first)
        if (netObject.Owner != c.ActorId)
        {
            Refuse(c, OpCode.Destroy, FailureCause.NotOwner, $"view {viewId} belongs to actor {netObject.Owner}");
            return;
        }
        Unstore(room, netObject);
        BeginMessage();
        new ViewIdMessage((byte)EventCode.Destroyed, viewId).Write(mWriter);
        foreach (var member in room.Members)
            if (member != c)
                SendWritten(member, reliable: true);
    }

    private void OnTakeOver(RelayConnection c, int viewId)
    {
        var room = c.Room;
        if (room == null)
        {
            Refuse(c, OpCode.TakeOver, FailureCause.NotInRoom, "not in a room");
            return;
        }
        if (!room.Objects.TryGetValue(viewId, out var netObject) || !netObject.IsRoomObject)
        {
            Refuse(c, OpCode.TakeOver, FailureCause.InvalidViewId, $"view {viewId} is no room object");
            return;
        }
        if (room.Master != c.ActorId)
        {
            Refuse(c, OpCode.TakeOver, FailureCause.NotOwner, "only the master takes over room objects");
            return;
        }
        netObject.Owner = c.ActorId;
        BeginMessage();
        new OwnerChangedMessage(viewId, c.ActorId).Write(mWriter);
        foreach (var member in room.Members)
            SendWritten(member, reliable: true);
    }

    private void OnRpc(RelayConnection c, ref WireReader r)
    {
        int viewId = r.ReadInt32();
        ushort method = r.ReadUInt16();
        byte t = r.ReadByte();
        if (t > (byte)CallTarget.Actors)
            throw new MalformedPacketException($"call target {t} out of range");
        var target = (CallTarget)t;
        ReadOnlySpan<byte> actorBytes = default;
        int actorCount = 0;
        if (target is CallTarget.Actor or CallTarget.List or CallTarget.Actors)
        {
            actorCount = r.ReadCount(ProtocolLimits.MAX_ROOM_MEMBERS, 2);
            if (target == CallTarget.Actor && actorCount != 1)
                throw new MalformedPacketException("a call to one actor names exactly one");
            actorBytes = r.ReadSpan(actorCount * 2);
        }
        var args = r.ReadRest();
        var check = new WireReader(args);
        ValueCodec.SkipValues(ref check);
        check.ExpectEnd();

        var room = c.Room;
        if (room == null)
            return; // a call that raced a leave: nobody to deliver it to

        BeginMessage();
        // The sender is who the relay knows this connection to be, whatever the packet claims.
        RpcEventMessage.WriteHeader(mWriter, viewId, method, c.ActorId, ServerTime());
        mWriter.WriteBytes(args);
        bool reliable = target != CallTarget.List;
        int copies = target switch
        {
            CallTarget.All => room.Members.Count,
            CallTarget.Others => room.Members.Count - 1,
            CallTarget.Master => 1,
            _ => actorCount,
        };
        if (!ForwardAllowed(c, copies, (long)copies * mWriter.Length))
            return;
        int delivered = 0;
        switch (target)
        {
            case CallTarget.All:
                foreach (var member in room.Members)
                    delivered += SendWritten(member, reliable);
                break;
            case CallTarget.Others:
                foreach (var member in room.Members)
                    if (member != c)
                        delivered += SendWritten(member, reliable);
                break;
            case CallTarget.Master:
            {
                var master = room.FindMember(room.Master);
                if (master != null)
                    delivered += SendWritten(master, reliable);
                break;
            }
            default:
            {
                long stamp = ++mSendStamp;
                for (int i = 0; i < actorCount; i++)
                {
                    short actor = (short)(actorBytes[2 * i] | actorBytes[2 * i + 1] << 8);
                    var member = room.FindMember(actor);
                    if (member == null || member.SendStamp == stamp)
                        continue;
                    member.SendStamp = stamp;
                    delivered += SendWritten(member, reliable);
                }
                break;
            }
        }
        Interlocked.Add(ref Stats.mCallsForwarded, delivered);
    }

    // ---- room membership -----------------------------------------------------------------------------------

    private void Join(RelayConnection c, RelayRoom room)
    {
        // The replay of the room's objects is charged to the joiner: joining and leaving a heavy room in a loop
        // would otherwise make the relay send megabytes per request.
        if (!ForwardAllowed(c, room.Objects.Count + 1, room.ObjectBytes + room.PropertyBytes, onCredit: true))
        {
            Refuse(c, OpCode.JoinRoom, FailureCause.LimitReached, "joining rooms faster than the relay replays them");
            return;
        }
        RemoveFromLobby(c);
        short actor = room.AllocateActorId();
        c.Room = room;
        c.ActorId = actor;
        room.Members.Add(c);
        if (room.Members.Count == 1)
            room.Master = actor;

        var members = new short[room.Members.Count];
        for (int i = 0; i < members.Length; i++)
            members[i] = room.Members[i].ActorId;
        BeginMessage();
        new RoomJoinedMessage(room.Name, actor, room.Master, room.MaxMembers, room.IsOpen, room.IsVisible, room.Properties, members)
            .Write(mWriter);
        SendWritten(c, reliable: true);

        // A late joiner gets every live object in the order it was made.
        mScratchObjects.Clear();
        mScratchObjects.AddRange(room.Objects.Values);
        mScratchObjects.Sort((a, b) => a.Sequence.CompareTo(b.Sequence));
        foreach (var netObject in mScratchObjects)
        {
            WriteInstantiated(netObject);
            SendWritten(c, reliable: true);
        }

        BeginMessage();
        new ActorMessage((byte)EventCode.MemberJoined, actor).Write(mWriter);
        foreach (var member in room.Members)
            if (member != c)
                SendWritten(member, reliable: true);
        MarkLobbyDirty(room);
    }

    private void LeaveRoom(RelayConnection c)
    {
        var room = c.Room;
        if (room == null)
            return;
        short actor = c.ActorId;
        room.Members.Remove(c);
        c.Room = null;
        c.ActorId = 0;
        if (room.Members.Count == 0)
        {
            mScratchObjects.Clear();
            mScratchObjects.AddRange(room.Objects.Values);
            foreach (var netObject in mScratchObjects)
                Unstore(room, netObject);
            mRooms[room.Region].Remove(room.Name);
            MarkLobbyDirty(room);
            return;
        }

        // The leaver's own objects go with it; room objects stay with the room.
        mScratchObjects.Clear();
        foreach (var netObject in room.Objects.Values)
            if (!netObject.IsRoomObject && netObject.Owner == actor)
                mScratchObjects.Add(netObject);
        mScratchObjects.Sort((a, b) => a.Sequence.CompareTo(b.Sequence));
        foreach (var netObject in mScratchObjects)
        {
            Unstore(room, netObject);
            BeginMessage();
            new ViewIdMessage((byte)EventCode.Destroyed, netObject.ViewId).Write(mWriter);
            foreach (var member in room.Members)
                SendWritten(member, reliable: true);
        }

        BeginMessage();
        new ActorMessage((byte)EventCode.MemberLeft, actor).Write(mWriter);
        foreach (var member in room.Members)
            SendWritten(member, reliable: true);

        if (room.Master == actor)
            ChangeMaster(room, room.NextMemberAfter(actor)!.ActorId);
        MarkLobbyDirty(room);
    }

    private void ChangeMaster(RelayRoom room, short master)
    {
        room.Master = master;
        foreach (var netObject in room.Objects.Values)
            if (netObject.IsRoomObject)
                netObject.Owner = master;
        BeginMessage();
        new ActorMessage((byte)EventCode.MasterChanged, master).Write(mWriter);
        foreach (var member in room.Members)
            SendWritten(member, reliable: true);
    }

    /// <summary>Takes packets and their bytes from the connection's forwarding budget; over it they are dropped and counted.</summary>
    private bool ForwardAllowed(RelayConnection c, int copies, long bytes, bool onCredit = false)
    {
        if (copies <= 0 || (onCredit ? c.Forwarded.TryTakeOnCredit(mClock(), copies, bytes) : c.Forwarded.TryTake(mClock(), copies, bytes)))
            return true;
        Interlocked.Increment(ref Stats.mRateLimited);
        if (++c.RateDrops == 1 && mThrottle.Allow("over its rate"))
            mLog.Warning($"{c} makes the relay forward more than it may; dropping its calls");
        if (c.RateDrops > mOptions.MaxRateDrops)
            Kick(c, "far over its forwarding rate");
        return false;
    }

    // ---- stored objects ------------------------------------------------------------------------------------

    private static int ObjectBytes(string template, ReadOnlySpan<byte> data) => 64 + template.Length * 3 + data.Length;

    /// <summary>Whether the object fits every bound: the room's, its creator's, its creator's address's and the relay's.</summary>
    private bool CanStore(RelayConnection c, RelayRoom room, int bytes)
    {
        long byAddress = mAddresses.TryGetValue(c.Address, out var use) ? use.StoredBytes : 0;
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
        if (!mAddresses.TryGetValue(o.Account.Address, out var use))
            mAddresses[o.Account.Address] = use = new RelayAddress();
        use.StoredBytes += o.Bytes;
        mStoredBytes += o.Bytes;
    }

    private void Unstore(RelayRoom room, RelayObject o)
    {
        if (!room.Objects.Remove(o.ViewId))
            return;
        room.ObjectBytes -= o.Bytes;
        o.Account.StoredBytes -= o.Bytes;
        mStoredBytes -= o.Bytes;
        if (mAddresses.TryGetValue(o.Account.Address, out var use))
        {
            use.StoredBytes -= o.Bytes;
            if (use.IsUnused)
                mAddresses.Remove(o.Account.Address);
        }
    }

    /// <summary>Bytes of stored objects on the relay, all rooms together.</summary>
    public long StoredObjectBytes
    {
        get { lock (mGate) return mStoredBytes; }
    }

    private void RemoveFromLobby(RelayConnection c)
    {
        if (!c.InLobby)
            return;
        c.InLobby = false;
        if (mLobbies.TryGetValue((c.Region, c.Version), out var members))
            members.Remove(c);
    }

    private void MarkLobbyDirty(RelayRoom room) => mDirtyLobbies.Add((room.Region, room.Version));

    // ---- connections ---------------------------------------------------------------------------------------

    private void Strike(RelayConnection c, string reason)
    {
        c.Malformed++;
        if (c.Malformed == 1 && mThrottle.Allow("bad packet"))
            mLog.Warning($"Dropped a bad packet from {c}: {reason}");
        if (c.Malformed > mOptions.MaxMalformed)
            Kick(c, "too many bad packets");
    }

    private void Kick(RelayConnection c, string reason)
    {
        Interlocked.Increment(ref Stats.mKicked);
        if (mThrottle.Allow("closed a connection"))
            mLog.Warning($"Closing {c}: {reason}");
        Close(c);
    }

    /// <summary>Closes after a moment, so that a refusal sent just before arrives first.</summary>
    private void CloseSoon(RelayConnection c) => c.CloseAtMs = mClock() + 500;

    private void Close(RelayConnection c)
    {
        if (!mConnections.Remove(c.Id))
            return;
        Forget(c);
        mStaged.Disconnect(c.Id);
    }

    private void Forget(RelayConnection c)
    {
        RemoveFromLobby(c);
        LeaveRoom(c);
        if (c.HalfOpen != null)
        {
            mHalfOpen.Remove(c.HalfOpen);
            c.HalfOpen = null;
        }
        if (mAddresses.TryGetValue(c.Address, out var use))
        {
            use.Connections--;
            if (use.IsUnused)
                mAddresses.Remove(c.Address);
        }
    }

    private void Refuse(RelayConnection c, OpCode op, FailureCause cause, string message)
    {
        Interlocked.Increment(ref Stats.mRefused);
        BeginMessage();
        new FailedMessage(op, cause, FailedMessage.Fit(message)).Write(mWriter);
        SendWritten(c, reliable: true);
    }

    // ---- writing -------------------------------------------------------------------------------------------

    /// <summary>Starts writing the next packet into mWriter.</summary>
    private void BeginMessage()
    {
        mWriter.Reset();
        mWriteSerial++;
    }

    /// <summary>Queues the packet in mWriter for a connection; its bytes are kept once for all its receivers.</summary>
    private int SendWritten(RelayConnection c, bool reliable)
    {
        if (mStagedSerial != mWriteSerial)
        {
            mStagedOffset = mStaged.Append(mWriter.Written);
            mStagedSerial = mWriteSerial;
        }
        mStaged.Send(c.Id, mStagedOffset, mWriter.Length, reliable);
        Interlocked.Increment(ref Stats.mMessagesSent);
        Interlocked.Add(ref Stats.mBytesSent, mWriter.Length);
        return 1;
    }

    private void WriteInstantiated(RelayObject o)
    {
        BeginMessage();
        InstantiatedMessage.WriteHeader(mWriter, o.ViewId, o.Creator, o.Owner, o.Template, o.Position, o.Rotation, o.IsRoomObject);
        mWriter.WriteBytes(o.Data);
    }

    /// <summary>The lobby's room list, as many rooms as fit one packet a client accepts.</summary>
    private void WriteRoomList(string region, string version)
    {
        BeginMessage();
        mWriter.WriteByte((byte)EventCode.RoomList);
        int countAt = mWriter.Length;
        mWriter.WriteUInt16(0);
        int count = 0;
        foreach (var room in mRooms[region].Values)
        {
            if (room.Version != version || !room.IsVisible)
                continue;
            int before = mWriter.Length;
            new RoomInfo(room.Name, room.Members.Count, room.MaxMembers, room.IsOpen, room.IsVisible, room.LobbyProperties()).Write(mWriter);
            if (mWriter.Length > ProtocolLimits.MAX_PACKET_BYTES)
            {
                mWriter.Truncate(before);
                break;
            }
            if (++count >= mOptions.MaxListedRooms)
                break;
        }
        mWriter.PatchUInt16(countAt, (ushort)count);
    }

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
