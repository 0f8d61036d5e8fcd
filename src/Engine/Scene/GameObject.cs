namespace Hexlords.Engine;

/// <summary>
/// A thing in the scene: a name, a tag, an active flag, a <see cref="Transform"/> (which holds the parent and
/// the children) and its components. Create objects through <see cref="Scene.CreateObject"/> or
/// <see cref="Scene.Instantiate(string, System.Numerics.Vector3, float, Transform?)"/>.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> mComponents = new();
    internal int mSceneIndex = -1;
    internal bool mActiveSelf = true;
    internal bool mActiveInHierarchy;
    internal bool mBuilding;
    internal bool mDestroyPending;
    internal bool mTearingDown;
    internal bool mTornDown;

    internal GameObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>A free label for finding and classifying objects.</summary>
    public string Tag { get; set; } = "";

    public Scene Scene { get; }

    public App App => Scene.App;

    public Transform Transform { get; }

    /// <summary>This object's own active flag.</summary>
    public bool ActiveSelf => mActiveSelf;

    /// <summary>Active itself and every ancestor active (and not still being built from a template).</summary>
    public bool ActiveInHierarchy => mActiveInHierarchy;

    /// <summary>True once <see cref="Destroy"/> was called on it or an ancestor; the object is torn down at
    /// the end of the frame.</summary>
    public bool IsDestroyed
    {
        get
        {
            for (Transform? t = Transform; t != null; t = t.Parent)
            {
                if (t.GameObject.mDestroyPending || t.GameObject.mTornDown)
                {
                    return true;
                }
            }
            return false;
        }
    }

    public int ComponentCount => mComponents.Count;

    public Component GetComponentAt(int index) => mComponents[index];

    public void SetActive(bool active)
    {
        if (mActiveSelf == active)
        {
            return;
        }
        mActiveSelf = active;
        Scene.HierarchyChanged(this);
    }

    /// <summary>Adds a new component; it awakes at once if the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component made by the caller (for components with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.mGameObject != null)
        {
            throw new InvalidOperationException($"{component} is already on an object");
        }
        if (mTornDown)
        {
            throw new InvalidOperationException($"'{Name}' was destroyed");
        }
        component.mGameObject = this;
        component.mInfo = Scene.TypeInfo(component.GetType());
        mComponents.Add(component);
        Scene.Refresh(component);
        return component;
    }

    /// <summary>Removes a component at the end of the frame (OnDisable, then OnDestroy).</summary>
    public void RemoveComponent(Component component)
    {
        if (component.mGameObject != this || component.mDestroyPending || component.mTornDown)
        {
            return;
        }
        Scene.QueueDestroy(component);
    }

    /// <summary>The first component of this type (or implementing this interface), or none.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < mComponents.Count; i++)
        {
            if (mComponents[i] is T match && !mComponents[i].mTornDown)
            {
                return match;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Adds every component of this type to <paramref name="results"/> (which is not cleared).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < mComponents.Count; i++)
        {
            if (mComponents[i] is T match && !mComponents[i].mTornDown)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The first component of this type on this object or below it, depth first; inactive objects
    /// are skipped unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !mActiveInHierarchy)
        {
            return null;
        }
        T? own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            T? found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !mActiveInHierarchy)
        {
            return;
        }
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>The first component of this type on this object or above it.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            T? found = t.GameObject.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Destroys this object and its children at the end of the frame. From now on it gets no Update and
    /// <see cref="IsDestroyed"/> is true; OnDisable and OnDestroy run at the end of the frame.
    /// </summary>
    public void Destroy()
    {
        if (mDestroyPending || mTornDown)
        {
            return;
        }
        mDestroyPending = true;
        Scene.QueueDestroy(this);
    }

    public override string ToString() => Name;
}
