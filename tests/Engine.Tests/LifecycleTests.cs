/*
 * Pins down when the engine calls component hooks, and in which order, as objects are created,
 * switched on and off, and destroyed. Each test builds its own Harness, takes the App of client 0,
 * and attaches Recorder components that append lines such as "label.Update" to a shared list.
 * Frames pass only when the test steps the harness, so hooks that run inside a call can be told
 * apart from hooks that wait for a frame. Several tests clear the list after set-up, so their
 * expected lines cover only what follows. The two private components cover what a Recorder can't:
 * destroying another object from a hook and reading a property during Awake.
 */
using System.Numerics;
using Hexlords.Testing;

namespace Hexlords.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void HooksRunInTheDocumentedOrderFromCreationToDestruction()
    {
        using var harness = new Harness();
        App app = harness[0].App;
        var journal = new List<string>();
        GameObject gameObject = app.Scene.CreateObject("a");
        // Without a Label the lines start with "r". Awake and OnEnable have run by the time
        // AddComponent returns, so the check below needs no frame.
        gameObject.AddComponent(new Recorder { Journal = journal });
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, journal);

        // The first frame adds Start and Update, the second only Update: 2 + 3 gives the 5 entries
        // counted below.
        harness.StepFrames(2);
        gameObject.Destroy();
        Assert.True(gameObject.IsDestroyed);
        Assert.Equal(5, journal.Count); // destruction waits for the end of the frame
        // The expected list has no third Update, so the frame that tears an object down no longer
        // updates it.
        harness.Step();

        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.Update", "r.OnDisable", "r.OnDestroy" }, journal);
        Assert.DoesNotContain(gameObject, app.Scene.Objects);
    }

    [Fact]
    public void DeactivatingAParentDisablesTheSubtreeAndAwakeWaitsForActivation()
    {
        using var harness = new Harness();
        App app = harness[0].App;
        var journal = new List<string>();
        GameObject parent = app.Scene.CreateObject("parent");
        GameObject child = app.Scene.CreateObject("child", parent.Transform);
        child.AddComponent(new Recorder { Journal = journal, Label = "child" });
        // No frame has run yet, so the child is disabled before its Start; that Start has to wait
        // until the child is active again.
        parent.SetActive(false);
        GameObject late = app.Scene.CreateObject("late", parent.Transform);
        // Added under an inactive parent, this component writes nothing yet: its Awake comes only
        // once the parent is switched on.
        late.AddComponent(new Recorder { Journal = journal, Label = "late" });
        harness.Step();
        // The child gets OnEnable but no second Awake, while "late" gets both. In the frame that
        // follows, both Starts come before either Update.
        parent.SetActive(true);
        harness.Step();

        Assert.Equal(new[]
        {
            "child.Awake", "child.OnEnable", "child.OnDisable",
            "child.OnEnable", "late.Awake", "late.OnEnable",
            "child.Start", "late.Start", "child.Update", "late.Update",
        }, journal);
    }

    [Fact]
    public void ADisabledComponentSkipsUpdateButKeepsItsPlace()
    {
        using var harness = new Harness();
        App app = harness[0].App;
        var journal = new List<string>();
        GameObject gameObject = app.Scene.CreateObject("a");
        Recorder first = gameObject.AddComponent(new Recorder { Journal = journal, Label = "1" });
        gameObject.AddComponent(new Recorder { Journal = journal, Label = "2" });
        harness.Step();
        journal.Clear();

        first.Enabled = false;
        harness.Step();
        first.Enabled = true;
        harness.Step();

        // In the last frame 2 updates before 1, although 1 was added first: a component that is
        // enabled again runs behind those that stayed enabled.
        Assert.Equal(new[] { "1.OnDisable", "2.Update", "1.OnEnable", "2.Update", "1.Update" }, journal);
    }

    [Fact]
    public void DestroyingAndCreatingDuringUpdateIsSafe()
    {
        using var harness = new Harness();
        App app = harness[0].App;
        var journal = new List<string>();
        GameObject victim = app.Scene.CreateObject("victim");
        GameObject killer = app.Scene.CreateObject("killer");
        // The killer runs first (created first), destroys the victim and itself, and spawns a newcomer.
        killer.AddComponent(new Recorder
        {
            Journal = journal,
            Label = "killer",
            OnUpdate = self =>
            {
                victim.Destroy();
                // The callback carries on after destroying its own object, because the teardown
                // waits for the end of the frame.
                self.GameObject.Destroy();
                GameObject newcomer = app.Scene.CreateObject("newcomer");
                // Awake and OnEnable run here, in the middle of the update pass, but the
                // newcomer's Start and Update wait for the next frame.
                newcomer.AddComponent(new Recorder { Journal = journal, Label = "new" });
            },
        });
        // The victim object was created first, yet the killer updates first: what counts is the
        // order in which the components were added, so this call must stay below the killer's.
        victim.AddComponent(new Recorder { Journal = journal, Label = "victim" });
        // Put the victim after the killer in the update list.
        journal.Clear();

        harness.Step();
        // The victim has its Start but no Update, as it was destroyed earlier in the same pass.
        // Teardown follows the order of the Destroy calls, victim before killer.
        Assert.Equal(new[]
        {
            "killer.Start", "victim.Start", "killer.Update", "new.Awake", "new.OnEnable",
            "victim.OnDisable", "victim.OnDestroy", "killer.OnDisable", "killer.OnDestroy",
        }, journal);

        journal.Clear();
        harness.Step();
        Assert.Equal(new[] { "new.Start", "new.Update" }, journal);
        Assert.Single(app.Scene.Objects);
    }

    [Fact]
    public void DestroyingAParentTearsDownChildrenAndAHookMayDestroyMore()
    {
        using var harness = new Harness();
        App app = harness[0].App;
        var journal = new List<string>();
        GameObject parent = app.Scene.CreateObject("parent");
        GameObject child = app.Scene.CreateObject("child", parent.Transform);
        GameObject other = app.Scene.CreateObject("other");
        parent.AddComponent(new Recorder { Journal = journal, Label = "parent" });
        // This hook destroys "other" while the end-of-frame teardown is already under way, and the
        // single Step below must still finish that object too.
        child.AddComponent(new DestroyOnDestroy { Target = other });
        other.AddComponent(new Recorder { Journal = journal, Label = "other" });
        journal.Clear();

        parent.Destroy();
        Assert.True(child.IsDestroyed);
        harness.Step();

        Assert.Empty(app.Scene.Objects);
        // "other" is still alive when the frame updates, so its Start and Update lines are
        // filtered out and only the teardown order is compared.
        Assert.Equal(new[] { "parent.OnDisable", "parent.OnDestroy", "other.OnDisable", "other.OnDestroy" },
            journal.Where(line => !line.EndsWith("Start") && !line.EndsWith("Update")));
    }

    private sealed class DestroyOnDestroy : Component
    {
        public GameObject? Target { get; set; }

        protected internal override void OnDestroy() => Target?.Destroy();
    }

    [Fact]
    public void RemovedComponentGoesAtTheEndOfTheFrameAndOthersStay()
    {
        using var harness = new Harness();
        App app = harness[0].App;
        var journal = new List<string>();
        GameObject gameObject = app.Scene.CreateObject("a");
        Recorder removed = gameObject.AddComponent(new Recorder { Journal = journal, Label = "gone" });
        gameObject.AddComponent(new Recorder { Journal = journal, Label = "kept" });
        harness.Step();
        journal.Clear();

        // The component counts as destroyed at once, but its hooks run after the frame's updates.
        // It gets no Update of its own in that frame.
        gameObject.RemoveComponent(removed);
        Assert.True(removed.IsDestroyed);
        harness.Step();

        Assert.Equal(new[] { "kept.Update", "gone.OnDisable", "gone.OnDestroy" }, journal);
        // The remaining component was added second and now answers at index 0, so removal closes
        // the gap.
        Assert.Same(gameObject.GetComponent<Recorder>(), gameObject.GetComponentAt(0));
        Assert.Equal(1, gameObject.ComponentCount);
    }

    [Fact]
    public void TemplatesSetValuesBeforeAwakeAndPlaceTheObject()
    {
        using var harness = new Harness();
        App app = harness[0].App;
        string? seenInAwake = null;
        app.Templates.Register("Castle", gameObject =>
        {
            gameObject.Tag = "Building";
            gameObject.AddComponent(new AwakeProbe { Value = "from template", Seen = value => seenInAwake = value });
        });
        GameObject parent = app.Scene.CreateObject("buildings");
        parent.Transform.Position = new Vector3(10, 0, 0);

        // The position is given in world space: (12, 3, 0) less the parent's (10, 0, 0) leaves the
        // local (2, 3, 0) checked below.
        GameObject castle = app.Scene.Instantiate("Castle", new Vector3(12, 3, 0), 90f, parent.Transform);

        Assert.Equal("from template", seenInAwake);
        Assert.Equal("Castle", castle.Name);
        Assert.Equal("Building", castle.Tag);
        Assert.Same(parent.Transform, castle.Transform.Parent);
        Assert.Equal(new Vector3(2, 3, 0), castle.Transform.LocalPosition);
        Assert.Equal(90f, castle.Transform.Rotation);
        Assert.True(castle.ActiveInHierarchy);
        Assert.Throws<KeyNotFoundException>(() => app.Scene.Instantiate("Nope", Vector3.Zero));
    }

    /// <summary>
    /// Hands out Value as it stands at the moment Awake runs, so a value set only afterwards would
    /// show up as the empty default.
    /// </summary>
    private sealed class AwakeProbe : Component
    {
        public string Value { get; set; } = "";

        public Action<string>? Seen { get; set; }

        protected internal override void Awake() => Seen?.Invoke(Value);
    }

    [Fact]
    public void FocusAndPauseReachEnabledComponentsOnly()
    {
        using var harness = new Harness();
        App app = harness[0].App;
        var journal = new List<string>();
        app.Scene.CreateObject("on").AddComponent(new Recorder { Journal = journal, Label = "on" });
        app.Scene.CreateObject("off").AddComponent(new Recorder { Journal = journal, Label = "off" }).Enabled = false;
        journal.Clear();

        app.SetFocus(false);
        // The repeated call changes nothing and must add no second Focus line.
        app.SetFocus(false);
        app.SetPaused(true);

        Assert.Equal(new[] { "on.Focus(False)", "on.Pause(True)" }, journal);
    }

    [Fact]
    public void AFaultInAHookIsLoggedAndTheFrameGoesOn()
    {
        // With RethrowExceptions off, the exception ends up in the client's log instead of
        // escaping from Step and failing the test.
        using var harness = new Harness(1, new HarnessOptions { RethrowExceptions = false });
        App app = harness[0].App;
        var journal = new List<string>();
        app.Scene.CreateObject("bad").AddComponent(new Recorder
        {
            Journal = journal,
            Label = "bad",
            OnUpdate = _ => throw new InvalidOperationException("boom"),
        });
        // Added after the faulty component, so its Update line shows that the pass went on past
        // the exception.
        app.Scene.CreateObject("good").AddComponent(new Recorder { Journal = journal, Label = "good" });

        harness.Step();

        Assert.Contains("good.Update", journal);
        Assert.True(harness[0].Log.Contains(LogLevel.Error, "boom"));
    }
}
