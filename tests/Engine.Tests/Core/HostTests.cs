/*
 * Checks EngineHost itself: how frames and fixed steps add up, what is reset between hosts, and
 * how it behaves with async code and threads. The engine's state is reached through statics such
 * as Time and SceneManager, so one host lives at a time and the next waits until it is disposed or
 * cleaned up. Counter makes the callbacks visible, and its counts stay readable after its host is
 * gone.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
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
            // One second is 60 frames, and with 50 fixed steps a fixed step is 0.02 s.
            host.RunFor(1f);
            Assert.Equal(60, counter.Updates);
            Assert.Equal(50, counter.FixedSteps);
            obj.SetActive(false);
            host.Step(5);
            Assert.Equal(60, counter.Updates);

            // The time scale, the stored key and the open folder are left behind on purpose, for
            // the next host to prove they are gone.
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
        using var host = new EngineHost { FrameTime = frameTime };
        // Zero in the data means no cap of the test's own. With a cap of 3, five frames of 0.2 s
        // run 15 fixed steps instead of 50, though game time still reaches 1.
        if (stepCap > 0) host.Runtime.Time.MaxFixedStepsPerFrame = stepCap;
        Time.TimeScale = timeScale;
        var counter = new SceneObject("A").AddComponent<Counter>();
        // Seconds here are before scaling: 1 s in frames of 0.25 at scale 2 is four frames, giving
        // 2 s of game time and 100 fixed steps.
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
            var e = Assert.Throws<DirectoryNotFoundException>(() => new EngineHost(folder));
            Assert.Contains(folder, e.Message);
            return;
        }
        using var host = new EngineHost(folder);
        // A known scene file shows that the folder found is the real content folder and not just
        // one of the same name.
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
        // No using here, because the test disposes the host itself on a worker thread.
        var host = new EngineHost();
        var counter = new SceneObject("A").AddComponent<Counter>();
        host.Step();
        var wait = what switch
        {
            TestAwait.Delay => Task.Delay(20),
            TestAwait.Yield => YieldOnce(),
            _ => Task.Run(() => Thread.Sleep(5)),
        };
        // Nothing steps the host during this await, so a continuation that waited for a frame
        // would hang. The 20 s limit turns that into a failed assertion.
        var finished = await Task.WhenAny(wait, Task.Delay(TimeSpan.FromSeconds(20)));
        Assert.Same(wait, finished);
        host.Step();
        Assert.Equal(2, counter.Updates);
        await Task.Run(host.Dispose);

        // The turn passed on at once: a new host in the same test does not wait.
        var clock = Stopwatch.StartNew();
        using var next = new EngineHost();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5));
    }

    private static async Task YieldOnce() => await Task.Yield();

    [Fact]
    public void Engine_code_started_by_the_test_resumes_inside_the_frames_on_the_stepping_thread()
    {
        using var host = new EngineHost();
        var threads = new List<int>();
        int frameAtEnd = -1;
        async Task Run()
        {
            await Task.Yield();
            threads.Add(Environment.CurrentManagedThreadId);
            await EngineTask.Delay(0.1f);
            threads.Add(Environment.CurrentManagedThreadId);
            await Task.Run(() => { });
            threads.Add(Environment.CurrentManagedThreadId);
            frameAtEnd = Time.FrameCount;
        }
        var task = Run();
        var clock = Stopwatch.StartNew();
        // The loop keeps stepping because the continuations run inside frames, and the short sleep
        // gives the worker task time to finish. There is no await here, so the stepping thread
        // stays the same throughout.
        while (!task.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(20)) { host.Step(); Thread.Sleep(1); }
        Assert.True(task.IsCompletedSuccessfully);
        int main = Environment.CurrentManagedThreadId;
        Assert.Equal([main, main, main], threads);
        Assert.True(frameAtEnd > 0);
    }

    [Fact]
    public async Task A_second_host_waits_for_the_first_to_be_disposed()
    {
        var first = new EngineHost();
        Task<EngineHost> second;
        // Suppressing the flow keeps this test's execution context, with any async-local values,
        // out of the new task.
        using (ExecutionContext.SuppressFlow()) second = Task.Run(() => new EngineHost()); // as another test would
        // The delay must win the race: after 0.6 s the second constructor is still waiting.
        Assert.NotSame(second, await Task.WhenAny(second, Task.Delay(600)));
        first.Dispose();
        Assert.Same(second, await Task.WhenAny(second, Task.Delay(TimeSpan.FromSeconds(20))));
        (await second).Dispose();
    }

    [Fact]
    public void A_host_nobody_disposed_is_cleaned_up_by_the_next_one_instead_of_blocking_it()
    {
        var counter = LeakAHost();
        var clock = Stopwatch.StartNew();
        using (var host = new EngineHost())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"waited {clock.Elapsed}");
            // The abandoned scene was properly torn down, with OnDestroy called exactly once.
            Assert.Equal(1, counter.Destroys);
            Assert.Empty(SceneManager.ActiveScene.RootObjects);
            host.Step();
        }
    }

    /// <summary>
    /// Not inlined, and run on a thread that has ended, so no stack slot keeps the host reachable
    /// and it can be collected. The returned counter is all the caller holds.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Counter LeakAHost()
    {
        // Made on another thread and flow, as a finished test leaves it: referenced by nothing, never disposed.
        Counter? c = null;
        var thread = new Thread(() =>
        {
            var host = new EngineHost();
            c = new SceneObject("Leaked").AddComponent<Counter>();
            host.Step();
        });
        thread.Start();
        thread.Join();
        return c!;
    }

    [Fact]
    public void A_frame_time_of_no_length_a_disposed_host_and_a_step_inside_a_frame_are_refused()
    {
        var host = new EngineHost();
        // NaN needs its own case, since it compares false with any bound. The refused values leave
        // the host usable, as the step below shows.
        foreach (var bad in new[] { 0f, -1f / 60f, float.NaN, float.PositiveInfinity })
            Assert.Throws<ArgumentOutOfRangeException>(() => host.FrameTime = bad);
        var nested = new SceneObject("A").AddComponent<Nester>();
        nested.Host = host;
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
            // Stepping from inside OnUpdate is the nested call under test. The exception is kept
            // for the test to inspect, and clearing Host afterwards limits this to one attempt.
            try { Host?.Step(); }
            catch (Exception e) { Failure = e; }
            Host = null;
        }
    }
}
