using Hexlords.Engine;
using Hexlords.Net;
using Hexlords.Relay;
using Hexlords.Testing;

namespace Hexlords.Game.Tests;

/// <summary>
/// Clients of one match over the in-memory network and a real relay, all on the harness's manual clock. Each
/// client is built as the desktop builds it (<see cref="MatchSetup"/>), joins the room by name and, unless told
/// otherwise, presses Play at once. Every wait is bounded by frames.
/// </summary>
public sealed class MatchRig : IDisposable, IHarnessParticipant
{
    public const string ROOM = "rig";

    // One map for every run, so that where the lords start (and who stands near whom) never varies.
    public const short SEED = 4242;

    private readonly List<Game> mGames = new();

    public MatchRig(GameContent? content = null)
    {
        Harness = new Harness(0, new HarnessOptions { FrameSeconds = 1f / 30f });
        Content = content ?? GameContent.LoadDefault();
        Network = new InMemoryNetwork(() => (long)(Harness.Clock.Now * 1000.0));
        Relay = new RelayServer(new RelayOptions { RunTicker = false, RoomListIntervalMs = 20, Clock = () => (long)(Harness.Clock.Now * 1000.0) });
        Relay.Start(Network.CreateServerTransport());
        Harness.AddParticipant(this);
        // The clock starts above zero: a zero time means "never" to some timers.
        Harness.Clock.Advance(1.0);
    }

    public Harness Harness { get; }

    public GameContent Content { get; }

    public InMemoryNetwork Network { get; }

    public RelayServer Relay { get; }

    public IReadOnlyList<Game> Games => mGames;

    public TestClient Client(int index) => Harness[index];

    /// <summary>
    /// A new client that connects (or, <paramref name="offline"/>, plays alone offline), joins the room and
    /// (with <paramref name="play"/>) spawns its lord; <paramref name="beforeJoin"/> sets the match up first.
    /// </summary>
    /// <param name="services">Makes the client's long-lived services (profile, ads) before the match is built.</param>
    public Game AddClient(bool play = true, string? nickname = null, Action<App>? services = null,
        Action<Game>? beforeJoin = null, bool offline = false)
    {
        TestClient client = Harness.AddClient();
        Game game = client.Run(() =>
        {
            services?.Invoke(client.App);
            var session = RoomSession.Create(client.App, MessageCatalogue.NAMES);
            if (offline)
            {
                session.IsOffline = true;
            }
            else
            {
                session.Connect(Network.CreateClientTransport(), "test", "eu");
            }
            Game built = MatchSetup.Build(client.App, new MatchSetupOptions
            {
                Content = Content,
                AutoPlay = play,
                Nickname = nickname ?? client.Name,
                Seed = SEED,
            });
            beforeJoin?.Invoke(built);
            MatchSetup.JoinOrCreate(session, ROOM);
            return built;
        });
        mGames.Add(game);
        return game;
    }

    /// <summary>Takes client <paramref name="index"/>'s coins away, so that no pick-up adds to a purse a test counts.</summary>
    public void RemoveCoins(int index) => Run(index, g =>
    {
        var coins = new List<Coin>();
        g.CoinsTransform.GameObject.GetComponentsInChildren(coins, true);
        coins.ForEach(c => c.GameObject.Destroy());
    });

    /// <summary>Steps until the condition holds; fails the test after <paramref name="maxFrames"/>.</summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 900)
    {
        if (!Harness.StepUntil(condition, maxFrames))
        {
            Assert.Fail("timed out waiting for " + what + Environment.NewLine + Logs());
        }
    }

    /// <summary>The warnings and errors of every client, for failure messages.</summary>
    public string Logs() => string.Join(Environment.NewLine, Harness.Clients.SelectMany(c =>
        c.Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => c.Name + ": " + e.Message)));

    public void Frames(int count) => Harness.StepFrames(count);

    public void Seconds(float seconds) => Harness.StepSeconds(seconds);

    /// <summary>Runs code as client <paramref name="index"/>.</summary>
    public T Run<T>(int index, Func<Game, T> action) => Harness[index].Run(() => action(mGames[index]));

    public void Run(int index, Action<Game> action) => Harness[index].Run(() => action(mGames[index]));

    /// <summary>The replica (or the lord itself) of client <paramref name="owner"/>'s lord, as seen by client <paramref name="viewer"/>.</summary>
    public Player? LordOf(int owner, int viewer)
    {
        Player? lord = mGames[owner].MyPlayer;
        if (lord == null)
        {
            return null;
        }
        int viewId = Harness[owner].Run(() => lord.View.ViewId);
        return Harness[viewer].Run(() => mGames[viewer].Players.FirstOrDefault(p => !p.IsDestroyed && p.View.ViewId == viewId));
    }

    void IHarnessParticipant.BeforeFrame(float frameSeconds)
    {
        Network.Pump();
        Relay.Tick();
    }

    void IHarnessParticipant.AfterFrame(float frameSeconds)
    {
        Network.Pump();
    }

    public void Dispose()
    {
        foreach (TestClient client in Harness.Clients)
        {
            client.Run(() => client.App.Singletons.Get<RoomSession>()?.Dispose());
        }
        Relay.Stop();
        Harness.Dispose();
    }
}
