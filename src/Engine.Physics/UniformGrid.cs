namespace Hexlords.Engine.Physics;

/// <summary>
/// Uniform grid over the bounds of the current bodies, rebuilt every step by counting sorts into flat arrays.
/// <list type="bullet">
/// <item>Small bodies (radius + margin at most half a cell) sit in the cell of their centre. The slots themselves
/// are sorted by cell, so the small bodies of cell c are slots <see cref="CellStart"/>[c] ..
/// <see cref="CellStart"/>[c + 1] − 1, contiguous in memory.</item>
/// <item>Large bodies are registered in every cell their box, widened by half a cell, covers:
/// <see cref="LargeEntries"/>[<see cref="LargeStart"/>[c] .. <see cref="LargeStart"/>[c + 1]). The widening means a
/// small body touching a large one always has its centre in one of the large body's cells.</item>
/// <item>Bodies that would cover more than <see cref="BIG_BODY_CELLS"/> cells are kept apart in <see cref="Big"/>
/// and tested by every pair search and query.</item>
/// </list>
/// </summary>
internal sealed class UniformGrid
{
    public const int BIG_BODY_CELLS = 64;
    private const int MIN_MAX_CELLS = 4096;
    private const int MAX_CELLS_PER_BODY = 4;

    public float MinX;
    public float MinY;
    public float CellSize = 1f;
    public float InvCellSize = 1f;
    public float HalfCell = 0.5f;
    public int Cols;
    public int Rows;
    public int SmallCount;
    public int[] CellStart = new int[MIN_MAX_CELLS + 1];
    public int[] LargeStart = new int[MIN_MAX_CELLS + 1];
    public int[] LargeEntries = new int[64];
    public int[] Big = new int[16];
    public int BigCount;

    // Per staged body: its cell (small), or −1 (large or big); and where it lands among the slots.
    private int[] mCellOf = new int[64];
    private int[] mDestination = new int[64];

    /// <summary>
    /// Sorts the staged bodies into <paramref name="slots"/> by cell and builds the grid; each body's
    /// extent is its radius plus <paramref name="margin"/>.
    /// </summary>
    public void Build(BodyArrays staged, BodyArrays slots, float cellSize, float margin)
    {
        int n = staged.Count;
        BigCount = 0;
        SmallCount = 0;
        slots.EnsureCapacity(n);
        slots.Count = n;
        if (n == 0)
        {
            Cols = 0;
            Rows = 0;
            return;
        }

        Disc[] ds = staged.D;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            ref Disc d = ref ds[i];
            float e = d.R + margin;
            float x = d.X, y = d.Y;
            if (x - e < minX)
            {
                minX = x - e;
            }

            if (y - e < minY)
            {
                minY = y - e;
            }

            if (x + e > maxX)
            {
                maxX = x + e;
            }

            if (y + e > maxY)
            {
                maxY = y + e;
            }
        }

        // Far-flung bodies would make too many cells: coarsen the grid instead.
        double width = (double)maxX - minX, height = (double)maxY - minY;
        double maxCells = Math.Max(MIN_MAX_CELLS, (double)MAX_CELLS_PER_BODY * n);
        double size = cellSize;
        double cols = Math.Floor(width / size) + 1, rows = Math.Floor(height / size) + 1;
        while (cols * rows > maxCells)
        {
            size *= 1.5;
            cols = Math.Floor(width / size) + 1;
            rows = Math.Floor(height / size) + 1;
        }
        MinX = minX;
        MinY = minY;
        CellSize = (float)size;
        InvCellSize = (float)(1.0 / size);
        HalfCell = (float)(size * 0.5);
        Cols = (int)cols;
        Rows = (int)rows;
        int cells = Cols * Rows;
        if (CellStart.Length < cells + 1)
        {
            int length = Math.Max(cells + 1, CellStart.Length * 2);
            CellStart = new int[length];
            LargeStart = new int[length];
        }
        int[] start = CellStart, largeStart = LargeStart;
        Array.Clear(start, 0, cells + 1);
        Array.Clear(largeStart, 0, cells + 1);
        if (mCellOf.Length < n)
        {
            mCellOf = new int[Math.Max(n, mCellOf.Length * 2)];
            mDestination = new int[mCellOf.Length];
        }
        int[] cellOf = mCellOf, destination = mDestination;

        // Classify and count.
        float inv = InvCellSize, half = HalfCell;
        int lastCol = Cols - 1, lastRow = Rows - 1, width32 = Cols;
        int[] minCx = staged.MinCx, minCy = staged.MinCy, maxCx = staged.MaxCx, maxCy = staged.MaxCy;
        int small = 0, large = 0, largeEntries = 0;
        for (int i = 0; i < n; i++)
        {
            float x = ds[i].X, y = ds[i].Y, e = ds[i].R + margin;
            if (e <= half)
            {
                int c = Math.Min((int)((x - minX) * inv), lastCol);
                int r = Math.Min((int)((y - minY) * inv), lastRow);
                int cell = r * width32 + c;
                cellOf[i] = cell;
                start[cell]++;
                small++;
                continue;
            }
            cellOf[i] = -1;
            float w = e + half;
            int c0 = Math.Clamp((int)((x - w - minX) * inv), 0, lastCol);
            int r0 = Math.Clamp((int)((y - w - minY) * inv), 0, lastRow);
            int c1 = Math.Clamp((int)((x + w - minX) * inv), 0, lastCol);
            int r1 = Math.Clamp((int)((y + w - minY) * inv), 0, lastRow);
            minCx[i] = c0;
            minCy[i] = r0;
            maxCx[i] = c1;
            maxCy[i] = r1;
            int covered = (c1 - c0 + 1) * (r1 - r0 + 1);
            if (covered > BIG_BODY_CELLS)
            {
                // Marked by an empty range.
                maxCx[i] = c0 - 1;
            }
            else
            {
                for (int r = r0; r <= r1; r++)
                {
                    int row = r * width32;
                    for (int c = c0; c <= c1; c++)
                    {
                        largeStart[row + c]++;
                    }
                }
                largeEntries += covered;
            }
            large++;
        }

        // Exclusive prefix sums: small bodies take slots 0..small−1 in cell order, large ones follow.
        int sum = 0, largeSum = 0;
        for (int c = 0; c < cells; c++)
        {
            int count = start[c];
            start[c] = sum;
            sum += count;
            int largeCount = largeStart[c];
            largeStart[c] = largeSum;
            largeSum += largeCount;
        }
        start[cells] = sum;
        largeStart[cells] = largeSum;
        SmallCount = small;

        int nextLarge = small;
        for (int i = 0; i < n; i++)
        {
            int cell = cellOf[i];
            destination[i] = cell >= 0 ? start[cell]++ : nextLarge++;
        }
        // The fill above advanced each start to the next cell's start: shift back.
        for (int c = cells; c > 0; c--)
        {
            start[c] = start[c - 1];
        }
        start[0] = 0;

        CopySlots(staged, slots, destination, n);

        // Large registrations, then the big list.
        if (LargeEntries.Length < largeEntries)
        {
            LargeEntries = new int[Math.Max(largeEntries, LargeEntries.Length * 2)];
        }
        int[] entries = LargeEntries;
        Disc[] sd = slots.D;
        int[] sMinCx = slots.MinCx, sMinCy = slots.MinCy, sMaxCx = slots.MaxCx, sMaxCy = slots.MaxCy;
        for (int s = small; s < n; s++)
        {
            if (sMaxCx[s] < sMinCx[s])
            {
                sd[s].Flags |= BodyArrays.BIG;
                if (BigCount == Big.Length)
                {
                    Array.Resize(ref Big, Big.Length * 2);
                }
                Big[BigCount++] = s;
                continue;
            }
            sd[s].Flags |= BodyArrays.LARGE;
            for (int r = sMinCy[s]; r <= sMaxCy[s]; r++)
            {
                int row = r * width32;
                for (int c = sMinCx[s]; c <= sMaxCx[s]; c++)
                {
                    entries[largeStart[row + c]++] = s;
                }
            }
        }
        for (int c = cells; c > 0; c--)
        {
            largeStart[c] = largeStart[c - 1];
        }
        largeStart[0] = 0;
    }

    private static void CopySlots(BodyArrays from, BodyArrays to, int[] destination, int n)
    {
        PhysicsBody?[] fBody = from.Body, tBody = to.Body;
        Disc[] fd = from.D, td = to.D;
        float[] fm = from.InvMass, tm = to.InvMass, bx = to.BuiltX, by = to.BuiltY, br = to.BuiltR;
        uint[] fid = from.Id, tid = to.Id;
        int[] fMinCx = from.MinCx, fMinCy = from.MinCy, fMaxCx = from.MaxCx, fMaxCy = from.MaxCy;
        int[] tMinCx = to.MinCx, tMinCy = to.MinCy, tMaxCx = to.MaxCx, tMaxCy = to.MaxCy;
        for (int i = 0; i < n; i++)
        {
            int d = destination[i];
            PhysicsBody body = fBody[i]!;
            tBody[d] = body;
            body.mActiveIndex = d;
            Disc disc = fd[i];
            td[d] = disc;
            bx[d] = disc.X;
            by[d] = disc.Y;
            br[d] = disc.R;
            tm[d] = fm[i];
            tid[d] = fid[i];
            tMinCx[d] = fMinCx[i];
            tMinCy[d] = fMinCy[i];
            tMaxCx[d] = fMaxCx[i];
            tMaxCy[d] = fMaxCy[i];
        }
    }

    /// <summary>The cells covering a box, clamped to the grid; false when the box misses the grid.</summary>
    public bool CellRange(float x0, float y0, float x1, float y1, out int c0, out int r0, out int c1, out int r1)
    {
        c0 = r0 = c1 = r1 = 0;
        if (Cols == 0)
        {
            return false;
        }
        float fx0 = (x0 - MinX) * InvCellSize, fy0 = (y0 - MinY) * InvCellSize;
        float fx1 = (x1 - MinX) * InvCellSize, fy1 = (y1 - MinY) * InvCellSize;
        if (fx1 < 0f || fy1 < 0f || fx0 >= Cols || fy0 >= Rows)
        {
            return false;
        }
        c0 = (int)MathF.Max(fx0, 0f);
        r0 = (int)MathF.Max(fy0, 0f);
        c1 = (int)MathF.Min(fx1, Cols - 1);
        r1 = (int)MathF.Min(fy1, Rows - 1);
        return true;
    }
}
