/*
 * Turns seeds into random levels, bakes each one twice (straight edges on and off) and checks the
 * result in two passes. The first pass walks the polygons for convexity and for neighbour links
 * that run both ways. The second samples points on the mesh, pairs them up and follows the path
 * between each pair. The random sources are seeded, so a failing case can be repeated from the
 * seed in its name.
 */
using System.Numerics;
using Knockabout.Engine.Navigation;

namespace Knockabout.Engine.Tests.Navigation;

/// <summary>Seeded random levels: whatever the layout, the mesh is well formed and paths stay on it.</summary>
public class NavMeshInvariantTests
{
    /// <summary>
    /// The order of the random draws is part of the level: adding or moving one draw changes every
    /// box after it for the same seed.
    /// </summary>
    internal static NavGeometry RandomLevel(int seed)
    {
        var rng = new Random(seed);
        var g = new NavGeometry();
        g.AddQuad(0, 0, 30, 30, 0);
        for (int i = 0; i < 12; i++)
        {
            var c = new Vector3(2 + (float)rng.NextDouble() * 26, 0, 2 + (float)rng.NextDouble() * 26);
            var size = new Vector3(0.5f + (float)rng.NextDouble() * 4, 0.2f + (float)rng.NextDouble() * 2, 0.5f + (float)rng.NextDouble() * 4);
            // Half the height puts the box's bottom at y 0, so it stands on the floor.
            c.Y = size.Y * 0.5f;
            // Moves the centre to the origin, turns, then moves it back, so the box spins in place
            // instead of swinging around the world origin.
            var turn = Matrix4x4.CreateTranslation(-c) * Matrix4x4.CreateRotationY((float)rng.NextDouble() * MathF.PI) * Matrix4x4.CreateTranslation(c);
            g.AddBox(c, size, turn, rng.Next(3) == 0 ? NavArea.Walkable : NavArea.NotWalkable);
        }
        // A raised slab somewhere, sometimes reachable over a low box.
        g.AddBox(new Vector3(5 + (float)rng.NextDouble() * 20, 1.2f, 5 + (float)rng.NextDouble() * 20), new Vector3(5, 0.4f, 5));
        return g;
    }

    public static TheoryData<int, bool> Cases()
    {
        var d = new TheoryData<int, bool>();
        for (int seed = 1; seed <= 6; seed++)
        {
            d.Add(seed, true);
            d.Add(seed, false);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Mesh_is_well_formed_and_paths_stay_on_it(int seed, bool straightEdges)
    {
        var mesh = NavMeshBuilder.Build(RandomLevel(seed), new NavMeshBuildSettings { StraightEdges = straightEdges });
        Assert.True(mesh.PolygonCount > 0);
        for (int p = 0; p < mesh.PolygonCount; p++)
        {
            var v = mesh.GetPolygonVertices(p);
            for (int k = 0; k < v.Length; k++)
            {
                var a = v[(k + v.Length - 1) % v.Length];
                var b = v[k];
                var c = v[(k + 1) % v.Length];
                // Twice the signed area of a, b, c seen in the XZ plane. Corners (0,0), (1,0),
                // (1,1) give 1 x 1 - 0 x 1 = 1 and pass; the reverse order would be negative. The
                // small tolerance admits corners in a straight line.
                float cross = (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);
                Assert.True(cross >= -1e-4f, $"polygon {p} is not convex at vertex {k}");
                int n = mesh.GetNeighbour(p, k);
                if (n < 0) continue;
                Assert.Equal(mesh.GetPiece(p), mesh.GetPiece(n));
                // The neighbour has the same edge, the other way round.
                var nv = mesh.GetPolygonVertices(n);
                bool found = false;
                for (int j = 0; j < nv.Length && !found; j++)
                {
                    // Two polygons may share more than one edge, so a link back to p is only a
                    // candidate until its end points match too.
                    if (mesh.GetNeighbour(n, j) != p) continue;
                    var e0 = nv[j];
                    var e1 = nv[(j + 1) % nv.Length];
                    // Edge k runs from b to c, so the matching edge must run from c to b. Only X
                    // and Z are compared.
                    found = MathF.Abs(e0.X - c.X) + MathF.Abs(e0.Z - c.Z) < 1e-3f && MathF.Abs(e1.X - b.X) + MathF.Abs(e1.Z - b.Z) < 1e-3f;
                }
                Assert.True(found, $"edge {k} of polygon {p} links to {n}, which has no matching edge back");
            }
        }

        var q = new NavMeshQuery(mesh);
        var rng = new Random(seed * 7919);
        var points = new List<Vector3>();
        while (points.Count < 80)
        {
            var p = new Vector3((float)rng.NextDouble() * 30, (float)rng.NextDouble() * 2, (float)rng.NextDouble() * 30);
            if (q.SamplePosition(p, out var hit, 2f)) points.Add(hit.Position);
        }
        var path = new NavMeshPath();
        for (int i = 0; i + 1 < points.Count; i += 2)
        {
            var status = q.CalculatePath(points[i], points[i + 1], path);
            Assert.NotEqual(NavMeshPathStatus.Invalid, status);
            var corners = path.Corners;
            // Partial is a legal answer here, since a sampled point may lie on a piece the start
            // can't reach; only a complete path must end at its goal.
            if (status == NavMeshPathStatus.Complete) Assert.True(Vector3.Distance(corners[^1], points[i + 1]) < 1e-3f);
            for (int k = 1; k < corners.Length; k++)
            {
                var a = corners[k - 1];
                var b = corners[k];
                Assert.True(q.FindNearestPolygon(b, new Vector3(0.01f, 0.5f, 0.01f), out _, out _), $"corner {b} is off the mesh");
                float len = MathUtil.Flat(b - a).Length();
                // A leg that ends on a mesh corner may report a hit there, so a hit within 0.02 of
                // the leg's end is accepted.
                if (q.Raycast(a, b, out var hit))
                    Assert.True(hit.Distance >= len - 0.02f, $"path leg {a} -> {b} leaves the mesh at {hit.Position} (seed {seed})");
            }
        }
    }
}
