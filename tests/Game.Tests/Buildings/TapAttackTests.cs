/*
 * Plays a two-client skirmish in which client 1 attacks a castle of client 0 with a tap on its own
 * screen. Client 0 places the castle, client 1's lord arrives with six knights, and the tap has to
 * show in the lord's Capturing flag, then in the knights' TargetBuilding, then in the castle's HP.
 * The checks after the tap look at both clients, since each holds its own copy of lord, soldiers
 * and castle.
 */
using System.Numerics;
using Hexlords.Engine;

namespace Hexlords.Game.Tests.Buildings;

public sealed class TapAttackTests
{
    [Fact]
    public void TappingAnEnemyCastleOnScreenSendsTheArmyAndItsHitPointsFallOnBothClients()
    {
        using var s = new SkirmishRig(2);
        int castle = s.Place(0, BuildingType.Castle, s.SpotNear(0));
        Assert.NotEqual(0, castle);
        s.UntilEverywhere(b => b is { Owner: not null }, castle, "the castle on both clients");
        Vector3 at = s.Rig.Run(0, _ => s.BuildingOn(0, castle)!.Transform.Position);

        // Client 1's lord comes with an army of knights to a few units beside the castle.
        s.Rig.Run(1, g =>
        {
            Player me = s.Me(1);
            // Gold and the food cap go up before buying, so that neither limits the six purchases;
            // the count further down checks that all six arrived.
            me.Purse.Reset(5000);
            me.MaxFood = g.Settings.MaxPop;
            for (int i = 0; i < 6; i++)
            {
                me.BuySoldier((int)SoldierType.Knight, true);
            }
        });
        MoveLord(s, 1, at + new Vector3(9f, 0f, 0f));
        s.Rig.Seconds(2f);
        Assert.Equal(6, s.Rig.Run(1, _ => s.Me(1).SoldierCountByType[(int)SoldierType.Knight]));
        float fullHp = s.Rig.Run(0, _ => s.BuildingOn(0, castle)!.HP);

        // The tap goes where the castle is drawn on client 1's screen.
        Vector2 screen = s.Rig.Run(1, g => g.App.Camera.WorldToScreen(at));
        s.Rig.Client(1).Input.TapAt(screen);
        s.Rig.Until(() => s.Rig.Run(1, _ => s.Me(1).Capturing), "client 1's lord in capture mode");
        s.Rig.Until(() => s.Rig.Run(0, _ => s.Rig.LordOf(1, 0)!.Capturing), "the lord's copy on client 0 in capture mode");

        for (int c = 0; c < 2; c++)
        {
            Player lord = s.Rig.LordOf(1, c)!;
            List<Soldier> knights = s.Rig.Run(c, _ => lord.Roster.Values.Where(x => x.Type == SoldierType.Knight).ToList());
            Assert.Equal(6, knights.Count);
            Assert.All(knights, k => Assert.Equal(castle, s.Rig.Run(c, _ => k.TargetBuilding?.ViewId ?? 0)));
        }
        // A castle that is already gone counts as fallen HP, or a quick kill between two looks
        // would fail the test.
        s.UntilEverywhere(b => b == null || b.HP < fullHp, castle, "the castle's hit points falling everywhere");
    }

    private static void MoveLord(SkirmishRig s, int index, Vector3 to) => s.Rig.Run(index, _ =>
    {
        Player me = s.Me(index);
        // Lord and soldiers shift by one offset, which keeps the formation: a lord at x 20 sent to
        // x 9 moves by -11, and a soldier at x 22 ends at x 11.
        Vector3 move = to - me.Transform.Position;
        me.Transform.Position += move;
        foreach (Soldier soldier in me.Roster.Values)
        {
            soldier.Transform.Position += move;
        }
    });
}
