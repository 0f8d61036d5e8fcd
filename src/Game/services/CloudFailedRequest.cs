namespace Hexlords.Game;

/// <summary>A request that failed on the way (no answer, or the server failed); its handler decides whether to retry.</summary>
public sealed class CloudFailedRequest
{
    internal CloudFailedRequest(string url) => Url = url;

    /// <summary>Address of the call (never holds a credential).</summary>
    public string Url { get; }

    /// <summary>Set by the handler once it has retried this request.</summary>
    public bool Retried { get; set; }

    /// <summary>What went wrong the last time.</summary>
    public Exception? LastError { get; internal set; }
}
