namespace Hexlords.Engine;

/// <summary>A clock that only moves when told to; tests and the harness drive it frame by frame.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(double start = 0)
    {
        Now = start;
    }

    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a clock never runs backwards");
        }
        Now += seconds;
    }
}
