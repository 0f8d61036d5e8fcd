namespace Hexlords.Net;

/// <summary>Why a connection failed or ended.</summary>
public enum DisconnectCause
{
    None,
    /// <summary>The relay could not be reached at all.</summary>
    ServerUnreachable,
    /// <summary>Nothing heard from the relay for too long.</summary>
    Timeout,
    /// <summary>The relay closed the connection (shut down, limits broken, idle).</summary>
    ServerClosed,
    /// <summary>This client asked to disconnect.</summary>
    ClientDisconnect,
    /// <summary>Relay and client speak different protocol numbers.</summary>
    ProtocolMismatch,
    /// <summary>The relay serves no such region.</summary>
    UnknownRegion,
    NetworkError,
}
