namespace Knockabout.Engine;

/// <summary>
/// A headless engine for tests and tools: no window, no audio device, a fixed frame time and
/// deterministic stepping. Disposing it destroys everything and resets every engine static.
/// Hosts in one process run one at a time; a second host waits for the first to be disposed.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static readonly SemaphoreSlim OneAtATime = new(1, 1);
    private static readonly AsyncLocal<bool> InsideHost = new();
    private readonly string? _ownedTempFolder;
    private readonly SynchronizationContext? _previousContext;
    private bool _disposed;

    /// <summary>Makes a headless engine with an empty active scene and no content folder.</summary>
    public EngineHost() : this(null, null) { }

    /// <summary>Makes a headless engine over a content folder; the persistent folder is a fresh temporary one unless given.</summary>
    public EngineHost(string? contentFolder, string? persistentFolder = null, int seed = 1, float fixedDeltaTime = 0.02f)
    {
        if (InsideHost.Value)
            throw new InvalidOperationException("An EngineHost is already alive in this test; dispose it before making another.");
        if (!OneAtATime.Wait(TimeSpan.FromMinutes(5)))
            throw new TimeoutException("Another EngineHost stayed alive for five minutes; hosts run one at a time.");
        try
        {
            InsideHost.Value = true;
            if (persistentFolder == null)
            {
                _ownedTempFolder = Path.Combine(Path.GetTempPath(), "knockabout-test-" + Guid.NewGuid().ToString("N"));
                persistentFolder = _ownedTempFolder;
            }
            MemoryLog = new MemoryLogSink();
            Log.SetSinks(MemoryLog);
            Runtime = new EngineRuntime(new EngineOptions
            {
                ContentRoot = contentFolder,
                PersistentDataPath = persistentFolder,
                Seed = seed,
                FixedDeltaTime = fixedDeltaTime,
                Headless = true,
            });
            _previousContext = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(Runtime.SyncContext);
            Created?.Invoke(this);
        }
        catch
        {
            InsideHost.Value = false;
            OneAtATime.Release();
            throw;
        }
    }

    /// <summary>Called for every new host; engine modules and platforms hook their headless backends here.</summary>
    public static event Action<EngineHost>? Created;

    public EngineRuntime Runtime { get; }

    /// <summary>Everything logged during the host's life.</summary>
    public MemoryLogSink MemoryLog { get; }

    /// <summary>Frame time of one <see cref="Step()"/>, 1/60 s by default.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public string PersistentDataPath => Runtime.Options.PersistentDataPath;

    public int FrameCount => Runtime.Time.FrameCount;

    /// <summary>Advances one frame.</summary>
    public void Step() => Runtime.RunFrame(FrameTime);

    /// <summary>Advances <paramref name="frames"/> frames.</summary>
    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Runtime.RunFrame(FrameTime);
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
            SynchronizationContext.SetSynchronizationContext(_previousContext);
            ContentDatabase.SetCurrent(null);
            Log.SetSinks(new ConsoleLogSink());
            if (_ownedTempFolder != null)
            {
                try { Directory.Delete(_ownedTempFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
            InsideHost.Value = false;
            OneAtATime.Release();
        }
    }
}
