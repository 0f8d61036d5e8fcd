namespace Hexlords.Engine.Physics;

/// <summary>
/// Narrow phase: finds the touching pairs among the slots of a grid and pushes overlapping solid circles apart.
/// </summary>
internal sealed class ContactSolver
{
    // Touching pairs found this step: slots, and the key made of both body ids (lower id in the high half).
    public int[] PairA = new int[256];
    public int[] PairB = new int[256];
    public ulong[] Keys = new ulong[256];
    public int[] Order = new int[256];
    // Whether the pair is within the enter gap (all pairs found are within the keep gap).
    public bool[] Close = new bool[256];
    public int PairCount;

    // Pairs that separate (both solid, at least one dynamic).
    private int[] mSolid = new int[256];
    private int mSolidCount;
    private float mEnterGap;
    private float mKeepGap;

    /// <summary>
    /// Collects every pair whose gap is below <paramref name="keepGap"/>, whose layers collide and of which one
    /// body moves, marking those with a gap below <paramref name="enterGap"/>.
    /// </summary>
    public void FindPairs(BodyArrays b, UniformGrid grid, uint[] matrix, float enterGap, float keepGap)
    {
        mEnterGap = enterGap;
        mKeepGap = keepGap;
        PairCount = 0;
        mSolidCount = 0;
        int[] start = grid.CellStart, largeStart = grid.LargeStart, large = grid.LargeEntries;
        int[] minCx = b.MinCx, minCy = b.MinCy;
        int cols = grid.Cols, rows = grid.Rows;

        for (int cy = 0; cy < rows; cy++)
        {
            int rowBase = cy * cols;
            bool hasRowBelow = cy + 1 < rows;
            for (int cx = 0; cx < cols; cx++)
            {
                int cell = rowBase + cx;
                int s0 = start[cell], s1 = start[cell + 1];
                if (s1 > s0)
                {
                    // Small against small: the rest of this cell and the cell to the right are one run of slots,
                    // and so are the three cells of the next row below-left, below and below-right.
                    int sameEnd = cx + 1 < cols ? start[cell + 2] : s1;
                    int belowStart = 0, belowEnd = 0;
                    if (hasRowBelow)
                    {
                        int below = cell + cols;
                        belowStart = start[cx > 0 ? below - 1 : below];
                        belowEnd = start[(cx + 1 < cols ? below + 1 : below) + 1];
                    }
                    for (int a = s0; a < s1; a++)
                    {
                        Sweep(b, matrix, a, a + 1, sameEnd);
                        Sweep(b, matrix, a, belowStart, belowEnd);
                    }
                }

                int l0 = largeStart[cell], l1 = largeStart[cell + 1];
                for (int li = l0; li < l1; li++)
                {
                    int l = large[li];
                    // A small body lies in one cell only: the pair is met once.
                    Sweep(b, matrix, l, s0, s1);
                    for (int lj = li + 1; lj < l1; lj++)
                    {
                        int m = large[lj];
                        // Two large bodies share several cells: take the pair in the first one both cover.
                        if (Math.Max(minCx[l], minCx[m]) == cx && Math.Max(minCy[l], minCy[m]) == cy)
                        {
                            Sweep(b, matrix, l, m, m + 1);
                        }
                    }
                }
            }
        }

        // Big bodies are in no cell: test them against every slot, and big against big once.
        int n = b.Count;
        for (int g = 0; g < grid.BigCount; g++)
        {
            int a = grid.Big[g];
            Sweep(b, matrix, a, 0, a);
            for (int c = a + 1; c < n; c++)
            {
                if ((b.D[c].Flags & BodyArrays.BIG) == 0)
                {
                    Sweep(b, matrix, a, c, c + 1);
                }
            }
        }
    }

    /// <summary>Tests slot a against slots from..to−1 and records the touching pairs.</summary>
    private void Sweep(BodyArrays b, uint[] matrix, int a, int from, int to)
    {
        if (from >= to)
        {
            return;
        }
        Disc[] ds = b.D;
        Disc da = ds[a];
        float keep = mKeepGap, enter = mEnterGap;
        uint collidesA = matrix[da.Layer];
        for (int c = from; c < to; c++)
        {
            ref Disc dc = ref ds[c];
            float dx = dc.X - da.X, dy = dc.Y - da.Y, d2 = dx * dx + dy * dy, contact = da.R + dc.R;
            float reach = contact + keep;
            if (d2 >= reach * reach
                || ((da.Flags | dc.Flags) & BodyArrays.MOVING) == 0
                || (collidesA & (1u << dc.Layer)) == 0)
            {
                continue;
            }
            float touch = contact + enter;
            AddPair(b, a, c, d2 < touch * touch);
        }
    }

    /// <summary>Room for <paramref name="pairs"/> candidate pairs per step, so that reaching them allocates nothing.</summary>
    public void Reserve(int pairs)
    {
        if (PairA.Length < pairs)
        {
            Array.Resize(ref PairA, pairs);
            Array.Resize(ref PairB, pairs);
            Array.Resize(ref Order, pairs);
            Array.Resize(ref Close, pairs);
        }
        if (Keys.Length < pairs)
        {
            Array.Resize(ref Keys, pairs);
        }
        if (mSolid.Length < pairs)
        {
            Array.Resize(ref mSolid, pairs);
        }
    }

    private void AddPair(BodyArrays b, int a, int bi, bool close)
    {
        int n = PairCount;
        if (n >= PairA.Length || n >= Keys.Length || n >= Order.Length)
        {
            int size = Math.Max(n * 2, 256);
            Array.Resize(ref PairA, Math.Max(PairA.Length, size));
            Array.Resize(ref PairB, Math.Max(PairB.Length, size));
            Array.Resize(ref Keys, Math.Max(Keys.Length, size));
            Array.Resize(ref Order, Math.Max(Order.Length, size));
            Array.Resize(ref Close, Math.Max(Close.Length, size));
        }
        uint ia = b.Id[a], ib = b.Id[bi];
        if (ia > ib)
        {
            (a, bi) = (bi, a);
            (ia, ib) = (ib, ia);
        }
        PairA[n] = a;
        PairB[n] = bi;
        Keys[n] = ((ulong)ia << 32) | ib;
        Order[n] = n;
        Close[n] = close;
        PairCount = n + 1;

        if (((b.D[a].Flags | b.D[bi].Flags) & BodyArrays.TRIGGER) == 0 && b.InvMass[a] + b.InvMass[bi] > 0f)
        {
            if (mSolidCount == mSolid.Length)
            {
                Array.Resize(ref mSolid, mSolidCount * 2);
            }
            mSolid[mSolidCount++] = n;
        }
    }

    /// <summary>
    /// Positional correction: each overlapping solid pair is moved apart along the line of centres by
    /// <paramref name="stiffness"/> times the depth of overlap, split by inverse mass (static and kinematic bodies
    /// have none, so never move). Gauss-Seidel over the pair list, a few passes. Pushing only part of the way
    /// keeps a packed crowd from bouncing: a full push into a neighbour that is pushed back the same way makes
    /// bodies overshoot by more than their size.
    /// </summary>
    public void Separate(BodyArrays b, int iterations, float stiffness)
    {
        Disc[] ds = b.D;
        float[] inv = b.InvMass;
        int[] pa = PairA, pb = PairB, solid = mSolid;
        for (int it = 0; it < iterations; it++)
        {
            bool moved = false;
            for (int k = 0; k < mSolidCount; k++)
            {
                int p = solid[k];
                int a = pa[p], c = pb[p];
                ref Disc da = ref ds[a];
                ref Disc dc = ref ds[c];
                float dx = dc.X - da.X, dy = dc.Y - da.Y, reach = da.R + dc.R;
                float d2 = dx * dx + dy * dy;
                if (d2 >= reach * reach)
                {
                    continue;
                }
                float nx, ny, d;
                if (d2 > 1e-12f)
                {
                    d = MathF.Sqrt(d2);
                    nx = dx / d;
                    ny = dy / d;
                }
                else
                {
                    // Same centre: a direction drawn from the pair's ids, so that a heap spreads out evenly.
                    d = 0f;
                    float angle = (uint)(Keys[p] * 0x9E3779B97F4A7C15UL >> 40) * (MathF.Tau / (1 << 24));
                    (ny, nx) = MathF.SinCos(angle);
                }
                float ia = inv[a], ic = inv[c];
                float share = stiffness * (reach - d) / (ia + ic);
                da.X -= nx * share * ia;
                da.Y -= ny * share * ia;
                dc.X += nx * share * ic;
                dc.Y += ny * share * ic;
                moved = true;
            }
            if (!moved)
            {
                return;
            }
        }
    }
}
