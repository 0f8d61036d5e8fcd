/*
 * Sends malformed, excessive and ordinary requests over HTTP to a running backend and checks the
 * status, the error code and the state left behind. Each test starts its own TestBackend over a
 * fresh SQLite file and signs a device in anonymously, so balances, limits and counters start from
 * nothing. The two refusal tests run a table of cases against one gamer holding 5 Gems and read
 * that balance again at the end. Metrics and the captured log then show failures that the answers
 * alone would not.
 */
using System.Text.Json.Nodes;

namespace Hexlords.Backend.Tests;

public sealed class RequestErrorTests
{
    [Fact]
    public async Task MalformedRequestsAnswer4xxWithACodeAndNeverChangeAnything()
    {
        // Only the row with 5000 digits is longer than 4096 bytes, so the other rows are judged by
        // their content and not by their size.
        await using TestBackend backend = await TestBackend.StartAsync(TestBackend.SQLITE, o => o.MaxBodyBytes = 4096);
        using ApiClient device = backend.Client();
        await device.AnonymousAsync();
        // The balance of 5 is the witness for the whole table: many of the rows ask for one more
        // Gem, so a refused transaction that still landed would show in the final check.
        await device.OkAsync("v1/gamer/tx/private", ApiClient.Tx("setup", ("Gems", 5)));
        // BadJson covers bodies that do not parse into an object, BadParameter those that parse
        // but hold a wrong type, range or name. The row of 100 nested arrays has balanced
        // brackets, so it is its depth that must be refused as BadJson.
        var cases = new (HttpMethod Method, string Path, string? Body, int Status, string Code)[]
        {
            (HttpMethod.Post, "v1/gamer/tx/private", "{\"tx\":", 400, "BadJson"),
            (HttpMethod.Post, "v1/gamer/tx/private", "[1,2]", 400, "BadJson"),
            (HttpMethod.Post, "v1/gamer/tx/private", "{}", 400, "BadParameter"),
            (HttpMethod.Post, "v1/gamer/tx/private", "{\"tx\":{\"Gems\":\"5\"}}", 400, "BadParameter"),
            (HttpMethod.Post, "v1/gamer/tx/private", "{\"tx\":{\"Gems\":1.5}}", 400, "BadParameter"),
            (HttpMethod.Post, "v1/gamer/tx/private", "{\"tx\":{\"Gems\":1e300}}", 400, "BadParameter"),
            (HttpMethod.Post, "v1/gamer/tx/private", "{\"tx\":{\"Gems'--\":1}}", 400, "BadParameter"),
            (HttpMethod.Post, "v1/gamer/tx/_server", "{\"tx\":{\"Gems\":1}}", 400, "BadParameter"),
            (HttpMethod.Post, "v1/gamer/tx/private", "{\"tx\":{\"Gems\":1},\"description\":" + new string('9', 5000) + "}", 413, "BodyTooLarge"),
            (HttpMethod.Post, "v1/gamer/tx/private", "{\"tx\":" + new string('[', 100) + new string(']', 100) + "}", 400, "BadJson"),
            (HttpMethod.Post, "v1/gamer/batch/private/BuyItem", "{\"price\":0}", 400, "BadParameter"),
            (HttpMethod.Post, "v1/gamer/batch/private/NewLogin", "{\"displayName\":\"G\",\"gems\":-5}", 400, "BadParameter"),
            (HttpMethod.Post, "v1/gamer/profile", "{\"gems\":\"1\"}", 400, "BadParameter"),
            (HttpMethod.Post, "v1/gamer/profile", "{\"email\":7}", 400, "BadParameter"),
            (HttpMethod.Post, "v1/login", "{\"network\":\"anonymous\"}", 400, "BadParameter"),
            (HttpMethod.Get, "v1/gamer/events/private?ack=-1", null, 400, "BadParameter"),
            (HttpMethod.Get, "v1/gamer/events/private?wait=999999999", null, 400, "BadParameter"),
            (HttpMethod.Get, "v1/vfs/NoSuchValue", null, 404, "UnknownKey"),
            (HttpMethod.Get, "v1/no/such/call", null, 404, "NotFound"),
            // Names are whole strings: a final newline is not a name character.
            (HttpMethod.Post, "v1/gamer/tx/private", "{\"tx\":{\"Gems\\n\":1}}", 400, "BadParameter"),
            (HttpMethod.Post, "v1/gamer/tx/private%0A", "{\"tx\":{\"Gems\":1}}", 400, "BadParameter"),
            (HttpMethod.Post, "v1/login", "{\"network\":\"custom\\n\",\"id\":\"n1\",\"secret\":\"pw\"}", 400, "BadParameter"),
            (HttpMethod.Post, "v1/gamer/batch/private/BuyItem", "{\"itemId\":\"Dragon_1\\n\"}", 400, "BadParameter"),
            (HttpMethod.Delete, "v1/gamer", null, 405, "MethodNotAllowed"),
        };
        foreach ((HttpMethod? method, string? path, string? body, int status, string? code) in cases)
        {
            (int got, JsonObject? answer) = await device.SendAsync(method, path, body);
            // The message keeps at most 40 characters of the body, so the oversized row stays
            // readable. For a null body the whole slice is skipped, Math.Min included.
            Assert.True(got == status && answer["code"]?.GetValue<string>() == code,
                method + " " + path + " " + body?[..Math.Min(body.Length, 40)] + " answered " + got + " " + answer.ToJsonString());
            Assert.False(string.IsNullOrEmpty(answer["text"]?.GetValue<string>()));
        }
        JsonNode balance = ApiClient.PrivateDomain(await device.GetOkAsync("v1/gamer"))["balance"]!;
        Assert.Equal(5, balance["Gems"]!.GetValue<long>());
        // Metrics are plain text, so they are fetched without the JSON client; the timeout turns a
        // hanging endpoint into a failed test.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        Assert.Equal(0, PrometheusText.Value(await http.GetStringAsync(new Uri(backend.BaseUrl, "metrics")), "hexlords_backend_requests_total", ("class", "5xx")));
    }

    [Fact]
    public async Task JsonTextThatDoesNotDecodeIsABadRequestNotAServerFailure()
    {
        await using TestBackend backend = await TestBackend.StartAsync(TestBackend.SQLITE);
        using ApiClient device = backend.Client();
        await device.AnonymousAsync();
        await device.OkAsync("v1/gamer/tx/private", ApiClient.Tx("setup", ("Gems", 5)));
        // Bodies are bytes because invalid UTF-8 cannot be written as a C# string: 0xFF never
        // occurs in UTF-8, and 0xC3 needs a continuation byte but is followed by a quote. The
        // surrogate rows are pure ASCII on the wire and go wrong only when the escape is decoded.
        var cases = new (string What, byte[] Body)[]
        {
            ("a repeated key", "{\"tx\":{\"Gems\":1,\"Gems\":2}}"u8.ToArray()),
            ("a repeated outer key", "{\"tx\":{\"Gems\":1},\"tx\":{\"Gems\":9}}"u8.ToArray()),
            ("a byte that is not UTF-8 in a value", [.. "{\"tx\":{\"Gems\":1},\"description\":\"a"u8, 0xFF, .. "\"}"u8]),
            ("a byte that is not UTF-8 in a key", [.. "{\"tx\":{\"G"u8, 0xC3, .. "\":1}}"u8]),
            ("an escaped lone surrogate", "{\"tx\":{\"Gems\":1},\"description\":\"\\ud800\"}"u8.ToArray()),
            ("a lone surrogate in a key", "{\"tx\":{\"\\udc00\":1}}"u8.ToArray()),
        };
        foreach ((string? what, byte[]? body) in cases)
        {
            (int status, JsonObject? answer) = await device.SendBytesAsync(HttpMethod.Post, "v1/gamer/tx/private", body);
            Assert.True(status == 400 && answer["code"]?.GetValue<string>() == "BadJson", what + " answered " + status + " " + answer.ToJsonString());
        }
        // Had either copy of a repeated key been taken, the balance would have moved by 1, 2 or 9.
        Assert.Equal(5, ApiClient.PrivateDomain(await device.GetOkAsync("v1/gamer"))["balance"]!["Gems"]!.GetValue<long>());
        // TestBackend captures the log from Trace upwards, so an exception logged as an error is
        // noticed even when the client got a proper 400.
        Assert.DoesNotContain(backend.Log.Lines, l => l.StartsWith("Error") || l.StartsWith("Critical"));
    }

    [Fact]
    public async Task RateLimitsAnswer429PerGamerAndForSignups()
    {
        // These values are applied after TestBackend's raised defaults and replace them. The
        // address limits stay at 100,000, so a 429 here comes from the gamer or the signup limit.
        await using TestBackend backend = await TestBackend.StartAsync(TestBackend.SQLITE, o =>
        {
            o.GamerPermitsPerSecond = 1;
            o.GamerBurst = 5;
            o.SignupsPerMinute = 1;
            // Two signups use up the burst: the first device and the other one. The third is
            // refused, as one permit a minute does not come back within a test this short.
            o.SignupBurst = 2;
        });
        using ApiClient device = backend.Client();
        await device.AnonymousAsync();
        var statuses = new List<int>();
        // Twelve calls in quick succession outrun a burst of 5 that regains one permit a second.
        for (int i = 0; i < 12; i++)
        {
            statuses.Add((await device.GetAsync("v1/gamer")).Status);
        }

        // The burst itself must get through; a limiter that refused from the first call would pass
        // the 429 check alone.
        Assert.Contains(200, statuses);
        (int limited, JsonObject? body) = await device.GetAsync("v1/gamer");
        Assert.Equal(429, limited);
        Assert.Equal("RateLimited", body["code"]!.GetValue<string>());

        using ApiClient other = backend.Client();
        // This takes the last signup permit, so it has to come before the signup that is expected
        // to fail.
        await other.AnonymousAsync();
        (int signup, JsonObject? signupBody) = await backend.Client().PostAsync("v1/login/anonymous", new JsonObject());
        Assert.Equal((429, "RateLimited"), (signup, signupBody["code"]!.GetValue<string>()));
        // Another gamer is not held back by the first one's limit.
        Assert.Equal(200, (await other.GetAsync("v1/gamer")).Status);
    }

    [Fact]
    public async Task HealthAndMetricsAnswerInTheirForms()
    {
        await using TestBackend backend = await TestBackend.StartAsync(TestBackend.SQLITE);
        using ApiClient device = backend.Client();
        await device.AnonymousAsync();
        await device.GetAsync("v1/gamer/nothing");
        using var http = new HttpClient { BaseAddress = backend.BaseUrl, Timeout = TimeSpan.FromSeconds(10) };
        Assert.Contains("\"status\":\"ok\"", await http.GetStringAsync("health"));
        // Health has to be asked before this, as it is the second of the 2xx answers counted
        // below. The text is fetched once, and its counts do not include the request that fetches
        // it.
        string metrics = await http.GetStringAsync("metrics");
        // Ours: the sign-in and the health check answered, the unknown call refused, the gamer seen.
        Assert.Equal(2, PrometheusText.Value(metrics, "hexlords_backend_requests_total", ("class", "2xx")));
        Assert.Equal(1, PrometheusText.Value(metrics, "hexlords_backend_requests_total", ("class", "4xx")));
        // Three is the sum of both classes: two answers of 2xx and one of 4xx.
        Assert.Equal(3, PrometheusText.Value(metrics, "hexlords_backend_request_duration_seconds_count"));
        // Prometheus buckets are cumulative, so the +Inf bucket has to equal the count.
        Assert.Equal(3, PrometheusText.Value(metrics, "hexlords_backend_request_duration_seconds_bucket", ("le", "+Inf")));
        Assert.Equal(1, PrometheusText.Value(metrics, "hexlords_backend_active_gamers"));
        Assert.True(PrometheusText.Value(metrics, "hexlords_backend_store_duration_seconds_count", ("kind", "write")) >= 1);
        // The runtime's, ASP.NET Core's and Kestrel's own meters beside them.
        foreach (string? name in new[] { "dotnet_gc_collections_total", "dotnet_process_memory_working_set_bytes", "http_server_request_duration_seconds_count", "kestrel_active_connections" })
        {
            Assert.True(PrometheusText.Has(metrics, name), name + " is missing from\n" + metrics);
        }

        // ASP.NET Core labels this histogram by status, among others, so the 3 is a total over
        // several series.
        Assert.Equal(3, PrometheusText.Value(metrics, "http_server_request_duration_seconds_count"));
    }
}
