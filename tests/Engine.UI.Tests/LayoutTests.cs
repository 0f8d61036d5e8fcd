/*
 * Checks how anchors, offsets, pivot and scale turn into rects, and how the window size sets the
 * canvas size. A UiSystem derives a scale factor from the window and its scale mode, and a canvas
 * is the window divided by that factor. Elements resolve their rects against their parent, so a
 * change in the window or an ancestor has to reach the descendants.
 */
using System.Numerics;

namespace Hexlords.Engine.UI.Tests;

public class LayoutTests
{
    /// <summary>
    /// An edge lies at anchor times canvas size plus offset. At 1920 by 1080 the canvas is 1280
    /// wide, so the corner button runs from 1280 - 110 = 1170 to 1280 - 10 = 1270. At 2560 by 1080
    /// the height still limits the scale to 1.5, and the width grows to about 1706.7.
    /// </summary>
    public static TheoryData<string, float, float, Vector4, Vector4, float, float> Cases => new()
    {
        // name, screen w, h, anchors (min x, min y, max x, max y), offsets (min x, min y, max x, max y), expected x, width
        // Full stretch follows the canvas width, which follows the window's aspect.
        { "stretch 16:9", 1920, 1080, new(0, 0, 1, 1), new(0, 0, 0, 0), 0, 1280 },
        { "stretch 21:9", 2560, 1080, new(0, 0, 1, 1), new(0, 0, 0, 0), 0, 2560 / 1.5f },
        // A fixed-size button pinned to the bottom-right corner keeps its reference size and margin.
        { "corner 16:9", 1920, 1080, new(1, 1, 1, 1), new(-110, -60, -10, -10), 1170, 100 },
        { "corner 21:9", 2560, 1080, new(1, 1, 1, 1), new(-110, -60, -10, -10), 2560 / 1.5f - 110, 100 },
        // A centred strip with margins stretches horizontally.
        { "strip 16:9", 1920, 1080, new(0, 1, 1, 1), new(20, -100, -20, 0), 20, 1240 },
        { "strip 21:9", 2560, 1080, new(0, 1, 1, 1), new(20, -100, -20, 0), 20, 2560 / 1.5f - 40 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnchorsAndOffsetsFollowTheScreen(string name, float screenW, float screenH,
        Vector4 anchors, Vector4 offsets, float expectedX, float expectedWidth)
    {
        var ui = new UiSystem { ScreenSize = new Vector2(screenW, screenH) };
        UiCanvas canvas = ui.CreateCanvas("Hud");
        UiPanel panel = canvas.Add(new UiPanel(name));
        // Each Vector4 packs two corners: X and Y are the minimum, Z and W the maximum.
        panel.SetAnchors(new Vector2(anchors.X, anchors.Y), new Vector2(anchors.Z, anchors.W));
        panel.SetOffsets(new Vector2(offsets.X, offsets.Y), new Vector2(offsets.Z, offsets.W));

        UiRect rect = panel.ComputeRect();

        Assert.Equal(1.5f, ui.ScaleFactor, 4);
        Assert.Equal(expectedX, rect.X, 3);
        Assert.Equal(expectedWidth, rect.Width, 3);
        // The canvas is 720 high in all the cases, so the corner button's top is 720 - 60 = 660.
        Assert.Equal(720f * anchors.Y + offsets.Y, rect.Y, 3);
    }

    /// <summary>
    /// MatchSmaller takes the smaller of width / 1280 and height / 720; MatchHeight looks only at
    /// the height. For 1280 by 1024 the first gives 1 and a canvas of 1280 by 1024, the second
    /// 1.422 and 1280 / 1.422 = 900 by 720.
    /// </summary>
    [Theory]
    [InlineData(UiScaleMode.MatchSmaller, 1280, 1024, 1f, 1280, 1024)]
    [InlineData(UiScaleMode.MatchHeight, 1280, 1024, 1024f / 720f, 900, 720)]
    [InlineData(UiScaleMode.MatchSmaller, 640, 360, 0.5f, 1280, 720)]
    [InlineData(UiScaleMode.MatchHeight, 3440, 1440, 2f, 1720, 720)]
    public void ScaleModesMapTheReferenceResolutionOntoTheWindow(UiScaleMode mode, float screenW, float screenH,
        float expectedScale, float canvasW, float canvasH)
    {
        var ui = new UiSystem { ScaleMode = mode, ScreenSize = new Vector2(screenW, screenH) };
        UiCanvas canvas = ui.CreateCanvas("Hud");

        Assert.Equal(expectedScale, ui.ScaleFactor, 4);
        Assert.Equal(new UiRect(0, 0, canvasW, canvasH), canvas.ComputeRect());
        // The window's far corner must map to the canvas's far corner, which ties the pointer
        // conversion to the same scale as the layout.
        Vector2 reference = ui.ScreenToReference(new Vector2(screenW, screenH));
        Assert.Equal(canvasW, reference.X, 3);
        Assert.Equal(canvasH, reference.Y, 3);
    }

    [Fact]
    public void AMinimisedWindowKeepsTheLastLayout()
    {
        var ui = new UiSystem { ScreenSize = new Vector2(1920, 1080) };
        UiCanvas canvas = ui.CreateCanvas("Hud");

        // The setter ignores a zero size, so the last usable size and scale stay in force.
        ui.ScreenSize = Vector2.Zero;

        Assert.Equal(new Vector2(1920, 1080), ui.ScreenSize);
        Assert.Equal(new UiRect(0, 0, 1280, 720), canvas.ComputeRect());
    }

    [Fact]
    public void CachedRectsFollowChangesOfAncestorsAndOfTheWindow()
    {
        var ui = new UiSystem();
        UiCanvas canvas = ui.CreateCanvas("Hud");
        UiPanel panel = canvas.Add(new UiPanel("Panel"));
        panel.SetFixed(Vector2.Zero, new Vector2(200, 200), new Vector2(200, 100));
        UiText label = panel.Add(new UiText("Label"));
        label.Stretch(10, 10, 10, 10);
        // The panel is centred on (200, 200), so its corner is (100, 150), and the margin of 10
        // gives (110, 160). Reading the rect before each change matters: a stale cached value
        // could not show otherwise.
        Assert.Equal(new UiRect(110, 160, 180, 80), label.ComputeRect());

        panel.AnchoredPosition = new Vector2(300, 200);
        Assert.Equal(new UiRect(210, 160, 180, 80), label.ComputeRect());

        // The canvas grows to 1920 reference pixels wide; a right-anchored parent moves with it.
        panel.SetAnchors(new Vector2(1, 0), new Vector2(1, 0));
        ui.ScreenSize = new Vector2(1920, 720);
        // The pivot sits 300 right of the canvas edge at 1920; half the panel's width takes off
        // 100 and the label's margin adds 10.
        Assert.Equal(1920 + 300 - 100 + 10, label.ComputeRect().X, 3);
    }

    [Fact]
    public void ScaleShrinksAboutThePivotAndCarriesIntoChildren()
    {
        var ui = new UiSystem();
        UiCanvas canvas = ui.CreateCanvas("Hud");
        UiPanel panel = canvas.Add(new UiPanel("Panel"));
        panel.SetFixed(Vector2.Zero, new Vector2(400, 300), new Vector2(200, 100));
        UiImage icon = panel.Add(new UiImage("Icon"));
        icon.SetFixed(Vector2.Zero, new Vector2(20, 20), new Vector2(40, 40));

        panel.Scale = 0.5f;

        // The centre (400, 300) stays put while 200 by 100 halves to 100 by 50, so the corner is
        // (400 - 50, 300 - 25).
        Assert.Equal(new UiRect(350, 275, 100, 50), panel.ComputeRect());
        // 20 reference pixels from the corner become 10 at half scale; the icon is 20 wide.
        Assert.Equal(new UiRect(350, 275, 20, 20), icon.ComputeRect());
        // The icon's own Scale was not set; the half comes from its parent.
        Assert.Equal(0.5f, icon.ScaleInHierarchy);
    }

    [Fact]
    public void PlaceAtPutsThePivotOnAPointAndKeepsTheSize()
    {
        var ui = new UiSystem();
        UiCanvas canvas = ui.CreateCanvas("Hud");
        UiPanel popup = canvas.Add(new UiPanel("Popup"));
        popup.Pivot = new Vector2(0.5f, 1f);
        popup.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80));

        popup.PlaceAt(new Vector2(100, 500));
        // The pivot is the middle of the bottom edge, so the rect reaches 100 to either side of x
        // = 100 and 80 up from y = 500. The point is measured from the canvas corner, not from the
        // element's centred anchor.
        Assert.Equal(new UiRect(0, 420, 200, 80), popup.ComputeRect());

        popup.PlaceAt(new Vector2(640, 360));
        Assert.Equal(new UiRect(540, 280, 200, 80), popup.ComputeRect());
        Assert.Equal(new Vector2(200, 80), popup.SizeDelta);
    }
}
