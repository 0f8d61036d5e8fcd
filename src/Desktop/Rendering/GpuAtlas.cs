using Hexlords.Desktop.Art;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Hexlords.Desktop.Rendering;

/// <summary>
/// The atlas on the GPU: the coloured page and its grey copy (same layout), both with mip levels so that
/// figures drawn smaller than their raster stay smooth. Frames are looked up by name once and then by index.
/// The grey copy is made on a worker thread and uploaded after the first frame (<see cref="PrepareGrey"/>),
/// so it does not delay the start.
/// </summary>
public sealed class GpuAtlas : IDisposable
{
    private readonly Dictionary<string, int> mIndexByName = new(StringComparer.Ordinal);
    private readonly SpriteFrame[] mFrames;
    private readonly Rectangle[] mSources;
    private readonly GraphicsDevice mDevice;
    private readonly int mWidth;
    private readonly int mHeight;
    private Task<byte[][]>? mGreyLevels;
    private Texture2D? mGrey;

    public GpuAtlas(GraphicsDevice device, AtlasImage image)
    {
        mDevice = device;
        mWidth = image.Width;
        mHeight = image.Height;
        mGreyLevels = Task.Run(() => MipChain(image.MakeGrey(), image.Width, image.Height));
        Color = Upload(device, image.Width, image.Height, MipChain(image.Pixels, image.Width, image.Height));
        mFrames = new SpriteFrame[image.Frames.Count];
        mSources = new Rectangle[image.Frames.Count];
        int index = 0;
        foreach ((string name, SpriteFrame frame) in image.Frames.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            mIndexByName[name] = index;
            mFrames[index] = frame;
            mSources[index] = new Rectangle(frame.X, frame.Y, frame.Width, frame.Height);
            index++;
        }
        Names = mIndexByName.Keys.OrderBy(n => n, StringComparer.Ordinal).ToArray();
        White = IndexOf(SpriteNames.WHITE);
        // The middle of the white square, so filtering never reaches its transparent border.
        Rectangle white = mSources[White];
        WhitePixel = new Rectangle(white.X + white.Width / 2 - 1, white.Y + white.Height / 2 - 1, 2, 2);
    }

    public Texture2D Color { get; }

    /// <summary>The grey page; uploaded on first use if <see cref="PrepareGrey"/> has not run yet.</summary>
    public Texture2D Grey
    {
        get
        {
            PrepareGrey();
            return mGrey!;
        }
    }

    /// <summary>Uploads the grey page (on the drawing thread) once its pixels are ready.</summary>
    public void PrepareGrey()
    {
        if (mGrey is null && mGreyLevels is not null)
        {
            mGrey = Upload(mDevice, mWidth, mHeight, mGreyLevels.Result);
            mGreyLevels = null;
        }
    }

    public int Count => mFrames.Length;

    public IReadOnlyList<string> Names { get; }

    /// <summary>Index of the white square; unknown names draw as this.</summary>
    public int White { get; }

    /// <summary>A source rectangle of solid white.</summary>
    public Rectangle WhitePixel { get; }

    /// <summary>Index of a picture, or −1.</summary>
    public int IndexOf(string? name) =>
        name is not null && mIndexByName.TryGetValue(name, out int index) ? index : -1;

    public bool Contains(string name) => mIndexByName.ContainsKey(name);

    public ref readonly SpriteFrame Frame(int index) => ref mFrames[index];

    public Rectangle Source(int index) => mSources[index];

    public void Dispose()
    {
        Color.Dispose();
        mGrey?.Dispose();
    }

    private static Texture2D Upload(GraphicsDevice device, int width, int height, byte[][] levels)
    {
        var texture = new Texture2D(device, width, height, mipmap: true, SurfaceFormat.Color);
        for (int mip = 0; mip < texture.LevelCount && mip < levels.Length; mip++)
        {
            texture.SetData(mip, null, levels[mip], 0, levels[mip].Length);
        }
        return texture;
    }

    // Every level down to 1×1, as a full mip chain needs.
    private static byte[][] MipChain(byte[] pixels, int width, int height)
    {
        var levels = new List<byte[]> { pixels };
        int w = width;
        int h = height;
        while (w > 1 || h > 1)
        {
            levels.Add(HalfSize(levels[^1], w, h, out w, out h));
        }
        return levels.ToArray();
    }

    // A 2×2 box filter of premultiplied pixels.
    private static byte[] HalfSize(byte[] source, int width, int height, out int newWidth, out int newHeight)
    {
        newWidth = Math.Max(1, width / 2);
        newHeight = Math.Max(1, height / 2);
        byte[] target = new byte[newWidth * newHeight * 4];
        int nw = newWidth;
        int nh = newHeight;
        Parallel.For(0, nh, y =>
        {
            int y0 = Math.Min(height - 1, y * 2);
            int y1 = Math.Min(height - 1, y * 2 + 1);
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(width - 1, x * 2);
                int x1 = Math.Min(width - 1, x * 2 + 1);
                int a = (y0 * width + x0) * 4;
                int b = (y0 * width + x1) * 4;
                int c = (y1 * width + x0) * 4;
                int d = (y1 * width + x1) * 4;
                int t = (y * nw + x) * 4;
                for (int k = 0; k < 4; k++)
                {
                    target[t + k] = (byte)((source[a + k] + source[b + k] + source[c + k] + source[d + k] + 2) >> 2);
                }
            }
        });
        return target;
    }
}
