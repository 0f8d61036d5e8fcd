using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Hexlords.Bench;

/// <summary>
/// The renderer: starts the desktop program in its bench scene (4,000 soldiers drawn as body, army colour and
/// weapon, 300 props, 40 buildings, names and life bars, all on one 1280×720 screen) under X (DISPLAY, else a
/// private Xvfb), once with an empty atlas cache and then warm, and reports frames per second, draw calls and
/// sprites per draw call, bytes the drawing allocated per frame and the time from process start to the first
/// drawn frame; then the same with the match HUD's minimap and ranking over it (<c>--bench-hud</c>), to tell what
/// those panels cost a frame. Options: --soldiers N, --frames N, --runs N.
/// </summary>
public static class RenderBench
{
    private const int GOAL_DRAW_CALLS = 12;
    private const int GOAL_SPRITES_PER_CALL = 500;
    private const int GOAL_FIRST_FRAME_MS = 1000;

    public static int Run(string[] args)
    {
        int soldiers = Option(args, "--soldiers", 4000);
        int frames = Option(args, "--frames", 600);
        int runs = Math.Max(1, Option(args, "--runs", 3));
        string program = Path.Combine(AppContext.BaseDirectory, "Hexlords.Desktop.dll");
        if (!File.Exists(program))
        {
            Console.Error.WriteLine($"render: {program} is missing; build tools/Bench first");
            return 1;
        }
        using var display = XDisplay.Open();
        if (display.Name is null)
        {
            Console.Error.WriteLine("render: " + display.Reason);
            return 1;
        }
        string data = Path.Combine(Path.GetTempPath(), "hexlords-render-bench-" + Environment.ProcessId);
        try
        {
            Console.WriteLine($"render bench: {soldiers} soldiers at 1280×720 on {display.Name}, {frames} frames per run");
            JsonElement cold = Launch(program, display.Name, data, soldiers, 60, false);
            Console.WriteLine($"  cold start (atlas built): first frame after {cold.GetProperty("first_frame_ms").GetDouble():F0} ms");
            // Runs without and with the match HUD's minimap and ranking take turns, so that a change of load on the
            // machine falls on both alike.
            var warm = new List<JsonElement>();
            var hud = new List<JsonElement>();
            for (int i = 0; i < runs; i++)
            {
                JsonElement run = Launch(program, display.Name, data, soldiers, frames, false);
                warm.Add(run);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  run {i + 1}: {run.GetProperty("fps").GetDouble():F1} fps, {run.GetProperty("ms_per_frame").GetDouble():F2} ms/frame, " +
                    $"{run.GetProperty("draw_calls_per_frame").GetDouble():F0} draw calls, {run.GetProperty("sprites_per_frame").GetDouble():F0} sprites, " +
                    $"{run.GetProperty("bytes_allocated_per_frame").GetDouble():F1} B allocated/frame, first frame {run.GetProperty("first_frame_ms").GetDouble():F0} ms"));
                JsonElement withHud = Launch(program, display.Name, data, soldiers, frames, true);
                hud.Add(withHud);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  run {i + 1} with minimap and ranking: {withHud.GetProperty("fps").GetDouble():F1} fps, " +
                    $"{withHud.GetProperty("ms_per_frame").GetDouble():F2} ms/frame, {withHud.GetProperty("bytes_allocated_per_frame").GetDouble():F1} B allocated/frame"));
            }
            double msPlain = Median(warm, "ms_per_frame");
            double msHud = Median(hud, "ms_per_frame");
            double bytesHud = Median(hud, "bytes_allocated_per_frame");
            double fps = Median(warm, "fps");
            double draws = Median(warm, "draw_calls_per_frame");
            double sprites = Median(warm, "sprites_per_frame");
            double perCall = Median(warm, "sprites_per_draw_call");
            double bytes = Median(warm, "bytes_allocated_per_frame");
            double firstWarm = Median(warm, "first_frame_ms");
            double firstCold = cold.GetProperty("first_frame_ms").GetDouble();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"median: {fps:F1} fps; {draws:F0} draw calls (goal ≤ {GOAL_DRAW_CALLS}); {perCall:F0} sprites per call (goal ≥ {GOAL_SPRITES_PER_CALL}); " +
                $"{bytes:F1} bytes allocated per frame (goal 0); first frame {firstWarm:F0} ms warm (goal ≤ {GOAL_FIRST_FRAME_MS}), {firstCold:F0} ms cold"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"bench\":\"render\",\"soldiers\":{soldiers},\"sprites_per_frame\":{sprites:F0},\"fps\":{fps:F1}," +
                $"\"draw_calls_per_frame\":{draws:F0},\"goal_draw_calls_per_frame\":{GOAL_DRAW_CALLS}," +
                $"\"sprites_per_draw_call\":{perCall:F0},\"goal_sprites_per_draw_call\":{GOAL_SPRITES_PER_CALL}," +
                $"\"bytes_allocated_per_frame\":{bytes:F1},\"goal_bytes_allocated_per_frame\":0," +
                $"\"first_frame_ms_warm\":{firstWarm:F0},\"first_frame_ms_cold\":{firstCold:F0},\"goal_first_frame_ms\":{GOAL_FIRST_FRAME_MS}," +
                $"\"ms_per_frame\":{msPlain:F2},\"hud_ms_per_frame\":{msHud:F2},\"hud_cost_ms_per_frame\":{msHud - msPlain:F2}," +
                $"\"hud_bytes_allocated_per_frame\":{bytesHud:F1}}}"));
            return 0;
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    // One run of the desktop program; its last output line is its JSON figures.
    private static JsonElement Launch(string program, string display, string data, int soldiers, int frames, bool hud)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in new[] { program, "--bench", "--bench-soldiers", soldiers.ToString(CultureInfo.InvariantCulture),
                     "--frames", frames.ToString(CultureInfo.InvariantCulture), "--windowed", "1280x720", "--data", data })
        {
            start.ArgumentList.Add(arg);
        }
        if (hud)
        {
            start.ArgumentList.Add("--bench-hud");
        }
        start.Environment["DISPLAY"] = display;
        using Process process = Process.Start(start)!;
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop program did not finish its bench run within 5 minutes");
        }
        string? json = output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith('{'));
        if (process.ExitCode != 0 || json is null)
        {
            throw new InvalidOperationException($"the desktop program failed ({process.ExitCode}):\n{output}\n{stderr.Result}");
        }
        return JsonDocument.Parse(json).RootElement.Clone();
    }

    private static double Median(List<JsonElement> runs, string name)
    {
        // Each figure is sorted on its own, so medians printed together may come from different
        // runs. An even count takes the upper middle: 4 runs give index 2, the third smallest.
        var values = runs.Select(r => r.GetProperty(name).GetDouble()).Order().ToList();
        return values[values.Count / 2];
    }

    private static int Option(string[] args, string name, int fallback)
    {
        // The first occurrence of the name counts. A missing name, a name with nothing after it or
        // a value that is not an integer gives the fallback, so a trailing "--runs" means 3.
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out int value) ? value : fallback;
    }
}
