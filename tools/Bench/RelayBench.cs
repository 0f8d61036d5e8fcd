/*
 * Measures what the relay costs in CPU and latency against a plain echo server under the same
 * client load. Run is both the parent and the entry point of its children: StartChild launches the
 * same program again with a mode flag, and Run branches on that flag. RunPhase, called once per
 * server kind, starts servers, then generators, and steers them by text lines over standard input
 * and output: READY, SEND, RESET, REPORT, end of input. In a generator, Driver threads step the
 * clients, which record latencies into histograms. RunPhase merges these into a PhaseResult, and
 * Run compares the two.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Hexlords.Net;
using Hexlords.Relay;
using LiteNetLib;
using OpenTelemetry.Metrics;

namespace Hexlords.Bench;

/// <summary>
/// Relay load: N simulated clients in rooms of 10 over UDP loopback, each sending 10 position messages per
/// second to the other members (unreliable, explicit list) and two batched group calls per second (reliable,
/// others). The same clients then drive a bare LiteNetLib echo server with the same packets. Each server runs
/// in its own process, and the clients in a few generator processes of their own, so that the server's CPU is
/// measured alone and the generators do not compete with it inside one runtime.
/// <c>dotnet run -c Release --project tools/Bench -- relay [--clients 2000] [--room-size 10] [--seconds 10]
/// [--generators 3] [--threads 3] [--shards N] [--send-interval MS] [--native-sockets 1] [--shard-loop 0] [--scrape FILE] [--nodes N]</c>
/// (--send-interval: the relay's milliseconds between send passes, its own default when left out;
/// --native-sockets 1: LiteNetLib's direct socket calls in the relay; --shard-loop 0: LiteNetLib's own receive and
/// send threads for every shard instead of one loop of ours per shard) (--nodes: that many relay nodes
/// sharing their rooms through a redis-server the bench starts; each client connects to one of them in turn) (threads per generator; shards of the relay's
/// port; FILE gets the relay's Prometheus metrics as scraped halfway through the measurement)
/// </summary>
public static class RelayBench
{
    /// <summary>
    /// The three flags are the first argument of a child process, written by RunPhase and matched
    /// at the top of Run. After them come positional arguments, so a change to their order must be
    /// made on both sides.
    /// </summary>
    private const string SERVE_RELAY = "--serve-relay";
    private const string SERVE_ECHO = "--serve-echo";
    private const string GENERATE = "--generate";
    /// <summary>
    /// At 100 ms and 500 ms a client sends 10 + 2 = 12 packets per second. In a room of ten the
    /// relay turns these into 12 × 9 = 108 deliveries, so 2,000 clients mean about 24,000 packets
    /// in and 216,000 out per second.
    /// </summary>
    private const int POSITION_PERIOD_MS = 100;
    private const int GROUP_PERIOD_MS = 500;
    private const int WARMUP_MS = 3000;
    /// <summary>
    /// Names the relay clients send and receive by; the strings in SendPosition, SendGroup and the
    /// RpcReceived handler must match them.
    /// </summary>
    private static readonly string[] METHODS = { "ReceivePosition", "GroupHitSoldiersRPC" };

    /// <summary>
    /// Handles the child modes first, then parses the options, runs the relay phase and the echo
    /// phase one after the other, and prints a table and one JSON line. Returns 1 when a phase
    /// gives no result or no client got into a room.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == SERVE_RELAY)
        {
            // A send interval of 0 stands for "not given": ServeRelay then takes the transport's
            // own default. A metrics port of 0 likewise means no metrics endpoint.
            return ServeRelay(int.Parse(args[1]), IntOption(args, "--shards", UdpServerTransport.DefaultShards), IntOption(args, "--send-interval", 0),
                IntOption(args, "--native-sockets", 0) == 1, IntOption(args, "--shard-loop", 1) == 1, IntOption(args, "--metrics-port", 0), StringOption(args, "--cluster-redis"), StringOption(args, "--cluster-prefix"));
        }

        if (args.Length >= 2 && args[0] == SERVE_ECHO)
        {
            return ServeEcho(int.Parse(args[1]));
        }

        if (args.Length >= 7 && args[0] == GENERATE)
        {
            // Positional arguments after the flag: phase name, comma-separated server ports, first
            // client index, client count, room size, threads. For example "relay 5001,5002 660 670
            // 10 3" runs clients 660 to 1329 against two nodes.
            return Generate(args[1], args[2].Split(',').Select(int.Parse).ToArray(), int.Parse(args[3]), int.Parse(args[4]), int.Parse(args[5]), int.Parse(args[6]));
        }

        int clients = IntOption(args, "--clients", 2000);
        int roomSize = IntOption(args, "--room-size", 10);
        int seconds = IntOption(args, "--seconds", 10);
        int generators = IntOption(args, "--generators", 3);
        int threads = IntOption(args, "--threads", 3);
        int shards = IntOption(args, "--shards", UdpServerTransport.DefaultShards);
        int sendInterval = IntOption(args, "--send-interval", 0);
        int nativeSockets = IntOption(args, "--native-sockets", 0);
        int shardLoop = IntOption(args, "--shard-loop", 1);
        string? scrapeFile = StringOption(args, "--scrape");
        int nodes = Math.Max(1, IntOption(args, "--nodes", 1));
        using BenchRedis? redis = nodes > 1 ? BenchRedis.Start() : null;
        if (nodes > 1 && redis == null)
        {
            return 1;
        }

        Console.WriteLine($"relay bench: {clients} clients in rooms of {roomSize}, {seconds} s measured per server, "
            + $"{generators} generator processes × {threads} threads, relay port in {shards} shards, {Environment.ProcessorCount} cores");

        if (nodes > 1)
        {
            Console.WriteLine($"relay: {nodes} nodes over Redis at {redis!.Address}; each client connects to node (client index mod {nodes}), joins and creates go where the directory says");
        }

        PhaseResult? relay = RunPhase("relay", SERVE_RELAY, clients, roomSize, seconds, generators, threads, shards, sendInterval, nativeSockets, shardLoop, scrapeFile, nodes, redis?.Address);
        // The echo gets the same clients, rooms, generators and threads, but one node, no Redis
        // and no scrape. ServeEcho reads only the port, so the shard and socket arguments have no
        // effect here.
        PhaseResult? echo = RunPhase("echo", SERVE_ECHO, clients, roomSize, seconds, generators, threads, shards, 0, 0, 1, null, 1, null);
        if (relay == null || echo == null)
        {
            return 1;
        }

        if (relay.Clients == 0)
        {
            Console.Error.WriteLine("relay: no client got into a room; nothing to measure");
            return 1;
        }

        // The relay sends each position to nine others, the echo back to one: compare packets handled (in + out)
        // per second of server CPU, which does not flatter the relay for its fan-out.
        double relayEfficiency = relay.PacketsPerCpuSecond;
        double echoEfficiency = echo.PacketsPerCpuSecond;
        double ratio = relayEfficiency / echoEfficiency;
        // Both phases share the same generator delays and loopback path, so the difference of
        // their percentiles is taken as the relay's share. It can come out negative when the two
        // are close.
        double addedP50 = relay.P50Ms - echo.P50Ms;
        double addedP99 = relay.P99Ms - echo.P99Ms;
        Console.WriteLine();
        // CPU columns are percent of one core, summed over processes, so a server busy on one and
        // a half cores shows 150%.
        Console.WriteLine($"{"",-8}{"clients",9}{"in/s",10}{"out/s",10}{"server CPU",12}{"pkt/CPU-s",12}{"p50 ms",9}{"p99 ms",9}{"lost",8}{"gen CPU",10}{"gen pass p99",14}");
        foreach (PhaseResult? p in new[] { relay, echo })
        {
            Console.WriteLine($"{p.Name,-8}{p.Clients,9}{p.ReceivedPerSecond,10:F0}{p.DeliveredPerSecond,10:F0}{p.ServerCpuFraction * 100,11:F1}%{p.PacketsPerCpuSecond,12:F0}{p.P50Ms,9:F2}{p.P99Ms,9:F2}{p.LostFraction * 100,7:F2}%{p.GeneratorCpuFraction * 100,9:F0}%{p.GeneratorPassP99Ms,11:F2} ms");
        }

        Console.WriteLine("(gen pass: one generator thread's pass over its clients; a packet waits up to one pass in the client's socket)");
        Console.WriteLine($"relay packets (in + out) per server CPU-second = {ratio:F2} × the raw echo (goal ≥ 0.5)");
        Console.WriteLine($"latency the relay adds over the echo: p50 {addedP50:F2} ms, p99 {addedP99:F2} ms (goal p99 ≤ 5 ms with {clients} clients)");
        if (nodes > 1)
        {
            Console.WriteLine($"relay CPU over {nodes} nodes: {relay.ServerCpuFraction * 100:F1}% in all, {relay.ServerCpuFraction * 100 / nodes:F1}% per node");
        }

        // The client count is part of the goal: a run with fewer than 2,000 joined clients reports
        // goals_met as false however good its ratio and latency are.
        bool met = ratio >= 0.5 && addedP99 <= 5 && relay.Clients >= 2000;
        var figures = new Dictionary<string, object>
        {
            ["bench"] = "relay",
            ["clients"] = relay.Clients,
            ["rooms"] = relay.Clients / roomSize,
            ["relay_msgs_per_s"] = Math.Round(relay.DeliveredPerSecond),
            ["echo_msgs_per_s"] = Math.Round(echo.DeliveredPerSecond),
            ["relay_cpu_pct"] = Math.Round(relay.ServerCpuFraction * 100, 1),
            ["relay_nodes"] = nodes,
            ["relay_cpu_pct_per_node"] = Math.Round(relay.ServerCpuFraction * 100 / nodes, 1),
            ["echo_cpu_pct"] = Math.Round(echo.ServerCpuFraction * 100, 1),
            ["relay_in_per_s"] = Math.Round(relay.ReceivedPerSecond),
            ["relay_packets_per_cpu_s"] = Math.Round(relayEfficiency),
            ["echo_packets_per_cpu_s"] = Math.Round(echoEfficiency),
            ["throughput_ratio"] = Math.Round(ratio, 2),
            ["relay_p50_ms"] = Math.Round(relay.P50Ms, 2),
            ["relay_p99_ms"] = Math.Round(relay.P99Ms, 2),
            ["echo_p50_ms"] = Math.Round(echo.P50Ms, 2),
            ["echo_p99_ms"] = Math.Round(echo.P99Ms, 2),
            ["added_p50_ms"] = Math.Round(addedP50, 2),
            ["added_p99_ms"] = Math.Round(addedP99, 2),
            ["relay_lost_pct"] = Math.Round(relay.LostFraction * 100, 2),
            ["relay_shards"] = shards,
            ["relay_send_interval_ms"] = sendInterval,
            ["relay_native_sockets"] = nativeSockets,
            ["relay_shard_loop"] = shardLoop == 1 && shards > 1 ? 1 : 0,
            ["generator_pass_p99_ms_relay"] = Math.Round(relay.GeneratorPassP99Ms, 2),
            ["generator_pass_p99_ms_echo"] = Math.Round(echo.GeneratorPassP99Ms, 2),
            ["goal_throughput_ratio"] = 0.5,
            ["goal_added_p99_ms"] = 5,
            ["goal_clients"] = 2000,
            ["goals_met"] = met,
        };
        Console.WriteLine(JsonSerializer.Serialize(figures));
        // The exit code only tells that the bench ran to its end. Missed goals show in goals_met,
        // not here.
        return 0;
    }

    // ---- one phase: a server process and the clients ------------------------------------------------------

    private sealed record PhaseResult(string Name, int Clients, double DeliveredPerSecond, double ReceivedPerSecond,
        double ServerCpuFraction, double P50Ms, double P99Ms, double LostFraction, double GeneratorCpuFraction, double GeneratorPassP99Ms)
    {
        /// <summary>Packets the server took in and sent out per second of its CPU time.</summary>
        public double PacketsPerCpuSecond => (DeliveredPerSecond + ReceivedPerSecond) / Math.Max(1e-9, ServerCpuFraction);
    }

    /// <summary>
    /// Runs one server kind under load and returns its figures, or null when a server did not
    /// start. The order matters: servers must be listening before generators connect, clients must
    /// be ready before SEND, and the counters are reset after the warm-up, so connecting and the
    /// first seconds of traffic stay out of the figures.
    /// </summary>
    private static PhaseResult? RunPhase(string name, string serveFlag, int clientCount, int roomSize, int seconds,
        int generatorCount, int threads, int shards, int sendInterval, int nativeSockets, int shardLoop, string? scrapeFile, int nodeCount, string? redis)
    {
        int metricsPort = scrapeFile != null ? FreeTcpPort() : 0;
        // A fresh prefix for each phase keeps its keys in Redis apart from those of other runs,
        // while all nodes of the phase get the same one and so find each other.
        string prefix = $"hexlords-bench-{Guid.NewGuid():N}:";
        var servers = new List<Process>();
        var ports = new List<int>();
        for (int n = 0; n < nodeCount; n++)
        {
            int nodePort = FreePort();
            // Only node 0 gets the metrics port, so with several nodes the scraped file describes
            // that node alone.
            var serverArgs = new List<string> { serveFlag, nodePort.ToString(), "--shards", shards.ToString(),
                "--send-interval", sendInterval.ToString(), "--native-sockets", nativeSockets.ToString(), "--shard-loop", shardLoop.ToString(), "--metrics-port", (n == 0 ? metricsPort : 0).ToString() };
            if (redis != null)
            {
                serverArgs.AddRange(new[] { "--cluster-redis", redis, "--cluster-prefix", prefix });
            }

            // Returns only after the server has printed READY, so its port is open before the next
            // step.
            Process? node = StartChild(serverArgs.ToArray());
            if (node == null)
            {
                servers.ForEach(Stop);
                return null;
            }
            servers.Add(node);
            ports.Add(nodePort);
        }
        string portList = string.Join(",", ports);
        // Every node has read the others' records before the clients come.
        if (nodeCount > 1)
        {
            Thread.Sleep(2500);
        }
        // Whole rooms per generator process, so that a message's two timestamps come from one clock.
        int rooms = clientCount / roomSize;
        var generators = new List<Process>();
        var watch = Stopwatch.StartNew();
        for (int g = 0; g < generatorCount; g++)
        {
            // Splits the rooms evenly by integer arithmetic, each range starting where the last
            // one ended. With 200 rooms and 3 generators the ranges are 0–66, 66–133 and 133–200
            // (end excluded), that is 660, 670 and 670 clients.
            int firstRoom = rooms * g / generatorCount, endRoom = rooms * (g + 1) / generatorCount;
            // With fewer rooms than generators some ranges are empty: 2 rooms over 3 generators
            // give 0–0, 0–1 and 1–2. No process is started for an empty one.
            if (endRoom == firstRoom)
            {
                continue;
            }

            Process? generator = StartChild(new[] { GENERATE, name, portList, (firstRoom * roomSize).ToString(),
                ((endRoom - firstRoom) * roomSize).ToString(), roomSize.ToString(), threads.ToString() });
            if (generator == null)
            {
                return null;
            }

            generators.Add(generator);
        }
        try
        {
            // Each generator answers "READY n" once its clients have connected and joined (or given up).
            int ready = generators.Sum(g => int.Parse(g.StandardOutput.ReadLine()!.Split(' ')[1]));
            Console.WriteLine($"{name}: {ready}/{clientCount} clients ready in {watch.Elapsed.TotalSeconds:F1} s ({generators.Count} generator processes × {threads} threads)");
            if (ready < clientCount)
            {
                Console.WriteLine($"{name}: {clientCount - ready} clients could not connect or join; measuring the {ready} that did");
            }

            Tell(generators, "SEND");
            // Traffic already flows during this pause but is thrown away by the RESET that
            // follows.
            Thread.Sleep(WARMUP_MS);
            Tell(generators, "RESET");
            // CPU readings start right after the reset, so that CPU time and packet counts cover
            // the same window.
            TimeSpan[] cpuBefore = servers.Select(p => p.TotalProcessorTime).ToArray();
            TimeSpan[] generatorCpuBefore = generators.Select(g => g.TotalProcessorTime).ToArray();
            var window = Stopwatch.StartNew();
            if (scrapeFile != null)
            {
                // Halfway through the measurement, what an operator's Prometheus would read.
                Thread.Sleep(seconds * 500);
                Scrape(metricsPort, scrapeFile);
            }
            // Sleeps only for what is left of the window, since the half-way pause and the scrape
            // have used part of it. The lower bound of 0 covers a scrape that ran past the end.
            Thread.Sleep(Math.Max(0, seconds * 1000 - (int)window.ElapsedMilliseconds));
            Tell(generators, "REPORT");
            // Rates are divided by the time that really passed, not by the requested seconds, so a
            // window that ran long does not inflate them.
            double elapsed = window.Elapsed.TotalSeconds;
            double cpu = 0;
            for (int n = 0; n < servers.Count; n++)
            {
                // Refresh drops whatever the Process object has cached, so that the second reading
                // is current. CPU seconds over elapsed seconds give cores in use: 3 s of CPU in a
                // 10 s window adds 0.3.
                servers[n].Refresh();
                cpu += (servers[n].TotalProcessorTime - cpuBefore[n]).TotalSeconds / elapsed;
            }
            double generatorCpu = 0;
            for (int g = 0; g < generators.Count; g++)
            {
                generators[g].Refresh();
                generatorCpu += (generators[g].TotalProcessorTime - generatorCpuBefore[g]).TotalSeconds / elapsed;
            }
            // Each generator answers REPORT with exactly one line of JSON, which is why ReadLine
            // is enough here and why nothing else may be printed to a generator's standard output.
            var reports = generators.Select(g => JsonSerializer.Deserialize<GeneratorReport>(g.StandardOutput.ReadLine()!)!).ToList();

            // Percentiles of separate processes cannot be averaged, so the bucket counts are added
            // up first and the percentile is taken once from the sum.
            long[] latency = new long[LatencyHistogram.BUCKETS];
            long[] loops = new long[LatencyHistogram.BUCKETS];
            foreach (GeneratorReport? report in reports)
            {
                LatencyHistogram.AddSparse(report.Latency, latency);
                LatencyHistogram.AddSparse(report.Loops, loops);
            }
            // Seen from the server, what clients received is its output and what they sent is its
            // input. Expected counts deliveries, not packets: one position to nine others adds 9
            // to it and 1 to Packets.
            long delivered = reports.Sum(r => r.Received), sent = reports.Sum(r => r.Packets), expected = reports.Sum(r => r.Expected);
            // Loss is 1 − delivered / expected, so 990 of 1,000 gives 0.01. It is held at 0 or
            // above because messages sent before the reset and received after it count as
            // delivered but not as expected.
            return new PhaseResult(name, ready, delivered / elapsed, sent / elapsed, cpu,
                LatencyHistogram.Percentile(latency, 0.50), LatencyHistogram.Percentile(latency, 0.99),
                expected == 0 ? 0 : Math.Max(0, 1 - (double)delivered / expected),
                generatorCpu, LatencyHistogram.Percentile(loops, 0.99));
        }
        finally
        {
            // Generators go first, so that their clients close while the servers are still
            // running. This also happens when the measurement throws, which keeps child processes
            // from outliving the phase.
            foreach (Process generator in generators)
            {
                Stop(generator);
            }

            foreach (Process node in servers)
            {
                Stop(node);
            }
        }
    }

    /// <summary>
    /// Writes one command to each child in turn without waiting. SEND and RESET get no answer;
    /// after REPORT the caller has to read one line from each child.
    /// </summary>
    private static void Tell(List<Process> children, string line)
    {
        foreach (Process child in children)
        {
            child.StandardInput.WriteLine(line);
            child.StandardInput.Flush();
        }
    }

    /// <summary>
    /// Ends a child by closing its standard input, which both the servers and the generators take
    /// as the signal to finish. One that has not exited after 10 seconds is killed. A pipe or
    /// process that is already gone is ignored, and the handle is disposed either way.
    /// </summary>
    private static void Stop(Process child)
    {
        try
        {
            child.StandardInput.Close();
            if (!child.WaitForExit(10_000))
            {
                child.Kill();
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
        }
        child.Dispose();
    }

    /// <summary>What one generator process measured since the last reset.</summary>
    private sealed record GeneratorReport(long Received, long Packets, long Expected, long[][] Latency, long[][] Loops);

    /// <summary>
    /// A generator process: runs clients <paramref name="first"/>.. of the phase on a few threads, commanded by
    /// lines on standard input (SEND, RESET, REPORT; end of input stops it).
    /// </summary>
    private static int Generate(string phase, int[] ports, int first, int count, int roomSize, int threads)
    {
        // One clock for all clients of the process. Send times travel inside the messages and are
        // subtracted from this clock on receipt, which works because a whole room lives in one
        // process.
        var epoch = Stopwatch.StartNew();
        Driver[] drivers = Enumerable.Range(0, threads).Select(i => new Driver(i, epoch)).ToArray();
        var all = new List<BenchClient>();
        for (int i = 0; i < count; i++)
        {
            // The port follows from the client's index over the whole phase, so with two nodes
            // room-mates alternate between them and each room of ten has five members on either
            // node. The echo phase has a single server and uses the first port.
            BenchClient client = phase == "relay"
                ? (BenchClient)new RelayBenchClient(first + i, roomSize, ports[(first + i) % ports.Length], epoch)
                : new EchoBenchClient(first + i, roomSize, ports[0], epoch);
            all.Add(client);
            // Each client belongs to exactly one driver, so its Step never runs on two threads at
            // once.
            drivers[i % threads].Clients.Add(client);
        }
        foreach (Driver? driver in drivers)
        {
            // The Clients lists must be complete before this point: a running driver loops over
            // its list without a lock.
            driver.Start();
        }

        // Connect in waves: a burst of thousands of handshakes at once only measures the kernel's queues.
        for (int i = 0; i < all.Count; i += 100)
        {
            foreach (BenchClient? client in all.Skip(i).Take(100))
            {
                client.RequestStart();
            }

            // Waits for this wave and all earlier ones. A room's creator has the lowest index in
            // the room and so starts in the same wave as its joiners or an earlier one. When the
            // time runs out the next wave starts anyway.
            SpinUntil(() => all.Take(i + 100).All(c => c.Ready || c.Failed), 20_000);
        }
        SpinUntil(() => all.All(c => c.Ready || c.Failed), 30_000);
        // RunPhase waits for this line and parses its second word. Clients that are not ready by
        // now are left out of the count.
        Console.WriteLine($"READY {all.Count(c => c.Ready)}");

        string? line;
        // The command loop runs on the main thread while the drivers keep stepping clients. It
        // shares only volatile flags and counters with them, and ends when the parent closes the
        // pipe.
        while ((line = Console.ReadLine()) != null)
        {
            switch (line)
            {
                case "SEND":
                    foreach (BenchClient client in all)
                    {
                        // Set on clients that are not ready too; Step checks Ready as well before
                        // it sends.
                        client.Sending = true;
                    }

                    break;
                case "RESET":
                    foreach (BenchClient client in all)
                    {
                        client.ResetCounters();
                    }

                    foreach (Driver? driver in drivers)
                    {
                        driver.Loops.Reset();
                    }

                    break;
                case "REPORT":
                    long[] latency = new long[LatencyHistogram.BUCKETS];
                    foreach (BenchClient client in all)
                    {
                        // Adds every client's buckets into one array. Sending goes on meanwhile,
                        // so the report is taken from moving counters.
                        client.Latency.AddTo(latency);
                    }

                    long[] loops = new long[LatencyHistogram.BUCKETS];
                    foreach (Driver? driver in drivers)
                    {
                        driver.Loops.AddTo(loops);
                    }

                    var report = new GeneratorReport(all.Sum(c => c.Received), all.Sum(c => c.Packets), all.Sum(c => c.Expected),
                        LatencyHistogram.Sparse(latency), LatencyHistogram.Sparse(loops));
                    // Serialized without indentation, so the whole report stays on the one line
                    // the parent reads.
                    Console.WriteLine(JsonSerializer.Serialize(report));
                    break;
            }
        }
        // Drivers stop before the clients are disposed, because their passes use the clients'
        // transports.
        foreach (Driver? driver in drivers)
        {
            driver.Stop();
        }

        foreach (BenchClient client in all)
        {
            client.Dispose();
        }

        return 0;
    }

    /// <summary>Steps a share of the clients in a loop: poll, send what is due, flush.</summary>
    private sealed class Driver
    {
        private readonly Thread mThread;
        /// <summary>
        /// Written by Stop on the main thread and read by the loop on the driver's own thread,
        /// hence volatile.
        /// </summary>
        private volatile bool mRunning = true;

        public Driver(int index, Stopwatch epoch)
        {
            // The thread is created here but started by Start, which leaves time to fill Clients.
            // As a background thread it cannot keep the process alive.
            mThread = new Thread(() =>
            {
                long last = epoch.Elapsed.Ticks;
                while (mRunning)
                {
                    // Read once per pass, so all clients of the pass judge what is due by the same
                    // time.
                    long now = epoch.ElapsedMilliseconds;
                    foreach (BenchClient client in Clients)
                    {
                        client.Step(now);
                    }

                    Thread.Sleep(1);
                    long ticks = epoch.Elapsed.Ticks;
                    // A pass is timed from the end of one sleep to the end of the next, so the
                    // sleep counts. There are 10 ticks to a microsecond: 25,000 ticks are recorded
                    // as 2,500 µs.
                    Loops.Add((ticks - last) / (TimeSpan.TicksPerMillisecond / 1000));
                    last = ticks;
                }
            })
            { IsBackground = true, Name = $"bench-driver-{index}" };
        }

        public List<BenchClient> Clients { get; } = new();
        /// <summary>Microseconds per pass over the clients: a packet waits up to one pass in its socket.</summary>
        public LatencyHistogram Loops { get; } = new();
        public void Start() => mThread.Start();

        public void Stop()
        {
            mRunning = false;
            mThread.Join(5000);
        }
    }

    // ---- clients -------------------------------------------------------------------------------------------

    private abstract class BenchClient : IDisposable
    {
        protected readonly int mIndex;
        protected readonly int mRoomSize;
        protected readonly Stopwatch mEpoch;
        /// <summary>
        /// Offset of this client's sends in milliseconds, from 0 to 99. Index 3 gives 3 × 37 % 100
        /// = 11, so neighbours in a room do not all send at the same moment.
        /// </summary>
        private readonly long mPhaseMs;
        /// <summary>
        /// Due times on the epoch clock. 0 means that nothing has been scheduled yet; Step sets
        /// both on its first pass with sending switched on.
        /// </summary>
        private long mNextPositionMs;
        private long mNextGroupMs;
        /// <summary>
        /// Counts the deliveries this client's messages should cause, not the messages themselves,
        /// which are in mPackets.
        /// </summary>
        private long mSent;
        private long mPackets;
        private volatile bool mStartRequested;

        protected BenchClient(int index, int roomSize, Stopwatch epoch)
        {
            mIndex = index;
            mRoomSize = roomSize;
            mEpoch = epoch;
            // Each client sends at its own offset within the period, as lords do.
            mPhaseMs = index * 37 % POSITION_PERIOD_MS;
        }

        /// <summary>
        /// Ready and Failed are set by the client's callbacks and polled by the generator's main
        /// thread; Sending goes the other way, from the command loop to Step. They are volatile
        /// because of that crossing.
        /// </summary>
        public volatile bool Ready;
        public volatile bool Failed;
        public volatile bool Sending;
        public long Received;
        public LatencyHistogram Latency { get; } = new();
        /// <summary>Messages the others should have received from this one's room-mates since the reset.</summary>
        public long Expected => Interlocked.Read(ref mSent);
        /// <summary>Packets this client sent since the reset.</summary>
        public long Packets => Interlocked.Read(ref mPackets);
        /// <summary>
        /// Integer division puts consecutive indexes together: in rooms of ten, clients 20 to 29
        /// make up room 2.
        /// </summary>
        protected int RoomIndex => mIndex / mRoomSize;
        protected int Members => mRoomSize;

        public void RequestStart() => mStartRequested = true;

        /// <summary>
        /// Called from the command thread while the driver may be counting, hence the atomic
        /// exchanges. The schedule is left alone, so clients keep their rhythm across the reset.
        /// </summary>
        public void ResetCounters()
        {
            Interlocked.Exchange(ref Received, 0);
            Interlocked.Exchange(ref mSent, 0);
            Interlocked.Exchange(ref mPackets, 0);
            Latency.Reset();
        }

        /// <summary>
        /// One pass for this client, called by its driver. It does nothing until a start is
        /// requested, then polls on every pass so that connecting, joining and receiving go on, and
        /// sends only once the client is ready and sending is on.
        /// </summary>
        public void Step(long nowMs)
        {
            if (!mStartRequested)
            {
                return;
            }

            Poll(nowMs);
            if (!Ready || !Sending)
            {
                return;
            }

            if (mNextPositionMs == 0)
            {
                mNextPositionMs = nowMs + mPhaseMs;
                // Five times the offset spreads group calls over their period, which is five times
                // as long: client 3 sends its first position after 11 ms and its first group call
                // after 55 ms.
                mNextGroupMs = nowMs + mPhaseMs * 5;
            }
            if (nowMs >= mNextPositionMs)
            {
                // Moves on from the due time, not from now, so a late pass does not lower the
                // average rate. After a long delay the client catches up with one message of each
                // kind per pass.
                mNextPositionMs += POSITION_PERIOD_MS;
                Interlocked.Add(ref mSent, SendPosition());
                Interlocked.Increment(ref mPackets);
            }
            if (nowMs >= mNextGroupMs)
            {
                mNextGroupMs += GROUP_PERIOD_MS;
                Interlocked.Add(ref mSent, SendGroup());
                Interlocked.Increment(ref mPackets);
            }
            // Comes last so that it covers both messages this pass may have sent.
            Flush();
        }

        /// <summary>
        /// Counts one delivery and files its latency: the present time in microseconds less the
        /// send time carried in the message.
        /// </summary>
        protected void Record(long sentMicros)
        {
            Interlocked.Increment(ref Received);
            Latency.Add(mEpoch.Elapsed.Ticks / (TimeSpan.TicksPerMillisecond / 1000) - sentMicros);
        }

        /// <summary>
        /// Microseconds since the epoch as an int, the type the receiving handlers look for and the
        /// four bytes the echo client writes. An int holds about 2,147 seconds, so a generator's
        /// whole run, connecting included, has to end within some 35 minutes.
        /// </summary>
        protected int NowMicros => (int)(mEpoch.Elapsed.Ticks / (TimeSpan.TicksPerMillisecond / 1000));

        protected abstract void Poll(long nowMs);
        /// <summary>Sends one position message; returns how many deliveries it should cause.</summary>
        protected abstract int SendPosition();
        /// <summary>
        /// Sends one group call; like SendPosition it returns the number of deliveries to expect.
        /// </summary>
        protected abstract int SendGroup();
        protected abstract void Flush();
        public abstract void Dispose();
    }

    /// <summary>A real <see cref="RoomClient"/> over a manual-mode UDP transport.</summary>
    private sealed class RelayBenchClient : BenchClient
    {
        private readonly RoomClient mClient;
        private readonly int mPort;
        /// <summary>
        /// Actor ids of the room-mates, empty until the room is joined.
        /// </summary>
        private int[] mOthers;
        private readonly short[] mIds = { 1, 2, 3, 4, 5, 6, 7, 8 };
        private bool mConnecting;
        /// <summary>
        /// True while a create or join is under way or done. A failed join clears it and sets
        /// mRetryAtMs 100 ms ahead, which lets Poll try again.
        /// </summary>
        private bool mJoinSent;
        private long mRetryAtMs;

        public RelayBenchClient(int index, int roomSize, int port, Stopwatch epoch) : base(index, roomSize, epoch)
        {
            mPort = port;
            // Logs only the first two clients of the phase, and only on request. The log goes to
            // standard error because standard output carries the READY and report lines.
            INetLog log = index < 2 && Environment.GetEnvironmentVariable("HEXLORDS_BENCH_RELAY_LOG") == "1"
                ? new ConsoleNetLog($"client {index}", Console.Error) : NullNetLog.Instance;
            mClient = new RoomClient(new MethodTable(METHODS), log, () => epoch.ElapsedMilliseconds)
            {
                SendRate = 0,
                // Several nodes: a join or create sent on to another node is followed on this generator's thread too.
                RedirectTransport = (host, port) => new UdpClientTransport(host, port, manualMode: true),
            };
            mOthers = Array.Empty<int>();
            // The send time is the last argument of both calls, at index 2 of 3 for positions and
            // 3 of 4 for group calls. Calls that do not have this shape are not counted.
            mClient.RpcReceived += call =>
            {
                if (call.Method == "ReceivePosition" && call.Args.Length == 3 && call.Args[2] is int sent)
                {
                    Record(sent);
                }
                else if (call.Args.Length == 4 && call.Args[3] is int groupSent)
                {
                    Record(groupSent);
                }
            };
            mClient.JoinedRoom += () =>
            {
                // Takes the members' actor ids to be 1 to the room size, so the list is complete
                // even before the others have joined. Actor 4 in a room of ten gets 1–3 and 5–10,
                // nine targets.
                mOthers = Enumerable.Range(1, Members).Where(a => a != mClient.LocalActorId).ToArray();
                Ready = true;
            };
            mClient.ConnectionFailed += _ => Failed = true;
            // The creator is not there yet, or its node's room is not listed here yet: try again a little later.
            mClient.JoinRoomFailed += (_, _) => { mJoinSent = false; mRetryAtMs = epoch.ElapsedMilliseconds + 100; };
        }

        protected override void Poll(long nowMs)
        {
            // Connects on the first poll, not in the constructor, so that the waves in Generate
            // decide when the handshake begins.
            if (!mConnecting)
            {
                mConnecting = true;
                mClient.Connect(new UdpClientTransport("127.0.0.1", mPort, manualMode: true), "bench", "eu");
            }
            mClient.Service();
            if (mClient.State == ClientState.JoinedLobby && !mJoinSent && nowMs >= mRetryAtMs)
            {
                mJoinSent = true;
                string room = "bench-" + RoomIndex;
                // The first client of each room creates it and the others join by name: client 20
                // creates "bench-2", 21 to 29 join it. Indexes run through the whole phase, so
                // generator processes never share a room.
                if (mIndex % mRoomSize == 0)
                {
                    mClient.CreateRoom(room, new RoomOptions { MaxMembers = mRoomSize });
                }
                else
                {
                    mClient.JoinRoom(room);
                }
            }
        }

        protected override int SendPosition()
        {
            // The argument types and their order are copied in RelayPacketSize; change both
            // together or the echo no longer carries packets of the same size.
            mClient.RpcToList(1, "ReceivePosition", mOthers, 0x00120034, (byte)7, NowMicros);
            return mOthers.Length;
        }

        protected override int SendGroup()
        {
            mClient.Rpc(1, "GroupHitSoldiersRPC", CallTarget.Others, (short)125, mIds, (short)3, NowMicros);
            // Expects a delivery for each other member in the room at this moment, while
            // SendPosition counts its fixed list.
            return mClient.Members.Count - 1;
        }

        protected override void Flush() => mClient.Flush();

        public override void Dispose() => mClient.Dispose();
    }

    /// <summary>A bare LiteNetLib client sending packets of the same sizes to the echo server.</summary>
    private sealed class EchoBenchClient : BenchClient, IClientTransportHandler
    {
        private readonly UdpClientTransport mTransport;
        /// <summary>
        /// Prebuilt packets, used again for every send with only the last four bytes rewritten.
        /// </summary>
        private readonly byte[] mPosition;
        private readonly byte[] mGroup;
        private bool mConnecting;

        public EchoBenchClient(int index, int roomSize, int port, Stopwatch epoch) : base(index, roomSize, epoch)
        {
            mTransport = new UdpClientTransport("127.0.0.1", port, manualMode: true);
            mPosition = RelayPacketSize(position: true);
            mGroup = RelayPacketSize(position: false);
        }

        /// <summary>
        /// Builds a packet by writing a relay message with the same argument types and array
        /// lengths as RelayBenchClient sends: nine targets, int, byte and int for a position;
        /// short, eight shorts, short and int for a group call. The int comes last in both, which
        /// leaves its four bytes at the end for the send time.
        /// </summary>
        private static byte[] RelayPacketSize(bool position)
        {
            var w = new WireWriter();
            if (position)
            {
                new RpcMessage(1, 1, CallTarget.List, new short[9], new object?[] { 1, (byte)1, 1 }).Write(w);
            }
            else
            {
                new RpcMessage(1, 2, CallTarget.Others, Array.Empty<short>(), new object?[] { (short)1, new short[8], (short)1, 1 }).Write(w);
            }

            return w.ToArray();
        }

        protected override void Poll(long nowMs)
        {
            if (!mConnecting)
            {
                mConnecting = true;
                mTransport.Connect();
            }
            mTransport.Poll(this);
        }

        protected override int SendPosition()
        {
            BitConverter.TryWriteBytes(mPosition.AsSpan(mPosition.Length - 4), NowMicros);
            mTransport.Send(mPosition, reliable: false);
            // The echo goes back to the sender alone, so one packet causes one delivery.
            return 1;
        }

        protected override int SendGroup()
        {
            BitConverter.TryWriteBytes(mGroup.AsSpan(mGroup.Length - 4), NowMicros);
            mTransport.Send(mGroup, reliable: true);
            return 1;
        }

        protected override void Flush() => mTransport.Flush();

        public override void Dispose() => mTransport.Dispose();

        void IClientTransportHandler.OnTransportConnected() => Ready = true;

        void IClientTransportHandler.OnTransportData(ReadOnlySpan<byte> packet)
        {
            if (packet.Length >= 4)
            {
                // Reads the last four bytes, where SendPosition and SendGroup put the time. Writer
                // and reader are the same process, so the byte order agrees.
                Record(BitConverter.ToInt32(packet[^4..]));
            }
        }

        void IClientTransportHandler.OnTransportDisconnected(TransportCloseReason reason) => Failed = true;
    }

    /// <summary>Latencies in 10 µs buckets up to 200 ms; thread-safe adds.</summary>
    private sealed class LatencyHistogram
    {
        /// <summary>
        /// 20,000 buckets of 10 µs make 200 ms. The bucket width also appears as the divisor in Add
        /// and as 0.01 ms in Percentile, and the three must change together.
        /// </summary>
        public const int BUCKETS = 20_000;
        private readonly long[] mCounts = new long[BUCKETS];

        /// <summary>
        /// 1,234 µs goes into bucket 123. Negative values count in the first bucket, and everything
        /// from 200 ms up in the last, so a percentile near 200 ms means "at least that".
        /// </summary>
        public void Add(long micros) => Interlocked.Increment(ref mCounts[Math.Clamp(micros / 10, 0, BUCKETS - 1)]);

        public void Reset() => Array.Clear(mCounts);

        /// <summary>
        /// Adds to the given array instead of overwriting it, so one array can collect many
        /// histograms.
        /// </summary>
        public void AddTo(long[] total)
        {
            for (int i = 0; i < BUCKETS; i++)
            {
                total[i] += Interlocked.Read(ref mCounts[i]);
            }
        }

        /// <summary>The non-empty buckets as (bucket, count) pairs, for a report between processes.</summary>
        public static long[][] Sparse(long[] counts) =>
            counts.Select((c, i) => new[] { (long)i, c }).Where(pair => pair[1] != 0).ToArray();

        /// <summary>
        /// The reverse of Sparse: counts {0, 0, 5} travel as the single pair (2, 5), which adds 5
        /// to bucket 2 here.
        /// </summary>
        public static void AddSparse(long[][] pairs, long[] total)
        {
            foreach (long[] pair in pairs)
            {
                total[pair[0]] += pair[1];
            }
        }

        /// <summary>
        /// Returns milliseconds, or NaN for an empty histogram. It walks up the buckets until the
        /// running count reaches the rank and answers with the middle of that bucket. Of 200
        /// samples the 0.99 rank is 198; if that falls in bucket 123, the result is 123.5 × 0.01 =
        /// 1.235 ms.
        /// </summary>
        public static double Percentile(long[] counts, double p)
        {
            long total = counts.Sum();
            if (total == 0)
            {
                return double.NaN;
            }

            long target = (long)Math.Ceiling(total * p);
            long seen = 0;
            for (int i = 0; i < counts.Length; i++)
            {
                seen += counts[i];
                if (seen >= target)
                {
                    return (i + 0.5) * 0.01;
                }
            }
            // Reached only when the rank is beyond the total, that is for p above 1.
            return BUCKETS * 0.01;
        }
    }

    // ---- server processes ----------------------------------------------------------------------------------

    private static int ServeRelay(int port, int shards, int sendInterval, bool nativeSockets, bool shardLoop, int metricsPort, string? clusterRedis, string? clusterPrefix)
    {
        // Without a Redis address the relay runs on its own. The ticket key comes through the
        // environment, which child processes inherit, so all nodes get the same one and it stays
        // off the command line.
        ClusterOptions? cluster = clusterRedis == null ? null : new ClusterOptions
        {
            Redis = clusterRedis,
            KeyPrefix = clusterPrefix ?? "hexlords-bench:",
            PublicHost = "127.0.0.1",
            TicketKey = Convert.FromBase64String(Environment.GetEnvironmentVariable(BenchRedis.KEY_VARIABLE)!),
        };
        // All clients come from the loopback address, so the limit per address has to be as high
        // as the limit on connections, and the waves need room for half-open ones. A load above
        // 20,000 clients per node needs these raised, along with the transport's own limit below.
        using var relay = new RelayServer(new RelayOptions
        {
            MaxConnections = 20_000,
            MaxConnectionsPerAddress = 20_000,
            MaxHalfOpenConnections = 20_000,
            Cluster = cluster,
        }, Environment.GetEnvironmentVariable("HEXLORDS_BENCH_RELAY_LOG") == "1" ? new ConsoleNetLog("relay", Console.Error) : NullNetLog.Instance);
        var transport = new UdpServerTransport(IPAddress.Loopback, port, 20_000)
        {
            Shards = shards,
            SendIntervalMs = sendInterval > 0 ? sendInterval : UdpServerTransport.DEFAULT_SEND_INTERVAL_MS,
            NativeSockets = nativeSockets,
            ShardLoop = shardLoop,
        };
        relay.Start(transport);
        using MeterProvider? metrics = metricsPort > 0 ? MetricsEndpoint.Start("localhost", metricsPort, NullNetLog.Instance) : null;
        // Printed only once the transport has started, because StartChild takes this line as proof
        // that the server can be reached.
        Console.WriteLine("READY");
        // Blocks the main thread until the parent closes standard input, which is the signal to
        // shut down.
        Console.In.ReadToEnd();
        Console.Error.WriteLine($"relay: {relay.Stats}");
        return 0;
    }

    /// <summary>The baseline: LiteNetLib returning every packet to its sender, nothing else.</summary>
    private static int ServeEcho(int port)
    {
        var listener = new EventBasedNetListener();
        // UnsyncedEvents runs the receive handler directly on the library's thread, with no
        // polling loop to add delay or CPU to the baseline. AutoRecycle returns each reader to the
        // pool after the handler.
        var manager = new NetManager(listener) { UnsyncedEvents = true, AutoRecycle = true, UpdateTime = 5, IPv6Enabled = false };
        listener.ConnectionRequestEvent += request => request.AcceptIfKey(UdpClientTransport.CONNECTION_KEY);
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            // Sends back with the delivery method the packet came in with, so group packets are
            // reliable both ways and positions unreliable both ways.
            peer.Send(reader.GetRemainingBytesSpan(), method);
            // Asks for a send pass now; otherwise the reply could wait for the next 5 ms update
            // and the baseline latency would include that wait.
            manager.TriggerUpdate();
        };
        manager.Start(IPAddress.Loopback, IPAddress.IPv6Any, port);
        Console.WriteLine("READY");
        Console.In.ReadToEnd();
        manager.Stop();
        return 0;
    }

    /// <summary>
    /// Starts this program again as a server or generator with piped input and output. For a server
    /// it waits for READY and returns null, after killing the child, if another line or the end of
    /// output comes first.
    /// </summary>
    private static Process? StartChild(string[] args)
    {
        string self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // When the bench runs as "dotnet X.dll", the process path is the dotnet host, which needs
        // the assembly as its first argument.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            info.ArgumentList.Add(typeof(RelayBench).Assembly.Location);
        }

        // Program.Main takes this word off to choose the bench, so Run sees the mode flag as
        // args[0].
        info.ArgumentList.Add("relay");
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        Process process = Process.Start(info)!;
        // A generator prints READY only after its clients have joined. Waiting for it here would
        // make the generators connect one after another, so RunPhase reads that line once all have
        // started.
        if (args[0] == GENERATE)
        {
            return process;
        }

        string? line = process.StandardOutput.ReadLine();
        if (line != "READY")
        {
            Console.Error.WriteLine($"server {args[0]} did not start: {line}");
            process.Kill();
            return null;
        }
        return process;
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free UDP port. The socket is closed on return, so
    /// that the server process can bind the same number.
    /// </summary>
    private static int FreePort()
    {
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
            System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>
    /// The same for the metrics endpoint, which needs its own method because TCP and UDP ports are
    /// separate sets.
    /// </summary>
    private static int FreeTcpPort()
    {
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Saves the metrics page as text. A failed request, the 5 second timeout or a file error is
    /// only printed, so that it does not end the measurement.
    /// </summary>
    private static void Scrape(int metricsPort, string file)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            string text = http.GetStringAsync($"http://localhost:{metricsPort}/metrics").GetAwaiter().GetResult();
            File.WriteAllText(file, text);
            Console.WriteLine($"relay: metrics scraped mid-run into {file} ({text.Length} characters)");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            Console.WriteLine($"relay: could not scrape the metrics: {e.Message}");
        }
    }

    /// <summary>
    /// Checks the condition every 10 ms and returns when it holds or the time is up, without saying
    /// which; callers count the ready clients afterwards.
    /// </summary>
    private static void SpinUntil(Func<bool> condition, int timeoutMs)
    {
        var watch = Stopwatch.StartNew();
        while (!condition() && watch.ElapsedMilliseconds < timeoutMs)
        {
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// Returns the argument after the name, or null when the name is missing or comes last.
    /// </summary>
    private static string? StringOption(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Falls back not only when the option is missing but also when its value is no integer:
    /// "--seconds x" measures for the default 10 seconds.
    /// </summary>
    private static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int value) ? value : fallback;
    }
}
