/*
 * Cuts a closed convex solid by planes, and from that one operation builds both a mesh's hull and
 * its fragments. HullOf starts from a box and clips it by the plane of each distinct triangle;
 * Voronoi then takes that hull and, for each random seed, clips it by the halfway plane towards
 * every other seed. Clip builds a new piece and leaves its source untouched, so many cells can
 * start from the same hull. Volume, Centroid and the capping of cuts all depend on faces staying
 * wound counter-clockwise from outside.
 */
using System.Numerics;

namespace Knockabout.Engine.Destruction;

/// <summary>A convex polyhedron as a list of faces, each a convex polygon wound counter-clockwise seen from outside.</summary>
public sealed class ConvexPiece
{
    /// <summary>
    /// Faces share no vertices: a corner is stored again in each face that meets there, so a box
    /// holds 24 points for its 8 corners.
    /// </summary>
    public readonly List<Vector3[]> Faces = new();

    public Vector3 Centroid
    {
        get
        {
            // Volume-weighted centre of the tetrahedra fanned from an inner point.
            var inner = VertexMean();
            Vector3 sum = Vector3.Zero;
            float vol = 0;
            foreach (var f in Faces)
                for (int i = 1; i + 1 < f.Length; i++)
                {
                    // Signed volume of one tetrahedron, positive because the face winds outward
                    // around an inner point. In a unit cube each of the 12 triangles gives 1/12,
                    // summing to 1.
                    float v = Vector3.Dot(f[0] - inner, Vector3.Cross(f[i] - inner, f[i + 1] - inner)) / 6f;
                    sum += v * (inner + f[0] + f[i] + f[i + 1]) / 4f;
                    vol += v;
                }
            // A flat or empty piece has no volume to divide by, so the plain vertex mean stands
            // in.
            return vol > 1e-12f ? sum / vol : inner;
        }
    }

    public float Volume
    {
        get
        {
            var inner = VertexMean();
            float vol = 0;
            foreach (var f in Faces)
                for (int i = 1; i + 1 < f.Length; i++)
                    vol += Vector3.Dot(f[0] - inner, Vector3.Cross(f[i] - inner, f[i + 1] - inner)) / 6f;
            return vol;
        }
    }

    public (Vector3 min, Vector3 max) Bounds
    {
        get
        {
            // With no faces the bounds stay inverted, min above max.
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var f in Faces) foreach (var p in f) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            return (min, max);
        }
    }

    private Vector3 VertexMean()
    {
        Vector3 s = Vector3.Zero;
        int n = 0;
        foreach (var f in Faces) foreach (var p in f) { s += p; n++; }
        return n == 0 ? Vector3.Zero : s / n;
    }

    public static ConvexPiece Box(Vector3 min, Vector3 max)
    {
        var p = new ConvexPiece();
        // Picks a corner: 0 takes the min side of an axis, 1 the max side.
        Vector3 V(int x, int y, int z) => new(x == 0 ? min.X : max.X, y == 0 ? min.Y : max.Y, z == 0 ? min.Z : max.Z);
        p.Faces.Add([V(0, 0, 1), V(1, 0, 1), V(1, 1, 1), V(0, 1, 1)]); // +Z
        p.Faces.Add([V(1, 0, 0), V(0, 0, 0), V(0, 1, 0), V(1, 1, 0)]); // -Z
        p.Faces.Add([V(1, 0, 1), V(1, 0, 0), V(1, 1, 0), V(1, 1, 1)]); // +X
        p.Faces.Add([V(0, 0, 0), V(0, 0, 1), V(0, 1, 1), V(0, 1, 0)]); // -X
        p.Faces.Add([V(0, 1, 1), V(1, 1, 1), V(1, 1, 0), V(0, 1, 0)]); // +Y
        p.Faces.Add([V(0, 0, 0), V(1, 0, 0), V(1, 0, 1), V(0, 0, 1)]); // -Y
        return p;
    }

    /// <summary>Keeps the part where dot(normal, x) ≤ offset; returns null when nothing is left.</summary>
    public ConvexPiece? Clip(Vector3 normal, float offset)
    {
        const float eps = 1e-5f;
        var result = new ConvexPiece();
        var cut = new List<Vector3>();
        var poly = new List<Vector3>(8);
        foreach (var f in Faces)
        {
            poly.Clear();
            for (int i = 0; i < f.Length; i++)
            {
                var a = f[i];
                var b = f[(i + 1) % f.Length];
                // Signed distance scaled by the normal's length, which need not be 1; negative is
                // the kept side.
                float da = Vector3.Dot(normal, a) - offset;
                float db = Vector3.Dot(normal, b) - offset;
                if (da <= eps) poly.Add(a);
                // Only edges with ends clearly on opposite sides are split. A corner within eps
                // counts as lying on the plane and joins the cut itself.
                if ((da < -eps && db > eps) || (da > eps && db < -eps))
                {
                    // The ratio cancels the normal's length: da = -1 and db = 3 give 0.25, a
                    // quarter of the way from a to b.
                    var p = a + (b - a) * (da / (da - db));
                    poly.Add(p);
                    cut.Add(p);
                }
                else if (MathF.Abs(da) <= eps) cut.Add(a);
            }
            if (poly.Count >= 3) result.Faces.Add(poly.ToArray());
        }
        if (result.Faces.Count == 0) return null;
        var cap = Cap(cut, normal);
        if (cap != null) result.Faces.Add(cap);
        // A closed solid needs at least four faces, as a tetrahedron has.
        return result.Faces.Count >= 4 ? result : null;
    }

    /// <summary>The polygon closing a cut, wound counter-clockwise seen along the plane normal (outside).</summary>
    private static Vector3[]? Cap(List<Vector3> points, Vector3 normal)
    {
        var unique = new List<Vector3>();
        foreach (var p in points)
        {
            bool dup = false;
            // Neighbouring faces each report the cut point on their shared edge; points closer
            // than about 3e-5 merge into one.
            foreach (var u in unique) if (Vector3.DistanceSquared(u, p) < 1e-9f) { dup = true; break; }
            if (!dup) unique.Add(p);
        }
        if (unique.Count < 3) return null;
        var c = Vector3.Zero;
        foreach (var p in unique) c += p;
        c /= unique.Count;
        var n = Vector3.Normalize(normal);
        var u0 = Vector3.Normalize(unique[0] - c);
        // With u0 and n this makes a right-handed frame, so rising angle runs counter-clockwise
        // seen from outside. For n = Z and u0 = X, v0 is Y.
        var v0 = Vector3.Cross(n, u0);
        unique.Sort((a, b) =>
        {
            float aa = MathF.Atan2(Vector3.Dot(a - c, v0), Vector3.Dot(a - c, u0));
            float bb = MathF.Atan2(Vector3.Dot(b - c, v0), Vector3.Dot(b - c, u0));
            return aa.CompareTo(bb);
        });
        return unique.ToArray();
    }
}

/// <summary>Breaks a convex volume into Voronoi cells around seeded random points: every cell is convex.</summary>
public static class ConvexFracture
{
    /// <param name="hull">The volume to break (for example a mesh's bounding box, clipped by the mesh's own faces when it is convex).</param>
    /// <param name="count">Number of cells wanted (some may come out empty and are dropped).</param>
    public static List<ConvexPiece> Voronoi(ConvexPiece hull, int count, int seed)
    {
        var (min, max) = hull.Bounds;
        var rng = new Random(seed);
        var seeds = new Vector3[Math.Max(1, count)];
        var size = max - min;
        for (int i = 0; i < seeds.Length; i++)
        {
            var r = new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble());
            // Seeds fill the bounding box, so one may fall outside the hull and its cell may come
            // out empty.
            seeds[i] = min + r * size;
        }
        var pieces = new List<ConvexPiece>(seeds.Length);
        for (int i = 0; i < seeds.Length; i++)
        {
            ConvexPiece? cell = hull;
            for (int j = 0; j < seeds.Length && cell != null; j++)
            {
                if (i == j) continue;
                var n = seeds[j] - seeds[i];
                if (n.LengthSquared() < 1e-10f) continue;
                // Points nearer seed i than seed j satisfy dot(n, x) ≤ offset. Seeds at x = 1 and
                // x = 3 give n = 2 and offset (9 - 1) / 2 = 4, so x ≤ 2, the midpoint.
                float offset = (seeds[j].LengthSquared() - seeds[i].LengthSquared()) * 0.5f;
                cell = cell.Clip(n, offset);
            }
            // Drops slivers below a millionth of the bounding box's volume.
            if (cell != null && cell.Volume > 1e-6f * Math.Max(1e-6f, size.X * size.Y * size.Z)) pieces.Add(cell);
        }
        return pieces;
    }

    /// <summary>The convex volume of a mesh: its bounding box clipped by the planes of its triangles (exact for convex meshes).</summary>
    public static ConvexPiece HullOf(ReadOnlySpan<Vector3> positions, ReadOnlySpan<ushort> indices, Vector3 scale)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions) { var s = p * scale; min = Vector3.Min(min, s); max = Vector3.Max(max, s); }
        var box = ConvexPiece.Box(min, max);
        ConvexPiece? hull = box;
        var planes = new List<(Vector3 n, float d)>();
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            var a = positions[indices[t]] * scale;
            var b = positions[indices[t + 1]] * scale;
            var c = positions[indices[t + 2]] * scale;
            var n = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has no dependable normal.
            if (n.LengthSquared() < 1e-14f) continue;
            n = Vector3.Normalize(n);
            float d = Vector3.Dot(n, a);
            bool seen = false;
            // Coplanar triangles, such as the two halves of a quad, need just one clip.
            foreach (var (pn, pd) in planes) if (Vector3.Dot(pn, n) > 0.9999f && MathF.Abs(pd - d) < 1e-4f) { seen = true; break; }
            if (seen) continue;
            planes.Add((n, d));
        }
        foreach (var (n, d) in planes)
        {
            // The plane moves out by more than Clip's eps, so box sides that already match a mesh
            // face are left uncut.
            var next = hull!.Clip(n, d + 1e-4f);
            if (next == null) return box; // not convex enough to trust its faces: use the box
            hull = next;
        }
        return hull!.Volume > 1e-9f ? hull : box;
    }
}
