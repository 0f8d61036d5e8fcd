using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// Sends the queue to the backend, oldest first, one batch at a time: while a gamer is signed in, a batch leaves
/// every <see cref="SEND_PERIOD"/> seconds, or at once while a full batch waits or after a full batch was stored. Only the backend's answer takes
/// events out of the queue, so an event is never lost on the way; one sent twice (an answer lost) is stored once.
/// After a failure the next try waits <see cref="FIRST_RETRY"/> seconds, doubling up to <see cref="LAST_RETRY"/>.
/// A batch the backend refuses as malformed is dropped with an error line, so it cannot block the rest.
/// </summary>
public sealed class AnalyticsUploader
{
    public const int BATCH_SIZE = 200;

    // Well below the backend's body bound (512 KB by default), so that no batch is refused for its size alone.
    public const int MAX_BATCH_BYTES = 128 * 1024;
    public const float SEND_PERIOD = 10f;
    public const float FIRST_RETRY = 5f;
    public const float LAST_RETRY = 120f;

    private readonly AnalyticsQueue mQueue;
    private readonly Log mLog;
    private bool mSending;
    private float mNextSendAt;
    private float mRetryDelay = FIRST_RETRY;

    public AnalyticsUploader(AnalyticsQueue queue, Log log)
    {
        mQueue = queue;
        mLog = log;
    }

    /// <summary>Whether a batch is on its way.</summary>
    public bool IsSending => mSending;

    /// <summary>Called each frame with the real time; starts a batch when one is due.</summary>
    public void Tick(BackEnd? backEnd, float now)
    {
        if (mSending || backEnd == null || mQueue.Count == 0 || !backEnd.IsLoggedIn())
        {
            return;
        }
        if (now < mNextSendAt && mQueue.Count < BATCH_SIZE)
        {
            return;
        }
        if (now < mNextSendAt && mRetryDelay > FIRST_RETRY)
        {
            // Backing off after a failure, even with a full batch waiting.
            return;
        }
        Send(backEnd, now);
    }

    // Apart from Tick: the answer's closure captures these locals, and a capture in Tick itself would be made on
    // every call, each frame, sending or not.
    private void Send(BackEnd backEnd, float now)
    {
        List<AnalyticsEvent> batch = NextBatch(out bool full);
        long last = batch[^1].Seq;
        mSending = true;
        backEnd.SendAnalytics(mQueue.ClientId, batch, result => Finished(result, last, batch.Count, full, now));
    }

    /// <summary>The oldest events, at most <see cref="BATCH_SIZE"/> of them and <see cref="MAX_BATCH_BYTES"/> of JSON (never none).</summary>
    private List<AnalyticsEvent> NextBatch(out bool full)
    {
        List<AnalyticsEvent> batch = mQueue.Oldest(BATCH_SIZE);
        full = batch.Count == BATCH_SIZE;
        int bytes = 0;
        for (int i = 0; i < batch.Count; i++)
        {
            bytes += batch[i].ToJson().ToJsonString().Length + 1;
            if (bytes > MAX_BATCH_BYTES && i > 0)
            {
                batch.RemoveRange(i, batch.Count - i);
                full = true;
                break;
            }
        }
        return batch;
    }

    private void Finished(AnalyticsSendResult result, long last, int count, bool full, float sentAt)
    {
        mSending = false;
        switch (result)
        {
            case AnalyticsSendResult.Stored:
                mQueue.RemoveThrough(last);
                mRetryDelay = FIRST_RETRY;
                // After a full batch the next one goes at once: a backlog drains at the backend's pace.
                mNextSendAt = full && mQueue.Count > 0 ? sentAt : sentAt + SEND_PERIOD;
                break;
            case AnalyticsSendResult.Refused:
                mLog.Error($"analytics: the backend refused a batch of {count} events; they are dropped");
                mQueue.RemoveThrough(last);
                mNextSendAt = sentAt + SEND_PERIOD;
                break;
            default:
                mNextSendAt = sentAt + mRetryDelay;
                mRetryDelay = Math.Min(LAST_RETRY, mRetryDelay * 2f);
                break;
        }
    }
}
