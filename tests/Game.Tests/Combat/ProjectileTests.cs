/*
 * Plays small fights in a SkirmishRig and compares what the clients hold afterwards. Run executes
 * code on one client, LordOf gives a lord's copy on a chosen client, and Until steps the match
 * until a condition holds. The match tests place the armies, wait for the shot or blast, and then
 * let more frames pass, so that late batches arrive and a hit counted twice would show. The last
 * test drives the projectile pool by hand to measure its allocations.
 */
using System.Numerics;

namespace Hexlords.Game.Tests.Combat;

/// <summary>
/// Shots over the in-memory network: every client flies its own copy, exactly one client turns the arrival
/// into hits, and the hits reach the others through the victims' lords' batches.
/// </summary>
public sealed class ProjectileTests
{
    // The match rig steps thirty frames a second.
    private const float RIG_FPS = 30f;

    /// <summary>
    /// Reads the first arrow in flight, predicts its landing, and checks the victim's health just
    /// before it, just after it and once both clients have settled.
    /// </summary>
    [Fact]
    public void AnArchersArrowHitsOnceOnTheArchersClientAfterItsFlight()
    {
        using var s = new SkirmishRig(2);
        s.EndSpawnProtection();
        s.Recruit(0, SoldierType.Archer, 1);
        s.Recruit(1, SoldierType.Soldier, 6);
        Vector3 at = s.Rig.Run(0, _ => s.Me(0).Transform.Position) + new Vector3(7f, 0f, 0f);
        s.MoveLord(1, at);

        s.Rig.Until(() => s.Rig.Run(0, g => g.Projectiles.Count > 0), "the archer's first arrow");
        (short id, float full, float distance, float speed) = s.Rig.Run(0, g =>
        {
            Projectile arrow = g.Projectiles[0];
            Assert.Equal(ProjectileKind.Arrow, arrow.Kind);
            Assert.True(arrow.IsMine);
            Soldier target = arrow.TargetSoldier!;
            // A lord's figure regenerates health, which would spoil the exact comparisons below.
            Assert.NotEqual(SoldierType.Lord, target.Type);
            return ((short)target.Id, target.CurrentHP, Vector3.Distance(arrow.Position, target.Transform.Position), arrow.Speed);
        });
        float damage = s.Rig.Content[SoldierType.Archer].Damage;
        Func<int, float> health = c => s.Rig.Run(c, _ => s.Rig.LordOf(1, c)!.Roster[id].CurrentHP);

        // In the air for its distance over its speed: no hit before it lands.
        int flightFrames = (int)((distance - MathF.Sqrt(Projectile.ARRIVAL_SQ)) / speed * RIG_FPS);
        // At least five frames leave a real wait of two or more below, since the test stops three
        // frames short of the predicted landing.
        Assert.True(flightFrames >= 5, $"a flight of {flightFrames} frames");
        s.Rig.Frames(flightFrames - 3);
        Assert.Equal(full, health(0));
        s.Rig.Until(() => health(0) < full, "the arrow landing", 60);
        Assert.Equal(full - damage, health(0), 3);
        // The victim's owner takes it from the batch; the archer's copy on client 1 flies but hits nothing, so
        // well before the next shot lands both clients agree on one hit.
        s.Rig.Until(() => health(1) < full, "the hit reaching the victim's owner", 60);
        // Ten more frames give a second hit from the same arrow time to show up as twice the
        // damage on either client.
        s.Rig.Frames(10);
        Assert.Equal(full - damage, health(0), 3);
        Assert.Equal(full - damage, health(1), 3);
        // Launched counts past shots too, so it still proves the flight after the arrow has landed
        // and left Count.
        Assert.True(s.Rig.Run(1, g => g.Projectiles.Launched > 0), "client 1 flies the archer's arrows too");
    }

    /// <summary>
    /// Sorts the soldiers by their distance from the burst on client 0, then expects one hit on
    /// those surely inside and none on those surely outside, on both clients.
    /// </summary>
    [Fact]
    public void AMagesEnergyBallHurtsEveryEnemyInItsAreaOnce()
    {
        using var s = new SkirmishRig(2);
        s.EndSpawnProtection();
        s.Recruit(0, SoldierType.Mage, 1);
        s.Recruit(1, SoldierType.Soldier, 18);
        Vector3 at = s.Rig.Run(0, _ => s.Me(0).Transform.Position) + new Vector3(8f, 0f, 0f);
        s.MoveLord(1, at);
        s.Rig.Until(() => s.Rig.Run(0, g => g.Projectiles.Count > 0), "the mage's first ball");
        (Vector3 point, float radius) = s.Rig.Run(0, g => (g.Projectiles[0].TargetPosition, g.Projectiles[0].Radius));
        // It bursts on arrival, within the arrival distance of its point.
        float arrival = MathF.Sqrt(Projectile.ARRIVAL_SQ);
        Assert.True(s.Rig.Run(0, g => g.Projectiles[0].IsBall));

        float full = s.Rig.Content[SoldierType.Soldier].HP;
        float damage = s.Rig.Content[SoldierType.Mage].Damage;
        Player enemy = s.Rig.LordOf(1, 0)!;
        // Filled in the frame in which the ball is found gone, because the soldiers keep moving
        // and later positions would not tell who stood in the area.
        Dictionary<short, float> distances = new();
        s.Rig.Until(() =>
        {
            // No projectile left in the air on client 0 is taken as the burst.
            bool burst = s.Rig.Run(0, g => g.Projectiles.Count == 0);
            if (burst)
            {
                foreach ((short id, Soldier soldier) in s.Rig.Run(0, _ => enemy.Roster.ToArray()))
                {
                    if (soldier.Type == SoldierType.Soldier)
                    {
                        distances[id] = s.Rig.Run(0, _ => Vector3.Distance(soldier.Transform.Position, point));
                    }
                }
            }
            return burst;
        }, "the burst", 120);
        float width = s.Rig.Content[SoldierType.Soldier].Width;
        // The ball may burst up to the arrival distance away from its point, so soldiers near the
        // edge are left unchecked. For example, with radius 2, arrival 0.5 and width 0.4, those
        // under 1.5 must be hurt, those over 3.0 must not, and the rest may be either.
        short[] inside = distances.Where(d => d.Value < radius - arrival).Select(d => d.Key).ToArray();
        short[] outside = distances.Where(d => d.Value > radius + width + arrival + 0.1f).Select(d => d.Key).ToArray();
        // Assert.All passes on an empty list, so without this the check on the inner soldiers
        // could succeed without testing one.
        Assert.NotEmpty(inside);
        s.Rig.Frames(10);
        for (int client = 0; client < 2; client++)
        {
            Player copy = s.Rig.LordOf(1, client)!;
            Dictionary<short, float> hp = s.Rig.Run(client, _ => copy.Roster.ToDictionary(p => p.Key, p => p.Value.CurrentHP));
            Assert.All(inside, id => Assert.Equal(full - damage, hp[id], 3));
            Assert.All(outside, id => Assert.Equal(full, hp[id], 3));
            // Counts soldiers with exactly one ball's damage, which shows that it hurt an area and
            // not a single target.
            Assert.True(hp.Values.Count(h => MathF.Abs(h - (full - damage)) < 1e-3f) >= 2, "one ball, several soldiers hurt");
        }
    }

    /// <summary>
    /// Lets a castle fire at knights, then stops it and compares each knight's health on both
    /// clients.
    /// </summary>
    [Fact]
    public void ATowerShootsOnEveryClientAndEachShotCostsItsTargetOnceEverywhere()
    {
        using var s = new SkirmishRig(2);
        int castle = s.Place(0, BuildingType.Castle, s.SpotNear(0));
        // Place gives the new building's id, and 0 would mean that no castle stands for the rest
        // of the test.
        Assert.NotEqual(0, castle);
        s.UntilEverywhere(b => b is { Owner: not null }, castle, "the castle on both clients");
        Vector3 at = s.Rig.Run(0, _ => s.BuildingOn(0, castle)!.Transform.Position);
        s.EndSpawnProtection();
        s.Recruit(1, SoldierType.Knight, 6);
        s.MoveLord(1, at + new Vector3(12f, 0f, 0f));

        s.Rig.Until(() => s.Rig.Run(0, g => g.Projectiles.Launched > 0) && s.Rig.Run(1, g => g.Projectiles.Launched > 0),
            "the castle's shots on both clients");
        float full = s.Rig.Content[SoldierType.Knight].HP;
        float damage = s.Rig.Run(0, _ => s.BuildingOn(0, castle)!.Damage);
        Func<int, Dictionary<short, float>> knights = c => s.Rig.Run(c, _ => s.Rig.LordOf(1, c)!.Roster
            .Where(k => k.Value.Type == SoldierType.Knight).ToDictionary(k => k.Key, k => k.Value.CurrentHP));
        // Client 1 is awaited first, because the hit is decided there and client 0 learns of it
        // later.
        s.Rig.Until(() => knights(1).Values.Any(hp => hp < full), "a knight hit where its lord runs");
        // The hit is decided where the target's lord runs and reaches the castle's client in that lord's batch:
        // both clients end up with the same health, a whole number of shots below full, never a shot twice.
        s.Rig.Until(() => knights(0).Values.Any(hp => hp < full), "the hit in the batch on the castle's client", 60);
        // Without the castle no new shots start. The 90 frames, three seconds, let those in the
        // air land and the last batch arrive; otherwise one client could be compared a shot ahead
        // of the other.
        s.Rig.Run(0, g => s.BuildingOn(0, castle)!.GameObject.Destroy());
        s.Rig.Frames(90);
        Dictionary<short, float> there = knights(1), here = knights(0);
        Assert.Equal(there.Count, here.Count);
        foreach ((short id, float hp) in there)
        {
            Assert.Equal(hp, here[id], 3);
            // With shots of 4, a loss of 8 is 2 shots and passes, while a loss of 10 is 2.5 and
            // fails. A shot counted twice on one client is caught by the equality above.
            float shots = (full - hp) / damage;
            Assert.True(MathF.Abs(shots - MathF.Round(shots)) < 1e-3f, $"knight {id}: {full - hp} lost, shots of {damage}");
        }
    }

    /// <summary>
    /// A knight may end at full health or exactly one blast below it, whichever client is asked.
    /// </summary>
    [Fact]
    public void ASapperExplodesOnceAmongEnemySoldiers()
    {
        using var s = new SkirmishRig(2);
        s.EndSpawnProtection();
        s.Recruit(0, SoldierType.Sapper, 1);
        s.Recruit(1, SoldierType.Knight, 6);
        Vector3 at = s.Rig.Run(0, _ => s.Me(0).Transform.Position) + new Vector3(8f, 0f, 0f);
        s.MoveLord(1, at);

        float full = s.Rig.Content[SoldierType.Knight].HP;
        float damage = s.Rig.Content[SoldierType.Sapper].Damage;
        Func<int, float[]> knights = c => s.Rig.Run(c, _ => s.Rig.LordOf(1, c)!.Roster.Values
            .Where(k => k.Type == SoldierType.Knight).Select(k => k.CurrentHP).ToArray());
        // The sapper dies in its own blast, so a count of 0 on both clients marks the explosion as
        // over.
        s.Rig.Until(() => s.Rig.Run(0, _ => s.Me(0).SoldierCountByType[(int)SoldierType.Sapper] == 0)
            && s.Rig.Run(1, _ => s.Rig.LordOf(0, 1)!.SoldierCountByType[(int)SoldierType.Sapper] == 0), "the sapper gone everywhere");
        Assert.True(s.Rig.Run(1, g => g.Projectiles.BlastCount > 0) || s.Rig.Run(1, g => g.Projectiles.Launched == 0),
            "the blast is shown where the sapper only falls");
        // Four seconds are enough for the hits to reach both clients and for a second blast to
        // show.
        s.Rig.Frames(120);
        for (int client = 0; client < 2; client++)
        {
            float[] hp = knights(client);
            // At least one knight must be hurt on each client; the next check alone would also
            // pass if nobody was.
            Assert.Contains(hp, h => MathF.Abs(h - (full - damage)) < 1e-3f);
            Assert.All(hp, h => Assert.True(h == full || MathF.Abs(h - (full - damage)) < 1e-3f, $"client {client}: {h}"));
        }
    }

    [Fact]
    public void ASapperSentAtABuildingExplodesOnceAgainstIt()
    {
        using var s = new SkirmishRig(2);
        int village = s.Place(1, BuildingType.Village, s.SpotNear(1));
        Assert.NotEqual(0, village);
        s.UntilEverywhere(b => b is { Owner: not null }, village, "the village on both clients");
        Vector3 at = s.Rig.Run(1, _ => s.BuildingOn(1, village)!.Transform.Position);
        // Client 1's lord goes far away, out of the sapper's sight, so that only the village stands there.
        s.MoveLord(1, at - Vector3.Normalize(at) * 60f);
        // Subtracting the normalized position moves the lord from the village toward the world's
        // origin, here by 8 units.
        s.MoveLord(0, at - Vector3.Normalize(at) * 8f);
        s.Rig.Frames(5);
        // Recruited after both lords have moved, so that no enemy lord is in sight when the sapper
        // appears.
        s.Recruit(0, SoldierType.Sapper, 1);
        float full = s.Rig.Run(0, _ => s.BuildingOn(0, village)!.HP);
        s.Rig.Run(0, g => g.TapWorld(at));
        s.Rig.Until(() => s.Rig.Run(0, _ => s.Me(0).SoldierCountByType[(int)SoldierType.Sapper] == 0), "the sapper's blast");
        // Buildings take BuildingDamage, a separate value from the Damage used against soldiers.
        float damage = s.Rig.Content[SoldierType.Sapper].BuildingDamage;
        s.UntilEverywhere(b => b != null && b.HP < full, village, "the blast on the village everywhere");
        // The wait comes after the first loss is seen everywhere, so a second blast would push the
        // health below full - damage.
        s.Rig.Frames(120);
        for (int client = 0; client < 2; client++)
        {
            Assert.Equal(full - damage, s.BuildingOn(client, village)!.HP, 3);
        }
    }

    /// <summary>
    /// A sapper on the attack is detached from its lord's transform, so it does not vanish just
    /// because its parent does. The test makes the lord quit in that state and expects the sapper
    /// to be destroyed on both clients.
    /// </summary>
    [Fact]
    public void ASapperRunningOnItsOwnGoesWithItsLord()
    {
        using var s = new SkirmishRig(2);
        s.Recruit(0, SoldierType.Sapper, 1);
        s.Recruit(1, SoldierType.Knight, 1);
        // Within the sapper's reach, so that it keeps to the attack, and near enough to hear each other's orders.
        s.MoveLord(1, s.Rig.Run(0, _ => s.Me(0).Transform.Position) + new Vector3(10f, 0f, 0f));
        s.Rig.Seconds(1f);
        Player sappers = s.Rig.LordOf(0, 1)!;
        short id = s.Rig.Run(0, _ => s.Me(0).Roster.First(p => p.Value.Type == SoldierType.Sapper).Key);
        // Both objects are fetched while the lord still exists, so they can be asked for
        // IsDestroyed after it has gone.
        Soldier copy = s.Rig.Run(1, _ => sappers.Roster[id]);
        Soldier own = s.Rig.Run(0, _ => s.Me(0).Roster[id]);
        // The attack order reaches client 1 in its batch and takes the sapper out of the lord's frame there; its
        // lord then leaves the match before it arrives.
        (short enemy, short figure) = s.Rig.Run(1, _ => (s.Me(1).OwnerId, (short)s.Me(1).Lord!.Id));
        s.Rig.Run(0, _ => s.Me(0).StartAttack(id, enemy, figure));
        // A null Parent on both clients shows that the order has taken effect. Quitting earlier
        // would test a sapper still inside the lord's frame.
        s.Rig.Until(() => s.Rig.Run(1, _ => copy.Transform.Parent == null) && s.Rig.Run(0, _ => own.Transform.Parent == null),
            "the sapper on its own on both clients", 60);
        s.Rig.Run(0, _ => s.Me(0).QuitGame());
        s.Rig.Until(() => s.Rig.Run(1, _ => sappers.IsDestroyed), "the lord gone from client 1", 120);
        s.Rig.Frames(2);
        Assert.True(s.Rig.Run(1, _ => copy.IsDestroyed), "the sapper outlived its lord on client 1");
        Assert.True(s.Rig.Run(0, _ => own.IsDestroyed), "the sapper outlived its lord on its own client");
    }

    /// <summary>
    /// Runs the same volley twice and measures the second, when the pool already has room for its
    /// shots.
    /// </summary>
    [Fact]
    public void ShotsAndBurstsAllocateNothingOnceThePoolHasGrown()
    {
        using var s = new SkirmishRig(1);
        s.Recruit(0, SoldierType.Soldier, 10);
        long allocated = s.Rig.Run(0, g =>
        {
            Player me = s.Me(0);
            Soldier[] targets = me.Roster.Values.ToArray();
            Vector3 from = me.Transform.Position + new Vector3(6f, 0f, 0f);
            // Shots of the lord's own team: they fly, land and burst, and hurt nobody.
            void Volley()
            {
                // Forty arrows and forty balls make 80 launches a volley, so the two volleys give
                // the 160 checked at the end.
                for (int i = 0; i < 40; i++)
                {
                    g.Projectiles.LaunchAt(ProjectileKind.Arrow, from, true, me, targets[i % targets.Length], null, 20f, 10f, 10f,
                        me.OwnerId, me.Team, 0f);
                    g.Projectiles.LaunchToPoint(from, targets[i % targets.Length].Transform.Position, 12f, 20f, 20f, me.Team,
                        me, me.OwnerId, 2f);
                }
                for (int frame = 0; frame < 90; frame++)
                {
                    // Steps the pool directly, 90 steps of a thirtieth of a second, so that
                    // nothing else in the match runs inside the measurement.
                    g.Projectiles.Step(1f / 30f, 0f);
                }
            }
            Volley();
            // The counter covers the current thread alone, so both readings and the volley between
            // them must stay in this one Run.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Volley();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.Equal(0, allocated);
        // An empty pool shows that the shots ended within the stepped time, so the measurement
        // covers landings and bursts as well as launches.
        Assert.Equal(0, s.Rig.Run(0, g => g.Projectiles.Count));
        Assert.True(s.Rig.Run(0, g => g.Projectiles.Launched) >= 160);
    }
}
