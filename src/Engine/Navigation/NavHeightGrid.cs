/*
 * Looks up surface heights by cell and piece, and saves and loads that table in binary form. A
 * cell can hold several entries, one for each surface level, and TryCell picks the one of the
 * wanted piece closest to a given height. TrySample blends up to four such answers, or falls back
 * to the nearest cell around the point. Write and Read must keep the same field order, and Read
 * checks sizes and offsets before building the grid.
 */
using System.Numerics;

namespace Knockabout.Engine.Navigation;

/// <summary>
/// The walkable surface height per cell and piece. Polygons with straightened outlines can span uneven
/// ground (a floor running into a ramp), so their heights come from here rather than from their corners.
/// </summary>
internal sealed class NavHeightGrid
{
    public readonly Vector3 Min;
    public readonly float CellSize;
    public readonly int Width, Depth;
    /// <summary>
    /// Entries of cell c = x + z * Width run from CellStart[c] up to, not including, CellStart[c +
    /// 1], so CellStart needs Width * Depth + 1 items. CellPiece and CellTop are parallel, one item
    /// per entry.
    /// </summary>
    public readonly int[] CellStart, CellPiece;
    public readonly float[] CellTop;
    public readonly bool[] PieceUsesGrid;

    public NavHeightGrid(Vector3 min, float cellSize, int width, int depth, int[] cellStart, int[] cellPiece, float[] cellTop, bool[] pieceUsesGrid)
    {
        Min = min;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        CellStart = cellStart;
        CellPiece = cellPiece;
        CellTop = cellTop;
        PieceUsesGrid = pieceUsesGrid;
    }

    /// <summary>The surface of a piece in a cell; where the piece passes over itself, the level nearest <paramref name="nearY"/>.</summary>
    public bool TryCell(int x, int z, int piece, float nearY, out float top)
    {
        top = 0;
        // The uint casts turn negative indices into huge ones, so one comparison covers both ends.
        // TrySample relies on this when it probes past the border.
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth) return false;
        int c = x + z * Width;
        float best = float.MaxValue;
        for (int i = CellStart[c], e = CellStart[c + 1]; i < e; i++)
        {
            if (CellPiece[i] != piece) continue;
            float d = MathF.Abs(CellTop[i] - nearY);
            if (d >= best) continue;
            best = d;
            top = CellTop[i];
        }
        return best < float.MaxValue;
    }

    /// <summary>Bilinear height of a piece's surface at x/z; false when no cell of the piece is near.</summary>
    public bool TrySample(int piece, float px, float pz, float nearY, out float height)
    {
        // Heights belong to cell centres, hence the half-cell shift. With Min.X 0 and CellSize 1,
        // px 2.2 gives fx 1.7, so cells 1 and 2 weigh 0.3 and 0.7.
        float fx = (px - Min.X) / CellSize - 0.5f, fz = (pz - Min.Z) / CellSize - 0.5f;
        int x0 = (int)MathF.Floor(fx), z0 = (int)MathF.Floor(fz);
        float tx = fx - x0, tz = fz - z0;
        float sum = 0, wsum = 0;
        for (int j = 0; j < 2; j++)
        for (int i = 0; i < 2; i++)
        {
            if (!TryCell(x0 + i, z0 + j, piece, nearY, out float top)) continue;
            // The small extra weight keeps wsum above zero when the only cell found has a bilinear
            // weight of 0. Cells without the piece are left out, and dividing by wsum makes up for
            // them.
            float w = (i == 0 ? 1 - tx : tx) * (j == 0 ? 1 - tz : tz) + 1e-4f;
            sum += top * w;
            wsum += w;
        }
        if (wsum > 0)
        {
            height = sum / wsum;
            return true;
        }
        // Adding the half back gives the cell containing the point. The search reaches two cells
        // each way, and on equal distance the first one found stays.
        int cx = (int)MathF.Floor(fx + 0.5f), cz = (int)MathF.Floor(fz + 0.5f);
        float best = float.MaxValue;
        height = 0;
        for (int dz = -2; dz <= 2; dz++)
        for (int dx = -2; dx <= 2; dx++)
        {
            if (!TryCell(cx + dx, cz + dz, piece, nearY, out float top)) continue;
            float d = dx * dx + dz * dz;
            if (d < best)
            {
                best = d;
                height = top;
            }
        }
        return best < float.MaxValue;
    }

    public void Write(BinaryWriter w)
    {
        w.Write(Min.X); w.Write(Min.Y); w.Write(Min.Z);
        w.Write(CellSize);
        w.Write(Width);
        w.Write(Depth);
        w.Write(CellPiece.Length);
        // Written without its length, which Read works out from width and depth.
        foreach (var s in CellStart) w.Write(s);
        for (int i = 0; i < CellPiece.Length; i++)
        {
            w.Write(CellPiece[i]);
            w.Write(CellTop[i]);
        }
        w.Write(PieceUsesGrid.Length);
        foreach (var b in PieceUsesGrid) w.Write(b);
    }

    public static NavHeightGrid Read(BinaryReader r, string sourceName, int pieces)
    {
        var min = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        float cs = r.ReadSingle();
        int w = r.ReadInt32(), d = r.ReadInt32(), n = r.ReadInt32();
        // Limits are tested before the arrays are allocated. The negated comparison also rejects a
        // NaN cell size.
        if (w <= 0 || d <= 0 || (long)w * d > 16_000_000 || n < 0 || n > 64_000_000 || !(cs > 0))
            throw new InvalidDataException($"{sourceName}: implausible height grid ({w} x {d}, {n} cells).");
        var start = new int[w * d + 1];
        for (int i = 0; i < start.Length; i++)
        {
            start[i] = r.ReadInt32();
            // Offsets must lie in 0 to n and never decrease, which keeps TryCell's entry ranges
            // inside the arrays.
            if (start[i] < 0 || start[i] > n || (i > 0 && start[i] < start[i - 1])) throw new InvalidDataException($"{sourceName}: the height grid is damaged.");
        }
        if (start[^1] != n) throw new InvalidDataException($"{sourceName}: the height grid is damaged.");
        var piece = new int[n];
        var top = new float[n];
        for (int i = 0; i < n; i++)
        {
            piece[i] = r.ReadInt32();
            top[i] = r.ReadSingle();
        }
        int pc = r.ReadInt32();
        if (pc != pieces) throw new InvalidDataException($"{sourceName}: the height grid covers {pc} pieces, the mesh {pieces}.");
        var uses = new bool[pc];
        for (int i = 0; i < pc; i++) uses[i] = r.ReadBoolean();
        return new NavHeightGrid(min, cs, w, d, start, piece, top, uses);
    }
}
