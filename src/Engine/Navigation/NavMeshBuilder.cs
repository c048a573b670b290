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
        h = Fnv.Add(h, NavMeshData.FormatVersion);
        h = Fnv.Add(h, settings.AgentRadius);
        h = Fnv.Add(h, settings.AgentHeight);
        h = Fnv.Add(h, settings.MaxSlope);
        h = Fnv.Add(h, settings.StepHeight);
        h = Fnv.Add(h, settings.CellSize);
        h = Fnv.Add(h, settings.CellHeight);
        h = Fnv.Add(h, settings.MinPieceCells);
        return h;
    }

    public static NavMeshData Build(NavGeometry geometry, NavMeshBuildSettings settings)
    {
        settings.Validate();
        ulong key = ComputeKey(geometry, settings);
        var verts = geometry.Vertices;
        var idx = geometry.Indices;
        var areas = geometry.Areas;
        if (geometry.TriangleCount == 0)
            return new NavMeshData([], [], [], [], [], 0, key, settings.AgentRadius, settings.AgentHeight, settings.StepHeight);

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (int i in idx)
        {
            min = Vector3.Min(min, verts[i]);
            max = Vector3.Max(max, verts[i]);
        }
        max.Y += settings.AgentHeight;

        var hf = new Heightfield(min, max, settings.CellSize, settings.CellHeight);
        float walkableCos = MathF.Cos(settings.MaxSlope * MathF.PI / 180f);
        for (int t = 0; t < geometry.TriangleCount; t++)
        {
            var a = verts[idx[t * 3]];
            var b = verts[idx[t * 3 + 1]];
            var c = verts[idx[t * 3 + 2]];
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            byte area;
            if (areas[t] == NavArea.NotWalkable) area = Heightfield.Obstacle;
            else area = len > 1e-12f && MathF.Abs(n.Y) / len >= walkableCos - 1e-6f ? Heightfield.Walkable : Heightfield.Null;
            hf.RasterizeTriangle(a, b, c, area);
        }

        int climb = (int)MathF.Floor(settings.StepHeight / settings.CellHeight + 1e-4f);
        int walkableHeight = Math.Max(1, (int)MathF.Ceiling(settings.AgentHeight / settings.CellHeight - 1e-4f));
        int radius = (int)MathF.Ceiling(settings.AgentRadius / settings.CellSize - 1e-4f);
        hf.FilterLowHangingObstacles(climb);
        hf.FilterLedges(climb, walkableHeight);
        hf.FilterLowHeight(walkableHeight);

        var cf = new CompactField(hf, walkableHeight, climb);
        cf.Erode(radius);
        cf.FindPieces(Math.Max(1, settings.MinPieceCells));
        return BuildPolygons(cf, Math.Max(1, climb / 2), key, settings);
    }

    private static NavMeshData BuildPolygons(CompactField cf, int heightTolerance, ulong key, NavMeshBuildSettings settings)
    {
        const int MaxSide = 128;
        var rectOf = new int[cf.SpanCount];
        Array.Fill(rectOf, -1);
        var cells = new List<int>();
        var rects = new List<(int x, int z, int w, int d, int first, int piece)>();
        var rowBuf = new int[MaxSide];
        var nextRow = new int[MaxSide];

        for (int z = 0; z < cf.Depth; z++)
        for (int x = 0; x < cf.Width; x++)
        {
            int c = x + z * cf.Width;
            for (int s = cf.CellFirst[c], e = s + cf.CellCount[c]; s < e; s++)
            {
                if (cf.Area[s] == 0 || rectOf[s] != -1) continue;
                int y0 = cf.Y[s];
                int w = 1;
                rowBuf[0] = s;
                while (w < MaxSide)
                {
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
                        int n = cf.Neighbour(cells[first + (d - 1) * w + i], 1);
                        if (n < 0 || rectOf[n] != -1 || Math.Abs(cf.Y[n] - y0) > heightTolerance) ok = false;
                        else if (i > 0 && cf.Neighbour(nextRow[i - 1], 2) != n) ok = false;
                        else nextRow[i] = n;
                    }
                    if (!ok) break;
                    for (int i = 0; i < w; i++) cells.Add(nextRow[i]);
                    d++;
                }
                int id = rects.Count;
                for (int i = 0; i < w * d; i++) rectOf[cells[first + i]] = id;
                rects.Add((x, z, w, d, first, cf.Piece[s]));
            }
        }

        var verts = new List<Vector3>();
        var nbrs = new List<int>();
        var polyFirst = new int[rects.Count];
        var polyCount = new int[rects.Count];
        var polyPiece = new int[rects.Count];
        for (int r = 0; r < rects.Count; r++)
        {
            var (x0, z0, w, d, first, piece) = rects[r];
            polyFirst[r] = verts.Count;
            polyPiece[r] = piece;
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
                        case 1: gx = x0 + w; gz = z0 + k; cell = k * w + (w - 1); dir = 2; break;
                        case 2: gx = x0 + w - k; gz = z0 + d; cell = (d - 1) * w + (w - 1 - k); dir = 1; break;
                        default: gx = x0; gz = z0 + d - k; cell = (d - 1 - k) * w; dir = 0; break;
                    }
                    int nSpan = cf.Neighbour(cells[first + cell], dir);
                    int nb = nSpan < 0 ? -1 : rectOf[nSpan];
                    if (k == 0 || nb != prevNb)
                    {
                        verts.Add(new Vector3(cf.Min.X + gx * cf.CellSize, CornerHeight(cf, cells, first, x0, z0, w, d, gx, gz), cf.Min.Z + gz * cf.CellSize));
                        nbrs.Add(nb);
                    }
                    prevNb = nb;
                }
            }
            polyCount[r] = verts.Count - polyFirst[r];
        }
        return new NavMeshData(verts.ToArray(), polyFirst, polyCount, nbrs.ToArray(), polyPiece, cf.PieceCount, key,
            settings.AgentRadius, settings.AgentHeight, settings.StepHeight);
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
            if (i < 0 || j < 0 || i >= w || j >= d) continue;
            sum += cf.Top[cells[first + j * w + i]];
            n++;
        }
        return n > 0 ? sum / n : cf.Min.Y;
    }
}
