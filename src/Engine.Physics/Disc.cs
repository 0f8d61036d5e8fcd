namespace Hexlords.Engine.Physics;

/// <summary>
/// What the grid, the solver and the queries read of a slot, packed into 16 bytes so that a scan over a run of
/// slots touches one stream of memory.
/// </summary>
internal struct Disc
{
    public float X;
    public float Y;
    public float R;
    public byte Flags;
    public byte Layer;
}
