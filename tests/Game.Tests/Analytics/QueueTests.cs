/*
 * Exercises AnalyticsQueue directly on a file, without a client or a backend. Each test opens the
 * queue at QueuePath, and a capture sink on the log lets it check what the queue reports. Sequence
 * numbers carry most of the checks: they start at 1, go on after a reopening and show which events
 * were dropped.
 */
using System.Text.Json.Nodes;
using Hexlords.Engine;

namespace Hexlords.Game.Tests.Analytics;

/// <summary>The queue on disk: kept across starts, bounded with the oldest dropped and said, a damaged file set aside.</summary>
public sealed class QueueTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so the fresh Guid gives each one its own folder
    /// and no queue file is shared.
    /// </summary>
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "hexlords-queue-tests", Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink mCapture = new();
    private readonly Log mLog = new();

    public QueueTests() => mLog.AddSink(mCapture);

    private string QueuePath => Path.Combine(mFolder, AnalyticsQueue.FILE_NAME);

    private static JsonObject Params(int i) => new() { ["i"] = i };

    [Fact]
    public void EventsWaitingAtTheEndAreThereAtTheNextStartWithTheirNumbersGoingOn()
    {
        var first = AnalyticsQueue.Open(QueuePath, mLog);
        for (int i = 0; i < 3; i++)
        {
            // Only the middle event has a value, so both a number and a null must survive the
            // file.
            first.Add("E" + i, new DateTime(2026, 12, 24, 10, 0, i, DateTimeKind.Utc), i == 1 ? 2.5 : null, Params(i));
        }
        // Removes up to and including number 1, leaving 2 and 3.
        first.RemoveThrough(1);
        Assert.True(first.Save());

        var second = AnalyticsQueue.Open(QueuePath, mLog);
        Assert.Equal(first.ClientId, second.ClientId);
        Assert.Equal(new long[] { 2, 3 }, second.Events.Select(e => e.Seq));
        Assert.Equal(first.Events, second.Events, (a, b) => a.Seq == b.Seq && a.Name == b.Name && a.Time == b.Time && a.Value == b.Value && a["i"] == b["i"]);
        // The next number is 4, although two events are waiting: numbering follows the last one
        // given and not the count.
        Assert.Equal(4, second.Add("Next", DateTime.UtcNow, null, new JsonObject()).Seq);
    }

    [Fact]
    public void AFullQueueDropsTheOldestFirstAndSaysSoOnceAndAgainWhenItDrains()
    {
        var queue = AnalyticsQueue.Open(QueuePath, mLog);
        for (int i = 0; i < AnalyticsQueue.MAX_EVENTS + 10; i++)
        {
            queue.Add("E", DateTime.UtcNow, null, Params(i));
        }
        Assert.Equal(AnalyticsQueue.MAX_EVENTS, queue.Count);
        // Ten events too many push out numbers 1 to 10, so 11 is now the oldest.
        Assert.Equal(11, queue.Events[0].Seq);
        Assert.Equal(10, queue.Dropped);
        // Ten drops give one message; the number lost is told when the queue drains.
        Assert.Single(mCapture.Entries, e => e.Message.Contains("oldest are dropped"));

        queue.RemoveThrough(queue.Events[^1].Seq);
        Assert.Equal(0, queue.Count);
        Assert.Single(mCapture.Entries, e => e.Message.Contains("10 older ones were dropped"));
    }

    /// <summary>
    /// Three kinds of damage: text that isn't JSON, an object whose client id is unacceptable, and
    /// JSON that is an array instead of an object.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"client\":\"../../etc\",\"next\":3,\"events\":[]}")]
    [InlineData("[1,2,3]")]
    public void ADamagedFileIsKeptAsideAndAnEmptyQueueStarts(string text)
    {
        Directory.CreateDirectory(mFolder);
        File.WriteAllText(QueuePath, text);
        var queue = AnalyticsQueue.Open(QueuePath, mLog);
        Assert.Equal(0, queue.Count);
        Assert.True(File.Exists(QueuePath + ".bad"));
        Assert.Contains(mCapture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("could not be read"));
    }

    /// <summary>
    /// The folder may not exist if a test wrote nothing, and that must not fail the test.
    /// </summary>
    public void Dispose()
    {
        mLog.Dispose();
        try
        {
            Directory.Delete(mFolder, true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
