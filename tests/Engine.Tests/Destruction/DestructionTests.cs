/*
 * Tests the cutting of convex shapes and the demolition of crates in a running engine. The
 * geometry tests call ConvexFracture directly and need no host. The others open an EngineHost,
 * build a crate through the shared helper, step the host, demolish, and step again before they
 * look at the scene. Fragment counts are read from the engine's FragmentSystem.
 */
using System.Numerics;
using Knockabout.Engine.Destruction;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.Tests.Destruction;

public class DestructionTests
{
    [Theory]
    [InlineData(2, 1)]
    [InlineData(8, 3)]
    [InlineData(24, 7)]
    public void A_box_breaks_into_convex_cells_that_fill_it(int count, int seed)
    {
        // The cube has edge 1 and so volume 1, which lets the cell volumes be summed and compared
        // with 1.
        var box = ConvexPiece.Box(new Vector3(-0.5f), new Vector3(0.5f));
        var cells = ConvexFracture.Voronoi(box, count, seed);
        // Fewer cells than requested are accepted, down to half but at least 2: a request for 24
        // may give 12 to 24, a request for 2 must give exactly 2.
        Assert.InRange(cells.Count, Math.Max(2, count / 2), count);
        Assert.Equal(1f, cells.Sum(c => c.Volume), 3);
        foreach (var cell in cells)
            foreach (var face in cell.Faces)
            {
                // The first three corners fix the face plane, so they must not lie on one line,
                // and their winding must make the normal point outwards. With inward winding the
                // opposite corners would lie beyond the plane and fail the check.
                var n = Vector3.Normalize(Vector3.Cross(face[1] - face[0], face[2] - face[0]));
                float d = Vector3.Dot(n, face[0]);
                foreach (var other in cell.Faces)
                    foreach (var p in other) Assert.True(Vector3.Dot(n, p) <= d + 1e-3f, "every corner lies inside every face plane");
            }
    }

    [Fact]
    public void The_hull_of_a_convex_mesh_keeps_its_shape()
    {
        var sphere = Primitives.Get("sphere")!;
        var hull = ConvexFracture.HullOf(sphere.Positions.AsSpan(0, sphere.VertexCount), sphere.Indices.AsSpan(0, sphere.IndexCount), new Vector3(2));
        // A faceted ball of radius 1: less than its box (8), near 4/3 pi.
        Assert.InRange(hull.Volume, 3.4f, 4.2f);
    }

    private static (SceneObject crate, Destructible d) Crate(Vector3 at, DemolitionType type = DemolitionType.Runtime)
    {
        var crate = new SceneObject("Crate");
        crate.Transform.Position = at;
        crate.AddComponent<MeshRenderer>().MeshName = "box";
        crate.AddComponent<BoxCollider>();
        var d = crate.AddComponent<Destructible>();
        d.DemolitionType = type;
        d.FragmentCount = 8;
        // Together with the shrink time below, a fragment lasts 1.5 seconds. The waits in the
        // pooling test are chosen around these two values.
        d.FragmentLifetime = 1f;
        d.ShrinkDuration = 0.5f;
        return (crate, d);
    }

    [Theory]
    [InlineData(DemolitionType.Runtime)]
    [InlineData(DemolitionType.Prepared)]
    public void Demolish_leaves_flying_fragments_that_shrink_away_and_return_to_the_pool(DemolitionType type)
    {
        using var host = new EngineHost();
        var (crate, d) = Crate(new Vector3(0, 3, 0), type);
        host.Step();
        d.SimulationType = SimulationType.Dynamic;
        d.Prepare();
        Assert.True(d.IsPrepared);
        d.Demolish();
        var fragments = EngineRuntime.Current.GetSystem<FragmentSystem>();
        int made = fragments.LiveCount;
        Assert.InRange(made, 4, 8);
        host.Step();
        Assert.True(crate.IsDestroyed);

        var bodies = SceneObject.FindObjectsOfType<Rigidbody>();
        // The crate has no Rigidbody of its own, so each body found is a fragment.
        Assert.Equal(made, bodies.Length);
        foreach (var b in bodies)
        {
            Assert.False(b.isKinematic);
            Assert.True(Vector3.Dot(b.Velocity, b.Position - new Vector3(0, 3, 0)) > 0, "pieces fly outwards");
        }
        // With the step above, a little over 1.25 seconds have passed: beyond the lifetime of 1,
        // short of the end at 1.5. The pieces must therefore still be live but smaller. The next
        // wait carries them past 1.5.
        host.RunFor(1.25f);
        Assert.Equal(made, fragments.LiveCount);
        Assert.True(bodies[0].Transform.LocalScale.X < 1f, "shrinking");
        host.RunFor(0.5f);
        Assert.Equal(0, fragments.LiveCount);
        Assert.Equal(made, fragments.PooledCount);
        Assert.Empty(SceneObject.FindObjectsOfType<Rigidbody>());

        // The next crate of the same kind reuses the pooled pieces and the cut shapes.
        var (_, d2) = Crate(new Vector3(5, 3, 0), type);
        host.Step();
        d2.Demolish();
        Assert.Equal(made, fragments.LiveCount);
        // An unchanged created count shows that the second crate took its pieces from the pool.
        Assert.Equal(made, fragments.CreatedCount);
    }

    [Fact]
    public void A_crate_that_may_not_be_demolished_stays_whole()
    {
        using var host = new EngineHost();
        var (crate, d) = Crate(Vector3.Zero, DemolitionType.None);
        host.Step();
        d.Demolish();
        host.Step();
        Assert.False(crate.IsDestroyed);
        Assert.Equal(0, EngineRuntime.Current.GetSystem<FragmentSystem>().LiveCount);
        Assert.True(host.MemoryLog.Contains(LogLevel.Warning, "demolition type None"));
    }

    [Fact]
    public void Kinematic_simulation_keeps_the_pieces_in_place()
    {
        using var host = new EngineHost();
        var (_, d) = Crate(new Vector3(0, 3, 0));
        d.SimulationType = SimulationType.Kinematic;
        host.Step();
        d.Demolish();
        // Half a second is within the lifetime of 1, so no piece has begun to shrink.
        host.RunFor(0.5f);
        foreach (var b in SceneObject.FindObjectsOfType<Rigidbody>())
        {
            Assert.True(b.isKinematic);
            // The band is the crate's height, 2.5 to 3.5, with a margin of 0.1. A free fall of
            // half a second at 9.81 would drop a piece by about 1.2, out of the band even from the
            // top.
            Assert.InRange(b.Position.Y, 2.4f, 3.6f);
        }
    }
}
