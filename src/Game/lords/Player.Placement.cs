using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.Physics;
using Hexlords.Net;

namespace Hexlords.Game;

// Placing a building: a tinted preview follows the pointer; on release the lord pays, creates the building as a
// networked object and asks the master to confirm the spot. The master re-checks it and, when refused, tells
// the builder to take the building down and refunds the price. One request at a time (BUILDTIMER).
public partial class Player
{
    public const float GHOST_SCALE = 1.5f;
    public const string MINE_PREFIX = "E_Mine";
    public const string GOLD_MINE_NAME = "GoldMine";
    public const int SPOT_CAPACITY = 30;
    public const int MINE_CAPACITY = 10;

    /// <summary>Height of the bottom button strip on a 1080-pixel-high screen.</summary>
    public const float BUTTON_STRIP_1080 = 150f;

    private Building? mBuildingGhost;
    private int mBuildingGhostType = -1;

    public Building? BuildingGhost => mBuildingGhost;

    /// <summary>Starts placing a building of a type (building buttons and keys).</summary>
    public void BuyBuilding(int type)
    {
        if (IsWaitingForBuildingCompletion)
        {
            RefuseBuilding();
            return;
        }
        DestroyBuildingGhost();
        mGame.DestroySellPopup();
        mBuildingGhostType = type;
        if (type < 0 || type >= BuildingContent.LORD_TYPES_COUNT)
        {
            return;
        }
        if (BuildingCount >= mGame.Settings.MaxBuildings)
        {
            mGame.DisplayMessage(BuildingTexts.BUILDING_LIMIT);
            RefuseBuilding();
            return;
        }
        if (MyBuildings[type] >= mGame.Settings.BuildingAllowed[type])
        {
            mGame.DisplayMessage(BuildingTexts.TYPE_LIMIT);
            RefuseBuilding();
            return;
        }
        BuildingStats stats = mGame.BuildingTemplates.Templates[type];
        GameObject ghost = App.Templates.Instantiate(stats.Name, Transform.Position);
        ghost.Transform.LocalScale = new Vector2(GHOST_SCALE, GHOST_SCALE);
        mBuildingGhost = ghost.GetComponent<Building>();
        if (mBuildingGhost == null)
        {
            ghost.Destroy();
        }
    }

    // A placement that cannot start leaves no building button selected.
    private void RefuseBuilding()
    {
        if (this == mGame.MyPlayer)
        {
            mGame.ResetSelectedBuilding();
        }
    }

    public void DestroyBuildingGhost()
    {
        if (mBuildingGhost != null)
        {
            mBuildingGhost.GameObject.Destroy();
            mBuildingGhost = null;
        }
    }

    /// <summary>
    /// Whether a building of this footprint may stand here: outside the giants' land, on the map, within reach
    /// of the lord's frame, and on free ground — or, for a gold mine, on a mine spot without another mine. The
    /// building under test (viewId) does not count against itself.
    /// </summary>
    public bool CanBuild(Vector3 position, float width, bool isGoldMine, int viewId)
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
        Vector3 d = position - Transform.Position;
        if (d.X * d.X + d.Y * d.Y > MAX_BUILD_DISTANCE_SQ)
        {
            return false;
        }
        PhysicsWorld physics = App.Physics;
        PhysicsBody[] bodies = mGame.SpotBodies;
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
        PhysicsBody[] mines = mGame.MineBodies;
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

    /// <summary>Each frame while a preview exists: follow the pointer, tint, and build on release.</summary>
    internal void UpdateBuildingGhost()
    {
        if (mBuildingGhost == null)
        {
            return;
        }
        Input input = App.Input;
        Vector2 pointer = input.PointerPosition;
        if (App.Camera.ScreenPointToRay(pointer).IntersectGround(out Vector3 ground))
        {
            mBuildingGhost.Transform.Position = ground;
        }
        Building ghost = mBuildingGhost;
        bool ok = Gold >= ghost.Price
            && CanBuild(ghost.Transform.Position, ghost.Width, ghost.GoldPerSec > 0, 0);
        float strip = App.Camera.ViewportPixels.Y * BUTTON_STRIP_1080 / 1080f;
        bool aboveStrip = App.Camera.ViewportPixels.Y - pointer.Y >= strip;
        if (input.GetButtonUp(InputNames.TAP))
        {
            ReleaseBuildingGhost();
            return;
        }
        ghost.SetPreviewTint(ok && aboveStrip ? mSettings.YesBuildColor : mSettings.NoBuildColor);
    }

    /// <summary>
    /// The pointer was let go with a preview out: build there unless over the button strip. Either way the
    /// preview ends, and with it the selected building button.
    /// </summary>
    internal void ReleaseBuildingGhost()
    {
        float strip = App.Camera.ViewportPixels.Y * BUTTON_STRIP_1080 / 1080f;
        mGame.ResetSelectedBuilding();
        if (App.Camera.ViewportPixels.Y - App.Input.PointerPosition.Y >= strip)
        {
            DoBuild(mBuildingGhostType);
        }
        DestroyBuildingGhost();
    }

    /// <summary>Pays, creates the building where the preview stands and asks the master to confirm.</summary>
    public bool DoBuild(int type)
    {
        if (type < 0 || type >= BuildingContent.LORD_TYPES_COUNT || mBuildingGhost == null)
        {
            return false;
        }
        BuildingStats template = mGame.BuildingTemplates.Templates[type];
        Building ghost = mBuildingGhost;
        if (Gold < template.Price)
        {
            mGame.DisplayMessage(GameTexts.NOT_ENOUGH_GOLD);
            return false;
        }
        if (!CanBuild(ghost.Transform.Position, ghost.Width, ghost.Type == BuildingType.GoldMine, 0))
        {
            mGame.DisplayMessage(ghost.GoldPerSec > 0 ? BuildingTexts.ONLY_ON_MINE : BuildingTexts.CANNOT_BUILD_HERE);
            return false;
        }
        Vector3 position = ghost.Transform.Position;
        if (template.GoldPerSec > 0)
        {
            position = SnapToMine(position, ghost.Width);
        }
        bool built = PlaceBuilding(type, position);
        DestroyBuildingGhost();
        return built;
    }

    /// <summary>
    /// Pays for and creates a building at a point already checked, then asks the master to confirm it. The
    /// preview flow ends here; tests and computer lords may call it directly.
    /// </summary>
    public bool PlaceBuilding(int type, Vector3 position)
    {
        BuildingStats template = mGame.BuildingTemplates.Templates[type];
        Gold -= template.Price;
        if (!IsIA)
        {
            mGame.Stats.GoldSpent += template.Price;
            mGame.UpdateGold(Gold, true);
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
        GameObject? created = mGame.CreateNetworked(template.Name, position, new object?[] { View.ViewId, Nickname });
        if (created?.GetComponent<Building>() is not { } building)
        {
            // Nothing was created: the price comes back at once.
            Gold += template.Price;
            IsWaitingForBuildingCompletion = false;
            if (!IsIA)
            {
                mGame.Stats.GoldSpent -= template.Price;
                mGame.UpdateGold(Gold, true);
            }
            return false;
        }
        mGame.SendOn(View, CombatMessageNames.BUILD_BY_MASTER_CLIENT, CallTarget.Master,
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
    private Vector3 SnapToMine(Vector3 position, float width)
    {
        PhysicsBody[] bodies = mGame.MineBodies;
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
    /// "BuildByMasterClient" on the master: re-checks the spot against its own world, the new building itself
    /// excluded, and refunds the builder when it is taken. The builder must be the sender and own this lord and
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
            DropCall(CombatMessageNames.BUILD_BY_MASTER_CLIENT, $"builder {playerId}, type {type}", senderActorId);
            return;
        }
        if (mGame.Room?.FindView(viewId) is { } view && view.OwnerActorId != senderActorId)
        {
            DropCall(CombatMessageNames.BUILD_BY_MASTER_CLIENT, $"building {viewId} is not the builder's", senderActorId);
            return;
        }
        BuildingStats template = mGame.BuildingTemplates.Templates[type];
        Vector3 p = mGame.Codec.ReadShortPosition(shortPos);
        if (CanBuild(p, template.Width, template.Type == BuildingType.GoldMine, viewId))
        {
            return;
        }
        Player? builder = mGame.FindPlayerById(playerId);
        if (builder == null)
        {
            return;
        }
        mGame.SendOnTo(builder.View, CombatMessageNames.REFUND_BUILDING, builder.View.OwnerActorId,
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
        if (senderActorId != (mGame.Room?.MasterActorId ?? senderActorId) || price < 0)
        {
            DropCall(CombatMessageNames.REFUND_BUILDING, $"not from the master, or price {price}", senderActorId);
            return;
        }
        if (mGame.FindBuilding(viewId) is { } building && building.IsMine)
        {
            building.DestroyBuilding();
        }
        me.IsWaitingForBuildingCompletion = false;
        me.Gold += price;
        mGame.Stats.GoldSpent -= price;
        mGame.UpdateGold(me.Gold, true);
    }
}
