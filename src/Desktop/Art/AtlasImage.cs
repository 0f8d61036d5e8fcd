namespace Hexlords.Desktop.Art;

/// <summary>
/// The atlas in memory before it goes to the GPU: premultiplied RGBA pixels, row by row from the top, and the
/// frames by name.
/// </summary>
public sealed class AtlasImage
{
    public AtlasImage(int width, int height, byte[] pixels, IReadOnlyDictionary<string, SpriteFrame> frames)
    {
        if (pixels.Length != width * height * 4)
        {
            throw new ArgumentException("pixel buffer does not match the size");
        }
        Width = width;
        Height = height;
        Pixels = pixels;
        Frames = frames;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public IReadOnlyDictionary<string, SpriteFrame> Frames { get; }

    /// <summary>A grey copy with the same layout: each pixel's luminance, alpha kept.</summary>
    public byte[] MakeGrey()
    {
        byte[] grey = new byte[Pixels.Length];
        byte[] pixels = Pixels;
        int rowBytes = Width * 4;
        Parallel.For(0, Height, row =>
        {
            int end = (row + 1) * rowBytes;
            for (int i = row * rowBytes; i < end; i += 4)
            {
                // Rec. 601 weights in fixed point; premultiplied colour stays premultiplied.
                byte value = (byte)((pixels[i] * 77 + pixels[i + 1] * 150 + pixels[i + 2] * 29) >> 8);
                grey[i] = value;
                grey[i + 1] = value;
                grey[i + 2] = value;
                grey[i + 3] = pixels[i + 3];
            }
        });
        return grey;
    }
}
