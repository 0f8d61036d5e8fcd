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
public sealed class DesktopInput : IInputSource
{
    private static readonly (XnaKeys From, EngineKey To)[] KEYS = BuildKeyTable();

    private readonly Microsoft.Xna.Framework.Game mGame;
    private readonly StringBuilder mTyped = new();
    private int mLastWheel;
    private bool mWheelKnown;

    public DesktopInput(Microsoft.Xna.Framework.Game game)
    {
        mGame = game;
        game.Window.TextInput += OnTextInput;
    }

    /// <summary>Keyboard state of the last fill, for the host's own shortcuts.</summary>
    public KeyboardState Keyboard { get; private set; }

    public void Fill(InputState state)
    {
        bool active = mGame.IsActive;
        KeyboardState keyboard = active ? Microsoft.Xna.Framework.Input.Keyboard.GetState() : default;
        MouseState mouse = Mouse.GetState(mGame.Window);
        Keyboard = keyboard;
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

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        // Control characters arrive as keys (Backspace, Return, Tab); only printable text is typed text.
        if (!char.IsControl(e.Character))
        {
            mTyped.Append(e.Character);
        }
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
