namespace Hexlords.Net;

/// <summary>One packet or link event travelling through an <see cref="InMemoryNetwork"/>.</summary>
internal sealed class InMemoryPacket
{
    public InMemoryPacketKind Kind;
    public bool ToServer;
    public bool Reliable;
    public byte[] Data = Array.Empty<byte>();
    public InMemoryClientTransport? Client;
    public long DueMs;
    public long Sequence;
}
