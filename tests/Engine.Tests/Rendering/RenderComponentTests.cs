/*
 * Drives cameras, debug shapes, mesh loading and the built-in shapes and compares the outcome with
 * numbers worked out from the scene. A test that needs a running engine creates its own EngineHost
 * first, builds a small scene with the RenderTestScene helpers, advances it with Step (frames) or
 * RunFor (seconds), and then reads transforms, the last drawn frame, statistics or the memory log.
 * Changes to a scene show in a drawn frame after the next step, so the order of change, step and
 * assertion matters. The check of the built-in shapes works on mesh data alone and needs no host.
 */
using System.Numerics;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using static Knockabout.Engine.Tests.Rendering.RenderTestScene;

namespace Knockabout.Engine.Tests.Rendering;

public class RenderComponentTests
{
    [Fact]
    public void Debug_shapes_are_kept_only_while_enabled_and_for_their_duration()
    {
        using var host = new EngineHost();
        // Drawing starts switched off, so this line must leave nothing in the queue.
        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.White);
        Assert.Equal(0, DebugDraw.LinesQueued);

        DebugDraw.Toggle();
        Assert.True(DebugDraw.Enabled);
        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.White);
        DebugDraw.Box(Vector3.Zero, Vector3.One, Color.White, duration: 0.5f);
        DebugDraw.Sphere(Vector3.Zero, 1, Color.White);
        DebugDraw.Text(Vector3.Zero, "path", Color.White, duration: 0.5f);
        DebugDraw.Path([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], Color.White);
        // A path is queued as separate lines: three points give two segments, which with the
        // single line make 3.
        Assert.Equal((3, 1, 1, 1), (DebugDraw.LinesQueued, DebugDraw.BoxesQueued, DebugDraw.SpheresQueued, DebugDraw.TextsQueued));
        var renderer = host.Runtime.GetSystem<RenderWorld>().Headless;
        host.Step(); // one-frame shapes are drawn once and dropped
        Assert.Equal(6, renderer.LastDebugShapes); // the renderer got every shape in its frame
        // The box and the text were given 0.5 s and outlive the frame; the line, the path and the
        // sphere have no duration and are gone.
        Assert.Equal((0, 1, 0, 1), (DebugDraw.LinesQueued, DebugDraw.BoxesQueued, DebugDraw.SpheresQueued, DebugDraw.TextsQueued));
        host.RunFor(0.6f);
        Assert.Equal(0, DebugDraw.BoxesQueued + DebugDraw.TextsQueued);
        // Ten seconds is far longer than the test runs, so an empty queue afterwards can come from
        // nothing but switching off.
        DebugDraw.Box(Vector3.Zero, Vector3.One, Color.White, duration: 10);
        DebugDraw.Toggle();
        Assert.Equal(0, DebugDraw.BoxesQueued);
        host.Step();
        Assert.Equal(0, renderer.LastDebugShapes);
    }

    [Fact]
    public void The_follow_camera_looks_down_at_its_pitch_from_its_distance_and_catches_up_smoothly()
    {
        using var host = new EngineHost();
        var cam = Camera();
        var target = new SceneObject("Target");
        var follow = cam.Owner.AddComponent<CameraFollow>();
        follow.Target = target.Transform;
        follow.Pitch = 55;
        follow.Distance = 14;
        // Look-ahead and target offset are zeroed so that pitch and distance alone decide where
        // the camera stands.
        follow.LookAhead = 0;
        follow.TargetOffset = Vector3.Zero;
        host.Step();
        // The first frame puts the camera at its full distance with no easing. The height is 14 *
        // sin 55° ≈ 11.47, which leaves 14 * cos 55° ≈ 8.03 along +Z.
        var offset = cam.Transform.Position - target.Transform.Position;
        Assert.Equal(14, offset.Length(), 3);
        Assert.Equal(14 * MathF.Sin(55 * MathF.PI / 180), offset.Y, 3);
        Assert.True(offset.Z > 0, "the camera is behind the target (the view heads towards -Z)");
        var toTarget = Vector3.Normalize(-offset);
        Assert.True(Vector3.Dot(cam.Transform.Forward, toTarget) > 0.9999f);

        target.Transform.Position = new Vector3(10, 0, 0);
        host.Step();
        // Lag is how far the camera is from its resting offset to the moved target. A value of 10
        // would mean it had not followed at all, and 0 that it had jumped there without smoothing.
        float lag = (cam.Transform.Position - target.Transform.Position - offset).Length();
        Assert.InRange(lag, 0.5f, 10f);
        host.RunFor(3);
        Assert.True((cam.Transform.Position - target.Transform.Position - offset).Length() < 0.05f);
    }

    [Fact]
    public void The_follow_camera_moves_in_front_of_obstacles_on_its_layers_and_back_out_when_they_are_gone()
    {
        using var host = new EngineHost();
        var cam = Camera();
        var target = new SceneObject("Target");
        var follow = cam.Owner.AddComponent<CameraFollow>();
        follow.Target = target.Transform;
        follow.TargetOffset = Vector3.Zero;
        follow.LookAhead = 0;
        follow.ObstacleLayers = 1; // "Default"
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 5, 5); // across the line from the target up to the camera
        wall.Transform.LocalScale = new Vector3(20, 1, 20);
        wall.AddComponent<Knockabout.Engine.Physics.BoxCollider>();
        host.Step(3);
        float d = (cam.Transform.Position - target.Transform.Position).Length();
        // With a unit-sized collider the slab's underside is at y = 4.5. The sight line rises by
        // sin 55° ≈ 0.82 per metre and meets it about 5.5 m out, so the camera must end up well
        // inside its usual 14 m.
        Assert.InRange(d, 0.5f, 7f);
        SceneObject.Destroy(wall);
        host.RunFor(3);
        Assert.Equal(14, (cam.Transform.Position - target.Transform.Position).Length(), 1);
    }

    /// <summary>
    /// Rows with 14 for both limits are obstacles that must be ignored. For the wall, the near face
    /// at z = 2.5 is met after 2.5 / cos 55° ≈ 4.4 m. For the block, the line is inside once it is
    /// above y = 8.5 and beyond z = 5, which is at 8.5 / sin 55° ≈ 10.4 m.
    /// </summary>
    [Theory]
    [InlineData("roof", 0.5f, 7f)]               // a slab over the target, across the whole line of sight
    [InlineData("roof on a body", 14f, 14f)]     // a thrown crate or a ragdoll passing by
    [InlineData("roof as a trigger", 14f, 14f)]
    [InlineData("roof of the target's own", 14f, 14f)]
    [InlineData("roof, checks switched off", 14f, 14f)]
    [InlineData("low crate behind", 14f, 14f)]   // hides a little of the view near the target only
    [InlineData("tall wall behind", 3f, 4.5f)]
    [InlineData("block round the camera", 9f, 10.5f)]
    public void By_default_the_static_level_pulls_the_follow_camera_in_front_of_it(string obstacle, float min, float max)
    {
        using var host = new EngineHost();
        var cam = Camera();
        var target = new SceneObject("Target");
        var follow = cam.Owner.AddComponent<CameraFollow>();
        follow.Target = target.Transform;
        follow.TargetOffset = Vector3.Zero;
        // ObstacleLayers is left at its default here, since the default is what these rows check;
        // one row sets it to 0 further down.
        follow.LookAhead = 0;
        // The camera sits 14 m from the target up along (0, sin 55, cos 55): at about (0, 11.5, 8).
        var wall = new SceneObject("Obstacle");
        (wall.Transform.Position, wall.Transform.LocalScale) = obstacle switch
        {
            "low crate behind" => (new Vector3(0, 0.75f, 0.8f), new Vector3(2, 1.5f, 1)),
            "tall wall behind" => (new Vector3(0, 10, 3), new Vector3(20, 20, 1)),
            "block round the camera" => (new Vector3(0, 11.5f, 8), new Vector3(6, 6, 6)),
            _ => (new Vector3(0, 5, 5), new Vector3(20, 1, 20)),
        };
        var box = wall.AddComponent<Knockabout.Engine.Physics.BoxCollider>();
        // These cases reuse the slab that blocks the view in the plain "roof" row and change one
        // property, so that property alone explains why the camera stays out at 14 m.
        switch (obstacle)
        {
            // Kinematic keeps the slab hanging in the sight line; a falling one could leave it and
            // pass the test for the wrong reason.
            case "roof on a body": wall.AddComponent<Knockabout.Engine.Physics.Rigidbody>().isKinematic = true; break;
            case "roof as a trigger": box.isTrigger = true; break;
            case "roof of the target's own": wall.Transform.SetParent(target.Transform); break;
            case "roof, checks switched off": follow.ObstacleLayers = 0; break;
        }
        host.Step(3);
        float d = (cam.Transform.Position - target.Transform.Position).Length();
        // The 0.01 margin gives the rows with equal limits room for rounding.
        Assert.InRange(d, min - 0.01f, max + 0.01f);
    }

    [Fact]
    public void A_shake_moves_the_drawn_camera_only_for_its_duration()
    {
        using var host = new EngineHost();
        var cam = Camera(new Vector3(1, 2, 3));
        host.Step();
        CameraShake.ShakeMain(0.1f, 0.3f);
        var shake = cam.Owner.GetComponent<CameraShake>()!;
        host.Step();
        Assert.True(shake.IsShaking);
        // The shake is added to the camera of the drawn frame, not to its transform, so code that
        // reads the transform sees a steady camera.
        Assert.NotEqual(new Vector3(1, 2, 3), World.LastFrame.Camera.Position);
        Assert.Equal(new Vector3(1, 2, 3), cam.Transform.Position);
        // The limit is 0.54, just above 0.3 * √3 ≈ 0.52, the length of an offset of 0.3 on all
        // three axes at once.
        Assert.InRange((World.LastFrame.Camera.Position - new Vector3(1, 2, 3)).Length(), 0f, 0.3f * 1.8f);
        host.RunFor(0.15f);
        Assert.False(shake.IsShaking);
        Assert.Equal(new Vector3(1, 2, 3), World.LastFrame.Camera.Position);
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_with_the_lowest_depth()
    {
        using var host = new EngineHost();
        var a = Camera();
        var b = Camera();
        b.Depth = -1;
        // The full name is needed because Camera alone is also the scene helper brought in by the
        // static using.
        Assert.Same(b, Knockabout.Engine.Rendering.Camera.Main);
        // Switching the camera off must take effect on the next read of Main, with no frame in
        // between.
        b.Enabled = false;
        Assert.Same(a, Knockabout.Engine.Rendering.Camera.Main);
    }

    [Fact]
    public void Meshes_load_from_mesh_files_and_bad_files_name_the_field()
    {
        using var content = new TempContent()
            .Write("meshes/Wedge.json", "{'$type': 'Knockabout.Engine.Rendering.MeshAsset', 'positions': [0,0,0, 1,0,0, 0,1,0], 'indices': [0,1,2]}")
            .Write("meshes/Broken.json", "{'$type': 'Knockabout.Engine.Rendering.MeshAsset', 'positions': [0,0,0, 1,0,0, 0,1,0], 'indices': [0,1,7]}");
        using var host = new EngineHost(content.Root);
        Camera();
        var wedge = Renderer("meshes/Wedge", new Vector3(0, 0, -5));
        var mesh = wedge.Mesh!;
        Assert.Equal(3, mesh.VertexCount);
        // The file gives no normals, so they are worked out from the triangle: (1,0,0) x (0,1,0) =
        // (0,0,1).
        Assert.Equal(Vector3.UnitZ, mesh.Normals[0]);
        var broken = Renderer("meshes/Broken", new Vector3(0, 0, -5));
        // A bad file leaves the renderer without a mesh and logs an error that names the file, the
        // field and the index; nothing is thrown.
        Assert.Null(broken.Mesh);
        Assert.True(host.MemoryLog.Contains(LogLevel.Error, "content/meshes/Broken.json: indices[2]: 7 is not a vertex (there are 3)"));
        var missing = Renderer("pyramid", new Vector3(0, 0, -5));
        Assert.Null(missing.Mesh);
        Assert.True(host.MemoryLog.Contains(LogLevel.Error, "mesh \"pyramid\" could not be loaded"));
        host.Step(); // renderers without a mesh draw nothing and break nothing
        // Three renderers exist, but the wedge is the one with a mesh to draw.
        Assert.Equal(1, World.LastStats.DynamicVisible);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("cylinder")]
    [InlineData("plane")]
    public void Built_in_shapes_are_closed_outward_facing_and_of_the_documented_size(string name)
    {
        var m = Primitives.Get(name)!;
        var size = m.LocalBounds.Max - m.LocalBounds.Min;
        var expected = name switch { "box" or "sphere" => Vector3.One, "capsule" or "cylinder" => new Vector3(1, 2, 1), _ => new Vector3(10, 0, 10) };
        Assert.True(Vector3.Distance(size, expected) < 0.02f, $"{name} is {size}");
        for (int t = 0; t < m.IndexCount; t += 3)
        {
            var a = m.Positions[m.Indices[t]]; var b = m.Positions[m.Indices[t + 1]]; var c = m.Positions[m.Indices[t + 2]];
            // The cross product follows the winding order, so a triangle wound the wrong way gives
            // a normal that points into the shape.
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) continue; // the poles of round shapes
            var centroid = (a + b + c) / 3;
            // Outward is measured from the origin for box and sphere, and from the nearest point
            // of the axis between y = -0.5 and 0.5 for the long shapes. A wall centroid at (0.5,
            // 0.9, 0) is compared with (0, 0.5, 0), giving (0.5, 0.4, 0), which agrees with a
            // normal along +X. The plane has no inside, so up is used.
            var outward = name == "plane" ? Vector3.UnitY : centroid - new Vector3(0, Math.Clamp(centroid.Y, -0.5f, 0.5f) * (name is "capsule" or "cylinder" ? 1 : 0), 0);
            Assert.True(Vector3.Dot(n, outward) > 0, $"{name}: triangle {t / 3} faces inwards");
        }
    }
}
