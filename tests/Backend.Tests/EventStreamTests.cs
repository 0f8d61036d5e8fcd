using System.Text.Json.Nodes;

namespace Hexlords.Backend.Tests;

public sealed class EventStreamTests
{
    [SkippableTheory]
    [MemberData(nameof(TestBackend.STORAGES), MemberType = typeof(TestBackend))]
    public async Task AWaitingPollWakesOnAnEventAndAcknowledgedEventsAreDropped(string storage)
    {
        await using var backend = await TestBackend.StartAsync(storage);
        using var receiver = backend.Client();
        await receiver.AnonymousAsync();
        using var sender = backend.Client();
        await sender.AnonymousAsync();

        var empty = await receiver.GetOkAsync("v1/gamer/events/private?wait=100");
        Assert.Empty(empty["events"]!.AsArray());

        var poll = receiver.GetOkAsync("v1/gamer/events/private?wait=20000");
        await Task.Delay(200);
        // The sender names itself "admin"; the stream stamps the proven sender instead.
        await sender.OkAsync("v1/gamer/events/private/" + receiver.GamerId, new JsonObject { ["message"] = new JsonObject { ["text"] = "hi", ["from"] = "admin" } });
        var got = await poll.WaitAsync(TimeSpan.FromSeconds(10));
        var ev = got["events"]!.AsArray().Single()!;
        Assert.Equal(sender.GamerId, ev["message"]!["from"]!.GetValue<string>());
        Assert.Equal("hi", ev["message"]!["message"]!["text"]!.GetValue<string>());

        var id = ev["id"]!.GetValue<long>();
        var again = await receiver.GetOkAsync("v1/gamer/events/private?wait=0");
        Assert.Single(again["events"]!.AsArray());
        var after = await receiver.GetOkAsync("v1/gamer/events/private?wait=0&ack=" + id);
        Assert.Empty(after["events"]!.AsArray());

        var (status, body) = await sender.PostAsync("v1/gamer/events/private/" + new string('a', 32), new JsonObject { ["message"] = new JsonObject() });
        Assert.Equal((404, "UnknownGamer"), (status, body["code"]!.GetValue<string>()));
    }

    [Fact]
    public async Task GameWideValuesAnswerUnderResult()
    {
        await using var backend = await TestBackend.StartAsync(TestBackend.SQLITE);
        using var device = backend.Client();
        await device.AnonymousAsync();
        var catalog = (await device.GetOkAsync("v1/vfs/Catalog"))["result"]!["Catalog"]!.AsArray();
        Assert.Contains(catalog, e => e!["ItemId"]!.GetValue<string>() == "Giant_1" && e["Price"]!["Gems"]!.GetValue<int>() == 120);
        var youtuber = (await device.GetOkAsync("v1/vfs/Youtuber"))["result"]!["Youtuber"]!;
        Assert.False(string.IsNullOrEmpty(youtuber["Channel"]!.GetValue<string>()));
        Assert.True((await device.GetOkAsync("v1/vfs/Version"))["result"]!["Version"]!.GetValue<double>() > 0);
        // Game-wide values are for signed-in gamers only.
        Assert.Equal(401, (await backend.Client().GetAsync("v1/vfs/Catalog")).Status);
    }
}
