/*
 * Checks how computer lords spend and earn gold: soldiers, mines, upgrades, refused orders and the
 * pay for a destroyed building. AiRig places the lords, and Purse.Reset sets an exact sum, so the
 * gold left afterwards shows what was paid. Decisions are tested by calling the controller
 * directly, while walking, building and upgrading are left to frames with a bounded wait. Results
 * are compared on the controller and on the player, which keep separate tallies.
 */
using System.Numerics;

namespace Hexlords.Game.Tests.Ai;

public sealed class AiEconomyTests
{
    [Fact]
    public void ALordBuysASoldierThenGoesForTheNearestFreeMineSpotAndPlacesAMineThere()
    {
        using var rig = new AiRig();
        AIController me = rig.AddLord(AiRig.Field());
        rig.Run(() =>
        {
            me.Player.Purse.Reset(1000);
            // Called by hand, so that one call is one decision: the first buys a soldier and
            // leaves the lord idle, the second picks the building.
            me.ChooseNextState();
            Assert.Equal(1, me.Stats.SoldiersBought);
            Assert.Equal(AIController.State.Idle, me.PlayerState);
            // The army has had its share of the gold now: the next choice is a building, and with none yet a mine.
            me.ChooseNextState();
            Assert.Equal(AIController.State.Build, me.PlayerState);
            Assert.Equal((int)BuildingType.GoldMine, me.NextType);
        });
        Vector3 spot = rig.Run(() => me.TargetPosition);
        Vector3 from = rig.Run(() => me.Player.Transform.Position);
        // Works out the nearest free spot independently of the controller. The lord's position is
        // read without stepping frames, so it is still the one the choice was made from.
        float nearest = rig.Run(() => rig.Game.MinePos.Where(p => me.CheckMineFree(new Vector3(p, 0f)))
            .Min(p => Vector2.Distance(p, new Vector2(from.X, from.Y))));
        // Distances are compared instead of points, so either of two equally near spots passes.
        Assert.Equal(nearest, Vector3.Distance(spot, from), 3);
        // At 30 frames a second, 1200 frames give the lord 40 seconds to walk there.
        rig.Until(() => me.Buildings.Count(BuildingType.GoldMine) == 1, "the lord to place its mine", 1200);
        rig.Run(() =>
        {
            // Single also fails if the lord has placed a second building.
            Building mine = rig.Game.Buildings.Single(b => b.Owner == me.Player);
            Assert.Equal(BuildingType.GoldMine, mine.Type);
            Assert.Equal(spot, mine.Transform.Position);
            Assert.Equal(1, me.Player.MyBuildings[(int)BuildingType.GoldMine]);
            Assert.Equal(1, me.Stats.BuildingsPlaced);
        });
    }

    [Fact]
    public void ALordShortOfFoodGoesToBuildAndOneDefendingBuildsWhateverItsArmyCost()
    {
        using var rig = new AiRig();
        AIController me = rig.AddLord(AiRig.Field(), 2);
        rig.Run(() =>
        {
            // With the limit equal to the food in use there is no room for another soldier, so the
            // purchase fails for food while 1000 gold is at hand.
            me.Player.MaxFood = me.Player.Food;
            me.Player.Purse.Reset(1000);
            Assert.False(me.BuySoldier());
            Assert.True(me.NeedMoreFoodFlag || me.NextType == (int)BuildingType.Village);
            Assert.Equal(AIController.State.Build, me.PlayerState);
            Assert.Equal(0, me.Stats.SoldiersBought);

            // Lifts the food limit again, so that building now follows from defending and not from
            // the shortage.
            me.Player.MaxFood = 200;
            me.ChangeState(AIController.State.Defend);
            me.ChooseNextState();
            Assert.Equal(AIController.State.Build, me.PlayerState);
        });
    }

    [Fact]
    public void ALordUpgradesItsCastleThroughTheMessageEveryClientHears()
    {
        using var rig = new AiRig();
        AIController me = rig.AddLord(AiRig.Field(), 0,
            AiRig.Profile(armyPercent: 100f, ratioCastleMageTower: 100, ratioUpgrade: 100));
        Building castle = rig.Place(me.Player, BuildingType.Castle, AiRig.Field());
        // Read before the upgrade, because the checks at the end need the price paid for the first
        // level.
        int price = rig.Run(() => castle.GetUpgradePrice());
        rig.Run(() =>
        {
            me.Buildings.Add(castle);
            // Replaces whatever was in the purse with exactly one upgrade's price, so ending at 0
            // gold means it was paid once and in full.
            me.Player.Purse.Reset(price);
            me.ChangeState(AIController.State.Build);
            // Entering the Build state picks its target at once, before any frame runs.
            Assert.Same(castle, me.TargetBuilding);
        });
        rig.Until(() => castle.GetLevel() == 1, "the castle to reach level 1", 300);
        rig.Run(() =>
        {
            Assert.Equal(0, me.Player.Gold);
            Assert.Equal(1, me.Buildings.LevelOf(castle));
            Assert.Equal(1, me.Stats.BuildingsUpgraded);
            Assert.Equal(price, me.GoldSpentInBuildings);
        });
    }

    [Fact]
    public void AComputerLordsOrdersMeetThePlayersRefusalsAndNoneReachesThePlayersAlertLine()
    {
        using var rig = new AiRig();
        // The player's own lord stands far from the computer lord. It is there so that a refusal
        // wrongly shown to the player would be noticed on the alert line.
        rig.AddPlayer(new Vector3(-60f, -60f, 0f));
        AIController me = rig.AddLord(AiRig.Field());
        Player lord = me.Player;
        int allowed = rig.Game.Settings.BuildingAllowed[(int)BuildingType.Village];
        for (int i = 0; i < allowed; i++)
        {
            // Uses up the allowance, so that the next village is the one too many.
            rig.Place(lord, BuildingType.Village, AiRig.Field());
        }
        Vector3 frame = rig.Run(() => lord.Transform.Position);
        // Ground near the lord where a castle may stand and a mine may not. The rows that use it
        // are thus refused for their own reason and not for the place.
        Vector3 free = rig.Run(() => FreeSpot(lord, frame, rig.Game.BuildingTemplates[BuildingType.Castle].Width));

        (string Case, BuildingType Type, Vector3 At, int Gold, string Refusal)[] cases =
        {
            ("without the gold", BuildingType.Castle, free, 10, GameTexts.NOT_ENOUGH_GOLD),
            ("a village more than allowed", BuildingType.Village, free, 5000, BuildingTexts.TYPE_LIMIT),
            ("in the giants' land", BuildingType.Castle, Vector3.Zero, 5000, BuildingTexts.CANNOT_BUILD_HERE),
            ("out of the lord's reach", BuildingType.Castle, frame + new Vector3(0f, 31f, 0f), 5000, BuildingTexts.CANNOT_BUILD_HERE),
            ("a mine off any mine spot", BuildingType.GoldMine, free, 5000, BuildingTexts.ONLY_ON_MINE),
        };
        // The rows after the first carry 5000 gold, so a lack of gold cannot hide the rule being
        // tested.
        foreach ((string Case, BuildingType Type, Vector3 At, int Gold, string Refusal) c in cases)
        {
            rig.Run(() =>
            {
                lord.Purse.Reset(c.Gold);
                int buildings = rig.Game.Buildings.Count;
                Assert.Null(lord.OrderBuilding((int)c.Type, c.At, out string? refusal));
                Assert.True(c.Refusal == refusal, $"{c.Case}: \"{refusal}\"");
                // A refused order must cost nothing and leave no building behind.
                Assert.Equal(c.Gold, lord.Gold);
                Assert.Equal(buildings, rig.Game.Buildings.Count);
            });
        }
        rig.Run(() =>
        {
            // Soldiers: in a fight the lord's purchase refuses silently, and the controller counts nothing bought.
            lord.Purse.Reset(1000);
            lord.LastFight = rig.Client.App.Time.RealTimeSinceStartup;
            me.BuySoldier();
            Assert.Equal(1000, lord.Gold);
            Assert.Equal(0, me.Stats.SoldiersBought);
            // A type at its limit is refused with the player's text, which the player does not see.
            lord.LastFight = float.NegativeInfinity;
            int max = rig.Game.Content[SoldierType.Dragon].MaxSoldiers;
            // Fills the limit without a purchase, so the 1000 gold stays whole for the comparison.
            lord.AddSoldiers((int)SoldierType.Dragon, max, false, 0);
            lord.UpdateSoldiers();
            lord.BuySoldier((int)SoldierType.Dragon, true);
            Assert.Equal(1000, lord.Gold);
            // An alert line that is visible but empty passes; text on it fails.
            Assert.False(rig.Game.Hud!.Alert.Visible && rig.Game.Hud.Alert.Text.Length > 0, $"the player saw \"{rig.Game.Hud.Alert.Text}\"");
        });
    }

    [Fact]
    public void ARaidPaysTheComputerLordThatDestroysABuildingAndAFallenLordsBuildingsGoWithIt()
    {
        using var rig = new AiRig();
        AIController owner = rig.AddLord(AiRig.Field());
        AIController raider = rig.AddLord(AiRig.Field() + new Vector3(20f, 0f, 0f));
        Building village = rig.Place(owner.Player, BuildingType.Village, AiRig.Field());
        Building castle = rig.Place(owner.Player, BuildingType.Castle, AiRig.Field());
        // Worked out while the village still stands. The cast drops the fraction, so a share of
        // 75.6 would pay 75.
        int worth = rig.Run(() =>
        {
            owner.Buildings.Add(village);
            owner.Buildings.Add(castle);
            raider.Enabled = false;
            // With its controller off and its purse empty, the raider's gold afterwards is the
            // reward alone.
            raider.Player.Purse.Reset(0);
            return (int)(village.GetPriceOnDestroy() * raider.Player.GoldOnKillBuildingFactor);
        });
        // One more than the building's HP, so a single capture step brings it down, credited to
        // the raider by owner id.
        rig.Run(() => village.UpdateCapture(village.HP + 1f, raider.Player.OwnerId));
        rig.Until(() => !village.IsLive, "the village to fall", 10);
        rig.Run(() =>
        {
            Assert.Equal(worth, raider.Player.Gold);
            Assert.False(owner.Buildings.Owns(village));
        });
        rig.Run(() => owner.Player.Kill());
        // Nobody attacked the castle: it goes because its owner fell.
        rig.Until(() => !rig.Game.Buildings.Contains(castle), "the fallen lord's castle to go", 10);
    }

    /// <summary>
    /// Tries 36 directions ten degrees apart on a circle of radius 14; k = 9, for example, is the
    /// point straight up the y axis. It takes the first one that suits an ordinary building but not
    /// a mine.
    /// </summary>
    private static Vector3 FreeSpot(Player lord, Vector3 around, float width)
    {
        for (int k = 0; k < 36; k++)
        {
            float angle = k * MathF.PI / 18f;
            Vector3 spot = around + new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * 14f;
            if (lord.CanBuild(spot, width, false, 0) && !lord.CanBuild(spot, width, true, 0))
            {
                return spot;
            }
        }
        // Stops the test here, so that a crowded map is not mistaken for a wrong refusal later.
        throw new InvalidOperationException("no free ground near the lord");
    }
}
