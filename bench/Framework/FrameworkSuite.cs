using System.Diagnostics;
using Knockabout.Engine;
using Oakrune.Miscellaneous;
using Oakrune.Systems.GlobalEvents;
using Oakrune.Systems.LoadersScenes;
using Oakrune.Systems.Sound;

namespace Knockabout.Bench.Framework;

/// <summary>
/// bench -- framework: the start-up flow over the repository's content (frames and wall time from the
/// loading scene to the first game scene), steady-state allocation of the running framework systems,
/// global event delivery (to subscribers that write nothing), a victory with the progress it saves, and the
/// binary data file round trip.
/// </summary>
public sealed class FrameworkSuite : IQuickSuite
{
    public string Name => "framework";

    public sealed class Sample : BFSerialized<Sample>
    {
        public int level = 3;
        public string name = "player";
        public List<int> scores = Enumerable.Range(0, 64).ToList();
        public float[] times = new float[32];
    }

    public void Run(MetricWriter metrics)
    {
        var content = Repo.Content;
        using var host = new EngineHost(content);
        var sw = Stopwatch.StartNew();
        SceneManager.LoadScene("Loading");
        int frames = 0;
        while (SceneManager.ActiveScene.Name != "Game" && frames < 2000) { host.Step(); frames++; }
        sw.Stop();
        metrics.Write("framework.startup_frames", frames, "frames");
        metrics.Write("framework.startup_wall_ms", sw.Elapsed.TotalMilliseconds, "ms");

        // Delivery is measured on an event that nothing in the game listens to (experience changes, raised by the
        // progress system), so that only the ten subscribers here run; a victory, which the game answers by saving
        // its progress, is measured on its own below.
        var events = GlobalEventsSystem.Instance!;
        int calls = 0;
        for (int i = 0; i < 10; i++) events.Subscribe(GlobalEventType.XPChanged, () => calls++);
        var sound = SoundSystem.Instance!;

        host.Step(120); // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int measured = 1800;
        for (int i = 0; i < measured; i++)
        {
            events.Invoke(GlobalEventType.XPChanged);
            host.Step();
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        metrics.Write("framework.alloc_bytes_per_frame", (after - before) / (double)measured, "bytes");

        const int invokes = 200_000;
        double best = double.MaxValue;
        for (int r = 0; r < 3; r++)
        {
            sw.Restart();
            for (int i = 0; i < invokes; i++) events.Invoke(GlobalEventType.XPChanged);
            sw.Stop();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds * 1e6 / invokes);
        }
        metrics.Write("framework.global_event_invoke_ns_10_subscribers", best, "ns");

        // A victory as the game takes it: the level loader moves the stored level on and the progress is saved.
        const int victories = 200;
        sw.Restart();
        for (int i = 0; i < victories; i++) events.Invoke(GlobalEventType.Victory);
        sw.Stop();
        metrics.Write("framework.victory_with_save_us", sw.Elapsed.TotalMilliseconds * 1e3 / victories, "us");
        metrics.Write("framework.victory_vs_plain_event_ratio", sw.Elapsed.TotalMilliseconds * 1e6 / victories / best, "ratio");

        var sample = new Sample();
        const int trips = 2000;
        sw.Restart();
        for (int i = 0; i < trips; i++) CompactBinary.Deserialize<Sample>(CompactBinary.Serialize(sample));
        sw.Stop();
        metrics.Write("framework.data_file_round_trip_us", sw.Elapsed.TotalMilliseconds * 1e3 / trips, "us");
        _ = sound;
        _ = calls;
        _ = LoadingSceneProgressor.Exists;
    }

}
