namespace Hexlords.Game;

/// <summary>
/// Health as a 16-bit ratio in synchronisation messages: −32768 is dead, 32767 is full. The sender stores the
/// decoded value on its own copy too, so both sides hold the same rounded hit points.
/// </summary>
public static class HealthRatio
{
    public static short Encode(float currentHp, float maxHp)
    {
        if (!(maxHp > 0f))
        {
            return short.MinValue;
        }
        double value = Math.Truncate((double)currentHp * 65535.0 / maxHp - 32768.0);
        return (short)Math.Clamp(value, short.MinValue, short.MaxValue);
    }

    /// <summary>The fraction of full health, 0 … 1.</summary>
    public static float ToFraction(short ratio) => (float)((ratio + 32768.0) / 65535.0);

    public static float Decode(short ratio, float maxHp) => (float)(maxHp * (ratio + 32768.0) / 65535.0);
}
