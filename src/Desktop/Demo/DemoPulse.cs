/*
 * Runs scale and opacity linearly from one value to another, starting over at the end of each
 * period; Set supplies the ranges.
 */
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Desktop.Demo;

/// <summary>Grows and fades a picture in a loop, the way explosions and breath play in the match.</summary>
public sealed class DemoPulse : Component
{
    private float mScaleFrom = 1f;
    private float mScaleTo = 1f;
    private float mAlphaFrom = 1f;
    private float mAlphaTo = 1f;
    private float mSeconds = 1f;

    public void Set(float scaleFrom, float scaleTo, float alphaFrom, float alphaTo, float seconds)
    {
        mScaleFrom = scaleFrom;
        mScaleTo = scaleTo;
        mAlphaFrom = alphaFrom;
        mAlphaTo = alphaTo;
        // Kept at 0.1 or more, because Update divides by it.
        mSeconds = MathF.Max(0.1f, seconds);
    }

    protected override void Update()
    {
        // Position in the loop, from 0 up to 1: with a period of 2 seconds, 5 seconds gives 2.5
        // and so 0.5.
        float t = App.Time.RealTimeSinceStartup / mSeconds % 1f;
        float scale = mScaleFrom + (mScaleTo - mScaleFrom) * t;
        Transform.LocalScale = new System.Numerics.Vector2(scale, scale);
        SpriteRenderer? sprite = GetComponent<SpriteRenderer>();
        if (sprite is not null)
        {
            sprite.Color = Rgba.White.WithAlpha(mAlphaFrom + (mAlphaTo - mAlphaFrom) * t);
        }
    }
}
