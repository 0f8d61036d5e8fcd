namespace Hexlords.Backend;

/// <summary>
/// Wakes the long polls of one gamer's stream when an event is stored for it: at once when this instance stored
/// it, and on the database's notification when another instance did (PostgreSQL). While no notifications are
/// heard, the pollers re-read their stream every second instead. An entry lives only while a poll holds it, so
/// the hub never holds more than the polls in flight.
/// </summary>
internal sealed class EventHub(TimeSpan recheckWhileHeard)
{
    /// <summary>How often a waiting poll re-reads its stream while events of other instances would go unheard.</summary>
    public static readonly TimeSpan UNHEARD_RECHECK = TimeSpan.FromSeconds(1);

    private readonly object mLock = new();
    private volatile bool mHearing;
    private readonly Dictionary<string, Entry> mEntries = new(StringComparer.Ordinal);

    private static string Key(string gamerId, string domain) => gamerId + "/" + domain;

    /// <summary>Streams with a poll waiting on them.</summary>
    public int WaiterCount
    {
        get
        {
            lock (mLock)
            {
                return mEntries.Count;
            }
        }
    }

    /// <summary>
    /// How long a waiting poll sleeps before it re-reads its stream anyway: long while the database's
    /// notifications are heard (a safety net only, never below a second), one second while they are not.
    /// </summary>
    public TimeSpan Recheck => mHearing && recheckWhileHeard > UNHEARD_RECHECK ? recheckWhileHeard : UNHEARD_RECHECK;

    /// <summary>Whether events stored by other instances are heard now (set by the notification listener).</summary>
    public bool Hearing
    {
        get => mHearing;
        set => mHearing = value;
    }

    /// <summary>Starts waiting on a stream; dispose the answer when the poll ends.</summary>
    public Waiter Join(string gamerId, string domain)
    {
        string key = Key(gamerId, domain);
        lock (mLock)
        {
            if (!mEntries.TryGetValue(key, out Entry? entry))
            {
                mEntries[key] = entry = new Entry();
            }

            entry.Polls++;
            return new Waiter(this, key, entry);
        }
    }

    public void Signal(string gamerId, string domain)
    {
        lock (mLock)
        {
            if (!mEntries.TryGetValue(Key(gamerId, domain), out Entry? entry))
            {
                return;
            }

            entry.Signal.TrySetResult();
            entry.Signal = NewSignal();
        }
    }

    /// <summary>Wakes every waiting poll, to re-read what may have been stored while notifications went unheard.</summary>
    public void SignalAll()
    {
        lock (mLock)
        {
            foreach (Entry entry in mEntries.Values)
            {
                entry.Signal.TrySetResult();
                entry.Signal = NewSignal();
            }
        }
    }

    private void Leave(string key, Entry entry)
    {
        lock (mLock)
        {
            if (--entry.Polls == 0)
            {
                mEntries.Remove(key);
            }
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
            lock (mHub.mLock)
            {
                return mEntry.Signal.Task;
            }
        }

        public void Dispose()
        {
            if (mDisposed)
            {
                return;
            }

            mDisposed = true;
            mHub.Leave(mKey, mEntry);
        }
    }
}
