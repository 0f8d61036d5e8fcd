using System.Numerics;

namespace Hexlords.Game;

/// <summary>
/// The hexagonal formation: slot 0 is the centre, ring c holds 6c slots one unit apart. The tables are pure and
/// shared by every client of the process; peers depend on them giving the same slot for the same index.
/// </summary>
public static class Formation
{
    /// <summary>Slots computed once; an army may never be larger (the content loader checks MaxSoldier).</summary>
    public const int CAPACITY = 2048;

    public const float SQRT3ON2 = 0.8660254f;

    /// <summary>The six hexagon corners, counter-clockwise from +x.</summary>
    public static readonly Vector3[] CORNERS =
    {
        new(1f, 0f, 0f),
        new(0.5f, SQRT3ON2, 0f),
        new(-0.5f, SQRT3ON2, 0f),
        new(-1f, 0f, 0f),
        new(-0.5f, -SQRT3ON2, 0f),
        new(0.5f, -SQRT3ON2, 0f),
    };

    /// <summary>Ring of each slot.</summary>
    public static readonly int[] CIRCLES = BuildCircles();

    /// <summary>Point of each slot on the unit lattice (z = 0).</summary>
    public static readonly Vector3[] POSITIONS = BuildPositions();

    /// <summary>Slots in rings 0 … circles.</summary>
    public static int GetTotalUnits(int circles) => 3 * circles * (circles + 1) + 1;

    /// <summary>Ring of slot i. Integer division makes the root exact at the last slot of each ring.</summary>
    public static int GetCircle(int index)
    {
        int a = 4 * index / 3 + 1;
        return (int)MathF.Ceiling((MathF.Sqrt(a) - 1f) * 0.5f);
    }

    /// <summary>Point of slot i: along the ring's side from one corner toward the next.</summary>
    public static Vector3 GetDesiredPos(int index)
    {
        int c = GetCircle(index);
        if (c == 0)
        {
            return Vector3.Zero;
        }
        int r = (index - 3 * c * (c - 1) - 1) % (6 * c);
        int side = r / c;
        int k = r % c;
        return CORNERS[side] * c + (CORNERS[(side + 1) % 6] - CORNERS[side]) * k;
    }

    private static int[] BuildCircles()
    {
        int[] circles = new int[CAPACITY];
        for (int i = 0; i < CAPACITY; i++)
        {
            circles[i] = GetCircle(i);
        }
        return circles;
    }

    private static Vector3[] BuildPositions()
    {
        var positions = new Vector3[CAPACITY];
        for (int i = 0; i < CAPACITY; i++)
        {
            positions[i] = GetDesiredPos(i);
        }
        return positions;
    }
}
