namespace Hexlords.Desktop.Art;

/// <summary>
/// One picture of the atlas: its pixels on the page, its natural size in world units (the drawing's canvas,
/// 64 canvas pixels to the unit), for UI pieces the nine-slice border in atlas pixels (0 = stretch whole), and
/// whether it is a seamless tile that the renderer repeats over a sprite's size (ground, border strips).
/// </summary>
public readonly record struct SpriteFrame(int X, int Y, int Width, int Height, float WorldWidth, float WorldHeight, int Slice, bool Tiled);
