using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The map square at the top right of the HUD: the local lord (larger) and its team mates in their colours with
/// their smileys, the buildings of the team from their creation and other buildings once seen (a building of the
/// local lord blinks while it is hit), and the fortress while it stands. Icons come from pools that only grow, so
/// a frame allocates nothing.
/// </summary>
[UpdateOrder(GameUpdateOrders.LATE - 10)]
public sealed class Minimap : Component
{
    public const string ROOT = "Minimap";
    public const float SIZE = 184f;
    public const float INSET = 8f;
    public const float LORD_ICON = 14f;
    public const float BUILDING_ICON = 13f;

    private readonly List<UiImage> mLordIcons = new();
    private readonly List<UiImage> mSmileyIcons = new();
    private readonly List<UiImage> mBuildingIcons = new();
    private readonly List<UiImage> mFortressIcons = new();
    private readonly List<Building> mFortress = new();
    private Game mGame = null!;
    private UiElement mMap = null!;
    private SocialSettings mSocial = null!;

    public UiPanel Frame { get; private set; } = null!;

    /// <summary>Icons drawn in the last frame (lords, buildings, fortress pieces), for tests and the bench.</summary>
    public int ShownLords { get; private set; }
    public int ShownBuildings { get; private set; }

    public void Build(Game game, UiCanvas canvas)
    {
        mGame = game;
        mSocial = game.Content.Social;
        Frame = canvas.Add(new UiPanel(ROOT) { SpriteName = "UiPanel", Color = new Rgba(1f, 1f, 1f, 0.92f) });
        Frame.SetFixed(new Vector2(1f, 0f), new Vector2(-16f - SIZE / 2f, 76f + SIZE / 2f), new Vector2(SIZE, SIZE));
        // A dark slate ground: every army colour, greens included, stands out on it.
        mMap = Frame.Add(new UiPanel("MinimapMap") { Color = new Rgba(0.13f, 0.14f, 0.19f, 0.92f) });
        mMap.Stretch(INSET, INSET, INSET, INSET);
        game.FortressBuildingCreated += (building, _) => mFortress.Add(building);
        game.FortressBuildingGone += building => mFortress.Remove(building);
        game.Session.LeftRoom += mFortress.Clear;
    }

    protected override void Update() => Refresh();

    /// <summary>This frame's picture.</summary>
    internal void Refresh()
    {
        if (mGame == null || !Frame.IsVisibleInHierarchy)
        {
            return;
        }
        float mapSize = mGame.Settings.MapSize;
        float side = SIZE - 2f * INSET;
        int buildings = 0;
        for (int i = 0; i < mFortress.Count; i++)
        {
            Building piece = mFortress[i];
            if (piece.IsDestroyed)
            {
                continue;
            }
            UiImage icon = Icon(mFortressIcons, buildings, "MinimapFortress", 14f);
            Place(icon, piece.Transform.Position, mapSize, side);
            icon.Color = Rgba.White;
            buildings++;
        }
        HideFrom(mFortressIcons, buildings);
        buildings = 0;
        List<Building> all = mGame.Buildings;
        for (int i = 0; i < all.Count; i++)
        {
            Building building = all[i];
            if (!building.MinimapIconVisible || building.IsDestroyed)
            {
                continue;
            }
            UiImage icon = Icon(mBuildingIcons, buildings++, "MinimapBuilding", BUILDING_ICON);
            Place(icon, building.Transform.Position, mapSize, side);
            Rgba colour = building.Owner?.Color ?? Player.GetColor(building.OwnerId);
            icon.Color = colour.WithAlpha(building.MinimapIconAlpha);
        }
        HideFrom(mBuildingIcons, buildings);
        ShownBuildings = buildings;
        int lords = 0;
        int smileys = 0;
        Player? me = mGame.MyPlayer;
        for (int i = 0; i < mGame.Players.Count; i++)
        {
            Player lord = mGame.Players[i];
            if (!lord.MinimapIconVisible || lord.IsDestroyed)
            {
                continue;
            }
            UiImage icon = Icon(mLordIcons, lords++, "MinimapLord", LORD_ICON);
            Vector3 position = lord.GetCameraPosition();
            Place(icon, position, mapSize, side);
            icon.Color = lord.Color;
            icon.Scale = lord == me ? 1.5f : 1f;
            // The local lord is drawn last, on top of its team mates.
            if (lord == me)
            {
                icon.SetAsLastSibling();
            }
            if (lord.SmileyOnMinimap && lord.SmileyIndex >= 0)
            {
                UiImage smiley = Icon(mSmileyIcons, smileys++, mSocial.Smileys[lord.SmileyIndex], 18f);
                smiley.SpriteName = mSocial.Smileys[lord.SmileyIndex];
                smiley.Color = lord.SmileyColor;
                Place(smiley, position, mapSize, side);
                smiley.AnchoredPosition += SmileyOffset(smiley.AnchoredPosition, side);
                smiley.SetAsLastSibling();
            }
        }
        HideFrom(mLordIcons, lords);
        HideFrom(mSmileyIcons, smileys);
        ShownLords = lords;
    }

    private UiImage Icon(List<UiImage> pool, int index, string sprite, float size)
    {
        if (index >= pool.Count)
        {
            UiImage created = mMap.Add(new UiImage(sprite + "Icon_" + index, sprite) { PreserveAspect = true });
            created.SetFixed(Vector2.Zero, Vector2.Zero, new Vector2(size, size));
            pool.Add(created);
        }
        UiImage icon = pool[index];
        icon.Visible = true;
        return icon;
    }

    private static void HideFrom(List<UiImage> pool, int first)
    {
        for (int i = first; i < pool.Count; i++)
        {
            pool[i].Visible = false;
        }
    }

    // The map's square onto the panel: x to the right, y up on the map and down on the screen.
    // Up and to the right of the lord's icon, or to the other side near an edge, so it stays inside the map.
    internal static Vector2 SmileyOffset(Vector2 at, float side)
    {
        const float OFFSET = 10f;
        const float HALF = 9f;
        float x = at.X + OFFSET + HALF > side ? -OFFSET : OFFSET;
        float y = at.Y - OFFSET - HALF < 0f ? OFFSET : -OFFSET;
        return new Vector2(x, y);
    }

    private static void Place(UiImage icon, Vector3 world, float mapSize, float side)
    {
        float x = Math.Clamp(world.X / mapSize + 0.5f, 0f, 1f) * side;
        float y = Math.Clamp(0.5f - world.Y / mapSize, 0f, 1f) * side;
        var at = new Vector2(x, y);
        if (icon.AnchoredPosition != at)
        {
            icon.AnchoredPosition = at;
        }
    }
}
