/*
 * Fills one client with 300 moving soldiers that carry sprites and dynamic colliders, plus a
 * repeating timer and an endless routine, then requires 60 frames to allocate zero managed bytes.
 * Walker changes its transform on each update, so the measured frames have real movement to
 * process.
 */
using System.Numerics;
using Hexlords.Engine.Physics;
using Hexlords.Testing;

namespace Hexlords.Engine.Tests;

public class AllocationTests
{
    [UpdateOrder(200)]
    private sealed class Walker : Component
    {
        public float Phase { get; set; }

        protected internal override void Update()
        {
            Phase += App.Time.FrameTime;
            Transform.LocalPosition += new Vector3(MathF.Sin(Phase) * 0.01f, 0, 0);
        }
    }

    [Fact]
    public void ABusyFrameAllocatesNothingOnceWarm()
    {
        using var harness = new Harness();
        App app = harness[0].App;
        GameObject lord = app.Scene.CreateObject("lord");
        for (int i = 0; i < 300; i++)
        {
            GameObject soldier = app.Scene.CreateObject("soldier", lord.Transform);
            soldier.Transform.LocalPosition = new Vector3(i % 20, i / 20, 0);
            soldier.AddComponent(new Walker { Phase = i });
            soldier.AddComponent(new SpriteRenderer());
            soldier.AddComponent(new CircleCollider { Radius = 0.4f, Kind = BodyKind.Dynamic });
        }
        object owner = new object();
        app.Timers.ScheduleRepeating(owner, "tick", 0.1f, 0.1f, () => { });
        app.Routines.Start(Forever());
        // Warm-up frames absorb one-time costs such as growing collections and first-call setup,
        // which would otherwise count as frame allocations.
        harness.StepFrames(30);

        // The counter covers the calling thread only, so allocations made on other threads would
        // not show here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        harness.StepFrames(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    private static IEnumerator<Wait> Forever()
    {
        while (true)
        {
            yield return Wait.Frame;
        }
    }
}
