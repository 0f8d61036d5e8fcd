/*
 * Checks how Harness drives several clients: participants run around the client updates in each
 * frame, and the clients share one clock. Relay and Announcer write into one journal, so its order
 * shows the order of the calls.
 */
using Hexlords.Testing;

namespace Hexlords.Engine.Tests;

public class HarnessTests
{
    private sealed class Relay(List<string> journal) : IHarnessParticipant
    {
        public void BeforeFrame(float frameSeconds) => journal.Add("before");

        public void AfterFrame(float frameSeconds) => journal.Add("after");
    }

    private sealed class Announcer : Component
    {
        public List<string> Journal { get; set; } = new();

        /// <summary>
        /// Logs the name of the client's App, which tells the two clients apart in the shared
        /// journal.
        /// </summary>
        protected internal override void Update() => Journal.Add(App.Name);
    }

    [Fact]
    public void ParticipantsAndClientsRunInOrderOnOneClock()
    {
        using var harness = new Harness(2);
        var journal = new List<string>();
        harness.AddParticipant(new Relay(journal));
        foreach (TestClient client in harness.Clients)
        {
            client.App.Scene.CreateObject("x").AddComponent(new Announcer { Journal = journal });
        }

        // Half a second in steps of 0.25 makes two frames, hence the journal's pattern of four
        // entries appears twice.
        harness.StepSeconds(0.5f, 0.25f);

        Assert.Equal(new[] { "before", "client0", "client1", "after", "before", "client0", "client1", "after" }, journal);
        Assert.Equal(0.5, harness.Clock.Now, 6);
        Assert.All(harness.Clients, client => Assert.Equal(0.5f, client.App.Time.RealTimeSinceStartup, 5));
        // The clients must not share a random sequence.
        Assert.NotEqual(harness[0].App.Random.Next(), harness[1].App.Random.Next());
    }

    [Fact]
    public void StepUntilIsBoundedByFrames()
    {
        using var harness = new Harness();
        Assert.True(harness.StepUntil(() => harness[0].App.Time.FrameCount == 3));
        Assert.Equal(3, harness.FrameCount);
        // The condition never holds, so the five allowed frames are used up: 3 + 5 = 8 below.
        Assert.False(harness.StepUntil(() => false, maxFrames: 5));
        Assert.Equal(8, harness.FrameCount);
    }
}
