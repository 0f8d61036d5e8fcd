/*
 * Checks that state reached through App.Current stays separate when several clients share a
 * process. Registers stores a Match in its own client's singletons on Awake and writes the frame
 * count to an AppLocal on each Update; the tests read both back through Run, which makes that
 * client current. Further tests cover nested Enter scopes, the registry's replacement rule and
 * work posted from another thread.
 */
using Hexlords.Testing;

namespace Hexlords.Engine.Tests;

public class AppContextTests
{
    private sealed class Match
    {
        /// <summary>
        /// Resolves through whichever client is current, and gives null when none is.
        /// </summary>
        public static Match? Get => App.Current?.Singletons.Get<Match>();

        public string Room { get; init; } = "";
    }

#pragma warning disable IDE1006 // per-client holder: s + PascalCase like the App's other statics
    private static readonly AppLocal<float> sLastAskForSync = new(-1f);
#pragma warning restore IDE1006

    private sealed class Registers : Component
    {
        public string Room { get; set; } = "";

        /// <summary>
        /// Room is set in the object initializer, before AddComponent, so it already has its value
        /// here.
        /// </summary>
        protected internal override void Awake() => App.Singletons.Register(new Match { Room = Room });

        protected internal override void Update() => sLastAskForSync.Value = App.Time.FrameCount;
    }

    [Fact]
    public void TwoClientsInOneProcessKeepTheirOwnSingletonsAndStatics()
    {
        using var harness = new Harness(2);
        harness[0].App.Scene.CreateObject("game").AddComponent(new Registers { Room = "north" });
        harness[1].App.Scene.CreateObject("game").AddComponent(new Registers { Room = "south" });
        harness.StepFrames(3);
        // Only the first client runs a fourth frame.
        harness[0].App.Step(1f / 60f);

        Assert.Equal("north", harness[0].Run(() => Match.Get!.Room));
        Assert.Equal("south", harness[1].Run(() => Match.Get!.Room));
        // Three shared frames plus the extra step give 4 for the first client, while the second
        // stays at 3; one shared static would give both the same number.
        Assert.Equal(4f, harness[0].Run(() => sLastAskForSync.Value));
        Assert.Equal(3f, harness[1].Run(() => sLastAskForSync.Value));
        Assert.Null(App.Current);
        Assert.Null(Match.Get);
    }

    [Fact]
    public void EnterNestsAndRestoresTheOuterClient()
    {
        using var harness = new Harness(2);
        using (harness[0].App.Enter())
        {
            using (harness[1].App.Enter())
            {
                Assert.Same(harness[1].App, App.Current);
            }
            Assert.Same(harness[0].App, App.Current);
            harness[1].App.Step(0.01f); // Step enters by itself and leaves the outer client current
            Assert.Same(harness[0].App, App.Current);
        }
        Assert.Null(App.Current);
        // With no client current, the read throws instead of falling back to the initial -1.
        Assert.Throws<InvalidOperationException>(() => sLastAskForSync.Value);
    }

    [Fact]
    public void SingletonsUnregisterOnlyTheirOwnInstance()
    {
        var registry = new SingletonRegistry();
        var first = new Match();
        var second = new Match();
        registry.Register(first);
        registry.Register(second);
        // The second registration has already replaced the first, so this late Unregister must
        // leave the second in place.
        registry.Unregister(first);
        Assert.Same(second, registry.Get<Match>());
        registry.Unregister(second);
        Assert.Null(registry.Get<Match>());
        Assert.Throws<InvalidOperationException>(() => registry.Require<Match>());
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsAtTheStartOfTheNextFrame()
    {
        using var harness = new Harness();
        App app = harness[0].App;
        App? seen = null;
        int frame = -1;
        Thread thread = new(() => app.MainThreadQueue.Post(() =>
        {
            seen = App.Current;
            frame = app.Time.FrameCount;
        }));
        thread.Start();
        // Joining proves the post has finished, so the -1 below shows that posting alone does not
        // run the work.
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(-1, frame);

        harness.Step();

        Assert.Same(app, seen);
        // The frame count has already advanced to 1 when the queue runs.
        Assert.Equal(1, frame);
    }
}
