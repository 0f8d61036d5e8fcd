/*
 * Exercises the ad component alone, on a one-client harness with a player profile but no match.
 * The nested rig subscribes to the three ad events and records them in one list, so a test can
 * check both which events came and in what order. Simulated time is stepped by hand to play a
 * video to its end or to close it on the way. The last test uses the base ad component instead,
 * which has no video to show.
 */
using Hexlords.Testing;

namespace Hexlords.Game.Tests.MatchEnd;

/// <summary>The desktop's house videos keep the ad layer's promises to its callers.</summary>
public sealed class HouseAdsTests
{
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            Harness = new Harness(1);
            (Profile, Ads) = Harness[0].Run(() =>
            {
                PlayerData profile = Harness[0].App.Scene.CreateObject("PlayerData").AddComponent<PlayerData>();
                AdsNetworkAdapter ads = Harness[0].App.Scene.CreateObject("Ads").AddComponent<AdsNetworkAdapter>();
                ads.AdCompleted += () => Events.Add("completed");
                ads.AdHidden += () => Events.Add("hidden");
                ads.InterstitialHidden += () => Events.Add("interstitial hidden");
                return (profile, ads);
            });
        }

        public Harness Harness { get; }
        public PlayerData Profile { get; }
        public AdsNetworkAdapter Ads { get; }
        public List<string> Events { get; } = new();

        public bool Click(string name) => Harness[0].Run(() => Harness[0].App.Ui.Click(name));

        public void Dispose() => Harness.Dispose();
    }

    [Fact]
    public void AVideoWatchedToItsEndCompletesThenClosesAndCountsTheView()
    {
        using var rig = new Rig();
        Assert.True(rig.Harness[0].Run(() => rig.Ads.ShowRewardedVideo(AdsMobile.RESPAWN)));
        Assert.True(rig.Ads.Panel.Visible);
        // A second request is refused while a video is on screen, even for another placement.
        Assert.False(rig.Harness[0].Run(() => rig.Ads.ShowRewardedVideo(AdsMobile.DOUBLE_GEMS)));

        rig.Harness.StepSeconds(rig.Ads.Settings.HouseVideoSeconds / 2f);
        Assert.Empty(rig.Events);
        // The number follows from the configured length: halfway through, the panel has to read 3.
        Assert.Equal("Reward in 3 s", rig.Ads.Panel.Remaining.Text);
        rig.Harness.StepSeconds(rig.Ads.Settings.HouseVideoSeconds / 2f + 0.1f);

        // The order matters to callers: the reward is reported before the panel reports that it
        // closed.
        Assert.Equal(new[] { "completed", "hidden" }, rig.Events);
        Assert.False(rig.Ads.Panel.Visible);
        Assert.Equal(1, rig.Profile.MyCookieData.RewardedAdsWatched);
        // Once the first video has ended, the next request is accepted again.
        Assert.True(rig.Harness[0].Run(() => rig.Ads.ShowRewardedVideo(AdsMobile.RESPAWN)));
    }

    [Fact]
    public void AVideoClosedEarlyOnlyCloses()
    {
        using var rig = new Rig();
        rig.Harness[0].Run(() => rig.Ads.ShowRewardedVideo(AdsMobile.DOUBLE_GEMS));
        rig.Harness.StepSeconds(1f);

        Assert.True(rig.Click(HouseVideoPanel.CLOSE_BUTTON));
        // Steps a whole video length past the close, so that a timer left running would still
        // raise its completion and fail the test.
        rig.Harness.StepSeconds(rig.Ads.Settings.HouseVideoSeconds);

        Assert.Equal(new[] { "hidden" }, rig.Events);
        Assert.Equal(0, rig.Profile.MyCookieData.RewardedAdsWatched);
    }

    [Fact]
    public void AnInterstitialEndsAtOnceAndTheBannerFollowsItsCalls()
    {
        using var rig = new Rig();
        rig.Harness[0].Run(() => rig.Ads.ShowInterstitial(AdsMobile.START_GAME));
        // No time is stepped after the call, so the event has to be raised within it.
        Assert.Equal(new[] { "interstitial hidden" }, rig.Events);

        rig.Harness[0].Run(rig.Ads.ShowBanner);
        Assert.True(rig.Ads.BannerShown);
        Assert.True(rig.Harness[0].App.Ui.Find(HouseBanner.CANVAS)!.Visible);
        // The tip follows the player's language.
        string english = rig.Harness[0].Run(() => rig.Harness[0].App.Ui.Find<Hexlords.Engine.UI.UiText>("BannerText")!.Text);
        rig.Harness[0].Run(() => rig.Harness[0].App.Singletons.Require<Translator>().Language = Language.Chinese);
        string chinese = rig.Harness[0].Run(() => rig.Harness[0].App.Ui.Find<Hexlords.Engine.UI.UiText>("BannerText")!.Text);
        Assert.NotEqual(english, chinese);
        // One character from the CJK ideograph block is enough, as the tip may also hold digits or
        // punctuation.
        Assert.Contains(chinese, c => c >= '\u4e00' && c <= '\u9fff');
        rig.Harness[0].Run(rig.Ads.HideBanner);
        Assert.False(rig.Harness[0].App.Ui.Find(HouseBanner.CANVAS)!.Visible);
    }

    [Fact]
    public void WithoutANetworkNoVideoIsShownAndNothingIsRaised()
    {
        using var harness = new Harness(1);
        var events = new List<string>();
        bool shown = harness[0].Run(() =>
        {
            AdsMobile ads = harness[0].App.Scene.CreateObject("Ads").AddComponent<AdsMobile>();
            ads.AdCompleted += () => events.Add("completed");
            ads.AdHidden += () => events.Add("hidden");
            return ads.ShowRewardedVideo(AdsMobile.RESPAWN);
        });
        // Ten frames leave room for an event raised late, not only for one raised during the call.
        harness.StepFrames(10);
        Assert.False(shown);
        Assert.Empty(events);
    }
}
