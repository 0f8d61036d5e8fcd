using System.Numerics;

namespace Hexlords.Engine;

/// <summary>
/// Input for tests and bots: what is held stays held until released; one-frame actions (a tap, typed text,
/// a pointer move) take effect in the next frame. Everything here runs between frames on the test's thread.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<(string Name, bool Held)> mButtons = new();
    private readonly List<(Key Key, bool Held)> mKeys = new();
    private readonly List<(string Name, float Value)> mAxes = new();
    private readonly List<string> mTapsToRelease = new();
    private readonly List<string> mTapsPending = new();
    private string mText = "";
    private Vector2? mPointer;
    private float mScroll;

    public void Press(string button) => mButtons.Add((button, true));

    public void Release(string button) => mButtons.Add((button, false));

    /// <summary>Down in the next frame, up in the frame after it.</summary>
    public void Tap(string button = InputNames.TAP) => mTapsPending.Add(button);

    /// <summary>Moves the pointer and taps there.</summary>
    public void TapAt(Vector2 screen, string button = InputNames.TAP)
    {
        mPointer = screen;
        Tap(button);
    }

    public void HoldKey(Key key) => mKeys.Add((key, true));

    public void ReleaseKey(Key key) => mKeys.Add((key, false));

    public void SetAxis(string name, float value) => mAxes.Add((name, value));

    public void MovePointer(Vector2 screen) => mPointer = screen;

    public void Type(string text) => mText += text;

    public void Scroll(float steps) => mScroll += steps;

    public void Fill(InputState state)
    {
        foreach (string button in mTapsToRelease)
        {
            state.SetButton(button, false);
        }
        mTapsToRelease.Clear();
        foreach ((string name, bool held) in mButtons)
        {
            state.SetButton(name, held);
        }
        mButtons.Clear();
        foreach (string button in mTapsPending)
        {
            state.SetButton(button, true);
            mTapsToRelease.Add(button);
        }
        mTapsPending.Clear();
        foreach ((Key key, bool held) in mKeys)
        {
            state.SetKey(key, held);
        }
        mKeys.Clear();
        foreach ((string name, float value) in mAxes)
        {
            state.SetAxis(name, value);
        }
        mAxes.Clear();
        if (mPointer is Vector2 pointer)
        {
            state.PointerPosition = pointer;
            mPointer = null;
        }
        if (mText.Length > 0)
        {
            state.AppendText(mText);
            mText = "";
        }
        if (mScroll != 0)
        {
            state.ScrollDelta += mScroll;
            mScroll = 0;
        }
    }
}
