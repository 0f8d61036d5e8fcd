namespace Hexlords.Game;

/// <summary>
/// The match's drawing layers from the ground up, given to <c>SpriteRenderer.SortLayer</c>; within a layer,
/// lower sort order draws first. Props, buildings and units are drawn by the foot of their picture.
/// </summary>
public static class GameSortLayers
{
    public const int GROUND = 0;
    public const int PROPS = 10;
    public const int BUILDINGS = 20;
    public const int UNITS = 30;
    public const int PROJECTILES = 40;
    public const int EFFECTS = 50;
    public const int OVERLAY = 60;
}
