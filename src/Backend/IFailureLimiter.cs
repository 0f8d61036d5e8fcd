namespace Hexlords.Backend;

/// <summary>
/// Counts failed checks per key within a window, attempts in flight included: in this process, or in the
/// database so that every instance of a cluster counts the same failures.
/// </summary>
internal interface IFailureLimiter
{
    /// <summary>Reserves a place for an attempt: answers the charge that ends it, or null when the key's window is full.</summary>
    ValueTask<long?> TryBeginAsync(string key);

    /// <summary>Ends an attempt; a failure stays counted for the window, a success gives its place back (done
    /// when the answer completes, so the caller's next attempt sees it). Never throws.</summary>
    ValueTask EndAsync(string key, long charge, bool failed);
}
