namespace Hexlords.Desktop.Art;

/// <summary>The size of the atlas page and the place of each picture, in the order the sizes were given.</summary>
public sealed record AtlasLayout(int Width, int Height, PackedRect[] Rects);
