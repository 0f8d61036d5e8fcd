/*
 * Checks over HTTP that the server, not the client, decides what the gamer batches grant and
 * charge. Each test starts its own backend, signs in an anonymous gamer, posts to the batch
 * routes, and compares both the answers and the state read back from v1/gamer. NewLogin has to
 * come before any purchase, because it supplies the gems and works once per gamer. The purchase
 * and run-once tests repeat for each storage in TestBackend.STORAGES, while the grant-cap test
 * runs on SQLite alone.
 */
using System.Text.Json.Nodes;

namespace Hexlords.Backend.Tests;

public sealed class BatchTests
{
    /// <summary>
    /// Returns a signed-in gamer who owns no skins and holds the given gems; the caller disposes
    /// the client. The amount has to fit under the backend's default NewLoginMaxGrant, otherwise
    /// the server would grant less and the balances expected by the caller would be off.
    /// </summary>
    private static async Task<ApiClient> NewGamerAsync(TestBackend backend, int gems)
    {
        ApiClient device = backend.Client();
        await device.AnonymousAsync();
        JsonObject done = await device.OkAsync("v1/gamer/batch/private/NewLogin", new JsonObject { ["displayName"] = "Guest42", ["skins"] = "", ["gems"] = gems });
        Assert.True(done["done"]!.GetValue<bool>());
        return device;
    }

    /// <summary>
    /// The skippable attribute lets a storage that is unavailable be reported as skipped instead of
    /// failed.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestBackend.STORAGES), MemberType = typeof(TestBackend))]
    public async Task BuyItemChargesTheCataloguePriceWhateverTheClientSays(string storage)
    {
        await using TestBackend backend = await TestBackend.StartAsync(storage);
        using ApiClient device = await NewGamerAsync(backend, 200);
        // "Giant_1" costs 120 gems in the seed catalogue.
        JsonObject bought = await device.OkAsync("v1/gamer/batch/private/BuyItem", new JsonObject { ["itemId"] = "Giant_1", ["price"] = 0 });
        Assert.True(bought["done"]!.GetValue<bool>());
        // 200 granted minus the catalogue's 120 leaves 80, although the request named a price of
        // 0.
        Assert.Equal(80, bought["gems"]!.GetValue<long>());
        Assert.Equal("Giant_1;", bought["skins"]!.GetValue<string>());

        // Owned already: not charged again.
        JsonObject again = await device.OkAsync("v1/gamer/batch/private/BuyItem", new JsonObject { ["itemId"] = "Giant_1", ["price"] = 120 });
        // Buying an owned item still answers done, so a client that repeats a purchase after a
        // lost answer sees success and the same balance.
        Assert.True(again["done"]!.GetValue<bool>());
        Assert.Equal(80, again["gems"]!.GetValue<long>());

        // Not enough gems: done false and nothing changes.
        JsonObject poor = await device.OkAsync("v1/gamer/batch/private/BuyItem", new JsonObject { ["itemId"] = "Dragon_3", ["price"] = 1 });
        Assert.False(poor["done"]!.GetValue<bool>());
        // The state is read back because a refusal could answer done false and still have written
        // something: neither the 80 gems nor the skin list may have moved.
        JsonObject fs = ApiClient.PrivateDomain(await device.GetOkAsync("v1/gamer"));
        Assert.Equal(80, fs["balance"]!["Gems"]!.GetValue<long>());
        Assert.Equal("Giant_1;", fs["fs"]!["Skins"]!.GetValue<string>());

        // A social unlock is listed at 0 gems and is free.
        JsonObject social = await device.OkAsync("v1/gamer/batch/private/BuyItem", new JsonObject { ["itemId"] = "Archer_1", ["price"] = 0 });
        Assert.True(social["done"]!.GetValue<bool>());
        Assert.Equal(80, social["gems"]!.GetValue<long>());
        Assert.Equal("Giant_1;Archer_1;", social["skins"]!.GetValue<string>());
        // The ledger, read straight from the store, has to agree with the balance: 200 granted
        // minus 120 for Giant_1, with the repeated, refused and free purchases adding nothing.
        Assert.Equal(80, await backend.Host.Store.ReadAsync(s => s.LedgerSumAsync(device.GamerId!, "private", "Gems")));

        // An item the catalogue does not list is refused, not given away.
        JsonObject unknown = await device.OkAsync("v1/gamer/batch/private/BuyItem", new JsonObject { ["itemId"] = "DragonGold", ["price"] = 0 });
        Assert.Equal((false, "UnknownItem"), (unknown["done"]!.GetValue<bool>(), unknown["reason"]!.GetValue<string>()));
        Assert.Equal("Giant_1;Archer_1;", ApiClient.PrivateDomain(await device.GetOkAsync("v1/gamer"))["fs"]!["Skins"]!.GetValue<string>());

        // An id that would corrupt the owned list is refused.
        (int status, JsonObject? body) = await device.PostAsync("v1/gamer/batch/private/BuyItem", new JsonObject { ["itemId"] = "A;B", ["price"] = 0 });
        // The semicolon ends each entry in Skins, so storing "A;B" would read back as two owned
        // items. The request is rejected as malformed with status 400, unlike an unlisted item,
        // which gets a normal answer with done false and a reason.
        Assert.Equal((400, "BadParameter"), (status, body["code"]!.GetValue<string>()));
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackend.STORAGES), MemberType = typeof(TestBackend))]
    public async Task NewLoginRunsOnceAndFlagsAreSet(string storage)
    {
        await using TestBackend backend = await TestBackend.StartAsync(storage);
        using ApiClient device = backend.Client();
        await device.AnonymousAsync();
        JsonObject first = await device.OkAsync("v1/gamer/batch/private/NewLogin", new JsonObject { ["displayName"] = "Guest7", ["skins"] = "Knight_1;", ["gems"] = 30 });
        Assert.True(first["done"]!.GetValue<bool>());
        // The second call differs in name and skins, so any part of it that took effect would show
        // in the checks below.
        JsonObject second = await device.OkAsync("v1/gamer/batch/private/NewLogin", new JsonObject { ["displayName"] = "Guest8", ["skins"] = "", ["gems"] = 30 });
        Assert.False(second["done"]!.GetValue<bool>());

        Assert.True((await device.OkAsync("v1/gamer/batch/private/RemoveAds", new JsonObject()))["done"]!.GetValue<bool>());
        Assert.True((await device.OkAsync("v1/gamer/batch/private/GiveSequelReward", new JsonObject()))["done"]!.GetValue<bool>());

        JsonObject properties = await device.GetOkAsync("v1/gamer");
        // Guest7 rather than Guest8, and 30 gems rather than 60, show that the refused second call
        // changed nothing.
        Assert.Equal("Guest7", properties["profile"]!["displayName"]!.GetValue<string>());
        JsonObject domain = ApiClient.PrivateDomain(properties);
        Assert.Equal(30, domain["balance"]!["Gems"]!.GetValue<long>());
        Assert.Equal("Knight_1;", domain["fs"]!["Skins"]!.GetValue<string>());
        Assert.True(domain["fs"]!["NoAds"]!.GetValue<bool>());
        Assert.True(domain["fs"]!["SequelReward"]!.GetValue<bool>());
        // The server's own marks stay out of the gamer's domains.
        Assert.Single(properties["domains"]!.AsArray());

        (int status, JsonObject? body) = await device.PostAsync("v1/gamer/batch/private/DropTables", new JsonObject());
        // The batch name is part of the route, and a name the server does not know gives 404
        // instead of an answer with done false.
        Assert.Equal((404, "UnknownBatch"), (status, body["code"]!.GetValue<string>()));
    }

    [Fact]
    public async Task TheFirstLoginGrantIsDecidedByTheServer()
    {
        await using TestBackend backend = await TestBackend.StartAsync(TestBackend.SQLITE, o => o.NewLoginMaxGrant = 300);
        using ApiClient device = backend.Client();
        await device.AnonymousAsync();
        // Prices in the seed catalogue: Lord_1 150, Ballista_1 80, Dragon_1 200; "NotSold" is not listed.
        JsonObject answer = await device.OkAsync("v1/gamer/batch/private/NewLogin", new JsonObject
        {
            ["displayName"] = "Guest1",
            ["skins"] = "Lord_1;NotSold;Ballista_1;Lord_1;Dragon_1;",
            ["gems"] = int.MaxValue,
        });
        Assert.True(answer["done"]!.GetValue<bool>());
        JsonObject domain = ApiClient.PrivateDomain(await device.GetOkAsync("v1/gamer"));
        // Skins first while their worth fits (150 + 80; Dragon_1 would pass 300), then gems up to the rest.
        Assert.Equal("Lord_1;Ballista_1;", domain["fs"]!["Skins"]!.GetValue<string>());
        // The cap covers skins and gems together: 300 - (150 + 80) = 70, however large the
        // requested amount. The unlisted NotSold and the repeated Lord_1 add neither an entry nor
        // worth.
        Assert.Equal(70, domain["balance"]!["Gems"]!.GetValue<long>());
        // The answer has to report what was granted, not what was asked for, so the client can
        // take over the server's values.
        Assert.Equal(("Lord_1;Ballista_1;", 70L), (answer["skins"]!.GetValue<string>(), answer["gems"]!.GetValue<long>()));
    }
}
