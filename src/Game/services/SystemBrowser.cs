using System.Diagnostics;
using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// Opens https pages of the game's own content in the system's browser: xdg-open on Linux, open on macOS, the
/// shell elsewhere. The address is one argument, never a command line, and only https addresses are opened.
/// </summary>
public sealed class SystemBrowser : ILinkOpener
{
    private readonly Log mLog;

    public SystemBrowser(Log log) => mLog = log;

    public void Open(Uri address)
    {
        if (address.Scheme != Uri.UriSchemeHttps)
        {
            mLog.Warning("not opening " + address + ": only https pages are opened");
            return;
        }
        try
        {
            var start = new ProcessStartInfo { UseShellExecute = OperatingSystem.IsWindows() };
            if (OperatingSystem.IsWindows())
            {
                start.FileName = address.AbsoluteUri;
            }
            else
            {
                start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
                start.ArgumentList.Add(address.AbsoluteUri);
            }
            using Process? process = Process.Start(start);
        }
        catch (Exception exception) when (exception is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            mLog.Warning("the browser could not be opened for " + address + ": " + exception.Message);
        }
    }
}
