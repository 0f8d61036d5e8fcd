/*
 * Tests the backend at three levels. Some tests run it as a separate process, to see signals, exit
 * codes and printed output; some start a TestBackend and probe its health and v1 routes over HTTP;
 * one calls BackendConfiguration.Load directly with a made-up environment. Waits on a process or a
 * pending poll have a time limit, so a hang becomes a failure. Tests that need files use a
 * temporary folder of their own and delete it in a finally block.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hexlords.Backend.Tests;

/// <summary>What an operator relies on: stopping on SIGTERM, --help, live and ready checks, settings, proxies.</summary>
public sealed class OperationsTests
{
    private static readonly TimeSpan STOP_WITHIN = TimeSpan.FromSeconds(5);

    public static readonly TheoryData<bool> LOG_FORMS = new() { false, true };

    [SkippableTheory]
    [MemberData(nameof(LOG_FORMS))]
    public async Task SigtermEndsTheServiceWithinFiveSecondsWithItsFinalLine(bool jsonLogs)
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "SIGTERM is a Unix signal");
        using BackendProcess backend = await BackendProcess.StartAsync(jsonLogs ? ["--json-logs"] : null);
        // One request is answered so that the count in the final line is known: "1 requests
        // answered". The client is disposed before the signal, so it holds no connection open
        // during the stop.
        using (var http = new HttpClient { BaseAddress = backend.BaseUrl, Timeout = TimeSpan.FromSeconds(10) })
        {
            Assert.Equal(System.Net.HttpStatusCode.OK, (await http.PostAsync("v1/login/anonymous", null)).StatusCode);
        }
        // Process.Kill would end the service at once on Unix, with no chance to shut down, so the
        // kill command sends the signal that can be handled.
        using (var kill = Process.Start("kill", ["-TERM", backend.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync();
        }
        // The five seconds start once the kill command has returned, so starting that command does
        // not eat into them.
        using var timeout = new CancellationTokenSource(STOP_WITHIN);
        try
        {
            await backend.Process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            Assert.Fail("the service still ran " + STOP_WITHIN.TotalSeconds + " s after SIGTERM; it printed:\n" + string.Join("\n", backend.Lines));
        }
        // A process ended by an unhandled SIGTERM reports 143 (128 + 15), so 0 shows that the
        // service caught the signal and finished on its own.
        Assert.Equal(0, backend.Process.ExitCode);
        backend.Process.WaitForExit(); // the last lines of output
        string last = backend.Lines.Last();
        Assert.Contains("Backend stopped after", last);
        Assert.Contains("1 requests answered", last);
        if (jsonLogs)
        {
            // Goes through each printed line, not only the last, since a single plain-text line
            // would break a reader that expects JSON. Text that is not JSON throws in Parse; the
            // message is for valid JSON of another shape.
            foreach (string line in backend.Lines)
            {
                Assert.True(JsonNode.Parse(line) is JsonObject { } o && o["Message"] != null && o["LogLevel"] != null, "not a JSON log line: " + line);
            }
        }
    }

    /// <summary>
    /// Each row holds the arguments, the exit code and a text to find in the output. Help exits
    /// with 0 and arguments that cannot be used with 2; the two rows with 1 are well formed but
    /// name a proxy or a database that the run cannot work with.
    /// </summary>
    public static readonly TheoryData<string[], int, string> COMMAND_LINES = new()
    {
        { ["--help"], 0, "usage: Hexlords.Backend" },
        { ["--bogus", "1"], 2, "unknown setting \"bogus\"" },
        { ["--sqlite"], 2, "option --sqlite needs a value" },
        { ["stray"], 2, "unexpected argument \"stray\"" },
        { ["--MaxConnections", "many"], 2, "MaxConnections" },
        { ["--trusted-proxies", "not-an-address", "--urls", "http://127.0.0.1:0"], 1, "\"not-an-address\" is neither an address nor a network" },
        { ["analytics", "--help"], 0, "usage: Hexlords.Backend analytics" },
        { ["analytics", "--from", "yesterday"], 2, "\"from\" must be a date as YYYY-MM-DD" },
        { ["analytics", "--sqlite", "/nonexistent/hexlords.db"], 1, "there is no database at /nonexistent/hexlords.db" },
    };

    [Theory]
    [MemberData(nameof(COMMAND_LINES))]
    public async Task TheCommandLineAnswersHelpAndRefusesWhatItCannotUse(string[] args, int exitCode, string text)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Hexlords.Backend.dll"));
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        using Process process = Process.Start(info)!;
        // Both streams are read from the start, before waiting for the exit. A child that fills a
        // pipe nobody reads would block and never end.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await process.WaitForExitAsync(timeout.Token);
        // The two streams are joined, so a row need not say whether its text goes to output or to
        // errors.
        string all = await output + await errors;
        Assert.True(process.ExitCode == exitCode && all.Contains(text), "exit " + process.ExitCode + ":\n" + all);
    }

    [Fact]
    public void SettingsComeFromTheFileTheEnvironmentAndTheCommandLineInThatOrder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "hexlords-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string file = Path.Combine(folder, "backend.json");
            File.WriteAllText(file, """{ "MaxConnections": 100, "GamerBurst": 7, "MaxEventWait": "00:00:12", "Sqlite": "from-file.db" }""");
            // Passed in as a dictionary, so the variables of the machine running the tests play no
            // part. "UNRELATED" lacks the prefix and has to be ignored, not refused.
            var environment = new Dictionary<string, string?>
            {
                ["HEXLORDS_BACKEND_SETTINGS"] = file,
                ["HEXLORDS_BACKEND_MAXCONNECTIONS"] = "200",
                ["HEXLORDS_BACKEND_POSTGRES"] = "Host=db;Username=game",
                ["HEXLORDS_BACKEND_JSONLOGS"] = "true",
                ["UNRELATED"] = "x",
            };
            BackendOptions options = BackendConfiguration.Load(["--max-connections", "300", "--urls", "http://0.0.0.0:9000", "--trusted-proxies", "10.0.0.1"], environment);
            // MaxConnections is 100 in the file, 200 in the environment and 300 on the command
            // line, so 300 wins. GamerBurst and MaxEventWait stand only in the file and come
            // through unchanged.
            Assert.Equal((300, 7, TimeSpan.FromSeconds(12)), (options.MaxConnections, options.GamerBurst, options.MaxEventWait));
            Assert.Equal(("from-file.db", "Host=db;Username=game", "http://0.0.0.0:9000", "10.0.0.1"), (options.SqlitePath, options.PostgresConnection, options.Urls, options.TrustedProxies));
            // HandleSignals is named in none of the three sources, so Load turns it on itself.
            Assert.True(options.JsonLogs && options.HandleSignals);
            // Nothing given: the executable's own defaults.
            BackendOptions plain = BackendConfiguration.Load([], new Dictionary<string, string?>());
            Assert.Equal(("http://127.0.0.1:8080", 10_000, false), (plain.Urls, plain.MaxConnections, plain.JsonLogs));

            // The name lacks an "n". A misspelled setting has to stop the start and be named in
            // the error, because ignoring it would leave the default in force unnoticed.
            File.WriteAllText(file, """{ "MaxConections": 100 }""");
            ArgumentException e = Assert.Throws<ArgumentException>(() => BackendConfiguration.Load(["--settings", file], new Dictionary<string, string?>()));
            Assert.Contains("MaxConections", e.Message);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task ReadyTurnsFalseWhileStoppingAndLongPollsAreAnsweredAtOnce()
    {
        // Not an "await using", because the test begins the disposal itself partway through. The
        // drain of three seconds leaves a window in which the stopping service still answers
        // probes.
        TestBackend backend = await TestBackend.StartAsync(TestBackend.SQLITE, o => o.ShutdownDrain = TimeSpan.FromSeconds(3));
        using ApiClient device = backend.Client();
        await device.AnonymousAsync();
        Assert.Equal(200, (await device.GetAsync("health/ready")).Status);
        Task<(int Status, JsonObject Body)> poll = device.GetAsync("v1/gamer/events/private?wait=30000");
        // Lets the long poll reach the service and wait before the stop begins.
        await Task.Delay(200);
        // Started but not awaited, so the probes below run while the service is stopping. The end
        // of the test awaits it.
        Task stopping = backend.DisposeAsync().AsTask();
        using var probe = new ApiClient(backend.BaseUrl);
        var watch = Stopwatch.StartNew();
        (int Status, JsonObject Body) ready;
        // Asks until the first answer other than 200, as the change need not be visible at once.
        // If ten seconds pass without one, the check below fails on the last 200.
        do
        {
            ready = await probe.GetAsync("health/ready");
            if (ready.Status != 200)
            {
                break;
            }

            await Task.Delay(20);
        }
        while (watch.Elapsed < TimeSpan.FromSeconds(10));
        Assert.Equal((503, "Stopping"), (ready.Status, ready.Body["code"]?.GetValue<string>()));
        // Live has to stay 200 while ready is 503: the process is still well, it just wants no new
        // traffic. This probe has to arrive before the drain ends.
        Assert.Equal(200, (await probe.GetAsync("health/live")).Status);
        (int Status, JsonObject Body) polled = await poll.WaitAsync(TimeSpan.FromSeconds(10));
        // The poll asked to wait 30000 but gets a normal, empty answer within ten seconds, so a
        // client sees an ordinary timeout and not a broken connection.
        Assert.Equal(200, polled.Status);
        Assert.Empty(polled.Body["events"]!.AsArray());
        await stopping.WaitAsync(TimeSpan.FromSeconds(15));
    }

    [Fact]
    public async Task ReadyIsFalseWithoutItsDatabaseWhileLiveStaysTrue()
    {
        string folder = Path.Combine(Path.GetTempPath(), "hexlords-backend-tests", Guid.NewGuid().ToString("N"));
        await using TestBackend backend = await TestBackend.StartAsync(TestBackend.SQLITE, sqlitePath: Path.Combine(folder, "data", "backend.db"));
        using ApiClient probe = backend.Client();
        Assert.Equal(200, (await probe.GetAsync("health/ready")).Status);
        // The database's folder disappears and a file takes its name, so the database cannot be opened again.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // The pools are emptied first because an idle pooled connection keeps the file open: on
        // Unix it would go on working with the deleted file, and on Windows it would block the
        // deletion.
        Directory.Delete(Path.Combine(folder, "data"), true);
        File.WriteAllText(Path.Combine(folder, "data"), "");
        try
        {
            (int status, JsonObject? body) = await probe.GetAsync("health/ready");
            Assert.Equal((503, "StorageUnavailable"), (status, body["code"]?.GetValue<string>()));
            // The plain health route depends on the database as ready does; only live answers
            // without it.
            Assert.Equal(503, (await probe.GetAsync("health")).Status);
            Assert.Equal(200, (await probe.GetAsync("health/live")).Status);
        }
        finally
        {
            File.Delete(Path.Combine(folder, "data"));
            Directory.Delete(folder, true);
        }
    }

    public static readonly TheoryData<string, bool> PROXIES = new()
    {
        // Trusted: each player behind the proxy has its own budget.
        { "127.0.0.1", true },
        { "127.0.0.0/8", true },
        // Not trusted (none, or another proxy): the header is ignored and everyone shares the proxy's budget.
        { "", false },
        { "10.0.0.1", false },
    };

    [Theory]
    [MemberData(nameof(PROXIES))]
    public async Task TheAddressLimitSeesThePlayerOnlyBehindATrustedProxy(string trusted, bool separate)
    {
        await using TestBackend backend = await TestBackend.StartAsync(TestBackend.SQLITE, o =>
        {
            o.TrustedProxies = trusted;
            o.AddressPermitsPerSecond = 1;
            // A burst of 3 with one permit a second lets three quick calls through and refuses the
            // fourth, provided that the calls take less time than a refill.
            o.AddressBurst = 3;
        });
        using var http = new HttpClient { BaseAddress = backend.BaseUrl, Timeout = TimeSpan.FromSeconds(10) };
        // Sends no credentials, so a call that passes the address limit ends in 401 and one that
        // is held back in 429. That difference tells the two apart without signing in.
        async Task<int> CallAs(string player)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "v1/vfs/Version");
            request.Headers.Add("X-Forwarded-For", player);
            using HttpResponseMessage response = await http.SendAsync(request);
            return (int)response.StatusCode;
        }
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(401, await CallAs("203.0.113.5"));
        }

        Assert.Equal(429, await CallAs("203.0.113.5"));
        // The second player arrives over the same loopback connection. If the header counts, it
        // has an untouched budget and gets 401; if not, it shares the one just used up and gets
        // 429.
        Assert.Equal(separate ? 401 : 429, await CallAs("198.51.100.7"));
    }
}
