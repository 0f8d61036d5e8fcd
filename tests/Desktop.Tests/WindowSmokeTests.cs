/*
 * Runs the built program as a child process and judges it from outside, by its exit code, its
 * output, the pixels of its screenshot and the files it leaves. Start only launches it; Run also
 * collects the output and waits for the end. Tests that act on a live window call Start and do the
 * waiting themselves. The window tests open a VirtualDisplay, are skipped when there is none, and
 * pass a folder of their own as --data, so that no profile carries over from one to the next.
 */
using System.Diagnostics;
using Hexlords.Desktop.Demo;
using Hexlords.Engine;
using Hexlords.Engine.UI;
using Hexlords.Game;
using SkiaSharp;

namespace Hexlords.Desktop.Tests;

/// <summary>Starts the real program in a window and looks at what it drew.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "hexlords-window-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder has to exist up front: screenshots are written straight into it, and Dispose
    /// deletes it without a check.
    /// </summary>
    public WindowSmokeTests() => Directory.CreateDirectory(mFolder);

    public void Dispose() => Directory.Delete(mFolder, recursive: true);

    [SkippableFact]
    public void TheDemoDrawsTheArmiesInTheirColours()
    {
        using var display = VirtualDisplay.Open();
        // Skip.If ends the test by throwing, so the code below can rely on a display being there.
        Skip.If(display.Display is null, "window test skipped: " + display.Reason);
        string shot = Path.Combine(mFolder, "demo.png");

        (int exit, string output) = Run(display.Display!, "--demo", "--frames", "30", "--screenshot", shot, "--windowed", "1280x720",
            "--data", Path.Combine(mFolder, "data"));

        // Checked before the screenshot is opened, so a crash is reported with the program's
        // output and not as a missing picture.
        Assert.True(exit == 0, $"the program exited with {exit}:\n{output}");
        using SKBitmap image = SKBitmap.Decode(shot) ?? throw new Xunit.Sdk.XunitException("the screenshot is not a PNG");
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var colours = new HashSet<SKColor>();
        // Every third pixel both ways gives 427 × 240 samples, about a ninth of the picture, which
        // is plenty for areas of colour and much quicker.
        for (int y = 0; y < image.Height; y += 3)
        {
            for (int x = 0; x < image.Width; x += 3)
            {
                colours.Add(image.GetPixel(x, y));
            }
        }
        // A window filled with one flat colour would give a count of 1.
        Assert.True(colours.Count > 500, $"only {colours.Count} colours: the window looks blank");
        // Each army's coloured parts are its colour times the light grey of the drawings.
        for (int id = 1; id <= 4; id++)
        {
            Rgba army = DemoScene.ArmyColor(id);
            Assert.True(colours.Any(c => Near(c, army, 0.86f) || Near(c, army, 1f)), $"army colour {army} of lord {id} is nowhere on screen");
        }
        Assert.Contains("first frame drawn", output);
    }

    [SkippableFact]
    public void TheOfflineGameDrawsTheMapTheLordAndTheHud()
    {
        using var display = VirtualDisplay.Open();
        Skip.If(display.Display is null, "window test skipped: " + display.Reason);
        string shot = Path.Combine(mFolder, "game.png");

        (int exit, string output) = Run(display.Display!, "--offline", "--frames", "60", "--screenshot", shot, "--windowed", "1280x720",
            "--data", Path.Combine(mFolder, "data"), "--name", "Tester");

        Assert.True(exit == 0, $"the program exited with {exit}:\n{output}");
        // The spaces around the word keep out longer words that contain it.
        Assert.DoesNotContain(" ERROR ", output);
        Assert.Contains("[Match] Tester plays in", output);
        using SKBitmap image = SKBitmap.Decode(shot) ?? throw new Xunit.Sdk.XunitException("the screenshot is not a PNG");
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // Pixels are split at the top edge of the HUD's button strip, so a button cannot pass for
        // grass on the map, nor the map for a button.
        var world = new HashSet<SKColor>();
        var strip = new HashSet<SKColor>();
        for (int y = 0; y < image.Height; y += 3)
        {
            for (int x = 0; x < image.Width; x += 3)
            {
                (y < image.Height - GameHud.BUTTON_STRIP_HEIGHT ? world : strip).Add(image.GetPixel(x, y));
            }
        }
        Assert.True(world.Count > 200, $"only {world.Count} colours above the HUD strip: the map looks blank");
        // The grass of the ground tile, and the buy buttons of the HUD once the lord is on the map.
        Assert.True(world.Any(c => Near(c, new Rgba(0x6f / 255f, 0xa5 / 255f, 0x4a / 255f), 1f)), "the ground's grass is nowhere on screen");
        // Rgba holds parts from 0 to 1, so the colour's bytes are divided by 255 here and Near
        // multiplies them back.
        Assert.True(strip.Any(c => Near(c, new Rgba(0xf0 / 255f, 0xb8 / 255f, 0x48 / 255f), 1f)), "no buy button in the HUD strip");
    }

    /// <summary>
    /// Takes no screenshot: the output has to name a sandbox match and show the player in it. The
    /// relay gets a port that was free a moment ago, which keeps the run apart from a relay on
    /// another port.
    /// </summary>
    [SkippableFact]
    public void SandboxFromTheCommandLineConnectsAndPlaysInASandboxRoom()
    {
        using var display = VirtualDisplay.Open();
        Skip.If(display.Display is null, "window test skipped: " + display.Reason);

        (int exit, string output) = Run(display.Display!, "--sandbox", "--frames", "600", "--windowed", "1280x720",
            "--data", Path.Combine(mFolder, "data"), "--name", "Boxer", "--skip-tutorial", "--relay-port", FreeUdpPort().ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.True(exit == 0, $"the program exited with {exit}:\n{output}");
        Assert.Contains("[Match] start (sandbox)", output);
        Assert.Contains("[Match] Boxer plays in", output);
    }

    [SkippableFact]
    public void AClickOnPlayInTheHomeScreenBringsTheLord()
    {
        using var display = VirtualDisplay.Open();
        Skip.If(display.Display is null, "window test skipped: " + display.Reason);
        string? xdotool = VirtualDisplay.FindOnPath("xdotool");
        Skip.If(xdotool is null, "window test skipped: xdotool is not installed (Debian: apt-get install xdotool)");
        // Nobody listens on the port: the home screen falls offline, and Play on a new profile is the tutorial.
        using Process game = Start(display.Display!, "--frames", "2500", "--windowed", "1280x720",
            "--data", Path.Combine(mFolder, "data"), "--name", "Clicker", "--server", "127.0.0.1:" + FreeUdpPort());
        // Both pipes are read from the start. If nobody emptied them, the program would block on a
        // full pipe and never reach its last frame.
        Task<string> stdout = game.StandardOutput.ReadToEndAsync();
        Task<string> stderr = game.StandardError.ReadToEndAsync();

        // This program's window, not another one on the same display.
        (int found, string window) = Xdotool(display.Display!, xdotool!, "search", "--sync", "--all", "--onlyvisible", "--pid",
            game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Hexlords$");
        // The search itself waits for the window to appear; Xdotool gives up after 30 s and
        // returns -1, which fails here with its message.
        Assert.True(found == 0 && window.Length > 0, "the window never showed: " + window);
        // The search prints one window id a line, and the first is used.
        string id = window.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        // The search returns as soon as the window is visible; the pause leaves it time to put up
        // the home screen before the click.
        Thread.Sleep(500);
        // The Play button's middle at 1280×720; pressed and released a moment apart, as a hand would.
        Xdotool(display.Display!, xdotool!, "mousemove", "--window", id, "260", "193");
        // The button press names no window: it lands wherever the pointer is, so the move has to
        // come first.
        Xdotool(display.Display!, xdotool!, "mousedown", "1");
        Thread.Sleep(100);
        Xdotool(display.Display!, xdotool!, "mouseup", "1");

        // The program ends by itself after its 2500 frames, so the test only has to wait.
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)), "the program did not finish within 90 s");
        // The program has exited, so both pipes are at their end and the reads can finish.
        string output = stdout.Result + stderr.Result;
        Assert.True(game.ExitCode == 0, $"the program exited with {game.ExitCode}:\n{output}");
        Assert.Contains("[Match] Clicker plays in", output);
        Assert.Contains("[Match] start (tutorial)", output);
    }

    [SkippableFact]
    public void ASecondWindowOnAProfileInUseSaysSoAndTouchesNoneOfItsFiles()
    {
        using var display = VirtualDisplay.Open();
        Skip.If(display.Display is null, "window test skipped: " + display.Reason);
        string data = Path.Combine(mFolder, "data");
        var profile = DataFolder.At(data, "busy");
        // This test stands in for the first window: it holds the profile as a running window does.
        Assert.True(ProfileLock.TryTake(profile, out ProfileLock? held, out _));
        // The lock has to be held for the child's whole run, or the child would find the profile
        // free.
        using (held)
        {
            (int exit, string output) = Run(display.Display!, "--offline", "--frames", "20", "--windowed", "1280x720", "--data", data, "--profile", "busy");

            Assert.True(exit == DesktopHost.EXIT_PROFILE_IN_USE, $"the program exited with {exit}:\n{output}");
            Assert.Contains("The profile \"busy\" (" + profile.Path + ") cannot be opened: another Hexlords window is using it", output);
            Assert.Contains("--profile NAME", output);
            // This line would show that the child had gone on into a room.
            Assert.DoesNotContain("OnJoinedRoom", output);
            // The lock file comes from this test's own TryTake. Anything else in the listing, file
            // or folder, would have been put there by the child.
            Assert.Equal([ProfileLock.LOCK_FILE], Directory.GetFileSystemEntries(profile.Path).Select(Path.GetFileName));
        }
    }

    [SkippableFact]
    public void AStopSignalClosesAWindowThatHostsTheRelayAndTheBackend()
    {
        using var display = VirtualDisplay.Open();
        Skip.If(display.Display is null, "window test skipped: " + display.Reason);
        using Process game = Start(display.Display!, "--windowed", "1280x720", "--data", Path.Combine(mFolder, "data"),
            "--relay-port", FreeUdpPort().ToString(System.Globalization.CultureInfo.InvariantCulture));
        var output = new System.Text.StringBuilder();
        using var backendUp = new ManualResetEventSlim();
        // Runs on the threads that read the two pipes, possibly both at once, hence the lock
        // around the shared builder. At the end of a stream Data is null, which the test for the
        // backend line has to allow for.
        void Collect(object _, DataReceivedEventArgs line)
        {
            lock (output)
            {
                output.AppendLine(line.Data);
            }
            if (line.Data?.Contains("[Backend] hosting the game backend", StringComparison.Ordinal) == true)
            {
                backendUp.Set();
            }
        }
        // The handlers are attached before reading begins, so that no early line is missed.
        game.OutputDataReceived += Collect;
        game.ErrorDataReceived += Collect;
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            // The signal waits for this line, because the test is about closing a window that is
            // already hosting.
            Assert.True(backendUp.Wait(TimeSpan.FromSeconds(60)), "the window never hosted its backend:\n" + output);

            // Process.Kill would end the program at once with no chance to close, so the kill
            // command sends SIGTERM instead.
            using (var kill = Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }

            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(StopSignals.GRACE_SECONDS * 2)), "the window ignored SIGTERM:\n" + output);
            // The timed wait can return before the last output lines have been handed over. This
            // one also waits for them, so the message below has the whole output.
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, $"the window did not close by itself (exit {game.ExitCode}):\n{output}");
        }
        finally
        {
            // This run has no --frames and would go on without end, so a failed assertion must not
            // leave it behind.
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }
        }
    }

    /// <summary>
    /// Opens no VirtualDisplay, so it also runs where the window tests are skipped.
    /// </summary>
    [Fact]
    public void BadArgumentsExitWithAMessageAndNoWindow()
    {
        (int exit, string output) = Run(null, "--windowed", "tiny");
        // A refused command line exits with 2, while asking for help counts as success and exits
        // with 0.
        Assert.Equal(2, exit);
        Assert.Contains("--windowed", output);
        (exit, output) = Run(null, "--help");
        Assert.Equal(0, exit);
        Assert.Contains("--screenshot", output);
    }

    /// <summary>
    /// Compares red, green and blue one by one and ignores alpha. The shade darkens the wanted
    /// colour first: a part of 0.5 at shade 0.86 gives 109.65, so pixel values from 100 to 119
    /// match.
    /// </summary>
    private static bool Near(SKColor pixel, Rgba colour, float shade)
    {
        const int TOLERANCE = 10;
        return Math.Abs(pixel.Red - colour.R * shade * 255) < TOLERANCE
            && Math.Abs(pixel.Green - colour.G * shade * 255) < TOLERANCE
            && Math.Abs(pixel.Blue - colour.B * shade * 255) < TOLERANCE;
    }

    /// <summary>
    /// Runs one xdotool command on the given display and returns its exit code with both output
    /// streams joined. Running out of time gives -1 and a text instead of an exception, so the
    /// caller decides what it means.
    /// </summary>
    private static (int Exit, string Output) Xdotool(string display, string xdotool, params string[] args)
    {
        var start = new ProcessStartInfo(xdotool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["DISPLAY"] = display;
        using Process process = Process.Start(start)!;
        // Read while the command runs, so a full pipe cannot hold it up.
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "xdotool did not finish within 30 s");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// The system picks the port, and the socket is closed on return. One test uses the number as a
    /// server address where nobody answers, others as the port for a relay.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
            System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)socket.LocalEndPoint!).Port;
    }

    private static Process Start(string? display, params string[] args)
    {
        // The program is taken from the tests' own output folder and run through dotnet, so it has
        // to be built there.
        string program = Path.Combine(AppContext.BaseDirectory, "Hexlords.Desktop.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(program);
        foreach (string arg in args)
        {
            // Arguments are added one by one, so a path with spaces needs no quoting.
            start.ArgumentList.Add(arg);
        }
        // Without a display the child simply inherits the environment of the test run.
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }
        // The caller has to dispose the process and keep both redirected pipes empty while it
        // runs.
        return Process.Start(start)!;
    }

    /// <summary>
    /// Output is all of stdout followed by all of stderr, so the order of lines across the two is
    /// lost; tests should only look for text in it.
    /// </summary>
    private static (int Exit, string Output) Run(string? display, params string[] args)
    {
        using Process process = Start(display, args);
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            // Disposing a Process only releases the handle, so a program that hangs has to be
            // killed, along with any processes it started.
            process.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException("the program did not finish within 90 s");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
