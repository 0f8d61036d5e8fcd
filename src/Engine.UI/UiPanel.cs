namespace Hexlords.Engine.UI;

/// <summary>A rectangle in a colour, optionally drawn with a sprite (stretched to the rect).</summary>
public class UiPanel : UiElement
{
    public UiPanel(string name = "") : base(name)
    {
    }

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Atlas sprite; null draws a plain rectangle in Color.</summary>
    public string? SpriteName { get; set; }
}
