namespace Hexlords.Net;

/// <summary>
/// The relay's side of a transport. Connection ids are never reused while the transport runs. Handlers may be
/// called from the transport's own threads; the relay serialises them.
/// </summary>
public interface IServerTransport : IDisposable
{
    void Start(IServerTransportHandler handler);
    void Send(int connection, ReadOnlySpan<byte> packet, bool reliable);
    void Disconnect(int connection);
    void Flush();

    /// <summary>
    /// Disconnects every peer with more than maxBytesPerPeer waiting to be sent to it, then the largest
    /// until all together hold at most maxBytes; returns how many went. Never called under the relay's lock.
    /// </summary>
    int CloseBacklogged(long maxBytesPerPeer, long maxBytes);
}
