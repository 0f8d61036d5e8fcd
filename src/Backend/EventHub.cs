using System.Collections.Concurrent;

namespace Hexlords.Backend;

/// <summary>
/// Wakes the long polls of one gamer's stream when this instance stores an event for it. Events stored by
/// other instances are found by the pollers' periodic re-read.
/// </summary>
internal sealed class EventHub
{
    private readonly ConcurrentDictionary<string, TaskCompletionSource> mWaiters = new(StringComparer.Ordinal);

    private static string Key(string gamerId, string domain) => gamerId + "/" + domain;

    /// <summary>A task that completes at the next signal; take it before reading the store so no event slips by.</summary>
    public Task NextSignal(string gamerId, string domain) =>
        mWaiters.GetOrAdd(Key(gamerId, domain), _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;

    public void Signal(string gamerId, string domain)
    {
        if (mWaiters.TryRemove(Key(gamerId, domain), out var tcs)) tcs.TrySetResult();
    }
}
