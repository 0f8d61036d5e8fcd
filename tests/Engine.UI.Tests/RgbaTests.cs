/*
 * Checks that hex text parses into colour channels and that blending and alpha changes give the
 * expected colours.
 */
namespace Hexlords.Engine.UI.Tests;

public class RgbaTests
{
    [Theory]
    [InlineData("#FF8000", true, 255, 128, 0, 255)]
    [InlineData("ff800080", true, 255, 128, 0, 128)]
    [InlineData(" #00000000 ", true, 0, 0, 0, 0)]
    [InlineData("#FF80", false, 255, 255, 255, 255)]
    [InlineData("#GG8000", false, 255, 255, 255, 255)]
    [InlineData(null, false, 255, 255, 255, 255)]
    public void HexColoursReadInChannelOrder(string? text, bool ok, byte r, byte g, byte b, byte a)
    {
        // Six digits imply alpha 255, and surrounding spaces are accepted. When parsing fails the
        // out value is opaque white, so it is compared in those cases too.
        Assert.Equal(ok, Rgba.TryParseHex(text, out Rgba colour));
        Assert.Equal(Rgba.FromBytes(r, g, b, a), colour);
    }

    [Fact]
    public void LerpClampsAndAlphaHelpersKeepTheColour()
    {
        // A factor outside 0 to 1 gives the nearer end colour instead of extrapolating.
        Assert.Equal(Rgba.Black, Rgba.Lerp(Rgba.Black, Rgba.White, -1f));
        Assert.Equal(Rgba.White, Rgba.Lerp(Rgba.Black, Rgba.White, 2f));
        Assert.Equal(new Rgba(0.5f, 0.5f, 0.5f, 1f), Rgba.Lerp(Rgba.Black, Rgba.White, 0.5f));
        // WithAlpha replaces the alpha with 0.5 and MultiplyAlpha halves that to 0.25, leaving
        // red, green and blue alone.
        Assert.Equal(new Rgba(1f, 0f, 0f, 0.25f), Rgba.Red.WithAlpha(0.5f).MultiplyAlpha(0.5f));
    }
}
