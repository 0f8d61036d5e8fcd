/*
 * Drives a dropdown through UiSystem with pointer presses and with scripted calls, and checks its
 * open list, chosen value and ValueChanged events. The constructor builds a fresh menu for each
 * test, and mValues collects the reported indices. Layout is in reference pixels while pointer
 * input is in screen pixels, so points are converted before a click.
 */
using System.Numerics;

namespace Hexlords.Engine.UI.Tests;

public class DropdownTests
{
    /// <summary>
    /// A 1920 by 1080 window over the 1280 by 720 reference gives a scale of 1.5, the factor used
    /// on points below.
    /// </summary>
    private readonly UiSystem mUi = new() { ScreenSize = new Vector2(1920, 1080) };
    private readonly UiCanvas mHud;
    private readonly UiDropdown mRegion;
    private readonly UiButton mBehind;
    private readonly List<int> mValues = new();

    public DropdownTests()
    {
        mHud = mUi.CreateCanvas("Menu");
        mRegion = Place.At(mHud, new UiDropdown("Region"), 100, 100, 200, 40);
        mRegion.SetOptions(new[] { "asia", "eu", "us" });
        // Subscribed after SetOptions, so mValues holds only what happens from here on.
        mRegion.ValueChanged += mValues.Add;
        // A button that the open list covers.
        mBehind = Place.At(mHud, new UiButton("Behind"), 100, 180, 200, 40);
    }

    [Fact]
    public void AClickOpensTheListAndAClickOnARowChoosesIt()
    {
        int behindClicks = 0;
        mBehind.Clicked += () => behindClicks++;
        Assert.Equal(0, mRegion.Value);
        Assert.Equal("asia", mRegion.CaptionText);

        ClickAt(Place.Centre(mUi, mRegion));
        Assert.True(mRegion.IsOpen);
        Assert.Same(mRegion, mUi.OpenDropdown);
        // The box spans y 100 to 140, so the first row starts at its lower edge.
        Assert.Equal(new UiRect(100, 140, 200, 40), mRegion.GetOptionRect(0));

        // Row 2 lies over the button: the list wins.
        UiRect row = mRegion.GetOptionRect(2);
        Assert.Same(mRegion, mUi.HitTestReference(row.Center));
        Assert.True(ClickAt(mUi.ReferenceToScreen(row.Center)));

        Assert.Equal(2, mRegion.Value);
        Assert.Equal("us", mRegion.CaptionText);
        Assert.False(mRegion.IsOpen);
        Assert.Null(mUi.OpenDropdown);
        Assert.Equal(new[] { 2 }, mValues);
        Assert.Equal(0, behindClicks);
    }

    [Theory]
    [InlineData(900, 600)]   // empty space: the press is still the UI's
    [InlineData(150, 100)]   // the box itself toggles the list shut
    public void APressOutsideTheRowsClosesTheListWithoutChoosing(float x, float y)
    {
        // Opens the list, so the click below is the one that has to close it.
        mUi.Click("Region");

        Assert.True(ClickAt(new Vector2(x, y) * 1.5f));

        Assert.False(mRegion.IsOpen);
        Assert.Equal(0, mRegion.Value);
        Assert.Empty(mValues);
    }

    [Fact]
    public void TheListOpensUpwardsWhenThereIsNoRoomBelow()
    {
        mRegion.SetFixed(Vector2.Zero, new Vector2(100, 680), new Vector2(200, 40));
        mRegion.OptionHeight = 30;
        mRegion.Open();

        // The box ends at 720, the bottom of the canvas. Three rows of 30 need 90, so the list
        // starts at 680 - 90 = 590 and ends at the box's top edge. Row 0 stays uppermost.
        Assert.Equal(new UiRect(100, 590, 200, 30), mRegion.GetOptionRect(0));
        Assert.Equal(new UiRect(100, 650, 200, 30), mRegion.GetOptionRect(2));
    }

    [Fact]
    public void ScriptedChoiceAndTheListsLifetime()
    {
        Assert.True(mUi.ChooseOption("Region", 1));
        // The three options have indices 0 to 2, so 3 is refused. The next call is refused because
        // "Behind" is a button. Neither refusal raises an event.
        Assert.False(mUi.ChooseOption("Region", 3));
        Assert.False(mUi.ChooseOption("Behind", 0));
        Assert.Equal(new[] { 1 }, mValues);

        // Opening another list closes the first; hiding an open one closes it at the next update.
        UiDropdown other = Place.At(mHud, new UiDropdown("Quality"), 400, 100, 200, 40);
        other.SetOptions(new[] { "low", "high" });
        mRegion.Open();
        other.Open();
        Assert.False(mRegion.IsOpen);
        other.Visible = false;
        mUi.Update(0.016f);
        Assert.False(other.IsOpen);
        Assert.Null(mUi.OpenDropdown);
    }

    /// <summary>
    /// Presses and releases at one point, in screen pixels, and returns whether the UI took the
    /// press. Both halves must agree, or the game would see half a click.
    /// </summary>
    private bool ClickAt(Vector2 screen)
    {
        bool down = mUi.PointerDown(screen);
        bool up = mUi.PointerUp(screen);
        Assert.Equal(down, up);
        return down;
    }
}
