/*
 * Checks what Step does to positions: it moves bodies by their velocity and pushes overlapping
 * ones apart. One step resolves a part of an overlap, so the tests run many steps before they
 * compare final positions, within a tolerance. The kind of a body decides whether it can be moved
 * or pushed, and the masses decide how two dynamic bodies share the push.
 */
namespace Hexlords.Engine.Physics.Tests;

public class SeparationTests
{
    // Body A at 0 and B at 0.6 along x, both radius 0.5: 0.4 of overlap to resolve over a few steps.
    [Theory]
    [InlineData(BodyKind.Dynamic, 1f, BodyKind.Dynamic, 1f, 0.2f, 0.2f)]
    [InlineData(BodyKind.Dynamic, 1f, BodyKind.Dynamic, 3f, 0.3f, 0.1f)]
    [InlineData(BodyKind.Static, 1f, BodyKind.Dynamic, 1f, 0f, 0.4f)]
    [InlineData(BodyKind.Dynamic, 100f, BodyKind.Static, 1f, 0.4f, 0f)]
    [InlineData(BodyKind.Kinematic, 1f, BodyKind.Dynamic, 1f, 0f, 0.4f)]
    [InlineData(BodyKind.Dynamic, 0f, BodyKind.Dynamic, -2f, 0.2f, 0.2f)]
    public void OverlapIsResolvedByShareOfMassAndStaticNeverMoves(BodyKind kindA, float massA, BodyKind kindB, float massB,
        float moveA, float moveB)
    {
        var f = new Fixture();
        PhysicsBody a = f.Body("A", 0f, 0f, kind: kindA);
        PhysicsBody b = f.Body("B", 0.6f, 0f, kind: kindB);
        // Each dynamic body moves by the other's share of the total mass: with 1 and 3, A takes
        // 0.4 * 3/4 = 0.3 and B takes 0.1. Against a static or kinematic body the dynamic one
        // takes all 0.4, even with mass 100. Masses of 0 and -2 end in an equal split.
        a.Mass = massA;
        b.Mass = massB;

        f.World.Step(0.1f);
        // The radii add up to 1, so the gap starts at -0.4. The range demands that the first step
        // closes some of it but not all.
        float gap = b.Position.X - a.Position.X - 1f;
        Assert.InRange(gap, -0.39f, -0.01f);
        for (int i = 0; i < 10; i++)
        {
            f.World.Step(0.1f);
        }

        Assert.Equal(-moveA, a.Position.X, 4);
        Assert.Equal(0.6f + moveB, b.Position.X, 4);
        // The centres differ along x alone, so the push must leave y at exactly 0.
        Assert.Equal(0f, a.Position.Y);
        Assert.Equal(0f, b.Position.Y);
    }

    [Fact]
    public void TwoKinematicOrStaticBodiesStayOverlapping()
    {
        var f = new Fixture();
        PhysicsBody a = f.Body("A", 0f, 0f, kind: BodyKind.Kinematic);
        PhysicsBody b = f.Body("B", 0.6f, 0f, kind: BodyKind.Static);
        f.World.Step(0.1f);
        Assert.Equal(Vector2.Zero, a.Position);
        Assert.Equal(new Vector2(0.6f, 0f), b.Position);
        // Neither body can be pushed, but the contact is still reported.
        Assert.Contains("enter A>B", f.Log.Take());
    }

    [Fact]
    public void VelocityMovesDynamicAndKinematicBodiesOnly()
    {
        var f = new Fixture();
        PhysicsBody d = f.Body("D", 0f, 0f, kind: BodyKind.Dynamic);
        // The bodies are 10 apart, so no push mixes with the movement by velocity.
        PhysicsBody k = f.Body("K", 0f, 10f, kind: BodyKind.Kinematic);
        PhysicsBody s = f.Body("S", 0f, 20f, kind: BodyKind.Static);
        foreach (PhysicsBody body in new[] { d, k, s })
        {
            body.Velocity = new Vector2(2f, -1f);
        }

        f.World.Step(0.5f);

        // Velocity times time: 2 * 0.5 = 1 and -1 * 0.5 = -0.5. These values are exact in floats,
        // so no tolerance is needed.
        Assert.Equal(new Vector2(1f, -0.5f), d.Position);
        Assert.Equal(new Vector2(1f, 9.5f), k.Position);
        Assert.Equal(new Vector2(0f, 20f), s.Position);
    }

    [Fact]
    public void ACrowdOnOnePointSpreadsOutAndNothingEntersAStaticBuilding()
    {
        var f = new Fixture();
        PhysicsBody hall = f.Body("Hall", 0f, 0f, 3f, BodyKind.Static, "Buildings");
        var crowd = new List<PhysicsBody>();
        for (int i = 0; i < 40; i++)
        {
            // All forty share one centre, so there is no direction between them to push along, and
            // the step must still part them.
            crowd.Add(f.Body("S" + i, 4f, 0f, 0.3f));
        }

        for (int i = 0; i < 60; i++)
        {
            f.World.Step(1f / 30f);
        }

        Assert.Equal(Vector2.Zero, hall.Position);
        foreach (PhysicsBody s in crowd)
        {
            // Hall and soldier radii add up to 3.3, less a small tolerance. A NaN position fails
            // this comparison as well.
            Assert.True(s.Position.Length() >= 3.3f - 0.02f, $"{s.UserData} inside the hall at {s.Position}");
        }
        float worst = 0f;
        for (int i = 0; i < crowd.Count; i++)
        {
            for (int j = i + 1; j < crowd.Count; j++)
            {
                // 0.6 is two soldier radii, so this is the depth of overlap; it is negative for
                // pairs that are clear, and the start value 0 ignores those.
                worst = MathF.Max(worst, 0.6f - Vector2.Distance(crowd[i].Position, crowd[j].Position));
            }
        }
        Assert.True(worst < 0.05f, $"worst overlap {worst}");
    }
}
