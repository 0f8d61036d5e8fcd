using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Hexlords.Net;
using LiteNetLib;

namespace Hexlords.Relay;

/// <summary>
/// The relay's UDP endpoint through LiteNetLib. Events run straight on the thread that reads the socket (no
/// polling delay); the relay serialises them. Connection ids count up and are never reused.
/// <para>
/// With several shards the port is bound by that many sockets (SO_REUSEPORT, Linux only): the kernel hands
/// each client's datagrams to one of them by its address, so every shard owns a share of the peers, read and
/// sent by a loop thread of its own (<see cref="ShardLoop"/>). LiteNetLib sends each manager's queued packets in one pass over its peers on
/// one thread, which is what limits a single socket once a relay forwards a few hundred thousand messages a
/// second. Clients see one address and port either way.
/// </para>
/// </summary>
public sealed class UdpServerTransport : IServerTransport
{
    /// <summary>At most this many shards: one bit each in the mask of shards with sends to push.</summary>
    public const int MAX_SHARDS = 16;

    private readonly IPAddress mBindAddress;
    private readonly int mRequestedPort;
    private readonly int mMaxConnections;
    private readonly ConcurrentDictionary<int, (NetPeer Peer, int Shard)> mPeers = new();
    private Shard[] mShards = Array.Empty<Shard>();
    private IServerTransportHandler? mHandler;
    private int mNextId;
    private int mDirtyShards;
    // Linux timers wake the send pass every SendIntervalMs on time; waking it per forwarded packet as well
    // costs more than it saves, since every pass visits every peer of its shard (at 2,000 peers a relay spent
    // its CPU on empty passes). Coarser timers (Windows) need the wake-up.
    private readonly bool mWakeOnFlush = !OperatingSystem.IsLinux();
    private const int LOOP_JOIN_MS = 2000;
    private const int MAX_READS_PER_PASS = 1024;

    public UdpServerTransport(IPAddress bindAddress, int port, int maxConnections = 5000)
    {
        mBindAddress = bindAddress;
        mRequestedPort = port;
        mMaxConnections = maxConnections;
    }

    /// <summary>A shard count that suits a dedicated relay on this machine: one per four cores, up to eight.</summary>
    public static int DefaultShards => OperatingSystem.IsLinux() ? Math.Clamp(Environment.ProcessorCount / 4, 1, 8) : 1;

    /// <summary>The port actually bound (useful when 0 asked for any free port).</summary>
    public int Port => mShards.Length > 0 ? mShards[0].Manager.LocalPort : 0;

    /// <summary>Milliseconds without any packet before LiteNetLib drops a peer.</summary>
    public int DisconnectTimeoutMs { get; init; } = 10000;

    /// <summary>Sockets (each with its own LiteNetLib manager) sharing the port. More than one only on Linux.</summary>
    public int Shards { get; init; } = 1;

    /// <summary>Milliseconds between LiteNetLib's passes that send the queued packets of a shard's peers.</summary>
    public int SendIntervalMs { get; init; } = DEFAULT_SEND_INTERVAL_MS;

    public const int DEFAULT_SEND_INTERVAL_MS = 1;

    /// <summary>LiteNetLib's direct socket calls (its own "experimental" switch): somewhat less CPU per packet.</summary>
    public bool NativeSockets { get; init; }

    /// <summary>
    /// With more than one shard, each runs on one thread of ours that every send interval reads what its socket
    /// holds, hands it to the relay and sends its peers' queues, instead of LiteNetLib's receive thread waking
    /// for each datagram and its send thread for each pass (a quarter less CPU at 2,000 clients, and less than
    /// one shard). One shard keeps LiteNetLib's two threads: a single thread cannot carry a whole relay's traffic.
    /// </summary>
    public bool ShardLoop { get; init; } = true;

    /// <summary>Whether the running shards are on loops of ours.</summary>
    public bool Looping { get; private set; }

    /// <summary>Shards actually running.</summary>
    public int ShardCount => mShards.Length;

    /// <summary>Binds the socket(s); throws <see cref="RelayStartException"/> when the port is taken.</summary>
    public void Start(IServerTransportHandler handler)
    {
        mHandler = handler;
        int count = OperatingSystem.IsLinux() ? Math.Clamp(Shards, 1, MAX_SHARDS) : 1;
        bool share = count > 1;
        bool loop = share && ShardLoop;
        // Shared sockets would also bind beside another relay's: make sure the port is free first.
        if (share && mRequestedPort != 0 && !PortIsFree(mBindAddress, mRequestedPort))
        {
            throw new RelayStartException($"cannot listen on {mBindAddress}:{mRequestedPort}");
        }

        var shards = new Shard[count];
        int port = mRequestedPort;
        for (int i = 0; i < count; i++)
        {
            var shard = new Shard(this, i, share);
            bool started = loop
                ? shard.Manager.StartInManualMode(mBindAddress, IPAddress.IPv6Any, port)
                : shard.Manager.Start(mBindAddress, IPAddress.IPv6Any, port);
            if (!started)
            {
                for (int j = 0; j < i; j++)
                {
                    shards[j].Stop(sendDisconnectMessages: false);
                }

                throw new RelayStartException($"cannot listen on {mBindAddress}:{port}");
            }
            port = shard.Manager.LocalPort;
            shards[i] = shard;
        }
        mShards = shards;
        Looping = loop;
        if (loop)
        {
            foreach (Shard shard in shards)
            {
                shard.StartLoop();
            }
        }
    }

    public void Send(int connection, ReadOnlySpan<byte> packet, bool reliable)
    {
        if (!mPeers.TryGetValue(connection, out (NetPeer Peer, int Shard) entry))
        {
            return;
        }

        NetPeer peer = entry.Peer;
        if (!reliable && packet.Length > peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable))
        {
            reliable = true;
        }

        peer.Send(packet, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        MarkDirty(entry.Shard);
    }

    public void Disconnect(int connection)
    {
        if (mPeers.TryRemove(connection, out (NetPeer Peer, int Shard) entry))
        {
            Shard[] shards = mShards;
            if (entry.Shard < shards.Length)
            {
                shards[entry.Shard].Manager.DisconnectPeer(entry.Peer);
            }
        }
    }

    /// <summary>
    /// Queued packets leave on their shard's next send pass, at most <see cref="SendIntervalMs"/> later; where
    /// timers are coarse, this wakes the pass of every shard that has packets queued since the last flush.
    /// </summary>
    public void Flush()
    {
        if (!mWakeOnFlush)
        {
            return;
        }

        int dirty = Interlocked.Exchange(ref mDirtyShards, 0);
        Shard[] shards = mShards;
        for (int i = 0; dirty != 0 && i < shards.Length; i++, dirty >>= 1)
        {
            if ((dirty & 1) != 0)
            {
                shards[i].Manager.TriggerUpdate();
            }
        }
    }

    /// <summary>Waiting bytes are estimated as the packets in a peer's reliable queue at the peer's MTU each.</summary>
    public int CloseBacklogged(long maxBytesPerPeer, long maxBytes)
    {
        int closed = 0;
        long total = 0;
        List<(int Id, long Bytes)>? heavy = null;
        foreach ((int id, (NetPeer Peer, int Shard) entry) in mPeers)
        {
            long queued = (long)entry.Peer.GetPacketsCountInReliableQueue(0, ordered: true) * entry.Peer.Mtu;
            if (queued > maxBytesPerPeer)
            {
                Disconnect(id);
                closed++;
                continue;
            }
            total += queued;
            if (queued > 0)
            {
                (heavy ??= new List<(int, long)>()).Add((id, queued));
            }
        }
        if (total > maxBytes && heavy != null)
        {
            heavy.Sort((a, b) => b.Bytes.CompareTo(a.Bytes));
            foreach ((int id, long bytes) in heavy)
            {
                if (total <= maxBytes)
                {
                    break;
                }

                Disconnect(id);
                total -= bytes;
                closed++;
            }
        }
        return closed;
    }

    public void Dispose()
    {
        foreach (Shard shard in mShards)
        {
            shard.Stop(sendDisconnectMessages: true);
        }

        mShards = Array.Empty<Shard>();
        mPeers.Clear();
    }

    private void MarkDirty(int shard)
    {
        int bit = 1 << shard;
        if ((Volatile.Read(ref mDirtyShards) & bit) == 0)
        {
            Interlocked.Or(ref mDirtyShards, bit);
        }
    }

    private static bool PortIsFree(IPAddress address, int port)
    {
        try
        {
            using var probe = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(address, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>One socket and its LiteNetLib manager.</summary>
    private sealed class Shard : INetEventListener
    {
        private readonly UdpServerTransport mOwner;
        private readonly int mIndex;

        public Shard(UdpServerTransport owner, int index, bool share)
        {
            mOwner = owner;
            mIndex = index;
            Manager = new NetManager(this)
            {
                UnsyncedEvents = true,
                AutoRecycle = true,
                DisconnectTimeout = owner.DisconnectTimeoutMs,
                UpdateTime = owner.SendIntervalMs,
                UseNativeSockets = owner.NativeSockets,
                IPv6Enabled = false,
                ReuseAddress = share,
                // A flood on one socket must not hold back its peers' sends: a loop's pass reads at most this
                // many datagrams (about 45 times a busy relay's millisecond) before it sends, then goes on reading.
                MaxPacketPerManualReceive = MAX_READS_PER_PASS,
            };
        }

        public NetManager Manager { get; }

        private Thread? mLoop;
        private volatile bool mLooping;

        /// <summary>Runs this shard on a thread of ours; the manager must have started in manual mode.</summary>
        public void StartLoop()
        {
            mLooping = true;
            mLoop = new Thread(Loop) { Name = $"relay-shard-{mIndex}", IsBackground = true };
            mLoop.Start();
        }

        public void Stop(bool sendDisconnectMessages)
        {
            mLooping = false;
            if (mLoop != null && mLoop != Thread.CurrentThread)
            {
                mLoop.Join(LOOP_JOIN_MS);
            }

            Manager.Stop(sendDisconnectMessages);
        }

        // One pass: everything the socket holds goes through the relay, then this shard's peers' queues leave,
        // what was just received for them included. A pass that took the whole interval goes straight on, so
        // under load no datagram waits in the socket longer than one pass.
        private void Loop()
        {
            long interval = Stopwatch.Frequency * Math.Max(1, mOwner.SendIntervalMs) / 1000;
            long last = Stopwatch.GetTimestamp();
            while (mLooping)
            {
                long start = Stopwatch.GetTimestamp();
                try
                {
                    Manager.PollEvents();
                    long now = Stopwatch.GetTimestamp();
                    Manager.ManualUpdate((float)Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                    last = now;
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    NetDebug.Logger?.WriteNet(NetLogLevel.Error, $"relay shard {mIndex}: {e.GetType().Name}: {e.Message}");
                }
                if (Stopwatch.GetTimestamp() - start < interval)
                {
                    Thread.Sleep(1);
                }
                else
                {
                    Thread.Yield();
                }
            }
        }

        void INetEventListener.OnConnectionRequest(ConnectionRequest request)
        {
            if (mOwner.mPeers.Count >= mOwner.mMaxConnections)
            {
                request.Reject();
            }
            else
            {
                request.AcceptIfKey(UdpClientTransport.CONNECTION_KEY);
            }
        }

        void INetEventListener.OnPeerConnected(NetPeer peer)
        {
            int id = Interlocked.Increment(ref mOwner.mNextId);
            peer.Tag = id;
            mOwner.mPeers[id] = (peer, mIndex);
            mOwner.mHandler?.OnConnected(id, peer.Address.ToString());
        }

        void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
        {
            if (peer.Tag is int id)
            {
                mOwner.mPeers.TryRemove(id, out _);
                mOwner.mHandler?.OnDisconnected(id);
            }
        }

        void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            if (peer.Tag is int id)
            {
                mOwner.mHandler?.OnData(id, reader.GetRemainingBytesSpan());
            }
        }

        void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint endPoint, NetPacketReader reader, UnconnectedMessageType type) { }
        void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
        void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }
}
