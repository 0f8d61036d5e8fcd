using System.Numerics;

namespace Hexlords.Engine.Physics;

/// <summary>Geometric routines on circles.</summary>
internal static class CircleGeometry
{
    /// <summary>
    /// First parameter t ≥ 0 at which the ray o + t·d (|d| = 1) meets the circle (c, r): the smaller root of
    /// |o + t d − c|² = r², i.e. t² + 2 (m·d) t + (m·m − r²) = 0 with m = o − c (Ericson, Real-Time Collision
    /// Detection, 5.3.2). The discriminant is taken as r² − |m − (m·d) d|² and the root as c / (−b + √disc),
    /// which keep float precision far from the circle (Haines et al., Ray Tracing Gems, chapter 7). An origin
    /// inside the circle hits at t = 0. False when the ray misses.
    /// </summary>
    public static bool RayCircle(float ox, float oy, float dx, float dy, float cx, float cy, float r, out float t)
    {
        t = 0f;
        float mx = ox - cx, my = oy - cy;
        float b = mx * dx + my * dy;
        float c = mx * mx + my * my - r * r;
        if (c <= 0f)
        {
            return true;
        }
        // Origin outside and pointing away.
        if (b > 0f)
        {
            return false;
        }
        float lx = mx - b * dx, ly = my - b * dy;
        float disc = r * r - (lx * lx + ly * ly);
        if (disc < 0f)
        {
            return false;
        }
        t = c / (-b + MathF.Sqrt(disc));
        return true;
    }

    /// <summary>
    /// Clips the segment o + t·d, t in [t0, t1], to an axis-aligned box by the slab method (Kay and Kajiya);
    /// false when nothing is left.
    /// </summary>
    public static bool ClipToBox(Vector2 o, Vector2 d, float minX, float minY, float maxX, float maxY, ref float t0, ref float t1)
    {
        if (!ClipAxis(o.X, d.X, minX, maxX, ref t0, ref t1))
        {
            return false;
        }
        return ClipAxis(o.Y, d.Y, minY, maxY, ref t0, ref t1);
    }

    private static bool ClipAxis(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (d == 0f)
        {
            return o >= min && o <= max;
        }
        float inv = 1f / d;
        float ta = (min - o) * inv, tb = (max - o) * inv;
        if (ta > tb)
        {
            (ta, tb) = (tb, ta);
        }
        if (ta > t0)
        {
            t0 = ta;
        }

        if (tb < t1)
        {
            t1 = tb;
        }

        return t0 <= t1;
    }
}
