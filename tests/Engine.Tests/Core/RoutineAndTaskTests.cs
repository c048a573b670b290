/*
 * Checks when routines and tasks resume, what stops them, where their failures go and that
 * repeated waits allocate nothing. The tests start a wait before a frame is stepped, advance an
 * EngineHost by a set number of frames and compare the frame count noted when the wait ended.
 * Frames last 1/60 s, so expected frames follow from the seconds waited and the time scale.
 * Routines belong to a behaviour and end with it, while tasks are tied to an object only through
 * its cancellation token.
 */
namespace Knockabout.Engine.Tests.Core;

[Collection(RunsAlone.Name)] // counts the bytes its thread allocates, and needs to be the only run alive
public class RoutineAndTaskTests
{
    /// <summary>
    /// Has no moments of its own; it only gives routines a behaviour to belong to.
    /// </summary>
    public sealed class Runner : Behaviour { }

    public enum WaitKind { NextFrame, GameSeconds, RealSeconds, NestedGameSeconds, OtherRoutine, Until, While, EndOfFrame }

    /// <summary>Frame in which the wait ends, at 60 frames per second, for a wait started before the first frame.</summary>
    [Theory]
    [InlineData(WaitKind.NextFrame, 1f, 1f, 1)]
    [InlineData(WaitKind.GameSeconds, 1f, 1f, 60)]
    [InlineData(WaitKind.GameSeconds, 1f, 0.5f, 120)]
    [InlineData(WaitKind.GameSeconds, 0.5f, 2f, 15)]
    [InlineData(WaitKind.RealSeconds, 1f, 0.5f, 60)]
    [InlineData(WaitKind.RealSeconds, 0.5f, 0f, 30)]
    [InlineData(WaitKind.NestedGameSeconds, 0.25f, 0.5f, 60)]
    [InlineData(WaitKind.OtherRoutine, 0.5f, 1f, 30)]
    [InlineData(WaitKind.Until, 0.5f, 0.5f, 60)]
    [InlineData(WaitKind.While, 0.5f, 0.5f, 60)]
    [InlineData(WaitKind.EndOfFrame, 0f, 1f, 1)]
    public void Routine_waits_end_in_the_right_frame(WaitKind kind, float seconds, float timeScale, int expectedFrame)
    {
        using var host = new EngineHost();
        Time.TimeScale = timeScale;
        var r = new SceneObject("R").AddComponent<Runner>();
        // Stays -1 if the wait never ends, which no expected frame equals.
        int doneAt = -1;
        r.StartRoutine(Body());
        // More than the longest expected wait, 120 frames, so a late ending shows its real frame
        // number.
        host.Step(200);
        Assert.Equal(expectedFrame, doneAt);

        IEnumerator<object?> Body()
        {
            switch (kind)
            {
                case WaitKind.NextFrame: yield return null; break;
                // Game time advances by 1/60 s times the scale. One second at scale 0.5 takes 120
                // frames; half a second at scale 2 takes 15.
                case WaitKind.GameSeconds: yield return new WaitSeconds(seconds); break;
                // Ignores the scale, so half a second ends in frame 30 even at scale 0, where game
                // time stands still.
                case WaitKind.RealSeconds: yield return new WaitRealSeconds(seconds); break;
                // Two waits of 0.25 s at scale 0.5 take 30 frames each. The total of exactly 60
                // means that neither the second wait nor the return to the outer routine costs an
                // extra frame.
                case WaitKind.NestedGameSeconds: yield return Twice(seconds); break;
                case WaitKind.OtherRoutine: yield return r.StartRoutine(Wait(seconds)); break;
                case WaitKind.Until: yield return new WaitUntil(() => Time.Now >= seconds); break;
                // The opposite condition to the Until case, so both end in the same frame: game
                // time reaches 0.5 s at half speed in frame 60.
                case WaitKind.While: yield return new WaitWhile(() => Time.Now < seconds); break;
                case WaitKind.EndOfFrame: yield return WaitEndOfFrame.Instance; break;
            }
            doneAt = Time.FrameCount;
        }

        static IEnumerator<object?> Twice(float s) { yield return new WaitSeconds(s); yield return new WaitSeconds(s); }
        static IEnumerator<object?> Wait(float s) { yield return new WaitSeconds(s); }
    }

    public enum StopKind { Handle, All, Deactivate, Destroy, Disable }

    [Theory]
    [InlineData(StopKind.Handle, true)]
    [InlineData(StopKind.All, true)]
    [InlineData(StopKind.Deactivate, true)]
    [InlineData(StopKind.Destroy, true)]
    [InlineData(StopKind.Disable, false)]
    public void Routines_stop_by_handle_all_deactivation_and_destruction(StopKind how, bool stops)
    {
        using var host = new EngineHost();
        var r = new SceneObject("R").AddComponent<Runner>();
        int ticks = 0;
        var routine = r.StartRoutine(Count());
        Assert.Equal(1, ticks); // the first step runs inside StartRoutine
        host.Step(3);
        // One tick from StartRoutine and one for each of the three frames.
        Assert.Equal(4, ticks);
        switch (how)
        {
            case StopKind.Handle: r.StopRoutine(routine); break;
            case StopKind.All: r.StopAllRoutines(); break;
            case StopKind.Deactivate: r.Owner.SetActive(false); break;
            case StopKind.Destroy: SceneObject.DestroyImmediate(r.Owner); break;
            // Disabling a behaviour does not stop its routines, unlike deactivating its object:
            // three more frames bring the count from 4 to 7, and the handle still reports running.
            case StopKind.Disable: r.Enabled = false; break;
        }
        host.Step(3);
        Assert.Equal(stops ? 4 : 7, ticks);
        Assert.Equal(!stops, routine.IsRunning);

        IEnumerator<object?> Count()
        {
            while (true) { ticks++; yield return null; }
        }
    }

    /// <summary>Counts to <see cref="Steps"/>, one step a frame, and can be started again.</summary>
    private sealed class Counter : IEnumerator<object?>
    {
        /// <summary>
        /// Done counts finished runs and Ticks counts calls of MoveNext. Reset touches neither, so
        /// they add up over all restarts.
        /// </summary>
        public int Steps = 3, Done, Ticks;
        private int _i;
        public object? Current => null;
        public bool MoveNext()
        {
            Ticks++;
            // With Steps at 3 the calls return true, true, false. The first call happens inside
            // StartRoutine, so a run ends in the second frame after its start.
            if (++_i < Steps) return true;
            Done++;
            return false;
        }
        public void Reset() => _i = 0;
        public void Dispose() { }
    }

    [Fact]
    public void A_finished_routine_handle_is_reused_without_allocating_and_a_running_one_is_not()
    {
        using var host = new EngineHost();
        var r = new SceneObject("R").AddComponent<Runner>();
        var other = new SceneObject("O").AddComponent<Runner>();
        var counter = new Counter();
        // With no earlier handle to offer, this call creates the one that the later rounds must
        // get back.
        var handle = r.StartRoutine(counter, null);
        host.Step(5);
        Assert.False(handle.IsRunning);

        // Restarted in the same frame it finished in, and in a later one: one handle, stepped once a frame.
        for (int round = 0; round < 20; round++)
        {
            // Without the reset _i would stay at 3, and the restarted routine would finish on its
            // first call.
            counter.Reset();
            Assert.Same(handle, r.StartRoutine(counter, handle));
            Assert.True(handle.IsRunning);
            host.Step(2);
            Assert.False(handle.IsRunning);
            // After an even round a spare frame passes before the next start; after an odd round
            // the next start falls in the very frame the routine finished in.
            if (round % 2 == 0) host.Step();
        }
        Assert.Equal(21, counter.Done);
        // The first run and 20 restarts at three calls each make 63. A routine left registered
        // twice would be stepped twice a frame and push the count higher.
        Assert.Equal(21 * 3, counter.Ticks);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // One counter object serves all 50 rounds; an iterator method would create a new
        // enumerator for each start and hide what the engine itself allocates.
        for (int round = 0; round < 50; round++)
        {
            counter.Reset();
            r.StartRoutine(counter, handle);
            host.Step(3);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        counter.Reset();
        r.StartRoutine(counter, handle);
        var second = new Counter();
        Assert.NotSame(handle, r.StartRoutine(second, handle)); // still running: a new handle
        Assert.NotSame(handle, other.StartRoutine(new Counter(), handle)); // another behaviour's: a new handle
        r.StopAllRoutines();
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped()
    {
        using var host = new EngineHost();
        var r = new SceneObject("R").AddComponent<Runner>();
        var routine = r.StartRoutine(Fail());
        host.Step(2);
        Assert.False(routine.IsRunning);
        Assert.True(host.MemoryLog.Contains(LogLevel.Error, "routine broke"));

        // Here the exception comes from the condition as the engine tests it, not from the
        // routine's own body, and it must still end the waiting routine.
        var waiting = r.StartRoutine(BadCondition());
        host.Step(2);
        Assert.False(waiting.IsRunning);
        Assert.True(host.MemoryLog.Contains(LogLevel.Error, "condition broke"));

        static IEnumerator<object?> Fail()
        {
            // Puts the failure into a later frame, so it is thrown while the host steps and not
            // inside StartRoutine.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        static IEnumerator<object?> BadCondition()
        {
            yield return new WaitUntil(() => throw new InvalidOperationException("condition broke"));
        }
    }

    public enum TaskWait { NextFrame, GameDelay, RealDelay, Until }

    [Theory]
    [InlineData(TaskWait.NextFrame, 1)]
    [InlineData(TaskWait.GameDelay, 120)]
    [InlineData(TaskWait.RealDelay, 60)]
    [InlineData(TaskWait.Until, 10)]
    public void Task_waits_resume_on_the_main_thread_in_the_right_frame(TaskWait kind, int expectedFrame)
    {
        using var host = new EngineHost();
        // Half speed separates the two clocks: one second of game time takes 120 frames, one real
        // second 60.
        Time.TimeScale = 0.5f;
        int doneAt = -1, thread = -1;
        Wait().Forget();
        host.Step(200);
        Assert.Equal(expectedFrame, doneAt);
        Assert.Equal(host.Runtime.MainThreadId, thread);

        async Task Wait()
        {
            switch (kind)
            {
                case TaskWait.NextFrame: await EngineTask.NextFrame(); break;
                case TaskWait.GameDelay: await EngineTask.Delay(1f); break;
                case TaskWait.RealDelay: await EngineTask.Delay(1f, realTime: true); break;
                case TaskWait.Until: await EngineTask.WaitUntil(() => Time.FrameCount >= 10); break;
            }
            doneAt = Time.FrameCount;
            // Noted after the await, so it shows which thread the continuation ran on.
            thread = Environment.CurrentManagedThreadId;
        }
    }

    public enum CallWhen { Holds, Cancelled, Throws }

    // The wait without a task: its call comes in the frame an awaited WaitUntil would resume in, once; not at all
    // once the token is cancelled or the condition breaks (that goes to the log); and waiting again and again
    // makes nothing.
    [Theory]
    [InlineData(CallWhen.Holds)]
    [InlineData(CallWhen.Cancelled)]
    [InlineData(CallWhen.Throws)]
    public void A_call_waits_for_its_condition_without_a_task(CallWhen how)
    {
        using var host = new EngineHost();
        using var cancel = new CancellationTokenSource();
        // Room for all 21 calls made below, so the list does not grow while allocations are
        // counted.
        var calledAt = new List<int>(32);
        // Captured by the condition. Changing it moves the target frame without making a new
        // delegate.
        int from = 0;
        Func<bool> condition = how == CallWhen.Throws
            ? () => throw new InvalidOperationException("condition broke")
            : () => Time.FrameCount >= from + 10;
        Action then = () => calledAt.Add(Time.FrameCount);
        EngineTask.WhenTrue(condition, then, cancel.Token);
        // Stops at frame 5, short of the target of 10, so the cancellation comes while the call is
        // still waiting.
        host.Step(5);
        if (how == CallWhen.Cancelled) cancel.Cancel();
        // Runs on to frame 25, well past the target, so a call that came twice or after
        // cancellation would show in the list.
        host.Step(20);
        Assert.Equal(how == CallWhen.Holds ? [10] : Array.Empty<int>(), calledAt);
        Assert.Equal(how == CallWhen.Throws, host.MemoryLog.Contains(LogLevel.Error, "condition broke"));
        if (how != CallWhen.Holds) return;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            from = Time.FrameCount;
            EngineTask.WhenTrue(condition, then, cancel.Token);
            // Each wait is met 10 frames after it began, so 12 frames finish it before the next
            // round starts.
            host.Step(12);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One call from the first part and 20 from the measured rounds.
        Assert.Equal(21, calledAt.Count);
    }

    [Fact]
    public void Tasks_hop_to_a_worker_and_back_to_the_main_thread()
    {
        using var host = new EngineHost();
        int main = host.Runtime.MainThreadId, worker = -1, back = -1;
        var task = Hop();
        // A limit in real time, so a hop that never returns fails the test instead of hanging it.
        var limit = DateTime.UtcNow.AddSeconds(10);
        // The host must keep stepping, since the way back to the main thread is taken during a
        // frame; the short sleep leaves the worker time to run.
        while (!task.IsCompleted && DateTime.UtcNow < limit) { host.Step(); Thread.Sleep(1); }
        Assert.True(task.IsCompletedSuccessfully);
        Assert.NotEqual(main, worker);
        Assert.Equal(main, back);

        async Task Hop()
        {
            await EngineTask.SwitchToWorker();
            worker = Environment.CurrentManagedThreadId;
            Thread.Sleep(5);
            await EngineTask.SwitchToMainThread();
            back = Environment.CurrentManagedThreadId;
        }
    }

    [Theory]
    [InlineData(TaskWait.NextFrame)]
    [InlineData(TaskWait.GameDelay)]
    [InlineData(TaskWait.Until)]
    public void An_objects_destruction_cancels_its_tasks(TaskWait kind)
    {
        using var host = new EngineHost();
        var o = new SceneObject("O");
        bool after = false;
        var task = Wait(o.DestroyCancellationToken);
        // Lets the wait pass through a frame, so the destruction meets a task that is already
        // waiting.
        host.Step();
        SceneObject.DestroyImmediate(o);
        // None of the waits can end by itself here: one loops forever, one needs 6000 frames and
        // one has a condition that is never true. Only the token can finish the task.
        host.Step(200);
        Assert.True(task.IsCanceled);
        Assert.False(after);

        async Task Wait(CancellationToken token)
        {
            switch (kind)
            {
                case TaskWait.NextFrame: while (true) await EngineTask.NextFrame(token);
                case TaskWait.GameDelay: await EngineTask.Delay(100f, token: token); break;
                case TaskWait.Until: await EngineTask.WaitUntil(() => false, token); break;
            }
            after = true;
        }
    }

    public enum Failure { Forgotten, AsyncVoid, NeverObserved }

    // A task the collector finds failed belongs to no run it can tell: with one run alive (as here, running alone),
    // it is that run's.
    [Theory]
    [InlineData(Failure.Forgotten)]
    [InlineData(Failure.AsyncVoid)]
    [InlineData(Failure.NeverObserved)]
    public void Failures_of_tasks_nobody_awaits_reach_the_log(Failure how)
    {
        using var host = new EngineHost();
        switch (how)
        {
            case Failure.Forgotten: Fails("forgotten").Forget(); break;
            case Failure.AsyncVoid: FailsVoid(); break;
            case Failure.NeverObserved: DropFaultedTask(); break;
        }
        // Three frames let the first two kinds throw. A dropped task reports its exception only
        // when its finalizer runs, hence the collection; the loop repeats up to five times because
        // one pass may not be enough.
        for (int i = 0; i < 5 && !host.MemoryLog.Contains("failed: "); i++)
        {
            host.Step(3);
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.True(host.MemoryLog.Contains(LogLevel.Error, "failed: " + (how == Failure.Forgotten ? "forgotten" : how == Failure.AsyncVoid ? "void" : "dropped")));

        static async Task Fails(string what)
        {
            // The exception is thrown in a later frame, after the caller has already let go of the
            // task.
            await EngineTask.NextFrame();
            throw new InvalidOperationException("failed: " + what);
        }

        static async void FailsVoid()
        {
            await EngineTask.NextFrame();
            throw new InvalidOperationException("failed: void");
        }

        // Kept out of line so that no local or register of the test method still refers to the
        // task, which would keep the collector from finding it.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        static void DropFaultedTask() => _ = Task.FromException(new InvalidOperationException("failed: dropped"));
    }
}
