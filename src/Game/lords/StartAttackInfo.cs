namespace Hexlords.Game;

/// <summary>One queued attack order: our soldier and the soldier of the target lord it goes for.</summary>
public readonly record struct StartAttackInfo(short SoldierId, short TargetSoldierId);
