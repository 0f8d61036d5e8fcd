/*
 * Exercises the overlap queries of a PhysicsWorld: which bodies they find by layer and trigger
 * flag, how they fill the buffer, and how they treat unusable input. A query writes its hits into
 * the caller's array and returns their number, which Fixture.Names needs to read the right part of
 * the array. Queries are made before, between and after steps, since they must answer from the
 * bodies' present values and not from those of the last step.
 */
namespace Hexlords.Engine.Physics.Tests;

public class QueryTests
{
    private static Fixture Battlefield()
    {
        // Laid out around a query at the origin with radius 2. A body is hit when its distance is
        // within 2 plus its own radius: S2 at 2.4 is inside 2.5, S3 at about 5.66 is not, and the
        // Hall at 6 is inside 6.5.
        var f = new Fixture();
        f.Body("S1", 1f, 0f);
        f.Body("S2", 0f, 2.4f);                                   // touches a radius-2 query exactly at 2.5 minus 0.1
        f.Body("S3", 4f, 4f);                                     // out of reach
        f.Body("Hall", -6f, 0f, 4.5f, BodyKind.Static, "Buildings"); // edge at 1.5 from the centre
        f.Body("Mine", 0f, -1f, 0.5f, BodyKind.Static, "Props");
        f.Body("Coin", 1f, 1f, 0.3f, BodyKind.Static, "Coins", trigger: true);
        f.Body("Keep", 0f, 0f, 60f, BodyKind.Static, "Buildings", trigger: true); // a territory over the whole map
        return f;
    }

    [Theory]
    [InlineData(new[] { "Soldiers" }, "S1,S2")]
    [InlineData(new[] { "Buildings" }, "Hall,Keep")]
    [InlineData(new[] { "Soldiers", "Props", "Coins" }, "Coin,Mine,S1,S2")]
    [InlineData(new[] { "Ground" }, "")]
    [InlineData(new string[0], "")]
    public void OverlapCircleSelectsLayersByMask(string[] layers, string expected)
    {
        Fixture f = Battlefield();
        var results = new PhysicsBody[16];
        int mask = f.Layers.Mask(layers);

        // No step has run yet, so this answer covers bodies that were just added.
        Assert.Equal(expected, Fixture.Names(results, f.World.OverlapCircle(Vector2.Zero, 2f, mask, results)));
        // The same answer after a step has rebuilt the grid.
        f.World.Step(0f);
        Assert.Equal(expected, Fixture.Names(results, f.World.OverlapCircle(Vector2.Zero, 2f, mask, results)));
    }

    [Fact]
    public void TriggersCanBeLeftOutOfQueries()
    {
        Fixture f = Battlefield();
        // The mask still includes Coins, so the flag alone drops the coin that the same mask finds
        // in the test above.
        f.World.QueriesHitTriggers = false;
        var results = new PhysicsBody[16];
        Assert.Equal("Mine,S1,S2", Fixture.Names(results, f.World.OverlapCircle(Vector2.Zero, 2f, f.Layers.Mask("Soldiers", "Props", "Coins"), results)));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(12, 12)]
    [InlineData(40, 12)]
    public void ABufferSmallerThanTheHitsIsFilledAndNoMore(int bufferLength, int expected)
    {
        var f = new Fixture();
        for (int i = 0; i < 12; i++)
        {
            // The bodies lie at most 0.6 from the query centre with a reach of 1.3, so all twelve
            // are hits. Half are static and half dynamic, so the buffer limit has to hold across
            // both kinds.
            f.Body("S" + i, i * 0.1f, 0f, 0.3f, i < 6 ? BodyKind.Static : BodyKind.Dynamic);
        }
        var results = new PhysicsBody[bufferLength];
        // An empty buffer gives 0 and no exception; a buffer of 40 gives 12, the number of bodies.
        Assert.Equal(expected, f.World.OverlapCircle(new Vector2(0.5f, 0f), 1f, PhysicsLayers.ALL, results));
        Assert.Equal(expected, results.Count(r => r != null));
        // Distinct catches a body that was reported twice, which the plain count would miss.
        Assert.Equal(expected, results.Where(r => r != null).Distinct().Count());
    }

    [Fact]
    public void QueriesFollowBodiesMovedAddedAndRemovedBetweenSteps()
    {
        var f = new Fixture();
        PhysicsBody a = f.Body("A", 0f, 0f);
        PhysicsBody far = f.Body("Far", 50f, 50f);
        f.World.Step(0.1f);
        var results = new PhysicsBody[4];
        int all = PhysicsLayers.ALL;

        // Position is set without a step, so the query must lose the body at its old place and
        // find it at the new one.
        a.Position = new Vector2(20f, 0f);
        Assert.Equal(0, f.World.OverlapCircle(Vector2.Zero, 1f, all, results));
        Assert.Equal("A", Fixture.Names(results, f.World.OverlapCircle(new Vector2(20f, 0f), 0.1f, all, results)));

        a.Radius = 3f;
        // With radius 3 the body at 20 reaches 23, so a circle of radius zero at 22.9 lies inside
        // it. Zero is a valid radius.
        Assert.Equal("A", Fixture.Names(results, f.World.OverlapCircle(new Vector2(22.9f, 0f), 0f, all, results)));

        PhysicsBody late = f.Body("Late", -5f, 0f);
        Assert.Equal("Late", Fixture.Names(results, f.World.OverlapPoint(new Vector2(-5.2f, 0f), all, results)));

        f.World.Remove(far);
        Assert.Equal(0, f.World.OverlapCircle(new Vector2(50f, 50f), 1f, all, results));
        // A new layer takes effect at once too: the point is still inside the body, but the
        // Soldiers mask no longer selects it.
        late.Layer = f.Layers.IndexOf("Props");
        Assert.Equal(0, f.World.OverlapPoint(new Vector2(-5f, 0f), f.Layers.Mask("Soldiers"), results));
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(0f, -1f)]
    [InlineData(0f, float.NaN)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void BadQueryArgumentsFindNothing(float x, float radius)
    {
        Fixture f = Battlefield();
        // The Keep covers the origin, so for the rows with x at 0 the empty result comes from the
        // bad radius and not from an empty spot.
        Assert.Equal(0, f.World.OverlapCircle(new Vector2(x, 0f), radius, PhysicsLayers.ALL, new PhysicsBody[8]));
    }

    [Fact]
    public void BodiesWithBrokenValuesTakeNoPart()
    {
        var f = new Fixture();
        f.Body("A", 0f, 0f);
        f.Body("NaN", float.NaN, 0f);
        // This body and the next two stand within 0.3 of A, so with valid values they would touch
        // it and write to the log.
        f.Body("Neg", 0.2f, 0f, -1f);
        PhysicsBody badLayer = f.Body("Layer", 0.1f, 0f);
        // A layer mask is an int with 32 bits, so no mask can select layer 40.
        badLayer.Layer = 40;
        PhysicsBody runaway = f.Body("Runaway", 0.3f, 0f);
        runaway.Velocity = new Vector2(float.PositiveInfinity, 0f);

        f.World.Step(0.1f);

        Assert.Empty(f.Log.Take());
        var results = new PhysicsBody[8];
        Assert.Equal("A", Fixture.Names(results, f.World.OverlapCircle(Vector2.Zero, 5f, PhysicsLayers.ALL, results)));
        // The position is unchanged, so the infinite velocity was not applied to it.
        Assert.Equal(new Vector2(0.3f, 0f), runaway.Position);
    }
}
