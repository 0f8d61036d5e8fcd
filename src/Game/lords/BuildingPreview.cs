using System.Numerics;
using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The placement preview of the player's lord: a tinted, enlarged copy of the building that follows the pointer,
/// in the build colour where the lord can afford it and the spot is free, in the other colour elsewhere or over
/// the button strip. Lifecycle: <see cref="Show"/> (a building button or key, after the lord's limits) →
/// <see cref="Follow"/> each frame, before the lord's step → <see cref="Release"/> when the pointer is let go,
/// which builds through the lord unless over the strip → <see cref="Hide"/>. Only the preview's own client sees it.
/// </summary>
public sealed class BuildingPreview
{
    public const float GHOST_SCALE = 1.5f;

    /// <summary>Height of the bottom button strip on a 1080-pixel-high screen.</summary>
    public const float BUTTON_STRIP_1080 = 150f;

    private readonly Player mLord;
    private readonly Game mGame;
    private int mType = -1;

    public BuildingPreview(Player lord, Game game)
    {
        mLord = lord;
        mGame = game;
    }

    /// <summary>The preview's building; none while nothing is being placed.</summary>
    public Building? Ghost { get; private set; }

    /// <summary>Shows a preview of a type at the lord (an unknown type shows nothing).</summary>
    public void Show(int type)
    {
        Hide();
        mType = type;
        if (type < 0 || type >= BuildingContent.LORD_TYPES_COUNT)
        {
            return;
        }
        BuildingStats stats = mGame.BuildingTemplates.Templates[type];
        GameObject ghost = mLord.App.Templates.Instantiate(stats.Name, mLord.Transform.Position);
        ghost.Transform.LocalScale = new Vector2(GHOST_SCALE, GHOST_SCALE);
        Ghost = ghost.GetComponent<Building>();
        if (Ghost == null)
        {
            ghost.Destroy();
        }
    }

    public void Hide()
    {
        if (Ghost != null)
        {
            Ghost.GameObject.Destroy();
            Ghost = null;
        }
    }

    /// <summary>Each frame while a preview exists: follow the pointer, tint, and build on release.</summary>
    internal void Follow()
    {
        if (Ghost == null)
        {
            return;
        }
        App app = mLord.App;
        Input input = app.Input;
        Vector2 pointer = input.PointerPosition;
        if (app.Camera.ScreenPointToRay(pointer).IntersectGround(out Vector3 ground))
        {
            Ghost.Transform.Position = ground;
        }
        Building ghost = Ghost;
        bool ok = mLord.Gold >= ghost.Price
            && mLord.CanBuild(ghost.Transform.Position, ghost.Width, ghost.GoldPerSec > 0, 0);
        bool aboveStrip = AboveStrip(app, pointer);
        if (input.GetButtonUp(InputNames.TAP))
        {
            Release();
            return;
        }
        LordSettings settings = mGame.Content.Lord;
        ghost.SetPreviewTint(ok && aboveStrip ? settings.YesBuildColor : settings.NoBuildColor);
    }

    /// <summary>
    /// The pointer was let go with a preview out: build there unless over the button strip. Either way the
    /// preview ends, and with it the selected building button.
    /// </summary>
    internal void Release()
    {
        mGame.ResetSelectedBuilding();
        if (AboveStrip(mLord.App, mLord.App.Input.PointerPosition))
        {
            Build(mType);
        }
        Hide();
    }

    /// <summary>Pays, creates the building where the preview stands and asks the master to confirm.</summary>
    public bool Build(int type)
    {
        if (type < 0 || type >= BuildingContent.LORD_TYPES_COUNT || Ghost == null)
        {
            return false;
        }
        BuildingStats template = mGame.BuildingTemplates.Templates[type];
        Building ghost = Ghost;
        if (mLord.Gold < template.Price)
        {
            mGame.DisplayMessage(GameTexts.NOT_ENOUGH_GOLD);
            return false;
        }
        if (!mLord.CanBuild(ghost.Transform.Position, ghost.Width, ghost.Type == BuildingType.GoldMine, 0))
        {
            mGame.DisplayMessage(ghost.GoldPerSec > 0 ? BuildingTexts.ONLY_ON_MINE : BuildingTexts.CANNOT_BUILD_HERE);
            return false;
        }
        Vector3 position = ghost.Transform.Position;
        if (template.GoldPerSec > 0)
        {
            position = mLord.SnapToMine(position, ghost.Width);
        }
        bool built = mLord.PlaceBuilding(type, position);
        Hide();
        return built;
    }

    private static bool AboveStrip(App app, Vector2 pointer)
    {
        float strip = app.Camera.ViewportPixels.Y * BUTTON_STRIP_1080 / 1080f;
        return app.Camera.ViewportPixels.Y - pointer.Y >= strip;
    }
}
