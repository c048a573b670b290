/*
 * Destroys objects either at once or at frame end. Deferred requests wait in a queue that RunFrame
 * drains twice, before and after the scene manager's frame-end work; immediate ones go straight to
 * the tree path or the single-component path. Both paths disable first, then call OnDestroy on
 * components that were awakened, and only then mark them destroyed. Callbacks may destroy more
 * things midway, so the code works on copies and rechecks IsDestroyed before each step.
 */
namespace Knockabout.Engine;

// Destruction: the deferred queue, immediate destruction of object trees, and the destroyed moment.
public sealed partial class EngineRuntime
{
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<Scene> _scenesWithDestroyedRoots = new();
    private bool _processingDestroyQueue;
    private readonly List<SceneObject> _destroyRoots = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly List<SceneObject> _destroyObjects = new();
    /// <summary>
    /// Counts the DestroyObjectsNow calls in their collect-and-notify part; only the outermost may
    /// use the two shared lists above.
    /// </summary>
    private int _destroyDepth;

    internal void Destroy(EngineObject? obj, bool immediate)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (obj is Transform) throw new InvalidOperationException("A Transform cannot be destroyed on its own; destroy its scene object.");
        if (!immediate)
        {
            // Only scene objects carry a queued flag. A component can be queued twice, and the
            // second entry is skipped later because the first has already marked it destroyed.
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
        int n = _destroyQueue.Count;
        var items = _objectArrays.Rent(n);
        // Draining a copy lets callbacks queue more while this runs. What they add waits for the
        // next drain: the second one of this frame, or the next frame's.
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
            // The span looks straight into the list's storage, so _destroyRoots must not change
            // until this call returns. Deferred Destroy calls from callbacks only touch
            // _destroyQueue.
            if (_destroyRoots.Count > 0) DestroyObjectsNow(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_destroyRoots));
        }
        finally
        {
            _destroyRoots.Clear();
            _objectArrays.Return(items, n);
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
        var pool = _componentArrays;
        _activationScratch.Clear();
        // SetActiveDeep turns the whole tree inactive before any OnDisable runs. A root lying
        // under an earlier root is already inactive by then and adds nothing twice.
        foreach (var obj in roots)
            if (!obj.IsDestroyed && obj.ActiveInHierarchyCache) SetActiveDeep(obj, false, _activationScratch);
        if (_activationScratch.Count > 0)
        {
            int d = _activationScratch.Count;
            var disabling = pool.Rent(d);
            _activationScratch.CopyTo(disabling);
            try { DeactivateComponents(disabling, d); }
            finally { pool.Return(disabling, d); }
        }

        // The depth rises only after the disabling above, so a destroy made from OnDisable can
        // still use the shared lists: this call has not filled them yet.
        bool outer = _destroyDepth++ == 0;
        var components = outer ? _destroyComponents : new List<Component>();
        var objects = outer ? _destroyObjects : new List<SceneObject>();
        components.Clear();
        objects.Clear();
        try
        {
            // Collecting after the disabling takes in components that OnDisable added and leaves
            // out objects it destroyed.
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
                    // If a parent and its child are both roots, the child's components are
                    // collected twice; the second pass over them stops here, so OnDestroy runs
                    // once.
                    if (c.IsDestroyed) continue;
                    if (c is Behaviour b) Routines.StopAll(b);
                    RemoveFromMoments(c);
                    // A component whose object was never active got no OnCreate, so it gets no
                    // OnDestroy either.
                    if (c.Awakened)
                    {
                        try { c.OnDestroy(); }
                        catch (Exception e) { Log.Exception(e, c); }
                    }
                    // Marking comes after OnDestroy, so the component still counts as present
                    // inside its own callback, and its cancellation token fires afterwards.
                    c.MarkDestroyed();
                }
            }
            finally { pool.Return(ordered, n); }
            foreach (var o in objects)
            {
                if (o.IsDestroyed) continue;
                // Components added while the others heard destroyed never woke: they go without a call.
                var list = o.ComponentList;
                // MarkDestroyed can run cancellation callbacks that change this list; an index
                // loop tolerates that where foreach would throw.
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
            // Only the roots are unlinked; objects below them keep their links inside the dead
            // tree.
            obj.Transform.Parent?.ChildList.Remove(obj.Transform);
            if (obj.Transform.Parent == null && obj.SceneRef is { Unloading: false } scene)
            {
                // During a drain this also holds for immediate destroys made by callbacks: the
                // root stays listed, marked destroyed, until the sweep.
                if (_processingDestroyQueue) { if (!_scenesWithDestroyedRoots.Contains(scene)) _scenesWithDestroyedRoots.Add(scene); }
                else scene.RootList.Remove(obj);
            }
        }
    }

    /// <summary>
    /// Goes parent first and, unlike SetActiveDeep, also takes inactive objects, whose components
    /// still need marking.
    /// </summary>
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
        // DeactivateComponent stops routines before it calls OnDisable, so this second stop
        // catches any that OnDisable started.
        if (c is Behaviour b) Routines.StopAll(b);
        if (c.Awakened)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { Log.Exception(e, c); }
        }
        c.MarkDestroyed();
        c.Owner.ComponentList.Remove(c);
    }
}
