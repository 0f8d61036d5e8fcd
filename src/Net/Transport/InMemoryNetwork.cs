namespace Hexlords.Net;

/// <summary>
/// A network inside one process for tests: one relay endpoint and any number of clients, with settable latency,
/// jitter, loss and reordering. Reliable packets are never lost and keep their order; unreliable ones may be
/// lost or overtaken. Time is the given clock in milliseconds (a manual one makes runs deterministic); nothing
/// moves until <see cref="Pump"/> (clients pump when polled).
/// </summary>
public sealed class InMemoryNetwork
{
    private readonly Func<long> mClock;
    private readonly Random mRandom;
    private readonly List<InMemoryPacket> mInFlight = new();
    private readonly List<InMemoryPacket> mDue = new();
    private InMemoryServerTransport? mServer;
    private int mNextConnection;
    private int mNextAddress;
    private long mSequence;

    public InMemoryNetwork(Func<long> clockMs, int seed = 1)
    {
        mClock = clockMs;
        mRandom = new Random(seed);
    }

    /// <summary>One-way delay of every packet.</summary>
    public int LatencyMs { get; set; }
    /// <summary>Extra one-way delay drawn uniformly from 0 … JitterMs per packet.</summary>
    public int JitterMs { get; set; }
    /// <summary>Chance that an unreliable packet is dropped.</summary>
    public double LossRate { get; set; }
    /// <summary>Chance that an unreliable packet is held back by a further latency, so later ones overtake it.</summary>
    public double ReorderRate { get; set; }
    /// <summary>How long a client waits for a relay that is not there.</summary>
    public int ConnectTimeoutMs { get; set; } = 3000;

    public long Now => mClock();
    public long DroppedPackets { get; private set; }

    public IServerTransport CreateServerTransport()
    {
        if (mServer != null)
        {
            throw new InvalidOperationException("the in-memory network already has a relay");
        }

        mServer = new InMemoryServerTransport(this);
        return mServer;
    }

    /// <summary>A client; by default each comes from an address of its own, or from the one given (several players behind one router).</summary>
    public IClientTransport CreateClientTransport(string? address = null) =>
        new InMemoryClientTransport(this, address ?? $"memory-{Interlocked.Increment(ref mNextAddress)}");

    /// <summary>Delivers every packet whose time has come, in time order.</summary>
    public void Pump()
    {
        long now = mClock();
        lock (mInFlight)
        {
            for (int i = mInFlight.Count - 1; i >= 0; i--)
            {
                if (mInFlight[i].DueMs <= now)
                {
                    mDue.Add(mInFlight[i]);
                    mInFlight.RemoveAt(i);
                }
            }
        }
        if (mDue.Count == 0)
        {
            return;
        }

        mDue.Sort((a, b) => a.DueMs != b.DueMs ? a.DueMs.CompareTo(b.DueMs) : a.Sequence.CompareTo(b.Sequence));
        InMemoryPacket[] due = mDue.ToArray();
        mDue.Clear();
        foreach (InMemoryPacket packet in due)
        {
            Deliver(packet);
        }
    }

    internal bool HasServer => mServer is { IsStarted: true };

    internal int NextConnectionId() => Interlocked.Increment(ref mNextConnection);

    /// <summary>Queues a packet; reliable ones never arrive before an earlier reliable one of the same link.</summary>
    internal void Enqueue(InMemoryPacket packet, ref long lastReliableDue)
    {
        long now = mClock();
        long due = now + LatencyMs + (JitterMs > 0 ? mRandom.Next(JitterMs + 1) : 0);
        if (packet.Reliable)
        {
            due = Math.Max(due, lastReliableDue);
            lastReliableDue = due;
        }
        else
        {
            if (LossRate > 0 && mRandom.NextDouble() < LossRate)
            {
                DroppedPackets++;
                return;
            }
            if (ReorderRate > 0 && mRandom.NextDouble() < ReorderRate)
            {
                due += Math.Max(1, LatencyMs) + JitterMs;
            }
        }
        packet.DueMs = due;
        packet.Sequence = ++mSequence;
        lock (mInFlight)
        {
            mInFlight.Add(packet);
        }
    }

    private void Deliver(InMemoryPacket packet)
    {
        if (packet.ToServer)
        {
            mServer?.Receive(packet);
        }
        else
        {
            packet.Client!.Receive(packet);
        }
    }
}
