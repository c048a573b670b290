using System.Diagnostics.CodeAnalysis;

namespace Knockabout.Engine;

/// <summary>
/// One run of the engine: object lifecycles, the frame loop, routines, task continuations, scenes, the engine
/// systems and everything else a run holds (its content folder, key-value store, log sinks, screen size and the
/// modules' <see cref="RunLocal{T}"/> state). <see cref="EngineHost"/> (tests, headless runs) and the desktop
/// platform make one; several may live in one process side by side, and the static entry points reach the
/// current one (<see cref="Current"/>).
/// </summary>
public sealed partial class EngineRuntime : IDisposable
{
    public EngineTime Time { get; }
    public EngineOptions Options { get; }
    internal SceneManagerImpl SceneManagerImpl { get; }
    internal RoutineScheduler Routines { get; }
    internal MainThreadContext SyncContext { get; }
    internal TaskWaits TaskWaits { get; }
    public Random Random { get; private set; }
    /// <summary>The run's content folder, or null for a run without one.</summary>
    public ContentDatabase? Content { get; }
    /// <summary>The run's key-value store, a file in its persistent data folder.</summary>
    public KeyValueFile Store { get; }
    internal ILogSink[] LogSinks = [];
    internal int ScreenWidth, ScreenHeight;
    /// <summary>The thread that runs the frames: the one that made the engine, or whichever thread steps it now.</summary>
    public int MainThreadId { get; private set; }

    private volatile bool _inFrame;
    private long _framesBegun;

    /// <summary>Whether a frame is being run right now (read from other threads too).</summary>
    internal bool InFrame { get => _inFrame; private set => _inFrame = value; }

    /// <summary>Frames begun so far, counted before anything in the frame runs (read from other threads too).</summary>
    internal long FramesBegun => Volatile.Read(ref _framesBegun);

    /// <summary>Continuations posted to the host's thread outside frames; taken into the frame's pump when a frame begins.</summary>
    internal Action? FrameBeginning { get; set; }

    private readonly MomentList _fixed = new(0), _update = new(1), _late = new(2), _endOfFrame = new(3);
    private readonly Dictionary<Type, EngineSystem> _systemsByType = new();
    private EngineSystem[] _systems = [];
    private readonly Dictionary<Type, object> _services = new();
    private readonly ScratchArrays<Component> _componentArrays = new();
    private readonly ScratchArrays<EngineObject> _objectArrays = new();
    private bool _disposed;

    static EngineRuntime() => TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;

    public EngineRuntime(EngineOptions options)
    {
        Content = options.ContentRoot != null ? new ContentDatabase(options.ContentRoot) : null;
        Options = options;
        MainThreadId = Environment.CurrentManagedThreadId;
        LogSinks = options.LogSinks?.ToArray() ?? Log.ProcessSinks;
        ScreenWidth = Math.Max(1, options.ScreenWidth);
        ScreenHeight = Math.Max(1, options.ScreenHeight);
        Time = new EngineTime { FixedDeltaTime = options.FixedDeltaTime };
        Random = new Random(options.Seed);
        SyncContext = new MainThreadContext(this);
        Routines = new RoutineScheduler(this);
        TaskWaits = new TaskWaits(this);
        SceneManagerImpl = new SceneManagerImpl(this);
        using (Enter()) Store = new KeyValueFile(options.PersistentDataPath);
        MakeCurrent();
        NoteAlive(this, true);
    }

    // A failed task that nobody awaited or observed: reported when the collector finds it, never fatal. The
    // collector's thread belongs to no run: the report goes to the run when only one is alive (a game), and to
    // the process's log sinks when several are (tests side by side), as nothing tells whose task it was.
    private static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        e.SetObserved();
        using (OnlyRunAlive()?.Enter())
            Log.Exception(e.Exception.InnerExceptions.Count == 1 ? e.Exception.InnerExceptions[0] : e.Exception, "a task nobody awaited");
    }

    private static readonly List<WeakReference<EngineRuntime>> Alive = new();

    private static void NoteAlive(EngineRuntime run, bool alive)
    {
        lock (Alive)
        {
            Alive.RemoveAll(w => !w.TryGetTarget(out var r) || r == run || r._ended);
            if (alive) Alive.Add(new WeakReference<EngineRuntime>(run));
        }
    }

    private static EngineRuntime? OnlyRunAlive()
    {
        lock (Alive)
        {
            EngineRuntime? only = null;
            foreach (var w in Alive)
            {
                if (!w.TryGetTarget(out var r) || r._ended) continue;
                if (only != null) return null;
                only = r;
            }
            return only;
        }
    }

    /// <summary>Whether the given thread is the engine's main thread.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    // ---- services and systems ---------------------------------------------------------------

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The engine system of type T, created on first use.</summary>
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        using (Enter())
        {
            var sys = new T();
            AddSystem(sys);
            return sys;
        }
    }

    public bool TryGetSystem<T>([NotNullWhen(true)] out T? system) where T : EngineSystem
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s)) { system = (T)s; return true; }
        system = null;
        return false;
    }

    /// <summary>Registers an already built system (platform backends use this).</summary>
    public void AddSystem(EngineSystem sys)
    {
        if (sys.Runtime != null && sys.Runtime != this) throw new InvalidOperationException($"{sys.GetType().Name} already belongs to another run.");
        sys.Runtime = this;
        _systemsByType[sys.GetType()] = sys;
        var list = new List<EngineSystem>(_systems) { sys };
        list.Sort((a, b) => a.Priority.CompareTo(b.Priority));
        _systems = list.ToArray();
    }

    public IReadOnlyList<EngineSystem> Systems => _systems;

    // ---- disposal ---------------------------------------------------------------------------

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        MainThreadId = Environment.CurrentManagedThreadId;
        FrameBeginning = null;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        try
        {
            using (Enter())
            {
                SceneManagerImpl.DestroyEverything();
                foreach (var s in _systems.Reverse())
                {
                    try { s.Dispose(); }
                    catch (Exception e) { Log.Exception(e); }
                }
                _systems = [];
                _systemsByType.Clear();
                Store.Close();
            }
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous == SyncContext ? null : previous);
            _ended = true;
            LeaveFlow();
            NoteAlive(this, false);
        }
    }
}

/// <summary>How an engine run is set up.</summary>
public sealed class EngineOptions
{
    /// <summary>The content folder (scenes, templates, resources); null for a run without content.</summary>
    public string? ContentRoot { get; init; }
    /// <summary>Where the key-value store and data files live.</summary>
    public required string PersistentDataPath { get; init; }
    public float FixedDeltaTime { get; init; } = 0.02f;
    public int Seed { get; init; } = 1;
    public bool Headless { get; init; } = true;
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    /// <summary>
    /// Whether the render list is built every frame. A headless run that nobody watches (the desktop's
    /// --headless) leaves it out; tests keep it to look at what would be drawn.
    /// </summary>
    public bool BuildRenderList { get; init; } = true;
    /// <summary>Where the run's log goes; the process's sinks (<see cref="Log.SetSinks"/> outside a run) when left out.</summary>
    public IReadOnlyList<ILogSink>? LogSinks { get; init; }
}
