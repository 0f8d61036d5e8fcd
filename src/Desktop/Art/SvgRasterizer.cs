/*
 * Rasterize takes the first svg root tag by regular expression for the size, view box, slice
 * border and tile flag, and leaves the drawing itself to Svg.Skia. The canvas writes straight into
 * the returned byte array, with no copy at the end. Pixel size follows the scale argument, while
 * world size comes from the view box alone, so the same drawing at another resolution still covers
 * the same ground.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using SkiaSharp;
using Svg.Skia;

namespace Hexlords.Desktop.Art;

/// <summary>Turns one of our SVG drawings into premultiplied RGBA pixels with Svg.Skia.</summary>
public static partial class SvgRasterizer
{
    /// <summary>Canvas pixels per world unit in the drawings.</summary>
    public const float CANVAS_PER_UNIT = 64f;

    /// <summary>The pixels and the numbers read from the root element.</summary>
    public sealed record Raster(int Width, int Height, byte[] Pixels, float WorldWidth, float WorldHeight, int Slice, bool Tiled);

    public static Raster Rasterize(string svgText, float scale = 1f)
    {
        Match root = RootTag().Match(svgText);
        if (!root.Success)
        {
            throw new FormatException("no <svg> root element");
        }
        string tag = root.Value;
        // ReadNumber accepts a plain number or one ending in px, so a root with width="100%"
        // counts as having no width and is rejected here.
        float width = ReadNumber(tag, "width") ?? throw new FormatException("the root has no width");
        float height = ReadNumber(tag, "height") ?? throw new FormatException("the root has no height");
        float viewWidth = width;
        float viewHeight = height;
        Match view = ViewBox().Match(tag);
        if (view.Success)
        {
            // Groups 1 and 2 hold the origin, which plays no part in the size. A view box of "0 0
            // 128 64" makes the picture 2 by 1 world units, whatever the width attribute says.
            viewWidth = float.Parse(view.Groups[3].Value, CultureInfo.InvariantCulture);
            viewHeight = float.Parse(view.Groups[4].Value, CultureInfo.InvariantCulture);
        }
        int pixelWidth = Math.Max(1, (int)MathF.Round(width * scale));
        int pixelHeight = Math.Max(1, (int)MathF.Round(height * scale));
        // The slice border is given in canvas pixels; the atlas needs it in its own pixels.
        int slice = (int)MathF.Round((ReadNumber(tag, "data-slice") ?? 0f) * pixelWidth / viewWidth);

        using var svg = new SKSvg();
        using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(svgText));
        SKPicture picture = svg.Load(stream) ?? throw new FormatException("Svg.Skia could not read the drawing");
        var info = new SKImageInfo(pixelWidth, pixelHeight, SKColorType.Rgba8888, SKAlphaType.Premul);
        byte[] pixels = new byte[pixelWidth * pixelHeight * 4];
        using (var bitmap = new SKBitmap())
        {
            // Skia keeps a raw pointer to the array, so it must stay pinned while the canvas
            // draws, and the handle is freed even when drawing throws.
            var handle = System.Runtime.InteropServices.GCHandle.Alloc(pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
            try
            {
                bitmap.InstallPixels(info, handle.AddrOfPinnedObject(), info.RowBytes);
                using var canvas = new SKCanvas(bitmap);
                canvas.Clear(SKColors.Transparent);
                // Stretches the picture's own bounds to the full bitmap, on each axis separately.
                canvas.Scale(pixelWidth / picture.CullRect.Width, pixelHeight / picture.CullRect.Height);
                canvas.DrawPicture(picture);
                canvas.Flush();
            }
            finally
            {
                handle.Free();
            }
        }
        bool tiled = ReadNumber(tag, "data-tile") is > 0f;
        return new Raster(pixelWidth, pixelHeight, pixels, viewWidth / CANVAS_PER_UNIT, viewHeight / CANVAS_PER_UNIT, slice, tiled);
    }

    private static float? ReadNumber(string tag, string attribute)
    {
        // The leading whitespace keeps "width" from matching inside "stroke-width". A missing
        // attribute gives null.
        Match match = Regex.Match(tag, "\\s" + Regex.Escape(attribute) + "=\"([0-9.]+)(px)?\"");
        return match.Success ? float.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    [GeneratedRegex("<svg\\b[^>]*>", RegexOptions.Singleline)]
    private static partial Regex RootTag();

    [GeneratedRegex("viewBox=\"\\s*(-?[0-9.]+)[\\s,]+(-?[0-9.]+)[\\s,]+([0-9.]+)[\\s,]+([0-9.]+)\\s*\"")]
    private static partial Regex ViewBox();
}
