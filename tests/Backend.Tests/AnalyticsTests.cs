/*
 * Checks the analytics feature from the HTTP route down to the operator's printed report. Most
 * tests start a backend with StartAsync, sign in ApiClient devices, post batches built by Event
 * and Batch, and then compare the answer's counts with the rows RowsAsync reads straight from the
 * store. The report is tested over HTTP through ReportAsync, and without a server by feeding
 * AnalyticsReport, AnalyticsQuery and AnalyticsCommand directly. mTag and mClient are made anew
 * for each test case, because xUnit builds a new instance of the class per case, so the row counts
 * are exact.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json.Nodes;
using Hexlords.Backend.Analytics;

namespace Hexlords.Backend.Tests;

/// <summary>
/// Analytics batches: stored under the signed-in gamer only, each event once, bounded, within the gamer's event
/// budget; the operator's report behind its secret. Event names carry a fresh tag, so tests sharing a PostgreSQL
/// database count only their own events.
/// </summary>
public sealed class AnalyticsTests
{
    /// <summary>
    /// Longer than the 16 characters the service demands at start. Its first 16 characters are also
    /// what the log is searched for in the operator route test.
    /// </summary>
    private const string OPERATOR_SECRET = "operator-secret-for-tests-0123456789";
    private const string PATH = "v1/gamer/analytics";

    /// <summary>
    /// The leading T matters: the hexadecimal text after it may begin with a digit, and a name that
    /// starts with a digit is refused. The tag has 9 characters, which leaves room for a suffix
    /// such as Death well below the refused length of 49.
    /// </summary>
    private readonly string mTag = "T" + Guid.NewGuid().ToString("N")[..8];
    /// <summary>
    /// 32 hexadecimal digits, since an install id that is not hexadecimal gets the batch refused.
    /// RowsAsync filters by this id.
    /// </summary>
    private readonly string mClient = Guid.NewGuid().ToString("N");

    /// <summary>
    /// In UTC, as the report's days are. Local time would name the wrong day for some hours around
    /// midnight.
    /// </summary>
    private static string Today => DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds a valid event, so a test changes just the part it is about. The Z in the format is
    /// literal text and converts nothing, so a time passed in must already be UTC.
    /// </summary>
    private static JsonObject Event(long seq, string name, JsonObject? parameters = null, double? value = null, DateTime? time = null)
    {
        var e = new JsonObject
        {
            ["seq"] = seq,
            ["name"] = name,
            ["time"] = (time ?? DateTime.UtcNow).ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture),
            ["params"] = parameters ?? new JsonObject(),
        };
        // Without a value the key is left out altogether, which is not the same as sending a JSON
        // null.
        if (value != null)
        {
            e["value"] = value;
        }

        return e;
    }

    /// <summary>
    /// The events are cloned because a JsonNode can have one parent at most; adding the same event
    /// to a second batch would throw. The clones let a test reuse its events, as the budget test
    /// does with its first ten.
    /// </summary>
    private JsonObject Batch(params JsonObject[] events) =>
        new() { ["client"] = mClient, ["events"] = new JsonArray(events.Select(e => e.DeepClone()).ToArray()) };

    /// <summary>
    /// The secret is set before the caller's changes run, so configure may still replace it.
    /// </summary>
    private static Task<TestBackend> StartAsync(string storage, Action<BackendOptions>? configure = null) =>
        TestBackend.StartAsync(storage, o =>
        {
            o.OperatorSecret = OPERATOR_SECRET;
            configure?.Invoke(o);
        });

    /// <summary>
    /// Reads the table itself rather than trusting the service's answer. It returns the rows of
    /// every gamer who used this install id, so a row stored under the wrong gamer shows up here.
    /// </summary>
    private static async Task<List<(string Gamer, long Seq, string Name)>> RowsAsync(TestBackend backend, string client) =>
        await backend.Host.Store.ReadAsync(async s =>
        {
            await using DbCommand cmd = s.Command("SELECT gamer_id, seq, name FROM analytics_events WHERE client_id = @c ORDER BY seq", ("c", client));
            await using DbDataReader r = await cmd.ExecuteReaderAsync();
            var rows = new List<(string, long, string)>();
            while (await r.ReadAsync())
            {
                rows.Add((r.GetString(0), r.GetInt64(1), r.GetString(2)));
            }

            return rows;
        });

    /// <summary>
    /// The Bearer header takes the place of the client's own sign-in, so a client that never logged
    /// in will do.
    /// </summary>
    private static async Task<JsonObject> ReportAsync(ApiClient client, string query)
    {
        (int status, JsonObject? body) = await client.SendAsync(HttpMethod.Get, "v1/ops/analytics?" + query, null, "Bearer " + OPERATOR_SECRET);
        Assert.True(status == 200, "the report answered " + status + ": " + body.ToJsonString());
        return body;
    }

    /// <summary>
    /// The device's batch names the victim at four places: in a parameter, twice on the batch and
    /// on the first event. The stored rows must still carry the gamer of the Authorization header.
    /// Sending the batch twice then shows that repeats are counted as duplicates, not stored and
    /// not refused.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestBackend.STORAGES), MemberType = typeof(TestBackend))]
    public async Task EventsAreStoredUnderTheSignedInGamerOnceWhateverGamerTheBatchNames(string storage)
    {
        await using TestBackend backend = await StartAsync(storage);
        using ApiClient victim = backend.Client();
        await victim.AnonymousAsync();
        using ApiClient device = backend.Client();
        await device.AnonymousAsync();

        // A batch that names another gamer everywhere it could.
        JsonObject batch = Batch(
            Event(1, mTag + "Start", new JsonObject { ["gameMode"] = "normal", ["gamer_id"] = victim.GamerId }),
            Event(2, mTag + "Death", new JsonObject { ["deathSource"] = "Lord" }, 12));
        batch["gamer_id"] = victim.GamerId;
        batch["gamer"] = victim.GamerId;
        ((JsonObject)batch["events"]![0]!)["gamer_id"] = victim.GamerId;
        JsonObject first = await device.OkAsync(PATH, batch);
        Assert.Equal(2, first["stored"]!.GetValue<int>());

        // The answer lost, the same batch again: nothing stored twice.
        JsonObject again = await device.OkAsync(PATH, batch);
        Assert.Equal(0, again["stored"]!.GetValue<int>());
        Assert.Equal(2, again["duplicates"]!.GetValue<int>());

        List<(string Gamer, long Seq, string Name)> rows = await RowsAsync(backend, mClient);
        Assert.Equal([(device.GamerId!, 1L, mTag + "Start"), (device.GamerId!, 2L, mTag + "Death")], rows);

        // The same install numbers under another gamer are that gamer's own events.
        await victim.OkAsync(PATH, Batch(Event(1, mTag + "Start")));
        // Two rows of the device and one of the victim. The victim's event has the same install id
        // and number 1, so an event is a duplicate only when the gamer matches as well.
        Assert.Equal(3, (await RowsAsync(backend, mClient)).Count);

        using ApiClient nobody = backend.Client();
        // A client without a gamer sends no Authorization header at all; after SignInAs below it
        // sends a real gamer id with a wrong secret. Both use number 3, which is new, so a stored
        // event would raise the count from 3 to 4.
        Assert.Equal(401, (await nobody.PostAsync(PATH, Batch(Event(3, mTag + "Start")))).Status);
        nobody.SignInAs(device.GamerId!, "wrong-secret");
        Assert.Equal(401, (await nobody.PostAsync(PATH, Batch(Event(3, mTag + "Start")))).Status);
        Assert.Equal(3, (await RowsAsync(backend, mClient)).Count);
    }

    /// <summary>
    /// Each row holds a label for failure messages, the bad event, and a piece of text the refusal
    /// must contain. The nodes are static and shared between cases, so a test has to clone them
    /// before putting them into an array.
    /// </summary>
    public static readonly TheoryData<string, JsonNode, string> BAD_EVENTS = new()
    {
        { "a name with a space", Event(1, "Start Match"), "name" },
        { "a name of 49 characters", Event(1, new string('A', 49)), "name" },
        { "a name that starts with a digit", Event(1, "1Start"), "name" },
        { "no number", new JsonObject { ["name"] = "A", ["time"] = "2026-01-01T00:00:00Z", ["params"] = new JsonObject() }, "seq" },
        { "number 0", Event(0, "A"), "seq" },
        { "no time", new JsonObject { ["seq"] = 1, ["name"] = "A", ["params"] = new JsonObject() }, "time" },
        { "a value that is text", Event(1, "A", value: null).Also(e => e["value"] = "12"), "value" },
        { "33 parameters", Event(1, "A", Params(33)), "more than 32" },
        { "a parameter of 257 characters", Event(1, "A", new JsonObject { ["s"] = new string('x', 257) }), "param s" },
        { "a parameter that is an object", Event(1, "A", new JsonObject { ["o"] = new JsonObject() }), "param o" },
        { "a parameter that is null", Event(1, "A", new JsonObject { ["n"] = null }), "param n" },
        { "a parameter named with a dot", Event(1, "A", new JsonObject { ["a.b"] = 1 }), "param names" },
        { "not an object", JsonValue.Create(5), "not an object" },
    };

    /// <summary>
    /// Gives the parameters p0 to p(count - 1). Params(33) ends at p32 and is one above the limit
    /// of 32.
    /// </summary>
    private static JsonObject Params(int count)
    {
        var p = new JsonObject();
        for (int i = 0; i < count; i++)
        {
            p["p" + i] = i;
        }

        return p;
    }

    /// <summary>
    /// Posts the bad event twice. Alone it leaves nothing to store, so the whole request answers
    /// 400 with the reason; beside a good event the request succeeds and the bad one is merely
    /// counted as rejected.
    /// </summary>
    [Theory]
    [MemberData(nameof(BAD_EVENTS))]
    public async Task AnEventOutOfBoundsIsLeftOutAndTheRestOfItsBatchStored(string what, JsonNode bad, string problem)
    {
        await using TestBackend backend = await StartAsync(TestBackend.SQLITE);
        using ApiClient device = backend.Client();
        await device.AnonymousAsync();
        (int alone, JsonObject? refusal) = await device.PostAsync(PATH, new JsonObject { ["client"] = mClient, ["events"] = new JsonArray(bad.DeepClone()) });
        Assert.True(alone == 400, what + " alone: " + refusal.ToJsonString());
        Assert.Equal("BadEvents", refusal["code"]!.GetValue<string>());
        Assert.Contains(problem, refusal["text"]!.GetValue<string>());

        // Number 7 is used by no bad event, which have 0, 1 or none, so the one row found
        // afterwards can only be the good event.
        JsonObject answer = await device.OkAsync(PATH, new JsonObject { ["client"] = mClient, ["events"] = new JsonArray(Event(7, "Good"), bad.DeepClone()) });
        Assert.Equal(1, answer["stored"]!.GetValue<int>());
        Assert.Equal(1, answer["rejected"]!.GetValue<int>());
        Assert.Equal([(device.GamerId!, 7L, "Good")], await RowsAsync(backend, mClient));
        // The count of 2 ties this line to the second batch, as the first held a single event.
        Assert.Contains(backend.Log.Lines, l => l.Contains("1 of 2 events left out"));
    }

    /// <summary>
    /// The bodies are raw text because the last one is cut off and could not be built as a
    /// JsonNode.
    /// </summary>
    public static readonly TheoryData<string, string, int> BAD_BATCHES = new()
    {
        { "no install id", """{"events": [{"seq": 1, "name": "A", "time": "2026-01-01T00:00:00Z", "params": {}}]}""", 400 },
        { "an install id that is not hexadecimal", """{"client": "../../../../etc/passwd0000000000000000", "events": []}""", 400 },
        { "no events", """{"client": "0123456789abcdef0123456789abcdef", "events": []}""", 400 },
        { "events that are not a list", """{"client": "0123456789abcdef0123456789abcdef", "events": {"seq": 1}}""", 400 },
        { "not JSON", "{\"client\": ", 400 },
    };

    /// <summary>
    /// Goes through SendAsync, which sends the text unchanged, where PostAsync would need a parsed
    /// node.
    /// </summary>
    [Theory]
    [MemberData(nameof(BAD_BATCHES))]
    public async Task ABatchOfTheWrongShapeIsRefusedWhole(string what, string body, int status)
    {
        await using TestBackend backend = await StartAsync(TestBackend.SQLITE);
        using ApiClient device = backend.Client();
        await device.AnonymousAsync();
        (int answered, JsonObject? error) = await device.SendAsync(HttpMethod.Post, PATH, body);
        Assert.True(answered == status, what + ": " + answered + " " + error.ToJsonString());
    }

    /// <summary>
    /// The limits are set low and tried in turn: number of events, size of the body, then the
    /// gamer's budget. The order matters, because the budget steps also prove that the two refusals
    /// before them used up nothing.
    /// </summary>
    [Fact]
    public async Task BatchesAndBodiesAreBoundedAndTheGamersEventBudgetRefusesABatchWhole()
    {
        await using TestBackend backend = await StartAsync(TestBackend.SQLITE, o =>
        {
            o.MaxAnalyticsBatch = 10;
            o.MaxAnalyticsBodyBytes = 4096;
            o.AnalyticsEventBurst = 15;
            // Kept this low so that the budget regains next to nothing while the test runs. After
            // the first 10 events 5 are left, and 5 more would have to come back before the
            // refused batch could pass.
            o.AnalyticsEventsPerMinute = 1;
        });
        using ApiClient device = backend.Client();
        await device.AnonymousAsync();

        // One event above the limit of 10. The first ten are sent again later as a batch that is
        // allowed.
        JsonObject[] eleven = Enumerable.Range(1, 11).Select(i => Event(i, "E")).ToArray();
        (int status, JsonObject? error) = await device.PostAsync(PATH, Batch(eleven));
        Assert.Equal(400, status);
        Assert.Contains("more than 10 events", error["text"]!.GetValue<string>());

        // Exactly 10 events, so the batch limit is met, but each carries 500 characters of
        // parameters. That makes over 5000 bytes against a limit of 4096, and size alone causes
        // the 413.
        JsonObject[] large = Enumerable.Range(1, 10).Select(i => Event(i, "E", new JsonObject { ["s"] = new string('x', 250), ["t"] = new string('y', 250) })).ToArray();
        Assert.Equal(413, (await device.PostAsync(PATH, Batch(large))).Status);

        // 15 events of budget: 10 pass, the next 10 do not, none of them stored, and 5 still fit.
        await device.OkAsync(PATH, Batch(eleven[..10]));
        (int limited, JsonObject? refusal) = await device.PostAsync(PATH, Batch(Enumerable.Range(11, 10).Select(i => Event(i, "E")).ToArray()));
        Assert.Equal(429, limited);
        Assert.Equal("RateLimited", refusal["code"]!.GetValue<string>());
        // The refused batch asked for 10 with 5 left. It is not stored in part: the count stays at
        // 10 instead of rising to 15.
        Assert.Equal(10, (await RowsAsync(backend, mClient)).Count);
        await device.OkAsync(PATH, Batch(Enumerable.Range(11, 5).Select(i => Event(i, "E")).ToArray()));
        // Numbers 11 to 15 were in the refused batch too and are stored now, so the refusal
        // neither marked them as seen nor took from the budget. 10 + 5 uses up the whole 15.
        Assert.Equal(15, (await RowsAsync(backend, mClient)).Count);

        // Another gamer has a budget of its own.
        using ApiClient other = backend.Client();
        await other.AnonymousAsync();
        await other.OkAsync(PATH, Batch(eleven[..10]));
    }

    /// <summary>
    /// Two gamers send five events, four of them Death: three today and one yesterday. The figures
    /// expected below are worked out from these, first in the JSON report and then in its text
    /// form.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestBackend.STORAGES), MemberType = typeof(TestBackend))]
    public async Task TheOperatorReportCountsEachEventPerDayWithItsParameters(string storage)
    {
        await using TestBackend backend = await StartAsync(storage);
        using ApiClient a = backend.Client();
        await a.AnonymousAsync();
        using ApiClient b = backend.Client();
        await b.AnonymousAsync();
        // The event is posted today but dated yesterday; the report must place it by the event's
        // own time, not by its arrival.
        DateTime yesterday = DateTime.UtcNow.AddDays(-1);
        await a.OkAsync(PATH, Batch(
            Event(1, mTag + "Death", new JsonObject { ["gameMode"] = "normal", ["timeAlive"] = 2.5, ["hasRespawn"] = true }, 10),
            Event(2, mTag + "Death", new JsonObject { ["gameMode"] = "sandbox", ["timeAlive"] = 0.5, ["hasRespawn"] = false }, 0),
            Event(3, mTag + "Death", new JsonObject { ["gameMode"] = "normal" }, time: yesterday),
            Event(4, mTag + "Quit", new JsonObject { ["TimeSpent"] = 61 })));
        // Built by hand instead of with Batch, because this second device needs an install id of
        // its own.
        await b.OkAsync(PATH, new JsonObject
        {
            ["client"] = Guid.NewGuid().ToString("N"),
            ["events"] = new JsonArray(
            Event(1, mTag + "Death", new JsonObject { ["gameMode"] = "normal", ["timeAlive"] = 4.0 }, 5))
        });

        string from = yesterday.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        using ApiClient op = backend.Client();
        JsonObject report = await ReportAsync(op, "from=" + from + "&to=" + Today + "&event=" + mTag + "Death");
        // Three of today and one of yesterday. The event filter leaves Quit out, which is also why
        // Single finds one event name per day.
        Assert.Equal(4, report["events"]!.GetValue<long>());
        JsonArray days = report["days"]!.AsArray();
        Assert.Equal([from, Today], days.Select(d => d!["day"]!.GetValue<string>()));
        JsonNode earlier = days[0]!["events"]!.AsArray().Single()!;
        Assert.Equal(1, earlier["count"]!.GetValue<long>());
        JsonNode today = days[1]!["events"]!.AsArray().Single()!;
        Assert.Equal(mTag + "Death", today["name"]!.GetValue<string>());
        Assert.Equal(3, today["count"]!.GetValue<long>());
        Assert.Equal(2, today["gamers"]!.GetValue<int>());
        // The values 10, 0 and 5 of today's three deaths. Yesterday's has no value and belongs to
        // another day.
        Assert.Equal(15, today["sum"]!.GetValue<double>());
        JsonNode p = today["params"]!;
        // A text parameter is counted per value, and the event's value is added up beside it.
        // Normal came from a with 10 and from b with 5, so its count is 2 and its sum 15; sandbox
        // came once with 0.
        Assert.Equal(2, p["gameMode"]!["values"]!["normal"]!.GetValue<long>());
        Assert.Equal(1, p["gameMode"]!["values"]!["sandbox"]!.GetValue<long>());
        Assert.Equal(15, p["gameMode"]!["sums"]!["normal"]!.GetValue<double>());
        // A boolean is counted like text, under the key "true" or "false".
        Assert.Equal(1, p["hasRespawn"]!["values"]!["true"]!.GetValue<long>());
        JsonNode timeAlive = p["timeAlive"]!["numbers"]!;
        // Numbers are summed up instead of being counted one by one: 2.5 + 0.5 + 4.0 makes 7, the
        // least is 0.5 and the greatest 4.
        Assert.Equal((3L, 7.0, 0.5, 4.0), (timeAlive["count"]!.GetValue<long>(), timeAlive["sum"]!.GetValue<double>(),
            timeAlive["min"]!.GetValue<double>(), timeAlive["max"]!.GetValue<double>()));

        // The same as text, as the command prints it; the whole day holds the other event too.
        using var http = new HttpClient { BaseAddress = backend.BaseUrl };
        // Needs a plain HttpClient, since ApiClient parses each answer as JSON and would throw on
        // this text.
        using var request = new HttpRequestMessage(HttpMethod.Get, "v1/ops/analytics?format=text&from=" + Today + "&to=" + Today);
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + OPERATOR_SECRET);
        using HttpResponseMessage response = await http.SendAsync(request);
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        string lines = await response.Content.ReadAsStringAsync();
        Assert.Contains(mTag + "Quit", lines);
        // The pattern accepts any number of spaces between name and count, so the test does not
        // depend on the width of the column.
        Assert.Matches(mTag + "Death +3  \\(2 gamers, sum 15\\)", lines);
        Assert.Contains("      gameMode: normal 2 (sum 15), sandbox 1 (sum 0)", lines);
        Assert.Contains("      timeAlive: numbers 3: sum 7, 0.5..4", lines);

        (int refused, JsonObject? error) = await op.SendAsync(HttpMethod.Get, "v1/ops/analytics?from=2026-02-01&to=2026-01-01", null, "Bearer " + OPERATOR_SECRET);
        Assert.Equal(400, refused);
        Assert.Contains("is after", error["text"]!.GetValue<string>());
    }

    /// <summary>
    /// Without a secret in the settings the route is closed to everybody with 403. With one, three
    /// wrong tries from one address use up the allowance, and the fourth request gets 429 although
    /// its secret is right.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestBackend.STORAGES), MemberType = typeof(TestBackend))]
    public async Task TheOperatorRouteNeedsTheSecretOfTheSettingsAndLimitsWrongOnes(string storage)
    {
        await using (TestBackend closed = await TestBackend.StartAsync(storage))
        {
            using ApiClient anyone = closed.Client();
            (int status, JsonObject? body) = await anyone.SendAsync(HttpMethod.Get, "v1/ops/analytics", null, "Bearer ");
            Assert.Equal(403, status);
            Assert.Equal("OperatorDisabled", body["code"]!.GetValue<string>());
        }
        await using TestBackend backend = await StartAsync(storage, o =>
        {
            o.OperatorFailuresPerAddress = 3;
            // Makes the service take the player's address from X-Forwarded-For, which ApiClient
            // sends when ForwardedFor is set.
            o.TrustedProxies = "127.0.0.1";
        });
        // An address of this test's own (through the trusted proxy): on PostgreSQL the failures of every test and
        // of earlier runs are counted in the one database.
        string address = "10.1." + Random.Shared.Next(256) + "." + Random.Shared.Next(256);
        using ApiClient gamer = backend.Client();
        // Both clients carry the same address, so their failures add up: one from this gamer's
        // Basic credentials and two from the guesser reach the limit of 3.
        gamer.ForwardedFor = address;
        await gamer.AnonymousAsync();
        // A gamer's own credentials are no operator's.
        Assert.Equal(401, (await gamer.GetAsync("v1/ops/analytics")).Status);
        using ApiClient guesser = backend.Client();
        guesser.ForwardedFor = address;
        // Near misses, one character too long and then one too short, show that neither a matching
        // beginning nor an incomplete secret is enough.
        Assert.Equal(401, (await guesser.SendAsync(HttpMethod.Get, "v1/ops/analytics", null, "Bearer " + OPERATOR_SECRET + "x")).Status);
        Assert.Equal(401, (await guesser.SendAsync(HttpMethod.Get, "v1/ops/analytics", null, "Bearer " + OPERATOR_SECRET[..^1])).Status);
        // The limit is reached: even the right secret waits, so guessing gains nothing.
        (int limited, JsonObject? refusal) = await guesser.SendAsync(HttpMethod.Get, "v1/ops/analytics", null, "Bearer " + OPERATOR_SECRET);
        Assert.Equal(429, limited);
        Assert.Equal("TooManyFailures", refusal["code"]!.GetValue<string>());
        // Searching for the first 16 characters covers the near misses as well, since both begin
        // the same way as the real secret.
        Assert.DoesNotContain(backend.Log.Lines, l => l.Contains(OPERATOR_SECRET[..16]));
    }

    /// <summary>
    /// Calls TestBackend directly to set a secret of 5 characters. The error must come from the
    /// start itself, not from the first request to the route.
    /// </summary>
    [Fact]
    public async Task AShortOperatorSecretStopsTheStart()
    {
        InvalidDataException e = await Assert.ThrowsAsync<InvalidDataException>(() => TestBackend.StartAsync(TestBackend.SQLITE, o => o.OperatorSecret = "short"));
        Assert.Contains("at least 16", e.Message);
    }

    /// <summary>
    /// The columns are from, to, event name and the expected part of the message; null stands for
    /// an option not given. The second row spans two years, far above 366 days.
    /// </summary>
    public static readonly TheoryData<string?, string?, string?, string> BAD_QUERIES = new()
    {
        { "2026-02-01", "2026-01-01", null, "is after" },
        { "2024-01-01", "2026-01-01", null, "at most 366 days" },
        { "yesterday", null, null, "YYYY-MM-DD" },
        { null, null, "no such name!", "not an event name" },
    };

    /// <summary>
    /// Parse is handed today's date, here 1 June 2026, so the outcome does not depend on the clock.
    /// </summary>
    [Theory]
    [MemberData(nameof(BAD_QUERIES))]
    public void AReportQueryOutOfShapeSaysWhy(string? from, string? to, string? name, string problem)
    {
        ArgumentException e = Assert.Throws<ArgumentException>(() => AnalyticsQuery.Parse(from, to, name, new DateOnly(2026, 6, 1)));
        Assert.Contains(problem, e.Message);
        // With nothing given the report covers seven days, today included: 26 May to 1 June, for
        // all event names.
        Assert.Equal(new AnalyticsQuery(new DateOnly(2026, 5, 26), new DateOnly(2026, 6, 1), null), AnalyticsQuery.Parse(null, null, null, new DateOnly(2026, 6, 1)));
    }

    /// <summary>
    /// Checks that a parameter with many different values cannot make the report grow without
    /// limit, and that the cut loses no counts.
    /// </summary>
    [Fact]
    public void ManyValuesOfOneParameterShowTheMostFrequentAndTheRestAsOther()
    {
        var report = new AnalyticsReport(new DateOnly(2026, 1, 1), new DateOnly(2026, 1, 1));
        // Value k appears k times, each worth 2: the 32 most frequent are s50 down to s19, and s18 .. s1 make 171 together.
        for (int k = 1; k <= 50; k++)
        {
            for (int n = 0; n < k; n++)
            {
                // DayOf turns the date into the form Add takes for a day. The parameters go in as
                // JSON text, and the gamers rotate through g0, g1 and g2.
                report.Add(AnalyticsTable.DayOf(new DateOnly(2026, 1, 1)), "Skin", "g" + (n % 3), 2, new JsonObject { ["skinName"] = "s" + k }.ToJsonString());
            }
        }

        JsonNode skinName = report.ToJson()["days"]![0]!["events"]![0]!["params"]!["skinName"]!;
        JsonObject values = skinName["values"]!.AsObject();
        // The values kept plus one entry for the rest.
        Assert.Equal(AnalyticsReport.MAX_VALUES + 1, values.Count);
        // JsonObject keeps the order in which keys were added, so First and Last also check that
        // the most frequent value leads and the rest closes the list.
        Assert.Equal(("s50", 50L), (values.First().Key, values.First().Value!.GetValue<long>()));
        Assert.Equal((AnalyticsReport.OTHER, 171L), (values.Last().Key, values.Last().Value!.GetValue<long>()));
        // The 171 events gathered under the rest are worth 2 each.
        Assert.Equal(342, skinName["sums"]![AnalyticsReport.OTHER]!.GetValue<double>());
    }

    /// <summary>
    /// The parameter's text holds a line break followed by what looks like a report line, and an
    /// escape sequence that clears a terminal. The text report must show both harmlessly on one
    /// line, while the JSON keeps the exact value.
    /// </summary>
    [Fact]
    public void APlayersTextCannotFakeAReportLineOrDriveTheTerminal()
    {
        var report = new AnalyticsReport(new DateOnly(2026, 1, 1), new DateOnly(2026, 1, 1));
        report.Add(AnalyticsTable.DayOf(new DateOnly(2026, 1, 1)), "Chat", "g", null,
            new JsonObject { ["text"] = "hi\n  FakeEvent 99999  (1 gamer)\u001b[2J" }.ToJsonString());
        string text = report.ToText();
        Assert.Contains("      text: hi\\u000A  FakeEvent 99999  (1 gamer)\\u001B[2J 1\n", text);
        Assert.DoesNotContain('\u001b', text);
        Assert.Equal("hi\n  FakeEvent 99999  (1 gamer)\u001b[2J",
            report.ToJson()["days"]![0]!["events"]![0]!["params"]!["text"]!["values"]!.AsObject().Single().Key);
    }

    /// <summary>
    /// Runs the command on a database file that a real backend has filled, and checks its exit
    /// codes: 0 for a report, 2 for a bad argument, 1 for a missing database.
    /// </summary>
    [Fact]
    public async Task TheCommandPrintsTheReportFromTheDatabase()
    {
        string folder = Path.Combine(Path.GetTempPath(), "hexlords-backend-tests", Guid.NewGuid().ToString("N"));
        string db = Path.Combine(folder, "backend.db");
        try
        {
            // The path is chosen here so that the command can be pointed at the same file. The
            // block ends before the command runs, so the report comes from the file and not from a
            // running service.
            await using (TestBackend backend = await TestBackend.StartAsync(TestBackend.SQLITE, sqlitePath: db))
            {
                using ApiClient device = backend.Client();
                await device.AnonymousAsync();
                await device.OkAsync(PATH, Batch(Event(1, "StartMatch", new JsonObject { ["gameMode"] = "Offline", ["previousMatches"] = 3 }),
                    Event(2, "StartMatch", new JsonObject { ["gameMode"] = "normal", ["previousMatches"] = 4 })));
            }
            var output = new StringWriter();
            var errors = new StringWriter();
            // No --to is given, so the report ends today.
            Assert.Equal(0, await AnalyticsCommand.RunAsync(["--sqlite", db, "--from", Today], output, errors));
            string text = output.ToString();
            Assert.StartsWith("Analytics events from " + Today + " to " + Today + " (UTC days): 2 in all", text);
            Assert.Matches("\n  StartMatch +2  \\(1 gamer\\)\n", text);
            Assert.Contains("      gameMode: Offline 1, normal 1", text);
            Assert.Contains("      previousMatches: numbers 2: sum 7, 3..4", text);

            var json = new StringWriter();
            // Also covers the spelling with an equals sign. An event name without rows is no
            // error: the exit code is 0 and the count 0.
            Assert.Equal(0, await AnalyticsCommand.RunAsync(["--json", "--sqlite=" + db, "--event", "Nothing"], json, errors));
            Assert.Equal(0, JsonNode.Parse(json.ToString())!["events"]!.GetValue<long>());

            Assert.Equal(2, await AnalyticsCommand.RunAsync(["--sqlite", db, "--from", "01/02/2026"], output, errors));
            // The errors writer is shared by the runs and keeps growing, hence Contains rather
            // than an exact match.
            Assert.Contains("\"from\" must be a date as YYYY-MM-DD", errors.ToString());

            string missing = Path.Combine(folder, "nothing-here.db");
            Assert.Equal(1, await AnalyticsCommand.RunAsync(["--sqlite", missing], output, errors));
            Assert.Contains("there is no database at " + missing, errors.ToString());
            // SQLite creates a missing file when it opens one in its default mode, so a mistyped
            // path could leave an empty database behind.
            Assert.False(File.Exists(missing));
        }
        finally
        {
            // Pooled connections keep the database file open after use, and on Windows an open
            // file cannot be deleted. The pools must therefore be cleared before the folder goes.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}

internal static class JsonObjectTestExtensions
{
    /// <summary>
    /// Changes the object in place and returns that same object, so an event can be altered inside
    /// an initializer, where no statement fits.
    /// </summary>
    public static JsonObject Also(this JsonObject o, Action<JsonObject> change)
    {
        change(o);
        return o;
    }
}
