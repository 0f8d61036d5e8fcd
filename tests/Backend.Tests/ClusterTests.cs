using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Npgsql;

namespace Hexlords.Backend.Tests;

/// <summary>
/// Two instances over one PostgreSQL database, as behind a load balancer: a player's requests go to either, and
/// the limits and the event stream behave as if there were one. Each test plays from addresses of its own (named
/// by a trusted proxy), since the limits of one database are shared by every test and every earlier run.
/// </summary>
public sealed class ClusterTests
{
    private static string NewAddress() => "10." + string.Join('.', RandomNumberGenerator.GetBytes(3));

    private static Task<TestBackend> StartAsync(Action<BackendOptions>? configure = null) =>
        TestBackend.StartAsync(TestBackend.POSTGRES, o =>
        {
            o.TrustedProxies = "127.0.0.1";
            configure?.Invoke(o);
        });

    /// <summary>One client per instance, both speaking for the same player.</summary>
    private static ApiClient[] Player(TestBackend a, TestBackend b, string address) =>
        [new ApiClient(a.BaseUrl) { ForwardedFor = address }, new ApiClient(b.BaseUrl) { ForwardedFor = address }];

    private static string Code(JsonObject body) => body["code"]?.GetValue<string>() ?? "";

    private static JsonObject Login(string id, string secret) => new()
    {
        ["network"] = "custom",
        ["id"] = id,
        ["secret"] = secret,
        ["options"] = new JsonObject { ["preventRegistration"] = true },
    };

    [SkippableFact]
    public async Task TwoInstancesSpendOneBudgetPerAddressPerGamerAndForNewAccounts()
    {
        static void Limits(BackendOptions o)
        {
            o.AddressPermitsPerSecond = 1;
            o.AddressBurst = 40;
            o.GamerPermitsPerSecond = 1;
            o.GamerBurst = 6;
            o.SignupsPerMinute = 1;
            o.SignupBurst = 2;
        }
        await using TestBackend a = await StartAsync(Limits);
        await using TestBackend b = await StartAsync(Limits);
        ApiClient[] player = Player(a, b, NewAddress());
        var watch = Stopwatch.StartNew();
        // Buckets refill during the test (one a second); each instance on its own would allow double.
        int Refilled() => (int)watch.Elapsed.TotalSeconds + 1;

        // New accounts: two from the address, whichever instance makes them.
        await player[0].AnonymousAsync();
        var signups = new List<(int, string)>();
        for (int i = 1; i < 4; i++)
        {
            (int status, JsonObject? body) = await player[i % 2].PostAsync("v1/login/anonymous", new JsonObject());
            signups.Add((status, status == 200 ? "" : Code(body)));
        }
        Assert.Equal([(200, ""), (429, "RateLimited"), (429, "RateLimited")], signups);

        // One gamer's requests, alternating between the instances.
        player[1].SignInAs(player[0].GamerId!, player[0].Secret!);
        int answered = 0;
        for (int i = 0; i < 12; i++)
        {
            (int status, JsonObject? body) = await player[i % 2].GetAsync("v1/gamer");
            if (status == 200)
            {
                answered++;
            }
            else
            {
                Assert.Equal((429, "RateLimited"), (status, Code(body)));
            }
        }
        Assert.InRange(answered, 6, 6 + Refilled());

        // Requests from one address (16 of its 40 are spent), alternating too; unsigned calls answer 401.
        int passed = 0;
        using var anonymous = new ApiClient(a.BaseUrl) { ForwardedFor = player[0].ForwardedFor };
        using var anonymousOnB = new ApiClient(b.BaseUrl) { ForwardedFor = player[0].ForwardedFor };
        for (int i = 0; i < 40; i++)
        {
            (int status, JsonObject? body) = await (i % 2 == 0 ? anonymous : anonymousOnB).GetAsync("v1/vfs/Version");
            if (status == 401)
            {
                passed++;
            }
            else
            {
                Assert.Equal((429, "RateLimited"), (status, Code(body)));
            }
        }
        Assert.InRange(passed, 40 - 16, 40 - 16 + Refilled());
        foreach (ApiClient c in player)
        {
            c.Dispose();
        }
    }

    [SkippableFact]
    public async Task FailedSignInsAreCountedOnceAcrossInstances()
    {
        static void Limits(BackendOptions o)
        {
            o.LoginFailuresPerAccount = 3;
            o.LoginFailuresPerAddress = 5;
        }
        await using TestBackend a = await StartAsync(Limits);
        await using TestBackend b = await StartAsync(Limits);
        ApiClient[] player = Player(a, b, NewAddress());
        var accounts = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            string id = "p-" + Guid.NewGuid().ToString("N");
            await player[i % 2].AnonymousAsync();
            await player[i % 2].OkAsync("v1/gamer/convert", new JsonObject { ["network"] = "custom", ["id"] = id, ["secret"] = "right" });
            accounts.Add(id);
        }
        // Right secrets, one after the other on both instances: each check gives its place back before it answers.
        for (int i = 0; i < 8; i++)
        {
            await player[i % 2].OkAsync("v1/login", Login(accounts[0], "right"));
        }

        // Guesses at one account, spread over both instances: three are checked, then the account is held back.
        var guesses = new List<(int, string)>();
        for (int i = 0; i < 6; i++)
        {
            (int status, JsonObject? body) = await player[i % 2].PostAsync("v1/login", Login(accounts[0], "wrong" + i));
            guesses.Add((status, Code(body)));
        }
        Assert.Equal([.. Enumerable.Repeat((401, "BadCredentials"), 3), .. Enumerable.Repeat((429, "TooManyFailures"), 3)], guesses);

        // The address has failed three times; two more at another account fill its five.
        Assert.Equal(401, (await player[1].PostAsync("v1/login", Login(accounts[1], "wrong"))).Status);
        Assert.Equal(401, (await player[0].PostAsync("v1/login", Login(accounts[1], "wrong"))).Status);
        (int held, JsonObject? heldBody) = await player[1].PostAsync("v1/login", Login(accounts[1], "right"));
        Assert.Equal((429, "TooManyFailures"), (held, Code(heldBody)));
        Assert.Equal(429, (await player[0].GetAsync("v1/gamer")).Status);

        // Guesses in flight count too: of many at once on both instances, only the account's limit is checked.
        ApiClient[] crowd = Player(a, b, NewAddress());
        (int Status, JsonObject Body)[] answers = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => crowd[i % 2].PostAsync("v1/login", Login(accounts[2], "guess" + i))));
        Assert.Equal(3, answers.Count(x => x.Status == 401));
        Assert.All(answers.Where(x => x.Status != 401), x => Assert.Equal((429, "TooManyFailures"), (x.Status, Code(x.Body))));

        // Signed calls with a wrong issued secret count against their address as well, wherever they land.
        ApiClient[] elsewhere = Player(a, b, NewAddress());
        string wrongSecret = "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(player[0].GamerId + ":" + player[0].Secret + "x"));
        var calls = new List<int>();
        for (int i = 0; i < 7; i++)
        {
            calls.Add((await elsewhere[i % 2].SendAsync(HttpMethod.Get, "v1/gamer", null, wrongSecret)).Status);
        }

        Assert.Equal([401, 401, 401, 401, 401, 429, 429], calls);
        foreach (ApiClient? c in player.Concat(crowd).Concat(elsewhere))
        {
            c.Dispose();
        }
    }

    [SkippableFact]
    public async Task AnalyticsEventsAndWrongOperatorSecretsAreCountedOnceAcrossInstances()
    {
        const string OPERATOR_SECRET = "operator-secret-for-cluster-tests";
        static void Limits(BackendOptions o)
        {
            o.AnalyticsEventsPerMinute = 1;
            o.AnalyticsEventBurst = 10;
            o.OperatorSecret = OPERATOR_SECRET;
            o.OperatorFailuresPerAddress = 2;
        }
        await using TestBackend a = await StartAsync(Limits);
        await using TestBackend b = await StartAsync(Limits);
        ApiClient[] player = Player(a, b, NewAddress());
        await player[0].AnonymousAsync();
        player[1].SignInAs(player[0].GamerId!, player[0].Secret!);
        string install = Guid.NewGuid().ToString("N");
        JsonObject Batch(int from, int count) => new()
        {
            ["client"] = install,
            ["events"] = new JsonArray(Enumerable.Range(from, count).Select(i => (JsonNode)new JsonObject
            {
                ["seq"] = i,
                ["name"] = "ClusterTest",
                ["time"] = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture),
                ["params"] = new JsonObject(),
            }).ToArray()),
        };
        // Ten events of budget for the gamer, wherever its batches land; a batch that does not fit is refused whole.
        await player[0].OkAsync("v1/gamer/analytics", Batch(1, 6));
        (int refused, JsonObject? body) = await player[1].PostAsync("v1/gamer/analytics", Batch(7, 6));
        Assert.Equal((429, "RateLimited"), (refused, Code(body)));
        await player[1].OkAsync("v1/gamer/analytics", Batch(7, 4));

        // Two wrong operator secrets from one address, one per instance, and the right one waits too.
        var statuses = new List<int>();
        foreach ((int instance, string? secret) in new[] { (0, "wrong-secret-one"), (1, "wrong-secret-two"), (0, OPERATOR_SECRET) })
        {
            statuses.Add((await player[instance].SendAsync(HttpMethod.Get, "v1/ops/analytics", null, "Bearer " + secret)).Status);
        }

        Assert.Equal([401, 401, 429], statuses);
        foreach (ApiClient c in player)
        {
            c.Dispose();
        }
    }

    [SkippableFact]
    public async Task AnEventStoredOnOneInstanceWakesAPollOnTheOtherAndSurvivesALostNotificationConnection()
    {
        // Polls re-read only every five minutes while notifications are heard: only a notification wakes them in time.
        string listener = "hexlords-test-" + Guid.NewGuid().ToString("N")[..12];
        await using TestBackend a = await StartAsync(o =>
        {
            o.EventRecheck = TimeSpan.FromMinutes(5);
            o.PostgresConnection = new NpgsqlConnectionStringBuilder(o.PostgresConnection) { ApplicationName = listener }.ConnectionString;
        });
        await using TestBackend b = await StartAsync(o => o.EventRecheck = TimeSpan.FromMinutes(5));
        using ApiClient receiver = a.Client();
        await receiver.AnonymousAsync();
        using ApiClient sender = b.Client();
        await sender.AnonymousAsync();

        async Task DeliversAsync(string text)
        {
            Task<JsonObject> poll = receiver.GetOkAsync("v1/gamer/events/private?wait=20000");
            await WaitUntilAsync(() => a.Host.EventWaiters == 1, "the poll to wait");
            var watch = Stopwatch.StartNew();
            await sender.OkAsync("v1/gamer/events/private/" + receiver.GamerId, new JsonObject { ["message"] = new JsonObject { ["text"] = text } });
            JsonNode ev = (await poll.WaitAsync(TimeSpan.FromSeconds(10)))["events"]!.AsArray().Single()!;
            Assert.Equal(text, ev["message"]!["message"]!["text"]!.GetValue<string>());
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), text + " took " + watch.Elapsed);
            await receiver.GetOkAsync("v1/gamer/events/private?wait=0&ack=" + ev["id"]!.GetValue<long>());
        }
        await DeliversAsync("heard");

        // The database drops the listening connection: polls re-read every second until it is back, then hear again.
        Task<JsonObject> poll = receiver.GetOkAsync("v1/gamer/events/private?wait=20000");
        await WaitUntilAsync(() => a.Host.EventWaiters == 1, "the poll to wait");
        await using (var admin = NpgsqlDataSource.Create(TestBackend.PostgresConnection!))
        {
            await using NpgsqlCommand kill = admin.CreateCommand(
                "SELECT COUNT(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name = @n AND query LIKE 'LISTEN%'");
            kill.Parameters.AddWithValue("n", listener);
            Assert.Equal(1L, await kill.ExecuteScalarAsync());
        }
        await sender.OkAsync("v1/gamer/events/private/" + receiver.GamerId, new JsonObject { ["message"] = new JsonObject { ["text"] = "meanwhile" } });
        JsonNode missed = (await poll.WaitAsync(TimeSpan.FromSeconds(10)))["events"]!.AsArray().Single()!;
        Assert.Equal("meanwhile", missed["message"]!["message"]!["text"]!.GetValue<string>());
        await receiver.GetOkAsync("v1/gamer/events/private?wait=0&ack=" + missed["id"]!.GetValue<long>());
        await WaitUntilAsync(() => a.Log.Lines.Any(l => l.Contains("Hearing other instances' events again")), "the listener to come back");
        Assert.Contains(a.Log.Lines, l => l.Contains("Not hearing other instances' events"));
        await DeliversAsync("heard again");
    }

    private static async Task WaitUntilAsync(Func<bool> condition, string what)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                Assert.Fail("timed out waiting for " + what);
            }

            await Task.Delay(10);
        }
    }
}
