using System.Numerics;
using Hexlords.Engine.UI;

namespace Hexlords.Engine;

/// <summary>A bar drawn in the world near an object (health, construction).</summary>
public sealed class WorldBar : RenderedComponent
{
    private float mFill = 1f;

    /// <summary>The filled part, 0..1 (filled from the left).</summary>
    public float Fill
    {
        get => mFill;
        set => mFill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public Rgba Color { get; set; } = Rgba.Green;

    public Rgba BackColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>Size in world units.</summary>
    public float Width { get; set; } = 1f;

    public float Height { get; set; } = 0.12f;

    /// <summary>Offset from the object's position in world units.</summary>
    public Vector2 Offset { get; set; }

    public bool Visible { get; set; } = true;

    protected internal override void OnEnable() => Scene.Bars.Add(this);

    protected internal override void OnDisable() => Scene.Bars.Remove(this);
}
