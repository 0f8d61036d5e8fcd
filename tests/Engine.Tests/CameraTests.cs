/*
 * Checks how OrthoCamera converts between screen pixels and the ground plane at z 0, and how Ray3
 * meets that plane. Camera gives the tests one fixed view, and each pixel is taken to the world,
 * back to the screen and along a ray, so the three ways must agree with each other.
 */
using System.Numerics;

namespace Hexlords.Engine.Tests;

public class CameraTests
{
    /// <summary>
    /// Size is half the visible height: 5 shows 10 units over 720 pixels, or 72 pixels per unit.
    /// The view therefore runs from y -9 to 1, and 1280 / 72, about 17.78 units, wide.
    /// </summary>
    private static OrthoCamera Camera() => new()
    {
        Position = new Vector2(10, -4),
        Size = 5,
        ViewportPixels = new Vector2(1280, 720),
    };

    [Theory]
    [InlineData(640, 360, 10, -4)] // centre
    [InlineData(0, 0, 10 - 5 * 1280f / 720f, 1)] // top-left: screen y grows down, world y up
    [InlineData(1280, 720, 10 + 5 * 1280f / 720f, -9)] // bottom-right
    [InlineData(640, 432, 10, -5)] // 72 pixels = one world unit at this size
    public void ScreenPointsMapToTheGroundAndBack(float sx, float sy, float wx, float wy)
    {
        OrthoCamera camera = Camera();
        var screen = new Vector2(sx, sy);

        Vector3 world = camera.ScreenToWorld(screen);
        Assert.Equal(wx, world.X, 3);
        Assert.Equal(wy, world.Y, 3);
        Assert.Equal(0f, world.Z);

        Vector2 back = camera.WorldToScreen(world);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);

        // A ray through the same pixel has to reach the same ground point as the direct
        // conversion.
        Ray3 ray = camera.ScreenPointToRay(screen);
        Assert.True(ray.IntersectGround(out Vector3 ground));
        Assert.Equal(world.X, ground.X, 4);
        Assert.Equal(world.Y, ground.Y, 4);
        Assert.Equal(0f, ground.Z);
    }

    [Fact]
    public void TheViewRectIsWhatTheScreenShows()
    {
        OrthoCamera camera = Camera();
        WorldRect view = camera.ViewRect;
        Vector3 topLeft = camera.ScreenToWorld(Vector2.Zero);
        Vector3 bottomRight = camera.ScreenToWorld(camera.ViewportPixels);
        // Screen y grows down and world y up, so the top-left corner gives the smallest x but the
        // largest y.
        Assert.Equal(topLeft.X, view.Min.X, 4);
        Assert.Equal(topLeft.Y, view.Max.Y, 4);
        Assert.Equal(bottomRight.X, view.Max.X, 4);
        Assert.Equal(bottomRight.Y, view.Min.Y, 4);
        Assert.Equal(camera.Aspect, view.Size.X / view.Size.Y, 4);
    }

    [Theory]
    [InlineData(2, 3, -10, 1, 0, 1, true, 12, 3)] // 45 degrees from the camera side: as far sideways as it was high
    [InlineData(2, 3, 4, 0, 1, -1, true, 2, 7)]   // from the other side, heading for the ground
    [InlineData(2, 3, -10, 1, 0, 0, false, 0, 0)] // parallel to the ground
    [InlineData(2, 3, -10, 0, 0, -1, false, 0, 0)] // pointing away from the ground
    public void RaysMeetTheGroundOnlyWhenHeadingForIt(float ox, float oy, float oz, float dx, float dy, float dz,
        bool hits, float px, float py)
    {
        // The camera side has negative z. From z -10 with equal x and z parts, the ray moves 10
        // sideways before it reaches 0, so x goes from 2 to 12. Normalizing does not change where
        // it lands.
        var ray = new Ray3(new Vector3(ox, oy, oz), Vector3.Normalize(new Vector3(dx, dy, dz)));
        Assert.Equal(hits, ray.IntersectGround(out Vector3 point));
        if (hits)
        {
            Assert.Equal(new Vector3(px, py, 0), point, new Vector3Comparer(1e-4f));
        }
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector3 value) => 0;
    }
}
