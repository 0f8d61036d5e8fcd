using System.Diagnostics;
using System.Numerics;

namespace Hexlords.Net;

/// <summary>
/// The game's connection to the room service. Every event is raised from inside <see cref="Service"/> (or, in
/// offline mode, from the call that causes it), on the thread that calls it: the frame loop's main thread.
/// Outgoing packets wait for the next send slot (<see cref="SendRate"/> per second) unless
/// <see cref="Flush"/> is called. In <see cref="OfflineMode"/> nothing leaves the process: a local room with
/// actor 1 as master.
/// </summary>
public sealed class RoomClient : IClientTransportHandler, IDisposable
{
    public const int OFFLINE_ACTOR_ID = 1;
    private const int PING_INTERVAL_MS = 1000;

    private readonly MethodTable mMethods;
    private readonly INetLog mLog;
    private readonly Func<long> mClock;
    private readonly WireWriter mWriter = new();
    private readonly OutgoingQueue mOutgoing = new();
    private readonly Queue<Action> mLocalEvents = new();
    private readonly OfflineCallQueue mLocalCalls = new();
    private readonly Action mDeliverLocalCall;
    private readonly Dictionary<int, NetObject> mObjects = new();
    private readonly List<NetObject> mScratchObjects = new();
    private IClientTransport? mTransport;
    private ClientState mState = ClientState.PeerCreated;
    private ClientRoom? mRoom;
    private RoomInfo[] mRooms = Array.Empty<RoomInfo>();
    private string[] mRegions = Array.Empty<string>();
    private bool mOfflineMode;
    private bool mInLobby;
    private int mLocalActorId;
    private int mNextViewNumber;
    private long mLastSendMs = long.MinValue / 2;
    private long mLastPingMs = long.MinValue / 2;
    private long mServerOffsetMs;
    private bool mHaveServerTime;
    private double mRoundTripMs = -1;
    private DisconnectCause mPendingFailure;
    // Between a relay node's redirect and the welcome of the node it named: the client stays Joining meanwhile.
    private bool mRedirecting;
    private byte[]? mTicket;
    private OpCode mRedirectedOperation;
    private IClientTransport? mRetired;
    private bool mClosingRetired;

    public RoomClient(MethodTable methods, INetLog? log = null, Func<long>? clockMs = null)
    {
        mMethods = methods;
        mLog = log ?? NullNetLog.Instance;
        mDeliverLocalCall = DeliverLocalCall;
        if (clockMs == null)
        {
            var stopwatch = Stopwatch.StartNew();
            clockMs = () => stopwatch.ElapsedMilliseconds;
        }
        mClock = clockMs;
    }

    // ---- events (raised on the polling thread) -------------------------------------------------------------

    public event Action<ClientState, ClientState>? StateChanged;
    public event Action? ConnectedToMaster;
    /// <summary>A connection attempt that never got in (unreachable relay, refused version or region).</summary>
    public event Action<DisconnectCause>? ConnectionFailed;
    /// <summary>An established connection ended; the room, if any, is gone (no LeftRoom is raised).</summary>
    public event Action<DisconnectCause>? Disconnected;
    public event Action? JoinedLobby;
    public event Action? LeftLobby;
    public event Action? RoomListUpdated;
    public event Action? JoinedRoom;
    public event Action? LeftRoom;
    public event Action<FailureCause, string>? CreateRoomFailed;
    public event Action<FailureCause, string>? JoinRoomFailed;
    public event Action<FailureCause, string>? JoinRandomFailed;
    /// <summary>Any other refused operation (set master, instantiate, destroy, take over, properties).</summary>
    public event Action<OpCode, FailureCause, string>? OperationFailed;
    public event Action<int>? MemberJoined;
    public event Action<int>? MemberLeft;
    public event Action<int>? MasterChanged;
    /// <summary>Another client's object arrived (also each live object replayed on joining).</summary>
    public event Action<NetObject>? ObjectInstantiated;
    /// <summary>An object vanished through someone else: its owner destroyed it or left, or the relay refused it.</summary>
    public event Action<NetObject>? ObjectDestroyed;
    /// <summary>An object changed owner (master change for room objects, or take-over); the int is the previous owner.</summary>
    public event Action<NetObject, int>? OwnerChanged;
    public event Action<RpcCall>? RpcReceived;

    /// <summary>
    /// Set by a receiver that never keeps a <see cref="RpcCall"/>, its argument array or a byte array argument
    /// past its <see cref="RpcReceived"/> handler: the offline room then reuses them, so that a call to itself
    /// allocates nothing once warm. A <see cref="ByteSlice"/> argument then arrives as a (pooled) ByteSlice
    /// instead of a byte array.
    /// </summary>
    public bool ReuseDeliveredCalls
    {
        get => mLocalCalls.Reuse;
        set => mLocalCalls.Reuse = value;
    }

    /// <summary>
    /// With <see cref="ReuseDeliveredCalls"/>: room for <paramref name="calls"/> calls to itself pending at once,
    /// of <paramref name="arguments"/> arguments with a byte payload of up to <paramref name="payloadBytes"/>
    /// bytes, so that the busiest frames of an offline match allocate nothing.
    /// </summary>
    public void ReserveLocalCalls(int calls, int arguments, int payloadBytes) =>
        mLocalCalls.Reserve(calls, arguments, payloadBytes);
    public event Action? RoomPropertiesChanged;

    // ---- state ---------------------------------------------------------------------------------------------

    public ClientState State => mState;
    public string GameVersion { get; private set; } = "";
    /// <summary>The region the relay put this client in.</summary>
    public string Region { get; private set; } = "";
    /// <summary>Every region the relay serves, in its order.</summary>
    public IReadOnlyList<string> Regions => mRegions;
    /// <summary>
    /// Applies after the welcome and after leaving a room online. A handler of ConnectedToMaster or
    /// LeftRoom that starts something else goes first, because the lobby is joined only if the
    /// state is still ConnectedToMaster.
    /// </summary>
    public bool AutoJoinLobby { get; set; } = true;
    /// <summary>Send slots per second; 0 sends at every <see cref="Service"/>.</summary>
    public int SendRate { get; set; } = 10;
    /// <summary>How often per second the game writes the state of its objects (read by the game's views).</summary>
    public int SerializationRate { get; set; } = 10;
    public DisconnectCause LastDisconnectCause { get; private set; }

    /// <summary>
    /// Makes the transport to the relay node a redirect names (a join or create of a room that lives on another
    /// node of the cluster). UDP by default; a test over another network sets its own.
    /// </summary>
    public Func<string, int, IClientTransport> RedirectTransport { get; set; } = (host, port) => new UdpClientTransport(host, port);

    /// <summary>
    /// True from the relay's welcome on; while connecting, waiting for the welcome or disconnecting
    /// it is false.
    /// </summary>
    public bool IsConnected => mOfflineMode || mState is ClientState.ConnectedToMaster or ClientState.JoiningLobby
        or ClientState.JoinedLobby or ClientState.Joining or ClientState.Joined or ClientState.Leaving;
    public bool InLobby => mInLobby;
    /// <summary>
    /// False while Leaving, although Room is still set then, until the relay's RoomLeft packet
    /// clears it.
    /// </summary>
    public bool InRoom => mRoom != null && mState == ClientState.Joined;
    public ClientRoom? Room => mRoom;
    public IReadOnlyList<RoomInfo> Rooms => mRooms;
    public int LocalActorId => mRoom != null ? mLocalActorId : 0;
    public int MasterActorId => mRoom?.MasterActorId ?? 0;
    public bool IsMaster => mRoom != null && mRoom.MasterActorId == mLocalActorId;
    public IReadOnlyList<int> Members => mRoom?.Members ?? (IReadOnlyList<int>)Array.Empty<int>();
    public IReadOnlyDictionary<int, NetObject> Objects => mObjects;
    public MethodTable Methods => mMethods;

    /// <summary>Smoothed round-trip time to the relay in milliseconds; 0 offline or before the first answer.</summary>
    public int RoundTripTime => mRoundTripMs < 0 ? 0 : (int)Math.Round(mRoundTripMs);

    /// <summary>The relay's clock in milliseconds as estimated here (the local clock offline).</summary>
    public uint ServerTimestamp => (uint)(mClock() + (mOfflineMode ? 0 : mServerOffsetMs));

    /// <summary><see cref="ServerTimestamp"/> in seconds.</summary>
    public double ServerTime => ServerTimestamp / 1000.0;

    /// <summary>
    /// Offline mode simulates a local room. Turning it on while disconnected reports a connection at the next
    /// <see cref="Service"/>; turning it off leaves the local room.
    /// </summary>
    public bool OfflineMode
    {
        get => mOfflineMode;
        set
        {
            if (value == mOfflineMode)
            {
                return;
            }

            if (value)
            {
                if (mState is not (ClientState.PeerCreated or ClientState.Disconnected))
                {
                    mLog.Warning("Offline mode needs a disconnected client; disconnect first");
                    return;
                }
                mOfflineMode = true;
                Region = "";
                SetState(ClientState.ConnectedToMaster);
                mLocalEvents.Enqueue(() => Raise(ConnectedToMaster));
            }
            else
            {
                bool hadRoom = mRoom != null;
                mOfflineMode = false;
                ClearRoom();
                mLocalEvents.Clear();
                mLocalCalls.Clear();
                SetState(ClientState.PeerCreated);
                // The local room is gone with the mode: its world must go too.
                if (hadRoom)
                {
                    Raise(LeftRoom);
                }
            }
        }
    }

    // ---- connection ----------------------------------------------------------------------------------------

    /// <summary>Starts connecting through the transport with the game's version string and a region ("" = the relay's default).</summary>
    public bool Connect(IClientTransport transport, string gameVersion, string region)
    {
        if (mOfflineMode)
        {
            mLog.Warning("Connect ignored: offline mode is on");
            return false;
        }
        if (mState is not (ClientState.PeerCreated or ClientState.Disconnected))
        {
            mLog.Warning($"Connect ignored in state {mState}");
            return false;
        }
        mTransport?.Dispose();
        mTransport = transport;
        GameVersion = gameVersion;
        Region = region;
        mRoundTripMs = -1;
        mHaveServerTime = false;
        mPendingFailure = DisconnectCause.None;
        mRedirecting = false;
        mTicket = null;
        mOutgoing.Clear();
        SetState(ClientState.Connecting);
        TransportLog.Route(mLog, replace: false);
        try
        {
            transport.Connect();
        }
        catch (Exception e)
        {
            mLog.Error("Connect failed: " + e.Message);
            mTransport = null;
            SetState(ClientState.PeerCreated);
            mLocalEvents.Enqueue(() => Raise(ConnectionFailed, DisconnectCause.ServerUnreachable));
            return false;
        }
        return true;
    }

    public void Disconnect()
    {
        if (mOfflineMode)
        {
            OfflineMode = false;
            return;
        }
        if (mTransport == null || mState is ClientState.PeerCreated or ClientState.Disconnected or ClientState.Disconnecting)
        {
            return;
        }

        if (mState == ClientState.Connecting)
        {
            // The relay was never reached: the attempt is dropped at once, back to the initial state.
            IClientTransport attempt = mTransport;
            mTransport = null;
            attempt.Dispose();
            SetState(ClientState.PeerCreated);
            return;
        }
        mOutgoing.SendAll(mTransport);
        mTransport.Flush();
        SetState(ClientState.Disconnecting);
        mTransport.Disconnect();
    }

    /// <summary>Polls the transport, raises the events that arrived, and sends when a send slot is due.</summary>
    public void Service()
    {
        while (mLocalEvents.Count > 0)
        {
            mLocalEvents.Dequeue()();
        }

        if (mTransport == null)
        {
            return;
        }

        try
        {
            mTransport.Poll(this);
        }
        catch (Exception e)
        {
            mLog.Error("Room service poll failed: " + e);
        }
        if (mRetired != null)
        {
            IClientTransport retired = mRetired;
            mRetired = null;
            // A transport may report its own closing at once: none of that concerns the connection that goes on.
            mClosingRetired = true;
            try
            {
                retired.Disconnect();
            }
            finally
            {
                retired.Dispose();
                mClosingRetired = false;
            }
        }
        if (mTransport == null)
        {
            return;
        }

        long now = mClock();
        if (mRedirecting)
        {
            return; // nothing but the hello goes to the next node before its welcome
        }

        if (mState is ClientState.ConnectedToMaster or ClientState.JoiningLobby or ClientState.JoinedLobby
                or ClientState.Joining or ClientState.Joined or ClientState.Leaving
            && now - mLastPingMs >= PING_INTERVAL_MS)
        {
            mLastPingMs = now;
            mWriter.Reset();
            new TimeMessage((byte)OpCode.Ping, (uint)now, 0).Write(mWriter);
            mTransport.Send(mWriter.Written, reliable: false);
            mTransport.Flush();
        }
        if (mOutgoing.Count > 0 && (SendRate <= 0 || now - mLastSendMs >= 1000 / SendRate))
        {
            Flush();
        }
    }

    /// <summary>Sends everything queued now (before a pause or a suspension, or when latency matters).</summary>
    public void Flush()
    {
        if (mTransport == null)
        {
            return;
        }

        mLastSendMs = mClock();
        if (mOutgoing.Count > 0)
        {
            mOutgoing.SendAll(mTransport);
        }

        mTransport.Flush();
    }

    public void Dispose()
    {
        mTransport?.Dispose();
        mTransport = null;
        mRetired?.Dispose();
        mRetired = null;
    }

    // ---- lobby and rooms -----------------------------------------------------------------------------------

    public bool JoinLobby()
    {
        if (mOfflineMode || mState != ClientState.ConnectedToMaster)
        {
            return Refuse("JoinLobby");
        }

        SetState(ClientState.JoiningLobby);
        mWriter.Reset();
        mWriter.WriteByte((byte)OpCode.JoinLobby);
        Queue(reliable: true);
        return true;
    }

    public bool LeaveLobby()
    {
        if (mOfflineMode || !mInLobby)
        {
            return Refuse("LeaveLobby");
        }

        mWriter.Reset();
        mWriter.WriteByte((byte)OpCode.LeaveLobby);
        Queue(reliable: true);
        return true;
    }

    public bool CreateRoom(string name, RoomOptions? options = null)
    {
        options ??= new RoomOptions();
        if (mOfflineMode)
        {
            return EnterOfflineRoom(name, options);
        }

        if (!CanJoin("CreateRoom"))
        {
            return false;
        }

        var message = new CreateRoomMessage(name, options.MaxMembers, options.IsOpen, options.IsVisible,
            options.Properties, options.LobbyProperties.ToArray());
        if (!TryEncode(() => message.Write(mWriter), "CreateRoom"))
        {
            return false;
        }

        SetState(ClientState.Joining);
        Queue(reliable: true);
        return true;
    }

    public bool JoinRoom(string name)
    {
        if (mOfflineMode)
        {
            return EnterOfflineRoom(name, new RoomOptions());
        }

        if (!CanJoin("JoinRoom"))
        {
            return false;
        }

        if (!TryEncode(() => new NameMessage((byte)OpCode.JoinRoom, name).Write(mWriter), "JoinRoom"))
        {
            return false;
        }

        SetState(ClientState.Joining);
        Queue(reliable: true);
        return true;
    }

    /// <summary>Joins an open, visible, not full room whose properties hold the expected values and, when memberLimit is above 0, that has fewer members.</summary>
    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties = null, int memberLimit = 0)
    {
        if (mOfflineMode)
        {
            return EnterOfflineRoom("", new RoomOptions());
        }

        if (!CanJoin("JoinRandomRoom"))
        {
            return false;
        }

        var message = new JoinRandomMessage(expectedProperties ?? new Dictionary<string, object?>(), Math.Clamp(memberLimit, 0, 255));
        if (!TryEncode(() => message.Write(mWriter), "JoinRandomRoom"))
        {
            return false;
        }

        SetState(ClientState.Joining);
        Queue(reliable: true);
        return true;
    }

    public bool LeaveRoom()
    {
        if (mRoom == null)
        {
            return Refuse("LeaveRoom");
        }

        if (mOfflineMode)
        {
            ClearRoom();
            SetState(ClientState.ConnectedToMaster);
            mLocalEvents.Enqueue(() => Raise(LeftRoom));
            return true;
        }
        if (mState != ClientState.Joined)
        {
            return Refuse("LeaveRoom");
        }

        SetState(ClientState.Leaving);
        mWriter.Reset();
        mWriter.WriteByte((byte)OpCode.LeaveRoom);
        Queue(reliable: true);
        return true;
    }

    /// <summary>Asks the relay to make actorId the master, only if the master is still the one this client knows.</summary>
    public bool SetMaster(int actorId)
    {
        if (mRoom == null || !mRoom.HasMember(actorId))
        {
            return Refuse("SetMaster");
        }

        if (mOfflineMode)
        {
            return actorId == OFFLINE_ACTOR_ID;
        }

        mWriter.Reset();
        new SetMasterMessage((short)actorId, (short)mRoom.MasterActorId).Write(mWriter);
        Queue(reliable: true);
        return true;
    }

    /// <summary>Merges properties into the room (a null value removes a key) and optionally changes its flags.</summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties, bool? isOpen = null, bool? isVisible = null)
    {
        if (mRoom == null)
        {
            return Refuse("SetRoomProperties");
        }

        if (mOfflineMode)
        {
            var merged = new Dictionary<string, object?>(mRoom.Properties);
            foreach ((string? key, object? value) in properties)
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

            mRoom.SetProperties(merged);
            mRoom.IsOpen = isOpen ?? mRoom.IsOpen;
            mRoom.IsVisible = isVisible ?? mRoom.IsVisible;
            mLocalEvents.Enqueue(() => Raise(RoomPropertiesChanged));
            return true;
        }
        if (!TryEncode(() => new RoomPropertiesMessage((byte)OpCode.SetRoomProperties, properties, isOpen, isVisible).Write(mWriter),
                "SetRoomProperties"))
        {
            return false;
        }

        Queue(reliable: true);
        return true;
    }

    // ---- networked objects ---------------------------------------------------------------------------------

    /// <summary>The next free view id of this client's range.</summary>
    public int AllocateViewId()
    {
        if (mRoom == null)
        {
            return 0;
        }

        while (true)
        {
            if (mNextViewNumber >= ProtocolLimits.VIEW_ID_RANGE - 1)
            {
                mLog.Error("No view ids left for this actor in this room");
                return 0;
            }
            int viewId = mLocalActorId * ProtocolLimits.VIEW_ID_RANGE + ++mNextViewNumber;
            if (!mObjects.ContainsKey(viewId))
            {
                return viewId;
            }
        }
    }

    /// <summary>
    /// Creates a networked object: recorded here at once and created on every other client. A room object
    /// belongs to the master. Returns null (logged) when not in a room or the data cannot be sent.
    /// </summary>
    public NetObject? Instantiate(string template, Vector3 position, float rotation, object?[]? data, bool roomObject)
    {
        data ??= Array.Empty<object?>();
        if (mRoom == null)
        {
            Refuse("Instantiate");
            return null;
        }
        if (!ValueCodec.IsSupported(data))
        {
            mLog.Error($"Instantiate {template}: creation data holds a value that cannot be sent");
            return null;
        }
        int viewId = AllocateViewId();
        if (viewId == 0)
        {
            return null;
        }

        var message = new InstantiateMessage(viewId, template, position, rotation, data, roomObject);
        if (!mOfflineMode && !TryEncode(() => message.Write(mWriter), "Instantiate"))
        {
            return null;
        }

        var netObject = new NetObject(viewId, template, position, rotation, data, mLocalActorId,
            roomObject ? mRoom.MasterActorId : mLocalActorId, roomObject);
        mObjects[viewId] = netObject;
        if (!mOfflineMode)
        {
            Queue(reliable: true);
        }

        return netObject;
    }

    /// <summary>Destroys an object for everyone; only its owner may.</summary>
    public bool Destroy(int viewId)
    {
        if (!mObjects.TryGetValue(viewId, out NetObject? netObject))
        {
            return Refuse($"Destroy of unknown view {viewId}");
        }

        if (netObject.OwnerActorId != mLocalActorId)
        {
            mLog.Warning($"Destroy of {netObject} refused: not its owner");
            return false;
        }
        mObjects.Remove(viewId);
        if (!mOfflineMode)
        {
            mWriter.Reset();
            new ViewIdMessage((byte)OpCode.Destroy, viewId).Write(mWriter);
            Queue(reliable: true);
        }
        return true;
    }

    /// <summary>The master takes ownership of a room object.</summary>
    public bool TakeOver(int viewId)
    {
        if (!IsMaster || !mObjects.TryGetValue(viewId, out NetObject? netObject) || !netObject.IsRoomObject)
        {
            return Refuse($"TakeOver of view {viewId}");
        }

        if (netObject.OwnerActorId == mLocalActorId)
        {
            return true;
        }

        int previous = netObject.OwnerActorId;
        netObject.OwnerActorId = mLocalActorId;
        if (mOfflineMode)
        {
            mLocalEvents.Enqueue(() => Raise(OwnerChanged, netObject, previous));
            return true;
        }
        mWriter.Reset();
        new ViewIdMessage((byte)OpCode.TakeOver, viewId).Write(mWriter);
        Queue(reliable: true);
        return true;
    }

    /// <summary>Owner of a view: scene views (ids below one actor range) belong to the master; unknown views to nobody (0).</summary>
    public int OwnerOf(int viewId)
    {
        if (viewId > 0 && viewId < ProtocolLimits.VIEW_ID_RANGE)
        {
            return MasterActorId;
        }

        return mObjects.TryGetValue(viewId, out NetObject? netObject) ? netObject.OwnerActorId : 0;
    }

    // ---- remote calls --------------------------------------------------------------------------------------

    /// <summary>A call to all, others or the master (reliable).</summary>
    public bool Rpc(int viewId, string method, CallTarget target, params object?[] args)
    {
        if (target is CallTarget.Actor or CallTarget.List)
        {
            mLog.Error($"Rpc {method}: target {target} needs actor ids");
            return false;
        }
        return Send(viewId, method, target, ReadOnlySpan<short>.Empty, args);
    }

    /// <summary>A call to one actor (reliable).</summary>
    public bool RpcTo(int viewId, string method, int actorId, params object?[] args)
    {
        Span<short> actors = stackalloc short[] { (short)actorId };
        return Send(viewId, method, CallTarget.Actor, actors, args);
    }

    /// <summary>A call to an explicit list of actors (unreliable; position messages).</summary>
    public bool RpcToList(int viewId, string method, ReadOnlySpan<int> actorIds, params object?[] args) =>
        SendToActors(viewId, method, CallTarget.List, actorIds, args);

    /// <summary>
    /// A call to an explicit list of actors, reliable and ordered with every other reliable call of this client
    /// (the sender receives it too when it is listed). Unknown and repeated actors are skipped by the relay.
    /// </summary>
    public bool RpcToActors(int viewId, string method, ReadOnlySpan<int> actorIds, params object?[] args) =>
        SendToActors(viewId, method, CallTarget.Actors, actorIds, args);

    private bool SendToActors(int viewId, string method, CallTarget target, ReadOnlySpan<int> actorIds, object?[] args)
    {
        if (actorIds.Length > ProtocolLimits.MAX_ROOM_MEMBERS)
        {
            return Refuse($"Rpc {method} to {actorIds.Length} actors");
        }

        Span<short> actors = stackalloc short[actorIds.Length];
        for (int i = 0; i < actorIds.Length; i++)
        {
            actors[i] = (short)actorIds[i];
        }

        return Send(viewId, method, target, actors, args);
    }

    private bool Send(int viewId, string method, CallTarget target, ReadOnlySpan<short> actors, object?[] args)
    {
        if (mRoom == null)
        {
            return Refuse($"Rpc {method}");
        }

        ushort index = mMethods.IndexOf(method);
        if (index == 0)
        {
            mLog.Error($"Rpc {method}: not in the table of remote calls");
            return false;
        }
        if (!ValueCodec.IsSupported(args))
        {
            mLog.Error($"Rpc {method}: an argument has a type that cannot be sent");
            return false;
        }
        if (mOfflineMode)
        {
            bool toSelf = target switch
            {
                CallTarget.All or CallTarget.Master => true,
                CallTarget.Others => false,
                _ => actors.IndexOf((short)mLocalActorId) >= 0,
            };
            if (toSelf)
            {
                QueueLocalCall(viewId, method, args);
            }

            return true;
        }
        mWriter.Reset();
        try
        {
            RpcMessage.WriteHeader(mWriter, viewId, index, target, actors);
            ValueCodec.WriteValues(mWriter, args);
        }
        catch (ArgumentException e)
        {
            mLog.Error($"Rpc {method}: {e.Message}");
            return false;
        }
        if (mWriter.Length > ProtocolLimits.MAX_PACKET_BYTES)
        {
            mLog.Error($"Rpc {method}: {mWriter.Length} bytes exceed the packet limit");
            return false;
        }
        Queue(reliable: target != CallTarget.List);
        return true;
    }

    // ---- transport callbacks -------------------------------------------------------------------------------

    void IClientTransportHandler.OnTransportConnected()
    {
        if (mClosingRetired)
        {
            return;
        }

        if (mTransport == null || (mState != ClientState.Connecting && !mRedirecting))
        {
            return;
        }

        if (!mRedirecting)
        {
            SetState(ClientState.Authenticating);
        }

        mWriter.Reset();
        new HelloMessage(ProtocolLimits.PROTOCOL_VERSION, GameVersion, Region, mRedirecting ? mTicket : null).Write(mWriter);
        mTransport.Send(mWriter.Written, reliable: true);
        mTransport.Flush();
    }

    void IClientTransportHandler.OnTransportDisconnected(TransportCloseReason reason)
    {
        if (mClosingRetired)
        {
            return;
        }

        ClientState previous = mState;
        DisconnectCause cause = mPendingFailure != DisconnectCause.None ? mPendingFailure : reason switch
        {
            TransportCloseReason.ConnectFailed => DisconnectCause.ServerUnreachable,
            TransportCloseReason.Timeout => DisconnectCause.Timeout,
            TransportCloseReason.ClosedByServer => DisconnectCause.ServerClosed,
            TransportCloseReason.ClosedLocally => DisconnectCause.ClientDisconnect,
            _ => DisconnectCause.NetworkError,
        };
        mPendingFailure = DisconnectCause.None;
        mRedirecting = false;
        LastDisconnectCause = cause;
        ClearRoom();
        mInLobby = false;
        mRooms = Array.Empty<RoomInfo>();
        mOutgoing.Clear();
        IClientTransport? transport = mTransport;
        mTransport = null;
        transport?.Dispose();
        if (previous is ClientState.Connecting or ClientState.Authenticating)
        {
            mLog.Warning($"Connection to the relay failed: {cause}");
            SetState(ClientState.PeerCreated);
            Raise(ConnectionFailed, cause);
        }
        else
        {
            mLog.Info($"Disconnected from the relay: {cause}");
            SetState(ClientState.Disconnected);
            Raise(Disconnected, cause);
        }
    }

    void IClientTransportHandler.OnTransportData(ReadOnlySpan<byte> packet)
    {
        if (mClosingRetired)
        {
            return;
        }

        if (packet.Length == 0 || packet.Length > ProtocolLimits.MAX_PACKET_BYTES)
        {
            mLog.Warning($"Dropped a packet of {packet.Length} bytes from the relay");
            return;
        }
        var code = (EventCode)packet[0];
        try
        {
            var r = new WireReader(packet[1..]);
            Handle(code, ref r);
        }
        catch (MalformedPacketException e)
        {
            mLog.Warning($"Dropped a malformed {code} packet from the relay: {e.Message}");
        }
    }

    private void Handle(EventCode code, ref WireReader r)
    {
        switch (code)
        {
            case EventCode.Welcome: OnWelcome(WelcomeMessage.Read(ref r)); break;
            case EventCode.Pong: OnPong(TimeMessage.Read((byte)code, ref r)); break;
            case EventCode.LobbyJoined:
                Region = NameMessage.Read((byte)code, ref r).Name;
                mInLobby = true;
                if (mState == ClientState.JoiningLobby)
                {
                    SetState(ClientState.JoinedLobby);
                }

                Raise(JoinedLobby);
                break;
            case EventCode.LobbyLeft:
                r.ExpectEnd();
                mInLobby = false;
                mRooms = Array.Empty<RoomInfo>();
                if (mState == ClientState.JoinedLobby)
                {
                    SetState(ClientState.ConnectedToMaster);
                }

                Raise(LeftLobby);
                break;
            case EventCode.RoomList:
                mRooms = RoomListMessage.Read(ref r).Rooms;
                Raise(RoomListUpdated);
                break;
            case EventCode.RoomJoined: OnRoomJoined(RoomJoinedMessage.Read(ref r)); break;
            case EventCode.RoomLeft:
                r.ExpectEnd();
                OnRoomLeft();
                break;
            case EventCode.MemberJoined:
                {
                    int actor = ActorMessage.Read((byte)code, ref r).ActorId;
                    if (mRoom == null)
                    {
                        return;
                    }

                    mRoom.AddMember(actor);
                    Raise(MemberJoined, actor);
                    break;
                }
            case EventCode.MemberLeft:
                {
                    int actor = ActorMessage.Read((byte)code, ref r).ActorId;
                    if (mRoom == null)
                    {
                        return;
                    }

                    mRoom.RemoveMember(actor);
                    Raise(MemberLeft, actor);
                    break;
                }
            case EventCode.MasterChanged: OnMasterChanged(ActorMessage.Read((byte)code, ref r).ActorId); break;
            case EventCode.Instantiated: OnInstantiated(InstantiatedMessage.Read(ref r)); break;
            case EventCode.Destroyed:
                {
                    int viewId = ViewIdMessage.Read((byte)code, ref r).ViewId;
                    if (mObjects.Remove(viewId, out NetObject? netObject))
                    {
                        Raise(ObjectDestroyed, netObject);
                    }

                    break;
                }
            case EventCode.OwnerChanged:
                {
                    var m = OwnerChangedMessage.Read(ref r);
                    if (mObjects.TryGetValue(m.ViewId, out NetObject? netObject) && netObject.OwnerActorId != m.Owner)
                    {
                        int previous = netObject.OwnerActorId;
                        netObject.OwnerActorId = m.Owner;
                        Raise(OwnerChanged, netObject, previous);
                    }
                    break;
                }
            case EventCode.Rpc: OnRpc(RpcEventMessage.Read(ref r)); break;
            case EventCode.PropertiesChanged:
                {
                    var m = RoomPropertiesMessage.Read((byte)code, ref r);
                    if (mRoom == null)
                    {
                        return;
                    }

                    mRoom.SetProperties(m.Properties);
                    mRoom.IsOpen = m.IsOpen ?? mRoom.IsOpen;
                    mRoom.IsVisible = m.IsVisible ?? mRoom.IsVisible;
                    Raise(RoomPropertiesChanged);
                    break;
                }
            case EventCode.Failed: OnFailed(FailedMessage.Read(ref r)); break;
            case EventCode.Redirect: OnRedirect(RedirectMessage.Read(ref r)); break;
            default:
                mLog.Warning($"Dropped a packet with unknown event code {(byte)code}");
                break;
        }
    }

    private void OnWelcome(WelcomeMessage m)
    {
        if (mRedirecting)
        {
            // The node the redirect named: it carries out the join or create the ticket holds and answers it.
            mRedirecting = false;
            mTicket = null;
            Region = m.Region;
            mRegions = m.Regions;
            mServerOffsetMs = m.ServerTime - mClock();
            mLastPingMs = long.MinValue / 2;
            mLog.Info($"Connected to relay node for {mRedirectedOperation}, region {m.Region}");
            return;
        }
        if (mState != ClientState.Authenticating)
        {
            return;
        }

        Region = m.Region;
        mRegions = m.Regions;
        mServerOffsetMs = m.ServerTime - mClock();
        mHaveServerTime = true;
        mLog.Info($"Connected to the relay, region {m.Region}, version {GameVersion}");
        SetState(ClientState.ConnectedToMaster);
        mLastPingMs = long.MinValue / 2;
        Raise(ConnectedToMaster);
        if (AutoJoinLobby && mState == ClientState.ConnectedToMaster)
        {
            JoinLobby();
        }
    }

    private void OnPong(TimeMessage m)
    {
        long now = mClock();
        long sample = (long)((uint)now - m.ClientTime);
        if (sample < 0 || sample > 60_000)
        {
            return;
        }

        bool first = mRoundTripMs < 0;
        mRoundTripMs = first ? sample : mRoundTripMs * 0.8 + sample * 0.2;
        // Packets that waited in a queue give a late clock; only near-best samples move the offset.
        if (first || !mHaveServerTime || sample <= mRoundTripMs * 1.5)
        {
            mServerOffsetMs = m.ServerTime + sample / 2 - now;
            mHaveServerTime = true;
        }
    }

    private void OnRoomJoined(RoomJoinedMessage m)
    {
        if (mState != ClientState.Joining)
        {
            mLog.Warning($"Joined room {m.Name} in state {mState}");
        }

        ClearRoom();
        mRoom = new ClientRoom(m.Name, m.MaxMembers, m.IsOpen, m.IsVisible, m.MasterId, isOffline: false);
        foreach (short member in m.Members)
        {
            mRoom.AddMember(member);
        }

        mRoom.SetProperties(m.Properties);
        mLocalActorId = m.ActorId;
        mInLobby = false;
        mRooms = Array.Empty<RoomInfo>();
        SetState(ClientState.Joined);
        Raise(JoinedRoom);
    }

    private void OnRoomLeft()
    {
        if (mRoom == null)
        {
            return;
        }

        ClearRoom();
        SetState(ClientState.ConnectedToMaster);
        Raise(LeftRoom);
        if (AutoJoinLobby && mState == ClientState.ConnectedToMaster)
        {
            JoinLobby();
        }
    }

    private void OnMasterChanged(int master)
    {
        if (mRoom == null || mRoom.MasterActorId == master)
        {
            return;
        }

        mRoom.MasterActorId = master;
        mScratchObjects.Clear();
        foreach (NetObject netObject in mObjects.Values)
        {
            if (netObject.IsRoomObject && netObject.OwnerActorId != master)
            {
                mScratchObjects.Add(netObject);
            }
        }

        Raise(MasterChanged, master);
        foreach (NetObject netObject in mScratchObjects)
        {
            int previous = netObject.OwnerActorId;
            netObject.OwnerActorId = master;
            Raise(OwnerChanged, netObject, previous);
        }
    }

    private void OnInstantiated(InstantiatedMessage m)
    {
        if (mRoom == null)
        {
            return;
        }

        if (mObjects.ContainsKey(m.ViewId))
        {
            mLog.Warning($"Dropped a second object with view id {m.ViewId}");
            return;
        }
        var netObject = new NetObject(m.ViewId, m.Template, m.Position, m.Rotation, m.Data, m.Creator, m.Owner, m.IsRoomObject);
        mObjects[m.ViewId] = netObject;
        Raise(ObjectInstantiated, netObject);
    }

    private void OnRpc(RpcEventMessage m)
    {
        if (mRoom == null)
        {
            return;
        }

        if (!mMethods.TryGetName(m.Method, out string name))
        {
            mLog.Warning($"Dropped a remote call with unknown method index {m.Method} from actor {m.Sender}");
            return;
        }
        Raise(RpcReceived, new RpcCall(m.ViewId, name, m.Sender, m.ServerTime, m.Args));
    }

    /// <summary>The room is on another node: leave this one quietly and say hello there with the ticket.</summary>
    private void OnRedirect(RedirectMessage m)
    {
        if (mState != ClientState.Joining || mRedirecting || mTransport == null)
        {
            mLog.Warning($"Dropped a redirect in state {mState}");
            return;
        }
        IClientTransport next;
        try
        {
            next = RedirectTransport(m.Host, m.Port);
        }
        catch (Exception e) when (e is ArgumentException or System.Net.Sockets.SocketException)
        {
            mLog.Warning($"Cannot follow a redirect to {m.Host}:{m.Port}: {e.Message}");
            mTransport.Disconnect();
            return;
        }
        mLog.Info($"{m.Operation} redirected to relay node {m.Host}:{m.Port}");
        // This runs inside the old transport's poll: it is closed once that poll has returned.
        mRetired = mTransport;
        mTransport = next;
        mRedirecting = true;
        mTicket = m.Ticket;
        mRedirectedOperation = m.Operation;
        mInLobby = false;
        mRooms = Array.Empty<RoomInfo>();
        mOutgoing.Clear();
        try
        {
            next.Connect();
        }
        catch (Exception e)
        {
            mLog.Error("Connect failed: " + e.Message);
            mTransport = null;
            mRedirecting = false;
            next.Dispose();
            SetState(ClientState.Disconnected);
            LastDisconnectCause = DisconnectCause.ServerUnreachable;
            Raise(Disconnected, DisconnectCause.ServerUnreachable);
        }
    }

    private void OnFailed(FailedMessage m)
    {
        // A ticket refused stands for the operation it carried.
        if (m.Cause == FailureCause.InvalidTicket && m.Operation == OpCode.JoinRoom)
        {
            m = m with { Operation = mRedirectedOperation };
        }
        // A refused join or create is ordinary matchmaking (a room filled up or was taken): the game decides.
        if (m.Operation is OpCode.CreateRoom or OpCode.JoinRoom or OpCode.JoinRandom)
        {
            mLog.Info($"Relay refused {m.Operation}: {m.Cause} {m.Message}");
        }
        else
        {
            mLog.Warning($"Relay refused {m.Operation}: {m.Cause} {m.Message}");
        }

        switch (m.Operation)
        {
            case OpCode.Hello:
                mPendingFailure = m.Cause switch
                {
                    FailureCause.ProtocolMismatch => DisconnectCause.ProtocolMismatch,
                    FailureCause.UnknownRegion => DisconnectCause.UnknownRegion,
                    _ => DisconnectCause.ServerClosed,
                };
                mTransport?.Disconnect();
                break;
            case OpCode.CreateRoom:
            case OpCode.JoinRoom:
            case OpCode.JoinRandom:
                if (mState == ClientState.Joining)
                {
                    SetState(mInLobby ? ClientState.JoinedLobby : ClientState.ConnectedToMaster);
                }

                Raise(m.Operation switch
                {
                    OpCode.CreateRoom => CreateRoomFailed,
                    OpCode.JoinRoom => JoinRoomFailed,
                    _ => JoinRandomFailed,
                }, m.Cause, m.Message);
                // After a refused redirect the client is on a node whose lobby it has not joined yet.
                if (AutoJoinLobby && !mInLobby && mState == ClientState.ConnectedToMaster)
                {
                    JoinLobby();
                }

                break;
            default:
                Raise(OperationFailed, m.Operation, m.Cause, m.Message);
                break;
        }
    }

    // ---- helpers -------------------------------------------------------------------------------------------

    private bool EnterOfflineRoom(string name, RoomOptions options)
    {
        if (mRoom != null || mState != ClientState.ConnectedToMaster)
        {
            return Refuse("offline room");
        }

        mRoom = new ClientRoom(string.IsNullOrEmpty(name) ? "offline" : name,
            options.MaxMembers == 0 ? 1 : options.MaxMembers, options.IsOpen, options.IsVisible, OFFLINE_ACTOR_ID, isOffline: true);
        mRoom.AddMember(OFFLINE_ACTOR_ID);
        mRoom.SetProperties(options.Properties);
        mLocalActorId = OFFLINE_ACTOR_ID;
        mNextViewNumber = 0;
        // The joined event runs before this call returns: the game builds its world on it and starts right after.
        SetState(ClientState.Joined);
        Raise(JoinedRoom);
        return true;
    }

    private bool CanJoin(string operation)
    {
        if (mState is ClientState.ConnectedToMaster or ClientState.JoinedLobby)
        {
            return true;
        }

        return Refuse(operation);
    }

    private bool Refuse(string operation)
    {
        mLog.Warning($"{operation} ignored in state {mState}{(mOfflineMode ? " (offline)" : "")}");
        return false;
    }

    /// <summary>
    /// The action has to put its message into mWriter. Only ArgumentException is caught, anything
    /// else passes to the caller. After a false result the buffer may hold part of a message and
    /// must not be queued.
    /// </summary>
    private bool TryEncode(Action write, string operation)
    {
        mWriter.Reset();
        try
        {
            write();
        }
        catch (ArgumentException e)
        {
            mLog.Error($"{operation}: {e.Message}");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Add copies the bytes, so mWriter is free for the next message when this returns.
    /// </summary>
    private void Queue(bool reliable) => mOutgoing.Add(mWriter.Written, reliable);

    /// <summary>
    /// Raises no events and leaves the state alone; each caller sets the state itself afterwards.
    /// </summary>
    private void ClearRoom()
    {
        mRoom = null;
        mLocalActorId = 0;
        mNextViewNumber = 0;
        mObjects.Clear();
    }

    private void SetState(ClientState state)
    {
        if (state == mState)
        {
            return;
        }

        ClientState previous = mState;
        mState = state;
        Raise(StateChanged, previous, state);
    }

    /// <summary>
    /// A handler's exception is logged and goes no further, so the packet or call being handled
    /// still completes. Handlers of the same event that come after the throwing one are not run.
    /// </summary>
    private void Raise(Action? handler)
    {
        try { handler?.Invoke(); }
        catch (Exception e) { mLog.Error("Room event handler failed: " + e); }
    }

    // Offline calls keep their place among the other local events: one cached delegate per call in the queue.
    private void QueueLocalCall(int viewId, string method, object?[] args)
    {
        mLocalCalls.Add(viewId, method, mLocalActorId, ServerTimestamp, args);
        mLocalEvents.Enqueue(mDeliverLocalCall);
    }

    private void DeliverLocalCall()
    {
        if (mLocalCalls.Count == 0)
        {
            return;
        }

        RpcCall call = mLocalCalls.Take();
        Raise(RpcReceived, call);
        mLocalCalls.Release(call);
    }

    private void Raise<T>(Action<T>? handler, T arg)
    {
        try { handler?.Invoke(arg); }
        catch (Exception e) { mLog.Error("Room event handler failed: " + e); }
    }

    private void Raise<T1, T2>(Action<T1, T2>? handler, T1 a, T2 b)
    {
        try { handler?.Invoke(a, b); }
        catch (Exception e) { mLog.Error("Room event handler failed: " + e); }
    }

    private void Raise<T1, T2, T3>(Action<T1, T2, T3>? handler, T1 a, T2 b, T3 c)
    {
        try { handler?.Invoke(a, b, c); }
        catch (Exception e) { mLog.Error("Room event handler failed: " + e); }
    }
}
