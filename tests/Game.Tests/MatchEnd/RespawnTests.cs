/*
 * Follows a lord's buildings through death, respawn and refusal of the offer. Each test first
 * places a village and a gold mine, waits until their owner is known on each client, then kills
 * the lord and answers the offer in a different way. Buildings outlive the lord while the offer
 * runs, and even after it runs out; they go when the player declines or plays again, or when a
 * death brings no offer. The tests with one client watch videos, the one with two has ads bought
 * off.
 */
using System.Numerics;

namespace Hexlords.Game.Tests.MatchEnd;

/// <summary>The respawn offer: once per return to the menu, keeping the buildings with their food and gold.</summary>
public sealed class RespawnTests
{
    // A village beside the lord and a gold mine on the nearest mine spot, bound to the lord on every client.
    private static int[] Build(EndRig e)
    {
        Vector3 lord = e.Rig.Run(0, _ => e.Me(0).Transform.Position);
        // A gold mine is placed on a mine spot, so it takes the closest one that was really placed
        // on the map.
        Vector3 mine = e.Rig.Run(0, g => g.PlacedMines.OrderBy(m => Vector3.DistanceSquared(m.Position, lord)).First().Position);
        int village = e.Rig.Run(0, g => e.Me(0).PlaceBuilding((int)BuildingType.Village, lord + new Vector3(0f, 9f, 0f)) ? g.Buildings[^1].ViewId : 0);
        int goldMine = e.Rig.Run(0, g => e.Me(0).PlaceBuilding((int)BuildingType.GoldMine, mine) ? g.Buildings[^1].ViewId : 0);
        int[] ids = { village, goldMine };
        // An id of 0 means that the placement was refused, which would make the later checks
        // pointless.
        Assert.DoesNotContain(0, ids);
        for (int c = 0; c < e.Rig.Games.Count; c++)
        {
            int client = c;
            e.Rig.Until(() => ids.All(id => e.Rig.Run(client, g => g.FindBuilding(id)?.Owner != null)), "the buildings bound on client " + client);
        }
        // Waits another 30 frames and looks again, so a building that is accepted first and taken
        // back later fails here.
        e.Rig.Frames(30);
        Assert.All(ids, id => Assert.NotNull(e.Rig.Run(0, g => g.FindBuilding(id))));
        return ids;
    }

    private static int FoodOf(EndRig e, int[] ids) => e.Rig.Run(0, g => ids.Sum(id => g.FindBuilding(id)!.Food));

    [Fact]
    public void ARespawnWithoutAdsKeepsTheBuildingsTheirFoodAndTheirGoldAndIsOfferedOnce()
    {
        using var e = new EndRig(2, noAds: true);
        int[] ids = Build(e);
        int food = FoodOf(e, ids);
        int baseFood = e.Rig.Content.Match.BaseFood;
        // The food limit is the base plus what each building adds; the same sum must hold again
        // after the respawn.
        Assert.Equal(baseFood + food, e.Rig.Run(0, _ => e.Me(0).MaxFood));

        e.KillLord(0);
        Assert.True(e.Results(0).IsCountdownRunning);
        Assert.True(e.Click(0, "RespawnButton"));
        e.Rig.Until(() => e.Rig.Games[0].MyPlayer != null, "the respawned lord");
        e.Rig.Until(() => e.Rig.LordOf(0, 1) != null, "the respawned lord's replica");

        Player lord = e.Me(0);
        Assert.False(e.Ads(0).IsPlaying);
        Assert.False(e.View(0).Canvas.Visible);
        Assert.Equal(baseFood + food, e.Rig.Run(0, _ => lord.MaxFood));
        Assert.Equal(2, e.Rig.Run(0, _ => lord.BuildingCount));
        Assert.Equal((1, 1), e.Rig.Run(0, _ => (lord.MyBuildings[(int)BuildingType.Village], lord.MyBuildings[(int)BuildingType.GoldMine])));
        Player replica = e.Rig.LordOf(0, 1)!;
        // Compares references: the buildings must point to the new replica, not to the dead lord's
        // object.
        Assert.All(ids, id => Assert.Same(replica, e.Rig.Run(1, g => g.FindBuilding(id)!.Owner)));
        Assert.Equal(baseFood + food, e.Rig.Run(1, _ => replica.MaxFood));
        // Coins on the ground are removed so that picking them up cannot explain the rise in gold.
        e.Rig.RemoveCoins(0);
        int gold = e.Rig.Run(0, _ => lord.Gold);
        // Two and a half periods hold at least two full ones, wherever in its period the mine
        // stands when the wait starts.
        e.Rig.Seconds(e.Rig.Run(0, g => g.FindBuilding(ids[1])!.Stats.GoldPerSecPeriod) * 2.5f);
        Assert.True(e.Rig.Run(0, _ => lord.Gold) > gold, "the gold mine does not pay the respawned lord");

        // The second death offers no respawn and takes the buildings away at once, on every client.
        e.KillLord(0);
        Assert.False(e.Results(0).IsCountdownRunning);
        Assert.False(e.View(0).RespawnCanvas.Visible);
        e.Rig.Until(() => Enumerable.Range(0, 2).All(c => ids.All(id => e.Rig.Run(c, g => g.FindBuilding(id)) == null)),
            "the buildings gone on both clients");
    }

    [Fact]
    public void ARespawnAfterAWatchedVideoKeepsTheBuildingsAndOneClosedEarlyEndsTheOffer()
    {
        using var e = new EndRig();
        int[] ids = Build(e);
        e.KillLord(0);
        Assert.True(e.Click(0, "RespawnButton"));
        Assert.False(e.View(0).RecapCanvas.Visible);
        e.WatchVideo(0);
        e.Rig.Until(() => e.Rig.Games[0].MyPlayer != null, "the respawned lord");
        Assert.Equal(2, e.Rig.Run(0, _ => e.Me(0).BuildingCount));
        // The respawn video counts as a watched ad in the profile.
        Assert.Equal(1, e.Profile(0).MyCookieData.RewardedAdsWatched);

        // After "play again" the offer comes back; a video closed early then gives no lord and ends the offer.
        e.KillLord(0);
        Assert.True(e.Click(0, "PlayAgainButton"));
        e.Rig.Until(() => e.Rig.Games[0].MyPlayer != null, "the new lord");
        // Playing again starts a fresh life, so the kept buildings must go, and the next death
        // brings the offer back.
        e.Rig.Until(() => ids.All(id => e.Rig.Run(0, g => g.FindBuilding(id)) == null), "play again without the buildings");
        e.KillLord(0);
        Assert.True(e.Results(0).IsCountdownRunning);
        Assert.True(e.Click(0, "RespawnButton"));
        e.Rig.Seconds(1f);
        Assert.True(e.Click(0, HouseVideoPanel.CLOSE_BUTTON));
        // Two more seconds show that no lord turns up late after the closed video.
        e.Rig.Seconds(2f);
        Assert.Null(e.Rig.Games[0].MyPlayer);
        Assert.False(e.Results(0).IsCountdownRunning);
        Assert.True(e.View(0).RecapCanvas.Visible);
        Assert.False(e.View(0).RespawnCanvas.Visible);
    }

    [Fact]
    public void TheOfferRunsOutIntoTheRecapAndNoThanksTakesTheBuildingsAway()
    {
        using var e = new EndRig();
        int[] ids = Build(e);
        e.KillLord(0);
        float length = e.Results(0).Settings.TimeToRespawn;
        // The countdown starts at the whole seconds of the configured time.
        Assert.Equal(((int)length).ToString(System.Globalization.CultureInfo.InvariantCulture), e.View(0).AlertToRespawn.Text);
        Assert.False(e.View(0).NoThanks.Visible);
        // Leaves about 1.5 seconds, which the text shows as 2. The next step of 1.6 seconds then
        // passes the end by a tenth.
        e.Rig.Seconds(length - 1.5f);
        Assert.Equal("2", e.View(0).AlertToRespawn.Text);
        Assert.True(e.View(0).NoThanks.Visible);
        e.Rig.Seconds(1.6f);
        Assert.Equal("0", e.View(0).AlertToRespawn.Text);
        Assert.False(e.Results(0).IsCountdownRunning);
        Assert.True(e.View(0).RecapCanvas.Visible);
        Assert.False(e.View(0).RespawnCanvas.Visible);
        // Running out of time alone does not remove the buildings; that waits for the player's
        // choice.
        Assert.All(ids, id => Assert.NotNull(e.Rig.Run(0, g => g.FindBuilding(id))));

        Assert.True(e.Click(0, "PlayAgainButton"));
        // The fortress is left out of the count because it stays on the map whatever the lord's
        // buildings do.
        e.Rig.Until(() => e.Rig.Games[0].MyPlayer != null && e.Rig.Run(0, g => g.Buildings.Count(b => b.Type != BuildingType.Fortress)) == 0, "the new lord without the buildings");
        // Playing again removed the first set, so declining needs a new one to take away.
        Build(e);
        e.KillLord(0);
        // The decline button appears only after its delay, so the click has to wait a little
        // longer than that.
        e.Rig.Seconds(ResultScreen.NO_THANKS_DELAY + 0.1f);
        Assert.True(e.Click(0, "NoThanks"));
        e.Rig.Until(() => e.Rig.Run(0, g => g.Buildings.Count(b => b.Type != BuildingType.Fortress)) == 0, "the buildings gone after no thanks");
        Assert.False(e.Results(0).IsCountdownRunning);
        Assert.True(e.View(0).RecapCanvas.Visible);
    }
}
