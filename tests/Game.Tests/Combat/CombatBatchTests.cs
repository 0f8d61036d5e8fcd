/*
 * Checks the round trip of a fight's messages through bytes: CombatBatchWriter takes the sender
 * calls and offers two payloads, and CombatBatchReader replays a payload into a
 * RecordingCombatSender whose Names and Calls are compared. New soldiers, captures and building
 * hits come back from SharedPayload, the other replayed groups from Payload. Two tests bound the
 * payload's length, and the last one feeds the reader handmade bytes that it has to refuse without
 * replaying a call.
 */
namespace Hexlords.Game.Tests.Combat;

/// <summary>The compact combat batch: what the writer writes, the reader replays exactly; damaged batches change nothing.</summary>
public sealed class CombatBatchTests
{
    /// <summary>
    /// The input is out of order and holds edge values: ids at short.MaxValue, a negative killer,
    /// int.MinValue, a soldier ordered twice, a stop given twice and a blank 0 removal. The
    /// expected lists depend on these numbers and on the order of the calls.
    /// </summary>
    private static void WriteEveryGroup(ICombatSender s)
    {
        s.SendNewSoldiers(3, 1, 40, 5);
        s.SendGroupHitSoldiers(36, new short[] { 900, 5, 300, short.MaxValue }, 7);
        s.SendGroupHitSoldiers(short.MaxValue, new short[] { 1 }, -3);
        s.SendGroupCaptureSoldier(new[] { 1_200_005, 7 }, new[] { int.MinValue, -1 });
        s.SendGroupStartAttack(4, new short[] { 13, 12, 13 }, new short[] { 200, -1, 7 });
        s.SendGroupStopAttack(new short[] { 12, 12, 40 });
        s.SendGroupHitBuildings(new[] { 2_100_001, 100_002 }, new short[] { 0, 12_000 });
        s.SendSurvivors(new short[] { 1, 2, 9, 400 });
        s.SendGroupRemoveSoldiers(new short[] { 5, 0, 900 }, new short[] { 7, 0, 2 });
    }

    [Fact]
    public void EveryGroupComesBackAsItWasWrittenSharedStateApart()
    {
        var writer = new CombatBatchWriter();
        WriteEveryGroup(writer);
        var detail = new RecordingCombatSender();
        var shared = new RecordingCombatSender();
        var reader = new CombatBatchReader();

        // Replay returns null for a payload it accepts, so a refusal fails here, before any calls
        // are compared.
        Assert.Null(reader.Replay(writer.Payload.Span, detail, skipHits: false));
        Assert.Null(reader.Replay(writer.SharedPayload.Span, shared, skipHits: false));

        // Names keep the order in which the groups were written. The survivors are expected in
        // neither list.
        Assert.Equal(new[] { "NewSoldiers", "GroupCaptureSoldierRPC", "GroupHitBuildingsRPC" }, shared.Names);
        Assert.Equal(new object[] { (short)3, (short)1, (short)40, (short)5 }, shared.Calls[0].Args);
        Assert.Equal(new object[] { new[] { 1_200_005, 7 }, new[] { int.MinValue, -1 } }, shared.Calls[1].Args);
        Assert.Equal(new object[] { new[] { 2_100_001, 100_002 }, new short[] { 0, 12_000 } }, shared.Calls[2].Args);
        Assert.Equal(new[] { "GroupHitSoldiersRPC", "GroupHitSoldiersRPC", "GroupStartAttackRPC", "GroupStopAttackRPC", "GroupRemoveSoldiersRPC" },
            detail.Names);
        // Victims come back sorted (they travel as gaps); a blanked removal is left out.
        Assert.Equal(new object[] { (short)36, new short[] { 5, 300, 900, short.MaxValue }, (short)7 }, detail.Calls[0].Args);
        Assert.Equal(new object[] { short.MaxValue, new short[] { 1 }, (short)-3 }, detail.Calls[1].Args);
        // Orders come back sorted by soldier, the last one of each soldier only.
        Assert.Equal(new object[] { (short)4, new short[] { 12, 13 }, new short[] { -1, 7 } }, detail.Calls[2].Args);
        // The stop for soldier 12 was written twice and comes back once.
        Assert.Equal(new object[] { new short[] { 12, 40 } }, detail.Calls[3].Args);
        Assert.Equal(new object[] { new short[] { 5, 900 }, new short[] { 7, 2 } }, detail.Calls[4].Args);
        Assert.True(writer.HasRemovals);
    }

    [Fact]
    public void SkippingHitsLeavesTheOtherGroupsAndAnIdCostsAboutAByte()
    {
        var writer = new CombatBatchWriter();
        // Ids 100 to 149 are consecutive, so the gap from one victim to the next is 1 and fits in
        // a byte.
        short[] ids = Enumerable.Range(100, 50).Select(i => (short)i).ToArray();
        writer.SendGroupHitSoldiers(25, ids, 3);
        writer.SendGroupStopAttack(new short[] { 4 });
        Assert.InRange(writer.Payload.Length, 50, 60); // 50 victims, one byte each, and two headers

        var seen = new RecordingCombatSender();
        Assert.Null(new CombatBatchReader().Replay(writer.Payload.Span, seen, skipHits: true));
        Assert.Equal(new[] { "GroupStopAttackRPC" }, seen.Names);
        // A writer without removals reports none, the counterpart to the check after the full
        // round trip.
        Assert.False(new CombatBatchWriter().HasRemovals);
    }

    [Fact]
    public void OrdersOfNeighbouringSoldiersOnOneVictimCostAboutAByteEach()
    {
        var writer = new CombatBatchWriter();
        // The soldiers go in from 339 down to 300, so the small gaps appear only once the writer
        // has sorted them. With one shared victim, the differences after the first are 0.
        short[] soldiers = Enumerable.Range(300, 40).Select(i => (short)i).Reverse().ToArray();
        short[] victims = soldiers.Select(_ => (short)1000).ToArray();
        writer.SendGroupStartAttack(2, soldiers, victims);
        // Kind, lord, count, 40 gaps of a byte but the first, 40 differences of a byte but the first.
        Assert.InRange(writer.Payload.Length, 80, 90);
    }

    /// <summary>
    /// Each row is a label for the failure message and the bytes that follow a sound group, so a
    /// tail begins where the reader expects the next group's kind.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged() => new()
    {
        { "unknown group kind", new byte[] { 6, 1, 2, 4, 99 } },
        { "cut short", new byte[] { 1, 14, 72 } },
        { "a count larger than the batch", new byte[] { 4, 100, 2 } },
        { "a soldier id beyond 16 bits", new byte[] { 4, 1, 0x80, 0x80, 0x04 } },
        { "a varint that never ends", new byte[] { 4, 1, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF } },
        { "negative damage", new byte[] { 1, 2, 1, 1, 2 } },
        { "a capture without its position", new byte[] { 2, 1, 2, 0, 0 } },
        { "a run of new soldiers past the last id", new byte[] { 8, 6, 0, 0xFC, 0xFF, 0x03, 20 } },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedBatchIsRefusedWholeBeforeAnythingIsReplayed(string what, byte[] tail)
    {
        // A sound stop group first: it must not be replayed when the rest is bad.
        byte[] batch = new byte[] { 4, 1, 8 }.Concat(tail).ToArray();
        var seen = new RecordingCombatSender();

        // A non-null result is the refusal. The empty call list then shows that the whole batch is
        // checked before its first group is replayed.
        Assert.NotNull(new CombatBatchReader().Replay(batch, seen, skipHits: false));
        Assert.True(seen.Calls.Count == 0, what);
    }
}
