namespace Hexlords.Game.Tests.Cards;

/// <summary>Video gifts through the ads facade: rewarded once the video is watched, never without one.</summary>
public sealed class GiftVideoTests
{
    private sealed class ScriptedAds : AdsMobile
    {
        public bool Available { get; set; } = true;

        public List<string> Asked { get; } = new();

        public override bool ShowRewardedVideo(string watchSource)
        {
            Asked.Add(watchSource);
            return Available;
        }
    }

    [Fact]
    public void AGiftRewardsAWatchedVideoOnceAndStaysCollectableWithoutOne()
    {
        using var bench = new CardsBench();
        ScriptedAds ads = bench.Run(() => bench.App.Scene.CreateObject("Ads").AddComponent<ScriptedAds>());
        CardsHome home = bench.InstallHome();
        Gift first = home.Gifts.Chain[0];
        int gems = CardsBench.CHESTS.ChainGifts[0].Gems;

        // No video to show: nothing given, the gift still there, and a later video does not pay it.
        ads.Available = false;
        bench.Run(() => first.OnClickCollect());
        bench.Run(() => ads.OnRewardedCompleted());
        Assert.Equal(0, bench.Profile.Gems);
        Assert.True(first.CollectButton.Interactable && first.CollectButton.Visible);

        // Watched to the end: paid once, the chain moves on and keeps its place in the stored settings.
        ads.Available = true;
        bench.Run(() => first.OnClickCollect());
        Assert.Equal(CardsBench.CHESTS.ChainGifts[0].VideoName, ads.Asked[^1]);
        bench.Run(() => ads.OnRewardedCompleted());
        bench.Run(() => ads.OnRewardedHidden());
        bench.Run(() => ads.OnRewardedCompleted());
        Assert.Equal(gems, bench.Profile.Gems);
        Assert.True(first.IsCollected);
        Assert.Equal(1, bench.App.Settings.GetInt(ProfileSettings.VIDEO_WATCHED));
        Assert.True(home.Gifts.Chain[1].CollectButton.Interactable);
    }

    [Fact]
    public void ACompletionJustAfterTheVideoClosedStillPaysButNotLater()
    {
        using var bench = new CardsBench();
        ScriptedAds ads = bench.Run(() => bench.App.Scene.CreateObject("Ads").AddComponent<ScriptedAds>());
        CardsHome home = bench.InstallHome();
        int gems = CardsBench.CHESTS.TimedGift.Gems;

        bench.Run(() => home.Gifts.TimedGift.OnClickCollect());
        bench.Run(() => ads.OnRewardedHidden());
        bench.Harness.StepSeconds(Gift.LATE_COMPLETION_SECONDS / 2f);
        bench.Run(() => ads.OnRewardedCompleted());
        Assert.Equal(gems, bench.Profile.Gems);

        // The timed gift waits for its period now; a second chain gift closed without completion pays nothing.
        Gift chain = home.Gifts.Chain[0];
        bench.Run(() => chain.OnClickCollect());
        bench.Run(() => ads.OnRewardedHidden());
        bench.Harness.StepSeconds(Gift.LATE_COMPLETION_SECONDS + 0.5f);
        bench.Run(() => ads.OnRewardedCompleted());
        Assert.Equal(gems, bench.Profile.Gems);
        Assert.False(chain.IsCollected);
    }
}
