/*
 * Turns packets that the network delivers for the relay into handler calls, made inside the Pump
 * that carries them and on its caller's thread. mClients holds the live connections by id; once an
 * id is removed, its later data is ignored and its disconnect is not reported again.
 */
namespace Hexlords.Net;

/// <summary>The relay's endpoint of an <see cref="InMemoryNetwork"/>.</summary>
internal sealed class InMemoryServerTransport : IServerTransport
{
    private readonly InMemoryNetwork mNetwork;
    private readonly Dictionary<int, InMemoryClientTransport> mClients = new();
    private IServerTransportHandler? mHandler;

    public InMemoryServerTransport(InMemoryNetwork network) => mNetwork = network;

    public bool IsStarted => mHandler != null;

    public void Start(IServerTransportHandler handler) => mHandler = handler;

    public void Send(int connection, ReadOnlySpan<byte> packet, bool reliable)
    {
        if (mClients.TryGetValue(connection, out InMemoryClientTransport? client))
        {
            client.EnqueueFromServer(InMemoryPacketKind.Data, packet.ToArray(), reliable);
        }
    }

    public void Disconnect(int connection)
    {
        // The handler is told at once, while the client learns of it only when the queued Close
        // arrives.
        if (mClients.Remove(connection, out InMemoryClientTransport? client))
        {
            client.EnqueueFromServer(InMemoryPacketKind.Close, Array.Empty<byte>(), true);
            mHandler?.OnDisconnected(connection);
        }
    }

    public void Flush() { }

    /// <summary>The in-memory network delivers everything it is given: nothing waits.</summary>
    public int CloseBacklogged(long maxBytesPerPeer, long maxBytes) => 0;

    public void Dispose()
    {
        // Walks a copy of the keys, since Disconnect removes from mClients; the handler is cleared
        // last so that it still hears each disconnect.
        foreach (int connection in mClients.Keys.ToArray())
        {
            Disconnect(connection);
        }

        mHandler = null;
    }

    internal void Receive(InMemoryPacket packet)
    {
        InMemoryClientTransport client = packet.Client!;
        switch (packet.Kind)
        {
            case InMemoryPacketKind.Connect:
                // Before Start or after Dispose a connect gets no answer, and the client runs into
                // its own connect timeout.
                if (mHandler == null)
                {
                    return;
                }

                int id = mNetwork.NextConnectionId();
                client.ConnectionId = id;
                mClients[id] = client;
                // Queued before the handler runs, because a client drops data until it has seen
                // Accept: a reliable reply sent from OnConnected gets a later sequence number and
                // cannot overtake it.
                client.EnqueueFromServer(InMemoryPacketKind.Accept, Array.Empty<byte>(), true);
                mHandler.OnConnected(id, client.Address);
                break;
            case InMemoryPacketKind.Data:
                if (mClients.ContainsKey(client.ConnectionId))
                {
                    mHandler?.OnData(client.ConnectionId, packet.Data);
                }

                break;
            case InMemoryPacketKind.Close:
                if (mClients.Remove(client.ConnectionId))
                {
                    mHandler?.OnDisconnected(client.ConnectionId);
                }

                break;
        }
    }
}
