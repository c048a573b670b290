using System.Diagnostics.CodeAnalysis;

namespace Knockabout.Engine;

/// <summary>
/// The running engine: object lifecycles, the frame loop, routines, task continuations, scenes and the
/// engine systems. There is one per process at a time; <see cref="EngineHost"/> (tests, headless runs)
/// and the desktop platform create it.
/// </summary>
public sealed partial class EngineRuntime : IDisposable
{
    private static EngineRuntime? _current;

    public static EngineRuntime Current => _current ?? throw new InvalidOperationException(
        "No engine is running. Create an EngineHost (tests, headless runs) or start the desktop platform first.");

    public static bool IsRunning => _current != null;

    public EngineTime Time { get; }
    public EngineOptions Options { get; }
    internal SceneManagerImpl SceneManagerImpl { get; }
    internal RoutineScheduler Routines { get; }
    internal MainThreadContext SyncContext { get; }
    internal TaskWaits TaskWaits { get; }
    public Random Random { get; private set; }
    /// <summary>The thread that runs the frames: the one that made the engine, or whichever thread steps it now.</summary>
    public int MainThreadId { get; private set; }

    private volatile bool _inFrame;
    private long _framesBegun;

    /// <summary>Whether a frame is being run right now (read from other threads too).</summary>
    internal bool InFrame { get => _inFrame; private set => _inFrame = value; }

    /// <summary>Frames begun so far, counted before anything in the frame runs (read from other threads too).</summary>
    internal long FramesBegun => Volatile.Read(ref _framesBegun);

    /// <summary>When the last frame ended (milliseconds of <see cref="Environment.TickCount64"/>).</summary>
    internal long LastFrameEndTicks { get; private set; } = Environment.TickCount64;

    /// <summary>Continuations posted to the host's thread outside frames; taken into the frame's pump when a frame begins.</summary>
    internal Action? FrameBeginning { get; set; }

    private readonly MomentList _fixed = new(0), _update = new(1), _late = new(2), _endOfFrame = new(3);
    private readonly Dictionary<Type, EngineSystem> _systemsByType = new();
    private EngineSystem[] _systems = [];
    private readonly Dictionary<Type, object> _services = new();
    private bool _disposed;

    public EngineRuntime(EngineOptions options)
    {
        if (_current != null) throw new InvalidOperationException("An engine is already running in this process; dispose it first.");
        var content = options.ContentRoot != null ? new ContentDatabase(options.ContentRoot) : null;
        Options = options;
        MainThreadId = Environment.CurrentManagedThreadId;
        _current = this;
        try
        {
            Time = new EngineTime { FixedDeltaTime = options.FixedDeltaTime };
            Random = new Random(options.Seed);
            SyncContext = new MainThreadContext(this);
            Routines = new RoutineScheduler(this);
            TaskWaits = new TaskWaits(this);
            SceneManagerImpl = new SceneManagerImpl(this);
            KeyValueStore.Open(options.PersistentDataPath);
            ContentDatabase.SetCurrent(content);
            TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
        }
        catch
        {
            _current = null;
            StaticReset.ResetAll();
            throw;
        }
    }

    // A failed task that nobody awaited or observed: reported when the collector finds it, never fatal.
    private static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        e.SetObserved();
        Log.Exception(e.Exception.InnerExceptions.Count == 1 ? e.Exception.InnerExceptions[0] : e.Exception, "a task nobody awaited");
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
        var sys = new T();
        AddSystem(sys);
        return sys;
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
        TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
        MainThreadId = Environment.CurrentManagedThreadId;
        FrameBeginning = null;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        try
        {
            SceneManagerImpl.DestroyEverything();
            foreach (var s in _systems.Reverse())
            {
                try { s.Dispose(); }
                catch (Exception e) { Log.Exception(e); }
            }
            _systems = [];
            _systemsByType.Clear();
            KeyValueStore.Close();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous == SyncContext ? null : previous);
            _current = null;
            StaticReset.ResetAll();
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
}
