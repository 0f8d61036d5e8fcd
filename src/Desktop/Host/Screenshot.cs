/*
 * Reads the device's back buffer into memory, forces it opaque, encodes it as PNG and writes it
 * out, replacing a file already there. I/O, access and invalid-operation failures are logged and
 * returned as false, while other exceptions reach the caller. Missing parent folders are created
 * before the write.
 */
using Hexlords.Engine;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;

namespace Hexlords.Desktop;

/// <summary>Saves the back buffer as a PNG (tests and reviewers look at the window this way).</summary>
public static class Screenshot
{
    public static bool Save(GraphicsDevice device, string file, Log log)
    {
        try
        {
            int width = device.PresentationParameters.BackBufferWidth;
            int height = device.PresentationParameters.BackBufferHeight;
            byte[] pixels = new byte[width * height * 4];
            device.GetBackBufferData(pixels);
            // Alpha is the last of each pixel's four bytes: indexes 3, 7, 11 and so on.
            for (int i = 3; i < pixels.Length; i += 4)
            {
                pixels[i] = 255; // the window is opaque whatever alpha the drawing left behind
            }
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
            using var image = SKImage.FromPixelCopy(info, pixels);
            using SKData png = image.Encode(SKEncodedImageFormat.Png, 100);
            // Resolving the full path first gives a bare name such as shot.png the current folder.
            string? folder = Path.GetDirectoryName(Path.GetFullPath(file));
            if (folder is not null)
            {
                Directory.CreateDirectory(folder);
            }
            using (FileStream stream = File.Create(file))
            {
                png.SaveTo(stream);
            }
            log.Info($"screenshot {width}×{height} saved to {file}");
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            log.Error($"could not save the screenshot {file}", exception);
            return false;
        }
    }
}
