namespace Hexlords.Game;

/// <summary>Why a soldier purchase was refused, in the order the checks run.</summary>
public enum PurchaseRefusal
{
    None = 0,
    TypeLimit,
    ArmyFull,
    InAFight,
    NotEnoughGold,
    FoodLimitBuildMore,
    FoodLimit,
}
