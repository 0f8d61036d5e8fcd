/*
 * Plays team scenarios on several networked clients at once and checks that they end with the same
 * teams. A TeamRig drives the panel's click handlers or sends raw calls, and UntilEveryoneSees
 * compares each client's Picture with a text such as "id:team:leader;id:team:member | team names".
 * Assertions about another client follow a wait, since a message shows there only later. Where
 * nothing should change, the tests let time pass first, because an unchanged picture would satisfy
 * the wait at once.
 */
using System.Globalization;
using System.Numerics;

namespace Hexlords.Game.Tests;

public sealed class TeamMatchTests
{
    private const string WOLVES = "[wolves]";

    [Fact]
    public void FoundingJoiningDecliningRemovingLeavingAndDissolvingLeaveThreeClientsWithOnePicture()
    {
        using var t = new TeamRig(3);
        // Picture lists actor ids, not client indexes, so the expected entry is built from the
        // running rig.
        string a = t.Member(0, WOLVES, true);

        t.Do(0, teams => teams.OnClickCreateTeam("wolves"));
        t.UntilEveryoneSees(a + " | " + WOLVES, "the team founded everywhere");
        Assert.True(t.Rig.Run(0, _ => t.TeamsOf(0).IsLeader));

        // The same name again is refused where it is typed, with the message, and nothing is sent.
        t.Do(1, teams => teams.OnClickCreateTeam("wolves"));
        Assert.Equal("", t.Rig.Run(1, _ => t.TeamsOf(1).MyTeam));
        Assert.Equal("Team already exists!", t.Rig.Run(1, g => g.Hud!.Alert.Text));

        t.Join(1, 0, WOLVES);
        t.UntilEveryoneSees(a + ";" + t.Member(1, WOLVES, false) + " | " + WOLVES, "the member everywhere");
        for (int viewer = 0; viewer < 3; viewer++)
        {
            // Each viewer holds its own Player object for client 1's lord, so the label, team and
            // leader mark are read inside that viewer's Run.
            Player member = t.Rig.LordOf(1, viewer)!;
            Assert.Equal(WOLVES + member.Nickname, t.Rig.Run(viewer, _ => member.DisplayName));
            Assert.Equal(WOLVES, t.Rig.Run(viewer, _ => member.Team));
            Assert.True(t.Rig.Run(viewer, _ => t.Rig.LordOf(0, viewer)!.IsTeamLeader));
        }

        // A declined request changes nothing, for anyone. The asker's row says the request went out, and the
        // leader answers with words.
        string nicknameC = t.Rig.Run(2, _ => t.S.Me(2).Nickname);
        t.Do(2, teams => teams.OnClickJoin(WOLVES));
        // The request must have reached the leader before either panel is checked, or the Accept
        // and Decline buttons would have nothing to answer.
        t.Rig.Until(() => t.Rig.Run(0, _ => t.TeamsOf(0).PendingName) == nicknameC, "client 2's request");
        t.Rig.Run(2, g => Assert.True(g.App.Ui.Click("TeamButton")));
        t.Rig.Frames(2);
        t.Rig.Run(2, g => Assert.Equal("Asked", g.App.Ui.Find<Hexlords.Engine.UI.UiButton>(TeamPanel.JOIN_ROW_PREFIX + WOLVES + "_Join")!.Text));
        t.Rig.Run(2, g => Assert.True(g.App.Ui.Click("TeamButton")));
        t.Rig.Run(0, g =>
        {
            Assert.Equal("Accept", g.App.Ui.Find<Hexlords.Engine.UI.UiButton>("AcceptButton")!.Text);
            Assert.Equal("Decline", g.App.Ui.Find<Hexlords.Engine.UI.UiButton>("DeclineButton")!.Text);
        });
        t.Do(0, teams => teams.OnClickDecline());
        // The picture already matches, so the next wait would pass at once. The second of play
        // gives a wrong change time to arrive.
        t.Rig.Seconds(1f);
        t.UntilEveryoneSees(a + ";" + t.Member(1, WOLVES, false) + " | " + WOLVES, "the same team after a decline");
        Assert.Equal("", t.Rig.Run(0, _ => t.TeamsOf(0).PendingName));

        // Removed by the leader: the member's lord is its own team again on every client.
        int idB = t.ActorId(1);
        t.Do(0, teams => teams.KickTeam(idB));
        t.UntilEveryoneSees(a + " | " + WOLVES, "the member removed");
        Assert.Equal("", t.Rig.Run(1, _ => t.TeamsOf(1).MyTeam));
        Player removed = t.Rig.LordOf(1, 2)!;
        Assert.Equal(removed.Nickname, t.Rig.Run(2, _ => removed.DisplayName));
        // A lord outside a team carries its own actor id as its Team text, while Teams.MyTeam is
        // empty for the same client.
        Assert.Equal(idB.ToString(CultureInfo.InvariantCulture), t.Rig.Run(2, _ => removed.Team));

        // A member leaves by itself.
        t.Join(1, 0, WOLVES);
        t.Do(1, teams => teams.OnClickLeave());
        t.UntilEveryoneSees(a + " | " + WOLVES, "the member gone");

        // The leader leaves: the team dissolves everywhere.
        t.Join(1, 0, WOLVES);
        t.Join(2, 0, WOLVES);
        t.Do(0, teams => teams.OnClickLeave());
        // No members and no team names leave just the separator of Picture.
        t.UntilEveryoneSees(" | ", "the team dissolved");
        for (int viewer = 0; viewer < 3; viewer++)
        {
            for (int owner = 0; owner < 3; owner++)
            {
                Player lord = t.Rig.LordOf(owner, viewer)!;
                Assert.Equal(t.ActorId(owner).ToString(CultureInfo.InvariantCulture), t.Rig.Run(viewer, _ => lord.Team));
                Assert.False(t.Rig.Run(viewer, _ => lord.IsTeamLeader));
            }
            Assert.Equal("", t.Rig.Run(viewer, _ => t.TeamsOf(viewer).MyTeam));
        }
    }

    [Fact]
    public void ALateJoinerLearnsEveryTeamFromTheLordsSynchronisation()
    {
        using var t = new TeamRig(2);
        t.Do(0, teams => teams.OnClickCreateTeam("wolves"));
        t.Join(1, 0, WOLVES);
        string expected = t.Member(0, WOLVES, true) + ";" + t.Member(1, WOLVES, false) + " | " + WOLVES;
        t.UntilEveryoneSees(expected, "the team on both clients");

        // The founding and joining messages are over by now, so client 2 has to learn the team
        // from the state of the lords it receives.
        t.S.AddClient();
        t.Rig.Until(() => t.Rig.Games[2].MyPlayer != null, "the late joiner's lord");
        t.S.WaitForReplicas();
        t.UntilEveryoneSees(expected, "the team on the late joiner");
        Player member = t.Rig.LordOf(1, 2)!;
        // Picture reads the Teams singleton, not the lords' labels, so the label needs a wait of
        // its own.
        t.Rig.Until(() => t.Rig.Run(2, _ => member.DisplayName) == WOLVES + member.Nickname, "the member's label on the late joiner");
    }

    [Fact]
    public void TeamMatesCannotCaptureEachOthersBuildingsAndTheBuildingsGoBackWhenTheTeamEnds()
    {
        using var t = new TeamRig(2);
        SkirmishRig s = t.S;
        int castle = s.Place(0, BuildingType.Castle, s.SpotNear(0));
        // Place hands back the building's id, and 0 here would mean that no castle was placed.
        Assert.NotEqual(0, castle);
        s.UntilEverywhere(b => b is { Owner: not null }, castle, "the castle on both clients");
        t.Do(0, teams => teams.OnClickCreateTeam("wolves"));
        t.Join(1, 0, WOLVES);
        s.UntilEverywhere(b => b is { Team: WOLVES }, castle, "the castle in the team everywhere");
        Assert.StartsWith(WOLVES, t.Rig.Run(1, _ => s.BuildingOn(1, castle)!.OwnerLabel!.Text));

        Vector3 at = t.Rig.Run(0, _ => s.BuildingOn(0, castle)!.Transform.Position);
        s.Recruit(1, SoldierType.Knight, 4);
        s.MoveLord(1, at + new Vector3(9f, 0f, 0f));
        t.Rig.Seconds(1f);
        // The screen point is worked out after the lord has moved and a second has passed, because
        // it depends on where client 1's camera is then.
        Vector2 screen = t.Rig.Run(1, g => g.App.Camera.WorldToScreen(at));
        t.Rig.Client(1).Input.TapAt(screen);
        t.Rig.Seconds(1f);
        // A missed tap would also leave Capturing false. The same tap succeeding at the end of the
        // test shows that the team is what stops this one.
        Assert.False(t.Rig.Run(1, _ => s.Me(1).Capturing));

        t.Do(0, teams => teams.OnClickLeave());
        string own = t.ActorId(0).ToString(CultureInfo.InvariantCulture);
        // The tap below must wait until client 1 also sees the castle outside the team, or it
        // could still be refused as a team mate's.
        s.UntilEverywhere(b => b != null && b.Team == own, castle, "the castle back in its owner's own team");
        t.Rig.Client(1).Input.TapAt(t.Rig.Run(1, g => g.App.Camera.WorldToScreen(at)));
        t.Rig.Until(() => t.Rig.Run(1, _ => s.Me(1).Capturing), "the capture once the team is gone");
    }

    [Fact]
    public void JoiningATeamOtherThanTheLastOneCountsATeamChange()
    {
        using var t = new TeamRig(3);
        var counted = new List<string>();
        // Subscribed before the first join and on client 2 alone, so the list holds that client's
        // achievements in the order they are counted.
        t.Rig.Run(2, g => g.AchievementCounted += (name, _) => counted.Add(name));
        t.Do(0, teams => teams.OnClickCreateTeam("wolves"));
        t.Do(1, teams => teams.OnClickCreateTeam("cats"));
        t.Join(2, 0, WOLVES);
        t.Do(2, teams => teams.OnClickLeave());
        t.Join(2, 1, "[cats]");
        // The first join has no earlier team to differ from. Leaving does not clear the memory of
        // it, so joining "[cats]" after "[wolves]" adds TeamChanged, counted after its TeamJoined.
        Assert.Equal(new[] { "TeamJoined", "TeamJoined", "TeamChanged" }, counted);
        t.Do(2, teams => teams.OnClickLeave());
        t.Join(2, 0, WOLVES);
        // The comparison is with the last team only: going back to "[wolves]" after "[cats]" is a
        // second change, although client 2 has been there before.
        Assert.Equal(2, counted.Count(n => n == "TeamChanged"));
    }

    [Fact]
    public void ForgedTeamMessagesChangeNothing()
    {
        using var t = new TeamRig(3);
        t.Do(0, teams => teams.OnClickCreateTeam("wolves"));
        string founded = t.Member(0, WOLVES, true) + " | " + WOLVES;
        t.UntilEveryoneSees(founded, "the team founded");
        // Forge takes its arguments as objects, so these casts decide the type in which the ids
        // are sent.
        short a = (short)t.ActorId(0);
        short b = (short)t.ActorId(1);
        short c = (short)t.ActorId(2);

        // Client 2 speaks for others: it accepts for the leader, dissolves the team, founds a team for client 1,
        // asks in client 1's name; the leader takes a player who never asked.
        t.Forge(2, true, "JoinTeam", WOLVES, c);
        t.Forge(2, true, "LeaveTeam", WOLVES, a, true);
        t.Forge(2, true, "CreateTeam", "[cats]", b);
        t.Forge(2, true, "AskJoinTeam", WOLVES, b);
        t.Forge(0, true, "JoinTeam", WOLVES, b);
        // Names that would break the label, or are not team names at all.
        t.Forge(2, true, "CreateTeam", "[<color=#FF0000>x]", c);
        // A bare number is the form a lord's own team takes, so it must not be accepted as the
        // name of a founded team.
        t.Forge(2, true, "CreateTeam", "1", c);
        t.Rig.Seconds(1f);

        t.UntilEveryoneSees(founded, "the same team everywhere");
        // Picture leaves out pending requests, so the request forged in client 1's name has to be
        // looked for at the leader separately.
        Assert.Equal("", t.Rig.Run(0, _ => t.TeamsOf(0).PendingName));

        // A flood of requests from one client: the others keep up with the limit and nothing else changes.
        for (int i = 0; i < 200; i++)
        {
            // Here the sender and the id agree, so it is the number of calls that is being tested,
            // not the identity check.
            t.Forge(2, true, "AskJoinTeam", WOLVES, c);
        }
        t.Rig.Seconds(1f);
        t.UntilEveryoneSees(founded, "the same team after the flood");
        // The unchanged picture alone would not show that the limit was reached; the log entry at
        // client 0 does.
        Assert.Contains(t.Rig.Client(0).Log.Entries, e => e.Message.Contains("over the rate limit"));
    }

    [Fact]
    public void AFullTeamShowsFullAndTakesNobodyMore()
    {
        using var t = new TeamRig(5);
        t.Do(0, teams => teams.OnClickCreateTeam("wolves"));
        t.Join(1, 0, WOLVES);
        t.Join(2, 0, WOLVES);
        // Two requests while there is one place left: the leader takes the first, and the second one no more.
        string nicknameD = t.Rig.Run(3, _ => t.S.Me(3).Nickname);
        string nicknameE = t.Rig.Run(4, _ => t.S.Me(4).Nickname);
        t.Do(3, teams => teams.OnClickJoin(WOLVES));
        // Waiting here fixes the order: client 3's request is the pending one before client 4
        // sends its own.
        t.Rig.Until(() => t.Rig.Run(0, _ => t.TeamsOf(0).PendingName) == nicknameD, "client 3's request");
        t.Do(4, teams => teams.OnClickJoin(WOLVES));
        // Gives client 4's request time to reach the leader while client 3's is still unanswered.
        t.Rig.Seconds(0.5f);
        t.Do(0, teams => teams.OnClickAccept());
        t.Rig.Until(() => t.Rig.Run(3, _ => t.TeamsOf(3).MyTeam) == WOLVES, "client 3 in the team");
        t.Rig.Until(() => t.Rig.Run(0, _ => t.TeamsOf(0).IsFull(WOLVES)), "the team full at its leader");
        // Accepting client 3 fills the team, so client 4's earlier request must not move up as the
        // next one to answer.
        Assert.NotEqual(nicknameE, t.Rig.Run(0, _ => t.TeamsOf(0).PendingName));
        // The leader forcing the fifth in, and the fifth asking again, change nothing anywhere.
        t.Forge(0, true, "JoinTeam", WOLVES, (short)t.ActorId(4));
        t.Do(4, teams => teams.OnClickJoin(WOLVES));
        // The click handler can refuse on client 4's side, so the raw call is sent too, to test
        // the clients that receive it.
        t.Forge(4, true, "AskJoinTeam", WOLVES, (short)t.ActorId(4));
        t.Rig.Seconds(1f);
        // Picture orders members by numeric actor id, and the expected entries are sorted the same
        // way. Parsing matters: as text, "10" would come before "9".
        string full = string.Join(";", new[] { t.Member(0, WOLVES, true), t.Member(1, WOLVES, false), t.Member(2, WOLVES, false), t.Member(3, WOLVES, false) }
            .OrderBy(m => int.Parse(m.Split(':')[0], CultureInfo.InvariantCulture))) + " | " + WOLVES;
        t.UntilEveryoneSees(full, "four in the team everywhere");
        Assert.Equal("", t.Rig.Run(0, _ => t.TeamsOf(0).PendingName));
        Assert.Equal("", t.Rig.Run(4, _ => t.TeamsOf(4).MyTeam));

        // The outsider's panel: the row says "Full" and has no join button to press.
        t.Rig.Run(4, g => Assert.True(g.App.Ui.Click("TeamButton")));
        t.Rig.Frames(2);
        t.Rig.Run(4, g =>
        {
            // The row holds both elements and switches their visibility, so the test looks at
            // visibility and not at whether Find returns something.
            Assert.True(g.App.Ui.Find(TeamPanel.JOIN_ROW_PREFIX + WOLVES + "_Full")!.IsVisibleInHierarchy);
            Assert.False(g.App.Ui.Find(TeamPanel.JOIN_ROW_PREFIX + WOLVES + "_Join")!.IsVisibleInHierarchy);
            Assert.Equal("4/4", g.App.Ui.Find<Hexlords.Engine.UI.UiText>(TeamPanel.JOIN_ROW_PREFIX + WOLVES + "_Count")!.Text);
        });
    }
}
