/*
 * Covers what the scene knows about its renderers: whether a sprite is on screen, how large its
 * world bounds are, and which renderers are registered. The visibility test moves the camera and
 * toggles the sprite between steps, then reads the callbacks from a journal that a Recorder on the
 * same object fills.
 */
using System.Numerics;
using Hexlords.Testing;

namespace Hexlords.Engine.Tests;

public class VisibilityTests
{
    [Fact]
    public void SpritesTellTheirObjectWhenTheyEnterAndLeaveTheView()
    {
        using var harness = new Harness();
        App app = harness[0].App;
        app.Camera.Position = Vector2.Zero;
        app.Camera.Size = 5; // the view is about ±8.9 by ±5
        var journal = new List<string>();
        GameObject building = app.Scene.CreateObject("building");
        building.Transform.Position = new Vector3(20, 0, 0);
        SpriteRenderer sprite = building.AddComponent(new SpriteRenderer { Size = new Vector2(2, 2) });
        building.AddComponent(new Recorder { Journal = journal });
        // Drops whatever was recorded while the component was being added, so the expected list
        // begins with the first step.
        journal.Clear();

        harness.Step();
        Assert.False(sprite.IsOnScreen);
        app.Camera.Position = new Vector2(12, 0); // the sprite's left edge (19) is inside now (right edge 20.9)
        harness.Step();
        Assert.True(sprite.IsOnScreen);
        harness.Step();
        sprite.Visible = false;
        harness.Step();
        sprite.Visible = true;
        harness.Step();
        sprite.Enabled = false; // leaving the registry also leaves the screen
        harness.Step();

        // Step by step: Start and Update; Update and Visible; Update; Update and Invisible; Update
        // and Visible. In these steps the visibility callback follows Update. After Enabled is
        // cleared, Invisible comes before the last Update.
        Assert.Equal(new[] { "r.Start", "r.Update", "r.Update", "r.Visible", "r.Update", "r.Update", "r.Invisible",
            "r.Update", "r.Visible", "r.Invisible", "r.Update" }, journal);
        Assert.Equal(0, app.Scene.Sprites.Count);
    }

    [Fact]
    public void RotationAndScaleWidenTheBounds()
    {
        using var harness = new Harness();
        GameObject gameObject = harness[0].App.Scene.CreateObject("wall");
        SpriteRenderer sprite = gameObject.AddComponent(new SpriteRenderer { Size = new Vector2(4, 1) });
        gameObject.Transform.Rotation = 90;
        gameObject.Transform.LocalScale = new Vector2(2, 2);
        WorldRect bounds = sprite.Bounds;
        // The 4 by 1 sprite becomes 8 by 2 at scale 2, and the quarter turn swaps the sides to 2
        // by 8.
        Assert.Equal(2f, bounds.Size.X, 3);
        Assert.Equal(8f, bounds.Size.Y, 3);
    }

    [Fact]
    public void TheRegistriesHoldExactlyTheEnabledRenderers()
    {
        using var harness = new Harness();
        Scene scene = harness[0].App.Scene;
        var objects = Enumerable.Range(0, 5).Select(i => scene.CreateObject($"o{i}")).ToList();
        var sprites = objects.Select(o => o.AddComponent<SpriteRenderer>()).ToList();
        objects[0].AddComponent<WorldLabel>();
        objects[1].AddComponent<WorldBar>();

        objects[1].SetActive(false);
        objects[3].Destroy();
        harness.Step();
        // No step follows, so the registry must drop a disabled renderer at once.
        sprites[4].Enabled = false;

        // Of the five, o1 is inactive, o3 destroyed and o4 disabled. Sorting the names keeps the
        // registry's internal order out of the check.
        Assert.Equal(new[] { "o0", "o2" }, Enumerable.Range(0, scene.Sprites.Count).Select(i => scene.Sprites[i].GameObject.Name).Order());
        Assert.Equal(1, scene.Labels.Count);
        // The bar sat on o1 and left with it, while the label on the active o0 stays.
        Assert.Equal(0, scene.Bars.Count);
    }
}
