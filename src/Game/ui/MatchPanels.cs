/*
 * Builds three hidden pop-ups on one canvas and leaves their behaviour to the owner. The
 * constructor makes each as a shade stretched over the canvas with a card inside it, and the
 * public properties hold the cards and buttons, not the shades. Headings, bodies and button labels
 * start empty and are recorded with their text keys in mTexts, so ApplyTexts has to run after
 * construction, and again after a language change. No button is subscribed to here; the owner
 * attaches the click handlers and switches panels with SetShown.
 */
using System.Numerics;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The match's modal panels, each a card over the dimmed match: the pause menu ("PanelQuit": resume or leave),
/// the win pop-up after the fortress falls ("WinGamePopup": take the reward or keep playing) and the offline
/// victory ("PanelWinOffLine"). A lost connection is told by the home screen's panel.
/// </summary>
public sealed class MatchPanels
{
    public const string CANVAS = "MatchPanelsCanvas";
    public const int SORT_ORDER = 450;

    private static readonly Rgba SHADE = new(0.03f, 0.02f, 0.06f, 0.5f);
    private static readonly Rgba CARD = new(1f, 1f, 1f, 0.97f);
    private static readonly Rgba GOLD = new(1f, 0.82f, 0.36f, 1f);
    private static readonly Rgba TEXT = new(0.92f, 0.9f, 0.86f, 1f);
    private static readonly Rgba BUTTON_INK = new(0.2f, 0.13f, 0.05f, 1f);

    public MatchPanels(UiSystem ui)
    {
        Canvas = ui.CreateCanvas(CANVAS, SORT_ORDER);
        Canvas.Stretch();
        PanelQuit = Panel("PanelQuit", "Pause");
        ResumeButton = Button(PanelQuit, "ResumeButton", "Pause.Resume", -130f);
        QuitButton = Button(PanelQuit, "AcceptQuitButton", "Pause.Leave", 130f);
        WinGamePopup = Panel("WinGamePopup", "Win");
        UiImage chest = WinGamePopup.Add(new UiImage("WinChest", "IconChest") { PreserveAspect = true });
        // The chest straddles the card's top edge: its centre lies 34 above the edge, so its 120
        // of height runs from -94 to 26, just clear of the heading, which begins at 58 - 26 = 32.
        chest.SetFixed(new Vector2(0.5f, 0f), new Vector2(0f, -34f), new Vector2(120f, 120f));
        GetRewardButton = Button(WinGamePopup, "GetRewardButton", "Win.GetReward", -130f);
        KeepPlayingButton = Button(WinGamePopup, "KeepPlayingButton", "Win.KeepPlaying", 130f);
        PanelWinOffLine = Panel("PanelWinOffLine", "WinOffline");
        ShowScoreButton = Button(PanelWinOffLine, "ShowScoreButton", "WinOffline.ShowScore", 0f);
    }

    public UiCanvas Canvas { get; }
    public UiPanel PanelQuit { get; }
    public UiButton ResumeButton { get; }
    public UiButton QuitButton { get; }
    public UiPanel WinGamePopup { get; }
    public UiButton GetRewardButton { get; }
    public UiButton KeepPlayingButton { get; }
    public UiPanel PanelWinOffLine { get; }
    public UiButton ShowScoreButton { get; }

    /// <summary>The shade of a panel: showing it shows the panel over the dimmed match.</summary>
    public static void SetShown(UiPanel panel, bool shown) => panel.Parent!.Visible = shown;

    public static bool IsShown(UiPanel panel) => panel.Parent!.Visible;

    /// <summary>Puts up every text in the player's language.</summary>
    public void ApplyTexts(Translator texts)
    {
        foreach ((UiText element, string key) in mTexts)
        {
            // Panel builds the key "Win.Text" from the prefix "Win"; if that prefix changes, this
            // test must change with it, or the gem count is no longer filled in.
            element.Text = key == "Win.Text" ? texts.Format(key, MatchRewards.WIN_GEMS) : texts[key];
        }
    }

    /// <summary>
    /// Panel and Button fill this while the constructor runs; field initialisers run before the
    /// constructor body, so the list already exists.
    /// </summary>
    private readonly List<(UiText Element, string Key)> mTexts = new();

    private UiPanel Panel(string name, string keys)
    {
        // The card is a child of this shade, so one Visible flag on the shade governs both.
        UiPanel shade = Canvas.Add(new UiPanel(name + "Shade") { Color = SHADE, BlocksPointer = true, Visible = false });
        shade.Stretch();
        UiPanel card = shade.Add(new UiPanel(name) { SpriteName = "UiPanel", Color = CARD });
        card.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620f, 320f));
        UiText heading = card.Add(new UiText(name + "Title", "") { FontSize = 40f, Color = GOLD });
        mTexts.Add((heading, keys + ".Title"));
        heading.SetFixed(new Vector2(0.5f, 0f), new Vector2(0f, 58f), new Vector2(560f, 52f));
        UiText body = card.Add(new UiText(name + "Text", "") { FontSize = 24f, Color = TEXT, WordWrap = true, Alignment = TextAlignment.Center });
        mTexts.Add((body, keys + ".Text"));
        body.SetFixed(new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(520f, 110f));
        return card;
    }

    private UiButton Button(UiPanel panel, string name, string key, float x)
    {
        UiButton button = panel.Add(new UiButton(name, "") { SpriteName = "UiButton" });
        mTexts.Add((button.Label!, key));
        // Offsets place the button's centre, measured from the card's bottom edge. At x = -130 and
        // 130 a width of 220 leaves a gap of 40 between a pair.
        button.SetFixed(new Vector2(0.5f, 1f), new Vector2(x, -52f), new Vector2(220f, 58f));
        button.Label!.Color = BUTTON_INK;
        button.Label.FontSize = 26f;
        return button;
    }
}
