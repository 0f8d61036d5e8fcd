namespace Hexlords.Engine;

/// <summary>
/// Named timers: call a method after some seconds of frame time, once or repeatedly. Names are per owner
/// (usually the component that schedules); several timers may share a name, and <see cref="Cancel(object?,string)"/>
/// cancels all of them. A timer whose owner component was destroyed never fires. Timers fire in the timers
/// phase of <see cref="App.Step"/>, in order of due time.
/// </summary>
public sealed class Timers
{
    private sealed class Entry
    {
        public object? Owner;
        public string Name = "";
        public Action? Action;
        public double Due;
        public float Period;
        public long Sequence;
    }

    private readonly App mApp;
    private readonly List<Entry> mEntries = new();
    private readonly List<Entry> mDue = new();
    private readonly Stack<Entry> mPool = new();
    private long mSequence;

    internal Timers(App app)
    {
        mApp = app;
    }

    public void Schedule(string name, float seconds, Action action) => Schedule(null, name, seconds, action);

    /// <summary>Calls <paramref name="action"/> once, <paramref name="seconds"/> from now.</summary>
    public void Schedule(object? owner, string name, float seconds, Action action) =>
        Add(owner, name, seconds, 0, action);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/>, then every <paramref name="period"/>.</summary>
    public void ScheduleRepeating(object? owner, string name, float delay, float period, Action action)
    {
        if (!(period > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(period), period, "a repeating timer needs a positive period");
        }
        Add(owner, name, delay, period, action);
    }

    /// <summary>
    /// Makes room for <paramref name="count"/> more timers alive at once, so that scheduling them later allocates
    /// nothing (an object that will schedule one timer at a time reserves one when it is made).
    /// </summary>
    public void Reserve(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (int i = 0; i < count; i++)
        {
            mPool.Push(new Entry());
        }
        int total = mEntries.Count + mPool.Count;
        mEntries.EnsureCapacity(total);
        mDue.EnsureCapacity(total);
    }

    public bool IsScheduled(string name) => IsScheduled(null, name);

    public bool IsScheduled(object? owner, string name)
    {
        foreach (Entry entry in mEntries)
        {
            if (entry.Action != null && ReferenceEquals(entry.Owner, owner) && entry.Name == name)
            {
                return true;
            }
        }
        return false;
    }

    public void Cancel(string name) => Cancel(null, name);

    public void Cancel(object? owner, string name)
    {
        foreach (Entry entry in mEntries)
        {
            if (ReferenceEquals(entry.Owner, owner) && entry.Name == name)
            {
                entry.Action = null;
            }
        }
    }

    /// <summary>Cancels every timer of this owner.</summary>
    public void CancelAll(object owner)
    {
        foreach (Entry entry in mEntries)
        {
            if (ReferenceEquals(entry.Owner, owner))
            {
                entry.Action = null;
            }
        }
    }

    internal void CancelEverything()
    {
        foreach (Entry entry in mEntries)
        {
            entry.Action = null;
        }
    }

    private void Add(object? owner, string name, float seconds, float period, Action action)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(action);
        Entry entry = mPool.Count > 0 ? mPool.Pop() : new Entry();
        entry.Owner = owner;
        entry.Name = name;
        entry.Action = action;
        entry.Due = mApp.Time.TimeAsDouble + Math.Max(0, seconds);
        entry.Period = period;
        entry.Sequence = ++mSequence;
        mEntries.Add(entry);
        // The frame's lists keep pace with the timers, so that firing and retiring them never grows one.
        mDue.EnsureCapacity(mEntries.Count);
        mPool.EnsureCapacity(mEntries.Count + mPool.Count);
    }

    internal void Update()
    {
        double now = mApp.Time.TimeAsDouble + GameTime.DUE_EPSILON;
        mDue.Clear();
        foreach (Entry entry in mEntries)
        {
            if (entry.Action != null && entry.Due <= now)
            {
                mDue.Add(entry);
            }
        }
        // By due time, then by scheduling order; an insertion sort, since few timers fall due together and the
        // library sort makes its sorter object the first time it runs.
        for (int i = 1; i < mDue.Count; i++)
        {
            Entry entry = mDue[i];
            int j = i - 1;
            while (j >= 0 && (mDue[j].Due > entry.Due || (mDue[j].Due == entry.Due && mDue[j].Sequence > entry.Sequence)))
            {
                mDue[j + 1] = mDue[j];
                j--;
            }
            mDue[j + 1] = entry;
        }
        foreach (Entry entry in mDue)
        {
            Action? action = entry.Action;
            if (action == null)
            {
                continue; // cancelled by an earlier timer of this frame
            }
            if (entry.Owner is Component component && component.IsDestroyed)
            {
                entry.Action = null;
                continue;
            }
            if (entry.Period > 0)
            {
                // Catch up by whole periods so that a long frame fires once, not many times.
                do
                {
                    entry.Due += entry.Period;
                }
                while (entry.Due <= now);
            }
            else
            {
                entry.Action = null;
            }
            try
            {
                action();
            }
            catch (Exception exception)
            {
                mApp.ReportException($"timer '{entry.Name}'", exception);
            }
        }
        mDue.Clear();
        int write = 0;
        for (int read = 0; read < mEntries.Count; read++)
        {
            Entry entry = mEntries[read];
            if (entry.Action != null)
            {
                mEntries[write++] = entry;
            }
            else
            {
                entry.Owner = null;
                mPool.Push(entry);
            }
        }
        mEntries.RemoveRange(write, mEntries.Count - write);
    }
}
