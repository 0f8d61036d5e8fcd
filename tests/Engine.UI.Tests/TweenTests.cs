/*
 * Plays show and hide tweens on one panel in fixed time steps and checks the frame they end on,
 * the events they raise and the alpha, scale and visibility they leave. Tween() creates a tween
 * through the UI system and records its Shown and Hidden events in mEvents; Run() advances it by
 * calling mUi.Update. The last test instead measures that layout, hit tests and a running tween
 * allocate no memory.
 */
using System.Numerics;

namespace Hexlords.Engine.UI.Tests;

public class TweenTests
{
    private readonly UiSystem mUi = new();
    private readonly UiPanel mPanel;
    private readonly List<string> mEvents = new();

    public TweenTests()
    {
        UiCanvas hud = mUi.CreateCanvas("Hud");
        mPanel = Place.At(hud, new UiPanel("GoldOnKill") { Visible = false }, 600, 300);
    }

    /// <summary>
    /// The frame count is the duration divided by the step, rounded up: 1 s at 0.3 s is unfinished
    /// after three frames (0.9) and done after four (1.2). Where the step divides evenly, rounding
    /// in the summed steps must not cost an extra frame.
    /// </summary>
    [Theory]
    [InlineData(UiTweenKind.Fade, 0.3f, 0.1f, 3)]
    [InlineData(UiTweenKind.Scale, 0.5f, 0.1f, 5)]
    [InlineData(UiTweenKind.FadeAndScale, 0.25f, 1f / 60f, 15)]
    [InlineData(UiTweenKind.Fade, 1f, 0.3f, 4)]
    public void ShowAndHideFinishOnTheFrameTheirTimeRunsOut(UiTweenKind kind, float seconds, float dt, int frames)
    {
        UiTween tween = Tween(kind, seconds);

        tween.Show();
        Assert.True(mPanel.Visible);
        // Show itself sets the starting value, before any update, so the panel does not flash at
        // full strength for a frame.
        Assert.Equal(0f, kind == UiTweenKind.Scale ? mPanel.Scale : mPanel.Alpha);
        Run(frames - 1, dt);
        Assert.True(tween.IsPlaying);
        Assert.Empty(mEvents);
        Run(1, dt);
        Assert.False(tween.IsPlaying);
        Assert.Equal(new[] { "shown" }, mEvents);
        Assert.Equal(1f, mPanel.Alpha);
        Assert.Equal(1f, mPanel.Scale);

        tween.Hide();
        Run(frames - 1, dt);
        Assert.True(mPanel.Visible);
        Run(1, dt);
        Assert.False(mPanel.Visible);
        Assert.Equal(new[] { "shown", "hidden" }, mEvents);
        // A hidden element is left at full alpha and scale, so showing it directly looks right.
        Assert.Equal(1f, mPanel.Alpha);
        Assert.Equal(1f, mPanel.Scale);
    }

    /// <summary>
    /// Show, hold and hide take 0.2 + 0.5 + 0.2 = 0.9 s, which is nine steps of 0.1 or three of
    /// 0.3. A single 1 s step must pass through all phases and still raise both events in order.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 9)]
    [InlineData(0.3f, 3)]
    [InlineData(1f, 1)]  // time left over from one phase runs into the next
    public void ShowThenHideHoldsInBetween(float dt, int frames)
    {
        UiTween tween = Tween(UiTweenKind.Scale, 0.2f);

        tween.ShowThenHide(0.5f);
        Run(frames - 1, dt);
        Assert.True(mPanel.Visible);
        Run(1, dt);

        Assert.False(mPanel.Visible);
        Assert.Equal(new[] { "shown", "hidden" }, mEvents);
    }

    [Fact]
    public void AReversedTweenRunsBackFromWhereItIs()
    {
        UiTween tween = Tween(UiTweenKind.Fade, 0.4f);
        // With a linear ease alpha equals the played fraction, so 0.2 s of 0.4 s gives 0.5.
        tween.Ease = UiEase.Linear;

        tween.Show();
        Run(2, 0.1f);
        Assert.Equal(0.5f, mPanel.Alpha, 4);
        // Hiding starts from 0.5 and loses 0.25 per step, so it ends after 0.2 s and not the full
        // 0.4 s. Shown is never raised because the show did not finish.
        tween.Hide();
        Run(1, 0.1f);
        Assert.Equal(0.25f, mPanel.Alpha, 4);
        Run(1, 0.1f);

        Assert.False(mPanel.Visible);
        Assert.Equal(new[] { "hidden" }, mEvents);
    }

    [Fact]
    public void AZeroDurationAndAnElementShownDirectlyFinishAtOnce()
    {
        UiTween tween = Tween(UiTweenKind.FadeAndScale, 0f);
        tween.Show();
        Assert.Equal(new[] { "shown" }, mEvents);

        // The durations are no longer zero, so the instant finish below comes from the panel
        // already being visible.
        tween.ShowSeconds = tween.HideSeconds = 0.2f;
        tween.SnapHidden();
        mPanel.Visible = true;
        tween.Show();
        Assert.False(tween.IsPlaying);
        Assert.Equal(1f, mPanel.Scale);

        // Hiding what is already hidden does nothing.
        tween.SnapHidden();
        tween.Hide();
        Assert.False(tween.IsPlaying);
        // The second "shown" comes from Show on the visible panel. SnapHidden raises no event, and
        // neither does Hide on a hidden panel.
        Assert.Equal(new[] { "shown", "shown" }, mEvents);
    }

    [Fact]
    public void WalkingLayoutHitTestsAndTweensDoNotAllocate()
    {
        for (int i = 0; i < 20; i++)
        {
            Place.At(mPanel, new UiButton("B" + i), i * 5, i * 5, 10, 10);
        }
        // The loop covers about one second, so a 10 s tween is still playing throughout the
        // measurement.
        UiTween tween = Tween(UiTweenKind.FadeAndScale, 10f);
        tween.Show();
        // One pass runs before the counter is read, so that one-time allocations in these calls
        // are not charged to the loop.
        Walk(mUi.Canvases[0]);
        mUi.Update(0.01f);
        mUi.HitTest(new Vector2(650, 350));

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 100; frame++)
        {
            mUi.Update(0.01f);
            Walk(mUi.Canvases[0]);
            mUi.HitTest(new Vector2(650 + frame, 350));
            mUi.PointerMove(new Vector2(650, 350 + frame));
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Reads the rectangle and inherited alpha of the element and its whole subtree. It loops by
    /// index because an enumerator could allocate and spoil the count.
    /// </summary>
    private static float Walk(UiElement element)
    {
        float sum = element.ComputeRect().Width * element.AlphaInHierarchy;
        for (int i = 0; i < element.Children.Count; i++)
        {
            sum += Walk(element.Children[i]);
        }
        return sum;
    }

    private UiTween Tween(UiTweenKind kind, float seconds)
    {
        UiTween tween = mUi.CreateTween(mPanel, kind, seconds);
        tween.Shown += () => mEvents.Add("shown");
        tween.Hidden += () => mEvents.Add("hidden");
        return tween;
    }

    private void Run(int frames, float dt)
    {
        for (int i = 0; i < frames; i++)
        {
            mUi.Update(dt);
        }
    }
}
