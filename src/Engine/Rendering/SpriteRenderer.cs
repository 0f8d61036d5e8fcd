using System.Numerics;
using Hexlords.Engine.UI;

namespace Hexlords.Engine;

/// <summary>
/// Draws a picture of the atlas centred on the object. The engine works out every frame whether its bounds
/// overlap the camera's view (<see cref="IsOnScreen"/>, headless too) and tells the object's components with
/// OnBecameVisible and OnBecameInvisible.
/// </summary>
public sealed class SpriteRenderer : RenderedComponent
{
    /// <summary>The picture's name in the atlas.</summary>
    public string SpriteName { get; set; } = "";

    /// <summary>Tint multiplied with the picture.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Drawing layer, lower first; the game names its layers (0 until set).</summary>
    public int SortLayer { get; set; }

    /// <summary>Order within the layer; lower draws first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Width and height in world units before the object's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>Whether it is drawn at all; a hidden sprite is never on screen.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Whether the sprite overlapped the camera's view at the last visibility pass.</summary>
    public bool IsOnScreen { get; internal set; }

    /// <summary>The world rectangle the picture covers, rotation and scale included.</summary>
    public WorldRect Bounds
    {
        get
        {
            Transform transform = Transform;
            Vector2 scale = transform.Scale;
            float width = MathF.Abs(Size.X * scale.X);
            float height = MathF.Abs(Size.Y * scale.Y);
            Vector2 right = transform.Right;
            float cos = MathF.Abs(right.X);
            float sin = MathF.Abs(right.Y);
            var half = new Vector2((cos * width + sin * height) * 0.5f, (sin * width + cos * height) * 0.5f);
            return WorldRect.FromCenter(transform.Position2D, half);
        }
    }

    protected internal override void OnEnable() => Scene.Sprites.Add(this);

    protected internal override void OnDisable()
    {
        Scene.Sprites.Remove(this);
        Scene.SetOnScreen(this, false);
    }
}
