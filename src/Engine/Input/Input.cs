using System.Numerics;

namespace Hexlords.Engine;

/// <summary>
/// What the game reads: axes, virtual buttons and keys as they were latched at the start of the frame
/// (down this frame, held, up this frame), the pointer and the text typed since the last frame. Each frame takes
/// one queued change per key or button (see <see cref="InputState"/>), so a click made between two frames is down
/// in the first and up in the second.
/// "Horizontal" and "Vertical" add the arrow keys and W/A/S/D to any analogue value the source set, clamped
/// to -1..1. A button unknown to the source reads as never pressed.
/// </summary>
public sealed class Input
{
    private readonly InputState mState = new();
    private readonly bool[] mKeysNow = new bool[InputState.KEY_COUNT];
    private readonly bool[] mKeysBefore = new bool[InputState.KEY_COUNT];
    private readonly List<bool> mButtonsNow = new();
    private readonly List<bool> mButtonsBefore = new();
    private readonly List<bool> mButtonsSuppressed = new();
    private string mTypedText = "";

    public Input(IInputSource? source = null)
    {
        Source = source;
    }

    /// <summary>Where input comes from; none means no input at all.</summary>
    public IInputSource? Source { get; set; }

    /// <summary>The raw state sources write into (hosts may also write here directly between frames).</summary>
    public InputState State => mState;

    public Vector2 PointerPosition { get; private set; }

    public float ScrollDelta { get; private set; }

    /// <summary>Characters typed since the last frame (none while a UI text field takes them).</summary>
    public string TypedText => KeysTakenByUi ? "" : mTypedText;

    internal string RawTypedText => mTypedText;

    /// <summary>Reads the source and fixes this frame's input; called by <see cref="App.Step"/>.</summary>
    internal void Latch()
    {
        Source?.Fill(mState);
        for (int i = 0; i < mKeysNow.Length; i++)
        {
            mKeysBefore[i] = mKeysNow[i];
            if (mState.KeyChanges[i] > 0)
            {
                mKeysNow[i] = !mKeysNow[i];
                mState.KeyChanges[i]--;
            }
        }
        while (mButtonsNow.Count < mState.ButtonNames.Count)
        {
            mButtonsNow.Add(false);
            mButtonsBefore.Add(false);
            mButtonsSuppressed.Add(false);
        }
        for (int i = 0; i < mState.ButtonNames.Count; i++)
        {
            bool before = mButtonsNow[i];
            mButtonsBefore[i] = before;
            if (mState.ButtonChanges[i] > 0)
            {
                mButtonsNow[i] = !before;
                mState.ButtonChanges[i]--;
            }
            if (!before)
            {
                // A new press starts visible; a suppressed one stays hidden through its release frame.
                mButtonsSuppressed[i] = false;
            }
        }
        PointerPosition = mState.PointerPosition;
        ScrollDelta = mState.ScrollDelta;
        mState.ScrollDelta = 0;
        mTypedText = mState.Text.Length == 0 ? "" : mState.Text.ToString();
        mState.Text.Clear();
    }

    /// <summary>
    /// Hides the current press of a button from the world until it is released (the UI took the press).
    /// </summary>
    public void Suppress(string button)
    {
        int index = mState.ButtonNames.IndexOf(button);
        if (index >= 0 && index < mButtonsSuppressed.Count)
        {
            mButtonsSuppressed[index] = true;
        }
    }

    public float GetAxis(string name)
    {
        float value = mState.Axes.TryGetValue(name, out float set) ? set : 0f;
        if (name == InputNames.HORIZONTAL)
        {
            value += KeyAxis(Key.Right, Key.D) - KeyAxis(Key.Left, Key.A);
        }
        else if (name == InputNames.VERTICAL)
        {
            value += KeyAxis(Key.Up, Key.W) - KeyAxis(Key.Down, Key.S);
        }
        return Math.Clamp(value, -1f, 1f);
    }

    private float KeyAxis(Key first, Key second) => GetKey(first) || GetKey(second) ? 1f : 0f;

    public bool GetButton(string name)
    {
        int index = LatchedButton(name);
        return index >= 0 && mButtonsNow[index] && !mButtonsSuppressed[index];
    }

    public bool GetButtonDown(string name)
    {
        int index = LatchedButton(name);
        return index >= 0 && mButtonsNow[index] && !mButtonsBefore[index] && !mButtonsSuppressed[index];
    }

    public bool GetButtonUp(string name)
    {
        int index = LatchedButton(name);
        return index >= 0 && !mButtonsNow[index] && mButtonsBefore[index] && !mButtonsSuppressed[index];
    }

    /// <summary>Whether the UI took the current (or just released) press of this button.</summary>
    public bool IsSuppressed(string name)
    {
        int index = LatchedButton(name);
        return index >= 0 && mButtonsSuppressed[index];
    }

    private int LatchedButton(string name)
    {
        int index = mState.ButtonNames.IndexOf(name);
        return index < mButtonsNow.Count ? index : -1;
    }

    /// <summary>
    /// Set for the frame while a UI text field has focus: keys (and the key part of the axes) and typed text
    /// go to the field, so the game reads no keys.
    /// </summary>
    public bool KeysTakenByUi { get; internal set; }

    public bool GetKey(Key key) => !KeysTakenByUi && IsKeyHeld(key);

    public bool GetKeyDown(Key key) => !KeysTakenByUi && IsKeyPressedThisFrame(key);

    public bool GetKeyUp(Key key) => !KeysTakenByUi && Valid(key) && !mKeysNow[(int)key] && mKeysBefore[(int)key];

    /// <summary>
    /// A key that moves between a menu's controls (Tab, Escape, the arrows): pressed this frame, read even while
    /// a text field has focus, so that a menu can leave the field.
    /// </summary>
    public bool GetMenuKeyDown(Key key) => key is Key.Tab or Key.Escape or Key.Up or Key.Down && IsKeyPressedThisFrame(key);

    /// <summary>Whether a key is held, whoever takes the keys (Shift with Tab in menus).</summary>
    public bool IsHeldAnywhere(Key key) => IsKeyHeld(key);

    internal bool IsKeyHeld(Key key) => Valid(key) && mKeysNow[(int)key];

    internal bool IsKeyPressedThisFrame(Key key) => Valid(key) && mKeysNow[(int)key] && !mKeysBefore[(int)key];

    internal bool IsReleasedThisFrame(string button)
    {
        int index = LatchedButton(button);
        return index >= 0 && !mButtonsNow[index] && mButtonsBefore[index];
    }

    private static bool Valid(Key key) => (int)key > 0 && (int)key < InputState.KEY_COUNT;
}
