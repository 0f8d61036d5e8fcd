using System.Numerics;

namespace Hexlords.Game.Tests.Combat;

/// <summary>Melee never stalls: enemies in reach fight whether or not their bodies just came into contact.</summary>
public sealed class MeleeTests
{
    [Fact]
    public void TwoEnemyKnightsHeldSideBySideInReachFightUntilOneDies()
    {
        using var s = new SkirmishRig(2);
        s.EndSpawnProtection();
        s.Recruit(0, SoldierType.Knight, 1);
        s.Recruit(1, SoldierType.Knight, 1);
        Vector3 a = s.Rig.Run(0, _ => s.Me(0).Transform.Position);
        // The figures stand six units apart, out of each other's reach; the knights are held between them.
        s.MoveLord(1, a + new Vector3(6f, 0f, 0f));
        short[] ids = new short[2];
        for (int owner = 0; owner < 2; owner++)
        {
            int o = owner;
            ids[owner] = s.Rig.Run(owner, _ => s.Me(o).Roster.First(k => k.Value.Type == SoldierType.Knight).Key);
        }
        // In reach (range plus the other's width) but not touching (two widths) and never newly touching.
        SoldierStats knight = s.Rig.Content[SoldierType.Knight];
        float gap = (knight.Range + knight.Width + 2f * knight.Width) / 2f;
        Vector3[] held = { a + new Vector3(3f - gap / 2f, 0f, 0f), a + new Vector3(3f + gap / 2f, 0f, 0f) };

        bool Alive(int owner) => s.Rig.Run(owner, _ => s.Me(owner).Roster.ContainsKey(ids[owner]));
        for (int frame = 0; frame < 1500 && Alive(0) && Alive(1); frame++)
        {
            for (int viewer = 0; viewer < 2; viewer++)
            {
                for (int owner = 0; owner < 2; owner++)
                {
                    Player copy = s.Rig.LordOf(owner, viewer)!;
                    int o = owner;
                    s.Rig.Run(viewer, _ =>
                    {
                        if (copy.Roster.TryGetValue(ids[o], out Soldier? k) && !k.IsDestroyed)
                        {
                            k.Transform.Position = held[o];
                        }
                    });
                }
            }
            s.Rig.Frames(1);
        }
        Assert.False(Alive(0) && Alive(1), "both knights still stand side by side");
    }

    [Fact]
    public void EverySoldierInContactWithAnEnemyInTwoPackedArmiesAttacksWithinASecond()
    {
        using var s = new SkirmishRig(2);
        s.EndSpawnProtection();
        s.Recruit(0, SoldierType.Soldier, 40);
        s.Recruit(1, SoldierType.Soldier, 40);
        Vector3 a = s.Rig.Run(0, _ => s.Me(0).Transform.Position);
        // Two packed hexagons of about four units' radius, pushed well into each other.
        s.MoveLord(1, a + new Vector3(6f, 0f, 0f));
        s.Rig.Seconds(0.5f);
        SoldierStats stats = s.Rig.Content[SoldierType.Soldier];
        float touch = 2f * stats.Width + 0.05f;
        // Soldiers touching an enemy now and a fifth of a second later (two throttle periods) must be fighting.
        HashSet<string> before = Touching(s, touch);
        s.Rig.Frames(6);
        HashSet<string> after = Touching(s, touch);
        after.IntersectWith(before);
        int inContact = after.Count;
        var idle = new List<string>();
        for (int owner = 0; owner < 2; owner++)
        {
            int o = owner;
            s.Rig.Run(owner, _ =>
            {
                foreach (Soldier soldier in s.Me(o).Roster.Values)
                {
                    if (after.Contains($"{o}:{soldier.Id}") && soldier.CurrentState != SoldierState.Attacking && !soldier.IsAttackRunning)
                    {
                        idle.Add($"lord {o} soldier {soldier.Id}, {Vector3.Distance(soldier.Transform.Position, soldier.DesiredPosition):0.0} from its slot");
                    }
                }
            });
        }
        // Only a few touch at any moment: the others already stand at a blow's reach in a fight of their own.
        Assert.True(inContact >= 3, $"{inContact} soldiers in contact");
        Assert.Empty(idle);
    }

    // "owner:id" of every melee soldier, on its owner's client, that touches an enemy.
    private static HashSet<string> Touching(SkirmishRig s, float touch)
    {
        var result = new HashSet<string>();
        for (int owner = 0; owner < 2; owner++)
        {
            int o = owner;
            Player enemy = s.Rig.LordOf(1 - owner, owner)!;
            s.Rig.Run(owner, _ =>
            {
                Soldier[] enemies = enemy.Roster.Values.Where(e => !e.IsDestroyed).ToArray();
                foreach (Soldier soldier in s.Me(o).Roster.Values.Where(x => !x.IsDestroyed && x.Type == SoldierType.Soldier))
                {
                    if (enemies.Any(e => Vector3.Distance(e.Transform.Position, soldier.Transform.Position) < touch))
                    {
                        result.Add($"{o}:{soldier.Id}");
                    }
                }
            });
        }
        return result;
    }
}
