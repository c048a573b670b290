using System.Diagnostics;
using Knockabout.Engine;
using Knockabout.Engine.Raylib.Rendering;
using Knockabout.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Knockabout.Bench.Rendering;

/// <summary>
/// bench -- gpu (needs a display): the last level at 1280x720 drawn by the desktop renderer, then the same frame's
/// render list drawn again and again three ways, in turns: by the renderer (shadow map, lit programs, fog, sky), by
/// the renderer without its shadow map, and plainly by raylib (each mesh with raylib's default material, one pass).
/// Prints the fastest block's milliseconds per frame of each and the ratios of the renderer's to the plain draw's;
/// and the processor time per frame of the whole process (the software rasterizer's threads included), which a
/// busy machine stretches far less than the wall clock.
/// </summary>
public sealed class GpuSuite : IQuickSuite
{
    public string Name => "gpu";

    private const int Width = 1280, Height = 720;
    private const int Blocks = 6, BlockFrames = 40;

    public void Run(MetricWriter metrics)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            Console.Error.WriteLine("bench gpu: no display (set DISPLAY, or run under xvfb-run); skipped.");
            return;
        }
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.InitWindow(Width, Height, "bench");
        RL.SetTargetFPS(0);
        try
        {
            using var host = new EngineHost(Repo.Content);
            Screen.SetSize(Width, Height);
            using var renderer = new RaylibRenderer();
            host.Runtime.SetService<IRenderer>(renderer);
            LevelsList.PlayForThisRun(10);
            SceneManager.LoadScene("Loading");
            for (int f = 0; SceneManager.ActiveScene.Name != "Game" && f < 3000; f++) Frame(host);
            for (int f = 0; f < 180; f++) Frame(host);
            var world = host.Runtime.GetSystem<RenderWorld>();
            var frame = world.LastFrame;

            var engine = Times.None;
            var noShadows = Times.None;
            var plain = Times.None;
            for (int b = 0; b < Blocks; b++)
            {
                engine = engine.Best(Block(() => renderer.Render(frame)));
                noShadows = noShadows.Best(Block(() => renderer.RenderWithoutShadows(frame)));
                plain = plain.Best(Block(() => renderer.RenderPlain(frame)));
            }
            metrics.Write("gpu.engine_frame_ms", engine.Wall, "ms");
            metrics.Write("gpu.engine_no_shadows_frame_ms", noShadows.Wall, "ms");
            metrics.Write("gpu.plain_raylib_frame_ms", plain.Wall, "ms");
            metrics.Write("gpu.engine_vs_plain_ratio", engine.Wall / plain.Wall, "ratio");
            metrics.Write("gpu.engine_no_shadows_vs_plain_ratio", noShadows.Wall / plain.Wall, "ratio");
            metrics.Write("gpu.engine_frame_cpu_ms", engine.Cpu, "ms");
            metrics.Write("gpu.engine_no_shadows_frame_cpu_ms", noShadows.Cpu, "ms");
            metrics.Write("gpu.plain_raylib_frame_cpu_ms", plain.Cpu, "ms");
            metrics.Write("gpu.engine_vs_plain_cpu_ratio", engine.Cpu / plain.Cpu, "ratio");
            metrics.Write("gpu.main_pass_draws", frame.Stats.MainPassDraws, "draws");
            metrics.Write("gpu.shadow_pass_triangles", frame.Stats.ShadowPassTriangles, "triangles");
        }
        finally
        {
            RL.CloseWindow();
        }
    }

    private static void Frame(EngineHost host)
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.SkyBlue);
        host.Step();
        RL.EndDrawing();
    }

    /// <summary>Wall and processor milliseconds per frame; each the lowest of the blocks seen.</summary>
    private readonly record struct Times(double Wall, double Cpu)
    {
        public static Times None => new(double.MaxValue, double.MaxValue);
        public Times Best(Times other) => new(Math.Min(Wall, other.Wall), Math.Min(Cpu, other.Cpu));
    }

    /// <summary>Milliseconds per frame of a block of frames that each draw with <paramref name="draw"/> and are shown.</summary>
    private static Times Block(Action draw)
    {
        using var process = Process.GetCurrentProcess();
        var cpu0 = process.TotalProcessorTime;
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < BlockFrames; i++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(Raylib_cs.Color.SkyBlue);
            draw();
            RL.EndDrawing();
        }
        double wall = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpu0).TotalMilliseconds;
        return new Times(wall / BlockFrames, cpu / BlockFrames);
    }
}
