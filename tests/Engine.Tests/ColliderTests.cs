/*
 * Checks that CircleCollider links a game object's Transform with a body in the client's physics
 * world, in both directions. A velocity moves the Transform, and a Transform set by hand moves the
 * body. Contacts and triggers reach the components of both objects; the Recorder on each ball
 * writes them to a shared journal as lines such as mover.Contact(wall). Ball builds the objects,
 * and a harness step must run before the effects are checked.
 */
using System.Numerics;
using Hexlords.Engine.Physics;
using Hexlords.Testing;

namespace Hexlords.Engine.Tests;

public class ColliderTests
{
    private static GameObject Ball(App app, string name, Vector2 position, List<string> journal, Action<CircleCollider>? setup = null)
    {
        GameObject gameObject = app.Scene.CreateObject(name);
        gameObject.Transform.Position = new Vector3(position, 0);
        var collider = new CircleCollider { Radius = 0.5f, Kind = BodyKind.Dynamic };
        // Runs before the collider is added, so kind, layer and velocity are set by the time it
        // joins the object.
        setup?.Invoke(collider);
        gameObject.AddComponent(collider);
        gameObject.AddComponent(new Recorder { Journal = journal, Label = name });
        return gameObject;
    }

    [Fact]
    public void VelocityMovesTheTransformAndContactsReachTheObjectsComponents()
    {
        using var harness = new Harness();
        App app = harness[0].App;
        var journal = new List<string>();
        GameObject mover = Ball(app, "mover", new Vector2(0, 0), journal, c => c.Velocity = new Vector2(1, 0));
        Ball(app, "wall", new Vector2(2, 0), journal, c => c.Kind = BodyKind.Static);
        Ball(app, "coin", new Vector2(0, 3), journal, c => { c.IsTrigger = true; c.LayerName = "Coins"; });

        // Ten frames of 0.1 at speed 1 carry the mover about one unit, to where it meets the wall:
        // 1 plus two radii of 0.5 is 2.
        harness.StepFrames(10, 0.1f);

        Assert.Contains("mover.Contact(wall)", journal);
        Assert.Contains("wall.Contact(mover)", journal);
        // The coin is 3 units off the path. The filter looks for contact and trigger lines alone,
        // so other coin lines may be in the journal.
        Assert.DoesNotContain(journal, line => line.Contains("(coin)") || line.StartsWith("coin.Contact") || line.StartsWith("coin.Trigger"));
        // Stopped by the static wall: centres one diameter apart.
        Assert.InRange(mover.Transform.Position.X, 0.95f, 1.01f);
        Assert.Equal(app.Layers.IndexOf("Coins"), app.Scene.Objects.Single(o => o.Name == "coin").GetComponent<CircleCollider>()!.Body.Layer);
    }

    [Fact]
    public void MovingATransformMovesItsBodyAndTriggersReportOverlaps()
    {
        using var harness = new Harness();
        App app = harness[0].App;
        var journal = new List<string>();
        GameObject lord = Ball(app, "lord", new Vector2(0, 0), journal);
        Ball(app, "coin", new Vector2(5, 5), journal, c => { c.IsTrigger = true; c.Kind = BodyKind.Static; });
        // Runs one frame with the two far apart, so the overlap below can come just from the move.
        harness.Step();

        // Now 0.2 from the coin, well within the radius sum of 1.
        lord.Transform.Position = new Vector3(5, 5.2f, 0);
        harness.Step();

        Assert.Contains("lord.Trigger(coin)", journal);
        Assert.Contains("coin.Trigger(lord)", journal);
        var buffer = new PhysicsBody[4];
        // Two hits show that the lord's body has followed its Transform to the coin.
        Assert.Equal(2, app.Physics.OverlapCircle(new Vector2(5, 5), 0.1f, PhysicsLayers.ALL, buffer));
    }

    [Fact]
    public void DisabledAndDestroyedCollidersLeaveTheWorld()
    {
        using var harness = new Harness();
        App app = harness[0].App;
        var journal = new List<string>();
        GameObject a = Ball(app, "a", new Vector2(0, 0), journal);
        GameObject b = Ball(app, "b", new Vector2(10, 0), journal);
        harness.Step();
        Assert.Equal(2, app.Physics.BodyCount);

        // Two ways out of the world: one collider is switched off, the other goes with its object.
        // The step comes before the count is checked.
        a.GetComponent<CircleCollider>()!.Enabled = false;
        b.Destroy();
        harness.Step();

        Assert.Equal(0, app.Physics.BodyCount);
    }
}
