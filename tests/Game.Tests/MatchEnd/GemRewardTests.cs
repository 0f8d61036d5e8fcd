/*
 * Plays one life to its result on a single client and compares the profile with the result screen.
 * The first test claims the doubled gems by a full video, by one closed early, and with ads bought
 * off. The second backdates the start of the life to either side of half a minute and checks the
 * cards and their slots. Both set the life's stats before the kill, because the result is worked
 * out from them.
 */
namespace Hexlords.Game.Tests.MatchEnd;

/// <summary>The gems of a result, their doubling by a video, and the cards a life uses up.</summary>
public sealed class GemRewardTests
{
    [Theory]
    [InlineData("watched", false, 50)]
    [InlineData("closed early", false, 25)]
    [InlineData("no ads", true, 50)]
    public void DoubleGemsGrantsTheResultsGemsASecondTime(string how, bool noAds, int total)
    {
        using var e = new EndRig(noAds: noAds);
        e.Rig.Run(0, g =>
        {
            // A top army of 57 gives 57 / 10 = 5 gems, and the two lords killed bring the other 20
            // of the 25.
            g.Stats.MaxPop = 57;
            g.Stats.LordsKilled = 2;
        });
        e.KillLord(0);
        Assert.Equal(25, e.Profile(0).Gems);
        Assert.Equal("+25", e.View(0).Gems.Text);

        Assert.True(e.Click(0, "DoubleGemButton"));
        if (how == "watched")
        {
            e.WatchVideo(0);
        }
        else if (how == "closed early")
        {
            e.Rig.Seconds(1f);
            Assert.True(e.Click(0, HouseVideoPanel.CLOSE_BUTTON));
        }
        else
        {
            // With ads bought off, the click grants the gems without playing a video.
            Assert.False(e.Ads(0).IsPlaying);
        }
        e.Rig.Frames(3);

        Assert.Equal(total, e.Profile(0).Gems);
        bool doubled = total == 50;
        Assert.Equal(doubled ? "+50" : "+25", e.View(0).Gems.Text);
        Assert.Equal(!doubled, e.View(0).DoubleGemButton.Visible);
        Assert.Equal(doubled ? 0 : 25, e.Results(0).PendingGems);
    }

    [Theory]
    [InlineData(25f, new[] { 2, 1 }, new[] { "Speed2", "StartGold1", "" })]
    [InlineData(31f, new[] { 1, 0 }, new[] { "Speed2", "", "" })]
    public void ALifeOverHalfAMinuteUsesUpOneOfEachEquippedCard(float alive, int[] counts, string[] slots)
    {
        using var e = new EndRig(profile: profile =>
        {
            profile.Cards["Speed2"] = 2;
            profile.Cards["StartGold1"] = 1;
            profile.AdditionalSlots = 1;
            profile.MyCookieData.Slots = new[] { "Speed2", "StartGold1", "" };
        });
        e.Rig.Run(0, g => g.Stats.StartTime = g.App.Time.RealTimeSinceStartup - alive);
        e.KillLord(0);

        Assert.Equal(counts, new[] { e.Profile(0).Cards["Speed2"], e.Profile(0).Cards["StartGold1"] });
        // At 31 seconds Speed2 drops from 2 to 1 and keeps its slot, while StartGold1 drops from 1
        // to 0 and its slot is emptied.
        Assert.Equal(slots, e.Profile(0).MyCookieData.Slots!);
    }
}
