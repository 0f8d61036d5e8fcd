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

    public WindowSmokeTests() => Directory.CreateDirectory(mFolder);

    public void Dispose() => Directory.Delete(mFolder, recursive: true);

    [SkippableFact]
    public void TheDemoDrawsTheArmiesInTheirColours()
    {
        using VirtualDisplay display = VirtualDisplay.Open();
        Skip.If(display.Display is null, "window test skipped: " + display.Reason);
        string shot = Path.Combine(mFolder, "demo.png");

        (int exit, string output) = Run(display.Display!, "--demo", "--frames", "30", "--screenshot", shot, "--windowed", "1280x720",
            "--data", Path.Combine(mFolder, "data"));

        Assert.True(exit == 0, $"the program exited with {exit}:\n{output}");
        using SKBitmap image = SKBitmap.Decode(shot) ?? throw new Xunit.Sdk.XunitException("the screenshot is not a PNG");
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var colours = new HashSet<SKColor>();
        for (int y = 0; y < image.Height; y += 3)
        {
            for (int x = 0; x < image.Width; x += 3)
            {
                colours.Add(image.GetPixel(x, y));
            }
        }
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
        using VirtualDisplay display = VirtualDisplay.Open();
        Skip.If(display.Display is null, "window test skipped: " + display.Reason);
        string shot = Path.Combine(mFolder, "game.png");

        (int exit, string output) = Run(display.Display!, "--offline", "--frames", "60", "--screenshot", shot, "--windowed", "1280x720",
            "--data", Path.Combine(mFolder, "data"), "--name", "Tester");

        Assert.True(exit == 0, $"the program exited with {exit}:\n{output}");
        Assert.DoesNotContain(" ERROR ", output);
        Assert.Contains("Tester joins the room", output);
        using SKBitmap image = SKBitmap.Decode(shot) ?? throw new Xunit.Sdk.XunitException("the screenshot is not a PNG");
        Assert.Equal((1280, 720), (image.Width, image.Height));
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
        Assert.True(strip.Any(c => Near(c, new Rgba(0xf0 / 255f, 0xb8 / 255f, 0x48 / 255f), 1f)), "no buy button in the HUD strip");
    }

    [SkippableFact]
    public void ASecondWindowOnAProfileInUseSaysSoAndTouchesNoneOfItsFiles()
    {
        using VirtualDisplay display = VirtualDisplay.Open();
        Skip.If(display.Display is null, "window test skipped: " + display.Reason);
        string data = Path.Combine(mFolder, "data");
        DataFolder profile = DataFolder.At(data, "busy");
        // This test stands in for the first window: it holds the profile as a running window does.
        Assert.True(ProfileLock.TryTake(profile, out ProfileLock? held, out _));
        using (held)
        {
            (int exit, string output) = Run(display.Display!, "--offline", "--frames", "20", "--windowed", "1280x720", "--data", data, "--profile", "busy");

            Assert.True(exit == DesktopHost.EXIT_PROFILE_IN_USE, $"the program exited with {exit}:\n{output}");
            Assert.Contains("The profile \"busy\" (" + profile.Path + ") cannot be opened: another Hexlords window is using it", output);
            Assert.Contains("--profile NAME", output);
            Assert.DoesNotContain("joins the room", output);
            Assert.Equal([ProfileLock.LOCK_FILE], Directory.GetFileSystemEntries(profile.Path).Select(Path.GetFileName));
        }
    }

    [Fact]
    public void BadArgumentsExitWithAMessageAndNoWindow()
    {
        (int exit, string output) = Run(null, "--windowed", "tiny");
        Assert.Equal(2, exit);
        Assert.Contains("--windowed", output);
        (exit, output) = Run(null, "--help");
        Assert.Equal(0, exit);
        Assert.Contains("--screenshot", output);
    }

    private static bool Near(SKColor pixel, Rgba colour, float shade)
    {
        const int TOLERANCE = 10;
        return Math.Abs(pixel.Red - colour.R * shade * 255) < TOLERANCE
            && Math.Abs(pixel.Green - colour.G * shade * 255) < TOLERANCE
            && Math.Abs(pixel.Blue - colour.B * shade * 255) < TOLERANCE;
    }

    private static (int Exit, string Output) Run(string? display, params string[] args)
    {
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
            start.ArgumentList.Add(arg);
        }
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }
        using Process process = Process.Start(start)!;
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException("the program did not finish within 90 s");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
