/*
 * Checks that what one client does to its lord reaches the copies held by others, and that the
 * master role passes to the right client. Most tests start from TwoLords, act as client 0, step
 * the rig, and compare the owner's state with the copy found through LordOf. A third client added
 * later covers the state sent on joining. The succession test uses three clients without lords
 * instead. Each comparison comes after a wait, since nothing travels until frames are stepped.
 */
using System.Numerics;
using Hexlords.Engine;

namespace Hexlords.Game.Tests;

public class ReplicationTests
{
    /// <summary>
    /// Waits until each client holds the other's lord, then puts the second lord 20 units from the
    /// first. The caller owns the returned rig and must dispose it.
    /// </summary>
    private static (MatchRig Rig, Game First, Game Second) TwoLords()
    {
        var rig = new MatchRig();
        Game first = rig.AddClient();
        rig.Until(() => first.MyPlayer != null, "the first lord");
        Game second = rig.AddClient();
        rig.Until(() => second.MyPlayer != null && rig.LordOf(0, 1) != null && rig.LordOf(1, 0) != null, "both lords on both clients");
        // Neighbours: within detection, so each replica is updated every frame and gets every position.
        Vector3 near = rig.Run(0, g => g.MyPlayer!.Transform.Position) + new Vector3(20f, 0f, 0f);
        rig.Run(1, g => g.MyPlayer!.Transform.Position = near);
        rig.Seconds(1f);
        return (rig, first, second);
    }

    [Fact]
    public void AReplicaFollowsItsOwnerAndSettlesWhereItStopped()
    {
        (MatchRig? rig, Game? first, Game _) = TwoLords();
        using (rig)
        {
            Player owner = first.MyPlayer!;
            // Walk right for two seconds, then stop.
            rig.Client(0).Input.SetAxis("Horizontal", 1f);
            rig.Seconds(2f);
            // Taken while the lord still walks, so that the final position can be shown not to lie
            // behind it.
            Vector3 moving = rig.Run(0, _ => owner.Transform.Position);
            Player replica = rig.LordOf(0, 1)!;
            Assert.True(rig.Run(1, _ => replica.HasNetworkPosition));
            rig.Client(0).Input.SetAxis("Horizontal", 0f);
            // Gives the owner time to stop and the copy time to catch up before the two are
            // compared closely.
            rig.Seconds(3f);
            Vector3 stopped = rig.Run(0, _ => owner.Transform.Position);
            Vector3 seen = rig.Run(1, _ => replica.Transform.Position);
            // The 5 is an absolute X, not a distance walked, so it depends on the start position
            // that the rig's fixed seed gives.
            Assert.True(stopped.X > moving.X - 0.01f && stopped.X > 5f, $"the lord walked ({stopped})");
            Assert.True(Vector3.Distance(stopped, seen) < 0.05f, $"replica at {seen}, owner at {stopped}");
            // The replica's figure stands in the centre slot around it.
            Vector3 figure = rig.Run(1, _ => replica.Lord!.Transform.Position);
            Assert.True(Vector3.Distance(figure, seen) < 0.3f, $"figure at {figure}, lord at {seen}");
        }
    }

    [Fact]
    public void BoughtSoldiersAppearOnTheOtherClientWithTheSameIdsAndSlots()
    {
        (MatchRig? rig, Game? first, Game _) = TwoLords();
        using (rig)
        {
            rig.RemoveCoins(0);
            rig.Run(0, g =>
            {
                // Each button is released in the same call, so it buys one soldier and never
                // reaches the repeat. The figure has id 1, so the soldier, archer and soldier get
                // 2, 3 and 4.
                g.HoldBuySoldier((int)SoldierType.Soldier);
                g.ReleaseBuySoldier((int)SoldierType.Soldier);
                g.HoldBuySoldier((int)SoldierType.Archer);
                g.ReleaseBuySoldier((int)SoldierType.Archer);
                g.HoldBuySoldier((int)SoldierType.Soldier);
                g.ReleaseBuySoldier((int)SoldierType.Soldier);
            });
            Player owner = first.MyPlayer!;
            Player replica = rig.LordOf(0, 1)!;
            // The fourth is the figure.
            rig.Until(() => rig.Run(1, _ => replica.SoldiersCount) == 4, "three bought soldiers on the replica");
            rig.Seconds(2f);
            List<(short Id, SoldierType Type, Vector3 Offset)> mine = rig.Run(0, _ => Army(owner));
            List<(short Id, SoldierType Type, Vector3 Offset)> theirs = rig.Run(1, _ => Army(replica));
            Assert.Equal(mine.Select(s => (s.Id, s.Type)), theirs.Select(s => (s.Id, s.Type)));
            // Slots follow the type order: the figure, the archer, then the soldiers as they joined.
            Assert.Equal(new short[] { 1, 3, 2, 4 }, mine.Select(s => s.Id));
            // Same slot offsets around each copy of the lord.
            for (int i = 0; i < mine.Count; i++)
            {
                Assert.True(Vector3.Distance(mine[i].Offset, theirs[i].Offset) < 0.1f, $"soldier {mine[i].Id}: {mine[i].Offset} vs {theirs[i].Offset}");
            }
            // Start gold less the three prices is 430; this is exact only because the coins were
            // removed first.
            Assert.Equal(500 - 20 - 30 - 20, rig.Run(0, _ => owner.Gold));
        }
    }

    /// <summary>
    /// Lists the soldiers of group 0 in the order the lord stores them, with positions relative to
    /// that lord, so two copies can be compared even if the lords stand slightly apart. Call it as
    /// the client that holds the lord.
    /// </summary>
    private static List<(short Id, SoldierType Type, Vector3 Offset)> Army(Player lord)
    {
        var list = new List<(short, SoldierType, Vector3)>();
        foreach (List<Soldier> soldiers in lord.SoldierGroups[0])
        {
            foreach (Soldier soldier in soldiers)
            {
                list.Add(((short)soldier.Id, soldier.Type, soldier.Transform.Position - lord.Transform.Position));
            }
        }
        return list;
    }

    [Fact]
    public void ALateJoinerReceivesEachLordsStateThroughSync()
    {
        (MatchRig? rig, Game? first, Game? second) = TwoLords();
        using (rig)
        {
            Player owner = first.MyPlayer!;
            rig.Run(0, _ =>
            {
                owner.Purse.Reset(5000);
                owner.MaxFood = 200;
                // After the figure at 1, the knights get ids 2, 3 and 4 and the giant gets 5; the
                // roster lookups below rely on this.
                owner.AddSoldiers((int)SoldierType.Knight, 3, true, 0);
                owner.AddSoldiers((int)SoldierType.Giant, 1, true, 0);
            });
            rig.Frames(5);
            rig.Run(0, _ =>
            {
                Soldier wounded = owner.Roster[2];
                wounded.CurrentHP = wounded.HP / 2f;
                // A destroyed soldier still listed in the roster travels as an empty entry.
                owner.Roster[3].GameObject.Destroy();
            });
            rig.Frames(2);
            Game third = rig.AddClient(play: false);
            // Five soldiers less the destroyed one leaves four, so the wait ends when the whole
            // living army has arrived.
            rig.Until(() => third.IsSynced && rig.LordOf(0, 2) is { } p && rig.Run(2, _ => p.SoldiersCount) >= 4, "the joiner's copy of the first army");
            rig.Frames(5);
            Player copy = rig.LordOf(0, 2)!;
            rig.Run(2, _ =>
            {
                Assert.Equal(new short[] { 1, 2, 4, 5 }, copy.Roster.Keys.OrderBy(k => k));
                Assert.Equal(SoldierType.Knight, copy.Roster[2].Type);
                Assert.Equal(SoldierType.Giant, copy.Roster[5].Type);
                // Health travels as a share of 65535. Half is 32767.5, which becomes 32768, so the
                // joiner sees slightly more than half.
                Assert.Equal(copy.Roster[2].HP * 32768f / 65535f, copy.Roster[2].CurrentHP, 3);
                Assert.Equal(copy.Roster[4].HP, copy.Roster[4].CurrentHP);
                // The counter still includes the destroyed soldier, so it stays at 5 although four
                // are left and id 3 is not used again.
                Assert.Equal(5, copy.CreatedSoldiersCount);
            });
            // The owner holds the same rounded health as the joiner.
            Assert.Equal(rig.Run(0, _ => owner.Roster[2].CurrentHP), rig.Run(2, _ => copy.Roster[2].CurrentHP));
            // The second lord reached the joiner as well.
            Assert.NotNull(rig.LordOf(1, 2));
        }
    }

    [Fact]
    public void OnlyTheNamedSuccessorClaimsTheMasterRole()
    {
        using var rig = new MatchRig();
        Game first = rig.AddClient(play: false);
        rig.Until(() => first.IsSynced, "the first map");
        Game second = rig.AddClient(play: false);
        Game third = rig.AddClient(play: false);
        rig.Until(() => second.IsSynced && third.IsSynced, "the joiners' maps");
        // The second client loses focus: the master can only name the third.
        rig.Client(1).App.SetFocus(false);
        // Time for the lost focus to reach the master and for its new choice of successor to reach
        // the others.
        rig.Seconds(3f);
        int thirdActor = rig.Run(2, g => g.LocalActorId);
        // The second client joined earlier but has no focus; it must agree with the third on who
        // comes next.
        Assert.Equal(thirdActor, rig.Run(1, g => g.NextMasterId));
        Assert.Equal(thirdActor, rig.Run(2, g => g.NextMasterId));

        // The master falls silent: its client stops running.
        int masterActor = rig.Run(0, g => g.LocalActorId);
        // Pausing stops the client without making it leave the room, so the others have to notice
        // its silence.
        rig.Harness.Clients[0].App.SetPaused(true);
        rig.Until(() => rig.Run(2, g => g.Session.IsMaster), "the named successor takes over", maxFrames: 600);
        // The client that was not named must see the role move and must not take it itself.
        Assert.NotEqual(masterActor, rig.Run(1, g => g.Session.MasterActorId));
        Assert.False(rig.Run(1, g => g.Session.IsMaster));
    }
}
