namespace Hexlords.Engine.UI;

/// <summary>A sprite from the atlas, tinted, optionally cut by a fill amount (bars, radial countdowns).</summary>
public class UiImage : UiElement
{
    private float mFillAmount = 1f;

    public UiImage(string name = "", string? spriteName = null) : base(name)
    {
        SpriteName = spriteName;
    }

    /// <summary>Atlas sprite; null draws a plain rectangle in Color.</summary>
    public string? SpriteName { get; set; }

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Part of the image shown, clamped to 0..1 (NaN counts as 0).</summary>
    public float FillAmount
    {
        get => mFillAmount;
        set => mFillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Keeps the sprite's aspect inside the rect instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }
}
