namespace Knockabout.Engine;

// Creation and activation: waking components, enabling and disabling them, their moment lists and first-frame calls.
public sealed partial class EngineRuntime
{
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<Component> _activationScratch = new();
    private int _creationCounter;
    private int _batchDepth;
    private readonly List<Component> _batched = new();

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
            var list = _componentArrays.Rent(n);
            _activationScratch.CopyTo(list);
            try { ActivateComponents(list, n); }
            finally { _componentArrays.Return(list, n); }
        }
        else
        {
            SetActiveDeep(obj, false, _activationScratch);
            int n = _activationScratch.Count;
            var list = _componentArrays.Rent(n);
            _activationScratch.CopyTo(list);
            try { DeactivateComponents(list, n); }
            finally { _componentArrays.Return(list, n); }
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
            PrepareDesignerCalls(c);
        }
        if (c.IsDestroyed || !c.Owner.ActiveInHierarchy) return;
        if (c.EnabledFlag && !c.EnabledCalled) EnableComponent(c);
    }

    /// <summary>
    /// Looks up the methods its interface events call now, while the object is being made (behind a loading screen
    /// for a level), instead of at their first call in play.
    /// </summary>
    private static void PrepareDesignerCalls(Component c)
    {
        var fields = c.TypeInfo.EventFields;
        for (int i = 0; i < fields.Length; i++)
        {
            try { (fields[i].GetValue(c) as IDesignerCalls)?.PrepareCalls(); }
            catch (Exception e) { Log.Exception(e, c); }
        }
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
}
