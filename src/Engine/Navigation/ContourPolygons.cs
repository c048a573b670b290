/*
 * Builds convex polygons from grid cells in a chain of steps, several of which can end the attempt
 * with null. TryBuild traces wall edges into loops of cell corners, runs each through Simplify and
 * picks the largest as the outline. MergeHoles then splices the holes in, so that Triangulate sees
 * a single loop, and MergeConvex joins the triangles. The steps depend on orientation: with X
 * right and Z up the outline runs counter-clockwise and holes clockwise, which keeps the inside on
 * the left. A final check compares the covered area with the expected one.
 */
namespace Knockabout.Engine.Navigation;

/// <summary>
/// Turns one connected piece of walkable cells into convex polygons with straight boundaries: trace the
/// outline and the holes along cell edges, simplify them to within a tolerance, bridge the holes into the
/// outline, cut the result into triangles and merge those back into convex polygons. Gives up (the caller
/// then falls back to rectangles) for pieces that overlap themselves or outlines it cannot cut cleanly.
/// </summary>
internal static class ContourPolygons
{
    /// <summary>
    /// A corner of the cell grid, not a cell: cell (x, z) has corners from (x, z) to (x + 1, z +
    /// 1). Equality is by value, which the shared-point checks rely on.
    /// </summary>
    private readonly record struct P(int X, int Z);

    public sealed class Result
    {
        public readonly List<(int X, int Z)> Verts = new();
        public readonly List<int[]> Polys = new();
    }

    public static Result? TryBuild(CompactField cf, int piece, List<int> spans, float maxErrorCells)
    {
        // One span per column, or the outline is not a plane figure.
        var cellSpan = new Dictionary<int, int>(spans.Count);
        foreach (int s in spans)
            if (!cellSpan.TryAdd(cf.X[s] + cf.Z[s] * cf.Width, s)) return null;

        var visited = new HashSet<long>();
        var loops = new List<List<P>>();
        foreach (int s0 in spans)
        {
            for (int d0 = 0; d0 < 4; d0++)
            {
                // Walls are keyed by span and direction. Starting only from an untraced wall means
                // each loop is traced once.
                if (cf.Neighbour(s0, d0) >= 0 || visited.Contains((long)s0 * 4 + d0)) continue;
                var loop = new List<P>();
                int s = s0, dir = d0, x = cf.X[s0], z = cf.Z[s0];
                for (int guard = 0; guard < spans.Count * 8 + 16; guard++)
                {
                    if (cf.Neighbour(s, dir) < 0)
                    {
                        // A wall ahead: store the corner at its far end and turn clockwise. A lone
                        // cell (0, 0) gives (0, 1), (1, 1), (1, 0), (0, 0).
                        visited.Add((long)s * 4 + dir);
                        int px = x, pz = z;
                        switch (dir)
                        {
                            case 0: pz++; break;
                            case 1: px++; pz++; break;
                            case 2: px++; break;
                        }
                        loop.Add(new P(px, pz));
                        dir = (dir + 1) & 3;
                    }
                    else
                    {
                        // Open ahead: step in and turn back counter-clockwise, to keep following
                        // the same boundary.
                        s = cf.Neighbour(s, dir);
                        x += CompactField.Dx[dir];
                        z += CompactField.Dz[dir];
                        dir = (dir + 3) & 3;
                    }
                    // The direction has to match too, as a loop can pass the same span more than
                    // once.
                    if (s == s0 && dir == d0) break;
                }
                if (!(s == s0 && dir == d0)) return null;
                if (loop.Count >= 3) loops.Add(loop);
            }
        }
        if (loops.Count == 0) return null;

        // Simplify, orient: the largest loop is the outline (counter-clockwise), the rest are holes (clockwise).
        var simple = new List<List<P>>();
        foreach (var loop in loops)
        {
            var sl = Simplify(loop, maxErrorCells);
            // Loops that shrink to a line vanish. With a tolerance of 1, a one-cell hole loses
            // both corners lying 0.71 off its diagonal and is covered over.
            if (sl.Count < 3) continue;
            simple.Add(sl);
        }
        if (simple.Count == 0) return null;
        int outerIndex = 0;
        for (int i = 1; i < simple.Count; i++)
            if (MathF.Abs(Area2(simple[i])) > MathF.Abs(Area2(simple[outerIndex]))) outerIndex = i;
        var outer = simple[outerIndex];
        // A lone cell traces to a doubled area of -2, so outlines are normally turned round here.
        if (Area2(outer) < 0) outer.Reverse();
        var holes = new List<List<P>>();
        for (int i = 0; i < simple.Count; i++)
        {
            if (i == outerIndex) continue;
            var h = simple[i];
            if (Area2(h) > 0) h.Reverse();
            if (MathF.Abs(Area2(h)) < 1e-6f) continue;
            holes.Add(h);
        }

        var poly = MergeHoles(outer, holes);
        if (poly == null) return null;

        // Unique vertices.
        var result = new Result();
        var index = new Dictionary<P, int>();
        var ids = new int[poly.Count];
        for (int i = 0; i < poly.Count; i++)
        {
            // Bridges repeat corners; equal ones share one id, so triangles on both sides of a
            // bridge can be merged across it.
            if (!index.TryGetValue(poly[i], out int id))
            {
                id = result.Verts.Count;
                index[poly[i]] = id;
                result.Verts.Add((poly[i].X, poly[i].Z));
            }
            ids[i] = id;
        }
        var tris = Triangulate(poly, ids);
        if (tris == null) return null;
        MergeConvex(tris, result.Verts, result.Polys);

        // The polygons must cover the outline less its holes exactly, each counter-clockwise.
        double expected = Area2(outer);
        foreach (var h in holes) expected += Area2(h);
        double covered = 0;
        foreach (var l in result.Polys)
        {
            long a = 0;
            for (int i = 0, j = l.Length - 1; i < l.Length; j = i, i++)
                a += (long)result.Verts[l[j]].X * result.Verts[l[i]].Z - (long)result.Verts[l[i]].X * result.Verts[l[j]].Z;
            if (a <= 0) return null;
            covered += a;
        }
        if (Math.Abs(covered - expected) > 1e-6 * Math.Max(1.0, expected)) return null;
        return result;
    }

    /// <summary>
    /// Twice the signed area, positive for counter-clockwise. Products are summed as long to stay
    /// exact until the conversion to float.
    /// </summary>
    private static float Area2(List<P> loop)
    {
        long a = 0;
        for (int i = 0, j = loop.Count - 1; i < loop.Count; j = i, i++) a += (long)loop[j].X * loop[i].Z - (long)loop[i].X * loop[j].Z;
        return a;
    }

    private static float DistPtSeg(P p, P a, P b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        float d = dx * dx + dz * dz;
        // Clamping measures to the nearer end when p lies beyond the segment; a zero-length
        // segment gives the distance to a.
        float t = d > 0 ? Math.Clamp(((p.X - a.X) * dx + (p.Z - a.Z) * dz) / d, 0f, 1f) : 0f;
        float x = a.X + t * dx - p.X, z = a.Z + t * dz - p.Z;
        return MathF.Sqrt(x * x + z * z);
    }

    /// <summary>Douglas-Peucker over a closed loop, seeded with its lower-left and upper-right points.</summary>
    private static List<P> Simplify(List<P> loop, float maxError)
    {
        int n = loop.Count;
        int ll = 0, ur = 0;
        for (int i = 1; i < n; i++)
        {
            var p = loop[i];
            if (p.X < loop[ll].X || (p.X == loop[ll].X && p.Z < loop[ll].Z)) ll = i;
            if (p.X > loop[ur].X || (p.X == loop[ur].X && p.Z > loop[ur].Z)) ur = i;
        }
        var keep = new List<int> { ll, ur };
        if (ll == ur) return [loop[ll]];
        keep.Sort();
        for (int i = 0; i < keep.Count;)
        {
            int a = keep[i], b = keep[(i + 1) % keep.Count];
            // Steps from a to b, wrapping past the end: with n = 10, a = 8 and b = 3 this is 5, so
            // points 9, 0, 1 and 2 are tested.
            int span = (b - a + n) % n;
            if (span == 0) span = n;
            float maxD = 0;
            int maxI = -1;
            for (int k = 1; k < span; k++)
            {
                int c = (a + k) % n;
                float d = DistPtSeg(loop[c], loop[a], loop[b]);
                if (d > maxD)
                {
                    maxD = d;
                    maxI = c;
                }
            }
            if (maxI >= 0 && maxD > maxError)
            {
                // Sorting can move the new point, so the walk restarts. It ends because each round
                // keeps one more point of the loop.
                keep.Insert(i + 1, maxI);
                keep.Sort();
                i = 0;
                continue;
            }
            i++;
        }
        var result = new List<P>(keep.Count);
        foreach (int k in keep) result.Add(loop[k]);
        // Drop points on a straight line.
        for (int i = 0; i < result.Count && result.Count > 3;)
        {
            var a = result[(i + result.Count - 1) % result.Count];
            var b = result[i];
            var c = result[(i + 1) % result.Count];
            // After a removal i stays, as the next point has moved into its place.
            if (Cross(a, b, c) == 0) result.RemoveAt(i); else i++;
        }
        return result;
    }

    /// <summary>
    /// Positive when c lies left of the line from a to b, zero when the three are in line. The
    /// casts make the products 64-bit.
    /// </summary>
    private static long Cross(P a, P b, P c) => (long)(b.X - a.X) * (c.Z - a.Z) - (long)(b.Z - a.Z) * (c.X - a.X);

    private static bool SegmentsCross(P a, P b, P c, P d)
    {
        // Proper or touching intersection, excluding shared end points.
        if (a == c || a == d || b == c || b == d) return false;
        // Each pair tells on which side of one segment the ends of the other lie; a proper
        // crossing needs opposite sides both times.
        long d1 = Cross(c, d, a), d2 = Cross(c, d, b), d3 = Cross(a, b, c), d4 = Cross(a, b, d);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        if (d1 == 0 && OnSegment(c, d, a)) return true;
        if (d2 == 0 && OnSegment(c, d, b)) return true;
        if (d3 == 0 && OnSegment(a, b, c)) return true;
        if (d4 == 0 && OnSegment(a, b, d)) return true;
        return false;
    }

    /// <summary>
    /// Only a bounding box test, so p must already be known to be in line with a and b.
    /// </summary>
    private static bool OnSegment(P a, P b, P p) =>
        Math.Min(a.X, b.X) <= p.X && p.X <= Math.Max(a.X, b.X) && Math.Min(a.Z, b.Z) <= p.Z && p.Z <= Math.Max(a.Z, b.Z);

    /// <summary>Whether the segment from vertex i of a counter-clockwise polygon toward p leaves into its inside.</summary>
    private static bool InCone(List<P> poly, int i, P p)
    {
        int n = poly.Count;
        var a = poly[(i + 1) % n];
        var b = poly[i];
        var c = poly[(i + n - 1) % n];
        // Convex corner: p left of c->b and left of b->a.
        if (Cross(c, b, a) >= 0) return Cross(b, p, c) > 0 && Cross(p, b, a) > 0;
        // Reflex corner: the inside spans more than half a turn, so the narrow outside wedge is
        // tested, edges included, and negated.
        return !(Cross(b, p, a) >= 0 && Cross(p, b, c) >= 0);
    }

    private static List<P>? MergeHoles(List<P> outer, List<List<P>> holes)
    {
        var poly = new List<P>(outer);
        // Left to right, so a hole can be bridged to ones already merged on its left. This
        // reorders the caller's list.
        holes.Sort((a, b) => MinX(a).CompareTo(MinX(b)));
        for (int h = 0; h < holes.Count; h++)
        {
            var hole = holes[h];
            int hi = 0;
            for (int i = 1; i < hole.Count; i++)
                if (hole[i].X < hole[hi].X || (hole[i].X == hole[hi].X && hole[i].Z < hole[hi].Z)) hi = i;
            var hp = hole[hi];
            int best = -1;
            long bestD = long.MaxValue;
            for (int i = 0; i < poly.Count; i++)
            {
                var op = poly[i];
                long dx = op.X - hp.X, dz = op.Z - hp.Z, d = dx * dx + dz * dz;
                if (d >= bestD) continue;
                if (!InCone(poly, i, hp)) continue;
                // The bridge may not touch the loop so far, its own hole or a hole still to come.
                // Edges meeting at its two ends do not count, as SegmentsCross ignores shared
                // points.
                if (Blocked(op, hp, poly) || Blocked(op, hp, hole)) continue;
                bool clear = true;
                for (int k = h + 1; k < holes.Count && clear; k++) if (Blocked(op, hp, holes[k])) clear = false;
                if (!clear) continue;
                best = i;
                bestD = d;
            }
            if (best < 0) return null;
            var merged = new List<P>(poly.Count + hole.Count + 2);
            // Walks in, round the hole and back: both bridge ends appear twice, so 4 outline and 4
            // hole points make 10.
            for (int i = 0; i <= best; i++) merged.Add(poly[i]);
            for (int k = 0; k <= hole.Count; k++) merged.Add(hole[(hi + k) % hole.Count]);
            for (int i = best; i < poly.Count; i++) merged.Add(poly[i]);
            poly = merged;
        }
        return poly;
    }

    private static int MinX(List<P> l)
    {
        int m = int.MaxValue;
        foreach (var p in l) m = Math.Min(m, p.X);
        return m;
    }

    private static bool Blocked(P a, P b, List<P> loop)
    {
        for (int i = 0, j = loop.Count - 1; i < loop.Count; j = i, i++)
            if (SegmentsCross(a, b, loop[j], loop[i])) return true;
        return false;
    }

    /// <summary>Ear clipping, cutting the ear with the shortest diagonal first.</summary>
    private static List<(int, int, int)>? Triangulate(List<P> poly, int[] ids)
    {
        // Positions in poly that are still uncut. Ear flags go by position in poly, not in idx, so
        // they survive removals.
        var idx = new List<int>(poly.Count);
        for (int i = 0; i < poly.Count; i++) idx.Add(i);
        var tris = new List<(int, int, int)>();
        var ear = new bool[poly.Count];
        bool IsEar(int k)
        {
            int n = idx.Count;
            int ia = idx[(k + n - 1) % n], ib = idx[k], ic = idx[(k + 1) % n];
            P a = poly[ia], b = poly[ib], c = poly[ic];
            if (Cross(a, b, c) <= 0) return false;
            for (int m = 0; m < n; m++)
            {
                var p = poly[idx[m]];
                // Compared by coordinates, as a bridge puts the same point at two positions.
                if (p == a || p == b || p == c) continue;
                if (Cross(a, b, p) >= 0 && Cross(b, c, p) >= 0 && Cross(c, a, p) >= 0) return false;
            }
            // The diagonal must not cross the remaining outline (bridges make touching outlines).
            for (int m = 0; m < n; m++)
            {
                var p = poly[idx[m]];
                var q = poly[idx[(m + 1) % n]];
                if (SegmentsCross(a, c, p, q)) return false;
            }
            return true;
        }
        for (int k = 0; k < idx.Count; k++) ear[idx[k]] = IsEar(k);
        while (idx.Count > 3)
        {
            int n = idx.Count;
            int bestK = -1;
            long bestLen = long.MaxValue;
            for (int k = 0; k < n; k++)
            {
                if (!ear[idx[k]]) continue;
                var a = poly[idx[(k + n - 1) % n]];
                var c = poly[idx[(k + 1) % n]];
                long dx = c.X - a.X, dz = c.Z - a.Z, len = dx * dx + dz * dz;
                if (len < bestLen)
                {
                    bestLen = len;
                    bestK = k;
                }
            }
            if (bestK < 0) return null;
            int pa = idx[(bestK + n - 1) % n], pb = idx[bestK], pc = idx[(bestK + 1) % n];
            tris.Add((ids[pa], ids[pb], ids[pc]));
            idx.RemoveAt(bestK);
            n--;
            // With the ear gone, its neighbours sit at bestK - 1 and bestK, wrapped. Removing slot
            // 4 of 5 leaves them at 3 and 0. Their corners changed, so both are tested again.
            int ka = (bestK + n - 1) % n, kc = bestK % n;
            ear[idx[ka]] = IsEar(ka);
            ear[idx[kc]] = IsEar(kc);
        }
        // A flat last triangle adds no area and is left out.
        if (Cross(poly[idx[0]], poly[idx[1]], poly[idx[2]]) > 0) tris.Add((ids[idx[0]], ids[idx[1]], ids[idx[2]]));
        return tris;
    }

    /// <summary>Merges triangles across their longest shared edges while the result stays convex.</summary>
    private static void MergeConvex(List<(int, int, int)> tris, List<(int X, int Z)> verts, List<int[]> output)
    {
        const int MaxVerts = 12;
        var polys = new List<List<int>?>(tris.Count);
        foreach (var (a, b, c) in tris)
        {
            if (a == b || b == c || a == c) continue;
            polys.Add([a, b, c]);
        }
        // Keys are directed: neighbours run along a shared edge in opposite directions, so (a, b)
        // and (b, a) name its two sides.
        var edgeOwner = new Dictionary<(int, int), int>();
        for (int p = 0; p < polys.Count; p++)
        {
            var l = polys[p]!;
            for (int k = 0; k < l.Count; k++) edgeOwner[(l[k], l[(k + 1) % l.Count])] = p;
        }
        var diagonals = new List<(int a, int b, long len)>();
        foreach (var ((a, b), _) in edgeOwner)
        {
            if (a < b && edgeOwner.ContainsKey((b, a)))
            {
                long dx = verts[b].X - verts[a].X, dz = verts[b].Z - verts[a].Z;
                diagonals.Add((a, b, dx * dx + dz * dz));
            }
        }
        diagonals.Sort((x, y) => y.len.CompareTo(x.len));
        foreach (var (a, b, _) in diagonals)
        {
            // Owners are looked up afresh because earlier merges may have changed them, or joined
            // both sides already.
            if (!edgeOwner.TryGetValue((a, b), out int pa) || !edgeOwner.TryGetValue((b, a), out int pb) || pa == pb) continue;
            var la = polys[pa]!;
            var lb = polys[pb]!;
            // The two shared corners count once: two triangles make 3 + 3 - 2 = 4.
            if (la.Count + lb.Count - 2 > MaxVerts) continue;
            // la has a->b, lb has b->a. Merged: la from b around to a, then lb from a around to b (exclusive).
            int ia = la.IndexOf(a), ib = lb.IndexOf(b);
            // For the edge 0 to 2 with la = [0, 2, 3] and lb = [0, 1, 2], the first loop gives 2,
            // 3, 0 and the second adds 1.
            var merged = new List<int>(la.Count + lb.Count - 2);
            for (int k = 1; k <= la.Count; k++) merged.Add(la[(ia + k) % la.Count]); // b ... a
            for (int k = 2; k <= lb.Count - 1; k++) merged.Add(lb[(ib + k) % lb.Count]); // after a ... before b
            if (!IsConvex(merged, verts)) continue;
            edgeOwner.Remove((a, b));
            edgeOwner.Remove((b, a));
            foreach (var l in new[] { la, lb })
                for (int k = 0; k < l.Count; k++)
                {
                    var e = (l[k], l[(k + 1) % l.Count]);
                    // The shared edge was just removed, so this test keeps it out while the rest
                    // move to pa.
                    if (edgeOwner.ContainsKey(e)) edgeOwner[e] = pa;
                }
            polys[pa] = merged;
            // Emptied rather than removed, so the indices in edgeOwner stay valid.
            polys[pb] = null;
        }
        foreach (var l in polys) if (l != null) output.Add(l.ToArray());
    }

    private static bool IsConvex(List<int> poly, List<(int X, int Z)> verts)
    {
        int n = poly.Count;
        for (int i = 0; i < n; i++)
        {
            var a = verts[poly[(i + n - 1) % n]];
            var b = verts[poly[i]];
            var c = verts[poly[(i + 1) % n]];
            long cross = (long)(b.X - a.X) * (c.Z - a.Z) - (long)(b.Z - a.Z) * (c.X - a.X);
            // Straight corners pass, so a vertex in the middle of a straight side is kept.
            if (cross < 0) return false;
        }
        return true;
    }
}
