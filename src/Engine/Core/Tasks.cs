using System.Runtime.CompilerServices;

namespace Knockabout.Engine;

/// <summary>
/// The main thread's synchronisation context: continuations posted from any thread run on the main
/// thread at the next pump, once per frame after routines. A failure in a posted callback (for
/// example an exception escaping an async void method) is logged and never ends the game.
/// </summary>
internal sealed class MainThreadContext(EngineRuntime runtime) : SynchronizationContext
{
    private readonly Queue<(SendOrPostCallback, object?)> _queue = new();
    private readonly object _gate = new();

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_gate) _queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (runtime.IsMainThread) d(state);
        else
        {
            using var done = new ManualResetEventSlim();
            Post(s => { try { d(s); } finally { done.Set(); } }, state);
            done.Wait();
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before the pump began; callbacks queued meanwhile wait for the next frame.</summary>
    public void Pump()
    {
        int n;
        lock (_gate) n = _queue.Count;
        for (int i = 0; i < n; i++)
        {
            (SendOrPostCallback d, object? s) item;
            lock (_gate) { if (_queue.Count == 0) break; item = _queue.Dequeue(); }
            try { item.d(item.s); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public int Pending { get { lock (_gate) return _queue.Count; } }
}

/// <summary>Frame-driven waits for tasks: next frame, end of frame, conditions and delays.</summary>
internal sealed class TaskWaits(EngineRuntime runtime)
{
    private struct Waiter
    {
        public Action? Continuation;
        public TaskCompletionSource? Source;
        /// <summary>Called in place of completing a task (a wait that makes nothing).</summary>
        public Action? Then;
        public long Id;
        public Func<bool>? Condition;
        public double Until;
        public bool Real;
        public int Frame;
        public CancellationToken Token;
    }

    private readonly List<Waiter> _frame = new(), _endOfFrame = new(), _conditions = new();
    private readonly List<Waiter> _scratch = new(), _conditionScratch = new();
    private readonly HashSet<long> _done = new();
    private long _waitsMade;
    private readonly object _gate = new();
    private bool _inEndOfFrame;

    public void NextFrame(Action continuation)
    {
        lock (_gate) _frame.Add(new Waiter { Continuation = continuation, Frame = runtime.Time.FrameCount + 1 });
    }

    public void EndOfFrame(Action continuation)
    {
        lock (_gate) _endOfFrame.Add(new Waiter { Continuation = continuation, Frame = _inEndOfFrame ? runtime.Time.FrameCount + 1 : runtime.Time.FrameCount });
    }

    public Task Until(Func<bool> condition, CancellationToken token)
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.None);
        lock (_gate) _conditions.Add(new Waiter { Source = tcs, Condition = condition, Token = token, Frame = runtime.Time.FrameCount + 1, Id = ++_waitsMade });
        return tcs.Task;
    }

    public void Until(Func<bool> condition, Action then, CancellationToken token)
    {
        lock (_gate) _conditions.Add(new Waiter { Then = then, Condition = condition, Token = token, Frame = runtime.Time.FrameCount + 1, Id = ++_waitsMade });
    }

    public Task Delay(float seconds, bool real, CancellationToken token)
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.None);
        var t = runtime.Time;
        double until = (real ? t.UnscaledTimeSinceStart : t.TimeSinceStart) + seconds;
        lock (_gate) _conditions.Add(new Waiter { Source = tcs, Until = until, Real = real, Token = token, Frame = t.FrameCount + 1, Id = ++_waitsMade });
        return tcs.Task;
    }

    public void ResumeFrame()
    {
        Run(_frame);
        RunConditions();
    }

    public void ResumeEndOfFrame()
    {
        _inEndOfFrame = true;
        try { Run(_endOfFrame); }
        finally { _inEndOfFrame = false; }
    }

    private void Run(List<Waiter> list)
    {
        int frame = runtime.Time.FrameCount;
        _scratch.Clear();
        lock (_gate)
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (list[i].Frame > frame) continue;
                _scratch.Add(list[i]);
                list.RemoveAt(i);
            }
        }
        for (int i = _scratch.Count - 1; i >= 0; i--)
        {
            try { _scratch[i].Continuation!(); }
            catch (Exception e) { Log.Exception(e); }
        }
        _scratch.Clear();
    }

    private void RunConditions()
    {
        int frame = runtime.Time.FrameCount;
        var t = runtime.Time;
        lock (_gate)
        {
            if (_conditions.Count == 0) return;
            _conditionScratch.Clear();
            _conditionScratch.AddRange(_conditions);
        }
        // Completing a source can run its awaiting code inline, which may add new waits; those go to
        // _conditions and are looked at from the next frame on. Nothing here allocates while waits are pending.
        _done.Clear();
        for (int i = 0; i < _conditionScratch.Count; i++)
        {
            var w = _conditionScratch[i];
            if (w.Token.IsCancellationRequested) { _done.Add(w.Id); w.Source?.TrySetCanceled(w.Token); continue; }
            if (w.Frame > frame) continue;
            bool ready;
            try
            {
                ready = w.Condition != null ? w.Condition() : (w.Real ? t.UnscaledTimeSinceStart : t.TimeSinceStart) >= w.Until - 1e-7;
            }
            catch (Exception e)
            {
                _done.Add(w.Id);
                if (w.Source != null) w.Source.TrySetException(e); else Log.Exception(e);
                continue;
            }
            if (!ready) continue;
            _done.Add(w.Id);
            if (w.Source != null) { w.Source.TrySetResult(); continue; }
            try { w.Then!(); }
            catch (Exception e) { Log.Exception(e); }
        }
        _conditionScratch.Clear();
        if (_done.Count == 0) return;
        lock (_gate)
        {
            int kept = 0;
            for (int r = 0; r < _conditions.Count; r++)
                if (!_done.Contains(_conditions[r].Id)) _conditions[kept++] = _conditions[r];
            _conditions.RemoveRange(kept, _conditions.Count - kept);
        }
        _done.Clear();
    }

    /// <summary>Waits not yet completed (diagnostics and tests).</summary>
    public int PendingCount { get { lock (_gate) return _frame.Count + _endOfFrame.Count + _conditions.Count; } }
}

/// <summary>
/// Awaitables for async code that runs with the engine: frames, conditions, delays and thread hops.
/// Continuations resume on the main thread.
/// </summary>
public static class EngineTask
{
    /// <summary>Resumes in the next frame's update phase.</summary>
    public static NextFrameAwaitable NextFrame(CancellationToken token = default) => new(token, endOfFrame: false);

    /// <summary>Resumes at the end of the current frame (or the next one, when already there).</summary>
    public static NextFrameAwaitable EndOfFrame(CancellationToken token = default) => new(token, endOfFrame: true);

    /// <summary>Completes in the first frame (after this one) where the condition holds.</summary>
    public static Task WaitUntil(Func<bool> condition, CancellationToken token = default)
        => EngineRuntime.Current.TaskWaits.Until(condition, token);

    /// <summary>
    /// Calls <paramref name="then"/> once <paramref name="condition"/> holds (looked at from the next frame on, where
    /// an awaited <see cref="WaitUntil"/> would resume), unless <paramref name="token"/> is cancelled first: the wait
    /// of an awaited task without making one, for waits that come again and again in play.
    /// </summary>
    public static void WhenTrue(Func<bool> condition, Action then, CancellationToken token = default)
        => EngineRuntime.Current.TaskWaits.Until(condition ?? throw new ArgumentNullException(nameof(condition)), then ?? throw new ArgumentNullException(nameof(then)), token);

    public static Task WaitWhile(Func<bool> condition, CancellationToken token = default)
        => EngineRuntime.Current.TaskWaits.Until(() => !condition(), token);

    /// <summary>Waits this many seconds of game time, or of real time with <paramref name="realTime"/>.</summary>
    public static Task Delay(float seconds, bool realTime = false, CancellationToken token = default)
        => EngineRuntime.Current.TaskWaits.Delay(seconds, realTime, token);

    /// <summary>Continues on a worker thread.</summary>
    public static WorkerAwaitable SwitchToWorker() => default;

    /// <summary>Continues on the main thread (at once when already there).</summary>
    public static MainThreadAwaitable SwitchToMainThread() => new(EngineRuntime.Current);

    /// <summary>Runs a task nobody awaits; its failure goes to the log instead of vanishing.</summary>
    public static void Forget(this Task task)
    {
        if (task.IsCompleted) { Observe(task); return; }
        task.ContinueWith(static t => Observe(t), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Observe(Task t)
    {
        if (t.IsFaulted && t.Exception != null) Log.Exception(t.Exception.InnerExceptions.Count == 1 ? t.Exception.InnerExceptions[0] : t.Exception);
    }

    public readonly struct NextFrameAwaitable(CancellationToken token, bool endOfFrame)
    {
        public Awaiter GetAwaiter() => new(token, endOfFrame);

        public readonly struct Awaiter(CancellationToken token, bool endOfFrame) : INotifyCompletion
        {
            public bool IsCompleted => token.IsCancellationRequested;
            public void OnCompleted(Action continuation)
            {
                var waits = EngineRuntime.Current.TaskWaits;
                if (endOfFrame) waits.EndOfFrame(continuation); else waits.NextFrame(continuation);
            }
            public void GetResult() => token.ThrowIfCancellationRequested();
        }
    }

    public readonly struct WorkerAwaitable
    {
        public Awaiter GetAwaiter() => default;

        public readonly struct Awaiter : ICriticalNotifyCompletion
        {
            public bool IsCompleted => false;
            public void OnCompleted(Action continuation) => ThreadPool.QueueUserWorkItem(static c => c(), continuation, false);
            public void UnsafeOnCompleted(Action continuation) => ThreadPool.UnsafeQueueUserWorkItem(static c => c(), continuation, false);
            public void GetResult() { }
        }
    }

    public readonly struct MainThreadAwaitable(EngineRuntime runtime)
    {
        public Awaiter GetAwaiter() => new(runtime);

        public readonly struct Awaiter(EngineRuntime runtime) : INotifyCompletion
        {
            public bool IsCompleted => runtime.IsMainThread;
            public void OnCompleted(Action continuation) => runtime.SyncContext.Post(static c => ((Action)c!)(), continuation);
            public void GetResult() { }
        }
    }
}
