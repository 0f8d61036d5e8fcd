/*
 * Measures how long the desktop program takes to start, by launching it as a child process and
 * reading its standard output. Run checks that the program and an X display are there, makes one
 * launch on an unused data folder, then repeats on that same folder for the warm figures, so the
 * launches must stay in this order. Launch turns each run's log into two durations, and Run prints
 * them, their medians and a JSON line. The data folder is deleted at the end even when a launch
 * throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Hexlords.Bench;

/// <summary>
/// Starting the game: launches the desktop program under X (DISPLAY, else a private Xvfb) with a relay of
/// its own on a free port, once cold (empty data folder, atlas built) and then warm, and reports the time from
/// process start to the interactive home screen (its first drawn frame) and from pressing Play in a joined
/// room to the local lord in the world (read from the game's own timestamped log lines). Options: --runs N.
/// </summary>
public static class StartupBench
{
    /// <summary>
    /// The goals are only printed beside the medians and in the JSON; missing one does not change
    /// the exit code.
    /// </summary>
    private const double GOAL_HOME_MS = 2000;
    private const double GOAL_PLAY_MS = 1000;

    /// <summary>
    /// Returns 1 when the program or a display is missing and 0 once the results are printed. A
    /// failed launch is not caught here: its exception reaches the caller after the cleanup.
    /// </summary>
    public static int Run(string[] args)
    {
        // At least one warm run is needed, because Median indexes into its list: "--runs 0" gives
        // 1.
        int runs = Math.Max(1, Option(args, "--runs", 5));
        string program = Path.Combine(AppContext.BaseDirectory, "Hexlords.Desktop.dll");
        if (!File.Exists(program))
        {
            Console.Error.WriteLine($"startup: {program} is missing; build tools/Bench first");
            return 1;
        }
        using var display = XDisplay.Open();
        if (display.Name is null)
        {
            Console.Error.WriteLine("startup: " + display.Reason);
            return 1;
        }
        // The process id keeps benches running at the same time out of each other's data.
        string data = Path.Combine(Path.GetTempPath(), "hexlords-startup-bench-" + Environment.ProcessId);
        try
        {
            Console.WriteLine($"startup bench on {display.Name}: {runs} warm runs after one cold one");
            (double coldHome, double coldPlay) = Launch(program, display.Name, data);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  cold: home screen {coldHome:F0} ms, Play to lord {coldPlay:F0} ms"));
            var home = new List<double>();
            var play = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                (double h, double p) = Launch(program, display.Name, data);
                home.Add(h);
                play.Add(p);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  run {i + 1}: home screen {h:F0} ms, Play to lord {p:F0} ms"));
            }
            double homeMedian = Median(home);
            double playMedian = Median(play);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"median: home screen {homeMedian:F0} ms after the process started (goal ≤ {GOAL_HOME_MS:F0}), " +
                $"lord {playMedian:F0} ms after Play (goal ≤ {GOAL_PLAY_MS:F0})"));
            // Doubled braces print as single ones, and the invariant culture keeps the JSON
            // independent of the machine's locale.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"bench\":\"startup\",\"runs\":{runs},\"home_screen_ms_warm\":{homeMedian:F0},\"home_screen_ms_cold\":{coldHome:F0}," +
                $"\"goal_home_screen_ms\":{GOAL_HOME_MS:F0},\"play_to_lord_ms_warm\":{playMedian:F0},\"play_to_lord_ms_cold\":{coldPlay:F0}," +
                $"\"goal_play_to_lord_ms\":{GOAL_PLAY_MS:F0}}}"));
            return 0;
        }
        finally
        {
            // The folder may not exist if the first launch failed early, and Directory.Delete
            // would then throw and hide the real error.
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    // One start: Play is pressed as soon as the room is joined; the window closes a few hundred frames later.
    private static (double HomeMs, double PlayMs) Launch(string program, string display, string data)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in new[] { program, "--play", "--skip-tutorial", "--relay-port", FreeUdpPort().ToString(CultureInfo.InvariantCulture),
                     "--frames", "900", "--windowed", "1280x720", "--data", data })
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["DISPLAY"] = display;
        using Process process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read to its end;
        // otherwise a full error pipe could block the child and leave both processes waiting.
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop program did not finish its run within 2 minutes");
        }
        string[] lines = output.Split('\n');
        string? first = lines.FirstOrDefault(l => l.Contains("first frame drawn ", StringComparison.Ordinal));
        string? pressed = lines.FirstOrDefault(l => l.Contains("[Match] start (normal)", StringComparison.Ordinal));
        string? lord = lines.FirstOrDefault(l => l.Contains(" plays in ", StringComparison.Ordinal));
        // Both durations need all three lines, so a run lacking one is an error carrying the full
        // output, not a skewed sample.
        if (process.ExitCode != 0 || first is null || pressed is null || lord is null)
        {
            throw new InvalidOperationException($"the desktop program did not reach its lord ({process.ExitCode}):\n{output}\n{stderr.Result}");
        }
        // Takes the text between the marker and the next space: "first frame drawn 1840 ms" gives
        // 1840.
        double home = double.Parse(first.Split("first frame drawn ")[1].Split(' ')[0], CultureInfo.InvariantCulture);
        // Stamps ending 03.250 for the press and 04.100 for the lord give 850 ms.
        double play = (Stamp(lord) - Stamp(pressed)).TotalMilliseconds;
        return (home, play);
    }

    // Log lines begin "yyyy-MM-dd HH:mm:ss.fff".
    private static DateTime Stamp(string line) =>
        DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    /// <summary>
    /// Binding to port 0 lets the system choose an unused port; the socket closes on return so that
    /// the child can bind it.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Needs a non-empty list. An even count gives the upper middle value, not an average: 10, 20,
    /// 30, 40 gives 30.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>
    /// The fallback covers an absent name, a name with nothing after it and a value that is not an
    /// integer.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out int value) ? value : fallback;
    }
}
