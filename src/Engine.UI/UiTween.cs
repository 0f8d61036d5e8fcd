namespace Hexlords.Engine.UI;

/// <summary>
/// Shows and hides one element with a fade and/or a scale over a number of seconds, advanced by
/// <see cref="UiSystem.Update"/>. Showing a hidden element makes it visible at once and grows it from 0; hiding
/// runs back to 0, then makes it invisible and restores its alpha and scale to 1. A tween reversed half-way runs
/// back from where it is, taking the matching part of its duration. Made once per panel and reused.
/// </summary>
public sealed class UiTween
{
    private const float TIME_EPSILON = 1e-5f;

    private readonly UiSystem mSystem;
    private Phase mPhase;
    private float mValue = 1f;
    private float mHoldRemaining;
    private bool mHoldPending;

    internal UiTween(UiSystem system, UiElement target, UiTweenKind kind, float seconds)
    {
        mSystem = system;
        Target = target;
        Kind = kind;
        ShowSeconds = seconds;
        HideSeconds = seconds;
        mValue = target.Visible ? 1f : 0f;
    }

    private enum Phase
    {
        Idle,
        Showing,
        Holding,
        Hiding,
    }

    /// <summary>Raised when a show has finished (fully shown).</summary>
    public event Action? Shown;

    /// <summary>Raised when a hide has finished (element invisible).</summary>
    public event Action? Hidden;

    public UiElement Target { get; }

    public UiTweenKind Kind { get; }

    public float ShowSeconds { get; set; }

    public float HideSeconds { get; set; }

    public UiEase Ease { get; set; } = UiEase.OutQuad;

    /// <summary>Progress from 0 (hidden) to 1 (shown), before easing.</summary>
    public float Value => mValue;

    public bool IsPlaying => mPhase != Phase.Idle;

    /// <summary>Whether the system's list of running tweens holds this one.</summary>
    internal bool Tracked { get; set; }

    /// <summary>True while showing, shown, or holding before an automatic hide.</summary>
    public bool IsShowingOrShown => Target.Visible && mPhase != Phase.Hiding;

    public void Show()
    {
        mHoldPending = false;
        StartShow();
    }

    /// <summary>Shows, stays shown for <paramref name="holdSeconds"/>, then hides (a "+gold" label).</summary>
    public void ShowThenHide(float holdSeconds)
    {
        mHoldPending = true;
        mHoldRemaining = Math.Max(0f, holdSeconds);
        StartShow();
    }

    public void Hide()
    {
        mHoldPending = false;
        SyncWhenIdle();
        if (!Target.Visible)
        {
            mPhase = Phase.Idle;
            return;
        }
        mPhase = Phase.Hiding;
        mSystem.Track(this);
        if (HideSeconds <= 0f || mValue <= 0f)
        {
            FinishHide();
        }
    }

    /// <summary>Ends any animation at once in the shown state, without events.</summary>
    public void SnapShown()
    {
        mPhase = Phase.Idle;
        mHoldPending = false;
        mValue = 1f;
        Target.Visible = true;
        Apply();
    }

    /// <summary>Ends any animation at once in the hidden state, without events.</summary>
    public void SnapHidden()
    {
        mPhase = Phase.Idle;
        mHoldPending = false;
        mValue = 0f;
        Target.Visible = false;
        Restore();
    }

    /// <summary>Advances by dt seconds; time left over when one phase ends goes into the next.</summary>
    internal void Step(float dt)
    {
        while (dt > 0f && mPhase != Phase.Idle)
        {
            switch (mPhase)
            {
                case Phase.Showing:
                    {
                        float need = (1f - mValue) * ShowSeconds;
                        if (dt >= need - TIME_EPSILON)
                        {
                            dt -= need;
                            FinishShow();
                        }
                        else
                        {
                            mValue += dt / ShowSeconds;
                            dt = 0f;
                            Apply();
                        }
                        break;
                    }
                case Phase.Holding:
                    if (dt >= mHoldRemaining - TIME_EPSILON)
                    {
                        dt -= mHoldRemaining;
                        mHoldRemaining = 0f;
                        Hide();
                    }
                    else
                    {
                        mHoldRemaining -= dt;
                        dt = 0f;
                    }
                    break;
                case Phase.Hiding:
                    {
                        float need = mValue * HideSeconds;
                        if (dt >= need - TIME_EPSILON)
                        {
                            dt -= need;
                            FinishHide();
                        }
                        else
                        {
                            mValue -= dt / HideSeconds;
                            dt = 0f;
                            Apply();
                        }
                        break;
                    }
            }
        }
    }

    /// <summary>Someone may have shown or hidden the element directly since the last animation.</summary>
    private void SyncWhenIdle()
    {
        if (mPhase == Phase.Idle)
        {
            mValue = Target.Visible ? 1f : 0f;
        }
    }

    private void StartShow()
    {
        SyncWhenIdle();
        if (!Target.Visible)
        {
            mValue = 0f;
            Target.Visible = true;
        }
        mPhase = Phase.Showing;
        Apply();
        mSystem.Track(this);
        if (ShowSeconds <= 0f || mValue >= 1f)
        {
            FinishShow();
        }
    }

    private void FinishShow()
    {
        mValue = 1f;
        Apply();
        if (mHoldPending)
        {
            mHoldPending = false;
            mPhase = Phase.Holding;
        }
        else
        {
            mPhase = Phase.Idle;
        }
        RaiseSafely(Shown);
    }

    private void FinishHide()
    {
        mValue = 0f;
        mPhase = Phase.Idle;
        Target.Visible = false;
        Restore();
        RaiseSafely(Hidden);
    }

    private void Apply()
    {
        float eased = Evaluate(Ease, mValue);
        if (Kind != UiTweenKind.Scale)
        {
            Target.Alpha = Math.Clamp(eased, 0f, 1f);
        }
        if (Kind != UiTweenKind.Fade)
        {
            Target.Scale = eased;
        }
    }

    private void Restore()
    {
        if (Kind != UiTweenKind.Scale)
        {
            Target.Alpha = 1f;
        }
        if (Kind != UiTweenKind.Fade)
        {
            Target.Scale = 1f;
        }
    }

    private void RaiseSafely(Action? handlers)
    {
        if (handlers == null)
        {
            return;
        }
        if (!mSystem.ReportsHandlerFailures)
        {
            handlers();
            return;
        }
        try
        {
            handlers();
        }
        catch (Exception e)
        {
            mSystem.ReportHandlerFailure(Target, e);
        }
    }

    internal static float Evaluate(UiEase ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case UiEase.InQuad:
                return t * t;
            case UiEase.OutQuad:
                return t * (2f - t);
            case UiEase.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case UiEase.OutBack:
                {
                    const float C1 = 1.70158f;
                    const float C3 = C1 + 1f;
                    float u = t - 1f;
                    return 1f + C3 * u * u * u + C1 * u * u;
                }
            default:
                return t;
        }
    }
}
