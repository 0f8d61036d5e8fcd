/*
 * Keeps the objects of one scene and carries their components from Awake to OnDestroy.
 * HierarchyChanged works out whether an object is active and hands its components to Refresh,
 * which wakes, enables or disables them and feeds the start queue or an update bucket. RunStarts
 * and RunUpdates later walk those lists. Destruction is only queued; FlushDestroyed tears the
 * queued items down and then compacts the buckets. The state lives in flags on the objects and
 * components, and mAwoken, mActive and mStarted are set before the matching hook runs, because a
 * hook may call back into the scene.
 */
using System.Numerics;

namespace Hexlords.Engine;

/// <summary>
/// Every object of one client, the per-order update lists, the pending start and destroy queues, and the
/// registries the renderer walks. The frame phases are run by <see cref="App.Step"/>.
/// </summary>
public sealed class Scene
{
    /// <summary>
    /// Each object's mSceneIndex is its position here, which lets RemoveTree remove it without a
    /// search. Removal moves the last object into the gap, so the order is not creation order.
    /// </summary>
    private readonly List<GameObject> mObjects = new();
    private readonly Dictionary<Type, ComponentTypeInfo> mTypeInfo = new();
    /// <summary>
    /// Sorted by ascending Order with one bucket per order; BucketFor's binary search relies on
    /// this.
    /// </summary>
    private readonly List<UpdateBucket> mBuckets = new();
    /// <summary>
    /// mPendingStart is true while a component waits here, which keeps it from being queued twice
    /// when it is disabled and enabled again before RunStarts.
    /// </summary>
    private readonly List<Component> mStartQueue = new();
    private readonly List<GameObject> mDestroyQueue = new();
    private readonly List<Component> mComponentDestroyQueue = new();
    /// <summary>
    /// Scratch list for Broadcast, kept as a field so that its storage is reused.
    /// </summary>
    private readonly List<Component> mBroadcast = new();
    private bool mUpdating;
    /// <summary>
    /// Set by BucketFor when it inserts a bucket while RunUpdates is walking mBuckets, since the
    /// insertion can shift the loop's index.
    /// </summary>
    private bool mBucketsChangedDuringUpdate;

    /// <summary>Enabled colliders, kept in step with their transforms around each physics step.</summary>
    private readonly List<CircleCollider> mColliders = new();

    internal Scene(App app)
    {
        App = app;
    }

    public App App { get; }

    /// <summary>Enabled sprites, for the renderer and the visibility pass.</summary>
    public RendererList<SpriteRenderer> Sprites { get; } = new();

    public RendererList<WorldLabel> Labels { get; } = new();

    public RendererList<WorldBar> Bars { get; } = new();

    /// <summary>
    /// mListIndex is the collider's position in mColliders, or negative when it is not listed, so
    /// adding it a second time does nothing.
    /// </summary>
    internal void AddCollider(CircleCollider collider)
    {
        if (collider.mListIndex >= 0)
        {
            return;
        }
        collider.mListIndex = mColliders.Count;
        mColliders.Add(collider);
    }

    internal void RemoveCollider(CircleCollider collider)
    {
        int index = collider.mListIndex;
        if (index < 0)
        {
            return;
        }
        // The last collider fills the gap, so removal costs the same at any position. Removing A
        // from [A, B, C] gives [C, B] with C at index 0.
        int last = mColliders.Count - 1;
        CircleCollider moved = mColliders[last];
        mColliders[index] = moved;
        moved.mListIndex = index;
        mColliders.RemoveAt(last);
        // This must come last: when the collider is itself the last item, moved is the same object
        // and has just been given its old index again.
        collider.mListIndex = -1;
    }

    /// <summary>Places every body where its transform is.</summary>
    internal void SyncBodiesFromTransforms()
    {
        for (int i = 0; i < mColliders.Count; i++)
        {
            CircleCollider collider = mColliders[i];
            collider.Body.Position = collider.Transform.Position2D;
        }
    }

    /// <summary>Moves the transforms of bodies the world moves to where the step put them.</summary>
    internal void SyncTransformsFromBodies()
    {
        for (int i = 0; i < mColliders.Count; i++)
        {
            CircleCollider collider = mColliders[i];
            Physics.PhysicsBody body = collider.Body;
            // Equal positions are skipped because writing Position2D marks the transform and its
            // subtree for recomputation even when nothing moved.
            if (body.Kind != Physics.BodyKind.Static && body.Simulated && collider.Transform.Position2D != body.Position)
            {
                collider.Transform.Position2D = body.Position;
            }
        }
    }

    /// <summary>Every object not yet torn down (including inactive and destroy-pending ones).</summary>
    public IReadOnlyList<GameObject> Objects => mObjects;

    /// <summary>Creates an empty, active object.</summary>
    public GameObject CreateObject(string name = "GameObject", Transform? parent = null)
    {
        GameObject gameObject = NewObject(name, parent, building: false);
        return gameObject;
    }

    /// <summary>Builds the named template at a world position and rotation, optionally under a parent.</summary>
    public GameObject Instantiate(string templateName, Vector3 position, float rotation = 0f, Transform? parent = null) =>
        Instantiate(App.Templates.Get(templateName), position, rotation, parent);

    /// <summary>
    /// Builds a template: the object is created dormant, placed, filled in by the template, and only then
    /// woken, so that Awake sees the template's values.
    /// </summary>
    public GameObject Instantiate(Template template, Vector3 position, float rotation = 0f, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        // The building flag keeps the object inactive, so components the template adds do not
        // awake yet. The parent is attached here, before the position is set, because the Position
        // and Rotation setters convert world values using the parent.
        GameObject gameObject = NewObject(template.Name, parent, building: true);
        gameObject.Transform.Position = position;
        gameObject.Transform.Rotation = rotation;
        try
        {
            template.Build(gameObject);
        }
        catch
        {
            // HierarchyChanged is not called on this path, so clearing the flag does not itself
            // wake the half-built object. It is queued for teardown and the caller still gets the
            // exception.
            gameObject.mBuilding = false;
            gameObject.Destroy();
            throw;
        }
        gameObject.mBuilding = false;
        // With the building flag gone the object can become active; this call runs Awake and
        // OnEnable on its components, then goes on to its children.
        HierarchyChanged(gameObject);
        return gameObject;
    }

    /// <summary>The first active, not destroyed object with this name, or none.</summary>
    public GameObject? Find(string name)
    {
        foreach (GameObject gameObject in mObjects)
        {
            // A destroyed object stays active in the hierarchy until the flush, so IsDestroyed is
            // needed too. It comes last because it walks up the ancestors.
            if (gameObject.mActiveInHierarchy && gameObject.Name == name && !gameObject.IsDestroyed)
            {
                return gameObject;
            }
        }
        return null;
    }

    /// <summary>Adds every active, not destroyed object with this tag to <paramref name="results"/>.</summary>
    public void FindWithTag(string tag, List<GameObject> results)
    {
        foreach (GameObject gameObject in mObjects)
        {
            if (gameObject.mActiveInHierarchy && gameObject.Tag == tag && !gameObject.IsDestroyed)
            {
                results.Add(gameObject);
            }
        }
    }

    /// <summary>The first enabled component of this type anywhere in the scene, or none.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (GameObject gameObject in mObjects)
        {
            foreach (Component component in gameObject.mComponents)
            {
                // mActive already means that the component is enabled and its object is active. It
                // stays set on a queued component until teardown.
                if (component is T match && component.mActive)
                {
                    return match;
                }
            }
        }
        return null;
    }

    private GameObject NewObject(string name, Transform? parent, bool building)
    {
        var gameObject = new GameObject(this, name) { mBuilding = building };
        // Taken before the Add, so the count is exactly the index the object is about to get.
        gameObject.mSceneIndex = mObjects.Count;
        mObjects.Add(gameObject);
        if (parent != null)
        {
            // The new object's local values are kept, so without a later position it sits at the
            // parent's origin.
            gameObject.Transform.SetParent(parent, keepWorld: false);
        }
        // Needed for objects without a parent. With one, SetParent has already made this call, and
        // the repeat returns at once if the activity is unchanged.
        HierarchyChanged(gameObject);
        return gameObject;
    }

    /// <summary>
    /// Each component type is looked up through ComponentTypeInfo.For once per scene and shared by
    /// all its instances.
    /// </summary>
    internal ComponentTypeInfo TypeInfo(Type type)
    {
        if (!mTypeInfo.TryGetValue(type, out ComponentTypeInfo? info))
        {
            info = ComponentTypeInfo.For(type);
            mTypeInfo.Add(type, info);
        }
        return info;
    }

    // ---- activation ----

    /// <summary>Recomputes the activity of an object and its subtree and calls the hooks that follow.</summary>
    internal void HierarchyChanged(GameObject gameObject)
    {
        if (gameObject.mTornDown)
        {
            return;
        }
        Transform? parent = gameObject.Transform.Parent;
        // Only the direct parent is checked, because its own flag already covers everything above
        // it. That is why a parent must be updated before its children.
        bool active = gameObject.mActiveSelf && !gameObject.mBuilding && !gameObject.mTearingDown
            && (parent == null || parent.GameObject.mActiveInHierarchy);
        // A child's activity depends on this object only through this flag, so if the flag has not
        // changed the subtree needs no visit.
        if (active == gameObject.mActiveInHierarchy)
        {
            return;
        }
        gameObject.mActiveInHierarchy = active;
        List<Component> components = gameObject.mComponents;
        // The count is read on every pass because a hook may add components. Refresh does nothing
        // for one that is already up to date.
        for (int i = 0; i < components.Count; i++)
        {
            Refresh(components[i]);
        }
        Transform transform = gameObject.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            HierarchyChanged(transform.GetChild(i).GameObject);
        }
    }

    /// <summary>Brings a component's awake/enabled state in line with its flags and its object.</summary>
    internal void Refresh(Component component)
    {
        if (component.mTornDown)
        {
            return;
        }
        GameObject gameObject = component.GameObject;
        if (!component.mAwoken && gameObject.mActiveInHierarchy)
        {
            // Set first, so that a Refresh triggered from inside Awake cannot call Awake again.
            component.mAwoken = true;
            Call(component, Hook.Awake);
        }
        // Worked out after Awake, because that hook may have disabled the component or deactivated
        // its object, in which case OnEnable must not run.
        bool desired = component.mEnabled && gameObject.mActiveInHierarchy && !component.mTornDown
            && !gameObject.mTearingDown && !component.mDestroyPending;
        if (desired == component.mActive)
        {
            return;
        }
        component.mActive = desired;
        if (desired)
        {
            Call(component, Hook.OnEnable);
            // A component that has never started goes through the start queue, and RunStarts puts
            // it in its bucket, so Start comes before its first Update. One that has started
            // rejoins its bucket directly.
            if (!component.mStarted)
            {
                if (!component.mPendingStart)
                {
                    component.mPendingStart = true;
                    mStartQueue.Add(component);
                }
            }
            else
            {
                JoinBucket(component);
            }
        }
        else
        {
            Call(component, Hook.OnDisable);
            if (component.mInBucket)
            {
                // The entry is only marked for removal here. Taking it out now would shift items
                // under a running RunUpdates; CompactBuckets does it later.
                BucketFor(component.mInfo.Order).Dirty = true;
            }
        }
    }

    private void JoinBucket(Component component)
    {
        // mInBucket stays true after a disable until the next compaction, so a component enabled
        // again before then keeps its old place and is not listed twice.
        if (!component.mInfo.HasUpdate || component.mInBucket)
        {
            return;
        }
        component.mInBucket = true;
        BucketFor(component.mInfo.Order).Items.Add(component);
    }

    private UpdateBucket BucketFor(int order)
    {
        int low = 0;
        int high = mBuckets.Count - 1;
        while (low <= high)
        {
            int middle = (low + high) >> 1;
            int value = mBuckets[middle].Order;
            if (value == order)
            {
                return mBuckets[middle];
            }
            if (value < order)
            {
                low = middle + 1;
            }
            else
            {
                high = middle - 1;
            }
        }
        // When the search fails, low is the index that keeps the list sorted. With orders 0 and 10
        // and a request for 5, low ends at 1, between the two.
        var bucket = new UpdateBucket(order);
        mBuckets.Insert(low, bucket);
        if (mUpdating)
        {
            mBucketsChangedDuringUpdate = true;
        }
        return bucket;
    }

    // ---- frame phases ----

    /// <summary>Calls Start on every component waiting for it (also those enabled by another Start).</summary>
    internal void RunStarts()
    {
        // The count is read on every pass, so components queued by a Start hook are started in
        // this same run.
        for (int i = 0; i < mStartQueue.Count; i++)
        {
            Component component = mStartQueue[i];
            // Cleared even when the component is skipped below, so that one disabled while waiting
            // can be queued again when it is next enabled.
            component.mPendingStart = false;
            if (component.mTornDown || !component.mActive || component.mStarted)
            {
                continue;
            }
            component.mStarted = true;
            Call(component, Hook.Start);
            // Start may have disabled the component; it then joins its bucket when it is enabled
            // again.
            if (component.mActive)
            {
                JoinBucket(component);
            }
        }
        mStartQueue.Clear();
    }

    /// <summary>Calls Update on every enabled component, bucket by bucket in ascending order.</summary>
    internal void RunUpdates()
    {
        mUpdating = true;
        try
        {
            UpdateBucket? previous = null;
            for (int b = 0; b < mBuckets.Count; b++)
            {
                UpdateBucket bucket = mBuckets[b];
                if (mBucketsChangedDuringUpdate)
                {
                    // A new order appeared; find our place again so that no bucket runs twice.
                    mBucketsChangedDuringUpdate = false;
                    // Continues after the last bucket that ran. With orders 0 and 10, if an Update
                    // in bucket 0 adds order -5, index 1 is now bucket 0 again; the lookup gives
                    // 2, which is bucket 10. The new bucket first runs next frame, whereas an
                    // added order 5 would run in this one.
                    b = previous == null ? 0 : mBuckets.IndexOf(previous) + 1;
                    if (b >= mBuckets.Count)
                    {
                        break;
                    }
                    bucket = mBuckets[b];
                }
                List<Component> items = bucket.Items;
                // Fixed before the loop, so a component that joins this bucket during the pass
                // gets its first Update from it next frame.
                int count = items.Count;
                for (int i = 0; i < count; i++)
                {
                    Component component = items[i];
                    // An earlier Update in this pass may have disabled or destroyed the component.
                    // IsDestroyed also looks at the ancestors, since Destroy marks only the object
                    // it is called on.
                    if (!component.mActive || component.mDestroyPending || component.GameObject.IsDestroyed)
                    {
                        continue;
                    }
                    // Caught per component, so one failing Update does not stop the rest. The
                    // component stays enabled and is called again next frame.
                    try
                    {
                        component.Update();
                    }
                    catch (Exception exception)
                    {
                        App.ReportException($"{component}.Update", exception);
                    }
                }
                previous = bucket;
            }
        }
        finally
        {
            mUpdating = false;
        }
    }

    /// <summary>Works out which sprites overlap the camera's view and raises the visibility hooks.</summary>
    internal void RunVisibility(OrthoCamera camera)
    {
        WorldRect view = camera.ViewRect;
        // Backwards, so that sprites removed by a hook never make us skip one.
        for (int i = Sprites.Count - 1; i >= 0; i--)
        {
            // One hook can remove several sprites. If there are five and the hook at index 3
            // removes three, the next index, 2, is past the end and is skipped.
            if (i >= Sprites.Count)
            {
                continue;
            }
            SpriteRenderer sprite = Sprites[i];
            bool onScreen = sprite.Visible && !sprite.GameObject.IsDestroyed && sprite.Bounds.Overlaps(view);
            SetOnScreen(sprite, onScreen);
        }
    }

    internal void SetOnScreen(SpriteRenderer sprite, bool onScreen)
    {
        if (sprite.IsOnScreen == onScreen)
        {
            return;
        }
        // Set before the hooks run, so a nested call with the same value returns early. The hooks
        // therefore fire only on a change.
        sprite.IsOnScreen = onScreen;
        GameObject gameObject = sprite.GameObject;
        // During teardown the flag is still updated, but no visibility hook is sent.
        if (gameObject.mTearingDown)
        {
            return;
        }
        SendToObject(gameObject, onScreen ? Hook.OnBecameVisible : Hook.OnBecameInvisible, null);
    }

    /// <summary>Physics contacts reach every awoken component of the object.</summary>
    internal void SendContact(GameObject gameObject, Component other, bool trigger) =>
        SendToObject(gameObject, trigger ? Hook.OnTriggerEnter : Hook.OnContactEnter, other);

    private void SendToObject(GameObject gameObject, Hook hook, Component? other)
    {
        List<Component> components = gameObject.mComponents;
        for (int i = 0; i < components.Count; i++)
        {
            Component component = components[i];
            // Tests mAwoken rather than mActive, so disabled components get these hooks as well.
            if (component.mAwoken && !component.mTornDown)
            {
                Call(component, hook, other);
            }
        }
    }

    /// <summary>Focus and pause reach every enabled component.</summary>
    internal void Broadcast(bool focus, bool value)
    {
        // The receivers are collected first because a hook may create objects or add components,
        // and changing a list inside its own foreach throws.
        mBroadcast.Clear();
        foreach (GameObject gameObject in mObjects)
        {
            foreach (Component component in gameObject.mComponents)
            {
                if (component.mActive)
                {
                    mBroadcast.Add(component);
                }
            }
        }
        foreach (Component component in mBroadcast)
        {
            // A hook called earlier in this loop may have disabled this component.
            if (!component.mActive)
            {
                continue;
            }
            try
            {
                if (focus)
                {
                    component.OnApplicationFocus(value);
                }
                else
                {
                    component.OnApplicationPause(value);
                }
            }
            catch (Exception exception)
            {
                App.ReportException($"{component}.{(focus ? "OnApplicationFocus" : "OnApplicationPause")}", exception);
            }
        }
        mBroadcast.Clear();
    }

    // ---- destruction ----

    internal void QueueDestroy(GameObject gameObject) => mDestroyQueue.Add(gameObject);

    /// <summary>
    /// Only marks and queues: the component stays active, and OnDisable waits for the flush, but
    /// RunUpdates skips it from now on.
    /// </summary>
    internal void QueueDestroy(Component component)
    {
        component.mDestroyPending = true;
        mComponentDestroyQueue.Add(component);
    }

    /// <summary>Destroys every object, for shutting a client down.</summary>
    internal void DestroyAll()
    {
        foreach (GameObject gameObject in mObjects)
        {
            // Tearing down a root takes its whole subtree along. Destroy only queues, so mObjects
            // does not change during this loop.
            if (gameObject.Transform.Parent == null)
            {
                gameObject.Destroy();
            }
        }
        FlushDestroyed();
    }

    /// <summary>Tears down everything destroyed this frame (and whatever their hooks destroy in turn).</summary>
    internal void FlushDestroyed()
    {
        // Hooks may queue more work, so rounds repeat until both queues are empty. The limit of
        // 1000 ends a chain of hooks that keeps destroying new things; what is left stays queued
        // for the next flush.
        for (int guard = 0; guard < 1000 && (mDestroyQueue.Count > 0 || mComponentDestroyQueue.Count > 0); guard++)
        {
            for (int i = 0; i < mComponentDestroyQueue.Count; i++)
            {
                TearDown(mComponentDestroyQueue[i]);
            }
            mComponentDestroyQueue.Clear();
            for (int i = 0; i < mDestroyQueue.Count; i++)
            {
                GameObject gameObject = mDestroyQueue[i];
                // A child and its parent may both be queued. If the parent went first, the child
                // is already torn down.
                if (!gameObject.mTornDown)
                {
                    TearDown(gameObject);
                }
            }
            mDestroyQueue.Clear();
        }
        CompactBuckets();
    }

    private void TearDown(Component component)
    {
        if (component.mTornDown)
        {
            return;
        }
        GameObject gameObject = component.GameObject;
        if (component.mActive)
        {
            component.mActive = false;
            Call(component, Hook.OnDisable);
        }
        // A component whose object was never active has not had Awake, so it gets no OnDestroy
        // either.
        if (component.mAwoken)
        {
            Call(component, Hook.OnDestroy);
        }
        Forget(component);
        // Removed last, so the component is still in its object's list while its hooks run.
        gameObject.mComponents.Remove(component);
    }

    /// <summary>
    /// The order matters. The whole subtree is marked first so that no hook can enable anything in
    /// it again, and every OnDisable runs before the first OnDestroy. The parent link and the scene
    /// entries go last, so hooks can still reach the hierarchy.
    /// </summary>
    private void TearDown(GameObject gameObject)
    {
        MarkTearingDown(gameObject);
        DisableTree(gameObject);
        DestroyTree(gameObject);
        Transform? parent = gameObject.Transform.Parent;
        if (parent != null)
        {
            parent.RemoveChildForDestroy(gameObject.Transform);
            gameObject.Transform.ClearParentForDestroy();
        }
        RemoveTree(gameObject);
    }

    private static void MarkTearingDown(GameObject gameObject)
    {
        gameObject.mTearingDown = true;
        Transform transform = gameObject.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            MarkTearingDown(transform.GetChild(i).GameObject);
        }
    }

    private void DisableTree(GameObject gameObject)
    {
        List<Component> components = gameObject.mComponents;
        for (int i = 0; i < components.Count; i++)
        {
            Component component = components[i];
            if (component.mActive)
            {
                component.mActive = false;
                Call(component, Hook.OnDisable);
            }
        }
        // Written directly rather than through HierarchyChanged, as the components above have
        // already had their OnDisable.
        gameObject.mActiveInHierarchy = false;
        Transform transform = gameObject.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            DisableTree(transform.GetChild(i).GameObject);
        }
    }

    private void DestroyTree(GameObject gameObject)
    {
        List<Component> components = gameObject.mComponents;
        for (int i = 0; i < components.Count; i++)
        {
            Component component = components[i];
            if (component.mTornDown)
            {
                continue;
            }
            if (component.mAwoken)
            {
                Call(component, Hook.OnDestroy);
            }
            // Components stay in the object's list, unlike in the single-component teardown, so
            // the index stays valid. GetComponent skips them by mTornDown.
            Forget(component);
        }
        Transform transform = gameObject.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            DestroyTree(transform.GetChild(i).GameObject);
        }
    }

    /// <summary>
    /// Ends the component's routines and timers and leaves its bucket entry for CompactBuckets. An
    /// entry in the start queue can also stay, because RunStarts skips torn-down components.
    /// </summary>
    private void Forget(Component component)
    {
        component.mTornDown = true;
        component.mActive = false;
        if (component.mInBucket)
        {
            BucketFor(component.mInfo.Order).Dirty = true;
        }
        App.Routines.StopAll(component);
        App.Timers.CancelAll(component);
    }

    private void RemoveTree(GameObject gameObject)
    {
        gameObject.mTornDown = true;
        int index = gameObject.mSceneIndex;
        if (index >= 0)
        {
            // Same swap as in RemoveCollider: the last object takes the free index, and -1 is
            // written afterwards in case that object is this one.
            int last = mObjects.Count - 1;
            GameObject moved = mObjects[last];
            mObjects[index] = moved;
            moved.mSceneIndex = index;
            mObjects.RemoveAt(last);
            gameObject.mSceneIndex = -1;
        }
        Transform transform = gameObject.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            RemoveTree(transform.GetChild(i).GameObject);
        }
    }

    /// <summary>Drops disabled and destroyed components from the update lists, keeping their order.</summary>
    private void CompactBuckets()
    {
        foreach (UpdateBucket bucket in mBuckets)
        {
            if (!bucket.Dirty)
            {
                continue;
            }
            bucket.Dirty = false;
            List<Component> items = bucket.Items;
            // Kept items slide down to write. From [A, B, C] with B disabled, A stays at 0, C
            // moves to 1, and the one leftover slot at the end is cut off.
            int write = 0;
            for (int read = 0; read < items.Count; read++)
            {
                Component component = items[read];
                if (component.mActive && !component.mTornDown)
                {
                    items[write++] = component;
                }
                else
                {
                    // Lets the component join again when it is next enabled; it then goes to the
                    // end of the bucket.
                    component.mInBucket = false;
                }
            }
            items.RemoveRange(write, items.Count - write);
        }
    }

    // ---- hook calls ----

    private enum Hook
    {
        /// <summary>
        /// These names are used in the exception reports, so they should match the methods that
        /// Call invokes.
        /// </summary>
        Awake,
        OnEnable,
        Start,
        OnDisable,
        OnDestroy,
        OnContactEnter,
        OnTriggerEnter,
        OnBecameVisible,
        OnBecameInvisible,
    }

    /// <summary>
    /// Runs one hook and reports anything it throws, so a failing hook does not stop the phase or
    /// teardown that called it. The caller's flag changes stand even then. The other component is
    /// needed only by the two contact hooks, and SendContact supplies it.
    /// </summary>
    private void Call(Component component, Hook hook, Component? other = null)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake:
                    component.Awake();
                    break;
                case Hook.OnEnable:
                    component.OnEnable();
                    break;
                case Hook.Start:
                    component.Start();
                    break;
                case Hook.OnDisable:
                    component.OnDisable();
                    break;
                case Hook.OnDestroy:
                    component.OnDestroy();
                    break;
                case Hook.OnContactEnter:
                    component.OnContactEnter(other!);
                    break;
                case Hook.OnTriggerEnter:
                    component.OnTriggerEnter(other!);
                    break;
                case Hook.OnBecameVisible:
                    component.OnBecameVisible();
                    break;
                case Hook.OnBecameInvisible:
                    component.OnBecameInvisible();
                    break;
            }
        }
        catch (Exception exception)
        {
            App.ReportException($"{component}.{hook}", exception);
        }
    }
}
