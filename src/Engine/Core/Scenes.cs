namespace Knockabout.Engine;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new();
    internal bool IsTemplateStore;
    internal bool IsKeptScene;
    /// <summary>Set while the scene is being torn down: its root list is cleared at the end, not one object at a time.</summary>
    internal bool Unloading;

    internal Scene(string name, int handle) { Name = name; Handle = handle; }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> RootObjects => RootList;
    public override string ToString() => Name;
}

public enum SceneLoadMode
{
    /// <summary>Replaces every loaded scene; objects kept across loads survive.</summary>
    Single,
    /// <summary>Adds the scene to those already loaded.</summary>
    Additive,
}

/// <summary>An asynchronous scene load. With activation held it stops at 0.9 until <see cref="AllowActivation"/> is set.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, SceneLoadMode mode) { SceneName = sceneName; Mode = mode; }

    public string SceneName { get; }
    public SceneLoadMode Mode { get; }
    /// <summary>0 to 1; a held load waits at 0.9.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>Set to false to hold the load at 0.9; set back to true to let it complete.</summary>
    public bool AllowActivation { get; set; } = true;
    /// <summary>The scene once activated.</summary>
    public Scene? Scene { get; internal set; }
    /// <summary>Set when the scene could not be loaded; the operation then is done with progress 1.</summary>
    public string? Error { get; internal set; }

    internal object? Prepared;
    internal int Stage;
    private Action<SceneLoadOperation>? _completed;

    /// <summary>Called once when the load completes (at once when already done).</summary>
    public event Action<SceneLoadOperation> Completed
    {
        add { if (IsDone) value(this); else _completed += value; }
        remove { _completed -= value; }
    }

    internal void RaiseCompleted()
    {
        var c = _completed;
        _completed = null;
        if (c == null) return;
        try { c(this); }
        catch (Exception e) { Log.Exception(e); }
    }
}

/// <summary>Source of scene contents; the content database is the real one, tests may plug their own.</summary>
public interface ISceneSource
{
    bool HasScene(string name);
    /// <summary>Reads and checks the scene file; may run early so that a later <see cref="Build"/> is quick.</summary>
    object Prepare(string name);
    /// <summary>Creates the scene's objects (inside a creation batch, so they wake together in execution order).</summary>
    void Build(object prepared, Scene scene);
}

/// <summary>Static access to scene loading.</summary>
public static class SceneManager
{
    private static SceneManagerImpl M => EngineRuntime.Current.SceneManagerImpl;

    public static Scene ActiveScene => M.ActiveSceneOrDefault;
    public static IReadOnlyList<Scene> LoadedScenes => M.Loaded;
    public static int LoadedSceneCount => M.Loaded.Count;
    public static Scene? GetSceneByName(string name) => M.Loaded.FirstOrDefault(s => s.Name == name);
    public static bool SetActiveScene(Scene scene) => M.SetActive(scene);

    /// <summary>Loads a scene at the end of this frame; its objects exist from the next frame on.</summary>
    public static void LoadScene(string name, SceneLoadMode mode = SceneLoadMode.Single) => M.LoadNow(name, mode);

    /// <summary>Starts an asynchronous load.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name, SceneLoadMode mode = SceneLoadMode.Single) => M.LoadAsync(name, mode);

    /// <summary>Unloads a loaded scene at the end of this frame.</summary>
    public static void UnloadScene(Scene scene) => M.Unload(scene);

    /// <summary>Called after a scene has been activated, with its load mode.</summary>
    public static event Action<Scene, SceneLoadMode>? SceneLoaded
    {
        add => M.SceneLoadedEvent += value;
        remove => M.SceneLoadedEvent -= value;
    }

    public static event Action<Scene>? SceneUnloaded
    {
        add => M.SceneUnloadedEvent += value;
        remove => M.SceneUnloadedEvent -= value;
    }

    /// <summary>Replaces the scene source (tests); the content database is used otherwise.</summary>
    public static ISceneSource? Source { get => M.Source; set => M.Source = value; }
}

internal sealed class SceneManagerImpl
{
    private readonly EngineRuntime _runtime;
    internal readonly List<Scene> Loaded = new();
    private readonly Scene _kept;
    internal readonly Scene TemplateStore;
    private Scene? _active;
    private int _handles;
    private readonly List<SceneLoadOperation> _ops = new();
    internal Action<Scene, SceneLoadMode>? SceneLoadedEvent;
    internal Action<Scene>? SceneUnloadedEvent;
    private readonly List<Scene> _unloadQueue = new();
    internal ISceneSource? Source;

    public SceneManagerImpl(EngineRuntime runtime)
    {
        _runtime = runtime;
        _kept = new Scene("DontDestroyOnLoad", ++_handles) { IsKeptScene = true, IsLoaded = true };
        TemplateStore = new Scene("Templates", ++_handles) { IsTemplateStore = true, IsLoaded = true };
        var first = new Scene("Untitled", ++_handles) { IsLoaded = true };
        Loaded.Add(first);
        _active = first;
    }

    public Scene ActiveSceneOrDefault => _active ?? _kept;

    public IEnumerable<Scene> LoadedScenesWithKept()
    {
        foreach (var s in Loaded.ToArray()) yield return s;
        yield return _kept;
    }

    public bool SetActive(Scene scene)
    {
        if (!scene.IsLoaded || !Loaded.Contains(scene)) return false;
        _active = scene;
        return true;
    }

    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Transform.Parent != null)
        {
            Log.Warning($"Only root objects can be kept across scene loads; '{obj.Name}' has a parent.");
            return;
        }
        if (obj.SceneRef == _kept || obj.IsDestroyed) return;
        obj.SceneRef?.RootList.Remove(obj);
        obj.SetSceneDeep(_kept);
        _kept.RootList.Add(obj);
        obj.IsTemplate = false;
        _runtime.RefreshActivation(obj);
    }

    private ISceneSource ResolveSource() => Source ?? ContentDatabase.Current
        ?? throw new InvalidOperationException("No content folder is set, so no scene can be loaded.");

    public void LoadNow(string name, SceneLoadMode mode)
    {
        var op = new SceneLoadOperation(name, mode) { Stage = 99 };
        try
        {
            op.Prepared = ResolveSource().Prepare(name);
            op.Progress = 0.9f;
        }
        catch (Exception e)
        {
            Fail(op, e);
            return;
        }
        _ops.Add(op);
    }

    public SceneLoadOperation LoadAsync(string name, SceneLoadMode mode)
    {
        var op = new SceneLoadOperation(name, mode);
        _ops.Add(op);
        return op;
    }

    public void Unload(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsKeptScene || scene.IsTemplateStore) return;
        if (Loaded.Count == 1 && Loaded[0] == scene)
        {
            Log.Warning($"Scene '{scene.Name}' is the only loaded scene and stays loaded; load another one first.");
            return;
        }
        if (!_unloadQueue.Contains(scene)) _unloadQueue.Add(scene);
    }

    private static void Fail(SceneLoadOperation op, Exception e)
    {
        op.Error = e.Message;
        op.Progress = 1f;
        op.IsDone = true;
        Log.Error($"Scene '{op.SceneName}' could not be loaded: {e.Message}");
        op.RaiseCompleted();
    }

    /// <summary>End of frame: advance asynchronous loads, activate what is ready, unload what was asked.</summary>
    public void ProcessFrameEnd()
    {
        foreach (var s in _unloadQueue.ToArray()) UnloadNow(s);
        _unloadQueue.Clear();
        if (_ops.Count == 0) return;
        foreach (var op in _ops.ToArray())
        {
            if (op.IsDone) { _ops.Remove(op); continue; }
            switch (op.Stage)
            {
                case 0:
                    try
                    {
                        op.Prepared = ResolveSource().Prepare(op.SceneName);
                        op.Progress = 0.5f;
                        op.Stage = 1;
                    }
                    catch (Exception e) { _ops.Remove(op); Fail(op, e); }
                    continue;
                case 1:
                    op.Progress = 0.9f;
                    op.Stage = 2;
                    if (!op.AllowActivation) continue;
                    break;
                case 2:
                    if (!op.AllowActivation) continue;
                    break;
            }
            // Activation waits for every earlier operation, as loads complete in the order they were asked for.
            int index = _ops.IndexOf(op);
            bool earlierPending = false;
            for (int i = 0; i < index; i++) if (!_ops[i].IsDone) { earlierPending = true; break; }
            if (earlierPending) continue;
            _ops.Remove(op);
            Activate(op);
        }
    }

    private void Activate(SceneLoadOperation op)
    {
        if (op.Mode == SceneLoadMode.Single)
        {
            foreach (var s in Loaded.ToArray()) UnloadNow(s);
        }
        var scene = new Scene(op.SceneName, ++_handles) { IsLoaded = true };
        Loaded.Add(scene);
        if (op.Mode == SceneLoadMode.Single || _active == null || !_active.IsLoaded) _active = scene;
        _runtime.BeginBatch();
        try
        {
            ResolveSource().Build(op.Prepared!, scene);
        }
        catch (Exception e)
        {
            Log.Error($"Scene '{op.SceneName}' failed while building: {e.Message}");
            op.Error = e.Message;
        }
        finally
        {
            _runtime.EndBatch();
        }
        op.Scene = scene;
        op.Progress = 1f;
        op.IsDone = true;
        try { SceneLoadedEvent?.Invoke(scene, op.Mode); }
        catch (Exception e) { Log.Exception(e); }
        op.RaiseCompleted();
    }

    private void UnloadNow(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsKeptScene || scene.IsTemplateStore) return;
        scene.Unloading = true;
        _runtime.DestroyObjectsNow(scene.RootList.ToArray());
        // Objects made while the scene was taken apart (say, in a destroyed call) belong to it and go with it.
        for (int pass = 0; pass < 8; pass++)
        {
            var late = scene.RootList.FindAll(static o => !o.IsDestroyed);
            if (late.Count == 0) break;
            _runtime.DestroyObjectsNow(late.ToArray());
        }
        scene.RootList.Clear();
        scene.Unloading = false;
        scene.IsLoaded = false;
        Loaded.Remove(scene);
        if (_active == scene) _active = Loaded.Count > 0 ? Loaded[0] : null;
        try { SceneUnloadedEvent?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e); }
    }

    public void DestroyEverything()
    {
        foreach (var s in Loaded.ToArray()) UnloadNow(s);
        foreach (var root in _kept.RootList.ToArray()) _runtime.DestroyObjectNow(root);
        foreach (var root in TemplateStore.RootList.ToArray()) _runtime.DestroyObjectNow(root);
    }
}
