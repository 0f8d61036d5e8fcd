namespace Hexlords.Game;

/// <summary>How a batch of analytics events fared at the backend.</summary>
public enum AnalyticsSendResult
{
    /// <summary>The backend has the batch (events it already had are not stored twice).</summary>
    Stored,

    /// <summary>No gamer is signed in: nothing was sent.</summary>
    NotSignedIn,

    /// <summary>No answer, a server failure or a rate limit: the batch is tried again later.</summary>
    Unreachable,

    /// <summary>The backend refused the batch as malformed: sending it again cannot help.</summary>
    Refused,
}
