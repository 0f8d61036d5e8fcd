using System.Numerics;

namespace Hexlords.Engine.UI;

/// <summary>
/// A node of the retained UI tree. Layout is by anchors and offsets: the anchors pick a part of the parent's rect
/// (0..1 on each axis, origin top-left), the offsets move the element's top-left and bottom-right corners from
/// there in reference pixels. The default fills the parent. Children are drawn after their parent, in order, so
/// a later sibling lies on top. The rect is cached and recomputed only after a layout change.
/// </summary>
public class UiElement
{
    private static readonly UiRect DETACHED_PARENT_RECT = new(0f, 0f, 1280f, 720f);

    private readonly List<UiElement> mChildren = new();
    private string mName;
    private UiElement? mParent;
    private Vector2 mAnchorMin = Vector2.Zero;
    private Vector2 mAnchorMax = Vector2.One;
    private Vector2 mOffsetMin;
    private Vector2 mOffsetMax;
    private Vector2 mPivot = new(0.5f, 0.5f);
    private float mScale = 1f;
    private bool mLayoutDirty = true;
    private UiRect mRect;
    private float mScaleInHierarchy = 1f;

    public UiElement(string name = "")
    {
        mName = name ?? "";
    }

    public string Name
    {
        get => mName;
        set => mName = value ?? "";
    }

    public UiElement? Parent => mParent;

    /// <summary>Indexable, for allocation-free walks: <c>for (int i = 0; i &lt; e.Children.Count; i++)</c>.</summary>
    public IReadOnlyList<UiElement> Children => mChildren;

    public int ChildCount => mChildren.Count;

    public UiElement GetChild(int index) => mChildren[index];

    /// <summary>The element's own visibility; it is drawn only when every ancestor is visible too.</summary>
    public bool Visible { get; set; } = true;

    public bool IsVisibleInHierarchy
    {
        get
        {
            for (UiElement? e = this; e != null; e = e.mParent)
            {
                if (!e.Visible)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>When set, the element takes pointer events (so they do not reach the world) without reacting.</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>Opacity multiplied into the element and its children (fades).</summary>
    public float Alpha { get; set; } = 1f;

    public float AlphaInHierarchy
    {
        get
        {
            float a = 1f;
            for (UiElement? e = this; e != null; e = e.mParent)
            {
                a *= e.Alpha;
            }
            return a;
        }
    }

    /// <summary>Free slot for the game (the building a popup belongs to, a soldier type...).</summary>
    public object? UserData { get; set; }

    public Vector2 AnchorMin
    {
        get => mAnchorMin;
        set => SetLayout(ref mAnchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => mAnchorMax;
        set => SetLayout(ref mAnchorMax, value);
    }

    /// <summary>Offset of the top-left corner from the anchor box, in reference pixels.</summary>
    public Vector2 OffsetMin
    {
        get => mOffsetMin;
        set => SetLayout(ref mOffsetMin, value);
    }

    /// <summary>Offset of the bottom-right corner from the anchor box, in reference pixels.</summary>
    public Vector2 OffsetMax
    {
        get => mOffsetMax;
        set => SetLayout(ref mOffsetMax, value);
    }

    /// <summary>The point (0..1 of the element's own rect) that scaling keeps in place and positions refer to.</summary>
    public Vector2 Pivot
    {
        get => mPivot;
        set => SetLayout(ref mPivot, value);
    }

    /// <summary>Uniform scale about the pivot, applied to the children too (pop-in tweens).</summary>
    public float Scale
    {
        get => mScale;
        set
        {
            if (mScale != value)
            {
                mScale = value;
                MarkLayoutDirty();
            }
        }
    }

    /// <summary>Product of the scales of this element and its ancestors; the renderer scales fonts by it.</summary>
    public float ScaleInHierarchy
    {
        get
        {
            ComputeRect();
            return mScaleInHierarchy;
        }
    }

    /// <summary>OffsetMax − OffsetMin: the size when both anchors are equal.</summary>
    public Vector2 SizeDelta
    {
        get => mOffsetMax - mOffsetMin;
        set
        {
            Vector2 position = AnchoredPosition;
            SetOffsets(position - value * mPivot, position + value * (Vector2.One - mPivot));
        }
    }

    /// <summary>Position of the pivot relative to the anchors' reference point (the anchor box lerped by the pivot).</summary>
    public Vector2 AnchoredPosition
    {
        get => mOffsetMin + (mOffsetMax - mOffsetMin) * mPivot;
        set
        {
            Vector2 delta = value - AnchoredPosition;
            SetOffsets(mOffsetMin + delta, mOffsetMax + delta);
        }
    }

    public void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        if (mOffsetMin != offsetMin || mOffsetMax != offsetMax)
        {
            mOffsetMin = offsetMin;
            mOffsetMax = offsetMax;
            MarkLayoutDirty();
        }
    }

    public void SetAnchors(Vector2 anchorMin, Vector2 anchorMax)
    {
        if (mAnchorMin != anchorMin || mAnchorMax != anchorMax)
        {
            mAnchorMin = anchorMin;
            mAnchorMax = anchorMax;
            MarkLayoutDirty();
        }
    }

    /// <summary>Fills the parent, inset by the given margins (reference pixels).</summary>
    public void Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        SetAnchors(Vector2.Zero, Vector2.One);
        SetOffsets(new Vector2(left, top), new Vector2(-right, -bottom));
    }

    /// <summary>
    /// Anchors the element at one point of the parent (0..1) and gives it a fixed size, with its pivot placed
    /// <paramref name="position"/> reference pixels away from that point.
    /// </summary>
    public void SetFixed(Vector2 anchor, Vector2 position, Vector2 size)
    {
        SetAnchors(anchor, anchor);
        SetOffsets(position - size * mPivot, position + size * (Vector2.One - mPivot));
    }

    /// <summary>
    /// Places the pivot at a point given in reference pixels from the parent's top-left corner, keeping the size
    /// (popups that follow a world position).
    /// </summary>
    public void PlaceAt(Vector2 point)
    {
        Vector2 size = ComputeUnscaledSize();
        SetFixed(Vector2.Zero, point, size);
    }

    /// <summary>The rect in reference pixels of the canvas, origin top-left; cached until the layout changes.</summary>
    public UiRect ComputeRect()
    {
        if (!mLayoutDirty)
        {
            return mRect;
        }
        UiRect parentRect;
        float parentScale;
        if (mParent != null)
        {
            parentRect = mParent.ComputeRect();
            parentScale = mParent.mScaleInHierarchy;
        }
        else
        {
            parentRect = RootParentRect();
            parentScale = 1f;
        }
        Vector2 origin = parentRect.Min;
        Vector2 size = parentRect.Size;
        Vector2 min = origin + size * mAnchorMin + mOffsetMin * parentScale;
        Vector2 max = origin + size * mAnchorMax + mOffsetMax * parentScale;
        if (mScale != 1f)
        {
            Vector2 pivot = min + (max - min) * mPivot;
            min = pivot + (min - pivot) * mScale;
            max = pivot + (max - pivot) * mScale;
        }
        mRect = UiRect.FromMinMax(min, max);
        mScaleInHierarchy = parentScale * mScale;
        mLayoutDirty = false;
        return mRect;
    }

    /// <summary>Adds a child at the end (drawn on top of its siblings), taking it from its old parent.</summary>
    public T Add<T>(T child) where T : UiElement
    {
        ArgumentNullException.ThrowIfNull(child);
        for (UiElement? e = this; e != null; e = e.mParent)
        {
            if (ReferenceEquals(e, child))
            {
                throw new ArgumentException($"'{child.Name}' cannot become a child of itself or of its descendant '{Name}'.");
            }
        }
        child.mParent?.mChildren.Remove(child);
        mChildren.Add(child);
        child.mParent = this;
        child.MarkLayoutDirty();
        return child;
    }

    /// <summary>Detaches a child; false when it is not a child of this element.</summary>
    public bool Remove(UiElement child)
    {
        if (child == null || !ReferenceEquals(child.mParent, this))
        {
            return false;
        }
        mChildren.Remove(child);
        child.mParent = null;
        child.MarkLayoutDirty();
        return true;
    }

    /// <summary>Detaches the element from its parent, if any.</summary>
    public void RemoveFromParent() => mParent?.Remove(this);

    public int SiblingIndex => mParent?.mChildren.IndexOf(this) ?? 0;

    /// <summary>Moves the element among its siblings; the last one is drawn on top.</summary>
    public void SetSiblingIndex(int index)
    {
        if (mParent == null)
        {
            return;
        }
        List<UiElement> siblings = mParent.mChildren;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Depth-first search of this element and its descendants, by exact name.</summary>
    public UiElement? Find(string name)
    {
        if (mName == name)
        {
            return this;
        }
        for (int i = 0; i < mChildren.Count; i++)
        {
            UiElement? found = mChildren[i].Find(name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Depth-first search for an element of type T with the given name.</summary>
    public T? Find<T>(string name) where T : UiElement
    {
        if (this is T self && mName == name)
        {
            return self;
        }
        for (int i = 0; i < mChildren.Count; i++)
        {
            T? found = mChildren[i].Find<T>(name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The topmost ancestor (the canvas for an attached element).</summary>
    public UiElement Root
    {
        get
        {
            UiElement e = this;
            while (e.mParent != null)
            {
                e = e.mParent;
            }
            return e;
        }
    }

    /// <summary>The UI system whose canvas holds this element, or null while detached.</summary>
    public UiSystem? System => (Root as UiCanvas)?.System;

    /// <summary>True when the last pointer position lies inside this element's rect and the element is shown.</summary>
    public bool IsPointerOver
    {
        get
        {
            UiSystem? system = System;
            return system != null && system.HasPointer && IsVisibleInHierarchy
                && ComputeRect().Contains(system.PointerReference);
        }
    }

    /// <summary>Whether a click on this element is taken by it (controls override: only when interactable).</summary>
    public virtual bool IsInteractive => false;

    internal bool TakesPointer => IsInteractive || BlocksPointer;

    /// <summary>Marks this element and its descendants for a new layout on the next ComputeRect.</summary>
    public void MarkLayoutDirty()
    {
        mLayoutDirty = true;
        for (int i = 0; i < mChildren.Count; i++)
        {
            mChildren[i].MarkLayoutDirty();
        }
    }

    /// <summary>The rect an element without a parent lays out in: a canvas has its size, others the default reference.</summary>
    protected virtual UiRect RootParentRect() => DETACHED_PARENT_RECT;

    public override string ToString() => $"{GetType().Name}('{mName}')";

    /// <summary>
    /// Calls the game's handlers. When the system has a HandlerFailed subscriber, a throwing handler is reported
    /// there and the UI carries on; without one (tests) the exception goes up to the caller.
    /// </summary>
    protected void Raise(Action? handlers)
    {
        if (handlers == null)
        {
            return;
        }
        UiSystem? system = System;
        if (system == null || !system.ReportsHandlerFailures)
        {
            handlers();
            return;
        }
        try
        {
            handlers();
        }
        catch (Exception e)
        {
            system.ReportHandlerFailure(this, e);
        }
    }

    /// <summary>Like <see cref="Raise(Action?)"/> for handlers that take a value.</summary>
    protected void Raise<T>(Action<T>? handlers, T value)
    {
        if (handlers == null)
        {
            return;
        }
        UiSystem? system = System;
        if (system == null || !system.ReportsHandlerFailures)
        {
            handlers(value);
            return;
        }
        try
        {
            handlers(value);
        }
        catch (Exception e)
        {
            system.ReportHandlerFailure(this, e);
        }
    }

    private Vector2 ComputeUnscaledSize()
    {
        UiRect rect = ComputeRect();
        float scale = mScaleInHierarchy == 0f ? 1f : mScaleInHierarchy;
        return rect.Size / scale;
    }

    private void SetLayout(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            MarkLayoutDirty();
        }
    }
}
