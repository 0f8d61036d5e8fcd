using System.Numerics;

namespace Hexlords.Testing;

/// <summary>How a <see cref="Harness"/> sets up its clients.</summary>
public sealed class HarnessOptions
{
    /// <summary>Client i draws from seed BaseSeed + i.</summary>
    public int BaseSeed { get; set; } = 12345;

    /// <summary>Frame time of <see cref="Harness.Step()"/>.</summary>
    public float FrameSeconds { get; set; } = 1f / 60f;

    /// <summary>Faults in game code fail the test instead of being logged (the default).</summary>
    public bool RethrowExceptions { get; set; } = true;

    /// <summary>Echo every client's log to the console.</summary>
    public bool ConsoleLog { get; set; }

    public bool FileLog { get; set; }

    public Vector2 ViewportPixels { get; set; } = new(1280, 720);
}
