/*
 * Stores voxelised level geometry as a linked list of solid spans per grid column, then decides
 * which span tops an agent can stand on. RasterizeTriangle cuts a triangle into cell-sized pieces
 * with Divide and passes each piece's height range to AddSpan, which merges it into the column.
 * Head gives a column's lowest span, Next the one above, and -1 ends the list. The filters rewrite
 * only Area, so they belong after all triangles; FilterLowHangingObstacles can turn Null spans
 * walkable, so running it last could revive spans the others rejected.
 */
using System.Numerics;

namespace Knockabout.Engine.Navigation;

/// <summary>
/// Columns of solid voxel spans over the level's bounds. Triangles are clipped to every cell they
/// touch; overlapping spans in a column merge, and the span supplying the top surface decides whether
/// the top is walkable.
/// </summary>
internal sealed class Heightfield
{
    /// <summary>
    /// The order of the values matters: MergeArea takes the larger, so Walkable beats Null.
    /// </summary>
    public const byte Null = 0, Walkable = 1, Obstacle = 2;

    public readonly int Width, Depth;
    public readonly float CellSize, CellHeight;
    public readonly Vector3 Min;
    public readonly int MaxSpanHeight;
    public readonly int[] Head;

    /// <summary>
    /// Parallel arrays indexed by span, with heights in cells above Min.Y. Within a column spans
    /// ascend without touching, since AddSpan merges those that meet. Growth in Alloc replaces the
    /// arrays, so a reference held across AddSpan can go stale.
    /// </summary>
    public int[] SMin = new int[1024], SMax = new int[1024], Next = new int[1024];
    public byte[] Area = new byte[1024];
    public float[] Top = new float[1024];
    private int _count, _free = -1;

    private Vector3[] _a = new Vector3[16], _b = new Vector3[16], _c = new Vector3[16], _d = new Vector3[16];

    public Heightfield(Vector3 min, Vector3 max, float cellSize, float cellHeight)
    {
        CellSize = cellSize;
        CellHeight = cellHeight;
        Min = min;
        Width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cellSize));
        Depth = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cellSize));
        // Multiplied as long, because an int product could wrap around and slip under the limit.
        if ((long)Width * Depth > 16_000_000)
            throw new ArgumentException($"Navigation bake: the level spans {Width} x {Depth} cells at cell size {cellSize}; use a larger cell size.");
        MaxSpanHeight = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / cellHeight) + 1);
        Head = new int[Width * Depth];
        Array.Fill(Head, -1);
    }

    private int Alloc()
    {
        if (_free != -1)
        {
            int f = _free;
            _free = Next[f];
            return f;
        }
        if (_count == SMin.Length)
        {
            int n = _count * 2;
            Array.Resize(ref SMin, n); Array.Resize(ref SMax, n); Array.Resize(ref Next, n);
            Array.Resize(ref Area, n); Array.Resize(ref Top, n);
        }
        return _count++;
    }

    private void Free(int i)
    {
        Next[i] = _free;
        _free = i;
    }

    private static byte MergeArea(byte a, byte b) => a == Obstacle || b == Obstacle ? Obstacle : Math.Max(a, b);

    /// <summary>
    /// Inserts a span at its sorted place, absorbing the spans it overlaps or touches and growing
    /// as it goes, so one call can join several into one.
    /// </summary>
    public void AddSpan(int x, int z, int smin, int smax, byte area, float top)
    {
        int col = x + z * Width;
        int prev = -1, cur = Head[col];
        while (cur != -1)
        {
            if (SMin[cur] > smax) break;
            if (SMax[cur] < smin)
            {
                prev = cur;
                cur = Next[cur];
                continue;
            }
            if (SMin[cur] < smin) smin = SMin[cur];
            // A clearly higher top decides area and surface; tops within one cell of each other
            // combine. With a new smax of 5, an existing top of 8 takes over, 6 merges the areas,
            // and 3 leaves the new values standing.
            if (SMax[cur] > smax + 1)
            {
                smax = SMax[cur];
                area = Area[cur];
                top = Top[cur];
            }
            else if (smax <= SMax[cur] + 1)
            {
                smax = Math.Max(smax, SMax[cur]);
                area = MergeArea(area, Area[cur]);
                top = MathF.Max(top, Top[cur]);
            }
            // Read before Free, which overwrites Next[cur] to chain the slot into the free list.
            int next = Next[cur];
            Free(cur);
            if (prev == -1) Head[col] = next; else Next[prev] = next;
            cur = next;
        }
        int s = Alloc();
        SMin[s] = smin;
        SMax[s] = smax;
        Area[s] = area;
        Top[s] = top;
        if (prev == -1)
        {
            Next[s] = Head[col];
            Head[col] = s;
        }
        else
        {
            Next[s] = Next[prev];
            Next[prev] = s;
        }
    }

    /// <summary>Splits a convex polygon at <paramref name="value"/> on an axis (0 x, 2 z): the part below goes to <paramref name="below"/>.</summary>
    private static void Divide(Vector3[] src, int n, Vector3[] below, out int nb, Vector3[] above, out int na, float value, int axis)
    {
        Span<float> d = stackalloc float[16];
        for (int i = 0; i < n; i++) d[i] = value - (axis == 0 ? src[i].X : src[i].Z);
        nb = 0;
        na = 0;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            bool ina = d[j] >= 0, inb = d[i] >= 0;
            if (ina != inb)
            {
                // Fraction of the way from corner j to corner i: distances 1 and -3 give 1 / 4 =
                // 0.25. The crossing goes to both halves. If corner i lies exactly on the cut, s
                // is 1 and the crossing is that corner, so neither branch below adds it again.
                float s = d[j] / (d[j] - d[i]);
                var v = src[j] + (src[i] - src[j]) * s;
                below[nb++] = v;
                above[na++] = v;
                if (d[i] > 0) below[nb++] = src[i];
                else if (d[i] < 0) above[na++] = src[i];
            }
            else
            {
                if (d[i] >= 0)
                {
                    below[nb++] = src[i];
                    if (d[i] != 0) continue;
                }
                above[na++] = src[i];
            }
        }
    }

    public void RasterizeTriangle(Vector3 v0, Vector3 v1, Vector3 v2, byte area)
    {
        var tmin = Vector3.Min(v0, Vector3.Min(v1, v2));
        var tmax = Vector3.Max(v0, Vector3.Max(v1, v2));
        float cs = CellSize, ich = 1f / CellHeight;
        int z0 = Math.Clamp((int)((tmin.Z - Min.Z) / cs), 0, Depth - 1);
        int z1 = Math.Clamp((int)((tmax.Z - Min.Z) / cs), 0, Depth - 1);
        var inp = _a; var row = _b; var rest = _c; var cell = _d;
        inp[0] = v0; inp[1] = v1; inp[2] = v2;
        int nIn = 3;
        for (int z = z0; z <= z1; z++)
        {
            float cz = Min.Z + z * cs;
            // Cuts only at the row's far side; the previous pass already took what lies before it,
            // and the remainder becomes the next row's input.
            Divide(inp, nIn, row, out int nRow, rest, out int nRest, cz + cs, 2);
            (inp, rest) = (rest, inp);
            nIn = nRest;
            // Tested after the swap so the next row still gets the remainder. By now rest holds
            // the spent input, which the x loop may overwrite.
            if (nRow < 3) continue;
            float minX = row[0].X, maxX = row[0].X;
            for (int i = 1; i < nRow; i++)
            {
                minX = MathF.Min(minX, row[i].X);
                maxX = MathF.Max(maxX, row[i].X);
            }
            int x0 = Math.Clamp((int)((minX - Min.X) / cs), 0, Width - 1);
            int x1 = Math.Clamp((int)((maxX - Min.X) / cs), 0, Width - 1);
            for (int x = x0; x <= x1; x++)
            {
                float cx = Min.X + x * cs;
                Divide(row, nRow, cell, out int nCell, rest, out int nRest2, cx + cs, 0);
                (row, rest) = (rest, row);
                nRow = nRest2;
                if (nCell < 3) continue;
                float smin = cell[0].Y, smax = cell[0].Y;
                for (int i = 1; i < nCell; i++)
                {
                    smin = MathF.Min(smin, cell[i].Y);
                    smax = MathF.Max(smax, cell[i].Y);
                }
                float top = smax;
                smin -= Min.Y;
                smax -= Min.Y;
                if (smax < 0f) continue;
                int ismin = Math.Clamp((int)MathF.Floor(smin * ich), 0, MaxSpanHeight);
                // Keeps the span at least one cell thick: at cell height 0.5, a flat piece 1 above
                // Min.Y has floor and ceiling 2, and becomes the span from 2 to 3.
                int ismax = Math.Clamp((int)MathF.Ceiling(smax * ich), ismin + 1, MaxSpanHeight + 1);
                AddSpan(x, z, ismin, ismax, area, top);
            }
        }
    }

    /// <summary>Lets an agent step onto low obstacle-free bumps: a span just above a walkable one within a step is walkable.</summary>
    public void FilterLowHangingObstacles(int climb)
    {
        for (int c = 0; c < Head.Length; c++)
        {
            bool prevWalkable = false;
            byte prevArea = Null;
            int prevMax = 0;
            for (int s = Head[c]; s != -1; s = Next[s])
            {
                // Read before Area changes, so a raised span cannot raise the next one: with climb
                // 4 above a walkable top at 10, a Null top at 13 becomes walkable but one at 16
                // stays Null.
                bool walkable = Area[s] == Walkable;
                if (Area[s] == Null && prevWalkable && SMax[s] - prevMax <= climb) Area[s] = prevArea;
                prevWalkable = walkable;
                prevArea = Area[s];
                prevMax = SMax[s];
            }
        }
    }

    /// <summary>Marks spans at drops deeper than a step, and on too steep ground, as not walkable.</summary>
    public void FilterLedges(int climb, int walkableHeight)
    {
        const int Max = int.MaxValue / 4;
        ReadOnlySpan<int> dxs = [-1, 0, 1, 0];
        ReadOnlySpan<int> dzs = [0, 1, 0, -1];
        for (int z = 0; z < Depth; z++)
        for (int x = 0; x < Width; x++)
        for (int s = Head[x + z * Width]; s != -1; s = Next[s])
        {
            if (Area[s] != Walkable) continue;
            int bot = SMax[s];
            int top = Next[s] != -1 ? SMin[Next[s]] : Max;
            int minh = Max, asmin = bot, asmax = bot;
            for (int dir = 0; dir < 4; dir++)
            {
                int nx = x + dxs[dir], nz = z + dzs[dir];
                if (nx < 0 || nz < 0 || nx >= Width || nz >= Depth)
                {
                    // Outside the grid counts as a drop: with climb 4 and bot 10 this gives -14,
                    // below the -4 limit, so rasterized spans in border columns end up Null.
                    minh = Math.Min(minh, -climb - bot);
                    continue;
                }
                int ns = Head[nx + nz * Width];
                int nbot = -climb;
                int ntop = ns != -1 ? SMin[ns] : Max;
                if (Math.Min(top, ntop) - Math.Max(bot, nbot) > walkableHeight) minh = Math.Min(minh, nbot - bot);
                for (; ns != -1; ns = Next[ns])
                {
                    nbot = SMax[ns];
                    ntop = Next[ns] != -1 ? SMin[Next[ns]] : Max;
                    // A neighbour counts only if the open gaps on both sides share more than the
                    // agent's height, so a wall next door is not a ledge.
                    if (Math.Min(top, ntop) - Math.Max(bot, nbot) > walkableHeight)
                    {
                        minh = Math.Min(minh, nbot - bot);
                        if (Math.Abs(nbot - bot) <= climb)
                        {
                            asmin = Math.Min(asmin, nbot);
                            asmax = Math.Max(asmax, nbot);
                        }
                    }
                }
            }
            // The second test catches slopes: with climb 4 and bot 10, neighbours at 7 and 13 are
            // each within a step, but their spread of 6 is too steep. Neighbours are judged by
            // extents, not Area, so the order of visits does not affect the result.
            if (minh < -climb || asmax - asmin > climb) Area[s] = Null;
        }
    }

    /// <summary>Marks spans without the agent's clearance above them as not walkable.</summary>
    public void FilterLowHeight(int walkableHeight)
    {
        for (int c = 0; c < Head.Length; c++)
        for (int s = Head[c]; s != -1; s = Next[s])
        {
            // Nothing above means unlimited clearance. With walkableHeight 10, a top at 5 fails
            // under a span starting at 14 (gap 9) and passes under one at 15. Obstacle spans that
            // fail become Null too.
            int top = Next[s] != -1 ? SMin[Next[s]] : int.MaxValue;
            if (top - SMax[s] < walkableHeight) Area[s] = Null;
        }
    }
}
