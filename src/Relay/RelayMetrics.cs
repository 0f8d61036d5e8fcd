using System.Diagnostics.Metrics;

namespace Hexlords.Relay;

/// <summary>
/// The relay's figures as <see cref="System.Diagnostics.Metrics"/> instruments on the meter "Hexlords.Relay":
/// counters read from <see cref="RelayStats"/> when a listener collects (nothing is counted twice), the live
/// connections and rooms, and a histogram of the time from a packet's arrival to its answers being handed to
/// the transport (lock wait included). The executable exports them in the Prometheus text format when asked.
/// </summary>
public sealed class RelayMetrics : IDisposable
{
    public const string METER_NAME = "Hexlords.Relay";

    private static readonly double[] HANDLING_BUCKETS_MS = { 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10, 25, 100 };

    private readonly Meter mMeter;
    private readonly Histogram<double> mHandling;

    public RelayMetrics(RelayServer relay)
    {
        mMeter = new Meter(METER_NAME);
        RelayStats s = relay.Stats;
        mMeter.CreateObservableGauge("hexlords_relay_connections", () => relay.ConnectionCount, description: "Connections open now");
        mMeter.CreateObservableGauge("hexlords_relay_rooms", () => relay.RoomCount, description: "Rooms open now");
        mMeter.CreateObservableCounter("hexlords_relay_packets_in", () => s.PacketsReceived, description: "Packets received");
        mMeter.CreateObservableCounter("hexlords_relay_bytes_in", () => s.BytesReceived, unit: "By", description: "Bytes received");
        mMeter.CreateObservableCounter("hexlords_relay_packets_out", () => s.MessagesSent, description: "Packets sent, each copy counted");
        mMeter.CreateObservableCounter("hexlords_relay_bytes_out", () => s.BytesSent, unit: "By", description: "Bytes sent, each copy counted");
        mMeter.CreateObservableCounter("hexlords_relay_calls_forwarded", () => s.CallsForwarded, description: "Remote calls delivered, each receiver counted");
        mMeter.CreateObservableCounter("hexlords_relay_rate_limited", () => s.RateLimited, description: "Packets and calls dropped for a rate");
        mMeter.CreateObservableCounter("hexlords_relay_drops", () => new[]
        {
            new Measurement<long>(s.Malformed, new KeyValuePair<string, object?>("cause", "malformed")),
            new Measurement<long>(s.Oversize, new KeyValuePair<string, object?>("cause", "oversize")),
            new Measurement<long>(s.RateLimited, new KeyValuePair<string, object?>("cause", "rate_limited")),
        }, description: "Packets dropped as bad input, by cause");
        mMeter.CreateObservableCounter("hexlords_relay_disconnects", () => new[]
        {
            new Measurement<long>(s.TimedOut, new KeyValuePair<string, object?>("cause", "timed_out")),
            new Measurement<long>(s.Kicked, new KeyValuePair<string, object?>("cause", "kicked")),
            new Measurement<long>(s.Backlogged, new KeyValuePair<string, object?>("cause", "backlogged")),
            new Measurement<long>(s.Evicted, new KeyValuePair<string, object?>("cause", "evicted")),
        }, description: "Connections the relay closed, by cause");
        mMeter.CreateObservableCounter("hexlords_relay_refused", () => s.Refused, description: "Operations answered with a failure");
        mMeter.CreateObservableCounter("hexlords_relay_redirected", () => s.Redirected, description: "Joins and creates sent to another node of the cluster");
        mMeter.CreateObservableCounter("hexlords_relay_errors", () => s.Errors, description: "Handlers that failed");
        // A packet is handled in microseconds: the default buckets (0, 5, 10 … ms) would hold them all in one.
        mHandling = mMeter.CreateHistogram("hexlords_relay_handling", unit: "ms",
            description: "From a packet's arrival to its answers handed to the transport", tags: null,
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = HANDLING_BUCKETS_MS });
    }

    /// <summary>One packet's handling time; free while nobody listens.</summary>
    public void RecordHandling(double milliseconds)
    {
        if (mHandling.Enabled)
        {
            mHandling.Record(milliseconds);
        }
    }

    public void Dispose() => mMeter.Dispose();
}
