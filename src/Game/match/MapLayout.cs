using System.Numerics;
using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The map of a seed: every client draws the same sequence from the shared generator, so the map itself never
/// travels. Mines lie on a jittered square grid; the rest is scattered, skipping the giant territory without
/// a retry (the draws are spent all the same).
/// </summary>
public sealed class MapLayout
{
    private readonly List<MapItem> mItems = new();
    private readonly List<Vector2> mMinePos = new();

    private MapLayout()
    {
    }

    /// <summary>Every drawn item in draw order, placed or not.</summary>
    public IReadOnlyList<MapItem> Items => mItems;

    /// <summary>Every planned mine position, in index order, including the skipped ones.</summary>
    public IReadOnlyList<Vector2> MinePos => mMinePos;

    /// <summary>The low 16 bits of the UTC clock in ticks, read as a signed value.</summary>
    public static short SeedFromClock(DateTime utcNow) => unchecked((short)(utcNow.Ticks & 0xFFFF));

    /// <summary>Re-seeds <paramref name="random"/> and makes all the draws of the map in their fixed order.</summary>
    public static MapLayout Generate(DeterministicRandom random, short seed, MatchSettings settings)
    {
        random.Reseed(seed);
        var layout = new MapLayout();
        float radiusSq = settings.GiantTerritoryRadius * settings.GiantTerritoryRadius;
        int side = (int)MathF.Ceiling(MathF.Sqrt(settings.MineCount));
        for (int index = 0; index < settings.MineCount; index++)
        {
            Vector2 p = GetSquarePos(random, index, side) * settings.MapSize;
            layout.mMinePos.Add(p);
            layout.mItems.Add(new MapItem(MapKind.Mine, new Vector3(p, 0f), p.LengthSquared() >= radiusSq));
        }
        layout.Scatter(random, MapKind.Coin, settings.CoinCount, settings, radiusSq);
        layout.Scatter(random, MapKind.Tree, settings.TreeCount, settings, radiusSq);
        layout.Scatter(random, MapKind.Rock, settings.RockCount, settings, radiusSq);
        layout.Scatter(random, MapKind.Bush, settings.BushCount, settings, radiusSq);
        layout.Scatter(random, MapKind.Slab, settings.SlabCount, settings, radiusSq);
        return layout;
    }

    /// <summary>Mine <paramref name="index"/> in its own cell of a side × side grid over [−0.5, 0.5]².</summary>
    public static Vector2 GetSquarePos(DeterministicRandom random, int index, int side)
    {
        float jx = random.Range(-0.45f, 0.45f);
        float jy = random.Range(-0.45f, 0.45f);
        int column = index % side;
        int row = index / side;
        return new Vector2((jx + column + 0.5f - side / 2f) / side, (jy + row + 0.5f - side / 2f) / side);
    }

    private void Scatter(DeterministicRandom random, MapKind kind, int count, MatchSettings settings, float radiusSq)
    {
        float half = settings.MapSize / 2f;
        for (int i = 0; i < count; i++)
        {
            float x = random.Range(-half, half);
            float y = random.Range(-half, half);
            var p = new Vector3(x, y, 0f);
            mItems.Add(new MapItem(kind, p, p.LengthSquared() >= radiusSq));
        }
    }
}
