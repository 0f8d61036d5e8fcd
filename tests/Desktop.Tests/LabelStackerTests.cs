/*
 * Checks that LabelStacker moves a label up past those it would cover, leaves a free one in place,
 * and needs no new memory once its storage has grown.
 */
using Hexlords.Desktop.Rendering;

namespace Hexlords.Desktop.Tests;

public class LabelStackerTests
{
    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not meet.
    /// </summary>
    private static bool Meet((float X, float Y, float W, float H) a, (float X, float Y, float W, float H) b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    [Fact]
    public void NamesOfLordsSideBySideEndUpOneOverTheOtherAndApartOnesStayPut()
    {
        var stacker = new LabelStacker();
        // Three lords in a row, names 190 and 100 px wide, 30 px tall; a fourth far off.
        var boxes = new List<(float X, float Y, float W, float H)>();
        foreach ((float x, float width) in new[] { (567f, 190f), (662f, 100f), (600f, 160f), (1000f, 120f) })
        {
            boxes.Add((x, stacker.Place(x, 296f, width, 30f), width, 30f));
        }

        Assert.Equal(296f, boxes[0].Y);
        Assert.Equal(296f, boxes[3].Y);
        // Y grows downwards, so a smaller Y is higher on the screen.
        Assert.True(boxes[1].Y < boxes[0].Y && boxes[2].Y < boxes[1].Y, "each later name moves up");
        for (int i = 0; i < boxes.Count; i++)
        {
            for (int j = i + 1; j < boxes.Count; j++)
            {
                Assert.False(Meet(boxes[i], boxes[j]), $"labels {i} and {j} overlap");
            }
        }
    }

    [Fact]
    public void ABusyFrameAllocatesNothingOnceTheBoxesHaveGrown()
    {
        var stacker = new LabelStacker();
        void Frame()
        {
            stacker.Clear();
            for (int i = 0; i < 200; i++)
            {
                // Twenty columns stand 30 px apart with labels 80 px wide, so neighbours collide
                // and each column gets ten labels.
                stacker.Place(i % 20 * 30f, 400f, 80f, 24f);
            }
        }
        // The first frame grows the storage; only the second is measured.
        Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frame();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // A count of 200, not 400, shows that Clear emptied the stacker.
        Assert.Equal(200, stacker.Count);
    }
}
