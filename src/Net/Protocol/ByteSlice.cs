namespace Hexlords.Net;

/// <summary>
/// A reusable buffer whose first <see cref="Length"/> bytes travel as a byte array (tag 7): a sender that sends
/// a payload of its own making every period keeps one of these instead of allocating an array of the exact
/// length each time. Receivers get an ordinary <c>byte[]</c>, or, in an offline room that reuses its delivered
/// calls, a pooled ByteSlice valid during the handler. The bytes are read when the call is sent (online they are
/// written to the packet at once, offline they are copied), so the sender may refill it right after.
/// </summary>
public sealed class ByteSlice
{
    private byte[] mBuffer;

    public ByteSlice(int capacity = 256)
    {
        mBuffer = new byte[Math.Max(16, capacity)];
    }

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Span => mBuffer.AsSpan(0, Length);

    public void Clear() => Length = 0;

    /// <summary>Room for <paramref name="count"/> more bytes, at the end; the buffer grows by doubling.</summary>
    public Span<byte> Append(int count)
    {
        if (Length + count > mBuffer.Length)
        {
            Array.Resize(ref mBuffer, Math.Max(mBuffer.Length * 2, Length + count));
        }

        Span<byte> span = mBuffer.AsSpan(Length, count);
        Length += count;
        return span;
    }

    public void Add(byte value) => Append(1)[0] = value;

    /// <summary>Cuts the content back to <paramref name="length"/> bytes (an encoder dropping a section it began).</summary>
    public void Truncate(int length) => Length = Math.Clamp(length, 0, Length);
}
