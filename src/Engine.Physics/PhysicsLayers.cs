namespace Hexlords.Engine.Physics;

/// <summary>
/// Up to 32 named layers and the matrix of which layers collide. Layer 0 is "Default". Every pair of layers
/// collides until told otherwise. The matrix applies to contacts and triggers; queries select layers by mask.
/// </summary>
public sealed class PhysicsLayers
{
    public const int MAX_LAYERS = 32;
    public const int DEFAULT = 0;

    /// <summary>A mask that selects every layer.</summary>
    public const int ALL = -1;

    private readonly string?[] mNames = new string?[MAX_LAYERS];
    private readonly uint[] mCollides = new uint[MAX_LAYERS];
    private int mCount;

    public PhysicsLayers()
    {
        Array.Fill(mCollides, uint.MaxValue);
        Add("Default");
    }

    /// <summary>Number of named layers.</summary>
    public int Count => mCount;

    /// <summary>Adds a layer and returns its index; the existing index when the name is known; -1 when the name is empty or all 32 layers are taken.</summary>
    public int Add(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }
        int existing = IndexOf(name);
        if (existing >= 0)
        {
            return existing;
        }
        if (mCount == MAX_LAYERS)
        {
            return -1;
        }
        mNames[mCount] = name;
        return mCount++;
    }

    /// <summary>Index of a named layer, -1 when unknown.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < mCount; i++)
        {
            if (string.Equals(mNames[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Name of a layer, null when the index is not a named layer.</summary>
    public string? NameOf(int index) => index >= 0 && index < mCount ? mNames[index] : null;

    /// <summary>Mask with one bit per named layer; unknown names add nothing.</summary>
    public int Mask(params string[] names)
    {
        int mask = 0;
        foreach (string name in names)
        {
            int index = IndexOf(name);
            if (index >= 0)
            {
                mask |= 1 << index;
            }
        }
        return mask;
    }

    /// <summary>Sets whether bodies on layers a and b collide (both ways). Indices outside 0..31 are ignored.</summary>
    public void SetCollides(int a, int b, bool collides)
    {
        if (!IsValid(a) || !IsValid(b))
        {
            return;
        }
        if (collides)
        {
            mCollides[a] |= 1u << b;
            mCollides[b] |= 1u << a;
        }
        else
        {
            mCollides[a] &= ~(1u << b);
            mCollides[b] &= ~(1u << a);
        }
    }

    public bool Collides(int a, int b) => IsValid(a) && IsValid(b) && (mCollides[a] & (1u << b)) != 0;

    /// <summary>Bit i is set when the layer collides with layer i.</summary>
    internal uint CollisionBits(int layer) => mCollides[layer];

    internal static bool IsValid(int layer) => (uint)layer < MAX_LAYERS;
}
