/*
 * Starts and stops many real UDP relays on loopback to provoke races between shutdown and incoming
 * traffic. Eight worker threads each run StopOnce up to 40 times; it connects four peers, keeps
 * them sending, and starts Stop on another thread in the middle of that. Problems go into a shared
 * queue, because the workers are not the test's thread, and the test asserts at the end that it is
 * empty.
 */
using System.Diagnostics;
using System.Net;
using Hexlords.Relay;

namespace Hexlords.Net.Tests;

/// <summary>Stopping a relay while its peers still talk and leave: the transport's threads call in as it shuts down.</summary>
public class ShutdownTests
{
    private const int WORKERS = 8;
    private const int STOPS_PER_WORKER = 40;
    private const int PEERS = 4;

    [Fact]
    public void StopsWhileItsPeersSendAndDisconnect()
    {
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // ToList matters: a lazy query would create fresh, unstarted threads each time it was
        // enumerated.
        var workers = Enumerable.Range(0, WORKERS).Select(w => new Thread(() =>
        {
            try
            {
                // Checking the queue lets all workers wind down soon after the first failure.
                for (int round = 0; round < STOPS_PER_WORKER && failures.IsEmpty; round++)
                {
                    StopOnce(shards: w % 2 == 0 ? 1 : 3, $"worker {w} round {round}", failures);
                }
            }
            catch (Exception e)
            {
                failures.Enqueue($"worker {w}: {e.Message}");
            }
        })
        { IsBackground = true }).ToList();
        workers.ForEach(t => t.Start());
        foreach (Thread? worker in workers)
        {
            Assert.True(worker.Join(TimeSpan.FromSeconds(60)), "a worker stopping relays never finished");
        }

        Assert.Empty(failures);
    }

    private static void StopOnce(int shards, string round, System.Collections.Concurrent.ConcurrentQueue<string> failures)
    {
        var relay = new RelayServer(new RelayOptions { TickIntervalMs = 1 });
        // Port 0 has the system pick a free port, so workers can run relays side by side; peers
        // read the choice from relay.Port.
        relay.Start(new UdpServerTransport(IPAddress.Loopback, 0) { Shards = shards });
        // Manual-mode peers: no threads of their own, each send leaves at once.
        var peers = Enumerable.Range(0, PEERS).Select(_ => new UdpClientTransport("127.0.0.1", relay.Port, manualMode: true)).ToList();
        try
        {
            peers.ForEach(p => p.Connect());
            var watch = Stopwatch.StartNew();
            while (relay.ConnectionCount < PEERS)
            {
                if (watch.ElapsedMilliseconds > 5000)
                {
                    failures.Enqueue($"{round}: peers never connected");
                    return;
                }
                peers.ForEach(p => p.Flush());
                Thread.Sleep(1);
            }

            byte[] ping = { (byte)OpCode.Ping, 1, 2, 3, 4 };
            var stop = new Thread(relay.Stop) { IsBackground = true };
            for (int k = 0; k < 50; k++)
            {
                foreach (UdpClientTransport? peer in peers)
                {
                    peer.Send(ping, reliable: k % 2 == 0);
                    peer.Flush();
                }
                // Stop starts after the sends of round 25, rounds 26 to 30 send alongside it, and
                // the peers disconnect at 30. The remaining rounds still call Send on disconnected
                // peers.
                if (k == 25)
                {
                    stop.Start();
                }

                if (k == 30)
                {
                    peers.ForEach(p => p.Disconnect());
                }
            }
            // A hang is recorded rather than waited out; the background thread cannot keep the
            // process alive.
            if (!stop.Join(TimeSpan.FromSeconds(5)))
            {
                failures.Enqueue($"{round}: the relay's stop hung");
            }
        }
        finally
        {
            peers.ForEach(p => p.Dispose());
        }
    }
}
