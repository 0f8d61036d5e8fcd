/*
 * Checks the argument validators that stand between a peer's combat message and the code that acts
 * on it. Each row of Cases names a message, gives its raw boxed arguments as they would arrive,
 * and says whether they should pass. The one theory picks the matching CombatArgs method and
 * compares its verdict with the row; the parsed out values are discarded.
 */
using Hexlords.Game;

namespace Hexlords.Game.Tests.Combat;

public sealed class CombatArgsTests
{
    /// <summary>
    /// The casts matter, because a boxed int is not a boxed short: 36 without a cast is refused as
    /// a hit amount, while (short)36 passes. Other refusals come from a missing or null argument, a
    /// negative amount, paired arrays of unequal length, or one item more than MAX_ITEMS. Repeated
    /// ids and zero entries pass, as in "stop" with { 1, 1 } and "remove" with { 5, 0 }, since
    /// CombatQueues sends such arrays itself.
    /// </summary>
    public static TheoryData<string, object?[], bool> Cases => new()
    {
        { "hit", new object?[] { (short)36, new short[] { 7 }, (short)3 }, true },
        { "hit", new object?[] { (short)-5, new short[] { 7 }, (short)3 }, false },
        { "hit", new object?[] { 36, new short[] { 7 }, (short)3 }, false },
        { "hit", new object?[] { (short)36, null, (short)3 }, false },
        { "hit", new object?[] { (short)36, new short[] { 7 } }, false },
        { "hit", new object?[] { (short)36, new short[CombatArgs.MAX_ITEMS + 1], (short)3 }, false },
        { "capture", new object?[] { new[] { 1, 2 }, new[] { 5, 6 } }, true },
        { "capture", new object?[] { new[] { 1, 2 }, new[] { 5 } }, false },
        { "start", new object?[] { (short)4, new short[] { 1 }, new short[] { 2 } }, true },
        { "start", new object?[] { (short)4, new short[] { 1 }, new short[0] }, false },
        { "stop", new object?[] { new short[] { 1, 1 } }, true },
        { "stop", new object?[] { new[] { 1 } }, false },
        { "buildings", new object?[] { new[] { 40001 }, new short[] { 25 } }, true },
        { "buildings", new object?[] { new[] { 40001 }, new short[] { -25 } }, false },
        { "buildings", new object?[] { new[] { 40001, 40002 }, new short[] { 25 } }, false },
        { "remove", new object?[] { new short[] { 5, 0 }, new short[] { 3, 0 } }, true },
        { "remove", new object?[] { new short[] { 5, 0 }, "3" }, false },
        { "build", new object?[] { (short)1, 123, (short)2, 20001 }, true },
        { "build", new object?[] { (short)1, 123, 2, 20001 }, false },
        { "refund", new object?[] { (short)150, (short)2, 20001 }, true },
        { "refund", new object?[] { (short)-150, (short)2, 20001 }, false },
        { "sync", new object?[] { (short)32767, (short)2, (short)1 }, true },
        { "sync", new object?[] { (short)32767, (short)2, (short)-1 }, false },
        { "sync", new object?[] { (short)32767, (short)2 }, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ArgumentsFromPeersAreCheckedBeforeUse(string message, object?[] args, bool accepted)
    {
        // An unknown name throws, so a mistyped row can't pass for a refusal.
        bool result = message switch
        {
            "hit" => CombatArgs.TryGroupHitSoldiers(args, out _, out _, out _),
            "capture" => CombatArgs.TryGroupCaptureSoldier(args, out _, out _),
            "start" => CombatArgs.TryGroupStartAttack(args, out _, out _, out _),
            "stop" => CombatArgs.TryGroupStopAttack(args, out _),
            "buildings" => CombatArgs.TryGroupHitBuildings(args, out _, out _),
            "remove" => CombatArgs.TryGroupRemoveSoldiers(args, out _, out _),
            "build" => CombatArgs.TryBuildByMasterClient(args, out _, out _, out _, out _),
            "refund" => CombatArgs.TryRefundBuilding(args, out _, out _, out _),
            "sync" => CombatArgs.TryBuildingSync(args, out _, out _, out _),
            _ => throw new ArgumentException(message),
        };
        Assert.Equal(accepted, result);
    }
}
