namespace Hexlords.Engine;

/// <summary>Names of the virtual axes and buttons.</summary>
public static class InputNames
{
    public const string HORIZONTAL = "Horizontal";
    public const string VERTICAL = "Vertical";

    /// <summary>The primary pointer button or touch: taps on the world.</summary>
    public const string TAP = "Tap";

    /// <summary>Splits the army.</summary>
    public const string SPLIT = "Split";
}
