using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// A small banner when an achievement is reached, in the menus and in a match: its picture and "Achievement
/// unlocked!" with its name on one line, for <see cref="AchievementSettings.SecondsToDisplay"/> seconds. It never
/// takes the pointer and never covers a control: in a match it sits in the top row between the food counter and
/// the army button; elsewhere (home screen, menus, result screen) in the tip bar's strip at the bottom right,
/// which the tip bar leaves to it meanwhile.
/// </summary>
public sealed class AchievementPopup : Component
{
    public const string CANVAS = "AchievementPopup";

    /// <summary>Over the result screen's shade, under the house videos and the blocking canvas.</summary>
    public const int SORT_ORDER = 600;

    public static readonly Vector2 SIZE = new(420f, 40f);

    /// <summary>In the match HUD's top row: centred in the gap between the food counter (ends at x 448) and the
    /// army button (starts 393 from the right edge); the gap only widens on a wider screen.</summary>
    public static readonly Vector2 MATCH_ANCHOR = new(0.5f, 0f);
    public static readonly Vector2 MATCH_POSITION = new(28f, 38f);

    /// <summary>The tip bar's strip at the bottom right.</summary>
    public static readonly Vector2 STRIP_ANCHOR = new(1f, 1f);
    public static readonly Vector2 STRIP_POSITION = new(-HouseBanner.RIGHT - HouseBanner.WIDTH / 2f, -HouseBanner.BOTTOM - HouseBanner.HEIGHT / 2f);

    private const string HIDE_TIMER = "HideAchievementPopup";

    private Translator mTexts = null!;
    private AchievementsManager mManager = null!;
    private bool mInMatchRow;

    public UiCanvas Canvas { get; private set; } = null!;
    public UiPanel Panel { get; private set; } = null!;
    public UiImage Picture { get; private set; } = null!;
    public UiText Line { get; private set; } = null!;

    /// <summary>Shown in the tip bar's strip (not in the match HUD's row).</summary>
    public bool IsInStrip => Canvas.Visible && !mInMatchRow;

    protected override void Awake()
    {
        mTexts = App.Singletons.Require<Translator>();
        mManager = AchievementsManager.Get;
        Canvas = App.Ui.CreateCanvas(CANVAS, SORT_ORDER);
        Canvas.Stretch();
        Canvas.Visible = false;
        Panel = Canvas.Add(new UiPanel("AchievementPopupPanel") { SpriteName = "UiPanel", Color = Rgba.White });
        Picture = Panel.Add(new UiImage("AchievementPopupPicture") { PreserveAspect = true });
        MenuWidgets.Place(Picture, 12f, 5f, 30f, 30f);
        Line = MenuWidgets.Text(Panel, "AchievementPopupLine", 52f, 4f, SIZE.X - 66f, 32f, 20f, MenuWidgets.GOLD);
        Line.ShrinkToFit = true;
        Place(false);
        mManager.AchievementUnlocked += Show;
    }

    protected override void OnDestroy() => mManager.AchievementUnlocked -= Show;

    internal void Show(string name, string sprite)
    {
        Picture.SpriteName = sprite;
        Line.Text = mTexts["Achievements.Unlocked"] + "  " + mTexts[name];
        Canvas.Visible = true;
        Update();
        App.Timers.Schedule(this, HIDE_TIMER, mManager.Settings.SecondsToDisplay, () => Canvas.Visible = false);
    }

    // The screen may change while the banner shows (a match starts, the result screen comes): it follows.
    protected override void Update()
    {
        if (!Canvas.Visible)
        {
            return;
        }
        bool inMatchRow = App.Singletons.Get<Game>()?.Hud?.Canvas.Visible ?? false;
        if (inMatchRow != mInMatchRow)
        {
            Place(inMatchRow);
        }
    }

    private void Place(bool inMatchRow)
    {
        mInMatchRow = inMatchRow;
        Panel.SetFixed(inMatchRow ? MATCH_ANCHOR : STRIP_ANCHOR, inMatchRow ? MATCH_POSITION : STRIP_POSITION, SIZE);
    }
}
