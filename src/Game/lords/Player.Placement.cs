using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.Physics;
using Hexlords.Net;

namespace Hexlords.Game;

// Placing a building: the spot rule, then the lord pays, creates the building as a networked object and asks the
// master to confirm the spot. The master re-checks it and, when refused, tells the builder to take the building
// down and refunds the price. One request at a time (BUILDTIMER). The player's pointer preview is BuildingPreview.
public partial class Player
{
    public const string MINE_PREFIX = "E_Mine";
    public const string GOLD_MINE_NAME = "GoldMine";
    public const int SPOT_CAPACITY = 30;
    public const int MINE_CAPACITY = 10;

    // The spot test's query buffers, one pair per client.
#pragma warning disable IDE1006 // per-client holder: s + PascalCase like the App's other statics
    private static readonly AppLocal<PhysicsBody[]> sSpotBodies = new(() => new PhysicsBody[SPOT_CAPACITY]);
#pragma warning restore IDE1006
#pragma warning disable IDE1006 // per-client holder: s + PascalCase like the App's other statics
    private static readonly AppLocal<PhysicsBody[]> sMineBodies = new(() => new PhysicsBody[MINE_CAPACITY]);
#pragma warning restore IDE1006

    /// <summary>The player's placement preview (a computer lord never shows one).</summary>
    public BuildingPreview Preview { get; private set; } = null!;

    /// <summary>The preview's building; none while nothing is being placed.</summary>
    public Building? BuildingGhost => Preview.Ghost;

    /// <summary>Starts placing a building of a type (building buttons and keys).</summary>
    public void BuyBuilding(int type)
    {
        if (IsWaitingForBuildingCompletion)
        {
            RefuseBuilding();
            return;
        }
        Preview.Hide();
        mGame.DestroySellPopup();
        if (type >= 0 && type < BuildingContent.LORD_TYPES_COUNT && BuildingLimitRefusal(type) is { } refusal)
        {
            mGame.DisplayMessage(refusal);
            RefuseBuilding();
            return;
        }
        Preview.Show(type);
    }

    // A placement that cannot start leaves no building button selected.
    private void RefuseBuilding()
    {
        if (this == mGame.MyPlayer)
        {
            mGame.ResetSelectedBuilding();
        }
    }

    public void DestroyBuildingGhost() => Preview.Hide();

    /// <summary>
    /// Whether a building of this footprint may stand here: outside the giants' land, on the map, within reach
    /// of the lord's frame, and on free ground — or, for a gold mine, on a mine spot without another mine. The
    /// building under test (viewId) does not count against itself.
    /// </summary>
    public bool CanBuild(Vector3 position, float width, bool isGoldMine, int viewId)
    {
        Vector3 d = position - Transform.Position;
        return d.X * d.X + d.Y * d.Y <= MAX_BUILD_DISTANCE_SQ && SpotIsFree(position, width, isGoldMine, viewId);
    }

    /// <summary>
    /// <see cref="CanBuild"/> without the lord's reach: the master's check of another client's building. Its copy
    /// of that lord may stand where the lord was up to a second ago (far players hear positions once a second),
    /// so the reach is the builder's own client's to check.
    /// </summary>
    public bool SpotIsFree(Vector3 position, float width, bool isGoldMine, int viewId)
    {
        if (mGame.IsInGiantTerritory(position))
        {
            return false;
        }
        float h = mGame.Settings.MapSize / 2f;
        if (position.X > h || position.X < -h || position.Y > h || position.Y < -h)
        {
            return false;
        }
        PhysicsWorld physics = App.Physics;
        PhysicsBody[] bodies = sSpotBodies.Get(App);
        var centre = new Vector2(position.X, position.Y);
        int buildings = App.Layers.Mask(GameLayers.BUILDINGS);
        if (!isGoldMine)
        {
            int count = physics.OverlapCircle(centre, width, buildings | App.Layers.Mask(GameLayers.PROPS), bodies);
            bool free = true;
            for (int i = 0; i < count && free; i++)
            {
                PhysicsBody body = bodies[i];
                if (!body.IsTrigger && !(viewId > 0 && BuildingOf(body)?.ViewId == viewId))
                {
                    free = false;
                }
            }
            Array.Clear(bodies, 0, count);
            return free;
        }
        PhysicsBody[] mines = sMineBodies.Get(App);
        int props = physics.OverlapCircle(centre, width, App.Layers.Mask(GameLayers.PROPS), mines);
        bool onMine = false;
        for (int i = 0; i < props; i++)
        {
            if (NameOf(mines[i]).StartsWith(MINE_PREFIX, StringComparison.Ordinal))
            {
                onMine = true;
                break;
            }
        }
        Array.Clear(mines, 0, props);
        if (!onMine)
        {
            return false;
        }
        int count2 = physics.OverlapCircle(centre, width, buildings, bodies);
        bool allowed = true;
        for (int i = 0; i < count2 && allowed; i++)
        {
            PhysicsBody body = bodies[i];
            if (NameOf(body).Contains(GOLD_MINE_NAME, StringComparison.Ordinal)
                && !(viewId > 0 && BuildingOf(body)?.ViewId == viewId))
            {
                allowed = false;
            }
        }
        Array.Clear(bodies, 0, count2);
        return allowed;
    }

    private static string NameOf(PhysicsBody body) => (body.UserData as Component)?.GameObject.Name ?? "";

    private static Building? BuildingOf(PhysicsBody body) => (body.UserData as Component)?.GameObject.GetComponent<Building>();

    /// <summary>
    /// Pays for and creates a building at a point already checked, then asks the master to confirm it. The
    /// preview flow ends here; tests and computer lords may call it directly.
    /// </summary>
    public bool PlaceBuilding(int type, Vector3 position)
    {
        BuildingStats template = mGame.BuildingTemplates.Templates[type];
        if (!Purse.TrySpend(template.Price))
        {
            return false;
        }
        if (!IsIA)
        {
            App.Singletons.Get<AnalyticsManager>()?.BuildingBoughtOrUpgrade(type, template.Price);
            if (mGame.IsRealGame)
            {
                if (MyBuildings[type] + 1 == mGame.Settings.BuildingAllowed[type] && MaxReachedAchievement(type) is { } name)
                {
                    mGame.CountAchievement(name, 1);
                }
                mGame.CountAchievement("BuildingsBuilt", 1);
            }
        }
        IsWaitingForBuildingCompletion = true;
        mBuildRequestTime = Now;
        GameObject? created = mGame.Session.Instantiate(template.Name, position, 0f, new object?[] { View.ViewId, Nickname });
        if (created?.GetComponent<Building>() is not { } building)
        {
            // Nothing was created: the price comes back at once.
            Purse.Refund(template.Price);
            IsWaitingForBuildingCompletion = false;
            return false;
        }
        mGame.Session.Send(View, MessageNames.BUILD_BY_MASTER_CLIENT, CallTarget.Master,
            (short)type, mGame.Codec.GetShortPosition(position), (short)mGame.LocalActorId, building.ViewId);
        return true;
    }

    private static string? MaxReachedAchievement(int type) => (BuildingType)type switch
    {
        BuildingType.Village => "MaxHousesReached",
        BuildingType.Castle => "MaxTowersReached",
        BuildingType.MageTower => "MaxMageTowersReached",
        _ => null,
    };

    // A mine sits exactly on its spot: the last mine spot found under the footprint wins.
    internal Vector3 SnapToMine(Vector3 position, float width)
    {
        PhysicsBody[] bodies = sMineBodies.Get(App);
        int count = App.Physics.OverlapCircle(new Vector2(position.X, position.Y), width,
            App.Layers.Mask(GameLayers.PROPS), bodies);
        for (int i = 0; i < count; i++)
        {
            if (NameOf(bodies[i]).StartsWith(MINE_PREFIX, StringComparison.Ordinal))
            {
                Vector2 p = bodies[i].Position;
                position = new Vector3(p.X, p.Y, 0f);
            }
        }
        Array.Clear(bodies, 0, count);
        return position;
    }

    /// <summary>
    /// "BuildByMasterClient" on the master: re-checks the spot (not the reach) against its own world, the new
    /// building itself excluded, and refunds the builder when it is taken. The builder must be the sender and own this lord and
    /// the building.
    /// </summary>
    internal void BuildByMasterClient(short type, int shortPos, short playerId, int viewId, int senderActorId)
    {
        if (!mGame.IsMasterClient)
        {
            return;
        }
        if (playerId != senderActorId || View.OwnerActorId != senderActorId || type < 0
            || type >= BuildingContent.LORD_TYPES_COUNT)
        {
            DropCall(MessageNames.BUILD_BY_MASTER_CLIENT, $"builder {playerId}, type {type}", senderActorId);
            return;
        }
        if (mGame.Session.FindView(viewId) is { } view && view.OwnerActorId != senderActorId)
        {
            DropCall(MessageNames.BUILD_BY_MASTER_CLIENT, $"building {viewId} is not the builder's", senderActorId);
            return;
        }
        BuildingStats template = mGame.BuildingTemplates.Templates[type];
        Vector3 p = mGame.Codec.ReadShortPosition(shortPos);
        if (SpotIsFree(p, template.Width, template.Type == BuildingType.GoldMine, viewId))
        {
            return;
        }
        Player? builder = mGame.FindPlayerById(playerId);
        if (builder == null)
        {
            return;
        }
        mGame.Session.SendTo(builder.View, MessageNames.REFUND_BUILDING, builder.View.OwnerActorId,
            (short)template.Price, playerId, viewId);
    }

    /// <summary>"RefundBuilding" from the master: the building goes and the price comes back.</summary>
    internal void RefundBuilding(short price, short playerId, int viewId, int senderActorId)
    {
        Player? me = mGame.MyPlayer;
        if (me == null || playerId != mGame.LocalActorId)
        {
            return;
        }
        if (senderActorId != mGame.Session.MasterActorId || price < 0)
        {
            DropCall(MessageNames.REFUND_BUILDING, $"not from the master, or price {price}", senderActorId);
            return;
        }
        if (mGame.FindBuilding(viewId) is { } building && building.IsMine)
        {
            building.DestroyBuilding();
        }
        me.IsWaitingForBuildingCompletion = false;
        me.Purse.Refund(price);
    }
}
