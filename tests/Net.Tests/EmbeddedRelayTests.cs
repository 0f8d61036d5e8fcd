/*
 * Starts an embedded relay on a local UDP port and checks both answers: a running server on a free
 * port, null on a taken one. It also checks what the transport log keeps of a taken port and of a
 * flood of messages. The hosting tests get a port from FreeUdpPort and hold the first relay in a
 * using variable, so the port is still occupied when the second start is tried.
 */
using System.Net;
using System.Net.Sockets;
using Hexlords.Relay;

namespace Hexlords.Net.Tests;

// LiteNetLib has one logger per process: tests that read what it says of a taken port run one at a time.
[Collection("LiteNetLib log")]
public class EmbeddedRelayTests
{
    [Fact]
    public void HostsOnAFreePortAndStandsAsideWhenItIsTaken()
    {
        int port = FreeUdpPort();
        using RelayServer? first = EmbeddedRelay.StartIfPortFree(port);
        Assert.NotNull(first);
        Assert.Equal(port, first!.Port);
        Assert.Null(EmbeddedRelay.StartIfPortFree(port));

        // The second instance connects to the first one's relay instead.
        using var client = new RoomClient(new MethodTable(Array.Empty<string>())) { SendRate = 0 };
        client.Connect(new UdpClientTransport("127.0.0.1", port), "1.0", "");
        // The client advances when Service is called, so the loop pumps it by hand; the deadline
        // turns a failed join into a failed assert instead of a hang.
        DateTime deadline = DateTime.UtcNow.AddSeconds(5);
        while (client.State != ClientState.JoinedLobby && DateTime.UtcNow < deadline)
        {
            client.Service();
            Thread.Sleep(1);
        }
        Assert.Equal(ClientState.JoinedLobby, client.State);
    }

    [Fact]
    public void ATakenPortIsOneShortLineInTheRelaysLog()
    {
        int port = FreeUdpPort();
        using RelayServer? first = EmbeddedRelay.StartIfPortFree(port);
        var log = new CollectingNetLog();
        Assert.Null(EmbeddedRelay.StartIfPortFree(port, log));

        string bind = Assert.Single(log.Lines, l => l.Contains("Bind exception", StringComparison.Ordinal));
        Assert.StartsWith("INFO Transport: Bind exception: Address already in use", bind);
        Assert.DoesNotContain("\n", bind);
        Assert.DoesNotContain(" at ", bind);
    }

    [Fact]
    public void AFloodOfTransportLinesIsCountedNotWritten()
    {
        var log = new CollectingNetLog();
        var route = new TransportLog(log);
        for (int i = 0; i < 1000; i++)
        {
            // Goes in as Error with an "[S] " prefix; the asserts below expect WARN and no prefix.
            route.WriteNet(LiteNetLib.NetLogLevel.Error, "[S] bad datagram {0}", i);
        }

        Assert.Equal(TransportLog.LINES_PER_MINUTE, log.Lines.Count);
        Assert.Equal(1000 - TransportLog.LINES_PER_MINUTE, route.Suppressed);
        Assert.All(log.Lines, l => Assert.StartsWith("WARN Transport: bad datagram", l));
    }

    private static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 makes the system pick an unused port, and disposing the socket on return releases
        // it for the relay.
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
