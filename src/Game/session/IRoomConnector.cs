namespace Hexlords.Game;

/// <summary>How the matchmaking reaches the room service: a UDP relay on the desktop, an in-memory one in tests.</summary>
public interface IRoomConnector
{
    /// <summary>Starts connecting the session with the version string and a region ("" = the service's choice).</summary>
    bool Connect(RoomSession session, string gameVersion, string region);

    /// <summary>The matchmaking stopped trying: nothing answered in time, and the client is offline without a room.</summary>
    void GaveUp();
}
