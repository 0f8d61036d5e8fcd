using Hexlords.Engine;
using Hexlords.Net;

namespace Hexlords.Game;

/// <summary>
/// The view of a networked object: its id in the room, its owner and the creation data it was made with.
/// Objects made through <see cref="RoomSession.Instantiate"/> (here or on another client) are bound before
/// they wake, so every component can read <see cref="InstantiationData"/> in Awake. Views that are part of the
/// scene (match, teams) are bound with <see cref="RoomSession.RegisterSceneView"/> and belong to the master.
/// </summary>
public sealed class NetworkView : Component
{
    private static readonly object?[] NO_DATA = Array.Empty<object?>();

    private RoomSession? mSession;
    private NetObject? mNetObject;
    private int mViewId;

    public int ViewId
    {
        get
        {
            Bind();
            return mViewId;
        }
    }

    public bool IsBound => mViewId != 0;

    /// <summary>The actor that decides this object's state (scene views and room objects: the master).</summary>
    public int OwnerActorId => Bind() && mSession != null ? mSession.Client.OwnerOf(mViewId) : 0;

    /// <summary>Whether this client owns the view.</summary>
    public bool IsMine
    {
        get
        {
            if (!Bind() || mSession == null)
            {
                return false;
            }

            int local = mSession.LocalActorId;
            return local != 0 && mSession.Client.OwnerOf(mViewId) == local;
        }
    }

    public bool IsSceneView => Bind() && mNetObject == null;
    public bool IsRoomObject => Bind() && mNetObject is { IsRoomObject: true };
    public int CreatorActorId => Bind() ? mNetObject?.CreatorActorId ?? 0 : 0;
    public string TemplateName => Bind() ? mNetObject?.Template ?? "" : "";

    /// <summary>The values given at creation, read back by the new object (empty for scene views).</summary>
    public object?[] InstantiationData => Bind() ? mNetObject?.Data ?? NO_DATA : NO_DATA;

    public RoomSession? Session => mSession;

    protected override void Awake() => Bind();

    protected override void OnDestroy() => mSession?.Forget(this);

    internal void BindScene(RoomSession session, int viewId)
    {
        mSession = session;
        mNetObject = null;
        mViewId = viewId;
    }

    internal void BindNetworked(RoomSession session, NetObject netObject)
    {
        mSession = session;
        mNetObject = netObject;
        mViewId = netObject.ViewId;
    }

    /// <summary>Binds to the object being created right now, when this view is its one.</summary>
    private bool Bind()
    {
        if (mViewId != 0)
        {
            return true;
        }

        RoomSession? session = App.Singletons.Get<RoomSession>();
        return session != null && session.TryBindPending(this);
    }

    public override string ToString() => $"{GameObject.Name} view {mViewId}";
}
