/*
 * Checks that a transaction is applied whole or refused whole, that balances stay within their
 * bounds, and that they match the ledger. The theories run over SQLite and PostgreSQL, the latter
 * skipped when no connection is configured. A test signs in a device, posts bodies built by
 * ApiClient.Tx and reads the state back through the API; the first two also ask the store for
 * ledger sums. Steps within a test build on each other, so moving or adding one changes the totals
 * that later steps meet.
 */
using System.Text.Json.Nodes;

namespace Hexlords.Backend.Tests;

public sealed class TransactionTests
{
    [SkippableTheory]
    [MemberData(nameof(TestBackend.STORAGES), MemberType = typeof(TestBackend))]
    public async Task ATransactionThatWouldGoNegativeIsRefusedWhole(string storage)
    {
        await using TestBackend backend = await TestBackend.StartAsync(storage);
        using ApiClient device = backend.Client();
        await device.AnonymousAsync();
        // Two keys in one transaction make two ledger rows, which is the row count expected after
        // the refusal.
        JsonObject answer = await device.OkAsync("v1/gamer/tx/private", ApiClient.Tx("setup", ("Gems", 10), ("card_fire", 2)));
        Assert.Equal(10, answer["balance"]!["Gems"]!.GetValue<long>());

        // Gems alone would be fine; the card would fall below zero, so nothing at all is applied.
        (int status, JsonObject? body) = await device.PostAsync("v1/gamer/tx/private", ApiClient.Tx("Card amount change", ("Gems", -5), ("card_fire", -3)));
        Assert.Equal(400, status);
        Assert.Equal("BalanceTooLow", body["code"]!.GetValue<string>());
        // The error names the entry that failed: card_fire would be 2 - 3 = -1, while Gems, listed
        // first, would have been fine at 5.
        Assert.Equal("card_fire", body["data"]!["key"]!.GetValue<string>());

        JsonNode balance = ApiClient.PrivateDomain(await device.GetOkAsync("v1/gamer"))["balance"]!;
        Assert.Equal(10, balance["Gems"]!.GetValue<long>());
        Assert.Equal(2, balance["card_fire"]!.GetValue<long>());
        (long ledgerGems, long ledgerCards, long rows) = await backend.Host.Store.ReadAsync(async s => (
            await s.LedgerSumAsync(device.GamerId!, "private", "Gems"),
            await s.LedgerSumAsync(device.GamerId!, "private", "card_fire"),
            await s.LedgerCountAsync(device.GamerId!, "private")));
        // The row count shows what the sums cannot: a refused change that was written and then
        // reversed would leave 10 and 2 as well, but more than two rows.
        Assert.Equal((10L, 2L, 2L), (ledgerGems, ledgerCards, rows));

        // Exactly to zero is allowed; a key never seen counts as zero.
        answer = await device.OkAsync("v1/gamer/tx/private", ApiClient.Tx("spend", ("Gems", -10)));
        // A balance spent to zero stays in the answer as 0; a missing key would give null here and
        // throw.
        Assert.Equal(0, answer["balance"]!["Gems"]!.GetValue<long>());
        Assert.Equal(400, (await device.PostAsync("v1/gamer/tx/private", ApiClient.Tx("spend", ("card_ice", -1)))).Status);
        // Past the largest balance the game holds is refused too.
        (int high, JsonObject? highBody) = await device.PostAsync("v1/gamer/tx/private", ApiClient.Tx("x", ("card_fire", int.MaxValue)));
        // 2 + 2147483647 = 2147483649, which would turn negative in 32 bits and look like a
        // balance too low. The code checked next shows that the sum is judged at its true size.
        // TestBackend sets the grant limits to long.MaxValue, so they do not refuse it first.
        Assert.Equal(400, high);
        Assert.Equal("BalanceTooHigh", highBody["code"]!.GetValue<string>());
    }

    /// <summary>
    /// There is no SQLite row with two instances, because each StartAsync without a path makes its
    /// own database file and the two would not share the gamer.
    /// </summary>
    public static readonly TheoryData<string, int> INSTANCES = new()
    {
        { TestBackend.SQLITE, 1 },
        { TestBackend.POSTGRES, 1 },
        // Two instances over one database, half of the clients on each.
        { TestBackend.POSTGRES, 2 },
    };

    [SkippableTheory]
    [MemberData(nameof(INSTANCES))]
    public async Task TenThousandConcurrentTransactionsOnOneGamerKeepBalanceEqualToLedger(string storage, int instances)
    {
        // 50 clients times 200 calls make the ten thousand transactions of the test's name.
        const int CLIENTS = 50;
        const int PER_CLIENT = 200;
        await using TestBackend backend = await TestBackend.StartAsync(storage);
        // Both instances get the same PostgreSQL connection string and so meet on the same rows.
        // Null is allowed in an await using and is simply not disposed.
        await using TestBackend? second = instances > 1 ? await TestBackend.StartAsync(storage) : null;
        using ApiClient owner = backend.Client();
        await owner.AnonymousAsync();
        await owner.OkAsync("v1/gamer/tx/private", ApiClient.Tx("start", ("Gems", 100)));

        // Every client spends more often than it earns, so many transactions meet an empty balance and must be
        // refused whole while others land between them.
        int accepted = 0;
        int refused = 0;
        // Starts at the 100 Gems of the opening transaction, so that it can be compared with the
        // sum of the whole ledger.
        long landed = 100;
        // With two instances, odd clients go to the second. ToList matters: a lazy query would
        // create new clients on each pass, and the finally block would dispose others than those
        // that ran.
        var clients = Enumerable.Range(0, CLIENTS).Select(c => (c % 2 == 1 && second != null ? second : backend).Client()).ToList();
        try
        {
            // WhenAll waits for every task even when one fails, so no client is still in use when
            // the finally block disposes them.
            await Task.WhenAll(clients.Select((client, c) => Task.Run(async () =>
            {
                // All clients act as the one owner, which puts the whole load on a single gamer's
                // balances.
                client.SignInAs(owner.GamerId!, owner.Secret!);
                for (int i = 0; i < PER_CLIENT; i++)
                {
                    // One call in three earns 7 and two spend 5, a net -3 per three calls, so the
                    // 100 Gems soon run out. Adding c shifts the pattern from client to client, so
                    // that they do not all earn at once. Spent counts spending calls in the same
                    // transaction and must be refused together with the Gems.
                    int amount = (i + c) % 3 == 0 ? 7 : -5;
                    (int status, JsonObject? body) = await client.PostAsync("v1/gamer/tx/private", ApiClient.Tx("Gems gain", ("Gems", amount), ("Spent", amount < 0 ? 1 : 0)));
                    if (status == 200)
                    {
                        // The 50 loops share these counters, and a plain increment could lose
                        // updates.
                        Interlocked.Increment(ref accepted);
                        Interlocked.Add(ref landed, amount);
                    }
                    else if (status == 400 && body["code"]!.GetValue<string>() == "BalanceTooLow")
                    {
                        Interlocked.Increment(ref refused);
                    }
                    else
                    {
                        // Any other answer, such as a rate limit or a server error, fails the
                        // test, so each call counts as either accepted or refused.
                        Assert.Fail("unexpected answer " + status + " " + body.ToJsonString());
                    }
                }
            })));
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }

        Assert.Equal(CLIENTS * PER_CLIENT, accepted + refused);
        // Without both outcomes the run would say nothing about refusals racing with accepted
        // changes.
        Assert.True(refused > 0 && accepted > 0, "the mix should both land and hit the floor");
        // Read through the first instance, although with two instances half of the changes went
        // through the second.
        JsonNode balance = ApiClient.PrivateDomain(await owner.GetOkAsync("v1/gamer"))["balance"]!;
        (long gems, long spent) = await backend.Host.Store.ReadAsync(async s => (
            await s.LedgerSumAsync(owner.GamerId!, "private", "Gems"),
            await s.LedgerSumAsync(owner.GamerId!, "private", "Spent")));
        Assert.Equal(gems, balance["Gems"]!.GetValue<long>());
        Assert.Equal(spent, balance["Spent"]!.GetValue<long>());
        // Every answered success landed once, and nothing else did.
        Assert.Equal(landed, gems);
        Assert.True(gems >= 0);
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackend.STORAGES), MemberType = typeof(TestBackend))]
    public async Task AchievementProgressFollowsBalancesAndKeepsGamerData(string storage)
    {
        await using TestBackend backend = await TestBackend.StartAsync(storage);
        using ApiClient device = backend.Client();
        await device.AnonymousAsync();
        // Tiers of "LordKilled" in the seed: 1, 50, 500.
        await device.OkAsync("v1/gamer/tx/private", ApiClient.Tx("LordKilled gain", ("LordKilled", 25)));
        JsonNode list = (await device.GetOkAsync("v1/gamer/achievements/private"))["achievements"]!;
        // Progress is the balance over the tier, held at 1: 25/1 gives 1, 25/50 gives 0.5 and
        // 25/500 gives 0.05. The last is compared to six places because 0.05 has no exact binary
        // form.
        Assert.Equal(1.0, list["LordKilled1"]!["progress"]!.GetValue<double>());
        Assert.Equal(0.5, list["LordKilled2"]!["progress"]!.GetValue<double>());
        Assert.Equal(0.05, list["LordKilled3"]!["progress"]!.GetValue<double>(), 6);
        Assert.Equal("LordKilled", list["LordKilled2"]!["config"]!["unit"]!.GetValue<string>());
        Assert.Equal(50, list["LordKilled2"]!["config"]!["maxValue"]!.GetValue<long>());
        // A unit the gamer has no balance for is listed with progress 0 and not left out.
        Assert.Equal(0.0, list["TrollKilled1"]!["progress"]!.GetValue<double>());

        await device.OkAsync("v1/gamer/achievements/private/LordKilled1/gamerdata", new JsonObject { ["data"] = new JsonObject { ["claimed"] = true } });
        // The second post carries a different key and must be merged: the checks below still
        // expect claimed from the first.
        await device.OkAsync("v1/gamer/achievements/private/LordKilled1/gamerdata", new JsonObject { ["data"] = new JsonObject { ["seen"] = 2 } });
        list = (await device.GetOkAsync("v1/gamer/achievements/private"))["achievements"]!;
        Assert.True(list["LordKilled1"]!["gamerData"]!["claimed"]!.GetValue<bool>());
        Assert.Equal(2, list["LordKilled1"]!["gamerData"]!["seen"]!.GetValue<int>());
        // An achievement without stored data still carries an empty gamerData object, and what was
        // written to LordKilled1 does not show up here.
        Assert.Null(list["LordKilled2"]!["gamerData"]!["claimed"]);

        (int status, JsonObject? body) = await device.PostAsync("v1/gamer/achievements/private/NoSuchThing/gamerdata", new JsonObject { ["data"] = new JsonObject() });
        Assert.Equal((404, "UnknownAchievement"), (status, body["code"]!.GetValue<string>()));
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackend.STORAGES), MemberType = typeof(TestBackend))]
    public async Task GamerDataAndBalancesAreBoundedPerRequestAndPerGamer(string storage)
    {
        await using TestBackend backend = await TestBackend.StartAsync(storage, o =>
        {
            // Bounds small enough to reach with a few requests: keys and bytes for one
            // achievement, bytes over all of a gamer's achievements, and the number of balances.
            o.MaxGamerDataKeys = 4;
            o.MaxGamerDataBytes = 600;
            o.MaxGamerDataBytesPerGamer = 1000;
            o.MaxBalancesPerGamer = 6;
        });
        using ApiClient device = backend.Client();
        await device.AnonymousAsync();
        // Wraps the entries in the body that the gamerdata call takes. Nodes are built anew for
        // each call, since a JsonNode can have only one parent.
        JsonObject Data(params (string Key, JsonNode Value)[] entries)
        {
            var data = new JsonObject();
            foreach ((string? k, JsonNode? v) in entries)
            {
                data[k] = v;
            }

            return new JsonObject { ["data"] = data };
        }
        const string GAMERDATA = "v1/gamer/achievements/private/";
        // The setup stops just short of the bounds: 3 of 4 keys on LordKilled1, over 500 of 600
        // bytes on LordKilled2, and 5 of 6 balances.
        await device.OkAsync(GAMERDATA + "LordKilled1/gamerdata", Data(("claimed", true), ("a", 1), ("b", 2)));
        await device.OkAsync(GAMERDATA + "LordKilled2/gamerdata", Data(("note", new string('n', 500))));
        await device.OkAsync("v1/gamer/tx/private", ApiClient.Tx("setup", ("Gems", 1), ("card_a", 1), ("card_b", 1), ("card_c", 1), ("card_d", 1)));
        // Five keys in one request break the bound by themselves and give BadParameter; the others
        // fail against stored data or bytes. The merge would make 3 + 2 = 5 keys, 700 characters
        // exceed 600 bytes, a second 500 characters would pass the gamer's 1000 bytes, and two new
        // cards would make 5 + 2 = 7 balances.
        var cases = new (string What, string Path, JsonObject Body, string Code)[]
        {
            ("too many keys in one request", GAMERDATA + "LordKilled3/gamerdata", Data(("a", 1), ("b", 1), ("c", 1), ("d", 1), ("e", 1)), "BadParameter"),
            ("a merge past the keys of one achievement", GAMERDATA + "LordKilled1/gamerdata", Data(("c", 3), ("d", 4)), "GamerDataFull"),
            ("a value past the bytes of one achievement", GAMERDATA + "LordKilled3/gamerdata", Data(("note", new string('n', 700))), "GamerDataFull"),
            ("a merge past the gamer's bytes", GAMERDATA + "LordKilled3/gamerdata", Data(("note", new string('n', 500))), "GamerDataFull"),
            ("balances past the gamer's count", "v1/gamer/tx/private", ApiClient.Tx("x", ("Gems", 1), ("card_e", 1), ("card_f", 1)), "TooManyBalances"),
        };
        foreach ((string? what, string? path, JsonObject? body, string? code) in cases)
        {
            (int status, JsonObject? answer) = await device.PostAsync(path, body);
            Assert.True(status == 400 && answer["code"]?.GetValue<string>() == code, what + " answered " + status + " " + answer.ToJsonString());
        }
        JsonNode list = (await device.GetOkAsync("v1/gamer/achievements/private"))["achievements"]!;
        // Still 3: the refused merge did not keep c either, although one more key would have
        // fitted.
        Assert.Equal(3, list["LordKilled1"]!["gamerData"]!.AsObject().Count);
        Assert.Empty(list["LordKilled3"]!["gamerData"]!.AsObject());
        JsonObject balance = ApiClient.PrivateDomain(await device.GetOkAsync("v1/gamer"))["balance"]!.AsObject();
        // Gems stays at 1 and card_e is absent, so the refused transaction left nothing of its
        // three entries.
        Assert.Equal((5, 1L), (balance.Count, balance["Gems"]!.GetValue<long>()));
        // Within the bounds, changes still land: one more balance, and new values for keys already held.
        await device.OkAsync("v1/gamer/tx/private", ApiClient.Tx("x", ("Gems", 1), ("card_e", 1)));
        // Key a is replaced and c is new, which gives exactly the 4 keys allowed.
        await device.OkAsync(GAMERDATA + "LordKilled1/gamerdata", Data(("a", 10), ("c", 3)));
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackend.STORAGES), MemberType = typeof(TestBackend))]
    public async Task WhatAClientGrantsItselfIsBoundedPerTransactionAndPerDay(string storage)
    {
        await using TestBackend backend = await TestBackend.StartAsync(storage, o =>
        {
            // Gems are held to their own pair of bounds, the cards below to the general pair.
            o.MaxGemsPerTransaction = 100;
            o.MaxGemsPerDay = 250;
            o.MaxGainPerTransaction = 1000;
            o.MaxGainPerDay = 1500;
        });
        using ApiClient device = backend.Client();
        await device.AnonymousAsync();
        // The order matters, as the day's total carries over. Gems reach 200 after two grants, and
        // spending 30 leaves that total alone, so 60 more would make 260 against 250, in another
        // domain too; 50 reaches the bound exactly. For card_fire, 1000 + 600 passes 1500, while
        // 1000 + 500 meets it.
        var steps = new (string Domain, (string, long)[] Tx, string? Refusal)[]
        {
            ("private", [("Gems", int.MaxValue)], "GrantTooLarge"),
            ("private", [("Gems", 101)], "GrantTooLarge"),
            ("private", [("Gems", 100)], null),
            ("private", [("Gems", 100)], null),
            // Spending does not give back what the day has granted.
            ("private", [("Gems", -30)], null),
            ("private", [("Gems", 60)], "DailyGrantReached"),
            ("other", [("Gems", 60)], "DailyGrantReached"),
            ("private", [("Gems", 50)], null),
            ("private", [("card_fire", 1001)], "GrantTooLarge"),
            ("private", [("card_fire", 1000)], null),
            // One gain past its bound refuses the whole transaction.
            ("private", [("card_ice", 5), ("card_fire", 600)], "DailyGrantReached"),
            ("private", [("card_fire", 500), ("Gems", -1)], null),
        };
        foreach ((string? domain, (string, long)[]? tx, string? refusal) in steps)
        {
            (int status, JsonObject? body) = await device.PostAsync("v1/gamer/tx/" + domain, ApiClient.Tx("Gems gain", tx));
            string what = domain + " " + string.Join(",", tx) + " answered " + status + " " + body.ToJsonString();
            if (refusal == null)
            {
                Assert.True(status == 200, what);
            }
            else
            {
                Assert.True(status == 400 && body["code"]?.GetValue<string>() == refusal, what);
            }
        }
        JsonNode balance = ApiClient.PrivateDomain(await device.GetOkAsync("v1/gamer"))["balance"]!;
        // The accepted steps give 100 + 100 - 30 + 50 - 1 = 219.
        Assert.Equal(219, balance["Gems"]!.GetValue<long>());
        Assert.Equal(1500, balance["card_fire"]!.GetValue<long>());
        // Five card_ice were within bounds, but they were refused together with the card_fire
        // beside them, so no such balance exists.
        Assert.Null(balance["card_ice"]);
    }
}
