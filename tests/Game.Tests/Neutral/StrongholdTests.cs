using System.Numerics;
using Hexlords.Engine;
using Hexlords.Net;

namespace Hexlords.Game.Tests.Neutral;

public class StrongholdTests
{
    [Fact]
    public void ARealGameBuildsTheStrongholdOnceForEveryClient()
    {
        using var s = new StrongholdRig();
        s.AddClient();
        s.AddClient();
        s.UntilStandingEverywhere();
        s.Rig.Seconds(1f);
        // Built by the master only: one set of objects, the same on both clients.
        Assert.Equal((s.Settings.BuildingsPositions.Length, s.Settings.TrollsPositions.Length), s.ObjectsOn(1));
        Assert.DoesNotContain(0, s.BuildingIds(1));
        Assert.Equal(s.Rig.Run(0, g => g.Session.Client.Objects.Count), s.Rig.Run(1, g => g.Session.Client.Objects.Count));
        int fortress = s.BuildingIds(0)[^1];
        Building seen = s.BuildingOn(1, fortress)!;
        Assert.Equal(NeutralPlayer.TEAM, seen.Team);
        Assert.Equal(s.Settings.BuildingPosition(s.Settings.BuildingsPositions.Length - 1), s.Rig.Run(1, _ => seen.Transform.Position));
        // The win hint shows while the lord stands in the middle of the map with the fortress up.
        s.MoveLord(0, new Vector3(0f, -16f, 0f));
        s.Rig.Frames(2);
        Assert.True(s.Rig.Run(0, g => g.Hud!.WinInfo.Visible));
        s.MoveLord(0, new Vector3(0f, -40f, 0f));
        s.Rig.Frames(2);
        Assert.False(s.Rig.Run(0, g => g.Hud!.WinInfo.Visible));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void SandboxAndOfflineGamesHaveNoStronghold(bool sandbox, bool offline)
    {
        using var s = new StrongholdRig();
        s.AddClient(g => g.IsSandbox = sandbox, offline: offline);
        s.Rig.Seconds(1f);
        Assert.Null(s.Manager(0));
        Assert.Equal((0, 0), s.ObjectsOn(0));
    }

    [Fact]
    public void ATrollChasesALordThatComesNearAndWalksHomeWhenLuredPastItsLimit()
    {
        // One troll at the middle, the buildings far off, so nothing shoots the lord.
        using var s = new StrongholdRig(StrongholdRig.Layout(new[] { new[] { 90f, 90f } }, new[] { new[] { 0f, 0f } }));
        s.AddClient();
        s.UntilStandingEverywhere();
        NeutralPlayer troll = s.TrollOn(0, s.TrollIds(0)[0])!;
        Vector3 home = troll.Home;
        s.MoveLord(0, home + new Vector3(9f, 0f, 0f));
        s.Rig.Seconds(0.5f);
        Assert.True(s.Rig.Run(0, _ => troll.Transform.Position.X) > home.X + 1f, "the troll walks toward the lord");
        // Keep the lord just ahead of the troll until the troll is lured past its limit.
        s.Rig.Until(() =>
        {
            Vector3 at = s.Rig.Run(0, _ => troll.Transform.Position);
            s.MoveLord(0, at + new Vector3(8f, 0f, 0f));
            return s.Rig.Run(0, _ => troll.GoingBack);
        }, "the troll lured past its limit");
        Vector3 turned = s.Rig.Run(0, _ => troll.Transform.Position);
        // It turned at the limit (and has walked back a step since).
        Assert.True(Vector3.Distance(turned, home) > MathF.Sqrt(TrollRules.GO_BACK_DISTANCE_SQ) - 0.5f, $"turned at {turned}");
        // The lord stays in sight of where the troll turned: walking home, it ignores it.
        s.MoveLord(0, turned + new Vector3(6f, 0f, 0f));
        s.Rig.Until(() => s.Rig.Run(0, _ => !troll.GoingBack), "the troll home again");
        Assert.True(Vector3.Distance(s.Rig.Run(0, _ => troll.Transform.Position), home) <= TrollRules.HOME_DISTANCE + 0.2f);
    }

    [Fact]
    public void ADestroyedTowerGivesExactlyOneCardToItsDestroyer()
    {
        using var s = new StrongholdRig();
        s.AddClient();
        s.AddClient();
        s.UntilStandingEverywhere();
        int tower = s.BuildingIds(0)[0];
        s.BringDown(1, tower);
        s.Rig.Until(() => s.BuildingOn(0, tower) == null && s.BuildingOn(1, tower) == null, "the tower down on both clients");
        s.Rig.Seconds(1f);
        Assert.Equal(1, s.Cards(1));
        Assert.Equal(0, s.Cards(0));
        for (int c = 0; c < s.Count; c++)
        {
            Assert.Equal(0, s.BuildingIds(c)[0]);
            Assert.True(s.Manager(c)!.IsFortressPresent(), "a tower's fall leaves the fortress standing");
        }
        // A fallen tower is not rebuilt while the fortress stands.
        Assert.Equal(s.Settings.BuildingsPositions.Length - 1, s.ObjectsOn(0).Buildings);
    }

    [Fact]
    public void AKilledTrollGivesItsKillerOneCardAndTurnsOnAnAttackerWithoutLogSpam()
    {
        using var s = new StrongholdRig();
        var counted = new List<string>();
        s.AddClient();
        s.AddClient(g => g.AchievementCounted += (name, _) => counted.Add(name));
        s.UntilStandingEverywhere();
        int trollId = s.TrollIds(0)[0];
        s.MoveLord(1, s.TrollOn(1, trollId)!.Home + new Vector3(7f, 0f, 0f));
        // Far lords' positions travel once a second: wait until the master sees the lord beside the troll.
        s.Rig.Seconds(1.5f);
        // A blow that does not kill turns the troll on its attacker, on every client; only its master says so.
        s.HitTroll(1, trollId, 10f);
        s.Rig.Seconds(0.4f);
        Assert.All(Enumerable.Range(0, s.Count), c => Assert.Equal(SoldierState.Attacking, s.Rig.Run(c, _ => s.TrollOn(c, trollId)!.Lord!.CurrentState)));
        s.HitTroll(1, trollId, 100000f);
        s.Rig.Until(() => s.TrollOn(0, trollId) == null && s.TrollOn(1, trollId) == null, "the troll's lord gone on both clients");
        s.Rig.Seconds(1f);
        Assert.Equal(1, s.Cards(1));
        Assert.Equal(0, s.Cards(0));
        Assert.Equal(new[] { "TrollKilled" }, counted);
        Assert.All(Enumerable.Range(0, s.Count), c => Assert.Equal(0, s.TrollIds(c)[0]));
        Assert.False(s.Rig.Client(0).Log.Contains(LogLevel.Warning, "dropped"), s.Rig.Logs());
        Assert.False(s.Rig.Client(1).Log.Contains(LogLevel.Warning, "dropped"), s.Rig.Logs());
    }

    [Fact]
    public void TheFortressFallsEverywhereWinsForItsDestroyerBringsDownTheRestAndComesBack()
    {
        using var s = new StrongholdRig(StrongholdRig.Layout(
            new[] { new[] { -13f, 9f }, new[] { 13f, 9f }, new[] { 0f, 0f } }, new[] { new[] { 0f, 10f } }, respawn: 5f));
        int won = 0;
        s.AddClient();
        s.AddClient(g => g.FortressConquered += () => won++);
        s.UntilStandingEverywhere();
        int[] before = s.BuildingIds(0);
        int[] trollsBefore = s.TrollIds(0);
        s.BringDown(1, before[^1]);
        s.Rig.Until(() => Enumerable.Range(0, s.Count).All(c => !s.Manager(c)!.IsFortressPresent() && s.ObjectsOn(c) == (0, 0)),
            "the stronghold down on every client");
        Assert.Equal(1, won);
        Assert.True(s.Rig.Run(1, _ => Hexlords.Game.MatchEnd.Get.IsWinPopupShown));
        Assert.False(s.Rig.Run(0, _ => Hexlords.Game.MatchEnd.Get.IsWinPopupShown));
        Assert.Equal(0, s.Cards(1));
        Assert.All(Enumerable.Range(0, s.Count), c => Assert.All(s.BuildingIds(c).Concat(s.TrollIds(c)), id => Assert.Equal(0, id)));
        // Rebuilt once the respawn period has passed since the fall, with new objects.
        s.Rig.Seconds(s.Settings.RespawnPeriod - 1f);
        Assert.False(s.Manager(0)!.IsFortressPresent());
        s.UntilStandingEverywhere();
        Assert.Empty(s.BuildingIds(0).Intersect(before));
        Assert.Empty(s.TrollIds(0).Intersect(trollsBefore));
    }

    [Fact]
    public void TheNextMasterCarriesTheSiegeOnWhenTheMasterLeaves()
    {
        using var s = new StrongholdRig(StrongholdRig.Layout(
            new[] { new[] { -13f, 9f }, new[] { 0f, 0f } }, new[] { new[] { 0f, 10f } }, respawn: 3f));
        s.AddClient();
        s.AddClient();
        s.AddClient();
        s.UntilStandingEverywhere();
        int[] buildings = s.BuildingIds(1);
        int troll = s.TrollIds(1)[0];
        s.HitBuilding(2, buildings[0], 600f);
        s.Rig.Seconds(1f);
        s.Rig.Run(0, g => g.Session.Client.LeaveRoom());
        s.Rig.Until(() => s.Rig.Run(1, g => g.Session.IsMaster) || s.Rig.Run(2, g => g.Session.IsMaster), "a new master");
        int master = s.Rig.Run(1, g => g.Session.IsMaster) ? 1 : 2;
        s.Rig.Until(() => s.Rig.Run(master, _ => s.TrollOn(master, troll)!.IsMine), "the new master drives the troll");
        s.Rig.Seconds(1f);
        // Nothing lost, nothing doubled: the same objects, the damaged tower keeping its damage.
        for (int c = 1; c < s.Count; c++)
        {
            Assert.Equal(buildings, s.BuildingIds(c));
            Assert.Equal((2, 1), s.ObjectsOn(c));
            float hp = s.Rig.Run(c, _ => s.BuildingOn(c, buildings[0])!.HP);
            Assert.InRange(hp, s.Rig.Run(c, _ => s.BuildingOn(c, buildings[0])!.MaxHP) - 601f, s.Rig.Run(c, _ => s.BuildingOn(c, buildings[0])!.MaxHP) - 599f);
        }
        // The siege goes on: the troll's death and the fortress's fall are the new master's to carry out.
        s.HitTroll(2, troll, 100000f);
        s.Rig.Until(() => s.TrollOn(1, troll) == null && s.TrollOn(2, troll) == null, "the troll gone");
        Assert.Equal(1, s.Cards(2));
        s.BringDown(2, buildings[^1]);
        s.Rig.Until(() => Enumerable.Range(1, 2).All(c => s.ObjectsOn(c) == (0, 0)), "the stronghold down after the handover");
        s.Rig.Until(() => Enumerable.Range(1, 2).All(c => s.ObjectsOn(c) == (2, 1)), "the stronghold rebuilt by the new master");
        Assert.True(s.Rig.Run(master, _ => s.BuildingOn(master, s.BuildingIds(master)[0])!.IsMine));
    }

    [Fact]
    public void ANewMasterFinishesATrollTheOldOneLeftForDead()
    {
        using var s = new StrongholdRig(StrongholdRig.Layout(new[] { new[] { 90f, 90f } }, new[] { new[] { 0f, 0f } }));
        s.AddClient();
        s.AddClient();
        s.AddClient();
        s.UntilStandingEverywhere();
        int troll = s.TrollIds(0)[0];
        s.HitTroll(2, troll, 1f);
        s.Rig.Seconds(0.5f);
        // The fatal blow landed everywhere but the master left before its removal went out.
        for (int c = 1; c < s.Count; c++)
        {
            NeutralPlayer copy = s.TrollOn(c, troll)!;
            s.Rig.Run(c, _ => copy.Lord!.CurrentHP = -100f);
        }
        s.Rig.Run(0, g => g.Session.Client.LeaveRoom());
        s.Rig.Until(() => s.TrollOn(1, troll) == null && s.TrollOn(2, troll) == null, "the troll finished by the new master");
        s.Rig.Seconds(0.5f);
        Assert.Equal(1, s.Cards(2));
        Assert.Equal(0, s.Cards(1));
    }

    [Fact]
    public void ALateJoinerSeesTowersTrollsAndTheFortressWithTheirHealth()
    {
        using var s = new StrongholdRig();
        s.AddClient();
        s.UntilStandingEverywhere();
        int tower = s.BuildingIds(0)[1];
        int fortress = s.BuildingIds(0)[^1];
        int troll = s.TrollIds(0)[0];
        s.HitBuilding(0, tower, 1000f);
        s.HitBuilding(0, fortress, 2000f);
        s.HitTroll(0, troll, 900f);
        s.Rig.Seconds(0.5f);
        s.AddClient(play: false);
        s.UntilStandingEverywhere();
        s.Rig.Seconds(1f);
        foreach (int id in new[] { tower, fortress })
        {
            float there = s.Rig.Run(0, _ => s.BuildingOn(0, id)!.HP);
            float here = s.Rig.Run(1, _ => s.BuildingOn(1, id)!.HP);
            Assert.True(here < s.Rig.Run(1, _ => s.BuildingOn(1, id)!.MaxHP) - 500f);
            Assert.Equal(there, here, 0.5f);
        }
        // The troll regenerates on both sides alike; the joiner starts from the master's value.
        float trollThere = s.Rig.Run(0, _ => s.TrollOn(0, troll)!.Lord!.CurrentHP);
        float trollHere = s.Rig.Run(1, _ => s.TrollOn(1, troll)!.Lord!.CurrentHP);
        Assert.True(trollHere < s.Settings.Troll.HP, "the joiner sees the troll's wounds");
        Assert.Equal(trollThere, trollHere, 30f);
        Assert.Equal(SoldierSkins.TROLL_NECRO, s.Rig.Run(1, _ => s.TrollOn(1, troll)!.Lord!.BodySprite!.SpriteName));
    }

    [Fact]
    public void OnlyTheMasterBuildsOrBringsDownTheStronghold()
    {
        using var s = new StrongholdRig();
        s.AddClient();
        s.AddClient();
        s.UntilStandingEverywhere();
        int[] before = s.BuildingIds(0);
        // A member that is not the master orders the stronghold down, and makes a tower of its own.
        s.Rig.Run(1, g => g.Session.Send(NecroFortress.Get!.View, MessageNames.DESTROY_ALL_BUILDINGS, CallTarget.All));
        s.Rig.Run(1, g => g.Session.Instantiate(NeutralTemplates.TOWER, new Vector3(20f, 20f, 0f), 0f, new object?[] { 0 }, roomObject: true));
        // ... and speaks for a troll it does not run: a troll of full health, and a move.
        NeutralPlayer troll = s.TrollOn(1, s.TrollIds(1)[0])!;
        s.Rig.Run(1, g => g.Session.Send(troll.View, MessageNames.SYNC, CallTarget.Others,
            new short[] { (short)SoldierType.Giant }, new short[] { 9 }, new short[] { 0 }, new short[] { 32767 }));
        s.Rig.Run(1, g => g.Session.Send(troll.View, MessageNames.RECEIVE_POSITION, CallTarget.Others, 0, (byte)0));
        s.Rig.Seconds(1f);
        Assert.True(s.Rig.Client(0).Log.Contains(LogLevel.Warning, "DestroyAllBuildings from actor"));
        // The relay refuses its tower; its own copy, made at once, is not taken for the stronghold's.
        Assert.True(s.Rig.Client(1).Log.Contains(LogLevel.Warning, "not made by the master"));
        Assert.True(s.Rig.Client(0).Log.Contains(LogLevel.Warning, "not its owner: dropped"));
        Assert.Single(s.Rig.Run(0, _ => s.TrollOn(0, troll.View.ViewId)!.Roster));
        for (int c = 0; c < s.Count; c++)
        {
            Assert.Equal(before, s.BuildingIds(c));
            Assert.Equal(s.Settings.BuildingsPositions.Length, s.ObjectsOn(c).Buildings);
        }
    }
}
