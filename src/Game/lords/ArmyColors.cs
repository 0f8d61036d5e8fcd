using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>The army colour of an id: 21 hues, consecutive ids eight hues apart, each channel cut to 8 bits.</summary>
public static class ArmyColors
{
    public const double SATURATION = 156.0 / 255.0;
    public const double VALUE = 201.0 / 255.0;
    public const double HUE_STEP = 17.14;

    public static Rgba GetColor(int id)
    {
        double hue = (int)(8L * id % 21) * HUE_STEP;
        hue %= 360.0;
        if (hue < 0.0)
        {
            hue += 360.0;
        }
        return FromHsv(hue, SATURATION, VALUE);
    }

    /// <summary>Lightness an army colour is raised to when it names a lord in text on the HUD's dark panels.</summary>
    public const float MIN_TEXT_LUMA = 0.7f;

    /// <summary>
    /// The colour lightened toward white until it reads on a dark panel (blues and purples are too dark as they
    /// are); light colours stay as they are.
    /// </summary>
    public static Rgba OnDark(Rgba colour)
    {
        float luma = Luma(colour);
        if (luma >= MIN_TEXT_LUMA)
        {
            return colour;
        }
        return Rgba.Lerp(colour, Rgba.White.WithAlpha(colour.A), (MIN_TEXT_LUMA - luma) / (1f - luma));
    }

    public static float Luma(Rgba colour) => 0.299f * colour.R + 0.587f * colour.G + 0.114f * colour.B;

    // Double precision so that 201/255 comes back as exactly 201 before the cut to 8 bits.
    private static Rgba FromHsv(double hue, double saturation, double value)
    {
        double chroma = value * saturation;
        double sector = hue / 60.0;
        double x = chroma * (1.0 - Math.Abs(sector % 2.0 - 1.0));
        double m = value - chroma;
        (double r, double g, double b) = (int)sector switch
        {
            0 => (chroma, x, 0.0),
            1 => (x, chroma, 0.0),
            2 => (0.0, chroma, x),
            3 => (0.0, x, chroma),
            4 => (x, 0.0, chroma),
            _ => (chroma, 0.0, x),
        };
        return new Rgba(ToByte(r + m), ToByte(g + m), ToByte(b + m), 1f);
    }

    private static float ToByte(double channel) => Math.Clamp((int)Math.Floor(channel * 255.0), 0, 255) / 255f;
}
