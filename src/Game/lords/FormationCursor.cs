using System.Numerics;

namespace Hexlords.Game;

/// <summary>
/// Walks the slots of one group in order and widens each ring by the largest units of the rings inside it, so big
/// units push the rings around them outward. Rings 0 and 1 form one band. A value type: the army update keeps one
/// per group on the stack and allocates nothing.
/// </summary>
public struct FormationCursor
{
    private int mSlot;
    private int mRing;
    private float mInner;
    private float mPrevMax;
    private float mCurMax;

    public static FormationCursor Start() => new() { mRing = 1 };

    /// <summary>The slot the next soldier takes.</summary>
    public readonly int Slot => mSlot;

    /// <summary>A destroyed entry keeps its slot until the army is compacted.</summary>
    public void Skip() => mSlot++;

    /// <summary>Offset from the group's centre of the next soldier, whose unit takes <paramref name="unitSize"/>.</summary>
    public Vector3 Next(float unitSize)
    {
        int slot = Math.Min(mSlot, Formation.CAPACITY - 1);
        int circle = Formation.CIRCLES[slot];
        if (circle > mRing)
        {
            mInner += mPrevMax;
            mPrevMax = mCurMax;
            mCurMax = 0f;
            mRing = circle;
        }
        mCurMax = MathF.Max(mCurMax, unitSize);
        mPrevMax = MathF.Max(mPrevMax, unitSize);
        mSlot++;
        return Formation.POSITIONS[slot] * (mRing + mInner + mPrevMax) / mRing;
    }
}
