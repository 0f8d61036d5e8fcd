/*
 * Drives CombatQueues without a match: hits, orders, captures and removals are queued with a
 * handmade clock, and Flush hands the due ones to a RecordingCombatSender. Flush takes the current
 * time, the delay and a flag that forces everything out at once. The tests check when a queue
 * becomes due, how entries are merged into messages and in which order the messages leave.
 */
using Hexlords.Game;

namespace Hexlords.Game.Tests.Combat;

public sealed class CombatQueuesTests
{
    /// <summary>
    /// The age in seconds that a queue's first entry must reach before an unforced Flush sends it.
    /// </summary>
    private const float DELAY = 0.2f;

    private readonly RecordingCombatSender mSender = new();
    private readonly CombatQueues mQueues;

    /// <summary>
    /// xUnit builds a new instance for each test, so queues and recorded calls start out empty.
    /// </summary>
    public CombatQueuesTests()
    {
        mQueues = new CombatQueues(mSender);
    }

    /// <summary>
    /// The recorder keeps arguments as objects, so each one is cast back to the exact type it was
    /// sent with.
    /// </summary>
    private List<(short Amount, short[] Ids, short Killer)> Hits() => mSender.Calls
        .Where(c => c.Name == "GroupHitSoldiersRPC")
        .Select(c => ((short)c.Args[0], (short[])c.Args[1], (short)c.Args[2]))
        .ToList();

    [Fact]
    public void ThreeHitsOnOneVictimWithinAPeriodTravelAsOneSumInTenths()
    {
        for (int archer = 0; archer < 3; archer++)
        {
            mQueues.QueueSoldierHits(1.25f, new short[] { 7 }, 3, 0.01f * archer);
        }
        mQueues.Flush(0.1f, DELAY, false);
        Assert.Empty(mSender.Calls);

        mQueues.Flush(0.25f, DELAY, false);

        (short Amount, short[] Ids, short Killer) hit = Assert.Single(Hits());
        // Each 1.25 becomes 12 tenths before it is added, giving 36; summing first would give
        // 37.5.
        Assert.Equal(36, hit.Amount);
        Assert.Equal(new short[] { 7 }, hit.Ids);
        Assert.Equal(3, hit.Killer);
        Assert.True(mQueues.IsEmpty);
    }

    [Fact]
    public void VictimsAreGroupedByKillerAndEqualAmount()
    {
        // Victim 2 takes 12 + 18 = 30 tenths from killer 3 and so leaves the group of 1 and 4.
        // Victim 1's hit by killer 5 stays apart although the amount is equal, because a message
        // names one killer.
        mQueues.QueueSoldierHits(1.2f, new short[] { 1, 2, 4 }, 3, 0f);
        mQueues.QueueSoldierHits(1.8f, new short[] { 2 }, 3, 0f);
        mQueues.QueueSoldierHits(1.2f, new short[] { 1 }, 5, 0f);

        mQueues.Flush(0f, DELAY, true);

        Assert.Equal(
            new[] { "12:[1,4] by 3", "30:[2] by 3", "12:[1] by 5" },
            Hits().Select(h => $"{h.Amount}:[{string.Join(",", h.Ids)}] by {h.Killer}"));
    }

    [Fact]
    public void AmountsStayWithinSixteenBits()
    {
        // 3000 is 30,000 tenths, and twice that is 60,000. The sum has to stop at 32,767, as a
        // plain cast to short would wrap it to -5,536.
        mQueues.QueueSoldierHits(3000f, new short[] { 1 }, 3, 0f);
        mQueues.QueueSoldierHits(3000f, new short[] { 1 }, 3, 0f);
        mQueues.QueueBuildingHits(3000f, new[] { 40001 }, 0f);
        mQueues.QueueBuildingHits(3000f, new[] { 40001 }, 0f);

        mQueues.Flush(0f, DELAY, true);

        Assert.Equal(short.MaxValue, Assert.Single(Hits()).Amount);
        (string Name, object[] Args) buildings = mSender.Calls.Single(c => c.Name == "GroupHitBuildingsRPC");
        Assert.Equal(new[] { short.MaxValue }, (short[])buildings.Args[1]);
    }

    [Fact]
    public void DuplicateRemovalsAreBlankedInTheMessage()
    {
        mQueues.QueueRemoval(5, 3, 0f);
        mQueues.QueueRemoval(6, 4, 0f);
        mQueues.QueueRemoval(5, 4, 0f);

        mQueues.Flush(0f, DELAY, true);

        (string Name, object[] Args) call = Assert.Single(mSender.Calls);
        Assert.Equal("GroupRemoveSoldiersRPC", call.Name);
        // The first removal of soldier 5 keeps its killer 3. The later one becomes 0 in both
        // arrays, so their positions still match.
        Assert.Equal(new short[] { 5, 6, 0 }, (short[])call.Args[0]);
        Assert.Equal(new short[] { 3, 4, 0 }, (short[])call.Args[1]);
    }

    [Fact]
    public void EachQueueWaitsForItsOwnFirstEntryAndAForcedFlushSendsAllInOrder()
    {
        // At 0.25 the removal is 0.25 old and due, while the first stop is just 0.1 old and waits
        // for the forced flush below.
        mQueues.QueueRemoval(9, 3, 0f);
        mQueues.QueueStopAttack(2, 0.15f);
        mQueues.QueueStopAttack(2, 0.16f);
        mQueues.Flush(0.25f, DELAY, false);
        Assert.Equal(new[] { "GroupRemoveSoldiersRPC" }, mSender.Names);

        mSender.Calls.Clear();
        mQueues.QueueBuildingHits(2.5f, new[] { 40001, 40002 }, 0.3f);
        mQueues.QueueBuildingHits(1f, new[] { 40001 }, 0.3f);
        // Soldiers 1 and 3 go against lord 4 and soldier 2 against lord 6, which makes two start
        // messages, since each message names one lord.
        mQueues.QueueStartAttack(1, 4, 10, 0.3f);
        mQueues.QueueStartAttack(2, 6, 11, 0.3f);
        mQueues.QueueStartAttack(3, 4, 12, 0.3f);
        mQueues.QueueCapture(100004, 12345, 0.3f);
        mQueues.QueueSoldierHits(1f, new short[] { 1 }, 3, 0.3f);
        mQueues.Flush(0.31f, DELAY, true);

        Assert.Equal(new[]
        {
            "GroupHitSoldiersRPC", "GroupCaptureSoldierRPC", "GroupStartAttackRPC", "GroupStartAttackRPC",
            "GroupStopAttackRPC", "GroupHitBuildingsRPC",
        }, mSender.Names);
        object[] first = mSender.Calls[2].Args;
        Assert.Equal((short)4, first[0]);
        Assert.Equal(new short[] { 1, 3 }, (short[])first[1]);
        Assert.Equal(new short[] { 10, 12 }, (short[])first[2]);
        // The queue passes a repeated stop on as it is; CombatBatchWriter is what drops the
        // duplicate.
        Assert.Equal(new short[] { 2, 2 }, (short[])mSender.Calls[4].Args[0]);
        Assert.Equal(new[] { 40001, 40002 }, (int[])mSender.Calls[5].Args[0]);
        // Building 40001 takes 25 + 10 = 35 tenths and 40002 takes 25.
        Assert.Equal(new short[] { 35, 25 }, (short[])mSender.Calls[5].Args[1]);
        Assert.True(mQueues.IsEmpty);

        mSender.Calls.Clear();
        // Even a forced flush sends nothing from empty queues.
        mQueues.Flush(5f, DELAY, true);
        Assert.Empty(mSender.Calls);
    }
}
