namespace Hexlords.Engine;

/// <summary>
/// A piece of behaviour or data on a <see cref="GameObject"/>. Override the hooks you need; the engine calls them
/// in this order:
/// <list type="number">
/// <item><c>Awake</c> — once, when the object is first active in the hierarchy (at once for an active object;
/// for an object built from a template, after the template has set its values). Called even if the component
/// itself is disabled.</item>
/// <item><c>OnEnable</c> — each time the component becomes enabled on an object active in the hierarchy.</item>
/// <item><c>Start</c> — once, at the start of the update phase of the first frame in which the component is
/// enabled, before its first <c>Update</c>. A component enabled during a frame starts in the next frame.</item>
/// <item><c>Update</c> — every frame while enabled, in the order of <see cref="UpdateOrderAttribute"/> between
/// classes (lower first), then in the order components started.</item>
/// <item><c>OnDisable</c> — each time it stops being enabled (disabled, object deactivated, or destroyed).</item>
/// <item><c>OnDestroy</c> — once, at the end of the frame in which its object (or the component) was destroyed,
/// after <c>OnDisable</c>; only for components that were awoken.</item>
/// </list>
/// Between <c>Awake</c> and <c>OnDestroy</c> the engine may also call <c>OnContactEnter</c> and
/// <c>OnTriggerEnter</c> (physics, with the other object's collider), <c>OnBecameVisible</c> and
/// <c>OnBecameInvisible</c> (the object's sprite entered or left the camera's view), and
/// <c>OnApplicationFocus</c> and <c>OnApplicationPause</c> (only on enabled components). Contact and visibility
/// hooks reach every awoken component of the object, enabled or not.
/// <para>
/// Objects and components added, enabled, disabled or destroyed inside any hook are safe: lists are changed at
/// safe points, and a destroyed object gets no further <c>Update</c>. An exception thrown by a hook is logged
/// and the frame goes on (tests may ask for it to be rethrown).
/// </para>
/// </summary>
public abstract class Component
{
    internal GameObject? mGameObject;
    internal ComponentTypeInfo mInfo = null!;
    internal bool mEnabled = true;
    internal bool mAwoken;
    internal bool mActive;
    internal bool mStarted;
    internal bool mPendingStart;
    internal bool mInBucket;
    internal bool mDestroyPending;
    internal bool mTornDown;

    /// <summary>The object this component belongs to.</summary>
    public GameObject GameObject => mGameObject ?? throw new InvalidOperationException("component is not on an object");

    public Transform Transform => GameObject.Transform;

    public Scene Scene => GameObject.Scene;

    /// <summary>The client this component runs in.</summary>
    public App App => GameObject.Scene.App;

    /// <summary>Whether this component wants to run; it only runs while its object is also active.</summary>
    public bool Enabled
    {
        get => mEnabled;
        set
        {
            if (mEnabled == value)
            {
                return;
            }
            mEnabled = value;
            if (mGameObject != null)
            {
                mGameObject.Scene.Refresh(this);
            }
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => mActive;

    /// <summary>True once the component or its object has been destroyed (even before the end of the frame).</summary>
    public bool IsDestroyed => mDestroyPending || mTornDown || (mGameObject?.IsDestroyed ?? true);

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>This object's solid collider touched another one (other = the other object's collider).</summary>
    protected internal virtual void OnContactEnter(Component other)
    {
    }

    /// <summary>A trigger collider of this or the other object started to overlap.</summary>
    protected internal virtual void OnTriggerEnter(Component other)
    {
    }

    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnBecameVisible()
    {
    }

    protected internal virtual void OnBecameInvisible()
    {
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Starts a routine owned by this component: it ends when the component is destroyed or its
    /// object is deactivated.</summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> routine) => App.Routines.Start(routine, this);

    public void StopRoutine(RoutineHandle handle) => App.Routines.Stop(handle);

    public void StopAllRoutines() => App.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/>, under a name of this component.</summary>
    public void Invoke(string name, float seconds, Action action) => App.Timers.Schedule(this, name, seconds, action);

    public void InvokeRepeating(string name, float delay, float period, Action action) =>
        App.Timers.ScheduleRepeating(this, name, delay, period, action);

    public bool IsInvoking(string name) => App.Timers.IsScheduled(this, name);

    public void CancelInvoke(string name) => App.Timers.Cancel(this, name);

    public override string ToString() =>
        mGameObject == null ? GetType().Name : $"{mGameObject.Name} ({GetType().Name})";
}
