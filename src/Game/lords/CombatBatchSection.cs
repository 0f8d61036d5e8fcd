namespace Hexlords.Game;

/// <summary>The kind byte in front of each section of a combat batch ("GroupCombatRPC"); see docs/PROTOCOL.md.</summary>
public enum CombatBatchSection : byte
{
    SoldierHits = 1,
    Captures = 2,
    StartAttacks = 3,
    StopAttacks = 4,
    BuildingHits = 5,
    Removals = 6,
    /// <summary>Every soldier the lord still has, sent with the fall of its figure, just before the removals.</summary>
    Survivors = 7,
    /// <summary>New soldiers of the lord: a run of consecutive ids of one type and skin.</summary>
    NewSoldiers = 8,
}
