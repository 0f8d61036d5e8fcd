using System.Diagnostics;

namespace Hexlords.Desktop.Tests;

/// <summary>
/// An X display for window tests: the one in DISPLAY when set, else a private Xvfb started here (and stopped
/// on dispose) when Xvfb is installed, else none with the reason why.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? mServer;

    private VirtualDisplay(string? display, Process? server, string reason)
    {
        Display = display;
        mServer = server;
        Reason = reason;
    }

    /// <summary>The DISPLAY value to use, or null.</summary>
    public string? Display { get; }

    /// <summary>Why there is no display.</summary>
    public string Reason { get; }

    public static VirtualDisplay Open()
    {
        string? given = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(given))
        {
            return new VirtualDisplay(given, null, "");
        }
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            return new VirtualDisplay(null, null, "no DISPLAY is set and Xvfb is not installed (Debian: apt-get install xvfb)");
        }
        // -displayfd makes Xvfb pick a free display and print its number once it accepts clients.
        var start = new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        Process server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        Task<string?> line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int number))
        {
            server.Kill();
            server.Dispose();
            return new VirtualDisplay(null, null, "Xvfb did not start within 20 s");
        }
        return new VirtualDisplay(":" + number, server, "");
    }

    public void Dispose()
    {
        if (mServer is not null)
        {
            try
            {
                mServer.Kill();
                mServer.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
                // already gone
            }
            mServer.Dispose();
        }
    }

    public static string? FindOnPath(string program)
    {
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(folder, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
