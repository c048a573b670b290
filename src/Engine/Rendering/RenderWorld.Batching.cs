/*
 * Merges meshes that can share a draw into larger meshes with world-space vertices and baked
 * colours. KeyOf decides what may share a draw. For merging per frame, Group finds or creates the
 * meshes of a key and Target picks one with room. For static renderers, CheckStaticSet compares
 * recorded versions and sets _staticDirty, and RebuildStatic replaces the batches and records the
 * versions again. AppendTransformed does the copying and relies on its caller to have made room.
 */
using System.Numerics;

namespace Knockabout.Engine.Rendering;

// Batching: merging small meshes per material, and the static batches per material and ground cell.
public sealed partial class RenderWorld
{
    /// <summary>
    /// Holds what must be equal across one draw. The tint is absent because it is baked into vertex
    /// colours, so differently coloured objects can still merge.
    /// </summary>
    private readonly record struct BatchKey(string? Texture, bool Lit, bool Transparent, bool CastShadows, bool ReceiveShadows, uint Emissive);

    private sealed class StaticBatch(BatchKey key, Mesh mesh)
    {
        public readonly BatchKey Key = key;
        public readonly Mesh Mesh = mesh;
        public Bounds Bounds;
    }

    /// <summary>
    /// The used counts say how many meshes at the front of each list are taken; those behind them
    /// stay allocated for reuse.
    /// </summary>
    private sealed class MergeGroup(BatchKey key, string name)
    {
        public readonly BatchKey Key = key;
        public readonly string Name = name;
        public readonly List<Mesh> Visible = new();
        public readonly List<Mesh> ShadowOnly = new();
        public int VisibleUsed, ShadowUsed;
    }

    private static BatchKey KeyOf(MeshRenderer r)
    {
        var m = r.Material;
        // The mask drops alpha, leaving 24 colour bits; no material counts as 0.
        uint emissive = m == null ? 0u : Mesh.PackColor(m.Emissive.R, m.Emissive.G, m.Emissive.B, 1f) & 0x00FFFFFFu;
        return new BatchKey(m?.Texture, r.EffectiveLit, r.IsTransparent, r.CastShadows, r.ReceiveShadows, emissive);
    }

    /// <summary>
    /// Red is in the lowest byte, so 0x0000FF gives pure red. Alpha is set to 1 because KeyOf
    /// masked it off.
    /// </summary>
    private static Color Unpack(uint c) => new((c & 0xFF) / 255f, (c >> 8 & 0xFF) / 255f, (c >> 16 & 0xFF) / 255f, 1f);

    private MergeGroup Group(in BatchKey key)
    {
        if (_groups.TryGetValue(key, out var g)) return g;
        g = new MergeGroup(key, "merged " + _groupList.Count);
        // Both meshes of a shadow-casting group are made with the group, so a member that later leaves the
        // view but still casts a shadow does not grow the group mid-play.
        g.Visible.Add(new Mesh(g.Name, DynamicVertexCapacity, DynamicVertexCapacity * 6, dynamic: true));
        if (key.CastShadows) g.ShadowOnly.Add(new Mesh(g.Name, DynamicVertexCapacity, DynamicVertexCapacity * 6, dynamic: true));
        _groups[key] = g;
        _groupList.Add(g);
        return g;
    }

    /// <summary>
    /// Clears only the first mesh of each list and leaves the used counts alone; Target clears a
    /// mesh whenever it takes the next one.
    /// </summary>
    private static void ResetFirst(MergeGroup g)
    {
        if (g.Visible.Count > 0) g.Visible[0].Clear();
        if (g.ShadowOnly.Count > 0) g.ShadowOnly[0].Clear();
    }

    /// <summary>The group's mesh that has room for the next object, starting a fresh one when full.</summary>
    private static Mesh Target(MergeGroup g, bool visible, int vertices, int indices)
    {
        var list = visible ? g.Visible : g.ShadowOnly;
        // A ref into the group, so that used++ below advances the group's own count.
        ref int used = ref visible ? ref g.VisibleUsed : ref g.ShadowUsed;
        if (used > 0)
        {
            var cur = list[used - 1];
            // Only the latest mesh is tried. With room for 1000 vertices and 990 filled, a
            // 24-vertex box moves on to the next mesh. That one is returned without a size check,
            // so an object must fit an empty mesh.
            if (cur.VertexCount + vertices <= cur.Positions.Length && cur.IndexCount + indices <= cur.Indices.Length) return cur;
        }
        if (used == list.Count) list.Add(new Mesh(g.Name, DynamicVertexCapacity, DynamicVertexCapacity * 6, dynamic: true));
        var next = list[used++];
        next.Clear();
        return next;
    }

    private static void AppendTransformed(Mesh dst, Mesh src, in Matrix4x4 world, uint color)
    {
        int baseV = dst.VertexCount;
        int n = src.VertexCount;
        dst.EnsureColors();
        // Normals need the inverse transpose to stay perpendicular under uneven scale: scaling X
        // by 2 turns (1, 1, 0) towards (0.5, 1, 0). A matrix with no inverse is used as it is.
        var normalMatrix = world;
        if (Matrix4x4.Invert(world, out var inv)) normalMatrix = Matrix4x4.Transpose(inv);
        var sp = src.Positions; var sn = src.Normals; var su = src.UVs; var sc = src.Colors;
        var dp = dst.Positions; var dn = dst.Normals; var du = dst.UVs; var dc = dst.Colors!;
        var b = dst.LocalBounds;
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(sp[i], world);
            dp[baseV + i] = p;
            b.Encapsulate(p);
            var nn = Vector3.TransformNormal(sn[i], normalMatrix);
            float l = nn.Length();
            // A normal that collapses to almost no length becomes straight up, avoiding a division
            // by zero.
            dn[baseV + i] = l > 1e-12f ? nn / l : Vector3.UnitY;
            du[baseV + i] = su[i];
            dc[baseV + i] = sc == null ? color : MultiplyPacked(sc[i], color);
        }
        dst.LocalBounds = b;
        var si = src.Indices; var di = dst.Indices;
        int k = dst.IndexCount, m = src.IndexCount;
        if (world.GetDeterminant() >= 0)
        {
            // Source indices start at 0, so they shift by the vertices already present: for a
            // second box after one of 24 vertices, index 0 becomes 24.
            for (int j = 0; j < m; j++) di[k + j] = (ushort)(si[j] + baseV);
        }
        else
        {
            // A mirroring transform turns triangles inside out: swap two corners of each.
            for (int j = 0; j < m; j += 3)
            {
                di[k + j] = (ushort)(si[j] + baseV);
                di[k + j + 1] = (ushort)(si[j + 2] + baseV);
                di[k + j + 2] = (ushort)(si[j + 1] + baseV);
            }
        }
        // The counts move only after the copy, since baseV and k mark where this object starts.
        dst.VertexCount = baseV + n;
        dst.IndexCount = k + m;
    }

    /// <summary>
    /// Multiplies channel by channel, with 255 standing for 1. Adding 127 rounds to nearest: 128 x
    /// 127 / 255 = 63.75 gives 64, and multiplying by 255 changes nothing.
    /// </summary>
    private static uint MultiplyPacked(uint a, uint b)
    {
        uint r = ((a & 0xFF) * (b & 0xFF) + 127) / 255;
        uint g = ((a >> 8 & 0xFF) * (b >> 8 & 0xFF) + 127) / 255;
        uint bl = ((a >> 16 & 0xFF) * (b >> 16 & 0xFF) + 127) / 255;
        uint al = ((a >> 24) * (b >> 24) + 127) / 255;
        return r | g << 8 | bl << 16 | al << 24;
    }

    /// <summary>
    /// Catches changes to a transform, material or mesh by version number, and stops at the first
    /// difference because one is enough to rebuild everything.
    /// </summary>
    private void CheckStaticSet()
    {
        if (_staticDirty) return;
        foreach (var r in _static)
        {
            if (r.Transform.Version != r.StaticTransformVersion || (r.Material?.Version ?? 0) != r.MaterialVersion
                || (r.Resolve()?.Version ?? 0) != r.StaticMeshVersion)
            {
                _staticDirty = true;
                return;
            }
        }
    }

    private void RebuildStatic()
    {
        _staticDirty = false;
        StaticRebuildCount++;
        // The old meshes must be queued before the list is cleared, so the backend can free what
        // it uploaded for them.
        foreach (var b in _batches) _frame.Released.Add(b.Mesh);
        _batches.Clear();
        _staticBounds = Bounds.Empty;

        var cells = new Dictionary<(BatchKey Key, int X, int Z), List<(MeshRenderer R, Mesh M, Matrix4x4 W)>>();
        foreach (var r in _static)
        {
            // Versions are recorded before the skip below; otherwise a renderer with no mesh could
            // look changed at each check and force repeated rebuilds.
            r.StaticTransformVersion = r.Transform.Version;
            r.MaterialVersion = r.Material?.Version ?? 0;
            var mesh = r.Resolve();
            r.StaticMeshVersion = mesh?.Version ?? 0;
            if (mesh == null || mesh.VertexCount == 0) continue;
            var world = r.Transform.LocalToWorld;
            var centre = mesh.LocalBounds.Transformed(world).Center;
            // The centre alone picks the cell, so a large mesh is not split. Floor keeps cells
            // equal across zero: with a cell size of 10, X = -3 falls in cell -1, where a plain
            // cast would give 0.
            var cell = (KeyOf(r), (int)MathF.Floor(centre.X / StaticCellSize), (int)MathF.Floor(centre.Z / StaticCellSize));
            if (!cells.TryGetValue(cell, out var members)) cells[cell] = members = new();
            members.Add((r, mesh, world));
        }
        foreach (var (cell, members) in cells)
        {
            int i = 0;
            while (i < members.Count)
            {
                int verts = 0, indices = 0, start = i;
                // The first member is taken whatever its size, so the outer loop moves on. With a
                // limit of 100, members of 60, 30 and 20 vertices give one batch of 90 and one of
                // 20.
                while (i < members.Count && (i == start || verts + members[i].M.VertexCount <= Mesh.MaxVertices))
                {
                    verts += members[i].M.VertexCount;
                    indices += members[i].M.IndexCount;
                    i++;
                }
                var mesh = new Mesh($"static batch {_batches.Count}", Math.Min(verts, Mesh.MaxVertices), indices);
                for (int j = start; j < i; j++)
                {
                    // The colour is fixed into the vertices here, so a later tint shows only after
                    // another rebuild.
                    var c = members[j].R.EffectiveColor;
                    if (members[j].M.VertexCount > mesh.Positions.Length) continue; // larger than any mesh can be
                    AppendTransformed(mesh, members[j].M, members[j].W, Mesh.PackColor(c.R, c.G, c.B, c.A));
                }
                mesh.MarkChanged();
                // LocalBounds is already in world space, because AppendTransformed grew it from
                // transformed positions.
                var batch = new StaticBatch(cell.Key, mesh) { Bounds = mesh.LocalBounds };
                _staticBounds.Encapsulate(batch.Bounds);
                _batches.Add(batch);
            }
        }
    }
}
