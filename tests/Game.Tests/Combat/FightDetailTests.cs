using System.Numerics;
using Hexlords.Net;

namespace Hexlords.Game.Tests.Combat;

/// <summary>
/// A fight's details (hits, attack orders, deaths) reach only the clients near it; a client that comes near
/// later asks for the army again and holds what the owner holds.
/// </summary>
public sealed class FightDetailTests
{
    private const int ATTACKER = 0;
    private const int OWNER = 1;
    private const int FAR = 2;

    [Fact]
    public void AFarClientHearsNoneOfAFightAndComesNearToTheSameSoldiersWithTheSameHealth()
    {
        using var s = new SkirmishRig(3);
        s.EndSpawnProtection();
        // Out of each other's sight and far from the stronghold's towers: no blow but the ones the test strikes.
        s.MoveLord(ATTACKER, new Vector3(-60f, -50f, 0f));
        s.MoveLord(OWNER, new Vector3(-60f, 0f, 0f));
        s.MoveLord(FAR, new Vector3(70f, 60f, 0f));
        s.Recruit(OWNER, SoldierType.Soldier, 5);
        // Far positions travel once a second, and a client that asked for an army hears its fight for a few
        // seconds whatever the distance: let both settle.
        s.Rig.Seconds(6f);
        int heard = 0;
        s.Rig.Run(FAR, g => g.Session.Client.RpcReceived += call =>
        {
            if (call.Method == MessageNames.GROUP_COMBAT_RPC)
            {
                heard++;
            }
        });
        Player atAttacker = s.Rig.LordOf(OWNER, ATTACKER)!;
        Player atFar = s.Rig.LordOf(OWNER, FAR)!;
        short[] ids = s.Rig.Run(OWNER, _ => s.Me(OWNER).Roster.Values.Where(x => x != s.Me(OWNER).Lord).Select(x => (short)x.Id).Take(2).ToArray());
        short killer = s.Rig.Run(ATTACKER, _ => s.Me(ATTACKER).OwnerId);

        // The attacker's client kills one of the owner's soldiers and wounds another.
        s.Rig.Run(ATTACKER, _ =>
        {
            atAttacker.HitSoldiers(10000f, new[] { ids[0] }, killer);
            atAttacker.HitSoldiers(2.5f, new[] { ids[1] }, killer);
        });
        s.Rig.Until(() => s.Rig.Run(ATTACKER, _ => !atAttacker.Roster.ContainsKey(ids[0])), "the death back at the attacker");
        s.Rig.Seconds(0.5f);

        Assert.Equal(0, heard);
        Assert.True(s.Rig.Run(FAR, _ => atFar.Roster.ContainsKey(ids[0])), "far away, the fallen soldier still stands");
        Assert.True(s.Rig.Run(FAR, _ => atFar.DetailIsStale));

        // The far client's lord comes near: within a second it holds the owner's soldiers and their health. It
        // strikes the army itself just as it asks for it, and while the answer is on its way: the answer keeps
        // both blows, neither twice.
        s.MoveLord(FAR, new Vector3(-60f, 14f, 0f));
        short farKiller = s.Rig.Run(FAR, _ => s.Me(FAR).OwnerId);
        s.Rig.Until(() => s.Rig.Run(FAR, _ => !atFar.DetailIsStale), "the far client asks again", 60);
        s.Rig.Run(FAR, _ => atFar.HitSoldiers(2f, new[] { ids[1] }, farKiller));
        s.Rig.Frames(2);
        s.Rig.Run(FAR, _ => atFar.HitSoldiers(3f, new[] { ids[1] }, farKiller));
        s.Rig.Seconds(1f);
        AssertSameArmy(s, atFar);
        float full = s.Rig.Content[SoldierType.Soldier].HP;
        Assert.Equal(full - 2.5f - 2f - 3f, s.Rig.Run(OWNER, _ => s.Me(OWNER).Roster[ids[1]].CurrentHP), 1);
        Assert.False(s.Rig.Run(FAR, _ => atFar.DetailIsStale));

        // Near now, it hears the next hit as the owner does.
        s.Rig.Seconds(2f);
        s.Rig.Run(ATTACKER, _ => atAttacker.HitSoldiers(1.5f, new[] { ids[1] }, killer));
        s.Rig.Seconds(1f);
        Assert.True(heard > 0);
        AssertSameArmy(s, atFar);
    }

    private static void AssertSameArmy(SkirmishRig s, Player replica)
    {
        Dictionary<short, float> owner = s.Rig.Run(OWNER, _ => s.Me(OWNER).Roster.Where(e => !e.Value.IsDestroyed)
            .ToDictionary(e => e.Key, e => e.Value.CurrentHP));
        Dictionary<short, float> seen = s.Rig.Run(FAR, _ => replica.Roster.Where(e => !e.Value.IsDestroyed)
            .ToDictionary(e => e.Key, e => e.Value.CurrentHP));
        Assert.Equal(owner.Keys.Order(), seen.Keys.Order());
        foreach ((short id, float hp) in owner)
        {
            Assert.True(Math.Abs(hp - seen[id]) < 0.01f, $"soldier {id}: {seen[id]} here, {hp} at the owner");
        }
    }
}
