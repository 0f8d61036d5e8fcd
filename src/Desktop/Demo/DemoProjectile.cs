/*
 * Update works out the whole flight from the clock and the values given to Set, so no progress is
 * stored between frames.
 */
using System.Numerics;
using Hexlords.Engine;

namespace Hexlords.Desktop.Demo;

/// <summary>Flies a picture from one point to another again and again, pointing the way it goes.</summary>
public sealed class DemoProjectile : Component
{
    private Vector2 mFrom;
    private Vector2 mTo;
    private float mSeconds = 1f;

    public void Set(Vector2 from, Vector2 to, float seconds)
    {
        mFrom = from;
        mTo = to;
        // The lower bound keeps the division in Update away from zero.
        mSeconds = MathF.Max(0.1f, seconds);
    }

    protected override void Update()
    {
        float t = App.Time.RealTimeSinceStartup / mSeconds % 1f;
        Vector2 direction = mTo - mFrom;
        Vector2 position = mFrom + direction * t + new Vector2(0f, MathF.Sin(t * MathF.PI) * 0.6f);
        Transform.Position = new Vector3(position, 0f);
        // The cosine term turns the nose up in the first half of the arc and down in the second.
        Transform.Rotation = MathF.Atan2(direction.Y + MathF.Cos(t * MathF.PI) * 1.2f, direction.X) * 180f / MathF.PI;
    }
}
