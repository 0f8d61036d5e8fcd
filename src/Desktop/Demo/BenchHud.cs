/*
 * Fills a HUD canvas once in Build and then animates it from Update, which the engine runs on the
 * component. Build creates the icons and text lines and keeps them in arrays; Update only moves
 * and recolours those same elements and never adds or removes one. Build therefore has to run
 * before the first Update, which indexes every array without a null check. Motion is a pure
 * function of real time since startup and the element's index, so no state is carried from one
 * frame to the next.
 */
using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Desktop.Demo;

/// <summary>
/// The match HUD's minimap and ranking over the render bench's scene (<c>--bench-hud</c>), with the counts a full
/// room shows: 20 lords, 240 buildings and 8 smileys moving on the minimap every frame, and 8 ranking lines in
/// their colours whose order changes. Icons are placed the way the game's minimap places them, so the bench
/// tells what those panels add to a frame.
/// </summary>
public sealed class BenchHud : Component
{
    public const int LORDS = 20;
    public const int BUILDINGS = 240;
    public const int SMILEYS = 8;
    public const int LINES = 8;
    /// <summary>
    /// Inner side of the map: the 184 pixel frame less the 8 pixel inset on both sides. Place
    /// multiplies by it, so it must change together with the frame size or the inset.
    /// </summary>
    private const float SIDE = 168f;

    private readonly UiImage[] mLords = new UiImage[LORDS];
    private readonly UiImage[] mBuildings = new UiImage[BUILDINGS];
    private readonly UiImage[] mSmileys = new UiImage[SMILEYS];
    private readonly UiText[] mLines = new UiText[LINES];
    private readonly string[] mNames = new string[LORDS];
    private readonly Rgba[] mColours = new Rgba[LORDS];

    public void Build(UiSystem ui)
    {
        UiCanvas canvas = ui.CreateCanvas("BenchHud", 10);
        canvas.Stretch();
        UiPanel frame = canvas.Add(new UiPanel("Minimap") { SpriteName = "UiPanel" });
        frame.SetFixed(new Vector2(1f, 0f), new Vector2(-108f, 168f), new Vector2(184f, 184f));
        UiPanel map = frame.Add(new UiPanel("MinimapMap") { Color = new Rgba(0.13f, 0.14f, 0.19f, 0.92f) });
        map.Stretch(8f, 8f, 8f, 8f);
        // Ids run 1 to 20 and repeat, which gives each lord 12 of the 240 buildings in the lord's
        // own colour.
        for (int i = 0; i < BUILDINGS; i++)
        {
            mBuildings[i] = Icon(map, "MinimapBuilding", 10f, DemoScene.ArmyColor(i % LORDS + 1));
        }
        for (int i = 0; i < LORDS; i++)
        {
            mColours[i] = DemoScene.ArmyColor(i + 1);
            mLords[i] = Icon(map, "MinimapLord", 12f, mColours[i]);
            // Built once and kept, because Update compares text by reference; a string put
            // together anew each frame would count as a change each time.
            mNames[i] = "[wolves]Lord " + (i + 1);
        }
        for (int i = 0; i < SMILEYS; i++)
        {
            mSmileys[i] = Icon(map, "SmileyHappy", 18f, Rgba.White);
        }
        UiPanel ranking = canvas.Add(new UiPanel("PanelLeaderboard") { SpriteName = "UiPanel" });
        ranking.SetFixed(new Vector2(1f, 0f), new Vector2(-108f, 390f), new Vector2(184f, 244f));
        for (int i = 0; i < LINES; i++)
        {
            UiText rank = ranking.Add(new UiText("Rank" + i, (i + 1) + ".") { FontSize = 16f, Alignment = TextAlignment.Right });
            rank.SetFixed(Vector2.Zero, new Vector2(22f, 50f + i * 22f), new Vector2(28f, 22f));
            // Starts empty, so the first Update finds a different reference and writes the first
            // name.
            mLines[i] = ranking.Add(new UiText("Line" + i, "") { FontSize = 16f, Alignment = TextAlignment.Left });
            mLines[i].SetFixed(Vector2.Zero, new Vector2(110f, 50f + i * 22f), new Vector2(136f, 22f));
        }
    }

    private static UiImage Icon(UiElement map, string sprite, float size, Rgba colour)
    {
        UiImage icon = map.Add(new UiImage(sprite, sprite) { PreserveAspect = true, Color = colour });
        icon.SetFixed(Vector2.Zero, Vector2.Zero, new Vector2(size, size));
        return icon;
    }

    protected override void Update()
    {
        float t = App.Time.RealTimeSinceStartup;
        for (int i = 0; i < BUILDINGS; i++)
        {
            // Buildings stand still; their icons are placed again every frame as the game's minimap does.
            Place(mBuildings[i], (i * 0.61803f) % 1f, (i * 0.41421f) % 1f);
            // Every 17th building, 15 in all, blinks: hidden for a tenth of a second, shown for
            // the next. Only the alpha changes, so the army colour from Build survives.
            mBuildings[i].Color = mBuildings[i].Color.WithAlpha(i % 17 == 0 && (int)(t * 10f) % 2 == 0 ? 0f : 1f);
        }
        for (int i = 0; i < LORDS; i++)
        {
            // Lords start one radian apart and keep within 0.1 to 0.9 of the map, and the 1.3
            // factor bends the circle into a wandering curve.
            float a = t * 0.3f + i;
            Place(mLords[i], 0.5f + 0.4f * MathF.Cos(a), 0.5f + 0.4f * MathF.Sin(a * 1.3f));
            if (i < SMILEYS)
            {
                Place(mSmileys[i], 0.5f + 0.4f * MathF.Cos(a) + 0.06f, 0.5f + 0.4f * MathF.Sin(a * 1.3f) - 0.06f);
            }
        }
        // The list moves on by one lord every half second and wraps: at 9.5 seconds first is 19,
        // and the lines show lords 19, 0, 1 up to 6.
        int first = (int)(t * 2f) % LORDS;
        for (int i = 0; i < LINES; i++)
        {
            int lord = (first + i) % LORDS;
            if (!ReferenceEquals(mLines[i].Text, mNames[lord]))
            {
                mLines[i].Text = mNames[lord];
            }
            mLines[i].Color = mColours[lord];
        }
    }

    private static void Place(UiImage icon, float x, float y)
    {
        // Takes fractions of the map side, so 0.5 becomes 84 pixels. The position is written only
        // when it differs, which spares the standing buildings a write on every frame after they
        // are placed.
        var at = new Vector2(x * SIDE, y * SIDE);
        if (icon.AnchoredPosition != at)
        {
            icon.AnchoredPosition = at;
        }
    }
}
