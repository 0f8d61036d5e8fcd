namespace Hexlords.Engine.UI;

/// <summary>
/// Keeps at most one of its toggles on. Without AllowSwitchOff a click on the toggle that is on keeps it on;
/// switching a toggle off from code is always allowed.
/// </summary>
public sealed class UiToggleGroup
{
    private readonly List<UiToggle> mToggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<UiToggle> Toggles => mToggles;

    /// <summary>The toggle that is on, or null.</summary>
    public UiToggle? ActiveToggle
    {
        get
        {
            for (int i = 0; i < mToggles.Count; i++)
            {
                if (mToggles[i].IsOn)
                {
                    return mToggles[i];
                }
            }
            return null;
        }
    }

    public bool AnyTogglesOn => ActiveToggle != null;

    public void SetAllTogglesOff(bool notify = true)
    {
        for (int i = 0; i < mToggles.Count; i++)
        {
            mToggles[i].SetIsOn(false, notify);
        }
    }

    internal void Register(UiToggle toggle)
    {
        if (!mToggles.Contains(toggle))
        {
            mToggles.Add(toggle);
        }
    }

    internal void Unregister(UiToggle toggle) => mToggles.Remove(toggle);

    /// <summary>Switches every other toggle off because <paramref name="toggle"/> came on.</summary>
    internal void NotifyOn(UiToggle toggle, bool notify)
    {
        for (int i = 0; i < mToggles.Count; i++)
        {
            if (!ReferenceEquals(mToggles[i], toggle))
            {
                mToggles[i].SetIsOn(false, notify);
            }
        }
    }
}
