/*
 * Turns loosely typed values into a tag byte followed by a payload, and back. Write and Read
 * mirror each other, and Skip walks the same layout without building objects, so a new type or
 * changed payload has to be handled in all three and in IsSupported. Value arrays recurse through
 * WriteValues, ReadValues or SkipValues with a depth that is capped on both the sending and the
 * receiving side. Properties add string keys in front of tagged values. The class holds no state;
 * the position lives in the writer or reader passed in, and bad outgoing data throws
 * ArgumentException while the decoders throw MalformedPacketException for bad tags, depth or
 * property counts.
 */
namespace Hexlords.Net;

/// <summary>
/// Encoding of the values that travel in remote calls, creation data and room properties: 16- and 32-bit
/// integers, bytes, floats, bools, strings and arrays of these (plus arrays of tagged values).
/// </summary>
public static class ValueCodec
{
    /// <summary>Whether a value can be sent. Anything else is a programming error of the sender.</summary>
    // Runs for every remote call sent: loops, not LINQ, so that checking allocates nothing.
    public static bool IsSupported(object? value, int depth = 0)
    {
        switch (value)
        {
            case null or byte or bool or short or int or float or string:
            case byte[] or bool[] or short[] or int[] or float[]:
                return true;
            case ByteSlice slice:
                // The same bound WriteCount enforces, so an oversized slice is refused here before
                // anything is written.
                return slice.Length <= ProtocolLimits.MAX_ARRAY_LENGTH;
            // Must come before the object array case: array covariance makes a string array match
            // that one too.
            case string[] strings:
                foreach (string s in strings)
                {
                    // Elements of a string array travel without tags, so a null among them has no
                    // encoding. An object array can hold one, as a Null tag.
                    if (s == null)
                    {
                        return false;
                    }
                }
                return true;
            case object?[] values:
                // The outermost array is at depth 0, so with a limit of 4 four arrays may be
                // nested and a fifth, met at depth 4, is refused. Write, Read and Skip make the
                // same comparison.
                if (depth >= ProtocolLimits.MAX_VALUE_DEPTH)
                {
                    return false;
                }

                foreach (object? v in values)
                {
                    if (!IsSupported(v, depth + 1))
                    {
                        return false;
                    }
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Writes the tag, then the payload. The runtime type picks the tag, so a short and an int of
    /// equal value produce different bytes and come back as different types.
    /// </summary>
    public static void Write(WireWriter w, object? value, int depth = 0)
    {
        switch (value)
        {
            case null: w.WriteByte((byte)ValueTag.Null); break;
            case byte b: w.WriteByte((byte)ValueTag.Byte); w.WriteByte(b); break;
            case bool b: w.WriteByte((byte)ValueTag.Bool); w.WriteBool(b); break;
            case short s: w.WriteByte((byte)ValueTag.Int16); w.WriteInt16(s); break;
            case int i: w.WriteByte((byte)ValueTag.Int32); w.WriteInt32(i); break;
            case float f: w.WriteByte((byte)ValueTag.Float); w.WriteFloat(f); break;
            case string s: w.WriteByte((byte)ValueTag.String); w.WriteString(s); break;
            case byte[] a:
                w.WriteByte((byte)ValueTag.ByteArray); WriteCount(w, a.Length); w.WriteBytes(a); break;
            // Shares the tag of a byte array, so the receiver gets a plain byte array and cannot
            // tell that a slice was sent.
            case ByteSlice a:
                w.WriteByte((byte)ValueTag.ByteArray); WriteCount(w, a.Length); w.WriteBytes(a.Span); break;
            case bool[] a:
                w.WriteByte((byte)ValueTag.BoolArray); WriteCount(w, a.Length);
                foreach (bool x in a)
                {
                    w.WriteBool(x);
                }

                break;
            case short[] a:
                w.WriteByte((byte)ValueTag.Int16Array); WriteCount(w, a.Length);
                foreach (short x in a)
                {
                    w.WriteInt16(x);
                }

                break;
            case int[] a:
                w.WriteByte((byte)ValueTag.Int32Array); WriteCount(w, a.Length);
                foreach (int x in a)
                {
                    w.WriteInt32(x);
                }

                break;
            case float[] a:
                w.WriteByte((byte)ValueTag.FloatArray); WriteCount(w, a.Length);
                foreach (float x in a)
                {
                    w.WriteFloat(x);
                }

                break;
            // Kept ahead of the object array case, which would also match and would send each
            // string with its own tag under ValueArray.
            case string[] a:
                w.WriteByte((byte)ValueTag.StringArray); WriteCount(w, a.Length);
                foreach (string x in a)
                {
                    w.WriteString(x ?? throw new ArgumentException("null in string array"));
                }

                break;
            case object?[] a:
                if (depth >= ProtocolLimits.MAX_VALUE_DEPTH)
                {
                    throw new ArgumentException("value arrays nested too deep");
                }

                w.WriteByte((byte)ValueTag.ValueArray);
                // Only entering a nested array raises the depth; WriteValues hands it unchanged to
                // each element.
                WriteValues(w, a, depth + 1);
                break;
            // Null was matched first, so GetType is not called on null here. A long or a double,
            // for example, ends up in this branch.
            default:
                throw new ArgumentException($"type {value.GetType().Name} cannot be sent");
        }
    }

    /// <summary>A count, then each value tagged (arguments of a call, creation data).</summary>
    public static void WriteValues(WireWriter w, IReadOnlyList<object?> values, int depth = 0)
    {
        // The outer list gets a count but no ValueArray tag, so it does not use up a nesting
        // level: at depth 0 its elements may still be arrays nested four deep.
        WriteCount(w, values.Count);
        for (int i = 0; i < values.Count; i++)
        {
            Write(w, values[i], depth);
        }
    }

    /// <summary>
    /// Reads one tag and returns the value boxed in the type the tag names, leaving the reader just
    /// behind it. Callers that need the packet to end there check that themselves.
    /// </summary>
    public static object? Read(ref WireReader r, int depth = 0)
    {
        var tag = (ValueTag)r.ReadByte();
        switch (tag)
        {
            case ValueTag.Null: return null;
            case ValueTag.Byte: return r.ReadByte();
            case ValueTag.Bool: return r.ReadBool();
            case ValueTag.Int16: return r.ReadInt16();
            case ValueTag.Int32: return r.ReadInt32();
            case ValueTag.Float: return r.ReadFloat();
            case ValueTag.String: return r.ReadString();
            case ValueTag.ByteArray:
                // The inner ReadCount runs first and moves past the count, then ReadSpan takes
                // that many bytes. ToArray copies them, so the result does not depend on the
                // packet buffer.
                return r.ReadSpan(r.ReadCount(ProtocolLimits.MAX_ARRAY_LENGTH, 1)).ToArray();
            case ValueTag.BoolArray:
                {
                    bool[] a = new bool[r.ReadCount(ProtocolLimits.MAX_ARRAY_LENGTH, 1)];
                    for (int i = 0; i < a.Length; i++)
                    {
                        a[i] = r.ReadBool();
                    }

                    return a;
                }
            case ValueTag.Int16Array:
                {
                    short[] a = new short[r.ReadCount(ProtocolLimits.MAX_ARRAY_LENGTH, 2)];
                    for (int i = 0; i < a.Length; i++)
                    {
                        a[i] = r.ReadInt16();
                    }

                    return a;
                }
            case ValueTag.Int32Array:
                {
                    int[] a = new int[r.ReadCount(ProtocolLimits.MAX_ARRAY_LENGTH, 4)];
                    for (int i = 0; i < a.Length; i++)
                    {
                        a[i] = r.ReadInt32();
                    }

                    return a;
                }
            case ValueTag.FloatArray:
                {
                    float[] a = new float[r.ReadCount(ProtocolLimits.MAX_ARRAY_LENGTH, 4)];
                    for (int i = 0; i < a.Length; i++)
                    {
                        a[i] = r.ReadFloat();
                    }

                    return a;
                }
            case ValueTag.StringArray:
                {
                    string[] a = new string[r.ReadCount(ProtocolLimits.MAX_ARRAY_LENGTH, 2)];
                    for (int i = 0; i < a.Length; i++)
                    {
                        a[i] = r.ReadString();
                    }

                    return a;
                }
            case ValueTag.ValueArray:
                // Checked before recursing, so a packet of endlessly nested arrays cannot drive
                // the recursion deeper than the limit.
                if (depth >= ProtocolLimits.MAX_VALUE_DEPTH)
                {
                    throw new MalformedPacketException("value arrays nested too deep");
                }

                return ReadValues(ref r, depth + 1);
            default:
                throw new MalformedPacketException($"unknown value tag {(byte)tag}");
        }
    }

    public static object?[] ReadValues(ref WireReader r, int depth = 0)
    {
        // The second argument is 1 because the shortest element, a null, is a lone tag byte.
        object?[] values = new object?[r.ReadCount(ProtocolLimits.MAX_ARRAY_LENGTH, 1)];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = Read(ref r, depth);
        }

        return values;
    }

    /// <summary>Walks over one value checking its shape without building it; the relay forwards the bytes as they are.</summary>
    public static void Skip(ref WireReader r, int depth = 0)
    {
        var tag = (ValueTag)r.ReadByte();
        switch (tag)
        {
            case ValueTag.Null: break;
            case ValueTag.Byte: r.ReadByte(); break;
            case ValueTag.Bool: r.ReadBool(); break;
            // The returned span is ignored; the call only advances the reader over the fixed-size
            // payload.
            case ValueTag.Int16: r.ReadSpan(2); break;
            case ValueTag.Int32:
            case ValueTag.Float: r.ReadSpan(4); break;
            case ValueTag.String: r.SkipString(); break;
            case ValueTag.ByteArray: r.ReadSpan(r.ReadCount(ProtocolLimits.MAX_ARRAY_LENGTH, 1)); break;
            // Bools go through ReadBool one by one, as in Read, so whatever it refuses is refused
            // here as well; jumping over the block would lose that.
            case ValueTag.BoolArray:
                {
                    int n = r.ReadCount(ProtocolLimits.MAX_ARRAY_LENGTH, 1);
                    for (int i = 0; i < n; i++)
                    {
                        r.ReadBool();
                    }

                    break;
                }
            // The count is in elements and the span in bytes: three shorts skip 6 bytes. At the
            // array limit of 16384 the product is 32768, far from overflowing an int.
            case ValueTag.Int16Array: r.ReadSpan(2 * r.ReadCount(ProtocolLimits.MAX_ARRAY_LENGTH, 2)); break;
            case ValueTag.Int32Array:
            case ValueTag.FloatArray: r.ReadSpan(4 * r.ReadCount(ProtocolLimits.MAX_ARRAY_LENGTH, 4)); break;
            case ValueTag.StringArray:
                {
                    int n = r.ReadCount(ProtocolLimits.MAX_ARRAY_LENGTH, 2);
                    for (int i = 0; i < n; i++)
                    {
                        r.SkipString();
                    }

                    break;
                }
            case ValueTag.ValueArray:
                // Must match the limit in Read, otherwise the relay would forward values that the
                // receiving client then rejects.
                if (depth >= ProtocolLimits.MAX_VALUE_DEPTH)
                {
                    throw new MalformedPacketException("value arrays nested too deep");
                }

                SkipValues(ref r, depth + 1);
                break;
            default:
                throw new MalformedPacketException($"unknown value tag {(byte)tag}");
        }
    }

    /// <summary>
    /// Counterpart of ReadValues: consumes the count and every element, but does not check that the
    /// data ends there, which is left to the caller.
    /// </summary>
    public static void SkipValues(ref WireReader r, int depth = 0)
    {
        int n = r.ReadCount(ProtocolLimits.MAX_ARRAY_LENGTH, 1);
        for (int i = 0; i < n; i++)
        {
            Skip(ref r, depth);
        }
    }

    /// <summary>Room properties: a count, then key and tagged value pairs.</summary>
    public static void WriteProperties(WireWriter w, IReadOnlyDictionary<string, object?> properties)
    {
        // Checked before the first byte is written; the limit of 32 also keeps the count within
        // its single byte.
        if (properties.Count > ProtocolLimits.MAX_PROPERTIES)
        {
            throw new ArgumentException($"more than {ProtocolLimits.MAX_PROPERTIES} properties");
        }

        w.WriteByte((byte)properties.Count);
        // Ordinal key order makes the bytes independent of the dictionary's enumeration order, so
        // equal properties give equal output.
        foreach ((string? key, object? value) in properties.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            w.WriteString(key, ProtocolLimits.MAX_NAME_BYTES);
            // Each property value starts again at depth 0 and so has the full nesting allowance.
            Write(w, value);
        }
    }

    public static Dictionary<string, object?> ReadProperties(ref WireReader r)
    {
        int count = r.ReadByte();
        if (count > ProtocolLimits.MAX_PROPERTIES)
        {
            throw new MalformedPacketException($"{count} properties exceed {ProtocolLimits.MAX_PROPERTIES}");
        }

        // Ordinal comparison keeps keys case-sensitive, so "Map" and "map" are two properties.
        var properties = new Dictionary<string, object?>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string key = r.ReadString(ProtocolLimits.MAX_NAME_BYTES);
            // The indexer lets a repeated key overwrite the earlier value instead of throwing, so
            // the result can hold fewer entries than the count. A null value is stored as an
            // entry, which keeps it distinct from an absent key.
            properties[key] = Read(ref r);
        }
        return properties;
    }

    /// <summary>Value equality across the supported types, arrays compared element by element.</summary>
    public static bool ValueEquals(object? a, object? b)
    {
        if (a is null || b is null)
        {
            return a is null && b is null;
        }

        // Types must match exactly: a short 1 differs from an int 1, and a ByteSlice from a byte
        // array with the same content.
        if (a.GetType() != b.GetType())
        {
            return false;
        }

        // Equals on arrays compares references, so contents are compared here. Elements go back
        // through ValueEquals, which covers nulls and nested arrays; GetValue boxes the numeric
        // ones.
        if (a is Array arrayA && b is Array arrayB)
        {
            if (arrayA.Length != arrayB.Length)
            {
                return false;
            }

            for (int i = 0; i < arrayA.Length; i++)
            {
                if (!ValueEquals(arrayA.GetValue(i), arrayB.GetValue(i)))
                {
                    return false;
                }
            }

            return true;
        }
        // For floats, Equals treats NaN as equal to NaN, unlike the == operator, so an unchanged
        // NaN does not count as a difference.
        return a.Equals(b);
    }

    private static void WriteCount(WireWriter w, int count)
    {
        if (count > ProtocolLimits.MAX_ARRAY_LENGTH)
        {
            throw new ArgumentException($"array of {count} exceeds {ProtocolLimits.MAX_ARRAY_LENGTH}");
        }

        // The cast loses nothing, because the limit of 16384 lies well below the 65535 a 16-bit
        // count can hold.
        w.WriteUInt16((ushort)count);
    }
}
