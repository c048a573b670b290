/*
 * Checks raycasts and sphere overlaps against small scenes of known geometry, then the debug
 * overlay that draws colliders and contacts as lines. The query tests start an EngineHost before
 * building anything, because Row loads layers into the running host. Row's boxes lie along +X, so
 * expected distances can be read off their positions. Tests that use Row never step the host, so
 * they also show that new or just disabled colliders are seen at once. The mesh and overlay tests
 * do step it, to let bodies fall and lines be collected.
 */
using System.Numerics;
using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Tests.Physics;

using Physics = Knockabout.Engine.Physics.Physics;

[Collection(RunsAlone.Name)] // counts the bytes its thread allocates
public class QueryTests
{
    // Three boxes along +X on different layers, and a trigger in front of them.
    private static (SceneObject Near, SceneObject Mid, SceneObject Far, SceneObject Zone) Row()
    {
        // The layer names must be loaded before NameToLayer can look them up, so this stays first,
        // and a host must already be running.
        TestLayers.Use();
        var near = new SceneObject("Near") { Layer = PhysicsLayers.NameToLayer("Other") };
        near.Transform.Position = new Vector3(3, 0, 0);
        near.AddComponent<BoxCollider>();
        var mid = Scene3D.Box("Mid", new Vector3(6, 0, 0));
        mid.Layer = PhysicsLayers.NameToLayer("Items");
        // Mid is the one box of the row with a Rigidbody. Without gravity it would hold x = 6 even
        // if a test came to step the host.
        mid.GetComponent<Rigidbody>()!.useGravity = false;
        var far = new SceneObject("Far") { Layer = PhysicsLayers.NameToLayer("Ground") };
        far.Transform.Position = new Vector3(9, 0, 0);
        far.AddComponent<BoxCollider>();
        // The zone is 0.5 thick around x = 1, so a ray from the origin enters it at 1 - 0.25 =
        // 0.75, well before Near's face at 3 - 0.5 = 2.5.
        var zone = Scene3D.TriggerBox("Zone", new Vector3(1, 0, 0), new Vector3(0.5f, 2, 2));
        return (near, mid, far, zone);
    }

    [Theory]
    [InlineData(Physics.DefaultRaycastLayers, QueryTriggers.Ignore, 20f, "Near", 2.5f)]
    [InlineData(Physics.DefaultRaycastLayers, QueryTriggers.Collide, 20f, "Zone", 0.75f)]
    [InlineData(Physics.DefaultRaycastLayers, QueryTriggers.UseGlobal, 20f, "Zone", 0.75f)]
    [InlineData(-1, QueryTriggers.Ignore, 2f, null, 0f)]
    public void Raycast_finds_the_nearest_hit_on_the_mask(int mask, QueryTriggers triggers, float distance, string? expected, float expectedDistance)
    {
        // The last case stops the ray at 2, short of Near's face at 2.5, and ignores the zone, so
        // a full mask still gives no hit. The UseGlobal case expects the zone, so it relies on the
        // global setting letting queries hit triggers.
        using var host = new EngineHost();
        Row();
        bool hit = Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var h, distance, mask, triggers);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.Collider.Owner.Name);
        Assert.Equal(expectedDistance, h.Distance, 3);
        Assert.Equal(expectedDistance, h.Point.X, 3);
        // The normal must point back towards the ray's origin; a dot product over 0.99 allows a
        // tilt of about 8 degrees.
        Assert.True(Vector3.Dot(h.Normal, -Vector3.UnitX) > 0.99f);
    }

    [Fact]
    public void Raycast_masks_out_layers_and_reports_the_body()
    {
        using var host = new EngineHost();
        var (near, mid, _, _) = Row();
        // Near is on "Other", so inverting that one layer's mask lets the ray pass through Near
        // and reach Mid.
        int mask = ~PhysicsLayers.GetMask("Other");
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var h, 20f, mask, QueryTriggers.Ignore));
        Assert.Same(mid, h.Collider.Owner);
        Assert.Same(mid.GetComponent<Rigidbody>(), h.Rigidbody);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 20f, PhysicsLayers.GetMask("Water")));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, out _, 20f)); // no direction
        // No step follows, so the disabled collider has to drop out of the very next query even
        // though the mask again covers its layer.
        near.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out h, 20f, Physics.AllLayers, QueryTriggers.Ignore));
        Assert.Same(mid, h.Collider.Owner);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_does_not_see_it()
    {
        using var host = new EngineHost();
        var (near, _, _, _) = Row();
        // The ray starts at the centre of Near and would have to leave through its far face at
        // 3.5; that exit does not count as a hit, so Mid comes first.
        Assert.True(Physics.Raycast(new Vector3(3, 0, 0), Vector3.UnitX, out var h, 20f, Physics.AllLayers, QueryTriggers.Ignore));
        Assert.Equal("Mid", h.Collider.Owner.Name);
        var buffer = new RaycastHit[8];
        int n = Physics.RaycastNonAlloc(new Vector3(3, 0, 0), Vector3.UnitX, buffer, 20f, Physics.AllLayers, QueryTriggers.Ignore);
        // Just the first n entries are results. The slots after them were never filled and have no
        // collider to read.
        Assert.DoesNotContain(near, buffer.Take(n).Select(x => x.Collider.Owner));
    }

    [Fact]
    public void RaycastNonAlloc_returns_every_hit_nearest_first_into_the_buffer()
    {
        using var host = new EngineHost();
        Row();
        var buffer = new RaycastHit[8];
        int n = Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitX, buffer, 20f, Physics.AllLayers, QueryTriggers.Collide);
        // Order matters here: the distances rise from Zone to Far, and the zone is listed because
        // triggers are asked for.
        Assert.Equal(["Zone", "Near", "Mid", "Far"], buffer.Take(n).Select(h => h.Collider.Owner.Name));
        var small = new RaycastHit[2];
        // A full buffer ends the count: four colliders lie on the ray, but the return value is the
        // 2 that were stored, not the number that exist.
        Assert.Equal(2, Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitX, small, 20f, Physics.AllLayers, QueryTriggers.Collide));
    }

    [Fact]
    public void OverlapSphere_returns_colliders_on_the_mask_in_creation_order()
    {
        using var host = new EngineHost();
        var (near, mid, far, zone) = Row();
        // The sphere spans x from 2.8 to 9.2, which overlaps Near (up to 3.5) and Far (from 8.5)
        // but not the zone, which ends at 1.25. Mid lies at the sphere's centre yet comes second,
        // so the order is that of creation and not of distance.
        var all = Physics.OverlapSphere(new Vector3(6, 0, 0), 3.2f);
        Assert.Equal([near, mid, far], all.Select(c => c.Owner));
        var items = Physics.OverlapSphere(new Vector3(6, 0, 0), 3.2f, PhysicsLayers.GetMask("Items", "Ground"));
        Assert.Equal([mid, far], items.Select(c => c.Owner));
        Assert.Empty(Physics.OverlapSphere(new Vector3(6, 5, 0), 1f));
        Assert.Equal([zone], Physics.OverlapSphere(new Vector3(1, 0, 0), 0.2f).Select(c => c.Owner));
        Assert.Empty(Physics.OverlapSphere(new Vector3(1, 0, 0), 0.2f, Physics.AllLayers, QueryTriggers.Ignore));

        var buffer = new Collider[2];
        Assert.Equal(2, Physics.OverlapSphereNonAlloc(new Vector3(6, 0, 0), 3.2f, buffer));
        // With room for two, the buffer keeps the first two in creation order, so Far is the one
        // dropped.
        Assert.Equal([near, mid], buffer.Select(c => c.Owner));
    }

    [Fact]
    public void Queries_see_colliders_made_this_frame_and_repeat_without_allocating()
    {
        using var host = new EngineHost();
        Row();
        var hits = new RaycastHit[4];
        var cols = new Collider[4];
        // Warm up, then measure.
        for (int i = 0; i < 10; i++)
        {
            // The same three calls as in the measured loop, so that one-time allocations of a
            // first call fall before the counter is read.
            Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 20f);
            Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitX, hits, 20f);
            Physics.OverlapSphereNonAlloc(new Vector3(6, 0, 0), 3.2f, cols);
        }
        // The counter belongs to the current thread, so the queries must stay on this thread for
        // the zero below to mean anything.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 20f);
            Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitX, hits, 20f);
            Physics.OverlapSphereNonAlloc(new Vector3(6, 0, 0), 3.2f, cols);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, "indices: the count 2 is not a multiple of 3")]
    [InlineData(new[] { 0, 1, 7 }, "indices[2]: 7 is outside the 3 vertices")]
    public void A_broken_mesh_is_reported_and_left_out_while_the_rest_still_works(int[] indices, string message)
    {
        using var host = new EngineHost();
        var bad = new SceneObject("Broken");
        // Three vertices allow indices 0 to 2. The first case has too few indices for a triangle,
        // the second names vertex 7; both must be logged with the owner's name instead of stopping
        // the run.
        bad.AddComponent<MeshCollider>().SetMesh([new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)], indices);
        var ball = Scene3D.Sphere("Ball", new Vector3(0, 5, 0));
        Scene3D.Ground(top: -3f);
        host.RunFor(0.2f);
        Assert.True(host.MemoryLog.Contains(LogLevel.Error, "MeshCollider on 'Broken': " + message));
        Assert.True(ball.Transform.Position.Y < 5f);
        // The ray starts at y = 2, below the ball that has just begun to fall from 5, and crosses
        // the broken mesh's plane at y = 0. Hitting the ground at -3 shows that the mesh left no
        // collider behind.
        Assert.True(Physics.Raycast(new Vector3(0.5f, 2, 0.5f), -Vector3.UnitY, out var h, 10f));
        Assert.Equal("Ground", h.Collider.Owner.Name);
    }

    [Fact]
    public void Raycast_hits_a_static_triangle_mesh()
    {
        using var host = new EngineHost();
        var level = new SceneObject("Level");
        level.Transform.Position = new Vector3(0, -1, 0);
        // The index order makes both triangles face up: for 0, 2, 1 the cross product of the two
        // edges from vertex 0 points along +Y, towards the ray and the ball.
        level.AddComponent<MeshCollider>().SetMesh(
            [new(-10, 0, -10), new(10, 0, -10), new(10, 0, 10), new(-10, 0, 10)],
            [0, 2, 1, 0, 3, 2]);
        Assert.True(Physics.Raycast(new Vector3(2, 5, 1), -Vector3.UnitY, out var h, 10f));
        Assert.Same(level, h.Collider.Owner);
        Assert.Equal(6f, h.Distance, 3);
        var ball = Scene3D.Sphere("Ball", new Vector3(2, 1, 1));
        host.RunFor(1.5f);
        // The mesh lies at y = -1 and the ball's radius is 0.5, so it comes to rest with its
        // centre near -0.5. A ball that fell through would be far below this range.
        Assert.InRange(ball.Transform.Position.Y, -0.55f, -0.45f);
    }
}

/// <summary>
/// Checks that the overlay produces lines just while it is enabled, and tells them apart by colour:
/// trigger, static, awake or sleeping body, and contact. The scene first settles with the overlay
/// off, and one step after enabling it fills the lines that are then examined.
/// </summary>
public class DebugDrawTests
{
    [Fact]
    public void Overlay_outlines_colliders_in_their_state_colour_and_marks_contacts_only_while_enabled()
    {
        using var host = new EngineHost();
        Scene3D.Ground();
        var box = Scene3D.Box("Box", new Vector3(0, 0.55f, 0));
        Scene3D.TriggerBox("Zone", new Vector3(5, 0, 0), Vector3.One);
        host.RunFor(0.3f);
        Assert.Equal(0, PhysicsDebugDraw.LineCount);

        PhysicsDebugDraw.Enabled = true;
        // The lines are gathered during a step, so one has to run between enabling the overlay and
        // reading CurrentLines.
        host.Step();
        var lines = PhysicsDebugDraw.CurrentLines.ToArray();
        Assert.NotEmpty(lines);
        // The zone is a unit box at x = 5, so its outline runs from 4.5 to 5.5; 0.51 leaves a
        // little for rounding.
        Assert.Contains(lines, l => l.Color == PhysicsDebugDraw.TriggerColor && MathF.Abs(l.From.X - 5f) <= 0.51f);
        Assert.Contains(lines, l => l.Color == PhysicsDebugDraw.StaticColor);
        Assert.Contains(lines, l => l.Color == PhysicsDebugDraw.AwakeColor || l.Color == PhysicsDebugDraw.SleepingColor);
        var contacts = lines.Where(l => l.Color == PhysicsDebugDraw.ContactColor).ToArray();
        Assert.NotEmpty(contacts);
        // The box rests on the ground at about y = 0, so that is where contact marks belong.
        Assert.All(contacts, l => Assert.InRange(l.From.Y, -0.1f, 0.1f));
        // Box outlines stay on the box.
        var boxLines = lines.Where(l => l.Color == PhysicsDebugDraw.AwakeColor || l.Color == PhysicsDebugDraw.SleepingColor);
        Assert.All(boxLines, l => Assert.InRange(l.From.Y, -0.05f, 1.1f));

        PhysicsDebugDraw.Enabled = false;
        // No step runs in between: disabling the overlay must empty the count at once.
        Assert.Equal(0, PhysicsDebugDraw.LineCount);
    }
}
