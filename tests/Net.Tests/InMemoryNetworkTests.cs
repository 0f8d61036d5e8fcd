/*
 * Checks that simulated loss, jitter and reordering spare reliable packets. The test owns the
 * clock: time moves when it changes now, and Poll or Pump then delivers what is due. Sink sorts
 * arrivals by kind so that both streams can be compared with what was sent.
 */
namespace Hexlords.Net.Tests;

public class InMemoryNetworkTests
{
    private sealed class Sink : IServerTransportHandler
    {
        public readonly List<byte> Reliable = new();
        public readonly List<byte> Unreliable = new();
        public int Connection;
        public void OnConnected(int connection, string address) => Connection = connection;
        /// <summary>
        /// Byte 0 tells the kind, 1 for reliable, and byte 1 is the sequence number.
        /// </summary>
        public void OnData(int connection, ReadOnlySpan<byte> packet) => (packet[0] == 1 ? Reliable : Unreliable).Add(packet[1]);
        public void OnDisconnected(int connection) { }
    }

    private sealed class Quiet : IClientTransportHandler
    {
        public bool Connected;
        public void OnTransportConnected() => Connected = true;
        public void OnTransportData(ReadOnlySpan<byte> packet) { }
        public void OnTransportDisconnected(TransportCloseReason reason) { }
    }

    [Fact]
    public void LossAndReorderingTouchOnlyUnreliablePackets()
    {
        long now = 0;
        var network = new InMemoryNetwork(() => now, seed: 7) { LatencyMs = 20, JitterMs = 30, LossRate = 0.3, ReorderRate = 0.3 };
        var sink = new Sink();
        network.CreateServerTransport().Start(sink);
        IClientTransport client = network.CreateClientTransport();
        var quiet = new Quiet();
        client.Connect();
        while (!quiet.Connected) { now += 1; client.Poll(quiet); }

        for (byte i = 0; i < 200; i++)
        {
            client.Send(new byte[] { 1, i }, reliable: true);
            client.Send(new byte[] { 0, i }, reliable: false);
            now += 1;
            network.Pump();
        }
        // Jumps far past latency and jitter, so nothing is still in flight when arrivals are
        // counted.
        now += 1000;
        network.Pump();

        Assert.Equal(Enumerable.Range(0, 200).Select(i => (byte)i), sink.Reliable);
        // With 30% loss about 140 of 200 should arrive; the range leaves room for chance.
        Assert.InRange(sink.Unreliable.Count, 100, 170);
        Assert.NotEqual(sink.Unreliable.Order(), sink.Unreliable); // some overtook others
        Assert.Equal(200 - sink.Unreliable.Count, network.DroppedPackets);
    }
}
