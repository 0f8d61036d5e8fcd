/*
 * Builds the whole result screen once, in the constructor, as one hidden canvas, and exposes its
 * elements so the code using it can fill in values, react to clicks and choose what is visible.
 * The constructor lays the tree out from the shade inwards through the helpers Row, Text and
 * Button, which leave captions empty. ApplyTexts must therefore run before the screen is shown,
 * and again when the language changes. ShowOffer switches between the layouts with and without the
 * respawn offer. Revealing the canvas, swapping recap for chest and choosing the bottom buttons
 * are left to the user of the class.
 */
using System.Numerics;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The elements of the result screen: over the greyed match, a card with a title, the recap of the life (time
/// alive, gold spent, units killed and lost, lords killed) on the left, the gems earned with the double-gems
/// button on the right, the respawn offer with its countdown below them while it runs, and the way on along the
/// bottom (play again, main menu; collect the reward after a win). A win shows the chest in the recap's place.
/// </summary>
public sealed class ResultsView
{
    public const string CANVAS = "ResultsCanvas";
    public const int SORT_ORDER = 500;

    /// <summary>
    /// The low alpha lets the match show through the shade; the other colours are shared by several
    /// elements, so a change here shows in more than one place.
    /// </summary>
    private static readonly Rgba SHADE = new(0.03f, 0.02f, 0.06f, 0.45f);
    private static readonly Rgba CARD = new(1f, 1f, 1f, 0.96f);
    private static readonly Rgba ROW = new(0f, 0f, 0f, 0.28f);
    private static readonly Rgba LABEL = new(0.86f, 0.82f, 0.74f, 1f);
    private static readonly Rgba GOLD = new(1f, 0.82f, 0.36f, 1f);
    private static readonly Rgba BUTTON_INK = new(0.2f, 0.13f, 0.05f, 1f);
    private static readonly Rgba OFFER = new(0.2f, 0.35f, 0.2f, 0.85f);

    // Where the gems sit: high on the right while the respawn offer runs below them, centred on the right without it.
    private static readonly Vector2 GEMS_WITH_OFFER = new(225f, -100f);
    /// <summary>
    /// Offsets run from the card's centre to the panel's centre, with y growing downwards. The gems
    /// panel is 130 high, so here it covers y -85 to 45 and would overlap the offer, which covers
    /// -5 to 185. At -100 it covers -165 to -35 and leaves a gap of 30.
    /// </summary>
    private static readonly Vector2 GEMS_ALONE = new(225f, -20f);

    /// <summary>
    /// Filled by Row while the constructor runs; ApplyTexts later turns each key into "Result."
    /// plus the row's name.
    /// </summary>
    private readonly List<(string Key, UiText Caption)> mCaptions = new();
    private readonly UiText mOffer;

    public ResultsView(UiSystem ui)
    {
        Canvas = ui.CreateCanvas(CANVAS, SORT_ORDER);
        Canvas.Stretch();
        // The canvas starts hidden because its captions are still empty at this point; nothing in
        // this class shows it.
        Canvas.Visible = false;
        // Blocking the pointer here keeps clicks from reaching what lies beneath. The card is a
        // child of the shade, so both appear and vanish together.
        UiPanel shade = Canvas.Add(new UiPanel("ResultsShade") { Color = SHADE, BlocksPointer = true });
        shade.Stretch();
        Card = shade.Add(new UiPanel("ResultsCard") { SpriteName = "UiPanel", Color = CARD });
        Card.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(960f, 560f));
        // ApplyTexts does not touch the title: its text depends on the outcome and has to be set
        // from outside.
        Title = Text(Card, "ResultsTitle", "", new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(880f, 56f), 44f);
        Title.Color = GOLD;

        // Only a container, hence the clear colour. It must exist before the Row calls below,
        // which add their panels to it, and hiding it hides the five rows at once.
        RecapCanvas = Card.Add(new UiPanel("RecapCanvas") { Color = Rgba.Clear });
        RecapCanvas.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(-225f, -20f), new Vector2(430f, 290f));
        TimeAlive = Row(0, "TimeAlive", "IconTime");
        GoldSpent = Row(1, "GoldSpent", "IconGold");
        UnitsKilled = Row(2, "UnitsKilled", "IconSwords");
        UnitsLost = Row(3, "UnitsLost", "IconFallen");
        LordsKilled = Row(4, "LordsKilled", "IconToppledCrown");

        // Sits in the recap's place and starts hidden. Whoever shows it has to hide RecapCanvas,
        // or the two overlap.
        WonImage = Card.Add(new UiImage("WonImage", "IconChest") { PreserveAspect = true, Visible = false });
        WonImage.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(-225f, -30f), new Vector2(240f, 240f));

        GemsPanel = Card.Add(new UiPanel("GemsPanel") { SpriteName = "UiPanel", Color = new Rgba(1f, 1f, 1f, 0.75f) });
        // Starts in the position that matches the hidden offer; ShowOffer keeps the two in step
        // from then on.
        GemsPanel.SetFixed(new Vector2(0.5f, 0.5f), GEMS_ALONE, new Vector2(400f, 130f));
        UiImage gemIcon = GemsPanel.Add(new UiImage("GemsIcon", "IconGems") { PreserveAspect = true });
        gemIcon.SetFixed(new Vector2(0f, 0.5f), new Vector2(62f, 0f), new Vector2(64f, 64f));
        Gems = Text(GemsPanel, "Gems", "0", new Vector2(0f, 0.5f), new Vector2(180f, -24f), new Vector2(140f, 50f), 44f);
        Gems.Alignment = TextAlignment.Left;
        Gems.Color = GOLD;
        // The button and NoGemsNote take up the same strip of the panel (x 150 to 370 against 115
        // to 385), so only one of them can be shown at a time.
        DoubleGemButton = Button(GemsPanel, "DoubleGemButton", new Vector2(0f, 0.5f), new Vector2(260f, 30f), new Vector2(220f, 48f));
        DoubleGemButton.Label!.FontSize = 22f;
        NoGemsNote = Text(GemsPanel, "NoGemsNote", "", new Vector2(0f, 0.5f), new Vector2(250f, 30f), new Vector2(270f, 30f), 18f);
        NoGemsNote.Color = LABEL;
        NoGemsNote.Visible = false;

        // Hidden until ShowOffer(true); the ring, the countdown text and both answer buttons are
        // its children and follow its visibility.
        RespawnCanvas = Card.Add(new UiPanel("RespawnCanvas") { SpriteName = "UiPanel", Color = OFFER, Visible = false });
        RespawnCanvas.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(225f, 90f), new Vector2(400f, 190f));
        mOffer = Text(RespawnCanvas, "RespawnText", "", new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(380f, 32f), 24f);
        mOffer.Color = LABEL;
        UiImage ring = RespawnCanvas.Add(new UiImage("FillToRespawnBack", "UiRoundButton") { Color = new Rgba(0.62f, 0.55f, 0.42f, 1f) });
        ring.SetFixed(new Vector2(0f, 0.5f), new Vector2(76f, 22f), new Vector2(92f, 92f));
        // Has the same place and size as the tinted ring before it, so the ring shows through
        // wherever the radial fill has been taken away. It starts full at 1; the countdown is
        // driven from outside.
        FillToRespawn = RespawnCanvas.Add(new UiImage("FillToRespawn", "UiRoundButton") { FillMethod = FillMethod.Radial, FillAmount = 1f });
        FillToRespawn.SetFixed(new Vector2(0f, 0.5f), new Vector2(76f, 22f), new Vector2(92f, 92f));
        AlertToRespawn = Text(RespawnCanvas, "AlertToRespawn", "", new Vector2(0f, 0.5f), new Vector2(76f, 18f), new Vector2(84f, 84f), 44f);
        AlertToRespawn.Color = BUTTON_INK;
        RespawnButton = Button(RespawnCanvas, "RespawnButton", new Vector2(0f, 0.5f), new Vector2(262f, 0f), new Vector2(210f, 52f));
        // Hidden separately from the offer: ShowOffer does not reveal it, so it can appear later
        // than the respawn button.
        NoThanks = Button(RespawnCanvas, "NoThanks", new Vector2(0f, 0.5f), new Vector2(262f, 58f), new Vector2(150f, 38f));
        NoThanks.Label!.FontSize = 20f;
        NoThanks.Visible = false;

        // The three bottom buttons share one row. Play again covers x -280 to -20 and exit 20 to
        // 280, while the reward button covers -150 to 150 and overlaps both, so show either the
        // pair or the reward button.
        PlayAgainButton = Button(Card, "PlayAgainButton", new Vector2(0.5f, 1f), new Vector2(-150f, -58f), new Vector2(260f, 60f));
        ExitButton = Button(Card, "ExitButton", new Vector2(0.5f, 1f), new Vector2(150f, -58f), new Vector2(260f, 60f));
        RewardButton = Button(Card, "RewardButton", new Vector2(0.5f, 1f), new Vector2(0f, -58f), new Vector2(300f, 60f));
    }

    public UiCanvas Canvas { get; }
    public UiPanel Card { get; }
    public UiText Title { get; }
    public UiPanel RecapCanvas { get; }
    public UiText TimeAlive { get; }
    public UiText GoldSpent { get; }
    public UiText UnitsKilled { get; }
    public UiText UnitsLost { get; }
    public UiText LordsKilled { get; }
    public UiImage WonImage { get; }
    public UiPanel GemsPanel { get; }
    public UiText Gems { get; }

    /// <summary>Under the gems of an offline or sandbox match: why there are none.</summary>
    public UiText NoGemsNote { get; }
    public UiButton DoubleGemButton { get; }
    public UiPanel RespawnCanvas { get; }
    public UiImage FillToRespawn { get; }
    public UiText AlertToRespawn { get; }
    public UiButton RespawnButton { get; }
    public UiButton NoThanks { get; }
    public UiButton PlayAgainButton { get; }
    public UiButton ExitButton { get; }
    public UiButton RewardButton { get; }

    /// <summary>The respawn offer and the recap: the gems move up while the offer shows beneath them.</summary>
    public void ShowOffer(bool offer)
    {
        RespawnCanvas.Visible = offer;
        // Visibility and position change together, because the gems' lower position would run into
        // the offer.
        GemsPanel.AnchoredPosition = offer ? GEMS_WITH_OFFER : GEMS_ALONE;
    }

    /// <summary>Puts up every text in the player's language.</summary>
    public void ApplyTexts(Func<string, string> translate)
    {
        // The row captions come from the list, for example "Result.TimeAlive"; the fixed texts
        // follow by name. Values, the title and the countdown are left as they are, so this can be
        // called again while the screen is up.
        foreach ((string key, UiText caption) in mCaptions)
        {
            caption.Text = translate("Result." + key);
        }
        mOffer.Text = translate("Result.RespawnOffer");
        DoubleGemButton.Text = translate("Result.DoubleGems");
        RespawnButton.Text = translate("Result.Respawn");
        NoThanks.Text = translate("Result.NoThanks");
        PlayAgainButton.Text = translate("Result.PlayAgain");
        ExitButton.Text = translate("Result.MainMenu");
        RewardButton.Text = translate("Result.CollectReward");
        NoGemsNote.Text = translate("Result.NoGems");
    }

    /// <summary>
    /// Builds one recap line and returns just its value text, which the caller fills; the caption
    /// stays in mCaptions for translation. The name serves as element name, prefix of the child
    /// names and translation key, so renaming a row also changes its key.
    /// </summary>
    private UiText Row(int index, string name, string icon)
    {
        UiPanel row = RecapCanvas.Add(new UiPanel(name + "Row") { Color = ROW });
        // Rows are 50 high and 58 apart: row 0 is centred at y 28 and row 4 at 260, ending at 285
        // inside the container's 290. A sixth row would not fit.
        row.SetFixed(new Vector2(0.5f, 0f), new Vector2(0f, 28f + index * 58f), new Vector2(430f, 50f));
        UiImage image = row.Add(new UiImage(name + "Icon", icon) { PreserveAspect = true });
        image.SetFixed(new Vector2(0f, 0.5f), new Vector2(32f, 0f), new Vector2(36f, 36f));
        UiText caption = Text(row, name + "Label", "", new Vector2(0f, 0.5f), new Vector2(160f, 0f), new Vector2(200f, 40f), 26f);
        mCaptions.Add((name, caption));
        caption.Alignment = TextAlignment.Left;
        caption.Color = LABEL;
        // Anchored to the right edge and aligned right, so the numbers line up however long they
        // are.
        UiText value = Text(row, name, "", new Vector2(1f, 0.5f), new Vector2(-90f, 0f), new Vector2(150f, 40f), 30f);
        value.Alignment = TextAlignment.Right;
        return value;
    }

    /// <summary>
    /// The anchor is a fraction of the parent (0, 0.5 is the middle of the left edge) and the
    /// position is the offset from there.
    /// </summary>
    private static UiText Text(UiElement parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize)
    {
        UiText element = parent.Add(new UiText(name, text) { FontSize = fontSize });
        element.SetFixed(anchor, position, size);
        return element;
    }

    /// <summary>
    /// Created without a caption, which ApplyTexts supplies. The font size is a default that
    /// callers lower afterwards for small buttons.
    /// </summary>
    private static UiButton Button(UiElement parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        UiButton button = parent.Add(new UiButton(name, "") { SpriteName = "UiButton" });
        button.SetFixed(anchor, position, size);
        button.Label!.Color = BUTTON_INK;
        button.Label.FontSize = 26f;
        return button;
    }
}
