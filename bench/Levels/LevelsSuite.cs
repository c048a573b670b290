/*
 * Plays each chosen level in a fresh host and writes one group of metrics per level, prefixed with
 * its two-digit number. Run picks the level, loads through the Loading scene, steps the warm-up
 * frames, and then times the blocks. Physics figures come from the difference between two readings
 * of the world's running timings, so they average over all blocks, while the frame time is that of
 * the fastest block.
 */
using System.Diagnostics;
using Knockabout.Engine;
using Knockabout.Engine.Physics;

namespace Knockabout.Bench.Levels;

/// <summary>
/// bench -- levels: every shipped level played headless as the game plays it, with nobody at the controls.
/// After ten seconds of play it times blocks of frames and reports the fastest block's milliseconds per frame
/// (other work on the machine only ever adds time), the share of the physics step's parts, and the bytes the
/// measured frames allocated. LEVELS=3,5 picks levels.
/// </summary>
public sealed class LevelsSuite : IQuickSuite
{
    public string Name => "levels";

    private const int WarmFrames = 600;
    private const int BlockFrames = 300;
    private const int Blocks = 6;

    public void Run(MetricWriter metrics)
    {
        foreach (int level in Chosen())
        {
            using var host = new EngineHost(Repo.Content);
            // Comes before the Loading scene is requested, so that the flow it starts finds the
            // chosen level.
            LevelsList.PlayForThisRun(level);
            SceneManager.LoadScene("Loading");
            var load = Stopwatch.StartNew();
            int frames = 0;
            // Gives up after 3000 frames if Game never becomes active, and the measurement goes on
            // regardless.
            while (SceneManager.ActiveScene.Name != "Game" && frames < 3000) { host.Step(); frames++; }
            load.Stop();
            host.Step(WarmFrames);

            var physics = PhysicsWorld.Instance;
            var start = physics.Timings;
            double best = double.MaxValue;
            long allocated = 0;
            for (int b = 0; b < Blocks; b++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Step(BlockFrames);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / BlockFrames;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                best = Math.Min(best, ms);
            }
            var end = physics.Timings;
            // At least 1, so that a span without physics steps does not divide by zero.
            int steps = Math.Max(1, end.Steps - start.Steps);
            // With a clock of 10,000,000 ticks a second, 18,000,000 ticks over 1800 steps give 1
            // ms per step.
            double perStep(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / steps;
            string p = $"levels.{level:00}.";
            metrics.Write(p + "load_wall_ms", load.Elapsed.TotalMilliseconds, "ms");
            metrics.Write(p + "frame_ms_best", best, "ms");
            metrics.Write(p + "physics_sync_ms", perStep(end.Sync - start.Sync), "ms");
            metrics.Write(p + "physics_solve_ms", perStep(end.Solve - start.Solve), "ms");
            metrics.Write(p + "physics_writeback_ms", perStep(end.WriteBack - start.WriteBack), "ms");
            metrics.Write(p + "physics_pairs_ms", perStep(end.Pairs - start.Pairs), "ms");
            metrics.Write(p + "physics_callbacks_ms", perStep(end.Callbacks - start.Callbacks), "ms");
            metrics.Write(p + "bodies", physics.BodyCount, "bodies");
            metrics.Write(p + "alloc_bytes_per_frame", allocated / (double)(Blocks * BlockFrames), "bytes");
            // Game time per wall time: frames of 1/60 s computed in 2 ms give about 8.3.
            metrics.Write(p + "realtime_factor_best", host.FrameTime / (best / 1000.0), "x");
        }
    }

    private static IEnumerable<int> Chosen()
    {
        var chosen = Environment.GetEnvironmentVariable("LEVELS");
        if (!string.IsNullOrWhiteSpace(chosen))
        {
            // Spaces and empty entries are dropped, so "3, 5," gives 3 and 5. Values are parsed
            // one at a time as Run asks for them, so a bad entry throws only after the levels
            // before it have run.
            foreach (var part in chosen.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) yield return int.Parse(part);
            yield break;
        }
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Repo.Content, "resources", "Settings", "LevelsList.json")));
        int count = doc.RootElement.GetProperty("levels").GetArrayLength();
        // Levels are numbered from 1, up to the length of the list in the settings file.
        for (int i = 1; i <= count; i++) yield return i;
    }
}
