using System.Numerics;

namespace Knockabout.Engine.Navigation;

/// <summary>How a piece of geometry takes part in a bake.</summary>
public enum NavArea : byte
{
    /// <summary>Walkable where its slope allows.</summary>
    Walkable = 1,
    /// <summary>An obstacle: blocks the space it fills, never walkable.</summary>
    NotWalkable = 2,
}

/// <summary>
/// Anything that contributes triangles to a bake: level meshes, test fixtures, procedural floors.
/// Components implementing it are collected by <see cref="NavMeshSurface"/> along with static colliders.
/// </summary>
public interface INavGeometrySource
{
    /// <summary>Adds world-space triangles to <paramref name="geometry"/>.</summary>
    void CollectNavGeometry(NavGeometry geometry);
}

/// <summary>
/// The raw input of a bake: world-space triangles, each with an area. Winding does not matter; the
/// slope test uses the unsigned normal.
/// </summary>
public sealed class NavGeometry
{
    private Vector3[] _vertices = new Vector3[64];
    private int[] _indices = new int[96];
    private NavArea[] _areas = new NavArea[32];

    public int VertexCount { get; private set; }
    public int TriangleCount { get; private set; }

    public ReadOnlySpan<Vector3> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, TriangleCount * 3);
    public ReadOnlySpan<NavArea> Areas => _areas.AsSpan(0, TriangleCount);

    /// <summary>While set, every triangle added takes this area (a modifier marking obstacles).</summary>
    internal NavArea? ForcedArea { get; set; }

    public void Clear() { VertexCount = 0; TriangleCount = 0; }

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(Vector3 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"Navigation geometry: vertex {v} is not a finite position.");
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount] = v;
        return VertexCount++;
    }

    /// <summary>Adds a triangle over vertices already added.</summary>
    public void AddTriangle(int a, int b, int c, NavArea area = NavArea.Walkable)
    {
        if ((uint)a >= (uint)VertexCount || (uint)b >= (uint)VertexCount || (uint)c >= (uint)VertexCount)
            throw new ArgumentException($"Navigation geometry: triangle ({a}, {b}, {c}) refers past the {VertexCount} vertices added.");
        if (TriangleCount * 3 + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        if (TriangleCount == _areas.Length) Array.Resize(ref _areas, _areas.Length * 2);
        _indices[TriangleCount * 3] = a;
        _indices[TriangleCount * 3 + 1] = b;
        _indices[TriangleCount * 3 + 2] = c;
        _areas[TriangleCount] = ForcedArea ?? area;
        TriangleCount++;
    }

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, NavArea area = NavArea.Walkable)
        => AddTriangle(AddVertex(a), AddVertex(b), AddVertex(c), area);

    /// <summary>Adds a triangle list given in local coordinates, placed by <paramref name="localToWorld"/>.</summary>
    public void AddMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, Matrix4x4 localToWorld, NavArea area = NavArea.Walkable)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException($"Navigation geometry: index count {indices.Length} is not a multiple of 3.");
        int first = VertexCount;
        foreach (var v in vertices) AddVertex(Vector3.Transform(v, localToWorld));
        for (int i = 0; i < indices.Length; i += 3)
        {
            if ((uint)indices[i] >= (uint)vertices.Length || (uint)indices[i + 1] >= (uint)vertices.Length || (uint)indices[i + 2] >= (uint)vertices.Length)
                throw new ArgumentException($"Navigation geometry: mesh index at {i} refers past its {vertices.Length} vertices.");
            AddTriangle(first + indices[i], first + indices[i + 1], first + indices[i + 2], area);
        }
    }

    private static readonly int[] BoxIndices =
    [
        0, 1, 2, 0, 2, 3, // bottom
        4, 6, 5, 4, 7, 6, // top
        0, 4, 5, 0, 5, 1, // -z
        1, 5, 6, 1, 6, 2, // +x
        2, 6, 7, 2, 7, 3, // +z
        3, 7, 4, 3, 4, 0, // -x
    ];

    /// <summary>Adds a box of <paramref name="size"/> centred at <paramref name="center"/> in the given space.</summary>
    public void AddBox(Vector3 center, Vector3 size, Matrix4x4 localToWorld, NavArea area = NavArea.Walkable)
    {
        var h = size * 0.5f;
        Span<Vector3> c =
        [
            center + new Vector3(-h.X, -h.Y, -h.Z), center + new Vector3(h.X, -h.Y, -h.Z),
            center + new Vector3(h.X, -h.Y, h.Z), center + new Vector3(-h.X, -h.Y, h.Z),
            center + new Vector3(-h.X, h.Y, -h.Z), center + new Vector3(h.X, h.Y, -h.Z),
            center + new Vector3(h.X, h.Y, h.Z), center + new Vector3(-h.X, h.Y, h.Z),
        ];
        AddMesh(c, BoxIndices, localToWorld, area);
    }

    /// <summary>An axis-aligned world box.</summary>
    public void AddBox(Vector3 center, Vector3 size, NavArea area = NavArea.Walkable) => AddBox(center, size, Matrix4x4.Identity, area);

    /// <summary>A flat rectangle at height <paramref name="y"/> from (minX, minZ) to (maxX, maxZ).</summary>
    public void AddQuad(float minX, float minZ, float maxX, float maxZ, float y, NavArea area = NavArea.Walkable)
    {
        int a = AddVertex(new Vector3(minX, y, minZ)), b = AddVertex(new Vector3(maxX, y, minZ));
        int c = AddVertex(new Vector3(maxX, y, maxZ)), d = AddVertex(new Vector3(minX, y, maxZ));
        AddTriangle(a, b, c, area);
        AddTriangle(a, c, d, area);
    }

    /// <summary>A 64-bit content hash of the triangles and areas, the key of the bake cache.</summary>
    public ulong ComputeHash(ulong seed = 14695981039346656037UL)
    {
        ulong h = seed;
        h = Fnv.Add(h, System.Runtime.InteropServices.MemoryMarshal.AsBytes(Vertices));
        h = Fnv.Add(h, System.Runtime.InteropServices.MemoryMarshal.AsBytes(Indices));
        h = Fnv.Add(h, System.Runtime.InteropServices.MemoryMarshal.AsBytes(Areas));
        return h;
    }
}

internal static class Fnv
{
    public static ulong Add(ulong h, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            h ^= b;
            h *= 1099511628211UL;
        }
        return h;
    }

    public static ulong Add(ulong h, float v) => Add(h, BitConverter.SingleToInt32Bits(v));

    public static ulong Add(ulong h, int v)
    {
        for (int i = 0; i < 4; i++)
        {
            h ^= (byte)(v >> (i * 8));
            h *= 1099511628211UL;
        }
        return h;
    }
}
