using System.Diagnostics;
using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// Opens addresses in the system's browser: xdg-open on Linux, open on macOS, the shell on Windows. Only
/// absolute http and https addresses are opened, passed as one argument and never through a shell command line.
/// </summary>
public sealed class SystemBrowser : IUrlOpener
{
    private readonly Log mLog;

    public SystemBrowser(Log log) => mLog = log;

    public bool Open(Uri address)
    {
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttps && address.Scheme != Uri.UriSchemeHttp))
        {
            mLog.Warning("not opened: " + address.OriginalString + " is not a web address");
            return false;
        }
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows())
            {
                start = new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true };
            }
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(address.AbsoluteUri);
            }
            using var process = Process.Start(start);
            mLog.Info("opened " + address.AbsoluteUri + " in the system browser");
            return true;
        }
        catch (Exception exception) when (exception is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            mLog.Warning("could not open " + address.AbsoluteUri + ": " + exception.Message);
            return false;
        }
    }
}
