/*
 * Builds whole game clients that talk to a relay through an in-memory network, all driven by one
 * manual clock. The harness owns the clock and the frames; the rig joins it as a participant, so
 * that the network is pumped and the relay ticked around every frame. A test adds clients with
 * AddClient, acts on them through Run, lets time pass with Until or the harness's own steps, and
 * then reads the state. Clients are addressed by index, in the order they were added. Dispose has
 * to run at the end to close the sessions, the relay and the harness.
 */
using Hexlords.Engine;
using Hexlords.Net;
using Hexlords.Relay;
using Hexlords.Testing;

namespace Hexlords.Game.Tests;

/// <summary>
/// Clients built as the game builds them — matchmaking, home screen, match — over the in-memory network and a
/// real relay on the harness's manual clock. Every wait is bounded by frames.
/// </summary>
public sealed class MatchmakingRig : IDisposable, IHarnessParticipant
{
    /// <summary>
    /// Thirty frames make a second of test time, so a limit of 600 frames is 20 seconds on the
    /// manual clock.
    /// </summary>
    public const float FRAME = 1f / 30f;

    private readonly List<Game> mGames = new();

    /// <summary>
    /// Without a relay the network has no server end, which is how a test gets an unreachable
    /// service. A null regions list means every region.
    /// </summary>
    public MatchmakingRig(bool withRelay = true, string[]? regions = null)
    {
        Harness = new Harness(0, new HarnessOptions { FrameSeconds = FRAME });
        Content = GameContent.LoadDefault();
        // The network and the relay read the harness clock in milliseconds, so timeouts on either
        // side pass only as frames are stepped, not with real time.
        Network = new InMemoryNetwork(() => (long)(Harness.Clock.Now * 1000.0));
        if (withRelay)
        {
            // The relay's own ticker is off and BeforeFrame ticks it instead, which keeps its work
            // in step with the frames.
            Relay = new RelayServer(new RelayOptions
            {
                RunTicker = false,
                RoomListIntervalMs = 20,
                Clock = () => (long)(Harness.Clock.Now * 1000.0),
                Regions = regions ?? RelayOptions.ALL_REGIONS,
            });
            ServerTransport = Network.CreateServerTransport();
            Relay.Start(ServerTransport);
        }
        Harness.AddParticipant(this);
        Harness.Clock.Advance(1.0);
    }

    public Harness Harness { get; }
    public GameContent Content { get; }
    public InMemoryNetwork Network { get; }
    public RelayServer? Relay { get; }

    /// <summary>The relay's end of the network; a relay started again takes it over.</summary>
    public IServerTransport? ServerTransport { get; }

    /// <summary>A new client that connects at once; its tutorial is done unless told otherwise.</summary>
    public Game AddClient(string version = "0.1", bool tutorialDone = true, short? seed = 4242, TutorialSettings? tutorial = null)
    {
        TestClient client = Harness.AddClient();
        Game game = client.Run(() =>
        {
            RoomSession.Create(client.App, MessageCatalogue.NAMES);
            PlayerData profile = client.App.Scene.CreateObject("PlayerData").AddComponent<PlayerData>();
            profile.MyCookieData.TutorialDone = tutorialDone;
            Game built = MatchSetup.Build(client.App, new MatchSetupOptions
            {
                Content = Content,
                Matchmaking = true,
                Connector = new Connector(Network),
                GameVersion = version,
                Nickname = client.Name,
                Seed = seed,
                Tutorial = tutorial,
            });
            client.App.Singletons.Require<Matchmaking>().Connect();
            return built;
        });
        mGames.Add(game);
        return game;
    }

    public Game this[int index] => mGames[index];

    public Matchmaking Matchmaking(int index) => Run(index, g => g.App.Singletons.Require<Matchmaking>());

    public HomeScreen Home(int index) => Run(index, g => g.App.Scene.Find(MatchSetup.MATCHMAKING_OBJECT)!.GetComponent<HomeScreen>()!);

    public RoomClient ClientOf(int index) => mGames[index].Session.Client;

    /// <summary>
    /// Runs the action inside the client's own context. Code that reaches for per-client state,
    /// such as ResultScreen.Get or DataAccess, has to be called this way once there are several
    /// clients.
    /// </summary>
    public T Run<T>(int index, Func<Game, T> action) => Harness[index].Run(() => action(mGames[index]));

    public void Run(int index, Action<Game> action) => Harness[index].Run(() => action(mGames[index]));

    /// <summary>
    /// Steps frames until the condition holds, and otherwise fails with the clients' warnings and
    /// errors in the message. The condition is called outside any client's context, so one that
    /// needs a context must call Run itself.
    /// </summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 600)
    {
        if (!Harness.StepUntil(condition, maxFrames))
        {
            Assert.Fail("timed out waiting for " + what + Environment.NewLine + Logs());
        }
    }

    /// <summary>
    /// Being a member is not enough: the client must also have received the match state. A client
    /// that joined a room whose master stays silent is therefore not yet in a room here.
    /// </summary>
    public bool InRoom(int index) => ClientOf(index).InRoom && mGames[index].IsSynced;

    /// <summary>
    /// Gives an empty string while the client is between rooms, so a wait for a different room
    /// should also ask for a non-empty name.
    /// </summary>
    public string RoomOf(int index) => ClientOf(index).Room?.Name ?? "";

    public string Logs() => string.Join(Environment.NewLine, Harness.Clients.SelectMany(c =>
        c.Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => c.Name + ": " + e.Message)));

    public bool Logged(int index, string fragment) =>
        Harness[index].Log.Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// The network is pumped before the relay ticks, and again after the frame, so what the clients
    /// sent during a frame need not wait for the next one to move on.
    /// </summary>
    void IHarnessParticipant.BeforeFrame(float frameSeconds)
    {
        Network.Pump();
        Relay?.Tick();
    }

    void IHarnessParticipant.AfterFrame(float frameSeconds) => Network.Pump();

    /// <summary>
    /// Sessions are closed first, each in its own client's context, while the relay and the harness
    /// still exist. A client without a session is skipped.
    /// </summary>
    public void Dispose()
    {
        foreach (TestClient client in Harness.Clients)
        {
            client.Run(() => client.App.Singletons.Get<RoomSession>()?.Dispose());
        }
        Relay?.Stop();
        Harness.Dispose();
    }

    /// <summary>
    /// Gives each connection attempt a new transport on the shared network, so a client can connect
    /// again after a loss. GaveUp does nothing, since a test reads the outcome from the client's
    /// state.
    /// </summary>
    private sealed class Connector : IRoomConnector
    {
        private readonly InMemoryNetwork mNetwork;

        public Connector(InMemoryNetwork network) => mNetwork = network;

        public bool Connect(RoomSession session, string gameVersion, string region) =>
            session.Connect(mNetwork.CreateClientTransport(), gameVersion, region);

        public void GaveUp()
        {
        }
    }
}

