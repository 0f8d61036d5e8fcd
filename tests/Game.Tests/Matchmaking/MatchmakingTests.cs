/*
 * Plays out the life of clients in rooms from connection to result: finding and sharing a room,
 * sandbox, offline and tutorial matches, joining friends, silent masters and lost connections.
 * Every test class owns a rig and disposes of it, and xUnit makes a new instance for each test, so
 * no room or profile object is carried over. The classes differ in the service they face: a full
 * relay, none at all, one stopped midway, or one with a single region. Tests act through Run, wait
 * with Until and then assert; time stands still between steps, so a result that takes time must be
 * waited for.
 */
using Hexlords.Engine;
using Hexlords.Engine.UI;
using Hexlords.Net;

namespace Hexlords.Game.Tests;

/// <summary>Clients that find, make, leave and give up rooms through the matchmaking, over a real relay.</summary>
public sealed class MatchmakingTests : IDisposable
{
    private readonly MatchmakingRig mRig = new();

    public void Dispose() => mRig.Dispose();

    /// <summary>
    /// Waits until the client is a member and synced, which most tests need before they read a room
    /// name or press Play.
    /// </summary>
    private void InRoom(int index, string what = "the client in a room") => mRig.Until(() => mRig.InRoom(index), what);

    /// <summary>
    /// The lord exists only once a match has really begun, so this is a stronger condition than
    /// being in a room.
    /// </summary>
    private void Playing(int index) => mRig.Until(() => mRig[index].MyPlayer != null, $"client {index}'s lord");

    [Fact]
    public void ASecondClientFindsTheFirstOnesRoomAndBuildsItsMap()
    {
        mRig.AddClient();
        InRoom(0, "the first client to create a room");
        string room = mRig.RoomOf(0);
        // A new profile starts in the "us" region, whose code 1 is written as 2 at the head of the
        // room name.
        Assert.StartsWith("2.", room, StringComparison.Ordinal);
        Assert.Equal(room, mRig.Matchmaking(0).RoomName);
        Assert.Contains(room, mRig.Run(0, _ => mRig.Home(0).RoomNameText.Text));
        Assert.True(mRig.Run(0, _ => mRig.Home(0).IsMainMenuShown));

        mRig.AddClient();
        InRoom(1, "the second client to join");
        Assert.Equal(room, mRig.RoomOf(1));
        // The map is built from the seed, so equal seeds show that the second client took over the
        // first one's world instead of making its own.
        Assert.Equal(mRig[0].Seed, mRig[1].Seed);
        Assert.False(mRig.Logged(1, "Synced") && mRig.Harness[1].Log.Entries.Any(e => e.Level == LogLevel.Warning), mRig.Logs());
    }

    [Fact]
    public void PlayPressedWhileConnectingPlaysOnceTheRoomIsJoined()
    {
        mRig.AddClient();
        // No wait comes before this call, so Play meets a client that is still connecting. The
        // wish has to be remembered until the room is joined, without the popup for a failed join.
        mRig.Run(0, _ => mRig.Matchmaking(0).Play());
        Assert.False(mRig.Home(0).FailedToJoinPopup.IsVisibleInHierarchy);
        Playing(0);
        Assert.True(mRig.ClientOf(0).InRoom);
    }

    /// <summary>
    /// The third client shows that the rooms are split by version and not simply one per client: it
    /// has the first one's version and must land in the first one's room, passing over the
    /// second's. The version in use carries an added "m", so it differs from the one given to
    /// AddClient.
    /// </summary>
    [Fact]
    public void ClientsOfDifferentVersionsNeverShareARoom()
    {
        mRig.AddClient(version: "0.1");
        InRoom(0);
        mRig.AddClient(version: "0.2");
        mRig.AddClient(version: "0.1");
        InRoom(1);
        InRoom(2);
        Assert.NotEqual(mRig.RoomOf(0), mRig.RoomOf(1));
        Assert.Equal(mRig.RoomOf(0), mRig.RoomOf(2));
        Assert.Equal("0.1m", mRig.Matchmaking(0).GameVersion);
    }

    [Theory]
    [InlineData("Hexlords")]
    [InlineData("abc.1.2.3")]
    [InlineData(".1.2.3")]
    public void JoiningByANameWhoseFirstPartIsNoNumberDoesNothing(string typed)
    {
        mRig.AddClient();
        InRoom(0);
        string room = mRig.RoomOf(0);
        mRig.Run(0, _ => mRig.Matchmaking(0).OnClickedJoinRoom(typed));
        // Two seconds are 60 frames, enough for a wrongly started join to leave the room.
        // PlayOnJoin must stay false too, or the next room joined would start a match nobody asked
        // for.
        mRig.Harness.StepSeconds(2f);
        Assert.Equal(room, mRig.RoomOf(0));
        Assert.Equal(room, mRig.Matchmaking(0).RoomName);
        Assert.False(mRig.Matchmaking(0).PlayOnJoin);
        Assert.Null(mRig[0].MyPlayer);
    }

    /// <summary>
    /// Play cannot start a public match inside a sandbox room, so the client leaves, joins another
    /// room and plays there on its own. The differing gold at the start of each match shows that
    /// the lord was made anew under the rules of its room.
    /// </summary>
    [Fact]
    public void PlayInASandboxRoomMovesToAPublicRoomAndPlaysWithoutASecondPress()
    {
        mRig.AddClient();
        InRoom(0);
        string first = mRig.RoomOf(0);
        mRig.Run(0, _ => mRig.Matchmaking(0).PlaySandbox());
        Playing(0);
        string sandbox = mRig.RoomOf(0);
        Assert.NotEqual(first, sandbox);
        Assert.True(RoomCandidates.IsSandbox(mRig.ClientOf(0).Room!.Properties));
        Assert.Equal(Matchmaking.SANDBOX_MAX_PLAYERS, mRig.ClientOf(0).Room!.MaxMembers);
        Assert.Equal(Player.SANDBOX_GOLD, mRig.Run(0, g => g.MyPlayer!.Gold));

        // Whatever the left room held is gone by the time the next one is joined.
        var heldAtJoin = new List<int>();
        // The handler is attached once the sandbox match is running, so it sees only the move that
        // follows. Comparing the list with a single 0 checks two things: there was exactly one
        // join, and the players, mines, neutral soldiers and buildings of the sandbox were gone by
        // then.
        mRig.ClientOf(0).StateChanged += (_, state) =>
        {
            if (state == ClientState.Joined)
            {
                heldAtJoin.Add(mRig[0].Players.Count + mRig[0].MinePos.Count + mRig[0].NeutralSoldiers.Count + mRig[0].Buildings.Count);
            }
        };
        mRig.Run(0, _ => mRig.Matchmaking(0).Play());
        // The name is empty between the two rooms, so the length is checked as well as the
        // difference from the sandbox. Otherwise the gap would already count as another room.
        mRig.Until(() => mRig.RoomOf(0) is { Length: > 0 } r && r != sandbox && mRig[0].MyPlayer != null, "the lord in a public room");
        Assert.False(RoomCandidates.IsSandbox(mRig.ClientOf(0).Room!.Properties));
        Assert.False(mRig.Matchmaking(0).IsSandbox);
        Assert.True(mRig.Matchmaking(0).IsRealGame);
        Assert.Equal(new[] { 0 }, heldAtJoin);
        Assert.Equal(Player.START_GOLD, mRig.Run(0, g => g.MyPlayer!.Gold));
    }

    [Fact]
    public void AFriendsRoomIsJoinedByNameAndPlayed()
    {
        // The first client plays alone in a sandbox; its friend, arriving later, makes a public room.
        mRig.AddClient();
        InRoom(0);
        mRig.Run(0, _ => mRig.Matchmaking(0).PlaySandbox());
        Playing(0);
        mRig.AddClient();
        InRoom(1);
        string friends = mRig.RoomOf(1);
        // The friend gets a room of its own because random matchmaking does not join a sandbox.
        Assert.NotEqual(mRig.RoomOf(0), friends);
        int joined = 0;
        mRig.Matchmaking(0).FriendGameJoined += () => joined++;

        // The spaces around the name stand for a careless paste and must be trimmed. The event is
        // counted because it should be raised once for the join, not again when play starts.
        mRig.Run(0, _ => mRig.Matchmaking(0).OnClickedJoinRoom(" " + friends + " "));
        mRig.Until(() => mRig.RoomOf(0) == friends && mRig[0].MyPlayer != null, "the first client playing in the friend's room");
        Assert.Equal(1, joined);
        Assert.False(mRig.Matchmaking(0).IsSandbox);
        Assert.Equal(Player.START_GOLD, mRig.Run(0, g => g.MyPlayer!.Gold));
    }

    /// <summary>
    /// The region is read from the first number of the room name, so typing the name is enough: the
    /// client reconnects to "eu", joins the room and plays. The new region is also saved in the
    /// profile, so it lasts beyond this visit.
    /// </summary>
    [Fact]
    public void AFriendsRoomInAnotherRegionIsReachedThroughAReconnection()
    {
        mRig.AddClient();
        InRoom(0);
        // A room of the "eu" region (code 0) exists; the client is in "us".
        mRig.Run(0, _ => mRig.Matchmaking(0).ChangeRegion(RegionCodes.GetRegionIndex(0)));
        InRoom(0, "the client in an eu room");
        string euRoom = mRig.RoomOf(0);
        Assert.StartsWith("1.", euRoom, StringComparison.Ordinal);
        mRig.AddClient();
        InRoom(1);
        Assert.Equal("us", mRig.ClientOf(1).Region);

        mRig.Run(1, _ => mRig.Matchmaking(1).OnClickedJoinRoom(euRoom));
        mRig.Until(() => mRig.RoomOf(1) == euRoom && mRig[1].MyPlayer != null, "the second client playing in the eu room");
        Assert.Equal("eu", mRig.Run(1, _ => DataAccess.LoadCookie()!.Region));
    }

    /// <summary>
    /// OnLeftRoom clears only the first client's world; its connection stays, so the relay still
    /// lists it as a member and as master. That makes a master that is present but does not answer.
    /// The newcomer has to get the role moved to the second client, which still holds the world.
    /// </summary>
    [Fact]
    public void ASilentMasterIsPassedOverByTheNextMember()
    {
        mRig.AddClient();
        InRoom(0);
        mRig.AddClient();
        InRoom(1);
        // The master stops answering: its world is gone, it asks nothing and answers nothing.
        mRig.Run(0, g => g.OnLeftRoom());
        mRig.AddClient();
        // The limit of 300 frames is 10 seconds, which has to cover the timeouts in a row before
        // the role moves.
        mRig.Until(() => mRig.InRoom(2), "the third client synced by the next master", 300);
        Assert.Equal(mRig.RoomOf(0), mRig.RoomOf(2));
        // Actor ids belong to the room, so they can be compared across clients: the third sees the
        // second as master.
        Assert.Equal(mRig.ClientOf(1).LocalActorId, mRig.ClientOf(2).MasterActorId);
        Assert.Equal(mRig[1].Seed, mRig[2].Seed);
        // The role moved at the second timeout; the request of the third reached the new master.
        Assert.True(mRig.Logged(2, "AskForSyncTimeOut 3"));
        Assert.False(mRig.Logged(2, "AskForSyncTimeOut 4"));
    }

    [Fact]
    public void ARoomWhoseMasterNeverAnswersIsMarkedBadAfterFiveTimeoutsAndLeft()
    {
        mRig.AddClient();
        InRoom(0);
        string room = mRig.RoomOf(0);
        // The only other member besides the newcomer now has no world to hand out, so no change of
        // master can bring an answer.
        mRig.Run(0, g => g.OnLeftRoom());
        mRig.AddClient();
        mRig.Until(() => mRig.Matchmaking(1).BadRooms.Contains(room), "the room to be marked bad", 300);
        Assert.True(mRig.Logged(1, "AskForSyncTimeOut 5"));
        // InRoom also asks for a synced match, which the bad room never gave, so this wait cannot
        // be met by the room being left. The bad mark keeps random matchmaking from choosing that
        // room again.
        InRoom(1, "the client in a room of its own");
        Assert.NotEqual(room, mRig.RoomOf(1));
        Assert.Single(mRig.ClientOf(1).Members);
    }

    [Fact]
    public void OfflineIsAMatchAgainstNineComputerLordsAndPlayGoesBackOnline()
    {
        mRig.AddClient();
        InRoom(0);
        mRig.Run(0, _ => mRig.Matchmaking(0).PlayOffline());
        Playing(0);
        Assert.True(mRig.ClientOf(0).OfflineMode);
        // The player's own lord is counted with the computer lords, hence the plus one.
        Assert.Equal(Game.OFFLINE_COMPUTER_LORDS + 1, mRig[0].Players.Count);
        Assert.False(mRig.Matchmaking(0).IsRealGame);
        Assert.False(mRig.Run(0, _ => mRig.Home(0).IsMainMenuShown));

        // The end of a match does not lead straight home: the result screen stands in between, and
        // the menu shows only after its exit button is pressed.
        mRig.Run(0, g => g.GameOver(false, "Quit", false));
        Assert.False(mRig.Run(0, _ => mRig.Home(0).IsMainMenuShown));
        mRig.Run(0, g => Assert.True(g.App.Ui.Click("ExitButton")));
        Assert.True(mRig.Run(0, _ => mRig.Home(0).IsMainMenuShown));
        mRig.Run(0, _ => mRig.Matchmaking(0).Play());
        // An offline match also counts as being in a room, so InRoom alone would not prove the
        // return. OfflineMode must have ended as well. The single player afterwards shows that the
        // computer lords did not come along.
        mRig.Until(() => !mRig.ClientOf(0).OfflineMode && mRig.ClientOf(0).InRoom && mRig[0].MyPlayer != null, "the lord online");
        Assert.Single(mRig[0].Players);
    }

    /// <summary>Offline the local room counts as the room: a fallen lord is offered its respawn as online.</summary>
    [Fact]
    public void OfflineAFallenLordIsOfferedItsRespawn()
    {
        mRig.AddClient();
        InRoom(0);
        mRig.Run(0, _ => mRig.Matchmaking(0).PlayOffline());
        Playing(0);

        // Removing the lord's own soldier is what makes the player fall, so the normal path to the
        // result screen is taken without a fight.
        mRig.Run(0, g => g.MyPlayer!.RemoveSoldier((short)g.MyPlayer.Lord!.Id, 0));
        mRig.Until(() => mRig.Run(0, _ => ResultScreen.Get.IsShowing), "the result screen");
        // Thirty more frames are one second, so the countdown and the button are checked after the
        // screen has settled, not just on the frame it appears.
        mRig.Harness.StepFrames(30);

        Assert.True(mRig.Run(0, _ => ResultScreen.Get.IsCountdownRunning));
        Assert.True(mRig.Run(0, _ => ResultScreen.Get.View.RespawnButton.Visible));
    }

    /// <summary>
    /// Play looks at the profile first: while TutorialDone is false it starts the tutorial, which
    /// runs offline, and not a public match. Once the tutorial has ended, by a skip here, the same
    /// call leads to a public room.
    /// </summary>
    [Fact]
    public void TheFirstPlayOfANewProfileIsTheTutorial()
    {
        mRig.AddClient(tutorialDone: false);
        InRoom(0);
        mRig.Run(0, _ => mRig.Matchmaking(0).Play());
        Playing(0);
        Assert.True(mRig.Matchmaking(0).IsTutorial);
        Assert.True(mRig[0].IsTutorial);
        Assert.True(mRig.ClientOf(0).OfflineMode);
        Assert.Equal(mRig[0].TutorialSpawnPoint, mRig.Run(0, g => g.MyPlayer!.Transform.Position));
        // The tutorial brings its own opponent: no computer lords stand on the spawn point, and nothing is
        // counted as the player's kill while it plays.
        mRig.Harness.StepSeconds(30f);
        // After 30 seconds at most one computer player is allowed, the tutorial's own opponent. A
        // usual offline match would have added its whole set of computer lords.
        Assert.True(mRig[0].Players.Count(p => p.IsIA) <= 1);
        Assert.Equal(0, mRig[0].Stats.LordsKilled);

        // Its end, here a skip, marks it played.
        mRig.Run(0, g => g.GetComponent<GameTutorial>()!.OnClickSkip());
        Assert.True(mRig.Matchmaking(0).Profile.TutorialDone);
        // The skip does not remove the lord at once, so its absence is waited for. Without this
        // the later wait for a lord could be met by the tutorial's one.
        mRig.Until(() => mRig[0].MyPlayer == null, "the tutorial's lord gone");
        mRig.Run(0, g => Assert.True(g.App.Ui.Click(TutorialView.END_BUTTON)));
        mRig.Run(0, _ => mRig.Matchmaking(0).Play());
        mRig.Until(() => mRig.ClientOf(0).InRoom && !mRig.ClientOf(0).OfflineMode && mRig[0].MyPlayer != null, "the lord in a public room");
        Assert.False(mRig[0].IsTutorial);
    }

    /// <summary>
    /// The keys go through scripted input and whole frames, as a player's would. A step between
    /// hold and release lets the game see the key down. The first Tab puts the focus on Play, and
    /// Return then starts the match as a click would.
    /// </summary>
    [Fact]
    public void KeysReachPlayTabMovesTheRingAndEnterPresses()
    {
        mRig.AddClient();
        InRoom(0);
        ScriptedInput keys = mRig.Harness[0].Input;
        keys.HoldKey(Key.Tab);
        mRig.Harness.Step();
        keys.ReleaseKey(Key.Tab);
        mRig.Harness.Step();
        Assert.Same(mRig.Home(0).PlayButton, mRig.Home(0).KeyboardFocus);
        keys.HoldKey(Key.Return);
        mRig.Harness.Step();
        keys.ReleaseKey(Key.Return);
        Playing(0);
    }

    /// <summary>
    /// The field is clicked to take the typing and emptied without a change event, so only the
    /// typed text is handled. Submitting trims the spaces at both ends and saves the name, and the
    /// lord made afterwards takes the saved form. Chinese characters must survive the whole way.
    /// </summary>
    [Fact]
    public void TheNicknameFieldNamesTheLordAndIsKept()
    {
        mRig.AddClient();
        InRoom(0);
        mRig.Run(0, g => Assert.True(g.App.Ui.Click("NicknameField")));
        mRig.Run(0, _ => mRig.Home(0).Nickname.SetTextWithoutNotify(""));
        mRig.Harness[0].Input.Type("  王者Ann ");
        mRig.Harness.Step();
        mRig.Run(0, g => g.App.Ui.KeySubmit());
        Assert.Equal("王者Ann", mRig.Run(0, _ => DataAccess.LoadCookie()!.Nickname));
        mRig.Run(0, _ => mRig.Matchmaking(0).Play());
        Playing(0);
        Assert.Equal("王者Ann", mRig.Run(0, g => g.MyPlayer!.Nickname));
    }
}

/// <summary>The room service out of reach: the offline mode without a room, the popup, and reconnection.</summary>
public sealed class UnreachableServiceTests : IDisposable
{
    /// <summary>
    /// The rig starts no relay, so a connection attempt never finds a server.
    /// </summary>
    private readonly MatchmakingRig mRig = new(withRelay: false);

    public void Dispose() => mRig.Dispose();

    [Fact]
    public void AnUnreachableRelayPutsTheClientOfflineWithinAboutTwoSecondsAndPlayShowsThePopup()
    {
        mRig.AddClient();
        double start = mRig.Harness.Clock.Now;
        // The limit of 120 frames is 4 seconds and only stops a hang. The real check is the range
        // below, which allows 0.2 seconds, or six frames, beyond the constant.
        mRig.Until(() => mRig.ClientOf(0).OfflineMode, "the offline mode", 120);
        double took = mRig.Harness.Clock.Now - start;
        Assert.InRange(took, Matchmaking.UNREACHABLE_SECONDS, Matchmaking.UNREACHABLE_SECONDS + 0.2);
        // Falling back to offline mode creates no room. Play therefore opens the popup and starts
        // no match until the player chooses the offline one there.
        Assert.False(mRig.ClientOf(0).InRoom);
        HomeScreen home = mRig.Home(0);
        Assert.Contains(mRig.Run(0, g => g.App.Singletons.Require<Translator>()["State.Offline"]), home.ConnectionState.Text);

        mRig.Run(0, g => Assert.True(g.App.Ui.Click(home.PlayButton.Name)));
        Assert.True(home.FailedToJoinPopup.IsVisibleInHierarchy);
        Assert.Null(mRig[0].MyPlayer);
        // Offline from the popup: a match against the computer lords.
        mRig.Run(0, g => Assert.True(g.App.Ui.Click(home.PlayOfflineButton.Name)));
        mRig.Until(() => mRig[0].MyPlayer != null, "the lord offline");
        Assert.False(home.FailedToJoinPopup.IsVisibleInHierarchy);
        Assert.Equal(Game.OFFLINE_COMPUTER_LORDS + 1, mRig[0].Players.Count);
    }
}

/// <summary>A connection lost during a match: the panel, the world gone, and a room again a second later.</summary>
public sealed class LostConnectionTests : IDisposable
{
    private readonly MatchmakingRig mRig = new();

    public void Dispose() => mRig.Dispose();

    [Fact]
    public void ALostConnectionShowsThePanelAndReconnectsAfterASecond()
    {
        mRig.AddClient();
        mRig.Until(() => mRig.InRoom(0), "a room");
        mRig.Run(0, _ => mRig.Matchmaking(0).Play());
        mRig.Until(() => mRig[0].MyPlayer != null, "the lord");
        string room = mRig.RoomOf(0);
        HomeScreen home = mRig.Home(0);

        // Stopping the relay while a match runs is the lost connection. The client must then clear
        // its world and hide the match canvas at once, not when the player closes the panel.
        mRig.Relay!.Stop();
        mRig.Until(() => mRig.ClientOf(0).State == ClientState.Disconnected, "the lost connection");
        Assert.True(home.PanelDisconnected.IsVisibleInHierarchy);
        Assert.Null(mRig[0].MyPlayer);
        Assert.Empty(mRig[0].Players);
        Assert.False(mRig[0].Hud!.Canvas.Visible);

        // The new relay takes over the same server transport, so the client can reach it as
        // before, and reads the same manual clock. The rig goes on ticking only its own stopped
        // relay, so this one is ticked by a participant of its own.
        var relay = new Relay.RelayServer(new Relay.RelayOptions { RunTicker = false, Clock = () => (long)(mRig.Harness.Clock.Now * 1000.0) });
        relay.Start(mRig.ServerTransport!);
        mRig.Harness.AddParticipant(new Ticking(relay));
        try
        {
            double lost = mRig.Harness.Clock.Now;
            mRig.Until(() => mRig.ClientOf(0).State == ClientState.Connecting, "the reconnection", 90);
            // The time is measured from the frame on which the loss was seen. The margins take up
            // the frame length of a thirtieth of a second, as the delay can end only on a frame.
            Assert.InRange(mRig.Harness.Clock.Now - lost, Matchmaking.RECONNECT_DELAY - 0.05, Matchmaking.RECONNECT_DELAY + 0.1);
            mRig.Until(() => mRig.InRoom(0), "a room again");
            // The room died with the old relay, so the client comes back to a room of another name
            // and not to its interrupted match.
            Assert.NotEqual(room, mRig.RoomOf(0));
            // The panel leads to the interrupted life's result, and that to the home screen.
            mRig.Run(0, g => Assert.True(g.App.Ui.Click(home.DisconnectedOkButton.Name)));
            Assert.True(mRig.Run(0, _ => ResultScreen.Get.IsShowing));
            Assert.Equal("The connection was lost", mRig.Run(0, _ => ResultScreen.Get.View.Title.Text));
            mRig.Run(0, g => Assert.True(g.App.Ui.Click("ExitButton")));
            Assert.True(home.IsMainMenuShown);
        }
        finally
        {
            // The rig's Dispose knows only the relay it made, so the replacement has to be stopped
            // here, even when an assertion above fails.
            relay.Stop();
        }
    }

    /// <summary>
    /// The match was online, so Play again must not quietly turn into an offline match when the
    /// service stays away. The result screen closes and the popup lets the player choose.
    /// </summary>
    [Fact]
    public void PlayAgainWithTheRoomServiceStillGoneOffersTheChoiceInsteadOfAnOfflineMatch()
    {
        mRig.AddClient();
        mRig.Until(() => mRig.InRoom(0), "a room");
        mRig.Run(0, _ => mRig.Matchmaking(0).Play());
        mRig.Until(() => mRig[0].MyPlayer != null, "the lord");
        HomeScreen home = mRig.Home(0);

        mRig.Relay!.Stop();
        // The client passes through failed reconnections before it settles in offline mode, so
        // this wait is given 20 seconds.
        mRig.Until(() => mRig.ClientOf(0).OfflineMode, "the offline mode", 600);
        mRig.Run(0, g => Assert.True(g.App.Ui.Click(home.DisconnectedOkButton.Name)));
        Assert.True(mRig.Run(0, _ => ResultScreen.Get.IsShowing));
        mRig.Run(0, g => Assert.True(g.App.Ui.Click("PlayAgainButton")));
        mRig.Harness.StepFrames(10);

        Assert.Null(mRig[0].MyPlayer);
        // The match state is meant here, not the connection: the client is in offline mode, yet no
        // offline match has been chosen.
        Assert.False(mRig.Matchmaking(0).IsOffline);
        Assert.True(home.FailedToJoinPopup.IsVisibleInHierarchy);
        Assert.False(mRig.Run(0, _ => ResultScreen.Get.IsShowing));
    }

    /// <summary>
    /// Ticks a relay that the rig did not create, before every frame. Such a relay has its ticker
    /// off and would stand still without it.
    /// </summary>
    private sealed class Ticking : Testing.IHarnessParticipant
    {
        private readonly Relay.RelayServer mRelay;

        public Ticking(Relay.RelayServer relay) => mRelay = relay;

        public void BeforeFrame(float frameSeconds) => mRelay.Tick();

        public void AfterFrame(float frameSeconds) { }
    }
}

/// <summary>A room service that serves other regions than the profile's.</summary>
public sealed class ServiceRegionTests : IDisposable
{
    /// <summary>
    /// The relay serves "eu" alone, while a new profile asks for "us".
    /// </summary>
    private readonly MatchmakingRig mRig = new(regions: new[] { "eu" });

    public void Dispose() => mRig.Dispose();

    /// <summary>
    /// The region has to change in four places together: the connection, the profile, the room
    /// name, where code 0 is written as 1, and the home screen's list. The list holds an index and
    /// not a code, so the expected value is converted first.
    /// </summary>
    [Fact]
    public void ARegionTheServiceLacksGivesWayToTheServicesChoice()
    {
        mRig.AddClient();
        mRig.Until(() => mRig.InRoom(0), "a room in the service's region");
        Assert.Equal("eu", mRig.ClientOf(0).Region);
        Assert.Equal("eu", mRig.Matchmaking(0).Profile.Region);
        Assert.StartsWith("1.", mRig.RoomOf(0), StringComparison.Ordinal);
        Assert.Equal(RegionCodes.GetRegionIndex(0), mRig.Home(0).RegionList.Value);
    }
}
