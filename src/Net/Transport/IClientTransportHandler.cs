namespace Hexlords.Net;

/// <summary>What a client transport reports while it is polled.</summary>
public interface IClientTransportHandler
{
    void OnTransportConnected();
    void OnTransportData(ReadOnlySpan<byte> packet);
    void OnTransportDisconnected(TransportCloseReason reason);
}
