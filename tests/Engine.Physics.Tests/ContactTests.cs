/*
 * Checks when PhysicsWorld reports touches and when it pushes bodies apart. Each test builds its
 * own Fixture, steps the world and compares the shared log with the expected lines.
 * ContactLog.Take sorts and empties the log, so a comparison covers just what happened since the
 * previous Take and says nothing about callback order. Both sides of a pair are told, hence two
 * lines for each touch.
 */
namespace Hexlords.Engine.Physics.Tests;

public class ContactTests
{
    [Fact]
    public void EnterIsRaisedOncePerTouchAndAgainAfterSeparating()
    {
        var f = new Fixture();
        PhysicsBody a = f.Body("A", 0f, 0f);
        PhysicsBody b = f.Body("B", 3f, 0f);

        f.World.Step(0.1f);
        Assert.Empty(f.Log.Take());

        // B walks into A and keeps pressing against it for many steps.
        b.Velocity = new Vector2(-10f, 0f);
        // The velocity carries B from 3 to 3 - 10 * 0.2 = 1, where the distance equals the two
        // radii of 0.5 together.
        f.World.Step(0.2f);
        Assert.Equal(new[] { "enter A>B", "enter B>A" }, f.Log.Take());
        for (int i = 0; i < 20; i++)
        {
            f.World.Step(0.05f);
        }
        Assert.Empty(f.Log.Take());
        // The world counts the pair once, although both bodies were told.
        Assert.Equal(1, f.World.ContactCount);

        // Pushed exactly apart and left standing: still touching, no new enter.
        b.Velocity = Vector2.Zero;
        a.Velocity = Vector2.Zero;
        f.World.Step(0.05f);
        f.World.Step(0.05f);
        Assert.Empty(f.Log.Take());

        // Placed relative to A, since the pressing may have moved it. The exit is logged by the
        // next step, not by the assignment.
        b.Position = a.Position + new Vector2(5f, 0f);
        f.World.Step(0.05f);
        Assert.Equal(new[] { "exit A>B", "exit B>A" }, f.Log.Take());

        b.Position = a.Position + new Vector2(0.5f, 0f);
        f.World.Step(0.05f);
        Assert.Equal(new[] { "enter A>B", "enter B>A" }, f.Log.Take());
    }

    [Fact]
    public void TriggersReportButNeverPush()
    {
        var f = new Fixture();
        PhysicsBody coin = f.Body("Coin", 0f, 0f, 1f, BodyKind.Static, "Coins", trigger: true);
        PhysicsBody soldier = f.Body("S", 0.5f, 0f);
        PhysicsBody sensor = f.Body("T", -0.5f, 0f, trigger: true);

        f.World.Step(0.1f);

        // Three overlapping pairs give six lines; two triggers also report each other.
        Assert.Equal(new[] { "trigger Coin>S", "trigger Coin>T", "trigger S>Coin", "trigger S>T", "trigger T>Coin", "trigger T>S" },
            f.Log.Take());
        // Exact equality is intended: the overlap must not shift a body at all.
        Assert.Equal(new Vector2(0.5f, 0f), soldier.Position);
        Assert.Equal(new Vector2(-0.5f, 0f), sensor.Position);
        Assert.Equal(Vector2.Zero, coin.Position);

        f.World.Step(0.1f);
        Assert.Empty(f.Log.Take());
    }

    [Theory]
    [InlineData("Soldiers", "Soldiers", true)]
    [InlineData("Soldiers", "Buildings", true)]
    [InlineData("Soldiers", "Coins", false)]
    [InlineData("Coins", "Soldiers", false)]
    [InlineData("Props", "Props", false)]
    [InlineData("Props", "Soldiers", true)]
    public void CollisionMatrixDecidesContactsAndPushes(string layerA, string layerB, bool collides)
    {
        var f = new Fixture();
        // Set in one direction only, while the rows try Soldiers and Coins both ways round, so the
        // matrix must be symmetric.
        f.Layers.SetCollides(f.Layers.IndexOf("Soldiers"), f.Layers.IndexOf("Coins"), false);
        f.Layers.SetCollides(f.Layers.IndexOf("Props"), f.Layers.IndexOf("Props"), false);
        PhysicsBody a = f.Body("A", 0f, 0f, layer: layerA);
        PhysicsBody b = f.Body("B", 0.4f, 0f, layer: layerB);
        // The trigger shares B's layer, so the same matrix entry decides the contact and the
        // trigger report.
        f.Body("T", 0f, 0.2f, layer: layerB, trigger: true);

        f.World.Step(0.1f);

        string[] lines = f.Log.Take();
        Assert.Equal(collides, lines.Contains("enter A>B"));
        Assert.Equal(collides, lines.Contains("trigger A>T"));
        // The bodies start 0.4 apart and can only pass 0.5 by being pushed.
        Assert.Equal(collides, Vector2.Distance(a.Position, b.Position) > 0.5f);
    }

    [Fact]
    public void BodiesWithSimulationOffAreIgnoredUntilSwitchedOn()
    {
        var f = new Fixture();
        PhysicsBody a = f.Body("A", 0f, 0f);
        PhysicsBody b = f.Body("B", 0.5f, 0f);
        b.Simulated = false;
        b.Velocity = new Vector2(1f, 0f);
        var found = new PhysicsBody[4];

        // Were B simulated, its velocity would take it from 0.5 to 1.
        f.World.Step(0.5f);

        Assert.Empty(f.Log.Take());
        Assert.Equal(new Vector2(0.5f, 0f), b.Position);
        Assert.Equal(Vector2.Zero, a.Position);
        Assert.Equal("A", Fixture.Names(found, f.World.OverlapCircle(Vector2.Zero, 2f, PhysicsLayers.ALL, found)));

        b.Simulated = true;
        // Queries see the switch at once, without a step in between.
        Assert.Equal("A,B", Fixture.Names(found, f.World.OverlapCircle(Vector2.Zero, 2f, PhysicsLayers.ALL, found)));
        // A step of zero seconds moves nothing by velocity but still updates the contacts.
        f.World.Step(0f);
        Assert.Equal(new[] { "enter A>B", "enter B>A" }, f.Log.Take());

        // Switching off ends the contact quietly; switching on again is a new touch.
        b.Simulated = false;
        f.World.Step(0f);
        b.Simulated = true;
        f.World.Step(0f);
        // One Take covers both steps, so the exits from switching off stand beside the new enters,
        // in sorted order.
        Assert.Equal(new[] { "enter A>B", "enter B>A", "exit A>B", "exit B>A" }, f.Log.Take());
    }

    [Fact]
    public void TwoStaticBodiesNeverMakeAContact()
    {
        var f = new Fixture();
        // Radius 2 at distance 1 is a deep overlap, so only the static kinds can explain the
        // silence.
        f.Body("H1", 0f, 0f, 2f, BodyKind.Static, "Buildings");
        f.Body("H2", 1f, 0f, 2f, BodyKind.Static, "Buildings");
        f.World.Step(0.1f);
        Assert.Empty(f.Log.Take());
        Assert.Equal(0, f.World.ContactCount);
    }
}
