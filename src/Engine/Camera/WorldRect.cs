using System.Numerics;

namespace Hexlords.Engine;

/// <summary>An axis-aligned rectangle in world units (x right, y up).</summary>
public readonly record struct WorldRect(Vector2 Min, Vector2 Max)
{
    public static WorldRect FromCenter(Vector2 center, Vector2 halfExtents) =>
        new(center - halfExtents, center + halfExtents);

    public Vector2 Center => (Min + Max) * 0.5f;

    public Vector2 Size => Max - Min;

    public bool Contains(Vector2 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y;

    /// <summary>Whether the rectangles share any point (touching edges count).</summary>
    public bool Overlaps(in WorldRect other) =>
        other.Min.X <= Max.X && other.Max.X >= Min.X && other.Min.Y <= Max.Y && other.Max.Y >= Min.Y;
}
