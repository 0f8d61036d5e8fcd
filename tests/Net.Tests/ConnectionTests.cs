/*
 * Checks what a RoomClient reports when a connection fails, is dropped, is refused or is lost, and
 * that the relay closes connections that fall silent. The first two tests use an in-memory network
 * with no relay and a clock moved by hand, so timeouts pass without real waiting. The others run a
 * relay through RelayRig. Event handlers record what was raised, and the tests compare that with
 * the client's state.
 */
namespace Hexlords.Net.Tests;

public class ConnectionTests
{
    [Fact]
    public void AnUnreachableRelayFallsBackToPeerCreatedWithTheCause()
    {
        // Network and client read this same captured variable, so time stands still until the test
        // adds to it.
        long now = 0;
        var network = new InMemoryNetwork(() => now); // no relay on this network
        using var client = new RoomClient(new MethodTable(Array.Empty<string>()), null, () => now);
        var states = new List<ClientState>();
        DisconnectCause? failure = null;
        client.StateChanged += (_, s) => states.Add(s);
        client.ConnectionFailed += cause => failure = cause;

        client.Connect(network.CreateClientTransport(), "1.0", "eu");
        // Steps of 5 ms, at most 1000 of them, end the loop after 5 simulated seconds even if no
        // failure is raised.
        for (int i = 0; i < 1000 && failure == null; i++)
        {
            now += 5;
            client.Service();
        }
        Assert.Equal(DisconnectCause.ServerUnreachable, failure);
        // The client goes straight back to PeerCreated; Disconnected is not passed through, since
        // no connection was ever made.
        Assert.Equal(new[] { ClientState.Connecting, ClientState.PeerCreated }, states);
        Assert.InRange(now, 2500, 3500); // long enough for the game to tell "unreachable" apart
    }

    [Fact]
    public void DisconnectingAnAttemptThatNeverReachedTheRelayDropsItAtOnce()
    {
        long now = 0;
        var network = new InMemoryNetwork(() => now); // no relay on this network
        using var client = new RoomClient(new MethodTable(Array.Empty<string>()), null, () => now);
        int failures = 0;
        client.ConnectionFailed += _ => failures++;
        client.Disconnected += _ => failures++;

        client.Connect(network.CreateClientTransport(), "1.0", "eu");
        // Still below the 2500 ms at which the test above expects an attempt to fail at the
        // earliest, so the attempt is pending when Disconnect is called.
        now += 2000;
        client.Service();
        client.Disconnect();
        // Checked without another Service call, so Disconnect itself must have changed the state.
        Assert.Equal(ClientState.PeerCreated, client.State);
        // Nothing of the dropped attempt comes back later, and the offline mode can start at once.
        now += 5000;
        client.Service();
        Assert.Equal(0, failures);
        client.OfflineMode = true;
        Assert.Equal(ClientState.ConnectedToMaster, client.State);
    }

    [Theory]
    [InlineData(RelayRig.MEMORY)]
    [InlineData(RelayRig.UDP)]
    public void UnknownRegionIsRefusedAndDefaultRegionIsTheFirst(string kind)
    {
        using var rig = new RelayRig(kind, new Relay.RelayOptions { Regions = new[] { "us", "eu" } });
        // Connected by hand, so that the failure handler is in place before the attempt starts.
        RoomClient lost = rig.NewIdleClient();
        DisconnectCause? failure = null;
        lost.ConnectionFailed += cause => failure = cause;
        lost.Connect(rig.NewTransport(), "1.0", "mars");
        rig.WaitUntil(() => failure != null, "region refused");
        Assert.Equal(DisconnectCause.UnknownRegion, failure);
        Assert.Equal(ClientState.PeerCreated, lost.State);

        RoomClient any = rig.NewClient(region: "");
        Assert.Equal("us", any.Region);
        Assert.Equal(new[] { "us", "eu" }, any.Regions);
    }

    [Fact]
    public void SilentAndHalfOpenConnectionsAreClosed()
    {
        // The hello limit is shorter than the idle limit, so the mute client must go first, with
        // the quiet one still open at that moment.
        using var rig = new RelayRig(RelayRig.MEMORY, new Relay.RelayOptions { HelloTimeoutMs = 1000, IdleTimeoutMs = 3000 });
        RawClient mute = rig.NewRawClient();        // never says hello
        RawClient quiet = rig.NewRawClient();       // says hello, then nothing
        quiet.SayHello();
        RoomClient live = rig.NewClient();           // pings every second
        rig.WaitUntil(() => mute.IsClosed, "mute closed");
        Assert.False(quiet.IsClosed);
        rig.WaitUntil(() => quiet.IsClosed, "quiet closed");
        Assert.True(live.IsConnected);
        Assert.Equal(2, rig.Relay.Stats.TimedOut);
    }

    [Fact]
    public void LostConnectionRaisesDisconnectedAndEndsTheRoom()
    {
        using var rig = new RelayRig(RelayRig.UDP);
        RoomClient a = rig.NewRoom("room");
        DisconnectCause? cause = null;
        bool leftRoom = false;
        a.Disconnected += c => cause = c;
        a.LeftRoom += () => leftRoom = true;
        rig.Relay.Stop();
        rig.WaitUntil(() => cause != null, "disconnect noticed");
        // LeftRoom stays silent when the connection is lost: a game must treat Disconnected as the
        // end of its room too.
        Assert.Equal((ClientState.Disconnected, false, false), (a.State, a.InRoom, leftRoom));
        Assert.Equal(DisconnectCause.ServerClosed, cause);
    }
}
