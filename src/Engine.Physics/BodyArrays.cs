namespace Hexlords.Engine.Physics;

/// <summary>
/// The bodies taking part in the current step, one slot each, as flat arrays so that the broad phase, the
/// narrow phase and the queries walk memory instead of objects.
/// </summary>
internal sealed class BodyArrays
{
    public const byte ALIVE = 1;
    public const byte TRIGGER = 2;
    public const byte MOVING = 4;
    public const byte LARGE = 8;
    public const byte BIG = 16;

    public PhysicsBody?[] Body = new PhysicsBody?[64];
    public Disc[] D = new Disc[64];
    public float[] InvMass = new float[64];
    public uint[] Id = new uint[64];

    // Where the slot was when the grid was built, to bound how far it has moved since.
    public float[] BuiltX = new float[64];
    public float[] BuiltY = new float[64];
    public float[] BuiltR = new float[64];

    // Cells a large body is registered in, inclusive.
    public int[] MinCx = new int[64];
    public int[] MinCy = new int[64];
    public int[] MaxCx = new int[64];
    public int[] MaxCy = new int[64];

    // Per-query visit marks, so that a body met in several cells is looked at once.
    public int[] Stamp = new int[64];
    private int mStampValue;

    public int Count;

    public void EnsureCapacity(int n)
    {
        if (n <= D.Length)
        {
            return;
        }
        int size = Math.Max(n, D.Length * 2);
        Array.Resize(ref Body, size);
        Array.Resize(ref D, size);
        Array.Resize(ref InvMass, size);
        Array.Resize(ref Id, size);
        Array.Resize(ref BuiltX, size);
        Array.Resize(ref BuiltY, size);
        Array.Resize(ref BuiltR, size);
        Array.Resize(ref MinCx, size);
        Array.Resize(ref MinCy, size);
        Array.Resize(ref MaxCx, size);
        Array.Resize(ref MaxCy, size);
        Array.Resize(ref Stamp, size);
    }

    /// <summary>A value no slot carries yet.</summary>
    public int NextStamp()
    {
        if (++mStampValue == int.MaxValue)
        {
            Array.Clear(Stamp);
            mStampValue = 1;
        }
        return mStampValue;
    }

    /// <summary>Drops references to bodies beyond the live slots so that removed bodies can be collected.</summary>
    public void ClearFrom(int start, int end)
    {
        if (end > start)
        {
            Array.Clear(Body, start, end - start);
        }
    }
}
