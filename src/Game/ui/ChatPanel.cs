/*
 * Lays out the chat's elements once and then changes only their texts, sizes and visibility. Chat
 * text goes out through two paths, the input's Submitted event and the smiley clicks, both
 * straight to Chat; history comes back through ShowHistory as one finished string. Open and Close
 * swap the input line with the hint tag and move the keyboard focus. ApplyTexts reads the
 * translated strings and has to be called again when the language changes.
 */
using System.Numerics;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The chat on the HUD: the last lines at the bottom left over the map, the input line under them while it is
/// open (with the team logo in team-only mode), and a row of smiley buttons. The chat writes to it; nothing here
/// runs per frame.
/// </summary>
public sealed class ChatPanel
{
    public const string ROOT = "ChatRoot";
    public const string SMILEY_BUTTON_PREFIX = "Smiley_";

    private static readonly Rgba SHADE = new(0.08f, 0.06f, 0.1f, 0.45f);
    private static readonly Rgba FIELD_INK = new(0.1f, 0.08f, 0.12f, 1f);

    // Where the history's lines end, above the input line.
    private const float HISTORY_BOTTOM = -GameHud.BUTTON_STRIP_HEIGHT - 48f;

    private readonly Chat mChat;
    private readonly Func<string, string> mTranslate;
    private readonly UiText mHint;
    private readonly UiPanel mHintTag;

    public ChatPanel(UiCanvas canvas, Chat chat, SocialSettings settings, Func<string, string> translate)
    {
        mChat = chat;
        mTranslate = translate;
        Root = canvas.Add(new UiElement(ROOT));
        Root.Stretch();
        HistoryBack = Root.Add(new UiPanel("ChatBoxBack") { Color = SHADE, Visible = false });
        HistoryBack.SetFixed(new Vector2(0f, 1f), new Vector2(408f, -GameHud.BUTTON_STRIP_HEIGHT - 164f), new Vector2(456f, 236f));
        ChatBox = Root.Add(new UiText("ChatBox", "")
        {
            FontSize = 17f,
            Alignment = TextAlignment.BottomLeft,
            WordWrap = true,
            RichText = true,
        });
        // This width is also the wrapping limit that ShowHistory counts with.
        ChatBox.SetFixed(new Vector2(0f, 1f), new Vector2(408f, -GameHud.BUTTON_STRIP_HEIGHT - 166f), new Vector2(440f, 228f));

        PanelMessage = Root.Add(new UiPanel("PanelMessage") { SpriteName = "UiPanel", Color = new Rgba(1f, 1f, 1f, 0.95f), Visible = false });
        PanelMessage.SetFixed(new Vector2(0f, 1f), new Vector2(408f, -GameHud.BUTTON_STRIP_HEIGHT - 26f), new Vector2(456f, 44f));
        TeamLogo = PanelMessage.Add(new UiImage("TeamLogo", "TeamLogo") { PreserveAspect = true, Visible = false });
        TeamLogo.SetFixed(new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(32f, 32f));
        InputBox = PanelMessage.Add(new UiTextField("ChatInput") { FontSize = 18f, MaxLength = settings.MaxChatLength, TextColor = FIELD_INK });
        InputBox.SetAnchors(Vector2.Zero, Vector2.One);
        // The left inset of 44 keeps the typed text clear of the team logo, which covers 8 to 40.
        InputBox.SetOffsets(new Vector2(44f, 4f), new Vector2(-6f, -4f));
        InputBox.Submitted += chat.Submit;
        // On a dark tag: light text alone is unreadable on bright grass.
        mHintTag = Root.Add(new UiPanel("ChatHintTag") { SpriteName = "UiPanel", Color = new Rgba(1f, 1f, 1f, 0.85f) });
        mHintTag.SetFixed(new Vector2(0f, 1f), new Vector2(258f, -GameHud.BUTTON_STRIP_HEIGHT - 14f), new Vector2(140f, 24f));
        mHint = mHintTag.Add(new UiText("ChatHint", "") { FontSize = 15f, Color = new Rgba(1f, 1f, 1f, 0.9f), ShrinkToFit = true });
        mHint.Stretch();

        Smileys = Root.Add(new UiElement("Smileys"));
        // One cell of 44 per smiley, so the row grows with the settings; the cells' centres start
        // at half a cell, 22.
        Smileys.SetFixed(new Vector2(0.5f, 1f), new Vector2(174f, -GameHud.BUTTON_STRIP_HEIGHT - 28f), new Vector2(settings.Smileys.Length * 44f, 44f));
        for (int i = 0; i < settings.Smileys.Length; i++)
        {
            UiButton button = Smileys.Add(new UiButton(SMILEY_BUTTON_PREFIX + i) { SpriteName = "UiRoundButton", UserData = i });
            button.SetFixed(new Vector2(0f, 0.5f), new Vector2(22f + i * 44f, 0f), new Vector2(40f, 40f));
            UiImage face = button.Add(new UiImage(SMILEY_BUTTON_PREFIX + i + "_Face", settings.Smileys[i]) { PreserveAspect = true });
            face.Stretch(6f, 6f, 6f, 6f);
            // The tint goes by position in settings.Smileys, so reordering that list moves the
            // green and red faces to other pictures.
            face.Color = i == Chat.SMILEY_GREEN ? new Rgba(0.5411765f, 1f, 0.16862746f, 1f)
                : i == Chat.SMILEY_RED ? new Rgba(0.99215686f, 0.02745098f, 0.02745098f, 1f) : Rgba.White;
            // A copy for the lambda: the loop variable is shared by all passes, and without the
            // copy each button would send the final value of i.
            int index = i;
            button.Clicked += () => mChat.SendSmiley(index);
        }
        // Comes last because it writes to the input, the hint and its tag, which must exist by
        // then.
        ApplyTexts();
    }

    public UiElement Root { get; }
    public UiPanel HistoryBack { get; }
    public UiText ChatBox { get; }
    public UiPanel PanelMessage { get; }
    public UiTextField InputBox { get; }
    public UiImage TeamLogo { get; }
    public UiElement Smileys { get; }

    public void ApplyTexts()
    {
        InputBox.Placeholder = mTranslate("Chat.Placeholder");
        mHint.Text = mTranslate("Chat.Hint");
        // Keeps the hint hidden if the texts are applied while the input line is open.
        mHintTag.Visible = !PanelMessage.Visible;
    }

    public void Open(bool teamOnly)
    {
        // Shown before the focus is asked for, so the field that receives it is already visible.
        PanelMessage.Visible = true;
        mHintTag.Visible = false;
        ShowTeamLogo(teamOnly);
        InputBox.SetTextWithoutNotify("");
        InputBox.System?.Focus(InputBox);
    }

    public void Close()
    {
        PanelMessage.Visible = false;
        mHintTag.Visible = true;
        InputBox.SetTextWithoutNotify("");
        // Gives up the focus only if the input holds it, so closing doesn't take it from another
        // element.
        if (InputBox.Focused)
        {
            InputBox.System?.Focus(null);
        }
    }

    public void ShowTeamLogo(bool shown) => TeamLogo.Visible = shown;

    /// <summary>
    /// Replaces the whole history. The shade's height comes from an estimate of the wrapped lines,
    /// made character by character without measuring the font.
    /// </summary>
    public void ShowHistory(string text)
    {
        ChatBox.Text = text;
        HistoryBack.Visible = text.Length > 0;
        // The shade covers the lines shown, counted the way the box wraps them (Chinese about twice as wide).
        float lineWidth = 0f;
        int lines = text.Length > 0 ? 1 : 0;
        // Rich text tags take no room on screen, so the characters from '<' to '>' are left out of
        // the width.
        bool inTag = false;
        foreach (char c in text)
        {
            if (c == '<' || c == '>')
            {
                inTag = c == '<';
                continue;
            }
            if (inTag)
            {
                continue;
            }
            if (c == '\n')
            {
                lines++;
                lineWidth = 0f;
                continue;
            }
            // At font size 17 a wide character counts 17 and others 8.84. Against a width of 440,
            // the 26th wide or the 50th narrow character in a row adds a line.
            lineWidth += c >= 0x2E80 ? ChatBox.FontSize : ChatBox.FontSize * 0.52f;
            if (lineWidth > ChatBox.SizeDelta.X)
            {
                lines++;
                lineWidth = 0f;
            }
        }
        // Three lines at size 17 give 3 * 18.02 + 12 = 66.06. Empty text gives 12, which isn't
        // seen because the shade is hidden.
        float height = lines * ChatBox.FontSize * 1.06f + 12f;
        Vector2 bottom = new(HistoryBack.AnchoredPosition.X, HISTORY_BOTTOM);
        HistoryBack.SizeDelta = new Vector2(HistoryBack.SizeDelta.X, height);
        // The position is the panel's centre, so lifting it by half the height keeps the lower
        // edge at HISTORY_BOTTOM, level with the top of the input line, and the shade grows
        // upwards.
        HistoryBack.AnchoredPosition = bottom - new Vector2(0f, height / 2f);
    }
}
