namespace Hexlords.Engine;

/// <summary>What a routine waits for before it resumes: the next frame, some frames, or some seconds.</summary>
public readonly struct Wait
{
    internal enum WaitKind : byte
    {
        Frames,
        Seconds,
        RealSeconds,
    }

    internal readonly WaitKind Kind;
    internal readonly int FrameCount;
    internal readonly float Duration;

    private Wait(WaitKind kind, int frames, float seconds)
    {
        Kind = kind;
        FrameCount = frames;
        Duration = seconds;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait Frame => new(WaitKind.Frames, 1, 0);

    /// <summary>Resume after this many frames (at least one).</summary>
    public static Wait Frames(int count) => new(WaitKind.Frames, Math.Max(1, count), 0);

    /// <summary>Resume in the first frame in which at least this much frame time has passed.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, 1, Math.Max(0, seconds));

    /// <summary>Resume in the first frame in which at least this much real time has passed.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, 1, Math.Max(0, seconds));
}
