using System.Numerics;

namespace Hexlords.Engine.UI;

/// <summary>
/// A closed box showing the chosen option; a click opens a list of option rows below it (above when there is
/// no room below on the canvas). While open, the list is drawn and hit on top of everything: a click on a row
/// chooses it, a click anywhere else closes the list and is taken by the UI.
/// </summary>
public class UiDropdown : UiSelectable
{
    private readonly List<string> mOptions = new();
    private int mValue = -1;

    public UiDropdown(string name = "") : base(name)
    {
    }

    /// <summary>Raised with the new index when the chosen option changes.</summary>
    public event Action<int>? ValueChanged;

    public IReadOnlyList<string> Options => mOptions;

    /// <summary>Index of the chosen option, −1 when there are no options.</summary>
    public int Value
    {
        get => mValue;
        set => SetValue(value, true);
    }

    /// <summary>The chosen option's text, or "" when there is none.</summary>
    public string CaptionText => mValue >= 0 && mValue < mOptions.Count ? mOptions[mValue] : "";

    public bool IsOpen { get; private set; }

    /// <summary>Height of one option row in reference pixels; 0 uses the height of the box itself.</summary>
    public float OptionHeight { get; set; }

    public float FontSize { get; set; } = 24f;

    public Rgba TextColor { get; set; } = Rgba.Black;

    public Rgba OptionColor { get; set; } = Rgba.White;

    public Rgba HighlightColor { get; set; } = new(0.8f, 0.85f, 1f, 1f);

    /// <summary>Replaces the options; the chosen index is kept when still valid, else the first option is chosen.</summary>
    public void SetOptions(IEnumerable<string> options)
    {
        mOptions.Clear();
        foreach (string option in options)
        {
            mOptions.Add(option ?? "");
        }
        if (mValue >= mOptions.Count || mValue < 0)
        {
            mValue = mOptions.Count > 0 ? 0 : -1;
        }
    }

    public void AddOption(string option)
    {
        mOptions.Add(option ?? "");
        if (mValue < 0)
        {
            mValue = 0;
        }
    }

    public void ClearOptions()
    {
        mOptions.Clear();
        mValue = -1;
        Close();
    }

    public void SetValueWithoutNotify(int value) => SetValue(value, false);

    public void Open()
    {
        if (IsOpen)
        {
            return;
        }
        IsOpen = true;
        System?.OnDropdownOpened(this);
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }
        IsOpen = false;
        System?.OnDropdownClosed(this);
    }

    /// <summary>The rect of option row <paramref name="index"/>, in reference pixels.</summary>
    public UiRect GetOptionRect(int index)
    {
        UiRect box = ComputeRect();
        float rowHeight = OptionHeight > 0f ? OptionHeight * ScaleInHierarchy : box.Height;
        float listHeight = rowHeight * mOptions.Count;
        bool upward = Root is UiCanvas canvas && box.Bottom + listHeight > canvas.Size.Y && box.Top - listHeight >= 0f;
        float top = upward ? box.Top - listHeight + index * rowHeight : box.Bottom + index * rowHeight;
        return new UiRect(box.X, top, box.Width, rowHeight);
    }

    /// <summary>The option row under a point in reference pixels, or −1 (also when closed).</summary>
    public int HitOption(Vector2 referencePoint)
    {
        if (!IsOpen)
        {
            return -1;
        }
        for (int i = 0; i < mOptions.Count; i++)
        {
            if (GetOptionRect(i).Contains(referencePoint))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Chooses an option as a click on its row would: sets the value and closes the list.</summary>
    public bool Choose(int index)
    {
        if (index < 0 || index >= mOptions.Count)
        {
            return false;
        }
        Close();
        SetValue(index, true);
        return true;
    }

    protected override void OnPointerUp(bool click)
    {
        if (!click)
        {
            return;
        }
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    private void SetValue(int value, bool notify)
    {
        if (mOptions.Count == 0)
        {
            mValue = -1;
            return;
        }
        value = Math.Clamp(value, 0, mOptions.Count - 1);
        if (value == mValue)
        {
            return;
        }
        mValue = value;
        if (notify)
        {
            Raise(ValueChanged, value);
        }
    }
}
