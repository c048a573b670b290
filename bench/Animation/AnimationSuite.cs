/*
 * Measures animation, ragdolls and destruction in four scenes run one after another, each in an
 * engine host of its own that is disposed before the next begins. A scene builds its objects,
 * steps the host to warm up, then reads the clock and this thread's allocation count around a
 * block of steps and writes averages to the MetricWriter; only the first demolition is timed cold
 * on purpose. Driver feeds animator parameters on a timer in the animator and body scenes, while
 * the busy scene triggers falls itself. Warm-up has to come before the counts are read, or one-off
 * growth of pools and buffers ends up in the per-frame figures.
 */
using System.Diagnostics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Destruction;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;

namespace Knockabout.Bench.Animation;

/// <summary>
/// bench -- animation: the humanoid controller on many skeletons, each cycling through its states with cross-fades
/// and events (time per animator per frame, bytes allocated per frame once warm); whole humanoid bodies with their
/// ragdolls following the animation and falling; demolishing crates into pooled fragments.
/// </summary>
public sealed class AnimationSuite : IQuickSuite
{
    /// <summary>
    /// The metric name "animation.frame_ms_200_units" spells this number out, so the two have to
    /// change together.
    /// </summary>
    public const int Units = 200;

    public string Name => "animation";

    /// <summary>Receives the clips' events so they reach a method, as in the game.</summary>
    private sealed class EventSink : Behaviour
    {
        /// <summary>
        /// Never reset, so it runs from the unit's creation through warm-up and measurement alike.
        /// </summary>
        public int Count;
        public void AttackStart() => Count++;
        public void AttackMoment() => Count++;
        public void AttackEnd() => Count++;
        public void FallDownEnd() => Count++;
        public void ThrowDone() => Count++;
    }

    /// <summary>Drives the parameters like unit code: a new action every 0.7 s, out of step with its neighbours.</summary>
    private sealed class Driver : Behaviour
    {
        /// <summary>
        /// Extra seconds added to the first wait only. With 0.13 the first action comes after about
        /// 0.83 s and the later ones every 0.7 s, so units started together stay out of step.
        /// </summary>
        public float Phase;
        private Animator _a = null!;
        /// <summary>
        /// Counts actions without wrapping; the remainder by 8 picks the action, and the whole
        /// number also varies the attack.
        /// </summary>
        private int _step;
        private float _t;

        protected internal override void OnStart() => _a = GetComponent<Animator>()!;

        protected internal override void OnUpdate()
        {
            _t += Time.DeltaTime;
            if (_t < 0.7f + Phase) return;
            _t = 0;
            Phase = 0;
            // The increment happens before the case body runs, so inside a case _step is already
            // one ahead. Each bool that a case raises is lowered by a later one, so a cycle of
            // eight (about 5.6 s) ends with Walk, Run and RunAttack all false.
            switch (_step++ % 8)
            {
                case 0: _a.SetBool("Walk", true); break;
                case 1: _a.SetBool("Walk", false); _a.SetBool("Run", true); _a.SetFloat("MoveSpeed", 0.8f); break;
                // With _step already advanced, the first three cycles see 3, 11 and 19 here, which
                // give attack numbers 1, 3 and 2; since 8 and 3 share no factor, all three attacks
                // keep taking turns.
                case 2: _a.SetBool("Run", false); _a.SetInteger("NumberAttack", 1 + _step % 3); _a.SetTrigger("Attack"); break;
                case 3: _a.SetBool("RunAttack", true); break;
                case 4: _a.SetTrigger("Throw"); _a.SetBool("RunAttack", false); break;
                case 5: _a.SetTrigger("FallDown"); break;
                case 6: _a.SetTrigger("GetUp"); break;
                default: _a.SetTrigger("Idle"); break;
            }
        }
    }

    /// <summary>
    /// Parents must stand before their children: RunAnimators builds the bones in this order and
    /// looks each parent up among those already made, so a child listed first would throw. The null
    /// parent hangs the bone on the unit's root, and "Rig" is the path the animator is given.
    /// </summary>
    private static readonly (string name, string? parent)[] Skeleton =
    [
        ("Rig", null), ("Hips", "Rig"), ("Spine", "Hips"), ("Head", "Spine"),
        ("UpperArm.L", "Spine"), ("LowerArm.L", "UpperArm.L"), ("UpperArm.R", "Spine"), ("LowerArm.R", "UpperArm.R"),
        ("UpperLeg.L", "Hips"), ("LowerLeg.L", "UpperLeg.L"), ("UpperLeg.R", "Hips"), ("LowerLeg.R", "UpperLeg.R"),
    ];

    public void Run(MetricWriter metrics)
    {
        RunAnimators(metrics);
        RunBodies(metrics);
        RunDemolition(metrics);
        RunBusyScene(metrics);
    }

    /// <summary>
    /// Steady play with everything at once: humanoids knocked down to their ragdolls and getting up again, fallen
    /// bodies lying about, and prepared crates breaking into pooled pieces that fly, land, shrink and go back. One
    /// round of each runs first (pools and the library's buffers grow then); the figure is the bytes per frame of
    /// the rounds after it, and should be 0.
    /// </summary>
    private static void RunBusyScene(MetricWriter metrics)
    {
        using var host = new EngineHost(Repo.Content) { FrameTime = 1f / 60f };
        var ground = new SceneObject("Ground");
        // The box is 1 thick and centred at -0.5, which puts its top at y = 0, where the bodies
        // are placed.
        ground.Transform.Position = new System.Numerics.Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(60, 1, 60);
        var template = ContentDatabase.Current!.LoadTemplate("templates/characters/EnemyBody");
        const int bodies = 8;
        var blenders = new List<PoseBlender>();
        var animators = new List<Animator>();
        for (int i = 0; i < bodies; i++)
        {
            // Four to a row, two rows at z = -6 and -3, clear of the crates at z = 3 and 4.5.
            var b = SceneObject.Instantiate(template, new System.Numerics.Vector3((i % 4) * 2.5f - 4f, 0, (i / 4) * 3f - 6f), System.Numerics.Quaternion.Identity);
            b.AddComponent<EventSink>();
            blenders.Add(b.GetComponent<PoseBlender>()!);
            animators.Add(b.GetComponent<Animator>()!);
        }
        // Two crates break per round, so two warm-up rounds use 4 and the other 8 give four
        // measured rounds. Fewer than 6 would leave no measured round and a division by zero in
        // the result.
        const int crates = 12;
        var queue = new Queue<Destructible>();
        for (int i = 0; i < crates; i++)
        {
            var c = new SceneObject("Crate");
            c.Transform.Position = new System.Numerics.Vector3((i % 6) * 1.5f - 4f, 0.5f, 3f + (i / 6) * 1.5f);
            c.AddComponent<MeshRenderer>().MeshName = "box";
            c.AddComponent<BoxCollider>();
            var d = c.AddComponent<Destructible>();
            d.DemolitionType = DemolitionType.Prepared;
            d.FragmentCount = 12;
            // 1.5 s is 90 frames, shorter than the 150 frames between one crate's demolition and
            // the next.
            d.FragmentLifetime = 1.5f;
            queue.Enqueue(d);
        }
        host.Step();
        // Done for all crates ahead of the rounds, so the cost of preparing stays out of the byte
        // count.
        foreach (var d in queue) d.Prepare();

        // One round: half the bodies fall, lie, get up; the other half the other way round; two crates break.
        void Round()
        {
            // The 300 frames are repeated as 300.0 in the average below; change both together.
            for (int f = 0; f < 300; f++)
            {
                int phase = f / 75; // 0..3, 1.25 s each
                if (f % 75 == 0)
                {
                    for (int i = 0; i < bodies; i++)
                    {
                        // In phase 0 the even bodies fall, in phase 1 they get up while the odd
                        // ones fall, and so on. Phase 3 leaves the odd ones down, which is what
                        // phase 0 of the next round expects, so rounds join without a break.
                        bool fall = (phase + i) % 2 == 0;
                        // The IsFallen checks skip a body already in the wanted state: in the very
                        // first phase the odd bodies are still standing and must not be told to
                        // get up.
                        if (fall && !blenders[i].IsFallen)
                        {
                            animators[i].SetTrigger("FallDown");
                            blenders[i].BeginTransition(PoseBlender.FallenStateName);
                            blenders[i].RagdollBody(1).Velocity = new System.Numerics.Vector3(0, 1f, 3f);
                        }
                        else if (!fall && blenders[i].IsFallen)
                        {
                            animators[i].SetTrigger("GetUp");
                            blenders[i].BeginTransition(PoseBlender.DefaultStateName);
                        }
                    }
                }
                // True at f = 20 and f = 170, so two crates per round, each 20 frames after a
                // change of phase rather than on the same frame.
                if (f % 150 == 20 && queue.Count > 0) queue.Dequeue().Demolish();
                host.Step();
            }
        }
        Round();
        Round();
        // Counts allocations of the calling thread only; work done on other threads would not
        // show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int measuredRounds = 0;
        while (queue.Count >= 2) { Round(); measuredRounds++; }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        metrics.Write("animation.alloc_bytes_per_frame", bytes / (300.0 * measuredRounds), "bytes");
        // Twelve crates asking for 12 pieces each come to 144, so a lower count shows how far the
        // pool reused them.
        metrics.Write("animation.busy_scene_fragments_made", EngineRuntime.Current.GetSystem<FragmentSystem>().CreatedCount, "count");
    }

    private static void RunBodies(MetricWriter metrics)
    {
        // Also written into the metric names ending in "20_following" and "20_fallen".
        const int bodies = 20;
        using var host = new EngineHost(Repo.Content) { FrameTime = 1f / 60f };
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new System.Numerics.Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(100, 1, 100);
        var template = ContentDatabase.Current!.LoadTemplate("templates/characters/EnemyBody");
        var blenders = new List<PoseBlender>();
        for (int i = 0; i < bodies; i++)
        {
            var b = SceneObject.Instantiate(template, new System.Numerics.Vector3((i % 5) * 3f, 0, (i / 5) * 3f), System.Numerics.Quaternion.Identity);
            b.AddComponent<EventSink>();
            b.AddComponent<Driver>().Phase = i * 0.05f;
            blenders.Add(b.GetComponent<PoseBlender>()!);
        }
        host.Step(300);
        const int frames = 600;
        var sw = new Stopwatch(); // made before the count: the bench's own objects are not the frames'
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        host.Step(frames);
        sw.Stop();
        // Read before anything is reported, so that what writing the metrics allocates is not
        // charged to the frames.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        metrics.Write("animation.body_frame_ms_20_following", sw.Elapsed.TotalMilliseconds / frames, "ms");
        metrics.Write("animation.body_bytes_per_frame_following", bytes / (double)frames, "bytes");
        foreach (var b in blenders) b.BeginTransition(PoseBlender.FallenStateName);
        // One second for the bodies to go down, so that the second block measures them fallen and
        // not the change itself.
        host.Step(60);
        // Taken afresh, because the metrics written since the last reading may have allocated.
        before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        host.Step(frames);
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        metrics.Write("animation.body_frame_ms_20_fallen", sw.Elapsed.TotalMilliseconds / frames, "ms");
        metrics.Write("animation.body_bytes_per_frame_fallen", bytes / (double)frames, "bytes");
    }

    private static void RunDemolition(MetricWriter metrics)
    {
        using var host = new EngineHost(Repo.Content) { FrameTime = 1f / 60f };
        Destructible Crate(int i)
        {
            var c = new SceneObject("Crate");
            c.Transform.Position = new System.Numerics.Vector3(i % 10, 0.5f, i / 10);
            c.AddComponent<MeshRenderer>().MeshName = "box";
            c.AddComponent<BoxCollider>();
            var d = c.AddComponent<Destructible>();
            // Part of the metric name "first_demolish_ms_12_pieces"; keep the two equal.
            d.FragmentCount = 12;
            d.FragmentLifetime = 1f;
            return d;
        }
        var first = Crate(0);
        host.Step();
        var sw = Stopwatch.StartNew();
        // Timed with nothing warmed up: this is the cost of the first break in a new host.
        first.Demolish();
        sw.Stop();
        metrics.Write("destruction.first_demolish_ms_12_pieces", sw.Elapsed.TotalMilliseconds, "ms");
        host.RunFor(2f); // pieces shrink away and return to the pool
        // The pool now holds only the first crate's pieces, about 12 against the 120 these ten ask
        // for, so this round still makes most of its pieces, unlike the pooled round further down.
        var crates = new List<Destructible>();
        for (int i = 0; i < 10; i++) crates.Add(Crate(i));
        host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        foreach (var c in crates) c.Demolish();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        metrics.Write("destruction.warm_demolish_ms_per_crate", sw.Elapsed.TotalMilliseconds / crates.Count, "ms");
        metrics.Write("destruction.warm_demolish_bytes_per_crate", bytes / (double)crates.Count, "bytes");
        host.Step(5);
        before = GC.GetAllocatedBytesForCurrentThread();
        // Frames 5 to 55 after the break end at about 0.92 s, inside the fragments' lifetime of 1
        // s, so no shrinking is mixed in.
        host.Step(50); // pieces flying and landing
        metrics.Write("destruction.bytes_per_frame_pieces_flying", (GC.GetAllocatedBytesForCurrentThread() - before) / 50.0, "bytes");
        // Nine more frames bring the time to about 1.07 s, just past the lifetime, so the next 20
        // frames fall in the shrinking.
        host.RunFor(0.15f);
        before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(20); // pieces shrinking
        metrics.Write("destruction.bytes_per_frame_pieces_shrinking", (GC.GetAllocatedBytesForCurrentThread() - before) / 20.0, "bytes");
        host.RunFor(2f);
        // Every piece is back in the pool now: a further round reuses them.
        crates.Clear();
        for (int i = 0; i < 10; i++) crates.Add(Crate(i));
        host.Step();
        // The new crates were built and stepped before this reading, so only the demolition itself
        // is counted.
        before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        foreach (var c in crates) c.Demolish();
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        metrics.Write("destruction.pooled_demolish_ms_per_crate", sw.Elapsed.TotalMilliseconds / crates.Count, "ms");
        metrics.Write("destruction.pooled_demolish_bytes_per_crate", bytes / (double)crates.Count, "bytes");
        host.Step(5);
        before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(50); // pooled pieces flying and landing: their bodies and contact sets are from the first round
        metrics.Write("destruction.bytes_per_frame_pooled_pieces_flying", (GC.GetAllocatedBytesForCurrentThread() - before) / 50.0, "bytes");
        host.RunFor(2f);
        var fragments = EngineRuntime.Current.GetSystem<FragmentSystem>();
        metrics.Write("destruction.fragment_objects_made", fragments.CreatedCount, "count");
    }

    private static void RunAnimators(MetricWriter metrics)
    {
        var content = Repo.Content;
        using var host = new EngineHost(content) { FrameTime = 1f / 60f };
        var controller = AnimationAssets.LoadController("animation/Humanoid.controller");
        var sinks = new List<EventSink>();
        var animators = new List<Animator>();
        for (int u = 0; u < Units; u++)
        {
            var root = new SceneObject($"Unit{u}");
            // One dictionary per unit, since the bone names repeat from unit to unit.
            var bones = new Dictionary<string, SceneObject>();
            foreach (var (name, parent) in Skeleton)
            {
                var o = new SceneObject(name);
                o.Transform.SetParent(parent == null ? root.Transform : bones[parent].Transform, keepWorld: false);
                bones[name] = o;
            }
            var a = root.AddComponent<Animator>();
            a.SkeletonPath = "Rig";
            a.Controller = controller;
            animators.Add(a);
            sinks.Add(root.AddComponent<EventSink>());
            root.AddComponent<Driver>().Phase = u * 0.013f;
        }
        // The last unit has a Phase of about 2.59 s, so it takes its first action at about 3.3 s
        // and its eighth at about 8.2 s, within these 10 s. A longer Phase or more units would
        // need more frames here.
        host.Step(600); // warm: every state, transition and event path has run

        const int frames = 1200;
        // The animation phase alone, timed through the animators' own evaluation.
        var sw = Stopwatch.StartNew();
        // The host is not stepped, so the drivers do not run and the parameters hold still; the
        // time is that of evaluation alone, averaged over 1200 x 200 calls.
        for (int f = 0; f < frames; f++)
            for (int i = 0; i < animators.Count; i++) animators[i].Evaluate(1f / 60f);
        sw.Stop();
        metrics.Write("animation.evaluate_us_per_animator", sw.Elapsed.TotalMilliseconds * 1000.0 / (frames * (double)Units), "us");

        var frameWatch = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        frameWatch.Start();
        // Whole frames this time, with the drivers changing parameters again.
        host.Step(frames);
        frameWatch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        metrics.Write("animation.frame_ms_200_units", frameWatch.Elapsed.TotalMilliseconds / frames, "ms");
        metrics.Write("animation.bytes_per_frame", bytes / (double)frames, "bytes");
        // Sums the counts since the units were made, warm-up included, so it shows that events
        // arrived and is not a rate for the measured frames.
        int events = 0;
        foreach (var s in sinks) events += s.Count;
        metrics.Write("animation.events_fired", events, "count");
    }

}
