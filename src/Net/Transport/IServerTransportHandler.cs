namespace Hexlords.Net;

/// <summary>What a server transport reports.</summary>
public interface IServerTransportHandler
{
    void OnConnected(int connection);
    void OnData(int connection, ReadOnlySpan<byte> packet);
    void OnDisconnected(int connection);
}
