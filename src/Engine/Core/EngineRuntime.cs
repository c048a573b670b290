using System.Diagnostics.CodeAnalysis;

namespace Knockabout.Engine;

/// <summary>
/// The running engine: object lifecycles, the frame loop, routines, task continuations, scenes and the
/// engine systems. There is one per process at a time; <see cref="EngineHost"/> (tests, headless runs)
/// and the desktop platform create it.
/// </summary>
public sealed class EngineRuntime : IDisposable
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
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<Scene> _scenesWithDestroyedRoots = new();
    private bool _processingDestroyQueue;
    private readonly List<Component> _activationScratch = new();
    private readonly List<SceneObject> _destroyRoots = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private int _destroyDepth;
    private readonly Dictionary<Type, EngineSystem> _systemsByType = new();
    private EngineSystem[] _systems = [];
    private readonly Dictionary<Type, object> _services = new();
    private int _creationCounter;
    private int _batchDepth;
    private readonly List<Component> _batched = new();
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

    // ---- frame loop -------------------------------------------------------------------------

    /// <summary>Advances one frame of <paramref name="deltaSeconds"/> real time.</summary>
    public void RunFrame(float deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (InFrame) throw new InvalidOperationException("A frame is already running; frames cannot be nested.");
        var previous = SynchronizationContext.Current;
        if (previous != SyncContext) SynchronizationContext.SetSynchronizationContext(SyncContext);
        // A test may step the engine from a different thread after an await: that thread is the main thread now.
        MainThreadId = Environment.CurrentManagedThreadId;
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
            foreach (var s in _systems) Guard(s, static x => x.Render());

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
            LastFrameEndTicks = Environment.TickCount64;
            if (previous != SyncContext) SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private static void Guard(EngineSystem s, Action<EngineSystem> phase)
    {
        try { phase(s); }
        catch (Exception e) { Log.Exception(e); }
    }

    // ---- creation and activation ------------------------------------------------------------

    internal void RegisterNewComponent(Component c)
    {
        c.TypeInfo = ComponentTypeInfo.Get(c.GetType());
        c.CreationIndex = ++_creationCounter;
    }

    /// <summary>Defers created/enabled calls until <see cref="EndBatch"/> so a whole hierarchy or scene wakes in execution order.</summary>
    internal void BeginBatch() => _batchDepth++;

    internal void EndBatch()
    {
        if (--_batchDepth > 0) return;
        if (_batched.Count == 0) return;
        var list = _batched.ToArray();
        _batched.Clear();
        ActivateComponents(list);
    }

    internal void OnObjectCreated(SceneObject obj)
    {
        // The transform has no moments; nothing to wake until components are added.
    }

    internal void OnComponentAdded(Component c)
    {
        if (!c.Owner.ActiveInHierarchy) return;
        if (_batchDepth > 0) { _batched.Add(c); return; }
        WakeComponent(c);
    }

    /// <summary>Re-evaluates the hierarchy activity of <paramref name="obj"/> and its subtree after a change.</summary>
    internal void RefreshActivation(SceneObject obj)
    {
        bool shouldBeActive = obj.ActiveSelf && obj.ParentActiveInHierarchy && !obj.IsDestroyed;
        if (shouldBeActive == obj.ActiveInHierarchyCache) return;
        _activationScratch.Clear();
        if (shouldBeActive)
        {
            SetActiveDeep(obj, true, _activationScratch);
            if (_batchDepth > 0) { _batched.AddRange(_activationScratch); return; }
            // A rented copy: callbacks may switch other objects on or off and reuse the scratch list.
            int n = _activationScratch.Count;
            var list = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
            _activationScratch.CopyTo(list);
            try { ActivateComponents(list, n); }
            finally { System.Buffers.ArrayPool<Component>.Shared.Return(list, clearArray: true); }
        }
        else
        {
            SetActiveDeep(obj, false, _activationScratch);
            int n = _activationScratch.Count;
            var list = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
            _activationScratch.CopyTo(list);
            try { DeactivateComponents(list, n); }
            finally { System.Buffers.ArrayPool<Component>.Shared.Return(list, clearArray: true); }
        }
    }

    private static void SetActiveDeep(SceneObject obj, bool active, List<Component> changed)
    {
        if (active && !obj.ActiveSelf) return;
        if (obj.ActiveInHierarchyCache == active) return;
        obj.ActiveInHierarchyCache = active;
        foreach (var c in obj.ComponentList) if (!c.IsDestroyed && c is not Transform) changed.Add(c);
        foreach (var child in obj.Transform.ChildList)
        {
            if (active) SetActiveDeep(child.Owner, true, changed);
            else if (child.Owner.ActiveInHierarchyCache) SetActiveDeep(child.Owner, false, changed);
        }
    }

    private void ActivateComponents(Component[] list) => ActivateComponents(list, list.Length);

    /// <summary>Execution order of the class, lower first; equal orders keep creation order.</summary>
    private static readonly Comparison<Component> ByExecutionOrder = static (a, b) =>
    {
        int c = a.TypeInfo.Order.CompareTo(b.TypeInfo.Order);
        return c != 0 ? c : a.CreationIndex.CompareTo(b.CreationIndex);
    };

    private void ActivateComponents(Component[] list, int count)
    {
        list.AsSpan(0, count).Sort(ByExecutionOrder);
        for (int i = 0; i < count; i++) WakeComponent(list[i]);
    }

    /// <summary>Sorts by execution order; lists gathered in creation order of one class order are left as they are.</summary>
    private static void SortByExecutionOrder(Span<Component> list)
    {
        for (int i = 1; i < list.Length; i++)
        {
            if (ByExecutionOrder(list[i - 1], list[i]) <= 0) continue;
            list.Sort(ByExecutionOrder);
            return;
        }
    }

    private void DeactivateComponents(Component[] list, int count)
    {
        SortByExecutionOrder(list.AsSpan(0, count));
        for (int i = 0; i < count; i++) DeactivateComponent(list[i]);
    }

    private void WakeComponent(Component c)
    {
        if (c.IsDestroyed || !c.Owner.ActiveInHierarchy) return;
        if (!c.Awakened)
        {
            c.Awakened = true;
            try { c.OnCreate(); }
            catch (Exception e) { Log.Exception(e, c); }
        }
        if (c.IsDestroyed || !c.Owner.ActiveInHierarchy) return;
        if (c.EnabledFlag && !c.EnabledCalled) EnableComponent(c);
    }

    private void EnableComponent(Component c)
    {
        c.EnabledCalled = true;
        try { c.OnEnable(); }
        catch (Exception e) { Log.Exception(e, c); }
        if (!c.EnabledCalled || c.IsDestroyed) return;
        if (c.Started) AddToMoments(c);
        else if (!c.StartQueued) { c.StartQueued = true; _pendingStart.Add(c); }
    }

    private void DeactivateComponent(Component c)
    {
        if (c is Behaviour b) Routines.StopAll(b);
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        RemoveFromMoments(c);
        try { c.OnDisable(); }
        catch (Exception e) { Log.Exception(e, c); }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!b.Owner.ActiveInHierarchy) return;
        if (b.Enabled)
        {
            if (_batchDepth > 0) { _batched.Add(b); return; }
            WakeComponent(b);
        }
        else if (b.EnabledCalled)
        {
            b.EnabledCalled = false;
            RemoveFromMoments(b);
            try { b.OnDisable(); }
            catch (Exception e) { Log.Exception(e, b); }
        }
    }

    private void FlushStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            if (_startBatch.Count > 1)
                _startBatch.Sort(ByExecutionOrder);
            foreach (var c in _startBatch)
            {
                c.StartQueued = false;
                if (c.IsDestroyed || c.Started) continue;
                if (!c.EnabledCalled) continue; // disabled before its first frame: starts when enabled again
                c.Started = true;
                try { c.OnStart(); }
                catch (Exception e) { Log.Exception(e, c); }
                if (c.EnabledCalled && !c.IsDestroyed) AddToMoments(c);
            }
        }
    }

    private void AddToMoments(Component c)
    {
        var t = c.TypeInfo;
        if (t.HasFixedStep) _fixed.Add(c);
        if (t.HasUpdate) _update.Add(c);
        if (t.HasLateUpdate) _late.Add(c);
        if (t.HasEndOfFrame) _endOfFrame.Add(c);
    }

    private void RemoveFromMoments(Component c)
    {
        _fixed.Remove(c);
        _update.Remove(c);
        _late.Remove(c);
        _endOfFrame.Remove(c);
    }

    /// <summary>Number of components receiving the frame update (diagnostics, benchmarks).</summary>
    public int UpdatingComponentCount => _update.Count;

    // ---- destruction ------------------------------------------------------------------------

    internal void Destroy(EngineObject? obj, bool immediate)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (obj is Transform) throw new InvalidOperationException("A Transform cannot be destroyed on its own; destroy its scene object.");
        if (!immediate)
        {
            if (obj is SceneObject so) { if (so.DestroyQueued) return; so.DestroyQueued = true; }
            _destroyQueue.Add(obj);
            return;
        }
        if (obj is SceneObject o) DestroyObjectNow(o);
        else if (obj is Component c) DestroyComponentNow(c);
    }

    private void ProcessDestroyQueue()
    {
        if (_destroyQueue.Count == 0) return;
        var pool = System.Buffers.ArrayPool<EngineObject>.Shared;
        int n = _destroyQueue.Count;
        var items = pool.Rent(n);
        _destroyQueue.CopyTo(items);
        _destroyQueue.Clear();
        // Destroyed roots leave their scene's root list in one sweep afterwards, so destroying many stays linear.
        _processingDestroyQueue = true;
        try
        {
            // Components on their own first; then the objects all together, so their moments keep the execution order.
            _destroyRoots.Clear();
            for (int i = 0; i < n; i++)
            {
                var obj = items[i];
                if (obj.IsDestroyed) continue;
                if (obj is SceneObject o) _destroyRoots.Add(o);
                else if (obj is Component c) DestroyComponentNow(c);
            }
            if (_destroyRoots.Count > 0) DestroyObjectsNow(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_destroyRoots));
        }
        finally
        {
            _destroyRoots.Clear();
            pool.Return(items, clearArray: true);
            _processingDestroyQueue = false;
            foreach (var scene in _scenesWithDestroyedRoots) scene.RootList.RemoveAll(static o => o.IsDestroyed);
            _scenesWithDestroyedRoots.Clear();
        }
    }

    internal void DestroyObjectNow(SceneObject obj) => DestroyObjectsNow(new ReadOnlySpan<SceneObject>(in obj));

    /// <summary>
    /// Destroys whole trees at once: every active component is disabled first, then every component hears
    /// destroyed, each moment in execution order across all the trees; the objects are marked last.
    /// Works in reused lists and rented arrays, so destroying allocates nothing; a destroy made from inside
    /// a destroyed call gets lists of its own.
    /// </summary>
    internal void DestroyObjectsNow(ReadOnlySpan<SceneObject> roots)
    {
        var pool = System.Buffers.ArrayPool<Component>.Shared;
        _activationScratch.Clear();
        foreach (var obj in roots)
            if (!obj.IsDestroyed && obj.ActiveInHierarchyCache) SetActiveDeep(obj, false, _activationScratch);
        if (_activationScratch.Count > 0)
        {
            int d = _activationScratch.Count;
            var disabling = pool.Rent(d);
            _activationScratch.CopyTo(disabling);
            try { DeactivateComponents(disabling, d); }
            finally { pool.Return(disabling, clearArray: true); }
        }

        bool outer = _destroyDepth++ == 0;
        var components = outer ? _destroyComponents : new List<Component>();
        var objects = outer ? _destroyObjects : new List<SceneObject>();
        components.Clear();
        objects.Clear();
        try
        {
            foreach (var obj in roots) CollectTree(obj, components, objects);
            int n = components.Count;
            var ordered = pool.Rent(n);
            components.CopyTo(ordered);
            try
            {
                SortByExecutionOrder(ordered.AsSpan(0, n));
                for (int i = 0; i < n; i++)
                {
                    var c = ordered[i];
                    if (c.IsDestroyed) continue;
                    if (c is Behaviour b) Routines.StopAll(b);
                    RemoveFromMoments(c);
                    if (c.Awakened)
                    {
                        try { c.OnDestroy(); }
                        catch (Exception e) { Log.Exception(e, c); }
                    }
                    c.MarkDestroyed();
                }
            }
            finally { pool.Return(ordered, clearArray: true); }
            foreach (var o in objects)
            {
                if (o.IsDestroyed) continue;
                // Components added while the others heard destroyed never woke: they go without a call.
                var list = o.ComponentList;
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c.IsDestroyed) continue;
                    if (c is Behaviour b) Routines.StopAll(b);
                    RemoveFromMoments(c);
                    c.MarkDestroyed();
                }
                o.MarkDestroyed();
            }
        }
        finally
        {
            _destroyDepth--;
            components.Clear();
            objects.Clear();
        }

        foreach (var obj in roots)
        {
            obj.Transform.Parent?.ChildList.Remove(obj.Transform);
            if (obj.Transform.Parent == null && obj.SceneRef is { Unloading: false } scene)
            {
                if (_processingDestroyQueue) { if (!_scenesWithDestroyedRoots.Contains(scene)) _scenesWithDestroyedRoots.Add(scene); }
                else scene.RootList.Remove(obj);
            }
        }
    }

    private static void CollectTree(SceneObject obj, List<Component> components, List<SceneObject> objects)
    {
        if (obj.IsDestroyed) return;
        objects.Add(obj);
        foreach (var c in obj.ComponentList) if (!c.IsDestroyed) components.Add(c);
        foreach (var child in obj.Transform.ChildList) CollectTree(child.Owner, components, objects);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        DeactivateComponent(c);
        if (c is Behaviour b) Routines.StopAll(b);
        if (c.Awakened)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { Log.Exception(e, c); }
        }
        c.MarkDestroyed();
        c.Owner.ComponentList.Remove(c);
    }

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
}
