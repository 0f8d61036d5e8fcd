/*
 * Plays building matches between real clients and checks that each one ends with the same
 * buildings, food, gold and counts. A test places a building through SkirmishRig.Place, keeps the
 * returned view id and uses it to find every client's copy. Changes travel as messages, so
 * UntilEverywhere has to come between an action and the assertions about it. Reads and actions go
 * through Rig.Run with the index of the client whose view is meant; LordOf(owner, viewer) gives
 * that viewer's copy of a lord.
 */
using System.Numerics;

namespace Hexlords.Game.Tests.Buildings;

public sealed class BuildingMatchTests
{
    [Fact]
    public void APlacedBuildingBindsEverywhereAndOneOnATakenSpotIsRefunded()
    {
        using var s = new SkirmishRig(2);
        Vector3 spot = s.SpotNear(1);
        int baseFood = s.Rig.Run(0, _ => s.Me(0).MaxFood);
        int village = s.Place(1, BuildingType.Village, spot);
        Assert.NotEqual(0, village);
        s.UntilEverywhere(b => b is { Owner: not null }, village, "the village on both clients");

        for (int c = 0; c < 2; c++)
        {
            // Client c's own copy of lord 1, so food and counts are checked on the replica as well
            // as at the owner.
            Player owner = s.Rig.LordOf(1, c)!;
            Assert.Equal(1, s.Rig.Run(c, _ => owner.BuildingCount));
            Assert.Equal(baseFood + 40, s.Rig.Run(c, _ => owner.MaxFood));
            Assert.Equal(1, s.Rig.Run(c, _ => owner.MyBuildings[(int)BuildingType.Village]));
        }
        Assert.False(s.Rig.Run(1, _ => s.Me(1).IsWaitingForBuildingCompletion));
        Assert.Equal(500 - 150, s.Rig.Run(1, _ => s.Me(1).Gold));

        // The master sees the village where the castle would stand and sends the price back.
        int castle = s.Place(1, BuildingType.Castle, spot + new Vector3(0.5f, 0f, 0f));
        Assert.NotEqual(0, castle);
        // The castle's 300 is taken from the remaining 350 at once, before the master has
        // answered.
        Assert.Equal(50, s.Rig.Run(1, _ => s.Me(1).Gold));
        s.UntilEverywhere(b => b == null, castle, "the refused castle gone everywhere");
        // Awaited apart from the removal, since the gold may come back in a different frame.
        s.Rig.Until(() => s.Rig.Run(1, _ => s.Me(1).Gold) == 350, "the refund");
        Assert.Equal(1, s.Rig.Run(1, _ => s.Me(1).BuildingCount));
        Assert.Equal(0, s.Rig.Run(1, _ => s.Me(1).MyBuildings[(int)BuildingType.Castle]));
        // The refund also leaves the spending statistic: 150 for the village, nothing for the
        // castle.
        Assert.Equal(150, s.Rig.Run(1, g => g.Stats.GoldSpent));
        Assert.False(s.Rig.Run(1, _ => s.Me(1).IsWaitingForBuildingCompletion));
    }

    [Fact]
    public void AnEnemyBuildingAttackedToZeroFallsEverywhereAndPaysItsDestroyer()
    {
        using var s = new SkirmishRig(2);
        int village = s.Place(1, BuildingType.Village, s.SpotNear(1));
        s.UntilEverywhere(b => b is { Owner: not null }, village, "the village");
        int ownerFood = s.Rig.Run(1, _ => s.Me(1).MaxFood);
        int attackerGold = s.Rig.Run(0, _ => s.Me(0).Gold);

        // Two blows of 350 each within one batching period travel as one hit of 700 on every client.
        s.Rig.Run(0, _ =>
        {
            // A village starts with 600 hit points, so neither blow of 350 is enough alone and
            // both must count.
            s.Me(0).QueueBuildingHits(350f, new[] { village });
            s.Me(0).QueueBuildingHits(350f, new[] { village });
        });
        s.UntilEverywhere(b => b == null, village, "the village destroyed everywhere");

        // The destroyer gets 75, half the village's price of 150. The owner gets nothing back and
        // stays at 500 - 150 = 350.
        Assert.Equal(attackerGold + 75, s.Rig.Run(0, _ => s.Me(0).Gold));
        Assert.Equal(ownerFood - 40, s.Rig.Run(1, _ => s.Me(1).MaxFood));
        Assert.Equal(ownerFood - 40, s.Rig.Run(0, _ => s.Rig.LordOf(1, 0)!.MaxFood));
        Assert.Equal(0, s.Rig.Run(1, _ => s.Me(1).BuildingCount));
        Assert.Equal(350, s.Rig.Run(1, _ => s.Me(1).Gold));
    }

    [Fact]
    public void UpgradeRepairAndSellChangeFoodPriceAndCountsOnEveryClient()
    {
        using var s = new SkirmishRig(2);
        int village = s.Place(1, BuildingType.Village, s.SpotNear(1));
        s.UntilEverywhere(b => b is { Owner: not null }, village, "the village");
        // Measured with the village standing, so its 40 food is already included; the sums below
        // count from here.
        int food = s.Rig.Run(1, _ => s.Me(1).MaxFood);
        s.Rig.Run(1, _ => s.Me(1).Purse.Reset(5000));

        for (int level = 1; level <= 3; level++)
        {
            s.Rig.Run(1, g =>
            {
                // The upgrade acts on the building in the open popup, so it is opened for the
                // village before each step.
                g.OpenSellPopup(g.FindBuilding(village)!);
                g.UpgradeOrRepairBuilding();
            });
            int expected = level;
            // Each level must reach both clients before the next is bought.
            s.UntilEverywhere(b => b?.GetLevel() == expected, village, "level " + level);
        }
        // The three upgrades cost 200 + 350 + 500 = 1050, which leaves 3950.
        Assert.Equal(5000 - 200 - 350 - 500, s.Rig.Run(1, _ => s.Me(1).Gold));
        for (int c = 0; c < 2; c++)
        {
            Assert.Equal(food + 90, s.Rig.Run(c, _ => s.Rig.LordOf(1, c)!.MaxFood));
            // Level 3 multiplies the base of 600 by 2.2, giving 1320.
            Assert.Equal(600f * 2.2f, BuildingOnMax(s, c, village), 2);
        }

        // At the top level the same button repairs for the last price.
        s.Rig.Run(0, _ => s.Me(0).QueueBuildingHits(100f, new[] { village }));
        s.UntilEverywhere(b => b != null && b.HP < b.MaxHP, village, "the hit");
        s.Rig.Run(1, g =>
        {
            g.OpenSellPopup(g.FindBuilding(village)!);
            // At the top level the popup swaps the upgrade button for the repair button, while the
            // call behind it stays the same.
            Assert.True(g.BuildingHud!.RepairButton.Visible);
            Assert.False(g.BuildingHud!.UpgradeButton.Visible);
            g.UpgradeOrRepairBuilding();
        });
        s.UntilEverywhere(b => b != null && b.HP == b.MaxHP, village, "the repair");
        Assert.Equal(3, s.Rig.Run(0, _ => s.BuildingOn(0, village)!.GetLevel()));
        int gold = s.Rig.Run(1, _ => s.Me(1).Gold);
        // The repair takes 120, the last entry of the village's upgrade prices, leaving 3830.
        Assert.Equal(5000 - 1050 - 120, gold);

        // Selling pays everything put into it, halved, and takes its food and count away everywhere.
        s.Rig.Run(1, g =>
        {
            g.OpenSellPopup(g.FindBuilding(village)!);
            g.SellBuilding();
        });
        s.UntilEverywhere(b => b == null, village, "the sale");
        // Half of 150 + 200 + 350 + 500 is 600. The 120 spent on the repair is not part of it.
        Assert.Equal(gold + (150 + 200 + 350 + 500) / 2, s.Rig.Run(1, _ => s.Me(1).Gold));
        for (int c = 0; c < 2; c++)
        {
            // Both the 90 from the levels and the 40 of the village itself are gone, hence 40
            // below the first measurement.
            Assert.Equal(food - 40, s.Rig.Run(c, _ => s.Rig.LordOf(1, c)!.MaxFood));
            Assert.Equal(0, s.Rig.Run(c, _ => s.Rig.LordOf(1, c)!.BuildingCount));
        }
    }

    private static float BuildingOnMax(SkirmishRig s, int client, int viewId) =>
        s.Rig.Run(client, _ => s.BuildingOn(client, viewId)!.MaxHP);

    [Fact]
    public void ALateJoinerSeesEachBuildingsLevelAndHitPoints()
    {
        using var s = new SkirmishRig(2);
        int castle = s.Place(0, BuildingType.Castle, s.SpotNear(0));
        s.UntilEverywhere(b => b is { Owner: not null }, castle, "the castle");
        s.Rig.Run(0, g =>
        {
            s.Me(0).Purse.Reset(5000);
            g.OpenSellPopup(g.FindBuilding(castle)!);
            g.UpgradeOrRepairBuilding();
        });
        // The level has to be on both clients before the hit, so that the damage comes off the
        // upgraded maximum.
        s.UntilEverywhere(b => b?.GetLevel() == 1, castle, "level 1");
        s.Rig.Run(1, _ => s.Me(1).QueueBuildingHits(123.4f, new[] { castle }));
        s.UntilEverywhere(b => b != null && b.HP < b.MaxHP, castle, "the hit");

        s.AddClient();
        // The third client saw neither the upgrade nor the hit, so level and hit points must reach
        // it as state.
        s.Rig.Until(() => s.BuildingOn(2, castle)?.GetLevel() == 1, "the joiner's copy at level 1");
        float ownerHp = s.Rig.Run(0, _ => s.BuildingOn(0, castle)!.HP);
        Building late = s.BuildingOn(2, castle)!;
        Assert.Equal(ownerHp, s.Rig.Run(2, _ => late.HP), 3);
        // 900 * 1.35 = 1215, less 123.4 gives 1091.6; compared in whole points, while the two
        // copies must agree to three decimals.
        Assert.Equal(900f * 1.35f - 123.4f, ownerHp, 0);
        Assert.Equal(s.Rig.Run(0, _ => s.Me(0).OwnerId), s.Rig.Run(2, _ => (short)late.OwnerId));
    }

    [Fact]
    public void AForgedSellFromAnotherActorChangesNothing()
    {
        using var s = new SkirmishRig(2);
        int village = s.Place(0, BuildingType.Village, s.SpotNear(0));
        s.UntilEverywhere(b => b is { Owner: not null }, village, "the village");
        short victim = s.Rig.Run(0, _ => s.Me(0).OwnerId);
        int gold0 = s.Rig.Run(0, _ => s.Me(0).Gold);
        int gold1 = s.Rig.Run(1, _ => s.Me(1).Gold);

        // Client 1 names client 0 as the seller, on client 0's building.
        s.Rig.Run(1, g => g.Session.Send(g.FindBuilding(village)!.View!, MessageNames.SELL_BUILDING, Net.CallTarget.All, victim));
        // Nothing is expected to change, so there is no condition to wait for; a fixed 30 frames
        // give the message time to arrive.
        s.Rig.Frames(30);

        for (int c = 0; c < 2; c++)
        {
            Assert.NotNull(s.BuildingOn(c, village));
            Assert.Equal(1, s.Rig.Run(c, _ => s.Rig.LordOf(0, c)!.BuildingCount));
        }
        Assert.Equal(gold0, s.Rig.Run(0, _ => s.Me(0).Gold));
        Assert.Equal(gold1, s.Rig.Run(1, _ => s.Me(1).Gold));
        // The log line proves that the message reached client 0 and was turned down there, not
        // that it got lost on the way.
        Assert.Contains(s.Rig.Client(0).Log.Entries, e => e.Message.Contains("SellBuilding") && e.Message.Contains("dropped"));
    }
}
