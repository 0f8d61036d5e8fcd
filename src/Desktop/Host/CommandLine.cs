/*
 * Turns the program's arguments into a DesktopOptions object, or into one error message that says
 * what was wrong. TryParse walks the arguments from left to right, finds each one's row in the
 * option table and runs the row's Apply, which goes through Set or a Parse helper. The helpers
 * share one contract: null means the value was accepted, a string says why it was refused.
 * Combinations that no single row can judge are checked after the last argument. HelpText prints
 * the same table, so a new row is parsed and documented at once.
 */
using System.Globalization;
using System.Text;
using Hexlords.Game;

namespace Hexlords.Desktop;

/// <summary>
/// The one place that reads the command line. Each option is a row of <see cref="OPTIONS"/>: its name, the
/// placeholder of its value (none for a flag), its help line and what it sets.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Counted after trimming; it bounds both --name and --room.
    /// </summary>
    public const int MAX_NAME_LENGTH = 32;
    /// <summary>
    /// The limit holds for each item of --dev-buy, not for their sum: "Archer:200,Archer:200"
    /// passes and adds two purchases.
    /// </summary>
    public const int MAX_DEV_COUNT = 200;

    /// <summary>
    /// A null Value marks a flag, whose Apply gets an empty string and ignores it. Otherwise Value
    /// is just the placeholder shown in the help and in the missing-value error.
    /// </summary>
    private sealed record Option(string Name, string? Value, string Help, Func<DesktopOptions, string, string?> Apply);

    // Apply returns an error message, or null when the value was accepted.
    private static readonly Option[] OPTIONS =
    {
        new("--windowed", "W×H", "window size in pixels (default 1280×720); also leaves full screen", (o, v) => ParseSize(o, v)),
        new("--fullscreen", null, "start in full screen (F11 or Alt+Enter toggles)", (o, _) => { o.Fullscreen = true; return null; }),
        new("--frames", "N", "render N frames, then exit", (o, v) => ParseCount(v, 1, out int n) is { } e ? e : Set(() => o.Frames = n)),
        new("--screenshot", "FILE", "with --frames: save the last frame as a PNG", (o, v) => Set(() => o.Screenshot = v)),
        new("--demo", null, "show every sprite, a few armies and the UI controls", (o, _) => Set(() => o.Demo = true)),
        new("--bench", null, "render benchmark scene; prints figures as JSON", (o, _) => Set(() => o.Bench = true)),
        new("--stats", null, "with --frames: print frame time, draw calls and allocations as JSON", (o, _) => Set(() => o.Stats = true)),
        new("--bench-hud", null, "the match HUD's minimap and ranking over the benchmark scene", (o, _) => Set(() => o.BenchHud = true)),
        new("--bench-soldiers", "N", "soldiers in the benchmark scene (default 4000)",
            (o, v) => ParseCount(v, 0, out int n) is { } e ? e : Set(() => o.BenchSoldiers = n)),
        new("--server", "HOST:PORT", "room relay to join (default: the embedded one)", (o, v) => ParseServer(o, v)),
        new("--relay-port", "PORT", "host the room relay on PORT (default 48620) unless --server is given",
            (o, v) => ParseCount(v, 1, out int n) is { } e ? e : n > 65535 ? "the port must be 1-65535" : Set(() => o.RelayPort = n)),
        new("--skip-tutorial", null, "count the tutorial as played (Play goes to a public room)", (o, _) => Set(() => o.SkipTutorial = true)),
        new("--backend", "URL", "game backend to use (default: the embedded one)", (o, v) => ParseBackend(o, v)),
        new("--profile", "NAME", "use a separate data folder NAME", (o, v) => ParseProfile(o, v)),
        new("--offline", null, "start an offline match against computer lords at once", (o, _) => Set(() => o.Offline = true)),
        new("--sandbox", null, "start a match in a new sandbox room at once", (o, _) => Set(() => o.Sandbox = true)),
        new("--play", null, "press Play as soon as a room is joined", (o, _) => Set(() => o.Play = true)),
        new("--name", "NAME", "the lord's name for this run (default: the stored nickname, at first Sir and a name drawn from the names list)", (o, v) => ParseName(v, "name", n => o.Name = n)),
        new("--room", "NAME", "join a friend's room by its name (e.g. 2.517.3.998)", (o, v) => ParseRoom(o, v)),
        new("--dev-gold", "N", "developer: the lord starts with N gold and the largest food cap",
            (o, v) => ParseCount(v, 0, out int n) is { } e ? e : Set(() => o.DevGold = n)),
        new("--dev-at", "X,Y", "developer: move the lord to X,Y when it appears", (o, v) => ParseDevAt(o, v)),
        new("--dev-buy", "TYPE:N,...", "developer: buy these soldiers when the lord appears (e.g. Archer:6,Knight:4)", (o, v) => ParsePurchases(o, v)),
        new("--data", "DIR", "data folder root (default: the per-user one)", (o, v) => Set(() => o.DataRoot = v)),
        new("--assets", "DIR", "folder holding art/ and fonts/ (default: beside the program)", (o, v) => Set(() => o.AssetsRoot = v)),
        new("--camera", "X,Y,SIZE", "put the camera at X,Y seeing SIZE world units above and below (in a match it stays there)", (o, v) => ParseCamera(o, v)),
        new("--grey", null, "start with the world in shades of grey", (o, _) => Set(() => o.Grey = true)),
        new("--hide-ui", null, "draw the world without the UI", (o, _) => Set(() => o.HideUi = true)),
        new("--no-vsync", null, "do not wait for the display between frames", (o, _) => Set(() => o.NoVsync = true)),
        new("--help", null, "print this text", (o, _) => Set(() => o.Help = true)),
    };

    /// <summary>Reads the arguments; on failure returns false with a message naming the bad argument.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        // After a false return, options still holds what the arguments before the bad one set, so
        // it is complete only when the result is true.
        options = new DesktopOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inlineValue = null;
            // Only the first '=' splits, so "--data=a=b" gives the name --data and the value
            // "a=b". Arguments without the leading "--" stay whole.
            int equals = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 0)
            {
                inlineValue = arg[(equals + 1)..];
                arg = arg[..equals];
            }
            if (arg is "-h" or "-?")
            {
                // Rewritten before the lookup, so the short forms share the --help row.
                arg = "--help";
            }
            // The match is exact and case-sensitive: "--Demo" is unknown. Find returns the first
            // hit, so a second row with the same name would never be reached.
            Option? option = Array.Find(OPTIONS, o => o.Name == arg);
            if (option is null)
            {
                // Quotes args[i] rather than arg, so the user sees the argument as typed, with any
                // "=value" part.
                error = $"unknown option '{args[i]}' (see --help)";
                return false;
            }
            string value = "";
            if (option.Value is not null)
            {
                if (inlineValue is not null)
                {
                    // "--name=" counts as a value that is empty, not as a missing one; the
                    // option's own check then decides.
                    value = inlineValue;
                }
                else if (i + 1 < args.Count)
                {
                    // The next argument is taken even when it starts with a dash, which lets
                    // "--dev-at -5,3" work. Advancing i keeps the loop from reading it again as an
                    // option.
                    value = args[++i];
                }
                else
                {
                    error = $"{option.Name} needs a value {option.Value}";
                    return false;
                }
            }
            else if (inlineValue is not null)
            {
                // Without this refusal "--demo=false" would switch the demo on.
                error = $"{option.Name} takes no value";
                return false;
            }
            if (option.Apply(options, value) is { } problem)
            {
                error = $"{option.Name}: {problem}";
                return false;
            }
        }
        // --room and --play count as one choice because they work together: both given make a sum
        // of 1 and pass, while --offline with --play makes 2 and fails.
        if ((options.Offline ? 1 : 0) + (options.Sandbox ? 1 : 0) + (options.Room != null || options.Play ? 1 : 0) > 1)
        {
            error = "choose one of --offline, --sandbox, and --room/--play";
            return false;
        }
        // Frames is 0 only when --frames was not given, since its row demands at least 1. Checking
        // after the loop lets the two options come in either order.
        if (options.Screenshot is not null && options.Frames == 0)
        {
            error = "--screenshot needs --frames N";
            return false;
        }
        return true;
    }

    public static string HelpText()
    {
        var text = new StringBuilder();
        text.AppendLine("Hexlords — real-time multiplayer strategy.");
        text.AppendLine();
        text.AppendLine("usage: Hexlords.Desktop [options]");
        text.AppendLine();
        foreach (Option option in OPTIONS)
        {
            // PadRight only adds spaces, so a name and placeholder of 24 characters or more would
            // run into the help text. The longest now, --dev-buy with its placeholder, takes 20.
            string left = option.Value is null ? option.Name : option.Name + " " + option.Value;
            text.Append("  ").Append(left.PadRight(24)).AppendLine(option.Help);
        }
        return text.ToString();
    }

    /// <summary>
    /// Lets a plain assignment serve as an Apply that cannot fail.
    /// </summary>
    private static string? Set(Action apply)
    {
        apply();
        return null;
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so "-1", "+5", " 5" and "1,000" are refused, as is a
    /// number too large for an int. The result may be set even when an error is returned ("0" with
    /// a minimum of 1), so callers store it only after null.
    /// </summary>
    private static string? ParseCount(string value, int min, out int result)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out result) || result < min)
        {
            return $"'{value}' is not a whole number of at least {min}";
        }
        return null;
    }

    private static string? ParseSize(DesktopOptions options, string value)
    {
        // Accepts the multiplication sign and the letter x in either case: "1920x1080" gives 1920
        // and 1080.
        string[] parts = value.Split('×', 'x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height)
            || width < 320 || height < 200 || width > 16384 || height > 16384)
        {
            return $"'{value}' is not a size like 1280×720 (at least 320×200)";
        }
        options.Width = width;
        options.Height = height;
        // Makes the later option win: --fullscreen followed by --windowed starts in a window, the
        // reverse order in full screen.
        options.Fullscreen = false;
        return null;
    }

    private static string? ParseCamera(DesktopOptions options, string value)
    {
        string[] parts = value.Split(',');
        float[] numbers = new float[3];
        // The length test must come first, because the lambda writes numbers[i] and a fourth part
        // would fall outside the array. All drives the lazy Select, so numbers[2] is filled by the
        // time it is compared. IsFinite is needed because "NaN" and "Infinity" parse as floats.
        // "10,-4.5,20" centres the camera on (10, -4.5) with size 20.
        if (parts.Length != 3 || !parts.Select((p, i) => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i])
                && float.IsFinite(numbers[i])).All(ok => ok) || numbers[2] <= 0f)
        {
            return $"'{value}' is not X,Y,SIZE with SIZE above 0";
        }
        options.Camera = new System.Numerics.Vector3(numbers[0], numbers[1], numbers[2]);
        return null;
    }

    private static string? ParseDevAt(DesktopOptions options, string value)
    {
        string[] parts = value.Split(',');
        float[] numbers = new float[2];
        // Works like ParseCamera with two parts and no lower bound: "-12.5,40" is accepted. The
        // invariant culture keeps the decimal point a dot on every system, so the comma can
        // separate the parts.
        if (parts.Length != 2 || !parts.Select((p, i) => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i])
                && float.IsFinite(numbers[i])).All(ok => ok))
        {
            return $"'{value}' is not X,Y";
        }
        options.DevAt = new System.Numerics.Vector2(numbers[0], numbers[1]);
        return null;
    }

    private static string? ParseServer(DesktopOptions options, string value)
    {
        // The last colon marks the port, so a bracketed IPv6 host such as "[::1]:48620" splits
        // correctly. A result of -1 (no colon) or 0 (no host) is refused before the slice is
        // taken.
        int colon = value.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(value[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port)
            || port < 1 || port > 65535)
        {
            return $"'{value}' is not HOST:PORT";
        }
        options.Server = value;
        return null;
    }

    private static string? ParseBackend(DesktopOptions options, string value)
    {
        // The scheme test does real work: "localhost:5000" parses as an absolute URI whose scheme
        // is "localhost", and is refused here.
        if (!Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return $"'{value}' is not an http or https address";
        }
        options.Backend = value;
        return null;
    }

    private static string? ParseName(string value, string what, Action<string> apply)
    {
        // Trimmed before the checks, so a name of spaces alone is refused as empty, and the
        // trimmed form is what gets stored.
        string name = value.Trim();
        if (name.Length == 0 || name.Length > MAX_NAME_LENGTH || name.Any(char.IsControl))
        {
            return $"the {what} must be 1-{MAX_NAME_LENGTH} printable characters";
        }
        apply(name);
        return null;
    }

    private static string? ParseRoom(DesktopOptions options, string value)
    {
        string name = value.Trim();
        // The first part names the room's region; with anything else the join could not go anywhere.
        if (name.Length > MAX_NAME_LENGTH || !RegionCodes.TryRegionOfRoom(name, out _))
        {
            return $"'{value}' is not a room name like 2.517.3.998 (its region's number, then three numbers)";
        }
        // Stores the trimmed name; the region found by the check is discarded, as only its
        // existence matters here.
        options.Room = name;
        return null;
    }

    private static string? ParsePurchases(DesktopOptions options, string value)
    {
        // Collected apart from the options, so one bad item leaves DevBuy as it was.
        var purchases = new List<DevPurchase>();
        // Empty items are dropped: "Archer:6,,Knight:4," gives two purchases.
        foreach (string item in value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = item.Split(':');
            // Enum.TryParse also reads numbers, so without the digit test "3:5" could pick a type
            // by its numeric value; IsDefined refuses values that have no name. Lord parses like
            // the rest but cannot be bought.
            if (parts.Length != 2 || !Enum.TryParse(parts[0], ignoreCase: true, out SoldierType type) || !Enum.IsDefined(type)
                || type == SoldierType.Lord || char.IsDigit(parts[0].FirstOrDefault()))
            {
                return $"'{item}' is not a soldier type and a count like Archer:6 (types: {string.Join(", ", BuyableTypes())})";
            }
            if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count < 1 || count > MAX_DEV_COUNT)
            {
                return $"'{item}': the count must be 1-{MAX_DEV_COUNT}";
            }
            purchases.Add(new DevPurchase(type, count));
        }
        // Reached when the value is empty or only commas, since the loop then has no items.
        if (purchases.Count == 0)
        {
            return $"'{value}' lists no soldiers";
        }
        // Adds to the list, so a repeated --dev-buy extends the earlier one, where other repeated
        // values replace it.
        options.DevBuy.AddRange(purchases);
        return null;
    }

    /// <summary>
    /// Used for the error text only; it leaves out the same type that ParsePurchases refuses.
    /// </summary>
    private static IEnumerable<SoldierType> BuyableTypes() => Enum.GetValues<SoldierType>().Where(t => t != SoldierType.Lord);

    /// <summary>
    /// The empty value needs its own test, because All is true for an empty string. Accented
    /// letters and dots are refused as well.
    /// </summary>
    private static string? ParseProfile(DesktopOptions options, string value)
    {
        // The name becomes a folder: letters, digits, '-' and '_' only, so it cannot climb out of the data folder.
        if (value.Length == 0 || value.Length > 64 || !value.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
        {
            return $"'{value}' must be 1-64 letters, digits, '-' or '_'";
        }
        options.Profile = value;
        return null;
    }
}
