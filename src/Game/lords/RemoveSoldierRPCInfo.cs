namespace Hexlords.Game;

/// <summary>One queued death: the soldier and the lord id of its killer (0 for none).</summary>
public readonly record struct RemoveSoldierRPCInfo(short Id, short KillerId);
