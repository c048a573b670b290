namespace Knockabout.Engine;

// The frame loop: the order of the moments and the engine systems' phases within one frame.
public sealed partial class EngineRuntime
{
    /// <summary>
    /// Advances one frame of <paramref name="deltaSeconds"/> real time; without <paramref name="draw"/> the render
    /// phase is left out (the platform shows nothing new for this frame).
    /// </summary>
    public void RunFrame(float deltaSeconds, bool draw = true)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (InFrame) throw new InvalidOperationException("A frame is already running; frames cannot be nested.");
        var previous = SynchronizationContext.Current;
        if (previous != SyncContext) SynchronizationContext.SetSynchronizationContext(SyncContext);
        // A test may step the engine from a different thread after an await: that thread is the main thread now.
        MainThreadId = Environment.CurrentManagedThreadId;
        var scope = Enter();
        InFrame = true;
        Interlocked.Increment(ref _framesBegun);
        try
        {
            FrameBeginning?.Invoke();
            Time.BeginFrame(deltaSeconds);
            var systems = _systems;
            foreach (var s in systems) Guard(s, static x => x.EarlyUpdate());
            FlushStarts();

            Time.Accumulator += Time.DeltaTime;
            int steps = 0;
            float fixedDt = Time.FixedDeltaTime;
            while (Time.Accumulator >= fixedDt - 1e-6f && steps < Time.MaxFixedStepsPerFrame)
            {
                Time.Accumulator -= fixedDt;
                Time.InFixedStep = true;
                FlushStarts();
                _fixed.Run(new FixedStepInvoker());
                foreach (var s in _systems) Guard(s, static x => x.FixedStep());
                Time.FixedTime += fixedDt;
                Time.FixedStepCount++;
                Time.InFixedStep = false;
                steps++;
            }
            if (steps == Time.MaxFixedStepsPerFrame && Time.Accumulator > fixedDt) Time.Accumulator = fixedDt * 0.5f;
            if (Time.Accumulator < 0) Time.Accumulator = 0;
            Time.InFixedStep = false;

            FlushStarts();
            _update.Run(new UpdateInvoker());
            foreach (var s in _systems) Guard(s, static x => x.Update());
            Routines.ResumeFrame();
            TaskWaits.ResumeFrame();
            SyncContext.Pump();
            foreach (var s in _systems) Guard(s, static x => x.Animate());
            FlushStarts();
            _late.Run(new LateUpdateInvoker());
            foreach (var s in _systems) Guard(s, static x => x.LateUpdate());
            if (draw) foreach (var s in _systems) Guard(s, static x => x.Render());

            Routines.ResumeEndOfFrame();
            TaskWaits.ResumeEndOfFrame();
            _endOfFrame.Run(new EndOfFrameInvoker());
            foreach (var s in _systems) Guard(s, static x => x.EndOfFrame());

            ProcessDestroyQueue();
            SceneManagerImpl.ProcessFrameEnd();
            ProcessDestroyQueue();
        }
        finally
        {
            InFrame = false;
            scope.Dispose();
            if (previous != SyncContext) SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private static void Guard(EngineSystem s, Action<EngineSystem> phase)
    {
        try { phase(s); }
        catch (Exception e) { Log.Exception(e); }
    }
}
