using System.Numerics;

namespace Knockabout.Engine.Rendering;

/// <summary>An axis-aligned box.</summary>
public struct Bounds
{
    public Vector3 Min, Max;

    public Bounds(Vector3 min, Vector3 max) { Min = min; Max = max; }

    public static Bounds Empty => new(new Vector3(float.MaxValue), new Vector3(float.MinValue));
    public readonly bool IsEmpty => Min.X > Max.X;
    public readonly Vector3 Center => (Min + Max) * 0.5f;
    public readonly Vector3 Extents => (Max - Min) * 0.5f;

    public void Encapsulate(Vector3 p) { Min = Vector3.Min(Min, p); Max = Vector3.Max(Max, p); }
    public void Encapsulate(in Bounds b) { if (b.IsEmpty) return; Min = Vector3.Min(Min, b.Min); Max = Vector3.Max(Max, b.Max); }

    /// <summary>The box around this one after a transform (exact for the box's corners).</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        if (IsEmpty) return this;
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c - ext, c + ext);
    }

    public override readonly string ToString() => $"[{Min} .. {Max}]";
}

/// <summary>
/// Triangles for drawing: positions, normals, texture coordinates, optional vertex colours (RGBA bytes packed
/// with red in the lowest byte) and 16-bit indices. Built in code or by <see cref="Primitives"/>; a backend
/// uploads it on first use and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    /// <summary>Most vertices one mesh can hold (16-bit indices).</summary>
    public const int MaxVertices = 65535;
    private static int _nextId;

    public Mesh(string name, int vertexCapacity, int indexCapacity, bool dynamic = false)
    {
        if (vertexCapacity > MaxVertices) throw new ArgumentOutOfRangeException(nameof(vertexCapacity), $"a mesh holds at most {MaxVertices} vertices");
        Name = name;
        Positions = new Vector3[vertexCapacity];
        Normals = new Vector3[vertexCapacity];
        UVs = new Vector2[vertexCapacity];
        Indices = new ushort[indexCapacity];
        Dynamic = dynamic;
        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; }
    /// <summary>Unique per mesh object; draws are grouped by it.</summary>
    public int Id { get; }
    /// <summary>Rewritten often (every frame); a backend keeps room for the full capacity and updates in place.</summary>
    public bool Dynamic { get; }
    public Vector3[] Positions;
    public Vector3[] Normals;
    public Vector2[] UVs;
    /// <summary>Vertex colours (null: white).</summary>
    public uint[]? Colors;
    public ushort[] Indices;
    public int VertexCount;
    public int IndexCount;
    public Bounds LocalBounds = Bounds.Empty;
    /// <summary>Bumped by <see cref="MarkChanged"/>; the backend re-sends the data when it differs from what it has.</summary>
    public int Version { get; private set; }
    /// <summary>Slot the backend keeps for this mesh (its own cache index; -1 when not uploaded).</summary>
    public int BackendSlot = -1;

    /// <summary>
    /// Kept for the whole run (the built-in shapes, meshes loaded from files). Other meshes are freed on the GPU
    /// once no renderer holds them any more; a renderer that takes one again uploads it again.
    /// </summary>
    public bool Shared { get; internal set; }

    /// <summary>Renderers holding this mesh as one built in code.</summary>
    internal int RendererUses;

    public int TriangleCount => IndexCount / 3;

    public void EnsureColors()
    {
        if (Colors == null || Colors.Length < Positions.Length)
        {
            var c = new uint[Positions.Length];
            Array.Fill(c, 0xFFFFFFFFu);
            Colors = c;
        }
    }

    public void Clear() { VertexCount = 0; IndexCount = 0; LocalBounds = Bounds.Empty; }

    public void RecalculateBounds()
    {
        var b = Bounds.Empty;
        for (int i = 0; i < VertexCount; i++) b.Encapsulate(Positions[i]);
        LocalBounds = b;
    }

    public void MarkChanged() => Version++;

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";

    /// <summary>Packs a colour as RGBA bytes, red in the lowest byte (the order GPUs read them in).</summary>
    public static uint PackColor(float r, float g, float b, float a)
    {
        static uint B(float v) => (uint)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
        return B(r) | B(g) << 8 | B(b) << 16 | B(a) << 24;
    }
}
