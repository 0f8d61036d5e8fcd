using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The events waiting for the backend, oldest first, kept in a file of the profile so that an offline session's
/// events reach the backend at a later start. At most <see cref="MAX_EVENTS"/> wait: past that the oldest goes
/// for each new one, and the log says so (once when dropping starts, then every
/// <see cref="DROP_REPORT_EVERY"/> drops, and once more with the total when the queue drains). The file is
/// rewritten whole and atomically by <see cref="Save"/>; events logged since the last save are what a crash can
/// lose. Main thread only.
/// </summary>
public sealed class AnalyticsQueue
{
    public const int MAX_EVENTS = 5000;
    public const int DROP_REPORT_EVERY = 1000;
    public const string FILE_NAME = "analytics-queue.json";

    // A full queue is about 1 MB; anything far larger is not a file we wrote.
    private const long MAX_FILE_BYTES = 16L * 1024 * 1024;

    private readonly List<AnalyticsEvent> mEvents = new();
    private readonly string mPath;
    private readonly Log mLog;
    private long mNextSeq = 1;
    private long mDropped;
    private bool mDirty;
    private bool mSaveFailureReported;

    private AnalyticsQueue(string path, Log log, string clientId)
    {
        mPath = path;
        mLog = log;
        ClientId = clientId;
    }

    /// <summary>This install's id; with <see cref="AnalyticsEvent.Seq"/> it names an event for good.</summary>
    public string ClientId { get; }

    public IReadOnlyList<AnalyticsEvent> Events => mEvents;

    public int Count => mEvents.Count;

    /// <summary>Events dropped since the queue last drained.</summary>
    public long Dropped => mDropped;

    public bool IsDirty => mDirty;

    /// <summary>Reads the queue file at <paramref name="path"/>; a missing one starts empty, a damaged one is kept aside.</summary>
    public static AnalyticsQueue Open(string path, Log log)
    {
        AnalyticsQueue? read = TryRead(path, log);
        return read ?? new AnalyticsQueue(path, log, NewClientId());
    }

    private static string NewClientId() => Guid.NewGuid().ToString("N");

    private static AnalyticsQueue? TryRead(string path, Log log)
    {
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            if (new FileInfo(path).Length > MAX_FILE_BYTES)
            {
                throw new InvalidDataException("the file is too large");
            }
            if (JsonNode.Parse(File.ReadAllText(path, Encoding.UTF8)) is not JsonObject root
                || root["client"] is not JsonValue clientNode || !clientNode.TryGetValue(out string? client) || !IsClientId(client)
                || root["next"] is not JsonValue nextNode || !nextNode.TryGetValue(out long next)
                || root["events"] is not JsonArray events)
            {
                throw new InvalidDataException("it is not an analytics queue");
            }
            var queue = new AnalyticsQueue(path, log, client) { mNextSeq = Math.Max(1, next) };
            int skipped = 0;
            foreach (JsonNode? node in events)
            {
                var e = AnalyticsEvent.FromJson(node);
                if (e == null || e.Seq >= queue.mNextSeq)
                {
                    skipped++;
                    continue;
                }
                queue.mEvents.Add(e);
            }
            if (skipped > 0)
            {
                log.Warning($"analytics: {skipped} unreadable entries of {path} skipped");
            }
            int over = queue.mEvents.Count - MAX_EVENTS;
            if (over > 0)
            {
                queue.mEvents.RemoveRange(0, over);
                log.Warning($"analytics: {over} oldest events of {path} dropped (at most {MAX_EVENTS} wait)");
            }
            return queue;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or FormatException)
        {
            string? kept = AtomicFile.KeepAside(path);
            log.Warning($"analytics: the queue {path} could not be read ({exception.Message}); " +
                (kept != null ? "kept it as " + kept + " and " : "") + "starting an empty one");
            return null;
        }
    }

    private static bool IsClientId(string? id) => id is { Length: 32 } && id.All(Uri.IsHexDigit);

    /// <summary>Queues an event under the next number; when the queue is full the oldest one goes.</summary>
    public AnalyticsEvent Add(string name, DateTime time, double? value, JsonObject parameters)
    {
        var e = new AnalyticsEvent(mNextSeq++, name, time, value, parameters);
        if (mEvents.Count >= MAX_EVENTS)
        {
            mEvents.RemoveAt(0);
            mDropped++;
            if (mDropped == 1)
            {
                mLog.Warning($"analytics: {MAX_EVENTS} events wait for the backend; the oldest are dropped from now on");
            }
            else if (mDropped % DROP_REPORT_EVERY == 0)
            {
                mLog.Warning($"analytics: {mDropped} oldest events dropped so far");
            }
        }
        mEvents.Add(e);
        mDirty = true;
        return e;
    }

    /// <summary>The oldest events, at most <paramref name="max"/>.</summary>
    public List<AnalyticsEvent> Oldest(int max) => mEvents.GetRange(0, Math.Min(max, mEvents.Count));

    /// <summary>The backend has every event up to <paramref name="seq"/>: they leave the queue.</summary>
    public void RemoveThrough(long seq)
    {
        int count = 0;
        while (count < mEvents.Count && mEvents[count].Seq <= seq)
        {
            count++;
        }
        if (count == 0)
        {
            return;
        }
        mEvents.RemoveRange(0, count);
        mDirty = true;
        if (mEvents.Count == 0 && mDropped > 0)
        {
            mLog.Warning($"analytics: the backend has every waiting event; {mDropped} older ones were dropped while it could not be reached");
            mDropped = 0;
        }
    }

    /// <summary>Writes the queue when it changed; false (logged once) when the file cannot be written.</summary>
    public bool Save()
    {
        if (!mDirty)
        {
            return true;
        }
        var events = new JsonArray();
        foreach (AnalyticsEvent e in mEvents)
        {
            events.Add(e.ToJson());
        }
        var root = new JsonObject { ["client"] = ClientId, ["next"] = mNextSeq, ["events"] = events };
        try
        {
            string? folder = Path.GetDirectoryName(mPath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            AtomicFile.WriteAllBytes(mPath, Encoding.UTF8.GetBytes(root.ToJsonString()), AtomicFile.USER_ONLY);
            mDirty = false;
            mSaveFailureReported = false;
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            if (!mSaveFailureReported)
            {
                mSaveFailureReported = true;
                mLog.Warning($"analytics: the queue {mPath} could not be written ({exception.Message}); trying again later");
            }
            return false;
        }
    }
}
