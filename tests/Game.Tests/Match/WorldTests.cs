/*
 * Checks that a match world is a pure function of its seed, and that it can be emptied again. One
 * test lets two networked clients build their maps and compares the layouts and the scene objects.
 * Two others work without a client: they replay the generator's draws by hand and check how mines
 * fill a square grid. The last one clears a running game and looks at its registries and
 * containers.
 */
using System.Numerics;
using Hexlords.Engine;

namespace Hexlords.Game.Tests;

public class WorldTests
{
    [Fact]
    public void AJoinerBuildsTheMastersMapFromItsSeed()
    {
        using var rig = new MatchRig();
        Game first = rig.AddClient(play: false);
        rig.Until(() => first.IsSynced, "the first client's map");
        // The second client is added only once the first has its map, so it has to take over an
        // existing seed.
        Game second = rig.AddClient(play: false);
        rig.Until(() => second.IsSynced, "the joiner's map");

        Assert.Equal(first.Seed, second.Seed);
        MapLayout a = first.Layout!;
        MapLayout b = second.Layout!;
        Assert.Equal(a.Items, b.Items);
        Assert.Equal(a.MinePos, b.MinePos);
        // Every kind was drawn, and some draws fell in the giant territory and were skipped on both.
        foreach (MapKind kind in Enum.GetValues<MapKind>())
        {
            Assert.Contains(a.Items, item => item.Kind == kind && item.Placed);
        }
        Assert.Contains(a.Items, item => !item.Placed);
        int placed = a.Items.Count(item => item.Placed);
        // Skipped items must have no scene object, so the object count is compared with the placed
        // items and not with the whole list.
        Assert.Equal(placed, rig.Run(0, g => CountMapObjects(g)));
        Assert.Equal(placed, rig.Run(1, g => CountMapObjects(g)));
    }

    private static int CountMapObjects(Game game) =>
        game.CoinsTransform.ChildCount + game.TreeTransform.ChildCount + game.RockTransform.ChildCount
        + game.BushTransform.ChildCount + game.SlabTransform.ChildCount;

    [Fact]
    public void MapDrawsFollowTheirFixedOrder()
    {
        var content = GameContent.LoadDefault();
        var random = new DeterministicRandom(1);
        // The generator starts from seed 1 here but the hand replay from 0; they agree only
        // because the map seed 1234 reseeds the generator before the first draw.
        var layout = MapLayout.Generate(random, 1234, content.Match);
        MatchSettings s = content.Match;
        Assert.Equal(s.MineCount + s.CoinCount + s.TreeCount + s.RockCount + s.BushCount + s.SlabCount, layout.Items.Count);

        // The same draws by hand: two per mine (jitter), then two per scattered item.
        var check = new DeterministicRandom(0);
        check.Reseed(1234);
        // The smallest square grid that holds the mines: 10 mines give a root of about 3.16, so a
        // side of 4.
        int side = (int)MathF.Ceiling(MathF.Sqrt(s.MineCount));
        for (int i = 0; i < s.MineCount; i++)
        {
            Vector2 p = MapLayout.GetSquarePos(check, i, side) * s.MapSize;
            Assert.Equal(p, layout.MinePos[i]);
            // Each mine lies in its own cell.
            Assert.Equal(i % side, (int)MathF.Floor((p.X / s.MapSize + 0.5f) * side));
            Assert.Equal(i / side, (int)MathF.Floor((p.Y / s.MapSize + 0.5f) * side));
        }
        float half = s.MapSize / 2f;
        MapItem firstCoin = layout.Items[s.MineCount];
        Assert.Equal(MapKind.Coin, firstCoin.Kind);
        // C# evaluates arguments from left to right, so X takes the first draw and Y the second.
        // Swapping them, or adding a draw earlier, shifts each later item.
        Assert.Equal(new Vector3(check.Range(-half, half), check.Range(-half, half), 0f), firstCoin.Position);
        float r2 = s.GiantTerritoryRadius * s.GiantTerritoryRadius;
        // An item exactly on the territory's radius is still placed.
        Assert.All(layout.Items, item => Assert.Equal(item.Position.LengthSquared() >= r2, item.Placed));
    }

    [Fact]
    public void TenMinesMakeAGridOfFourWithThreeRowsUsed()
    {
        var random = new DeterministicRandom(5);
        int[] rows = new int[4];
        for (int i = 0; i < 10; i++)
        {
            Vector2 p = MapLayout.GetSquarePos(random, i, 4);
            rows[(int)MathF.Floor((p.Y + 0.5f) * 4)]++;
        }
        // Indices 0-3 fill row 0, 4-7 row 1, and 8 and 9 start row 2.
        Assert.Equal(new[] { 4, 4, 2, 0 }, rows);
    }

    [Fact]
    public void ClearEmptiesEveryRegistry()
    {
        using var rig = new MatchRig();
        Game game = rig.AddClient();
        rig.Until(() => game.MyPlayer != null, "the local lord");
        rig.Run(0, g =>
        {
            // Puts an entry in the neutral registry, so that finding it empty later proves
            // something.
            g.NeutralSoldiers[7] = g.MyPlayer!.Lord!;
            g.Clear();
        });
        rig.Frames(2);
        rig.Run(0, g =>
        {
            Assert.Empty(g.Players);
            Assert.Empty(g.NeutralSoldiers);
            Assert.Empty(g.PlayersFocus);
            Assert.Empty(g.MinePos);
            Assert.Empty(g.PlacedMines);
            Assert.Equal(0, g.CoinsTransform.ChildCount + g.TreeTransform.ChildCount + g.RockTransform.ChildCount
                + g.BushTransform.ChildCount + g.SlabTransform.ChildCount + g.NeutralSoldiersTransform.ChildCount);
            Assert.Null(g.MyPlayer);
            // A second clear of an empty world changes nothing.
            g.Clear();
            Assert.Empty(g.Players);
        });
    }
}
