namespace Hexlords.Backend;

/// <summary>
/// Counts failed checks per key within a window, attempts in flight included: in this process, or in the
/// database so that every instance of a cluster counts the same failures.
/// </summary>
internal interface IFailureLimiter
{
    /// <summary>
    /// Begins an attempt: answers the charge that ends it, or null when the key's window is full. An attempt that
    /// holds a place counts while in flight, so many at once never check more than the limit; one whose secret
    /// cannot be guessed (issued, 256 random bits) may go without a place where holding one costs a round trip.
    /// </summary>
    ValueTask<long?> TryBeginAsync(string key, bool holdPlace);

    /// <summary>Ends an attempt; a failure is counted for the window, a success gives its place back (done
    /// when the answer completes, so the caller's next attempt sees it). Never throws.</summary>
    ValueTask EndAsync(string key, long charge, bool failed);
}
