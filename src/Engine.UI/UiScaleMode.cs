namespace Hexlords.Engine.UI;

/// <summary>How the reference resolution maps onto the window.</summary>
public enum UiScaleMode
{
    /// <summary>One reference pixel is screen height / reference height pixels; the width stretches.</summary>
    MatchHeight,

    /// <summary>The smaller of the width and height ratios, so the reference area always fits the window.</summary>
    MatchSmaller,
}
