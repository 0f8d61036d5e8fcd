namespace Hexlords.Engine.Physics;

/// <summary>
/// Sorts 64-bit pair keys with an int payload: least-significant-digit radix sort, 11 bits per pass, with the
/// passes whose digit is the same for every key skipped (body ids are small, so most of the high digits are).
/// Small arrays go to the library sort.
/// </summary>
internal sealed class PairKeySorter
{
    private const int BITS = 11;
    private const int BUCKETS = 1 << BITS;
    private const int PASSES = (64 + BITS - 1) / BITS;
    private const int RADIX_FROM = 256;

    private readonly int[] mCounts = new int[PASSES * BUCKETS];
    private ulong[] mKeys = new ulong[256];
    private int[] mValues = new int[256];

    public void Reserve(int count)
    {
        if (mKeys.Length < count)
        {
            mKeys = new ulong[count];
            mValues = new int[count];
        }
    }

    /// <summary>Sorts keys[0..n) and values alongside; the sorted data may come back in swapped arrays.</summary>
    public void Sort(ref ulong[] keys, ref int[] values, int n)
    {
        if (n < RADIX_FROM)
        {
            Array.Sort(keys, values, 0, n);
            return;
        }
        if (mKeys.Length < keys.Length)
        {
            mKeys = new ulong[keys.Length];
        }
        if (mValues.Length < values.Length)
        {
            mValues = new int[values.Length];
        }

        int[] counts = mCounts;
        Array.Clear(counts);
        for (int i = 0; i < n; i++)
        {
            ulong k = keys[i];
            for (int p = 0; p < PASSES; p++)
            {
                counts[p * BUCKETS + (int)((k >> (p * BITS)) & (BUCKETS - 1))]++;
            }
        }

        ulong[] srcKeys = keys, dstKeys = mKeys;
        int[] srcValues = values, dstValues = mValues;
        for (int p = 0; p < PASSES; p++)
        {
            int offset = p * BUCKETS;
            int shift = p * BITS;
            if (counts[offset + (int)((srcKeys[0] >> shift) & (BUCKETS - 1))] == n)
            {
                continue;
            }
            int sum = 0;
            for (int b = 0; b < BUCKETS; b++)
            {
                int c = counts[offset + b];
                counts[offset + b] = sum;
                sum += c;
            }
            for (int i = 0; i < n; i++)
            {
                ulong k = srcKeys[i];
                int d = counts[offset + (int)((k >> shift) & (BUCKETS - 1))]++;
                dstKeys[d] = k;
                dstValues[d] = srcValues[i];
            }
            (srcKeys, dstKeys) = (dstKeys, srcKeys);
            (srcValues, dstValues) = (dstValues, srcValues);
        }

        // Hand back whichever buffers hold the result and keep the others for next time.
        if (!ReferenceEquals(srcKeys, keys))
        {
            mKeys = keys;
            keys = srcKeys;
        }
        if (!ReferenceEquals(srcValues, values))
        {
            mValues = values;
            values = srcValues;
        }
    }
}
