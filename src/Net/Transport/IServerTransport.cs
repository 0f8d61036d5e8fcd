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
}
