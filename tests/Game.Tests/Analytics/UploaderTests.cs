/*
 * Drives an AnalyticsUploader by hand over a queue file in a temporary folder, with a scripted
 * back end in place of the network. Run plays the clock: it calls Tick with whole seconds and
 * notes the times at which a batch left. The back end answers within the send call, so a tick's
 * outcome is settled when Tick returns. Results must be queued before Run, and the uploader keeps
 * its timing between runs, so a later Run has to go on from a later time.
 */
using System.Text.Json.Nodes;
using Hexlords.Engine;

namespace Hexlords.Game.Tests.Analytics;

/// <summary>The uploader's pace against a backend that answers as told: what leaves the queue, when it tries again.</summary>
public sealed class UploaderTests : IDisposable
{
    /// <summary>
    /// A fresh name per test instance, so no queue file from another test is opened and sequence
    /// numbers start at 1.
    /// </summary>
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "hexlords-uploader-tests", Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink mCapture = new();
    private readonly Log mLog = new();
    private readonly AnalyticsQueue mQueue;
    private readonly AnalyticsUploader mUploader;
    private readonly ScriptedBackEnd mBackEnd = new();

    public UploaderTests()
    {
        mLog.AddSink(mCapture);
        mQueue = AnalyticsQueue.Open(Path.Combine(mFolder, AnalyticsQueue.FILE_NAME), mLog);
        mUploader = new AnalyticsUploader(mQueue, mLog);
    }

    /// <summary>Answers each batch with the next result of <see cref="Results"/> (then Stored) and keeps what it was sent.</summary>
    private sealed class ScriptedBackEnd : BackEnd
    {
        public Queue<AnalyticsSendResult> Results { get; } = new();

        public List<List<long>> Sent { get; } = new();

        public override bool IsLoggedIn() => true;

        public override void SendAnalytics(string clientId, IReadOnlyList<AnalyticsEvent> events, Action<AnalyticsSendResult> done)
        {
            Sent.Add(events.Select(e => e.Seq).ToList());
            // Answers synchronously, and with Stored once the script is used up, so a test lists
            // just the failures it needs.
            done(Results.Count > 0 ? Results.Dequeue() : AnalyticsSendResult.Stored);
        }
    }

    private void Add(int count, JsonObject? parameters = null)
    {
        for (int i = 0; i < count; i++)
        {
            // A JsonNode can have only one parent, so each event gets its own clone instead of
            // sharing the caller's object.
            mQueue.Add("E", DateTime.UtcNow, null, (JsonObject?)parameters?.DeepClone() ?? new JsonObject());
        }
    }

    // Ticks once a second from 'from' to 'to' and answers the times at which a batch left.
    private List<float> Run(float from, float to)
    {
        var times = new List<float>();
        for (float now = from; now <= to; now += 1f)
        {
            // A batch is noticed by the growth of Sent, so a failed attempt counts as a departure
            // as well.
            int before = mBackEnd.Sent.Count;
            mUploader.Tick(mBackEnd, now);
            if (mBackEnd.Sent.Count > before)
            {
                times.Add(now);
            }
        }
        return times;
    }

    [Fact]
    public void AFailedBatchIsKeptAndTriedAgainAfterAPauseThatDoublesAndAStoredOneLeaves()
    {
        Add(3);
        mBackEnd.Results.Enqueue(AnalyticsSendResult.Unreachable);
        mBackEnd.Results.Enqueue(AnalyticsSendResult.Unreachable);
        mBackEnd.Results.Enqueue(AnalyticsSendResult.Unreachable);
        // Three failures give pauses of 5, 10 and 20 seconds: sent at 0, then 5, 15 and 35, where
        // the fourth attempt is stored. Every attempt carries the same events 1 to 3, as nothing
        // leaves the queue before that.
        Assert.Equal([0f, 5f, 15f, 35f], Run(0f, 40f));
        Assert.All(mBackEnd.Sent, batch => Assert.Equal([1L, 2L, 3L], batch));
        Assert.Equal(0, mQueue.Count);

        // Back to the usual pace once stored: the next batch waits its ten seconds.
        Add(1);
        Assert.Equal([45f], Run(41f, 50f));
    }

    [Fact]
    public void ABatchTheBackendRefusesIsDroppedWithAnErrorSoTheRestCanGo()
    {
        Add(AnalyticsUploader.BATCH_SIZE + 5);
        mBackEnd.Results.Enqueue(AnalyticsSendResult.Refused);
        // Ten seconds is enough for the remaining five events to go, whether at once or at the
        // usual pace.
        Run(0f, 10f);
        Assert.Equal(2, mBackEnd.Sent.Count);
        // Sequence numbers start at 1, so the second batch opening with BATCH_SIZE + 1 proves that
        // the refused one was not sent again.
        Assert.Equal(AnalyticsUploader.BATCH_SIZE + 1, mBackEnd.Sent[1][0]);
        Assert.Equal(0, mQueue.Count);
        Assert.Single(mCapture.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("refused a batch of " + AnalyticsUploader.BATCH_SIZE));
    }

    [Fact]
    public void LargeEventsGoInBatchesOfTheBoundAndEachFullBatchIsFollowedAtOnce()
    {
        var large = new JsonObject();
        for (int i = 0; i < 32; i++)
        {
            // 32 values of 256 characters make each event over 8192 bytes, so the byte bound
            // closes a batch before the event count does.
            large["p" + i] = new string('x', 256);
        }
        Add(40, large);
        // One batch on each of three successive ticks: a full batch does not wait the ten seconds.
        Assert.Equal([0f, 1f, 2f], Run(0f, 2f).Take(3));
        int eventBytes = new AnalyticsEvent(1, "E", DateTime.UtcNow, null, large).ToJson().ToJsonString().Length + 1;
        int perBatch = mBackEnd.Sent[0].Count;
        // Checks the bound from both sides: the batch fits, and one more event would not have.
        Assert.True(perBatch * eventBytes <= AnalyticsUploader.MAX_BATCH_BYTES && (perBatch + 1) * eventBytes > AnalyticsUploader.MAX_BATCH_BYTES,
            perBatch + " events of " + eventBytes + " bytes in one batch");
        Assert.Equal(mBackEnd.Sent[0][^1] + 1, mBackEnd.Sent[1][0]);
    }

    public void Dispose()
    {
        mLog.Dispose();
        try
        {
            // The folder may not exist if nothing was written, which is no reason to fail the
            // test.
            Directory.Delete(mFolder, true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
