namespace Hexlords.Engine.Physics;

/// <summary>
/// Uniform grid over the bounds of the current bodies, rebuilt by a counting sort into one flat array of
/// slot indices: <see cref="Entries"/>[<see cref="CellStart"/>[c] .. <see cref="CellStart"/>[c + 1]) are
/// the slots in cell c. A body is registered in every cell its box covers; bodies covering more than
/// <see cref="BIG_BODY_CELLS"/> cells are kept apart in <see cref="Big"/> and tested by every query.
/// </summary>
internal sealed class UniformGrid
{
    public const int BIG_BODY_CELLS = 64;
    private const int MIN_MAX_CELLS = 4096;
    private const int MAX_CELLS_PER_BODY = 8;

    public float MinX;
    public float MinY;
    public float CellSize = 1f;
    public float InvCellSize = 1f;
    public int Cols;
    public int Rows;
    public int[] CellStart = new int[MIN_MAX_CELLS + 1];
    public int[] Entries = new int[256];
    public int[] Big = new int[16];
    public int BigCount;

    /// <summary>Builds the grid over slots 0..Count-1, each extended by <paramref name="margin"/>.</summary>
    public void Build(BodyArrays b, float cellSize, float margin)
    {
        int n = b.Count;
        BigCount = 0;
        if (n == 0)
        {
            Cols = 0;
            Rows = 0;
            return;
        }

        float[] xs = b.X, ys = b.Y, rs = b.R;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            float e = rs[i] + margin;
            float x = xs[i], y = ys[i];
            if (x - e < minX) minX = x - e;
            if (y - e < minY) minY = y - e;
            if (x + e > maxX) maxX = x + e;
            if (y + e > maxY) maxY = y + e;
        }

        // Far-flung bodies would make too many cells: coarsen the grid instead.
        double width = (double)maxX - minX, height = (double)maxY - minY;
        double maxCells = Math.Max(MIN_MAX_CELLS, (double)MAX_CELLS_PER_BODY * n);
        double size = cellSize > 0f && float.IsFinite(cellSize) ? cellSize : 1.0;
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
        Cols = (int)cols;
        Rows = (int)rows;
        int cells = Cols * Rows;
        if (CellStart.Length < cells + 1)
        {
            CellStart = new int[Math.Max(cells + 1, CellStart.Length * 2)];
        }
        int[] start = CellStart;
        Array.Clear(start, 0, cells + 1);

        // Count.
        int[] minCx = b.MinCx, minCy = b.MinCy, maxCx = b.MaxCx, maxCy = b.MaxCy;
        byte[] flags = b.Flags;
        float inv = InvCellSize;
        int lastCol = Cols - 1, lastRow = Rows - 1, cols32 = Cols;
        int total = 0;
        for (int i = 0; i < n; i++)
        {
            float e = rs[i] + margin;
            int c0 = Math.Clamp((int)((xs[i] - e - minX) * inv), 0, lastCol);
            int r0 = Math.Clamp((int)((ys[i] - e - minY) * inv), 0, lastRow);
            int c1 = Math.Clamp((int)((xs[i] + e - minX) * inv), 0, lastCol);
            int r1 = Math.Clamp((int)((ys[i] + e - minY) * inv), 0, lastRow);
            minCx[i] = c0;
            minCy[i] = r0;
            maxCx[i] = c1;
            maxCy[i] = r1;
            int covered = (c1 - c0 + 1) * (r1 - r0 + 1);
            flags[i] &= unchecked((byte)~(BodyArrays.MULTI_CELL | BodyArrays.BIG));
            if (covered == 1)
            {
                start[r0 * cols32 + c0]++;
                total++;
            }
            else if (covered > BIG_BODY_CELLS)
            {
                flags[i] |= BodyArrays.BIG;
                if (BigCount == Big.Length)
                {
                    Array.Resize(ref Big, Big.Length * 2);
                }
                Big[BigCount++] = i;
            }
            else
            {
                flags[i] |= BodyArrays.MULTI_CELL;
                for (int r = r0; r <= r1; r++)
                {
                    int row = r * cols32;
                    for (int c = c0; c <= c1; c++)
                    {
                        start[row + c]++;
                    }
                }
                total += covered;
            }
        }

        // Inclusive prefix sums: start[c] is the end of cell c; filling backwards turns it into the beginning.
        int sum = 0;
        for (int c = 0; c < cells; c++)
        {
            sum += start[c];
            start[c] = sum;
        }
        start[cells] = sum;
        if (Entries.Length < total)
        {
            Entries = new int[Math.Max(total, Entries.Length * 2)];
        }
        int[] entries = Entries;
        for (int i = n - 1; i >= 0; i--)
        {
            byte f = flags[i];
            if ((f & BodyArrays.BIG) != 0)
            {
                continue;
            }
            if ((f & BodyArrays.MULTI_CELL) == 0)
            {
                entries[--start[minCy[i] * cols32 + minCx[i]]] = i;
                continue;
            }
            for (int r = maxCy[i]; r >= minCy[i]; r--)
            {
                int row = r * cols32;
                for (int c = maxCx[i]; c >= minCx[i]; c--)
                {
                    entries[--start[row + c]] = i;
                }
            }
        }
    }

    /// <summary>
    /// The cells covering a box, clamped to the grid; false when the box misses the grid.
    /// </summary>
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
