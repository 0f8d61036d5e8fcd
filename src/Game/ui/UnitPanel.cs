/*
 * Builds a toggle and a hidden panel with one row per soldier type, then keeps the rows' numbers
 * in step with the local player's lord. Build must run first, because it creates the widgets that
 * the other methods use. The toggle only switches the panel's visibility, and Update reads that
 * flag to decide whether to refresh the counts. The text elements and the last written numbers are
 * held in two arrays indexed by soldier type.
 */
using System.Globalization;
using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The army at a glance: a toggle at the top right opens a panel with the local lord's soldiers per type. While
/// it is open the teams, the split button and the ranking make room for it (<see cref="GameCanvasManager"/>).
/// Counts are written only when they change.
/// </summary>
[UpdateOrder(GameUpdateOrders.LATE - 10)]
public sealed class UnitPanel : Component
{
    public const string TOGGLE = "TogglePanelUnit";
    public const string PANEL = "PanelUnit";

    /// <summary>
    /// Slot 0 stays null: rows are built and refreshed from type 1 up.
    /// </summary>
    private readonly UiText[] mCounts = new UiText[GameContent.TYPES_COUNT];
    /// <summary>
    /// The number each row's text currently shows. The zeros it starts with match the "0" that
    /// Build writes, so a type without soldiers needs no first write.
    /// </summary>
    private readonly int[] mShown = new int[GameContent.TYPES_COUNT];
    private Game mGame = null!;
    private UiText mTitle = null!;

    public UiToggle Toggle { get; private set; } = null!;

    public UiPanel Panel { get; private set; } = null!;

    public void Build(Game game, UiCanvas canvas, Func<string, string> translate)
    {
        mGame = game;
        Toggle = canvas.Add(new UiToggle(TOGGLE) { SpriteName = "UiButton", CheckSpriteName = "UiButtonPressed" });
        Toggle.SetFixed(new Vector2(1f, 0f), new Vector2(-334f, 38f), new Vector2(118f, 44f));
        UiImage icon = Toggle.Add(new UiImage(TOGGLE + "_Icon", "Soldier_0") { PreserveAspect = true });
        icon.SetFixed(new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(34f, 34f));
        UiImage tint = icon.Add(new UiImage(TOGGLE + "_Tint", "Soldier_0_tint") { PreserveAspect = true, Color = GameHud.NEUTRAL_ARMY });
        tint.Stretch();
        mTitle = Toggle.Add(new UiText(TOGGLE + "_Label", "") { FontSize = 18f, Color = new Rgba(0.2f, 0.13f, 0.05f, 1f) });
        mTitle.SetFixed(new Vector2(1f, 0.5f), new Vector2(-38f, 0f), new Vector2(70f, 30f));

        Panel = canvas.Add(new UiPanel(PANEL) { SpriteName = "UiPanel", Color = new Rgba(1f, 1f, 1f, 0.9f), Visible = false });
        // 12 units of margin above and below, plus 34 per row. Three rows would give 24 + 3 * 34 =
        // 126.
        float height = 24f + (GameContent.TYPES_COUNT - 1) * 34f;
        // Offsets go to the panel's centre, so half its size is added to hold the right edge 16
        // from the screen's edge and the top at 268, whatever the row count.
        Panel.SetFixed(new Vector2(1f, 0f), new Vector2(-16f - Minimap.SIZE / 2f, 268f + height / 2f), new Vector2(Minimap.SIZE, height));
        for (int type = 1; type < GameContent.TYPES_COUNT; type++)
        {
            // Type 1 starts at 12 and type 2 at 46; the 32-high picture is centred 16 below that.
            float top = 12f + (type - 1) * 34f;
            SoldierSkin skin = SoldierSkins.Get((SoldierType)type, 0);
            UiImage picture = Panel.Add(new UiImage(PANEL + "_" + type, skin.Body) { PreserveAspect = true });
            picture.SetFixed(Vector2.Zero, new Vector2(28f, top + 16f), new Vector2(32f, 32f));
            UiImage army = picture.Add(new UiImage(PANEL + "_" + type + "_Tint", skin.Tint) { PreserveAspect = true, Color = GameHud.NEUTRAL_ARMY });
            army.Stretch();
            UiText name = Panel.Add(new UiText(PANEL + "_" + type + "_Name", translate("Soldier." + (SoldierType)type)) { FontSize = 16f, Alignment = TextAlignment.Left });
            name.SetFixed(Vector2.Zero, new Vector2(100f, top + 16f), new Vector2(96f, 28f));
            mCounts[type] = Panel.Add(new UiText(PANEL + "_" + type + "_Count", "0") { FontSize = 18f, Alignment = TextAlignment.Right });
            mCounts[type].SetFixed(new Vector2(1f, 0f), new Vector2(-36f, top + 16f), new Vector2(48f, 28f));
        }
        Toggle.ValueChanged += on => Panel.Visible = on;
        mTitle.Text = translate("Hud.Army");
    }

    /// <summary>
    /// Needs Build to have run, since the label is null before it.
    /// </summary>
    public void ApplyTexts(Func<string, string> translate) => mTitle.Text = translate("Hud.Army");

    protected override void Update()
    {
        // The null test comes first because Panel is also unset until Build. Counts go stale while
        // the panel is hidden, and the first update after opening corrects them.
        if (mGame == null || !Panel.Visible)
        {
            return;
        }
        Player? me = mGame.MyPlayer;
        for (int type = 1; type < GameContent.TYPES_COUNT; type++)
        {
            // Without a local lord every row falls back to 0.
            int count = me == null ? 0 : me.SoldierCountByType[type];
            if (count != mShown[type])
            {
                mShown[type] = count;
                mCounts[type].Text = count.ToString(CultureInfo.InvariantCulture);
            }
        }
    }
}
