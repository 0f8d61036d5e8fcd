using Hexlords.Engine;
using Hexlords.Game;

namespace Hexlords.Desktop.Play;

/// <summary>
/// Draws the local lord's direction arrow on the ground, under the figures: the pointer runs a little ahead
/// of the lord, and a marker under the soldiers never hides one of them, nor the lord itself.
/// </summary>
public static class LordArrow
{
    public const string ARROW_OBJECT = "DirectionArrow";

    /// <summary>Wraps the lord's template; call after the match has registered it.</summary>
    public static void Install(App app)
    {
        if (!app.Templates.TryGet(GameTemplates.PLAYER_MOBILE, out Template? lord))
        {
            return;
        }
        Action<GameObject> build = lord.Build;
        app.Templates.Register(new Template(GameTemplates.PLAYER_MOBILE, o =>
        {
            build(o);
            SpriteRenderer? arrow = o.GetComponent<Player>()?.DirectionArrow;
            if (arrow != null && arrow.SortLayer > SortLayers.UNITS)
            {
                arrow.SortLayer = SortLayers.BUILDINGS;
                arrow.SortOrder = -1000;
            }
        }));
    }
}
