/*
 * Exercises AtlasBuilder.Load, which packs a folder of SVG drawings into one image with a named
 * frame for each, with or without a cache folder. One test loads the game's own art; the others
 * write small drawings into a temporary folder and compare frames, pixels and cache files. xUnit
 * creates the class anew for each test, so the folder made in the constructor belongs to one test
 * and Dispose removes it. Load reports trouble through a callback and still returns an atlas, so
 * tests collect the messages in a list.
 */
using Hexlords.Desktop.Art;

namespace Hexlords.Desktop.Tests;

public sealed class AtlasBuilderTests : IDisposable
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "hexlords-atlas-" + Guid.NewGuid().ToString("N"));

    public AtlasBuilderTests()
    {
        // Only the art folder is made here; Load has to create the cache folder when it is
        // missing.
        Directory.CreateDirectory(Path.Combine(mFolder, "art"));
    }

    public void Dispose() => Directory.Delete(mFolder, recursive: true);

    private string Art => Path.Combine(mFolder, "art");

    private string Cache => Path.Combine(mFolder, "cache");

    /// <summary>
    /// The name without its extension becomes the frame's key in the atlas. Drawing the same name
    /// again overwrites the file, which is how the cache test changes the art.
    /// </summary>
    private void Draw(string name, string svg) => File.WriteAllText(Path.Combine(Art, name + ".svg"), svg);

    [Fact]
    public void EveryDrawingOfTheGameIsInTheAtlasWithoutOverlaps()
    {
        string art = Path.Combine(AppContext.BaseDirectory, "assets", "art");
        string[] drawings = Directory.GetFiles(art, "*.svg").Select(Path.GetFileNameWithoutExtension).ToArray()!;
        var problems = new List<string>();

        // Without a cache folder the atlas is built from the drawings themselves and not from an
        // earlier run's file.
        AtlasImage atlas = AtlasBuilder.Load(art, cacheFolder: null, problems.Add);

        Assert.Empty(problems);
        // Assert.All passes on an empty array, so a missing set of drawings has to be caught here.
        Assert.NotEmpty(drawings);
        Assert.All(drawings, name => Assert.True(atlas.Frames.ContainsKey(name), $"{name} is missing from the atlas"));
        SpriteFrame[] frames = atlas.Frames.Values.ToArray();
        for (int i = 0; i < frames.Length; i++)
        {
            var a = new PackedRect(frames[i].X, frames[i].Y, frames[i].Width, frames[i].Height);
            Assert.True(a.X + a.Width <= atlas.Width && a.Y + a.Height <= atlas.Height);
            // Starting at i + 1 compares each pair once and never a frame with itself.
            for (int j = i + 1; j < frames.Length; j++)
            {
                Assert.False(a.Overlaps(new PackedRect(frames[j].X, frames[j].Y, frames[j].Width, frames[j].Height)));
            }
        }
        // Every soldier type comes in at least two skins, each with its army-coloured part.
        foreach (string type in new[] { "Lord", "Ballista", "Giant", "Dragon", "Archer", "Mage", "Barbarian", "Knight", "Soldier", "Sapper" })
        {
            Assert.True(atlas.Frames.ContainsKey(type + "_0_tint") && atlas.Frames.ContainsKey(type + "_1_tint"), type);
        }
    }

    [Fact]
    public void PixelsFrameSizesAndMarksComeFromTheDrawings()
    {
        // The viewBox is four times the stated size, so the 32 by 16 frame expected below shows
        // that width and height decide the pixels.
        Draw("Red", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"32\" height=\"16\" viewBox=\"0 0 128 64\"><rect width=\"128\" height=\"64\" fill=\"#ff0000\"/></svg>");
        Draw("Panel", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"64\" height=\"64\" viewBox=\"0 0 64 64\" data-slice=\"16\"><rect width=\"64\" height=\"64\" fill=\"#0000ff\" opacity=\"0.5\"/></svg>");
        Draw("Tile", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"16\" height=\"16\" data-tile=\"1\"><rect width=\"16\" height=\"16\" fill=\"#00ff00\"/></svg>");

        AtlasImage atlas = AtlasBuilder.Load(Art, null);

        SpriteFrame red = atlas.Frames["Red"];
        Assert.Equal((32, 16, 2f, 1f, 0, false), (red.Width, red.Height, red.WorldWidth, red.WorldHeight, red.Slice, red.Tiled));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, PixelAt(atlas, red.X + 5, red.Y + 5));
        SpriteFrame panel = atlas.Frames["Panel"];
        Assert.Equal(16, panel.Slice);
        // Premultiplied: half-transparent blue is stored as (0, 0, 128, 128).
        byte[] blue = PixelAt(atlas, panel.X + 30, panel.Y + 30);
        // Half of 255 is 127.5, so the range leaves room for rounding in the renderer.
        Assert.InRange(blue[2], 126, 129);
        Assert.InRange(blue[3], 126, 129);
        // The padding around a tile repeats its opposite edge, so repeated tiles show no seams.
        SpriteFrame tile = atlas.Frames["Tile"];
        Assert.True(tile.Tiled);
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, PixelAt(atlas, tile.X - 1, tile.Y - 1));
        // Bars and panels can rely on a white square even though no drawing made one.
        Assert.True(atlas.Frames.ContainsKey(SpriteNames.WHITE));
        byte[] grey = atlas.MakeGrey();
        // Pixels lie row by row with four bytes each, so this is the offset of the red pixel
        // sampled above. Its grey of 76 agrees with the usual weight of red, 0.299 * 255, and
        // alpha stays 255.
        int at = ((red.Y + 5) * atlas.Width + red.X + 5) * 4;
        Assert.Equal(new byte[] { 76, 76, 76, 255 }, grey[at..(at + 4)]);
    }

    [Fact]
    public void ABrokenDrawingIsSkippedAndNamed()
    {
        Draw("Good", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"8\"><rect width=\"8\" height=\"8\" fill=\"#fff\"/></svg>");
        // The text ends inside a tag, so it is not well-formed XML.
        Draw("Broken", "<svg xmlns=\"http://www.w3.org/2000/svg\"><rect");
        var problems = new List<string>();

        AtlasImage atlas = AtlasBuilder.Load(Art, Cache, problems.Add);

        Assert.True(atlas.Frames.ContainsKey("Good"));
        Assert.False(atlas.Frames.ContainsKey("Broken"));
        Assert.Contains(problems, p => p.Contains("Broken.svg"));
    }

    [Fact]
    public void TheCacheIsReusedUntilTheArtChangesAndADamagedOneIsRebuilt()
    {
        Draw("A", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"20\" height=\"10\"><rect width=\"20\" height=\"10\" fill=\"#123456\"/></svg>");
        AtlasImage first = AtlasBuilder.Load(Art, Cache);
        string cacheFile = Assert.Single(Directory.GetFiles(Cache, "atlas-*.bin"));

        AtlasImage again = AtlasBuilder.Load(Art, Cache);
        Assert.Equal(first.Frames["A"], again.Frames["A"]);
        Assert.Equal(first.Pixels, again.Pixels);

        // Damage the file: the next start logs it and builds a good atlas again.
        File.WriteAllBytes(cacheFile, File.ReadAllBytes(cacheFile)[..100]);
        var problems = new List<string>();
        AtlasImage rebuilt = AtlasBuilder.Load(Art, Cache, problems.Add);
        Assert.Equal(first.Pixels, rebuilt.Pixels);
        Assert.Contains(problems, p => p.Contains("damaged"));

        // A changed drawing gets a new cache file and the old one goes.
        Draw("A", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"20\" height=\"10\"><rect width=\"20\" height=\"10\" fill=\"#654321\"/></svg>");
        AtlasImage changed = AtlasBuilder.Load(Art, Cache);
        Assert.NotEqual(first.Pixels, changed.Pixels);
        Assert.NotEqual(cacheFile, Assert.Single(Directory.GetFiles(Cache, "atlas-*.bin")));
    }

    [Fact]
    public void WindowsStartingTogetherShareOneWholeCacheFileAndOldLeftoversGo()
    {
        Draw("A", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"64\" height=\"64\"><rect width=\"64\" height=\"64\" fill=\"#123456\"/></svg>");
        Directory.CreateDirectory(Cache);
        // What a window killed while writing left behind long ago, and what one writing now has so far.
        string leftover = Path.Combine(Cache, ".atlas-0123456789abcdef0123.bin.0badc0de.tmp");
        string writing = Path.Combine(Cache, ".atlas-0123456789abcdef0123.bin.5afe5afe.tmp");
        File.WriteAllBytes(leftover, new byte[100]);
        File.WriteAllBytes(writing, new byte[100]);
        // Age is what separates the two leftovers: one is now two hours old, the other just
        // written.
        File.SetLastWriteTimeUtc(leftover, DateTime.UtcNow - TimeSpan.FromHours(2));

        var built = new AtlasImage[4];
        // Four loads race on a cache without a finished atlas. Each writes only its own slot of
        // the array, so the test needs no lock.
        Parallel.For(0, built.Length, i => built[i] = AtlasBuilder.Load(Art, Cache));

        Assert.All(built, atlas => Assert.Equal(built[0].Pixels, atlas.Pixels));
        Assert.Single(Directory.GetFiles(Cache, "atlas-*.bin"));
        // The old leftover is gone, the fresh one is kept because a running window may still be
        // writing it, and the four loads left no temporary file of their own.
        Assert.Equal([writing], Directory.GetFiles(Cache, "*.tmp"));
        var problems = new List<string>();
        // One more load has to read the file left by the race without reporting damage.
        Assert.Equal(built[0].Pixels, AtlasBuilder.Load(Art, Cache, problems.Add).Pixels);
        Assert.Empty(problems);
    }

    private static byte[] PixelAt(AtlasImage atlas, int x, int y)
    {
        // Four bytes per pixel in the order red, green, blue, alpha, with rows stored from the
        // top; the end of the range is exclusive.
        int at = (y * atlas.Width + x) * 4;
        return atlas.Pixels[at..(at + 4)];
    }
}
