/*
 * Builds a modal card once, hidden, and reuses it for each rewarded video. Show fills in the texts
 * and picture layers, resets the countdown and then reveals the canvas; after that the owner feeds
 * the time left through SetRemaining and ends with Hide. The panel keeps no clock and grants no
 * reward, and the close button is only exposed, so its clicks must be handled by the owner.
 * Caption, button and tip are translated in Show, so a language change while the panel is open
 * does not reach them.
 */
using System.Numerics;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The desktop's rewarded video: over a dimmed window, a card with a picture of the game's art, a tip, a
/// countdown bar with the seconds left until the reward, and a button to close it early.
/// </summary>
public sealed class HouseVideoPanel
{
    public const string CANVAS = "HouseVideoCanvas";
    public const string CLOSE_BUTTON = "HouseVideoClose";
    public const int SORT_ORDER = 800;

    private static readonly Rgba SHADE = new(0.03f, 0.02f, 0.06f, 0.8f);
    private static readonly Rgba CARD = new(1f, 1f, 1f, 0.97f);
    private static readonly Rgba GOLD = new(1f, 0.82f, 0.36f, 1f);
    private static readonly Rgba ARMY = new(0.45f, 0.62f, 0.9f, 1f);
    private static readonly Rgba BUTTON_INK = new(0.2f, 0.13f, 0.05f, 1f);
    /// <summary>
    /// Picture name prefixes that have a separate weapon layer; Show adds the underscore before
    /// comparing.
    /// </summary>
    private static readonly string[] ARMED = { "Lord", "Ballista", "Giant", "Archer", "Mage", "Barbarian", "Knight", "Soldier", "Sapper" };

    private readonly UiText mCaption;
    private readonly Translator mTexts;
    /// <summary>
    /// Whole seconds now written in Remaining; -1 means none, a value the countdown cannot produce
    /// because it is clamped at 0.
    /// </summary>
    private int mShownSeconds = -1;

    public HouseVideoPanel(UiSystem ui, Translator texts)
    {
        mTexts = texts;
        Canvas = ui.CreateCanvas(CANVAS, SORT_ORDER);
        Canvas.Stretch();
        Canvas.Visible = false;
        // Stretched over the window and blocking the pointer, the shade keeps clicks from reaching
        // what lies beneath the card.
        UiPanel shade = Canvas.Add(new UiPanel("HouseVideoShade") { Color = SHADE, BlocksPointer = true });
        shade.Stretch();
        Card = shade.Add(new UiPanel("HouseVideo") { SpriteName = "UiPanel", Color = CARD });
        Card.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 440f));
        mCaption = Card.Add(new UiText("HouseVideoCaption", "") { FontSize = 20f, Color = GOLD });
        // On the 760 wide card the caption spans 60 to 620, ending exactly where the close button
        // starts, so widening either makes them overlap.
        mCaption.SetFixed(new Vector2(0.5f, 0f), new Vector2(-40f, 42f), new Vector2(560f, 30f));
        UiPanel frame = Card.Add(new UiPanel("HouseVideoFrame") { Color = new Rgba(0.35f, 0.55f, 0.32f, 1f) });
        frame.SetFixed(new Vector2(0f, 0.5f), new Vector2(190f, -6f), new Vector2(260f, 260f));
        Picture = frame.Add(new UiImage("HouseVideoPicture") { PreserveAspect = true });
        Picture.Stretch(20f, 20f, 20f, 20f);
        // Picture, tint and weapon share the same insets and aspect rule so that they line up;
        // only the tint layer takes the army colour.
        PictureTint = frame.Add(new UiImage("HouseVideoPictureTint") { PreserveAspect = true, Color = ARMY });
        PictureTint.Stretch(20f, 20f, 20f, 20f);
        PictureWeapon = frame.Add(new UiImage("HouseVideoPictureWeapon") { PreserveAspect = true });
        PictureWeapon.Stretch(20f, 20f, 20f, 20f);
        Tip = Card.Add(new UiText("HouseVideoTip", "") { FontSize = 28f, WordWrap = true, Alignment = TextAlignment.Left });
        Tip.SetFixed(new Vector2(0f, 0.5f), new Vector2(540f, -10f), new Vector2(390f, 220f));
        UiPanel track = Card.Add(new UiPanel("HouseVideoTrack") { Color = new Rgba(0f, 0f, 0f, 0.45f) });
        track.SetFixed(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(680f, 14f));
        Progress = track.Add(new UiImage("HouseVideoProgress", "White") { Color = GOLD, FillAmount = 1f });
        Progress.Stretch();
        Remaining = Card.Add(new UiText("HouseVideoRemaining", "") { FontSize = 22f });
        Remaining.SetFixed(new Vector2(0.5f, 1f), new Vector2(0f, -38f), new Vector2(600f, 30f));
        CloseButton = Card.Add(new UiButton(CLOSE_BUTTON, "") { SpriteName = "UiButton" });
        CloseButton.SetFixed(new Vector2(1f, 0f), new Vector2(-80f, 42f), new Vector2(120f, 46f));
        CloseButton.Label!.Color = BUTTON_INK;
        CloseButton.Label.FontSize = 22f;
    }

    public UiCanvas Canvas { get; }
    public UiPanel Card { get; }
    public UiImage Picture { get; }
    public UiImage PictureTint { get; }
    public UiImage PictureWeapon { get; }
    public UiText Tip { get; }
    public UiImage Progress { get; }
    public UiText Remaining { get; }
    public UiButton CloseButton { get; }

    public bool Visible => Canvas.Visible;

    public void Show(HouseVideo video, float seconds)
    {
        mCaption.Text = mTexts["Video.Caption"];
        CloseButton.Text = mTexts["Video.Close"];
        Picture.SpriteName = video.Picture;
        PictureTint.SpriteName = video.Picture + "_tint";
        // Ordinal match including the underscore: "Knight_2" counts as armed, "Knights" or
        // "knight_2" does not. Pictures without a match get no weapon sprite, and the layer is
        // hidden so nothing remains from the previous video.
        bool armed = Array.Exists(ARMED, type => video.Picture.StartsWith(type + "_", StringComparison.Ordinal));
        PictureWeapon.SpriteName = armed ? video.Picture + "_weapon" : null;
        PictureWeapon.Visible = armed;
        Tip.Text = mTexts.Translate(video.Text);
        // Forces SetRemaining to write its text even when the last video stopped on the same
        // second, since the language may have changed in between.
        mShownSeconds = -1;
        SetRemaining(seconds, seconds);
        Canvas.Visible = true;
    }

    /// <summary>The countdown: the bar empties as the reward comes closer.</summary>
    public void SetRemaining(float remaining, float length)
    {
        // A length of zero or less gives an empty bar instead of a division by zero. With 4.2 of
        // 15 seconds left the bar is 0.28 full and the text says 5; rounding up means 0 appears
        // only when the time is really over.
        Progress.FillAmount = length > 0f ? Math.Clamp(remaining / length, 0f, 1f) : 0f;
        int seconds = (int)MathF.Ceiling(MathF.Max(0f, remaining));
        // Called with fractions of a second, this formats a new string only when the whole number
        // changes.
        if (seconds != mShownSeconds)
        {
            mShownSeconds = seconds;
            Remaining.Text = mTexts.Format("Video.Remaining", seconds);
        }
    }

    public void Hide() => Canvas.Visible = false;
}
