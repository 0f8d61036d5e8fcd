using System.Numerics;
using Hexlords.Engine;
using Hexlords.Net;

namespace Hexlords.Game;

/// <summary>
/// The neutral stronghold at the middle of the map, in real games only: a room object "NecroFortressManager"
/// made by the master when it builds the map. Its owner (the master: room objects follow the role) creates the
/// towers, then the fortress, at the building positions and a lord for each troll; every client keeps the table
/// of their view ids, filled by the objects as they appear and replaced by the master's on a late join.
/// </summary>
/// <remarks>
/// Lifecycle: standing (the fortress is there; towers and trolls fall one by one and are not replaced) →
/// fallen (the fortress is destroyed: the master brings every remaining tower and troll down, every entry is 0)
/// → standing again <see cref="NeutralSettings.RespawnPeriod"/> seconds later, with new objects. The respawn
/// timer runs on every client; only the manager's owner acts on it. Only the master builds or destroys the
/// stronghold: its calls from anyone else are dropped with a log line.
/// </remarks>
[UpdateOrder(GameUpdateOrders.NEUTRAL)]
public sealed class NecroFortress : Component, IRemoteCallHandler
{
    private static readonly RemoteCallTable<NecroFortress> CALLS = new RemoteCallTable<NecroFortress>()
        .On<short>(MessageNames.ASK_FOR_SYNC, (f, asker, info) => f.AskForSync(asker, info.SenderActorId))
        .On<int[], int[]>(MessageNames.SYNC, (f, buildings, trolls, info) => f.Sync(buildings, trolls, info.SenderActorId))
        .On(MessageNames.DESTROY_ALL_BUILDINGS, (f, info) => f.DestroyAllBuildings(info.SenderActorId));

    private Game mGame = null!;
    private NeutralSettings mSettings = null!;
    private NetworkView mView = null!;
    private bool mRegistered;
    private bool mSynced;
    private bool mWasOwner;
    private float mTimeWithoutFortress;

    RemoteCallTable IRemoteCallHandler.RemoteCalls => CALLS;

    // The sender check: only the client that runs the stronghold (its view's owner, the master) speaks for it.
    private bool SentByOwner(int senderActorId) => senderActorId == mView.OwnerActorId;

    /// <summary>The match's stronghold; none outside real games.</summary>
    public static NecroFortress? Get => App.RequireCurrent().Singletons.Get<NecroFortress>();

    /// <summary>View id of each tower and, last, of the fortress; 0 where none stands.</summary>
    public int[] BuildingsViewIds { get; private set; } = Array.Empty<int>();

    /// <summary>View id of each troll's lord; 0 where none stands.</summary>
    public int[] TrollsViewIds { get; private set; } = Array.Empty<int>();

    public NetworkView View => mView;

    public float TimeWithoutFortress => mTimeWithoutFortress;

    public bool IsFortressPresent() => BuildingsViewIds.Length > 0 && BuildingsViewIds[^1] != 0;

    protected override void Awake()
    {
        mGame = Game.Get;
        mSettings = mGame.Neutral;
        mView = GameObject.GetComponent<NetworkView>() ?? throw new InvalidOperationException("the fortress manager needs a network view");
        BuildingsViewIds = new int[mSettings.BuildingsPositions.Length];
        TrollsViewIds = new int[mSettings.TrollsPositions.Length];
        // One stronghold per match: a second manager (made by anyone but the first master) is dropped.
        if (Get != null || !mView.IsRoomObject)
        {
            App.Log.Warning($"fortress manager {mView.ViewId} from actor {mView.CreatorActorId} dropped: the match has one already");
            DestroyIfMine();
            return;
        }
        mRegistered = true;
        App.Singletons.Register(this);
        mGame.FortressBuildingCreated += BuildingCreated;
        mGame.FortressBuildingDestroyedByLocalPlayer += BuildingFellToLocalPlayer;
        mGame.FortressBuildingGone += BuildingGone;
        mWasOwner = mView.IsMine;
        if (mView.IsMine)
        {
            Init();
        }
    }

    // A replica asks for the tables once its view is live, in the first frame after its creation.
    protected override void Start()
    {
        if (mRegistered && !mView.IsMine && !mSynced)
        {
            Init();
        }
    }

    protected override void OnDestroy()
    {
        if (!mRegistered)
        {
            return;
        }
        mGame.FortressBuildingCreated -= BuildingCreated;
        mGame.FortressBuildingDestroyedByLocalPlayer -= BuildingFellToLocalPlayer;
        mGame.FortressBuildingGone -= BuildingGone;
        App.Singletons.Unregister(this);
    }

    /// <summary>On the owner: builds the whole stronghold. Elsewhere: asks the master for the tables.</summary>
    public void Init()
    {
        if (!mView.IsMine)
        {
            mGame.Session.SendTo(mView, MessageNames.ASK_FOR_SYNC, mGame.Session.MasterActorId, (short)mGame.LocalActorId);
            return;
        }
        mSynced = true;
        int last = BuildingsViewIds.Length - 1;
        for (int i = 0; i < last; i++)
        {
            BuildingsViewIds[i] = Create(NeutralTemplates.TOWER, mSettings.BuildingPosition(i), i);
        }
        BuildingsViewIds[last] = Create(NeutralTemplates.FORTRESS, mSettings.BuildingPosition(last), last);
        for (int k = 0; k < TrollsViewIds.Length; k++)
        {
            TrollsViewIds[k] = Create(NeutralPlayer.TEMPLATE, mSettings.TrollPosition(k), k);
        }
        App.Log.Info($"the stronghold stands: {BuildingsViewIds.Length} buildings, {TrollsViewIds.Length} trolls");
    }

    private int Create(string template, Vector3 position, int index)
    {
        GameObject? created = mGame.Session.Instantiate(template, position, 0f, new object?[] { index }, roomObject: true);
        return created?.GetComponent<NetworkView>()?.ViewId ?? 0;
    }

    protected override void Update()
    {
        if (!mRegistered)
        {
            return;
        }
        bool owner = mView.IsMine;
        if (owner && !mWasOwner)
        {
            FinishFallenObjects();
        }
        mWasOwner = owner;
        if (IsFortressPresent() || !mGame.Session.InRoom)
        {
            return;
        }
        mTimeWithoutFortress += App.Time.FrameTime;
        if (mTimeWithoutFortress > mSettings.RespawnPeriod)
        {
            mTimeWithoutFortress = 0f;
            if (owner)
            {
                Init();
            }
        }
    }

    // A new master: buildings that fell on every client while the old master never destroyed their objects
    // (it left first) are destroyed now; the fortress among them brings the rest down as usual. A fortress whose
    // object went without the old master's call to bring the rest down is finished here.
    private void FinishFallenObjects()
    {
        if (IsFortressPresent() && mGame.Session.FindView(BuildingsViewIds[^1]) == null)
        {
            mGame.Session.Send(mView, MessageNames.DESTROY_ALL_BUILDINGS, CallTarget.All);
            return;
        }
        for (int i = 0; i < BuildingsViewIds.Length; i++)
        {
            if (mGame.Session.FindView(BuildingsViewIds[i]) is { IsMine: true } view
                && view.GameObject.GetComponent<Building>() is { IsLive: false, IsPreview: false })
            {
                mGame.Session.Destroy(view);
            }
        }
    }

    // ---- the objects report themselves ----------------------------------------------------------------------

    private void BuildingCreated(Building building, int index)
    {
        if (Accepts(building.View, index, BuildingsViewIds, "building"))
        {
            BuildingsViewIds[index] = building.ViewId;
        }
    }

    /// <summary>A troll's lord was created on this client (its creation data is its index).</summary>
    internal void TrollCreated(NeutralPlayer troll, int index)
    {
        if (Accepts(troll.View, index, TrollsViewIds, "troll"))
        {
            TrollsViewIds[index] = troll.View.ViewId;
        }
    }

    // Stronghold objects are room objects made by the master. Before the master's tables arrived (a late join
    // replays objects older masters made) every one is taken; the tables then replace what was written.
    private bool Accepts(NetworkView? view, int index, int[] table, string what)
    {
        if (view == null || index < 0 || index >= table.Length || !view.IsRoomObject
            || (mSynced && view.CreatorActorId != mGame.Session.MasterActorId))
        {
            App.Log.Warning($"stronghold {what} {view?.ViewId ?? 0} (index {index}) from actor {view?.CreatorActorId ?? 0} dropped: not made by the master");
            if (view != null && view.IsMine)
            {
                mGame.Session.Destroy(view);
            }
            return false;
        }
        return true;
    }

    /// <summary>A tower or the fortress went away on this client (destroyed, or brought down with the fortress).</summary>
    public void NotifyBuildingDestroyed(int viewId)
    {
        if (viewId == 0)
        {
            return;
        }
        int last = BuildingsViewIds.Length - 1;
        for (int i = 0; i <= last; i++)
        {
            if (BuildingsViewIds[i] != viewId)
            {
                continue;
            }
            if (i == last && mGame.Session.InRoom)
            {
                // The master brings the rest down; its call reaches every client, itself included.
                if (mView.IsMine)
                {
                    mGame.Session.Send(mView, MessageNames.DESTROY_ALL_BUILDINGS, CallTarget.All);
                }
            }
            else
            {
                BuildingsViewIds[i] = 0;
            }
        }
    }

    /// <summary>A troll died: its owner reports it before it destroys the troll's lord.</summary>
    public void NotifyTrollKilled(int viewId)
    {
        for (int k = 0; k < TrollsViewIds.Length; k++)
        {
            if (TrollsViewIds[k] == viewId)
            {
                TrollsViewIds[k] = 0;
            }
        }
    }

    private void BuildingGone(Building building) => NotifyBuildingDestroyed(building.ViewId);

    // The local player's lord brought a building of the stronghold down: the fortress wins the match, a tower
    // gives a card.
    private void BuildingFellToLocalPlayer(Building building)
    {
        int viewId = building.ViewId;
        if (viewId == 0 || Array.IndexOf(BuildingsViewIds, viewId) < 0)
        {
            return;
        }
        if (BuildingsViewIds[^1] == viewId)
        {
            mGame.WinFortress();
        }
        else
        {
            mGame.GiveRandomCard();
        }
    }

    // ---- messages --------------------------------------------------------------------------------------------

    /// <summary>"DestroyAllBuildings", from the master: every remaining tower and troll goes; the respawn period starts.</summary>
    internal void DestroyAllBuildings(int senderActorId)
    {
        if (!SentByOwner(senderActorId))
        {
            App.Log.Warning($"{MessageNames.DESTROY_ALL_BUILDINGS} from actor {senderActorId}, not the master {mView.OwnerActorId}: dropped");
            return;
        }
        DestroyAll(BuildingsViewIds);
        DestroyAll(TrollsViewIds);
        mTimeWithoutFortress = 0f;
    }

    private void DestroyAll(int[] table)
    {
        for (int i = 0; i < table.Length; i++)
        {
            if (mGame.Session.FindView(table[i]) is { IsMine: true } view)
            {
                mGame.Session.Destroy(view);
            }
            table[i] = 0;
        }
    }

    /// <summary>"AskForSync"(asker's actor id), on the master.</summary>
    internal void AskForSync(short actorId, int senderActorId)
    {
        if (!mView.IsMine || actorId != senderActorId || !mGame.IsRoomMember(actorId))
        {
            return;
        }
        mGame.Session.SendTo(mView, MessageNames.SYNC, actorId, (int[])BuildingsViewIds.Clone(), (int[])TrollsViewIds.Clone());
    }

    /// <summary>"Sync"(building view ids, troll view ids), from the master: both tables replaced.</summary>
    internal void Sync(int[] buildings, int[] trolls, int senderActorId)
    {
        if (!SentByOwner(senderActorId) || mView.IsMine)
        {
            App.Log.Warning($"stronghold Sync from actor {senderActorId}, not the master: dropped");
            return;
        }
        if (buildings.Length != BuildingsViewIds.Length || trolls.Length != TrollsViewIds.Length)
        {
            App.Log.Warning($"stronghold Sync of {buildings.Length} buildings and {trolls.Length} trolls, not {BuildingsViewIds.Length} and {TrollsViewIds.Length}: dropped");
            return;
        }
        Array.Copy(buildings, BuildingsViewIds, buildings.Length);
        Array.Copy(trolls, TrollsViewIds, trolls.Length);
        mSynced = true;
    }

    private void DestroyIfMine()
    {
        if (mView.IsMine)
        {
            mGame.Session.Destroy(mView);
        }
    }
}
