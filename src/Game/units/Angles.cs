namespace Hexlords.Game;

/// <summary>Small angle helpers; facings are degrees about the view axis.</summary>
public static class Angles
{
    public const float RAD_TO_DEG = 57.29578f;

    /// <summary>The signed shortest turn from one facing to another, in −180 … 180.</summary>
    public static float DeltaDegrees(float from, float to)
    {
        float delta = (to - from) % 360f;
        if (delta > 180f)
        {
            delta -= 360f;
        }
        else if (delta < -180f)
        {
            delta += 360f;
        }
        return delta;
    }

    /// <summary>Facing in degrees of a direction (atan2 of y over x).</summary>
    public static float Of(float x, float y) => MathF.Atan2(y, x) * RAD_TO_DEG;
}
