/*
 * Turns the command line and two environment variables into relay settings, starts a relay on a
 * UDP transport and holds the main thread until a stop is requested. The order matters: arguments
 * are parsed and the cluster settings checked before a socket is opened, and the metrics listener
 * starts only once the relay runs. Signal handlers and the optional standard input thread share
 * one event with the main thread and do nothing but set it. The main thread then wakes and does
 * the shutdown itself.
 */
using System.Net;
using System.Runtime.InteropServices;
using Hexlords.Net;
using OpenTelemetry.Metrics;

namespace Hexlords.Relay;

/// <summary>
/// The relay executable. It runs until Ctrl+C, SIGTERM (what service managers and containers send) or, for
/// the bench, its standard input closing; each ends with the final statistics line. With <c>--metrics-port</c>
/// the relay's figures are served in the Prometheus text format on http://HOST:PORT/metrics.
/// </summary>
public static class Program
{
    /// <summary>
    /// Exit code for an unknown or unusable option, and also for a missing or short cluster key or
    /// cluster settings that fail validation. A relay or metrics listener that cannot start gives 1
    /// instead.
    /// </summary>
    public const int EXIT_BAD_ARGUMENTS = 2;

    /// <summary>
    /// The defaults and limits in this text are typed by hand, so a change to the constants or
    /// option classes they come from has to be repeated here.
    /// </summary>
    private const string USAGE =
        "usage: Hexlords.Relay [options]\n" +
        "  --port N               UDP port to serve (default 48620; 0 = any free port)\n" +
        "  --bind ADDR            address to bind (default 0.0.0.0)\n" +
        "  --regions eu,us,...    regions served, in order (default: all twelve)\n" +
        "  --max-connections N    connection slots (default 5000)\n" +
        "  --max-per-address N    connections per client address (default 32)\n" +
        "  --shards N             sockets sharing the port, Linux only (default: one per four cores, up to 8)\n" +
        "  --metrics-port N       serve Prometheus metrics on http://HOST:N/metrics (off by default)\n" +
        "  --metrics-host HOST    host name the metrics listener answers to (default localhost)\n" +
        "  --stop-on-stdin-close  stop when standard input closes (for a parent process)\n" +
        "  --cluster-redis HOST:PORT  share rooms with other nodes through this Redis (off by default)\n" +
        "  --public-host HOST     host name or address clients reach this node at (cluster; default 127.0.0.1)\n" +
        "  --node-id ID           this node's name in the directory (cluster; default PUBLIC-HOST:PORT)\n" +
        "  --cluster-prefix P     prefix of the directory's Redis keys (cluster; default hexlords:relay:)\n" +
        "  --cluster-expiry-ms N  a stopped node's rooms leave the directory after N ms (cluster; default 5000)\n" +
        "  --cluster-refresh-ms N rooms and load are written every N ms (cluster; default 1000)\n" +
        "  The nodes' shared ticket key: the file named by HEXLORDS_RELAY_CLUSTER_KEY_FILE, or the variable\n" +
        "  HEXLORDS_RELAY_CLUSTER_KEY itself; at least 32 bytes, never on the command line.\n" +
        "  --help                 this text\n" +
        "Stops on Ctrl+C or SIGTERM, writing its final statistics line.";

    /// <summary>
    /// Arguments are read left to right: a repeated option keeps its last value, and --help ends
    /// the run where it stands, so a bad option before it is still reported as an error.
    /// </summary>
    public static int Main(string[] args)
    {
        int port = EmbeddedRelay.DEFAULT_PORT;
        IPAddress bind = IPAddress.Any;
        IReadOnlyList<string> regions = RelayOptions.ALL_REGIONS;
        int maxConnections = 5000;
        int perAddress = new RelayOptions().MaxConnectionsPerAddress;
        bool stopOnStdinClose = false;
        int shards = UdpServerTransport.DefaultShards;
        // Zero means no metrics listener; the option itself accepts only 1 to 65535.
        int metricsPort = 0;
        string metricsHost = "localhost";
        string? clusterRedis = null, publicHost = null, nodeId = null, clusterPrefix = null;
        // Zero stands for "not given", which works because the parser accepts only positive values
        // for both.
        int clusterExpiry = 0, clusterRefresh = 0;
        for (int i = 0; i < args.Length; i++)
        {
            // The next argument is fetched before it is known whether the option takes one. Cases
            // that use it advance i past it: in "--port 5000 --shards 2", i goes from 0 to 1 in
            // the case and to 2 in the loop, landing on --shards.
            string value = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--help" or "-h":
                    Console.WriteLine(USAGE);
                    return 0;
                // A failed TryParse overwrites the default with 0, but that never reaches the
                // relay: the guard fails, no other case matches and the default case exits.
                case "--port" when int.TryParse(value, out port) && port is >= 0 and <= 65535: i++; break;
                case "--bind" when IPAddress.TryParse(value, out IPAddress? address): bind = address; i++; break;
                // Order is kept, because the first region serves clients that name none. Empty
                // entries are dropped, so "eu,,us" gives two regions.
                case "--regions" when value.Length > 0: regions = value.Split(',', StringSplitOptions.RemoveEmptyEntries); i++; break;
                case "--stop-on-stdin-close": stopOnStdinClose = true; break;
                case "--max-connections" when int.TryParse(value, out maxConnections) && maxConnections > 0: i++; break;
                case "--max-per-address" when int.TryParse(value, out perAddress) && perAddress > 0: i++; break;
                case "--shards" when int.TryParse(value, out shards) && shards is >= 1 and <= UdpServerTransport.MAX_SHARDS: i++; break;
                case "--metrics-port" when int.TryParse(value, out metricsPort) && metricsPort is >= 1 and <= 65535: i++; break;
                case "--metrics-host" when Uri.CheckHostName(value) != UriHostNameType.Unknown: metricsHost = value; i++; break;
                case "--cluster-redis" when value.Length > 0: clusterRedis = value; i++; break;
                case "--public-host" when Uri.CheckHostName(value) != UriHostNameType.Unknown: publicHost = value; i++; break;
                case "--node-id" when value.Length is > 0 and <= 64: nodeId = value; i++; break;
                case "--cluster-prefix" when value.Length is > 0 and <= 64: clusterPrefix = value; i++; break;
                case "--cluster-expiry-ms" when int.TryParse(value, out clusterExpiry) && clusterExpiry > 0: i++; break;
                case "--cluster-refresh-ms" when int.TryParse(value, out clusterRefresh) && clusterRefresh > 0: i++; break;
                default:
                    Console.Error.WriteLine($"unknown or bad option {args[i]}");
                    Console.Error.WriteLine(USAGE);
                    return EXIT_BAD_ARGUMENTS;
            }
        }

        // Declared before the relay, so it is disposed after it and can still take lines while the
        // relay closes.
        using var log = new ConsoleNetLog("relay");
        ClusterOptions? cluster = null;
        // Without --cluster-redis the other cluster options are parsed but have no effect, and no
        // key is read.
        if (clusterRedis != null)
        {
            byte[]? key = ReadClusterKey(log);
            if (key == null)
            {
                return EXIT_BAD_ARGUMENTS;
            }

            // Built only to read the default property values; its Redis text is not carried into
            // the real settings.
            var defaults = new ClusterOptions { Redis = "-", TicketKey = key };
            cluster = new ClusterOptions
            {
                Redis = clusterRedis,
                TicketKey = key,
                PublicHost = publicHost ?? defaults.PublicHost,
                NodeId = nodeId,
                KeyPrefix = clusterPrefix ?? defaults.KeyPrefix,
                ExpiryMs = clusterExpiry > 0 ? clusterExpiry : defaults.ExpiryMs,
                RefreshIntervalMs = clusterRefresh > 0 ? clusterRefresh : defaults.RefreshIntervalMs,
            };
            try
            {
                cluster.Validate();
            }
            catch (ArgumentException e)
            {
                log.Error(e.Message);
                return EXIT_BAD_ARGUMENTS;
            }
        }
        // A quarter of the slots may be half open: 5000 connections give 1250. Integer division
        // would give 0 for fewer than 4 connections, so the result is raised to at least 1.
        var options = new RelayOptions
        {
            Regions = regions,
            MaxConnections = maxConnections,
            MaxConnectionsPerAddress = perAddress,
            MaxHalfOpenConnections = Math.Max(1, maxConnections / 4),
            Cluster = cluster,
        };
        using var relay = new RelayServer(options, log);
        var transport = new UdpServerTransport(bind, port, maxConnections) { Shards = shards };
        try
        {
            relay.Start(transport);
            log.Info(transport.Looping
                ? $"Port shared by {transport.ShardCount} sockets, each on a loop thread of its own"
                : $"Port on {transport.ShardCount} socket(s), LiteNetLib's receive and send threads");
        }
        catch (RelayStartException e)
        {
            log.Error(e.Message);
            return 1;
        }

        MeterProvider? metrics = null;
        if (metricsPort > 0)
        {
            metrics = MetricsEndpoint.Start(metricsHost, metricsPort, log);
            // Metrics that were asked for but cannot be served end the process, so the relay
            // already running is stopped first. The cause has been logged by Start.
            if (metrics == null)
            {
                relay.Stop();
                return 1;
            }
        }

        // Once set it stays set, so a stop requested before the wait below begins is not lost, and
        // a second request changes nothing.
        using var stop = new ManualResetEventSlim();
        // Cancelled signals do not end the process: Main returns, after the relay stopped and said so.
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => { context.Cancel = true; stop.Set(); });
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => { context.Cancel = true; stop.Set(); });
        // A parent process (the bench) stops the relay by closing its standard input.
        if (stopOnStdinClose)
        {
            // ReadToEnd discards what arrives and returns only at end of input; a read error
            // counts as closing too. The thread is a background one, so a read still blocked after
            // a signal cannot keep the process alive.
            new Thread(() => { try { Console.In.ReadToEnd(); } catch (IOException) { } stop.Set(); }) { IsBackground = true }.Start();
        }

        // Wait returns false after each full minute, which writes a statistics line, and true as
        // soon as the event is set, which ends the loop without waiting out the minute.
        while (!stop.Wait(TimeSpan.FromMinutes(1)))
        {
            log.Info($"{relay.ConnectionCount} connections, {relay.RoomCount} rooms; {relay.Stats}");
        }

        log.Info("Stopping");
        // The listener goes first, so no scrape reads figures from a relay that is being stopped.
        metrics?.Dispose();
        relay.Stop();
        return 0;
    }

    /// <summary>The cluster's ticket key from the node's settings: a file (preferred) or the environment. Never logged.</summary>
    private static byte[]? ReadClusterKey(INetLog log)
    {
        string? file = Environment.GetEnvironmentVariable("HEXLORDS_RELAY_CLUSTER_KEY_FILE");
        string? text = Environment.GetEnvironmentVariable("HEXLORDS_RELAY_CLUSTER_KEY");
        byte[] key;
        // The file wins when both variables are set. If it cannot be read the result is null, with
        // no fall back to the other variable.
        if (!string.IsNullOrEmpty(file))
        {
            try
            {
                // Trimming drops the line break editors leave at the end of a file; the variable
                // is trimmed as well, so nodes using either source get the same key bytes.
                key = System.Text.Encoding.UTF8.GetBytes(File.ReadAllText(file).Trim());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"Cannot read the cluster key file {file}: {e.Message}");
                return null;
            }
        }
        else if (!string.IsNullOrEmpty(text))
        {
            key = System.Text.Encoding.UTF8.GetBytes(text.Trim());
        }
        else
        {
            log.Error("A cluster node needs the nodes' shared ticket key: set HEXLORDS_RELAY_CLUSTER_KEY_FILE or HEXLORDS_RELAY_CLUSTER_KEY");
            return null;
        }
        // The length counts UTF-8 bytes after trimming, not characters: 31 ASCII letters and a
        // line break count as 31.
        if (key.Length < ClusterOptions.MIN_KEY_BYTES)
        {
            log.Error($"The cluster key must have at least {ClusterOptions.MIN_KEY_BYTES} bytes");
            return null;
        }
        return key;
    }
}
