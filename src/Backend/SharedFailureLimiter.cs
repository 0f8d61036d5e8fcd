using Hexlords.Backend.Storage;

namespace Hexlords.Backend;

/// <summary>
/// Failed checks per key counted in the database, shared by every instance: beginning an attempt is one
/// statement, a failure costs nothing more, and a success gives its place back in a statement shared with the successes of the same moment.
/// </summary>
internal sealed class SharedFailureLimiter(SharedLimitStore store, string kind, int limit, TimeSpan window) : IFailureLimiter
{
    private readonly string mPrefix = "failures-" + kind + ":";

    public async ValueTask<long?> TryBeginAsync(string key) => await store.BeginAsync(mPrefix + key, limit, window);

    public ValueTask EndAsync(string key, long charge, bool failed) =>
        failed ? ValueTask.CompletedTask : new ValueTask(store.RefundAsync(mPrefix + key, charge));
}
