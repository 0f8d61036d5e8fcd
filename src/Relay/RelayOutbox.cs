using Hexlords.Net;

namespace Hexlords.Relay;

/// <summary>
/// Packets and disconnections the relay decided on while it held its lock, handed to the transport after it
/// let go. Each packet's bytes are kept once, however many members it goes to.
/// </summary>
internal sealed class RelayOutbox
{
    private byte[] mBytes = new byte[16 * 1024];
    private int mLength;
    private Entry[] mEntries = new Entry[64];
    private int mCount;

    public int Count => mCount;

    /// <summary>Keeps a copy of the packet and returns where it starts.</summary>
    public int Append(ReadOnlySpan<byte> packet)
    {
        Reserve(ref mBytes, mLength, packet.Length);
        packet.CopyTo(mBytes.AsSpan(mLength));
        int offset = mLength;
        mLength += packet.Length;
        return offset;
    }

    public void Send(int connection, int offset, int length, bool reliable) =>
        Add(new Entry(connection, offset, length, reliable ? EntryKind.Reliable : EntryKind.Unreliable));

    public void Disconnect(int connection) => Add(new Entry(connection, 0, 0, EntryKind.Disconnect));

    /// <summary>Moves everything of another outbox behind what this one holds, in order.</summary>
    public void TakeFrom(RelayOutbox other)
    {
        int shift = mLength;
        Reserve(ref mBytes, mLength, other.mLength);
        other.mBytes.AsSpan(0, other.mLength).CopyTo(mBytes.AsSpan(mLength));
        mLength += other.mLength;
        for (int i = 0; i < other.mCount; i++)
        {
            Entry e = other.mEntries[i];
            Add(e with { Offset = e.Offset + shift });
        }
        other.Clear();
    }

    /// <summary>Hands every entry to the transport in order; returns how many calls threw.</summary>
    public int DeliverTo(IServerTransport transport)
    {
        int failures = 0;
        for (int i = 0; i < mCount; i++)
        {
            Entry e = mEntries[i];
            try
            {
                if (e.Kind == EntryKind.Disconnect)
                {
                    transport.Disconnect(e.Connection);
                }
                else
                {
                    transport.Send(e.Connection, mBytes.AsSpan(e.Offset, e.Length), e.Kind == EntryKind.Reliable);
                }
            }
            catch (Exception)
            {
                failures++;
            }
        }
        return failures;
    }

    public void Clear()
    {
        mLength = 0;
        mCount = 0;
        // A burst (a late joiner's replay) may have grown the buffer far; do not keep that for ever.
        if (mBytes.Length > 1024 * 1024)
        {
            mBytes = new byte[16 * 1024];
        }

        if (mEntries.Length > 64 * 1024)
        {
            mEntries = new Entry[64];
        }
    }

    private void Add(Entry entry)
    {
        if (mCount == mEntries.Length)
        {
            Array.Resize(ref mEntries, mEntries.Length * 2);
        }

        mEntries[mCount++] = entry;
    }

    private static void Reserve(ref byte[] buffer, int length, int more)
    {
        if (length + more > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + more));
        }
    }

    private enum EntryKind : byte
    {
        Unreliable,
        Reliable,
        Disconnect,
    }

    private readonly record struct Entry(int Connection, int Offset, int Length, EntryKind Kind);
}
