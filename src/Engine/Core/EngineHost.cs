using System.Diagnostics;

namespace Knockabout.Engine;

/// <summary>
/// A headless engine for tests and tools: no window, no audio device, a fixed frame time and
/// deterministic stepping. Disposing it destroys everything and resets every engine static.
/// Hosts in one process run one at a time; a second host waits for the first to be disposed (it may
/// be disposed on any thread, for example after an await). A host that was never disposed and is no
/// longer referenced anywhere is found by the next host, which cleans it up and goes on instead of
/// waiting; a host still in use elsewhere is waited for, five minutes at most.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static readonly SemaphoreSlim OneAtATime = new(1, 1);
    private static readonly TimeSpan LongestWait = TimeSpan.FromMinutes(5);
    private static readonly AsyncLocal<Marker?> InsideHost = new();
    private static Abandoned? _abandoned;
    private static string? _holderOrigin;

    private readonly string? _ownedTempFolder;
    private readonly SynchronizationContext? _previousContext;
    private readonly HostThreadContext _threadContext;
    private readonly Marker _marker = new();
    private readonly string _origin = "";
    private bool _disposed;

    // Shared between the host and the async flow that made it, so a dispose on another flow is seen.
    private sealed class Marker { public volatile bool Disposed; }

    private sealed record Abandoned(EngineRuntime Runtime, HostThreadContext Context, string? TempFolder, string Origin);

    /// <summary>Makes a headless engine with an empty active scene and no content folder.</summary>
    public EngineHost() : this(null, null) { }

    /// <summary>Makes a headless engine over a content folder; the persistent folder is a fresh temporary one unless given.</summary>
    public EngineHost(string? contentFolder, string? persistentFolder = null, int seed = 1, float fixedDeltaTime = 0.02f)
    {
        if (InsideHost.Value is { Disposed: false })
            throw new InvalidOperationException("An EngineHost is already alive in this test; dispose it before making another.");
        WaitForTurn();
        try
        {
            InsideHost.Value = _marker;
            _origin = DescribeOrigin();
            _holderOrigin = _origin;
            if (persistentFolder == null)
            {
                _ownedTempFolder = Path.Combine(Path.GetTempPath(), "knockabout-test-" + Guid.NewGuid().ToString("N"));
                persistentFolder = _ownedTempFolder;
            }
            MemoryLog = new MemoryLogSink();
            Log.SetSinks(MemoryLog);
            Runtime = new EngineRuntime(new EngineOptions
            {
                ContentRoot = ResolveContentFolder(contentFolder),
                PersistentDataPath = persistentFolder,
                Seed = seed,
                FixedDeltaTime = fixedDeltaTime,
                Headless = true,
            });
            _threadContext = new HostThreadContext(Runtime);
            Runtime.FrameBeginning = _threadContext.TakeIntoFrame;
            _previousContext = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(_threadContext);
            Created?.Invoke(this);
        }
        catch
        {
            _disposed = true;
            GC.SuppressFinalize(this);
            if (SynchronizationContext.Current == _threadContext && _threadContext != null) SynchronizationContext.SetSynchronizationContext(_previousContext);
            _threadContext?.Close();
            if (IsRuntimeSet()) Runtime!.Dispose();
            Log.SetSinks(new ConsoleLogSink());
            DeleteFolder(_ownedTempFolder);
            _marker.Disposed = true;
            _holderOrigin = null;
            OneAtATime.Release();
            throw;
        }
    }

    private bool IsRuntimeSet() => Runtime != null!;

    ~EngineHost()
    {
        // Never disposed and referenced by nothing: leave the engine for the next host to clean up on its own
        // thread (this thread must not run component code).
        if (_disposed || !IsRuntimeSet()) return;
        Volatile.Write(ref _abandoned, new Abandoned(Runtime, _threadContext, _ownedTempFolder, _origin));
    }

    /// <summary>Called for every new host; engine modules and platforms hook their headless backends here.</summary>
    public static event Action<EngineHost>? Created;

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
        GC.SuppressFinalize(this);
        try
        {
            Runtime.Dispose();
        }
        finally
        {
            // Put back the thread's own context only where ours is still in place: the dispose may run on another thread.
            if (SynchronizationContext.Current == _threadContext) SynchronizationContext.SetSynchronizationContext(_previousContext);
            _threadContext.Close();
            ContentDatabase.SetCurrent(null);
            Log.SetSinks(new ConsoleLogSink());
            DeleteFolder(_ownedTempFolder);
            _marker.Disposed = true;
            _holderOrigin = null;
            OneAtATime.Release();
        }
    }

    private static void WaitForTurn()
    {
        if (OneAtATime.Wait(0)) return;
        var clock = Stopwatch.StartNew();
        var lastCollect = TimeSpan.FromSeconds(-10);
        while (true)
        {
            // Collecting is what finds a host nobody disposed; once a second is enough while another host is busy.
            bool collect = clock.Elapsed - lastCollect >= TimeSpan.FromSeconds(1);
            if (collect) lastCollect = clock.Elapsed;
            if (TryCleanUpAbandoned(collect)) return;
            if (OneAtATime.Wait(250)) return;
            if (clock.Elapsed >= LongestWait)
                throw new TimeoutException(
                    $"Another EngineHost stayed alive for {LongestWait.TotalMinutes:0} minutes; hosts run one at a time and each must be disposed " +
                    $"(using var host = new EngineHost();). The host still alive was made at:{Environment.NewLine}{_holderOrigin}");
        }
    }

    // A host nobody disposed and nobody references is collected; its engine is torn down here and its turn passes on.
    private static bool TryCleanUpAbandoned(bool collect)
    {
        if (collect && Volatile.Read(ref _abandoned) == null)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        var found = Volatile.Read(ref _abandoned);
        if (found == null) return false;
        // A test may still be using the engine without touching its host; wait until the engine has been quiet a while.
        if (found.Runtime.InFrame || Environment.TickCount64 - found.Runtime.LastFrameEndTicks < 500) return false;
        if (Interlocked.CompareExchange(ref _abandoned, null, found) != found) return false;
        Console.Error.WriteLine(
            "An EngineHost was never disposed; the next host cleaned it up. Dispose every host (using var host = new EngineHost();). " +
            $"It was made at:{Environment.NewLine}{found.Origin}");
        try { found.Runtime.Dispose(); }
        catch (Exception e) { Console.Error.WriteLine($"cleaning up the undisposed engine failed: {e.Message}"); }
        found.Context.Close();
        ContentDatabase.SetCurrent(null);
        Log.SetSinks(new ConsoleLogSink());
        DeleteFolder(found.TempFolder);
        _holderOrigin = null;
        return true; // the abandoned host's turn is ours now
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

    private static string DescribeOrigin() => new StackTrace(2, false).ToString();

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

    private static void RunOnPool(SendOrPostCallback d, object? state)
    {
        ThreadPool.UnsafeQueueUserWorkItem(static item =>
        {
            try { item.d(item.state); }
            catch (Exception e) { Log.Exception(e, "a continuation posted outside the engine's frames"); }
        }, (d, state), preferLocal: false);
    }
}
