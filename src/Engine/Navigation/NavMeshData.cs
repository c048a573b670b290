/*
 * Holds a finished mesh in flat arrays and builds the lookup data for it. The constructor is the
 * one way in, for a fresh bake as well as for Read, and its steps build on each other: group
 * polygons by piece, set vertex heights, take bounds, then fill the x/z grid from those bounds.
 * Verts and Nbr share one index, so edge k of polygon p is at PolyFirst[p] + k in both. Write
 * stores only what the constructor cannot derive again, and Read checks those values before
 * passing them on.
 */
using System.Numerics;

namespace Knockabout.Engine.Navigation;

/// <summary>
/// A baked navigation mesh: convex polygons (counter-clockwise seen from above) with, for every edge,
/// the polygon across it or -1 at a boundary. Polygons are grouped by connected piece. Immutable once
/// built; queries run through <see cref="NavMeshQuery"/>.
/// </summary>
public sealed class NavMeshData
{
    /// <summary>
    /// Goes into the file header and into the bake key, so raising it turns away older files and
    /// changes the key of every bake.
    /// </summary>
    internal const int FormatVersion = 2;
    private static readonly byte[] Magic = "KNAV"u8.ToArray();

    internal readonly Vector3[] Verts;
    internal readonly int[] PolyFirst, PolyVertCount, Nbr, PolyPiece;
    internal readonly Vector3[] PolyMin, PolyMax;
    /// <summary>
    /// The polygons of piece i are the run of PiecePolyCount[i] entries starting at
    /// PieceFirstPoly[i].
    /// </summary>
    internal readonly int[] PieceFirstPoly, PiecePolyCount;
    internal readonly NavHeightGrid? Heights;

    // Uniform grid over x/z with the polygons overlapping each cell.
    internal readonly float GridCell;
    internal readonly int GridW, GridD;
    internal readonly Vector3 GridMin;
    /// <summary>
    /// The polygons of cell c are GridItems[GridStart[c]] up to, but not including, GridStart[c +
    /// 1]. A polygon is listed in each cell its bounds touch, so a search over several cells can
    /// meet it more than once.
    /// </summary>
    internal readonly int[] GridStart, GridItems;

    /// <summary>
    /// The key handed in by the bake, made from its geometry and settings.
    /// </summary>
    public ulong SourceHash { get; }
    /// <summary>The agent radius the mesh was eroded for.</summary>
    public float AgentRadius { get; }
    public float AgentHeight { get; }
    public float StepHeight { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public int PolygonCount => PolyFirst.Length;
    public int PieceCount => PieceFirstPoly.Length;

    /// <summary>
    /// Takes polygons in any order. Each polyPiece entry must be below pieceCount, and each nbr
    /// entry must be -1 or a valid polygon index in the order given here, because both are used as
    /// array indices unchecked.
    /// </summary>
    internal NavMeshData(Vector3[] verts, int[] polyFirst, int[] polyVertCount, int[] nbr, int[] polyPiece, int pieceCount,
        ulong sourceHash, float agentRadius, float agentHeight, float stepHeight, NavHeightGrid? heights)
    {
        Heights = heights;
        SourceHash = sourceHash;
        AgentRadius = agentRadius;
        AgentHeight = agentHeight;
        StepHeight = stepHeight;
        int pc = polyFirst.Length;

        // Group polygons by piece (stable), remapping the neighbour links.
        var count = new int[pieceCount];
        foreach (var p in polyPiece) count[p]++;
        PieceFirstPoly = new int[pieceCount];
        PiecePolyCount = count;
        // A counting sort. For pieces 1, 0, 1 the counts are 1 and 2, the starts 0 and 1, and the
        // new indices 1, 0, 2, so polygons of one piece keep their relative order.
        for (int i = 1; i < pieceCount; i++) PieceFirstPoly[i] = PieceFirstPoly[i - 1] + count[i - 1];
        var fill = (int[])PieceFirstPoly.Clone();
        var newIndex = new int[pc];
        for (int p = 0; p < pc; p++) newIndex[p] = fill[polyPiece[p]]++;
        var order = new int[pc];
        // The inverse of newIndex: from the new position back to the old one, for the copy loop
        // below.
        for (int p = 0; p < pc; p++) order[newIndex[p]] = p;

        Verts = new Vector3[verts.Length];
        Nbr = new int[nbr.Length];
        PolyFirst = new int[pc];
        PolyVertCount = new int[pc];
        PolyPiece = new int[pc];
        int v = 0;
        for (int np = 0; np < pc; np++)
        {
            int op = order[np];
            PolyFirst[np] = v;
            PolyVertCount[np] = polyVertCount[op];
            PolyPiece[np] = polyPiece[op];
            for (int k = 0; k < polyVertCount[op]; k++)
            {
                Verts[v] = verts[polyFirst[op] + k];
                int n = nbr[polyFirst[op] + k];
                // Links name polygons by their old index and have to be translated along with the
                // move; -1 stays as the boundary mark.
                Nbr[v] = n < 0 ? -1 : newIndex[n];
                v++;
            }
        }

        // Heights must be set before the bounds below are taken from the vertices.
        if (heights != null)
        {
            for (int p = 0; p < pc; p++)
            {
                if (!heights.PieceUsesGrid[PolyPiece[p]]) continue;
                for (int k = 0; k < PolyVertCount[p]; k++)
                {
                    // A ref local, because Vector3 is a struct and a plain copy would lose the new
                    // height. The present Y goes in as the reference height, and it stays as it is
                    // when no sample is found.
                    ref var vert = ref Verts[PolyFirst[p] + k];
                    if (heights.TrySample(PolyPiece[p], vert.X, vert.Z, vert.Y, out float h)) vert.Y = h;
                }
            }
        }

        PolyMin = new Vector3[pc];
        PolyMax = new Vector3[pc];
        var bmin = new Vector3(float.MaxValue);
        var bmax = new Vector3(float.MinValue);
        for (int p = 0; p < pc; p++)
        {
            var mn = new Vector3(float.MaxValue);
            var mx = new Vector3(float.MinValue);
            for (int k = 0; k < PolyVertCount[p]; k++)
            {
                mn = Vector3.Min(mn, Verts[PolyFirst[p] + k]);
                mx = Vector3.Max(mx, Verts[PolyFirst[p] + k]);
            }
            if (heights != null && heights.PieceUsesGrid[PolyPiece[p]])
            {
                // The face follows the ground between its corners: take the heights of the cells under it.
                int cx0 = Math.Max(0, (int)MathF.Floor((mn.X - heights.Min.X) / heights.CellSize));
                int cz0 = Math.Max(0, (int)MathF.Floor((mn.Z - heights.Min.Z) / heights.CellSize));
                int cx1 = Math.Min(heights.Width - 1, (int)MathF.Floor((mx.X - heights.Min.X) / heights.CellSize));
                int cz1 = Math.Min(heights.Depth - 1, (int)MathF.Floor((mx.Z - heights.Min.Z) / heights.CellSize));
                // Fixed before the loop, so the reference height does not wander as the bounds
                // grow.
                float mid = (mn.Y + mx.Y) * 0.5f;
                for (int z = cz0; z <= cz1; z++)
                for (int x = cx0; x <= cx1; x++)
                    if (heights.TryCell(x, z, PolyPiece[p], mid, out float top))
                    {
                        mn.Y = MathF.Min(mn.Y, top);
                        mx.Y = MathF.Max(mx.Y, top);
                    }
            }
            PolyMin[p] = mn;
            PolyMax[p] = mx;
            bmin = Vector3.Min(bmin, mn);
            bmax = Vector3.Max(bmax, mx);
        }
        // Without polygons the bounds would still hold the extreme start values; zero makes the
        // grid below a single empty cell.
        if (pc == 0) bmin = bmax = Vector3.Zero;
        BoundsMin = bmin;
        BoundsMax = bmax;

        GridCell = 2f;
        GridMin = bmin;
        // The extra cell gives a point on the far border a cell of its own: 10 units at size 2
        // make 6 cells, and x = 10 falls in index 5.
        GridW = Math.Max(1, (int)MathF.Ceiling((bmax.X - bmin.X) / GridCell) + 1);
        GridD = Math.Max(1, (int)MathF.Ceiling((bmax.Z - bmin.Z) / GridCell) + 1);
        // Doubles the cell size until the grid has at most 1,048,576 cells. A 4000 by 4000 area
        // starts with 2001 x 2001 cells, too many, and settles at size 4 with 1001 x 1001. The
        // cast to long keeps the product from overflowing.
        while ((long)GridW * GridD > 1 << 20)
        {
            GridCell *= 2f;
            GridW = Math.Max(1, (int)MathF.Ceiling((bmax.X - bmin.X) / GridCell) + 1);
            GridD = Math.Max(1, (int)MathF.Ceiling((bmax.Z - bmin.Z) / GridCell) + 1);
        }
        GridStart = new int[GridW * GridD + 1];
        for (int p = 0; p < pc; p++)
        {
            // The first pass counts the polygons per cell, the second below places them. Both must
            // use the same range for a polygon, or the second would write outside the slots
            // counted for a cell.
            GridRange(PolyMin[p], PolyMax[p], out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) GridStart[x + z * GridW + 1]++;
        }
        for (int i = 1; i < GridStart.Length; i++) GridStart[i] += GridStart[i - 1];
        GridItems = new int[GridStart[^1]];
        // The copy moves forward as slots are filled, while GridStart keeps the offsets. Polygons
        // go in by rising index, so each cell's list is sorted.
        var cursor = (int[])GridStart.Clone();
        for (int p = 0; p < pc; p++)
        {
            GridRange(PolyMin[p], PolyMax[p], out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) GridItems[cursor[x + z * GridW]++] = p;
        }
    }

    /// <summary>
    /// Maps a box to an inclusive range of cells. Clamping sends anything outside the grid to the
    /// nearest border cell, so an ordered box always gets at least one cell, and callers still have
    /// to test the polygons they find there.
    /// </summary>
    internal void GridRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((min.X - GridMin.X) / GridCell), 0, GridW - 1);
        z0 = Math.Clamp((int)MathF.Floor((min.Z - GridMin.Z) / GridCell), 0, GridD - 1);
        x1 = Math.Clamp((int)MathF.Floor((max.X - GridMin.X) / GridCell), 0, GridW - 1);
        z1 = Math.Clamp((int)MathF.Floor((max.Z - GridMin.Z) / GridCell), 0, GridD - 1);
    }

    /// <summary>The vertices of a polygon, counter-clockwise seen from above.</summary>
    public ReadOnlySpan<Vector3> GetPolygonVertices(int polygon) => Verts.AsSpan(PolyFirst[polygon], PolyVertCount[polygon]);

    /// <summary>The polygon across edge <paramref name="edge"/> (from vertex edge to edge+1), or -1 at a boundary.</summary>
    public int GetNeighbour(int polygon, int edge) => Nbr[PolyFirst[polygon] + edge];

    /// <summary>The connected piece a polygon belongs to; polygons of different pieces have no path between them.</summary>
    public int GetPiece(int polygon) => PolyPiece[polygon];

    /// <summary>
    /// Appends the polygon edges as line segments (pairs of points) for debug drawing. Boundary edges go
    /// to <paramref name="boundary"/>, inner edges between polygons to <paramref name="inner"/> (may be null).
    /// </summary>
    public void AddEdgeLines(List<Vector3> boundary, List<Vector3>? inner = null, float lift = 0.05f)
    {
        var up = new Vector3(0, lift, 0);
        for (int p = 0; p < PolygonCount; p++)
        {
            int f = PolyFirst[p], n = PolyVertCount[p];
            for (int k = 0; k < n; k++)
            {
                var a = Verts[f + k] + up;
                var b = Verts[f + (k + 1) % n] + up;
                int nb = Nbr[f + k];
                // An inner edge is stored by both polygons beside it; drawing it only from the
                // lower index adds it once.
                if (nb < 0) { boundary.Add(a); boundary.Add(b); }
                else if (inner != null && nb > p) { inner.Add(a); inner.Add(b); }
            }
        }
    }

    // ---- persistence ---------------------------------------------------------------------

    public void Write(Stream stream)
    {
        // The stream is left open for the caller. The order of the fields is the file format, so a
        // change here needs the same change in Read and a new FormatVersion.
        using var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(FormatVersion);
        w.Write(SourceHash);
        w.Write(AgentRadius);
        w.Write(AgentHeight);
        w.Write(StepHeight);
        w.Write(PieceCount);
        w.Write(PolygonCount);
        w.Write(Verts.Length);
        for (int p = 0; p < PolygonCount; p++)
        {
            // Only the vertex count is stored per polygon; Read rebuilds the start offsets by
            // adding the counts up.
            w.Write(PolyVertCount[p]);
            w.Write(PolyPiece[p]);
        }
        for (int i = 0; i < Verts.Length; i++)
        {
            w.Write(Verts[i].X); w.Write(Verts[i].Y); w.Write(Verts[i].Z);
            // Links can be written as they are: the polygons are already grouped by piece, so the
            // stable sort on loading gives them the same indices again.
            w.Write(Nbr[i]);
        }
        // A flag comes first, since an empty bake has no height grid.
        w.Write(Heights != null);
        Heights?.Write(w);
    }

    /// <summary>Reads a mesh written by <see cref="Write"/>; throws <see cref="InvalidDataException"/> on damaged or foreign data.</summary>
    public static NavMeshData Read(Stream stream, string sourceName)
    {
        try
        {
            using var r = new BinaryReader(stream, System.Text.Encoding.UTF8, leaveOpen: true);
            // ReadBytes returns fewer bytes at the end of a stream instead of throwing, so a file
            // under four bytes fails this comparison and is reported as not being a mesh.
            var magic = r.ReadBytes(4);
            if (!magic.AsSpan().SequenceEqual(Magic)) throw new InvalidDataException($"{sourceName}: not a navigation mesh file.");
            int version = r.ReadInt32();
            if (version != FormatVersion) throw new InvalidDataException($"{sourceName}: navigation mesh format {version}, expected {FormatVersion}.");
            ulong hash = r.ReadUInt64();
            float radius = r.ReadSingle(), height = r.ReadSingle(), step = r.ReadSingle();
            int pieces = r.ReadInt32(), polys = r.ReadInt32(), verts = r.ReadInt32();
            // Sizes are checked before they are used to allocate arrays, so a damaged header gives
            // a clear error instead of a negative or enormous allocation.
            if (pieces < 0 || polys < 0 || verts < 0 || polys > 10_000_000 || verts > 100_000_000 || pieces > polys + 1)
                throw new InvalidDataException($"{sourceName}: implausible navigation mesh sizes ({pieces} pieces, {polys} polygons, {verts} vertices).");
            var first = new int[polys];
            var vc = new int[polys];
            var piece = new int[polys];
            int total = 0;
            for (int p = 0; p < polys; p++)
            {
                vc[p] = r.ReadInt32();
                piece[p] = r.ReadInt32();
                // A polygon needs at least three vertices. The unsigned comparison covers both
                // ends of the range, as a negative piece turns into a very large number.
                if (vc[p] < 3 || (uint)piece[p] >= (uint)pieces) throw new InvalidDataException($"{sourceName}: polygon {p} is damaged.");
                first[p] = total;
                total += vc[p];
            }
            // The vertex loop below reads exactly verts entries, so the offsets built from the
            // polygons have to end at that number.
            if (total != verts) throw new InvalidDataException($"{sourceName}: vertex count {verts} does not match the polygons ({total}).");
            var v = new Vector3[verts];
            var nbr = new int[verts];
            for (int i = 0; i < verts; i++)
            {
                v[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                nbr[i] = r.ReadInt32();
                // The constructor uses each link as an index, so anything but -1 or an existing
                // polygon is refused here.
                if (nbr[i] < -1 || nbr[i] >= polys) throw new InvalidDataException($"{sourceName}: edge link {nbr[i]} is out of range.");
            }
            var heights = r.ReadBoolean() ? NavHeightGrid.Read(r, sourceName, pieces) : null;
            // Bounds, grouping and the x/z grid are not in the file; the constructor works them
            // out again.
            return new NavMeshData(v, first, vc, nbr, piece, pieces, hash, radius, height, step, heights);
        }
        catch (EndOfStreamException)
        {
            // Running out of data is reported as InvalidDataException too, so callers handle one
            // exception type for damaged files; other stream errors pass through unchanged.
            throw new InvalidDataException($"{sourceName}: the navigation mesh file is cut short.");
        }
    }
}
