using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Hexlords.Net;

/// <summary>Little-endian packet writer over one growable buffer that is reused packet after packet.</summary>
public sealed class WireWriter
{
    private byte[] mBuffer;
    private int mLength;

    public WireWriter(int capacity = 512) => mBuffer = new byte[capacity];

    public int Length => mLength;
    /// <summary>
    /// A view of the live buffer, not a copy: Reset followed by new writes changes the bytes behind
    /// it, so use it up first or take ToArray.
    /// </summary>
    public ReadOnlySpan<byte> Written => mBuffer.AsSpan(0, mLength);
    public byte[] ToArray() => Written.ToArray();

    public void Reset() => mLength = 0;

    /// <summary>Drops what was written after the given length (an entry that did not fit).</summary>
    public void Truncate(int length) => mLength = Math.Clamp(length, 0, mLength);

    public void WriteByte(byte value) => Reserve(1)[0] = value;
    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);
    public void WriteInt16(short value) => BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), value);
    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);
    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);
    public void WriteUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);
    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    public void WriteVector3(Vector3 value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    /// <summary>A 16-bit byte count, then UTF-8. Longer strings than the limit are refused, not cut.</summary>
    public void WriteString(string value, int maxBytes = ProtocolLimits.MAX_STRING_BYTES)
    {
        int count = Encoding.UTF8.GetByteCount(value);
        if (count > maxBytes)
        {
            throw new ArgumentException($"string of {count} bytes exceeds {maxBytes}");
        }

        WriteUInt16((ushort)count);
        Encoding.UTF8.GetBytes(value, Reserve(count));
    }

    /// <summary>Overwrites a 16-bit value written earlier (counts known only at the end).</summary>
    public void PatchUInt16(int position, ushort value) =>
        BinaryPrimitives.WriteUInt16LittleEndian(mBuffer.AsSpan(position, 2), value);

    private Span<byte> Reserve(int count)
    {
        if (mLength + count > mBuffer.Length)
        {
            Array.Resize(ref mBuffer, Math.Max(mBuffer.Length * 2, mLength + count));
        }

        Span<byte> span = mBuffer.AsSpan(mLength, count);
        mLength += count;
        return span;
    }
}
