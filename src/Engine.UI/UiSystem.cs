using System.Numerics;

namespace Hexlords.Engine.UI;

/// <summary>
/// The UI of one client: its canvases, the mapping from the reference resolution to the window, pointer and key
/// routing, text focus, the open drop-down and the running tweens. The desktop front end feeds it pointer and keys
/// and asks whether the UI took each pointer event; tests drive it with scripted clicks by name.
/// </summary>
public sealed class UiSystem
{
    private readonly List<UiCanvas> mCanvases = new();
    private readonly List<UiTween> mTweens = new();
    private Vector2 mReferenceResolution = new(1280f, 720f);
    private Vector2 mScreenSize = new(1280f, 720f);
    private UiScaleMode mScaleMode = UiScaleMode.MatchSmaller;
    private float mScaleFactor = 1f;
    private Vector2 mCanvasSize = new(1280f, 720f);
    private long mNextCanvasSequence;
    private Vector2 mPointerScreen;
    private Vector2 mPointerReference;
    private bool mPointerDown;
    private bool mPressCaptured;
    private int mPressedOption = -1;
    private UiSelectable? mPressed;
    private UiTextField? mFocused;
    private UiDropdown? mOpenDropdown;

    /// <summary>
    /// A game handler threw inside a UI event; the UI carried on. Without a subscriber such exceptions are not
    /// caught (tests see them). The engine logs them.
    /// </summary>
    public event Action<UiElement, Exception>? HandlerFailed;

    /// <summary>The size the UI is designed at, in reference pixels. Non-positive values are ignored.</summary>
    public Vector2 ReferenceResolution
    {
        get => mReferenceResolution;
        set
        {
            if (IsUsableSize(value))
            {
                mReferenceResolution = value;
                Relayout();
            }
        }
    }

    /// <summary>The window's size in screen pixels. A zero size (a minimised window) keeps the last layout.</summary>
    public Vector2 ScreenSize
    {
        get => mScreenSize;
        set
        {
            if (IsUsableSize(value))
            {
                mScreenSize = value;
                Relayout();
            }
        }
    }

    public UiScaleMode ScaleMode
    {
        get => mScaleMode;
        set
        {
            mScaleMode = value;
            Relayout();
        }
    }

    /// <summary>Screen pixels per reference pixel.</summary>
    public float ScaleFactor => mScaleFactor;

    /// <summary>The window in reference pixels: the reference resolution with the window's aspect.</summary>
    public Vector2 CanvasSize => mCanvasSize;

    /// <summary>Canvases in draw order: the first is drawn first (bottom), the last on top.</summary>
    public IReadOnlyList<UiCanvas> Canvases => mCanvases;

    /// <summary>The control under the pointer since the last press, if any.</summary>
    public UiSelectable? PressedElement => mPressed;

    /// <summary>The text field that takes typed text, if any.</summary>
    public UiTextField? FocusedField => mFocused;

    public bool HasTextFocus => mFocused != null;

    /// <summary>The drop-down whose option list is open; the renderer draws its rows on top of everything.</summary>
    public UiDropdown? OpenDropdown => mOpenDropdown;

    /// <summary>Whether any pointer position has been seen yet.</summary>
    public bool HasPointer { get; private set; }

    /// <summary>Last pointer position, in screen pixels.</summary>
    public Vector2 PointerPosition => mPointerScreen;

    /// <summary>Last pointer position, in reference pixels.</summary>
    public Vector2 PointerReference => mPointerReference;

    internal bool ReportsHandlerFailures => HandlerFailed != null;

    public UiCanvas CreateCanvas(string name, int sortOrder = 0)
    {
        var canvas = new UiCanvas(name, sortOrder);
        AddCanvas(canvas);
        return canvas;
    }

    /// <summary>Adds a root canvas; among equal sort orders a later canvas lies on top.</summary>
    public void AddCanvas(UiCanvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (ReferenceEquals(canvas.System, this))
        {
            return;
        }
        canvas.System?.RemoveCanvas(canvas);
        canvas.RemoveFromParent();
        canvas.System = this;
        canvas.AddSequence = mNextCanvasSequence++;
        canvas.Size = mCanvasSize;
        mCanvases.Add(canvas);
        SortCanvases();
    }

    public bool RemoveCanvas(UiCanvas canvas)
    {
        if (canvas == null || !mCanvases.Remove(canvas))
        {
            return false;
        }
        canvas.System = null;
        return true;
    }

    public Vector2 ScreenToReference(Vector2 screen) => screen / mScaleFactor;

    public Vector2 ReferenceToScreen(Vector2 reference) => reference * mScaleFactor;

    /// <summary>A rect in reference pixels converted to screen pixels (what the renderer draws).</summary>
    public UiRect ReferenceToScreen(UiRect rect) =>
        new(rect.X * mScaleFactor, rect.Y * mScaleFactor, rect.Width * mScaleFactor, rect.Height * mScaleFactor);

    /// <summary>
    /// The top-most shown element under a screen point that takes the pointer: an interactable control, or an
    /// element that blocks the pointer. An open drop-down's list comes before everything.
    /// </summary>
    public UiElement? HitTest(Vector2 screenPoint) => HitTestReference(ScreenToReference(screenPoint));

    /// <summary><see cref="HitTest"/> for a point already in reference pixels.</summary>
    public UiElement? HitTestReference(Vector2 referencePoint)
    {
        if (mOpenDropdown != null && mOpenDropdown.HitOption(referencePoint) >= 0)
        {
            return mOpenDropdown;
        }
        return HitTestTree(referencePoint);
    }

    /// <summary>True when a pointer event at this screen point would be taken by the UI.</summary>
    public bool IsPointerOverUi(Vector2 screenPoint) => HitTest(screenPoint) != null;

    /// <summary><see cref="IsPointerOverUi(Vector2)"/> at the last pointer position.</summary>
    public bool IsPointerOverUi() => HasPointer && HitTestReference(mPointerReference) != null;

    /// <summary>The pointer went down. True when the UI took it (it must not reach the world).</summary>
    public bool PointerDown(Vector2 screenPoint)
    {
        SetPointer(screenPoint);
        Vector2 point = mPointerReference;
        if (mPressed != null)
        {
            // A second press without a release: end the first one without a click.
            ReleasePressed(false);
        }
        mPointerDown = true;
        mPressedOption = -1;
        ValidateOpenDropdown();
        if (mOpenDropdown != null)
        {
            int option = mOpenDropdown.HitOption(point);
            if (option >= 0)
            {
                mPressedOption = option;
                mPressCaptured = true;
                return true;
            }
            if (!ReferenceEquals(HitTestTree(point), mOpenDropdown))
            {
                // A press outside an open list only closes it.
                mOpenDropdown.Close();
                Focus(null);
                mPressCaptured = true;
                return true;
            }
        }
        UiElement? hit = HitTestTree(point);
        if (hit is UiTextField field)
        {
            Focus(field);
        }
        else
        {
            Focus(null);
        }
        if (hit == null)
        {
            mPressCaptured = false;
            return false;
        }
        mPressCaptured = true;
        if (hit is UiSelectable selectable)
        {
            mPressed = selectable;
            selectable.HandlePointerDown();
        }
        return true;
    }

    /// <summary>
    /// The pointer went up. The pressed control always gets its release; it is a click when the pointer is still
    /// over it. True when the press was the UI's (or, without a press, when the point is over the UI).
    /// </summary>
    public bool PointerUp(Vector2 screenPoint)
    {
        SetPointer(screenPoint);
        Vector2 point = mPointerReference;
        bool hadPress = mPointerDown;
        bool captured = mPressCaptured;
        mPointerDown = false;
        mPressCaptured = false;
        if (mPressedOption >= 0)
        {
            int option = mPressedOption;
            mPressedOption = -1;
            UiDropdown? dropdown = mOpenDropdown;
            if (dropdown != null && dropdown.CanTakeClick && dropdown.HitOption(point) == option)
            {
                dropdown.Choose(option);
            }
            return true;
        }
        if (mPressed != null)
        {
            UiSelectable pressed = mPressed;
            mPressed = null;
            pressed.HandlePointerUp(ReferenceEquals(HitTestReference(point), pressed));
            return true;
        }
        return hadPress ? captured : HitTestReference(point) != null;
    }

    /// <summary>The pointer moved; true when it is over the UI.</summary>
    public bool PointerMove(Vector2 screenPoint)
    {
        SetPointer(screenPoint);
        return HitTestReference(mPointerReference) != null;
    }

    /// <summary>Ends a press without a click (the window lost focus mid-press).</summary>
    public void CancelPointer()
    {
        mPointerDown = false;
        mPressCaptured = false;
        mPressedOption = -1;
        if (mPressed != null)
        {
            ReleasePressed(false);
        }
    }

    /// <summary>Gives typed-text focus to a field (null clears it); false for a hidden or disabled field.</summary>
    public bool Focus(UiTextField? field)
    {
        if (field != null && (!field.CanTakeClick || !ReferenceEquals(field.System, this)))
        {
            return false;
        }
        if (ReferenceEquals(field, mFocused))
        {
            return true;
        }
        UiTextField? previous = mFocused;
        mFocused = field;
        previous?.SetFocused(false);
        field?.SetFocused(true);
        return true;
    }

    /// <summary>Typed characters for the focused field; false when no field has focus (the keys go to the game).</summary>
    public bool TypeText(string text)
    {
        UiTextField? field = FocusedOrNull();
        field?.Insert(text);
        return field != null;
    }

    public bool KeyBackspace()
    {
        UiTextField? field = FocusedOrNull();
        field?.Backspace();
        return field != null;
    }

    public bool KeyDelete()
    {
        UiTextField? field = FocusedOrNull();
        field?.Delete();
        return field != null;
    }

    /// <summary>Ctrl+A: selects the focused field's whole text.</summary>
    public bool KeySelectAll()
    {
        UiTextField? field = FocusedOrNull();
        field?.SelectAll();
        return field != null;
    }

    public bool KeyLeft()
    {
        UiTextField? field = FocusedOrNull();
        field?.MoveCaret(-1);
        return field != null;
    }

    public bool KeyRight()
    {
        UiTextField? field = FocusedOrNull();
        field?.MoveCaret(1);
        return field != null;
    }

    /// <summary>Return: submits the focused field (and unfocuses it unless it keeps focus on submit).</summary>
    public bool KeySubmit()
    {
        UiTextField? field = FocusedOrNull();
        if (field == null)
        {
            return false;
        }
        field.Submit();
        if (!field.KeepFocusOnSubmit && ReferenceEquals(mFocused, field))
        {
            Focus(null);
        }
        return true;
    }

    /// <summary>Advances the tweens and drops focus or open lists whose element was hidden or disabled.</summary>
    public void Update(float dt)
    {
        FocusedOrNull();
        ValidateOpenDropdown();
        if (!(dt > 0f) || float.IsInfinity(dt))
        {
            return;
        }
        int count = mTweens.Count;
        for (int i = 0; i < count; i++)
        {
            mTweens[i].Step(dt);
        }
        int kept = 0;
        for (int i = 0; i < mTweens.Count; i++)
        {
            UiTween tween = mTweens[i];
            if (tween.IsPlaying)
            {
                mTweens[kept++] = tween;
            }
            else
            {
                tween.Tracked = false;
            }
        }
        mTweens.RemoveRange(kept, mTweens.Count - kept);
    }

    /// <summary>A show/hide tween for an element, driven by <see cref="Update"/>; make it once and reuse it.</summary>
    public UiTween CreateTween(UiElement target, UiTweenKind kind, float seconds)
    {
        ArgumentNullException.ThrowIfNull(target);
        return new UiTween(this, target, kind, seconds);
    }

    /// <summary>Depth-first search of every canvas, in draw order.</summary>
    public UiElement? Find(string name)
    {
        for (int i = 0; i < mCanvases.Count; i++)
        {
            UiElement? found = mCanvases[i].Find(name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public T? Find<T>(string name) where T : UiElement
    {
        for (int i = 0; i < mCanvases.Count; i++)
        {
            T? found = mCanvases[i].Find<T>(name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// A scripted click (tests, tutorial): press and release on the named control. False when it is not found,
    /// not a control, hidden or not interactable. A text field gets focus; a drop-down opens or closes.
    /// </summary>
    public bool Click(string name)
    {
        UiSelectable? control = FindClickable(name);
        if (control == null)
        {
            return false;
        }
        PrepareScriptedPress(control);
        control.HandlePointerDown();
        control.HandlePointerUp(true);
        return true;
    }

    /// <summary>A scripted press that stays down until <see cref="Release"/> (hold-to-buy).</summary>
    public bool Press(string name)
    {
        UiSelectable? control = FindClickable(name);
        if (control == null || control.Pressed)
        {
            return false;
        }
        PrepareScriptedPress(control);
        control.HandlePointerDown();
        return true;
    }

    /// <summary>Ends a scripted press, as a release over the control. False when it is not pressed.</summary>
    public bool Release(string name)
    {
        if (Find(name) is not UiSelectable control || !control.Pressed)
        {
            return false;
        }
        if (ReferenceEquals(mPressed, control))
        {
            mPressed = null;
        }
        control.HandlePointerUp(true);
        return true;
    }

    /// <summary>A scripted choice in a drop-down: opens its list and clicks the row. False when that is not possible.</summary>
    public bool ChooseOption(string name, int index)
    {
        if (FindClickable(name) is not UiDropdown dropdown || index < 0 || index >= dropdown.Options.Count)
        {
            return false;
        }
        PrepareScriptedPress(dropdown);
        dropdown.Open();
        return dropdown.Choose(index);
    }

    internal void Track(UiTween tween)
    {
        if (!tween.Tracked)
        {
            tween.Tracked = true;
            mTweens.Add(tween);
        }
    }

    internal void ReportHandlerFailure(UiElement source, Exception error) => HandlerFailed?.Invoke(source, error);

    /// <summary>Stable insertion sort by sort order, then by the order canvases were added.</summary>
    internal void SortCanvases()
    {
        for (int i = 1; i < mCanvases.Count; i++)
        {
            UiCanvas canvas = mCanvases[i];
            int j = i - 1;
            while (j >= 0 && Before(canvas, mCanvases[j]))
            {
                mCanvases[j + 1] = mCanvases[j];
                j--;
            }
            mCanvases[j + 1] = canvas;
        }
    }

    internal void OnDropdownOpened(UiDropdown dropdown)
    {
        if (ReferenceEquals(mOpenDropdown, dropdown))
        {
            return;
        }
        UiDropdown? previous = mOpenDropdown;
        mOpenDropdown = dropdown;
        mPressedOption = -1;
        previous?.Close();
    }

    internal void OnDropdownClosed(UiDropdown dropdown)
    {
        if (ReferenceEquals(mOpenDropdown, dropdown))
        {
            mOpenDropdown = null;
            mPressedOption = -1;
        }
    }

    private static bool Before(UiCanvas a, UiCanvas b) =>
        a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.AddSequence < b.AddSequence);

    private static bool IsUsableSize(Vector2 size) =>
        size.X > 0f && size.Y > 0f && float.IsFinite(size.X) && float.IsFinite(size.Y);

    private UiElement? HitTestTree(Vector2 point)
    {
        for (int i = mCanvases.Count - 1; i >= 0; i--)
        {
            UiElement? hit = HitIn(mCanvases[i], point);
            if (hit != null)
            {
                return hit;
            }
        }
        return null;
    }

    /// <summary>Children lie on top of their parent and later siblings on top of earlier ones; no clipping.</summary>
    private static UiElement? HitIn(UiElement element, Vector2 point)
    {
        if (!element.Visible)
        {
            return null;
        }
        for (int i = element.ChildCount - 1; i >= 0; i--)
        {
            UiElement? hit = HitIn(element.GetChild(i), point);
            if (hit != null)
            {
                return hit;
            }
        }
        return element.TakesPointer && element.ComputeRect().Contains(point) ? element : null;
    }

    private void Relayout()
    {
        float scaleX = mScreenSize.X / mReferenceResolution.X;
        float scaleY = mScreenSize.Y / mReferenceResolution.Y;
        mScaleFactor = mScaleMode == UiScaleMode.MatchHeight ? scaleY : Math.Min(scaleX, scaleY);
        mCanvasSize = mScreenSize / mScaleFactor;
        for (int i = 0; i < mCanvases.Count; i++)
        {
            mCanvases[i].Size = mCanvasSize;
        }
        mPointerReference = ScreenToReference(mPointerScreen);
    }

    private void SetPointer(Vector2 screenPoint)
    {
        mPointerScreen = screenPoint;
        mPointerReference = ScreenToReference(screenPoint);
        HasPointer = true;
    }

    private void ReleasePressed(bool click)
    {
        UiSelectable pressed = mPressed!;
        mPressed = null;
        pressed.HandlePointerUp(click);
    }

    private UiTextField? FocusedOrNull()
    {
        if (mFocused != null && (!mFocused.CanTakeClick || !ReferenceEquals(mFocused.System, this)))
        {
            Focus(null);
        }
        return mFocused;
    }

    private void ValidateOpenDropdown()
    {
        UiDropdown? dropdown = mOpenDropdown;
        if (dropdown != null && (!dropdown.CanTakeClick || !ReferenceEquals(dropdown.System, this)))
        {
            mOpenDropdown = null;
            mPressedOption = -1;
            dropdown.Close();
        }
    }

    private UiSelectable? FindClickable(string name) =>
        Find(name) is UiSelectable control && control.CanTakeClick && ReferenceEquals(control.System, this)
            ? control
            : null;

    /// <summary>A scripted press elsewhere closes an open list and moves text focus, as a real press would.</summary>
    private void PrepareScriptedPress(UiSelectable control)
    {
        if (mOpenDropdown != null && !ReferenceEquals(mOpenDropdown, control))
        {
            mOpenDropdown.Close();
        }
        Focus(control as UiTextField);
    }
}
