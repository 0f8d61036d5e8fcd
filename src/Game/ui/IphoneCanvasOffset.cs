using System.Numerics;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// Pulls a stretched HUD panel in from the ends of a very wide screen (more than twice as wide as high): its
/// left inset becomes <c>offset.X</c> and its right inset <c>offset.Y</c>; the vertical insets are kept.
/// Checked once, when the HUD is built.
/// </summary>
public static class IphoneCanvasOffset
{
    public static bool Apply(UiElement panel, Vector2 offset, Vector2 screenSize)
    {
        if (2f * screenSize.Y >= screenSize.X)
        {
            return false;
        }
        panel.OffsetMin = new Vector2(offset.X, panel.OffsetMin.Y);
        panel.OffsetMax = new Vector2(-offset.Y, panel.OffsetMax.Y);
        return true;
    }
}
