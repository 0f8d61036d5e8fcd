namespace Hexlords.Game;

/// <summary>What a soldier is doing: walking to its formation slot or fighting a target.</summary>
public enum SoldierState
{
    Moving = 0,
    Attacking = 1,
}
