using System.Numerics;

namespace Hexlords.Game.Tests;

public sealed class PlacementAfterMoveTests
{
    /// <summary>
    /// The master's copy of a far lord stands where the lord was up to a second ago: a building placed in reach
    /// just after a move must not be refunded for being out of that old reach.
    /// </summary>
    [Fact]
    public void ABuildingPlacedJustAfterTheLordMovedStands()
    {
        using var rig = new SkirmishRig(2);
        Player me = rig.Me(1);
        rig.Rig.Run(1, _ => me.Purse.Reset(1000));
        Vector3 from = rig.Rig.Run(1, _ => me.Transform.Position);
        var outward = Vector3.Normalize(from);
        Vector3 to = from + new Vector3(-outward.Y, outward.X, 0f) * 25f;
        rig.Rig.Run(1, _ =>
        {
            Vector3 move = to - me.Transform.Position;
            me.Transform.Position += move;
            foreach (Soldier s in me.Roster.Values)
            {
                s.Transform.Position += move;
            }
        });
        rig.Rig.Frames(1);
        float width = rig.Rig.Run(1, g => g.BuildingTemplates.Templates[(int)BuildingType.Castle].Width);
        Vector3 spot = Enumerable.Range(-4, 9).Select(a => rig.SpotNear(1, 10f, a * 3f))
            .First(p => rig.Rig.Run(1, _ => me.CanBuild(p, width, false, 0)));
        int price = rig.Rig.Run(1, g => g.BuildingTemplates.Templates[(int)BuildingType.Castle].Price);
        int viewId = rig.Place(1, BuildingType.Castle, spot);
        Assert.NotEqual(0, viewId);
        rig.Rig.Seconds(3f);
        Assert.NotNull(rig.BuildingOn(1, viewId));
        Assert.NotNull(rig.BuildingOn(0, viewId));
        Assert.Equal(1000 - price, rig.Rig.Run(1, _ => me.Gold));
    }
}
