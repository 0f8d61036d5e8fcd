using System.Numerics;

namespace Hexlords.Game;

/// <summary>
/// Packs a map point into one 32-bit value (two 16-bit coordinates over −MapSize … +MapSize, twice the playable
/// area) and a facing into one byte. Every peer must decode exactly what the sender meant, so the arithmetic is
/// single precision and fixed here.
/// </summary>
public sealed class PositionCodec
{
    public const float BYTE_ANGLE_RATIO = 40.58451f;

    public PositionCodec(float mapSize)
    {
        ShortCoordinatesRatio = 65535f / (2f * mapSize);
        HalfMapSize = (int)(mapSize * 2f * 0.5f);
    }

    /// <summary>Encoding steps per map unit.</summary>
    public float ShortCoordinatesRatio { get; }

    /// <summary>Offset that makes coordinates non-negative.</summary>
    public int HalfMapSize { get; }

    public int GetShortPosition(Vector3 position)
    {
        uint qx = Quantise(position.X);
        uint qy = Quantise(position.Y);
        return (int)(qx | (qy << 16));
    }

    public Vector3 ReadShortPosition(int shortPosition)
    {
        uint bits = (uint)shortPosition;
        float x = (bits & 65535u) / ShortCoordinatesRatio - HalfMapSize;
        float y = (bits >> 16) / ShortCoordinatesRatio - HalfMapSize;
        return new Vector3(x, y, 0f);
    }

    /// <summary>Facing in −π … π to one byte; 0 is −π, 128 is 0, 255 is π.</summary>
    public static byte EncodeAngle(float angle)
    {
        float value = angle * BYTE_ANGLE_RATIO + 128f;
        if (!(value > 0f))
        {
            return 0;
        }
        return value >= 255f ? (byte)255 : (byte)value;
    }

    public static float DecodeAngle(byte encoded) => (encoded - 128) / BYTE_ANGLE_RATIO;

    // Below the range truncates to 0; above it is clamped, since the 16-bit field cannot hold it.
    private uint Quantise(float coordinate)
    {
        float value = ShortCoordinatesRatio * (coordinate + HalfMapSize);
        if (!(value > 0f))
        {
            return 0;
        }
        return value >= 65535f ? 65535u : (uint)value;
    }
}
