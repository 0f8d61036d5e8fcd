using System.Text;

namespace Hexlords.Engine.UI;

/// <summary>
/// A single-line text entry. A click focuses it (caret at the end), a press anywhere else unfocuses it. While
/// focused it takes typed text, backspace and Return (Submitted). Control characters are never inserted and a
/// surrogate pair (emoji) is never split by the caret, by backspace or by MaxLength.
/// </summary>
public class UiTextField : UiSelectable
{
    private string mText = "";
    private int mCaretIndex;
    private int mMaxLength;

    private bool mMasked;
    private string mShownText = "";

    public UiTextField(string name = "") : base(name)
    {
    }

    /// <summary>Raised with the new text whenever it changes (typing, backspace, or set from code).</summary>
    public event Action<string>? Changed;

    /// <summary>Raised with the text when Return is pressed while focused.</summary>
    public event Action<string>? Submitted;

    /// <summary>Raised with true on focus and false when focus is lost.</summary>
    public event Action<bool>? FocusChanged;

    public string Text
    {
        get => mText;
        set => SetText(value, true);
    }

    public string Placeholder { get; set; } = "";

    public const char MASK = '•';

    /// <summary>A password field: it is drawn as one <see cref="MASK"/> per character and never shows its text.</summary>
    public bool Masked
    {
        get => mMasked;
        set
        {
            mMasked = value;
            mShownText = value ? new string(MASK, mText.Length) : mText;
        }
    }

    /// <summary>What is drawn: the text, or as many mask characters for a password. Made once per change.</summary>
    public string ShownText => mShownText;

    public bool Focused { get; private set; }

    /// <summary>The whole text is selected (Ctrl+A): typing replaces it, Backspace or Delete clears it.</summary>
    public bool AllSelected { get; private set; }

    /// <summary>Index in Text before which typed characters go; clamped to the text.</summary>
    public int CaretIndex
    {
        get => mCaretIndex;
        set => mCaretIndex = SafeCaret(mText, Math.Clamp(value, 0, mText.Length));
    }

    /// <summary>Most characters the text may hold; 0 means no limit. Lowering it cuts the current text.</summary>
    public int MaxLength
    {
        get => mMaxLength;
        set
        {
            mMaxLength = Math.Max(0, value);
            SetText(mText, true);
        }
    }

    /// <summary>Stay focused after Return (chat keeps typing); otherwise Return also unfocuses.</summary>
    public bool KeepFocusOnSubmit { get; set; }

    public float FontSize { get; set; } = 24f;

    public Rgba TextColor { get; set; } = Rgba.Black;

    public Rgba PlaceholderColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    public TextAlignment Alignment { get; set; } = TextAlignment.Left;

    public void SetTextWithoutNotify(string text) => SetText(text, false);

    internal void SetFocused(bool focused)
    {
        if (Focused == focused)
        {
            return;
        }
        Focused = focused;
        AllSelected = false;
        if (focused)
        {
            mCaretIndex = mText.Length;
        }
        Raise(FocusChanged, focused);
    }

    /// <summary>Inserts typed characters at the caret, dropping control characters and what exceeds MaxLength.</summary>
    internal void Insert(string typed)
    {
        if (string.IsNullOrEmpty(typed))
        {
            return;
        }
        var accepted = new StringBuilder(typed.Length);
        int room = mMaxLength > 0 ? mMaxLength - (AllSelected ? 0 : mText.Length) : int.MaxValue;
        for (int i = 0; i < typed.Length && accepted.Length < room; i++)
        {
            char c = typed[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]) && accepted.Length + 2 <= room)
                {
                    accepted.Append(c).Append(typed[i + 1]);
                }
                i++;
                continue;
            }
            if (char.IsControl(c) || char.IsLowSurrogate(c))
            {
                continue;
            }
            accepted.Append(c);
        }
        if (accepted.Length == 0)
        {
            return;
        }
        if (AllSelected)
        {
            ClearSelected();
        }
        int caret = mCaretIndex;
        mText = mText.Insert(caret, accepted.ToString());
        mCaretIndex = caret + accepted.Length;
        Edited();
    }

    internal void Backspace()
    {
        if (AllSelected)
        {
            ClearSelected();
            Edited();
            return;
        }
        if (mCaretIndex == 0)
        {
            return;
        }
        int count = mCaretIndex >= 2 && char.IsLowSurrogate(mText[mCaretIndex - 1])
            && char.IsHighSurrogate(mText[mCaretIndex - 2]) ? 2 : 1;
        mCaretIndex -= count;
        mText = mText.Remove(mCaretIndex, count);
        Edited();
    }

    internal void Delete()
    {
        if (AllSelected)
        {
            ClearSelected();
            Edited();
            return;
        }
        if (mCaretIndex >= mText.Length)
        {
            return;
        }
        int count = mCaretIndex + 1 < mText.Length && char.IsHighSurrogate(mText[mCaretIndex])
            && char.IsLowSurrogate(mText[mCaretIndex + 1]) ? 2 : 1;
        mText = mText.Remove(mCaretIndex, count);
        Edited();
    }

    // Typing changed the text: what is drawn follows before anyone hears of it.
    private void Edited()
    {
        mShownText = mMasked ? new string(MASK, mText.Length) : mText;
        Raise(Changed, mText);
    }

    /// <summary>Selects the whole text (nothing to select in an empty field); the caret goes to its end.</summary>
    internal void SelectAll()
    {
        AllSelected = mText.Length > 0;
        mCaretIndex = mText.Length;
    }

    // The selection goes with its text; the caret stays where typing goes on.
    private void ClearSelected()
    {
        AllSelected = false;
        mText = "";
        mCaretIndex = 0;
    }

    internal void MoveCaret(int direction)
    {
        // An arrow ends the selection at its start or its end, as text boxes do.
        if (AllSelected)
        {
            AllSelected = false;
            mCaretIndex = direction < 0 ? 0 : mText.Length;
            return;
        }
        int caret = mCaretIndex + Math.Sign(direction);
        if (caret < 0 || caret > mText.Length)
        {
            return;
        }
        // Step over both halves of a surrogate pair.
        if (caret > 0 && caret < mText.Length && char.IsLowSurrogate(mText[caret]) && char.IsHighSurrogate(mText[caret - 1]))
        {
            caret += Math.Sign(direction);
        }
        mCaretIndex = caret;
    }

    internal void Submit() => Raise(Submitted, mText);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (mMaxLength > 0 && value.Length > mMaxLength)
        {
            int cut = mMaxLength;
            if (char.IsLowSurrogate(value[cut]) && char.IsHighSurrogate(value[cut - 1]))
            {
                cut--;
            }
            value = value[..cut];
        }
        bool changed = value != mText;
        if (changed)
        {
            AllSelected = false;
        }
        mText = value;
        if (changed || mShownText.Length != mText.Length)
        {
            mShownText = mMasked ? new string(MASK, mText.Length) : mText;
        }
        mCaretIndex = SafeCaret(mText, Math.Min(mCaretIndex, mText.Length));
        if (Focused && changed)
        {
            mCaretIndex = mText.Length;
        }
        if (changed && notify)
        {
            Raise(Changed, mText);
        }
    }

    private static int SafeCaret(string text, int caret)
    {
        if (caret > 0 && caret < text.Length && char.IsLowSurrogate(text[caret]) && char.IsHighSurrogate(text[caret - 1]))
        {
            return caret - 1;
        }
        return caret;
    }
}
