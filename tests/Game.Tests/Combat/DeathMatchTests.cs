/*
 * Plays out deaths on two or three simulated clients, where each lord exists once per client and
 * only the owner's copy decides who dies. An attacker strikes its own copy of the victim, the hit
 * batch travels to the owner, and the removal comes back to the clients, which then settle gold,
 * statistics and rosters. Each test first waits until the copies agree, because a hit on a soldier
 * that has not arrived yet would prove nothing. A copy is touched only inside Run for the client
 * it belongs to.
 */
namespace Hexlords.Game.Tests.Combat;

/// <summary>Deaths across clients: who decides them, who is paid, and what becomes of a fallen lord's army.</summary>
public sealed class DeathMatchTests
{
    [Fact]
    public void ADeathIsDecidedOnlyOnTheVictimOwnersClientAndPaysTheKiller()
    {
        using var s = new SkirmishRig(2);
        EndSpawnProtection(s, 1);
        short soldier = s.Rig.Run(1, _ => AddSoldiers(s.Me(1), SoldierType.Knight, 1)[0]);
        Player victim = s.Rig.LordOf(1, 0)!;
        s.Rig.Until(() => s.Rig.Run(0, _ => victim.Roster.ContainsKey(soldier) && victim.Lord != null),
            "the synchronised army on the attacker's client");
        int price = s.Rig.Content[SoldierType.Knight].Price;
        int killerGold = s.Rig.Run(0, _ => s.Me(0).Gold);
        int victimGold = s.Rig.Run(1, _ => s.Me(1).Gold);

        // Client 0 strikes the knight down on its copy: the knight stays until its owner says it died.
        short killer = s.Rig.Run(0, _ => s.Me(0).OwnerId);
        // The blow lowers the health on this copy at once, so the knight can stand at zero or less
        // and still be in the roster until the owner's removal arrives.
        s.Rig.Run(0, _ => victim.HitSoldiers(10000f, new[] { soldier }, killer));
        Assert.True(s.Rig.Run(0, _ => victim.Roster.ContainsKey(soldier)));
        Assert.True(s.Rig.Run(0, _ => victim.Roster[soldier].CurrentHP <= 0f));

        s.Rig.Until(() => !s.Rig.Run(1, _ => s.Me(1).Roster.ContainsKey(soldier))
            && !s.Rig.Run(0, _ => victim.Roster.ContainsKey(soldier)), "the knight's death on both clients");
        // The extra frames let a second payment or a second count show up before the exact
        // comparisons below.
        s.Rig.Frames(10);
        // The reward is cut down to whole gold, so a price of 25 at a factor of 0.5 would pay 12.
        int gold = (int)(price * s.Rig.Content.Lord.GoldOnKillFactor);
        Assert.Equal(killerGold + gold, s.Rig.Run(0, _ => s.Me(0).Gold));
        Assert.Equal(1, s.Rig.Run(0, g => g.Stats.UnitsKilled));
        // Losing a knight costs the owner no gold and counts as a loss, not as a kill.
        Assert.Equal(victimGold, s.Rig.Run(1, _ => s.Me(1).Gold));
        Assert.Equal(1, s.Rig.Run(1, g => g.Stats.UnitsLost));
        Assert.Equal(0, s.Rig.Run(1, g => g.Stats.UnitsKilled));
    }

    [Fact]
    public void HitsOnALordInItsSpawnProtectionAreIgnoredByItsOwner()
    {
        using var s = new SkirmishRig(2);
        short figure = s.Rig.Run(1, _ => (short)s.Me(1).Lord!.Id);
        float full = s.Rig.Run(1, _ => s.Me(1).Lord!.CurrentHP);
        Player victim = s.Rig.LordOf(1, 0)!;
        short killer = s.Rig.Run(0, _ => s.Me(0).OwnerId);

        // The attacker's copy still holds the protection; a batch forced past it is refused by the owner.
        s.Rig.Run(0, _ => victim.HitSoldiers(50f, new[] { figure }, killer));
        // HitSoldiers stopped at the protection and queued nothing. QueueSoldierHits below skips
        // that check, which leaves the refusal to the owner alone.
        Assert.True(s.Rig.Run(0, _ => victim.Combat.IsEmpty));
        s.Rig.Run(0, _ => victim.QueueSoldierHits(50f, new[] { figure }, killer));
        s.Rig.Frames(20);
        Assert.Equal(full, s.Rig.Run(1, _ => s.Me(1).Lord!.CurrentHP));
    }

    [Fact]
    public void AFallenLordsArmyBecomesFreeSoldiersThatAThirdLordCapturesWithinItsFoodCap()
    {
        using var s = new SkirmishRig(3);
        EndSpawnProtection(s, 1);
        short[] army = s.Rig.Run(1, _ => AddSoldiers(s.Me(1), SoldierType.Knight, 4));
        for (int viewer = 0; viewer < 3; viewer++)
        {
            int v = viewer;
            Player copy = s.Rig.LordOf(1, v)!;
            // Five is the figure and its four knights.
            s.Rig.Until(() => s.Rig.Run(v, _ => copy.SoldiersCount == 5 && copy.Lord != null), "the army of five on client " + v);
        }
        short figure = s.Rig.Run(1, _ => (short)s.Me(1).Lord!.Id);
        short killerId = s.Rig.Run(0, _ => s.Me(0).OwnerId);
        short fallenId = s.Rig.Run(1, _ => s.Me(1).OwnerId);
        Player fallen = s.Rig.LordOf(1, 0)!;
        // Only the figure is struck; its death is what sets the four knights free.
        s.Rig.Run(0, _ => fallen.HitSoldiers(10000f, new[] { figure }, killerId));

        // A freed soldier's id joins the fallen owner's id with its old roster id, so soldiers of
        // different lords can't collide: soldier 3 of owner 2 becomes 200003.
        int[] freeIds = army.Select(id => fallenId * 100000 + id).ToArray();
        foreach (int client in new[] { 0, 2 })
        {
            s.Rig.Until(() => s.Rig.Run(client, g => freeIds.All(g.NeutralSoldiers.ContainsKey)),
                "the fallen army set free on client " + client);
        }
        s.Rig.Until(() => s.Rig.Games[1].MyPlayer == null, "the fallen lord gone on its own client");
        // The kill is credited on the killer's client alone; the third client sees the same death
        // but counts nothing.
        Assert.Equal(1, s.Rig.Run(0, g => g.Stats.LordsKilled));
        Assert.Equal(0, s.Rig.Run(2, g => g.Stats.LordsKilled));

        // Room for two knights only, on every copy of the third lord: the batch stops at the third.
        int food = s.Rig.Content[SoldierType.Knight].Food;
        int cap = s.Rig.Run(2, _ => s.Me(2).Food) + 2 * food;
        // Index 0 is the third lord as client 0 sees it, index 1 the same lord on its own client
        // 2. Both need the cap, because each copy applies the capture batch against its own
        // MaxFood.
        Player[] capturer = { s.Rig.LordOf(2, 0)!, s.Me(2) };
        s.Rig.Run(0, _ => capturer[0].MaxFood = cap);
        s.Rig.Run(2, _ => capturer[1].MaxFood = cap);
        s.Rig.Run(2, g =>
        {
            // The orders are given in ascending id, so the first two knights fill the cap and the
            // last two must stay free.
            foreach (int id in freeIds)
            {
                s.Me(2).CaptureSoldier(id, SoldierType.Knight, g.NeutralSoldiers[id].Transform.Position);
            }
        });
        s.Rig.Until(() => s.Rig.Run(2, _ => s.Me(2).SoldiersCount) == 3
            && s.Rig.Run(0, _ => capturer[0].SoldiersCount) == 3, "two knights captured on both clients");
        // The count of three may be reached just before a wrong third capture; these frames would
        // bring it to light.
        s.Rig.Frames(10);
        for (int i = 0; i < 2; i++)
        {
            int client = i == 0 ? 0 : 2;
            Player lord = capturer[i];
            Assert.Equal(3, s.Rig.Run(client, _ => lord.SoldiersCount));
            Assert.Equal(cap, s.Rig.Run(client, _ => lord.Food));
            // The keys are sorted because a dictionary promises no order; freeIds is already
            // ascending.
            Assert.Equal(new[] { freeIds[2], freeIds[3] }, s.Rig.Run(client, g => g.NeutralSoldiers.Keys.Where(freeIds.Contains).Order().ToArray()));
            Assert.All(s.Rig.Run(client, _ => lord.Roster.Values.Where(k => k.Type == SoldierType.Knight).ToArray()),
                k => Assert.Same(lord, k.Owner));
        }
        // Captured soldiers get new roster ids on each copy, so the batch must be applied in the
        // same order everywhere, or later messages would name different soldiers.
        Assert.Equal(
            s.Rig.Run(2, _ => s.Me(2).Roster.Keys.Order().ToArray()),
            s.Rig.Run(0, _ => capturer[0].Roster.Keys.Order().ToArray()));
    }

    // Spawn protection lasts several seconds: end it on every copy of the lord, as a capture order does.
    private static void EndSpawnProtection(SkirmishRig s, int owner)
    {
        for (int viewer = 0; viewer < s.Count; viewer++)
        {
            Player copy = s.Rig.LordOf(owner, viewer)!;
            s.Rig.Run(viewer, _ => copy.InvincibilityTime = 0f);
        }
    }

    /// <summary>
    /// Works out the new ids before adding, since the lord numbers its soldiers one after another:
    /// with CreatedSoldiersCount at 1, four knights get 2, 3, 4 and 5. Must run inside Run on the
    /// owner's client.
    /// </summary>
    private static short[] AddSoldiers(Player lord, SoldierType type, int count)
    {
        short first = (short)(lord.CreatedSoldiersCount + 1);
        lord.AddSoldiers((int)type, count, true, 0);
        return Enumerable.Range(first, count).Select(i => (short)i).ToArray();
    }
}
