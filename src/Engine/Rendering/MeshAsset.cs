using System.Numerics;

namespace Knockabout.Engine.Rendering;

/// <summary>
/// A mesh in a data file: flat arrays of positions (x, y, z per vertex), optional normals (same layout; computed
/// from the faces when left out), optional uvs (u, v per vertex) and triangle indices (counter-clockwise seen from
/// the front). Example: <c>{ "$type": "Knockabout.Engine.Rendering.MeshAsset", "positions": [...], "indices": [...] }</c>.
/// </summary>
public sealed class MeshAsset : Asset
{
    [DesignerField] private float[] positions = [];
    [DesignerField] private float[]? normals = null;
    [DesignerField] private float[]? uvs = null;
    [DesignerField] private int[] indices = [];
    private Mesh? _mesh;

    /// <summary>The mesh; throws <see cref="ContentException"/> naming the file and field when the data do not fit.</summary>
    public Mesh Mesh => _mesh ??= Build();

    private string File => $"content/{AssetPath ?? Name}.json";

    protected internal override void Preload() => _ = Mesh;

    private Mesh Build()
    {
        if (positions.Length == 0 || positions.Length % 3 != 0)
            throw new ContentException(File, "positions", $"expected x, y, z for each vertex (a multiple of 3 numbers), got {positions.Length}");
        int n = positions.Length / 3;
        if (n > Mesh.MaxVertices) throw new ContentException(File, "positions", $"{n} vertices; a mesh holds at most {Mesh.MaxVertices}");
        if (indices.Length == 0 || indices.Length % 3 != 0)
            throw new ContentException(File, "indices", $"expected three indices per triangle, got {indices.Length}");
        if (normals != null && normals.Length != positions.Length)
            throw new ContentException(File, "normals", $"expected {positions.Length} numbers (one normal per vertex), got {normals.Length}");
        if (uvs != null && uvs.Length != n * 2)
            throw new ContentException(File, "uvs", $"expected {n * 2} numbers (u, v per vertex), got {uvs.Length}");
        var m = new Mesh(Name, n, indices.Length);
        for (int i = 0; i < n; i++)
        {
            m.Positions[i] = new Vector3(positions[i * 3], positions[i * 3 + 1], positions[i * 3 + 2]);
            if (normals != null) m.Normals[i] = Vector3.Normalize(new Vector3(normals[i * 3], normals[i * 3 + 1], normals[i * 3 + 2]));
            if (uvs != null) m.UVs[i] = new Vector2(uvs[i * 2], uvs[i * 2 + 1]);
        }
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)n)
                throw new ContentException(File, $"indices[{i}]", $"{indices[i]} is not a vertex (there are {n})");
            m.Indices[i] = (ushort)indices[i];
        }
        m.VertexCount = n;
        m.IndexCount = indices.Length;
        if (normals == null)
        {
            for (int t = 0; t < indices.Length; t += 3)
            {
                var a = m.Positions[indices[t]]; var b = m.Positions[indices[t + 1]]; var c = m.Positions[indices[t + 2]];
                var fn = Vector3.Cross(b - a, c - a);
                m.Normals[indices[t]] += fn; m.Normals[indices[t + 1]] += fn; m.Normals[indices[t + 2]] += fn;
            }
            for (int i = 0; i < n; i++) m.Normals[i] = MathUtil.SafeNormalize(m.Normals[i]);
        }
        m.RecalculateBounds();
        m.MarkChanged();
        m.Shared = true;
        return m;
    }
}
