/*
 * Checks AtlasPacker on random picture sizes drawn from fixed seeds, and on input it has to
 * refuse. The layout test compares each placed rectangle with the page edges, the alignment grid
 * and the rectangles before it, then checks the shape of the page.
 */
using Hexlords.Desktop.Art;

namespace Hexlords.Desktop.Tests;

public class AtlasPackerTests
{
    public static TheoryData<int, int> Seeds => new() { { 1, 40 }, { 2, 150 }, { 3, 400 } };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void PicturesNeverOverlapAndKeepTheirPadding(int seed, int count)
    {
        var random = new Random(seed);
        (int, int)[] sizes = Enumerable.Range(0, count).Select(_ => (random.Next(1, 200), random.Next(1, 200))).ToArray();
        const int PADDING = 4;

        AtlasLayout layout = AtlasPacker.Pack(sizes, PADDING, 4096);

        Assert.Equal(count, layout.Rects.Length);
        for (int i = 0; i < count; i++)
        {
            PackedRect rect = layout.Rects[i];
            Assert.Equal(sizes[i], (rect.Width, rect.Height));
            Assert.True(rect.X >= PADDING && rect.Y >= PADDING, $"picture {i} touches the page's top or left edge");
            Assert.True(rect.X + rect.Width + PADDING <= layout.Width && rect.Y + rect.Height + PADDING <= layout.Height, $"picture {i} leaves the page");
            Assert.Equal(0, (rect.X - PADDING) % AtlasPacker.ALIGN);
            // Growing one rectangle by the padding turns a plain overlap test into a test of the
            // gap: with X 20 and width 10 it covers 16 to 34. Overlap works both ways, so
            // comparing with earlier pictures covers each pair.
            var grown = new PackedRect(rect.X - PADDING, rect.Y - PADDING, rect.Width + 2 * PADDING, rect.Height + 2 * PADDING);
            for (int j = 0; j < i; j++)
            {
                Assert.False(grown.Overlaps(layout.Rects[j]), $"pictures {i} and {j} are closer than the padding");
            }
        }
        Assert.True(layout.Width >= layout.Height);
        // A power of two shares no bit with the number below it: 1024 & 1023 is 0, but 1536 & 1535
        // is 1024.
        Assert.Equal(0, layout.Width & (layout.Width - 1));
        Assert.Equal(0, layout.Height & (layout.Height - 1));
    }

    [Fact]
    public void TooMuchForThePageIsRefused()
    {
        (int, int)[] sizes = Enumerable.Repeat((300, 300), 100).ToArray();
        // The pictures cover 9,000,000 pixels and the page has only 1,048,576.
        Assert.Throws<InvalidOperationException>(() => AtlasPacker.Pack(sizes, 2, 1024));
        Assert.Throws<ArgumentException>(() => AtlasPacker.Pack(new[] { (10, 0) }, 2, 1024));
    }
}
