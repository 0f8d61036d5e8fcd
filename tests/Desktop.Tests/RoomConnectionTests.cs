/*
 * Plays out the loss of a relay in two ways: a second window takes over the hosting, or a window
 * that may not host ends up offline. Window builds an app with its session, status line and
 * connection, and adds it to mWindows. Pump steps the apps in that list until a condition holds;
 * no app advances outside it. Dispose tears down the same list and deletes the data folders.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Hexlords.Desktop.Play;
using Hexlords.Engine;
using Hexlords.Game;

namespace Hexlords.Desktop.Tests;

/// <summary>Windows on one machine and the relay they use (hosted by the first of them, or not), over real loopback UDP.</summary>
public sealed class RoomConnectionTests : IDisposable
{
    /// <summary>
    /// Real time allowed for one call of Pump, whatever the game time of its frames.
    /// </summary>
    private static readonly TimeSpan WAIT = TimeSpan.FromSeconds(15);

    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "hexlords-room-" + Guid.NewGuid().ToString("N"));
    private readonly List<(App App, RoomConnection Room)> mWindows = new();

    public void Dispose()
    {
        foreach ((App app, RoomConnection room) in mWindows)
        {
            // The connection goes before the app it was built on. The takeover test has already
            // disposed its first connection, so RoomConnection has to accept a second Dispose.
            room.Dispose();
            app.Dispose();
        }
        Directory.Delete(mFolder, recursive: true);
    }

    [Fact]
    public void TheFirstWindowHostsTheRelayAndTheNextJoinsItsRoom_ThenTakesOverWhenItCloses()
    {
        int port = FreeUdpPort();
        (App first, RoomConnection firstRoom, StatusLine _) = Window("first", port);
        // The first window has to be in its room before the second opens, or it would not be
        // settled which of them hosts the relay.
        Pump(() => Session(first).InRoom, "the first window to join");
        (App second, RoomConnection secondRoom, StatusLine secondStatus) = Window("second", port);
        // Being in a room is not enough for the second window, as it could be alone in one; the
        // first must count two members as well.
        Pump(() => Session(second).InRoom && Session(first).Members.Count == 2, "the second window to join the first one's room");

        Assert.NotNull(firstRoom.HostedRelay);
        Assert.Null(secondRoom.HostedRelay);
        Assert.Equal("", secondStatus.Text);

        // The hosting window closes: the other says so, hosts the relay itself and is back in a room.
        firstRoom.Dispose();
        // Only the connection is closed. The first app stays in mWindows and is still stepped.
        Pump(() => secondStatus.Text.StartsWith("Lost the connection to the room server at 127.0.0.1:" + port, StringComparison.Ordinal),
            "the lost connection on the status line");
        // Each pass adds 0.25 s of game time for a pause of 5 ms, so retry timers run out long
        // before the 15 s limit.
        Pump(() => Session(second).InRoom, "the second window to host the relay and rejoin", frameSeconds: 0.25f);
        Assert.NotNull(secondRoom.HostedRelay);
        Assert.Equal("", secondStatus.Text);
    }

    [Fact]
    public void AWindowOnARelayItDoesNotHostShowsThePanelWhenTheRelayStops_AndSaysWhenItGivesUpReconnecting()
    {
        int port = FreeUdpPort();
        // The test owns this relay and starts it before the window, so it alone decides when the
        // relay stops.
        Relay.RelayServer relay = Relay.EmbeddedRelay.StartIfPortFree(port)!;
        try
        {
            (App app, RoomConnection room, StatusLine status) = Window("joiner", port, hostsRelay: false);
            Pump(() => Session(app).InRoom, "the window to join");
            using (app.Enter())
            {
                Matchmaking matchmaking = app.Singletons.Require<Matchmaking>();
                // Set before Play, because Play on a profile without it starts the tutorial.
                matchmaking.Profile.TutorialDone = true;
                matchmaking.Play();
            }
            Game.Game game = app.Singletons.Require<Game.Game>();
            // With the lord on the map, the connection is lost during a game and not on the home
            // screen.
            Pump(() => game.MyPlayer != null, "the lord");

            relay.Stop();
            HomeScreen home = app.Scene.Find(MatchSetup.MATCHMAKING_OBJECT)!.GetComponent<HomeScreen>()!;
            Pump(() => home.PanelDisconnected.IsVisibleInHierarchy, "the disconnection panel");
            Assert.StartsWith("Lost the connection to the room server at 127.0.0.1:" + port, status.Text);
            Assert.Null(room.HostedRelay);

            // The reconnection reaches nothing: once the window stops trying, the line no longer says it is.
            Pump(() => Session(app).IsOffline, "the offline mode", frameSeconds: 0.1f);
            Assert.Equal("Cannot reach the room server at 127.0.0.1:" + port, status.Text);
        }
        finally
        {
            // Also reached when an assertion fails before Stop, so the relay does not outlive the
            // test.
            relay.Dispose();
        }
    }

    private (App App, RoomConnection Room, StatusLine Status) Window(string name, int port, bool hostsRelay = true)
    {
        // The data folder is named after the window, so two windows in one test need different
        // names.
        var app = App.Create(new AppOptions { Name = name, DataRoot = Path.Combine(mFolder, name), ConsoleLog = false, FileLog = false });
        using AppScope scope = app.Enter();
        var status = new StatusLine(app.Ui);
        var session = RoomSession.Create(app, MessageCatalogue.NAMES);
        // The session has to exist before the connection, and the connection before MatchSetup,
        // which takes it as its connector. Connect comes last, when all of them are in place.
        var room = new RoomConnection(app, session, status, "127.0.0.1", port, hostsRelay);
        MatchSetup.Build(app, new MatchSetupOptions { Matchmaking = true, Connector = room, GameVersion = MatchLauncher.GAME_VERSION });
        app.Singletons.Require<Matchmaking>().Connect();
        mWindows.Add((app, room));
        return (app, room, status);
    }

    private static RoomSession Session(App app) => app.Singletons.Require<RoomSession>();

    // Steps every window until the condition holds; game time may run ahead of the clock to reach retry timers.
    private void Pump(Func<bool> condition, string what, float frameSeconds = 0.016f)
    {
        var watch = Stopwatch.StartNew();
        // The condition is tested before the first step, so one that already holds costs no frame.
        while (!condition())
        {
            Assert.True(watch.Elapsed < WAIT, "timed out waiting for " + what);
            foreach ((App app, RoomConnection _) in mWindows)
            {
                app.Step(frameSeconds);
            }
            // Gives the network traffic real time to arrive. At the default 0.016 s a frame, game
            // time runs at most about three times as fast as the clock.
            Thread.Sleep(5);
        }
    }

    private static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system choose a free port. The socket is closed on return, which leaves
        // the port open for a relay to bind.
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
