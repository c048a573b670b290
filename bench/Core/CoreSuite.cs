/*
 * Measures the engine's basic costs: dispatching updates, copying and destroying objects, and
 * reading and loading a scene. RunFrames fills one host with Ticker and Waiter objects, times
 * whole frames against calls made by hand, then passes the same host, still full, to
 * MeasureCopies. MeasureSceneLoad writes a generated scene to a temporary folder and opens a
 * second host on it; its JSON names Ticker and Waiter by full type name, so renaming or moving
 * them means changing that text. CoreDispatchBenchmarks times a similar frame under
 * BenchmarkDotNet.
 */
using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Knockabout.Engine;

namespace Knockabout.Bench.Core;

/// <summary>A behaviour with the cheapest possible frame update: the engine's dispatch is what is measured.</summary>
public sealed class Ticker : Behaviour
{
    public int Ticks;
    protected internal override void OnUpdate() => Ticks++;
}

/// <summary>Waits on things every frame without doing anything: routines, task waits, a condition.</summary>
public sealed class Waiter : Behaviour
{
    /// <summary>
    /// Seconds between wake-ups of Slow. The generated scene sets it through its "period" key,
    /// which must match this name; waiters made in RunFrames keep the default.
    /// </summary>
    public float period = 1000f;

    protected internal override void OnStart()
    {
        StartRoutine(EveryFrame());
        StartRoutine(Slow());
        // Nobody awaits the task; it runs until its token is cancelled.
        Loop().Forget();
    }

    private IEnumerator<object?> EveryFrame()
    {
        while (true) yield return null;
    }

    private IEnumerator<object?> Slow()
    {
        // One wait object serves every pass, so the loop itself allocates nothing when it yields.
        var wait = new WaitSeconds(period);
        while (true) yield return wait;
    }

    private async Task Loop()
    {
        var token = DestroyCancellationToken;
        while (!token.IsCancellationRequested) await EngineTask.NextFrame(token);
    }
}

/// <summary>
/// bench -- core: frame dispatch over 10,000 updating behaviours, steady-state allocation, copies and scene
/// loading from a data file.
/// </summary>
public sealed class CoreSuite : IQuickSuite
{
    /// <summary>
    /// Shared with CoreDispatchBenchmarks so that both measure the same load; the metric
    /// core.frame_ms_10k_behaviours also carries the number in its name.
    /// </summary>
    public const int Behaviours = 10_000;

    public string Name => "core";

    public void Run(MetricWriter metrics)
    {
        RunFrames(metrics);
        MeasureSceneLoad(metrics);
    }

    private static void RunFrames(MetricWriter metrics)
    {
        using var host = new EngineHost();
        var tickers = new Ticker[Behaviours];
        for (int i = 0; i < Behaviours; i++) tickers[i] = new SceneObject("T" + i).AddComponent<Ticker>();
        for (int i = 0; i < 100; i++) new SceneObject("W" + i).AddComponent<Waiter>();
        var condition = EngineTask.WaitUntil(() => Time.FrameCount < 0); // a condition that is polled every frame
        host.Step(300); // warm-up: starts, tiering

        // Dispatch: whole frames (fixed steps, routines, task waits included) divided by the behaviours.
        const int frames = 1000;
        var rounds = new double[7];
        for (int r = 0; r < rounds.Length; r++)
        {
            var sw = Stopwatch.StartNew();
            host.Step(frames);
            sw.Stop();
            // Milliseconds to nanoseconds, per frame and per behaviour: a round of 200 ms gives
            // 200e6 / 1000 / 10,000 = 20 ns.
            rounds[r] = sw.Elapsed.TotalMilliseconds * 1e6 / frames / Behaviours;
        }
        Array.Sort(rounds);
        // The middle of seven sorted rounds, so a single slow round does not move the figure.
        metrics.Write("core.dispatch_ns_per_behaviour", rounds[rounds.Length / 2], "ns");
        metrics.Write("core.frame_ms_10k_behaviours", rounds[rounds.Length / 2] * Behaviours / 1e6, "ms");

        // The same calls made by hand through the virtual method, for comparison.
        var raw = new double[7];
        for (int r = 0; r < raw.Length; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++)
                for (int i = 0; i < tickers.Length; i++) ((Component)tickers[i]).OnUpdate();
            sw.Stop();
            raw[r] = sw.Elapsed.TotalMilliseconds * 1e6 / frames / Behaviours;
        }
        Array.Sort(raw);
        metrics.Write("core.raw_virtual_call_ns", raw[raw.Length / 2], "ns");

        // Allocation in steady-state frames.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        long after = GC.GetAllocatedBytesForCurrentThread();
        metrics.Write("core.alloc_bytes_per_frame", (after - before) / (double)frames, "bytes");
        // Keeps the pending wait reachable until the allocation figure has been taken.
        GC.KeepAlive(condition);

        MeasureCopies(metrics, host);
    }

    private static void MeasureCopies(MetricWriter metrics, EngineHost host)
    {
        var original = new SceneObject("Crate");
        original.AddComponent<Ticker>();
        for (int i = 0; i < 3; i++)
        {
            var child = new SceneObject("Part" + i);
            child.Transform.SetParent(original.Transform);
            child.AddComponent<Ticker>();
        }
        const int copies = 2000;
        // Unmeasured copies, removed at once, so that the timed loop does not pay for first use.
        for (int i = 0; i < 100; i++) SceneObject.DestroyImmediate(SceneObject.Instantiate(original));
        var sw = Stopwatch.StartNew();
        var made = new SceneObject[copies];
        for (int i = 0; i < copies; i++) made[i] = SceneObject.Instantiate(original);
        sw.Stop();
        // Each copy is four objects, the crate and its three parts, so the time is shared among
        // 8000.
        metrics.Write("core.instantiate_us_per_object", sw.Elapsed.TotalMilliseconds * 1000 / (copies * 4), "us");
        sw.Restart();
        foreach (var m in made) SceneObject.Destroy(m);
        // The frame is timed so that removal work left to it is counted. It also updates the
        // 10,000 tickers still alive in this host, and that time is part of the figure.
        host.Step();
        sw.Stop();
        metrics.Write("core.destroy_us_per_object", sw.Elapsed.TotalMilliseconds * 1000 / (copies * 4), "us");
    }

    private static void MeasureSceneLoad(MetricWriter metrics)
    {
        // The random name keeps runs going on at the same time out of each other's folder.
        var root = Path.Combine(Path.GetTempPath(), "knockabout-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            const int objects = 2000;
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            var sb = new StringBuilder("{\"objects\": [\n");
            for (int i = 0; i < objects; i++)
            {
                if (i > 0) sb.Append(",\n");
                // Doubled braces print as single ones. Object 1 becomes O1 at [1, 0, 0], turned by
                // 1, with period 2 and its Ticker disabled; even-numbered objects have theirs
                // enabled.
                sb.Append($"{{\"name\": \"O{i}\", \"id\": \"o{i}\", \"position\": [{i}, 0, 0], \"rotation\": [0, {i % 360}, 0], ")
                  .Append($"\"components\": [{{\"$type\": \"Knockabout.Bench.Core.Waiter\", \"period\": {i + 1}}}, {{\"$type\": \"Knockabout.Bench.Core.Ticker\", \"$enabled\": {(i % 2 == 0 ? "true" : "false")}}}], ")
                  .Append("\"children\": [{\"name\": \"Child\", \"scale\": 0.5}]}");
            }
            sb.Append("]}");
            File.WriteAllText(Path.Combine(root, "scenes", "Big.json"), sb.ToString());
            // Opened only once the scene file exists, and disposed on leaving the try block,
            // before the finally block deletes the folder.
            using var host = new EngineHost(root);
            var prepare = new double[5];
            for (int r = 0; r < prepare.Length; r++)
            {
                var sw = Stopwatch.StartNew();
                ContentDatabase.Current!.Prepare("Big");
                prepare[r] = sw.Elapsed.TotalMilliseconds;
            }
            Array.Sort(prepare);
            metrics.Write("core.scene_read_ms_2000_objects", prepare[prepare.Length / 2], "ms");
            var times = new double[5];
            for (int r = 0; r < times.Length; r++)
            {
                var sw = Stopwatch.StartNew();
                SceneManager.LoadScene("Big");
                // Part of the timing, so that loading work LoadScene leaves to the next frame is
                // counted.
                host.Step();
                sw.Stop();
                times[r] = sw.Elapsed.TotalMilliseconds;
            }
            Array.Sort(times);
            metrics.Write("core.scene_load_ms_2000_objects", times[times.Length / 2], "ms");
        }
        finally
        {
            // A failed delete with an IOException is ignored, so it cannot hide an exception from
            // the measurement; other exception types still come through.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>bench -- micro --filter *CoreDispatch*: one frame over 10,000 updating behaviours.</summary>
[MemoryDiagnoser]
public class CoreDispatchBenchmarks
{
    private EngineHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        for (int i = 0; i < CoreSuite.Behaviours; i++) new SceneObject("T" + i).AddComponent<Ticker>();
        _host.Step(10);
    }

    [Benchmark]
    public void Frame() => _host!.Step();

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
