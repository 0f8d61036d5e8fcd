using System.Numerics;
using Hexlords.Engine;
using Hexlords.Testing;

namespace Hexlords.Game.Tests;

/// <summary>
/// A battle's frames make no object: the pools the match fills when it starts hold every shot, burst, attack
/// routine and offline batch of a fight, so that the frames allocate nothing on the main thread.
/// </summary>
public sealed class BattleAllocationTests
{
    private const float FRAME = 1f / 30f;

    // Every kind of blow: shots, bolts and energy balls, sappers' blasts, sweeps, swells, breaths and swings.
    private static readonly (SoldierType Type, int Count)[] MIX =
    {
        (SoldierType.Ballista, 2), (SoldierType.Giant, 1), (SoldierType.Dragon, 1), (SoldierType.Archer, 20),
        (SoldierType.Mage, 10), (SoldierType.Barbarian, 10), (SoldierType.Knight, 10), (SoldierType.Soldier, 20),
        (SoldierType.Sapper, 6),
    };

    [Fact]
    public void AnOfflineBattleWithTowersAllocatesNothingPerFrameOnceWarm()
    {
        using var rig = new MatchRig();
        rig.AddClient(play: false, offline: true);
        var lords = new List<Player>();
        rig.Run(0, g =>
        {
            // The lords here are armies that stand where the test puts them, two pairs a few units apart.
            g.RunComputerLords = false;
            for (int i = 0; i < 4; i++)
            {
                var position = new Vector3(i / 2 * 60f - 30f + (i % 2 == 0 ? -4f : 4f), 30f, 0f);
                GameObject made = g.Session.Instantiate(GameTemplates.PLAYER_MOBILE, position, 0f, new object?[] { "Lord " + i, true })!;
                Player lord = made.GetComponent<Player>()!;
                lord.MaxFood = 10000;
                lord.InvincibilityTime = 0f;
                lord.Purse.Reset(100000);
                lords.Add(lord);
                TopUp(lord);
            }
        });
        rig.Frames(1);
        rig.Run(0, g =>
        {
            for (int i = 0; i < lords.Count; i++)
            {
                BuildingType tower = i % 2 == 0 ? BuildingType.Castle : BuildingType.MageTower;
                Vector3 behind = lords[i].Transform.Position + new Vector3(i % 2 == 0 ? -9f : 9f, 3f, 0f);
                Assert.True(lords[i].PlaceBuilding((int)tower, behind), "a tower behind lord " + i);
            }
        });

        TestClient client = rig.Client(0);
        long launchedBefore = 0;
        long allocated = 0;
        var allocatingFrames = new List<(int Frame, long Bytes)>();
        int skipped = 0;
        int fallen = 0;
        for (int frame = -300; frame < 300; frame++)
        {
            // Between frames the figures are healed, so that no lord falls (the fall of a lord frees its army: an
            // event of the match, not a frame of the fight), and once a second the fallen come back, so that the
            // battle keeps its size.
            client.Run(() => lords.ForEach(Heal));
            if (frame % 30 == 0)
            {
                fallen += client.Run(() => lords.Sum(TopUp));
            }
            if (frame == 0)
            {
                launchedBefore = rig.Run(0, g => g.Projectiles.Launched);
                fallen = 0;
            }
            rig.Harness.Clock.Advance(FRAME);
            // Replies from other threads (a card refresh, a cloud answer) run at the start of a frame when they
            // arrive, which on a busy machine may be late: that work is not the battle's, so such frames are left out.
            bool posted = client.App.MainThreadQueue.Pending > 0;
            if (frame >= 0)
            {
                EmptyAllocationContext();
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            client.App.Step(FRAME);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (frame >= 0 && posted)
            {
                skipped++;
            }
            else if (frame >= 0)
            {
                allocated += bytes;
                if (bytes != 0)
                {
                    allocatingFrames.Add((frame, bytes));
                }
            }
        }

        // It was a battle: soldiers fell on every side and shots flew.
        Assert.True(fallen > 20, $"only {fallen} soldiers fell in the measured frames");
        Assert.True(rig.Run(0, g => g.Projectiles.Launched) - launchedBefore > 100, "too few shots in the measured frames");
        Assert.True(skipped < 10, $"{skipped} measured frames ran posted work");
        Assert.True(allocated == 0, $"{allocated} B in frames (frame, bytes): " + string.Join(", ", allocatingFrames));
    }

    /// <summary>
    /// Hands back the unused rest of this thread's allocation buffer, so that a frame starts with none. The
    /// runtime counts that rest as allocated by the thread when a background collection, started by another
    /// thread of the test host, suspends it in the middle of a frame: up to 8 KB that no object of the frame
    /// took (a thread that allocates nothing shows the same in a small program). A blocking
    /// collection retires the buffer and subtracts its rest exactly; with no buffer there is nothing to count.
    /// </summary>
    private static void EmptyAllocationContext() => GC.Collect(0, GCCollectionMode.Forced, blocking: true);

    private static void Heal(Player lord)
    {
        if (lord.Lord is { } figure && !figure.IsDestroyed)
        {
            figure.CurrentHP = figure.HP;
        }
    }

    private static int TopUp(Player lord)
    {
        int missing = 0;
        foreach ((SoldierType type, int count) in MIX)
        {
            int have = lord.SoldierCountByType[(int)type];
            if (have < count)
            {
                lord.AddSoldiers((int)type, count - have, false, 0);
                missing += count - have;
            }
        }
        return missing;
    }
}
