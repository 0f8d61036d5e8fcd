namespace Hexlords.Engine.UI;

/// <summary>A line (or wrapped block) of text drawn inside its rect.</summary>
public class UiText : UiElement
{
    private string mText;

    public UiText(string name = "", string text = "") : base(name)
    {
        mText = text ?? "";
    }

    public string Text
    {
        get => mText;
        set => mText = value ?? "";
    }

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Glyph height in reference pixels; the renderer scales it with the window and ScaleInHierarchy.</summary>
    public float FontSize { get; set; } = 24f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Breaks lines at the rect's width instead of letting them run over.</summary>
    public bool WordWrap { get; set; }

    /// <summary>A single line wider than its rect is drawn smaller until it fits (down to half its size), instead of
    /// running over: names of any length in narrow lists.</summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>Reads colour tags, <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c>, in the text: the tagged part takes that
    /// colour (times <see cref="Color"/>'s alpha). Texts from players must have their angle brackets removed first.</summary>
    public bool RichText { get; set; }
}
