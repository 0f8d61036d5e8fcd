using Hexlords.Game;

namespace Hexlords.Desktop;

/// <summary>One line of --dev-buy: this many soldiers of one type.</summary>
public readonly record struct DevPurchase(SoldierType Type, int Count);
