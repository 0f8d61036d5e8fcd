/*
 * Checks which sprites SpriteSorter keeps for a view and in which order it gives them back. Add
 * puts sprites into the scene of a real app; Drawn sorts that scene against VIEW and turns the
 * sorter's indices into picture names for the tests to compare. One sorter and one warning list
 * last for a whole test, so whatever is kept from one Drawn to the next shows up.
 */
using System.Numerics;
using Hexlords.Desktop.Rendering;
using Hexlords.Engine;
using Hexlords.Engine.UI;
using Hexlords.Game;

namespace Hexlords.Desktop.Tests;

public sealed class SpriteSorterTests : IDisposable
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "hexlords-sorter-" + Guid.NewGuid().ToString("N"));
    private readonly App mApp;
    private readonly List<string> mWarnings = new();
    private readonly SpriteSorter mSorter;

    public SpriteSorterTests()
    {
        mApp = App.Create(new AppOptions { DataRoot = mFolder, ConsoleLog = false, FileLog = false });
        // Every name is a picture except "Missing"; the index is irrelevant here.
        mSorter = new SpriteSorter(name => name == "Missing" ? -1 : 7, mWarnings.Add);
    }

    public void Dispose()
    {
        // The app is closed before its data folder is deleted.
        mApp.Dispose();
        if (Directory.Exists(mFolder))
        {
            Directory.Delete(mFolder, recursive: true);
        }
    }

    /// <summary>
    /// The second argument acts as half the size: the view runs from -10 to 10 across and from -5
    /// to 5 in height. The positions in the culling test depend on these edges.
    /// </summary>
    private static readonly WorldRect VIEW = WorldRect.FromCenter(Vector2.Zero, new Vector2(10f, 5f));

    private SpriteRenderer Add(string name, float x, float y, int layer, int order = 0, float size = 1f, float rotation = 0f)
    {
        using AppScope scope = mApp.Enter();
        GameObject item = mApp.Scene.CreateObject(name);
        item.Transform.Position = new Vector3(x, y, 0f);
        item.Transform.Rotation = rotation;
        SpriteRenderer sprite = item.AddComponent<SpriteRenderer>();
        sprite.SpriteName = name;
        sprite.SortLayer = layer;
        sprite.SortOrder = order;
        sprite.Size = new Vector2(size, size);
        return sprite;
    }

    /// <summary>
    /// Item gives an index into the list that was sorted, so the scene must not change between Sort
    /// and the reading of the names.
    /// </summary>
    private List<string> Drawn()
    {
        mSorter.Sort(mApp.Scene.Sprites, VIEW);
        return Enumerable.Range(0, mSorter.Count).Select(i => mApp.Scene.Sprites[mSorter.Item(i)].SpriteName).ToList();
    }

    [Fact]
    public void LayersComeFirstThenHeightThenSortOrder()
    {
        // Added first but expected last, so the order of adding cannot pass for the right answer.
        Add("Effect", 0f, -4f, GameSortLayers.EFFECTS);
        Add("FrontBody", 1f, -2f, GameSortLayers.UNITS, 0);
        Add("FrontWeapon", 1f, -2f, GameSortLayers.UNITS, 2);
        Add("FrontTint", 1f, -2f, GameSortLayers.UNITS, 1);
        // A higher Y is further back and is drawn earlier. BackWeapon, with sort order 2 at Y 2,
        // therefore comes before FrontBody, with order 0 at Y -2; the sort order only decides
        // among sprites at the same height.
        Add("BackBody", 1.2f, 2f, GameSortLayers.UNITS, 0);
        Add("BackWeapon", 1.2f, 2f, GameSortLayers.UNITS, 2);
        Add("Ground", 0f, 0f, GameSortLayers.GROUND, 0, 40f);
        // In a layer without depth only the sort order counts, whatever the height.
        Add("ArrowLow", 0f, -3f, GameSortLayers.PROJECTILES, 0);
        // If height counted here, this arrow at Y 3 would be drawn before the one at Y -3.
        Add("ArrowHigh", 0f, 3f, GameSortLayers.PROJECTILES, 1);

        Assert.Equal(new[] { "Ground", "BackBody", "BackWeapon", "FrontBody", "FrontTint", "FrontWeapon", "ArrowLow", "ArrowHigh", "Effect" }, Drawn());
    }

    [Fact]
    public void WhatCannotBeSeenIsSkippedAndAnUnknownPictureIsReportedOnce()
    {
        Add("Inside", 9.4f, 0f, GameSortLayers.UNITS);
        // One unit wide, it starts at 9.9, just inside the edge at 10. FarRight starts at 10.5 and
        // is out.
        Add("EdgeOverlap", 10.4f, 0f, GameSortLayers.UNITS, 0, 1f);
        Add("FarRight", 11f, 0f, GameSortLayers.UNITS);
        Add("Below", 0f, -6f, GameSortLayers.UNITS);
        // A long picture turned upright reaches into the view although its centre is outside.
        Add("Rotated", 0f, 7f, GameSortLayers.UNITS, 0, 5f, rotation: 90f);
        // This one and Clear lie in the middle of the view, so only the flag and the colour can
        // keep them out.
        Add("Hidden", 0f, 0f, GameSortLayers.UNITS).Visible = false;
        Add("Clear", 0f, 0f, GameSortLayers.UNITS).Color = Rgba.Clear;
        Add("Missing", 0f, 0f, GameSortLayers.UNITS);

        List<string> drawn = Drawn();
        // The second sort meets the unknown picture again, and the list must still hold a single
        // warning.
        Drawn();

        // Sorted by name, because this test is about which sprites are kept and not about their
        // order.
        Assert.Equal(new[] { "EdgeOverlap", "Inside", "Rotated" }, drawn.Order());
        Assert.Single(mWarnings);
        Assert.Contains("'Missing'", mWarnings[0]);
    }

    [Fact]
    public void EqualSpritesKeepTheirOrderAndTheBuffersGrow()
    {
        // Layer, height and sort order are the same for all of them, so only the order of adding
        // is left to decide. A sort that does not keep equal items in place would fail here.
        for (int i = 0; i < 3000; i++)
        {
            Add("Soldier" + i, 0f, 0f, GameSortLayers.UNITS);
        }
        List<string> first = Drawn();
        Assert.Equal(3000, first.Count);
        // The second run works on buffers that have already grown and has to give the same list.
        Assert.Equal(first, Drawn());
        Assert.Equal(Enumerable.Range(0, 3000).Select(i => "Soldier" + i), first);
    }
}
