/*
 * Plays the chat, its team lines and its smileys in matches of one to three clients built by
 * TeamRig. Lines are typed with simulated keys or passed to Submit, and the result is read from
 * each client's history text, panels and lords. Rig.Run works as the client with the given index,
 * and others see a message only after frames or seconds pass, so checks follow a wait. In team
 * tests client 0 founds the team, client 1 joins and client 2 stays outside. Forged calls carry
 * false arguments, to show that receivers go by the real sender.
 */
using Hexlords.Engine;

namespace Hexlords.Game.Tests;

public sealed class ChatMatchTests
{
    private sealed class Banned : IBannedWordList
    {
        public IReadOnlyList<string> BannedWords { get; } = new[] { "ogre" };
    }

    private static string History(TeamRig t, int client) => t.Rig.Run(client, _ => t.ChatOf(client).HistoryText);

    /// <summary>
    /// The key is pressed and released before any frame runs, so the game has to notice the press
    /// in the three frames that follow.
    /// </summary>
    private static void PressReturn(TeamRig t, int client)
    {
        t.Rig.Client(client).Input.HoldKey(Key.Return);
        t.Rig.Client(client).Input.ReleaseKey(Key.Return);
        t.Rig.Frames(3);
    }

    [Fact]
    public void ALineTypedInChineseAndLatinIsSentWithReturnAndShownUnderTheSendersColouredName()
    {
        using var t = new TeamRig(2);
        PressReturn(t, 0);
        Assert.True(t.Rig.Run(0, _ => t.ChatOf(0).IsOpen));
        // The game keeps its own view of the open chat, which has to agree with the chat's.
        Assert.True(t.Rig.Run(0, g => g.IsChatOpen));
        t.Rig.Client(0).Input.Type("你好 <b>wolves</b>!");
        t.Rig.Frames(2);
        PressReturn(t, 0);
        Assert.False(t.Rig.Run(0, _ => t.ChatOf(0).IsOpen));

        Player sender = t.S.Me(0);
        // The name is drawn in the lord's colour after OnDark has adapted it, so the expected hex
        // takes the same two steps.
        string colour = t.Rig.Run(0, _ => Chat.ColourHex(ArmyColors.OnDark(sender.Color)));
        // Each angle bracket becomes a space, so typed markup has no effect: the space after the
        // Chinese words plus the one replacing the bracket make the double space before b.
        string line = $"<color=#{colour}>{sender.Nickname}</color>: 你好  b wolves /b !";
        t.Rig.Until(() => History(t, 1) == line && History(t, 0) == line, "the line on both clients");
    }

    [Fact]
    public void EscapeClosesTheTeamPanelFirstAndThenOpensTheBattleMenu()
    {
        using var t = new TeamRig(1);
        t.Rig.Run(0, g => Assert.True(g.App.Ui.Click("TeamButton")));
        t.Rig.Frames(2);
        Assert.True(t.Rig.Run(0, _ => t.TeamsOf(0).IsOpen));
        // The first press closes the team panel and shows no quit panel; the second finds the team
        // panel closed and opens the quit panel.
        for (int press = 0; press < 2; press++)
        {
            t.Rig.Client(0).Input.HoldKey(Key.Escape);
            t.Rig.Client(0).Input.ReleaseKey(Key.Escape);
            t.Rig.Frames(2);
            Assert.False(t.Rig.Run(0, _ => t.TeamsOf(0).IsOpen));
            Assert.Equal(press == 1, t.Rig.Run(0, g => g.App.Singletons.Require<Hexlords.Game.MatchEnd>().IsQuitPanelShown));
        }
    }

    [Fact]
    public void ReturnOpensNoChatBehindThePauseMenuAndEscapeInTheChatOpensNoMenu()
    {
        using var t = new TeamRig(1);
        PressReturn(t, 0);
        Assert.True(t.Rig.Run(0, _ => t.ChatOf(0).IsOpen));
        t.Rig.Client(0).Input.HoldKey(Key.Escape);
        t.Rig.Client(0).Input.ReleaseKey(Key.Escape);
        t.Rig.Frames(2);
        Assert.False(t.Rig.Run(0, _ => t.ChatOf(0).IsOpen));
        // The Escape that closed the chat must not open the menu as well; the next one, with the
        // chat closed, does.
        Assert.False(t.Rig.Run(0, g => g.App.Singletons.Require<Hexlords.Game.MatchEnd>().IsQuitPanelShown));

        t.Rig.Client(0).Input.HoldKey(Key.Escape);
        t.Rig.Client(0).Input.ReleaseKey(Key.Escape);
        t.Rig.Frames(2);
        Assert.True(t.Rig.Run(0, g => g.App.Singletons.Require<Hexlords.Game.MatchEnd>().IsQuitPanelShown));
        // With the quit panel shown, Return is ignored and the chat stays closed.
        PressReturn(t, 0);
        Assert.False(t.Rig.Run(0, _ => t.ChatOf(0).IsOpen));
    }

    [Fact]
    public void TeamLinesReachOnlyTheTeamAndALordWithoutATeamReachesNobody()
    {
        using var t = new TeamRig(3);
        t.Do(0, teams => teams.OnClickCreateTeam("wolves"));
        // A team created as "wolves" is known by its name in square brackets.
        t.Join(1, 0, "[wolves]");
        t.Rig.Run(0, _ => t.ChatOf(0).Open());
        // Tab switches the open chat to team lines.
        t.Rig.Client(0).Input.HoldKey(Key.Tab);
        t.Rig.Client(0).Input.ReleaseKey(Key.Tab);
        t.Rig.Frames(3);
        Assert.True(t.Rig.Run(0, _ => t.ChatOf(0).TeamOnly));
        t.Rig.Run(0, _ => t.ChatOf(0).Submit("attack at dawn"));
        t.Rig.Until(() => History(t, 1).Contains("attack at dawn"), "the team line at the team mate");
        Assert.StartsWith("[TEAM]", History(t, 1));
        Assert.Contains("attack at dawn", History(t, 0));
        // That a line is absent proves something only after it had time to arrive, hence the
        // second of waiting.
        t.Rig.Seconds(1f);
        Assert.Equal("", History(t, 2));

        // Client 2 is in no team: its team line is shown nowhere, not even to itself.
        t.Rig.Run(2, _ => t.ChatOf(2).Open());
        t.Rig.Client(2).Input.HoldKey(Key.Tab);
        t.Rig.Client(2).Input.ReleaseKey(Key.Tab);
        t.Rig.Frames(3);
        t.Rig.Run(2, _ => t.ChatOf(2).Submit("anyone?"));
        t.Rig.Seconds(1f);
        Assert.All(Enumerable.Range(0, 3), c => Assert.DoesNotContain("anyone?", History(t, c)));
    }

    [Fact]
    public void BannedWordsAreDroppedSilentlyAndLinesSentTooFastAreHeldBack()
    {
        using var t = new TeamRig(2);
        // Replaces the registered list on client 0 alone, the client that sends.
        t.Rig.Run(0, g => g.App.Singletons.Register<IBannedWordList>(new Banned()));
        // The match ignores case and the punctuation next to the word.
        t.Rig.Run(0, _ => t.ChatOf(0).Submit("you OGRE!"));
        t.Rig.Seconds(1.5f);
        Assert.Equal("", History(t, 0));
        Assert.Equal("", History(t, 1));

        // The letters inside a longer word pass; a second line half a second later does not.
        t.Rig.Run(0, _ => t.ChatOf(0).Submit("ogres are big"));
        t.Rig.Seconds(0.5f);
        // Half a second is less than the gap the chat demands, so this line is held back on client
        // 0 and its sender gets the red notice instead.
        t.Rig.Run(0, _ => t.ChatOf(0).Submit("second"));
        t.Rig.Until(() => History(t, 1).Contains("ogres are big"), "the first line");
        t.Rig.Seconds(1f);
        Assert.DoesNotContain("second", History(t, 1));
        Assert.EndsWith("<color=#FF0000>You're sending messages too fast</color>", History(t, 0));

        // The chat's own line follows the player's language; the players' words stay as written.
        t.Rig.Run(0, g => Translator.For(g.App, g.Content.Texts).Language = Language.Chinese);
        // Nothing was sent since the language changed, so the notice already in the history is
        // translated anew and not kept as fixed text.
        Assert.EndsWith("<color=#FF0000>你发消息太快了</color>", History(t, 0));
        Assert.Contains("ogres are big", History(t, 0));
        t.Rig.Run(0, g => Translator.For(g.App, g.Content.Texts).Language = Language.English);
        Assert.EndsWith("<color=#FF0000>You're sending messages too fast</color>", History(t, 0));
    }

    [Fact]
    public void TheChatDropsTheProfilesBannedWords()
    {
        using var t = new TeamRig(2);
        // The profile itself is the registered list, so this test needs no list of its own.
        Assert.Same(t.Rig.Run(0, _ => PlayerData.Get), t.Rig.Run(0, g => g.App.Singletons.Get<IBannedWordList>()));
        t.Rig.Run(0, _ => t.ChatOf(0).Submit("I am the Admin here"));
        t.Rig.Seconds(1f);
        Assert.Equal("", History(t, 1));
    }

    [Fact]
    public void ForgedLinesShowTheirRealSenderAndForgedSmileysAreDropped()
    {
        using var t = new TeamRig(3);
        t.Do(0, teams => teams.OnClickCreateTeam("wolves"));
        t.Join(1, 0, "[wolves]");
        Player a = t.S.Me(0);
        Player c = t.S.Me(2);
        // Client 2 speaks as client 0 and says it is in its team.
        t.Forge(2, false, "SendChatMessage", "i am a", "[wolves]" + a.Nickname, "FF0000", "[wolves]", false);
        // The same false identity with the last argument true. Client 1 really is in that team and
        // must still not show the line, because the real sender is outside it.
        t.Forge(2, false, "SendChatMessage", "team secret", "[wolves]" + a.Nickname, "FF0000", "[wolves]", true);
        // The text is far too long on purpose; the receiver cuts it to the 80 characters checked
        // below.
        t.Forge(2, false, "SendChatMessage", new string('x', 5000), c.Nickname, "FF0000", c.Team, false);
        // Names client 0's actor, which is not the real sender, so it is dropped. The next call
        // names its own actor but uses 99, which is no smiley.
        t.Forge(2, false, "SendSmiley", (short)0, 0, (int)t.ActorId(0));
        t.Forge(2, false, "SendSmiley", (short)99, 0, (int)t.ActorId(2));
        t.Rig.Until(() => History(t, 0).Contains("i am a"), "the forged line");
        t.Rig.Seconds(1f);
        // The colour comes from client 2's lord as client 0 sees it, not from the FF0000 in the
        // forged call.
        string colour = t.Rig.Run(0, _ => Chat.ColourHex(ArmyColors.OnDark(t.Rig.LordOf(2, 0)!.Color)));
        string[] lines = History(t, 0).Split('\n');
        Assert.Equal($"<color=#{colour}>{c.Nickname}</color>: i am a", lines[0]);
        // Taking off the length of the colour tags, name and colon leaves the length of the
        // message alone.
        Assert.Equal(80, lines[1].Length - $"<color=#{colour}>{c.Nickname}</color>: ".Length);
        Assert.DoesNotContain("team secret", History(t, 1));
        // An index of -1 means that no smiley is shown.
        Assert.Equal(-1, t.Rig.Run(1, _ => t.Rig.LordOf(0, 1)!.SmileyIndex));
        Assert.Equal(-1, t.Rig.Run(1, _ => t.Rig.LordOf(2, 1)!.SmileyIndex));
    }

    [Fact]
    public void ASmileyShowsOverTheLordAndOnTeamMatesMinimapsForItsTimeAndASecondOneStartsItAgain()
    {
        using var t = new TeamRig(3);
        t.Do(0, teams => teams.OnClickCreateTeam("wolves"));
        t.Join(1, 0, "[wolves]");
        t.Rig.Run(1, _ => t.ChatOf(1).SendSmiley(Chat.SMILEY_GREEN));
        t.Rig.Until(() => Enumerable.Range(0, 3).All(v => t.Rig.Run(v, _ => t.Rig.LordOf(1, v)!.SmileyIndex) == Chat.SMILEY_GREEN),
            "the smiley on every client");
        // Client 0 shares the sender's team and gets the smiley on the minimap; client 2 sees it
        // only over the lord.
        Assert.True(t.Rig.Run(0, _ => t.Rig.LordOf(1, 0)!.SmileyOnMinimap));
        Assert.False(t.Rig.Run(2, _ => t.Rig.LordOf(1, 2)!.SmileyOnMinimap));
        Assert.Equal(new Engine.UI.Rgba(0.5411765f, 1f, 0.16862746f, 1f), t.Rig.Run(2, _ => t.Rig.LordOf(1, 2)!.SmileyColor));

        float show = t.Rig.Content.Social.TimeSmileyShow;
        // With a show time of T the second smiley is sent at 0.6T. At 1.2T the first would be
        // over, yet the second still shows; at 1.8T it is gone as well, having ended at about
        // 1.6T.
        t.Rig.Seconds(show * 0.6f);
        t.Rig.Run(1, _ => t.ChatOf(1).SendSmiley(2));
        t.Rig.Seconds(show * 0.6f);
        Assert.Equal(2, t.Rig.Run(2, _ => t.Rig.LordOf(1, 2)!.SmileyIndex));
        t.Rig.Seconds(show * 0.6f);
        Assert.Equal(-1, t.Rig.Run(2, _ => t.Rig.LordOf(1, 2)!.SmileyIndex));
    }
}
