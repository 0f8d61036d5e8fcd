/*
 * Runs the store-side components on a single simulated client and checks what they do toward the
 * outside world. Each test adds the components it needs through Add, which works inside
 * Client.Run, then drives them by direct calls, pause changes or key input. Recording doubles take
 * the place of the browser, the back end and the channel host, so a test can compare exact
 * addresses, grants and method calls. What a component merely logs is read back through Lines. The
 * harness is created per test instance and disposed with it, so no scene or log carries over.
 */
using Hexlords.Engine;
using Hexlords.Testing;

namespace Hexlords.Game.Tests.Analytics;

/// <summary>The cross-promotion, purchases, attribution and the channel bridge on the desktop.</summary>
public sealed class StoreServicesTests : IDisposable
{
    private readonly Harness mHarness = new(1);

    private TestClient Client => mHarness[0];

    private sealed class RecordingOpener : IUrlOpener
    {
        public List<Uri> Opened { get; } = new();

        /// <summary>
        /// Keeps the address and reports success, so a test can count opened pages without starting
        /// a browser.
        /// </summary>
        public bool Open(Uri address)
        {
            Opened.Add(address);
            return true;
        }
    }

    /// <summary>
    /// Counts gems and reward batches separately: two presses that paid twice would show in either
    /// number, even if the profile looked right.
    /// </summary>
    private sealed class SignedInBackEnd : BackEnd
    {
        public int GemGrants { get; private set; }

        public int SequelBatches { get; private set; }

        public override bool IsLoggedIn() => true;

        public override void AddGems(int amount) => GemGrants += amount;

        public override void GiveSequelReward() => SequelBatches++;
    }

    private sealed class RecordingHost : IChannelHost
    {
        public bool IsAndroid { get; set; } = true;

        public bool BackPressedAnswer { get; set; }

        public List<string> Calls { get; } = new();

        /// <summary>
        /// Flattens a call to one string so that whole sequences compare as lists: method
        /// UShowReward with argument 9 becomes "UShowReward 9", and a call without arguments is the
        /// bare method name. UBackPressed is answered with the preset bool; any other method gets
        /// null.
        /// </summary>
        public object? Call(string method, params object?[] args)
        {
            Calls.Add(args.Length == 0 ? method : method + " " + string.Join(",", args));
            return method == "UBackPressed" ? BackPressedAnswer : null;
        }
    }

    /// <summary>
    /// Creates the object and attaches the component in one Client.Run, so both happen in the
    /// client's context. Tests that replace a service or store a setting do so before calling this.
    /// </summary>
    private T Add<T>(string name) where T : Component, new() => Client.Run(() => Client.App.Scene.CreateObject(name).AddComponent<T>());

    /// <summary>
    /// Evaluated anew at each use, so it also holds lines logged after the component was added.
    /// </summary>
    private IEnumerable<string> Lines => Client.Log.Entries.Select(e => e.Message);

    [Fact]
    public void TheRewardButtonPressedTwiceGivesTheGemsOnceAndOpensThePageBothTimes()
    {
        var opener = new RecordingOpener();
        Client.Run(() => Client.App.Singletons.Register<IUrlOpener>(opener));
        Add<AnalyticsManager>("Analytics");
        PlayerData profile = Add<PlayerData>("PlayerData");
        SignedInBackEnd backEnd = Add<SignedInBackEnd>("BackEnd");
        // Gives the profile, back end and analytics a step of their own before the promo that
        // depends on them is created.
        mHarness.Step();
        CrossPromo promo = Add<CrossPromo>("CrossPromo");
        int reward = promo.Settings.SequelReward;

        // Both presses happen in one Run with no step between them, so the first must mark the
        // reward as given at once for the second to see it.
        Client.Run(() =>
        {
            promo.OnClickPlayWithReward();
            promo.OnClickPlayWithReward();
        });

        Assert.Equal(reward, profile.Gems);
        Assert.Equal(reward, backEnd.GemGrants);
        Assert.Equal(1, backEnd.SequelBatches);
        Assert.True(profile.MyCookieData.SequelRewardGiven);
        // The reward is limited to one, the page is not: two presses leave two addresses, both
        // built from the store prefix and the Android id.
        Assert.Equal(2, opener.Opened.Count);
        Assert.All(opener.Opened, u => Assert.Equal(CrossPromo.WEB_STORE_PREFIX + promo.Settings.SequelAndroidId, u.AbsoluteUri));
        // The analytics event follows the reward and not the page, so two presses queue one
        // SequelCrossPromo event.
        Assert.Single(Client.Run(() => AnalyticsManager.Get.Queue.Events.Where(e => e.Name == "SequelCrossPromo").ToList()));
    }

    [Fact]
    public void WithoutACloudAccountThePageOpensAndTheRewardWaits()
    {
        var opener = new RecordingOpener();
        Client.Run(() => Client.App.Singletons.Register<IUrlOpener>(opener));
        PlayerData profile = Add<PlayerData>("PlayerData");
        // No back end was added in this test, so there is no logged-in account to receive the
        // gems. The press must still open the page and leave HasSequelReward false, which keeps
        // the reward available for later.
        CrossPromo promo = Add<CrossPromo>("CrossPromo");
        Client.Run(promo.OnClickPlayWithReward);
        Assert.Equal(0, profile.Gems);
        Assert.False(profile.HasSequelReward);
        Assert.Single(opener.Opened);
    }

    [Theory]
    [InlineData("LinuxPlayer", "RestorePurchases FAIL. Not supported on this platform. Current = LinuxPlayer")]
    [InlineData("WindowsPlayer", "RestorePurchases FAIL. Not supported on this platform. Current = WindowsPlayer")]
    [InlineData("OSXPlayer", "RestorePurchases started ...")]
    public void RestoringPurchasesSaysWhatThePlatformSupports(string platform, string line)
    {
        Purchaser purchaser = Add<Purchaser>("Purchaser");
        // Overrides the platform after creation, so one machine can run the three rows; the name
        // is repeated in the refusal line, as in "Current = LinuxPlayer".
        purchaser.PlatformName = platform;
        Client.Run(() =>
        {
            // Restoring is judged by its log line. The two purchases have no assertion of their
            // own and need only return without throwing, and the price afterwards is null.
            purchaser.RestorePurchases();
            purchaser.BuyConsumable("hexlords.gems.100");
            purchaser.BuyNonConsumable("hexlords.noads");
        });
        Assert.Contains(line, Lines);
        Assert.Null(purchaser.GetLocalPrice("hexlords.gems.100"));
    }

    [Fact]
    public void AttributionSaysOnceThatItConnectsToNothingAndNeverLogsTheKey()
    {
        const string KEY = "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345";
        // The key is stored before the component exists, so it is there to be read, and leaked,
        // from the component's first moment.
        Client.Run(() => Client.App.Settings.SetString(AttributionManager.KEY_SETTING, KEY));
        AttributionManager attribution = Add<AttributionManager>("Attribution");
        Client.App.SetPaused(true);
        Client.App.SetPaused(false);
        // Adding the component and one pause and resume make two connect requests, yet a single
        // "attribution:" line. The count shows that the second request really happened and was
        // silent.
        Assert.Equal(2, attribution.ConnectRequests);
        Assert.Single(Lines, l => l.StartsWith("attribution:", StringComparison.Ordinal));
        Assert.DoesNotContain(Lines, l => l.Contains(KEY, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row is channel, request kind and the expected host call, with null for no call. Kinds 1
    /// and 2 pass no argument, the others pass on the 9. Kind 7 depends on the channel:
    /// UShowMultipleNativeInterstitialAd on OPPO, UShowInterstitialAd on VIVO. Kinds 0 and 8 lie
    /// outside the handled range.
    /// </summary>
    public static TheoryData<string, ushort, string?> Requests() => new()
    {
        { SDKManager.OPPO, 1, "UShowBanner" },
        { SDKManager.OPPO, 2, "UCloseBanner" },
        { SDKManager.OPPO, 3, "UShowInterstitialAd 9" },
        { SDKManager.OPPO, 4, "UShowInterstitialAd2 9" },
        { SDKManager.OPPO, 5, "UShowReward 9" },
        { SDKManager.OPPO, 6, "UShowNativeInterstitialAd 9" },
        { SDKManager.OPPO, 7, "UShowMultipleNativeInterstitialAd 9" },
        { SDKManager.VIVO, 7, "UShowInterstitialAd 9" },
        { SDKManager.OPPO, 8, null },
        { SDKManager.OPPO, 0, null },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void AnAdRequestCallsItsHostMethodOnAndroidOnly(string channel, ushort kind, string? call)
    {
        SDKManager bridge = Add<SDKManager>("Bridge");
        var host = new RecordingHost();
        bridge.Host = host;
        bridge.Symbol = channel;
        Client.Run(() => bridge.AdShowRequest(kind, 9));
        Assert.Equal(call == null ? Array.Empty<string>() : new[] { call }, host.Calls);

        // Cleared so that the second half sees nothing but calls made while the host says it is
        // not Android.
        host.Calls.Clear();
        host.IsAndroid = false;
        Client.Run(() => bridge.AdShowRequest(kind, 9));
        Assert.Empty(host.Calls);
    }

    [Theory]
    [InlineData(SDKManager.VIVO, true, new[] { "UBackPressed" })]
    [InlineData(SDKManager.VIVO, false, new[] { "UBackPressed", "UQuitGame" })]
    [InlineData(SDKManager.OPPO, true, new[] { "UQuitGame" })]
    public void TheBackKeyLetsAVivoHostKeepTheGameRunning(string channel, bool hostHandles, string[] calls)
    {
        SDKManager bridge = Add<SDKManager>("Bridge");
        // On VIVO the answer decides: true stops after UBackPressed, false goes on to UQuitGame.
        // On OPPO the host is not asked, so even a prepared true still ends in UQuitGame.
        var host = new RecordingHost { BackPressedAnswer = hostHandles };
        bridge.Host = host;
        bridge.Symbol = channel;
        // Held for one step and released for the next, which makes one full key press; the exact
        // list comparison would show a repeated quit.
        Client.Input.HoldKey(Key.Escape);
        mHarness.Step();
        Client.Input.ReleaseKey(Key.Escape);
        mHarness.Step();
        Assert.Equal(calls, host.Calls);
    }

    [Fact]
    public void ASecondBridgeDestroysItselfAndTheFirstKeepsItsName()
    {
        SDKManager first = Add<SDKManager>("A");
        SDKManager second = Add<SDKManager>("B");
        // The duplicate is checked after a step. By then the first bridge, created as "A", carries
        // OBJECT_NAME and is the one that Get returns.
        mHarness.Step();
        Assert.Same(first, Client.Run(() => SDKManager.Get));
        Assert.Equal(SDKManager.OBJECT_NAME, first.GameObject.Name);
        Assert.True(second.GameObject.IsDestroyed);
    }

    public void Dispose() => mHarness.Dispose();
}
