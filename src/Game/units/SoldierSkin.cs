namespace Hexlords.Game;

/// <summary>The sprites of one skin of a soldier type, and its shop category.</summary>
public readonly record struct SoldierSkin(int Index, int Category, string Body, string Tint, string Weapon);
