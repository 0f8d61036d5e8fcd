using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The computer lords' decisions that are plain arithmetic: which profile a lord takes, when an army is too
/// strong to face, how gold is shared between soldiers and towers, what to build next. No engine state.
/// </summary>
public static class AIRules
{
    /// <summary>While defending its base a lord stands against armies this much more of the total weight.</summary>
    public const float DEFEND_BOLDNESS = 0.2f;

    /// <summary>A lord whose food cap is this high never runs short of food by itself.</summary>
    public const int AMPLE_FOOD = 1000;

    /// <summary>Profile of a lord by its offline number: 2, 3, 4 take profiles 0, 1, 2; 5 to 7 profile 3; others 0.</summary>
    public static int ConfigIndex(int myNumber) => myNumber switch
    {
        >= 2 and <= 4 => myNumber - 2,
        >= 5 and <= 7 => 3,
        _ => 0,
    };

    /// <summary>An enemy army to flee from: its share of both armies' weight above the lord's aggressiveness.</summary>
    public static bool IsTooStrong(float enemyWeight, float ownWeight, float aggressiveness, bool defending)
    {
        float total = enemyWeight + ownWeight;
        if (total <= 0f)
        {
            return false;
        }
        return enemyWeight / total > aggressiveness + (defending ? DEFEND_BOLDNESS : 0f);
    }

    /// <summary>A soldier type to buy, uniformly among the nine, drawn again while it is a giant.</summary>
    public static SoldierType ChooseSoldierToBuy(DeterministicRandom random)
    {
        int type;
        do
        {
            type = random.Range(1, GameContent.TYPES_COUNT);
        }
        while (type == (int)SoldierType.Giant);
        return (SoldierType)type;
    }

    public static bool NeedMoreFood(int maxFood, int food, bool purchaseFailedForFood, float foodAvailableMin)
    {
        if (maxFood >= AMPLE_FOOD)
        {
            return false;
        }
        return purchaseFailedForFood || maxFood - food < foodAvailableMin;
    }

    /// <summary>The army has had its share of the gold: time for a tower.</summary>
    public static bool ArmyHadItsShare(int spentInArmy, int spentInBuildings, float armyPercent) =>
        spentInArmy > armyPercent * (spentInArmy + spentInBuildings) / 100f;

    /// <summary>While fleeing a lord keeps buying soldiers up to two points above its army share.</summary>
    public static bool BuysWhileFleeing(int spentInArmy, int spentInBuildings, float armyPercent) =>
        spentInArmy < (spentInArmy + spentInBuildings) * (armyPercent + 2f) / 100f;

    /// <summary>
    /// Another gold mine is wanted once the level-weighted defence (castles C + mage towers T) covers the
    /// level-weighted mines M: C + T ≥ M × defence per mine, and the profile spends on anything but soldiers.
    /// </summary>
    public static bool WantsMine(int castles, int towers, int mines, int defensePerMine, float armyPercent) =>
        castles + towers >= mines * defensePerMine && armyPercent < 100f;

    /// <summary>The next defence: a mage tower once castles are more than their percent of the defence.</summary>
    public static BuildingType DefenceToBuild(int castles, int towers, int castlePercent) =>
        castles > castlePercent * (castles + towers) / 100 ? BuildingType.MageTower : BuildingType.Castle;
}
