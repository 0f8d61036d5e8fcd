using Hexlords.Backend.Storage;

namespace Hexlords.Backend;

/// <summary>
/// Failed checks per key counted in the database, shared by every instance. An attempt that holds a place takes it
/// in one statement; its failure costs nothing more, its success gives the place back in a statement shared with
/// the successes of the same moment. An attempt without a place costs one read, and one statement if it fails.
/// </summary>
internal sealed class SharedFailureLimiter(SharedLimitStore store, string kind, int limit, TimeSpan window) : IFailureLimiter
{
    private readonly string mPrefix = "failures-" + kind + ":";

    // The charge of an attempt that holds no place.
    private const long NO_PLACE = -1;

    public async ValueTask<long?> TryBeginAsync(string key, bool holdPlace)
    {
        if (holdPlace)
        {
            return await store.BeginAsync(mPrefix + key, limit, window);
        }

        return await store.IsUnderAsync(mPrefix + key, limit, window) ? NO_PLACE : null;
    }

    public ValueTask EndAsync(string key, long charge, bool failed)
    {
        if (charge == NO_PLACE)
        {
            return failed ? new ValueTask(store.CountFailureAsync(mPrefix + key, window)) : ValueTask.CompletedTask;
        }

        return failed ? ValueTask.CompletedTask : new ValueTask(store.RefundAsync(mPrefix + key, charge));
    }
}
