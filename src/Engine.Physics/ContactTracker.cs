namespace Hexlords.Engine.Physics;

/// <summary>
/// Remembers last step's touching pairs as a sorted array of 64-bit pair keys and compares this step's sorted
/// keys with them in one merge walk: a key only in this step is an enter, a key only in last step an exit.
/// </summary>
internal sealed class ContactTracker
{
    private ulong[] mPrevKeys = new ulong[256];
    private PhysicsBody?[] mPrevA = new PhysicsBody?[256];
    private PhysicsBody?[] mPrevB = new PhysicsBody?[256];
    private bool[] mPrevTrigger = new bool[256];
    private int mPrevCount;

    private PhysicsBody?[] mCurA = new PhysicsBody?[256];
    private PhysicsBody?[] mCurB = new PhysicsBody?[256];
    private bool[] mCurTrigger = new bool[256];

    public int Count => mPrevCount;

    /// <summary>Raises the enters and exits of this step and keeps this step's pairs for the next one.</summary>
    public void Process(ContactSolver solver, BodyArrays b, PhysicsWorld world)
    {
        int n = solver.PairCount;
        ulong[] keys = solver.Keys;
        int[] order = solver.Order;
        Array.Sort(keys, order, 0, n);

        if (mCurA.Length < n)
        {
            int size = Math.Max(n, mCurA.Length * 2);
            mCurA = new PhysicsBody?[size];
            mCurB = new PhysicsBody?[size];
            mCurTrigger = new bool[size];
        }
        PhysicsBody?[] curA = mCurA, curB = mCurB;
        bool[] curTrigger = mCurTrigger;
        for (int k = 0; k < n; k++)
        {
            int p = order[k];
            int a = solver.PairA[p], c = solver.PairB[p];
            curA[k] = b.Body[a];
            curB[k] = b.Body[c];
            curTrigger[k] = ((b.Flags[a] | b.Flags[c]) & BodyArrays.TRIGGER) != 0;
        }

        // Keep the new pairs before raising anything: a listener may step or query the world again.
        ulong[] prevKeys = mPrevKeys;
        PhysicsBody?[] prevA = mPrevA, prevB = mPrevB;
        bool[] prevTrigger = mPrevTrigger;
        int prevCount = mPrevCount;
        if (prevKeys.Length < solver.PairA.Length)
        {
            prevKeys = new ulong[solver.PairA.Length];
        }
        // The solver's key array becomes the remembered one; the old remembered array is handed back for reuse.
        mPrevKeys = keys;
        solver.Keys = prevKeys;
        mPrevA = curA;
        mPrevB = curB;
        mPrevTrigger = curTrigger;
        mPrevCount = n;
        mCurA = prevA;
        mCurB = prevB;
        mCurTrigger = prevTrigger;

        int i = 0, j = 0;
        while (i < n || j < prevCount)
        {
            ulong cur = i < n ? keys[i] : ulong.MaxValue;
            ulong old = j < prevCount ? prevKeys[j] : ulong.MaxValue;
            if (i < n && (j >= prevCount || cur < old))
            {
                world.RaiseEnter(curA[i]!, curB[i]!, cur, curTrigger[i]);
                i++;
            }
            else if (j < prevCount && (i >= n || old < cur))
            {
                world.RaiseExit(prevA[j]!, prevB[j]!, old, prevTrigger[j]);
                j++;
            }
            else
            {
                i++;
                j++;
            }
        }
        Array.Clear(prevA, 0, prevCount);
        Array.Clear(prevB, 0, prevCount);
    }

    public void Clear()
    {
        Array.Clear(mPrevA, 0, mPrevCount);
        Array.Clear(mPrevB, 0, mPrevCount);
        mPrevCount = 0;
    }
}
