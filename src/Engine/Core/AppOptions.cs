using System.Numerics;

namespace Hexlords.Engine;

/// <summary>How to set up a client. Every member has a sensible default for the desktop.</summary>
public sealed class AppOptions
{
    /// <summary>The client's label on log lines (empty for the only client of a process).</summary>
    public string Name { get; set; } = "";

    /// <summary>Seed of the client's random generator; none draws one from the clock.</summary>
    public int? Seed { get; set; }

    /// <summary>Real time; none uses the machine's clock.</summary>
    public IClock? Clock { get; set; }

    public IInputSource? InputSource { get; set; }

    /// <summary>Root of the data folder; none uses the user's data folder (XDG on Linux).</summary>
    public string? DataRoot { get; set; }

    /// <summary>Profile sub-folder (<c>--profile NAME</c>); none uses the root itself.</summary>
    public string? Profile { get; set; }

    public bool ConsoleLog { get; set; } = true;

    /// <summary>Write the rolling log file in the data folder.</summary>
    public bool FileLog { get; set; } = true;

    /// <summary>More sinks (tests capture lines here).</summary>
    public List<ILogSink> LogSinks { get; } = new();

    /// <summary>Physics layers to add after "Default", in this order.</summary>
    public List<string> PhysicsLayers { get; } = new();

    /// <summary>Grid cell of the physics broad phase, about the diameter of a common body.</summary>
    public float PhysicsCellSize { get; set; } = 1f;

    public Vector2 ViewportPixels { get; set; } = new(1280, 720);

    /// <summary>
    /// Rethrow exceptions of hooks, routines, timers and posted work instead of logging them and going on.
    /// For tests that want a fault to fail loudly.
    /// </summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Offer presses of "Tap" to the UI first; a press the UI takes is hidden from the world.</summary>
    public bool RouteTapToUi { get; set; } = true;
}
