using System.Numerics;

namespace Hexlords.Game.Tests.Combat;

/// <summary>Area blows in a real clash of two armies: one blow, decided by the attacker's client, hurts several enemies.</summary>
public sealed class AreaBlowTests
{
    [Fact]
    public void ABarbariansSpinHitsSeveralEnemySoldiersAtOnceAndTheirOwnerTakesTheHits()
    {
        using var s = new SkirmishRig(2);
        EndSpawnProtection(s);
        s.Rig.Run(0, _ => s.Me(0).AddSoldiers((int)SoldierType.Barbarian, 6, true, 0));
        s.Rig.Run(1, _ => s.Me(1).AddSoldiers((int)SoldierType.Knight, 6, true, 0));
        Player enemy = s.Rig.LordOf(1, 0)!;
        Player barbarians = s.Rig.LordOf(0, 1)!;
        s.Rig.Until(() => s.Rig.Run(0, _ => enemy.SoldiersCount == 7) && s.Rig.Run(1, _ => barbarians.SoldiersCount == 7),
            "both armies on both clients");

        // Melee soldiers engage only on contact: four units apart, the barbarians' ring (two units out) meets the
        // knights' ring, while the two figures stay apart.
        Vector3 at = s.Rig.Run(0, _ => s.Me(0).Transform.Position) + new Vector3(4f, 0f, 0f);
        s.Rig.Run(1, _ => s.Me(1).Transform.Position = at);

        // Only a barbarian deals its damage here (a figure's sword deals more, a knight hits barbarians), and only
        // its spin lands it on several soldiers in one frame.
        float damage = s.Rig.Content[SoldierType.Barbarian].Damage;
        Dictionary<int, float> before = HealthOf(s, 0, enemy);
        int[] struck = Array.Empty<int>();
        s.Rig.Until(() =>
        {
            Dictionary<int, float> now = HealthOf(s, 0, enemy);
            struck = now.Keys.Where(id => before.ContainsKey(id) && MathF.Abs(before[id] - now[id] - damage) < 1e-3f).ToArray();
            before = now;
            return struck.Length >= 2;
        }, "one blow on several knights", 600);

        // The owner of the knights decides their health from the blow's batch (a figure heals itself meanwhile).
        int figure = s.Rig.Run(0, _ => enemy.Lord!.Id);
        struck = struck.Where(id => id != figure).ToArray();
        Assert.NotEmpty(struck);
        float full = s.Rig.Content[SoldierType.Knight].HP;
        s.Rig.Until(() => s.Rig.Run(1, _ => struck.All(id => !s.Me(1).Roster.TryGetValue((short)id, out Soldier? k)
            || k.CurrentHP <= full - damage + 1e-3f)), "the blow reaching the knights' owner");
        Assert.True(s.Rig.Run(0, _ => s.Me(0).Roster.Values.Any(b => b.Type == SoldierType.Barbarian && b.Target != null)));
    }

    [Fact]
    public void AGiantsBlowCostsEachKnightItsDamageOnceOnEveryClient()
    {
        using var s = new SkirmishRig(2);
        EndSpawnProtection(s);
        s.Rig.Run(0, _ => s.Me(0).AddSoldiers((int)SoldierType.Giant, 1, true, 0));
        s.Rig.Run(1, _ => s.Me(1).AddSoldiers((int)SoldierType.Knight, 6, true, 0));
        Player enemy = s.Rig.LordOf(1, 0)!;
        Player giant = s.Rig.LordOf(0, 1)!;
        s.Rig.Until(() => s.Rig.Run(0, _ => enemy.SoldiersCount == 7) && s.Rig.Run(1, _ => giant.SoldiersCount == 2),
            "both armies on both clients");
        Vector3 at = s.Rig.Run(0, _ => s.Me(0).Transform.Position) + new Vector3(4.5f, 0f, 0f);
        s.Rig.Run(1, _ => s.Me(1).Transform.Position = at);

        float full = s.Rig.Content[SoldierType.Knight].HP;
        float damage = s.Rig.Content[SoldierType.Giant].Damage;
        Func<int, float[]> knights = c => s.Rig.Run(c, _ => (c == 1 ? s.Me(1) : enemy).Roster.Values
            .Where(k => !k.IsDestroyed && k.Type == SoldierType.Knight).Select(k => k.CurrentHP).ToArray());
        s.Rig.Until(() => knights(1).Any(hp => hp < full) && knights(0).Any(hp => hp < full), "the giant's first blow");
        // Long enough for a second copy of the blow to cross the network, well short of the next blow.
        s.Rig.Frames(20);
        for (int client = 0; client < 2; client++)
        {
            float[] hp = knights(client);
            Assert.Contains(hp, h => h < full);
            Assert.All(hp, h => Assert.True(h == full || MathF.Abs(h - (full - damage)) < 1e-3f, "client " + client + ": " + h));
        }
    }

    private static Dictionary<int, float> HealthOf(SkirmishRig s, int viewer, Player lord) =>
        s.Rig.Run(viewer, _ => lord.Roster.Values.Where(x => !x.IsDestroyed).ToDictionary(x => x.Id, x => x.CurrentHP));

    // Spawn protection lasts several seconds: end it on every copy of both lords.
    private static void EndSpawnProtection(SkirmishRig s)
    {
        for (int owner = 0; owner < s.Count; owner++)
        {
            for (int viewer = 0; viewer < s.Count; viewer++)
            {
                Player copy = s.Rig.LordOf(owner, viewer)!;
                s.Rig.Run(viewer, _ => copy.InvincibilityTime = 0f);
            }
        }
    }
}
