/*
 * Checks how the cloud client starts: with a new account, with a stored session, with a stored
 * session the server rejects, and with a request that keeps failing. Each test prepares a device,
 * calls ConnectToBackEnd and pumps until the awaited event or log line appears, then compares the
 * order of log lines and events. What passes from one launch to the next is the device's data
 * folder, which holds the gamer id in the settings and the secret among the credentials.
 * FaultyHandler and a replaced delay let the retry test run without a real network fault or a real
 * wait.
 */
using Hexlords.Engine;

namespace Hexlords.Game.Tests.Services;

public sealed class CloudStartTests
{
    [Fact]
    public async Task NewDeviceThenTheSameDeviceLaterFollowTheStartSequence()
    {
        await using CloudFixture fixture = await CloudFixture.StartAsync();
        // These outlive the first device, so that the second launch can be compared with the
        // account the first one made.
        string gamerId, secret, name;

        // A new device: no stored keys, so a new anonymous account takes over what was earned before.
        using (Device device = fixture.Device("phone"))
        {
            // These 15 gems and the one skin are the opening state of the new account; the second
            // launch below still has to find them.
            device.App.Singletons.Register<ICloudProfile>(new FakeCloudProfile { Gems = 15, OwnedSkins = "Knight_1;" });
            device.Cloud.ConnectToBackEnd();
            device.Pump(() => device.Loaded != null && device.Events.Contains("AchievementsReceived"), "the first cloud load");
            gamerId = device.Cloud.GamerId;
            secret = device.App.Credentials.Get(CloudServer.GAMER_SECRET_KEY)!;
            device.AssertLinesInOrder(
                "[Cloud:Start] GetCloud success",
                "[Cloud:LoginAnonymously] Login anonymously success ›› Logged In Gamer: " + gamerId,
                "[Cloud:GetCatalogItems] Get catalog items",
                "[Cloud:NewLogin] New login",
                "[Cloud:NewLogin] Batch success ›› Done: {\"done\":true");
            // The catalogue's answer is checked apart from the sequence above, as it needs to
            // follow its own request but has no fixed place among the login lines.
            device.AssertLinesInOrder("[Cloud:GetCatalogItems] Get catalog items", "[Cloud:GetCatalogItems] GetValue success ›› Keys Values: {\"result\":{\"Catalog\":");
            Assert.Equal("LoginDone", device.Events[0]);
            Assert.True(device.Events.IndexOf("StoreItemReceived") < device.Events.IndexOf("AchievementsReceived"));
            Assert.DoesNotContain("YoutuberReceived", device.Events);

            LoadedData loaded = device.Loaded!;
            Assert.Matches("^Guest[0-9]+$", loaded.Name);
            // Record equality compares the Cards dictionaries by reference, so an equal but
            // separate dictionary would fail. The loaded one is therefore copied in and its
            // contents are checked on the next line. The name is taken over too, since its digits
            // vary.
            Assert.Equal(new LoadedData(loaded.Name, "Knight_1;", 15, new(), 0, false, false) with { Cards = loaded.Cards }, loaded);
            Assert.Empty(loaded.Cards);
            name = loaded.Name;

            Assert.Equal(gamerId, device.App.Settings.GetString(CloudServer.GAMER_ID_KEY));
            Assert.True(secret.Length >= 22);
            // The id belongs in the settings file, but the secret must not appear there, so the
            // raw text on disk is searched.
            Assert.DoesNotContain(secret, File.ReadAllText(device.App.Settings.FilePath));
            Assert.Equal(new StoreItem("Giant_1", 120), device.Cloud.GetItem("Giant_1"));
            Assert.True(device.Cloud.IsLoggedIn());
            Assert.True(device.Cloud.IsGuest());

            // Gems and cards change later, without waiting.
            device.Cloud.AddGems(5);
            bool? cardsDone = null;
            device.Cloud.AddCards("card_fire", 2, ok => cardsDone = ok);
            // AddGems is called without a callback, so its log line is the sign that it finished.
            // Both transactions must be done before the device is disposed, or the second launch
            // could load the older balances.
            device.Pump(() => cardsDone != null && device.HasLine("[Cloud:AddGems] Transaction success"), "the transactions");
            Assert.True(cardsDone);
            Assert.DoesNotContain(device.Log.Entries, e => e.Message.Contains(secret));
        }

        // The same device later: the stored session is resumed and the cloud profile loaded.
        using (Device device = fixture.Device("phone"))
        {
            // The ids are set before connecting so that the load asks for their balances. Nothing
            // was ever added for card_ice, while card_fire holds the 2 from the first launch.
            device.Cloud.CardIds = ["card_ice", "card_fire"];
            device.Cloud.ConnectToBackEnd();
            // The answers come from separate requests, so the test waits until all five events are
            // in and then checks just the orderings that matter.
            device.Pump(() => new[] { "DataLoaded", "YoutuberReceived", "StoreItemReceived", "VersionReceived", "AchievementsReceived" }.All(device.Events.Contains),
                "the resumed cloud load");
            device.AssertLinesInOrder(
                "[Cloud:Start] GetCloud success",
                "[Cloud:ResumeSession] Resume session success ›› Logged In Gamer: " + gamerId,
                "[Cloud:GetFeaturedYoutuber] Get featured youtuber",
                "[Cloud:GetCatalogItems] Get catalog items");
            // NewLogin sets up a fresh account. A resumed session has to skip it, or the opening
            // state would be applied again.
            Assert.False(device.HasLine("[Cloud:NewLogin]"));
            Assert.Equal(["LoginDone", "DataLoaded"], device.Events.Take(2));
            Assert.True(device.Events.IndexOf("StoreItemReceived") < device.Events.IndexOf("AchievementsReceived"));

            LoadedData loaded = device.Loaded!;
            // The 20 gems are the 15 taken over at the first login plus the 5 added later.
            Assert.Equal((name, "Knight_1;", 20, 0, false, false), (loaded.Name, loaded.Skins, loaded.Gems, loaded.AdditionalSlots, loaded.NoAds, loaded.SequelReward));
            // A card without a balance is not owned.
            Assert.Equal(new Dictionary<string, int> { ["card_fire"] = 2 }, loaded.Cards);
            Assert.Equal("Hexlords TV", device.Cloud.YoutuberName);
            Assert.Equal(1f, device.Cloud.NumVersion);
            Assert.Equal(gamerId, device.Cloud.GamerId);
            Assert.DoesNotContain(device.Log.Entries, e => e.Message.Contains(secret));
        }
    }

    [Fact]
    public async Task ARejectedSessionFallsBackToANewAccountAndLogOutStartsAnother()
    {
        await using CloudFixture fixture = await CloudFixture.StartAsync();
        using Device device = fixture.Device("tablet");
        // A stored id together with a secret sends the client down the resume path. The backend's
        // database is fresh, so it knows no such gamer and answers 401.
        device.App.Settings.SetString(CloudServer.GAMER_ID_KEY, new string('a', 32));
        device.App.Credentials.Set(CloudServer.GAMER_SECRET_KEY, "not-the-secret");
        device.Cloud.ConnectToBackEnd();
        device.Pump(() => device.Loaded != null, "the fallback account");
        device.AssertLinesInOrder(
            "[Cloud:ResumeSession] Exception ›› (401) BadCredentials: Unknown gamer or wrong secret",
            "[Cloud:LoginAnonymously] Login anonymously success ›› Logged In Gamer: ");
        string first = device.Cloud.GamerId;
        Assert.NotEqual(new string('a', 32), first);
        // The rejected secret must be replaced as well as the id, or the next launch would be
        // turned away again.
        Assert.NotEqual("not-the-secret", device.App.Credentials.Get(CloudServer.GAMER_SECRET_KEY));

        device.Cloud.LogOut();
        // Being logged in could still mean the old account, so the wait also asks for a different
        // id.
        device.Pump(() => device.Cloud.IsLoggedIn() && device.Cloud.GamerId != first, "a new account after logging out");
        Assert.True(device.HasLine("[Cloud:LogOut] Logout success ›› Successful: true"));
        Assert.Equal(device.Cloud.GamerId, device.App.Settings.GetString(CloudServer.GAMER_ID_KEY));
    }

    [Fact]
    public async Task ARequestFailingTwiceIsRetriedExactlyOnceAfterOneSecond()
    {
        await using CloudFixture fixture = await CloudFixture.StartAsync();
        var faults = new FaultyHandler("/v1/vfs/Catalog");
        var waits = new List<TimeSpan>();
        using Device device = fixture.Device("laptop", s =>
        {
            s.HttpHandler = faults;
            // The replaced delay notes the wait it was asked for and returns at once, so the test
            // sees the one second without spending it. It may run on another thread than the test,
            // hence the lock here and around the check below.
            s.Delay = (wait, ct) =>
            {
                lock (waits)
                {
                    waits.Add(wait);
                }

                return Task.CompletedTask;
            };
        });
        device.Cloud.ConnectToBackEnd();
        // The exception line is the last of the three expected, so once it is there the retry and
        // abort lines can be checked without more pumping.
        device.PumpUntilLogged("[Cloud:GetCatalogItems] Exception ›› ");
        // The backend picks a free port when it starts, so the expected address has to be built
        // from the running host.
        string url = new Uri(fixture.Backend.BaseUrl, "v1/vfs/Catalog").AbsoluteUri;
        device.AssertLinesInOrder(
            "[Cloud:RetryFailedRequestOnce] HTTP request failed ›› Retry in 1000ms (" + url + ")",
            "[Cloud:RetryFailedRequestOnce] HTTP request failed ›› Abort (" + url + ")",
            "[Cloud:GetCatalogItems] Exception ›› HttpRequestException: ");
        // Two failures are the first attempt and its single retry. A second retry would make this
        // 3 and add another entry to waits.
        Assert.Equal(2, faults.Failures);
        lock (waits)
        {
            Assert.Equal([TimeSpan.FromMilliseconds(1000)], waits);
        }

        Assert.Equal(LogLevel.Warning, device.Log.Entries[device.LineIndex("Retry in 1000ms")].Level);
        Assert.Equal(LogLevel.Error, device.Log.Entries[device.LineIndex("›› Abort (")].Level);
        Assert.Empty(device.Cloud.mStoreItems);
        // The rest of the start went on: the new account's data loaded.
        device.Pump(() => device.Loaded != null, "the new account's data");
    }

    /// <summary>Fails every request to one path as if the network dropped it; passes the others through.</summary>
    private sealed class FaultyHandler(string path) : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Raised with Interlocked because requests can be sent from several threads.
        /// </summary>
        private int mFailures;
        public int Failures => mFailures;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // The whole path must match, so the login and data requests still reach the backend
            // and the start can go on.
            if (request.RequestUri!.AbsolutePath != path)
            {
                return base.SendAsync(request, ct);
            }

            // Counted before the throw, so Failures tells how many attempts were made; the request
            // itself is not passed on.
            Interlocked.Increment(ref mFailures);
            throw new HttpRequestException("connection reset (test)");
        }
    }
}
