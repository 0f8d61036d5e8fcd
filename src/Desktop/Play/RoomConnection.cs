using Hexlords.Engine;
using Hexlords.Game;
using Hexlords.Net;
using Hexlords.Relay;

namespace Hexlords.Desktop.Play;

/// <summary>
/// The window's way to the room relay: hosts the relay in this process when asked to and the port is free
/// (the first window on a machine serves the others), and connects over UDP. The matchmaking calls it for
/// every connection; after a lost connection its next call hosts the relay itself when the window that hosted
/// it has gone. Problems are said on the status line until a room is joined.
/// </summary>
public sealed class RoomConnection : IRoomConnector, IDisposable
{
    public const string STATUS_TOPIC = "room";

    private readonly App mApp;
    private readonly RoomSession mSession;
    private readonly StatusLine mStatus;
    private readonly bool mHostsRelay;
    private RelayServer? mRelay;
    private bool mPortTakenSaid;
    private bool mProblemShown;
    private bool mDisposed;

    public RoomConnection(App app, RoomSession session, StatusLine status, string host, int port, bool hostsRelay)
    {
        mApp = app;
        mSession = session;
        mStatus = status;
        Host = host;
        Port = port;
        mHostsRelay = hostsRelay;
        RoomClient client = session.Client;
        client.ConnectionFailed += OnConnectionFailed;
        client.Disconnected += OnDisconnected;
        client.JoinedRoom += () =>
        {
            mProblemShown = false;
            mStatus.Clear(STATUS_TOPIC);
        };
    }

    public string Host { get; }

    public int Port { get; }

    /// <summary>The relay this window hosts, or none (another window hosts it, or a server was given).</summary>
    public RelayServer? HostedRelay => mRelay;

    public string Address => Host + ":" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public bool Connect(RoomSession session, string gameVersion, string region)
    {
        if (mDisposed)
        {
            return false;
        }
        if (mHostsRelay)
        {
            TryHostRelay();
        }
        // A failed start raises ConnectionFailed at the next frame; the matchmaking tries again.
        return session.ConnectUdp(Host, Port, gameVersion, region);
    }

    // After a loss the line says "reconnecting": once the tries stop, it says the server cannot be reached.
    // A start that never reached it keeps the line as it was; the home screen says "Offline".
    public void GaveUp()
    {
        if (!mDisposed && mProblemShown)
        {
            ShowCannotReach();
        }
    }

    private void TryHostRelay()
    {
        if (mRelay != null)
        {
            return;
        }
        try
        {
            mRelay = EmbeddedRelay.StartIfPortFree(Port, new RelayLog(mApp.Log));
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            mApp.Log.Error($"[Relay] could not host the room server on port {Port}", exception);
        }
        if (mRelay != null)
        {
            mApp.Log.Info($"[Relay] hosting the room server on {Address}");
        }
        else if (!mPortTakenSaid)
        {
            // Said once: every reconnection of a second window would say it again.
            mPortTakenSaid = true;
            mApp.Log.Info($"[Relay] port {Port} is taken: joining the room server already there");
        }
    }

    private void OnConnectionFailed(DisconnectCause cause)
    {
        ShowCannotReach();
    }

    private void ShowCannotReach()
    {
        mProblemShown = true;
        mStatus.Set(STATUS_TOPIC, Text("Status.CannotReach", Address));
    }

    private void OnDisconnected(DisconnectCause cause)
    {
        if (mDisposed || cause == DisconnectCause.ClientDisconnect)
        {
            return;
        }
        mProblemShown = true;
        mStatus.Set(STATUS_TOPIC, Text("Status.Lost", Address, cause));
    }

    // In the player's language once the game is built (it always is by the time the room server is used).
    private string Text(string key, params object?[] values) =>
        mApp.Singletons.Get<Translator>() is { } texts ? texts.Format(key, values) : key;

    public void Dispose()
    {
        if (mDisposed)
        {
            return;
        }
        mDisposed = true;
        try
        {
            mSession.Client.Disconnect();
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            mApp.Log.Warning("[Room] disconnecting failed: " + exception.Message);
        }
        mRelay?.Dispose();
        mRelay = null;
    }
}
