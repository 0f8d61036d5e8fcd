using FontStashSharp;

namespace Hexlords.Desktop.Text;

/// <summary>
/// The bundled font (Latin and common Chinese) at any pixel size. Sizes are rounded to a few steps and the rest
/// is done by scaling, so the glyph cache stays small however the UI is scaled.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string FONT_FILE = "HexlordsSans-SC.otf";

    private static readonly int[] STEPS = { 10, 12, 14, 16, 18, 20, 24, 28, 32, 40, 48, 64, 80, 96 };

    private readonly FontSystem mSystem;
    private readonly DynamicSpriteFont[] mFonts = new DynamicSpriteFont[STEPS.Length];

    public FontLibrary(string fontFile)
    {
        var settings = new FontSystemSettings
        {
            // Room for many Chinese glyphs on one page: fewer texture switches while drawing text.
            TextureWidth = 2048,
            TextureHeight = 2048,
            FontResolutionFactor = 1f,
            KernelWidth = 0,
            KernelHeight = 0,
        };
        mSystem = new FontSystem(settings);
        mSystem.AddFont(File.ReadAllBytes(fontFile));
    }

    /// <summary>The font to draw at <paramref name="pixelSize"/> and the scale to apply to it.</summary>
    public DynamicSpriteFont Get(float pixelSize, out float scale)
    {
        int step = STEPS.Length - 1;
        for (int i = 0; i < STEPS.Length; i++)
        {
            if (STEPS[i] >= pixelSize - 0.5f)
            {
                step = i;
                break;
            }
        }
        DynamicSpriteFont font = mFonts[step] ??= mSystem.GetFont(STEPS[step]);
        scale = pixelSize / STEPS[step];
        return font;
    }

    public void Dispose() => mSystem.Dispose();
}
