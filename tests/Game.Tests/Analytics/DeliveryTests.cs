using System.Data.Common;
using System.Diagnostics;
using Hexlords.Engine;
using Hexlords.Game.Tests.Services;

namespace Hexlords.Game.Tests.Analytics;

/// <summary>The queue meets a real backend: what waits while the backend is down arrives when it is back, in order, once.</summary>
public sealed class DeliveryTests
{
    private static readonly TimeSpan TIMEOUT = TimeSpan.FromSeconds(30);

    // Frames of half a second of the device's clock, so the uploader's pauses and back-off pass quickly.
    private static void Pump(Device device, ManualClock clock, Func<bool> until, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!until())
        {
            if (watch.Elapsed > TIMEOUT)
            {
                Assert.Fail("timed out waiting for " + what + "\n" + string.Join("\n", device.Log.Entries.Select(e => e.Format())));
            }

            clock.Advance(0.5);
            device.App.Step(0.5f);
            Thread.Sleep(2);
        }
    }

    private static async Task<List<(long Seq, string Name, long ReceivedAt)>> StoredAsync(CloudFixture fixture, string gamerId) =>
        await fixture.Backend.Store.ReadAsync(async s =>
        {
            await using DbCommand cmd = s.Command("SELECT seq, name, received_at FROM analytics_events WHERE gamer_id = @g ORDER BY seq", ("g", gamerId));
            await using DbDataReader r = await cmd.ExecuteReaderAsync();
            var rows = new List<(long, string, long)>();
            while (await r.ReadAsync())
            {
                rows.Add((r.GetInt64(0), r.GetString(1), r.GetInt64(2)));
            }

            return rows;
        });

    [Fact]
    public async Task EventsLoggedWhileTheBackendIsDownArriveAfterItComesBackInOrderNoneTwice()
    {
        await using CloudFixture fixture = await CloudFixture.StartAsync();
        var clock = new ManualClock();
        using Device device = fixture.Device("pc", clock: clock);
        AnalyticsManager analytics = device.App.Scene.CreateObject("AnalyticsManager").AddComponent<AnalyticsManager>();
        device.Cloud.ConnectToBackEnd();
        Pump(device, clock, device.Cloud.IsLoggedIn, "the sign-in");
        string gamer = device.Cloud.GamerId;

        analytics.LogStartMatch("normal");
        Pump(device, clock, () => analytics.Queue.Count == 0, "the first event to arrive");

        // Down: a death's whole report and more, beyond one batch, wait in the queue and are tried again and again.
        await fixture.StopBackendAsync();
        for (int i = 0; i < AnalyticsUploader.BATCH_SIZE + 50; i++)
        {
            analytics.LogTutorialStep(i);
        }
        analytics.LogExitMatch();
        Pump(device, clock, () => device.Log.Entries.Count(e => e.Message.Contains("[Cloud:SendAnalytics] not sent now")) >= 2, "two failed sends");
        Assert.Equal(AnalyticsUploader.BATCH_SIZE + 51, analytics.Queue.Count);

        await fixture.StartBackendAgainAsync();
        Pump(device, clock, () => analytics.Queue.Count == 0, "the queue to drain");

        List<(long Seq, string Name, long ReceivedAt)> stored = await StoredAsync(fixture, gamer);
        Assert.Equal(Enumerable.Range(1, AnalyticsUploader.BATCH_SIZE + 52).Select(i => (long)i), stored.Select(r => r.Seq));
        Assert.Equal("StartMatch", stored[0].Name);
        Assert.All(stored.Skip(1).Take(AnalyticsUploader.BATCH_SIZE + 50), r => Assert.Equal("tutorialStep", r.Name));
        Assert.Equal("ExitMatch", stored[^1].Name);
        // In order: no event reached the backend before one logged earlier.
        for (int i = 1; i < stored.Count; i++)
        {
            Assert.True(stored[i - 1].ReceivedAt <= stored[i].ReceivedAt, "event " + stored[i].Seq + " arrived before event " + stored[i - 1].Seq);
        }
        Assert.DoesNotContain(device.Log.Entries, e => e.Message.Contains("refused a batch"));
        // None sent twice: every answer stored all of its batch (the backend would keep one copy anyway).
        var answers = device.Log.Entries.Where(e => e.Message.Contains("[Cloud:SendAnalytics]") && e.Message.Contains("events sent")).ToList();
        Assert.True(answers.Count >= 3, "one batch before, two after the backend was back");
        Assert.All(answers, e => Assert.Contains("\"duplicates\":0", e.Message));
    }
}
