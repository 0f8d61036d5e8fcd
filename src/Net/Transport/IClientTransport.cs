namespace Hexlords.Net;

/// <summary>
/// A client's connection to the relay. Sends may be queued until <see cref="Flush"/>; nothing is ever
/// delivered except from inside <see cref="Poll"/>, on the thread that polls.
/// </summary>
public interface IClientTransport : IDisposable
{
    void Connect();
    void Send(ReadOnlySpan<byte> packet, bool reliable);
    void Flush();
    void Disconnect();
    void Poll(IClientTransportHandler handler);
}
