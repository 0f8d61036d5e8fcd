/*
 * Plays three lives of one lord, first sandbox and then two online, and compares the spending
 * report in the analytics queue with what was really bought, built, upgraded and sold. Buy and
 * PlayAgain drive the match, and Reports cuts the queue into one Report per online death, checking
 * names and order on the way. Prices are read from the game as the test goes, so changed game data
 * doesn't break it. The lives must run in this order, since each report counts what has come since
 * the one before.
 */
using System.Numerics;
using Hexlords.Game.Tests.MatchEnd;

namespace Hexlords.Game.Tests.Analytics;

/// <summary>The bulk spending report sent with a death: what the local player bought, built, upgraded and sold.</summary>
public sealed class SpendingReportTests
{
    /// <summary>
    /// The exact order of the MoneySpent events: eight soldier types, then buy, upgrade, repair and
    /// sell for each of four buildings, 8 + 4 × 4 = 24.
    /// </summary>
    private static readonly string[] MONEY_SPENT_TYPES =
    {
        "Soldier", "Knight", "Mage", "Archer", "Dragon", "Ballista", "Barbarian", "Giant",
        "Village", "UpgradeVillage", "RepairVillage", "SellVillage", "Castle", "UpgradeCastle", "RepairCastle", "SellCastle",
        "MageTower", "UpgradeMageTower", "RepairMageTower", "SellMageTower", "GoldMine", "UpgradeGoldMine", "RepairGoldMine", "SellGoldMine",
    };

    /// <summary>
    /// Bought is keyed by soldier type and holds counts as text; Spent is keyed by the Type
    /// parameter and Totals by building, both holding the event's value.
    /// </summary>
    private sealed record Report(Dictionary<string, string> Bought, Dictionary<string, double?> Spent, Dictionary<string, double?> Totals);

    // The reports in the queue, in order: each begins with "SoldiersBought" and ends before its "deathMatch".
    private static List<Report> Reports(EndRig e)
    {
        IReadOnlyList<AnalyticsEvent> events = e.Rig.Run(0, _ => AnalyticsManager.Get.Queue.Events.ToList());
        var reports = new List<Report>();
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i].Name != "SoldiersBought")
            {
                continue;
            }
            // With SoldiersBought at i, the spending fills i + 1 to i + 24, the totals i + 25 to i
            // + 28, and deathMatch stands at i + 29.
            var spent = events.Skip(i + 1).Take(24).ToList();
            var totals = events.Skip(i + 25).Take(4).ToList();
            Assert.All(spent, s => Assert.Equal("MoneySpent", s.Name));
            Assert.Equal(MONEY_SPENT_TYPES, spent.Select(s => s["Type"]));
            Assert.All(totals, t => Assert.Equal("TotalMoneySpentinBuildings", t.Name));
            Assert.Equal(new[] { "Village", "Castle", "MageTower", "GoldMine" }, totals.Select(t => t["TotalByType"]));
            Assert.Equal("deathMatch", events[i + 29].Name);
            // This event writes "soldier" in lower case where MoneySpent has "Soldier", and its
            // order differs too, so lookups in Bought and Spent need different keys.
            Assert.Equal(new[] { "soldier", "Knight", "Barbarian", "Mage", "Archer", "Dragon", "Giant", "Ballista" }, events[i].Params.Select(p => p.Key));
            reports.Add(new Report(
                events[i].Params.ToDictionary(p => p.Key, p => events[i][p.Key]),
                spent.ToDictionary(s => s["Type"], s => s.Value),
                totals.ToDictionary(t => t["TotalByType"], t => t.Value)));
        }
        return reports;
    }

    /// <summary>
    /// Refills the purse and raises the food limit before buying, so that neither gold nor food
    /// limits the purchases and the counts in the reports are exact.
    /// </summary>
    private static void Buy(EndRig e, SoldierType type, int count) => e.Rig.Run(0, g =>
    {
        Player me = e.Me(0);
        me.Purse.Reset(100_000);
        me.MaxFood = g.Settings.MaxPop;
        for (int i = 0; i < count; i++)
        {
            me.BuySoldier((int)type, true);
        }
    });

    private static void PlayAgain(EndRig e)
    {
        Assert.True(e.Click(0, "PlayAgainButton"));
        e.Rig.Until(() => e.Rig.Games[0].MyPlayer != null, "the new lord");
        // The old life's buildings are taken away by a message to every client: built after its echo.
        e.Rig.Seconds(1f);
    }

    [Fact]
    public void EachOnlineDeathReportsWhatCameSinceTheLastReportAndTheSandboxLifeCountsIntoTheNext()
    {
        using var e = new EndRig(1, noAds: true);
        int price(SoldierType t) => e.Rig.Content[t].Price;

        // A sandbox life: its purchases are counted, nothing is reported at its end.
        e.Rig.Run(0, g => g.IsSandbox = true);
        Buy(e, SoldierType.Soldier, 3);
        e.KillLord(0);
        Assert.Empty(Reports(e));
        // Checked apart from Reports, which looks for SoldiersBought and would miss a deathMatch
        // sent alone.
        Assert.DoesNotContain(e.Rig.Run(0, _ => AnalyticsManager.Get.Queue.Events.ToList()), ev => ev.Name == "deathMatch");
        // Turned off before the new life starts, so that its death is reported.
        e.Rig.Run(0, g => g.IsSandbox = false);
        PlayAgain(e);

        // An online life: soldiers, and a village placed, upgraded and sold.
        Buy(e, SoldierType.Soldier, 1);
        Buy(e, SoldierType.Knight, 2);
        Buy(e, SoldierType.Giant, 1);
        Vector3 at = e.Rig.Run(0, _ => e.Me(0).Transform.Position) + new Vector3(0f, 9f, 0f);
        // A refused placement gives 0, which the next check catches; otherwise the new building is
        // the last in the list.
        int id = e.Rig.Run(0, g => e.Me(0).PlaceBuilding((int)BuildingType.Village, at) ? g.Buildings[^1].ViewId : 0);
        Assert.NotEqual(0, id);
        e.Rig.Until(() => e.Rig.Run(0, g => g.FindBuilding(id)?.Owner != null), "the village bound to its lord");
        int placed = e.Rig.Run(0, g => g.FindBuilding(id)!.Stats.Price);
        // UpgradeOrRepairBuilding takes no building, so the popup must be opened on the village
        // first. The cost is read before the upgrade, as the price may change with the level.
        int upgrade = e.Rig.Run(0, g =>
        {
            Building village = g.FindBuilding(id)!;
            int cost = village.GetUpgradePrice();
            g.OpenSellPopup(village);
            g.UpgradeOrRepairBuilding();
            return cost;
        });
        e.Rig.Until(() => e.Rig.Run(0, g => g.FindBuilding(id)?.GetLevel() == 1), "the village upgraded");
        int refund = e.Rig.Run(0, g =>
        {
            Building village = g.FindBuilding(id)!;
            g.OpenSellPopup(village);
            // Read before the sale, while the village still exists.
            int worth = village.GetPriceOnDestroy();
            g.SellBuilding();
            return worth;
        });
        e.Rig.Until(() => e.Rig.Run(0, g => g.FindBuilding(id) == null), "the village sold");
        e.KillLord(0);

        Report first = Assert.Single(Reports(e));
        // Three soldiers from the sandbox life and one from this life make 4.
        Assert.Equal("4", first.Bought["soldier"]);
        Assert.Equal("2", first.Bought["Knight"]);
        Assert.Equal(4 * price(SoldierType.Soldier), first.Spent["Soldier"]);
        Assert.Equal(2 * price(SoldierType.Knight), first.Spent["Knight"]);
        Assert.Equal(price(SoldierType.Giant), first.Spent["Giant"]);
        // Types with nothing spent are still sent, with 0.
        Assert.Equal(0, first.Spent["Archer"]);
        Assert.Equal(placed, first.Spent["Village"]);
        Assert.Equal(upgrade, first.Spent["UpgradeVillage"]);
        Assert.Equal(0, first.Spent["RepairVillage"]);
        Assert.Equal(refund, first.Spent["SellVillage"]);
        // Sales count against the total: 100 placed, 50 for the upgrade and 60 back would give 90.
        Assert.Equal(placed + upgrade - refund, first.Totals["Village"]);
        Assert.Equal(0, first.Totals["Castle"]);

        // A second death in the same room reports only what came after the first.
        PlayAgain(e);
        Buy(e, SoldierType.Archer, 2);
        e.KillLord(0);
        List<Report> reports = Reports(e);
        // The first report is still in the queue, so the second life's is at index 1.
        Assert.Equal(2, reports.Count);
        Report second = reports[1];
        Assert.Equal("0", second.Bought["soldier"]);
        Assert.Equal(0, second.Spent["Soldier"]);
        Assert.Equal(2 * price(SoldierType.Archer), second.Spent["Archer"]);
        // The village total is 0 again as well: a report clears the sums it has sent.
        Assert.All(second.Totals.Values, v => Assert.Equal(0, v));
    }
}
