namespace Hexlords.Net;

/// <summary>Packets waiting for the next send: one shared buffer and a list of slices, so queuing allocates nothing once warm.</summary>
internal sealed class OutgoingQueue
{
    private byte[] mBuffer = new byte[4096];
    private int mLength;
    private readonly List<(int Offset, int Length, bool Reliable)> mPackets = new();

    public int Count => mPackets.Count;

    public void Add(ReadOnlySpan<byte> packet, bool reliable)
    {
        if (mLength + packet.Length > mBuffer.Length)
        {
            Array.Resize(ref mBuffer, Math.Max(mBuffer.Length * 2, mLength + packet.Length));
        }

        packet.CopyTo(mBuffer.AsSpan(mLength));
        mPackets.Add((mLength, packet.Length, reliable));
        mLength += packet.Length;
    }

    public void SendAll(IClientTransport transport)
    {
        foreach ((int offset, int length, bool reliable) in mPackets)
        {
            transport.Send(mBuffer.AsSpan(offset, length), reliable);
        }

        Clear();
    }

    public void Clear()
    {
        mPackets.Clear();
        mLength = 0;
    }
}
