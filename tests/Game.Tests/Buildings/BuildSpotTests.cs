/*
 * Asks Player.CanBuild about chosen positions in a one-client match and compares the answers with
 * the placement rules. The lord is first moved next to the place under test, because reach is
 * measured from him. Positions come from the generated map, so each test searches for a mine or
 * prop with enough room around it. The later checks of the first test need a real gold mine, which
 * is placed and awaited before they run.
 */
using System.Numerics;

namespace Hexlords.Game.Tests.Buildings;

public sealed class BuildSpotTests
{
    [Fact]
    public void TheSpotRuleKeepsBuildingsOnTheMapNearTheLordOffTheGiantsLandAndMinesOnMineSpots()
    {
        using var s = new SkirmishRig(1);
        Game g = s.Rig.Games[0];
        // Takes a mine at least 40 units clear of the giants' land and of the map edge. The
        // offsets below stay about 30 units from it, so neither border can decide the cases that
        // test reach.
        Vector2 mine = s.Rig.Run(0, _ => g.MinePos.First(m => m.Length() > g.Settings.GiantTerritoryRadius + 40f
            && MathF.Abs(m.X) < g.Settings.MapSize / 2f - 40f && MathF.Abs(m.Y) < g.Settings.MapSize / 2f - 40f));
        var spot = new Vector3(mine, 0f);
        s.Rig.Run(0, _ => s.Me(0).Transform.Position = spot + new Vector3(5f, 0f, 0f));
        s.Rig.Frames(2);
        // Read again after the frames, so the 29.9 and 30.1 unit cases on either side of the 30
        // unit reach are measured from where the lord really stands.
        Vector3 frame = s.Rig.Run(0, _ => s.Me(0).Transform.Position);
        float half = g.Settings.MapSize / 2f;

        (string Case, Vector3 Position, bool GoldMine, bool Allowed)[] cases =
        {
            ("free ground near the lord", frame + new Vector3(0f, 12f, 0f), false, true),
            ("29.9 units away", frame + new Vector3(0f, 29.9f, 0f), false, true),
            ("30.1 units away", frame + new Vector3(0f, 30.1f, 0f), false, false),
            ("inside the giants' land", Vector3.Zero, false, false),
            ("off the map", new Vector3(half + 1f, 0f, 0f), false, false),
            ("a mine on its spot", spot, true, true),
            ("a mine off any spot", frame + new Vector3(0f, 12f, 0f), true, false),
            ("a village over a mine spot", spot, false, false),
        };
        foreach ((string Case, Vector3 Position, bool GoldMine, bool Allowed) c in cases)
        {
            Assert.True(c.Allowed == s.Rig.Run(0, _ => s.Me(0).CanBuild(c.Position, 3f, c.GoldMine, 0)), c.Case);
        }

        s.Rig.Run(0, _ => s.Me(0).Purse.Reset(5000));
        int goldMine = s.Place(0, BuildingType.GoldMine, spot);
        s.UntilEverywhere(b => b is { Owner: not null }, goldMine, "the gold mine");
        s.Rig.Frames(2);
        // The last argument is the id of a building to leave out of the check. With 0 the standing
        // mine blocks a spot one unit away; with its own id the same mine may keep its place.
        Assert.False(s.Rig.Run(0, _ => s.Me(0).CanBuild(spot + new Vector3(1f, 0f, 0f), 3f, true, 0)));
        Assert.True(s.Rig.Run(0, _ => s.Me(0).CanBuild(spot, 3f, true, goldMine)));
        Assert.False(s.Rig.Run(0, _ => s.Me(0).CanBuild(spot + new Vector3(2f, 0f, 0f), 3f, false, 0)));
    }

    [Theory]
    [InlineData(MapKind.Tree)]
    [InlineData(MapKind.Rock)]
    [InlineData(MapKind.Bush)]
    public void NoBuildingGoesOnScenery(MapKind kind)
    {
        using var s = new SkirmishRig(1);
        Game g = s.Rig.Games[0];
        // Stays 10 units outside the giants' land, so that a refusal next to the prop comes from
        // the prop.
        Vector3 prop = s.Rig.Run(0, _ => g.Layout!.Items.First(i => i.Placed && i.Kind == kind
            && i.Position.Length() > g.Settings.GiantTerritoryRadius + 10f).Position);
        s.Rig.Run(0, _ => s.Me(0).Transform.Position = prop + new Vector3(8f, 0f, 0f));
        s.Rig.Frames(2);
        Assert.False(s.Rig.Run(0, _ => s.Me(0).CanBuild(prop + new Vector3(1.5f, 0f, 0f), 2f, false, 0)));
        // Free ground a step away is still fine, unless other scenery happens to stand there.
        bool crowded = s.Rig.Run(0, _ => g.Layout!.Items.Any(i => i.Placed && i.Kind is MapKind.Tree or MapKind.Rock
            or MapKind.Bush or MapKind.Mine && Vector3.Distance(i.Position, prop + new Vector3(0f, 6f, 0f)) < 4f));
        // The prop itself is 6 units from the tested point and outside the 4 unit search, so it
        // does not count as crowding. The check is skipped when a neighbour would rightly refuse
        // the spot.
        if (!crowded)
        {
            Assert.True(s.Rig.Run(0, _ => s.Me(0).CanBuild(prop + new Vector3(0f, 6f, 0f), 2f, false, 0)));
        }
    }
}
