namespace Hexlords.Game;

/// <summary>The numeric rules of an army that every client must apply alike.</summary>
public static class ArmyRules
{
    /// <summary>
    /// Speed factor of a lord: weight slows it; splitting divides the weight among the groups.
    /// An empty army walks at full speed.
    /// </summary>
    public static float SpeedFactor(float weight, int groups, float weightSpeedFactor)
    {
        int n = Math.Max(1, groups);
        float denominator = weight / n + weightSpeedFactor;
        return denominator > 0f ? weightSpeedFactor / denominator : 1f;
    }

    /// <summary>The purchase checks after the repeat pacing, in their order; the fight refuses silently.</summary>
    public static PurchaseRefusal CheckPurchase(
        int countOfType, int maxOfType, int rosterCount, int maxSoldier, bool inAFight,
        int gold, int price, int food, int soldierFood, int maxFood, int maxPop)
    {
        if (countOfType >= maxOfType)
        {
            return PurchaseRefusal.TypeLimit;
        }
        if (rosterCount >= maxSoldier)
        {
            return PurchaseRefusal.ArmyFull;
        }
        if (inAFight)
        {
            return PurchaseRefusal.InAFight;
        }
        if (gold < price)
        {
            return PurchaseRefusal.NotEnoughGold;
        }
        int cap = Math.Min(maxFood, maxPop);
        if (cap < food + soldierFood)
        {
            return maxFood < maxPop ? PurchaseRefusal.FoodLimitBuildMore : PurchaseRefusal.FoodLimit;
        }
        return PurchaseRefusal.None;
    }

    /// <summary>The alert text of a refusal; null when nothing is shown.</summary>
    public static string? PurchaseMessage(PurchaseRefusal refusal) => refusal switch
    {
        PurchaseRefusal.TypeLimit => GameTexts.TYPE_LIMIT,
        PurchaseRefusal.ArmyFull => GameTexts.ARMY_FULL,
        PurchaseRefusal.NotEnoughGold => GameTexts.NOT_ENOUGH_GOLD,
        PurchaseRefusal.FoodLimitBuildMore => GameTexts.FOOD_LIMIT_BUILD_MORE,
        PurchaseRefusal.FoodLimit => GameTexts.FOOD_LIMIT,
        _ => null,
    };

    /// <summary>The alert text when a touched free soldier cannot join; null when nothing stands in the way.</summary>
    public static string? CaptureFailedMessage(
        int rosterCount, int maxSoldier, int countOfType, int maxOfType,
        int food, int soldierFood, int maxFood, int maxPop)
    {
        int cap = Math.Min(maxFood, maxPop);
        if (rosterCount >= maxSoldier)
        {
            return GameTexts.ARMY_FULL;
        }
        if (countOfType >= maxOfType)
        {
            return GameTexts.CAPTURE_TYPE_LIMIT;
        }
        if (cap < food + soldierFood)
        {
            return cap < maxPop ? GameTexts.CAPTURE_FOOD_LIMIT_BUILD_MORE : GameTexts.CAPTURE_FOOD_LIMIT;
        }
        return null;
    }
}
