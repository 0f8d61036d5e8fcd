using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Hexlords.Net;

/// <summary>
/// Little-endian packet reader. Every read checks the remaining length first and throws
/// <see cref="MalformedPacketException"/> rather than reading past the end.
/// </summary>
public ref struct WireReader
{
    // Invalid UTF-8 is refused, not replaced: a replacement character is three bytes, so a replaced string
    // no longer fits the limit it was read under and could never be written on.
    private static readonly UTF8Encoding STRICT_UTF8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ReadOnlySpan<byte> mData;
    private int mPosition;

    public WireReader(ReadOnlySpan<byte> data)
    {
        mData = data;
        mPosition = 0;
    }

    public int Position => mPosition;
    public int Remaining => mData.Length - mPosition;
    public ReadOnlySpan<byte> Data => mData;

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool()
    {
        byte b = ReadByte();
        if (b > 1)
        {
            throw new MalformedPacketException("bool out of range");
        }

        return b == 1;
    }

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    /// <summary>A float that must be a real number (positions, rotations).</summary>
    public float ReadFiniteFloat()
    {
        float f = ReadFloat();
        if (!float.IsFinite(f))
        {
            throw new MalformedPacketException("non-finite float");
        }

        return f;
    }

    public Vector3 ReadVector3() => new(ReadFiniteFloat(), ReadFiniteFloat(), ReadFiniteFloat());

    public string ReadString(int maxBytes = ProtocolLimits.MAX_STRING_BYTES)
    {
        int count = ReadUInt16();
        if (count > maxBytes)
        {
            throw new MalformedPacketException($"string of {count} bytes exceeds {maxBytes}");
        }

        ReadOnlySpan<byte> bytes = Take(count);
        try
        {
            return STRICT_UTF8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new MalformedPacketException("string is not valid UTF-8");
        }
    }

    /// <summary>Validates a string without building it (the relay forwards what it does not need).</summary>
    public void SkipString(int maxBytes = ProtocolLimits.MAX_STRING_BYTES)
    {
        int count = ReadUInt16();
        if (count > maxBytes)
        {
            throw new MalformedPacketException($"string of {count} bytes exceeds {maxBytes}");
        }

        if (!System.Text.Unicode.Utf8.IsValid(Take(count)))
        {
            throw new MalformedPacketException("string is not valid UTF-8");
        }
    }

    public ReadOnlySpan<byte> ReadSpan(int count) => Take(count);

    public ReadOnlySpan<byte> ReadRest() => Take(Remaining);

    /// <summary>Packets carry nothing after their last field; trailing bytes mean a corrupt or hostile sender.</summary>
    public void ExpectEnd()
    {
        if (Remaining != 0)
        {
            throw new MalformedPacketException($"{Remaining} trailing bytes");
        }
    }

    /// <summary>A count that must fit what is left of the packet at elementSize bytes apiece.</summary>
    public int ReadCount(int max, int elementSize)
    {
        int count = ReadUInt16();
        if (count > max)
        {
            throw new MalformedPacketException($"count {count} exceeds {max}");
        }

        if ((long)count * elementSize > Remaining)
        {
            throw new MalformedPacketException($"count {count} exceeds the packet");
        }

        return count;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining)
        {
            throw new MalformedPacketException($"truncated: need {count}, have {Remaining}");
        }

        ReadOnlySpan<byte> span = mData.Slice(mPosition, count);
        mPosition += count;
        return span;
    }
}
