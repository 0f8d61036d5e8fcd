using System.Security.Cryptography;
using System.Text;
using Hexlords.Engine;

namespace Hexlords.Desktop.Art;

/// <summary>
/// Builds the sprite atlas from every *.svg of the art folder: rasterised in parallel, packed onto one page,
/// and kept in the cache folder under the hash of the drawings, so a later start with the same art only reads
/// one file. A missing or damaged cache file is rebuilt; a drawing that cannot be read is skipped and logged.
/// The cache folder may be shared by every window of the machine: the file is written atomically (two windows
/// starting together each write a whole file and the last rename wins), and the temporary files of writes cut
/// short by a crash are removed once they are old.
/// </summary>
public static class AtlasBuilder
{
    /// <summary>
    /// Also the width of the border that ExtrudeWrapped writes, so the packer must leave this much
    /// free around each tile or neighbours get overwritten.
    /// </summary>
    public const int PADDING = 4;
    /// <summary>
    /// Limits both packing and the sizes Read accepts. A full page takes 4096 * 4096 * 4 = 67108864
    /// bytes, which fits an int.
    /// </summary>
    public const int MAX_SIZE = 4096;

    // Bump when the cache layout or the rasterising changes, so old files are not read.
    private const int FORMAT = 3;
    private const uint MAGIC = 0x4C544148; // "HATL"

    public static AtlasImage Load(string artFolder, string? cacheFolder, Action<string>? log = null, float scale = 1f)
    {
        string[] files = Directory.Exists(artFolder)
            ? Directory.GetFiles(artFolder, "*.svg").OrderBy(p => p, StringComparer.Ordinal).ToArray()
            : Array.Empty<string>();
        if (files.Length == 0)
        {
            log?.Invoke($"no drawings in {artFolder}; the atlas holds only a white square");
        }
        string[] texts = files.Select(File.ReadAllText).ToArray();
        string hash = Hash(files, texts, scale);
        string? cacheFile = cacheFolder is null ? null : Path.Combine(cacheFolder, $"atlas-{hash}.bin");
        if (cacheFolder is not null)
        {
            AtomicFile.RemoveStrayTemporaries(Path.Combine(cacheFolder, "atlas-*.bin"));
        }
        if (cacheFile is not null && File.Exists(cacheFile))
        {
            try
            {
                return Read(cacheFile);
            }
            catch (Exception exception) when (exception is IOException or InvalidDataException or EndOfStreamException or ArgumentException)
            {
                log?.Invoke($"atlas cache {cacheFile} is damaged ({exception.Message}); rebuilding it");
            }
        }
        AtlasImage atlas = Build(files, texts, scale, log);
        if (cacheFile is not null)
        {
            try
            {
                Write(cacheFile, atlas);
                foreach (string old in Directory.GetFiles(cacheFolder!, "atlas-*.bin"))
                {
                    if (old != cacheFile)
                    {
                        File.Delete(old);
                    }
                }
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                // Another window may hold an old file open; the next start tries again.
                log?.Invoke($"could not write the atlas cache {cacheFile}: {exception.Message}");
            }
        }
        return atlas;
    }

    /// <summary>Rasterises and packs without any cache.</summary>
    public static AtlasImage Build(string[] files, string[] texts, float scale, Action<string>? log)
    {
        // Each task writes only its own slot, so no lock is needed and file order survives the
        // parallel run. The log callback, however, may be called from several threads at once.
        var rasters = new SvgRasterizer.Raster?[files.Length];
        Parallel.For(0, files.Length, i =>
        {
            try
            {
                rasters[i] = SvgRasterizer.Rasterize(texts[i], scale);
            }
            catch (Exception exception)
            {
                // The slot stays null, and the loop below leaves the drawing out.
                log?.Invoke($"skipping drawing {Path.GetFileName(files[i])}: {exception.Message}");
            }
        });
        // These two lists grow together: names[i], kept[i] and later layout.Rects[i] must describe
        // the same sprite.
        var names = new List<string>();
        var kept = new List<SvgRasterizer.Raster>();
        for (int i = 0; i < files.Length; i++)
        {
            if (rasters[i] is { } raster)
            {
                names.Add(Path.GetFileNameWithoutExtension(files[i]));
                kept.Add(raster);
            }
        }
        if (!names.Contains(SpriteNames.WHITE))
        {
            // Bars, panels and the demo's squares need a plain white picture even without the art folder.
            names.Add(SpriteNames.WHITE);
            // The array holds 8 * 8 * 4 = 256 bytes of 255, which is opaque white in all four
            // channels.
            kept.Add(new SvgRasterizer.Raster(8, 8, Enumerable.Repeat((byte)255, 8 * 8 * 4).ToArray(), 0.125f, 0.125f, 0, false));
        }
        AtlasLayout layout = AtlasPacker.Pack(kept.Select(r => (r.Width, r.Height)).ToArray(), PADDING, MAX_SIZE);
        // A new array is zeroed, so space not covered by a sprite stays transparent.
        byte[] pixels = new byte[layout.Width * layout.Height * 4];
        var frames = new Dictionary<string, SpriteFrame>(StringComparer.Ordinal);
        for (int i = 0; i < kept.Count; i++)
        {
            SvgRasterizer.Raster raster = kept[i];
            PackedRect rect = layout.Rects[i];
            for (int row = 0; row < raster.Height; row++)
            {
                // Source rows are raster.Width wide but page rows layout.Width, so each row is
                // copied alone. For a rectangle at (4, 4) on a page 256 wide, row 2 starts at byte
                // (6 * 256 + 4) * 4 = 6160.
                Buffer.BlockCopy(raster.Pixels, row * raster.Width * 4, pixels, ((rect.Y + row) * layout.Width + rect.X) * 4, raster.Width * 4);
            }
            if (raster.Tiled)
            {
                // Must follow the row copy, because it takes its pixels from the page itself.
                ExtrudeWrapped(pixels, layout.Width, rect);
            }
            frames[names[i]] = new SpriteFrame(rect.X, rect.Y, rect.Width, rect.Height, raster.WorldWidth, raster.WorldHeight, raster.Slice, raster.Tiled);
        }
        return new AtlasImage(layout.Width, layout.Height, pixels, frames);
    }

    // Fills the padding around a seamless tile with the opposite edges, so filtering at its border samples the
    // neighbouring tile's pixels instead of transparency and repeated tiles show no seams.
    private static void ExtrudeWrapped(byte[] pixels, int pageWidth, PackedRect rect)
    {
        for (int y = -PADDING; y < rect.Height + PADDING; y++)
        {
            // The remainder in C# keeps the sign, hence the second step: with height 16, y = -1
            // gives -1, then 15, the last row, and y = 16 gives 0. It also holds for tiles smaller
            // than the padding.
            int sourceY = ((y % rect.Height) + rect.Height) % rect.Height;
            for (int x = -PADDING; x < rect.Width + PADDING; x++)
            {
                // The tile's own pixels are only read, so the order in which the border is filled
                // does not matter.
                if (y >= 0 && y < rect.Height && x >= 0 && x < rect.Width)
                {
                    continue;
                }
                int sourceX = ((x % rect.Width) + rect.Width) % rect.Width;
                int from = ((rect.Y + sourceY) * pageWidth + rect.X + sourceX) * 4;
                int to = ((rect.Y + y) * pageWidth + rect.X + x) * 4;
                Buffer.BlockCopy(pixels, from, pixels, to, 4);
            }
        }
    }

    private static string Hash(string[] files, string[] texts, float scale)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // Anything that changes the pixels without changing a drawing belongs here; the Skia
        // version is included because another one may render differently.
        sha.AppendData(Encoding.UTF8.GetBytes($"{FORMAT}|{scale:R}|{SkiaSharp.SkiaSharpVersion.Native}"));
        for (int i = 0; i < files.Length; i++)
        {
            // Names are hashed too, since they become the frame keys: renaming a drawing must not
            // find the old cache.
            sha.AppendData(Encoding.UTF8.GetBytes("|" + Path.GetFileName(files[i]) + "|"));
            sha.AppendData(Encoding.UTF8.GetBytes(texts[i]));
        }
        // Keeps 20 hex digits, 80 bits of the hash, as a short file name.
        return Convert.ToHexString(sha.GetHashAndReset())[..20].ToLowerInvariant();
    }

    private static void Write(string file, AtlasImage atlas)
    {
        AtomicFile.Write(file, stream =>
        {
            using var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
            writer.Write(MAGIC);
            writer.Write(FORMAT);
            writer.Write(atlas.Width);
            writer.Write(atlas.Height);
            writer.Write(atlas.Frames.Count);
            foreach ((string name, SpriteFrame frame) in atlas.Frames)
            {
                writer.Write(name);
                writer.Write(frame.X);
                writer.Write(frame.Y);
                writer.Write(frame.Width);
                writer.Write(frame.Height);
                writer.Write(frame.WorldWidth);
                writer.Write(frame.WorldHeight);
                writer.Write(frame.Slice);
                writer.Write(frame.Tiled);
            }
            writer.Write(atlas.Pixels);
        });
    }

    private static AtlasImage Read(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        using var reader = new BinaryReader(stream);
        if (reader.ReadUInt32() != MAGIC || reader.ReadInt32() != FORMAT)
        {
            throw new InvalidDataException("not an atlas cache of this version");
        }
        int width = reader.ReadInt32();
        int height = reader.ReadInt32();
        int count = reader.ReadInt32();
        // Checked before anything is allocated, so a damaged header cannot ask for a huge
        // dictionary or pixel buffer.
        if (width <= 0 || height <= 0 || width > MAX_SIZE || height > MAX_SIZE || count < 0 || count > 100_000)
        {
            throw new InvalidDataException("atlas header out of range");
        }
        var frames = new Dictionary<string, SpriteFrame>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string name = reader.ReadString();
            var frame = new SpriteFrame(reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(),
                reader.ReadSingle(), reader.ReadSingle(), reader.ReadInt32(), reader.ReadBoolean());
            if (frame.X < 0 || frame.Y < 0 || frame.Width <= 0 || frame.Height <= 0 || frame.X + frame.Width > width || frame.Y + frame.Height > height)
            {
                throw new InvalidDataException($"frame {name} lies outside the page");
            }
            frames[name] = frame;
        }
        // ReadBytes returns a shorter array at the end of the file instead of throwing, so the
        // length is compared below; the position test catches surplus bytes.
        byte[] pixels = reader.ReadBytes(width * height * 4);
        if (pixels.Length != width * height * 4 || stream.Position != stream.Length)
        {
            throw new InvalidDataException("pixel data has the wrong length");
        }
        return new AtlasImage(width, height, pixels, frames);
    }
}
