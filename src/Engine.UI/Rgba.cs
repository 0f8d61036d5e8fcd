/*
 * An immutable colour value: blending, tinting and alpha changes return a new one and leave their
 * inputs alone. Hex text is parsed into one packed uint, whose four bytes FromBytes scales to
 * floats. Channels are stored as given, without clamping, so products or direct construction can
 * leave 0..1.
 */
using System.Globalization;

namespace Hexlords.Engine.UI;

/// <summary>A colour with red, green, blue and alpha channels in 0..1. Used for every colour of the game.</summary>
public readonly struct Rgba : IEquatable<Rgba>
{
    public readonly float R;
    public readonly float G;
    public readonly float B;
    public readonly float A;

    public Rgba(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Rgba White => new(1f, 1f, 1f, 1f);
    public static Rgba Black => new(0f, 0f, 0f, 1f);
    public static Rgba Grey => new(0.5f, 0.5f, 0.5f, 1f);
    public static Rgba Red => new(1f, 0f, 0f, 1f);
    public static Rgba Green => new(0f, 1f, 0f, 1f);
    public static Rgba Blue => new(0f, 0f, 1f, 1f);
    public static Rgba Yellow => new(1f, 0.92f, 0.016f, 1f);
    public static Rgba Clear => new(0f, 0f, 0f, 0f);

    /// <summary>
    /// Dividing by 255 rather than 256 makes byte 255 land exactly on 1; 128 becomes about 0.502.
    /// </summary>
    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA" (the '#' is optional). False and white on anything else.</summary>
    public static bool TryParseHex(string? text, out Rgba colour)
    {
        // Set before any check, so each early return leaves white.
        colour = White;
        if (text == null)
        {
            return false;
        }
        ReadOnlySpan<char> s = text.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#')
        {
            s = s[1..];
        }
        // Eight hex digits are the most a uint holds, so the length test also rules out overflow.
        // The hex style rejects signs, a 0x prefix and inner spaces.
        if ((s.Length != 6 && s.Length != 8)
            || !uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value))
        {
            return false;
        }
        if (s.Length == 6)
        {
            // Makes room for an opaque alpha byte: FF8000 becomes FF8000FF, the same layout as
            // eight digits.
            value = (value << 8) | 0xFF;
        }
        colour = FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    /// <summary>Linear interpolation; t is clamped to 0..1.</summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        // Stops extrapolation past either colour; NaN passes through the clamp.
        t = Math.Clamp(t, 0f, 1f);
        return new Rgba(
            a.R + (b.R - a.R) * t,
            a.G + (b.G - a.G) * t,
            a.B + (b.B - a.B) * t,
            a.A + (b.A - a.A) * t);
    }

    public Rgba WithAlpha(float a) => new(R, G, B, a);

    /// <summary>The same colour with its alpha multiplied (fades of a whole panel).</summary>
    public Rgba MultiplyAlpha(float factor) => new(R, G, B, A * factor);

    public static Rgba operator *(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static bool operator ==(Rgba a, Rgba b) => a.Equals(b);

    public static bool operator !=(Rgba a, Rgba b) => !a.Equals(b);

    /// <summary>
    /// Exact comparison without tolerance: 128/255 does not equal Grey's 0.5.
    /// </summary>
    public bool Equals(Rgba other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override bool Equals(object? obj) => obj is Rgba other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(R, G, B, A);

    /// <summary>
    /// Rounds to three decimals, so unequal colours can print alike.
    /// </summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Rgba({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
