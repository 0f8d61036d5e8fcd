namespace Hexlords.Net;

/// <summary>
/// Detailed state of a <see cref="RoomClient"/>. A first connection goes PeerCreated → Connecting →
/// Authenticating → ConnectedToMaster → JoiningLobby → JoinedLobby → Joining → Joined. An attempt that never
/// reaches the relay falls back to PeerCreated; a connection lost after it was made ends in Disconnected.
/// </summary>
public enum ClientState
{
    PeerCreated,
    /// <summary>Reaching the relay (the transport is connecting).</summary>
    Connecting,
    /// <summary>Connected; the hello with version and region is waiting for the relay's welcome.</summary>
    Authenticating,
    /// <summary>Welcomed by the relay, neither in the lobby nor in a room.</summary>
    ConnectedToMaster,
    JoiningLobby,
    JoinedLobby,
    /// <summary>A create, join or random join is on its way.</summary>
    Joining,
    Joined,
    Leaving,
    Disconnecting,
    Disconnected,
}
