namespace Hexlords.Net;

/// <summary>Why a transport connection ended (or never began).</summary>
public enum TransportCloseReason
{
    /// <summary>The relay could not be reached or refused the connection.</summary>
    ConnectFailed,
    /// <summary>Nothing heard from the other side for too long.</summary>
    Timeout,
    /// <summary>The relay closed the connection.</summary>
    ClosedByServer,
    /// <summary>This side asked to disconnect.</summary>
    ClosedLocally,
    NetworkError,
}
