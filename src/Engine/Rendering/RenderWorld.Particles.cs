/*
 * Builds blob shadows and particles on the CPU as world-space geometry, so many of them share a
 * few draw items. AddBlobShadows and AddParticles follow the same path: reset their own merge
 * group, ask Target for a mesh with room, append to it, then mark each filled mesh changed and
 * emit it. Their items go to the main pass only. Blobs are copies of one disc that SoftDisc makes,
 * while particle quads are written vertex by vertex.
 */
using System.Numerics;

namespace Knockabout.Engine.Rendering;

// Particles and blob shadows: camera-facing quads and soft discs, merged into a few meshes each frame.
public sealed partial class RenderWorld
{
    private void AddBlobShadows(RenderFrame f, bool shadowMap)
    {
        if (_blobs.Count == 0) return;
        // Built on first use and kept, since each blob only scales, moves and tints it.
        _disc ??= SoftDisc(16);
        var g = _blobGroup;
        g.VisibleUsed = 0;
        ResetFirst(g);
        var ambient = f.Light.Ambient;
        foreach (var b in _blobs)
        {
            if (shadowMap && !b.AlsoWithShadowMap) continue;
            // Starts from the drawn position rather than the transform's, so the blob keeps in
            // step with an interpolated object.
            if (!b.Place(RenderWorld.DrawnPosition(b.Transform), out var c, out var radius, out var alpha)) continue;
            var world = Matrix4x4.CreateScale(radius, 1, radius);
            world.Translation = c;
            var dst = Target(g, true, _disc.VertexCount, _disc.IndexCount);
            // Tints by a darkened ambient colour that leans to blue: ambient 0.55, 0.6, 0.7 gives
            // about 0.14, 0.17, 0.25.
            AppendTransformed(dst, _disc, world, Mesh.PackColor(ambient.R * 0.25f, ambient.G * 0.28f, ambient.B * 0.35f, alpha));
            f.Stats.BlobShadows++;
        }
        for (int i = 0; i < g.VisibleUsed; i++)
        {
            var m = g.Visible[i];
            if (m.VertexCount == 0) continue;
            m.MarkChanged();
            AddItem(f, m, g.Key, DrawKind.BlobShadows, true, false);
        }
    }

    /// <summary>A disc of radius 1 on XZ: solid out to 55 % of the radius, then fading to nothing at the rim.</summary>
    private static Mesh SoftDisc(int segments)
    {
        // One centre vertex plus an inner and an outer ring; each segment has three triangles, so
        // 16 segments need 33 vertices and 144 indices.
        var m = new Mesh("blob shadow", 1 + segments * 2, segments * 9);
        m.EnsureColors();
        m.Positions[0] = Vector3.Zero;
        m.Colors![0] = 0xFFFFFFFFu;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.PI * 2 / segments;
            // The minus sign makes the triangles wind counter-clockwise seen from above, in
            // agreement with the upward normals.
            var dir = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
            m.Positions[1 + i] = dir * 0.55f;
            m.Positions[1 + segments + i] = dir;
            m.Colors[1 + i] = 0xFFFFFFFFu;
            m.Colors[1 + segments + i] = 0x00FFFFFFu;
        }
        for (int i = 0; i < m.Positions.Length; i++) m.Normals[i] = Vector3.UnitY;
        int k = 0;
        for (int i = 0; i < segments; i++)
        {
            // Wraps the last segment back to the first vertex of each ring, which closes the disc.
            int j = (i + 1) % segments;
            ushort ci = (ushort)(1 + i), cj = (ushort)(1 + j), oi = (ushort)(1 + segments + i), oj = (ushort)(1 + segments + j);
            m.Indices[k++] = 0; m.Indices[k++] = ci; m.Indices[k++] = cj;
            m.Indices[k++] = ci; m.Indices[k++] = oi; m.Indices[k++] = oj;
            m.Indices[k++] = ci; m.Indices[k++] = oj; m.Indices[k++] = cj;
        }
        m.VertexCount = 1 + segments * 2;
        m.IndexCount = k;
        m.RecalculateBounds();
        m.MarkChanged();
        return m;
    }

    /// <summary>
    /// Takes each live particle without a frustum test; the camera is needed only to turn the quads
    /// towards it.
    /// </summary>
    private void AddParticles(RenderFrame f, Camera cam)
    {
        if (_particles.Count == 0) return;
        var g = _particleGroup;
        g.VisibleUsed = 0;
        ResetFirst(g);
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var normal = -cam.Transform.Forward;
        foreach (var pb in _particles)
        {
            var ps = pb.Particles;
            for (int i = 0; i < pb.Alive; i++)
            {
                ref var p = ref ps[i];
                pb.Appearance(in p, out var size, out var color);
                if (size <= 0 || color.A <= 0.004f) continue;
                var dst = Target(g, true, 4, 6);
                // Half the size is folded into the sine and cosine, so ax and ay reach from the
                // centre to the edges. With size 2 and angle 0 they equal right and up, giving a
                // quad 2 units wide.
                float s = MathF.Sin(p.Spin + p.Age * 6f) * size * 0.5f, c = MathF.Cos(p.Spin + p.Age * 6f) * size * 0.5f;
                var ax = right * c + up * s;
                var ay = up * c - right * s;
                uint col = Mesh.PackColor(color.R, color.G, color.B, color.A);
                // Indices count from the vertices already in the mesh: with v = 8 the corners are
                // 8 to 11 and the triangles 8, 9, 10 and 8, 10, 11.
                int v = dst.VertexCount;
                dst.EnsureColors();
                var pos = dst.Positions; var nrm = dst.Normals; var uv = dst.UVs; var cols = dst.Colors!;
                pos[v] = p.Position - ax - ay; pos[v + 1] = p.Position + ax - ay; pos[v + 2] = p.Position + ax + ay; pos[v + 3] = p.Position - ax + ay;
                for (int k = 0; k < 4; k++) { nrm[v + k] = normal; cols[v + k] = col; }
                uv[v] = new Vector2(0, 1); uv[v + 1] = new Vector2(1, 1); uv[v + 2] = new Vector2(1, 0); uv[v + 3] = new Vector2(0, 0);
                var idx = dst.Indices;
                int k0 = dst.IndexCount;
                idx[k0] = (ushort)v; idx[k0 + 1] = (ushort)(v + 1); idx[k0 + 2] = (ushort)(v + 2);
                idx[k0 + 3] = (ushort)v; idx[k0 + 4] = (ushort)(v + 2); idx[k0 + 5] = (ushort)(v + 3);
                dst.VertexCount = v + 4;
                dst.IndexCount = k0 + 6;
                dst.LocalBounds.Encapsulate(p.Position);
                f.Stats.Particles++;
            }
        }
        for (int i = 0; i < g.VisibleUsed; i++)
        {
            var m = g.Visible[i];
            if (m.VertexCount == 0) continue;
            m.MarkChanged();
            AddItem(f, m, g.Key, DrawKind.Particles, true, false);
        }
    }
}
