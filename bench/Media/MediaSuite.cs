/*
 * Measures three separate scenes, each in an engine host of its own that is disposed before the
 * next one starts: running tweens, a loaded interface scene and looping audio voices. Each scene
 * runs for a while before its first reading, which keeps start-up work and early pool growth out
 * of the figures. Allocation is the difference between two readings of the current thread's byte
 * counter around a loop, so whatever other threads allocate is not in it. Times come from a
 * stopwatch around a loop, divided by the number of passes.
 */
using System.Diagnostics;
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Tweening;
using Knockabout.Engine.UI;

namespace Knockabout.Bench.Media;

/// <summary>
/// bench -- media: 1,000 running tweens (allocation and cost per frame), the interface gallery's layout
/// and draw list per frame, and the audio mix per voice.
/// </summary>
public sealed class MediaSuite : IQuickSuite
{
    public const int Tweens = 1000;
    private const int Frames = 600;

    public string Name => "media";

    public void Run(MetricWriter metrics)
    {
        RunTweens(metrics);
        RunGallery(metrics);
        RunMix(metrics);
    }

    private static void RunTweens(MetricWriter metrics)
    {
        using var host = new EngineHost();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var values = new float[Tweens];
        int counter = 0;
        for (int i = 0; i < Tweens; i++)
        {
            var o = new SceneObject("T" + i);
            o.Transform.SetParent(canvas.Transform, false);
            var image = o.AddComponent<Image>();
            var group = o.AddComponent<CanvasGroup>();
            // Each lambda needs an index of its own. Capturing the loop variable would leave them
            // all reading its final value, 1000, which is past the end of values.
            int k = i;
            // The remainder splits the 1000 objects evenly, 200 to each case. The default case
            // builds its sequence from three tweens, so objects and tweens are not one to one.
            switch (i % 5)
            {
                case 0: Tween.Fade(image, 0f, 1000f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: Tween.Fade(group, 0f, 1000f); break;
                case 2: Tween.MoveLocalY(o.Transform, 500f, 1000f); break;
                case 3: Tween.To(() => values[k], v => values[k] = v, 1f, 1000f); break;
                default:
                    Tween.Sequence()
                        .Append(Tween.To(() => counter, v => counter = v, 1_000_000, 800f))
                        .Join(Tween.MoveLocal(o.Transform, new Vector3(10, 10, 0), 900f))
                        .Append(Tween.Fade(image, 1f, 100f));
                    break;
            }
        }
        host.Step(30); // warm up
        var tweens = host.Runtime.GetSystem<TweenSystem>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // These are whole host steps, so the byte count covers everything the host does in a frame
        // and not the tweens alone.
        for (int f = 0; f < Frames; f++) host.Step();
        long after = GC.GetAllocatedBytesForCurrentThread();
        // The cast keeps fractions: 300 bytes over 600 frames gives 0.5, where integer division
        // would give 0.
        metrics.Write("media.tween_alloc_bytes_per_frame", (after - before) / (double)Frames, "bytes");

        // Cost of the tween pass alone.
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < Frames; f++) tweens.Update();
        sw.Stop();
        // Milliseconds times 1e6 are nanoseconds: 6 ms in all gives 6e6 / 600 / 1000 = 10 ns. The
        // divisor is the number of objects, not ActiveCount.
        metrics.Write("media.tween_update_ns_per_tween", sw.Elapsed.TotalMilliseconds * 1e6 / Frames / Tweens, "ns");
        metrics.Write("media.tweens_running", tweens.ActiveCount, "count");

        // Making and finishing recycled tweens in a steady stream allocates nothing once the pool is warm.
        float sink = 0;
        // Both delegates are made once, before the count starts. Lambdas written inside the loop
        // could add their own allocations to every frame.
        Func<float> get = () => sink;
        Action<float> set = v => sink = v;
        for (int i = 0; i < 200; i++) Tween.To(get, set, 1f, 0.05f).SetRecyclable();
        host.Step(10);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 300; f++)
        {
            Tween.To(get, set, 1f, 0.05f).SetRecyclable();
            host.Step();
        }
        after = GC.GetAllocatedBytesForCurrentThread();
        // The 1000 tweens from above still belong to this host, so the cost of a bare frame is
        // subtracted to leave that of the one extra tween. The baseline runs after the second
        // reading and cannot disturb it.
        metrics.Write("media.recycled_tween_alloc_bytes_per_frame", (after - before) / 300.0 - PerFrameBaseline(host), "bytes");
    }

    private static double PerFrameBaseline(EngineHost host)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 300; f++) host.Step();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / 300.0;
    }

    private static void RunGallery(MetricWriter metrics)
    {
        using var host = new EngineHost(Repo.Content);
        SceneManager.LoadScene("UiGallery");
        host.Step(120); // past the panel transitions; the toast keeps pulsing
        var ui = host.Runtime.GetSystem<UiSystem>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < Frames; f++) host.Step();
        long after = GC.GetAllocatedBytesForCurrentThread();
        metrics.Write("media.ui_gallery_alloc_bytes_per_frame", (after - before) / (double)Frames, "bytes");
        var sw = Stopwatch.StartNew();
        // Calling Rebuild directly leaves the rest of the host's frame out of the time.
        for (int f = 0; f < Frames; f++) ui.Rebuild();
        sw.Stop();
        metrics.Write("media.ui_gallery_layout_and_draw_us", sw.Elapsed.TotalMilliseconds * 1000 / Frames, "us");
        metrics.Write("media.ui_gallery_draw_commands", ui.DrawList.Count, "count");
    }

    private static void RunMix(MetricWriter metrics)
    {
        using var host = new EngineHost();
        var clip = AudioClip.FromRecipe("tone", new SynthRecipe { voices = { new SynthVoice { wave = Waveform.Triangle, duration = 2f } } });
        const int voices = 16;
        for (int i = 0; i < voices; i++)
        {
            var s = new SceneObject("S" + i).AddComponent<AudioSource>();
            s.clip = clip;
            // At 48000 frames a second, the 420 blocks mixed below last about 17.9 s against a
            // voice of 2 s, so sources that did not loop would run out.
            s.loop = true;
            // The pitches run from 0.5 to 2.0, with i = 5 giving 1.0, so the voices do not all
            // play at the clip's own rate.
            s.pitch = 0.5f + i * 0.1f;
            s.Play();
        }
        var sys = host.Runtime.GetSystem<AudioSystem>();
        // Two floats for each of the 2048 frames, reused for every block so that the buffer never
        // enters the byte count.
        var buffer = new float[2048 * 2];
        for (int i = 0; i < 20; i++) sys.Mix(buffer, 2048, 48000);
        var sw = new Stopwatch(); // made before the count: the bench's own objects are not the mix's
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        const int blocks = 400;
        for (int i = 0; i < blocks; i++) sys.Mix(buffer, 2048, 48000);
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        metrics.Write("media.audio_mix_ns_per_voice_frame", sw.Elapsed.TotalMilliseconds * 1e6 / blocks / 2048 / voices, "ns");
        metrics.Write("media.audio_mix_alloc_bytes_per_block", (after - before) / (double)blocks, "bytes");
    }
}
