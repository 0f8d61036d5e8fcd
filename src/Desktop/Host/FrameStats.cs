/*
 * Collects per-frame measurements and reduces them to one JSON line of mostly medians, so a few
 * slow frames barely move the result. Once the warm-up is over, each call of Frame adds one entry
 * to every list, which keeps the lists equally long. ToJson only reads that state, and the
 * first-frame figure stays 0 unless FirstFrame was called.
 */
using System.Globalization;

namespace Hexlords.Desktop;

/// <summary>
/// Figures of the render bench, frame by frame after a warm-up: frame times, draw calls, sprites and the bytes
/// the drawing allocated. Printed as one JSON line when the run ends.
/// </summary>
public sealed class FrameStats
{
    public const int WARM_UP_FRAMES = 30;

    private readonly List<double> mFrameSeconds = new(4096);
    private readonly List<int> mDrawCalls = new(4096);
    private readonly List<int> mSprites = new(4096);
    private readonly List<double> mStepSeconds = new(4096);
    private readonly List<double> mDrawSeconds = new(4096);
    private readonly List<double> mSortSeconds = new(4096);
    private long mAllocated;
    private int mFrames;
    /// <summary>
    /// Negative until a first frame has been seen, since that one has no predecessor to measure
    /// from.
    /// </summary>
    private double mLastTime = -1;
    private double mFirstFrameMs;

    public void FirstFrame(double millisecondsSinceProcessStart) => mFirstFrameMs = millisecondsSinceProcessStart;

    public void Frame(double now, int drawCalls, int sprites, long allocatedBytes, double stepSeconds, double drawSeconds, double sortSeconds)
    {
        mFrames++;
        // Frame 31 is the first recorded; its duration runs from frame 30, because the time below
        // is kept during warm-up too.
        if (mLastTime >= 0 && mFrames > WARM_UP_FRAMES)
        {
            mStepSeconds.Add(stepSeconds);
            mDrawSeconds.Add(drawSeconds);
            mSortSeconds.Add(sortSeconds);
            mFrameSeconds.Add(now - mLastTime);
            mDrawCalls.Add(drawCalls);
            mSprites.Add(sprites);
            mAllocated += allocatedBytes;
        }
        mLastTime = now;
    }

    public string ToJson(int width, int height, int atlasPictures)
    {
        // At least 1, so a run that ends within the warm-up reports 0 bytes per frame rather than
        // NaN, which JSON cannot hold.
        int n = Math.Max(1, mFrameSeconds.Count);
        double medianFrame = Median(mFrameSeconds);
        double medianDraws = Median(mDrawCalls.Select(d => (double)d).ToList());
        double medianSprites = Median(mSprites.Select(s => (double)s).ToList());
        CultureInfo c = CultureInfo.InvariantCulture;
        // A median frame of 0.016 s gives 62.5 fps and 16.00 ms.
        return string.Create(c,
            $"{{\"frames\":{mFrameSeconds.Count},\"width\":{width},\"height\":{height},\"atlas_pictures\":{atlasPictures}," +
            $"\"fps\":{(medianFrame > 0 ? 1 / medianFrame : 0):F1},\"ms_per_frame\":{medianFrame * 1000:F2}," +
            $"\"step_ms\":{Median(mStepSeconds) * 1000:F2},\"draw_ms\":{Median(mDrawSeconds) * 1000:F2},\"cull_sort_ms\":{Median(mSortSeconds) * 1000:F2}," +
            $"\"draw_calls_per_frame\":{medianDraws:F0},\"sprites_per_frame\":{medianSprites:F0}," +
            $"\"sprites_per_draw_call\":{(medianDraws > 0 ? medianSprites / medianDraws : 0):F0}," +
            $"\"bytes_allocated_per_frame\":{(double)mAllocated / n:F1},\"first_frame_ms\":{mFirstFrameMs:F0}}}");
    }

    /// <summary>
    /// An even count yields the upper middle value: 3 for 1, 2, 3, 4.
    /// </summary>
    private static double Median(List<double> values)
    {
        if (values.Count == 0)
        {
            return 0;
        }
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
