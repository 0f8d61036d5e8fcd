/*
 * Checks the event streams that gamers long-poll, the cap on domains per gamer and the game-wide
 * values under v1/vfs, all over HTTP. A receiver polls a domain with a wait while a sender posts
 * to the receiver's GamerId, and an event stays in the stream until a poll passes its id as ack.
 * Each test starts its own TestBackend, so waiter counts and lowered limits don't reach the
 * others.
 */
using System.Text.Json.Nodes;

namespace Hexlords.Backend.Tests;

public sealed class EventStreamTests
{
    [SkippableTheory]
    [MemberData(nameof(TestBackend.STORAGES), MemberType = typeof(TestBackend))]
    public async Task AWaitingPollWakesOnAnEventAndAcknowledgedEventsAreDropped(string storage)
    {
        await using TestBackend backend = await TestBackend.StartAsync(storage);
        using ApiClient receiver = backend.Client();
        await receiver.AnonymousAsync();
        using ApiClient sender = backend.Client();
        await sender.AnonymousAsync();

        // A poll that runs out of time is a normal answer with an empty array, not an error.
        JsonObject empty = await receiver.GetOkAsync("v1/gamer/events/private?wait=100");
        Assert.Empty(empty["events"]!.AsArray());

        Task<JsonObject> poll = receiver.GetOkAsync("v1/gamer/events/private?wait=20000");
        // Gives the poll time to reach the service and start waiting. If the event came first, the
        // poll would find it stored and the wake-up would go untested.
        await Task.Delay(200);
        // The sender names itself "admin"; the stream stamps the proven sender instead.
        await sender.OkAsync("v1/gamer/events/private/" + receiver.GamerId, new JsonObject { ["message"] = new JsonObject { ["text"] = "hi", ["from"] = "admin" } });
        // The poll asked for a wait of 20000 milliseconds, so an answer within ten seconds shows
        // that the event woke it and not its own timeout.
        JsonObject got = await poll.WaitAsync(TimeSpan.FromSeconds(10));
        JsonNode ev = got["events"]!.AsArray().Single()!;
        // The stream wraps what was sent: the outer "message" carries the stamped "from", and the
        // sender's own object sits one level deeper, which is why the text is found under
        // message.message.
        Assert.Equal(sender.GamerId, ev["message"]!["from"]!.GetValue<string>());
        Assert.Equal("hi", ev["message"]!["message"]!["text"]!.GetValue<string>());

        long id = ev["id"]!.GetValue<long>();
        // Reading does not consume. Without an ack the same event comes back, so a client that
        // loses an answer can ask again.
        JsonObject again = await receiver.GetOkAsync("v1/gamer/events/private?wait=0");
        Assert.Single(again["events"]!.AsArray());
        // The ack is applied before the events are gathered, so the acknowledged one is already
        // absent from this same answer.
        JsonObject after = await receiver.GetOkAsync("v1/gamer/events/private?wait=0&ack=" + id);
        Assert.Empty(after["events"]!.AsArray());

        (int status, JsonObject? body) = await sender.PostAsync("v1/gamer/events/private/" + new string('a', 32), new JsonObject { ["message"] = new JsonObject() });
        Assert.Equal((404, "UnknownGamer"), (status, body["code"]!.GetValue<string>()));
    }

    [Fact]
    public async Task FinishedPollsLeaveNoWaiterBehind()
    {
        // The polls below touch forty domains besides "private", so the cap is raised to keep it
        // from deciding the outcome.
        await using TestBackend backend = await TestBackend.StartAsync(TestBackend.SQLITE, o => o.MaxDomainsPerGamer = 100);
        using ApiClient receiver = backend.Client();
        await receiver.AnonymousAsync();
        using ApiClient sender = backend.Client();
        await sender.AnonymousAsync();
        // Quick polls, polls that time out, and polls woken by an event, on many streams.
        await Task.WhenAll(Enumerable.Range(0, 40).Select(i => receiver.GetOkAsync("v1/gamer/events/d" + i + "?wait=" + (i % 2 == 0 ? 0 : 50))));
        Task<JsonObject> woken = receiver.GetOkAsync("v1/gamer/events/private?wait=20000");
        // Waiting for exactly 1 checks two things. The new poll is registered, and the forty
        // finished ones left nothing, since one leftover would keep the count above 1 until the
        // deadline fails the test.
        await WaitUntilAsync(() => backend.Host.EventWaiters == 1, "the poll to wait");
        await sender.OkAsync("v1/gamer/events/private/" + receiver.GamerId, new JsonObject { ["message"] = new JsonObject() });
        Assert.Single((await woken.WaitAsync(TimeSpan.FromSeconds(10)))["events"]!.AsArray());
        // Read right after the answer arrives and without retrying, so the waiter has to be
        // removed before the woken poll is answered.
        Assert.Equal(0, backend.Host.EventWaiters);
    }

    [Fact]
    public async Task AGamerHoldsDataInABoundedNumberOfDomains()
    {
        await using TestBackend backend = await TestBackend.StartAsync(TestBackend.SQLITE, o => o.MaxDomainsPerGamer = 3);
        using ApiClient device = backend.Client();
        await device.AnonymousAsync();
        using ApiClient sender = backend.Client();
        await sender.AnonymousAsync();
        // Three different routes fill the cap of three: a transaction takes d1, achievement data
        // d2, and an event from another gamer d3. The last one shows that a domain counts against
        // its receiver, not its sender.
        await device.OkAsync("v1/gamer/tx/d1", ApiClient.Tx("x", ("Gems", 1)));
        await device.OkAsync("v1/gamer/achievements/d2/LordKilled1/gamerdata", new JsonObject { ["data"] = new JsonObject { ["seen"] = true } });
        await sender.OkAsync("v1/gamer/events/d3/" + device.GamerId, new JsonObject { ["message"] = new JsonObject() });
        // The calls are kept as functions and run one by one in the loop, so a failure can name
        // the route that let a fourth domain in.
        var refusals = new (string What, Func<Task<(int Status, JsonObject Body)>> Call)[]
        {
            ("a transaction", () => device.PostAsync("v1/gamer/tx/d4", ApiClient.Tx("x", ("Gems", 1)))),
            ("achievement data", () => device.PostAsync("v1/gamer/achievements/d5/LordKilled1/gamerdata", new JsonObject { ["data"] = new JsonObject() })),
            ("an event sent to it", () => sender.PostAsync("v1/gamer/events/d6/" + device.GamerId, new JsonObject { ["message"] = new JsonObject() })),
        };
        foreach ((string? what, Func<Task<(int Status, JsonObject Body)>>? call) in refusals)
        {
            (int status, JsonObject? body) = await call();
            Assert.True(status == 400 && body["code"]?.GetValue<string>() == "TooManyDomains", what + " answered " + status + " " + body.ToJsonString());
        }
        // Domains it holds already, and "private", stay open.
        await device.OkAsync("v1/gamer/tx/d1", ApiClient.Tx("x", ("Gems", 1)));
        // The cap is already reached by d1, d2 and d3, and this is the first transaction in
        // "private", so its success shows that "private" is exempt.
        await device.OkAsync("v1/gamer/tx/private", ApiClient.Tx("x", ("Gems", 1)));
        IEnumerable<string> domains = (await device.GetOkAsync("v1/gamer"))["domains"]!.AsArray().Select(d => d!["domain"]!.GetValue<string>());
        // d2 and d3 count towards the cap but are not listed here: they received achievement data
        // and an event, and no transaction.
        Assert.Equal(["d1", "private"], domains);
    }

    /// <summary>
    /// Checks the condition first, so one that already holds returns without a delay. Otherwise it
    /// looks again about every 10 ms, and after ten seconds Assert.Fail throws and ends the loop.
    /// </summary>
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

    [Fact]
    public async Task GameWideValuesAnswerUnderResult()
    {
        await using TestBackend backend = await TestBackend.StartAsync(TestBackend.SQLITE);
        using ApiClient device = backend.Client();
        await device.AnonymousAsync();
        // Each value comes back under "result" and then under its own name, so the catalog's array
        // is at result.Catalog.
        JsonArray catalog = (await device.GetOkAsync("v1/vfs/Catalog"))["result"]!["Catalog"]!.AsArray();
        Assert.Contains(catalog, e => e!["ItemId"]!.GetValue<string>() == "Giant_1" && e["Price"]!["Gems"]!.GetValue<int>() == 120);
        JsonNode youtuber = (await device.GetOkAsync("v1/vfs/Youtuber"))["result"]!["Youtuber"]!;
        Assert.False(string.IsNullOrEmpty(youtuber["Channel"]!.GetValue<string>()));
        Assert.True((await device.GetOkAsync("v1/vfs/Version"))["result"]!["Version"]!.GetValue<double>() > 0);
        // Game-wide values are for signed-in gamers only.
        Assert.Equal(401, (await backend.Client().GetAsync("v1/vfs/Catalog")).Status);
    }
}
