/*
 * Drives one simulated client through Idle, Connecting, Connected and Closed. What the client
 * sends is queued on the shared network; what the relay sends back lands in mInbox through Receive
 * when the network is pumped. Only Poll turns inbox entries into handler calls, so an accept or
 * close from the relay takes effect there, in arrival order.
 */
namespace Hexlords.Net;

/// <summary>A client's endpoint of an <see cref="InMemoryNetwork"/>.</summary>
internal sealed class InMemoryClientTransport : IClientTransport
{
    private readonly InMemoryNetwork mNetwork;
    private readonly Queue<InMemoryPacket> mInbox = new();
    /// <summary>
    /// Due time of the latest reliable packet sent to the relay; Enqueue lets no later one fall
    /// before it. With 70 stored, a packet drawn for 55 is moved to 70, and its higher sequence
    /// number keeps it second.
    /// </summary>
    private long mLastReliableUp;
    private long mLastReliableDown;
    private long mConnectStartedMs;
    private State mState = State.Idle;

    private enum State { Idle, Connecting, Connected, Closed }

    public InMemoryClientTransport(InMemoryNetwork network, string address)
    {
        mNetwork = network;
        Address = address;
    }

    internal int ConnectionId { get; set; }

    /// <summary>The address the relay sees this client come from.</summary>
    internal string Address { get; }

    public void Connect()
    {
        mState = State.Connecting;
        mConnectStartedMs = mNetwork.Now;
        mNetwork.Enqueue(new InMemoryPacket { Kind = InMemoryPacketKind.Connect, ToServer = true, Reliable = true, Client = this },
            ref mLastReliableUp);
    }

    public void Send(ReadOnlySpan<byte> packet, bool reliable)
    {
        // Anything sent before Poll has handled the Accept, or after closing, is dropped without
        // an error.
        if (mState != State.Connected)
        {
            return;
        }

        mNetwork.Enqueue(new InMemoryPacket
        {
            Kind = InMemoryPacketKind.Data,
            ToServer = true,
            Reliable = reliable,
            Data = packet.ToArray(),
            Client = this,
        }, ref mLastReliableUp);
    }

    public void Flush() { }

    public void Disconnect()
    {
        if (mState is State.Connecting or State.Connected)
        {
            mNetwork.Enqueue(new InMemoryPacket { Kind = InMemoryPacketKind.Close, ToServer = true, Reliable = true, Client = this },
                ref mLastReliableUp);
        }

        if (mState != State.Closed)
        {
            // Closed is set and the inbox emptied first, so nothing received earlier reaches the
            // handler. The marker then goes straight into mInbox, because Receive refuses packets
            // once closed; Poll recognises a local close by its one-byte length.
            mState = State.Closed;
            mInbox.Clear();
            mInbox.Enqueue(new InMemoryPacket { Kind = InMemoryPacketKind.Close, Data = new byte[] { 1 } });
        }
    }

    public void Poll(IClientTransportHandler handler)
    {
        mNetwork.Pump();
        // Checked before the inbox is read: with a timeout of 3000 and a start at 1000, a poll at
        // 4000 reports ConnectFailed.
        if (mState == State.Connecting && mNetwork.Now - mConnectStartedMs >= mNetwork.ConnectTimeoutMs)
        {
            mState = State.Closed;
            handler.OnTransportDisconnected(TransportCloseReason.ConnectFailed);
            return;
        }
        while (mInbox.Count > 0)
        {
            InMemoryPacket packet = mInbox.Dequeue();
            switch (packet.Kind)
            {
                case InMemoryPacketKind.Accept:
                    if (mState != State.Connecting)
                    {
                        break;
                    }

                    mState = State.Connected;
                    handler.OnTransportConnected();
                    break;
                case InMemoryPacketKind.Data:
                    if (mState == State.Connected)
                    {
                        handler.OnTransportData(packet.Data);
                    }

                    break;
                case InMemoryPacketKind.Close:
                    bool local = packet.Data.Length == 1;
                    // Closed already means the end was reported, except for the local marker,
                    // which Disconnect queues after setting that state.
                    if (!local && mState == State.Closed)
                    {
                        break;
                    }

                    mState = State.Closed;
                    handler.OnTransportDisconnected(local ? TransportCloseReason.ClosedLocally : TransportCloseReason.ClosedByServer);
                    return;
            }
        }
    }

    public void Dispose()
    {
        if (mState is State.Connecting or State.Connected)
        {
            Disconnect();
        }
    }

    internal void EnqueueFromServer(InMemoryPacketKind kind, byte[] data, bool reliable) =>
        mNetwork.Enqueue(new InMemoryPacket { Kind = kind, ToServer = false, Reliable = reliable, Data = data, Client = this },
            ref mLastReliableDown);

    internal void Receive(InMemoryPacket packet)
    {
        if (mState != State.Closed)
        {
            mInbox.Enqueue(packet);
        }
    }
}
