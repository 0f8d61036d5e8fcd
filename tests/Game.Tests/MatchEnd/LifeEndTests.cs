/*
 * Ends lives in each way the game knows and reads what the result screen, the room and the profile
 * show afterwards. Most tests use online clients from the end rig, which records each ending with
 * its source, and they trigger the end through the match flow, a key, a button or the lord's
 * death. The offline win builds its own session, because the rig's clients play online. The last
 * test checks that one client cannot take away another's buildings.
 */
using Hexlords.Engine;
using Hexlords.Net;

namespace Hexlords.Game.Tests.MatchEnd;

/// <summary>Every way a life ends leads to its result: what the screen offers and whether the room is left.</summary>
public sealed class LifeEndTests
{
    [Theory]
    [InlineData(DeathSources.KILLED, true, false)]
    [InlineData(DeathSources.QUIT, false, true)]
    [InlineData(DeathSources.DISCONNECTED, false, false)]
    [InlineData(DeathSources.WON, false, true)]
    public void EachEndingShowsItsResult(string ending, bool respawnOffered, bool roomLeft)
    {
        using var e = new EndRig();
        // Set before the life ends, since both the gems and the saved army record come from it.
        e.Rig.Run(0, g => g.Stats.MaxPop = 57);
        switch (ending)
        {
            case DeathSources.KILLED:
                e.KillLord(0);
                break;
            case DeathSources.QUIT:
                e.Press(0, Key.Escape);
                Assert.True(e.Flow(0).IsQuitPanelShown);
                Assert.True(e.Click(0, "AcceptQuitButton"));
                break;
            case DeathSources.DISCONNECTED:
                // The handler is called while the connection is still up, which is why this case
                // expects the client to be in the room afterwards.
                e.Rig.Run(0, _ => e.Flow(0).HandleDisconnection());
                break;
            case DeathSources.WON:
                e.Rig.Run(0, _ => e.Flow(0).ShowWinGamePopup());
                Assert.True(e.Click(0, "GetRewardButton"));
                break;
        }
        e.Rig.Frames(5);

        ResultsView view = e.View(0);
        Assert.True(view.Canvas.Visible);
        // Single also fails when an ending is raised twice, so each life must report exactly one.
        Assert.Equal((0, ending), e.Endings.Single());
        Assert.Null(e.Rig.Games[0].MyPlayer);
        Assert.Empty(e.Rig.Run(0, g => g.Players.Where(p => p.IsMine).ToArray()));
        Assert.False(e.Rig.Run(0, g => g.Hud!.Canvas.Visible));
        Assert.Equal(respawnOffered, view.RespawnCanvas.Visible && view.RespawnButton.Visible);
        Assert.Equal(respawnOffered, e.Results(0).IsCountdownRunning);
        Assert.Equal(roomLeft, !e.InRoom(0));
        bool won = ending == DeathSources.WON;
        Assert.Equal(won, view.RewardButton.Visible && view.WonImage.Visible);
        Assert.Equal(!won, view.ExitButton.Visible && view.RecapCanvas.Visible);
        // Integer division drops the rest: 57 gives 5, and a win adds its fixed bonus on top.
        int gems = 57 / 10 + (won ? MatchRewards.WIN_GEMS : 0);
        Assert.Equal("+" + gems, view.Gems.Text);
        Assert.False(view.NoGemsNote.Visible);
        Assert.Equal(gems, e.Profile(0).Gems);
        Assert.Equal(57, e.Profile(0).MyCookieData.MaxArmySize);
    }

    /// <summary>
    /// The reconnection gave up before the player pressed OK on the panel, so the window is offline by then:
    /// the life was played online and still earns its gems.
    /// </summary>
    [Fact]
    public void ALifeCutByALostConnectionEarnsItsGemsThoughTheWindowWentOfflineSince()
    {
        using var e = new EndRig();
        e.Rig.Run(0, g => g.Stats.MaxPop = 57);
        // The order is the point: the client drops first, then the session turns offline, and only
        // then is the loss handled. A reward decided by the offline flag at that last moment would
        // pay nothing.
        e.Rig.Run(0, g => g.Session.Client.Disconnect());
        e.Rig.Frames(5);
        e.Rig.Run(0, g => g.Session.IsOffline = true);
        Assert.True(e.Rig.Run(0, g => g.IsOffline));

        e.Rig.Run(0, _ => e.Flow(0).HandleDisconnection());
        e.Rig.Frames(5);

        ResultsView view = e.View(0);
        Assert.True(view.Canvas.Visible);
        Assert.Equal("+5", view.Gems.Text);
        Assert.False(view.NoGemsNote.Visible);
        Assert.Equal(5, e.Profile(0).Gems);
    }

    /// <summary>
    /// The connection goes while the respawn offer runs: the offer ends (a lord cannot come back into a room
    /// that is gone, and pressing it left an empty world with no screen), the recap and its buttons stay.
    /// </summary>
    [Fact]
    public void TheRespawnOfferEndsWhenTheRoomGoesWhileItRuns()
    {
        // With ads bought off, a live respawn button would need no video, so the refused click
        // below can only come from the ended offer.
        using var e = new EndRig(1, noAds: true);
        e.KillLord(0);
        e.Rig.Frames(5);
        Assert.True(e.Results(0).IsCountdownRunning);

        e.Rig.Run(0, g => g.Session.Client.Disconnect());
        e.Rig.Frames(5);

        ResultsView view = e.View(0);
        Assert.False(e.Results(0).IsCountdownRunning);
        Assert.False(e.Click(0, "RespawnButton"));
        Assert.True(view.Canvas.Visible && view.RecapCanvas.Visible);
        Assert.True(view.PlayAgainButton.Visible && view.ExitButton.Visible);
    }

    [Fact]
    public void KeepPlayingAfterTheFortressFallsGoesOnUntilTheLordIsGone()
    {
        using var e = new EndRig();
        e.Rig.Run(0, _ => e.Flow(0).ShowWinGamePopup());
        Assert.True(e.Click(0, "KeepPlayingButton"));
        e.Rig.Frames(5);
        Assert.NotNull(e.Rig.Games[0].MyPlayer);
        Assert.False(e.Flow(0).IsWinPopupShown);
        Assert.Empty(e.Endings);

        // Dying with the pop-up open ends the lord but shows no result over it; its reward button then does.
        e.Rig.Run(0, _ => e.Flow(0).ShowWinGamePopup());
        // Removes the figure directly because KillLord waits for the result screen, which stays
        // hidden while the pop-up is open.
        e.Rig.Run(0, _ => e.Me(0).RemoveSoldier((short)e.Me(0).Lord!.Id, 0));
        e.Rig.Until(() => e.Rig.Games[0].MyPlayer == null, "the lord's death");
        Assert.False(e.Results(0).IsShowing);
        // With no lord left to play on, the keep-playing button leads to the result too, and the
        // ending counts as won, not killed.
        Assert.True(e.Click(0, "KeepPlayingButton"));
        Assert.True(e.Results(0).IsShowing);
        Assert.Equal(DeathSources.WON, e.Endings[^1].Source);
        Assert.True(e.View(0).RewardButton.Visible);
    }

    [Fact]
    public void ThePauseMenuClosesAgainWithEscapeOrResume()
    {
        using var e = new EndRig();
        e.Press(0, Key.Escape);
        Assert.True(e.Flow(0).IsQuitPanelShown);
        // Press holds the key for one frame and releases it for another, so this is a new key
        // press that closes the panel.
        e.Press(0, Key.Escape);
        Assert.False(e.Flow(0).IsQuitPanelShown);
        Assert.True(e.Click(0, "ButtonQuit"));
        Assert.True(e.Click(0, "ResumeButton"));
        Assert.False(e.Flow(0).IsQuitPanelShown);
        Assert.NotNull(e.Rig.Games[0].MyPlayer);
        Assert.Empty(e.Endings);
    }

    [Fact]
    public void OfflineTheFallOfTheLastComputerLordWinsTheMatch()
    {
        using var harness = new Hexlords.Testing.Harness(1);
        Game game = harness[0].Run(() =>
        {
            var session = RoomSession.Create(harness[0].App, MessageCatalogue.NAMES);
            // The session is marked offline before the match is built and the room is joined.
            session.IsOffline = true;
            Game built = MatchSetup.Build(harness[0].App, new MatchSetupOptions { Seed = MatchRig.SEED });
            MatchSetup.JoinOrCreate(session, "offline");
            return built;
        });
        Assert.True(harness.StepUntil(() => game.MyPlayer != null, 300), "the offline lord");
        string? ending = null;
        harness[0].Run(() => game.GameEnded += source => ending = source);
        Player[] computers = harness[0].Run(() => game.Players.Where(p => p.IsIA).ToArray());
        Assert.Equal(Game.OFFLINE_COMPUTER_LORDS, computers.Length);

        // Removes each computer lord but the last; with three of them, the first two go here. The
        // win must not show while one still stands.
        foreach (Player computer in computers[..^1])
        {
            harness[0].Run(() => computer.GameObject.Destroy());
        }
        harness.StepFrames(3);
        Assert.False(harness[0].Run(() => global::Hexlords.Game.MatchEnd.Get.IsOfflineWinShown));
        harness[0].Run(() => computers[^1].GameObject.Destroy());
        harness.StepFrames(3);

        Assert.True(harness[0].Run(() => global::Hexlords.Game.MatchEnd.Get.IsOfflineWinShown));
        Assert.True(harness[0].App.Camera.GrayScale);
        Assert.True(harness[0].Run(() => harness[0].App.Ui.Click("ShowScoreButton")));
        harness.StepFrames(3);
        ResultsView view = harness[0].Run(() => ResultScreen.Get.View);
        Assert.Equal(DeathSources.WIN_OFFLINE, ending);
        Assert.True(view.Canvas.Visible && view.RecapCanvas.Visible);
        // An offline match earns nothing: the text is a bare 0 without the plus sign, the note is
        // shown, and there is nothing to double.
        Assert.Equal("0", view.Gems.Text);
        Assert.True(view.NoGemsNote.Visible);
        Assert.False(view.DoubleGemButton.Visible);
        Assert.False(view.RespawnCanvas.Visible);
    }

    [Fact]
    public void RemovingBuildingsForSomebodyElseIsRefused()
    {
        using var e = new EndRig(2);
        // Zero stands for a refused placement; otherwise the newest entry in the building list is
        // the village just placed.
        int viewId = e.Rig.Run(0, g => e.Me(0).PlaceBuilding((int)BuildingType.Village, e.Me(0).Transform.Position + new System.Numerics.Vector3(8f, 0f, 0f)) ? g.Buildings[^1].ViewId : 0);
        Assert.NotEqual(0, viewId);
        e.Rig.Until(() => e.Rig.Run(1, g => g.FindBuilding(viewId)?.Owner != null), "the village on the second client");
        short owner = e.Rig.Run(0, g => (short)g.LocalActorId);

        // The second client sends the first one's actor id, to all clients including itself. The
        // receivers have to compare the sender with that id.
        e.Rig.Run(1, g => g.Session.Send(g.View, MessageNames.REMOVE_BUILDINGS, CallTarget.All, owner));
        e.Rig.Frames(10);

        Assert.NotNull(e.Rig.Run(0, g => g.FindBuilding(viewId)));
        // The sender must keep the building as well, or the two clients would disagree about the
        // map.
        Assert.NotNull(e.Rig.Run(1, g => g.FindBuilding(viewId)));
        // The refusal leaves a trace in the log, which tells it apart from a message that never
        // arrived.
        Assert.Contains(e.Rig.Client(0).Log.Entries, l => l.Message.Contains("RemoveBuildings for actor"));
    }
}
