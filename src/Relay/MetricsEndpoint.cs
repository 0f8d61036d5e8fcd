using System.Net;
using Hexlords.Net;
using OpenTelemetry;
using OpenTelemetry.Metrics;

namespace Hexlords.Relay;

/// <summary>
/// The relay's instruments served in the Prometheus text format on http://HOST:PORT/metrics by OpenTelemetry's
/// exporter (for the executable's <c>--metrics-port</c>, and for the bench, which scrapes it mid-run).
/// </summary>
public static class MetricsEndpoint
{
    /// <summary>The running listener (dispose it to stop), or null when it could not start (logged).</summary>
    public static MeterProvider? Start(string host, int port, INetLog log)
    {
        string prefix = $"http://{host}:{port}/";
        try
        {
            MeterProvider provider = Sdk.CreateMeterProviderBuilder()
                .AddMeter(RelayMetrics.METER_NAME)
                .AddPrometheusHttpListener(o =>
                {
                    o.Host = host;
                    o.Port = port;
                })
                .Build();
            log.Info($"Metrics on {prefix}metrics");
            return provider;
        }
        catch (Exception e) when (e is HttpListenerException or InvalidOperationException or ArgumentException)
        {
            log.Error($"Metrics listener on {prefix} could not start: {e.Message}");
            return null;
        }
    }
}
