/*
 * Checks a button's press cycle, driven by pointer positions and by element name, along with its
 * tint and what happens when a handler throws. The constructor places one button and logs its
 * three events into mEvents, with the value of Pressed seen inside the down and up handlers. xUnit
 * creates the class anew for each test case, so the UI and the log start fresh. A press must come
 * before its release, and the expected lists fix both which events fire and their sequence.
 */
using System.Numerics;

namespace Hexlords.Engine.UI.Tests;

public class ButtonTests
{
    private readonly UiSystem mUi = new() { ScreenSize = new Vector2(1920, 1080) };
    private readonly UiButton mBuy;
    private readonly List<string> mEvents = new();

    public ButtonTests()
    {
        UiCanvas hud = mUi.CreateCanvas("Hud");
        mBuy = Place.At(hud, new UiButton("BuyArcher", "Archer"), 100, 600);
        // A named element that is not a button, used by the scripted click cases. It is hidden, so
        // it cannot take the pointer in the others.
        Place.At(hud, new UiPanel("Other") { Visible = false }, 0, 0);
        // Logging Pressed from inside the handlers pins the sequence: the flag is already set when
        // PointerDown fires and already cleared when PointerUp does.
        mBuy.PointerDown += () => mEvents.Add($"down pressed={mBuy.Pressed}");
        mBuy.PointerUp += () => mEvents.Add($"up pressed={mBuy.Pressed}");
        mBuy.Clicked += () => mEvents.Add("click");
    }

    public static TheoryData<string, string[]> ReleaseCases => new()
    {
        { "over", new[] { "down pressed=True", "up pressed=False", "click" } },
        { "outside", new[] { "down pressed=True", "up pressed=False" } },
        // A hold that outlives the button's interactability still ends, so a held purchase cannot stick.
        { "disabled while held", new[] { "down pressed=True", "up pressed=False" } },
        { "hidden while held", new[] { "down pressed=True", "up pressed=False" } },
        { "cancelled", new[] { "down pressed=True", "up pressed=False" } },
    };

    [Theory]
    [MemberData(nameof(ReleaseCases))]
    public void APressIsAlwaysEndedAndClicksOnlyOverAnAvailableButton(string release, string[] expected)
    {
        // Taken before the switch below changes the button. The rect's centre (150, 650) becomes
        // (225, 975) in screen pixels at scale 1.5.
        Vector2 centre = Place.Centre(mUi, mBuy);
        Assert.True(mUi.PointerDown(centre));
        Assert.Same(mBuy, mUi.PressedElement);

        switch (release)
        {
            case "outside":
                // This is a screen position, about (6.7, 6.7) in reference pixels, far from the
                // button at (100, 600).
                mUi.PointerUp(new Vector2(10, 10));
                break;
            case "disabled while held":
                mBuy.Interactable = false;
                mUi.PointerUp(centre);
                break;
            case "hidden while held":
                mBuy.Visible = false;
                mUi.PointerUp(centre);
                break;
            case "cancelled":
                mUi.CancelPointer();
                break;
            default:
                mUi.PointerUp(centre);
                break;
        }

        Assert.Equal(expected, mEvents);
        // However the press ended, neither the button nor the system may still hold it, or the
        // next press would start from a stale state.
        Assert.False(mBuy.Pressed);
        Assert.Null(mUi.PressedElement);
    }

    [Theory]
    [InlineData("BuyArcher", true, true, true)]
    [InlineData("BuyArcher", false, true, false)]  // not interactable
    [InlineData("BuyArcher", true, false, false)]  // hidden
    [InlineData("Missing", true, true, false)]
    [InlineData("Other", true, true, false)]       // not a control
    public void ScriptedClickPressesAndReleasesTheNamedButton(string name, bool interactable, bool visible, bool taken)
    {
        mBuy.Interactable = interactable;
        mBuy.Visible = visible;

        Assert.Equal(taken, mUi.Click(name));

        // A refused click must leave no trace, not even a press without a release.
        Assert.Equal(taken ? new[] { "down pressed=True", "up pressed=False", "click" } : Array.Empty<string>(), mEvents);
    }

    [Fact]
    public void ScriptedHoldLastsUntilReleased()
    {
        // Nothing is held yet, so there is nothing to release.
        Assert.False(mUi.Release("BuyArcher"));
        Assert.True(mUi.Press("BuyArcher"));
        // A second press on a held button is refused and logs no second down event, as the single
        // entry below shows.
        Assert.False(mUi.Press("BuyArcher"));
        Assert.True(mBuy.Pressed);
        Assert.Equal(new[] { "down pressed=True" }, mEvents);

        Assert.True(mUi.Release("BuyArcher"));
        Assert.Equal(new[] { "down pressed=True", "up pressed=False", "click" }, mEvents);
    }

    [Fact]
    public void TheTintFollowsTheButtonState()
    {
        mBuy.Color = Rgba.Red;
        Assert.Equal(Rgba.Red, mBuy.CurrentColor);

        mUi.PointerDown(Place.Centre(mUi, mBuy));
        Assert.Equal(Rgba.Red * mBuy.PressedColor, mBuy.CurrentColor);

        mBuy.Interactable = false;
        // The pointer is still down, so the disabled tint takes precedence over the pressed one.
        // The two are not multiplied together.
        Assert.Equal(Rgba.Red * mBuy.DisabledColor, mBuy.CurrentColor);
    }

    [Fact]
    public void AThrowingHandlerIsReportedWhenTheGameAsksForIt()
    {
        mBuy.Clicked += () => throw new InvalidOperationException("boom");
        // With no HandlerFailed subscriber the exception reaches the caller of Click.
        Assert.Throws<InvalidOperationException>(() => mUi.Click("BuyArcher"));

        var failures = new List<string>();
        mUi.HandlerFailed += (element, error) => failures.Add($"{element.Name}: {error.Message}");
        mEvents.Clear();

        // The same handler throws again, but now the subscriber receives the error and both calls
        // return normally. That this press is accepted also shows that the earlier exception did
        // not leave the button held.
        Assert.True(mUi.PointerDown(Place.Centre(mUi, mBuy)));
        Assert.True(mUi.PointerUp(Place.Centre(mUi, mBuy)));

        Assert.Equal(new[] { "BuyArcher: boom" }, failures);
        Assert.False(mBuy.Pressed);
        Assert.Null(mUi.PressedElement);
    }
}
