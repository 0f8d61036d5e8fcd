namespace Hexlords.Game;

/// <summary>Copies of one card given at once (a chest's pack, a drop, a purchase).</summary>
public readonly record struct CardGrant(CardDesc Card, int Count);
