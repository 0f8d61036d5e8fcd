/*
 * Checks how world position and rotation are derived through a chain of parents, and what moving,
 * reparenting or deactivating a parent does to the objects below it. Each test builds its own
 * Harness, creates objects in the first app's scene, sets transform values and compares what is
 * read back. No test here steps a frame, so world values and activation callbacks must be up to
 * date as soon as each call returns. Positions go through AssertNear, because turning by an angle
 * leaves small float errors.
 */
using System.Numerics;
using Hexlords.Testing;

namespace Hexlords.Engine.Tests;

public class TransformTests
{
    [Theory]
    // parent position, rotation, scale; child local position → child world position
    [InlineData(0, 0, 0, 1, 1, 0, 1, 0)]
    [InlineData(5, 5, 0, 1, 1, 2, 6, 7)]
    [InlineData(0, 0, 90, 1, 1, 0, 0, 1)] // counter-clockwise: local x becomes world y
    [InlineData(10, 0, 180, 2, 1, 0, 8, 0)]
    [InlineData(-3, 4, -90, 0.5f, 2, 2, -2, 3)] // scaled to (1, 1), turned clockwise to (1, -1)
    public void ChildrenFollowTheirParent(float px, float py, float rotation, float scale, float lx, float ly, float wx, float wy)
    {
        using var harness = new Harness();
        Scene scene = harness[0].App.Scene;
        GameObject parent = scene.CreateObject("parent");
        parent.Transform.Position = new Vector3(px, py, 0);
        parent.Transform.Rotation = rotation;
        parent.Transform.LocalScale = new Vector2(scale);
        GameObject child = scene.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(lx, ly, 0);

        // The local point is scaled, then turned, then moved. In the 180 degree case (1, 0)
        // becomes (2, 0), then (-2, 0), and adding the parent's 10 gives (8, 0).
        AssertNear(new Vector2(wx, wy), child.Transform.Position2D);
        Assert.Equal(rotation, child.Transform.Rotation, 4);

        // Setting the world position back gives the same local position.
        child.Transform.Position = child.Transform.Position + Vector3.Zero;
        AssertNear(new Vector2(lx, ly), new Vector2(child.Transform.LocalPosition.X, child.Transform.LocalPosition.Y));
    }

    [Fact]
    public void MovingAParentMovesTheWholeSubtreeAndReparentingCanKeepTheWorldPlace()
    {
        using var harness = new Harness();
        Scene scene = harness[0].App.Scene;
        GameObject lord = scene.CreateObject("lord");
        GameObject soldier = scene.CreateObject("soldier", lord.Transform);
        GameObject shield = scene.CreateObject("shield", soldier.Transform);
        soldier.Transform.LocalPosition = new Vector3(1, 0, 0);
        shield.Transform.LocalPosition = new Vector3(0, 1, 0);
        _ = shield.Transform.Position; // cache the world values

        lord.Transform.Position = new Vector3(10, 10, 0);
        // The shield's world position was read just before the move, so this fails if a value
        // cached two levels down survives it: 10 + 1 + 0 and 10 + 0 + 1.
        AssertNear(new Vector2(11, 11), shield.Transform.Position2D);

        GameObject free = scene.CreateObject("free");
        free.Transform.Position = new Vector3(-5, 0, 0);
        free.Transform.Rotation = 90;
        // The soldier stands at (11, 10), which is (16, 10) away from the new parent. Undoing that
        // parent's 90 degree turn gives the local place (10, -16) and the local rotation -90.
        soldier.Transform.SetParent(free.Transform, keepWorld: true);
        AssertNear(new Vector2(11, 10), soldier.Transform.Position2D);
        Assert.Equal(0f, soldier.Transform.Rotation, 4);
        // Under the turned parent the same place is (10, -16) locally; without keepWorld that local place is kept.
        soldier.Transform.SetParent(lord.Transform, keepWorld: false);
        AssertNear(new Vector2(10, -16), new Vector2(soldier.Transform.LocalPosition.X, soldier.Transform.LocalPosition.Y));
        AssertNear(new Vector2(20, -6), soldier.Transform.Position2D);
        Assert.Equal(-90f, soldier.Transform.Rotation, 4);

        // The shield hangs below the soldier, which is back under the lord, so this link would
        // close a cycle.
        Assert.Throws<InvalidOperationException>(() => lord.Transform.SetParent(shield.Transform));
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDisablesTheChild()
    {
        using var harness = new Harness();
        Scene scene = harness[0].App.Scene;
        GameObject hidden = scene.CreateObject("hidden");
        hidden.SetActive(false);
        GameObject child = scene.CreateObject("child");
        var journal = new List<string>();
        child.AddComponent(new Recorder { Journal = journal });

        child.Transform.SetParent(hidden.Transform);
        Assert.False(child.ActiveInHierarchy);
        Assert.Null(scene.Find("child"));
        child.Transform.SetParent(null);

        // Awake comes once, while each change of the effective state adds one OnDisable or
        // OnEnable, although the child's own active flag is not touched.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable", "r.OnEnable" }, journal);
        Assert.Same(child, scene.Find("child"));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
