namespace Hexlords.Engine;

/// <summary>
/// The game's one random generator: xorshift128 (Marsaglia 2003, shifts 11/8/19) seeded by four outputs of
/// splitmix64 (Steele, Lea and Flood 2014) from the seed. Only 32-bit integer arithmetic and single IEEE float
/// operations are used, each written as its own statement, so every machine draws exactly the same sequence
/// for a seed — map generation depends on that.
/// <para>
/// Draws: <see cref="NextUInt"/> is the raw 32-bit output; <see cref="Next"/> is its top 31 bits;
/// <see cref="Value"/> is k / 16777215 for k the top 24 bits (every value exact, 0 and 1 both reachable);
/// <see cref="Range(float,float)"/> is min + (max - min) × Value, clamped into [min, max] against rounding;
/// <see cref="Range(int,int)"/> is uniform by Lemire's multiply-and-reject method.
/// </para>
/// </summary>
public sealed class DeterministicRandom
{
    /// <summary>2^24 - 1: the largest 24-bit value, exact in a float.</summary>
    private const float VALUE_DIVISOR = 16777215f;

    private uint mX;
    private uint mY;
    private uint mZ;
    private uint mW;

    public DeterministicRandom(int seed)
    {
        Reseed(seed);
    }

    /// <summary>Restarts the sequence of this seed.</summary>
    public void Reseed(int seed)
    {
        ulong state = unchecked((ulong)(long)seed);
        ulong a = SplitMix64(ref state);
        ulong b = SplitMix64(ref state);
        mX = (uint)a;
        mY = (uint)(a >> 32);
        mZ = (uint)b;
        mW = (uint)(b >> 32);
        if ((mX | mY | mZ | mW) == 0)
        {
            // The all-zero state never leaves zero; splitmix64 makes it practically impossible, but be sure.
            mW = 1;
        }
    }

    private static ulong SplitMix64(ref ulong state)
    {
        unchecked
        {
            state += 0x9E3779B97F4A7C15UL;
            ulong z = state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    /// <summary>The next raw 32-bit draw.</summary>
    public uint NextUInt()
    {
        uint t = mX ^ (mX << 11);
        mX = mY;
        mY = mZ;
        mZ = mW;
        mW = mW ^ (mW >> 19) ^ t ^ (t >> 8);
        return mW;
    }

    /// <summary>A draw in [0, int.MaxValue].</summary>
    public int Next() => (int)(NextUInt() >> 1);

    /// <summary>A draw in the closed range [0, 1].</summary>
    public float Value
    {
        get
        {
            uint k = NextUInt() >> 8;
            float numerator = k;
            float value = numerator / VALUE_DIVISOR;
            return value;
        }
    }

    /// <summary>
    /// A draw in the closed range between <paramref name="min"/> and <paramref name="max"/> (either order).
    /// </summary>
    public float Range(float min, float max)
    {
        float t = Value;
        float span = max - min;
        float scaled = span * t;
        float result = min + scaled;
        float low = min < max ? min : max;
        float high = min < max ? max : min;
        if (result < low)
        {
            result = low;
        }
        if (result > high)
        {
            result = high;
        }
        return result;
    }

    /// <summary>A uniform draw in [min, maxExclusive); min itself when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min)
        {
            return min;
        }
        uint span = (uint)((long)maxExclusive - min);
        ulong product = (ulong)NextUInt() * span;
        uint low = (uint)product;
        if (low < span)
        {
            uint threshold = unchecked(0u - span) % span;
            while (low < threshold)
            {
                product = (ulong)NextUInt() * span;
                low = (uint)product;
            }
        }
        return (int)(min + (long)(product >> 32));
    }

    /// <summary>True with probability <paramref name="chance"/> (0..1).</summary>
    public bool Chance(float chance) => chance >= 1f || Value < chance;

    /// <summary>The four words of the state, to save and restore a sequence exactly.</summary>
    public (uint X, uint Y, uint Z, uint W) State
    {
        get => (mX, mY, mZ, mW);
        set
        {
            if ((value.X | value.Y | value.Z | value.W) == 0)
            {
                throw new ArgumentException("the all-zero state is not a valid xorshift128 state");
            }
            (mX, mY, mZ, mW) = value;
        }
    }
}
