using Hexlords.Engine;

namespace Hexlords.Game.Tests.Ai;

public sealed class AiRulesTests
{
    [Theory]
    // enemy weight, own weight, aggressiveness, defending → flee
    [InlineData(30f, 10f, 0.7f, false, true)]   // 0.75 > 0.7
    [InlineData(30f, 10f, 0.7f, true, false)]   // defending: 0.75 < 0.9
    [InlineData(10f, 10f, 0.6f, false, false)]
    [InlineData(5f, 0f, 0.9f, false, true)]     // a lord alone runs from any army
    [InlineData(0f, 0f, 0.5f, false, false)]    // two empty armies: nothing to fear
    public void AnArmyIsTooStrongWhenItsShareOfTheWeightPassesTheAggressiveness(float enemy, float own, float aggressiveness, bool defending, bool flee)
    {
        Assert.Equal(flee, AIRules.IsTooStrong(enemy, own, aggressiveness, defending));
    }

    [Fact]
    public void BuildingChoicesFollowTheLevelWeightedCounts()
    {
        // Two level-0 mines and one level-1 castle: defence 2 against 2 × 2 wanted, so no mine yet.
        Assert.False(AIRules.WantsMine(castles: 2, towers: 0, mines: 2, defensePerMine: 2, armyPercent: 70f));
        Assert.True(AIRules.WantsMine(castles: 4, towers: 0, mines: 2, defensePerMine: 2, armyPercent: 70f));
        Assert.True(AIRules.WantsMine(castles: 0, towers: 0, mines: 0, defensePerMine: 2, armyPercent: 70f));
        Assert.False(AIRules.WantsMine(castles: 9, towers: 0, mines: 0, defensePerMine: 1, armyPercent: 100f));

        Assert.Equal(BuildingType.MageTower, AIRules.DefenceToBuild(castles: 1, towers: 0, castlePercent: 50));
        Assert.Equal(BuildingType.Castle, AIRules.DefenceToBuild(castles: 1, towers: 1, castlePercent: 50));
        Assert.Equal(BuildingType.Castle, AIRules.DefenceToBuild(castles: 0, towers: 0, castlePercent: 50));
    }

    [Fact]
    public void GoldIsSharedBetweenTheArmyAndTheTowersByTheProfilesPercent()
    {
        Assert.False(AIRules.ArmyHadItsShare(0, 0, 70f));
        Assert.True(AIRules.ArmyHadItsShare(100, 0, 70f));
        Assert.False(AIRules.ArmyHadItsShare(700, 300, 70f));
        Assert.True(AIRules.ArmyHadItsShare(710, 300, 70f));
        // Fleeing, a lord buys up to two points above its share.
        Assert.True(AIRules.BuysWhileFleeing(700, 300, 70f));
        Assert.False(AIRules.BuysWhileFleeing(720, 280, 70f));
    }

    [Fact]
    public void FoodRunsShortByTheFlagOrTheMarginButNeverWithAmpleFood()
    {
        Assert.False(AIRules.NeedMoreFood(1000, 999, purchaseFailedForFood: true, foodAvailableMin: 50f));
        Assert.True(AIRules.NeedMoreFood(40, 0, purchaseFailedForFood: true, foodAvailableMin: 0f));
        Assert.True(AIRules.NeedMoreFood(40, 36, purchaseFailedForFood: false, foodAvailableMin: 5f));
        Assert.False(AIRules.NeedMoreFood(40, 35, purchaseFailedForFood: false, foodAvailableMin: 5f));
    }

    [Fact]
    public void ARandomPurchaseIsAnyTypeButTheLordAndTheGiant()
    {
        var random = new DeterministicRandom(7);
        var seen = new HashSet<SoldierType>();
        for (int i = 0; i < 2000; i++)
        {
            seen.Add(AIRules.ChooseSoldierToBuy(random));
        }
        Assert.DoesNotContain(SoldierType.Lord, seen);
        Assert.DoesNotContain(SoldierType.Giant, seen);
        Assert.Equal(8, seen.Count);
    }

    [Fact]
    public void ProfilesAndNumbersFollowTheLordsPlaceInTheMatch()
    {
        // number → profile: the first three lords their own, the next three the fourth, the rest the first.
        int[] numbers = { 2, 3, 4, 5, 7, 8, 10 };
        int[] profiles = { 0, 1, 2, 3, 3, 0, 0 };
        Assert.Equal(profiles, numbers.Select(AIRules.ConfigIndex).ToArray());

        Assert.Equal(2, ComputerLordNumbers.Number(1, offline: true));
        Assert.Equal(4, ComputerLordNumbers.Number(3, offline: true));
        Assert.Equal(3, ComputerLordNumbers.Ordinal(4));
        Assert.Equal(ComputerLordNumbers.ROOM_FIRST, ComputerLordNumbers.Number(1, offline: false));
        Assert.Equal(1, ComputerLordNumbers.Ordinal(ComputerLordNumbers.ROOM_FIRST));
        // A creator may not name a computer lord after the player (1) nor, in a room, after any member.
        Assert.False(ComputerLordNumbers.IsValid(1, offline: true));
        Assert.False(ComputerLordNumbers.IsValid(5, offline: false));
        Assert.True(ComputerLordNumbers.IsValid(ComputerLordNumbers.ROOM_LAST, offline: false));
        Assert.False(ComputerLordNumbers.IsValid(ComputerLordNumbers.ROOM_LAST + 1, offline: false));
        // A freed soldier's id (id + lord id × 100000) still fits in 32 bits for the highest number.
        Assert.True(short.MaxValue + ComputerLordNumbers.ROOM_LAST * 100000L <= int.MaxValue);
    }
}
