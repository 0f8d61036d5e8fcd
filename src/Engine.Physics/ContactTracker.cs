namespace Hexlords.Engine.Physics;

/// <summary>
/// Remembers last step's touching pairs as a sorted array of 64-bit pair keys and compares this step's sorted
/// keys with them in one merge walk: a key only in this step is an enter, a key only in last step an exit.
/// </summary>
/// <remarks>
/// Contacts have some hysteresis so that a packed crowd does not flicker: a new pair must come within the
/// enter gap, an existing one lasts while it stays within the wider keep gap (both found by the solver).
/// </remarks>
internal sealed class ContactTracker
{
    private readonly PairKeySorter mSorter = new();

    private ulong[] mPrevKeys = new ulong[256];
    private PhysicsBody?[] mPrevA = new PhysicsBody?[256];
    private PhysicsBody?[] mPrevB = new PhysicsBody?[256];
    private bool[] mPrevTrigger = new bool[256];
    private int mPrevCount;

    private PhysicsBody?[] mCurA = new PhysicsBody?[256];
    private PhysicsBody?[] mCurB = new PhysicsBody?[256];
    private bool[] mCurTrigger = new bool[256];

    // This step's events: indices into the remembered pairs (enters) and into last step's (exits).
    private int[] mEnters = new int[256];
    private int[] mExits = new int[256];

    public int Count => mPrevCount;

    /// <summary>Room for <paramref name="pairs"/> pairs per step, here and in the sorter, so that reaching them allocates nothing.</summary>
    public void Reserve(int pairs)
    {
        if (mCurA.Length < pairs)
        {
            Array.Resize(ref mPrevKeys, pairs);
            Array.Resize(ref mPrevA, pairs);
            Array.Resize(ref mPrevB, pairs);
            Array.Resize(ref mPrevTrigger, pairs);
            mCurA = new PhysicsBody?[pairs];
            mCurB = new PhysicsBody?[pairs];
            mCurTrigger = new bool[pairs];
            mEnters = new int[pairs];
            mExits = new int[pairs];
        }
        mSorter.Reserve(pairs);
    }

    /// <summary>Raises the enters and exits of this step and keeps this step's pairs for the next one.</summary>
    public void Process(ContactSolver solver, BodyArrays b, PhysicsWorld world)
    {
        int n = solver.PairCount;
        mSorter.Sort(ref solver.Keys, ref solver.Order, n);
        ulong[] keys = solver.Keys;
        int[] order = solver.Order;
        bool[] close = solver.Close;
        int[] pairA = solver.PairA, pairB = solver.PairB;

        if (mCurA.Length < n)
        {
            int size = Math.Max(n, mCurA.Length * 2);
            mCurA = new PhysicsBody?[size];
            mCurB = new PhysicsBody?[size];
            mCurTrigger = new bool[size];
            mEnters = new int[size];
        }
        if (mExits.Length < mPrevCount)
        {
            mExits = new int[Math.Max(mPrevCount, mExits.Length * 2)];
        }
        PhysicsBody?[] curA = mCurA, curB = mCurB;
        bool[] curTrigger = mCurTrigger;
        ulong[] prevKeys = mPrevKeys;
        int prevCount = mPrevCount;
        int[] enters = mEnters, exits = mExits;

        // Merge, keeping (compacted in place, so still sorted) the pairs that last into the next step.
        int kept = 0, enterCount = 0, exitCount = 0;
        int i = 0, j = 0;
        while (i < n || j < prevCount)
        {
            if (j >= prevCount || (i < n && keys[i] < prevKeys[j]))
            {
                int p = order[i];
                if (close[p])
                {
                    enters[enterCount++] = kept;
                    Keep(b, keys, i, pairA[p], pairB[p], kept++);
                }
                i++;
            }
            else if (i >= n || prevKeys[j] < keys[i])
            {
                exits[exitCount++] = j;
                j++;
            }
            else
            {
                int p = order[i];
                Keep(b, keys, i, pairA[p], pairB[p], kept++);
                i++;
                j++;
            }
        }

        // The kept pairs become the remembered ones; last step's arrays are handed back for reuse. Swapped before
        // any callback, since a listener may query the world or read the contact count.
        PhysicsBody?[] prevA = mPrevA, prevB = mPrevB;
        bool[] prevTrigger = mPrevTrigger;
        mPrevKeys = keys;
        solver.Keys = prevKeys.Length >= solver.PairA.Length ? prevKeys : new ulong[solver.PairA.Length];
        mPrevA = curA;
        mPrevB = curB;
        mPrevTrigger = curTrigger;
        mPrevCount = kept;
        mCurA = prevA;
        mCurB = prevB;
        mCurTrigger = prevTrigger;

        for (int e = 0; e < enterCount; e++)
        {
            int k = enters[e];
            world.RaiseEnter(curA[k]!, curB[k]!, keys[k], curTrigger[k]);
        }
        for (int e = 0; e < exitCount; e++)
        {
            int k = exits[e];
            world.RaiseExit(prevA[k]!, prevB[k]!, prevKeys[k], prevTrigger[k]);
        }
        Array.Clear(prevA, 0, prevCount);
        Array.Clear(prevB, 0, prevCount);
    }

    private void Keep(BodyArrays b, ulong[] keys, int from, int a, int c, int to)
    {
        keys[to] = keys[from];
        mCurA[to] = b.Body[a];
        mCurB[to] = b.Body[c];
        mCurTrigger[to] = ((b.D[a].Flags | b.D[c].Flags) & BodyArrays.TRIGGER) != 0;
    }

    public void Clear()
    {
        Array.Clear(mPrevA, 0, mPrevCount);
        Array.Clear(mPrevB, 0, mPrevCount);
        mPrevCount = 0;
    }
}
