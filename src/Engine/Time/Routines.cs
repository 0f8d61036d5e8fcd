namespace Hexlords.Engine;

/// <summary>
/// Routines are methods that pause between frames: an iterator that yields <see cref="Wait"/> values.
/// <see cref="Start"/> runs the routine at once up to its first wait; after that it resumes in the routines
/// phase of <see cref="App.Step"/>, never twice in one frame. A routine started by a component (its owner)
/// ends when that component is destroyed or its object becomes inactive. An exception inside a routine ends
/// that routine and is logged.
/// </summary>
public sealed class Routines
{
    private sealed class Routine
    {
        public int Id;
        public IEnumerator<Wait>? Body;
        public object? Owner;
        public int ResumeFrame;
        public double ResumeTime;
        public double ResumeRealTime;
        public bool Running;
    }

    private readonly App mApp;
    private readonly List<Routine> mRunning = new();
    private readonly Stack<Routine> mPool = new();
    private int mNextId = 1;

    internal Routines(App app)
    {
        mApp = app;
    }

    /// <summary>Routines not yet finished.</summary>
    public int Count
    {
        get
        {
            int count = 0;
            foreach (Routine routine in mRunning)
            {
                if (routine.Body != null)
                {
                    count++;
                }
            }
            return count;
        }
    }

    /// <summary>
    /// Makes room for <paramref name="count"/> routines alive at once in all (the running ones included), so that
    /// starting them later allocates nothing (a match reserves one per soldier and building it can hold).
    /// </summary>
    public void Reserve(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (int i = mRunning.Count + mPool.Count; i < count; i++)
        {
            mPool.Push(new Routine());
        }
        mRunning.EnsureCapacity(count);
        mPool.EnsureCapacity(count);
    }

    public RoutineHandle Start(IEnumerator<Wait> body) => Start(body, null);

    /// <summary>Starts a routine owned by <paramref name="owner"/> (a component ends it when destroyed).</summary>
    public RoutineHandle Start(IEnumerator<Wait> body, object? owner)
    {
        ArgumentNullException.ThrowIfNull(body);
        Routine routine = mPool.Count > 0 ? mPool.Pop() : new Routine();
        routine.Id = mNextId++;
        routine.Body = body;
        routine.Owner = owner;
        mRunning.Add(routine);
        int id = routine.Id;
        Advance(routine);
        return new RoutineHandle(id);
    }

    public bool IsRunning(RoutineHandle handle)
    {
        if (!handle.IsValid)
        {
            return false;
        }
        foreach (Routine routine in mRunning)
        {
            if (routine.Id == handle.Id && routine.Body != null)
            {
                return true;
            }
        }
        return false;
    }

    public void Stop(RoutineHandle handle)
    {
        if (!handle.IsValid)
        {
            return;
        }
        foreach (Routine routine in mRunning)
        {
            if (routine.Id == handle.Id)
            {
                End(routine);
                return;
            }
        }
    }

    /// <summary>Stops every routine of this owner.</summary>
    public void StopAll(object owner)
    {
        foreach (Routine routine in mRunning)
        {
            if (ReferenceEquals(routine.Owner, owner))
            {
                End(routine);
            }
        }
    }

    internal void StopEverything()
    {
        foreach (Routine routine in mRunning)
        {
            End(routine);
        }
    }

    /// <summary>Resumes every routine whose wait is over; called once per frame.</summary>
    internal void Update()
    {
        int frame = mApp.Time.FrameCount;
        double time = mApp.Time.TimeAsDouble + GameTime.DUE_EPSILON;
        double real = mApp.Time.RealTimeSinceStartupAsDouble + GameTime.DUE_EPSILON;
        // Routines started during this loop are appended and not resumed before the next frame.
        int count = mRunning.Count;
        for (int i = 0; i < count; i++)
        {
            Routine routine = mRunning[i];
            if (routine.Body == null)
            {
                continue;
            }
            if (IsOwnerGone(routine.Owner))
            {
                End(routine);
                continue;
            }
            if (frame < routine.ResumeFrame || time < routine.ResumeTime || real < routine.ResumeRealTime)
            {
                continue;
            }
            Advance(routine);
        }
        Compact();
    }

    private static bool IsOwnerGone(object? owner) =>
        owner is Component component && (component.IsDestroyed || !component.GameObject.ActiveInHierarchy);

    private void Advance(Routine routine)
    {
        IEnumerator<Wait> body = routine.Body!;
        bool more;
        routine.Running = true;
        try
        {
            more = body.MoveNext();
        }
        catch (Exception exception)
        {
            mApp.ReportException($"routine of {routine.Owner?.GetType().Name ?? "app"}", exception);
            more = false;
        }
        finally
        {
            routine.Running = false;
        }
        if (routine.Body == null)
        {
            // Stopped from inside its own body: dispose it now that it is no longer running.
            body.Dispose();
            return;
        }
        if (!more)
        {
            End(routine);
            return;
        }
        Wait wait = routine.Body.Current;
        GameTime clock = mApp.Time;
        routine.ResumeFrame = clock.FrameCount + (wait.Kind == Wait.WaitKind.Frames ? wait.FrameCount : 1);
        routine.ResumeTime = wait.Kind == Wait.WaitKind.Seconds ? clock.TimeAsDouble + wait.Duration : 0;
        routine.ResumeRealTime = wait.Kind == Wait.WaitKind.RealSeconds
            ? clock.RealTimeSinceStartupAsDouble + wait.Duration
            : 0;
    }

    private static void End(Routine routine)
    {
        IEnumerator<Wait>? body = routine.Body;
        routine.Body = null;
        routine.Owner = null;
        if (!routine.Running)
        {
            body?.Dispose();
        }
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < mRunning.Count; read++)
        {
            Routine routine = mRunning[read];
            if (routine.Body != null)
            {
                mRunning[write++] = routine;
            }
            else
            {
                mPool.Push(routine);
            }
        }
        mRunning.RemoveRange(write, mRunning.Count - write);
    }
}
