/*
 * Lets a test speak to the relay in raw packets, without the state keeping of RoomClient. The
 * constructor starts the connection, but the flags and the received list change only during Poll,
 * which is where the transport is given this object as its handler. A test therefore has to keep
 * polling before it looks at them.
 */
namespace Hexlords.Net.Tests;

/// <summary>A transport driven by hand: sends any bytes, keeps every packet the relay sends back.</summary>
public sealed class RawClient : IClientTransportHandler, IDisposable
{
    private readonly IClientTransport mTransport;

    public RawClient(IClientTransport transport)
    {
        mTransport = transport;
        transport.Connect();
    }

    public bool IsConnected { get; private set; }
    public bool IsClosed { get; private set; }
    public List<byte[]> Received { get; } = new();

    public void Send(ReadOnlySpan<byte> packet, bool reliable = true)
    {
        mTransport.Send(packet, reliable);
        mTransport.Flush();
    }

    public void Send(Action<WireWriter> write, bool reliable = true)
    {
        var w = new WireWriter();
        write(w);
        Send(w.Written, reliable);
    }

    public void SayHello(string version = "1.0", string region = "eu") =>
        Send(w => new HelloMessage(ProtocolLimits.PROTOCOL_VERSION, version, region).Write(w));

    /// <summary>
    /// The first byte of a packet is its event code. The search covers everything received so far,
    /// so an earlier packet with that code also counts.
    /// </summary>
    public bool HasReceived(EventCode code) => Received.Any(p => p.Length > 0 && p[0] == (byte)code);

    public void Poll() => mTransport.Poll(this);

    public void Dispose() => mTransport.Dispose();

    void IClientTransportHandler.OnTransportConnected() => IsConnected = true;
    /// <summary>
    /// A span cannot be stored in a list, so the bytes are copied to outlive the callback.
    /// </summary>
    void IClientTransportHandler.OnTransportData(ReadOnlySpan<byte> packet) => Received.Add(packet.ToArray());
    void IClientTransportHandler.OnTransportDisconnected(TransportCloseReason reason) => IsClosed = true;
}
