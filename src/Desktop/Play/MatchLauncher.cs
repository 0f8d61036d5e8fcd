using System.Globalization;
using Hexlords.Engine;
using Hexlords.Game;
using Hexlords.Relay;

namespace Hexlords.Desktop.Play;

/// <summary>
/// Starts the game in the window's App: the room session (a given relay, or the relay this process hosts),
/// the match with its HUD and combat, the matchmaking and its home screen (with the buttons the command line
/// presses), the game backend and the developer army.
/// Disposing it disconnects and stops whatever servers this window hosts.
/// </summary>
public sealed class MatchLauncher : IDisposable
{
    /// <summary>Clients of different versions never meet in a room.</summary>
    public const string GAME_VERSION = "0.1";
    public const string DEV_OBJECT = "DevArmy";

    private readonly RoomConnection mRoom;
    private readonly BackendConnection mBackend;
    private bool mDisposed;

    private MatchLauncher(StatusLine status, RoomSession session, Hexlords.Game.Game game, RoomConnection room, BackendConnection backend)
    {
        Status = status;
        Session = session;
        Game = game;
        mRoom = room;
        mBackend = backend;
    }

    public StatusLine Status { get; }

    public RoomSession Session { get; }

    public Hexlords.Game.Game Game { get; }

    public RoomConnection Room => mRoom;

    public BackendConnection Backend => mBackend;

    public static MatchLauncher Start(App app, DesktopOptions options)
    {
        using AppScope scope = app.Enter();
        var status = new StatusLine(app.Ui);
        var session = RoomSession.Create(app, MessageCatalogue.NAMES);
        // Made even for an offline start: the player may go online from the home screen later.
        (string host, int port, bool hosts) = options.Server is { } server
            ? SplitServer(server)
            : ("127.0.0.1", options.RelayPort ?? EmbeddedRelay.DEFAULT_PORT, true);
        var room = new RoomConnection(app, session, status, host, port, hosts);
        var matchOptions = new MatchSetupOptions
        {
            // --name plays one session under another name; the profile's name stays.
            Nickname = options.Name,
            Matchmaking = true,
            Connector = room,
            GameVersion = GAME_VERSION,
        };
        // Rewarded videos on the desktop are our own house content, shown in the window.
        app.Scene.CreateObject("AdsMobile").AddComponent<AdsNetworkAdapter>();
        Hexlords.Game.Game game = MatchSetup.Build(app, matchOptions);
        Matchmaking matchmaking = app.Singletons.Require<Matchmaking>();
        if (matchmaking.Menu is HomeScreen home)
        {
            status.ShowIn(home.StatusSlot);
            app.Scene.CreateObject("StatusLine").AddComponent(new StatusLinePlace { Status = status, Home = home });
        }
        if (options.SkipTutorial)
        {
            matchmaking.Profile.TutorialDone = true;
        }
        ScriptedStart(matchmaking, options);
        var backend = BackendConnection.Start(app, status, options.Backend);
        if (options.DevGold != null || options.DevBuy.Count > 0 || options.DevAt != null)
        {
            DevArmy dev = app.Scene.CreateObject(DEV_OBJECT).AddComponent<DevArmy>();
            dev.Gold = options.DevGold;
            dev.Purchases = options.DevBuy.ToArray();
            dev.At = options.DevAt;
        }
        return new MatchLauncher(status, session, game, room, backend);
    }

    // The home screen comes up connecting; the command line may press its buttons at once.
    private static void ScriptedStart(Matchmaking matchmaking, DesktopOptions options)
    {
        if (options.Offline)
        {
            matchmaking.PlayOffline();
            return;
        }
        if (options.Sandbox)
        {
            // Not connected yet: the sandbox room is made once the room service answers.
            matchmaking.PlaySandbox();
        }
        else if (options.Room != null)
        {
            if (options.Play)
            {
                matchmaking.OnClickedJoinRoom(options.Room);
            }
            else
            {
                matchmaking.JoinRoom(options.Room);
            }
        }
        else if (options.Play)
        {
            matchmaking.Play();
        }
        matchmaking.Connect();
    }

    private static (string Host, int Port, bool HostsRelay) SplitServer(string server)
    {
        // The command line checked the form HOST:PORT already.
        int colon = server.LastIndexOf(':');
        string host = server[..colon].Trim('[', ']');
        return (host, int.Parse(server[(colon + 1)..], CultureInfo.InvariantCulture), false);
    }

    /// <summary>Leaves the room and stops the relay this window hosts (before the App goes, so others hear it leave).</summary>
    public void Disconnect() => mRoom.Dispose();

    /// <summary>Disconnects and stops the backend this window hosts (after the App, whose cloud client then stopped).</summary>
    public void Dispose()
    {
        if (mDisposed)
        {
            return;
        }
        mDisposed = true;
        Disconnect();
        mBackend.Dispose();
    }
}
