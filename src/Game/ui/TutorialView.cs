using System.Numerics;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// What the tutorial shows over the HUD: the step rows at the top left, the skip button, the hints (the movement
/// keys, a bobbing arrow over what to click, an arrow at the building to place) and the closing pop-up.
/// </summary>
public sealed class TutorialView
{
    public const string CANVAS = "TutorialCanvas";
    public const string SKIP_BUTTON = "TutorialSkipButton";
    public const string END_BUTTON = "TutorialEndButton";
    public const string MOVE_HINT = "TutorialMoveHint";
    public const string TAP_HINT = "TutorialTapHint";
    public const string BUILD_HINT = "TutorialBuildHint";

    // Where the movement hint sits: above the middle of the buy-button strip.
    private static readonly Vector2 MOVE_ANCHOR_OFFSET = new(0f, -GameHud.BUTTON_STRIP_HEIGHT - 110f);
    private static readonly Vector2 ROWS_AT = new(24f, 84f);

    private readonly UiSystem mUi;
    private readonly Translator mTexts;
    private readonly UiElement mRows;
    private readonly UiText mSkipLabel;
    private readonly UiText mMoveLabel;
    private readonly UiText mTapLabel;
    private readonly UiText mEndTitle;
    private readonly UiText mEndText;
    private readonly UiElement mTapArrow;
    private readonly UiElement mTapShadow;
    private readonly UiElement mBuildShadow;
    private readonly UiElement mBuildArrow;

    public TutorialView(UiSystem ui, Translator texts)
    {
        mUi = ui;
        mTexts = texts;
        Canvas = ui.CreateCanvas(CANVAS, 12);
        Canvas.Stretch();
        Canvas.Visible = false;
        mRows = Canvas.Add(new UiElement("TutorialPanel"));
        mRows.SetFixed(Vector2.Zero, ROWS_AT + new Vector2(UITutorialStep.WIDTH / 2f, UITutorialStep.HEIGHT / 2f),
            new Vector2(UITutorialStep.WIDTH, UITutorialStep.HEIGHT));

        SkipButton = MenuWidgets.Button(Canvas, SKIP_BUTTON, 0f, 0f, 150f, 50f, 22f);
        SkipButton.SetFixed(new Vector2(1f, 0f), new Vector2(-190f, 38f), new Vector2(150f, 50f));
        mSkipLabel = SkipButton.Label!;

        MoveHint = Canvas.Add(new UiElement(MOVE_HINT) { Visible = false });
        MoveHint.SetFixed(new Vector2(0.5f, 1f), MOVE_ANCHOR_OFFSET, new Vector2(220f, 150f));
        Key(MoveHint, "W", 0f, -42f);
        Key(MoveHint, "A", -46f, 4f);
        Key(MoveHint, "S", 0f, 4f);
        Key(MoveHint, "D", 46f, 4f);
        mMoveLabel = MoveHint.Add(new UiText(MOVE_HINT + "Label", "") { FontSize = 18f, Color = MenuWidgets.GOLD });
        mMoveLabel.SetFixed(new Vector2(0.5f, 1f), new Vector2(0f, -38f), new Vector2(300f, 26f));

        // A label on a dark tag over a thick arrow whose tip is the hint's anchor: readable on grass and on buttons.
        TapHint = Canvas.Add(new UiElement(TAP_HINT) { Visible = false, Pivot = new Vector2(0.5f, 1f) });
        TapHint.SetFixed(Vector2.Zero, Vector2.Zero, new Vector2(160f, 100f));
        UiPanel tag = TapHint.Add(new UiPanel(TAP_HINT + "Tag") { SpriteName = "UiPanel", Color = Rgba.White });
        tag.SetFixed(new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(104f, 32f));
        mTapLabel = tag.Add(new UiText(TAP_HINT + "Label", "") { FontSize = 18f, Color = MenuWidgets.GOLD });
        mTapLabel.Stretch();
        UiText shadow = TapHint.Add(new UiText(TAP_HINT + "ArrowShadow", "↓") { FontSize = 62f, Color = new Rgba(0.1f, 0.07f, 0.04f, 0.8f) });
        shadow.SetFixed(new Vector2(0.5f, 1f), new Vector2(2f, -30f), new Vector2(70f, 64f));
        mTapArrow = TapHint.Add(new UiText(TAP_HINT + "Arrow", "↓") { FontSize = 62f, Color = MenuWidgets.GOLD });
        mTapArrow.SetFixed(new Vector2(0.5f, 1f), new Vector2(0f, -32f), new Vector2(70f, 64f));
        mTapShadow = shadow;

        BuildHint = Canvas.Add(new UiElement(BUILD_HINT) { Visible = false, Pivot = new Vector2(0f, 0.5f) });
        BuildHint.SetFixed(Vector2.Zero, Vector2.Zero, new Vector2(90f, 60f));
        UiText buildShadow = BuildHint.Add(new UiText(BUILD_HINT + "ArrowShadow", "←") { FontSize = 62f, Color = new Rgba(0.1f, 0.07f, 0.04f, 0.8f) });
        buildShadow.SetFixed(new Vector2(0f, 0.5f), new Vector2(42f, 2f), new Vector2(80f, 64f));
        mBuildArrow = BuildHint.Add(new UiText(BUILD_HINT + "Arrow", "←") { FontSize = 62f, Color = MenuWidgets.GOLD });
        mBuildArrow.SetFixed(new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(80f, 64f));
        mBuildShadow = buildShadow;

        // The closing pop-up over a shade that takes every click.
        EndPopup = Canvas.Add(new UiPanel("EndTutorialPopup") { Color = new Rgba(0f, 0f, 0f, 0.55f), BlocksPointer = true, Visible = false });
        EndPopup.Stretch();
        UiPanel card = EndPopup.Add(new UiPanel("EndTutorialCard") { SpriteName = "UiPanel", Color = Rgba.White });
        card.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520f, 270f));
        UiImage trophy = card.Add(new UiImage("EndTutorialIcon", "IconTrophy") { PreserveAspect = true });
        trophy.SetFixed(new Vector2(0.5f, 0f), new Vector2(0f, 48f), new Vector2(60f, 60f));
        mEndTitle = MenuWidgets.Text(card, "EndTutorialTitle", 20f, 84f, 480f, 40f, 30f, MenuWidgets.GOLD, TextAlignment.Center);
        mEndText = MenuWidgets.Text(card, "EndTutorialText", 30f, 126f, 460f, 56f, 19f, MenuWidgets.SOFT, TextAlignment.Center);
        EndButton = MenuWidgets.Button(card, END_BUTTON, 170f, 196f, 180f, 54f, 22f);
        ApplyTexts();
        texts.Changed += ApplyTexts;
    }

    public UiCanvas Canvas { get; }
    public UiButton SkipButton { get; }
    public UiElement MoveHint { get; }
    public UiElement TapHint { get; }
    public UiElement BuildHint { get; }
    public UiPanel EndPopup { get; }
    public UiButton EndButton { get; }

    private static void Key(UiElement parent, string letter, float x, float y)
    {
        UiPanel cap = parent.Add(new UiPanel(MOVE_HINT + "Key" + letter) { SpriteName = "UiButton", Color = Rgba.White });
        cap.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(x, y - 14f), new Vector2(42f, 42f));
        UiText text = cap.Add(new UiText(MOVE_HINT + "Key" + letter + "Text", letter) { FontSize = 22f, Color = MenuWidgets.INK });
        text.Stretch();
    }

    private void ApplyTexts()
    {
        mSkipLabel.Text = mTexts["Tutorial.Skip"];
        mMoveLabel.Text = mTexts["Tutorial.MoveHint"];
        mTapLabel.Text = mTexts["Tutorial.TapHint"];
        mEndTitle.Text = mTexts["Tutorial.EndTitle"];
        mEndText.Text = mTexts["Tutorial.EndText"];
        EndButton.Text = mTexts["Tutorial.EndButton"];
    }

    /// <summary>A new row in the one slot the rows share (the previous one has folded away by then).</summary>
    public UITutorialStep AddRow(int number, string description) => new(mUi, mRows, number, description);

    public void ShowHint(TutorialAnim anim)
    {
        HideHints();
        MoveHint.Visible = anim == TutorialAnim.Move;
        TapHint.Visible = anim == TutorialAnim.Tap;
        BuildHint.Visible = anim == TutorialAnim.Build;
    }

    public void HideHints()
    {
        MoveHint.Visible = false;
        TapHint.Visible = false;
        BuildHint.Visible = false;
    }

    /// <summary>The movement hint back at its place above the buy buttons.</summary>
    public void PlaceMoveHint() => MoveHint.SetFixed(new Vector2(0.5f, 1f), MOVE_ANCHOR_OFFSET, new Vector2(220f, 150f));

    /// <summary>The arrow's tip over a point of the canvas; shown or hidden.</summary>
    public void PointTapAt(Vector2 point, bool shown)
    {
        TapHint.PlaceAt(point);
        TapHint.Visible = shown;
    }

    /// <summary>The arrow to the right of a building button, pointing at it.</summary>
    public void PointBuildAt(Vector2 point)
    {
        BuildHint.PlaceAt(point + new Vector2(80f, 0f));
        BuildHint.Visible = true;
    }

    public Vector2 CentreOf(UiElement element) => element.ComputeRect().Center;

    /// <summary>The middle of an element's top edge, where the tap arrow's tip points from above.</summary>
    public Vector2 TopOf(UiElement element)
    {
        UiRect rect = element.ComputeRect();
        return new Vector2(rect.Center.X, rect.Center.Y - rect.Height / 2f);
    }

    /// <summary>Per frame: the arrows bob, the keys breathe.</summary>
    public void Animate(float now)
    {
        float bob = MathF.Abs(MathF.Sin(now * 4f));
        mTapArrow.Scale = 1f + 0.15f * bob;
        mTapShadow.Scale = mTapArrow.Scale;
        mBuildArrow.Scale = 1f + 0.15f * bob;
        mBuildShadow.Scale = mBuildArrow.Scale;
        MoveHint.Scale = 1f + 0.04f * bob;
    }

    public void ShowEndPopup()
    {
        HideHints();
        SkipButton.Visible = false;
        EndPopup.Visible = true;
    }

    public void Hide()
    {
        EndPopup.Visible = false;
        HideHints();
        Canvas.Visible = false;
    }
}
