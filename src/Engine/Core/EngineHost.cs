namespace Knockabout.Engine;

/// <summary>
/// A headless engine for tests and tools: no window, no audio device, a fixed frame time and
/// deterministic stepping. Each host is one engine run with state of its own (store, log, layers, caches),
/// so hosts may live side by side in one process and on any threads; the static entry points reach the
/// host made last on the calling flow, or the one stepping. Disposing it destroys everything it made and
/// deletes its temporary data folder; it may be disposed on any thread, for example after an await.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private readonly string? _ownedTempFolder;
    private readonly SynchronizationContext? _previousContext;
    private readonly HostThreadContext _threadContext;
    private bool _disposed;

    /// <summary>Makes a headless engine with an empty active scene and no content folder.</summary>
    public EngineHost() : this(null, null) { }

    /// <summary>Makes a headless engine over a content folder; the persistent folder is a fresh temporary one unless given.</summary>
    public EngineHost(string? contentFolder, string? persistentFolder = null, int seed = 1, float fixedDeltaTime = 0.02f)
    {
        if (persistentFolder == null)
        {
            _ownedTempFolder = Path.Combine(Path.GetTempPath(), "knockabout-test-" + Guid.NewGuid().ToString("N"));
            persistentFolder = _ownedTempFolder;
        }
        MemoryLog = new MemoryLogSink();
        try
        {
            Runtime = new EngineRuntime(new EngineOptions
            {
                ContentRoot = ResolveContentFolder(contentFolder),
                PersistentDataPath = persistentFolder,
                Seed = seed,
                FixedDeltaTime = fixedDeltaTime,
                Headless = true,
                LogSinks = [MemoryLog],
            });
        }
        catch
        {
            DeleteFolder(_ownedTempFolder);
            throw;
        }
        _threadContext = new HostThreadContext(Runtime);
        Runtime.FrameBeginning = _threadContext.TakeIntoFrame;
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_threadContext);
    }

    public EngineRuntime Runtime { get; }

    /// <summary>Everything logged during the host's life.</summary>
    public MemoryLogSink MemoryLog { get; }

    /// <summary>Frame time of one <see cref="Step()"/>, 1/60 s by default.</summary>
    public float FrameTime
    {
        get => _frameTime;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A frame lasts a finite time above 0 seconds.");
            _frameTime = value;
        }
    }

    private float _frameTime = 1f / 60f;

    public string PersistentDataPath => Runtime.Options.PersistentDataPath;

    public int FrameCount => Runtime.Time.FrameCount;

    /// <summary>Makes this host's run the current one for the calling flow (a test with two hosts switches with it).</summary>
    public void MakeCurrent() => Runtime.MakeCurrent();

    /// <summary>Advances one frame.</summary>
    public void Step()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        LiftFrameLimits();
        Runtime.RunFrame(FrameTime);
    }

    private float _liftedMaxDelta = -1f;
    private int _liftedMaxSteps = -1;

    // The clip on a frame's game time and the cap on fixed steps guard a real window against a slow frame. A host's
    // frame time is chosen, so each step advances all of it with every fixed step it implies, unless the test set
    // its own limits.
    private void LiftFrameLimits()
    {
        var t = Runtime.Time;
        if (t.MaximumDeltaTime == DefaultMaxDelta || t.MaximumDeltaTime == _liftedMaxDelta)
        {
            _liftedMaxDelta = Math.Max(DefaultMaxDelta, FrameTime);
            t.MaximumDeltaTime = _liftedMaxDelta;
        }
        if ((t.MaxFixedStepsPerFrame == DefaultMaxSteps || t.MaxFixedStepsPerFrame == _liftedMaxSteps) && t.FixedDeltaTime > 0)
        {
            double implied = Math.Ceiling(Math.Min(FrameTime, t.MaximumDeltaTime) * Math.Max(1f, t.TimeScale) / t.FixedDeltaTime) + 1;
            _liftedMaxSteps = (int)Math.Clamp(implied, DefaultMaxSteps, 100_000);
            t.MaxFixedStepsPerFrame = _liftedMaxSteps;
        }
    }

    private static readonly float DefaultMaxDelta = new EngineTime().MaximumDeltaTime;
    private static readonly int DefaultMaxSteps = new EngineTime().MaxFixedStepsPerFrame;

    /// <summary>Advances <paramref name="frames"/> frames.</summary>
    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Advances whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameTime - 1e-4);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds or <paramref name="maxSeconds"/> pass; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        int max = (int)Math.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Runtime.Dispose();
        }
        finally
        {
            // Put back the thread's own context only where ours is still in place: the dispose may run on another thread.
            if (SynchronizationContext.Current == _threadContext) SynchronizationContext.SetSynchronizationContext(_previousContext);
            _threadContext.Close();
            DeleteFolder(_ownedTempFolder);
        }
    }

    /// <summary>
    /// A relative content folder that is not under the working folder is looked for above it and above the
    /// test's own folder, so <c>new EngineHost("content")</c> finds the repository's content from a test's bin folder.
    /// </summary>
    private static string? ResolveContentFolder(string? folder)
    {
        if (folder == null || Path.IsPathRooted(folder) || Directory.Exists(folder)) return folder;
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, folder);
                if (Directory.Exists(candidate)) return candidate;
            }
        }
        return folder; // reported as missing, under the name given
    }

    private static void DeleteFolder(string? folder)
    {
        if (folder == null) return;
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The synchronisation context of the thread that made a host, outside frames. Continuations posted
/// during a frame on the main thread, or between frames while the test keeps stepping, run in the next
/// frame's pump on the main thread, as engine code expects. When no frame begins for a short while the
/// test itself is waiting (for example it awaited a delay), so what is queued runs on the thread pool
/// instead: an await in a test never hangs the test.
/// </summary>
internal sealed class HostThreadContext : SynchronizationContext
{
    private const int IdleMilliseconds = 50;
    private readonly EngineRuntime _runtime;
    private readonly object _gate = new();
    private readonly Queue<(SendOrPostCallback Callback, object? State)> _waiting = new();
    private readonly Timer _timer;
    private long _framesWhenArmed;
    private bool _closed;

    public HostThreadContext(EngineRuntime runtime)
    {
        _runtime = runtime;
        _timer = new Timer(static s => ((HostThreadContext)s!).OnIdle(), this, Timeout.Infinite, Timeout.Infinite);
    }

    public override SynchronizationContext CreateCopy() => this;

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_gate)
        {
            if (!_closed)
            {
                if (_runtime.InFrame && _runtime.IsMainThread) { _runtime.SyncContext.Post(d, state); return; }
                _waiting.Enqueue((d, state));
                if (_waiting.Count == 1) Arm();
                return;
            }
        }
        RunOnPool(d, state);
    }

    public override void Send(SendOrPostCallback d, object? state) => d(state);

    /// <summary>Called as a frame begins: everything waiting runs in this frame's pump.</summary>
    public void TakeIntoFrame()
    {
        lock (_gate)
        {
            while (_waiting.Count > 0)
            {
                var (d, s) = _waiting.Dequeue();
                _runtime.SyncContext.Post(d, s);
            }
        }
    }

    public void Close()
    {
        lock (_gate)
        {
            _closed = true;
            _timer.Change(Timeout.Infinite, Timeout.Infinite);
            while (_waiting.Count > 0)
            {
                var (d, s) = _waiting.Dequeue();
                RunOnPool(d, s);
            }
        }
        _timer.Dispose();
    }

    private void Arm()
    {
        _framesWhenArmed = _runtime.FramesBegun;
        _timer.Change(IdleMilliseconds, Timeout.Infinite);
    }

    private void OnIdle()
    {
        lock (_gate)
        {
            if (_closed || _waiting.Count == 0) return;
            if (_runtime.InFrame || _runtime.FramesBegun != _framesWhenArmed) { Arm(); return; }
            while (_waiting.Count > 0)
            {
                var (d, s) = _waiting.Dequeue();
                RunOnPool(d, s);
            }
        }
    }

    private void RunOnPool(SendOrPostCallback d, object? state)
    {
        ThreadPool.UnsafeQueueUserWorkItem(static item =>
        {
            try { item.d(item.state); }
            catch (Exception e)
            {
                using (item.run.Enter()) Log.Exception(e, "a continuation posted outside the engine's frames");
            }
        }, (d, state, run: _runtime), preferLocal: false);
    }
}
