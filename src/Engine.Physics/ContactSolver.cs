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
    public int PairCount;

    // Pairs that separate (both solid, at least one dynamic).
    private int[] mSolid = new int[256];
    private int mSolidCount;

    /// <summary>Collects every pair closer than the sum of radii plus <paramref name="skin"/> whose layers collide and of which one body moves.</summary>
    public void FindPairs(BodyArrays b, UniformGrid grid, uint[] matrix, float skin)
    {
        PairCount = 0;
        mSolidCount = 0;
        float[] xs = b.X, ys = b.Y, rs = b.R;
        byte[] flags = b.Flags;
        int[] layers = b.Layer, minCx = b.MinCx, minCy = b.MinCy;
        int[] start = grid.CellStart, entries = grid.Entries;
        int cols = grid.Cols, rows = grid.Rows;

        for (int cy = 0; cy < rows; cy++)
        {
            int rowBase = cy * cols;
            for (int cx = 0; cx < cols; cx++)
            {
                int s = start[rowBase + cx], e = start[rowBase + cx + 1];
                for (int ii = s; ii < e - 1; ii++)
                {
                    int a = entries[ii];
                    float ax = xs[a], ay = ys[a], ar = rs[a] + skin;
                    byte fa = flags[a];
                    uint collidesA = matrix[layers[a]];
                    for (int jj = ii + 1; jj < e; jj++)
                    {
                        int bi = entries[jj];
                        byte fb = flags[bi];
                        if (((fa | fb) & BodyArrays.MOVING) == 0 || (collidesA & (1u << layers[bi])) == 0)
                        {
                            continue;
                        }
                        float dx = xs[bi] - ax, dy = ys[bi] - ay, reach = ar + rs[bi];
                        if (dx * dx + dy * dy >= reach * reach)
                        {
                            continue;
                        }
                        // A pair sharing several cells is taken only in the first cell both cover.
                        if (((fa | fb) & BodyArrays.MULTI_CELL) != 0
                            && (Math.Max(minCx[a], minCx[bi]) != cx || Math.Max(minCy[a], minCy[bi]) != cy))
                        {
                            continue;
                        }
                        AddPair(b, a, bi);
                    }
                }
            }
        }

        // Big bodies are in no cell: test them against every slot.
        int n = b.Count;
        for (int g = 0; g < grid.BigCount; g++)
        {
            int a = grid.Big[g];
            float ax = xs[a], ay = ys[a], ar = rs[a] + skin;
            byte fa = flags[a];
            uint collidesA = matrix[layers[a]];
            for (int bi = 0; bi < n; bi++)
            {
                byte fb = flags[bi];
                // Big against big once, from the lower slot.
                if (bi == a || ((fb & BodyArrays.BIG) != 0 && bi < a))
                {
                    continue;
                }
                if (((fa | fb) & BodyArrays.MOVING) == 0 || (collidesA & (1u << layers[bi])) == 0)
                {
                    continue;
                }
                float dx = xs[bi] - ax, dy = ys[bi] - ay, reach = ar + rs[bi];
                if (dx * dx + dy * dy < reach * reach)
                {
                    AddPair(b, a, bi);
                }
            }
        }
    }

    private void AddPair(BodyArrays b, int a, int bi)
    {
        int n = PairCount;
        if (n >= PairA.Length || n >= Keys.Length)
        {
            int size = Math.Max(n * 2, 256);
            Array.Resize(ref PairA, Math.Max(PairA.Length, size));
            Array.Resize(ref PairB, Math.Max(PairB.Length, size));
            Array.Resize(ref Keys, Math.Max(Keys.Length, size));
            Array.Resize(ref Order, Math.Max(Order.Length, size));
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
        PairCount = n + 1;

        if (((b.Flags[a] | b.Flags[bi]) & BodyArrays.TRIGGER) == 0 && b.InvMass[a] + b.InvMass[bi] > 0f)
        {
            if (mSolidCount == mSolid.Length)
            {
                Array.Resize(ref mSolid, mSolidCount * 2);
            }
            mSolid[mSolidCount++] = n;
        }
    }

    /// <summary>
    /// Positional correction: each overlapping solid pair is moved apart along the line of centres by the
    /// depth of overlap, split by inverse mass (static and kinematic bodies have none, so never move).
    /// Gauss-Seidel over the pair list, a few passes.
    /// </summary>
    public void Separate(BodyArrays b, int iterations)
    {
        float[] xs = b.X, ys = b.Y, rs = b.R, inv = b.InvMass;
        int[] pa = PairA, pb = PairB, solid = mSolid;
        for (int it = 0; it < iterations; it++)
        {
            bool moved = false;
            for (int k = 0; k < mSolidCount; k++)
            {
                int p = solid[k];
                int a = pa[p], c = pb[p];
                float dx = xs[c] - xs[a], dy = ys[c] - ys[a], reach = rs[a] + rs[c];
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
                float share = (reach - d) / (ia + ic);
                xs[a] -= nx * share * ia;
                ys[a] -= ny * share * ia;
                xs[c] += nx * share * ic;
                ys[c] += ny * share * ic;
                moved = true;
            }
            if (!moved)
            {
                return;
            }
        }
    }
}
