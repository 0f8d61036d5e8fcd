/*
 * Checks the order in which components get Update within a frame, as declared through UpdateOrder
 * on their classes. The probes append their names to a journal kept per App, so after Harness.Step
 * the journal itself is the sequence of calls, and the tests compare it with a literal list. One
 * test adds the components in a scrambled order before the first frame; the other adds one while a
 * frame is running.
 */
using Hexlords.Testing;

namespace Hexlords.Engine.Tests;

public class UpdateOrderTests
{
    // A game's frame order, as the game names it.
    private const int MATCH = 0;
    private const int LORDS = 100;
    private const int SOLDIERS = 200;
    private const int BUILDINGS = 300;
    private const int PROJECTILES = 400;
    private const int AI = 500;
    private const int NEUTRAL = 600;
    private const int ACHIEVEMENTS = 700;
    private const int LATE = 2000;

#pragma warning disable IDE1006 // per-client holder: s + PascalCase like the App's other statics
    /// <summary>
    /// Update reaches the list through Value, while the test body names the App with Get(app). A
    /// harness brings its own App, so the static field does not mix the entries of two tests.
    /// </summary>
    private static readonly AppLocal<List<string>> sJournal = new(() => new List<string>());
#pragma warning restore IDE1006

    private abstract class Probe : Component
    {
        /// <summary>
        /// GetType gives the runtime class, so a DerivedSoldierProbe logs its own name although it
        /// inherits this method.
        /// </summary>
        protected internal override void Update() => sJournal.Value.Add(GetType().Name);
    }

    [UpdateOrder(LATE)] private sealed class CameraProbe : Probe { }
    /// <summary>
    /// Has no order of its own. The expected list puts it after ACHIEVEMENTS (700) and before LATE
    /// (2000), so LATE must stay above the place of undeclared classes.
    /// </summary>
    private sealed class PlainProbe : Probe { }
    [UpdateOrder(ACHIEVEMENTS)] private sealed class AchievementsProbe : Probe { }
    [UpdateOrder(NEUTRAL)] private sealed class NeutralProbe : Probe { }
    [UpdateOrder(AI)] private sealed class AiProbe : Probe { }
    [UpdateOrder(PROJECTILES)] private sealed class ProjectileProbe : Probe { }
    [UpdateOrder(BUILDINGS)] private sealed class BuildingProbe : Probe { }
    [UpdateOrder(SOLDIERS)] private class SoldierProbe : Probe { }
    private sealed class DerivedSoldierProbe : SoldierProbe { }
    [UpdateOrder(LORDS)] private sealed class LordProbe : Probe { }
    [UpdateOrder(MATCH)] private sealed class MatchProbe : Probe { }

    [Fact]
    public void ClassesUpdateInFrameOrderWhateverOrderTheyWereCreatedIn()
    {
        using var harness = new Harness();
        App app = harness[0].App;
        GameObject gameObject = app.Scene.CreateObject("all");
        // Created back to front; an order declared on a base class holds for subclasses.
        gameObject.AddComponent<CameraProbe>();
        gameObject.AddComponent<PlainProbe>();
        gameObject.AddComponent<AchievementsProbe>();
        gameObject.AddComponent<NeutralProbe>();
        gameObject.AddComponent<AiProbe>();
        gameObject.AddComponent<ProjectileProbe>();
        gameObject.AddComponent<BuildingProbe>();
        // Shares order 200 with the SoldierProbe added next. The expected list has this one first,
        // so components of equal order keep the order in which they were added.
        gameObject.AddComponent<DerivedSoldierProbe>();
        gameObject.AddComponent<SoldierProbe>();
        gameObject.AddComponent<LordProbe>();
        gameObject.AddComponent<MatchProbe>();

        harness.Step();

        Assert.Equal(new[]
        {
            "MatchProbe", "LordProbe", "DerivedSoldierProbe", "SoldierProbe", "BuildingProbe", "ProjectileProbe",
            "AiProbe", "NeutralProbe", "AchievementsProbe", "PlainProbe", "CameraProbe",
        }, sJournal.Get(app));
    }

    [Fact]
    public void AComponentAddedMidFrameStartsNextFrameInItsOrder()
    {
        using var harness = new Harness();
        App app = harness[0].App;
        GameObject gameObject = app.Scene.CreateObject("spawner");
        gameObject.AddComponent<MatchProbe>();
        gameObject.AddComponent(new Spawner());
        gameObject.AddComponent<CameraProbe>();

        // Two steps are needed: the first logs Match and Camera while Spawner adds the lord, the
        // second logs Match, Lord and Camera. Spawner is not a Probe and leaves no entry.
        harness.Step();
        harness.Step();

        Assert.Equal(new[] { "MatchProbe", "CameraProbe", "MatchProbe", "LordProbe", "CameraProbe" }, sJournal.Get(app));
    }

    // Runs after the lords and, in the first frame, adds the first lord-order component while the frame runs.
    [UpdateOrder(LORDS + 1)]
    private sealed class Spawner : Component
    {
        /// <summary>
        /// Limits the spawning to the first Update; without it the second frame would add another
        /// lord.
        /// </summary>
        private bool mDone;

        protected internal override void Update()
        {
            if (mDone)
            {
                return;
            }
            mDone = true;
            // Order 100 has already passed when this runs at 101, so the new probe must wait for
            // the next frame instead of running late in this one.
            GameObject.AddComponent<LordProbe>();
        }
    }
}
