namespace Hexlords.Net;

/// <summary>What a server transport reports.</summary>
public interface IServerTransportHandler
{
    /// <summary>A new connection from the given address (the peer's IP, without its port).</summary>
    void OnConnected(int connection, string address);
    void OnData(int connection, ReadOnlySpan<byte> packet);
    void OnDisconnected(int connection);
}
