using System.Text;
using Hexlords.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using EngineKey = Hexlords.Engine.Key;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Hexlords.Desktop.Input;

/// <summary>
/// Keyboard and mouse into the engine's input state, once per frame: the keys the game reads (the engine turns
/// W/A/S/D and the arrows into "Horizontal" and "Vertical"), left mouse as "Tap", right mouse as "Split", the
/// pointer, the wheel and typed text. The engine offers each tap to the UI first. While the window is in the
/// background nothing is held, so a key released elsewhere does not stay down.
/// </summary>
/// <remarks>
/// Presses and releases are taken from the window's events in the order they came, then the frame's reading of
/// keyboard and mouse settles the state: a click or key tap that begins and ends between two frames still
/// reaches the game (down in one frame, up in the next), and a missed event cannot leave anything stuck.
/// </remarks>
public sealed class DesktopInput : IInputSource, IDisposable
{
    private static readonly (XnaKeys From, EngineKey To)[] KEYS = BuildKeyTable();
    private static readonly EngineKey[] KEY_MAP = BuildKeyMap();
    private const int KEY_EVENT_CAPACITY = 64;

    private readonly Microsoft.Xna.Framework.Game mGame;
    private readonly StringBuilder mTyped = new();
    private readonly MouseButtonEvents mMouseEvents;
    private readonly (XnaKeys Key, bool Down)[] mKeyEvents = new (XnaKeys, bool)[KEY_EVENT_CAPACITY];
    private readonly bool[] mHeldByEvents = new bool[KEY_MAP.Length];
    private int mKeyEventCount;
    private int mLastWheel;
    private bool mWheelKnown;
    private bool mFullscreenAsked;

    public DesktopInput(Microsoft.Xna.Framework.Game game)
    {
        mGame = game;
        mMouseEvents = new MouseButtonEvents();
        game.Window.TextInput += OnTextInput;
        game.Window.KeyDown += OnKeyDown;
        game.Window.KeyUp += OnKeyUp;
    }

    /// <summary>False where the window's mouse events cannot be heard: clicks are then read once per frame.</summary>
    public bool HearsEveryClick => mMouseEvents.Listening;

    /// <summary>
    /// Whether F11 or Alt+Enter was pressed since the last call (the window's own shortcut, so a quick tap counts
    /// and a held key toggles once).
    /// </summary>
    public bool TakeFullscreenToggle()
    {
        bool asked = mFullscreenAsked;
        mFullscreenAsked = false;
        return asked;
    }

    public void Fill(InputState state)
    {
        bool active = mGame.IsActive;
        if (!active)
        {
            mKeyEventCount = 0;
            mMouseEvents.Clear();
            Array.Clear(mHeldByEvents);
        }
        for (int i = 0; i < mKeyEventCount; i++)
        {
            (XnaKeys key, bool down) = mKeyEvents[i];
            state.SetKey(KEY_MAP[(int)key], down);
        }
        mKeyEventCount = 0;
        while (mMouseEvents.TryTake(out byte button, out bool down))
        {
            if (button == MouseButtonEvents.LEFT)
            {
                state.SetButton(InputNames.TAP, down);
            }
            else if (button == MouseButtonEvents.RIGHT)
            {
                state.SetButton(InputNames.SPLIT, down);
            }
        }
        KeyboardState keyboard = active ? Keyboard.GetState() : default;
        MouseState mouse = Mouse.GetState(mGame.Window);
        foreach ((XnaKeys from, EngineKey to) in KEYS)
        {
            state.SetKey(to, keyboard.IsKeyDown(from));
        }
        state.PointerPosition = new System.Numerics.Vector2(mouse.X, mouse.Y);
        Rectangle client = mGame.Window.ClientBounds;
        bool inside = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < client.Width && mouse.Y < client.Height;
        state.SetButton(InputNames.TAP, active && mouse.LeftButton == ButtonState.Pressed && (inside || state.IsButtonHeld(InputNames.TAP)));
        state.SetButton(InputNames.SPLIT, active && mouse.RightButton == ButtonState.Pressed && (inside || state.IsButtonHeld(InputNames.SPLIT)));
        if (mWheelKnown && active)
        {
            state.ScrollDelta += (mouse.ScrollWheelValue - mLastWheel) / 120f;
        }
        mLastWheel = mouse.ScrollWheelValue;
        mWheelKnown = true;
        if (mTyped.Length > 0)
        {
            state.AppendText(mTyped.ToString());
            mTyped.Clear();
        }
    }

    public void Dispose()
    {
        mGame.Window.TextInput -= OnTextInput;
        mGame.Window.KeyDown -= OnKeyDown;
        mGame.Window.KeyUp -= OnKeyUp;
        mMouseEvents.Dispose();
    }

    // The window repeats KeyDown while a key is held; only the first one is a press.
    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        int index = (int)e.Key;
        if (index < 0 || index >= mHeldByEvents.Length || mHeldByEvents[index])
        {
            return;
        }
        mHeldByEvents[index] = true;
        bool alt = mHeldByEvents[(int)XnaKeys.LeftAlt] || mHeldByEvents[(int)XnaKeys.RightAlt];
        if (e.Key == XnaKeys.F11 || (alt && e.Key == XnaKeys.Enter))
        {
            mFullscreenAsked = true;
        }
        QueueKey(e.Key, true);
    }

    private void OnKeyUp(object? sender, InputKeyEventArgs e)
    {
        int index = (int)e.Key;
        if (index >= 0 && index < mHeldByEvents.Length)
        {
            mHeldByEvents[index] = false;
            QueueKey(e.Key, false);
        }
    }

    // Only keys the game reads are queued; when a burst overflows, the frame's reading of the keyboard still applies.
    private void QueueKey(XnaKeys key, bool down)
    {
        if (KEY_MAP[(int)key] != EngineKey.None && mKeyEventCount < KEY_EVENT_CAPACITY)
        {
            mKeyEvents[mKeyEventCount++] = (key, down);
        }
    }

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        // Control characters arrive as keys (Backspace, Return, Tab); only printable text is typed text.
        if (!char.IsControl(e.Character))
        {
            mTyped.Append(e.Character);
        }
    }

    // Indexed by the window's key number; None for keys the game does not read.
    private static EngineKey[] BuildKeyMap()
    {
        var map = new EngineKey[256];
        foreach ((XnaKeys from, EngineKey to) in KEYS)
        {
            map[(int)from] = to;
        }
        return map;
    }

    private static (XnaKeys, EngineKey)[] BuildKeyTable()
    {
        var table = new List<(XnaKeys, EngineKey)>();
        for (int i = 0; i < 26; i++)
        {
            table.Add((XnaKeys.A + i, EngineKey.A + i));
        }
        for (int i = 0; i < 10; i++)
        {
            table.Add((XnaKeys.D0 + i, EngineKey.D0 + i));
        }
        for (int i = 0; i < 12; i++)
        {
            table.Add((XnaKeys.F1 + i, EngineKey.F1 + i));
        }
        table.Add((XnaKeys.Space, EngineKey.Space));
        table.Add((XnaKeys.Enter, EngineKey.Return));
        table.Add((XnaKeys.Escape, EngineKey.Escape));
        table.Add((XnaKeys.Tab, EngineKey.Tab));
        table.Add((XnaKeys.Back, EngineKey.Backspace));
        table.Add((XnaKeys.Delete, EngineKey.Delete));
        table.Add((XnaKeys.Up, EngineKey.Up));
        table.Add((XnaKeys.Down, EngineKey.Down));
        table.Add((XnaKeys.Left, EngineKey.Left));
        table.Add((XnaKeys.Right, EngineKey.Right));
        table.Add((XnaKeys.LeftShift, EngineKey.LeftShift));
        table.Add((XnaKeys.RightShift, EngineKey.RightShift));
        table.Add((XnaKeys.LeftControl, EngineKey.LeftControl));
        table.Add((XnaKeys.RightControl, EngineKey.RightControl));
        table.Add((XnaKeys.LeftAlt, EngineKey.LeftAlt));
        table.Add((XnaKeys.RightAlt, EngineKey.RightAlt));
        return table.ToArray();
    }
}
