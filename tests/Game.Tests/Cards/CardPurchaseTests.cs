/*
 * Buys cards, slots and a chest for gems against a running backend and compares three views: the
 * result given to the callback, the profile on the device and the balances in the cloud. SignedIn
 * comes first, as it installs the card services and loads the gems. A purchase then starts through
 * In, which enters the device's app, and Pump runs the device until the callback has set the
 * result. CloudBalances reads the backend without going through the device's own state.
 */
using Hexlords.Game.Tests.Services;

namespace Hexlords.Game.Tests.Cards;

/// <summary>Purchases for gems against a real backend: charged and granted together, or not at all, and once.</summary>
public sealed class CardPurchaseTests
{
    [Fact]
    public async Task APurchaseWithTooFewGemsChangesNothingHereOrInTheCloud()
    {
        await using CloudFixture fixture = await CloudFixture.StartAsync();
        using Device device = fixture.Device("short");
        FakeCardsProfile profile = SignedIn(device, cloudGems: 50);
        CardDesc epic = Card(device, "KnightHP3");
        profile.Cards[epic.Id] = 0;

        // The cloud holds 50 gems, this device believes 500: the backend refuses the whole purchase.
        profile.Gems = 500;
        PurchaseResult? result = null;
        In(device, () => CardPurchases.Get.BuyCard(epic, r => result = r));
        device.Pump(() => result != null, "the refused purchase");
        Assert.Equal(PurchaseResult.TooFewGems, result);
        // A refusal leaves the profile as it was: the gems stay at the mistaken 500 rather than
        // dropping by the price, and no copy is added.
        Assert.Equal((500, 0), (profile.Gems, profile.Cards[epic.Id]));
        Assert.Equal((50, 0), CloudBalances(device, epic.Id));

        // With too few gems here the purchase is not even sent.
        profile.Gems = 10;
        // The log lines are counted before the call and again after a pumped frame, so a request
        // queued by the call would show up.
        int sent = device.Log.Entries.Count(e => e.Message.Contains("[Cloud:Purchase]", StringComparison.Ordinal));
        result = null;
        In(device, () => CardPurchases.Get.BuySlot(1, r => result = r));
        // Checked without pumping, since this refusal arrives within the call itself.
        Assert.Equal(PurchaseResult.TooFewGems, result);
        Assert.Equal(0, profile.AdditionalSlots);
        device.Pump(() => true, "one frame");
        Assert.Equal(sent, device.Log.Entries.Count(e => e.Message.Contains("[Cloud:Purchase]", StringComparison.Ordinal)));
        Assert.Equal((50, 0), CloudBalances(device, CardPurchases.ADDITIONAL_SLOTS));
    }

    [Fact]
    public async Task APurchaseRetriedAfterItsAnswerWasLostIsChargedOnce()
    {
        await using CloudFixture fixture = await CloudFixture.StartAsync();
        // The marker picks out the purchase of Speed2, so other transactions on the same path
        // still get their answers.
        var lose = new LoseFirstAnswer("/v1/gamer/tx/private", "\"Card_Speed2\"");
        using Device device = fixture.Device("flaky", s =>
        {
            s.HttpHandler = lose;
            // Makes the waits between retries end at once, so the test spends no real time on
            // them.
            s.Delay = (_, _) => Task.CompletedTask;
        });
        FakeCardsProfile profile = SignedIn(device, cloudGems: 200);
        CardDesc rare = Card(device, "Speed2");
        profile.Cards[rare.Id] = 0;
        int price = In(device, () => CardsManager.Get.GetCardPrice(rare.Rarity));

        PurchaseResult? result = null;
        In(device, () => CardPurchases.Get.BuyCard(rare, r => result = r));
        device.Pump(() => result != null, "the retried purchase");
        // Shows that an answer really was lost; otherwise the test would also pass on a purchase
        // that went through at the first try.
        Assert.Equal(1, lose.Lost);
        Assert.Equal(PurchaseResult.Done, result);
        Assert.Equal((200 - price, 1), (profile.Gems, profile.Cards[rare.Id]));
        // The server has handled the first request when its answer is lost, so the retry asks for
        // the same purchase again. At a price of 80 the cloud must hold 120 gems; a second charge
        // would leave 40.
        Assert.Equal((200 - price, 1), CloudBalances(device, rare.Id));
    }

    [Fact]
    public async Task ABoughtSlotAndAChestAreEachOneTransactionOfGemsAndWhatTheyGrant()
    {
        await using CloudFixture fixture = await CloudFixture.StartAsync();
        using Device device = fixture.Device("buyer");
        FakeCardsProfile profile = SignedIn(device, cloudGems: 2000);
        int slotPrice = In(device, () => CardsManager.Get.GetSlotPrice(1));
        int chestPrice = In(device, () => CardsManager.Get.GetChestPrice(CardRarity.Epic));

        PurchaseResult? slot = null;
        In(device, () => CardPurchases.Get.BuySlot(1, r => slot = r));
        device.Pump(() => slot != null, "the slot");
        (PurchaseResult Result, ChestDraw? Draw)? chest = null;
        In(device, () => CardPurchases.Get.BuyChest(CardRarity.Epic, (r, d) => chest = (r, d)));
        device.Pump(() => chest != null, "the chest");

        Assert.Equal(PurchaseResult.Done, slot);
        Assert.Equal(PurchaseResult.Done, chest!.Value.Result);
        Assert.Equal(1, profile.AdditionalSlots);
        Assert.Equal(2000 - slotPrice - chestPrice, profile.Gems);
        foreach (CardGrant grant in chest.Value.Draw!.Cards)
        {
            // Exact counts work because the profile started without cards and a chest does not
            // give the same card in two packs.
            Assert.Equal(grant.Count, profile.Cards[grant.Card.Id]);
            Assert.Equal(grant.Count, CloudBalances(device, grant.Card.Id).Card);
        }
        Assert.Equal((2000 - slotPrice - chestPrice, 1), CloudBalances(device, CardPurchases.ADDITIONAL_SLOTS));
    }

    /// <summary>The device signed in with the card services, a profile and that many gems in the cloud.</summary>
    private static FakeCardsProfile SignedIn(Device device, int cloudGems)
    {
        var profile = new FakeCardsProfile();
        In(device, () =>
        {
            device.App.Singletons.Register<ICardsProfile>(profile);
            device.App.Singletons.Register<ICloudProfile>(new FakeCloudProfile { Gems = cloudGems });
            CardsSetup.Install(device.App, CardsBench.CATALOGUE, CardsBench.CHESTS);
        });
        device.Cloud.ConnectToBackEnd();
        device.Pump(() => device.Loaded != null, "the first cloud load");
        // Taken from the loaded state, so device and cloud start with the same gems until a test
        // sets them apart on purpose.
        profile.Gems = device.Loaded!.Gems;
        return profile;
    }

    private static CardDesc Card(Device device, string id) => In(device, () => CardsManager.Get.GetCard(id))!;

    private static T In<T>(Device device, Func<T> action)
    {
        // The static Get accessors need the device's app to be entered; the using block leaves it
        // again even when the action throws.
        using (device.App.Enter())
        {
            return action();
        }
    }

    private static void In(Device device, Action action)
    {
        using (device.App.Enter())
        {
            action();
        }
    }

    /// <summary>The gems and one other balance as the backend holds them, read with a client of its own.</summary>
    private static (int Gems, int Card) CloudBalances(Device device, string key)
    {
        string url = In(device, () => device.App.Scene.FindComponent<CloudSettings>()!.BackendUrl);
        using var cloud = new CloudClient(new Uri(url));
        // Blocks for at most 20 seconds and then throws a TimeoutException, so a silent backend
        // fails the test instead of hanging it.
        System.Text.Json.Nodes.JsonObject properties = cloud.PropertiesAsync(device.Cloud.Gamer!).WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        System.Text.Json.Nodes.JsonNode balance = (properties["domains"] as System.Text.Json.Nodes.JsonArray)!.OfType<System.Text.Json.Nodes.JsonObject>()
            .First(d => d["domain"]!.GetValue<string>() == CloudServer.PRIVATE_DOMAIN)["balance"]!;
        // A key without a balance reads as 0, which is how a card or slot that was never granted
        // appears.
        return (balance["Gems"]?.GetValue<int>() ?? 0, balance[key]?.GetValue<int>() ?? 0);
    }

    /// <summary>Passes requests through; the first one to a path whose body holds a marker reaches the server, but
    /// its answer is lost on the way back, as a dropped connection would lose it.</summary>
    private sealed class LoseFirstAnswer(string path, string marker) : DelegatingHandler(new SocketsHttpHandler())
    {
        private int mLost;
        public int Lost => mLost;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // Reading the body buffers it inside the content, so it can still be sent afterwards.
            bool candidate = request.RequestUri!.AbsolutePath == path && request.Content != null
                && (await request.Content.ReadAsStringAsync(ct)).Contains(marker, StringComparison.Ordinal);
            HttpResponseMessage response = await base.SendAsync(request, ct);
            // Swaps 0 for 1 a single time, so one answer is lost even with requests in parallel.
            // The retry matches path and marker too, but finds 1 and gets its answer.
            if (candidate && Interlocked.CompareExchange(ref mLost, 1, 0) == 0)
            {
                response.Dispose();
                throw new HttpRequestException("connection reset after the request was sent (test)");
            }
            return response;
        }
    }
}
