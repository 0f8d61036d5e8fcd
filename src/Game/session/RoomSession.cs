using System.Numerics;
using Hexlords.Engine;
using Hexlords.Net;

namespace Hexlords.Game;

/// <summary>
/// The game's side of the room service, one per App: networked objects built from templates with their
/// creation data, views by id, remote calls sent on views and dispatched to the handler tables of the
/// components on the receiving view's object. Wraps the <see cref="RoomClient"/>; connection and lobby events
/// are on <see cref="Client"/>.
/// </summary>
public sealed class RoomSession : IDisposable
{
    /// <summary>Name of the object that drives the session each frame; it is not part of the match world.</summary>
    public const string DRIVER_OBJECT_NAME = "RoomSession";

    private readonly App mApp;
    private readonly Dictionary<int, NetworkView> mViews = new();
    private readonly Stack<PendingCreation> mPending = new();
    private readonly List<IRemoteCallHandler> mHandlers = new();
    private readonly List<NetworkView> mScratchViews = new();
    private readonly GameObject mDriver;

    private sealed class PendingCreation
    {
        public required NetObject NetObject { get; init; }
        public NetworkView? View { get; set; }
    }

    private RoomSession(App app, MethodTable methods)
    {
        mApp = app;
        Client = new RoomClient(methods, new AppNetLog(app.Log), () => (long)(app.Time.RealTimeSinceStartupAsDouble * 1000));
        // Subscribed before anyone else, so the views are in order when the game hears of a change.
        Client.JoinedRoom += OnJoinedRoom;
        Client.LeftRoom += OnLeftRoom;
        Client.Disconnected += _ => OnLeftRoom();
        Client.MemberJoined += actor => Raise(MemberJoined, actor);
        Client.MemberLeft += actor => Raise(MemberLeft, actor);
        Client.MasterChanged += actor => Raise(MasterChanged, actor);
        Client.ObjectInstantiated += OnObjectInstantiated;
        Client.ObjectDestroyed += OnObjectDestroyed;
        Client.OwnerChanged += OnOwnerChanged;
        Client.RpcReceived += OnRpc;
        // Handlers take their arguments during the call and keep none of them.
        Client.ReuseDeliveredCalls = true;
        mDriver = app.Scene.CreateObject(DRIVER_OBJECT_NAME);
        mDriver.AddComponent<RoomSessionDriver>().Session = this;
    }

    /// <summary>Creates the App's session with the shared table of remote-call names and registers it.</summary>
    public static RoomSession Create(App app, IEnumerable<string> methodNames)
    {
        var session = new RoomSession(app, new MethodTable(methodNames));
        app.Singletons.Register(session);
        return session;
    }

    /// <summary>The session of the current App.</summary>
    public static RoomSession Get => App.RequireCurrent().Singletons.Require<RoomSession>();

    /// <summary>The client this session belongs to.</summary>
    public App App => mApp;

    public RoomClient Client { get; }

    public event Action? JoinedRoom;
    /// <summary>The room is gone: left, or the connection was lost.</summary>
    public event Action? LeftRoom;
    public event Action<int>? MemberJoined;
    public event Action<int>? MemberLeft;
    public event Action<int>? MasterChanged;
    /// <summary>A view changed owner (room objects with the master, take-over); the int is the previous owner.</summary>
    public event Action<NetworkView, int>? OwnerChanged;

    public bool IsOffline
    {
        get => Client.OfflineMode;
        set => Client.OfflineMode = value;
    }

    public bool InRoom => Client.InRoom;
    public int LocalActorId => Client.LocalActorId;
    public int MasterActorId => Client.MasterActorId;
    public bool IsMaster => Client.IsMaster;
    public IReadOnlyList<int> Members => Client.Members;
    /// <summary>Round-trip time to the relay in milliseconds.</summary>
    public int Rtt => Client.RoundTripTime;
    /// <summary>The relay's clock in seconds.</summary>
    public double ServerTime => Client.ServerTime;

    public bool Connect(IClientTransport transport, string gameVersion, string region) =>
        Client.Connect(transport, gameVersion, region);

    public bool ConnectUdp(string host, int port, string gameVersion, string region) =>
        Client.Connect(new UdpClientTransport(host, port), gameVersion, region);

    /// <summary>Polls the room service; the driver object calls it at the start of every frame.</summary>
    public void Service() => Client.Service();

    // ---- views ---------------------------------------------------------------------------------------------

    /// <summary>Binds a view that is part of the scene on every client to its fixed id (1 … 99,999).</summary>
    public bool RegisterSceneView(NetworkView view, int viewId)
    {
        if (viewId <= 0 || viewId >= ProtocolLimits.VIEW_ID_RANGE)
        {
            mApp.Log.Error($"[Room] Scene view id {viewId} is outside 1..{ProtocolLimits.VIEW_ID_RANGE - 1}");
            return false;
        }
        if (mViews.TryGetValue(viewId, out NetworkView? existing) && existing != view && !existing.IsDestroyed)
        {
            mApp.Log.Error($"[Room] Scene view id {viewId} is already {existing}");
            return false;
        }
        view.BindScene(this, viewId);
        mViews[viewId] = view;
        return true;
    }

    public NetworkView? FindView(int viewId) =>
        mViews.TryGetValue(viewId, out NetworkView? view) && !view.IsDestroyed ? view : null;

    /// <summary>
    /// Builds a networked object from a template on this client (at once) and on every other one. Its view is
    /// bound before the object wakes, so <see cref="NetworkView.InstantiationData"/> is there in Awake.
    /// A room object belongs to the master. Returns null (logged) when that is not possible.
    /// </summary>
    public GameObject? Instantiate(string template, Vector3 position, float rotation, object?[]? data, bool roomObject = false)
    {
        if (!mApp.Templates.Contains(template))
        {
            mApp.Log.Error($"[Room] Instantiate: no template \"{template}\"");
            return null;
        }
        NetObject? netObject = Client.Instantiate(template, position, rotation, data, roomObject);
        if (netObject == null)
        {
            return null;
        }

        GameObject? gameObject = Build(netObject);
        if (gameObject == null)
        {
            Client.Destroy(netObject.ViewId);
        }

        return gameObject;
    }

    /// <summary>Destroys a networked object for every client; only its owner may.</summary>
    public bool Destroy(NetworkView view)
    {
        if (view.IsSceneView || !view.IsBound)
        {
            mApp.Log.Warning($"[Room] Destroy of {view} refused: not a networked object");
            return false;
        }
        if (!view.IsMine)
        {
            mApp.Log.Warning($"[Room] Destroy of {view} refused: owned by actor {view.OwnerActorId}");
            return false;
        }
        if (!Client.Destroy(view.ViewId))
        {
            return false;
        }

        mViews.Remove(view.ViewId);
        view.GameObject.Destroy();
        return true;
    }

    /// <summary>The master takes ownership of a room object.</summary>
    public bool TakeOver(NetworkView view) => view.IsBound && Client.TakeOver(view.ViewId);

    // ---- calls ---------------------------------------------------------------------------------------------

    /// <summary>Sends a call on a view to all (the sender included), the others or the master.</summary>
    public bool Send(NetworkView view, string method, CallTarget target, params object?[] args) =>
        CheckView(view, method) && Client.Rpc(view.ViewId, method, target, args);

    /// <summary>Sends a call on a view to one actor.</summary>
    public bool SendTo(NetworkView view, string method, int actorId, params object?[] args) =>
        CheckView(view, method) && Client.RpcTo(view.ViewId, method, actorId, args);

    /// <summary>Sends a call on a view to an explicit list of actors, unreliably (position messages).</summary>
    public bool SendToList(NetworkView view, string method, ReadOnlySpan<int> actorIds, params object?[] args) =>
        CheckView(view, method) && Client.RpcToList(view.ViewId, method, actorIds, args);

    /// <summary>
    /// Sends a call on a view to an explicit list of actors, reliably and in order with this client's other
    /// reliable calls (this client too when it is listed): the clients near a fight.
    /// </summary>
    public bool SendToActors(NetworkView view, string method, ReadOnlySpan<int> actorIds, params object?[] args) =>
        CheckView(view, method) && Client.RpcToActors(view.ViewId, method, actorIds, args);

    /// <summary>Sends everything queued now.</summary>
    public void Flush() => Client.Flush();

    public void Dispose()
    {
        Client.Dispose();
        mApp.Singletons.Unregister(this);
        if (!mDriver.IsDestroyed)
        {
            mDriver.Destroy();
        }
    }

    // ---- internals -----------------------------------------------------------------------------------------

    internal bool TryBindPending(NetworkView view)
    {
        if (mPending.Count == 0)
        {
            return false;
        }

        PendingCreation pending = mPending.Peek();
        // The first view to wake in the object being built is its view.
        if (pending.View != null)
        {
            return false;
        }

        pending.View = view;
        view.BindNetworked(this, pending.NetObject);
        return true;
    }

    internal void Forget(NetworkView view)
    {
        if (view.IsBound && mViews.TryGetValue(view.ViewId, out NetworkView? known) && known == view)
        {
            mViews.Remove(view.ViewId);
        }
    }

    private bool CheckView(NetworkView view, string method)
    {
        if (view.IsBound && FindView(view.ViewId) == view)
        {
            return true;
        }

        mApp.Log.Warning($"[Room] {method} not sent: {view} is not a live view");
        return false;
    }

    private GameObject? Build(NetObject netObject)
    {
        var pending = new PendingCreation { NetObject = netObject };
        mPending.Push(pending);
        GameObject gameObject;
        try
        {
            gameObject = mApp.Scene.Instantiate(netObject.Template, netObject.Position, netObject.Rotation);
        }
        catch (Exception e)
        {
            mApp.Log.Error($"[Room] Building {netObject} failed: {e}");
            return null;
        }
        finally
        {
            mPending.Pop();
        }
        NetworkView? view = pending.View ?? gameObject.GetComponent<NetworkView>();
        if (view == null)
        {
            mApp.Log.Warning($"[Room] Template \"{netObject.Template}\" has no NetworkView; one is added after its creation");
            view = gameObject.AddComponent<NetworkView>();
        }
        if (view.ViewId != netObject.ViewId)
        {
            view.BindNetworked(this, netObject);
        }

        mViews[netObject.ViewId] = view;
        return gameObject;
    }

    private void OnJoinedRoom()
    {
        DropNetworkedViews();
        Raise(JoinedRoom);
    }

    private void OnLeftRoom()
    {
        DropNetworkedViews();
        Raise(LeftRoom);
    }

    /// <summary>Networked objects belong to a room: they go with it. Scene views stay.</summary>
    private void DropNetworkedViews()
    {
        mScratchViews.Clear();
        foreach (NetworkView view in mViews.Values)
        {
            if (!view.IsSceneView)
            {
                mScratchViews.Add(view);
            }
        }

        foreach (NetworkView view in mScratchViews)
        {
            mViews.Remove(view.ViewId);
            if (!view.IsDestroyed)
            {
                view.GameObject.Destroy();
            }
        }
    }

    private void OnObjectInstantiated(NetObject netObject)
    {
        if (!mApp.Templates.Contains(netObject.Template))
        {
            mApp.Log.Error($"[Room] {netObject} from actor {netObject.CreatorActorId}: no such template here");
            return;
        }
        Build(netObject);
    }

    private void OnObjectDestroyed(NetObject netObject)
    {
        if (mViews.Remove(netObject.ViewId, out NetworkView? view) && !view.IsDestroyed)
        {
            view.GameObject.Destroy();
        }
    }

    private void OnOwnerChanged(NetObject netObject, int previous)
    {
        NetworkView? view = FindView(netObject.ViewId);
        if (view != null)
        {
            Raise(OwnerChanged, view, previous);
        }
    }

    private void OnRpc(RpcCall call)
    {
        NetworkView? view = FindView(call.ViewId);
        if (view == null)
        {
            // The object is gone here already (destroyed before the call arrived): nothing to do.
            mApp.Log.Info($"[Room] Dropped {call}: no such view here");
            return;
        }
        var info = new MessageInfo(call.SenderActorId, call.ServerTimestamp, view);
        mHandlers.Clear();
        view.GameObject.GetComponents(mHandlers);
        bool handled = false;
        foreach (IRemoteCallHandler handler in mHandlers)
        {
            if (!handler.RemoteCalls.TryGetEntry(call.Method, out RemoteCallEntry? entry))
            {
                continue;
            }

            handled = true;
            string? mismatch = RemoteCallTable.Mismatch(entry.Types, call.Args);
            if (mismatch != null)
            {
                mApp.Log.Warning($"[Room] Dropped {call}: {mismatch}");
                return;
            }
            try
            {
                entry.Invoke((Component)handler, call.Args, info);
            }
            catch (Exception e)
            {
                mApp.Log.Error($"[Room] Handler of {call} failed: {e}");
            }
        }
        if (!handled)
        {
            mApp.Log.Warning($"[Room] Dropped {call}: no handler on {view.GameObject.Name}");
        }
    }

    private void Raise(Action? handler)
    {
        try { handler?.Invoke(); }
        catch (Exception e) { mApp.Log.Error("[Room] Session event handler failed: " + e); }
    }

    private void Raise<T>(Action<T>? handler, T arg)
    {
        try { handler?.Invoke(arg); }
        catch (Exception e) { mApp.Log.Error("[Room] Session event handler failed: " + e); }
    }

    private void Raise<T1, T2>(Action<T1, T2>? handler, T1 a, T2 b)
    {
        try { handler?.Invoke(a, b); }
        catch (Exception e) { mApp.Log.Error("[Room] Session event handler failed: " + e); }
    }
}
