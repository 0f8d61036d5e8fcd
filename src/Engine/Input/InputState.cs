using System.Numerics;
using System.Text;

namespace Hexlords.Engine;

/// <summary>
/// The raw input an <see cref="IInputSource"/> writes: what is held now, the pointer, typed text.
/// </summary>
/// <remarks>
/// Every change of a key or button between two frames is queued, and each frame takes at most one change per
/// key or button. A press released again before the next frame is down in one frame and up in the next, so a
/// quick click or key tap is never lost; a release and a new press between frames (a quick second click) is up,
/// then down. Setting the state a key already has queues nothing. At most <see cref="MAX_PENDING_CHANGES"/>
/// changes wait per key or button; a longer burst drops its oldest press-and-release pairs.
/// </remarks>
public sealed class InputState
{
    internal const int KEY_COUNT = (int)Key.F12 + 1;

    /// <summary>Two whole clicks: enough for a double click made inside one slow frame.</summary>
    public const int MAX_PENDING_CHANGES = 4;

    internal readonly bool[] KeysHeld = new bool[KEY_COUNT];
    internal readonly byte[] KeyChanges = new byte[KEY_COUNT];
    internal readonly List<string> ButtonNames = new();
    internal readonly List<bool> ButtonsHeld = new();
    internal readonly List<byte> ButtonChanges = new();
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
        if (KeysHeld[index] != held)
        {
            KeysHeld[index] = held;
            KeyChanges[index] = QueueChange(KeyChanges[index]);
        }
    }

    public bool IsKeyHeld(Key key) => (int)key > 0 && (int)key < KEY_COUNT && KeysHeld[(int)key];

    public void SetButton(string name, bool held)
    {
        int index = ButtonIndex(name);
        if (ButtonsHeld[index] != held)
        {
            ButtonsHeld[index] = held;
            ButtonChanges[index] = QueueChange(ButtonChanges[index]);
        }
    }

    // Changes alternate (press, release, press...), so a count says everything that waits.
    private static byte QueueChange(byte pending) => (byte)(pending < MAX_PENDING_CHANGES ? pending + 1 : pending - 1);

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
            ButtonChanges.Add(0);
            index = ButtonNames.Count - 1;
        }
        return index;
    }
}
