/*
 * Checks that network input which breaks the rules is refused and leaves the game as it was. The
 * first test sends calls between live clients and inspects the receiver. The others hand argument
 * arrays straight to LordSync.Read and MatchSync.Read, which return null and a reason on bad
 * input, so they need no rig.
 */
using Hexlords.Engine;
using Hexlords.Net;

namespace Hexlords.Game.Tests;

public class SafetyTests
{
    [Fact]
    public void CallsForALordFromAnyoneButItsOwnerChangeNothing()
    {
        using var rig = new MatchRig();
        Game first = rig.AddClient();
        rig.Until(() => first.MyPlayer != null, "the first lord");
        rig.AddClient();
        Game third = rig.AddClient();
        // The third client must already have the lord with its figure, or the calls would find no
        // target and the test would prove nothing.
        rig.Until(() => rig.LordOf(0, 1) != null && rig.LordOf(0, 2) is { Lord: not null }, "the first lord everywhere");
        Player seenBySecond = rig.LordOf(0, 1)!;
        Player seenByThird = rig.LordOf(0, 2)!;
        int thirdActor = rig.Run(2, g => g.LocalActorId);

        // Client 1 sends these through its copy of a lord that client 0 owns; the last goes
        // through the game's own view, and client 1 is not the master.
        rig.Run(1, g =>
        {
            g.Session.Send(seenBySecond.View, "AddSoldiers", CallTarget.Others, (short)8, (short)3, new short[] { 40, 41, 42 }, (short)0);
            g.Session.SendTo(seenBySecond.View, "Sync", thirdActor,
                new short[] { 2 }, new short[] { 50 }, new short[] { 0 }, (short)1, new short[10], new int[] { 0 },
                0f, 0f, "", false, new short[] { 32767 }, (short)50);
            g.Session.SendTo(seenBySecond.View, "ReceivePosition", thirdActor, 0, (byte)0);
            g.Session.Send(g.View, "PingAll", CallTarget.Others, (short)999);
        });
        rig.Frames(20);
        rig.Run(2, g =>
        {
            // The one soldier is the figure; neither the three from AddSoldiers nor the one from
            // Sync was added.
            Assert.Equal(1, seenByThird.SoldiersCount);
            Assert.False(seenByThird.Roster.ContainsKey(40));
            Assert.NotEqual(-rig.Content.Match.MapSize, seenByThird.Transform.Position.X, 1);
            // 999 is the id carried by PingAll and must not be taken as the next master.
            Assert.NotEqual(999, g.NextMasterId);
        });
        Assert.True(rig.Client(2).Log.Contains(LogLevel.Warning, "not its owner"));
    }

    /// <summary>
    /// Each row but the last spoils one argument of a valid set and names text its error must
    /// contain. In the first, two types meet one id; the last row has one argument instead of
    /// twelve.
    /// </summary>
    public static TheoryData<object?[], string> BadSyncs => new()
    {
        { Sync(types: new short[] { 2, 8 }), "differ in length" },
        { Sync(groups: new short[] { 3 }), "group 3" },
        { Sync(types: new short[] { 12 }), "type 12" },
        { Sync(ids: new short[] { -4 }), "id -4" },
        { Sync(groupCount: 9), "group count 9" },
        { Sync(skins: new short[3]), "skin table" },
        { Sync(since: float.NaN), "not finite" },
        { new object?[] { new short[1] }, "expected 12 arguments" },
    };

    [Theory]
    [MemberData(nameof(BadSyncs))]
    public void AMalformedLordSyncIsRefusedWithItsReason(object?[] args, string reason)
    {
        Assert.Null(LordSync.Read(args, 4, 200, out string? error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void AGoodLordSyncReadsBackWithDestroyedEntriesKept()
    {
        // A type of -1 stands for a destroyed soldier and is accepted, unlike the unknown type 12
        // above.
        var sync = LordSync.Read(Sync(types: new short[] { -1 }), 4, 200, out string? error);
        Assert.Null(error);
        Assert.Equal(new short[] { -1 }, sync!.Types);
    }

    /// <summary>
    /// Builds twelve valid arguments, of which a caller replaces the ones it wants to test. The
    /// integer array follows groupCount, so a count of 9 is wrong by itself and not through a
    /// length mismatch; a count below 1 gives an empty array.
    /// </summary>
    private static object?[] Sync(short[]? types = null, short[]? ids = null, short[]? groups = null,
        short groupCount = 1, short[]? skins = null, float since = 1f) =>
        new object?[]
        {
            types ?? new short[] { 2 }, ids ?? new short[] { 5 }, groups ?? new short[] { 0 }, groupCount,
            skins ?? new short[10], new int[groupCount < 1 ? 0 : groupCount], since, 2f, "", false,
            new short[] { 100 }, (short)5,
        };

    [Fact]
    public void AMalformedMapSyncIsRefused()
    {
        // Two focus ids come with one focus flag, so the lengths disagree.
        Assert.Null(MatchSync.Read(new object?[] { (short)1, new short[2], new bool[1], new int[0], new short[0], new int[0], new short[0] }, out string? error));
        Assert.Contains("focus", error);
        Assert.Null(MatchSync.Read(new object?[] { (short)1, new short[0], new bool[0], new int[1], new short[] { 30 }, new int[1], new short[1] }, out error));
        Assert.Contains("type 30", error);
        // Same shape as the refused call before it, but with type -1 in place of 30, which is
        // accepted.
        Assert.NotNull(MatchSync.Read(new object?[] { (short)1, new short[0], new bool[0], new int[1], new short[] { -1 }, new int[1], new short[1] }, out _));
    }
}
