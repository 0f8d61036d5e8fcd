namespace Hexlords.Engine.UI;

/// <summary>Easing curves for tweens; each maps 0 to 0 and 1 to 1.</summary>
public enum UiEase
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,

    /// <summary>Overshoots a little before settling: a pop-in for panels.</summary>
    OutBack,
}
