/*
 * Collects numbers about answered requests in memory and renders them as one text page for a
 * scraper. Record is called once per request and SawGamer once a gamer is known; both may run on
 * many threads at once, so counters change through Interlocked and the gamers sit in a concurrent
 * map. ToPrometheus reads each counter separately, so a page made under load is not one exact
 * moment.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Hexlords.Backend;

/// <summary>Request counters, a latency histogram and the active gamers, written in Prometheus text form.</summary>
internal sealed class BackendMetrics
{
    /// <summary>
    /// Upper bounds in seconds. They must stay in ascending order, because Record stops at the
    /// first bound that fits and ToPrometheus adds the counts up from left to right.
    /// </summary>
    private static readonly double[] BUCKETS = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];
    private static readonly TimeSpan ACTIVE_WINDOW = TimeSpan.FromMinutes(5);

    /// <summary>
    /// One slot per bound plus a last one for requests slower than the largest bound.
    /// </summary>
    private readonly long[] mBucketCounts = new long[BUCKETS.Length + 1];
    /// <summary>
    /// Indexed by the status's first digit, so 404 counts in slot 4. Values outside 0 to 5 are
    /// clamped to the nearest slot.
    /// </summary>
    private readonly long[] mByClass = new long[6];
    private long mRequests;
    private long mErrors;
    private long mServerErrors;
    private long mRateLimited;
    /// <summary>
    /// Kept as whole microseconds because Interlocked.Add works on integers; the page divides it
    /// back into seconds.
    /// </summary>
    private long mLatencyMicros;
    private readonly ConcurrentDictionary<string, long> mLastSeen = new(StringComparer.Ordinal);

    public void Record(int status, double seconds)
    {
        Interlocked.Increment(ref mRequests);
        Interlocked.Increment(ref mByClass[Math.Clamp(status / 100, 0, 5)]);
        if (status >= 400) Interlocked.Increment(ref mErrors);
        if (status >= 500) Interlocked.Increment(ref mServerErrors);
        if (status == 429) Interlocked.Increment(ref mRateLimited);
        Interlocked.Add(ref mLatencyMicros, (long)(seconds * 1e6));
        var i = 0;
        while (i < BUCKETS.Length && seconds > BUCKETS[i]) i++;
        // Each request lands in one slot only: 0.003 s passes 0.001 and 0.0025 and stops at index
        // 2 (0.005). A time equal to a bound stays in that bound's slot, and 12 s ends in slot 13,
        // the last.
        Interlocked.Increment(ref mBucketCounts[i]);
    }

    /// <summary>
    /// Overwrites the gamer's last time, so one gamer is one entry. Above 10,000 entries a prune
    /// happens only when the count is a multiple of 1024, first at 10,240, so that the full scan is
    /// not paid on every request.
    /// </summary>
    public void SawGamer(string gamerId)
    {
        mLastSeen[gamerId] = Environment.TickCount64;
        // Keep the map to the active window even when nobody scrapes.
        if (mLastSeen.Count > 10_000 && (mLastSeen.Count & 1023) == 0) Prune();
    }

    public int ActiveGamers()
    {
        Prune();
        return mLastSeen.Count;
    }

    private void Prune()
    {
        var oldest = Environment.TickCount64 - (long)ACTIVE_WINDOW.TotalMilliseconds;
        // Removes the entry only if it still holds the time just read, so a gamer seen again in
        // the meantime is kept.
        foreach (var (id, at) in mLastSeen)
            if (at < oldest) mLastSeen.TryRemove(new KeyValuePair<string, long>(id, at));
    }

    public string ToPrometheus()
    {
        var sb = new StringBuilder();
        // Numbers need a decimal point whatever the machine's locale, as the text format does not
        // accept a comma.
        var c = CultureInfo.InvariantCulture;
        sb.Append("# HELP hexlords_backend_requests_total Requests answered, by status class.\n");
        sb.Append("# TYPE hexlords_backend_requests_total counter\n");
        for (var k = 1; k <= 5; k++)
            sb.Append(c, $"hexlords_backend_requests_total{{class=\"{k}xx\"}} {Interlocked.Read(ref mByClass[k])}\n");
        sb.Append("# HELP hexlords_backend_errors_total Requests answered with a status of 400 or more.\n");
        sb.Append("# TYPE hexlords_backend_errors_total counter\n");
        sb.Append(c, $"hexlords_backend_errors_total {Interlocked.Read(ref mErrors)}\n");
        sb.Append("# HELP hexlords_backend_server_errors_total Requests answered with a status of 500 or more.\n");
        sb.Append("# TYPE hexlords_backend_server_errors_total counter\n");
        sb.Append(c, $"hexlords_backend_server_errors_total {Interlocked.Read(ref mServerErrors)}\n");
        sb.Append("# HELP hexlords_backend_rate_limited_total Requests refused by a rate limit.\n");
        sb.Append("# TYPE hexlords_backend_rate_limited_total counter\n");
        sb.Append(c, $"hexlords_backend_rate_limited_total {Interlocked.Read(ref mRateLimited)}\n");
        sb.Append("# HELP hexlords_backend_request_seconds Time to answer a request.\n");
        sb.Append("# TYPE hexlords_backend_request_seconds histogram\n");
        // The format wants each bucket to include all smaller ones, while the slots are separate:
        // slots of 3, 2 and 0 are written as 3, 5 and 5.
        long cumulative = 0;
        for (var i = 0; i < BUCKETS.Length; i++)
        {
            cumulative += Interlocked.Read(ref mBucketCounts[i]);
            sb.Append(c, $"hexlords_backend_request_seconds_bucket{{le=\"{BUCKETS[i]}\"}} {cumulative}\n");
        }
        cumulative += Interlocked.Read(ref mBucketCounts[^1]);
        sb.Append(c, $"hexlords_backend_request_seconds_bucket{{le=\"+Inf\"}} {cumulative}\n");
        sb.Append(c, $"hexlords_backend_request_seconds_sum {Interlocked.Read(ref mLatencyMicros) / 1e6}\n");
        sb.Append(c, $"hexlords_backend_request_seconds_count {Interlocked.Read(ref mRequests)}\n");
        sb.Append("# HELP hexlords_backend_active_gamers Gamers seen in the last five minutes.\n");
        sb.Append("# TYPE hexlords_backend_active_gamers gauge\n");
        sb.Append(c, $"hexlords_backend_active_gamers {ActiveGamers()}\n");
        return sb.ToString();
    }
}
