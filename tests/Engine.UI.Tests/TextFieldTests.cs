/*
 * Checks text entry into a UiTextField through the key and pointer calls of UiSystem, which passes
 * keys to the focused field and returns whether they were taken. The constructor hooks up the
 * change, submit and focus events to one list, so tests can check their order across kinds as well
 * as their content. A field has to gain focus, by a click for instance, before typing reaches it.
 */
using System.Numerics;

namespace Hexlords.Engine.UI.Tests;

public class TextFieldTests
{
    private readonly UiSystem mUi = new();
    private readonly UiTextField mChat;
    private readonly List<string> mEvents = new();

    public TextFieldTests()
    {
        UiCanvas hud = mUi.CreateCanvas("Hud");
        mChat = Place.At(hud, new UiTextField("ChatInput"), 100, 600, 400, 40);
        mChat.Changed += text => mEvents.Add("changed " + text);
        mChat.Submitted += text => mEvents.Add("submitted " + text);
        mChat.FocusChanged += focused => mEvents.Add("focus " + focused);
    }

    /// <summary>
    /// Example: with a limit of 5, "abcdefg" is cut to "abcde", backspace leaves "abcd", and of
    /// "xy" only the x fits. The emoji takes two UTF-16 units, so after "ab" it would need 4 of 3
    /// and is dropped whole. A control character after Ctrl+A inserts nothing, so the selected text
    /// survives.
    /// </summary>
    public static TheoryData<int, string[], string, int> EditCases => new()
    {
        // max length, keys ("\b" backspace, "<" left, ">" right, "*" Ctrl+A, "\r" stays out of the text), expected text, caret
        { 0, new[] { "hello" }, "hello", 5 },
        { 0, new[] { "hello", "\b", "\b", "p" }, "help", 4 },
        { 5, new[] { "abc", "defg" }, "abcde", 5 },
        { 5, new[] { "abcdefg", "\b", "xy" }, "abcdx", 5 },
        { 0, new[] { "ac", "<", "b" }, "abc", 2 },
        { 0, new[] { "a\tb\r\nc" }, "abc", 3 },
        { 0, new[] { "你好" }, "你好", 2 },
        // A surrogate pair is never split: not by MaxLength, not by backspace.
        { 3, new[] { "ab\U0001F600" }, "ab", 2 },
        { 0, new[] { "a\U0001F600", "\b" }, "a", 1 },
        { 0, new[] { "\b" }, "", 0 },
        // Ctrl+A: typing replaces the whole text (a full field too), Backspace clears it, an arrow ends it.
        { 0, new[] { "Sir Caspian", "*", "Sir Tester" }, "Sir Tester", 10 },
        { 5, new[] { "abcde", "*", "xyz" }, "xyz", 3 },
        { 0, new[] { "hello", "*", "\b", "a" }, "a", 1 },
        { 0, new[] { "hello", "*", "<", "x" }, "xhello", 1 },
        { 0, new[] { "hello", "*", ">", "!" }, "hello!", 6 },
        { 0, new[] { "hello", "*", "\u0001" }, "hello", 5 },
        { 0, new[] { "*", "a" }, "a", 1 },
    };

    [Theory]
    [MemberData(nameof(EditCases))]
    public void TypingEditsTheFocusedField(int maxLength, string[] keys, string expected, int caret)
    {
        // A limit of 0 means no limit, as the cases with 0 keep their full text.
        mChat.MaxLength = maxLength;
        Assert.True(mUi.Click("ChatInput"));

        foreach (string key in keys)
        {
            bool taken = key switch
            {
                "\b" => mUi.KeyBackspace(),
                "<" => mUi.KeyLeft(),
                ">" => mUi.KeyRight(),
                "*" => mUi.KeySelectAll(),
                _ => mUi.TypeText(key),
            };
            // A focused field takes each key even when nothing changes, such as backspace in an
            // empty field, so the key does not fall through to the game.
            Assert.True(taken);
        }

        Assert.Equal(expected, mChat.Text);
        Assert.Equal(caret, mChat.CaretIndex);
        // What is drawn follows every key.
        Assert.Equal(expected, mChat.ShownText);
    }

    [Fact]
    public void AMaskedFieldDrawsOneMaskPerTypedCharacterAndNeverItsText()
    {
        mChat.Masked = true;
        Assert.True(mUi.Click("ChatInput"));
        mUi.TypeText("secret");
        Assert.Equal(new string(UiTextField.MASK, 6), mChat.ShownText);
        mUi.KeyBackspace();
        mUi.KeyLeft();
        mUi.TypeText("x");
        // "secret" loses its t, the caret steps left before the last e, and x goes in there. The
        // mask count follows the text's length.
        Assert.Equal(("secrxe", new string(UiTextField.MASK, 6)), (mChat.Text, mChat.ShownText));
        mChat.Masked = false;
        Assert.Equal("secrxe", mChat.ShownText);
    }

    [Fact]
    public void FocusByClickTypeSubmitAndUnfocusByClickingElsewhere()
    {
        Vector2 field = Place.Centre(mUi, mChat);
        // Nothing has focus yet, so the key is left to the caller.
        Assert.False(mUi.TypeText("x"));

        Assert.True(mUi.PointerDown(field));
        mUi.PointerUp(field);
        Assert.True(mChat.Focused);
        Assert.Same(mChat, mUi.FocusedField);

        mUi.TypeText("gg");
        Assert.True(mUi.KeySubmit());
        Assert.False(mChat.Focused);
        // The first submit dropped the focus, so a second Enter is no longer the UI's.
        Assert.False(mUi.KeySubmit());

        mChat.KeepFocusOnSubmit = true;
        mUi.Click("ChatInput");
        // Raises the "changed " entry with empty text. The submit that follows is still reported,
        // so handlers must expect an empty string.
        mChat.Text = "";
        mUi.KeySubmit();
        Assert.True(mChat.Focused);

        // A press on the world takes focus away but is not the UI's.
        Assert.False(mUi.PointerDown(new Vector2(900, 100)));
        Assert.False(mChat.Focused);

        Assert.Equal(new[]
        {
            "focus True", "changed gg", "submitted gg", "focus False",
            "focus True", "changed ", "submitted ", "focus False",
        }, mEvents);
    }

    [Fact]
    public void AFieldThatIsHiddenOrDisabledLosesFocus()
    {
        mUi.Click("ChatInput");
        mChat.Visible = false;

        // No Update runs in between: the hidden field already refuses the key and gives up its
        // focus.
        Assert.False(mUi.TypeText("x"));
        Assert.False(mChat.Focused);
        Assert.False(mUi.Focus(mChat));

        mChat.Visible = true;
        mUi.Click("ChatInput");
        mChat.Interactable = false;
        // For a disabled field the test lets an update pass before it checks the focus.
        mUi.Update(0.016f);
        Assert.False(mChat.Focused);
        Assert.Equal("", mChat.Text);
    }

    [Fact]
    public void TextSetFromCodeRespectsMaxLength()
    {
        mChat.Text = "abcdef";
        // Lowering the limit cuts the text already there and reports it as a change.
        mChat.MaxLength = 4;
        Assert.Equal("abcd", mChat.Text);

        mChat.Text = "xyz12345";
        Assert.Equal("xyz1", mChat.Text);
        mChat.SetTextWithoutNotify("q");

        // Setting "xyz12345" raises one event with the text already cut, and the silent "q" raises
        // none.
        Assert.Equal(new[] { "changed abcdef", "changed abcd", "changed xyz1" }, mEvents);
    }
}
