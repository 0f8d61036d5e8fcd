using System.Numerics;

namespace Hexlords.Engine;

/// <summary>
/// The orthographic camera over the flat world. The world is the x/y plane (x right, y up); the camera hangs
/// at z = -<see cref="Distance"/> and looks along +z at it. Screen coordinates are pixels with the origin at the
/// top-left corner and y growing downwards. <see cref="Size"/> is half the visible height in world units.
/// </summary>
public sealed class OrthoCamera
{
    public const float DEFAULT_DISTANCE = 10f;

    private Vector2 mViewportPixels = new(1280, 720);
    private float mSize = 5f;

    /// <summary>The world point at the centre of the screen.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Half the visible height in world units (greater than zero).</summary>
    public float Size
    {
        get => mSize;
        set => mSize = value > 0f && float.IsFinite(value) ? value : mSize;
    }

    /// <summary>Width and height of the screen in pixels (each at least 1).</summary>
    public Vector2 ViewportPixels
    {
        get => mViewportPixels;
        set => mViewportPixels = new Vector2(MathF.Max(1f, value.X), MathF.Max(1f, value.Y));
    }

    /// <summary>Width over height of the viewport.</summary>
    public float Aspect => mViewportPixels.X / mViewportPixels.Y;

    /// <summary>How far in front of the ground the camera sits (the origin of its rays).</summary>
    public float Distance { get; set; } = DEFAULT_DISTANCE;

    /// <summary>Whether the world is drawn in shades of grey (spectating, dead lord).</summary>
    public bool GrayScale { get; set; }

    /// <summary>World units per pixel (the same on both axes).</summary>
    public float UnitsPerPixel => 2f * mSize / mViewportPixels.Y;

    /// <summary>The part of the ground the camera sees.</summary>
    public WorldRect ViewRect => WorldRect.FromCenter(Position, new Vector2(mSize * Aspect, mSize));

    public Vector2 WorldToScreen(Vector3 world) => WorldToScreen(new Vector2(world.X, world.Y));

    public Vector2 WorldToScreen(Vector2 world)
    {
        float pixelsPerUnit = mViewportPixels.Y / (2f * mSize);
        return new Vector2(
            mViewportPixels.X * 0.5f + (world.X - Position.X) * pixelsPerUnit,
            mViewportPixels.Y * 0.5f - (world.Y - Position.Y) * pixelsPerUnit);
    }

    /// <summary>The ground point (z = 0) under a screen pixel.</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        float unitsPerPixel = UnitsPerPixel;
        return new Vector3(
            Position.X + (screen.X - mViewportPixels.X * 0.5f) * unitsPerPixel,
            Position.Y - (screen.Y - mViewportPixels.Y * 0.5f) * unitsPerPixel,
            0f);
    }

    /// <summary>The ray from the camera plane through a screen pixel, straight along +z.</summary>
    public Ray3 ScreenPointToRay(Vector2 screen)
    {
        Vector3 ground = ScreenToWorld(screen);
        return new Ray3(new Vector3(ground.X, ground.Y, -Distance), Vector3.UnitZ);
    }

    /// <summary>Whether a world point is on screen.</summary>
    public bool IsVisible(Vector2 world) => ViewRect.Contains(world);
}
