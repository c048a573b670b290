/*
 * Steps piles of jointed ragdolls through the engine's physics and through a bare library world,
 * and writes times, ratios, phase costs and allocations. Both builders read their scene from
 * Bones, Place and Turn; a setting changed in one builder alone makes the ratios compare different
 * scenes. Measure builds both worlds, alternates slices of steps between them and returns the
 * means, while Run repeats it and keeps the lowest times. Phase times and contact counts pass
 * through static fields that the next Measure overwrites, so they have to be written out first.
 * ContactChurn is a separate scene that runs on the engine alone.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Knockabout.Engine;
using Knockabout.Engine.Physics;

namespace Knockabout.Bench.Physics;

/// <summary>
/// Ragdoll piles stepped through the engine's physics world and, side by side in the same run, the same
/// bodies, shapes and joints built straight on the library in the same solve mode. Steps are interleaved in small
/// slices so both see the same machine state; each comparison is printed as a ratio (engine / library).
/// </summary>
public sealed class PhysicsSuite : IQuickSuite
{
    public string Name => "physics";

    /// <summary>
    /// Both worlds step by this same length, so 300 steps are 6 s of simulated time.
    /// </summary>
    private const float Dt = 0.02f;
    private const int Steps = 300;
    /// <summary>
    /// Has to divide Steps evenly. With 300 and 10 there are 30 rounds; a slice of 7 would run 301
    /// steps while the mean is still divided by 300.
    /// </summary>
    private const int Slice = 10;
    private const int Repeats = 3;

    // (parent, position, shape: b box / s sphere / x capsule along X / y capsule along Y, size, mass, anchor, twist axis)
    private static readonly (int Parent, Vector3 Pos, char Shape, Vector3 Size, float Mass, Vector3 Anchor, Vector3 Axis)[] Bones =
    [
        (-1, new(0, 1.00f, 0), 'b', new(0.34f, 0.20f, 0.20f), 3f, default, default),
        (0, new(0, 1.34f, 0), 'b', new(0.40f, 0.44f, 0.22f), 4f, new(0, 1.10f, 0), Vector3.UnitY),
        (1, new(0, 1.72f, 0), 's', new(0.13f, 0, 0), 1.5f, new(0, 1.58f, 0), Vector3.UnitY),
        (1, new(-0.38f, 1.48f, 0), 'x', new(0.06f, 0.30f, 0), 1f, new(-0.22f, 1.48f, 0), -Vector3.UnitX),
        (3, new(-0.70f, 1.48f, 0), 'x', new(0.05f, 0.30f, 0), 0.8f, new(-0.54f, 1.48f, 0), -Vector3.UnitX),
        (1, new(0.38f, 1.48f, 0), 'x', new(0.06f, 0.30f, 0), 1f, new(0.22f, 1.48f, 0), Vector3.UnitX),
        (5, new(0.70f, 1.48f, 0), 'x', new(0.05f, 0.30f, 0), 0.8f, new(0.54f, 1.48f, 0), Vector3.UnitX),
        (0, new(-0.10f, 0.66f, 0), 'y', new(0.08f, 0.44f, 0), 2f, new(-0.10f, 0.90f, 0), -Vector3.UnitY),
        (7, new(-0.10f, 0.23f, 0), 'y', new(0.07f, 0.42f, 0), 1.5f, new(-0.10f, 0.44f, 0), -Vector3.UnitY),
        (0, new(0.10f, 0.66f, 0), 'y', new(0.08f, 0.44f, 0), 2f, new(0.10f, 0.90f, 0), -Vector3.UnitY),
        (9, new(0.10f, 0.23f, 0), 'y', new(0.07f, 0.42f, 0), 1.5f, new(0.10f, 0.44f, 0), -Vector3.UnitY),
    ];

    private static Vector3 Place(int i)
    {
        // A grid with neighbours close enough to tangle, dropped from staggered heights and turned.
        int side = 10;
        // Integer division gives the row and the remainder the column. For i = 13 that is row 1,
        // column 3: x = 3.3 - 5 = -1.7, y = 0.5 + 0.7 + 0.3 = 1.5, z = 1.1 - 5 = -3.9. The largest
        // count, 100, fills ten rows of ten.
        return new Vector3((i % side) * 1.1f - 5f, 0.5f + (i % 4) * 0.7f + (i / side) * 0.3f, (i / side) * 1.1f - 5f);
    }

    /// <summary>
    /// The angles, in radians, depend on the index alone, so ragdoll i starts in the same pose in
    /// both worlds and in every run.
    /// </summary>
    private static Quaternion Turn(int i) => Quaternion.CreateFromYawPitchRoll(i * 0.7f, (i % 3) * 0.4f, (i % 5) * 0.3f);

    public void Run(MetricWriter metrics)
    {
        {
            double churn = ContactChurn(out double churnMs);
            metrics.Write("physics.alloc_bytes_per_step_contact_churn", churn, "bytes");
            metrics.Write("physics.contact_churn_step_ms_120", churnMs, "ms");
        }
        // Warm-up: both paths share the library's code, so let the just-in-time compiler finish with it first.
        Measure(20);
        {
            // Worker threads for the solver.
            double e = double.MaxValue, rw = double.MaxValue, ratio = double.MaxValue, alloc = 0;
            for (int r = 0; r < Repeats; r++)
            {
                // The allocation stretch adds 1400 engine steps, so only the last repeat pays for
                // it. That repeat is also the one whose value stays in alloc.
                var m = Measure(100, multithreaded: true, measureAlloc: r == Repeats - 1);
                e = Math.Min(e, m.Engine);
                rw = Math.Min(rw, m.Raw);
                // This is the lowest ratio within a single run, not the ratio of the two lowest
                // times. Runs of 2 / 1 ms and 3 / 2 ms give 1.5 here, though e ends at 2 and rw at
                // 1.
                ratio = Math.Min(ratio, m.Engine / m.Raw);
                alloc = m.AllocPerStep;
            }
            metrics.Write("physics.engine_multithreaded_step_ms_100", e, "ms");
            metrics.Write("physics.raw_multithreaded_step_ms_100", rw, "ms");
            metrics.Write("physics.engine_vs_raw_ratio_multithreaded_100", ratio, "ratio");
            // LastSolve and LastParts hold the means of the latest Measure call, so these phase
            // figures belong to the last repeat, which need not be the fastest one.
            metrics.Write("physics.engine_multithreaded_solve_ms_100", LastSolve, "ms");
            metrics.Write("physics.engine_multithreaded_sync_ms_100", LastParts.Sync, "ms");
            metrics.Write("physics.engine_multithreaded_writeback_ms_100", LastParts.WriteBack, "ms");
            metrics.Write("physics.engine_multithreaded_pairs_ms_100", LastParts.Pairs, "ms");
            metrics.Write("physics.alloc_bytes_per_step_multithreaded_100", alloc, "bytes");
        }
        foreach (int count in new[] { 20, 50, 100 })
        {
            double bestEngine = double.MaxValue, bestRaw = double.MaxValue;
            double alloc = 0;
            int sleepingEngine = 0, sleepingRaw = 0;
            for (int r = 0; r < Repeats; r++)
            {
                // Only the first repeat counts bytes and the others return 0, which is why the
                // maximum is kept below. The sleeping counts kept are those of the last repeat,
                // where both worlds have taken the same number of steps.
                var (e, rw, a, se, sr) = Measure(count, measureAlloc: r == 0);
                bestEngine = Math.Min(bestEngine, e);
                bestRaw = Math.Min(bestRaw, rw);
                alloc = Math.Max(alloc, a);
                sleepingEngine = se; sleepingRaw = sr;
            }
            metrics.Write($"physics.engine_step_ms_{count}", bestEngine, "ms");
            metrics.Write($"physics.engine_sync_ms_{count}", LastParts.Sync, "ms");
            metrics.Write($"physics.engine_writeback_ms_{count}", LastParts.WriteBack, "ms");
            metrics.Write($"physics.engine_pairs_ms_{count}", LastParts.Pairs, "ms");
            metrics.Write($"physics.engine_callbacks_ms_{count}", LastParts.Callbacks, "ms");
            metrics.Write($"physics.raw_step_ms_{count}", bestRaw, "ms");
            // Here the two lowest times are divided, and they may come from different repeats.
            metrics.Write($"physics.engine_vs_raw_ratio_{count}", bestEngine / bestRaw, "ratio");
            metrics.Write($"physics.alloc_bytes_per_step_{count}", alloc, "bytes");
            metrics.Write($"physics.sleeping_bodies_at_end_{count}", sleepingEngine, "bodies");
            metrics.Write($"physics.raw_sleeping_bodies_at_end_{count}", sleepingRaw, "bodies");
            // These extra runs overwrite LastParts and LastSolve, so they have to come after the
            // phase figures for this count have been written.
            if (count == 50)
            {
                // The same with sleeping off, so that both worlds do exactly the full work every step.
                double e2 = double.MaxValue, r2 = double.MaxValue;
                for (int r = 0; r < 2; r++)
                {
                    var m = Measure(count, allowSleep: false);
                    e2 = Math.Min(e2, m.Engine);
                    r2 = Math.Min(r2, m.Raw);
                }
                metrics.Write("physics.engine_vs_raw_ratio_awake_50", e2 / r2, "ratio");
                metrics.Write("physics.engine_awake_step_ms_50", e2, "ms");
                metrics.Write("physics.raw_awake_step_ms_50", r2, "ms");
                metrics.Write("physics.engine_awake_solve_ms_50", LastSolve, "ms");
                metrics.Write("physics.engine_awake_pairs_ms_50", LastParts.Pairs, "ms");
                // Every bone listening to its contacts: the full cost of tracking and reporting them.
                double e3 = double.MaxValue, r3 = double.MaxValue;
                for (int r = 0; r < 2; r++)
                {
                    var m = Measure(count, listeners: true);
                    e3 = Math.Min(e3, m.Engine);
                    r3 = Math.Min(r3, m.Raw);
                }
                metrics.Write("physics.engine_vs_raw_ratio_listening_50", e3 / r3, "ratio");
                metrics.Write("physics.engine_listening_pairs_ms_50", LastParts.Pairs, "ms");
                metrics.Write("physics.engine_listening_callbacks_ms_50", LastParts.Callbacks, "ms");
                // Calls was reset at the start of the last listening run and Steps set at its end.
                // That run skips the allocation stretch, so both cover the same 300 timed steps.
                // The lower bound of 1 guards the division should no step have been counted.
                metrics.Write("physics.contact_callbacks_per_step_50", ContactCounter.Calls / (double)Math.Max(1, ContactCounter.Steps), "calls");
                // Repeats the ratio for 50 ragdolls, and the next line its bytes, under names
                // without a count.
                metrics.Write("physics.engine_vs_raw_ratio", bestEngine / bestRaw, "ratio");
                metrics.Write("physics.alloc_bytes_per_step", alloc, "bytes");
            }
        }
    }

    /// <summary>Counts the contact callbacks of the churn scene.</summary>
    private sealed class ChurnListener : Behaviour
    {
        public static int Calls;
        protected internal override void OnContactBegin(Contact c) => Calls++;
        protected internal override void OnContactStay(Contact c) => Calls++;
        protected internal override void OnContactEnd(Contact c) => Calls++;
    }

    /// <summary>
    /// Contacts that keep beginning and ending: boxes and balls rain onto a floor and a pile, and every step a few of
    /// them are switched off and thrown in again from above (as pooled pieces are), so bodies keep leaving and
    /// re-entering the world, waking, sleeping and touching new partners. Bytes per step once the pools have grown.
    /// </summary>
    private static double ContactChurn(out double stepMs)
    {
        using var host = new EngineHost { FrameTime = Dt };
        var ground = new SceneObject("Ground");
        // The box is 1 thick, so a centre at -0.5 puts its upper face at y = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        ground.AddComponent<ChurnListener>();
        const int count = 120;
        var objects = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("Piece");
            // Ten columns by four rows, each piece 0.15 higher than the one before. The division
            // comes before the remainder: i = 57 gives x = 1.2, y = 9.55 and row 5 % 4 = 1, so z =
            // -0.4.
            o.Transform.Position = new Vector3((i % 10) * 0.6f - 3f, 1f + i * 0.15f, (i / 10 % 4) * 0.6f - 1f);
            o.AddComponent<Rigidbody>().mass = 1f + i % 3;
            if (i % 3 == 0) o.AddComponent<SphereCollider>().radius = 0.25f;
            else o.AddComponent<BoxCollider>().size = new Vector3(0.3f + (i % 4) * 0.1f, 0.3f, 0.4f);
            // Every second piece listens while every third is a ball, so both shapes occur with
            // and without a listener.
            if (i % 2 == 0) o.AddComponent<ChurnListener>();
            objects.Add(o);
        }
        int next = 0;
        void Churn(int step)
        {
            // Takes three pieces a step in rotation, so each of the 120 comes round again after 40
            // steps.
            for (int k = 0; k < 3; k++)
            {
                var o = objects[next];
                next = (next + 1) % count;
                o.SetActive(false);
                // On an odd step this keeps the piece with k = 1 off until the next step, while k
                // = 0 and k = 2 are thrown back in at once. On an even step it skips k = 0 and k =
                // 2, and the sweep at the end of Churn switches them on again where they were.
                if ((step + k) % 2 == 0) continue; // some stay off for a step
                // The piece is moved while it is off and gets its velocity once it is on again.
                // The multipliers vary the landing spot from step to step, with x between -3 and 3
                // and z between -1.5 and 1.5.
                o.Transform.Position = new Vector3(((step * 7 + k * 3) % 13) * 0.5f - 3f, 4f, ((step * 5 + k) % 7) * 0.5f - 1.5f);
                o.SetActive(true);
                o.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, -2f, 0);
            }
            // Brings back the piece left off by the odd step before, so none misses more than one
            // host step.
            if (step % 2 == 0) foreach (var o in objects) if (!o.ActiveSelf) o.SetActive(true);
        }
        int s = 0;
        // The counter s runs on into the measured loop, so the pattern of throws continues there
        // without a break.
        for (; s < 1500; s++) { Churn(s); host.Step(); }
        const int measured = 600;
        var sw = new Stopwatch(); // made before the count: the bench's own objects are not the steps'
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < measured; i++, s++) { Churn(s); host.Step(); }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The time includes Churn itself, with its switching on and off, as well as the host's
        // step.
        stepMs = sw.Elapsed.TotalMilliseconds / measured;
        return bytes / (double)measured;
    }

    /// <summary>Mean step times (ms) of the engine and the raw world over the same steps, and steady-state bytes per engine step.</summary>
    private static (double Engine, double Raw, double AllocPerStep, int SleepingEngine, int SleepingRaw) Measure(int count, bool allowSleep = true, bool listeners = false, bool measureAlloc = false, bool multithreaded = false)
    {
        using var host = new EngineHost(null, fixedDeltaTime: Dt);
        var physics = PhysicsWorld.Instance;
        var engineBodies = new List<Rigidbody>();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(60, 1, 60);
        for (int i = 0; i < count; i++) engineBodies.AddRange(BuildEngineRagdoll(i, listeners));
        physics.Flush();
        // Both worlds have to get the same sleeping rule, since a pile that may sleep costs less
        // to step than one kept awake.
        physics.World.AllowDeactivation = allowSleep;
        physics.Multithreaded = multithreaded;

        using var raw = new RawWorld();
        raw.World.AllowDeactivation = allowSleep;
        var rawBodies = new List<RigidBody>();
        for (int i = 0; i < count; i++) rawBodies.AddRange(raw.BuildRagdoll(i));

        // One step each builds the joints and the first contacts outside the timing.
        physics.FixedStep();
        raw.World.Step(Dt, false);
        // Clears away the garbage left from building both scenes, so that it is less likely to set
        // off a collection inside a timed slice.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        // Reset after the untimed first step, so that the phase totals and their step count cover
        // the timed loop only.
        physics.Timings = default;
        ContactCounter.Calls = 0;
        var sw = new Stopwatch();
        long engineTicks = 0, rawTicks = 0;
        for (int done = 0; done < Steps; done += Slice)
        {
            // Restart sets the watch back to zero, so each slice is added once and to its own side
            // only.
            sw.Restart();
            for (int s = 0; s < Slice; s++) physics.FixedStep();
            engineTicks += sw.ElapsedTicks;
            sw.Restart();
            for (int s = 0; s < Slice; s++) raw.World.Step(Dt, multithreaded);
            rawTicks += sw.ElapsedTicks;
        }

        // The phase figures are taken before the allocation stretch, whose 1400 further steps are
        // not part of the timed loop.
        var tm = physics.Timings;
        ContactCounter.Steps = tm.Steps;
        // Turns stopwatch ticks into milliseconds per step. At 10,000,000 ticks a second, a phase
        // total of 3,000,000 ticks over 300 steps is 300 ms, or 1 ms a step.
        double perStep = 1000.0 / Stopwatch.Frequency / Math.Max(1, tm.Steps);
        LastParts = (tm.Sync * perStep, tm.WriteBack * perStep, tm.Pairs * perStep, tm.Callbacks * perStep);
        LastSolve = tm.Solve * perStep;
        double alloc = 0;
        if (measureAlloc)
        {
            // Steady state: the library's pools have grown (they keep growing for a while as piles shift
            // and islands split); count what one more stretch of steps allocates.
            // With worker threads, what they allocate counts too.
            for (int s = 0; s < 1000; s++) physics.FixedStep();
            // The per-thread counter misses the solver's workers, so the threaded case reads the
            // total of the whole process, which also includes anything else running in it.
            long before = multithreaded ? GC.GetTotalAllocatedBytes(precise: true) : GC.GetAllocatedBytesForCurrentThread();
            const int allocSteps = 400;
            for (int s = 0; s < allocSteps; s++) physics.FixedStep();
            long after = multithreaded ? GC.GetTotalAllocatedBytes(precise: true) : GC.GetAllocatedBytesForCurrentThread();
            alloc = (after - before) / (double)allocSteps;
        }

        // The ground is in neither list and is not counted. After an allocation stretch the
        // engine's world is 1400 steps ahead of the raw one, so the two counts compare like with
        // like only when measureAlloc is false.
        int sleepingEngine = engineBodies.Count(b => b.IsSleeping);
        int sleepingRaw = rawBodies.Count(b => !b.IsActive);
        // Averages over Steps, the number of steps each side took in the timed loop.
        double ms = 1000.0 / Stopwatch.Frequency / Steps;
        return (engineTicks * ms, rawTicks * ms, alloc, sleepingEngine, sleepingRaw);
    }

    /// <summary>
    /// Mean milliseconds per step of each phase, from the latest Measure call.
    /// </summary>
    private static (double Sync, double WriteBack, double Pairs, double Callbacks) LastParts;

    /// <summary>A listener on every bone.</summary>
    private sealed class ContactCounter : Behaviour
    {
        /// <summary>
        /// Shared by the listeners on all bones. Measure sets it to zero just before the timed
        /// loop.
        /// </summary>
        public static long Calls;
        /// <summary>
        /// Filled in by Measure from the engine's own step count, as the divisor for Calls.
        /// </summary>
        public static long Steps;
        protected internal override void OnContactBegin(Contact contact) => Calls++;
        protected internal override void OnContactStay(Contact contact) => Calls++;
        protected internal override void OnContactEnd(Contact contact) => Calls++;
    }
    private static double LastSolve;

    private static List<Rigidbody> BuildEngineRagdoll(int index, bool listeners)
    {
        var root = new SceneObject("Ragdoll" + index);
        // The root carries the pose of the whole ragdoll, and the bones below it keep the table's
        // coordinates as local positions.
        root.Transform.Position = Place(index);
        root.Transform.Rotation = Turn(index);
        var objects = new SceneObject[Bones.Length];
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < Bones.Length; i++)
        {
            var b = Bones[i];
            var o = new SceneObject("Bone" + i);
            o.Transform.SetParent(root.Transform, false);
            o.Transform.LocalPosition = b.Pos;
            var rb = o.AddComponent<Rigidbody>();
            rb.mass = b.Mass;
            if (listeners) o.AddComponent<ContactCounter>();
            switch (b.Shape)
            {
                case 'b': o.AddComponent<BoxCollider>().size = b.Size; break;
                // Size.X is the radius for spheres and capsules, and Size.Y the full height of a
                // capsule including its round ends.
                case 's': o.AddComponent<SphereCollider>().radius = b.Size.X; break;
                default:
                    var c = o.AddComponent<CapsuleCollider>();
                    c.radius = b.Size.X;
                    c.height = b.Size.Y;
                    c.axis = b.Shape == 'x' ? CapsuleAxis.X : CapsuleAxis.Y;
                    break;
            }
            objects[i] = o;
            bodies.Add(rb);
        }
        // Joints need a second pass, when every body exists. It starts at 1 because bone 0 is the
        // root, with parent -1 and nothing to hang from.
        for (int i = 1; i < Bones.Length; i++)
        {
            var b = Bones[i];
            var j = objects[i].AddComponent<RagdollJoint>();
            j.connectedBody = objects[b.Parent].GetComponent<Rigidbody>();
            // The table gives anchors in the ragdoll's frame and the joint takes them relative to
            // its bone. For bone 2, 1.58 - 1.72 puts the anchor 0.14 below the centre. The axis
            // needs no conversion, because bones are not turned against the root.
            j.anchor = b.Anchor - b.Pos;
            j.axis = b.Axis;
            // These limits have to match the cone of 40 degrees and the twist of -20 to 20 degrees
            // in RawWorld.BuildRagdoll.
            j.swingLimit = 40f;
            j.twistMinLimit = -20f;
            j.twistMaxLimit = 20f;
        }
        return bodies;
    }

    /// <summary>The same scene on the library alone, set up as one would without the engine.</summary>
    private sealed class RawWorld : IDisposable
    {
        public readonly World World;
        private readonly JointFilter _filter = new();

        public RawWorld()
        {
            // The engine's solve mode: contacts taken in a fixed order, so that runs repeat.
            World = new World { Gravity = new JVector(0, -9.81f, 0), SubstepCount = 2, SolverIterations = (6, 4), SolveMode = SolveMode.Deterministic };
            // Set before any ragdoll is built; the pairs are added to this same filter as the
            // joints are made.
            World.BroadPhaseFilter = _filter;
            var ground = World.CreateRigidBody();
            // Same size, position and friction value as the bones meet in this world's counterpart
            // of the engine's ground: 60 by 1 by 60 with its top at y = 0.
            ground.AddShape(new BoxShape(60, 1, 60));
            ground.Position = new JVector(0, -0.5f, 0);
            ground.MotionType = MotionType.Static;
            ground.Friction = 0.5f;
        }

        public List<RigidBody> BuildRagdoll(int index)
        {
            var origin = Place(index);
            var turn = Turn(index);
            var bodies = new RigidBody[Bones.Length];
            // Turns a damping rate of 0.05 into a value for one step: 0.05 * 0.02 = 0.001, and 1 -
            // 1 / 1.001 is about 0.000999. It depends on Dt and has to be worked out again if the
            // step changes.
            float angularDamping = 1f - 1f / (1f + 0.05f * Dt);
            for (int i = 0; i < Bones.Length; i++)
            {
                var b = Bones[i];
                var body = World.CreateRigidBody();
                // The library's capsule length leaves out the round ends, so two radii come off
                // the table's height: 0.44 - 2 * 0.08 = 0.28 for bone 7. Its capsules stand along
                // Y, so those marked 'x' are turned a quarter about Z.
                RigidBodyShape shape = b.Shape switch
                {
                    'b' => new BoxShape(b.Size.X, b.Size.Y, b.Size.Z),
                    's' => new SphereShape(b.Size.X),
                    'y' => new CapsuleShape(b.Size.X, b.Size.Y - 2 * b.Size.X),
                    _ => new TransformedShape(new CapsuleShape(b.Size.X, b.Size.Y - 2 * b.Size.X), JVector.Zero, JMatrix.CreateRotationZ(MathF.PI / 2)),
                };
                // Preserve leaves mass and inertia alone while the shape is added. SetMassInertia
                // below then works them out from the shape and the table's mass, so it has to come
                // after this call.
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                // The library has no parent transforms, so the pose that the engine's root passes
                // down is worked out here: turn the local position, then add the origin.
                body.Position = origin + Vector3.Transform(b.Pos, turn);
                body.Orientation = turn;
                body.SetMassInertia(b.Mass);
                body.Friction = 0.5f;
                body.Restitution = 0f;
                body.Damping = (0f, angularDamping);
                bodies[i] = body;
            }
            for (int i = 1; i < Bones.Length; i++)
            {
                var b = Bones[i];
                var parent = bodies[b.Parent];
                var child = bodies[i];
                // Unlike the engine's joint, these constraints are set up in world space, so the
                // anchor is turned and moved with the ragdoll and the bone's own position is not
                // subtracted.
                JVector anchor = origin + Vector3.Transform(b.Anchor, turn);
                JVector axis = Vector3.Transform(b.Axis, turn);
                // Three constraints do the work of one RagdollJoint: the socket holds the anchor
                // points together, the cone limits the swing and the last one the twist about the
                // axis.
                World.CreateConstraint<BallSocket>(parent, child).Initialize(anchor);
                World.CreateConstraint<ConeLimit>(parent, child).Initialize(axis, AngularLimit.FromDegree(0f, 40f));
                World.CreateConstraint<TwistAngle>(parent, child).Initialize(axis, axis, AngularLimit.FromDegree(-20f, 20f));
                // Jointed neighbours lie end to end: bones 7 and 8 meet at y = 0.44. Without this
                // they would make contacts that work against their own joint. Bones not joined
                // directly still collide.
                _filter.Ignore(parent, child);
            }
            return bodies.ToList();
        }

        public void Dispose() => World.Dispose();

        private sealed class JointFilter : IBroadPhaseFilter
        {
            /// <summary>
            /// Each pair is stored in both orders, because the filter may be handed the two shapes
            /// either way round.
            /// </summary>
            private readonly HashSet<(ulong, ulong)> _pairs = new();

            public void Ignore(RigidBody a, RigidBody b)
            {
                _pairs.Add((a.RigidBodyId, b.RigidBodyId));
                _pairs.Add((b.RigidBodyId, a.RigidBodyId));
            }

            /// <summary>
            /// Returning false drops the pair before any contact is worked out. Bodies are compared
            /// by id, and a proxy that is not a shape on a body lets the pair through. The set is
            /// filled while ragdolls are built and only read during steps.
            /// </summary>
            public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
            {
                if (proxyA is RigidBodyShape a && proxyB is RigidBodyShape b && a.RigidBody is { } ba && b.RigidBody is { } bb)
                    return !_pairs.Contains((ba.RigidBodyId, bb.RigidBodyId));
                return true;
            }
        }
    }
}
