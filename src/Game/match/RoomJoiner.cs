using Hexlords.Engine;
using Hexlords.Net;

namespace Hexlords.Game;

/// <summary>
/// Joins the named room once the lobby is there, creating it when it is missing. A full or closed room moves
/// the player on to the next numbered room ("Hexlords 2", "Hexlords 3", …) instead of bouncing between a
/// refused join and a refused create for ever.
/// </summary>
internal sealed class RoomJoiner
{
    private const int MAX_ATTEMPTS = 24;
    private const int MAX_BOUNCES_PER_ROOM = 3;

    private readonly RoomClient mClient;
    private readonly Log mLog;
    private readonly string mBaseName;
    private int mRoomNumber = 1;
    private int mAttempts;
    private int mBounces;

    public RoomJoiner(RoomClient client, Log log, string baseName)
    {
        mClient = client;
        mLog = log;
        mBaseName = baseName;
        client.JoinRoomFailed += OnJoinFailed;
        client.CreateRoomFailed += OnCreateFailed;
        client.JoinedRoom += OnJoined;
    }

    public string RoomName => mRoomNumber == 1 ? mBaseName : $"{mBaseName} {mRoomNumber}";

    /// <summary>Joins, or creates when the client cannot even ask to join (offline, or not in a lobby).</summary>
    public void Join()
    {
        if (mClient.InRoom || !CountAttempt())
        {
            return;
        }
        if (!mClient.JoinRoom(RoomName))
        {
            mClient.CreateRoom(RoomName);
        }
    }

    public void Create()
    {
        if (CountAttempt())
        {
            mClient.CreateRoom(RoomName);
        }
    }

    private void OnJoined()
    {
        mAttempts = 0;
        mBounces = 0;
    }

    private void OnJoinFailed(FailureCause cause, string message)
    {
        switch (cause)
        {
            case FailureCause.RoomNotFound:
                Create();
                break;
            case FailureCause.RoomFull:
            case FailureCause.RoomClosed:
            case FailureCause.LimitReached:
            case FailureCause.InvalidArgument:
                // Asking this room again would be refused again.
                NextRoom(cause);
                break;
            default:
                mLog.Warning($"[Room] cannot join \"{RoomName}\": {cause} {message}");
                break;
        }
    }

    private void OnCreateFailed(FailureCause cause, string message)
    {
        if (cause != FailureCause.RoomExists)
        {
            mLog.Warning($"[Room] cannot create \"{RoomName}\": {cause} {message}");
            return;
        }
        // Someone created it meanwhile: join it, unless the two keep crossing.
        if (++mBounces > MAX_BOUNCES_PER_ROOM)
        {
            NextRoom(cause);
            return;
        }
        Join();
    }

    private void NextRoom(FailureCause cause)
    {
        string full = RoomName;
        mRoomNumber++;
        mBounces = 0;
        mLog.Info($"[Room] \"{full}\" refused us ({cause}); trying \"{RoomName}\"");
        Join();
    }

    private bool CountAttempt()
    {
        if (++mAttempts <= MAX_ATTEMPTS)
        {
            return true;
        }
        if (mAttempts == MAX_ATTEMPTS + 1)
        {
            mLog.Error($"[Room] gave up finding a room after {MAX_ATTEMPTS} attempts");
        }
        return false;
    }
}
