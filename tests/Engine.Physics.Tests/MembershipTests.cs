/*
 * Checks how a PhysicsWorld treats bodies that join or leave it, above all while a step is
 * delivering callbacks. Each test builds a fresh Fixture, places overlapping bodies, runs Step and
 * compares the lines in the Log with the expected ones. Setting OnEnter lets a test act from
 * inside a callback. Taking the log also drains it, so a later Take shows just what happened since
 * the previous one.
 */
namespace Hexlords.Engine.Physics.Tests;

public class MembershipTests
{
    [Fact]
    public void ACoinPickedUpInACallbackIsGoneForTheOtherSoldiers()
    {
        var f = new Fixture();
        // The soldiers stand 0.6 from the coin, less than the radius sum of 1, so the coin
        // overlaps all three in the same step.
        PhysicsBody coin = f.Body("Coin", 0f, 0f, 0.5f, BodyKind.Static, "Coins", trigger: true);
        f.Body("S1", 0.6f, 0f);
        f.Body("S2", -0.6f, 0f);
        f.Body("S3", 0f, 0.6f);
        int pickups = 0;
        f.Log.OnEnter = (self, other) =>
        {
            // Remove returns true for the first soldier that gets here and ends the coin's other
            // contacts, so pickups stays at 1.
            if (other == coin && f.World.Remove(coin))
            {
                pickups++;
                // Still listed until the step ends, but no longer found.
                Assert.Equal(0, f.World.OverlapPoint(Vector2.Zero, f.Layers.Mask("Coins"), new PhysicsBody[2]));
            }
        };

        f.World.Step(0.1f);

        Assert.Equal(1, pickups);
        Assert.False(f.World.Contains(coin));
        Assert.Null(coin.World);
        Assert.Equal(3, f.World.BodyCount);
        // The two lines are both sides of one pair, the coin and the soldier that took it. The
        // prefix leaves out contacts between soldiers, as S1 and S3 are only about 0.85 apart.
        Assert.Equal(2, f.Log.Take().Count(l => l.StartsWith("trigger", StringComparison.Ordinal)));

        f.World.Step(0.1f);
        Assert.DoesNotContain(f.Log.Take(), l => l.Contains("Coin"));
    }

    [Fact]
    public void BodiesAddedInACallbackJoinAfterTheStep()
    {
        var f = new Fixture();
        f.Body("A", 0f, 0f);
        f.Body("B", 0.5f, 0f);
        var arrow = new PhysicsBody { Position = new Vector2(0.2f, 0f), UserData = "Arrow", Listener = f.Log };
        // This runs for A and again for B, so the same arrow is added twice in one step; the count
        // of 3 below shows it joins once.
        f.Log.OnEnter = (self, other) => f.World.Add(arrow);

        f.World.Step(0.1f);

        // The arrow at 0.2 overlaps both A and B, yet it has no line here because it was not yet
        // part of this step.
        Assert.Equal(new[] { "enter A>B", "enter B>A" }, f.Log.Take());
        Assert.True(f.World.Contains(arrow));
        Assert.Equal(3, f.World.BodyCount);
        f.Log.OnEnter = null;
        f.World.Step(0.1f);
        // A and B were already touching, so just the arrow's two pairs are new.
        Assert.Equal(new[] { "enter A>Arrow", "enter Arrow>A", "enter Arrow>B", "enter B>Arrow" }, f.Log.Take());
    }

    [Fact]
    public void AddAndRemoveKeepOneWorldPerBody()
    {
        var f = new Fixture();
        var other = new PhysicsWorld(f.Layers, 1f);
        PhysicsBody a = f.Body("A", 0f, 0f);

        // Add refuses a body that any world holds, and Remove refuses one that this world does not
        // hold. A body changes worlds by leaving the first one before it joins the second.
        Assert.False(f.World.Add(a));
        Assert.False(other.Add(a));
        Assert.False(other.Remove(a));
        Assert.True(f.World.Remove(a));
        Assert.False(f.World.Remove(a));
        Assert.True(other.Add(a));
        Assert.Same(other, a.World);
        Assert.Equal(0, f.World.BodyCount);
    }

    [Fact]
    public void RemovedAndAddedAgainTouchesAnew()
    {
        var f = new Fixture();
        PhysicsBody a = f.Body("A", 0f, 0f);
        f.Body("B", 0.5f, 0f);
        f.World.Step(0f);
        f.Log.Take();

        // No step runs between the two calls, so the world must forget the old contact on removal;
        // otherwise the pair would count as still touching and no enter line would come.
        f.World.Remove(a);
        f.World.Add(a);
        f.World.Step(0f);

        Assert.Equal(new[] { "enter A>B", "enter B>A" }, f.Log.Take());
    }

    [Fact]
    public void AThrowingListenerDoesNotStopTheStep()
    {
        var f = new Fixture();
        PhysicsBody a = f.Body("A", 0f, 0f);
        f.Body("B", 0.5f, 0f);
        f.Body("C", 5f, 0f);
        f.Body("D", 5.5f, 0f);
        var errors = new List<string>();
        f.World.ListenerError = (body, ex) => errors.Add($"{body.UserData}: {ex.Message}");
        f.Log.OnEnter = (self, other) =>
        {
            if (self == a)
            {
                throw new InvalidOperationException("boom");
            }
        };

        f.World.Step(0.1f);

        // The throw depends on self being A, so B's side of the same pair and the distant pair C
        // and D still get their callbacks.
        Assert.Equal(new[] { "A: boom" }, errors);
        Assert.Equal(new[] { "enter A>B", "enter B>A", "enter C>D", "enter D>C" }, f.Log.Take());
        Assert.Equal(2, f.World.ContactCount);

        // Without a handler the failure surfaces once the step is complete, and the world carries on.
        f.World.ListenerError = null;
        // Joining again makes A and B a new contact, which sets off the throwing callback a second
        // time.
        f.World.Remove(a);
        f.World.Add(a);
        Assert.Throws<InvalidOperationException>(() => f.World.Step(0f));
        Assert.Equal(new[] { "enter A>B", "enter B>A" }, f.Log.Take());
        f.World.Step(0f);
        // The contact was stored in spite of the exception, so the pair does not enter again.
        Assert.Empty(f.Log.Take());
        Assert.Equal(2, f.World.ContactCount);
    }
}
