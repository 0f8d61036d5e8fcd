using System.Numerics;

namespace Hexlords.Engine.Physics;

/// <summary>One body hit by a ray.</summary>
public struct RaycastHit
{
    public PhysicsBody Body;

    /// <summary>Where the ray enters the circle (the ray's origin when it starts inside).</summary>
    public Vector2 Point;

    /// <summary>Distance along the ray from its origin to <see cref="Point"/>.</summary>
    public float Distance;

    /// <summary>Outward normal of the circle at <see cref="Point"/> (the reverse ray direction when the ray starts inside).</summary>
    public Vector2 Normal;
}
