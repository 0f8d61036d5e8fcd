using System.Numerics;
using Hexlords.Engine.UI;

namespace Hexlords.Engine;

/// <summary>Text drawn in the world above an object (names, gold gained).</summary>
public sealed class WorldLabel : RenderedComponent
{
    public string Text { get; set; } = "";

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Height of the letters in world units.</summary>
    public float Size { get; set; } = 0.5f;

    /// <summary>Offset from the object's position in world units.</summary>
    public Vector2 Offset { get; set; }

    public bool Visible { get; set; } = true;

    /// <summary>World units above the text that belong to it (a leader's crown): a label the renderer moves up
    /// out of this one's way clears them too.</summary>
    public float ReservedAbove { get; set; }

    protected internal override void OnEnable() => Scene.Labels.Add(this);

    protected internal override void OnDisable() => Scene.Labels.Remove(this);
}
