/*
 * Builds the common widgets of the card screens by adding elements to a given parent and placing
 * them with SetFixed. Anchors run from (0, 0) at the top left to (1, 1) at the bottom right, and
 * positions are offsets from there to the element's centre. Text and Button pass their string
 * through BindIfKey, which ties known keys to the current App's CardsTexts, so an App must exist
 * before either is called.
 */
using System.Numerics;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>The look shared by the card and chest screens: colours, and small builders of texts and buttons.</summary>
internal static class CardsUi
{
    public static readonly Rgba INK = new(0.2f, 0.13f, 0.05f, 1f);
    public static readonly Rgba PARCHMENT_INK = new(0.23f, 0.17f, 0.26f, 1f);
    public static readonly Rgba LIGHT = new(0.96f, 0.93f, 0.86f, 1f);
    public static readonly Rgba MUTED = new(0.72f, 0.66f, 0.78f, 1f);
    public static readonly Rgba DIM = new(0.05f, 0.03f, 0.08f, 0.72f);
    public static readonly Rgba PANEL = new(1f, 1f, 1f, 0.97f);
    public static readonly Rgba SILHOUETTE = new(0.16f, 0.12f, 0.2f, 0.9f);
    public static readonly Rgba GOOD = new(0.3f, 0.8f, 0.35f, 1f);
    public static readonly Rgba WARN = new(1f, 0.45f, 0.38f, 1f);
    public static readonly Rgba DISABLED = new(0.68f, 0.68f, 0.68f, 0.95f);
    /// <summary>
    /// Taken from GameHud so that a change of colour there carries over to the card screens.
    /// </summary>
    public static readonly Rgba NEUTRAL_ARMY = GameHud.NEUTRAL_ARMY;

    public static UiText Text(UiElement parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize,
        Rgba color, TextAlignment alignment = TextAlignment.Center)
    {
        UiText element = parent.Add(new UiText(name, text) { FontSize = fontSize, Color = color, Alignment = alignment });
        element.SetFixed(anchor, position, size);
        BindIfKey(element, text);
        return element;
    }

    public static UiButton Button(UiElement parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 24f)
    {
        UiButton button = parent.Add(new UiButton(name, text) { SpriteName = "UiButton", DisabledColor = DISABLED });
        button.SetFixed(anchor, position, size);
        // A button without a label skips the ink, the font size and the language binding.
        if (button.Label != null)
        {
            button.Label.Color = INK;
            button.Label.FontSize = fontSize;
            BindIfKey(button.Label, text);
        }
        return button;
    }

    /// <summary>A full-screen modal canvas: a dim backdrop that takes the pointer, and a panel in the middle.</summary>
    public static (UiCanvas Canvas, UiPanel Panel) Modal(UiSystem ui, string name, int sortOrder, Vector2 panelSize)
    {
        UiCanvas canvas = ui.CreateCanvas(name, sortOrder);
        canvas.Stretch();
        // Starts hidden; the caller shows it when the screen opens.
        canvas.Visible = false;
        UiPanel dim = canvas.Add(new UiPanel(name + "Dim") { Color = DIM, BlocksPointer = true });
        dim.Stretch();
        UiPanel panel = canvas.Add(new UiPanel(name + "Panel") { SpriteName = "UiPanel", Color = PANEL, BlocksPointer = true });
        panel.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, panelSize);
        return (canvas, panel);
    }

    /// <summary>A gem price: the gem icon and the number.</summary>
    public static UiText GemPrice(UiElement parent, string name, Vector2 anchor, Vector2 position, float fontSize, Rgba color)
    {
        // The holder groups icon and number, and the returned text's Parent is this holder, which
        // callers hide to remove the whole price.
        UiElement holder = parent.Add(new UiElement(name + "Holder"));
        holder.SetFixed(anchor, position, new Vector2(120f, fontSize + 8f));
        UiImage icon = holder.Add(new UiImage(name + "Icon", "IconGems") { PreserveAspect = true });
        icon.SetFixed(new Vector2(0f, 0.5f), new Vector2(fontSize * 0.6f, 0f), new Vector2(fontSize + 4f, fontSize + 4f));
        UiText text = holder.Add(new UiText(name, "") { FontSize = fontSize, Color = color, Alignment = TextAlignment.Left });
        // The 40 is half the text's width, so its left edge falls at 1.3 font sizes. At size 22
        // the icon ends at 26.2 and the number starts at 28.6.
        text.SetFixed(new Vector2(0f, 0.5f), new Vector2(fontSize * 1.3f + 40f, 0f), new Vector2(80f, fontSize + 8f));
        return text;
    }

    // A text given as a key of the card screens shows in the player's language, now and after a change.
    private static void BindIfKey(UiText element, string text)
    {
        CardsTexts texts = CardsTexts.Current;
        // Literals such as "<" or an empty string are not keys and stay as given.
        if (texts.IsKey(text))
        {
            // Once bound, a text is written again at each change of language, so a value assigned
            // directly to it would be lost then; bind it anew instead.
            texts.Bind(element, text);
        }
    }
}
