using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Hexlords.Backend;

namespace Hexlords.Bench;

/// <summary>
/// The game backend over real HTTP on loopback: anonymous sign-ins per second and balance transactions per
/// second (each client its own gamer, as in play), analytics events stored per second in the game's batches of
/// <see cref="ANALYTICS_BATCH"/> (with the p50/p99 of one batch), with p50/p99 latency, on SQLite and — when
/// HEXLORDS_BENCH_PG or HEXLORDS_TEST_PG holds a connection string — on PostgreSQL: one instance with the limits
/// shared in the database (the default there), one with them in memory (what sharing costs), and two instances
/// over the one database with the clients split between them.
/// Options: --seconds S (per phase, default 3), --clients N (default 16).
/// </summary>
public static class BackendBench
{
    // Goals on one shared machine: comfortably above what a few hundred players online at once need.
    private const double GOAL_SIGNINS_PER_S = 200;
    private const double GOAL_TX_PER_S = 1000;
    private const double GOAL_TX_P99_MS = 50;
    private const double GOAL_EVENTS_PER_S = 20_000;
    private const int ANALYTICS_BATCH = 200;

    public static int Run(string[] args)
    {
        double seconds = 3.0;
        int clients = 16;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--seconds")
            {
                seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            }
            else if (args[i] == "--clients")
            {
                clients = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            }
        }
        var figures = new JsonObject { ["bench"] = "backend", ["clients"] = clients };
        string folder = Path.Combine(Path.GetTempPath(), "hexlords-backend-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            RunStorage("sqlite", null, Path.Combine(folder, "bench.db"), seconds, clients, figures);
            string? pg = Environment.GetEnvironmentVariable("HEXLORDS_BENCH_PG") is { Length: > 0 } a ? a
                : Environment.GetEnvironmentVariable("HEXLORDS_TEST_PG") is { Length: > 0 } b ? b : null;
            if (pg != null)
            {
                RunStorage("pg", pg, null, seconds, clients, figures);
                RunStorage("pg_local_limits", pg, null, seconds, clients, figures, shareLimits: false);
                RunStorage("pg_2_instances", pg, null, seconds, clients, figures, instances: 2);
            }
            else
            {
                Console.WriteLine("PostgreSQL: skipped (set HEXLORDS_BENCH_PG to a connection string)");
            }
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        figures["goal_signins_per_s"] = GOAL_SIGNINS_PER_S;
        figures["goal_tx_per_s"] = GOAL_TX_PER_S;
        figures["goal_tx_p99_ms"] = GOAL_TX_P99_MS;
        figures["goal_events_per_s"] = GOAL_EVENTS_PER_S;
        Console.WriteLine(figures.ToJsonString());
        return 0;
    }

    private static void RunStorage(string label, string? pg, string? sqlitePath, double seconds, int clients, JsonObject figures,
        bool shareLimits = true, int instances = 1)
    {
        var options = new BackendOptions
        {
            SqlitePath = sqlitePath ?? "unused.db",
            PostgresConnection = pg,
            ConsoleLog = false,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            AddressPermitsPerSecond = 1_000_000,
            AddressBurst = 1_000_000,
            GamerPermitsPerSecond = 1_000_000,
            GamerBurst = 1_000_000,
            SignupsPerMinute = 10_000_000,
            SignupBurst = 1_000_000,
            // On PostgreSQL the failure counts are the database's: failed checks of tests run on it count too.
            LoginFailuresPerAddress = 1_000_000,
            ShareLimits = shareLimits,
            AnalyticsEventsPerMinute = 100_000_000,
            AnalyticsEventBurst = 100_000_000,
        };
        var hosts = new List<BackendHost>();
        var https = new List<HttpClient>();
        try
        {
            for (int i = 0; i < instances; i++)
            {
                hosts.Add(BackendHost.StartAsync(options).GetAwaiter().GetResult());
                https.Add(new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 })
                {
                    BaseAddress = hosts[i].BaseUrl,
                    Timeout = TimeSpan.FromSeconds(30),
                });
            }
            // Client c talks to instance c mod N.
            HttpClient Http(int c) => https[c % instances];
            // Warm-up: JIT, connection pool, schema caches.
            Phase(clients, 0.5, c => SignInAsync(Http(c))).GetAwaiter().GetResult();

            var gamers = new (string Id, string Secret)[clients];
            List<double> signins = Phase(clients, seconds, async c => gamers[c] = await SignInAsync(Http(c))).GetAwaiter().GetResult();
            Report(label, "signins", "anonymous sign-ins", signins, seconds, figures);

            List<double> tx = Phase(clients, seconds, c => TransactAsync(Http(c), gamers[c])).GetAwaiter().GetResult();
            Report(label, "tx", "transactions", tx, seconds, figures);

            long[] seqs = new long[clients];
            List<double> batches = Phase(clients, seconds, c => SendEventsAsync(Http(c), gamers[c], c, ref seqs[c])).GetAwaiter().GetResult();
            Report(label, "analytics_batch", "analytics batches of " + ANALYTICS_BATCH, batches, seconds, figures);
            double events = batches.Count * ANALYTICS_BATCH / seconds;
            long storedRows = hosts[0].Store.ReadAsync(async st =>
            {
                await using DbCommand cmd = st.Command("SELECT COUNT(*) FROM analytics_events");
                return Convert.ToInt64(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
            }).GetAwaiter().GetResult();
            Console.WriteLine($"{label}: analytics events stored: {events:F0}/s ({storedRows} rows in the table)");
            figures[label + "_events_per_s"] = Math.Round(events, 0);

            // What a monitoring system scrapes: the service's own counters agree with the calls made.
            double answered = 0, writes = 0, series = 0;
            foreach (HttpClient http in https)
            {
                string scraped = http.GetStringAsync("metrics").GetAwaiter().GetResult();
                answered += SumOf(scraped, "hexlords_backend_requests_total{");
                writes += SumOf(scraped, "hexlords_backend_store_duration_seconds_count{");
                series = Math.Max(series, scraped.Split('\n').Count(l => l.Length > 0 && l[0] != '#'));
            }
            Console.WriteLine($"{label}: /metrics: {series:F0} series, {answered:F0} requests answered, {writes:F0} store transactions");
            figures[label + "_scraped_requests"] = answered;
        }
        finally
        {
            https.ForEach(h => h.Dispose());
            foreach (BackendHost host in hosts)
            {
                host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
    }

    /// <summary>Runs <paramref name="clients"/> loops for the given time; answers each call's latency in ms.</summary>
    private static async Task<List<double>> Phase(int clients, double seconds, Func<int, Task> call)
    {
        long until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var all = new List<double>[clients];
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            List<double> mine = all[c] = new List<double>();
            while (Stopwatch.GetTimestamp() < until)
            {
                long start = Stopwatch.GetTimestamp();
                await call(c);
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        })));
        return all.SelectMany(l => l).ToList();
    }

    private static async Task<(string, string)> SignInAsync(HttpClient http)
    {
        using HttpResponseMessage response = await http.PostAsync("v1/login/anonymous", new StringContent("{}", Encoding.UTF8, "application/json"));
        response.EnsureSuccessStatusCode();
        JsonNode body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        return (body["gamer_id"]!.GetValue<string>(), body["gamer_secret"]!.GetValue<string>());
    }

    private static async Task TransactAsync(HttpClient http, (string Id, string Secret) gamer)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/gamer/tx/private")
        {
            Content = new StringContent("{\"tx\":{\"Gems\":3,\"GoldEarned\":120},\"description\":\"Gems gain\"}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(gamer.Id + ":" + gamer.Secret)));
        using HttpResponseMessage response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
    }

    // A death's share of a session: the spending report's entries and the recap with its eleven parameters.
    private static readonly string[] KINDS = ["Soldier", "Knight", "Mage", "Archer", "Dragon", "Ballista", "Barbarian", "Giant", "Village", "UpgradeVillage", "SellCastle"];

    private static Task SendEventsAsync(HttpClient http, (string Id, string Secret) gamer, int client, ref long seq)
    {
        string time = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
        var body = new StringBuilder(48 * 1024);
        body.Append("{\"client\":\"").Append(client.ToString("x32", CultureInfo.InvariantCulture)).Append("\",\"events\":[");
        for (int i = 0; i < ANALYTICS_BATCH; i++)
        {
            if (i > 0)
            {
                body.Append(',');
            }

            body.Append("{\"seq\":").Append(++seq).Append(",\"time\":\"").Append(time).Append('"');
            if (i % 10 == 9)
            {
                body.Append(",\"name\":\"deathMatch\",\"value\":12,\"params\":{\"gameMode\":\"normal\",\"previousMatches\":").Append(seq % 50)
                    .Append(",\"timeAlive\":3.25,\"hasRespawn\":false,\"geoServer\":\"eu\",\"rewardGems\":12,\"deathSource\":\"Lord\",")
                    .Append("\"GoldSpent\":1450,\"UnitsKilled\":31,\"UnitsLost\":12,\"LordsKilled\":1}}");
            }
            else
            {
                body.Append(",\"name\":\"MoneySpent\",\"value\":").Append(i * 30).Append(",\"params\":{\"Type\":\"").Append(KINDS[i % KINDS.Length]).Append("\"}}");
            }
        }
        body.Append("]}");
        return PostEventsAsync(http, gamer, body.ToString());
    }

    private static async Task PostEventsAsync(HttpClient http, (string Id, string Secret) gamer, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/gamer/analytics") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(gamer.Id + ":" + gamer.Secret)));
        using HttpResponseMessage response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
    }

    /// <summary>Sum of every series whose line starts with <paramref name="prefix"/> in Prometheus text.</summary>
    private static double SumOf(string text, string prefix) =>
        text.Split('\n').Where(l => l.StartsWith(prefix, StringComparison.Ordinal))
            .Sum(l => double.Parse(l[(l.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture));

    private static void Report(string label, string key, string what, List<double> latencies, double seconds, JsonObject figures)
    {
        latencies.Sort();
        double rate = latencies.Count / seconds;
        double p50 = latencies[latencies.Count / 2];
        double p99 = latencies[Math.Min(latencies.Count - 1, (int)(latencies.Count * 0.99))];
        Console.WriteLine($"{label}: {what}: {rate:F0}/s, p50 {p50:F2} ms, p99 {p99:F2} ms ({latencies.Count} calls)");
        figures[label + "_" + key + "_per_s"] = Math.Round(rate, 1);
        figures[label + "_" + key + "_p50_ms"] = Math.Round(p50, 3);
        figures[label + "_" + key + "_p99_ms"] = Math.Round(p99, 3);
    }
}
