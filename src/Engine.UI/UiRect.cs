/*
 * Stores a position and a size, and works out edges, corners and centre from them on each read.
 * UiSystem hit-tests pointer positions through Contains and scales whole rects in
 * ReferenceToScreen, whose result is in screen pixels. The struct itself records no unit, so
 * callers must not mix the two.
 */
using System.Globalization;
using System.Numerics;

namespace Hexlords.Engine.UI;

/// <summary>An axis-aligned rectangle in reference pixels: origin top-left, y grows downwards.</summary>
public readonly struct UiRect : IEquatable<UiRect>
{
    public readonly float X;
    public readonly float Y;
    public readonly float Width;
    public readonly float Height;

    /// <summary>
    /// Sizes are stored unchecked; with a zero or negative width or height, Contains is false for
    /// every point.
    /// </summary>
    public UiRect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    /// <summary>
    /// Corners (10, 20) and (110, 50) give a 100 x 30 rect; swapped corners give negative sizes.
    /// </summary>
    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Half-open on the right and bottom edges, so that two touching rects never both contain a point.</summary>
    public bool Contains(Vector2 point) =>
        point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    /// <summary>
    /// Compares exactly, without tolerance, so rounding differences make rects unequal.
    /// </summary>
    public bool Equals(UiRect other) =>
        X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;

    public override bool Equals(object? obj) => obj is UiRect other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    public static bool operator ==(UiRect a, UiRect b) => a.Equals(b);

    public static bool operator !=(UiRect a, UiRect b) => !a.Equals(b);

    /// <summary>
    /// Rounds to two decimals, so unequal rects can print alike.
    /// </summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"UiRect({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})");
}
