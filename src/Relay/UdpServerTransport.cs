using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Hexlords.Net;
using LiteNetLib;

namespace Hexlords.Relay;

/// <summary>
/// The relay's UDP endpoint through LiteNetLib. Events run straight from LiteNetLib's threads (no polling
/// delay); the relay serialises them. Connection ids count up and are never reused.
/// </summary>
public sealed class UdpServerTransport : IServerTransport, INetEventListener
{
    private readonly IPAddress mBindAddress;
    private readonly int mRequestedPort;
    private readonly int mMaxConnections;
    private readonly ConcurrentDictionary<int, NetPeer> mPeers = new();
    private NetManager? mManager;
    private IServerTransportHandler? mHandler;
    private int mNextId;

    public UdpServerTransport(IPAddress bindAddress, int port, int maxConnections = 5000)
    {
        mBindAddress = bindAddress;
        mRequestedPort = port;
        mMaxConnections = maxConnections;
    }

    /// <summary>The port actually bound (useful when 0 asked for any free port).</summary>
    public int Port => mManager?.LocalPort ?? 0;

    /// <summary>Milliseconds without any packet before LiteNetLib drops a peer.</summary>
    public int DisconnectTimeoutMs { get; init; } = 10000;

    /// <summary>Binds the socket; throws <see cref="RelayStartException"/> when the port is taken.</summary>
    public void Start(IServerTransportHandler handler)
    {
        mHandler = handler;
        var manager = new NetManager(this)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            DisconnectTimeout = DisconnectTimeoutMs,
            UpdateTime = 5,
            IPv6Enabled = false,
        };
        if (!manager.Start(mBindAddress, IPAddress.IPv6Any, mRequestedPort))
            throw new RelayStartException($"cannot listen on {mBindAddress}:{mRequestedPort}");
        mManager = manager;
    }

    public void Send(int connection, ReadOnlySpan<byte> packet, bool reliable)
    {
        if (!mPeers.TryGetValue(connection, out var peer))
            return;
        if (!reliable && packet.Length > peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable))
            reliable = true;
        peer.Send(packet, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
    }

    public void Disconnect(int connection)
    {
        if (mPeers.TryRemove(connection, out var peer))
            mManager?.DisconnectPeer(peer);
    }

    public void Flush() => mManager?.TriggerUpdate();

    public void Dispose()
    {
        mManager?.Stop(sendDisconnectMessages: true);
        mManager = null;
        mPeers.Clear();
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (mPeers.Count >= mMaxConnections)
            request.Reject();
        else
            request.AcceptIfKey(UdpClientTransport.CONNECTION_KEY);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        int id = Interlocked.Increment(ref mNextId);
        peer.Tag = id;
        mPeers[id] = peer;
        mHandler?.OnConnected(id);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is int id)
        {
            mPeers.TryRemove(id, out _);
            mHandler?.OnDisconnected(id);
        }
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer.Tag is int id)
            mHandler?.OnData(id, reader.GetRemainingBytesSpan());
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint endPoint, NetPacketReader reader, UnconnectedMessageType type) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
