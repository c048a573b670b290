/*
 * Times the renderer in two separate scenes and reports the figures through the MetricWriter
 * passed to Run. Gallery steps a loaded scene through whole frames, then forces static rebuilds in
 * that same host; ManyMovers builds its scene in code and times only the render call. Each method
 * creates and disposes its own EngineHost, and looks up the RenderWorld through
 * EngineRuntime.Current while that host is alive.
 */
using System.Diagnostics;
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Rendering;

namespace Knockabout.Bench.Rendering;

/// <summary>
/// bench -- render: the render list of the render gallery scene built headless (frame cost, draws, steady-state
/// allocation), the static batch rebuild, and the per-frame merging of many moving renderers.
/// </summary>
public sealed class RenderSuite : IQuickSuite
{
    public string Name => "render";

    public void Run(MetricWriter metrics)
    {
        Gallery(metrics);
        ManyMovers(metrics);
    }

    private static void Gallery(MetricWriter metrics)
    {
        using var host = new EngineHost(Repo.Content);
        Screen.SetSize(1280, 720);
        SceneManager.LoadScene("RenderGallery");
        // Steps 300 frames unmeasured, so loading and first-use costs stay out of the averages
        // below.
        host.Step(300);
        var world = EngineRuntime.Current.GetSystem<RenderWorld>();

        const int frames = 600;
        var sw = new Stopwatch();
        // Counts this thread's allocations only, and is read after the Stopwatch is created so
        // that object is not included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        host.Step(frames);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // These counts describe the last frame stepped, not an average over the 600.
        var s = world.LastStats;
        metrics.Write("render.gallery_frame_us", sw.Elapsed.TotalMilliseconds * 1000 / frames, "us");
        metrics.Write("render.alloc_bytes_per_frame", allocated / (double)frames, "bytes");
        metrics.Write("render.gallery_main_draws", s.MainPassDraws, "draws");
        metrics.Write("render.gallery_shadow_draws", s.ShadowPassDraws, "draws");
        metrics.Write("render.gallery_main_triangles", s.MainPassTriangles, "triangles");
        metrics.Write("render.gallery_static_batches", s.StaticBatches, "batches");

        var rebuild = new double[5];
        for (int i = 0; i < rebuild.Length; i++)
        {
            // Invalidating before each step makes every sample pay for a rebuild; the sample also
            // holds the rest of that frame.
            world.InvalidateStatic();
            var t = Stopwatch.StartNew();
            host.Step();
            rebuild[i] = t.Elapsed.TotalMilliseconds;
        }
        // Sorting puts the median at index 2 of 5, so one slow outlier does not shift the result.
        Array.Sort(rebuild);
        metrics.Write("render.static_rebuild_ms", rebuild[rebuild.Length / 2], "ms");
    }

    private static void ManyMovers(MetricWriter metrics)
    {
        using var host = new EngineHost();
        Screen.SetSize(1280, 720);
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 30, 30);
        cam.Transform.Rotation = MathUtil.FromEuler(-45, 0, 0);
        new SceneObject("Sun").AddComponent<DirectionalLight>().Transform.Rotation = MathUtil.FromEuler(-50, 40, 0);
        const int movers = 1000;
        var transforms = new Transform[movers];
        for (int i = 0; i < movers; i++)
        {
            var o = new SceneObject("Mover " + i);
            // Rows of 40: mover 0 stands at (-20, 1, 0) and mover 999 at (19, 1, -24).
            o.Transform.Position = new Vector3(i % 40 - 20, 1, -(i / 40));
            var r = o.AddComponent<MeshRenderer>();
            r.MeshName = i % 2 == 0 ? "capsule" : "sphere";
            transforms[i] = o.Transform;
        }
        host.Step(60);
        var world = EngineRuntime.Current.GetSystem<RenderWorld>();
        const int frames = 200;
        var sw = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            // Moves every object outside the timed span; 200 frames drift only 0.2 units, so the
            // layout hardly changes.
            for (int i = 0; i < movers; i++) transforms[i].Position += new Vector3(0, 0, 0.001f);
            sw.Start();
            world.Render();
            sw.Stop();
        }
        // The stopwatch adds up over all frames: 40 ms in total would be 200 us a frame, or 20 us
        // per 100 renderers.
        metrics.Write("render.moving_us_per_100_renderers", sw.Elapsed.TotalMilliseconds * 1000 / frames / (movers / 100.0), "us");
        metrics.Write("render.moving_draws_for_1000", world.LastStats.MainPassDraws, "draws");
    }
}
