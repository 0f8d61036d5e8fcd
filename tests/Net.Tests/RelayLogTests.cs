/*
 * Checks that logging neither slows nor blocks the relay: repeated complaints are summed up, lines
 * are written outside the relay's lock, a stuck console loses lines instead of stalling callers,
 * and a failing handler costs one line. Apart from the console test, all run over the in-memory
 * network with a clock set by the test. Nothing moves there until the network is pumped, which the
 * rig does in its steps.
 */
using Hexlords.Relay;

namespace Hexlords.Net.Tests;

/// <summary>The relay's log never holds the relay up, and a flood of bad input cannot flood it.</summary>
public class RelayLogTests
{
    [Fact]
    public void BadPacketsFromManyConnectionsAreSummedUpNotLoggedOneByOne()
    {
        // The idle limit of ten minutes outlasts the simulated minute below, so silent clients are
        // not dropped meanwhile.
        using var rig = new RelayRig(RelayRig.MEMORY, new RelayOptions { IdleTimeoutMs = 600_000 });
        for (int i = 0; i < 100; i++)
        {
            RawClient junk = rig.NewRawClient();
            junk.SayHello();
            for (int k = 0; k < 3; k++)
            {
                junk.Send(new byte[] { 0xEE, 1, 2, 3 });
            }
        }
        rig.Settle(100);
        Assert.Equal(300, rig.Relay.Stats.Malformed);
        Assert.InRange(rig.Log.Lines.Count(l => l.Contains("bad packet", StringComparison.Ordinal)), 1, 5);

        // Simulated time, in 12,200 steps of 5 ms. If five lines were written above, the 95 held
        // back make 100: one for each connection, not one for each of the 300 packets.
        rig.Settle(61_000);
        Assert.Contains(rig.Log.Lines, l => l.Contains("95 more \"bad packet\" lines", StringComparison.Ordinal));
    }

    /// <summary>A log that checks, on another thread, whether the relay's lock is free while it is called.</summary>
    private sealed class LockProbeLog : INetLog
    {
        public RelayServer? Relay;
        public int CalledUnderLock;
        public int Calls;

        public void Info(string message) => Probe();
        public void Warning(string message) => Probe();
        public void Error(string message) => Probe();

        /// <summary>
        /// The count is read on another thread because a lock lets its own holder in again, so a
        /// read on this thread would prove nothing. A reader still waiting after two seconds counts
        /// as blocked by the lock.
        /// </summary>
        private void Probe()
        {
            if (Relay == null)
            {
                return;
            }

            Calls++;
            var reader = new Thread(() => _ = Relay.ConnectionCount) { IsBackground = true };
            reader.Start();
            if (!reader.Join(TimeSpan.FromSeconds(2)))
            {
                CalledUnderLock++;
            }
        }
    }

    [Fact]
    public void LinesAreWrittenOnlyOnceTheRelaysLockIsFree()
    {
        var network = new InMemoryNetwork(() => 0);
        var log = new LockProbeLog();
        // Five bad packets go well past the limit of 2, so the relay logs the kick as well. With
        // no ticker and a fixed clock, all of it happens inside Pump.
        using var relay = new RelayServer(new RelayOptions { RunTicker = false, MaxMalformed = 2, Clock = () => 0 }, log);
        relay.Start(network.CreateServerTransport());
        // Set only after Start, so lines logged before this are not probed.
        log.Relay = relay;
        var junk = new RawClient(network.CreateClientTransport());
        network.Pump();
        junk.Poll();
        for (int k = 0; k < 5; k++)
        {
            junk.Send(new byte[] { 0xEE, 1 });
        }

        network.Pump();

        Assert.True(log.Calls >= 2, $"{log.Calls} lines"); // the bad packet and the kick
        Assert.Equal(0, log.CalledUnderLock);
    }

    /// <summary>A console nobody reads: every write waits for ever.</summary>
    private sealed class StuckWriter : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void WriteLine(string? value) => Thread.Sleep(Timeout.Infinite);
    }

    [Fact]
    public void AConsoleNobodyReadsDropsLinesInsteadOfStallingTheWriter()
    {
        var log = new ConsoleNetLog("relay", new StuckWriter());
        // Logging runs on a background thread, so a stall fails the test after 20 seconds instead
        // of hanging the run.
        var writer = new Thread(() =>
        {
            for (int i = 0; i < 3 * ConsoleNetLog.MAX_QUEUED; i++)
            {
                log.Warning("a line");
            }
        })
        { IsBackground = true };
        writer.Start();
        Assert.True(writer.Join(TimeSpan.FromSeconds(20)), "writing lines stalled behind the console");
        Assert.True(log.Dropped >= ConsoleNetLog.MAX_QUEUED);
    }

    [Fact]
    public void AHandlerThatFailsClosesItsSenderInOneLine()
    {
        // A clock that fails once stands for any fault inside a handler (the pong reads the relay's clock).
        // The relay reads it on receiving the ping, then inside the ping's handler: the second read fails.
        int calls = 0, failOn = 0;
        // While failOn is 0 the reads are not even counted. Once it is 2, the first read returns
        // 0, the second throws, and later ones return 0 again.
        long Clock() => failOn > 0 && ++calls == failOn ? throw new InvalidOperationException("clock broke") : 0;
        var network = new InMemoryNetwork(() => 0);
        var log = new CollectingNetLog();
        using var relay = new RelayServer(new RelayOptions { RunTicker = false, Clock = Clock }, log);
        relay.Start(network.CreateServerTransport());
        var client = new RawClient(network.CreateClientTransport());
        network.Pump();
        client.Poll();
        client.SayHello();
        network.Pump();

        (calls, failOn) = (0, 2);
        var ping = new WireWriter();
        new TimeMessage((byte)OpCode.Ping, 1, 0).Write(ping);
        client.Send(ping.Written);
        // The second ping follows the failing one on the same connection; the error count of 1
        // shows that it caused no further fault.
        client.Send(ping.Written);
        network.Pump();
        client.Poll();

        Assert.True(client.IsClosed);
        Assert.Equal((1L, 0), (relay.Stats.Errors, relay.ConnectionCount));
        string line = Assert.Single(log.Lines, l => l.Contains("failed", StringComparison.Ordinal));
        Assert.Contains("clock broke", line);
        // The word "at" starts each frame of a stack trace, so its absence shows that only the
        // message was logged.
        Assert.DoesNotContain(" at ", line);
    }
}
