namespace Hexlords.Engine;

/// <summary>
/// The clocks of one client. Real time comes from the <see cref="IClock"/>; frame time is what the host passes
/// to <see cref="App.Step"/>; <see cref="Time"/> is the sum of frame times, the base of routine waits and timers.
/// </summary>
public sealed class GameTime
{
    /// <summary>Weight of the newest frame in <see cref="SmoothFrameTime"/>.</summary>
    public const float SMOOTHING = 0.1f;

    /// <summary>
    /// Slack when comparing a due time with the clock, so that a wait of 0.3 s in frames of 0.1 s ends in the
    /// third frame despite float rounding of the frame times.
    /// </summary>
    public const double DUE_EPSILON = 1e-5;

    private readonly IClock mClock;
    private readonly double mStart;

    public GameTime(IClock clock)
    {
        mClock = clock;
        mStart = clock.Now;
    }

    public IClock Clock => mClock;

    /// <summary>Seconds of real time since this client started; read live from the clock.</summary>
    public float RealTimeSinceStartup => (float)(mClock.Now - mStart);

    /// <summary>The same as <see cref="RealTimeSinceStartup"/> without rounding to float.</summary>
    public double RealTimeSinceStartupAsDouble => mClock.Now - mStart;

    /// <summary>The raw duration of the current frame in seconds.</summary>
    public float FrameTime { get; private set; }

    /// <summary>A running average of frame times (for the frames-per-second counter).</summary>
    public float SmoothFrameTime { get; private set; }

    /// <summary>Frames started so far; 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Sum of frame times since start (seconds).</summary>
    public float Time => (float)TimeAsDouble;

    public double TimeAsDouble { get; private set; }

    internal void BeginFrame(float frameSeconds)
    {
        if (float.IsNaN(frameSeconds) || frameSeconds < 0)
        {
            frameSeconds = 0;
        }
        FrameCount++;
        FrameTime = frameSeconds;
        SmoothFrameTime = FrameCount == 1
            ? frameSeconds
            : SmoothFrameTime + (frameSeconds - SmoothFrameTime) * SMOOTHING;
        TimeAsDouble += frameSeconds;
    }
}
