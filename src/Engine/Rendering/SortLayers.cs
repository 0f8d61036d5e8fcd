namespace Hexlords.Engine;

/// <summary>Drawing layers from the ground up; within a layer, lower sort order draws first.</summary>
public static class SortLayers
{
    public const int GROUND = 0;
    public const int PROPS = 10;
    public const int BUILDINGS = 20;
    public const int UNITS = 30;
    public const int PROJECTILES = 40;
    public const int EFFECTS = 50;
    public const int OVERLAY = 60;
}
