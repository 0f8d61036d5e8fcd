using System.Collections.Concurrent;
using System.Diagnostics.Metrics;

namespace Hexlords.Backend;

/// <summary>
/// The service's own instruments on the meter "Hexlords.Backend": requests by status class and their duration,
/// refusals by cause, the active gamers, open connections, the store's read and write times and failures, and
/// on PostgreSQL whether other instances' events are heard.
/// The exporter beside them adds the runtime's, ASP.NET Core's and Npgsql's own meters.
/// </summary>
internal sealed class BackendMetrics
{
    public const string METER = "Hexlords.Backend";
    private static readonly TimeSpan ACTIVE_WINDOW = TimeSpan.FromMinutes(5);
    private static readonly string[] CLASSES = ["0xx", "1xx", "2xx", "3xx", "4xx", "5xx"];

    private readonly Meter mMeter;
    private readonly Counter<long> mRequests;
    private readonly Histogram<double> mRequestDuration;
    private readonly Counter<long> mRefused;
    private readonly Histogram<double> mStoreDuration;
    private readonly Counter<long> mStoreFailures;
    private readonly ConcurrentDictionary<string, long> mLastSeen = new(StringComparer.Ordinal);
    private long mAnswered;

    public BackendMetrics(IMeterFactory factory, ConnectionLimit connections)
    {
        Meter meter = mMeter = factory.Create(METER);
        mRequests = meter.CreateCounter<long>("hexlords.backend.requests", "{request}", "Requests answered, by status class.");
        mRequestDuration = meter.CreateHistogram<double>("hexlords.backend.request.duration", "s", "Time to answer a request.",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10] });
        mRefused = meter.CreateCounter<long>("hexlords.backend.refused", "{request}",
            "Requests refused before any work: rate limits, failed sign-in limits, shed load.");
        mStoreDuration = meter.CreateHistogram<double>("hexlords.backend.store.duration", "s",
            "Time of one store read or write transaction, waiting for the write lock included.",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1] });
        mStoreFailures = meter.CreateCounter<long>("hexlords.backend.store.failures", "{failure}", "Store operations that failed in the database.");
        meter.CreateObservableGauge("hexlords.backend.active_gamers", ActiveGamers, "{gamer}", "Gamers seen in the last five minutes.");
        meter.CreateObservableGauge("hexlords.backend.connections", () => connections.Open, "{connection}", "Connections open now.");
        meter.CreateObservableGauge("hexlords.backend.connections.limit", () => connections.Max, "{connection}", "Connections accepted at most.");
    }

    /// <summary>On an instance of a cluster: whether it hears the events other instances store (1) or falls back to re-reading (0).</summary>
    public void ObserveEventHearing(EventHub hub) =>
        mMeter.CreateObservableGauge("hexlords.backend.events.hearing", () => hub.Hearing ? 1 : 0, "{state}",
            "1 while the database's event notifications are heard, 0 while polls fall back to re-reading every second.");

    /// <summary>Requests answered since the start, for the final log line.</summary>
    public long RequestsAnswered => Interlocked.Read(ref mAnswered);

    public void Request(int status, double seconds)
    {
        Interlocked.Increment(ref mAnswered);
        var kind = new KeyValuePair<string, object?>("class", CLASSES[Math.Clamp(status / 100, 0, 5)]);
        mRequests.Add(1, kind);
        mRequestDuration.Record(seconds, kind);
    }

    /// <summary>A refusal by cause: "rate_limit", "login_failures", "overloaded".</summary>
    public void Refused(string cause) => mRefused.Add(1, new KeyValuePair<string, object?>("cause", cause));

    public void Store(bool write, double seconds, bool failed)
    {
        var kind = new KeyValuePair<string, object?>("kind", write ? "write" : "read");
        mStoreDuration.Record(seconds, kind);
        if (failed)
        {
            mStoreFailures.Add(1, kind);
        }
    }

    public void SawGamer(string gamerId)
    {
        mLastSeen[gamerId] = Environment.TickCount64;
        // Keep the map to the active window even when nobody scrapes.
        if (mLastSeen.Count > 10_000 && (mLastSeen.Count & 1023) == 0)
        {
            Prune();
        }
    }

    public int ActiveGamers()
    {
        Prune();
        return mLastSeen.Count;
    }

    private void Prune()
    {
        long oldest = Environment.TickCount64 - (long)ACTIVE_WINDOW.TotalMilliseconds;
        foreach ((string? id, long at) in mLastSeen)
        {
            if (at < oldest)
            {
                mLastSeen.TryRemove(new KeyValuePair<string, long>(id, at));
            }
        }
    }
}
