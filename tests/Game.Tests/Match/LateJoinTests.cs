/*
 * Fills the master's table of free soldiers by hand, adds a second client, and compares what both
 * games hold once the joiner reports itself synced. Client 0 is the master and client 1 the
 * joiner. Neither presses Play, so no lord walks about and captures a free soldier before the
 * comparison.
 */
using System.Numerics;
using Hexlords.Engine;

namespace Hexlords.Game.Tests;

/// <summary>A client joining a running match through the relay gets the master's seed, focus table and free soldiers.</summary>
public sealed class LateJoinTests : IDisposable
{
    private readonly MatchRig mRig = new();

    public void Dispose() => mRig.Dispose();

    [Fact]
    public void ALateJoinerSeesTheSameFreeSoldiersWithTheSameHealthAsTheMaster()
    {
        Game master = mRig.AddClient(play: false);
        mRig.Until(() => master.IsSynced, "the master's map");
        // Free soldiers at odd health, one at full health, and one entry whose soldier is gone.
        (SoldierType Type, Vector3 At, float Share)[] free =
        {
            (SoldierType.Archer, new Vector3(10.3f, -4.7f, 0f), 0.37f),
            (SoldierType.Knight, new Vector3(-22.1f, 31.9f, 0f), 1f),
            (SoldierType.Mage, new Vector3(55.5f, 2.25f, 0f), 0.01f),
        };
        mRig.Run(0, g =>
        {
            // The three soldiers take ids 300001 to 300003, and the last increment leaves 300004
            // for the destroyed one below.
            int id = 300001;
            foreach ((SoldierType type, Vector3 at, float share) in free)
            {
                Soldier soldier = g.CreateSoldier(type, at, g.NeutralSoldiersTransform).GetComponent<Soldier>()!;
                soldier.Id = id;
                soldier.CurrentHP = soldier.HP * share;
                g.NeutralSoldiers[id++] = soldier;
            }
            Soldier gone = g.CreateSoldier(SoldierType.Soldier, Vector3.Zero, g.NeutralSoldiersTransform).GetComponent<Soldier>()!;
            gone.GameObject.Destroy();
            g.NeutralSoldiers[id] = gone;
        });
        mRig.Frames(2);

        Game joiner = mRig.AddClient(play: false);
        mRig.Until(() => joiner.IsSynced, "the joiner's sync");

        Assert.Equal(master.Seed, joiner.Seed);
        (int Key, SoldierType Type, Vector3 Position, float CurrentHP)[] seen = mRig.Run(1, g => g.NeutralSoldiers.OrderBy(e => e.Key)
            .Select(e => (e.Key, e.Value.Type, Position: e.Value.Transform.Position, e.Value.CurrentHP)).ToArray());
        (int Key, SoldierType Type, Vector3 Position, float CurrentHP)[] expected = mRig.Run(0, g => g.NeutralSoldiers.Where(e => !e.Value.IsDestroyed).OrderBy(e => e.Key)
            .Select(e => (e.Key, e.Value.Type, Position: g.Codec.ReadShortPosition(g.Codec.GetShortPosition(e.Value.Transform.Position)), e.Value.CurrentHP)).ToArray());
        // The master's table has four entries, but the destroyed soldier must not reach the
        // joiner.
        Assert.Equal(3, seen.Length);
        // Expected positions go through the codec's short form and back, because the joiner holds
        // the rounded ones. Health is not rounded here, so both games must hold the very same
        // value.
        Assert.Equal(expected, seen);
        // Ordered by key, index 1 is the knight with share 1, which must arrive at exactly full
        // health.
        Assert.Equal(mRig.Run(1, g => g.Content[SoldierType.Knight].HP), seen[1].CurrentHP);
        Assert.All(seen, s => Assert.True(mRig.Run(1, g => g.NeutralSoldiers[s.Key].Transform.Parent == g.NeutralSoldiersTransform)));
        // The focus table came along: both members, with focus.
        Assert.Equal(mRig.Run(0, g => g.PlayersFocus.OrderBy(e => e.Key).ToArray()), mRig.Run(1, g => g.PlayersFocus.OrderBy(e => e.Key).ToArray()));
    }
}
