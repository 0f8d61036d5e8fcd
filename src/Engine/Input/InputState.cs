using System.Numerics;
using System.Text;

namespace Hexlords.Engine;

/// <summary>
/// The raw input an <see cref="IInputSource"/> writes: what is held now, the pointer, typed text. A press that
/// is released again before the next frame still counts as pressed for that frame, so short clicks are not lost.
/// </summary>
public sealed class InputState
{
    internal const int KEY_COUNT = (int)Key.F12 + 1;

    internal readonly bool[] KeysHeld = new bool[KEY_COUNT];
    internal readonly bool[] KeysPressed = new bool[KEY_COUNT];
    internal readonly List<string> ButtonNames = new();
    internal readonly List<bool> ButtonsHeld = new();
    internal readonly List<bool> ButtonsPressed = new();
    internal readonly Dictionary<string, float> Axes = new(StringComparer.Ordinal);
    internal readonly StringBuilder Text = new();

    /// <summary>The pointer in screen pixels (origin top-left, y down).</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Mouse-wheel steps since the last frame (positive = away from the user).</summary>
    public float ScrollDelta { get; set; }

    public void SetKey(Key key, bool held)
    {
        int index = (int)key;
        if (index <= 0 || index >= KEY_COUNT)
        {
            return;
        }
        KeysHeld[index] = held;
        if (held)
        {
            KeysPressed[index] = true;
        }
    }

    public bool IsKeyHeld(Key key) => (int)key > 0 && (int)key < KEY_COUNT && KeysHeld[(int)key];

    public void SetButton(string name, bool held)
    {
        int index = ButtonIndex(name);
        ButtonsHeld[index] = held;
        if (held)
        {
            ButtonsPressed[index] = true;
        }
    }

    public bool IsButtonHeld(string name)
    {
        int index = ButtonNames.IndexOf(name);
        return index >= 0 && ButtonsHeld[index];
    }

    /// <summary>Sets an analogue axis (-1..1); keys add to it (see <see cref="Input.GetAxis"/>).</summary>
    public void SetAxis(string name, float value) => Axes[name] = Math.Clamp(value, -1f, 1f);

    /// <summary>Adds typed characters for this frame.</summary>
    public void AppendText(string text) => Text.Append(text);

    internal int ButtonIndex(string name)
    {
        int index = ButtonNames.IndexOf(name);
        if (index < 0)
        {
            ButtonNames.Add(name);
            ButtonsHeld.Add(false);
            ButtonsPressed.Add(false);
            index = ButtonNames.Count - 1;
        }
        return index;
    }
}
