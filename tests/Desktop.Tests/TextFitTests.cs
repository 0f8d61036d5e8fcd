using Hexlords.Desktop.Rendering;

namespace Hexlords.Desktop.Tests;

public sealed class TextFitTests
{
    [Theory]
    [InlineData(16f, 100f, 150, 16f)]   // fits: unchanged
    [InlineData(16f, 200f, 100, 8f)]    // twice too wide: half the size
    [InlineData(16f, 160f, 120, 12f)]
    [InlineData(16f, 900f, 100, 8f)]    // never below half
    [InlineData(16f, 0f, 0, 16f)]       // nothing to draw
    public void ALineTooWideForItsRectIsDrawnSmallerDownToHalf(float size, float measured, int width, float expected)
    {
        Assert.Equal(expected, UiRenderer.FittedSize(size, measured, width), 3);
    }
}
