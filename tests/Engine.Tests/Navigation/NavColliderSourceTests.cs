/*
 * Bakes levels made of real colliders and checks what becomes walkable, what blocks and what is
 * ignored. Both tests hang collider children under one level object, add a NavMeshSurface to that
 * parent and step the host once. The bake happens within that step, so the static NavMesh queries
 * that follow depend on it.
 */
using System.Numerics;
using Knockabout.Engine.Navigation;
using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Tests.Navigation;

public class NavColliderSourceTests
{
    /// <summary>
    /// The parents used here stay at their default transform, so a position reads the same in
    /// parent and world space.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform);
        o.Transform.Position = position;
        return o;
    }

    [Fact]
    public void Surface_bakes_static_colliders_and_skips_bodies_and_triggers()
    {
        using var host = new EngineHost();
        var level = new SceneObject("Level");
        // Centre -0.5 and height 1 put the top at y = 0, over 0..20 on x and z.
        var floor = Child(level, "Floor", new Vector3(10, -0.5f, 10)).AddComponent<BoxCollider>();
        floor.size = new Vector3(20, 1, 20);
        // A pillar: a tall capsule, an obstacle by its shape alone.
        var pillar = Child(level, "Pillar", new Vector3(5, 2, 5)).AddComponent<CapsuleCollider>();
        pillar.radius = 1;
        pillar.height = 4;
        // A low turned block marked as an obstacle (low enough to step on otherwise).
        var block = Child(level, "Block", new Vector3(15, 0.15f, 5));
        block.Transform.Rotation = MathUtil.FromEuler(0, 45, 0);
        // Half of 0.3 above the centre at 0.15 puts the top at 0.3, the height probed below.
        block.AddComponent<BoxCollider>().size = new Vector3(2, 0.3f, 2);
        block.AddComponent<NavMeshModifier>().Mode = NavMeshModifierMode.NotWalkable;
        // A crate with a body and a trigger volume: neither is level geometry.
        var crate = Child(level, "Crate", new Vector3(15, 1, 15));
        crate.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        crate.AddComponent<Rigidbody>();
        var trigger = Child(level, "Zone", new Vector3(5, 1, 15)).AddComponent<BoxCollider>();
        trigger.size = new Vector3(3, 2, 3);
        trigger.isTrigger = true;
        // A ball sitting on the floor: a mesh collider ramp would be rasterised the same way.
        var ball = Child(level, "Ball", new Vector3(10, 1, 10)).AddComponent<SphereCollider>();
        ball.radius = 1;
        level.AddComponent<NavMeshSurface>();
        host.Step();

        Assert.NotNull(NavMesh.Current);
        Assert.True(NavMesh.IsOnMesh(new Vector3(2, 0, 10)));
        Assert.False(NavMesh.IsOnMesh(new Vector3(5, 0, 5)), "pillar");
        Assert.False(NavMesh.IsOnMesh(new Vector3(15, 0.3f, 5)), "marked block");
        Assert.False(NavMesh.IsOnMesh(new Vector3(10, 0, 10)), "ball");
        Assert.True(NavMesh.IsOnMesh(new Vector3(15, 0, 15)), "under the crate");
        Assert.True(NavMesh.IsOnMesh(new Vector3(5, 0, 15)), "inside the trigger");
        // The turned block's faces are diagonal; a trace into one reports that diagonal.
        Assert.True(NavMesh.Raycast(new Vector3(12, 0, 2), new Vector3(18, 0, 8), out var hit));
        Assert.True(Vector3.Dot(hit.Normal, Vector3.Normalize(new Vector3(-1, 0, -1))) > 0.99f, $"normal {hit.Normal}");
    }

    [Fact]
    public void Mesh_collider_ramp_leads_up_to_a_ledge()
    {
        using var host = new EngineHost();
        var level = new SceneObject("Level");
        var floor = Child(level, "Floor", new Vector3(10, -0.5f, 10)).AddComponent<BoxCollider>();
        floor.size = new Vector3(20, 1, 20);
        var ledge = Child(level, "Ledge", new Vector3(10, 0.5f, 17)).AddComponent<BoxCollider>();
        ledge.size = new Vector3(20, 1, 6); // top at 1 over z 14..20
        var ramp = Child(level, "Ramp", Vector3.Zero).AddComponent<MeshCollider>();
        // Rises from 0 at z = 8 to 1 at z = 14. In this index order (b - a) x (c - a) points up
        // for both triangles.
        ramp.SetMesh([new(8, 0, 8), new(12, 0, 8), new(12, 1, 14), new(8, 1, 14)], [0, 2, 1, 0, 3, 2]);
        level.AddComponent<NavMeshSurface>();
        host.Step();
        var path = new NavMeshPath();
        // The goal is on the ledge at x = 3, outside the ramp's x 8..12, so the path has to detour
        // over the ramp.
        Assert.True(NavMesh.CalculatePath(new Vector3(3, 0, 3), new Vector3(3, 1, 18), path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        // Halfway up the ramp: (11 - 8) / 6 = 0.5.
        Assert.True(NavMesh.SamplePosition(new Vector3(10, 0.5f, 11), out var mid, 0.5f));
        Assert.InRange(mid.Position.Y, 0.4f, 0.6f);
    }
}
