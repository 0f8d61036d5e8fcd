using Hexlords.Engine;
using Hexlords.Game;
using Hexlords.Net;
using Hexlords.Relay;

namespace Hexlords.Desktop.Play;

/// <summary>
/// The window's link to the room relay: hosts the relay in this process when asked to and the port is free
/// (the first window on a machine serves the others), connects, and when the relay cannot be reached or is
/// lost says so on the status line and tries again every few seconds — hosting it itself if the window
/// that hosted it has gone. The window keeps running throughout.
/// </summary>
public sealed class RoomConnection : IDisposable
{
    public const float RETRY_SECONDS = 5f;
    public const string STATUS_TOPIC = "room";

    private const string RETRY_TIMER = "RetryRoomConnection";

    private readonly App mApp;
    private readonly RoomSession mSession;
    private readonly StatusLine mStatus;
    private readonly bool mHostsRelay;
    private readonly string mVersion;
    private readonly string mRegion;
    private RelayServer? mRelay;
    private bool mTrouble;
    private bool mDisposed;

    public RoomConnection(App app, RoomSession session, StatusLine status, string host, int port, bool hostsRelay, string version, string region)
    {
        mApp = app;
        mSession = session;
        mStatus = status;
        Host = host;
        Port = port;
        mHostsRelay = hostsRelay;
        mVersion = version;
        mRegion = region;
        RoomClient client = session.Client;
        client.ConnectionFailed += OnConnectionFailed;
        client.Disconnected += OnDisconnected;
        client.JoinedRoom += () =>
        {
            mTrouble = false;
            mStatus.Clear(STATUS_TOPIC);
        };
    }

    public string Host { get; }

    public int Port { get; }

    /// <summary>The relay this window hosts, or none (another window hosts it, or a server was given).</summary>
    public RelayServer? HostedRelay => mRelay;

    public string Address => Host + ":" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Start()
    {
        if (mHostsRelay)
        {
            TryHostRelay();
        }
        Connect();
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
        mApp.Log.Info(mRelay != null
            ? $"[Relay] hosting the room server on {Address}"
            : $"[Relay] port {Port} is taken: joining the room server already there");
    }

    private void Connect()
    {
        if (mDisposed)
        {
            return;
        }
        if (!mTrouble)
        {
            // After a failure the line keeps saying what is wrong until a room is joined.
            mStatus.Set(STATUS_TOPIC, $"Connecting to the room server at {Address}…");
        }
        mApp.Log.Info($"[Room] connecting to {Address} (version {mVersion}, region {mRegion})");
        // A failed start raises ConnectionFailed at the next frame, which schedules the next try.
        mSession.ConnectUdp(Host, Port, mVersion, mRegion);
    }

    private void OnConnectionFailed(DisconnectCause cause)
    {
        mApp.Log.Warning($"[Room] cannot reach the room server at {Address}: {cause}");
        mTrouble = true;
        mStatus.Set(STATUS_TOPIC, $"Cannot reach the room server at {Address} — trying again every {RETRY_SECONDS:0} s");
        ScheduleRetry();
    }

    private void OnDisconnected(DisconnectCause cause)
    {
        if (mDisposed || cause == DisconnectCause.ClientDisconnect)
        {
            return;
        }
        mApp.Log.Warning($"[Room] lost the room server at {Address}: {cause}");
        mTrouble = true;
        mStatus.Set(STATUS_TOPIC, $"Lost the connection to the room server at {Address} ({cause}) — reconnecting");
        ScheduleRetry();
    }

    private void ScheduleRetry()
    {
        if (mDisposed || mApp.Timers.IsScheduled(this, RETRY_TIMER))
        {
            return;
        }
        mApp.Timers.Schedule(this, RETRY_TIMER, RETRY_SECONDS, () =>
        {
            if (mHostsRelay)
            {
                // The window that hosted the relay may have closed: then this one takes over.
                TryHostRelay();
            }
            Connect();
        });
    }

    public void Dispose()
    {
        if (mDisposed)
        {
            return;
        }
        mDisposed = true;
        mApp.Timers.Cancel(this, RETRY_TIMER);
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
