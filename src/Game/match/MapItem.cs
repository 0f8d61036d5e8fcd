using System.Numerics;

namespace Hexlords.Game;

/// <summary>One drawn map position; items inside the giant territory are drawn but not placed.</summary>
public readonly record struct MapItem(MapKind Kind, Vector3 Position, bool Placed);
