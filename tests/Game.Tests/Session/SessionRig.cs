/*
 * Builds a relay, an in-memory network and a frame harness on one clock, and joins clients to a
 * single room. Join adds a client, connects its session and steps until the sessions see each
 * other; Until does the stepping, and the harness calls back into BeforeFrame, which moves the
 * network and the relay. Join adds clients and sessions in pairs, so a session's index is also its
 * client's, which ClientOf depends on.
 */
using System.Numerics;
using Hexlords.Engine;
using Hexlords.Net;
using Hexlords.Relay;
using Hexlords.Testing;

namespace Hexlords.Game.Tests.Session;

/// <summary>Bare room sessions (no match) on the harness clock over the in-memory network and a real relay.</summary>
public sealed class SessionRig : IDisposable, IHarnessParticipant
{
    public const string ROOM = "session-rig";
    public static readonly string[] METHODS = { "Hello", "Move", "Boom", "AskForSync" };

    public SessionRig()
    {
        Harness = new Harness(0);
        Network = new InMemoryNetwork(() => (long)(Harness.Clock.Now * 1000.0)) { LatencyMs = 10 };
        // With its own ticker off the relay advances only through BeforeFrame, in step with the
        // simulated clock. Both clocks turn seconds into milliseconds, so 1.5 becomes 1500.
        Relay = new RelayServer(new RelayOptions { RunTicker = false, Clock = () => (long)(Harness.Clock.Now * 1000.0) });
        Relay.Start(Network.CreateServerTransport());
        Harness.AddParticipant(this);
        Harness.Clock.Advance(1.0);
    }

    public Harness Harness { get; }
    public InMemoryNetwork Network { get; }
    public RelayServer Relay { get; }
    public List<RoomSession> Sessions { get; } = new();

    /// <summary>A client whose session joined the rig's room (the first creates it), with the "Beacon" template.</summary>
    public RoomSession Join()
    {
        TestClient client = Harness.AddClient();
        RoomSession session = client.Run(() =>
        {
            client.App.Templates.Register(Beacon.TEMPLATE, o =>
            {
                o.AddComponent<NetworkView>();
                o.AddComponent<Beacon>();
            });
            var s = RoomSession.Create(client.App, METHODS);
            s.Client.SendRate = 0;
            s.Connect(Network.CreateClientTransport(), "1.0", "eu");
            return s;
        });
        Sessions.Add(session);
        Until(() => session.Client.State == ClientState.JoinedLobby, "lobby");
        // The session is already in the list, so a count of 1 means it is the first and has to
        // create the room.
        bool first = Sessions.Count == 1;
        client.Run(() => _ = first ? session.Client.CreateRoom(ROOM) : session.Client.JoinRoom(ROOM));
        Until(() => session.InRoom, "room");
        // A third join waits until three sessions each list three members, so earlier sessions
        // must still be in the room.
        Until(() => Sessions.All(s => s.Members.Count == Sessions.Count), "members everywhere");
        return session;
    }

    public TestClient ClientOf(RoomSession session) => Harness[Sessions.IndexOf(session)];

    public T Run<T>(RoomSession session, Func<T> action) => ClientOf(session).Run(action);

    public GameObject Spawn(RoomSession session, object?[]? data, bool roomObject = false) =>
        Run(session, () => session.Instantiate(Beacon.TEMPLATE, new Vector3(1, 2, 0), 0, data, roomObject))!;

    public void Until(Func<bool> condition, string what)
    {
        // Gives up after 600 steps, and the failure carries the log lines above Info from each
        // client.
        if (!Harness.StepUntil(condition, 600))
        {
            Assert.Fail("timed out waiting for " + what + Environment.NewLine + Logs());
        }
    }

    public string Logs() => string.Join(Environment.NewLine, Harness.Clients.SelectMany(c =>
        c.Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => c.Name + ": " + e.Message)));

    /// <summary>
    /// Searches the client's whole log at any level, so a fragment logged before the step under
    /// test matches as well.
    /// </summary>
    public bool Logged(RoomSession session, string fragment) =>
        ClientOf(session).Log.Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    public void BeforeFrame(float frameSeconds)
    {
        // The pump comes first, so what it delivers is there for the relay's tick in the same
        // frame.
        Network.Pump();
        Relay.Tick();
    }

    public void AfterFrame(float frameSeconds) { }

    public void Dispose()
    {
        // Sessions close first, each as its own client, while the harness and relay they use still
        // exist.
        foreach (RoomSession session in Sessions)
        {
            ClientOf(session).Run(session.Dispose);
        }

        Harness.Dispose();
        Relay.Dispose();
    }
}
