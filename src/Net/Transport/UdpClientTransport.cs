/*
 * Connects to the relay over LiteNetLib and turns its events into calls on the handler last passed
 * to Poll. Connect starts a NetManager, whose callbacks below run from PollEvents inside Poll. In
 * manual mode Poll, Flush and Disconnect also advance the manager through ManualUpdate. A
 * connection's end, or a failure to start one, goes through ReportClosed, which lets one report
 * through per Connect.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Hexlords.Net;

/// <summary>
/// UDP to the relay through LiteNetLib. Events are queued by LiteNetLib's threads and handed over in
/// <see cref="Poll"/>. In manual mode no thread is started: each Poll also drives sending and timeouts
/// (load generators run thousands of clients this way).
/// </summary>
public sealed class UdpClientTransport : IClientTransport, INetEventListener
{
    public const string CONNECTION_KEY = "hexlords-relay";

    private readonly string mHost;
    private readonly int mPort;
    private readonly bool mManualMode;
    private readonly Stopwatch mClock = new();
    private NetManager? mManager;
    private NetPeer? mPeer;
    private IClientTransportHandler? mHandler;
    private long mLastUpdateMs;
    private bool mClosedReported;
    /// <summary>
    /// Connect has no handler to tell, so a failed start waits here until the next Poll reports it.
    /// </summary>
    private bool mPendingFailure;

    public UdpClientTransport(string host, int port, bool manualMode = false)
    {
        mHost = host;
        mPort = port;
        mManualMode = manualMode;
    }

    /// <summary>Milliseconds without any packet before the connection counts as lost.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>
    /// Gives -1 until Connect has obtained a peer, and again after Dispose.
    /// </summary>
    public int RoundTripMs => mPeer?.RoundTripTime ?? -1;

    /// <summary>Local address to send from (any when null); load tools speak from several loopback addresses.</summary>
    public IPAddress? BindAddress { get; init; }

    public void Connect()
    {
        mManager = new NetManager(this)
        {
            DisconnectTimeout = DisconnectTimeoutMs,
            UpdateTime = 5,
            AutoRecycle = true,
            IPv6Enabled = false,
        };
        IPAddress bind = BindAddress ?? IPAddress.Any;
        // Port 0 lets the system choose a free local port.
        bool started = mManualMode ? mManager.StartInManualMode(bind, IPAddress.IPv6Any, 0) : mManager.Start(bind, IPAddress.IPv6Any, 0);
        mClosedReported = false;
        if (!started)
        {
            mPendingFailure = true;
            return;
        }
        mClock.Restart();
        // Must go back to zero with the clock: a leftover 9000 against a clock at 15 would hand
        // ManualUpdate -8985 ms.
        mLastUpdateMs = 0;
        mPeer = mManager.Connect(mHost, mPort, CONNECTION_KEY);
        if (mPeer == null)
        {
            mPendingFailure = true;
        }
    }

    public void Send(ReadOnlySpan<byte> packet, bool reliable)
    {
        NetPeer? peer = mPeer;
        // Packets are dropped silently until the connection is established and after it ends.
        if (peer == null || peer.ConnectionState != ConnectionState.Connected)
        {
            return;
        }
        // An unreliable packet must fit one datagram; a larger one goes reliably (fragmented) instead.
        if (!reliable && packet.Length > peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable))
        {
            reliable = true;
        }

        peer.Send(packet, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
    }

    public void Flush()
    {
        if (mManager == null)
        {
            return;
        }

        if (mManualMode)
        {
            ManualUpdate();
        }
        else
        {
            // Wakes LiteNetLib's own thread so that queued packets need not wait for its next 5 ms
            // tick.
            mManager.TriggerUpdate();
        }
    }

    public void Disconnect()
    {
        if (mPeer != null && mManager != null)
        {
            // Only starts the close: the handler is told from PollEvents, so Poll must run again
            // before Dispose for the report to arrive.
            mManager.DisconnectPeer(mPeer);
            if (mManualMode)
            {
                ManualUpdate();
            }
        }
    }

    public void Poll(IClientTransportHandler handler)
    {
        // Stored before anything else, because ReportClosed and the callbacks reach the handler
        // only through this field.
        mHandler = handler;
        if (mPendingFailure)
        {
            mPendingFailure = false;
            ReportClosed(TransportCloseReason.ConnectFailed);
            return;
        }
        if (mManager == null)
        {
            return;
        }

        if (mManualMode)
        {
            // Runs before PollEvents so that what this update receives can be delivered in the
            // same Poll.
            ManualUpdate();
        }

        mManager.PollEvents();
    }

    public void Dispose()
    {
        mManager?.Stop();
        mManager = null;
        mPeer = null;
    }

    private void ManualUpdate()
    {
        long now = mClock.ElapsedMilliseconds;
        // Passes the time since the previous update: last at 40, now 55 gives 15 ms. Callers check
        // mManager for null first.
        mManager!.ManualUpdate(now - mLastUpdateMs);
        mLastUpdateMs = now;
    }

    private void ReportClosed(TransportCloseReason reason)
    {
        if (mClosedReported)
        {
            return;
        }

        mClosedReported = true;
        mHandler?.OnTransportDisconnected(reason);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) => mHandler?.OnTransportConnected();

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        // Failures to get a connection at all become ConnectFailed; reasons not named here fall to
        // NetworkError.
        TransportCloseReason reason = info.Reason switch
        {
            DisconnectReason.ConnectionFailed or DisconnectReason.ConnectionRejected or DisconnectReason.HostUnreachable
                or DisconnectReason.NetworkUnreachable or DisconnectReason.InvalidProtocol => TransportCloseReason.ConnectFailed,
            DisconnectReason.Timeout => TransportCloseReason.Timeout,
            DisconnectReason.RemoteConnectionClose => TransportCloseReason.ClosedByServer,
            DisconnectReason.DisconnectPeerCalled => TransportCloseReason.ClosedLocally,
            _ => TransportCloseReason.NetworkError,
        };
        ReportClosed(reason);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    /// <summary>
    /// The span points into the reader, which AutoRecycle takes back after this call, so a handler
    /// that keeps the data must copy it.
    /// </summary>
    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method) =>
        mHandler?.OnTransportData(reader.GetRemainingBytesSpan());

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint endPoint, NetPacketReader reader, UnconnectedMessageType type) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    /// <summary>
    /// A client takes no incoming connections.
    /// </summary>
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }

    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
