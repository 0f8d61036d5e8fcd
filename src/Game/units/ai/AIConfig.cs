using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// One behaviour profile of computer lords, from content/ai.json: when it flees, attacks and raids, how it splits
/// its gold between soldiers and towers, and what it builds. Each field is explained in docs/CONTENT.md.
/// </summary>
public sealed class AIConfig : IValidatable
{
    /// <summary>Free text for the designer; the lords never read it.</summary>
    public required string BehaviourDescription { get; init; }

    /// <summary>Flee when an enemy army's share of both armies' weight is above this (0.2 more while defending).</summary>
    public required float Aggressiveness { get; init; }

    /// <summary>Free food below which a village is wanted.</summary>
    public required float FoodAvailableMin { get; init; }

    /// <summary>First radius of the search for a building spot around the base.</summary>
    public required float RadiusToBuild { get; init; }

    /// <summary>Share (percent) of the gold meant for soldiers; the rest goes to castles and mage towers.</summary>
    public required float GoldSpentInArmyPercent { get; init; }

    /// <summary>Percent of the level-weighted defence that should be castles; above it mage towers are built.</summary>
    public required int RatioCastleMageTower { get; init; }

    /// <summary>Level-weighted defensive buildings wanted per level-weighted gold mine before another mine.</summary>
    public required int DefenseBuildingByBase { get; init; }

    /// <summary>Own army weight needed to attack a lord.</summary>
    public required float WeightMinToAttack { get; init; }

    /// <summary>Own army weight needed to raid buildings while saving gold.</summary>
    public required float WeightMinToAttackBase { get; init; }

    /// <summary>Own army weight at or below which losing weight makes the lord flee.</summary>
    public required float WeightToFlee { get; init; }

    /// <summary>Chance (percent) to look for a damaged building first when choosing what to build.</summary>
    public required int RepairFirstPercent { get; init; }

    /// <summary>Chance (percent) that a raid goes for a human player's buildings rather than a computer lord's.</summary>
    public required int AttaquePlayerBeforeIAPercent { get; init; }

    /// <summary>Chance (percent) to upgrade a building of the wanted type instead of placing a new one.</summary>
    public required int RatioUpgradeBuildPercent { get; init; }

    void IValidatable.Validate(ContentErrors errors)
    {
        errors.Check(nameof(Aggressiveness), Aggressiveness > 0f && Aggressiveness < 1f, "must be between 0 and 1 (a share of weight)");
        errors.NotNegative(nameof(FoodAvailableMin), FoodAvailableMin);
        errors.Check(nameof(RadiusToBuild), RadiusToBuild > 0f && RadiusToBuild <= 20f, "must be above 0 and at most 20 (a lord builds within 30 of itself)");
        Percent(errors, nameof(GoldSpentInArmyPercent), GoldSpentInArmyPercent);
        Percent(errors, nameof(RatioCastleMageTower), RatioCastleMageTower);
        errors.Check(nameof(DefenseBuildingByBase), DefenseBuildingByBase >= 0 && DefenseBuildingByBase <= 20, "must be between 0 and 20");
        errors.NotNegative(nameof(WeightMinToAttack), WeightMinToAttack);
        errors.NotNegative(nameof(WeightMinToAttackBase), WeightMinToAttackBase);
        errors.NotNegative(nameof(WeightToFlee), WeightToFlee);
        Percent(errors, nameof(RepairFirstPercent), RepairFirstPercent);
        Percent(errors, nameof(AttaquePlayerBeforeIAPercent), AttaquePlayerBeforeIAPercent);
        Percent(errors, nameof(RatioUpgradeBuildPercent), RatioUpgradeBuildPercent);
    }

    private static void Percent(ContentErrors errors, string field, float value) =>
        errors.Check(field, value >= 0f && value <= 100f, "must be between 0 and 100 (a percentage)");
}
