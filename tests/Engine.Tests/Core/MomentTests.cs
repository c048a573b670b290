/*
 * Pins down the order in which a behaviour's moments run: creation, frames, switching on and off,
 * destruction and copying. Probe behaviours write each moment they receive into one static
 * journal; a test builds scene objects, advances an EngineHost frame by frame and compares the
 * journal with the expected lines. The journal outlives a single test, so it is emptied before
 * each one, and often again after a warm-up frame. Two tests leave the journal aside: one checks
 * what Instantiate copies, the other counts the bytes that destroying objects allocates.
 */
namespace Knockabout.Engine.Tests.Core;

/// <summary>Records every moment it receives into one shared journal as "Object.Class.moment".</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// Static, so probes on different objects write into one sequence and their relative order can
    /// be compared. Tests add their own lines to it too, to mark where a call returned.
    /// </summary>
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Hooks that let a test act from inside a moment. Each runs after the moment's own line is
    /// written, so whatever the hook causes appears later in the journal.
    /// </summary>
    public Action<Probe>? OnCreated, OnUpdated;

    /// <summary>
    /// GetType gives the subclass, so FirstProbe and MidProbe stay distinct though they share this
    /// code. Tests take the moment with Split('.')[2], which holds only while object names contain
    /// no dot.
    /// </summary>
    private void Note(string moment) => Journal.Add($"{Name}.{GetType().Name}.{moment}");
    protected internal override void OnCreate() { Note("create"); OnCreated?.Invoke(this); }
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnFixedStep() => Note("fixed");
    protected internal override void OnUpdate() { Note("update"); OnUpdated?.Invoke(this); }
    protected internal override void OnLateUpdate() => Note("late");
    protected internal override void OnEndOfFrame() => Note("endframe");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroy() => Note("destroy");

    /// <summary>The journal entries for one moment, in order, without the moment name.</summary>
    public static string[] Of(string moment) => Journal.Where(j => j.EndsWith("." + moment)).Select(j => j[..^(moment.Length + 1)]).ToArray();
}

/// <summary>
/// The lower number runs first. MidProbe has no attribute and is expected between -100 and 50.
/// </summary>
[ExecutionOrder(-100)] public sealed class FirstProbe : Probe { }
[ExecutionOrder(50)] public sealed class LastProbe : Probe { }
public sealed class MidProbe : Probe { }
[ExecutionOrder(-100)] public sealed class FirstProbeChild : Probe { }

[Collection(RunsAlone.Name)] // counts the bytes its thread allocates
public class MomentTests
{
    /// <summary>
    /// xUnit constructs the class anew for every test case, so no case sees lines left by an
    /// earlier one.
    /// </summary>
    public MomentTests() => Probe.Journal.Clear();

    [Theory]
    [InlineData("create")]
    [InlineData("enable")]
    [InlineData("start")]
    [InlineData("fixed")]
    [InlineData("update")]
    [InlineData("late")]
    [InlineData("endframe")]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void Each_moment_runs_in_execution_order_then_creation_order(string moment)
    {
        using var host = new EngineHost();
        // Made in an order that differs from the execution order; the batch wakes them together.
        var root = new SceneObject("Root");
        // Inactive before any probe is added: on an active object AddComponent wakes the probe at
        // once, and the create lines would follow the order of the calls, LastProbe first.
        root.SetActive(false);
        new SceneObject("A").Transform.SetParent(root.Transform);
        root.Transform.GetChild(0).Owner.AddComponent<LastProbe>();
        root.Transform.GetChild(0).Owner.AddComponent<MidProbe>();
        var b = new SceneObject("B");
        b.Transform.SetParent(root.Transform);
        b.AddComponent<MidProbe>();
        b.AddComponent<FirstProbe>();
        root.SetActive(true);
        host.Step(2); // the first 1/60 s frame is shorter than one 0.02 s fixed step
        // Stepping alone brings neither of these two moments. SetActive(false) writes its disable
        // lines during the call, while Destroy waits for the end of a frame and so needs one more
        // step.
        if (moment == "disable") root.SetActive(false);
        if (moment == "destroy") { SceneObject.Destroy(root); host.Step(); }
        // Execution order decides across objects: B.FirstProbe (-100) precedes all of A. The two
        // MidProbes tie, and A's was created earlier. Take(4) is needed because moments such as
        // update are written in both frames, eight lines in all.
        Assert.Equal(["B.FirstProbe", "A.MidProbe", "B.MidProbe", "A.LastProbe"], Probe.Of(moment).Take(4));
    }

    [Fact]
    public void One_frame_runs_its_moments_in_the_documented_order()
    {
        using var host = new EngineHost();
        var o = new SceneObject("O");
        var p = o.AddComponent<MidProbe>();
        // The routine runs to its first yield inside StartRoutine, which puts "routine 0" after
        // enable but before start.
        p.StartRoutine(Frames(p));
        Run(p).Forget();
        host.FrameTime = 0.02f; // exactly one fixed step
        host.Step();
        // Resumed routines and tasks run between update and late update, and again between late
        // update and the end-of-frame moment, the routine before the task each time. "task 0" is
        // written before the frame begins and is filtered out.
        Assert.Equal(
            ["O.MidProbe.create", "O.MidProbe.enable", "routine 0", "O.MidProbe.start", "O.MidProbe.fixed", "O.MidProbe.update",
             "routine 1", "task 1", "O.MidProbe.late", "routine end of frame", "task end of frame", "O.MidProbe.endframe"],
            Probe.Journal.Where(j => !j.StartsWith("task 0")));

        static IEnumerator<object?> Frames(Probe p)
        {
            Probe.Journal.Add("routine 0");
            yield return null;
            Probe.Journal.Add("routine 1");
            yield return WaitEndOfFrame.Instance;
            Probe.Journal.Add("routine end of frame");
        }

        static async Task Run(Probe p)
        {
            Probe.Journal.Add("task 0");
            await EngineTask.NextFrame();
            Probe.Journal.Add("task 1");
            await EngineTask.EndOfFrame();
            Probe.Journal.Add("task end of frame");
        }
    }

    [Fact]
    public void Inactive_objects_get_nothing_until_first_activated_and_then_their_created_call()
    {
        using var host = new EngineHost();
        var o = new SceneObject("O");
        o.SetActive(false);
        o.AddComponent<MidProbe>();
        // Three frames also bring the fixed clock to 0.05 s: two steps of 0.02 s with 0.01 s left
        // over. The next frame adds 1/60 s, reaches about 0.027 s and so holds the one fixed step
        // expected below.
        host.Step(3);
        Assert.Empty(Probe.Journal);
        o.SetActive(true);
        // Both lines are there before another frame is stepped, so activation wakes the probe
        // inside SetActive; only start waits for the frame.
        Assert.Equal(["O.MidProbe.create", "O.MidProbe.enable"], Probe.Journal);
        host.Step();
        Assert.Equal(["start", "fixed", "update"], Probe.Journal.Skip(2).Take(3).Select(j => j.Split('.')[2]));
        // Switching off and on again repeats enable, but neither create nor start, which come once
        // in a behaviour's life.
        o.SetActive(false);
        o.SetActive(true);
        Assert.Single(Probe.Of("create"));
        Assert.Single(Probe.Of("start"));
        Assert.Equal(2, Probe.Of("enable").Length);
    }

    [Fact]
    public void A_child_under_an_inactive_parent_wakes_with_the_parent()
    {
        using var host = new EngineHost();
        var parent = new SceneObject("P");
        parent.SetActive(false);
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<MidProbe>();
        // Sets only the child's own flag. ActiveInHierarchy also depends on the parent, so the
        // child stays asleep until the parent is switched on.
        child.SetActive(true);
        Assert.False(child.ActiveInHierarchy);
        host.Step();
        Assert.Empty(Probe.Journal);
        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal(["C.MidProbe.create", "C.MidProbe.enable"], Probe.Journal);
    }

    [Fact]
    public void Objects_made_during_a_moment_wake_at_once_and_start_before_their_first_update()
    {
        using var host = new EngineHost();
        var maker = new SceneObject("Maker").AddComponent<FirstProbe>();
        // Gets the maker's own create, enable and start out of the way, so the journal can be
        // cleared before the interesting frame.
        host.Step();
        Probe.Journal.Clear();
        maker.OnUpdated = _ =>
        {
            // Unhooks itself first; otherwise the second frame would make a second object.
            maker.OnUpdated = null;
            new SceneObject("Made").AddComponent<MidProbe>();
            Probe.Journal.Add("made");
        };
        host.Step(2);
        var made = Probe.Journal.Where(j => j.StartsWith("Made.") || j == "made").ToList();
        Assert.Equal(["Made.MidProbe.create", "Made.MidProbe.enable", "made"], made.Take(3));
        int start = made.IndexOf("Made.MidProbe.start"), update = made.IndexOf("Made.MidProbe.update");
        // Start must come after the three lines checked above and before the first update. A
        // missing line gives index -1, which fails the range as well.
        Assert.InRange(start, 3, update - 1);
    }

    [Fact]
    public void A_behaviour_disabled_before_its_first_frame_starts_when_enabled()
    {
        using var host = new EngineHost();
        var o = new SceneObject("O");
        o.SetActive(false);
        var p = o.AddComponent<MidProbe>();
        // Disabled while the object is still inactive. Activating the object then gives create
        // alone, since create depends on the object and enable and start on the behaviour too.
        p.Enabled = false;
        o.SetActive(true);
        host.Step(2);
        Assert.Equal(["O.MidProbe.create"], Probe.Journal);
        p.Enabled = true;
        host.Step();
        Assert.Equal(["create", "enable", "start", "fixed", "update"], Probe.Journal.Select(j => j.Split('.')[2]).Take(5));
    }

    [Fact]
    public void An_object_that_deactivates_itself_when_created_gets_no_enable_until_reactivated()
    {
        using var host = new EngineHost();
        var o = new SceneObject("O");
        o.SetActive(false);
        var p = o.AddComponent<MidProbe>();
        // The object goes inactive again in the middle of its own activation, so the enable that
        // would follow create must be dropped.
        p.OnCreated = x => x.Owner.SetActive(false);
        o.SetActive(true);
        host.Step();
        Assert.Equal(["O.MidProbe.create"], Probe.Journal);
        p.OnCreated = null;
        o.SetActive(true);
        host.Step();
        // The create line is the one from the first activation. A second create would take
        // enable's place in this list and fail the test.
        Assert.Equal(["create", "enable", "start", "fixed", "update"], Probe.Journal.Select(j => j.Split('.')[2]).Take(5));
    }

    public enum Kill { Deferred, Immediate }

    [Theory]
    [InlineData(Kill.Deferred)]
    [InlineData(Kill.Immediate)]
    public void Destroying_during_an_update_at_the_end_of_the_frame_or_at_once(Kill kill)
    {
        using var host = new EngineHost();
        // The killer's order of -100 makes it update before the victim and the child, so their
        // update lines show whether they still ran in the frame of the kill.
        var killer = new SceneObject("Killer").AddComponent<FirstProbe>();
        var victim = new SceneObject("Victim").AddComponent<MidProbe>();
        var child = new SceneObject("Child");
        child.Transform.SetParent(victim.Transform);
        var childProbe = child.AddComponent<LastProbe>();
        var token = victim.Owner.DestroyCancellationToken;
        host.Step();
        Probe.Journal.Clear();
        killer.OnUpdated = _ =>
        {
            killer.OnUpdated = null;
            if (kill == Kill.Immediate) SceneObject.DestroyImmediate(victim.Owner); else SceneObject.Destroy(victim.Owner);
            Probe.Journal.Add(victim.Owner.IsPresent() ? "present" : "missing");
        };
        host.Step();
        // Fixed steps depend on accumulated time rather than on the kill, so they are left out.
        // The "present" or "missing" mark stays, as it shows what had happened by the time the
        // destroy call returned.
        var victims = Probe.Journal.Where(j => !j.StartsWith("Killer") && !j.EndsWith(".fixed")).ToArray();
        // At once: the whole tree is disabled, then destroyed, before the call returns, and gets
        // no update. Deferred: the victims finish the frame, endframe included, and only then go
        // through the same four lines.
        string[] expected = kill == Kill.Immediate
            ? ["Victim.MidProbe.disable", "Child.LastProbe.disable", "Victim.MidProbe.destroy", "Child.LastProbe.destroy", "missing"]
            : ["present", "Victim.MidProbe.update", "Child.LastProbe.update", "Victim.MidProbe.late", "Child.LastProbe.late",
               "Victim.MidProbe.endframe", "Child.LastProbe.endframe",
               "Victim.MidProbe.disable", "Child.LastProbe.disable", "Victim.MidProbe.destroy", "Child.LastProbe.destroy"];
        Assert.Equal(expected, victims);
        Assert.True(victim.IsMissing() && childProbe.IsMissing() && child.IsMissing());
        Assert.True(token.IsCancellationRequested);
        Probe.Journal.Clear();
        host.Step();
        Assert.DoesNotContain(Probe.Journal, j => !j.StartsWith("Killer"));
        Assert.Null(SceneObject.Find("Victim"));
    }

    [Fact]
    public void Destroyed_while_being_created_gets_nothing_more_and_never_woken_ones_get_no_destroy()
    {
        using var host = new EngineHost();
        var o = new SceneObject("O");
        o.SetActive(false);
        var first = o.AddComponent<FirstProbe>();
        o.AddComponent<MidProbe>();
        // Runs inside the first probe's create, before MidProbe on the same object has had its
        // turn. MidProbe therefore writes nothing, and the first probe gets destroy without
        // disable because it was never enabled.
        first.OnCreated = x => SceneObject.DestroyImmediate(x.Owner);
        var sleeper = new SceneObject("Sleeper");
        sleeper.SetActive(false);
        sleeper.AddComponent<MidProbe>();
        o.SetActive(true);
        SceneObject.DestroyImmediate(sleeper);
        host.Step(2);
        Assert.Equal(["O.FirstProbe.create", "O.FirstProbe.destroy"], Probe.Journal);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        using var host = new EngineHost();
        var o = new SceneObject("O");
        var p = o.AddComponent<MidProbe>();
        host.Step();
        SceneObject.Destroy(p);
        // Destroy only marks the component; it can still be found until the next frame has ended.
        Assert.Same(p, o.GetComponent<MidProbe>());
        host.Step();
        Assert.Null(o.GetComponent<MidProbe>());
        Assert.True(o.IsPresent());
        Assert.Equal(["disable", "destroy"], Probe.Journal.Select(j => j.Split('.')[2]).Where(m => m is "disable" or "destroy"));
    }

    [Fact]
    public void Copies_keep_designer_fields_and_point_inner_references_at_the_copy()
    {
        using var host = new EngineHost();
        var original = new SceneObject("Crate");
        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(original.Transform);
        new SceneObject("Finger").Transform.SetParent(hand.Transform);
        var holder = original.AddComponent<Holder>();
        holder.hand = hand;
        // Not a child of the crate, so the copy must keep pointing at this same object, whereas
        // the reference to the hand must move to the copied hand.
        holder.outside = new SceneObject("Outside");
        holder.amount = 3;
        var copy = SceneObject.Instantiate(original);
        var h = copy.GetComponent<Holder>()!;
        Assert.Equal("Crate(Clone)", copy.Name);
        Assert.Equal(3, h.amount);
        Assert.Same(copy.Transform.GetChild(0).Owner, h.hand);
        Assert.Same(holder.outside, h.outside);
        Assert.Same(copy.Scene, copy.Transform.Find("Hand/Finger")!.Owner.Scene);
        // Lists roots only, so the copied hand and finger must not appear here as objects of their
        // own.
        Assert.Equal(["Crate", "Outside", "Crate(Clone)"], copy.Scene!.RootObjects.Select(o => o.Name));
        SceneObject.Destroy(copy);
        SceneObject.Destroy(holder.outside);
        host.Step();
        Assert.Equal(["Crate"], original.Scene!.RootObjects.Select(o => o.Name));
    }

    public sealed class Holder : Behaviour
    {
        public SceneObject? hand, outside;
        public int amount;
    }

    /// <summary>
    /// Stands in for Probe in the allocation test, because every journal line builds a string and
    /// would count as allocation.
    /// </summary>
    private sealed class Quiet : Behaviour
    {
        protected internal override void OnUpdate() { }
        protected internal override void OnDestroy() { }
    }

    // Crates break and enemies fall every few frames: taking objects apart must not feed the collector.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroying_trees_allocates_nothing_once_warm(bool atOnce)
    {
        using var host = new EngineHost();
        // Makes n trees of two objects with one behaviour each. It allocates, so it is called
        // outside the measured stretch.
        SceneObject[] Build(int n)
        {
            var roots = new SceneObject[n];
            for (int i = 0; i < n; i++)
            {
                roots[i] = new SceneObject("Crate");
                roots[i].AddComponent<Quiet>();
                var piece = new SceneObject("Piece");
                piece.Transform.SetParent(roots[i].Transform);
                piece.AddComponent<Quiet>();
            }
            return roots;
        }
        void Kill(SceneObject[] roots)
        {
            foreach (var r in roots)
                if (atOnce) SceneObject.DestroyImmediate(r); else SceneObject.Destroy(r);
            // Deferred destruction takes place in this step, so the step has to be part of what is
            // measured.
            host.Step();
        }
        host.Step();
        Kill(Build(64)); // warm: lists and pools grow once
        // As many trees as in the warm-up, so lists and pools that grew for 64 need not grow
        // again.
        var batch = Build(64);
        host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Kill(batch);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(batch, r => Assert.True(r.IsMissing()));
    }
}
