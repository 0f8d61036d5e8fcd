using System.Numerics;

namespace Hexlords.Engine.UI.Tests;

public class LayoutTests
{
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
        var panel = canvas.Add(new UiPanel(name));
        panel.SetAnchors(new Vector2(anchors.X, anchors.Y), new Vector2(anchors.Z, anchors.W));
        panel.SetOffsets(new Vector2(offsets.X, offsets.Y), new Vector2(offsets.Z, offsets.W));

        UiRect rect = panel.ComputeRect();

        Assert.Equal(1.5f, ui.ScaleFactor, 4);
        Assert.Equal(expectedX, rect.X, 3);
        Assert.Equal(expectedWidth, rect.Width, 3);
        Assert.Equal(720f * anchors.Y + offsets.Y, rect.Y, 3);
    }
}
