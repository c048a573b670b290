using System.Numerics;

namespace Knockabout.Engine.Navigation;

/// <summary>
/// Queries over one <see cref="NavMeshData"/>: nearest point, paths, traces and constrained moves. Holds
/// its own scratch buffers, so queries allocate nothing; one query object serves one thread.
/// </summary>
public sealed class NavMeshQuery
{
    /// <summary>Half sizes of the box searched around a path's start and goal and an agent's position.</summary>
    public static readonly Vector3 DefaultExtents = new(1f, 2f, 1f);

    private const float Eps = 1e-5f;

    public NavMeshData Mesh { get; }

    private readonly int[] _stamp;
    private int _stampValue;
    private readonly byte[] _closed;
    private readonly float[] _g, _f;
    private readonly int[] _parent;
    private readonly Vector3[] _pos;
    private readonly int[] _heap, _heapIndex;
    private int _heapCount;
    private readonly int[] _corridor;
    private readonly Vector3[] _left, _right;
    private readonly int[] _visitStamp;
    private int _visitValue;
    private readonly int[] _queue;

    public NavMeshQuery(NavMeshData mesh)
    {
        Mesh = mesh;
        int n = Math.Max(1, mesh.PolygonCount);
        _stamp = new int[n];
        _closed = new byte[n];
        _g = new float[n];
        _f = new float[n];
        _parent = new int[n];
        _pos = new Vector3[n];
        _heap = new int[n];
        _heapIndex = new int[n];
        _corridor = new int[n];
        _left = new Vector3[n + 1];
        _right = new Vector3[n + 1];
        _visitStamp = new int[n];
        _queue = new int[n];
    }

    private static float Cross2(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    private static float DistPtSegSqr2D(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        float d = dx * dx + dz * dz;
        t = d > 1e-12f ? Math.Clamp(((p.X - a.X) * dx + (p.Z - a.Z) * dz) / d, 0f, 1f) : 0f;
        float x = a.X + t * dx - p.X, z = a.Z + t * dz - p.Z;
        return x * x + z * z;
    }

    private static float Dist2D(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    // ---- points -------------------------------------------------------------------------------

    /// <summary>Whether the point's x/z lies inside the polygon (its edges included).</summary>
    public bool ContainsXZ(int poly, Vector3 p)
    {
        var m = Mesh;
        int f = m.PolyFirst[poly], n = m.PolyVertCount[poly];
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            var a = m.Verts[f + j];
            var b = m.Verts[f + i];
            float ex = b.X - a.X, ez = b.Z - a.Z;
            float len = MathF.Sqrt(ex * ex + ez * ez);
            if (len < 1e-9f) continue;
            if ((ex * (p.Z - a.Z) - ez * (p.X - a.X)) / len < -Eps) return false;
        }
        return true;
    }

    /// <summary>The surface height of a polygon at the point's x/z (clamped to the polygon).</summary>
    public float GetHeight(int poly, Vector3 p)
    {
        var m = Mesh;
        float h = CornerHeight(poly, p);
        var grid = m.Heights;
        if (grid != null && grid.PieceUsesGrid[m.PolyPiece[poly]] && grid.TrySample(m.PolyPiece[poly], p.X, p.Z, h, out float gh)) return gh;
        return h;
    }

    /// <summary>The height interpolated between the polygon's corners.</summary>
    private float CornerHeight(int poly, Vector3 p)
    {
        var m = Mesh;
        int f = m.PolyFirst[poly], n = m.PolyVertCount[poly];
        var v0 = m.Verts[f];
        for (int i = 1; i < n - 1; i++)
        {
            var v1 = m.Verts[f + i];
            var v2 = m.Verts[f + i + 1];
            float area = Cross2(v0, v1, v2);
            if (MathF.Abs(area) < 1e-9f) continue;
            float w1 = Cross2(v2, v0, p) / area;
            float w2 = Cross2(v0, v1, p) / area;
            float w0 = 1f - w1 - w2;
            if (w0 >= -1e-4f && w1 >= -1e-4f && w2 >= -1e-4f) return w0 * v0.Y + w1 * v1.Y + w2 * v2.Y;
        }
        // Outside (or on a sliver): height of the nearest boundary point.
        float best = float.MaxValue, h = v0.Y;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            var a = m.Verts[f + j];
            var b = m.Verts[f + i];
            float d = DistPtSegSqr2D(p, a, b, out float t);
            if (d < best)
            {
                best = d;
                h = a.Y + (b.Y - a.Y) * t;
            }
        }
        return h;
    }

    /// <summary>The point of the polygon nearest to <paramref name="p"/> (measured across x/z, on the surface).</summary>
    public Vector3 ClosestPointOnPolygon(int poly, Vector3 p, out bool inside)
    {
        inside = ContainsXZ(poly, p);
        if (inside) return new Vector3(p.X, GetHeight(poly, p), p.Z);
        var m = Mesh;
        int f = m.PolyFirst[poly], n = m.PolyVertCount[poly];
        float best = float.MaxValue;
        Vector3 result = m.Verts[f];
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            var a = m.Verts[f + j];
            var b = m.Verts[f + i];
            float d = DistPtSegSqr2D(p, a, b, out float t);
            if (d < best)
            {
                best = d;
                result = Vector3.Lerp(a, b, t);
            }
        }
        result.Y = GetHeight(poly, result);
        return result;
    }

    /// <summary>
    /// The polygon nearest to <paramref name="center"/> whose nearest point lies within the box of
    /// <paramref name="halfExtents"/>. Polygons right below or above the point are preferred by their height difference.
    /// </summary>
    public bool FindNearestPolygon(Vector3 center, Vector3 halfExtents, out int polygon, out Vector3 nearest)
    {
        var m = Mesh;
        polygon = -1;
        nearest = center;
        if (m.PolygonCount == 0) return false;
        var qmin = center - halfExtents;
        var qmax = center + halfExtents;
        m.GridRange(qmin, qmax, out int x0, out int z0, out int x1, out int z1);
        int stamp = NextVisit();
        float bestD = float.MaxValue;
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            int c = x + z * m.GridW;
            for (int k = m.GridStart[c], e = m.GridStart[c + 1]; k < e; k++)
            {
                int p = m.GridItems[k];
                if (_visitStamp[p] == stamp) continue;
                _visitStamp[p] = stamp;
                var pmin = m.PolyMin[p];
                var pmax = m.PolyMax[p];
                if (pmin.X > qmax.X || pmax.X < qmin.X || pmin.Z > qmax.Z || pmax.Z < qmin.Z || pmin.Y > qmax.Y || pmax.Y < qmin.Y) continue;
                var q = ClosestPointOnPolygon(p, center, out bool inside);
                var diff = q - center;
                if (MathF.Abs(diff.X) > halfExtents.X + Eps || MathF.Abs(diff.Y) > halfExtents.Y + Eps || MathF.Abs(diff.Z) > halfExtents.Z + Eps) continue;
                float d = inside ? diff.Y * diff.Y : diff.LengthSquared();
                if (d < bestD)
                {
                    bestD = d;
                    polygon = p;
                    nearest = q;
                    if (d < 1e-10f) return true; // right on its surface: nothing is nearer
                }
            }
        }
        return polygon >= 0;
    }

    /// <summary>The nearest mesh point within <paramref name="maxDistance"/> (a sphere around the point).</summary>
    public bool SamplePosition(Vector3 position, out NavMeshHit hit, float maxDistance)
    {
        hit = default;
        hit.Polygon = -1;
        hit.Position = position;
        hit.Distance = float.PositiveInfinity;
        if (!(maxDistance >= 0f)) return false;
        if (!FindNearestPolygon(position, new Vector3(maxDistance), out int poly, out var q)) return false;
        float d = Vector3.Distance(q, position);
        if (d > maxDistance + Eps) return false;
        hit.Position = q;
        hit.Distance = d;
        hit.Hit = true;
        hit.Polygon = poly;
        hit.Normal = Vector3.UnitY;
        return true;
    }

    /// <summary>Whether a point lies on the mesh: inside a polygon's outline with the surface within <paramref name="verticalRange"/>.</summary>
    public bool IsOnMesh(Vector3 position, float verticalRange = 0.5f)
    {
        if (!FindNearestPolygon(position, new Vector3(0.001f, verticalRange, 0.001f), out int poly, out _)) return false;
        return ContainsXZ(poly, position);
    }

    // ---- paths --------------------------------------------------------------------------------

    /// <summary>Calculates a path with the default search box around start and goal.</summary>
    public NavMeshPathStatus CalculatePath(Vector3 start, Vector3 goal, NavMeshPath path) => CalculatePath(start, goal, path, DefaultExtents);

    /// <summary>
    /// Calculates the corners of the shortest polygon corridor from start to goal, pulled tight through the
    /// portals. The start must lie within <paramref name="extents"/> of the mesh, otherwise the path is
    /// invalid. A goal off the mesh or on another piece gives a partial path to the reachable point
    /// nearest to it.
    /// </summary>
    public NavMeshPathStatus CalculatePath(Vector3 start, Vector3 goal, NavMeshPath path, Vector3 extents)
    {
        path.Clear();
        if (!FindNearestPolygon(start, extents, out int sp, out var spos)) return path.Status = NavMeshPathStatus.Invalid;
        return CalculatePath(sp, spos, goal, path, extents);
    }

    internal NavMeshPathStatus CalculatePath(int sp, Vector3 spos, Vector3 goal, NavMeshPath path, Vector3 extents)
    {
        path.Clear();
        var m = Mesh;
        var status = NavMeshPathStatus.Complete;
        if (!FindNearestPolygon(goal, extents, out int ep, out var epos) || m.PolyPiece[ep] != m.PolyPiece[sp])
        {
            status = NavMeshPathStatus.Partial;
            int piece = m.PolyPiece[sp];
            float best = float.MaxValue;
            ep = sp;
            epos = spos;
            for (int p = m.PieceFirstPoly[piece], e = p + m.PiecePolyCount[piece]; p < e; p++)
            {
                var pmin = m.PolyMin[p];
                var pmax = m.PolyMax[p];
                float bx = MathF.Max(0, MathF.Max(pmin.X - goal.X, goal.X - pmax.X));
                float bz = MathF.Max(0, MathF.Max(pmin.Z - goal.Z, goal.Z - pmax.Z));
                float by = MathF.Max(0, MathF.Max(pmin.Y - goal.Y, goal.Y - pmax.Y));
                if (bx * bx + by * by + bz * bz >= best) continue;
                var q = ClosestPointOnPolygon(p, goal, out _);
                float d = Vector3.DistanceSquared(q, goal);
                if (d < best)
                {
                    best = d;
                    ep = p;
                    epos = q;
                }
            }
        }
        int n = FindCorridor(sp, spos, ep, epos);
        StringPull(spos, epos, n, path);
        path.Status = status;
        return status;
    }

    private int NextVisit()
    {
        if (++_visitValue == int.MaxValue)
        {
            Array.Clear(_visitStamp);
            _visitValue = 1;
        }
        return _visitValue;
    }

    private int FindCorridor(int sp, Vector3 spos, int ep, Vector3 epos)
    {
        if (sp == ep)
        {
            _corridor[0] = sp;
            return 1;
        }
        var m = Mesh;
        if (++_stampValue == int.MaxValue)
        {
            Array.Clear(_stamp);
            _stampValue = 1;
        }
        int stamp = _stampValue;
        _heapCount = 0;
        _stamp[sp] = stamp;
        _closed[sp] = 0;
        _g[sp] = 0;
        _pos[sp] = spos;
        _parent[sp] = -1;
        _f[sp] = Vector3.Distance(spos, epos);
        HeapPush(sp);
        bool found = false;
        while (_heapCount > 0)
        {
            int cur = HeapPop();
            _closed[cur] = 1;
            if (cur == ep)
            {
                found = true;
                break;
            }
            int f = m.PolyFirst[cur], vc = m.PolyVertCount[cur];
            for (int k = 0; k < vc; k++)
            {
                int nb = m.Nbr[f + k];
                if (nb < 0) continue;
                bool fresh = _stamp[nb] != stamp;
                if (!fresh && _closed[nb] != 0) continue;
                if (fresh)
                {
                    _stamp[nb] = stamp;
                    _closed[nb] = 0;
                    _g[nb] = float.MaxValue;
                    _heapIndex[nb] = -1;
                    _pos[nb] = (m.Verts[f + k] + m.Verts[f + (k + 1) % vc]) * 0.5f;
                }
                float cost = _g[cur] + Vector3.Distance(_pos[cur], _pos[nb]);
                float heuristic = nb == ep ? 0f : Vector3.Distance(_pos[nb], epos) * 0.999f;
                if (nb == ep) cost += Vector3.Distance(_pos[nb], epos);
                if (cost >= _g[nb]) continue;
                _g[nb] = cost;
                _f[nb] = cost + heuristic;
                _parent[nb] = cur;
                if (_heapIndex[nb] < 0) HeapPush(nb); else HeapUp(_heapIndex[nb]);
            }
        }
        if (!found) ep = sp;
        int count = 0;
        for (int p = ep; p != -1; p = _parent[p]) _corridor[count++] = p;
        Array.Reverse(_corridor, 0, count);
        return count;
    }

    private void HeapPush(int node)
    {
        _heap[_heapCount] = node;
        _heapIndex[node] = _heapCount;
        HeapUp(_heapCount++);
    }

    private int HeapPop()
    {
        int top = _heap[0];
        _heapIndex[top] = -1;
        _heapCount--;
        if (_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount];
            _heapIndex[_heap[0]] = 0;
            HeapDown(0);
        }
        return top;
    }

    private void HeapUp(int i)
    {
        int node = _heap[i];
        float f = _f[node];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_f[_heap[parent]] <= f) break;
            _heap[i] = _heap[parent];
            _heapIndex[_heap[i]] = i;
            i = parent;
        }
        _heap[i] = node;
        _heapIndex[node] = i;
    }

    private void HeapDown(int i)
    {
        int node = _heap[i];
        float f = _f[node];
        while (true)
        {
            int c = i * 2 + 1;
            if (c >= _heapCount) break;
            if (c + 1 < _heapCount && _f[_heap[c + 1]] < _f[_heap[c]]) c++;
            if (_f[_heap[c]] >= f) break;
            _heap[i] = _heap[c];
            _heapIndex[_heap[i]] = i;
            i = c;
        }
        _heap[i] = node;
        _heapIndex[node] = i;
    }

    private void StringPull(Vector3 start, Vector3 end, int corridorCount, NavMeshPath path)
    {
        var m = Mesh;
        // Portals: left is the counter-clockwise side seen from above when walking through.
        _left[0] = start;
        _right[0] = start;
        int np = 1;
        for (int i = 0; i + 1 < corridorCount; i++)
        {
            int a = _corridor[i], b = _corridor[i + 1];
            int f = m.PolyFirst[a], vc = m.PolyVertCount[a];
            for (int k = 0; k < vc; k++)
            {
                if (m.Nbr[f + k] != b) continue;
                _right[np] = m.Verts[f + k];
                _left[np] = m.Verts[f + (k + 1) % vc];
                np++;
                break;
            }
        }
        _left[np] = end;
        _right[np] = end;
        np++;

        path.Add(start);
        Vector3 apex = start, left = start, right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < np; i++)
        {
            var l = _left[i];
            var r = _right[i];
            if (Cross2(apex, right, r) >= 0f)
            {
                if (Vector3.DistanceSquared(apex, right) < 1e-12f || Cross2(apex, left, r) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    path.Add(left);
                    apex = left;
                    apexIndex = leftIndex;
                    right = apex;
                    rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (Cross2(apex, left, l) <= 0f)
            {
                if (Vector3.DistanceSquared(apex, left) < 1e-12f || Cross2(apex, right, l) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    path.Add(right);
                    apex = right;
                    apexIndex = rightIndex;
                    left = apex;
                    leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        path.Add(end);
        if (path.CornerCount == 1) path.Add(end); // start and end coincide: still two corners
    }

    // ---- traces and moves ---------------------------------------------------------------------

    /// <summary>
    /// Traces a straight line along the mesh from <paramref name="start"/> toward <paramref name="end"/> (across
    /// x/z). Returns true when a boundary edge blocks it; <paramref name="hit"/> then holds where, how far and
    /// the edge's horizontal normal. A start off the mesh counts as blocked at the start.
    /// </summary>
    public bool Raycast(Vector3 start, Vector3 end, out NavMeshHit hit)
    {
        if (!FindNearestPolygon(start, DefaultExtents, out int sp, out var spos))
        {
            hit = new NavMeshHit { Position = start, Hit = true, Polygon = -1 };
            return true;
        }
        return Raycast(sp, spos, end, out hit);
    }

    /// <summary>Where a ray from inside (or on) a polygon leaves it: the parameter and the edge, -1 when it ends inside.</summary>
    private int ExitEdge(int poly, Vector3 start, float dx, float dz, out float tmax)
    {
        var m = Mesh;
        int f = m.PolyFirst[poly], vc = m.PolyVertCount[poly];
        tmax = 1f;
        int exitEdge = -1;
        for (int k = 0; k < vc; k++)
        {
            var a = m.Verts[f + k];
            var b = m.Verts[f + (k + 1) % vc];
            float nx = -(b.Z - a.Z), nz = b.X - a.X; // inward
            float den = nx * dx + nz * dz;
            if (den >= -1e-12f) continue;
            float num = nx * (start.X - a.X) + nz * (start.Z - a.Z);
            // A ray that ends less than a millimetre outside this edge's line only grazes it (rays along a
            // boundary, from one of its corners to the next).
            if ((num + den) >= -1e-3f * MathF.Sqrt(nx * nx + nz * nz)) continue;
            float t = -num / den;
            if (t < tmax)
            {
                tmax = t;
                exitEdge = k;
            }
        }
        if (exitEdge < 0) return -1;
        // Several edges can lie on the exit line (split edges, corners): take the one the crossing point
        // lies on, and at a shared vertex the one leading on.
        float px = start.X + dx * tmax, pz = start.Z + dz * tmax;
        int chosen = -1;
        for (int k = 0; k < vc; k++)
        {
            var a = m.Verts[f + k];
            var b = m.Verts[f + (k + 1) % vc];
            float ex = b.X - a.X, ez = b.Z - a.Z;
            float nx = -ez, nz = ex;
            float den = nx * dx + nz * dz;
            if (den >= -1e-12f) continue;
            float elen2 = ex * ex + ez * ez;
            float along = ((px - a.X) * ex + (pz - a.Z) * ez) / elen2;
            float off = MathF.Abs(nx * (px - a.X) + nz * (pz - a.Z)) / MathF.Sqrt(elen2);
            float tol = 1e-4f / MathF.Sqrt(elen2);
            if (off > 1e-4f || along < -tol || along > 1 + tol) continue;
            if (chosen < 0 || (m.Nbr[f + chosen] < 0 && m.Nbr[f + k] >= 0)) chosen = k;
        }
        return chosen >= 0 ? chosen : exitEdge;
    }

    internal bool Raycast(int startPoly, Vector3 start, Vector3 end, out NavMeshHit hit)
    {
        var m = Mesh;
        int cur = startPoly;
        float dx = end.X - start.X, dz = end.Z - start.Z;
        float fullLength = Dist2D(start, end);
        // A step along the ray this small counts as standing still (a start or crossing on a vertex).
        float tEps = fullLength > 1e-6f ? 1e-4f / fullLength : 1f;
        for (int iter = 0; iter <= m.PolygonCount + 8; iter++)
        {
            int exitEdge = ExitEdge(cur, start, dx, dz, out float tmax);
            if (exitEdge < 0)
            {
                hit = new NavMeshHit
                {
                    Position = new Vector3(end.X, GetHeight(cur, end), end.Z),
                    Distance = fullLength,
                    Polygon = cur,
                };
                return false;
            }
            int f = m.PolyFirst[cur], vc = m.PolyVertCount[cur];
            int nb = m.Nbr[f + exitEdge];
            if (nb < 0)
            {
                // Leaving through a boundary right at a vertex or edge shared with other polygons (a ray
                // through a corner or along an edge): carry on in the one the ray runs into, if any.
                int other = PolygonAlongRay(cur, start, dx, dz, MathF.Max(0f, tmax), tEps);
                if (other >= 0)
                {
                    cur = other;
                    continue;
                }
            }
            if (nb < 0)
            {
                float t = MathF.Max(0f, tmax);
                var a = m.Verts[f + exitEdge];
                var b = m.Verts[f + (exitEdge + 1) % vc];
                var p = new Vector3(start.X + dx * t, 0, start.Z + dz * t);
                p.Y = GetHeight(cur, p);
                var normal = Vector3.Normalize(new Vector3(-(b.Z - a.Z), 0, b.X - a.X));
                hit = new NavMeshHit { Position = p, Normal = normal, Distance = fullLength * t, Hit = true, Polygon = cur };
                return true;
            }
            cur = nb;
        }
        hit = new NavMeshHit { Position = start, Hit = true, Polygon = startPoly };
        return true;
    }

    /// <summary>Another polygon of the same piece and level holding the ray's point at <paramref name="t"/> that the ray goes on into.</summary>
    private int PolygonAlongRay(int cur, Vector3 start, float dx, float dz, float t, float tEps)
    {
        var m = Mesh;
        var p = new Vector3(start.X + dx * t, 0, start.Z + dz * t);
        p.Y = GetHeight(cur, p);
        m.GridRange(p, p, out int x0, out int z0, out _, out _);
        int c = x0 + z0 * m.GridW;
        int best = -1;
        float bestT = t + tEps;
        for (int k = m.GridStart[c], e = m.GridStart[c + 1]; k < e; k++)
        {
            int q = m.GridItems[k];
            if (q == cur || m.PolyPiece[q] != m.PolyPiece[cur] || !ContainsXZ(q, p)) continue;
            if (MathF.Abs(GetHeight(q, p) - p.Y) > m.StepHeight + 0.05f) continue;
            int edge = ExitEdge(q, start, dx, dz, out float tq);
            if (edge < 0) return q;
            if (tq > bestT)
            {
                bestT = tq;
                best = q;
            }
        }
        return best;
    }

    /// <summary>
    /// Moves from <paramref name="start"/> (on <paramref name="startPoly"/>) toward <paramref name="end"/> across
    /// the surface: when the end lies beyond a boundary, the result is the reachable boundary point nearest to
    /// it, so motion into a wall slides along it. Returns the polygon the result lies on.
    /// </summary>
    public int MoveAlongSurface(int startPoly, Vector3 start, Vector3 end, out Vector3 result)
    {
        var m = Mesh;
        int stamp = NextVisit();
        int head = 0, tail = 0;
        _queue[tail++] = startPoly;
        _visitStamp[startPoly] = stamp;
        var center = (start + end) * 0.5f;
        float radius = Dist2D(start, end) * 0.5f + 0.001f;
        float radiusSqr = radius * radius;
        float bestD = float.MaxValue;
        var best = start;
        int bestPoly = startPoly;
        Vector3 bestNormal = default;
        bool reached = false;
        while (head < tail)
        {
            int cur = _queue[head++];
            if (ContainsXZ(cur, end))
            {
                best = end;
                bestPoly = cur;
                reached = true;
                break;
            }
            int f = m.PolyFirst[cur], vc = m.PolyVertCount[cur];
            for (int k = 0; k < vc; k++)
            {
                var a = m.Verts[f + k];
                var b = m.Verts[f + (k + 1) % vc];
                int nb = m.Nbr[f + k];
                if (nb < 0)
                {
                    float d = DistPtSegSqr2D(end, a, b, out float t);
                    if (d < bestD)
                    {
                        bestD = d;
                        best = Vector3.Lerp(a, b, t);
                        bestPoly = cur;
                        bestNormal = new Vector3(-(b.Z - a.Z), 0, b.X - a.X);
                    }
                    continue;
                }
                if (_visitStamp[nb] == stamp) continue;
                if (DistPtSegSqr2D(center, a, b, out _) > radiusSqr) continue;
                _visitStamp[nb] = stamp;
                _queue[tail++] = nb;
            }
        }
        if (!reached && bestNormal != default) best += Vector3.Normalize(bestNormal) * 1e-3f;
        result = new Vector3(best.X, GetHeight(bestPoly, best), best.Z);
        return bestPoly;
    }
}
