/*
 * Checks that toggles sharing a group switch each other off in a fixed order, whether changed by
 * name, by pointer or from code. The constructor puts three toggles into mGroup, and State()
 * prints them in array order, so "010" means only Castle is on. The handlers store the new value
 * together with that string in mEvents, which shows what the group looked like while a handler
 * ran.
 */
using System.Numerics;

namespace Hexlords.Engine.UI.Tests;

public class ToggleTests
{
    private readonly UiSystem mUi = new();
    private readonly UiToggleGroup mGroup = new();
    private readonly UiToggle[] mToggles = new UiToggle[3];
    private readonly List<string> mEvents = new();

    public ToggleTests()
    {
        UiCanvas hud = mUi.CreateCanvas("Hud");
        string[] names = { "Village", "Castle", "MageTower" };
        for (int i = 0; i < names.Length; i++)
        {
            // Declared inside the loop so that each handler captures its own toggle.
            UiToggle toggle = Place.At(hud, new UiToggle(names[i]) { Group = mGroup }, 100 + i * 110, 600);
            // Each handler records the state of the whole group as it sees it.
            toggle.ValueChanged += on => mEvents.Add($"{toggle.Name}={on} [{State()}]");
            mToggles[i] = toggle;
        }
    }

    /// <summary>
    /// When Castle is clicked while Village is on, both values change before either event is
    /// raised, so "Village=False" already sees 010. The toggle going off reports first.
    /// </summary>
    public static TheoryData<bool, string[], string[], string> Cases => new()
    {
        // allow switch off, clicks, expected events, final state
        { false, new[] { "Village" }, new[] { "Village=True [100]" }, "100" },
        { false, new[] { "Village", "Castle" }, new[] { "Village=True [100]", "Village=False [010]", "Castle=True [010]" }, "010" },
        { false, new[] { "Castle", "Castle" }, new[] { "Castle=True [010]" }, "010" },
        { true, new[] { "Castle", "Castle" }, new[] { "Castle=True [010]", "Castle=False [000]" }, "000" },
        { true, new[] { "Village", "MageTower", "MageTower" },
            new[] { "Village=True [100]", "Village=False [001]", "MageTower=True [001]", "MageTower=False [000]" }, "000" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AGroupKeepsAtMostOneToggleOn(bool allowSwitchOff, string[] clicks, string[] expected, string final)
    {
        mGroup.AllowSwitchOff = allowSwitchOff;

        foreach (string name in clicks)
        {
            // The click counts as handled even when the group keeps the toggle on and no event
            // follows.
            Assert.True(mUi.Click(name));
        }

        Assert.Equal(expected, mEvents);
        Assert.Equal(final, State());
    }

    [Fact]
    public void PointerClicksAndCodeFollowTheSameGroupRules()
    {
        mUi.PointerDown(Place.Centre(mUi, mToggles[1]));
        mUi.PointerUp(Place.Centre(mUi, mToggles[1]));
        Assert.Equal("010", State());
        Assert.Same(mToggles[1], mGroup.ActiveToggle);

        mToggles[2].IsOn = true;
        Assert.Equal("001", State());

        // Switching off from code is allowed even where a click could not.
        mToggles[2].IsOn = false;
        Assert.Equal("000", State());
        Assert.Null(mGroup.ActiveToggle);

        // The silent setter changes the state but adds no entry, so the expected list ends with
        // the MageTower event.
        mToggles[0].SetIsOnWithoutNotify(true);
        Assert.Equal("100", State());
        Assert.Equal(new[] { "Castle=True [010]", "Castle=False [001]", "MageTower=True [001]", "MageTower=False [000]" }, mEvents);
    }

    [Fact]
    public void ADisabledToggleIgnoresClicks()
    {
        mToggles[0].Interactable = false;

        Assert.False(mUi.Click("Village"));
        // The pointer route is tried too, since a click by name does not go through a position on
        // the screen.
        mUi.PointerDown(Place.Centre(mUi, mToggles[0]));
        mUi.PointerUp(Place.Centre(mUi, mToggles[0]));

        Assert.Equal("000", State());
        Assert.Empty(mEvents);
    }

    /// <summary>
    /// Handlers are attached before the array is full, so a slot not yet filled prints "?" instead
    /// of throwing.
    /// </summary>
    private string State() => string.Concat(mToggles.Select(t => t == null ? "?" : t.IsOn ? "1" : "0"));
}
