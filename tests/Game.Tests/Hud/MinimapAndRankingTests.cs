/*
 * Checks the minimap and the ranking on several clients of one match. Each client has its own copy
 * of the lords and buildings, so a test names the client it looks from in rig.Run, and a weight
 * must be written on each client that is to rank by it. Changes that travel between clients need
 * frames or Until before they are read, whereas calling Refresh updates a component directly.
 */
using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game.Tests;

public sealed class MinimapAndRankingTests
{
    /// <summary>
    /// Often called from inside a Run of the same client, so the two Runs nest. A missing HUD
    /// object ends in an exception here, not in a failed assert.
    /// </summary>
    private static Minimap MinimapOf(MatchRig rig, int client) =>
        rig.Run(client, g => g.App.Scene.Find(MatchSetup.HUD_OBJECT)!.GetComponent<Minimap>()!);

    /// <summary>
    /// Y grows downwards: at (168, 0) the offset must bring X to side - 9 or less and Y to 9 or
    /// more.
    /// </summary>
    [Theory]
    [InlineData(80f, 80f)]     // the middle
    [InlineData(168f, 0f)]     // the top right corner
    [InlineData(0f, 168f)]     // the bottom left corner
    [InlineData(168f, 168f)]
    public void ASmileyOnTheMinimapStaysInsideIt(float x, float y)
    {
        float side = Minimap.SIZE - 2f * Minimap.INSET;
        Vector2 at = new Vector2(x, y) + Minimap.SmileyOffset(new Vector2(x, y), side);
        Assert.InRange(at.X, 9f, side - 9f);
        Assert.InRange(at.Y, 9f, side - 9f);
    }

    [Fact]
    public void TheMinimapShowsTheLocalLordAndItsTeamMatesAndEnemyBuildingsOnlyOnceSeen()
    {
        using var t = new TeamRig(3);
        MatchRig rig = t.Rig;
        rig.Frames(2);
        // Three lords play, but a client without a team shows just its own.
        Assert.Equal(1, rig.Run(0, _ => MinimapOf(rig, 0).ShownLords));

        t.Do(0, teams => teams.OnClickCreateTeam("wolves"));
        t.Join(1, 0, "[wolves]");
        rig.Frames(2);
        Assert.Equal(2, rig.Run(0, _ => MinimapOf(rig, 0).ShownLords));
        // Client 2 joined no team, so its count stays at one.
        Assert.Equal(1, rig.Run(2, _ => MinimapOf(rig, 2).ShownLords));

        // Client 2's castle, far from client 0's camera: not on client 0's minimap until it was on its screen.
        int castle = t.S.Place(2, BuildingType.Castle, t.S.SpotNear(2));
        t.S.UntilEverywhere(b => b is { Owner: not null }, castle, "the castle everywhere");
        rig.Frames(2);
        // Whether the castle came into client 0's view depends on where it was placed, so the test
        // reads the flag and asks that the minimap agree with it either way.
        bool seen = rig.Run(0, _ => t.S.BuildingOn(0, castle)!.SeenByLocalPlayer);
        Assert.Equal(seen ? 1 : 0, rig.Run(0, _ => MinimapOf(rig, 0).ShownBuildings));
        Assert.Equal(1, rig.Run(2, _ => MinimapOf(rig, 2).ShownBuildings));

        // Removed from the team, the member sees only itself again.
        t.Do(0, teams => teams.KickTeam(t.ActorId(1)));
        rig.Until(() => rig.Run(1, _ => MinimapOf(rig, 1).ShownLords) == 1, "client 1 alone on its minimap");
    }

    [Fact]
    public void TheRankingListsLordsByArmyWeightAndAddsTheLocalLineBelowTheShownOnes()
    {
        using var t = new TeamRig(3);
        MatchRig rig = t.Rig;
        for (int c = 0; c < 3; c++)
        {
            int weight = c;
            for (int v = 0; v < 3; v++)
            {
                // Lord c as client v holds it. The lords of clients 0, 1 and 2 get the weights 0,
                // 10 and 20 in every copy, so the clients agree on the order.
                Player copy = rig.LordOf(c, v)!;
                rig.Run(v, _ => copy.Weight = 10 * weight);
            }
        }
        // Client 0 has the lightest army: third on every list.
        Leaderboard full = rig.Run(0, g => g.App.Scene.Find(MatchSetup.HUD_OBJECT)!.GetComponent<Leaderboard>()!);
        // A second board of two lines makes the list overflow with three lords: client 0, in third
        // place, falls below it.
        Leaderboard twoLines = rig.Run(0, g =>
        {
            Leaderboard extra = g.App.Scene.CreateObject("TwoLines").AddComponent<Leaderboard>();
            extra.Build(g, g.Hud!.Canvas, s => s, 2);
            return extra;
        });
        rig.Frames(2);
        rig.Run(0, _ =>
        {
            // Three lords fill three lines and the unused ones hold empty text. The local lord is
            // among them, so the extra line stays hidden.
            Assert.Equal(new[] { t.S.Me(2).DisplayName, t.S.Me(1).DisplayName, t.S.Me(0).DisplayName, "", "" },
                full.Names.Take(5).Select(n => n.Text));
            Assert.Equal("2.", full.Ranks[1].Text);
            Assert.False(full.Ranks[3].Visible);
            Assert.False(full.MyPlayer.Visible);
            Assert.True(twoLines.MyPlayer.Visible);
            Assert.Equal("3.", twoLines.MyPlayerRank.Text);
            Assert.Equal(t.S.Me(0).DisplayName, twoLines.MyPlayerName.Text);
            Assert.Equal(ArmyColors.OnDark(t.S.Me(0).Color), twoLines.MyPlayerName.Color);
        });
    }

    [Theory]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    public void FirstPlaceCountsOnceAndOnlyAmongFiveLordsOrMore(int lords, int counted)
    {
        using var s = new SkirmishRig(lords);
        MatchRig rig = s.Rig;
        var units = new List<string>();
        // Subscribed before the frames below, so that a count reported during the opening tie
        // would be caught.
        rig.Run(0, g => g.AchievementCounted += (unit, _) => units.Add(unit));
        // All of one weight at the start: a tie is no first place. Then client 0's army is the heaviest.
        rig.Frames(2);
        Assert.Empty(units);
        // The weights are changed on client 0's copies alone, because the counting watched here is
        // client 0's.
        for (int c = 1; c < lords; c++)
        {
            Player other = rig.LordOf(c, 0)!;
            rig.Run(0, _ => other.Weight = 1);
        }
        rig.Run(0, _ => s.Me(0).Weight = 100);
        // Thirty frames in first place must still give one count, not one per frame.
        rig.Frames(30);
        Assert.Equal(counted, units.Count(u => u == "FirstPlaceReached"));
    }

    [Fact]
    public void BeingFirstCountsForTheAchievementOnlyAmongMoreThanFourLords()
    {
        using var t = new TeamRig(5);
        MatchRig rig = t.Rig;
        var counted = new List<(string Unit, int Value)>();
        rig.Run(0, g => g.AchievementCounted += (unit, value) => counted.Add((unit, value)));
        // Writes the weight on the copies of all five clients, so that none ranks by an old value.
        void Weigh(int client, int weight)
        {
            for (int v = 0; v < 5; v++)
            {
                Player copy = rig.LordOf(client, v)!;
                rig.Run(v, _ => copy.Weight = weight);
            }
        }
        // 20 against 30 keeps client 0 out of first place; the later 40 puts it ahead.
        Weigh(0, 20);
        Weigh(1, 30);
        rig.Frames(3);
        Assert.DoesNotContain(counted, c => c.Unit == Leaderboard.FIRST_PLACE_UNIT);

        Weigh(0, 40);
        rig.Frames(3);
        // Distinct folds repeats, so this checks that the reported value is 1, not how often it
        // was reported.
        Assert.Equal(new[] { (Leaderboard.FIRST_PLACE_UNIT, 1) }, counted.Where(c => c.Unit == Leaderboard.FIRST_PLACE_UNIT).Distinct());

        // One lord leaves: first among exactly four reports nothing.
        rig.Run(4, _ => t.S.Me(4).QuitGame());
        rig.Until(() => rig.Run(0, g => g.Players.Count) == 4, "four lords left");
        // Drops what was counted among five lords, so that the frames below are judged alone.
        // Client 0 still weighs 40.
        counted.Clear();
        rig.Frames(3);
        Assert.DoesNotContain(counted, c => c.Unit == Leaderboard.FIRST_PLACE_UNIT);
    }

    [Fact]
    public void BuildingsOfTheLocalTeamAreOnTheMinimapFromTheirCreation()
    {
        using var t = new TeamRig(2);
        t.Do(0, teams => teams.OnClickCreateTeam("wolves"));
        t.Join(1, 0, "[wolves]");
        int own = t.S.Place(0, BuildingType.Village, t.S.SpotNear(0));
        int mate = t.S.Place(1, BuildingType.Village, t.S.SpotNear(1));
        // Both buildings need an owner on both clients before their icons are read, since the icon
        // depends on whose team the building belongs to.
        t.S.UntilEverywhere(b => b is { Owner: not null }, own, "the leader's village");
        t.S.UntilEverywhere(b => b is { Owner: not null }, mate, "the member's village");
        for (int c = 0; c < 2; c++)
        {
            Assert.True(t.Rig.Run(c, _ => t.S.BuildingOn(c, own)!.MinimapIconVisible), $"own village on client {c}");
            Assert.True(t.Rig.Run(c, _ => t.S.BuildingOn(c, mate)!.MinimapIconVisible), $"mate's village on client {c}");
        }
    }

    [Fact]
    public void TheMinimapAndTheRankingAllocateNothingPerFrame()
    {
        using var t = new TeamRig(3);
        t.Do(0, teams => teams.OnClickCreateTeam("wolves"));
        t.Join(1, 0, "[wolves]");
        t.S.Place(0, BuildingType.Castle, t.S.SpotNear(0));
        t.Rig.Frames(5);
        // The allocation counter covers the calling thread, so both readings and the refreshes
        // between them sit in one Run.
        long allocated = t.Rig.Run(0, g =>
        {
            Minimap minimap = MinimapOf(t.Rig, 0);
            Leaderboard ranking = g.App.Scene.Find(MatchSetup.HUD_OBJECT)!.GetComponent<Leaderboard>()!;
            // A first pass lets one-time setup allocate before the measuring starts.
            minimap.Refresh();
            ranking.Refresh();
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Even one object of 24 bytes per round would show up as 4800 bytes.
            for (int i = 0; i < 200; i++)
            {
                minimap.Refresh();
                ranking.Refresh();
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void TheArmyPanelsToggleHidesTheTeamsTheSplitButtonAndTheRanking()
    {
        using var rig = new MatchRig();
        rig.AddClient();
        rig.Until(() => rig.Games[0].MyPlayer != null, "the lord");
        UiSystem ui = rig.Client(0).App.Ui;
        string[] managed = { TeamPanel.ROOT, "SplitButton", Leaderboard.ROOT };
        rig.Run(0, _ => Assert.All(managed, name => Assert.True(ui.Find(name)!.Visible)));

        Assert.True(rig.Run(0, _ => ui.Click(UnitPanel.TOGGLE)));
        rig.Frames(2);
        rig.Run(0, _ =>
        {
            Assert.All(managed, name => Assert.False(ui.Find(name)!.Visible));
            // Visible is the element's own flag; the panel is checked through its parents as well,
            // since a hidden parent would hide it too.
            Assert.True(ui.Find(UnitPanel.PANEL)!.IsVisibleInHierarchy);
        });
        Assert.True(rig.Run(0, _ => ui.Click(UnitPanel.TOGGLE)));
        // No frames are stepped after the second click, so it must bring the three elements back
        // at once.
        rig.Run(0, _ => Assert.All(managed, name => Assert.True(ui.Find(name)!.Visible)));
    }
}
