/*
 * Supplies a display name for launched windows, either from the environment or by starting an Xvfb
 * process that lives until Dispose. Open reports these failures through a null Name and a Reason,
 * so callers check Name first.
 */
using System.Diagnostics;

namespace Hexlords.Bench;

/// <summary>The X display of the window benches: DISPLAY when set, else a private Xvfb that picks a free display number.</summary>
internal sealed class XDisplay : IDisposable
{
    /// <summary>
    /// Stays null when DISPLAY was given or Xvfb could not be started, so Dispose stops only a
    /// server started here.
    /// </summary>
    private Process? mServer;

    public string? Name { get; private set; }

    public string Reason { get; private set; } = "";

    public static XDisplay Open()
    {
        var display = new XDisplay();
        string? given = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(given))
        {
            display.Name = given;
            return display;
        }
        try
        {
            // With "-displayfd 1" Xvfb writes its chosen display number to standard output, hence
            // the redirection: "99" becomes ":99".
            var start = new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            display.mServer = Process.Start(start)!;
            display.mServer.BeginErrorReadLine();
            Task<string?> line = display.mServer.StandardOutput.ReadLineAsync();
            // If Xvfb exits early the line is null, which fails to parse and takes the same branch
            // as a timeout.
            if (line.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(line.Result, out int number))
            {
                display.Name = ":" + number;
            }
            else
            {
                display.Reason = "Xvfb did not start within 20 s";
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            display.Reason = "no DISPLAY is set and Xvfb is not installed (Debian: apt-get install xvfb)";
        }
        return display;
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
}
