namespace Hexlords.Desktop.Art;

/// <summary>
/// Packs pictures into one square-ish page with shelves: tallest first, left to right, a new shelf when a row
/// is full. Each picture keeps <c>padding</c> clear pixels on every side and starts on a multiple of
/// <see cref="ALIGN"/>, so that the first mip levels of neighbours do not bleed into each other.
/// </summary>
public static class AtlasPacker
{
    public const int ALIGN = 4;

    /// <summary>The smallest power-of-two page (width ≥ height) that holds every size, up to maxSize.</summary>
    public static AtlasLayout Pack(IReadOnlyList<(int Width, int Height)> sizes, int padding, int maxSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        int[] order = Enumerable.Range(0, sizes.Count)
            .OrderByDescending(i => sizes[i].Height).ThenByDescending(i => sizes[i].Width).ThenBy(i => i).ToArray();
        for (int width = 256; width <= maxSize; width *= 2)
        {
            var rects = new PackedRect[sizes.Count];
            if (TryShelves(sizes, order, padding, width, out int usedHeight, rects))
            {
                int height = 256;
                while (height < usedHeight)
                {
                    height *= 2;
                }
                if (height <= width)
                {
                    return new AtlasLayout(width, height, rects);
                }
            }
        }
        throw new InvalidOperationException($"{sizes.Count} pictures do not fit a {maxSize}×{maxSize} atlas");
    }

    private static bool TryShelves(IReadOnlyList<(int Width, int Height)> sizes, int[] order, int padding, int width,
        out int usedHeight, PackedRect[] rects)
    {
        int x = 0;
        int y = 0;
        int shelfHeight = 0;
        usedHeight = 0;
        foreach (int index in order)
        {
            (int w, int h) = sizes[index];
            if (w <= 0 || h <= 0)
            {
                throw new ArgumentException($"picture {index} has no area ({w}×{h})");
            }
            int cellWidth = Align(w + 2 * padding);
            int cellHeight = Align(h + 2 * padding);
            if (cellWidth > width)
            {
                return false;
            }
            if (x + cellWidth > width)
            {
                x = 0;
                y += shelfHeight;
                shelfHeight = 0;
            }
            rects[index] = new PackedRect(x + padding, y + padding, w, h);
            x += cellWidth;
            shelfHeight = Math.Max(shelfHeight, cellHeight);
            usedHeight = Math.Max(usedHeight, y + shelfHeight);
        }
        return true;
    }

    private static int Align(int value) => (value + ALIGN - 1) / ALIGN * ALIGN;
}
