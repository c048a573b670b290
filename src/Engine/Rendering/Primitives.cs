/*
 * Builds simple meshes in code and hands out the named ones from a cache kept per run. Get looks a
 * name up, builds the shape on first use and marks it shared; a builder called directly gives its
 * caller a new mesh each time. A builder works out its vertex and index counts, creates a
 * MeshWriter with them, adds vertices and the triangles that refer to them by number, and ends
 * with Finish. Face, Cap and Grid add the pieces the shapes are made of, with triangles wound
 * counter-clockwise seen from outside.
 */
using System.Numerics;

namespace Knockabout.Engine.Rendering;

/// <summary>
/// The built-in low-poly shapes, all centred on the origin: "box" 1 x 1 x 1, "sphere" 1 across, "capsule" 1 across
/// and 2 tall along Y, "cylinder" 1 across and 2 tall along Y, "plane" 10 x 10 on XZ facing +Y. One shared mesh
/// per shape and run.
/// </summary>
public static class Primitives
{
    public const int Segments = 12;
    /// <summary>
    /// Keys ignore case, as IsBuiltIn does, so "Box" and "box" share one mesh.
    /// </summary>
    private static readonly RunLocal<Dictionary<string, Mesh>> Caches = new(() => new(StringComparer.OrdinalIgnoreCase));

    // Outside a run a shape is built for the caller alone.
    private static Dictionary<string, Mesh> Cache => Caches.ValueOrDefault ?? new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Has to list the same names as the switch in Get: IsBuiltIn reads this array, while Get
    /// builds only what the switch knows.
    /// </summary>
    public static readonly string[] Names = ["box", "sphere", "capsule", "cylinder", "plane"];

    public static bool IsBuiltIn(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var n in Names) if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The run's shared mesh of a built-in shape, or null when the name is not one.</summary>
    public static Mesh? Get(string name)
    {
        // Read once into a local, because outside a run each read of Cache gives a new dictionary,
        // and the lock, the lookup and the store must use the same one.
        var cache = Cache;
        lock (cache)
        {
            if (cache.TryGetValue(name, out var m)) return m;
            m = name.ToLowerInvariant() switch
            {
                "box" => Box(Vector3.One),
                "sphere" => Sphere(0.5f, Segments, Segments / 2),
                "capsule" => Capsule(0.5f, 2f, Segments, 3),
                "cylinder" => Cylinder(0.5f, 2f, Segments),
                "plane" => Plane(10f, 10f),
                _ => null,
            };
            if (m != null)
            {
                // MeshRenderer does not count its uses of a shared mesh, so destroying one
                // renderer never releases a shape that others still draw.
                m.Shared = true;
                cache[name] = m;
            }
            return m;
        }
    }

    /// <summary>
    /// Each of the six faces has four corners of its own (24 vertices, 36 indices), because a
    /// corner shared between faces could hold only one normal. In every call the cross product of u
    /// and v is n, which turns the winding outwards; a new face has to keep that.
    /// </summary>
    public static Mesh Box(Vector3 size)
    {
        var w = new MeshWriter("box", 24, 36);
        var h = size * 0.5f;
        Face(ref w, new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(0, 1, 0), h);
        Face(ref w, new Vector3(0, 0, -1), new Vector3(-1, 0, 0), new Vector3(0, 1, 0), h);
        Face(ref w, new Vector3(1, 0, 0), new Vector3(0, 0, -1), new Vector3(0, 1, 0), h);
        Face(ref w, new Vector3(-1, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 1, 0), h);
        Face(ref w, new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, -1), h);
        Face(ref w, new Vector3(0, -1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1), h);
        return w.Finish();
    }

    /// <summary>
    /// The products go component by component, so each axis vector picks the half extent along its
    /// own axis. For a 2 x 4 x 6 box the +X face gets c = (1, 0, 0), du = (0, 0, -3) and dv = (0,
    /// 2, 0).
    /// </summary>
    private static void Face(ref MeshWriter w, Vector3 n, Vector3 u, Vector3 v, Vector3 half)
    {
        var c = n * half;
        var du = u * half;
        var dv = v * half;
        int i0 = w.Vertex(c - du - dv, n, new Vector2(0, 1));
        w.Vertex(c + du - dv, n, new Vector2(1, 1));
        w.Vertex(c + du + dv, n, new Vector2(1, 0));
        w.Vertex(c - du + dv, n, new Vector2(0, 0));
        w.Quad(i0, i0 + 1, i0 + 2, i0 + 3);
    }

    public static Mesh Plane(float width, float depth)
    {
        var w = new MeshWriter("plane", 4, 6);
        var n = Vector3.UnitY;
        float x = width * 0.5f, z = depth * 0.5f;
        int i0 = w.Vertex(new Vector3(-x, 0, z), n, new Vector2(0, 1));
        w.Vertex(new Vector3(x, 0, z), n, new Vector2(1, 1));
        w.Vertex(new Vector3(x, 0, -z), n, new Vector2(1, 0));
        w.Vertex(new Vector3(-x, 0, -z), n, new Vector2(0, 0));
        w.Quad(i0, i0 + 1, i0 + 2, i0 + 3);
        return w.Finish();
    }

    /// <summary>
    /// Rows of vertices run from the +Y pole to the -Y pole. The last column repeats the first
    /// one's position with U = 1, so the texture closes at the seam instead of running backwards.
    /// With 12 segments and 6 rings that is 13 x 7 = 91 vertices and 432 indices.
    /// </summary>
    public static Mesh Sphere(float radius, int segments, int rings)
    {
        var w = new MeshWriter("sphere", (segments + 1) * (rings + 1), segments * rings * 6);
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                // Z is negated so that theta turns counter-clockwise seen from above; Grid's
                // winding faces outwards only with that direction.
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), -MathF.Sin(phi) * MathF.Sin(theta));
                w.Vertex(n * radius, n, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        Grid(ref w, 0, segments, rings);
        return w.Finish();
    }

    /// <summary>A capsule along Y: two half spheres of <paramref name="capRings"/> rings joined by a straight side.</summary>
    public static Mesh Capsule(float radius, float height, int segments, int capRings)
    {
        // Both half spheres have their own row at the equator, and the extra ring between those
        // two rows is the straight side. With capRings 3, rows 0 to 3 are at 0, 30, 60 and 90
        // degrees and rows 4 to 7 at 90, 120, 150 and 180.
        int rings = capRings * 2 + 1;
        var w = new MeshWriter("capsule", (segments + 1) * (rings + 1), segments * rings * 6);
        // Distance from the middle to each half sphere's centre: 0.5 for radius 0.5 and height 2.
        // A height below the diameter gives 0, so the shape becomes a sphere taller than asked
        // for.
        float half = MathF.Max(0, height * 0.5f - radius);
        for (int r = 0; r <= rings; r++)
        {
            // Rings 0..capRings cover the top half sphere, the rest the bottom one.
            bool top = r <= capRings;
            float phi = top ? MathF.PI * 0.5f * r / capRings : MathF.PI * 0.5f * (1 + (float)(r - capRings - 1) / capRings);
            float yOffset = top ? half : -half;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), -MathF.Sin(phi) * MathF.Sin(theta));
                var p = n * radius + new Vector3(0, yOffset, 0);
                w.Vertex(p, n, new Vector2((float)s / segments, 0.5f - p.Y / height));
            }
        }
        Grid(ref w, 0, segments, rings);
        return w.Finish();
    }

    public static Mesh Cylinder(float radius, float height, int segments)
    {
        // The side needs two rows of segments + 1 vertices, and each cap a centre plus segments
        // rim vertices. Side and caps do not share vertices, since their normals differ. For 12
        // segments this makes 52 vertices and 144 indices.
        var w = new MeshWriter("cylinder", (segments + 1) * 2 + (segments + 1) * 2, segments * 12);
        float h = height * 0.5f;
        int side = w.Count;
        for (int s = 0; s <= segments; s++)
        {
            float theta = 2 * MathF.PI * s / segments;
            var n = new Vector3(MathF.Cos(theta), 0, -MathF.Sin(theta));
            w.Vertex(n * radius + new Vector3(0, h, 0), n, new Vector2((float)s / segments, 0));
            w.Vertex(n * radius - new Vector3(0, h, 0), n, new Vector2((float)s / segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = side + s * 2;
            w.Tri(a, a + 1, a + 3);
            w.Tri(a, a + 3, a + 2);
        }
        Cap(ref w, radius, h, segments, Vector3.UnitY);
        Cap(ref w, radius, -h, segments, -Vector3.UnitY);
        return w.Finish();
    }

    /// <summary>
    /// Adds a fan around a centre vertex. The sign of n.Y alone chooses the winding, so the normal
    /// has to be +Y or -Y.
    /// </summary>
    private static void Cap(ref MeshWriter w, float radius, float y, int segments, Vector3 n)
    {
        int centre = w.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (int s = 0; s < segments; s++)
        {
            float theta = 2 * MathF.PI * s / segments;
            w.Vertex(new Vector3(MathF.Cos(theta) * radius, y, -MathF.Sin(theta) * radius), n,
                new Vector2(0.5f + MathF.Cos(theta) * 0.5f, 0.5f - MathF.Sin(theta) * 0.5f));
        }
        for (int s = 0; s < segments; s++)
        {
            // The rim has no repeated vertex, so the last triangle wraps to the first: with 12
            // segments, s = 11 gives b = centre + 1.
            int a = centre + 1 + s, b = centre + 1 + (s + 1) % segments;
            if (n.Y > 0) w.Tri(centre, a, b);
            else w.Tri(centre, b, a);
        }
    }

    /// <summary>A flat disc on XZ facing +Y (blob shadows).</summary>
    public static Mesh Disc(float radius, int segments)
    {
        var w = new MeshWriter("disc", segments + 1, segments * 3);
        Cap(ref w, radius, 0, segments, Vector3.UnitY);
        return w.Finish();
    }

    /// <summary>
    /// Joins rows of segments + 1 vertices, stored top row first, with two triangles per cell. With
    /// 12 segments, the cell at r = 1, s = 0 has a = 13 and b = 26.
    /// </summary>
    private static void Grid(ref MeshWriter w, int first, int segments, int rings)
    {
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = first + r * (segments + 1) + s;
                int b = a + segments + 1;
                w.Tri(a, b, a + 1);
                w.Tri(a + 1, b, b + 1);
            }
        }
    }
}

/// <summary>Fills a mesh vertex by vertex (used by the shapes and by code that builds meshes).</summary>
public struct MeshWriter
{
    /// <summary>
    /// The writer's only state, so copies of the struct go on filling the same mesh.
    /// </summary>
    private readonly Mesh _mesh;

    /// <summary>
    /// The counts have to cover everything written later, since Vertex and Tri store into the
    /// arrays without growing them.
    /// </summary>
    public MeshWriter(string name, int vertices, int indices) => _mesh = new Mesh(name, vertices, indices);

    public readonly int Count => _mesh.VertexCount;

    public readonly int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        int i = _mesh.VertexCount++;
        _mesh.Positions[i] = p;
        _mesh.Normals[i] = n;
        _mesh.UVs[i] = uv;
        return i;
    }

    /// <summary>A counter-clockwise triangle (seen from its front).</summary>
    public readonly void Tri(int a, int b, int c)
    {
        var idx = _mesh.Indices;
        int k = _mesh.IndexCount;
        // Indices are stored in 16 bits, so vertex numbers have to stay at or below 65535.
        idx[k] = (ushort)a; idx[k + 1] = (ushort)b; idx[k + 2] = (ushort)c;
        _mesh.IndexCount = k + 3;
    }

    public readonly void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

    public readonly Mesh Finish()
    {
        // Runs after the last vertex, because bounds taken earlier would miss the later ones;
        // anything added afterwards needs another Finish.
        _mesh.RecalculateBounds();
        _mesh.MarkChanged();
        return _mesh;
    }
}
