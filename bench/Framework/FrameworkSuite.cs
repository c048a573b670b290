/*
 * Plays the start-up flow from the Loading scene to the Game scene, then measures the running
 * systems in that same host. The order matters: the event and sound systems are fetched through
 * their Instance only after the flow has run. The ten handlers subscribed next serve both the
 * per-frame allocation figure and the event timing, while the serialization round trip at the end
 * needs no frames.
 */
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
/// global event delivery and the binary data file round trip.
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
        // The limit ends the wait if Game never becomes active; startup_frames then reads 2000.
        while (SceneManager.ActiveScene.Name != "Game" && frames < 2000) { host.Step(); frames++; }
        sw.Stop();
        metrics.Write("framework.startup_frames", frames, "frames");
        metrics.Write("framework.startup_wall_ms", sw.Elapsed.TotalMilliseconds, "ms");

        var events = GlobalEventsSystem.Instance!;
        int calls = 0;
        // The count matches the 10 in the metric name below.
        for (int i = 0; i < 10; i++) events.Subscribe(GlobalEventType.Victory, () => calls++);
        var sound = SoundSystem.Instance!;

        host.Step(120); // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int measured = 1800;
        for (int i = 0; i < measured; i++)
        {
            // One event per frame, so bytes allocated by delivery show in the per-frame figure.
            events.Invoke(GlobalEventType.Victory);
            host.Step();
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        metrics.Write("framework.alloc_bytes_per_frame", (after - before) / (double)measured, "bytes");

        const int invokes = 200_000;
        sw.Restart();
        for (int i = 0; i < invokes; i++) events.Invoke(GlobalEventType.Victory);
        sw.Stop();
        // Time for one Invoke reaching all its subscribers, not for one handler.
        metrics.Write("framework.global_event_invoke_ns_10_subscribers", sw.Elapsed.TotalMilliseconds * 1e6 / invokes, "ns");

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
