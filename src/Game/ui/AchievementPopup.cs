using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// A small banner at the top of the screen when an achievement is reached, in the menus and in a match: its
/// picture, "Achievement unlocked!" and its name, for <see cref="AchievementSettings.SecondsToDisplay"/> seconds.
/// It never takes the pointer.
/// </summary>
public sealed class AchievementPopup : Component
{
    public const string CANVAS = "AchievementPopup";
    private const string HIDE_TIMER = "HideAchievementPopup";

    private Translator mTexts = null!;
    private AchievementsManager mManager = null!;

    public UiCanvas Canvas { get; private set; } = null!;
    public UiImage Picture { get; private set; } = null!;
    public UiText Heading { get; private set; } = null!;
    public UiText NameText { get; private set; } = null!;

    protected override void Awake()
    {
        mTexts = App.Singletons.Require<Translator>();
        mManager = AchievementsManager.Get;
        Canvas = App.Ui.CreateCanvas(CANVAS, 60);
        Canvas.Stretch();
        Canvas.Visible = false;
        UiPanel panel = Canvas.Add(new UiPanel("AchievementPopupPanel") { SpriteName = "UiPanel", Color = Rgba.White });
        panel.SetFixed(new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(440f, 92f));
        Picture = panel.Add(new UiImage("AchievementPopupPicture") { PreserveAspect = true });
        MenuWidgets.Place(Picture, 16f, 14f, 64f, 64f);
        Heading = MenuWidgets.Text(panel, "AchievementPopupHeading", 94f, 12f, 330f, 30f, 20f, MenuWidgets.GOLD);
        NameText = MenuWidgets.Text(panel, "AchievementPopupName", 94f, 44f, 330f, 34f, 26f, MenuWidgets.SOFT);
        mManager.AchievementUnlocked += Show;
    }

    protected override void OnDestroy() => mManager.AchievementUnlocked -= Show;

    private void Show(string name, string sprite)
    {
        Picture.SpriteName = sprite;
        Heading.Text = mTexts["Achievements.Unlocked"];
        NameText.Text = mTexts[name];
        Canvas.Visible = true;
        App.Timers.Schedule(this, HIDE_TIMER, mManager.Settings.SecondsToDisplay, () => Canvas.Visible = false);
    }
}
