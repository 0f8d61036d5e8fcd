/*
 * Runs offline matches on an AiRig and checks that computer lords stay distinct from the player
 * and from one another. One test starts a whole match through Game.AddPlayer and compares the
 * identities of its ten lords; the other places two lords by hand and follows the gold of a single
 * kill. Match state is read and changed inside rig.Run, while rig.Until lets the match go on until
 * the awaited result shows or the wait fails.
 */
using System.Numerics;

namespace Hexlords.Game.Tests.Ai;

public sealed class ComputerLordsTests
{
    [Fact]
    public void OfflineThePlayerIsLordOneAndNineComputerLordsEachHaveTheirOwnIdTeamNameAndProfile()
    {
        using var rig = new AiRig();
        rig.Run(() => rig.Game.AddPlayer());
        rig.Until(() => rig.Game.MyPlayer != null, "the player's lord", 30);
        rig.Run(() =>
        {
            Player me = rig.Game.MyPlayer!;
            List<Player> lords = rig.Game.Players;
            Assert.Equal(10, lords.Count);
            Assert.Equal(1, me.OwnerId);
            Assert.Equal("1", me.Team);
            Assert.Equal(Enumerable.Range(1, 10), lords.Select(l => (int)l.OwnerId).Order());
            Assert.Equal(10, lords.Select(l => l.Team).Distinct().Count());
            // Every soldier, the figures included, carries its own lord's id.
            Assert.All(lords, l => Assert.All(l.Roster.Values, s => Assert.Equal(l.OwnerId, s.OwnerId)));

            // Nicknames from the profile's random names, none worn twice, and none the player's own.
            var computers = lords.Where(l => l.IsIA).ToList();
            Assert.All(computers, l => Assert.StartsWith(PlayerData.NICKNAME_PREFIX, l.Nickname));
            Assert.Equal(10, lords.Select(l => l.Nickname).Distinct(StringComparer.OrdinalIgnoreCase).Count());

            IReadOnlyList<AIController> controllers = AIManager.Get.Controllers;
            // Computer lords are numbered from 2, so index 2 holds number 4 with the third
            // profile, and index 6 holds number 8, past the lords with special profiles and back
            // on profile 0.
            Assert.Equal(4, controllers[2].MyNumber);
            Assert.Same(AIManager.Get.GetConfig(2), controllers[2].Config);
            Assert.Equal(8, controllers[6].MyNumber);
            Assert.Same(AIManager.Get.GetConfig(0), controllers[6].Config);
        });
    }

    [Fact]
    public void AKillByTheFirstComputerLordPaysThatLordAndNotThePlayer()
    {
        using var rig = new AiRig();
        Player me = rig.AddPlayer(AiRig.Field(-60f, -60f));
        AIController first = rig.AddLord(AiRig.Field());
        rig.Run(() =>
        {
            Assert.Equal(ComputerLordNumbers.FIRST, first.Player.OwnerId);
            me.InvincibilityTime = 0f;
            me.AddSoldiers((int)SoldierType.Knight, 1, false, 0);
            // Both purses are emptied after the knight is added, so gold found later can come only
            // from the kill.
            me.Purse.Reset(0);
            first.Player.Purse.Reset(0);
            short knight = (short)me.Roster.Values.Single(s => s.Type == SoldierType.Knight).Id;
            // The last argument names the striker by owner id, and that id decides whose purse is
            // paid.
            me.HitSoldiers(10000f, new[] { knight }, first.Player.OwnerId);
        });
        rig.Until(() => first.Player.Gold > 0, "the kill gold", 30);
        rig.Run(() =>
        {
            // The cast drops the fraction: a price of 25 would pay 12.
            Assert.Equal((int)(rig.Game.Content[SoldierType.Knight].Price * 0.5f), first.Player.Gold);
            Assert.Equal(0, me.Gold);
        });
    }
}
