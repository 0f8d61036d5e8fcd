/*
 * Checks routines, which are iterators that yield Wait values, and named timers against a clock
 * that moves only when the harness steps. Callbacks stamp their entries with the current frame
 * number, so a wait that ends a frame early or late changes the expected list. Script is the
 * routine shared by the routine tests; the timer tests use small lambdas instead. Routines and
 * timers can belong to a component or another owner, and several tests check that they end with
 * it.
 */
using Hexlords.Testing;

namespace Hexlords.Engine.Tests;

public class RoutineAndTimerTests
{
    private static IEnumerator<Wait> Script(List<string> journal, App app)
    {
        journal.Add($"begin@{app.Time.FrameCount}");
        yield return Wait.Frame;
        journal.Add($"frame@{app.Time.FrameCount}");
        yield return Wait.Seconds(0.25f);
        journal.Add($"quarter@{app.Time.FrameCount}");
        yield return Wait.Frames(2);
        journal.Add($"end@{app.Time.FrameCount}");
    }

    [Fact]
    public void RoutinesRunToTheirFirstWaitAtOnceAndResumeOnTheManualClock()
    {
        using var harness = new Harness();
        App app = harness[0].App;
        var journal = new List<string>();
        // Moves the clock to frame 1 before the start, so that the first entry reads "begin@1".
        harness.Step(0.1f);
        RoutineHandle handle = app.Routines.Start(Script(journal, app));
        Assert.Equal(new[] { "begin@1" }, journal);

        // Frames of 0.1 s: resumes in frame 2, then 0.25 s later (frame 5: 0.3 s), then two frames after.
        harness.StepFrames(7, 0.1f);

        Assert.Equal(new[] { "begin@1", "frame@2", "quarter@5", "end@7" }, journal);
        Assert.False(app.Routines.IsRunning(handle));
    }

    [Fact]
    public void StoppedRoutinesAndRoutinesOfDestroyedOrInactiveOwnersEnd()
    {
        using var harness = new Harness();
        App app = harness[0].App;
        var stopped = new List<string>();
        var destroyed = new List<string>();
        var deactivated = new List<string>();
        GameObject doomed = app.Scene.CreateObject("doomed");
        GameObject sleeper = app.Scene.CreateObject("sleeper");
        RoutineHandle handle = app.Routines.Start(Script(stopped, app));
        doomed.AddComponent<Recorder>().StartRoutine(Script(destroyed, app));
        // Started through a component, the routine belongs to it. Its first entry is written
        // inside this call, which is why "begin@0" is expected in all three lists.
        sleeper.AddComponent<Recorder>().StartRoutine(Script(deactivated, app));

        app.Routines.Stop(handle);
        doomed.Destroy();
        sleeper.SetActive(false);
        // An undisturbed script would be done by frame 6, so ten frames would expose a routine
        // that lived on. The count of 0 also shows that deactivating an owner ends its routines
        // rather than pausing them.
        harness.StepFrames(10, 0.1f);

        Assert.Equal(new[] { "begin@0" }, stopped);
        Assert.Equal(new[] { "begin@0" }, destroyed);
        Assert.Equal(new[] { "begin@0" }, deactivated);
        Assert.Equal(0, app.Routines.Count);
    }

    [Fact]
    public void ARoutineMayStopItselfAndAFaultEndsOnlyThatRoutine()
    {
        using var harness = new Harness(1, new HarnessOptions { RethrowExceptions = false });
        App app = harness[0].App;
        var journal = new List<string>();
        RoutineHandle self = default;
        IEnumerator<Wait> StopsItself()
        {
            // This wait is needed: the code up to the first yield runs inside Start, before "self"
            // has been given its handle.
            yield return Wait.Frame;
            // Stopping takes effect at the next yield, so the entry after this call is still
            // written and "never" is not.
            app.Routines.Stop(self);
            journal.Add("after stop");
            yield return Wait.Frame;
            journal.Add("never");
        }
        IEnumerator<Wait> Faulty()
        {
            yield return Wait.Frame;
            throw new InvalidOperationException("routine fault");
        }
        self = app.Routines.Start(StopsItself());
        app.Routines.Start(Faulty());
        app.Routines.Start(Script(journal, app));

        // The 0.25 s wait begins in frame 1. Frame 2 brings only 0.2 s and frame 3 brings 0.4 s,
        // hence "quarter@3".
        harness.StepFrames(3, 0.2f);

        Assert.Equal(new[] { "begin@0", "after stop", "frame@1", "quarter@3" }, journal);
        Assert.True(harness[0].Log.Contains(LogLevel.Error, "routine fault"));
    }

    [Fact]
    public void TimersFireOnceWhenDueAndCanBeCancelledByName()
    {
        using var harness = new Harness();
        App app = harness[0].App;
        var fired = new List<string>();
        object owner = new object();
        app.Timers.Schedule(owner, "later", 0.5f, () => fired.Add($"later@{app.Time.FrameCount}"));
        app.Timers.Schedule(owner, "cancelled", 0.2f, () => fired.Add("cancelled"));
        // Has the same name as the timer above but no owner, so the two must be kept as separate
        // timers.
        app.Timers.Schedule("cancelled", 0.3f, () => fired.Add($"global@{app.Time.FrameCount}"));
        app.Timers.Schedule(owner, "soon", 0.1f, () =>
        {
            fired.Add($"soon@{app.Time.FrameCount}");
            // Runs in frame 1, one frame before the cancelled timer is due, and changes the timers
            // from inside a timer callback.
            app.Timers.Cancel(owner, "cancelled");
        });

        Assert.True(app.Timers.IsScheduled(owner, "later"));
        Assert.False(app.Timers.IsScheduled("later"));
        // Ten frames make a full second, twice the longest delay, so a timer that fired again
        // would show.
        harness.StepFrames(10, 0.1f);

        // Names are per owner: cancelling the owner's "cancelled" leaves the global one.
        Assert.Equal(new[] { "soon@1", "global@3", "later@5" }, fired);
        Assert.False(app.Timers.IsScheduled(owner, "later"));
    }

    [Fact]
    public void RepeatingTimersCatchUpOncePerFrameAndStopWithTheirComponent()
    {
        using var harness = new Harness();
        App app = harness[0].App;
        int ticks = 0;
        Recorder component = app.Scene.CreateObject("pinger").AddComponent<Recorder>();
        component.InvokeRepeating("ping", 0.1f, 0.1f, () => ticks++);
        Recorder onceOwner = app.Scene.CreateObject("dies").AddComponent<Recorder>();
        bool fired = false;
        onceOwner.Invoke("never", 0.05f, () => fired = true);
        // The timer is due within the first frame of 0.1 s, but its owner is destroyed before that
        // frame runs, so it must not fire.
        onceOwner.GameObject.Destroy();

        harness.StepFrames(3, 0.1f);
        Assert.Equal(3, ticks);
        harness.Step(1f); // one long frame fires once, not ten times
        Assert.Equal(4, ticks);
        component.GameObject.Destroy();
        // If the timer outlived its component, these frames would raise the count above 4.
        harness.StepFrames(5, 0.1f);

        Assert.Equal(4, ticks);
        Assert.False(fired);
    }
}
