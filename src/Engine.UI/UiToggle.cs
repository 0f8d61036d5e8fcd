namespace Hexlords.Engine.UI;

/// <summary>
/// An on/off control. A click flips it (unless its group forbids switching the last one off). When a grouped
/// toggle comes on, the others of the group go off first and raise their ValueChanged(false), then this one raises
/// ValueChanged(true); while any of those handlers runs, the new state of every toggle is already in place.
/// </summary>
public class UiToggle : UiSelectable
{
    private bool mIsOn;
    private UiToggleGroup? mGroup;

    public UiToggle(string name = "", bool isOn = false) : base(name)
    {
        mIsOn = isOn;
    }

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => mIsOn;
        set => SetIsOn(value, true);
    }

    public UiToggleGroup? Group
    {
        get => mGroup;
        set
        {
            if (ReferenceEquals(mGroup, value))
            {
                return;
            }
            mGroup?.Unregister(this);
            mGroup = value;
            if (mGroup != null)
            {
                mGroup.Register(this);
                if (mIsOn)
                {
                    mGroup.NotifyOn(this, true);
                }
            }
        }
    }

    /// <summary>Sprite of the check mark drawn while the toggle is on.</summary>
    public string? CheckSpriteName { get; set; }

    public Rgba CheckColor { get; set; } = Rgba.White;

    public void SetIsOnWithoutNotify(bool value) => SetIsOn(value, false);

    internal void SetIsOn(bool value, bool notify)
    {
        if (mIsOn == value)
        {
            return;
        }
        mIsOn = value;
        if (value)
        {
            mGroup?.NotifyOn(this, notify);
        }
        if (notify)
        {
            Raise(ValueChanged, value);
        }
    }

    protected override void OnPointerUp(bool click)
    {
        if (!click)
        {
            return;
        }
        if (mIsOn && mGroup != null && !mGroup.AllowSwitchOff)
        {
            return;
        }
        IsOn = !mIsOn;
    }
}
