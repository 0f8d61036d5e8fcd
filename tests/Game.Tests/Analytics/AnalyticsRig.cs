/*
 * Sets up a one-client harness with PlayerData and then AnalyticsManager in its scene, so that a
 * test can call a logging operation through Run and read what it queued from Events. Errors gives
 * the client's logged error messages, and disposing the rig disposes the harness.
 */
using Hexlords.Engine;
using Hexlords.Testing;

namespace Hexlords.Game.Tests.Analytics;

/// <summary>One client with its profile and the analytics component, no match; events stay in the queue.</summary>
internal sealed class AnalyticsRig : IDisposable
{
    public AnalyticsRig()
    {
        Harness = new Harness(1);
        Client = Harness[0];
        Client.Run(() =>
        {
            Client.App.Scene.CreateObject("PlayerData").AddComponent<PlayerData>();
            Analytics = Client.App.Scene.CreateObject("AnalyticsManager").AddComponent<AnalyticsManager>();
        });
    }

    public Harness Harness { get; }

    public TestClient Client { get; }

    /// <summary>
    /// Assigned inside the lambda given to Client.Run, which the compiler doesn't count as setting
    /// it in the constructor; hence the null-forgiving start value.
    /// </summary>
    public AnalyticsManager Analytics { get; private set; } = null!;

    public IReadOnlyList<AnalyticsEvent> Events => Analytics.Queue.Events;

    public void Run(Action<AnalyticsManager> action) => Client.Run(() => action(Analytics));

    public IEnumerable<string> Errors => Client.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public void Dispose() => Harness.Dispose();
}
