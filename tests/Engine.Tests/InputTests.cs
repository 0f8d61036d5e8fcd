/*
 * Drives a harness client frame by frame and checks what the game sees of buttons, keys, axes and
 * typed text. Input written between frames is queued and becomes visible only when a frame is
 * stepped, so the tests write first, step, then read. Watch and Describe turn the down, held and
 * up flags of each frame into comparable values. Other tests place UI elements under the pointer
 * to show which input the UI keeps from the game, and the last two cover key repeat.
 */
using System.Numerics;
using Hexlords.Engine.UI;
using Hexlords.Testing;

namespace Hexlords.Engine.Tests;

public class InputTests
{
    private sealed record Frame(bool Down, bool Held, bool Up);

    /// <summary>
    /// Steps before each read, so the first entry describes the first frame after the input was
    /// written.
    /// </summary>
    private static List<Frame> Watch(Harness harness, string button, int frames)
    {
        var seen = new List<Frame>();
        Input input = harness[0].App.Input;
        for (int i = 0; i < frames; i++)
        {
            harness.Step();
            seen.Add(new Frame(input.GetButtonDown(button), input.GetButton(button), input.GetButtonUp(button)));
        }
        return seen;
    }

    [Fact]
    public void ATapIsDownInOneFrameAndUpInTheNext()
    {
        using var harness = new Harness();
        harness[0].Input.Tap();
        Assert.Equal(new[] { new Frame(true, true, false), new Frame(false, false, true), new Frame(false, false, false) },
            Watch(harness, InputNames.TAP, 3));
    }

    [Fact]
    public void AHeldButtonStaysHeldAndAPressReleasedBetweenFramesIsNotLost()
    {
        using var harness = new Harness();
        harness[0].Input.Press(InputNames.SPLIT);
        List<Frame> held = Watch(harness, InputNames.SPLIT, 2);
        harness[0].Input.Release(InputNames.SPLIT);
        held.AddRange(Watch(harness, InputNames.SPLIT, 1));
        // Pressed and released before the frame latched: still one frame down.
        harness[0].Input.Press(InputNames.SPLIT);
        // The release queues behind the press, so the next frame reads down and the one after
        // reads up. Reading only the latest state would show nothing.
        harness[0].Input.Release(InputNames.SPLIT);
        held.AddRange(Watch(harness, InputNames.SPLIT, 2));

        Assert.Equal(new[]
        {
            new Frame(true, true, false), new Frame(false, true, false), new Frame(false, false, true),
            new Frame(true, true, false), new Frame(false, false, true),
        }, held);
        // A name that was never pressed reads as not held and does not throw.
        Assert.False(harness[0].App.Input.GetButton("NeverHeard"));
    }

    // What the window's events write between two frames, and what the game then sees frame by frame:
    // "+" a press, "-" a release, "|" a frame; D = down this frame, H = held, U = up this frame, . = nothing.
    [Theory]
    [InlineData("+-|||", "DH U .")]
    [InlineData("+|-+||", "DH U DH")]          // a quick second click while the first was still held
    [InlineData("+-+-||||", "DH U DH U")]      // a double click inside one frame: two clicks
    [InlineData("+++|-|", "DH U")]             // repeats of a held key change nothing
    [InlineData("+-+-+-+-+-||||||", "DH U DH U . .")] // five clicks in one frame: two are kept
    public void ChangesBetweenFramesAreQueuedSoQuickClicksAndKeyTapsCount(string script, string expected)
    {
        using var harness = new Harness();
        Input input = harness[0].App.Input;
        var seenButton = new List<string>();
        var seenKey = new List<string>();
        foreach (char step in script)
        {
            if (step == '|')
            {
                harness.Step();
                seenButton.Add(Describe(input.GetButtonDown(InputNames.TAP), input.GetButton(InputNames.TAP), input.GetButtonUp(InputNames.TAP)));
                seenKey.Add(Describe(input.GetKeyDown(Key.F11), input.GetKey(Key.F11), input.GetKeyUp(Key.F11)));
            }
            else
            {
                // The same script drives a button and a key, so both must follow the same queue
                // rules. In "+|-+||" the first frame shows DH, the queued release gives U in the
                // second, and the press waiting behind it gives DH in the third.
                input.State.SetButton(InputNames.TAP, step == '+');
                input.State.SetKey(Key.F11, step == '+');
            }
        }
        Assert.Equal(expected, string.Join(" ", seenButton).Trim());
        Assert.Equal(expected, string.Join(" ", seenKey).Trim());
    }

    /// <summary>
    /// The pattern test binds more loosely than +, so it applies to the whole joined text; a frame
    /// with no flags becomes a dot.
    /// </summary>
    private static string Describe(bool down, bool held, bool up) => (down ? "D" : "") + (held ? "H" : "") + (up ? "U" : "") is { Length: > 0 } text ? text : ".";

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ClicksMadeBetweenTwoFramesEachClickAUiButtonOnce(int clicks)
    {
        using var harness = new Harness();
        App app = harness[0].App;
        UiButton button = app.Ui.CreateCanvas("hud").Add(new UiButton("Buy", "Buy"));
        button.SetFixed(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100));
        int clicked = 0;
        button.Clicked += () => clicked++;
        // The pointer must be over the button before the presses are handled, or they would go to
        // the world.
        app.Input.State.PointerPosition = button.ComputeRect().Center;
        for (int i = 0; i < clicks; i++)
        {
            app.Input.State.SetButton(InputNames.TAP, true);
            app.Input.State.SetButton(InputNames.TAP, false);
        }
        // Each click needs one frame for its press and one for its release. The extra frame would
        // expose a click that fires again.
        harness.StepFrames(2 * clicks + 1);

        Assert.Equal(clicks, clicked);
        Assert.False(app.Input.GetButton(InputNames.TAP)); // the world never saw the UI's presses
    }

    [Theory]
    [InlineData(new[] { Key.D }, 0f, 1f, 0f)]
    [InlineData(new[] { Key.Left }, 0f, -1f, 0f)]
    [InlineData(new[] { Key.W, Key.S }, 0f, 0f, 0f)]
    [InlineData(new[] { Key.Up, Key.A }, 0f, -1f, 1f)]
    [InlineData(new[] { Key.D }, 0.5f, 1f, 0f)] // keys add to an analogue value, clamped
    [InlineData(new Key[0], -0.25f, -0.25f, 0f)]
    public void AxesComeFromArrowsAndWasdPlusAnalogueInput(Key[] keys, float analogue, float horizontal, float vertical)
    {
        using var harness = new Harness();
        foreach (Key key in keys)
        {
            harness[0].Input.HoldKey(key);
        }
        // Only the horizontal axis gets an analogue value. D with 0.5 would sum to 1.5 and is
        // clamped to 1, while W and S together cancel to 0.
        harness[0].Input.SetAxis(InputNames.HORIZONTAL, analogue);
        harness.Step();
        Input input = harness[0].App.Input;
        Assert.Equal(horizontal, input.GetAxis(InputNames.HORIZONTAL));
        Assert.Equal(vertical, input.GetAxis(InputNames.VERTICAL));
        // For the row without keys both sides are false, and the short circuit keeps keys[0] from
        // being read on an empty array.
        Assert.Equal(keys.Length > 0, keys.Length > 0 && input.GetKeyDown(keys[0]));
    }

    [Fact]
    public void TheUiTakesTapsOverItsButtonsAndTheWorldGetsTheRest()
    {
        using var harness = new Harness();
        App app = harness[0].App;
        UiCanvas canvas = app.Ui.CreateCanvas("hud");
        UiButton button = canvas.Add(new UiButton("Play", "Play"));
        button.SetFixed(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100));
        int clicks = 0;
        button.Clicked += () => clicks++;
        var world = new List<Frame>();
        void Record() => world.Add(new Frame(app.Input.GetButtonDown(InputNames.TAP), app.Input.GetButton(InputNames.TAP), app.Input.GetButtonUp(InputNames.TAP)));

        // The tap spans two frames, press then release, so both are recorded to show that the
        // world sees neither half.
        harness[0].Input.TapAt(button.ComputeRect().Center);
        harness.Step();
        Record();
        harness.Step();
        Record();
        // This point lies outside the button, so the press reaches the world in the next frame.
        harness[0].Input.TapAt(new Vector2(900, 600));
        harness.Step();
        Record();

        Assert.Equal(1, clicks);
        Assert.Equal(new[] { new Frame(false, false, false), new Frame(false, false, false), new Frame(true, true, false) }, world);
    }

    [Fact]
    public void KeysAndTextGoToAFocusedTextFieldInsteadOfTheGame()
    {
        using var harness = new Harness();
        App app = harness[0].App;
        UiCanvas canvas = app.Ui.CreateCanvas("chat");
        UiTextField field = canvas.Add(new UiTextField("Message"));
        field.SetFixed(Vector2.Zero, new Vector2(0, 0), new Vector2(400, 50));
        string? sent = null;
        field.Submitted += text => sent = text;
        harness[0].Input.TapAt(field.ComputeRect().Center);
        // One frame for the press and one for the release, so the field has focus before any text
        // arrives.
        harness.StepFrames(2);

        harness[0].Input.Type("wasd!");
        // W is held while the field has focus. The axis must stay 0 and TypedText empty, or typing
        // a message would also move the game.
        harness[0].Input.HoldKey(Key.W);
        harness.Step();
        Assert.Equal(0f, app.Input.GetAxis(InputNames.VERTICAL));
        Assert.Equal("", app.Input.TypedText);
        harness[0].Input.ReleaseKey(Key.W);
        // Backspace removes the exclamation mark, so Return submits "wasd". This shows that
        // editing keys reach the field in order.
        harness[0].Input.HoldKey(Key.Backspace);
        harness.Step();
        harness[0].Input.ReleaseKey(Key.Backspace);
        harness[0].Input.HoldKey(Key.Return);
        harness.Step();
        harness[0].Input.ReleaseKey(Key.Return);

        Assert.Equal("wasd", sent);
        // Focus is gone after submitting: keys reach the game again.
        harness[0].Input.HoldKey(Key.W);
        harness.StepFrames(2);
        Assert.Equal(1f, app.Input.GetAxis(InputNames.VERTICAL));
    }

    [Fact]
    public void AHeldBackspaceRepeatsAfterAPauseAndStopsWhenReleased()
    {
        using var harness = new Harness();
        App app = harness[0].App;
        UiCanvas canvas = app.Ui.CreateCanvas("name");
        UiTextField field = canvas.Add(new UiTextField("Nickname"));
        field.SetFixed(Vector2.Zero, new Vector2(0, 0), new Vector2(400, 50));
        harness[0].Input.TapAt(field.ComputeRect().Center);
        harness.StepFrames(2);
        harness[0].Input.Type(new string('x', 40));
        harness.Step();

        harness[0].Input.HoldKey(Key.Backspace);
        // Still inside the initial pause, so only the press itself has deleted a character: 40
        // becomes 39.
        harness.StepSeconds(KeyRepeat.DELAY * 0.8f);
        Assert.Equal(39, field.Text.Length);
        harness.StepSeconds(0.4f);
        int afterHold = field.Text.Length;
        // The range allows 7 to 19 repeats after the first deletion, as the exact number depends
        // on the pause, the interval and how frames fall.
        Assert.InRange(afterHold, 20, 32);
        harness[0].Input.ReleaseKey(Key.Backspace);
        harness.StepSeconds(0.5f);
        // Another half second without the key must delete nothing more.
        Assert.Equal(afterHold, field.Text.Length);
    }

    [Fact]
    public void KeyRepeatFiresOnThePressThenAfterThePauseAndBoundsALongFrame()
    {
        var repeat = new KeyRepeat();
        // The third argument acts as a clock time, not a frame length. After a press at 0, repeats
        // fall due at DELAY, DELAY + INTERVAL and DELAY + 2 * INTERVAL, which makes three by DELAY
        // + 2.5 * INTERVAL.
        Assert.Equal(1, repeat.Presses(true, true, 0f));
        Assert.Equal(0, repeat.Presses(false, true, KeyRepeat.DELAY * 0.5f));
        // The frame that spans the end of the pause and two more intervals.
        Assert.Equal(3, repeat.Presses(false, true, KeyRepeat.DELAY + 2.5f * KeyRepeat.INTERVAL));
        // A jump to time 100 is capped at 20 presses, so a stalled frame can't release a flood of
        // repeats.
        Assert.Equal(20, repeat.Presses(false, true, 100f));
        // Once the key is up, elapsed time yields no presses.
        Assert.Equal(0, repeat.Presses(false, false, 100.1f));
    }
}
