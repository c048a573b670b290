/*
 * Turns load and unload requests into changes of scene at a frame's end. LoadNow and LoadAsync put
 * operations in _ops and Unload puts scenes in _unloadQueue; ProcessFrameEnd then does the
 * unloads, moves each load on, and activates the ready ones in the order they were asked for.
 * Activate creates the Scene and has the source build the prepared plan into it, after unloading
 * the loaded scenes in single mode. The kept scene and TemplateStore stand outside Loaded and
 * UnloadNow refuses them, so their objects outlive a single load.
 */
namespace Knockabout.Engine;

/// <summary>Loads, activates and unloads scenes at the ends of frames; keeps the scene for objects kept across loads.</summary>
internal sealed class SceneManagerImpl
{
    private readonly EngineRuntime _runtime;
    internal readonly List<Scene> Loaded = new();
    private readonly Scene _kept;
    internal readonly Scene TemplateStore;
    /// <summary>
    /// Null once the last loaded scene has gone, until Activate sets the next one.
    /// </summary>
    private Scene? _active;
    private int _handles;
    /// <summary>
    /// Kept in the order of asking, which EarlierPending relies on.
    /// </summary>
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
        // An empty scene to begin with, so objects can be made before any load. Handles count up
        // from 1: kept 1, templates 2, this one 3.
        var first = new Scene("Untitled", ++_handles) { IsLoaded = true };
        Loaded.Add(first);
        _active = first;
    }

    /// <summary>
    /// With no active scene, as in a SceneUnloadedEvent handler after the last scene went, new
    /// objects land in the kept scene.
    /// </summary>
    public Scene ActiveSceneOrDefault => _active ?? _kept;

    public IEnumerable<Scene> LoadedScenesWithKept()
    {
        // A copy, so the caller may load or unload while enumerating.
        foreach (var s in Loaded.ToArray()) yield return s;
        yield return _kept;
    }

    public bool SetActive(Scene scene)
    {
        // The kept and template scenes count as loaded but are not in Loaded, so the second test
        // turns them down.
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
        // Must come before SetSceneDeep, which overwrites the reference to the old scene whose
        // list holds the object.
        obj.SceneRef?.RootList.Remove(obj);
        obj.SetSceneDeep(_kept);
        _kept.RootList.Add(obj);
        obj.IsTemplate = false;
        _runtime.RefreshActivation(obj);
    }

    /// <summary>
    /// An explicit Source wins over the content database. The exception is caught by the callers
    /// and ends up as the operation's error.
    /// </summary>
    private ISceneSource ResolveSource() => Source ?? ContentDatabase.Current
        ?? throw new InvalidOperationException("No content folder is set, so no scene can be loaded.");

    public void LoadNow(string name, SceneLoadMode mode)
    {
        // Starting at Ready skips the reading states, so this can activate at the very next frame
        // end, unless an earlier load is pending or activations are held.
        var op = new SceneLoadOperation(name, mode) { State = SceneLoadState.Ready };
        try
        {
            op.Plan = ResolveSource().Prepare(name);
            op.Progress = 0.9f;
        }
        catch (Exception e)
        {
            // The operation never enters _ops, and the caller gets a log entry instead of an
            // exception.
            Fail(op, e);
            return;
        }
        _ops.Add(op);
    }

    public SceneLoadOperation LoadAsync(string name, SceneLoadMode mode)
    {
        // Starts at Queued. The first frame end prepares it (0.5); the second makes it Ready and,
        // if allowed, activates it in that same pass.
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
        // Set before RaiseCompleted, so handlers already see IsDone as true.
        op.State = SceneLoadState.Done;
        Log.Error($"Scene '{op.SceneName}' could not be loaded: {e.Message}");
        op.RaiseCompleted();
    }

    /// <summary>
    /// While true, loads still advance as far as Ready but none activates; unloads go on as usual.
    /// </summary>
    internal bool ActivationsHeld;

    /// <summary>End of frame: advance asynchronous loads, activate what is ready, unload what was asked.</summary>
    public void ProcessFrameEnd()
    {
        foreach (var s in _unloadQueue.ToArray()) UnloadNow(s);
        _unloadQueue.Clear();
        if (_ops.Count == 0) return;
        // Goes through a copy because the loop removes entries and callbacks may add loads; those
        // added wait for the next frame end.
        foreach (var op in _ops.ToArray())
        {
            if (op.IsDone) { _ops.Remove(op); continue; }
            // Advance is tested first so that loads keep moving on even while activations are
            // held.
            if (!Advance(op) || ActivationsHeld) continue;
            // Activation waits for every earlier operation, as loads complete in the order they were asked for.
            if (EarlierPending(op)) continue;
            _ops.Remove(op);
            Activate(op);
        }
    }

    /// <summary>Moves a load on by one state; true when it is ready and allowed to activate.</summary>
    private bool Advance(SceneLoadOperation op)
    {
        switch (op.State)
        {
            case SceneLoadState.Queued:
                try
                {
                    op.Plan = ResolveSource().Prepare(op.SceneName);
                    op.Progress = 0.5f;
                    op.State = SceneLoadState.Read;
                }
                catch (Exception e) { _ops.Remove(op); Fail(op, e); }
                return false;
            case SceneLoadState.Read:
                op.Progress = 0.9f;
                op.State = SceneLoadState.Ready;
                return op.AllowActivation;
            case SceneLoadState.Ready:
                return op.AllowActivation;
            default:
                return false;
        }
    }

    /// <summary>
    /// Scans from the oldest up to op itself. With A held at 0.9 and B asked for later, B's scan
    /// meets A first and B waits, even if B is ready.
    /// </summary>
    private bool EarlierPending(SceneLoadOperation op)
    {
        foreach (var other in _ops)
        {
            if (other == op) return false;
            if (!other.IsDone) return true;
        }
        return false;
    }

    private void Activate(SceneLoadOperation op)
    {
        if (op.Mode == SceneLoadMode.Single)
        {
            // Unloads before the new scene joins Loaded, or it would be taken down with the rest.
            foreach (var s in Loaded.ToArray()) UnloadNow(s);
        }
        var scene = new Scene(op.SceneName, ++_handles) { IsLoaded = true };
        Loaded.Add(scene);
        // An additive load leaves the active scene alone unless there is none.
        if (op.Mode == SceneLoadMode.Single || _active == null || !_active.IsLoaded) _active = scene;
        _runtime.BeginBatch();
        try
        {
            ResolveSource().Build(op.Plan!, scene);
        }
        catch (Exception e)
        {
            // A failed build does not take the scene back: it stays loaded with what was built,
            // and the operation ends with both Scene and Error set.
            Log.Error($"Scene '{op.SceneName}' failed while building: {e.Message}");
            op.Error = e.Message;
        }
        finally
        {
            // In finally, so the batch is closed even when the build throws.
            _runtime.EndBatch();
        }
        op.Scene = scene;
        op.Progress = 1f;
        op.State = SceneLoadState.Done;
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
        // With A and B loaded and A active, unloading A makes B active; with nothing left it
        // becomes null.
        if (_active == scene) _active = Loaded.Count > 0 ? Loaded[0] : null;
        try { SceneUnloadedEvent?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e); }
    }

    public void DestroyEverything()
    {
        foreach (var s in Loaded.ToArray()) UnloadNow(s);
        // Done root by root, as UnloadNow refuses these two scenes.
        foreach (var root in _kept.RootList.ToArray()) _runtime.DestroyObjectNow(root);
        foreach (var root in TemplateStore.RootList.ToArray()) _runtime.DestroyObjectNow(root);
    }
}
