/*
 * Sends purchases to the transaction route and checks that a key is applied at most once and that
 * gems never go below zero. Purchase builds the body, and the answer's "replayed" flag tells a
 * first application from a repeat. One test walks through the rules for keys step by step; the
 * other sends many purchases at once and then compares the balance read over HTTP with the ledger
 * sums read from the store.
 */
using System.Text.Json.Nodes;

namespace Hexlords.Backend.Tests;

/// <summary>Purchases as the game sends them: one keyed transaction taking the gems and granting what was bought.</summary>
public sealed class PurchaseTests
{
    /// <summary>
    /// The price goes in as a negative amount beside the card, so both change together or not at
    /// all. Purchase("k1", 30, "Speed2") gives Gems -30, Speed2 1 and the description
    /// "Card_Speed2".
    /// </summary>
    private static JsonObject Purchase(string key, int price, string card) =>
        new() { ["tx"] = new JsonObject { ["Gems"] = -price, [card] = 1 }, ["description"] = "Card_" + card, ["key"] = key };

    [SkippableTheory]
    [MemberData(nameof(TestBackend.STORAGES), MemberType = typeof(TestBackend))]
    public async Task AKeyIsAppliedOnceAndARefusedKeyCanLandLater(string storage)
    {
        await using TestBackend backend = await TestBackend.StartAsync(storage);
        using ApiClient device = backend.Client();
        await device.AnonymousAsync();
        await device.OkAsync("v1/gamer/tx/private", ApiClient.Tx("start", ("Gems", 100)));

        JsonObject first = await device.OkAsync("v1/gamer/tx/private", Purchase("k1", 30, "Speed2"));
        JsonObject again = await device.OkAsync("v1/gamer/tx/private", Purchase("k1", 30, "Speed2"));
        Assert.False(first["replayed"]!.GetValue<bool>());
        Assert.True(again["replayed"]!.GetValue<bool>());
        // 100 - 30 = 70 gems and one card after two sends: the repeat answers with the current
        // balance and changes nothing.
        Assert.Equal((70L, 1L), (again["balance"]!["Gems"]!.GetValue<long>(), again["balance"]!["Speed2"]!.GetValue<long>()));

        // A refusal keeps no key: the same purchase goes through once the gems are there.
        Assert.Equal(400, (await device.PostAsync("v1/gamer/tx/private", Purchase("k2", 90, "Titan4"))).Status);
        // Brings the balance from 70 to exactly 90, the price of the refused purchase, so the
        // retry also shows that spending down to zero is allowed.
        await device.OkAsync("v1/gamer/tx/private", ApiClient.Tx("gift", ("Gems", 20)));
        JsonObject late = await device.OkAsync("v1/gamer/tx/private", Purchase("k2", 90, "Titan4"));
        Assert.Equal((0L, 1L), (late["balance"]!["Gems"]!.GetValue<long>(), late["balance"]!["Titan4"]!.GetValue<long>()));

        // Keys are the gamer's own: another gamer's "k1" is a purchase of its own.
        using ApiClient other = backend.Client();
        await other.AnonymousAsync();
        await other.OkAsync("v1/gamer/tx/private", ApiClient.Tx("start", ("Gems", 30)));
        Assert.False((await other.OkAsync("v1/gamer/tx/private", Purchase("k1", 30, "Speed2")))["replayed"]!.GetValue<bool>());

        (int status, JsonObject? body) = await device.PostAsync("v1/gamer/tx/private", Purchase("not a key!", 1, "Speed2"));
        // A key with spaces and an exclamation mark is refused as a bad parameter, although the
        // one gem it costs is lacking as well.
        Assert.Equal((400, "BadParameter"), (status, body["code"]!.GetValue<string>()));
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackend.STORAGES), MemberType = typeof(TestBackend))]
    public async Task TwoHundredConcurrentPurchasesNeverOverspendAndKeepBalanceEqualToLedger(string storage)
    {
        const int PURCHASES = 200;
        const int PRICE = 30;
        // 1000 gems at 30 each pay for 33 purchases and leave 10, so most of the 200 have to be
        // refused.
        const int START = 1000;
        await using TestBackend backend = await TestBackend.StartAsync(storage);
        using ApiClient owner = backend.Client();
        await owner.AnonymousAsync();
        await owner.OkAsync("v1/gamer/tx/private", ApiClient.Tx("start", ("Gems", START)));

        // Every purchase is sent twice at once, as a client retrying a request it thinks lost would. At most
        // IN_FLIGHT requests wait at a time: the database server is shared and its connections are few.
        const int IN_FLIGHT = 16;
        var clients = Enumerable.Range(0, 20).Select(_ => backend.Client()).ToList();
        using var gate = new SemaphoreSlim(IN_FLIGHT);
        int applied = 0;
        try
        {
            // The twenty clients all sign in as the same gamer, so their requests compete for one
            // balance.
            clients.ForEach(c => c.SignInAs(owner.GamerId!, owner.Secret!));
            // 400 requests carry 200 keys: i / 2 gives 0 and 1 the key "p0", 2 and 3 the key "p1".
            // As i % 20 differs within a pair, the two copies go out through different clients.
            await Task.WhenAll(Enumerable.Range(0, PURCHASES * 2).Select(i => Task.Run(async () =>
            {
                // Stands before the try, so the release in the finally runs only for a slot that
                // was really taken.
                await gate.WaitAsync();
                try
                {
                    (int status, JsonObject? body) = await clients[i % clients.Count].PostAsync("v1/gamer/tx/private", Purchase("p" + (i / 2), PRICE, "KnightAttack1"));
                    // Only an answer of 200 with replayed false counts as applied. A twin that
                    // finds its key taken is a replay, and BalanceTooLow is the one refusal
                    // expected here.
                    if (status == 200 && !body["replayed"]!.GetValue<bool>())
                    {
                        // The tasks run on several threads, where a plain increment could lose
                        // counts.
                        Interlocked.Increment(ref applied);
                    }
                    else if (status != 200 && body["code"]!.GetValue<string>() != "BalanceTooLow")
                    {
                        Assert.Fail("unexpected answer " + status + " " + body.ToJsonString());
                    }
                }
                finally
                {
                    gate.Release();
                }
            })));
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }

        JsonNode balance = ApiClient.PrivateDomain(await owner.GetOkAsync("v1/gamer"))["balance"]!;
        long gems = balance["Gems"]!.GetValue<long>();
        long cards = balance["KnightAttack1"]!.GetValue<long>();
        (long ledgerGems, long ledgerCards) = await backend.Host.Store.ReadAsync(async s => (
            await s.LedgerSumAsync(owner.GamerId!, "private", "Gems"),
            await s.LedgerSumAsync(owner.GamerId!, "private", "KnightAttack1")));
        // Integer division gives 33. The count has to be exact: more would be overspending, and
        // fewer would mean that a purchase was refused while there were gems for it.
        Assert.Equal(START / PRICE, applied);
        Assert.Equal((long)applied, cards);
        // 1000 - 30 * 33 = 10, so what is left follows from the cards actually granted.
        Assert.Equal(START - PRICE * cards, gems);
        Assert.True(gems >= 0);
        // The ledger is summed on its own, so a balance change without its entry, or an entry
        // without its change, shows up here even when the balance alone looks right.
        Assert.Equal((gems, cards), (ledgerGems, ledgerCards));
    }
}
