namespace Knockabout.Engine;

// Which run the static entry points (Time, Log, KeyValueStore, SceneManager, Physics...) talk to.
//
// A run is current for the code flow that made it (and everything that flow starts: tasks, awaits, threads that
// copy the execution context) until another run is made current there or the run ends. While a run steps a frame,
// builds a system or ends, it is current on the stepping thread whatever the flow says, so two runs in one process
// (two tests, or two hosts in one test) never see each other's state. The lookup reads a thread field first (set
// for the length of a frame) and the flow's value after it; neither allocates.
public sealed partial class EngineRuntime
{
    [ThreadStatic] private static EngineRuntime? _entered;
    private static readonly AsyncLocal<EngineRuntime?> FlowCurrent = new();

    private volatile bool _ended;

    /// <summary>The current run; throws when no run is current.</summary>
    public static EngineRuntime Current => CurrentOrNull ?? throw new InvalidOperationException(
        "No engine is running. Create an EngineHost (tests, headless runs) or start the desktop platform first.");

    /// <summary>The current run, or null when there is none (no run made on this flow, or the run has ended).</summary>
    public static EngineRuntime? CurrentOrNull
    {
        get
        {
            var run = _entered ?? FlowCurrent.Value;
            return run == null || run._ended ? null : run;
        }
    }

    /// <summary>Whether a run is current.</summary>
    public static bool IsRunning => CurrentOrNull != null;

    /// <summary>Whether this run has ended (it was disposed).</summary>
    public bool HasEnded => _ended;

    /// <summary>
    /// Makes this run the current one for the calling code flow: what the caller does next, and the tasks it
    /// starts, reach this run through the static entry points. A new run is current for the flow that made it.
    /// </summary>
    public void MakeCurrent()
    {
        ObjectDisposedException.ThrowIf(_ended, this);
        FlowCurrent.Value = this;
    }

    /// <summary>
    /// Makes the calling thread the run's main thread between frames too: the run is current for its code flow,
    /// and awaits on it continue in the run's next frame. A platform that drives the frames itself calls this once,
    /// on the thread that runs them, before the first frame.
    /// </summary>
    public void AttachToThisThread()
    {
        MakeCurrent();
        MainThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
    }

    /// <summary>
    /// Makes this run current on the calling thread until the scope is disposed, and for the flow too when another
    /// run is current there (so work started inside reaches this run). Scopes nest.
    /// </summary>
    internal RunScope Enter()
    {
        var scope = new RunScope(_entered, FlowCurrent.Value, this);
        _entered = this;
        if (!ReferenceEquals(scope.PreviousFlow, this)) FlowCurrent.Value = this;
        return scope;
    }

    internal readonly struct RunScope(EngineRuntime? previousThread, EngineRuntime? previousFlow, EngineRuntime run) : IDisposable
    {
        public EngineRuntime? PreviousFlow => previousFlow;

        public void Dispose()
        {
            _entered = previousThread;
            if (!ReferenceEquals(previousFlow, run)) FlowCurrent.Value = previousFlow;
        }
    }

    // The run stops being current for the flow that ends it; other flows that still name it see no run.
    private void LeaveFlow()
    {
        if (ReferenceEquals(FlowCurrent.Value, this)) FlowCurrent.Value = null;
    }
}
