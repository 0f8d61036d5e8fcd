namespace Hexlords.Backend;

/// <summary>
/// Wakes the long polls of one gamer's stream when this instance stores an event for it. Events stored by
/// other instances are found by the pollers' periodic re-read. An entry lives only while a poll holds it, so
/// the hub never holds more than the polls in flight.
/// </summary>
internal sealed class EventHub
{
    private readonly object mLock = new();
    private readonly Dictionary<string, Entry> mEntries = new(StringComparer.Ordinal);

    private static string Key(string gamerId, string domain) => gamerId + "/" + domain;

    /// <summary>Streams with a poll waiting on them.</summary>
    public int WaiterCount
    {
        get
        {
            lock (mLock) return mEntries.Count;
        }
    }

    /// <summary>Starts waiting on a stream; dispose the answer when the poll ends.</summary>
    public Waiter Join(string gamerId, string domain)
    {
        var key = Key(gamerId, domain);
        lock (mLock)
        {
            if (!mEntries.TryGetValue(key, out var entry)) mEntries[key] = entry = new Entry();
            entry.Polls++;
            return new Waiter(this, key, entry);
        }
    }

    public void Signal(string gamerId, string domain)
    {
        lock (mLock)
        {
            if (!mEntries.TryGetValue(Key(gamerId, domain), out var entry)) return;
            entry.Signal.TrySetResult();
            entry.Signal = NewSignal();
        }
    }

    private void Leave(string key, Entry entry)
    {
        lock (mLock)
        {
            if (--entry.Polls == 0) mEntries.Remove(key);
        }
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal sealed class Entry
    {
        public TaskCompletionSource Signal = NewSignal();
        public int Polls;
    }

    /// <summary>One poll's hold on its stream.</summary>
    public sealed class Waiter : IDisposable
    {
        private readonly EventHub mHub;
        private readonly string mKey;
        private readonly Entry mEntry;
        private bool mDisposed;

        internal Waiter(EventHub hub, string key, Entry entry)
        {
            mHub = hub;
            mKey = key;
            mEntry = entry;
        }

        /// <summary>A task that completes at the next signal; take it before reading the store so no event slips by.</summary>
        public Task NextSignal()
        {
            lock (mHub.mLock) return mEntry.Signal.Task;
        }

        public void Dispose()
        {
            if (mDisposed) return;
            mDisposed = true;
            mHub.Leave(mKey, mEntry);
        }
    }
}
