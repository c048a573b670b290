/*
 * Checks what the render world hands to its backend in a frame: draws per pass, meshes to free,
 * interpolated positions, particles, blob shadows and the area of the shadow map. Tests either
 * read the built-in headless renderer and the last frame and its statistics, or register a small
 * recording IRenderer as a service, which then receives the frames instead. Private behaviours
 * move objects in fixed steps, so that the position drawn differs from the position of the
 * transform. One test measures the memory allocated by its own thread, which is why the class
 * belongs to the collection that runs alone.
 */
using System.Numerics;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using static Knockabout.Engine.Tests.Rendering.RenderTestScene;

namespace Knockabout.Engine.Tests.Rendering;

[Collection(RunsAlone.Name)] // counts the bytes its thread allocates
public class RenderFrameTests
{
    private sealed class CountingBackend : IRenderer
    {
        public int Frames, MainDraws, ShadowDraws, Released;
        public void Render(RenderFrame frame)
        {
            Frames++;
            // One draw can belong to both passes and is then counted in both.
            foreach (var d in frame.Draws) { if (d.MainPass) MainDraws++; if (d.ShadowPass) ShadowDraws++; }
            Released += frame.Released.Count;
        }
    }

    /// <summary>
    /// All boxes merge into one static draw and all capsules into one dynamic draw, so the main
    /// pass has 2 draws for 30 renderers. With shadows on, the same two are drawn again into the
    /// shadow map.
    /// </summary>
    [Theory]
    [InlineData(false, 2, 0)]
    [InlineData(true, 2, 2)]
    public void The_headless_renderer_records_the_draws_of_each_pass(bool shadows, int main, int shadow)
    {
        using var host = new EngineHost();
        var cam = Camera(new Vector3(0, 10, 10));
        cam.Transform.Rotation = MathUtil.FromEuler(-50, 0, 0);
        Light(shadows);
        // Twenty static boxes inside one ground cell and ten moving capsules of one material.
        for (int i = 0; i < 20; i++) Renderer("box", new Vector3(2 + i % 5, 0.5f, -2 - i / 5), isStatic: true);
        for (int i = 0; i < 10; i++) Renderer("capsule", new Vector3(i - 4, 1, 2));
        host.Step(3);
        var stats = World.Headless.LastStats;
        Assert.Equal(3, World.Headless.FramesRendered);
        Assert.Equal(main, stats.MainPassDraws);
        Assert.Equal(shadow, stats.ShadowPassDraws);
        // The total adds up over frames: three frames of 2 draws make 6, while LastStats covers
        // the last frame alone.
        Assert.Equal(3L * main, World.Headless.TotalMainPassDraws);
        // Merging must not lose geometry: 20 boxes of 12 triangles are 240, plus ten times the
        // triangles of a capsule.
        Assert.Equal(20 * 12 + 10 * Primitives.Get("capsule")!.TriangleCount, stats.MainPassTriangles);
        Assert.Equal(30, stats.Renderers);
    }

    [Fact]
    public void A_backend_set_as_service_receives_the_frames_and_the_meshes_to_free()
    {
        using var host = new EngineHost();
        var backend = new CountingBackend();
        host.Runtime.SetService<IRenderer>(backend);
        Camera();
        var r = Renderer("box", new Vector3(0, 0, -5), isStatic: true);
        host.Step(2);
        Assert.Equal(2, backend.Frames);
        // The second frame reuses the static batch, so there is no mesh to hand back yet.
        Assert.Equal(0, backend.Released);
        r.Color = Color.Black; // rebuild: the old batch mesh is handed back
        host.Step();
        Assert.Equal(1, backend.Released);
        // A backend set as a service replaces the headless one; the frames do not go to both.
        Assert.Equal(0, World.Headless.FramesRendered);
    }

    /// <summary>
    /// Collects the released meshes over all frames, because a frame lists just its own; keeping
    /// the objects lets a test check which mesh was freed.
    /// </summary>
    private sealed class ReleaseRecorder : IRenderer
    {
        public readonly List<Mesh> Released = new();
        public void Render(RenderFrame frame) => Released.AddRange(frame.Released);
    }

    [Theory]
    [InlineData("destroy one of two", 0)]   // the other renderer still draws it
    [InlineData("destroy both", 1)]
    [InlineData("replace", 1)]              // the renderer now draws another mesh
    [InlineData("replace by a shape", 1)]
    [InlineData("disable both", 0)]         // switched off, not gone: it may come back
    [InlineData("destroy a shape user", 0)] // built-in shapes stay for the run
    public void Meshes_built_in_code_are_freed_when_the_last_renderer_holding_them_goes(string change, int freed)
    {
        using var host = new EngineHost();
        var backend = new ReleaseRecorder();
        host.Runtime.SetService<IRenderer>(backend);
        Camera();
        var built = Primitives.Box(new Vector3(2, 1, 1));
        var a = Renderer("box", new Vector3(0, 0, -5));
        var b = Renderer("box", new Vector3(1, 0, -5));
        // In the shape case both renderers keep the built-in box, and "built" is never attached to
        // anything.
        if (change != "destroy a shape user") { a.Mesh = built; b.Mesh = built; }
        // A frame with the mesh in use has to pass before the change, so that there is a holder to
        // lose.
        host.Step();
        switch (change)
        {
            case "destroy one of two": SceneObject.Destroy(a.Owner); break;
            case "destroy both" or "destroy a shape user": SceneObject.Destroy(a.Owner); SceneObject.Destroy(b.Owner); break;
            // Both holders must let go: one takes a new mesh and the other is destroyed. The new
            // mesh is in use and must not show up among the released ones.
            case "replace": a.Mesh = Primitives.Box(Vector3.One); SceneObject.Destroy(b.Owner); break;
            // Setting a shape name makes the renderer give up the mesh it was assigned, just as
            // setting Mesh to null does.
            case "replace by a shape": a.MeshName = "sphere"; b.Mesh = null; break;
            case "disable both": a.Enabled = false; b.Owner.SetActive(false); break;
        }
        // The second frame would show a mesh that is released twice, as the count would then be 2.
        host.Step(2);
        Assert.Equal(freed, backend.Released.Count);
        if (freed > 0) Assert.Same(built, backend.Released[0]);
    }

    /// <summary>Goes round a circle in fixed steps, so its renderer is drawn interpolated.</summary>
    private sealed class Circler : Behaviour
    {
        private Vector3 _centre;
        private float _angle;
        protected internal override void OnStart() => _centre = Transform.Position;
        protected internal override void OnFixedStep()
        {
            _angle += Time.FixedDeltaTime * 1.5f;
            // The angle grows by 1.5 radians per second on a circle of radius 3; 57.3 turns
            // radians into degrees for FromEuler.
            Transform.SetPositionAndRotation(_centre + new Vector3(MathF.Cos(_angle), 0, MathF.Sin(_angle)) * 3f, MathUtil.FromEuler(0, -_angle * 57.3f, 0));
        }
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        using var host = new EngineHost();
        var cam = Camera(new Vector3(0, 10, 12));
        cam.Owner.AddComponent<CameraShake>();
        Light(shadows: true);
        var follow = cam.Owner.AddComponent<CameraFollow>();
        // Sixty static objects in rows of ten, with the three shapes taking turns, so that several
        // different meshes go into the static batches.
        for (int i = 0; i < 60; i++) Renderer(i % 3 == 0 ? "box" : i % 3 == 1 ? "sphere" : "cylinder", new Vector3(i % 10 * 2 - 10, 0.5f, -(i / 10) * 2), isStatic: true);
        var movers = new List<SceneObject>();
        for (int i = 0; i < 20; i++)
        {
            // Every fourth capsule is half transparent (5 of 20), which puts both opaque and
            // transparent drawing under the measurement.
            var r = Renderer("capsule", new Vector3(i - 10, 1, 3), color: new Color(1, 0.3f, 0.2f, i % 4 == 0 ? 0.5f : 1f));
            r.Interpolate = true;
            r.Owner.AddComponent<Circler>();
            // The light casts shadows, and blob shadows are hidden then unless asked for; without
            // this the final count of 20 would be 0.
            r.Owner.AddComponent<BlobShadow>().AlsoWithShadowMap = true;
            movers.Add(r.Owner);
        }
        follow.Target = movers[0].Transform;
        var burst = movers[0].AddComponent<ParticleBurst>();
        burst.Interval = 0.25f;
        DebugDraw.Enabled = true;
        // Warm-up: buffers grow and first-use work is done during these 240 frames. Measured from
        // the first frame, such one-time allocations would fail the test.
        host.Step(240);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            DebugDraw.Line(Vector3.Zero, Vector3.UnitY, Color.White);
            DebugDraw.Sphere(Vector3.Zero, 1, Color.White);
            // Starts a shake at frames 0, 30, 60 and 90, so that starting one is covered as well
            // as running it.
            if (i % 30 == 0) CameraShake.ShakeMain(0.1f, 0.2f);
            host.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 120 frames ({World.LastStats})");
        // Shows that particles and blob shadows were really at work; an idle scene would also
        // allocate nothing.
        Assert.True(World.LastStats.Particles > 0);
        Assert.Equal(20, World.LastStats.BlobShadows);
    }

    [Fact]
    public void Renderers_moved_in_fixed_steps_are_drawn_between_the_last_two_steps()
    {
        using var host = new EngineHost();
        Camera();
        var r = Renderer("box", new Vector3(0, 0, -10));
        r.Interpolate = true;
        var mover = r.Owner.AddComponent<StepMover>();
        host.Step(10);
        // 0.02 s steps moving 1 unit each, frames of 1/60 s: the drawn position lags the transform by a part of a step.
        var drawn = RenderWorld.DrawnPosition(r.Transform);
        float x = r.Transform.Position.X;
        float alpha = Time.FixedInterpolation;
        // The previous step was at x - 1, and the drawn position is the fraction alpha of the way
        // to x. With x = 8 and alpha = 1/3 it would be 7.333.
        Assert.Equal(x - 1 + alpha, drawn.X, 3);
        Assert.True(drawn.X <= x);
        // The single box is baked into the merged mesh at its drawn position, so the centre of the
        // bounds tells where it really appears.
        var merged = World.LastFrame.Draws[0].Mesh;
        var b = merged.LocalBounds;
        Assert.Equal(drawn.X, b.Center.X, 3);

        // Placed outside the fixed steps: drawn where it is at once.
        mover.Enabled = false;
        // The mover is switched off first; otherwise its next fixed step would shift the box away
        // from this position.
        r.Transform.Position = new Vector3(3, 0, -10);
        host.Step();
        Assert.Equal(new Vector3(3, 0, -10), RenderWorld.DrawnPosition(r.Transform));
        Assert.Equal(3, World.LastFrame.Draws[0].Mesh.LocalBounds.Center.X, 3);
    }

    [Fact]
    public void Renderers_on_physics_bodies_are_drawn_at_the_bodys_interpolated_pose()
    {
        using var host = new EngineHost();
        Camera(new Vector3(0, 0, 10));
        var ball = Renderer("sphere", new Vector3(0, 5, 0));
        ball.Owner.AddComponent<Knockabout.Engine.Physics.SphereCollider>();
        var body = ball.Owner.AddComponent<Knockabout.Engine.Physics.Rigidbody>();
        var mark = new SceneObject("Mark");
        // Without keepWorld the local position counts from the ball, so the box sits exactly one
        // unit to its side.
        mark.Transform.SetParent(ball.Transform, keepWorld: false);
        mark.Transform.LocalPosition = new Vector3(1, 0, 0);
        var part = mark.AddComponent<MeshRenderer>();
        part.MeshName = "box";
        // 31 frames of 1/60 s are not a whole number of 0.02 s steps, so the drawn pose lies
        // between two steps.
        host.Step(31); // falling: the fixed steps leave a part of a step over most frames
        Assert.True(ball.Transform.Position.Y < 4.9f);
        var drawn = RenderWorld.DrawnPosition(ball.Transform);
        Assert.Equal(body.InterpolatedPosition, drawn);
        Assert.True(drawn.Y > ball.Transform.Position.Y, "drawn between the last two steps, above where the body is now");
        var draw = World.LastFrame.Draws[0].Mesh;
        // Both the ball and the part below it follow the drawn pose.
        Assert.Equal(drawn.Y, draw.LocalBounds.Center.Y, 3);
        // The ball spans -0.5 to 0.5 and the box beside it 0.5 to 1.5. Merged they span -0.5 to
        // 1.5, which puts the centre at 0.5.
        Assert.Equal(drawn.X + 0.5f, draw.LocalBounds.Center.X, 3);
    }

    private sealed class StepMover : Behaviour
    {
        /// <summary>
        /// One unit per step makes the interpolation fraction readable straight from the x
        /// coordinate.
        /// </summary>
        protected internal override void OnFixedStep() => Transform.Position += Vector3.UnitX;
    }

    [Fact]
    public void A_particle_burst_launches_its_count_and_the_particles_die_after_their_lifetime()
    {
        using var host = new EngineHost();
        Camera();
        var o = new SceneObject("Burst");
        o.Transform.Position = new Vector3(0, 0, -5);
        var burst = o.AddComponent<ParticleBurst>();
        burst.Count = 10;
        burst.Lifetime = 0.5f;
        host.Step();
        burst.Emit();
        Assert.Equal(10, burst.AliveCount);
        host.Step();
        Assert.Equal(10, World.LastStats.Particles);
        // Single also fails if the burst were split over several particle draws.
        var draw = World.LastFrame.Draws.ToArray().Single(d => d.Kind == DrawKind.Particles);
        Assert.True(draw.Transparent);
        Assert.False(draw.ShadowPass);
        // Each of the ten particles is a quad of four vertices.
        Assert.Equal(40, draw.Mesh.VertexCount);
        host.RunFor(0.6f);
        Assert.Equal(0, burst.AliveCount);

        burst.Interval = 0.25f;
        // 0.26 s passes the 0.25 s interval once and ends before the next burst and before the 0.5
        // s lifetime, so exactly one burst is alive.
        host.RunFor(0.26f);
        Assert.Equal(10, burst.AliveCount);
    }

    [Fact]
    public void Blob_shadows_show_only_without_a_shadow_map_unless_asked()
    {
        using var host = new EngineHost();
        Camera(new Vector3(0, 5, 5)).Transform.Rotation = MathUtil.FromEuler(-45, 0, 0);
        var light = Light(shadows: true);
        var figure = Renderer("capsule", new Vector3(0, 1, 0));
        var blob = figure.Owner.AddComponent<BlobShadow>();
        host.Step();
        Assert.Equal(0, World.LastStats.BlobShadows);
        light.Shadows = false;
        host.Step();
        Assert.Equal(1, World.LastStats.BlobShadows);
        figure.Transform.Position = new Vector3(0, 10, 0); // high above the ground: faded out
        host.Step();
        Assert.Equal(0, World.LastStats.BlobShadows);
        // The figure has to come down again first, since its height alone would hide the blob.
        figure.Transform.Position = new Vector3(0, 1, 0);
        light.Shadows = true;
        blob.AlsoWithShadowMap = true;
        host.Step();
        Assert.Equal(1, World.LastStats.BlobShadows);
    }

    [Fact]
    public void The_shadow_box_covers_the_ground_the_camera_sees()
    {
        using var host = new EngineHost();
        var cam = Camera(new Vector3(0, 11, 8));
        cam.Transform.Rotation = MathUtil.FromEuler(-55, 0, 0);
        Light(shadows: true);
        // The slab is 1 high and centred at y = -0.5, so its top is the plane y = 0 on which the
        // points below are found.
        Renderer("box", new Vector3(0, -0.5f, 0), isStatic: true).Transform.LocalScale = new Vector3(80, 1, 80);
        host.Step();
        var light = World.LastFrame.Light;
        var box = new Frustum(light.ShadowViewProjection);
        // Ground points at the centre and at the corners of the view must lie in the shadow box.
        foreach (var screen in new[] { new Vector2(640, 360), new Vector2(0, 0), new Vector2(1280, 0), new Vector2(0, 720), new Vector2(1280, 720) })
        {
            // The pixels are the centre and corners of a 1280 x 720 screen, which the test takes
            // as the screen size.
            var (o, d) = cam.ScreenPointToRay(screen);
            // Solves o.Y + d.Y * t = 0 for the ground plane. This needs a ray that points
            // downwards, which the 55° tilt of the camera is there to give.
            float t = (0 - o.Y) / d.Y;
            var p = o + d * t;
            // The frustum tests boxes, not points, so the point is wrapped in a box of 0.01 to
            // each side.
            Assert.True(box.Intersects(new Bounds(p - new Vector3(0.01f), p + new Vector3(0.01f))), $"ground point {p} under pixel {screen} is outside the shadow box");
        }
        // The loop above would also accept a huge shadow box; the upper limit keeps it tight
        // enough for a useful shadow resolution.
        Assert.InRange(light.ShadowHalfSize, 5f, 40f);
    }
}
