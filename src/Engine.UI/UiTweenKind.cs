namespace Hexlords.Engine.UI;

/// <summary>What a show/hide tween animates on its element.</summary>
public enum UiTweenKind
{
    /// <summary>Alpha from 0 (hidden) to 1 (shown).</summary>
    Fade,

    /// <summary>Scale about the pivot from 0 (hidden) to 1 (shown).</summary>
    Scale,

    /// <summary>Both alpha and scale.</summary>
    FadeAndScale,
}
