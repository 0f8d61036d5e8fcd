/*
 * Checks the rules that decide where a player goes and what is counted, without a relay or a
 * network. Rooms are plain RoomInfo values: RoomCandidates.Find filters and sorts them, and Pick
 * then draws one. RegionCodes is checked in both directions, from code to room name or list index
 * and back. Random draws come from seeded generators, so a run repeats exactly. Only the test of
 * days played needs a harness, because it writes a profile and reads it back from disk.
 */
using Hexlords.Net;

namespace Hexlords.Game.Tests;

/// <summary>The rules of matchmaking: which rooms random matchmaking joins, room names and regions, days played.</summary>
public sealed class MatchmakingRulesTests
{
    /// <summary>
    /// Lies below the default maximum of 20 members, so a room with 14 has free places and is still
    /// refused at random.
    /// </summary>
    private const int LIMIT = 14;

    private static RoomInfo Room(string name, int members, int max = 20, bool open = true, bool visible = true, bool sandbox = false) =>
        new(name, members, max, open, visible, new Dictionary<string, object?> { [RoomCandidates.SANDBOX_PROPERTY] = sandbox });

    /// <summary>
    /// Each room breaks a single rule and would pass otherwise. The full one has 6 of 6 members,
    /// well under the random-join limit, so only its own maximum can rule it out.
    /// </summary>
    public static TheoryData<string, RoomInfo> NeverJoined => new()
    {
        { "empty", Room("a", 0) },
        { "closed", Room("b", 3, open: false) },
        { "invisible", Room("c", 3, visible: false) },
        { "at the random-join limit", Room("d", LIMIT) },
        { "above the random-join limit", Room("e", LIMIT + 1) },
        { "full", Room("f", 6, max: 6) },
        { "bad", Room("bad", 3) },
        { "sandbox", Room("g", 3, sandbox: true) },
    };

    [Theory]
    [MemberData(nameof(NeverJoined))]
    public void RoomsThatDoNotQualifyAreNeverJoinedAtRandom(string why, RoomInfo room)
    {
        List<RoomInfo> candidates = RoomCandidates.Find(new[] { room }, LIMIT, new HashSet<string> { "bad" });
        Assert.True(candidates.Count == 0, why);
        // Picking from no candidates gives null rather than throwing, and the caller takes that as
        // no room to join.
        Assert.Null(RoomCandidates.Pick(candidates, (min, max) => min));
    }

    /// <summary>
    /// Find sorts by member count, giving 2, 3, 5, 7, and Pick draws among the first three, so the
    /// room with 7 never comes up. In 200 draws each of the three must appear at least once; the
    /// expected names are in alphabetical order because the set is sorted.
    /// </summary>
    [Fact]
    public void TheRandomPickIsAmongTheThreeEmptiestAndReachesEachOfThem()
    {
        RoomInfo[] rooms = { Room("five", 5), Room("two", 2), Room("seven", 7), Room("three", 3) };
        List<RoomInfo> candidates = RoomCandidates.Find(rooms, LIMIT, new HashSet<string>());
        Assert.Equal(new[] { 2, 3, 5, 7 }, candidates.Select(r => r.MemberCount));
        var picked = new HashSet<string>();
        var random = new Engine.DeterministicRandom(7);
        for (int i = 0; i < 200; i++)
        {
            picked.Add(RoomCandidates.Pick(candidates, random.Range)!.Name);
        }
        Assert.Equal(new[] { "five", "three", "two" }, picked.Order());
    }

    /// <summary>
    /// The first number is the region's code plus one, so 2 gives code 1. For 5 and 14 the code is
    /// still handed out, as 4 and 13, but the result is false because no such region exists. Text
    /// that is no number, a negative one and an empty name give -1.
    /// </summary>
    [Theory]
    [InlineData("2.517.3.998", true, 1)]
    [InlineData("1.0.0.0", true, 0)]
    [InlineData("13.1.2.3", true, 12)]
    [InlineData("5.1.2.3", false, 4)]
    [InlineData("14.1.2.3", false, 13)]
    [InlineData("Hexlords", false, -1)]
    [InlineData("x.1.2.3", false, -1)]
    [InlineData("-1.2.3.4", false, -1)]
    [InlineData("", false, -1)]
    public void ARoomNameSaysItsRegion(string name, bool known, int code)
    {
        Assert.Equal(known, RegionCodes.TryRegionOfRoom(name, out int found));
        Assert.Equal(code, found);
    }

    /// <summary>
    /// Code 6 is written as 7, and reading the name back has to return 6. The three other parts are
    /// random, so 50 names are made to test their range.
    /// </summary>
    [Fact]
    public void NewRoomNamesCarryTheRegionAndThreeNumbersBelowAThousand()
    {
        var random = new Engine.DeterministicRandom(3);
        for (int i = 0; i < 50; i++)
        {
            string name = RegionCodes.NewRoomName(6, random.Range);
            string[] parts = name.Split('.');
            Assert.Equal("7", parts[0]);
            Assert.Equal(4, parts.Length);
            Assert.All(parts.Skip(1), p => Assert.InRange(int.Parse(p), 0, 999));
            Assert.True(RegionCodes.TryRegionOfRoom(name, out int code) && code == 6);
        }
    }

    /// <summary>
    /// Codes run from 0 to 12 without 4, which makes 12 entries. From index 4 on, the list index
    /// and the code differ by one: "au" is code 5 at index 4. Code that mixes up the two would pick
    /// a neighbouring region.
    /// </summary>
    [Fact]
    public void TheRegionListSkipsCodeFourBothWays()
    {
        Assert.Equal(12, RegionCodes.Listed.Count);
        for (int index = 0; index < RegionCodes.Listed.Count; index++)
        {
            int code = RegionCodes.GetRegion(index);
            Assert.NotEqual(RegionCodes.NONE, code);
            Assert.Equal(index, RegionCodes.GetRegionIndex(code));
            Assert.Equal(RegionCodes.Listed[index], RegionCodes.NameOf(code));
        }
        Assert.Equal(5, RegionCodes.CodeOf("au"));
        Assert.Equal(-1, RegionCodes.CodeOf("mars"));
    }

    /// <summary>
    /// 30 hours counts a day. 50 hours is too long a gap, so the count stays at 0, but the date
    /// still moves on. 20 hours leaves both as they were, although noon minus 20 hours is already
    /// the previous calendar day, so the calendar date alone does not decide. Keeping the old date
    /// lets a later game still reach the next day.
    /// </summary>
    [Theory]
    [InlineData(30, 1, true)]
    [InlineData(50, 0, true)]
    [InlineData(20, 0, false)]
    public void DaysPlayedCountsOnlyTheNextDay(int hoursAgo, int daysCounted, bool dateMoves)
    {
        DateTime now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        DateTime last = now.AddHours(-hoursAgo);
        using var harness = new Hexlords.Testing.Harness(1);
        harness[0].Run(() =>
        {
            Engine.App app = harness[0].App;
            var profile = new SessionProfile(app.Scene.CreateObject("PlayerData").AddComponent<PlayerData>(), app.Settings);
            // The first real game only sets the date.
            profile.CountDayPlayed(last);
            Assert.Equal((last, 0), (profile.LastDayPlayed, profile.ConsecutiveDays));

            profile.CountDayPlayed(now);
            Assert.Equal(daysCounted, profile.ConsecutiveDays);
            Assert.Equal(dateMoves ? now : last, profile.LastDayPlayed);
            // Kept on disk, as a new start of the game reads it.
            var reread = new Engine.StoredSettings(app.Settings.FilePath, new Engine.Log());
            Assert.Equal(profile.LastDayPlayed, DataAccess.LoadCookie()!.LastDayPlayed);
            Assert.Equal(daysCounted, reread.GetInt(ProfileKeys.DAYS_PLAYED));
        });
    }
}
