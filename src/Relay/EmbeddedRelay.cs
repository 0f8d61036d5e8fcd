using System.Net;
using Hexlords.Net;

namespace Hexlords.Relay;

/// <summary>
/// The relay hosted inside the desktop game: when no server is given, the first instance on a machine serves
/// the others on the loopback port.
/// </summary>
public static class EmbeddedRelay
{
    /// <summary>The loopback port the desktop game hosts on and connects to by default.</summary>
    public const int DEFAULT_PORT = 48620;

    /// <summary>
    /// Starts a relay on 127.0.0.1:port and returns it, or returns null when the port is taken (another
    /// instance already hosts one there: connect to it instead). The caller disposes the relay on exit.
    /// </summary>
    public static RelayServer? StartIfPortFree(int port = DEFAULT_PORT, INetLog? log = null, RelayOptions? options = null)
    {
        log ??= NullNetLog.Instance;
        var relay = new RelayServer(options, log);
        try
        {
            relay.Start(new UdpServerTransport(IPAddress.Loopback, port));
            return relay;
        }
        catch (RelayStartException e)
        {
            log.Info($"Not hosting a relay: {e.Message}");
            relay.Dispose();
            return null;
        }
    }
}
