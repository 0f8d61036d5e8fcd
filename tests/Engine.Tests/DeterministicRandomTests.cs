/*
 * Pins the generator's output for known seeds and checks the bounds of its float and integer
 * ranges, plus saving and restoring its state. NextUInt, Value and Range advance one shared
 * sequence, so the number and order of calls decide each result. Reseed or the State setter moves
 * the sequence back to a known point.
 */
namespace Hexlords.Engine.Tests;

public class DeterministicRandomTests
{
    // Pinned draws: map generation depends on these exact sequences, so a change here breaks every saved seed.
    // Checked against an independent implementation of xorshift128 seeded by splitmix64.
    public static TheoryData<int, uint[], float[], float[], int[]> Pinned => new()
    {
        {
            0,
            new[] { 4221392575u, 471550101u, 1994856487u, 3703984991u },
            new[] { 0.98286957f, 0.10979129f, 0.46446374f, 0.86240125f },
            new[] { 48.286957f, -39.02087f, -3.553627f, 36.240128f },
            new[] { 8, 0, 2, 6 }
        },
        {
            42,
            new[] { 1543815037u, 1481044185u, 3710778427u, 2324458198u },
            new[] { 0.35944745f, 0.34483245f, 0.863983f, 0.5412051f },
            new[] { -14.055256f, -15.516754f, 36.3983f, 4.12051f },
            new[] { 9, 6, 1, 7 }
        },
        {
            -7,
            new[] { 672963411u, 3026025228u, 2215234543u, 3245203088u },
            new[] { 0.1566865f, 0.70455146f, 0.5157745f, 0.75558275f },
            new[] { -34.331352f, 20.455147f, 1.5774498f, 25.558273f },
            new[] { 0, 3, 5, 2 }
        },
    };

    /// <summary>
    /// A value is the raw draw divided by 2^32, and a range scales it. For seed 42, 1543815037 /
    /// 2^32 is about 0.35945, and -50 + 100 * 0.35945 is about -14.055. The integers come from the
    /// fifth to eighth draws, because there is no reseed before them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pinned))]
    public void ASeedAlwaysGivesTheSameDraws(int seed, uint[] raw, float[] values, float[] ranges, int[] ints)
    {
        var random = new DeterministicRandom(seed);
        Assert.Equal(raw, Enumerable.Range(0, raw.Length).Select(_ => random.NextUInt()));

        random.Reseed(seed);
        Assert.Equal(values, Enumerable.Range(0, values.Length).Select(_ => random.Value));

        // Range(float) draws one value each, then the integer draws continue the same sequence.
        random.Reseed(seed);
        Assert.Equal(ranges, Enumerable.Range(0, ranges.Length).Select(_ => random.Range(-50f, 50f)));
        Assert.Equal(ints, Enumerable.Range(0, ints.Length).Select(_ => random.Range(0, 10)));
    }

    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(5f, 5f)]
    [InlineData(3f, -2f)]
    [InlineData(-1e-8f, 1f)]
    [InlineData(-1e30f, 1e30f)]
    public void FloatRangesStayInsideTheirClosedBounds(float min, float max)
    {
        var random = new DeterministicRandom(9);
        // Bounds may be given in reverse, as with 3 and -2, so they are sorted before the check.
        float low = MathF.Min(min, max);
        float high = MathF.Max(min, max);
        for (int i = 0; i < 20000; i++)
        {
            float value = random.Range(min, max);
            Assert.InRange(value, low, high);
        }
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void IntegerRangesCoverTheirHalfOpenBounds(int min, int maxExclusive)
    {
        var random = new DeterministicRandom(11);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            int value = random.Range(min, maxExclusive);
            Assert.InRange(value, min, maxExclusive - 1);
            seen.Add(value);
        }
        // Spans of 3 and 10 must show every value within 5000 draws; the full int span can't. The
        // subtraction needs long: int.MaxValue - int.MinValue would wrap to -1 and wrongly enter
        // this branch.
        if ((long)maxExclusive - min <= 10)
        {
            Assert.Equal((int)((long)maxExclusive - min), seen.Count);
        }
        // An empty range returns its lower bound.
        Assert.Equal(4, random.Range(4, 4));
    }

    [Fact]
    public void SavedStateResumesTheSequence()
    {
        var random = new DeterministicRandom(3);
        // Moves off the freshly seeded state, so restoring can't pass merely by reseeding.
        random.Next();
        (uint X, uint Y, uint Z, uint W) state = random.State;
        float expected = random.Value;
        // Reading Value draws a number, so the sequence has moved on further before the state is
        // put back.
        random.Value.ToString();
        random.State = state;
        Assert.Equal(expected, random.Value);
        // An all-zero xorshift state would produce zeros forever, so the setter must reject it.
        Assert.Throws<ArgumentException>(() => random.State = (0u, 0u, 0u, 0u));
    }
}
