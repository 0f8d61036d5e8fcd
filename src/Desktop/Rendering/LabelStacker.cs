namespace Hexlords.Desktop.Rendering;

/// <summary>
/// Keeps the world's labels from writing over each other: labels are placed one after another in screen pixels,
/// and one whose box meets a box already placed this frame moves up above it (again, while it meets another), so
/// two lords side by side show their names one over the other. The boxes live in one array that grows to the
/// busiest frame seen and is reused: placing allocates nothing per frame.
/// </summary>
public sealed class LabelStacker
{
    /// <summary>Room left between two stacked labels, in pixels.</summary>
    public const float GAP = 1f;

    private float[] mBoxes = new float[4 * 32];
    private int mCount;

    /// <summary>Labels placed since the last <see cref="Clear"/>.</summary>
    public int Count => mCount;

    /// <summary>Starts a frame: nothing placed.</summary>
    public void Clear() => mCount = 0;

    /// <summary>Places a box with its top-left corner at (x, y), y down; returns the top it is drawn at.</summary>
    public float Place(float x, float y, float width, float height)
    {
        // Each move puts the box above one placed box, so it can move at most once per box.
        for (int moves = 0; moves <= mCount; moves++)
        {
            int hit = FirstOverlap(x, y, width, height);
            if (hit < 0)
            {
                break;
            }
            y = mBoxes[hit * 4 + 1] - height - GAP;
        }
        if ((mCount + 1) * 4 > mBoxes.Length)
        {
            Array.Resize(ref mBoxes, mBoxes.Length * 2);
        }
        int at = mCount * 4;
        mBoxes[at] = x;
        mBoxes[at + 1] = y;
        mBoxes[at + 2] = x + width;
        mBoxes[at + 3] = y + height;
        mCount++;
        return y;
    }

    private int FirstOverlap(float x, float y, float width, float height)
    {
        float right = x + width;
        float bottom = y + height;
        for (int i = 0; i < mCount; i++)
        {
            int at = i * 4;
            if (x < mBoxes[at + 2] && right > mBoxes[at] && y < mBoxes[at + 3] && bottom > mBoxes[at + 1])
            {
                return i;
            }
        }
        return -1;
    }
}
