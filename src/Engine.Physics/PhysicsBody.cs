using System.Numerics;

namespace Hexlords.Engine.Physics;

/// <summary>
/// A circle in a <see cref="PhysicsWorld"/>. Allocate one per game object and keep it: adding and removing the
/// same body again is cheap. A body with <see cref="Simulated"/> off, a negative or non-finite radius, a
/// non-finite position or a layer outside 0..31 takes no part in steps and queries.
/// </summary>
public sealed class PhysicsBody
{
    private Vector2 mPosition;
    private float mRadius = 0.5f;
    private int mLayer;
    private bool mIsTrigger;
    private BodyKind mKind = BodyKind.Dynamic;
    private bool mSimulated = true;

    // World bookkeeping.
    internal PhysicsWorld? mWorld;
    internal int mDenseIndex = -1;
    internal int mActiveIndex = -1;
    internal uint mId;
    internal bool mPendingRemove;

    public Vector2 Position
    {
        get => mPosition;
        set
        {
            mPosition = value;
            mWorld?.OnBodyChanged(this);
        }
    }

    /// <summary>World units per second; used by dynamic and kinematic bodies.</summary>
    public Vector2 Velocity { get; set; }

    public float Radius
    {
        get => mRadius;
        set
        {
            mRadius = value;
            mWorld?.OnBodyChanged(this);
        }
    }

    /// <summary>Layer index (see <see cref="PhysicsLayers"/>).</summary>
    public int Layer
    {
        get => mLayer;
        set
        {
            mLayer = value;
            mWorld?.OnBodyChanged(this);
        }
    }

    /// <summary>A trigger reports overlaps but never pushes nor is pushed.</summary>
    public bool IsTrigger
    {
        get => mIsTrigger;
        set
        {
            mIsTrigger = value;
            mWorld?.OnBodyChanged(this);
        }
    }

    public BodyKind Kind
    {
        get => mKind;
        set
        {
            mKind = value;
            mWorld?.OnBodyChanged(this);
        }
    }

    /// <summary>Off: the body is ignored by steps and queries, keeps its place in the world and gets no callbacks.</summary>
    public bool Simulated
    {
        get => mSimulated;
        set
        {
            if (mSimulated == value)
            {
                return;
            }
            mSimulated = value;
            mWorld?.OnBodyChanged(this);
        }
    }

    /// <summary>Share of a push between two dynamic bodies: the lighter one moves more. Not positive counts as 1.</summary>
    public float Mass { get; set; } = 1f;

    public object? UserData { get; set; }

    public IContactListener? Listener { get; set; }

    /// <summary>The world holding the body, null when it is in none.</summary>
    public PhysicsWorld? World => mWorld;

    // The world moves bodies without going through the setter.
    internal void SetPositionFromStep(float x, float y) => mPosition = new Vector2(x, y);
}
