using System.Numerics;

namespace Hexlords.Engine;

/// <summary>A ray in world space: an origin and a unit direction.</summary>
public readonly record struct Ray3(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>
    /// Where the ray meets the ground plane z = 0. False when it runs parallel to the plane or points away.
    /// </summary>
    public bool IntersectGround(out Vector3 point)
    {
        if (Direction.Z == 0f)
        {
            point = default;
            return false;
        }
        float distance = -Origin.Z / Direction.Z;
        if (distance < 0f)
        {
            point = default;
            return false;
        }
        point = GetPoint(distance);
        point.Z = 0f;
        return true;
    }
}
