/*
 * Gathers the colliders that count as fixed scenery for a surface and appends them to a
 * NavGeometry as world-space triangles. Collect picks the colliders and the area of each, then
 * AddCollider chooses the shape: boxes and meshes go straight to the geometry, while spheres and
 * capsules pass through AddCapsule, which builds a closed shell from rings of vertices. Nothing is
 * kept between calls; the results exist only in the geometry passed in.
 */
using System.Numerics;
using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Navigation;

/// <summary>
/// Turns the static physics colliders a surface collects from (colliders without a rigid body, triggers
/// left out) into bake triangles. Spheres and capsules become low-poly shells; that is plenty for a
/// voxel bake.
/// </summary>
internal static class NavColliderGeometry
{
    private const int Segments = 12, CapRings = 3;

    public static void Collect(NavMeshSurface surface, NavGeometry geometry)
    {
        bool template = surface.Owner.IsTemplate;
        // A template is searched through its own children whatever CollectObjects says, inactive
        // ones included, so ActiveInTemplate has to weed those out below.
        var colliders = surface.CollectObjects == NavCollectObjects.Children || template
            ? surface.Owner.GetComponentsInChildren<Collider>(includeInactive: template)
            : SceneObject.FindObjectsOfType<Collider>();
        foreach (var c in colliders)
        {
            if (!c.Enabled || c.isTrigger) continue;
            if (template)
            {
                // A template's objects are not in any world: find their bodies (and whether they count) by hand.
                if (!NavMeshSurface.ActiveInTemplate(c.Owner)) continue;
                // Mesh colliders skip this test, so in a template they are baked even beneath a
                // Rigidbody.
                if (!c.IsMesh && c.Owner.GetComponentInParent<Rigidbody>(includeInactive: true) != null) continue;
            }
            else if (c.AttachedRigidbody != null) continue;
            var mode = NavMeshSurface.ModeFor(c.Owner);
            if (mode == NavMeshModifierMode.Ignore) continue;
            var area = mode == NavMeshModifierMode.NotWalkable ? NavArea.NotWalkable : NavArea.Walkable;
            AddCollider(c, geometry, area);
        }
    }

    public static void AddCollider(Collider c, NavGeometry geometry, NavArea area)
    {
        var m = c.Transform.LocalToWorld;
        switch (c)
        {
            case BoxCollider box:
                geometry.AddBox(box.center, Vector3.Abs(box.size), m, area);
                break;
            // A sphere is a capsule without a straight part. Its two equator rings then coincide
            // and the band between them has practically no height.
            case SphereCollider sphere:
                AddCapsule(geometry, sphere.center, MathF.Abs(sphere.radius), 0f, CapsuleAxis.Y, m, area);
                break;
            case CapsuleCollider capsule:
            {
                float r = MathF.Abs(capsule.radius);
                // Half the straight part between the caps: height 2 and radius 0.5 give 0.5. A
                // height below twice the radius would go negative, so it becomes 0 and the shape a
                // sphere.
                float half = MathF.Max(MathF.Abs(capsule.height) * 0.5f - r, 0f);
                AddCapsule(geometry, capsule.center, r, half, capsule.axis, m, area);
                break;
            }
            case MeshCollider mesh:
                // Checked ahead of AddMesh, which makes the same test but cannot name the object
                // at fault.
                if (mesh.indices.Length % 3 != 0)
                    throw new InvalidOperationException($"MeshCollider on '{c.Owner.Name}': indices: the count {mesh.indices.Length} is not a multiple of 3.");
                geometry.AddMesh(mesh.vertices, mesh.indices, m, area);
                break;
        }
    }

    private static void AddCapsule(NavGeometry g, Vector3 center, float r, float half, CapsuleAxis axis, Matrix4x4 m, NavArea area)
    {
        if (r <= 0f) return;
        // Rings from the bottom pole to the top pole along local Y, then turned onto the axis.
        var turn = axis switch
        {
            CapsuleAxis.X => Matrix4x4.CreateRotationZ(-MathF.PI / 2),
            CapsuleAxis.Z => Matrix4x4.CreateRotationX(MathF.PI / 2),
            _ => Matrix4x4.Identity,
        };
        // With row vectors the leftmost matrix acts first: turn about the capsule's own middle,
        // move to center, then go to world space. Another order would swing the center around too.
        var place = turn * Matrix4x4.CreateTranslation(center) * m;
        int bottom = g.AddVertex(Vector3.Transform(new Vector3(0, -half - r, 0), place));
        int rings = CapRings * 2;
        int first = g.VertexCount;
        for (int ring = 0; ring < rings; ring++)
        {
            // Latitudes: CapRings on the lower cap (up to the equator), CapRings on the upper one.
            bool upper = ring >= CapRings;
            // Rings 0 to 2 get k 1 to 3, latitudes -60, -30 and 0 degrees; rings 3 to 5 get k 0 to
            // 2, latitudes 0, 30 and 60. The equator appears twice, once at each end of the
            // straight part.
            int k = upper ? ring - CapRings : ring + 1;
            float lat = upper ? k * (MathF.PI / 2) / CapRings : -MathF.PI / 2 + k * (MathF.PI / 2) / CapRings;
            float y = MathF.Sin(lat) * r + (upper ? half : -half);
            float rr = MathF.Cos(lat) * r;
            for (int s = 0; s < Segments; s++)
            {
                float a = s * MathF.PI * 2 / Segments;
                g.AddVertex(Vector3.Transform(new Vector3(MathF.Cos(a) * rr, y, MathF.Sin(a) * rr), place));
            }
        }
        int top = g.AddVertex(Vector3.Transform(new Vector3(0, half + r, 0), place));
        for (int s = 0; s < Segments; s++)
        {
            // Wraps so that the last segment, 11, joins back to vertex 0 and closes the shell.
            int s1 = (s + 1) % Segments;
            g.AddTriangle(bottom, first + s1, first + s, area);
            for (int ring = 0; ring + 1 < rings; ring++)
            {
                int a0 = first + ring * Segments, a1 = a0 + Segments;
                g.AddTriangle(a0 + s, a0 + s1, a1 + s1, area);
                g.AddTriangle(a0 + s, a1 + s1, a1 + s, area);
            }
            int last = first + (rings - 1) * Segments;
            g.AddTriangle(top, last + s, last + s1, area);
        }
    }
}
