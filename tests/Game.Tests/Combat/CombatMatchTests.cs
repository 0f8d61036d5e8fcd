/*
 * Runs combat batches between two connected clients, where the queue, the network and the
 * receiving lord work together. Client 0 acts through its replica of client 1's lord, and client
 * 1, which owns that lord, decides what happens to it. One test follows summed damage to the
 * owner, the other sends a death that the owner has to ignore.
 */
namespace Hexlords.Game.Tests.Combat;

public sealed class CombatMatchTests
{
    [Fact]
    public void ThreeHitsWithinOneBatchingPeriodReachTheVictimsOwnerAsOneSumInTenths()
    {
        using var s = new SkirmishRig(2);
        short killer = s.Rig.Run(0, _ => s.Me(0).OwnerId);
        short figure = s.Rig.Run(1, _ => (short)s.Me(1).Lord!.Id);
        float full = s.Rig.Run(1, _ => s.Me(1).Lord!.CurrentHP);
        Player replica = s.Rig.LordOf(1, 0)!;
        s.Rig.Run(0, _ => replica.InvincibilityTime = 0f);
        s.Rig.Run(1, _ => s.Me(1).InvincibilityTime = 0f);

        // Three archers of client 0 hit client 1's figure for 1.25 each: 12 + 12 + 12 tenths.
        s.Rig.Run(0, _ =>
        {
            // The three hits are queued inside one Run, with no frame between them, so they fall
            // into the same batching period.
            for (int archer = 0; archer < 3; archer++)
            {
                replica.HitSoldiers(1.25f, new[] { figure }, killer);
            }
        });
        s.Rig.Until(() => s.Rig.Run(1, _ => s.Me(1).Lord!.CurrentHP) < full, "the hit batch");

        // The figure may have regenerated for the one frame after the hit landed.
        float regen = s.Rig.Run(1, g => g.Content.Lord.RegenSpeed) / 30f;
        // The first drop seen has to be the whole 3.6. Hits sent singly would show 1.2 first, and
        // an unrounded sum would take 3.75; both fall outside the range.
        Assert.InRange(s.Rig.Run(1, _ => s.Me(1).Lord!.CurrentHP), full - 3.6f - 1e-3f, full - 3.6f + regen + 1e-3f);
        Assert.True(s.Rig.Run(0, _ => replica.Combat.IsEmpty));
    }

    [Fact]
    public void BatchesFromAnActorThatDoesNotOwnTheLordAreDropped()
    {
        using var s = new SkirmishRig(2);
        Player replica = s.Rig.LordOf(1, 0)!;
        short figure = s.Rig.Run(1, _ => (short)s.Me(1).Lord!.Id);

        // Client 0 claims that client 1's figure died: only client 1 decides that.
        s.Rig.Run(0, g => g.Session.Send(replica.View, MessageNames.GROUP_REMOVE_SOLDIERS_RPC, Net.CallTarget.All,
            new[] { figure }, new[] { s.Me(0).OwnerId }));
        s.Rig.Frames(30);

        Assert.NotNull(s.Rig.Run(1, _ => s.Me(1).Lord));
        // The log entry proves that the message arrived and was refused; a message that got lost
        // would also leave the lord standing.
        Assert.Contains(s.Rig.Client(1).Log.Entries, e => e.Message.Contains("GroupRemoveSoldiersRPC") && e.Message.Contains("dropped"));
    }
}
