namespace Hexlords.Game;

/// <summary>One queued capture: the free soldier's id and where it stood, as an encoded position.</summary>
public readonly record struct CaptureSoldierRPCInfo(int Id, int ShortPosition);
