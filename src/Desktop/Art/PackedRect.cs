namespace Hexlords.Desktop.Art;

/// <summary>Where one picture sits in the atlas, in pixels (its padding not included).</summary>
public readonly record struct PackedRect(int X, int Y, int Width, int Height)
{
    public bool Overlaps(in PackedRect other) =>
        X < other.X + other.Width && other.X < X + Width && Y < other.Y + other.Height && other.Y < Y + Height;
}
