using System.Numerics;

namespace Hexlords.Engine.UI.Tests;

public class HitTestTests
{
    private readonly UiSystem mUi = new() { ScreenSize = new Vector2(1920, 1080) };
    private readonly UiCanvas mHud;
    private readonly UiPanel mBack;

    public HitTestTests()
    {
        // The popup canvas is added first but sorts above the HUD.
        UiCanvas popups = mUi.CreateCanvas("Popups", sortOrder: 10);
        Place.At(popups, new UiButton("Modal"), 300, 300);
        mHud = mUi.CreateCanvas("Hud");
        mBack = Place.At(mHud, new UiPanel("Back") { BlocksPointer = true }, 0, 0, 400, 400);
        Place.At(mBack, new UiButton("Under"), 10, 10);
        Place.At(mBack, new UiButton("Over"), 50, 50);
        Place.At(mBack, new UiButton("Disabled") { Interactable = false }, 200, 10);
        Place.At(mBack, new UiButton("Hidden") { Visible = false }, 200, 200);
        Place.At(mBack, new UiToggle("Outside"), 500, 10);
        Place.At(mHud, new UiImage("Decor"), 600, 400);
    }

    [Theory]
    [InlineData(20, 20, "Under")]
    [InlineData(60, 60, "Over")]           // later sibling lies on top
    [InlineData(210, 20, "Back")]          // a disabled button lets the click through to the blocking panel
    [InlineData(210, 210, "Back")]         // so does a hidden one
    [InlineData(510, 20, "Outside")]       // a child outside its parent's rect is still hit
    [InlineData(310, 310, "Modal")]        // a canvas of higher sort order lies on top
    [InlineData(610, 410, null)]           // plain images do not take the pointer
    [InlineData(1000, 600, null)]
    public void TheTopMostElementThatTakesThePointerIsHit(float x, float y, string? expected)
    {
        Vector2 screen = new Vector2(x, y) * 1.5f;

        Assert.Equal(expected, mUi.HitTest(screen)?.Name);
        Assert.Equal(expected != null, mUi.IsPointerOverUi(screen));
        Assert.Equal(expected != null, mUi.PointerDown(screen));
        Assert.Equal(expected != null, mUi.PointerUp(screen));
    }

    [Fact]
    public void AHiddenParentHidesItsWholeSubtree()
    {
        mBack.Visible = false;

        Assert.Null(mUi.HitTest(new Vector2(20, 20) * 1.5f));
        Assert.Null(mUi.HitTest(new Vector2(510, 20) * 1.5f));
        Assert.False(mUi.Find("Under")!.IsVisibleInHierarchy);
    }

    [Fact]
    public void AReleaseBelongsToWhereThePressWent()
    {
        Vector2 onButton = new Vector2(20, 20) * 1.5f;
        Vector2 onWorld = new Vector2(1000, 600) * 1.5f;

        // Pressed on the UI and dragged into the world: the world sees neither.
        Assert.True(mUi.PointerDown(onButton));
        Assert.True(mUi.PointerUp(onWorld));
        // Pressed in the world and released over a button: the world gets both, the button nothing.
        Assert.False(mUi.PointerDown(onWorld));
        Assert.False(mUi.PointerUp(onButton));
        Assert.False(mUi.Find<UiButton>("Under")!.Pressed);
    }

    [Fact]
    public void PointerOverFollowsTheLastPointerPosition()
    {
        UiElement under = mUi.Find("Under")!;
        Assert.False(under.IsPointerOver);

        mUi.PointerMove(new Vector2(20, 20) * 1.5f);
        Assert.True(under.IsPointerOver);
        Assert.True(mBack.IsPointerOver);
        Assert.True(mUi.IsPointerOverUi());

        mUi.PointerMove(new Vector2(1000, 600) * 1.5f);
        Assert.False(under.IsPointerOver);
        Assert.False(mUi.IsPointerOverUi());
    }

    [Fact]
    public void FindSearchesEveryCanvasDepthFirstAndFiltersByType()
    {
        UiText label = mBack.Find<UiButton>("Under")!.Add(new UiText("Over"));

        Assert.Same(mBack, mUi.Find("Back"));
        Assert.Same(label, mUi.Find("Over"));                // depth-first: inside "Under", before the sibling
        Assert.IsType<UiButton>(mUi.Find<UiButton>("Over"));
        Assert.Equal("Modal", mUi.Find("Modal")?.Name);
        Assert.Null(mUi.Find("Nothing"));

        label.RemoveFromParent();
        Assert.IsType<UiButton>(mUi.Find("Over"));
    }

    [Fact]
    public void AnElementCannotBecomeItsOwnDescendant()
    {
        UiElement under = mUi.Find("Under")!;

        Assert.Throws<ArgumentException>(() => under.Add(mBack));
        Assert.Same(mHud, mBack.Parent);
    }
}
