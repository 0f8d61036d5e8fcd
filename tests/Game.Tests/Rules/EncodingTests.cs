/*
 * Pins three compact encodings: a map point as two 16-bit halves of an int, a facing as one byte,
 * and health as a signed 16-bit ratio. Exact encoded values are tested beside the round trips,
 * because a change made to both directions at once would still round-trip.
 */
using System.Numerics;

namespace Hexlords.Game.Tests;

public class EncodingTests
{
    [Fact]
    public void TheOriginEncodesAtTheHalfWayValueAndDecodesHalfAStepBelowZero()
    {
        var codec = new PositionCodec(200f);
        Assert.Equal(65535f / 400f, codec.ShortCoordinatesRatio);
        Assert.Equal(200, codec.HalfMapSize);
        // Zero lies at 200 * 65535 / 400 = 32767.5, which is cut to 32767 and so decodes about
        // 0.003 below zero.
        int encoded = codec.GetShortPosition(Vector3.Zero);
        Assert.Equal(32767, encoded & 65535);
        // The cast to uint keeps the shift from spreading the sign bit, which would turn a high
        // half of 32768 or more negative.
        Assert.Equal(32767, (int)((uint)encoded >> 16));
        Vector3 decoded = codec.ReadShortPosition(encoded);
        float step = 400f / 65535f;
        Assert.InRange(decoded.X, -step, 0f);
        Assert.InRange(decoded.Y, -step, 0f);
    }

    [Theory]
    [InlineData(-250f, 0, -200f)]      // below the range: 0, which reads back as −MapSize
    [InlineData(-200f, 0, -200f)]
    [InlineData(250f, 65535, 200f)]    // above the range: clamped to the top value
    public void CoordinatesOutsideTheRangeStayAtItsEdges(float x, int expectedQ, float expectedX)
    {
        var codec = new PositionCodec(200f);
        int encoded = codec.GetShortPosition(new Vector3(x, 0f, 0f));
        Assert.Equal(expectedQ, encoded & 65535);
        Assert.Equal(expectedX, codec.ReadShortPosition(encoded).X, 3);
    }

    [Fact]
    public void PointsRoundTripWithinOneStepAndDropZ()
    {
        var codec = new PositionCodec(240f);
        float step = 480f / 65535f;
        foreach (Vector3 p in new[] { new Vector3(12.3f, -45.6f, 7f), new Vector3(-119.99f, 119.99f, 0f), new Vector3(0.001f, -0.001f, 0f) })
        {
            Vector3 back = codec.ReadShortPosition(codec.GetShortPosition(p));
            // The error goes one way only: a decoded point is never above the one sent.
            Assert.InRange(p.X - back.X, 0f, step);
            Assert.InRange(p.Y - back.Y, 0f, step);
            Assert.Equal(0f, back.Z);
        }
    }

    /// <summary>
    /// The results fit angle * 40.58451 + 128, cut to a whole number: a quarter turn is 63.75 + 128
    /// = 191.75, hence 191. Angles too large stop at 255, and NaN gives 0.
    /// </summary>
    [Theory]
    [InlineData(MathF.PI, 255)]
    [InlineData(-MathF.PI, 0)]
    [InlineData(0f, 128)]
    [InlineData(MathF.PI / 2f, 191)]
    [InlineData(100f, 255)]
    [InlineData(float.NaN, 0)]
    public void FacingsFitOneByte(float angle, int expected)
    {
        Assert.Equal(expected, PositionCodec.EncodeAngle(angle));
    }

    [Fact]
    public void FacingDecodesNearTheSentAngle()
    {
        Assert.Equal(0f, PositionCodec.DecodeAngle(128));
        Assert.Equal(-128f / 40.58451f, PositionCodec.DecodeAngle(0), 5);
        Assert.InRange(PositionCodec.DecodeAngle(PositionCodec.EncodeAngle(1f)), 1f - 1f / 40f, 1f);
    }

    /// <summary>
    /// Empty is -32768 and full is 32767. Half health is stored as 0 and decodes slightly above 45,
    /// since 32768 / 65535 is just over one half.
    /// </summary>
    [Theory]
    [InlineData(90f, 90f, 32767, 90f)]
    [InlineData(0f, 90f, -32768, 0f)]
    [InlineData(45f, 90f, 0, 90f * 32768f / 65535f)]
    [InlineData(200f, 90f, 32767, 90f)]   // overheal is clamped to full
    public void HealthRatiosQuantiseInSixteenBits(float current, float max, int expected, float decoded)
    {
        short ratio = HealthRatio.Encode(current, max);
        Assert.Equal(expected, ratio);
        Assert.Equal(decoded, HealthRatio.Decode(ratio, max), 4);
    }

    [Fact]
    public void FullHealthComesBackExactly()
    {
        foreach (float hp in new[] { 40f, 90f, 500f, 1200f })
        {
            // Compared without tolerance, as full health decodes through 65535 / 65535.
            Assert.Equal(hp, HealthRatio.Decode(HealthRatio.Encode(hp, hp), hp));
        }
    }
}
