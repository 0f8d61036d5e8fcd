/*
 * Writes and reads a 16-bit count followed by that many 16-bit values, with no type tag, so both
 * ends must know from the packet layout that a list comes here.
 */
namespace Hexlords.Net;

/// <summary>Untagged arrays of 16-bit values (actor id lists) inside packet layouts.</summary>
internal static class ShortArrays
{
    public static void Write(WireWriter w, ReadOnlySpan<short> values)
    {
        w.WriteUInt16((ushort)values.Length);
        foreach (short v in values)
        {
            w.WriteInt16(v);
        }
    }

    public static short[] Read(ref WireReader r, int max)
    {
        short[] values = new short[r.ReadCount(max, 2)];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = r.ReadInt16();
        }

        return values;
    }
}
