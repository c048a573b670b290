/*
 * Turns level triangles into the polygon lists of a NavMeshData, through static methods that keep
 * no state between calls. Build fills a Heightfield, filters it, derives a CompactField from it
 * and hands that to BuildPolygons. There each piece is first tried as a straightened outline;
 * pieces that yield none, or whose polygons do not hang together, are left for BuildRectangles.
 * Both ways append to the same lists, where a polygon's index is its position in polyFirst, so
 * entries may be added but not removed or reordered. ComputeKey stamps the result, so a stored
 * mesh can be matched to its inputs.
 */
using System.Numerics;

namespace Knockabout.Engine.Navigation;

/// <summary>
/// Bakes triangles into a <see cref="NavMeshData"/>: rasterise into a heightfield, keep the spans an agent
/// can stand on (slope, clearance, step), erode by the agent's radius, split the walkable cells into
/// connected pieces and those into rectangles, and turn every rectangle into a convex polygon whose edges
/// are split wherever the neighbour across changes, so every edge has exactly one polygon (or none) across it.
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>The cache key of a bake: the geometry and every setting that changes the result.</summary>
    public static ulong ComputeKey(NavGeometry geometry, NavMeshBuildSettings settings)
    {
        ulong h = geometry.ComputeHash();
        // The format version is part of the key, so raising it gives every bake a new key even
        // when geometry and settings are unchanged. A new setting that affects the result has to
        // be added to this chain too.
        h = Fnv.Add(h, NavMeshData.FormatVersion);
        h = Fnv.Add(h, settings.AgentRadius);
        h = Fnv.Add(h, settings.AgentHeight);
        h = Fnv.Add(h, settings.MaxSlope);
        h = Fnv.Add(h, settings.StepHeight);
        h = Fnv.Add(h, settings.CellSize);
        h = Fnv.Add(h, settings.CellHeight);
        h = Fnv.Add(h, settings.MinPieceCells);
        h = Fnv.Add(h, settings.StraightEdges ? 1 : 0);
        h = Fnv.Add(h, settings.EdgeErrorCells);
        return h;
    }

    /// <summary>
    /// Runs the whole bake. Invalid settings throw before any work is done, and geometry without
    /// triangles gives an empty mesh that still carries its key.
    /// </summary>
    public static NavMeshData Build(NavGeometry geometry, NavMeshBuildSettings settings)
    {
        settings.Validate();
        ulong key = ComputeKey(geometry, settings);
        var verts = geometry.Vertices;
        var idx = geometry.Indices;
        var areas = geometry.Areas;
        if (geometry.TriangleCount == 0)
            return new NavMeshData([], [], [], [], [], 0, key, settings.AgentRadius, settings.AgentHeight, settings.StepHeight, null);

        // Bounds come from indexed vertices only, so a vertex no triangle uses cannot enlarge the
        // field.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (int i in idx)
        {
            min = Vector3.Min(min, verts[i]);
            max = Vector3.Max(max, verts[i]);
        }
        // Adds room for one agent above the highest vertex.
        max.Y += settings.AgentHeight;

        var hf = new Heightfield(min, max, settings.CellSize, settings.CellHeight);
        // Slope is tested by cosine: the upward share of a triangle's unit normal must reach
        // cos(MaxSlope), about 0.707 for 45 degrees.
        float walkableCos = MathF.Cos(settings.MaxSlope * MathF.PI / 180f);
        for (int t = 0; t < geometry.TriangleCount; t++)
        {
            var a = verts[idx[t * 3]];
            var b = verts[idx[t * 3 + 1]];
            var c = verts[idx[t * 3 + 2]];
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            byte area;
            // A triangle marked NotWalkable becomes an obstacle whatever its slope. For the others
            // the absolute value of n.Y makes winding irrelevant, the length test keeps a
            // degenerate triangle from dividing by zero, and the small margin lets a slope exactly
            // at the limit pass.
            if (areas[t] == NavArea.NotWalkable) area = Heightfield.Obstacle;
            else area = len > 1e-12f && MathF.Abs(n.Y) / len >= walkableCos - 1e-6f ? Heightfield.Walkable : Heightfield.Null;
            hf.RasterizeTriangle(a, b, c, area);
        }

        // Converts world units to voxels, rounding against the agent: climb down, clearance and
        // radius up. The 1e-4 absorbs float error in exact ratios. With the defaults 0.4 / 0.1
        // gives a climb of 4, 2 / 0.1 a clearance of 20 and 0.5 / (1/6) a radius of 3 cells rather
        // than 4.
        int climb = (int)MathF.Floor(settings.StepHeight / settings.CellHeight + 1e-4f);
        int walkableHeight = Math.Max(1, (int)MathF.Ceiling(settings.AgentHeight / settings.CellHeight - 1e-4f));
        int radius = (int)MathF.Ceiling(settings.AgentRadius / settings.CellSize - 1e-4f);
        hf.FilterLowHangingObstacles(climb);
        hf.FilterLedges(climb, walkableHeight);
        hf.FilterLowHeight(walkableHeight);

        // The compact field is made from the filtered heightfield, so the filters must run first.
        // Pieces are searched after erosion because erosion can cut a narrow link and split one
        // area in two.
        var cf = new CompactField(hf, walkableHeight, climb);
        cf.Erode(radius);
        cf.FindPieces(Math.Max(1, settings.MinPieceCells));
        // Half the climb, but at least one voxel, is how far a cell may differ in height from its
        // rectangle's first cell; the default climb of 4 gives 2.
        return BuildPolygons(cf, Math.Max(1, climb / 2), key, settings);
    }

    /// <summary>
    /// Fills parallel lists: verts and nbrs have one entry per polygon edge, where nbrs[i] is the
    /// polygon across the edge that starts at verts[i]. polyFirst, polyCount and polyPiece have one
    /// entry per polygon.
    /// </summary>
    private static NavMeshData BuildPolygons(CompactField cf, int heightTolerance, ulong key, NavMeshBuildSettings settings)
    {
        var verts = new List<Vector3>();
        var nbrs = new List<int>();
        var polyFirst = new List<int>();
        var polyCount = new List<int>();
        var polyPiece = new List<int>();
        var smooth = new bool[cf.PieceCount];

        var piecesSpans = new List<int>[cf.PieceCount];
        for (int i = 0; i < cf.PieceCount; i++) piecesSpans[i] = new List<int>();
        // Spans without area or without a piece are left out here, and again in the height table
        // below.
        for (int s = 0; s < cf.SpanCount; s++) if (cf.Area[s] != 0 && cf.Piece[s] >= 0) piecesSpans[cf.Piece[s]].Add(s);

        var useRects = new bool[cf.PieceCount];
        for (int piece = 0; piece < cf.PieceCount; piece++)
        {
            var contour = settings.StraightEdges ? ContourPolygons.TryBuild(cf, piece, piecesSpans[piece], settings.EdgeErrorCells) : null;
            smooth[piece] = true;
            if (contour == null)
            {
                useRects[piece] = true;
                continue;
            }
            // Polygon indices are worked out before anything is appended, so a rejected outline
            // leaves the shared lists untouched.
            int basePoly = polyFirst.Count;
            var edgeToPoly = new Dictionary<(int, int), int>();
            for (int p = 0; p < contour.Polys.Count; p++)
            {
                var l = contour.Polys[p];
                // Edges are stored with their direction: a polygon 4, 7, 9 registers (4,7), (7,9)
                // and (9,4). Polygons wound the same way run along a shared edge in opposite
                // directions, so the neighbour across (4,7) is the owner of (7,4).
                for (int k = 0; k < l.Length; k++) edgeToPoly[(l[k], l[(k + 1) % l.Length])] = basePoly + p;
            }
            if (!Connected(contour.Polys, edgeToPoly, basePoly))
            {
                // Straightening closed a narrow passage: keep the cell outline for this piece.
                useRects[piece] = true;
                continue;
            }
            for (int p = 0; p < contour.Polys.Count; p++)
            {
                var l = contour.Polys[p];
                polyFirst.Add(verts.Count);
                polyCount.Add(l.Length);
                polyPiece.Add(piece);
                for (int k = 0; k < l.Length; k++)
                {
                    var (gx, gz) = contour.Verts[l[k]];
                    // Y is written as 0 because outline vertices carry only grid x and z; the
                    // NavMeshData constructor sets the height where the height grid yields a
                    // sample.
                    verts.Add(new Vector3(cf.Min.X + gx * cf.CellSize, 0, cf.Min.Z + gz * cf.CellSize));
                    nbrs.Add(edgeToPoly.TryGetValue((l[(k + 1) % l.Length], l[k]), out int nb) ? nb : -1);
                }
            }
        }
        // Must follow the outline loop: it takes the current polygon count as the base for its own
        // indices.
        BuildRectangles(cf, heightTolerance, useRects, verts, nbrs, polyFirst, polyCount, polyPiece);

        // Surface heights of the walkable cells, for polygons whose faces span uneven ground.
        var cellStart = new int[cf.Width * cf.Depth + 1];
        // Counts go one slot late, so the running sum turns them into start offsets: cells with 2,
        // 0 and 1 spans give 0, 2, 2, 3. Cell c then owns entries cellStart[c] up to cellStart[c +
        // 1], which lets floors stacked in one column share a cell.
        for (int s = 0; s < cf.SpanCount; s++)
            if (cf.Area[s] != 0 && cf.Piece[s] >= 0) cellStart[cf.X[s] + cf.Z[s] * cf.Width + 1]++;
        for (int i = 1; i < cellStart.Length; i++) cellStart[i] += cellStart[i - 1];
        var cellPiece = new int[cellStart[^1]];
        var cellTop = new float[cellStart[^1]];
        // A copy is advanced while filling, which keeps cellStart intact for the height grid. The
        // fill must skip the same spans as the count, or entries would land in another cell's
        // range.
        var cursor = (int[])cellStart.Clone();
        for (int s = 0; s < cf.SpanCount; s++)
        {
            if (cf.Area[s] == 0 || cf.Piece[s] < 0) continue;
            int c = cursor[cf.X[s] + cf.Z[s] * cf.Width]++;
            cellPiece[c] = cf.Piece[s];
            cellTop[c] = cf.Top[s];
        }
        var heights = new NavHeightGrid(cf.Min, cf.CellSize, cf.Width, cf.Depth, cellStart, cellPiece, cellTop, smooth);
        return new NavMeshData(verts.ToArray(), polyFirst.ToArray(), polyCount.ToArray(), nbrs.ToArray(), polyPiece.ToArray(), cf.PieceCount, key,
            settings.AgentRadius, settings.AgentHeight, settings.StepHeight, heights);
    }

    /// <summary>
    /// Flood fills from polygon 0 over the same reversed-edge lookup that sets the neighbour links,
    /// and compares the number reached with the total. An empty list counts as not connected, which
    /// sends the piece to the rectangles.
    /// </summary>
    private static bool Connected(List<int[]> polys, Dictionary<(int, int), int> edgeToPoly, int basePoly)
    {
        if (polys.Count == 0) return false;
        var seen = new bool[polys.Count];
        var stack = new Stack<int>();
        stack.Push(0);
        seen[0] = true;
        int count = 1;
        while (stack.Count > 0)
        {
            var l = polys[stack.Pop()];
            for (int k = 0; k < l.Length; k++)
            {
                if (!edgeToPoly.TryGetValue((l[(k + 1) % l.Length], l[k]), out int nb)) continue;
                // The dictionary holds mesh-wide indices, while seen and polys are indexed within
                // the piece.
                nb -= basePoly;
                if (seen[nb]) continue;
                seen[nb] = true;
                count++;
                stack.Push(nb);
            }
        }
        return count == polys.Count;
    }

    /// <summary>
    /// Works in two passes: the first claims spans greedily for rectangles, the second emits their
    /// outlines. They cannot be merged, since an edge may face a rectangle that is cut later than
    /// its own.
    /// </summary>
    private static void BuildRectangles(CompactField cf, int heightTolerance, bool[] usePiece,
        List<Vector3> verts, List<int> nbrs, List<int> polyFirst, List<int> polyCount, List<int> polyPiece)
    {
        const int MaxSide = 128;
        var rectOf = new int[cf.SpanCount];
        // Maps a span to its rectangle, with -1 for unclaimed; this is what keeps rectangles from
        // overlapping.
        Array.Fill(rectOf, -1);
        var cells = new List<int>();
        var rects = new List<(int x, int z, int w, int d, int first, int piece)>();
        var rowBuf = new int[MaxSide];
        var nextRow = new int[MaxSide];
        int basePoly = polyFirst.Count;

        for (int z = 0; z < cf.Depth; z++)
        for (int x = 0; x < cf.Width; x++)
        {
            int c = x + z * cf.Width;
            for (int s = cf.CellFirst[c], e = s + cf.CellCount[c]; s < e; s++)
            {
                if (cf.Area[s] == 0 || rectOf[s] != -1 || cf.Piece[s] < 0 || !usePiece[cf.Piece[s]]) continue;
                int y0 = cf.Y[s];
                int w = 1;
                rowBuf[0] = s;
                while (w < MaxSide)
                {
                    // Grows along +x. Height is compared with the first cell, not the previous
                    // one, so a ramp cannot drift: with a tolerance of 2, heights 10, 11, 12, 13
                    // stop after the third cell.
                    int n = cf.Neighbour(rowBuf[w - 1], 2);
                    if (n < 0 || rectOf[n] != -1 || Math.Abs(cf.Y[n] - y0) > heightTolerance) break;
                    rowBuf[w++] = n;
                }
                int first = cells.Count;
                for (int i = 0; i < w; i++) cells.Add(rowBuf[i]);
                int d = 1;
                while (d < MaxSide)
                {
                    bool ok = true;
                    for (int i = 0; i < w && ok; i++)
                    {
                        // Grows along +z by whole rows. Each new cell must also be the +x
                        // neighbour of the one before it, otherwise the row could mix cells that
                        // are not linked sideways.
                        int n = cf.Neighbour(cells[first + (d - 1) * w + i], 1);
                        if (n < 0 || rectOf[n] != -1 || Math.Abs(cf.Y[n] - y0) > heightTolerance) ok = false;
                        else if (i > 0 && cf.Neighbour(nextRow[i - 1], 2) != n) ok = false;
                        else nextRow[i] = n;
                    }
                    if (!ok) break;
                    // A row is stored only once all its cells fit, so cells stays row by row and
                    // cell (i, j) is at first + j * w + i.
                    for (int i = 0; i < w; i++) cells.Add(nextRow[i]);
                    d++;
                }
                int id = rects.Count;
                for (int i = 0; i < w * d; i++) rectOf[cells[first + i]] = id;
                rects.Add((x, z, w, d, first, cf.Piece[s]));
            }
        }

        for (int r = 0; r < rects.Count; r++)
        {
            var (x0, z0, w, d, first, piece) = rects[r];
            int start = verts.Count;
            polyFirst.Add(start);
            polyPiece.Add(piece);
            int prevNb = int.MinValue;
            // Walk the boundary counter-clockwise (seen from above, x right, z up): along z0, up x0+w, back along z0+d, down x0.
            for (int side = 0; side < 4; side++)
            {
                int len = side % 2 == 0 ? w : d;
                for (int k = 0; k < len; k++)
                {
                    int gx, gz, cell, dir;
                    switch (side)
                    {
                        case 0: gx = x0 + k; gz = z0; cell = k; dir = 3; break;
                        // The directions passed to Neighbour are 0 for -x, 1 for +z, 2 for +x and
                        // 3 for -z. Sides 2 and 3 run backwards to close the loop: for w = 3 and d
                        // = 2, side 2 starts at cell 5, the far corner.
                        case 1: gx = x0 + w; gz = z0 + k; cell = k * w + (w - 1); dir = 2; break;
                        case 2: gx = x0 + w - k; gz = z0 + d; cell = (d - 1) * w + (w - 1 - k); dir = 1; break;
                        default: gx = x0; gz = z0 + d - k; cell = (d - 1 - k) * w; dir = 0; break;
                    }
                    int nSpan = cf.Neighbour(cells[first + cell], dir);
                    int nb = nSpan < 0 ? -1 : basePoly + rectOf[nSpan];
                    // A vertex is added at each corner and wherever the neighbour changes. A side
                    // facing A, A, B, B, B gives two edges, one 2 cells long and one 3.
                    if (k == 0 || nb != prevNb)
                    {
                        verts.Add(new Vector3(cf.Min.X + gx * cf.CellSize, CornerHeight(cf, cells, first, x0, z0, w, d, gx, gz), cf.Min.Z + gz * cf.CellSize));
                        nbrs.Add(nb);
                    }
                    prevNb = nb;
                }
            }
            polyCount.Add(verts.Count - start);
        }
    }

    /// <summary>The mean floor height of the rectangle's cells touching a grid corner.</summary>
    private static float CornerHeight(CompactField cf, List<int> cells, int first, int x0, int z0, int w, int d, int gx, int gz)
    {
        float sum = 0;
        int n = 0;
        for (int cz = gz - 1; cz <= gz; cz++)
        for (int cx = gx - 1; cx <= gx; cx++)
        {
            int i = cx - x0, j = cz - z0;
            // Only cells of this rectangle count: one at a corner, two along a side (or up to two
            // where it is one cell wide). Floors of 1.0 and 1.2 give 1.1.
            if (i < 0 || j < 0 || i >= w || j >= d) continue;
            sum += cf.Top[cells[first + j * w + i]];
            n++;
        }
        return n > 0 ? sum / n : cf.Min.Y;
    }
}
