/*
 * Checks EngineHost, which gives a test its own engine run and steps it frame by frame. Small
 * Behaviour components count or examine what happens inside frames, while the test drives Step or
 * RunFor from outside. Static entry points such as Time, Screen and KeyValueStore act on the run
 * that is current, so much of the code here proves that runs stay apart: one after another, in
 * turn on one thread, or at once on several. The rest covers time stepping, async continuations,
 * finding the content folder and refused calls.
 */
using System.Diagnostics;
using Knockabout.Engine;

namespace Knockabout.Engine.Tests.Core;

public class HostTests
{
    private sealed class Counter : Behaviour
    {
        public int Updates, FixedSteps, Destroys;
        protected internal override void OnUpdate() => Updates++;
        protected internal override void OnFixedStep() => FixedSteps++;
        protected internal override void OnDestroy() => Destroys++;
    }

    [Fact]
    public void Default_host_steps_a_sixtieth_with_the_fixed_steps_it_implies_and_leaves_nothing_behind()
    {
        string folder;
        using (var host = new EngineHost())
        {
            Assert.Equal(1f / 60f, host.FrameTime);
            var obj = new SceneObject("Name");
            Assert.True(obj.ActiveInHierarchy);
            Assert.Same(SceneManager.ActiveScene, obj.Scene);
            var counter = obj.AddComponent<Counter>();
            Assert.Same(counter, obj.GetComponent<Counter>());
            host.RunFor(1f);
            Assert.Equal(60, counter.Updates);
            // Sixty frames make one second, and 50 fixed steps in it mean a fixed step of 0.02 s.
            Assert.Equal(50, counter.FixedSteps);
            obj.SetActive(false);
            // Components of an inactive object get no updates, so the count stays at 60.
            host.Step(5);
            Assert.Equal(60, counter.Updates);

            // From here the run is left dirty: a changed time scale, a stored key and a folder on
            // disk. Disposing the host must remove the folder, and the next host must see none of
            // the rest.
            Time.TimeScale = 0.25f;
            KeyValueStore.SetInt("left-over", 3);
            folder = host.PersistentDataPath;
            Assert.True(Directory.Exists(folder));
        }
        Assert.False(Directory.Exists(folder));
        using (var next = new EngineHost())
        {
            Assert.Equal(1f, Time.TimeScale);
            Assert.False(KeyValueStore.HasKey("left-over"));
            Assert.Equal(0, Time.FrameCount);
            Assert.Empty(SceneManager.ActiveScene.RootObjects);
        }
    }

    // A host's step advances its whole frame time, with every fixed step it implies, unless the test set its own cap.
    [Theory]
    [InlineData(1f / 60f, 1f, 0, 1f, 1f, 50)]
    [InlineData(0.5f, 1f, 0, 2f, 2f, 100)]
    [InlineData(0.25f, 2f, 0, 1f, 2f, 100)]
    [InlineData(0.2f, 1f, 3, 1f, 1f, 15)]
    public void A_step_advances_the_whole_frame_time(float frameTime, float timeScale, int stepCap, float seconds, float gameTime, int fixedSteps)
    {
        // Game time is seconds times time scale, and fixed steps are game time divided by 0.02:
        // one second at scale 2 gives 2 s and 100 steps.
        using var host = new EngineHost { FrameTime = frameTime };
        // With 0.2 s frames, ten fixed steps are due per frame. A cap of 3 over five frames leaves
        // 15, while game time still reaches the full second.
        if (stepCap > 0) host.Runtime.Time.MaxFixedStepsPerFrame = stepCap;
        Time.TimeScale = timeScale;
        var counter = new SceneObject("A").AddComponent<Counter>();
        host.RunFor(seconds);
        Assert.Equal(gameTime, Time.Now, 3);
        Assert.Equal(fixedSteps, counter.FixedSteps);
    }

    [Theory]
    [InlineData("content", true)]
    [InlineData("content/scenes/..", true)]
    [InlineData("no-such-content-folder", false)]
    public void A_relative_content_folder_is_found_above_the_test(string folder, bool found)
    {
        if (!found)
        {
            // The message must carry the folder as the caller wrote it, so that a mistyped name
            // can be recognised.
            var e = Assert.Throws<DirectoryNotFoundException>(() => new EngineHost(folder));
            Assert.Contains(folder, e.Message);
            return;
        }
        using var host = new EngineHost(folder);
        // Looking for a known scene shows that the folder found is the real content folder, not
        // just one that happens to exist.
        Assert.True(File.Exists(Path.Combine(ContentDatabase.Current!.Root, "scenes", "UiGallery.json")));
    }

    public enum TestAwait { Delay, Yield, WorkerTask }

    // A reviewer's async test: it awaits something of its own between steps and may go on (and dispose) on another thread.
    [Theory]
    [InlineData(TestAwait.Delay)]
    [InlineData(TestAwait.Yield)]
    [InlineData(TestAwait.WorkerTask)]
    public async Task An_async_test_can_await_between_steps_and_dispose_on_another_thread(TestAwait what)
    {
        var host = new EngineHost();
        var counter = new SceneObject("A").AddComponent<Counter>();
        host.Step();
        // The wait is created while the host is current. If its continuation depended on a later
        // step, it could not finish here, because no step runs until the await returns.
        var wait = what switch
        {
            TestAwait.Delay => Task.Delay(20),
            TestAwait.Yield => YieldOnce(),
            _ => Task.Run(() => Thread.Sleep(5)),
        };
        // Racing against a 20 s delay turns a hang into a failed assertion.
        var finished = await Task.WhenAny(wait, Task.Delay(TimeSpan.FromSeconds(20)));
        Assert.Same(wait, finished);
        // This may run on a different thread from the first step, and the counter must still see
        // it as the second frame.
        host.Step();
        Assert.Equal(2, counter.Updates);
        await Task.Run(host.Dispose);
        Assert.False(EngineRuntime.IsRunning);
    }

    /// <summary>
    /// Task.Yield returns an awaitable that is not a Task, so it is wrapped to fit the switch
    /// above.
    /// </summary>
    private static async Task YieldOnce() => await Task.Yield();

    [Fact]
    public void Engine_code_started_by_the_test_resumes_inside_the_frames_on_the_stepping_thread()
    {
        using var host = new EngineHost();
        var threads = new List<int>();
        int frameAtEnd = -1;
        // Started by the test but resumed by the host: after each await it notes the thread it
        // came back on.
        async Task Run()
        {
            await Task.Yield();
            threads.Add(Environment.CurrentManagedThreadId);
            await EngineTask.Delay(0.1f);
            threads.Add(Environment.CurrentManagedThreadId);
            // The work itself runs on a pool thread, yet the code after it must return to the
            // stepping thread.
            await Task.Run(() => { });
            threads.Add(Environment.CurrentManagedThreadId);
            frameAtEnd = Time.FrameCount;
        }
        var task = Run();
        var clock = Stopwatch.StartNew();
        // Continuations advance as the host steps. The short sleep gives the pool thread time to
        // finish, and the clock bounds the loop if the task hangs.
        while (!task.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(20)) { host.Step(); Thread.Sleep(1); }
        Assert.True(task.IsCompletedSuccessfully);
        // The test method has no await of its own, so this is the thread that did the stepping.
        int main = Environment.CurrentManagedThreadId;
        Assert.Equal([main, main, main], threads);
        Assert.True(frameAtEnd > 0);
    }

    // What each run holds of its own, seen through the static entry points while the run is current.
    private sealed class RunProbe : Behaviour
    {
        public string RunName = "";
        public int Frames;
        public string? Fault;

        /// <summary>
        /// Compares what the static entry points show with what MakeRun set up for this run. The
        /// ??= keeps the first mismatch, which is the one nearest the cause, and AssertOwnRun
        /// reports it afterwards.
        /// </summary>
        protected internal override void OnUpdate()
        {
            Frames++;
            KeyValueStore.SetInt("frames", Frames);
            Log.Info($"{RunName} {Frames}");
            if (KeyValueStore.GetString("name") != RunName) Fault ??= $"{RunName} read the store of {KeyValueStore.GetString("name")}";
            // The frame count has already moved on when OnUpdate runs: the first update sees frame
            // 1.
            if (Time.FrameCount != Frames) Fault ??= $"{RunName} is at frame {Time.FrameCount}, not {Frames}";
            if (Screen.Width != Name.Length * 100) Fault ??= $"{RunName} sees a screen {Screen.Width} wide";
            if (SceneManager.ActiveScene.RootObjects.Count != 1) Fault ??= $"{RunName} sees {SceneManager.ActiveScene.RootObjects.Count} objects";
        }
    }

    /// <summary>
    /// A new host becomes current, so the static calls below write to its run. The screen width
    /// comes from the name's length (Alpha gives 500, Be gives 200), so runs compared with each
    /// other need names of different lengths.
    /// </summary>
    private static (EngineHost Host, RunProbe Probe) MakeRun(string name)
    {
        var host = new EngineHost();
        KeyValueStore.SetString("name", name);
        Screen.SetSize(name.Length * 100, 100);
        var probe = new SceneObject(name).AddComponent<RunProbe>();
        probe.RunName = name;
        return (host, probe);
    }

    private static void AssertOwnRun(EngineHost host, RunProbe probe, int frames)
    {
        Assert.Null(probe.Fault);
        Assert.Equal(frames, probe.Frames);
        // The store is read through a static entry point, so this run must be made current first;
        // the log is reached through the host and needs no such step.
        host.MakeCurrent();
        Assert.Equal(frames, KeyValueStore.GetInt("frames"));
        // The space after the name keeps run "x" from matching lines of "xx".
        Assert.Equal(frames, host.MemoryLog.Messages(LogLevel.Info).Count(m => m.StartsWith(probe.RunName + " ", StringComparison.Ordinal)));
        Assert.DoesNotContain(host.MemoryLog.Entries, e => !e.Message.StartsWith(probe.RunName + " ", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_hosts_in_one_test_step_in_turn_without_touching_each_other()
    {
        var (a, probeA) = MakeRun("Alpha");
        using var _ = a;
        var (b, probeB) = MakeRun("Be");
        using var __ = b;
        // The uneven pace, one step against two, gives 30 and 60 frames, so a counter shared by
        // the runs would show up.
        for (int i = 0; i < 30; i++)
        {
            a.Step();
            b.Step();
            b.Step();
        }
        AssertOwnRun(a, probeA, 30);
        AssertOwnRun(b, probeB, 60);
        // Ending one run must leave the other able to step. The using declaration disposes this
        // host again at the end, so a second Dispose has to be harmless.
        a.Dispose();
        b.MakeCurrent();
        b.Step();
        Assert.Equal(61, probeB.Frames);
    }

    [Fact]
    public async Task Hosts_on_several_threads_step_at_once_without_waiting_for_each_other()
    {
        using var started = new Barrier(4);
        var runs = Enumerable.Range(0, 4).Select(i => Task.Run(() =>
        {
            // Names of one to four letters give the four runs distinct widths and log prefixes.
            var (host, probe) = MakeRun(new string('x', i + 1));
            using (host)
            {
                started.SignalAndWait(TimeSpan.FromSeconds(20)); // all four are alive at once
                host.Step(200);
                AssertOwnRun(host, probe, 200);
            }
        })).ToArray();
        await Task.WhenAll(runs);
    }

    [Fact]
    public void A_run_ended_is_current_nowhere()
    {
        var host = new EngineHost();
        // Kept so that the run can still be asked about its state once the host is gone.
        var run = host.Runtime;
        Assert.Same(run, EngineRuntime.Current);
        host.Dispose();
        Assert.True(run.HasEnded);
        Assert.False(EngineRuntime.IsRunning);
        Assert.Throws<InvalidOperationException>(() => KeyValueStore.GetInt("x"));
    }

    [Fact]
    public void A_frame_time_of_no_length_a_disposed_host_and_a_step_inside_a_frame_are_refused()
    {
        var host = new EngineHost();
        // NaN needs its own row because it fails every ordered comparison, so a plain "not above
        // zero" test could let it through.
        foreach (var bad in new[] { 0f, -1f / 60f, float.NaN, float.PositiveInfinity })
            Assert.Throws<ArgumentOutOfRangeException>(() => host.FrameTime = bad);
        var nested = new SceneObject("A").AddComponent<Nester>();
        nested.Host = host;
        // The outer step completes: the nested call's exception is caught inside the component and
        // kept for the assertion.
        host.Step();
        Assert.IsType<InvalidOperationException>(nested.Failure);
        host.Dispose();
        Assert.Throws<ObjectDisposedException>(() => host.Step());
    }

    private sealed class Nester : Behaviour
    {
        public EngineHost? Host;
        public Exception? Failure;
        protected internal override void OnUpdate()
        {
            try { Host?.Step(); }
            catch (Exception e) { Failure = e; }
            // Cleared so that the nested step is tried in one frame and not again.
            Host = null;
        }
    }
}
