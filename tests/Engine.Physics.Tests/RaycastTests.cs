namespace Hexlords.Engine.Physics.Tests;

public class RaycastTests
{
    // A row of soldiers along +x at 2, 4, 6, 8 (radius 0.5) behind a big static hall whose edge is at 9, a coin at 3 off the line.
    private static Fixture Row()
    {
        var f = new Fixture();
        // The soldiers are added out of order on purpose of the check: nearest first cannot come
        // from the order of insertion.
        f.Body("S8", 8f, 0f);
        f.Body("S4", 4f, 0f);
        f.Body("S2", 2f, 0f);
        f.Body("S6", 6f, 0f);
        f.Body("Hall", 19f, 0f, 10f, BodyKind.Static, "Buildings");
        f.Body("Off", 3f, 5f);
        return f;
    }

    [Theory]
    [InlineData(100f, 8, "S2@1.5,S4@3.5,S6@5.5,S8@7.5,Hall@9")]
    [InlineData(100f, 2, "S2@1.5,S4@3.5")]
    [InlineData(5.5f, 8, "S2@1.5,S4@3.5,S6@5.5")]
    [InlineData(1.4f, 8, "")]
    [InlineData(float.PositiveInfinity, 3, "S2@1.5,S4@3.5,S6@5.5")]
    public void HitsComeNearestFirstWithinDistanceAndBuffer(float maxDistance, int buffer, string expected)
    {
        Fixture f = Row();
        var hits = new RaycastHit[buffer];
        // The direction has length 3, yet the expected distances are in world units: S2 at 2 with
        // radius 0.5 is hit at 1.5. The limit is inclusive, as 5.5 still reaches S6, and a buffer
        // of 2 keeps the two nearest.
        int count = f.World.Raycast(Vector2.Zero, new Vector2(3f, 0f), maxDistance, PhysicsLayers.ALL, hits);
        Assert.Equal(expected, Describe(hits, count));
    }

    [Fact]
    public void MaskPointNormalAndAStartInsideABody()
    {
        Fixture f = Row();
        var hits = new RaycastHit[8];

        // The start at 4.2 lies inside S4, which spans 3.5 to 4.5, so S4 counts at distance 0. S2
        // lies behind the start and is left out.
        int count = f.World.Raycast(new Vector2(4.2f, 0f), new Vector2(1f, 0f), 100f, f.Layers.Mask("Buildings", "Soldiers"), hits);
        Assert.Equal("S4@0,S6@1.3,S8@3.3,Hall@4.8", Describe(hits, count));
        // The second hit is S6: the point is its near edge, 6 minus 0.5, and the normal faces back
        // along the ray.
        Assert.Equal(new Vector2(5.5f, 0f), hits[1].Point);
        Assert.Equal(new Vector2(-1f, 0f), hits[1].Normal);

        count = f.World.Raycast(Vector2.Zero, new Vector2(1f, 0f), 100f, f.Layers.Mask("Buildings"), hits);
        Assert.Equal("Hall@9", Describe(hits, count));

        // Diagonal ray from the far side, across many cells and outside the grid's bounds at first.
        count = f.World.Raycast(new Vector2(3f, 50f), new Vector2(0f, -1f), 100f, PhysicsLayers.ALL, hits);
        // From y 50 down to the top of Off at 5.5 is 44.5. Further down, x 3 passes through the
        // gap between S2 and S4.
        Assert.Equal("Off@44.5", Describe(hits, count));
        count = f.World.Raycast(new Vector2(-10f, -10f), new Vector2(1f, 1f), 100f, PhysicsLayers.ALL, hits);
        // The diagonal misses everything: Off is about 1.41 away from it, and the Hall about 13.4
        // with a radius of 10.
        Assert.Equal(0, count);
    }

    [Fact]
    public void RaysSeeBodiesMovedSinceTheLastStep()
    {
        Fixture f = Row();
        f.World.Step(0f);
        var hits = new RaycastHit[8];
        // This ray serves to get hold of the body Off, which Row does not return.
        f.World.Raycast(new Vector2(3f, 50f), new Vector2(0f, -1f), 100f, PhysicsLayers.ALL, hits);
        PhysicsBody off = hits[0].Body;
        off.Position = new Vector2(30f, 30f);

        // No step follows the move, so the hit at 30 minus 0.5 shows that rays use the present
        // position.
        int count = f.World.Raycast(new Vector2(0f, 30f), new Vector2(1f, 0f), 100f, PhysicsLayers.ALL, hits);
        Assert.Equal("Off@29.5", Describe(hits, count));
    }

    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(1f, 0f, -1f)]
    [InlineData(float.NaN, 0f, 10f)]
    public void BadRaysHitNothing(float dx, float dy, float maxDistance)
    {
        Fixture f = Row();
        Assert.Equal(0, f.World.Raycast(Vector2.Zero, new Vector2(dx, dy), maxDistance, PhysicsLayers.ALL, new RaycastHit[4]));
    }

    /// <summary>
    /// Reads the first count entries, because the array may still hold hits of an earlier ray.
    /// Rounding hides small float errors from the text comparison.
    /// </summary>
    private static string Describe(RaycastHit[] hits, int count) =>
        string.Join(",", hits.Take(count).Select(h => $"{h.Body.UserData}@{MathF.Round(h.Distance, 3)}"));
}
