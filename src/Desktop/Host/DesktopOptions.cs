namespace Hexlords.Desktop;

/// <summary>What the command line asked for. Options later features act on are recorded here already.</summary>
public sealed class DesktopOptions
{
    public const int DEFAULT_WIDTH = 1280;
    public const int DEFAULT_HEIGHT = 720;

    public int Width { get; set; } = DEFAULT_WIDTH;

    public int Height { get; set; } = DEFAULT_HEIGHT;

    /// <summary>Start in full screen; F11 or Alt+Enter toggles at run time.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>Render this many frames, then exit (0 = run until the window closes).</summary>
    public int Frames { get; set; }

    /// <summary>PNG written from the back buffer after the last frame of <see cref="Frames"/>.</summary>
    public string? Screenshot { get; set; }

    /// <summary>Show the art and UI demo scene instead of the game.</summary>
    public bool Demo { get; set; }

    /// <summary>Render-benchmark scene; figures go to standard output as one JSON line.</summary>
    public bool Bench { get; set; }

    /// <summary>Print the frame figures of the run as one JSON line at exit (any scene).</summary>
    public bool Stats { get; set; }

    /// <summary>The minimap and ranking over the bench scene.</summary>
    public bool BenchHud { get; set; }

    /// <summary>Soldiers in the bench scene.</summary>
    public int BenchSoldiers { get; set; } = 4000;

    /// <summary>Room relay to use (HOST:PORT); none = the embedded one.</summary>
    public string? Server { get; set; }

    /// <summary>Game backend to use (URL); none = the embedded one.</summary>
    public string? Backend { get; set; }

    /// <summary>Separate data folder, so that two instances can run side by side.</summary>
    public string? Profile { get; set; }

    /// <summary>Press the offline button at start: a local room against computer lords.</summary>
    public bool Offline { get; set; }

    /// <summary>The local lord's name for this run; none = the stored nickname.</summary>
    public string? Name { get; set; }

    /// <summary>A friend's room to join by name at start (its first part says its region).</summary>
    public string? Room { get; set; }

    /// <summary>The port of the relay this window hosts (none given: the shared default port).</summary>
    public int? RelayPort { get; set; }

    /// <summary>Count the tutorial as played, so that Play goes to a public room (tests, benches).</summary>
    public bool SkipTutorial { get; set; }

    /// <summary>Press the sandbox button at start.</summary>
    public bool Sandbox { get; set; }

    /// <summary>Press Play at start (in the room named by <see cref="Room"/>, when given).</summary>
    public bool Play { get; set; }

    /// <summary>Developer option: the local lord starts with this much gold (and the largest food cap).</summary>
    public int? DevGold { get; set; }

    /// <summary>Developer option: soldiers bought through the game's purchase path as soon as the lord exists.</summary>
    public List<DevPurchase> DevBuy { get; } = new();

    /// <summary>Developer option: the local lord and its army are moved here as soon as it exists (screenshots of two lords).</summary>
    public System.Numerics.Vector2? DevAt { get; set; }

    /// <summary>Overrides the data folder root (tests, benches).</summary>
    public string? DataRoot { get; set; }

    /// <summary>Where assets/ lives; by default beside the executable.</summary>
    public string? AssetsRoot { get; set; }

    /// <summary>Draw without waiting for the display's refresh (benches).</summary>
    public bool NoVsync { get; set; }

    /// <summary>Camera centre and half height to start with (screenshots of a part of a scene).</summary>
    public System.Numerics.Vector3? Camera { get; set; }

    /// <summary>Start with the world drawn in shades of grey.</summary>
    public bool Grey { get; set; }

    /// <summary>Draw the world only (screenshots of the art).</summary>
    public bool HideUi { get; set; }

    public bool Help { get; set; }
}
