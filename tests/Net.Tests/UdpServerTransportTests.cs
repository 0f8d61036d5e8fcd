using System.Net;
using Hexlords.Relay;

namespace Hexlords.Net.Tests;

// LiteNetLib has one logger per process: tests that read what it says of a taken port run one at a time.
[Collection("LiteNetLib log")]
public class UdpServerTransportTests
{
    /// <summary>
    /// Shared sockets must not let a second relay bind beside the first one (the embedded relay relies on a
    /// taken port to find the one already running), whichever of the two shares its port.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(3, 3)]
    [InlineData(1, 3)]
    public void ARelayOwnsItsPortAloneWhetherShardedOrNot(int firstShards, int secondShards)
    {
        using var first = new UdpServerTransport(IPAddress.Loopback, 0) { Shards = firstShards };
        using var firstRelay = new RelayServer(new RelayOptions { RunTicker = false });
        firstRelay.Start(first);
        Assert.Equal(OperatingSystem.IsLinux() ? firstShards : 1, first.ShardCount);

        using var secondRelay = new RelayServer(new RelayOptions { RunTicker = false });
        var second = new UdpServerTransport(IPAddress.Loopback, first.Port) { Shards = secondShards };
        Assert.Throws<RelayStartException>(() => secondRelay.Start(second));
        Assert.Equal(0, second.ShardCount);
    }
}
