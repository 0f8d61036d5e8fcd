namespace Hexlords.Engine;

/// <summary>
/// A key held in a text field acts again and again, as on any desktop: once when pressed, then after
/// <see cref="DELAY"/> seconds every <see cref="INTERVAL"/> seconds while it stays down.
/// </summary>
public sealed class KeyRepeat
{
    public const float DELAY = 0.45f;
    public const float INTERVAL = 0.04f;

    // A slow frame fires the repeats it spanned, up to this many.
    private const int MAX_PER_FRAME = 20;

    private float mNext = float.PositiveInfinity;

    /// <summary>How many times the key acts this frame.</summary>
    public int Presses(bool pressedThisFrame, bool held, float now)
    {
        if (pressedThisFrame)
        {
            mNext = now + DELAY;
            return 1;
        }
        if (!held)
        {
            mNext = float.PositiveInfinity;
            return 0;
        }
        int count = 0;
        while (now >= mNext && count < MAX_PER_FRAME)
        {
            count++;
            mNext += INTERVAL;
        }
        if (now >= mNext)
        {
            mNext = now + INTERVAL;
        }
        return count;
    }

    public void Reset() => mNext = float.PositiveInfinity;
}
