/*
 * Holds an object's components, name and active flag, and ties its transform tree to a scene. A
 * root object is listed in its scene's RootList, while a child is reached through its parent's
 * Transform; OnParentChanged keeps the two apart when the object moves, and SetSceneDeep passes
 * the scene down the tree. The object's own flag is separate from ActiveInHierarchyCache, which
 * the searches go by, so changes of flag or parent end in a call to the runtime's
 * RefreshActivation. Components are added announced or silently, and both ways meet in
 * AttachComponent. The static methods pass destruction and copying on, and search the loaded
 * scenes with the kept scene last.
 */
namespace Knockabout.Engine;

/// <summary>
/// A named thing in a scene: a transform, components and children. New objects are active and are
/// placed at the root of the active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private string _name;
    private bool _activeSelf = true;
    /// <summary>
    /// Within this class only the constructor writes it; SetActive and OnParentChanged call
    /// RefreshActivation instead. Children read their parent's value through
    /// ParentActiveInHierarchy.
    /// </summary>
    internal bool ActiveInHierarchyCache;
    /// <summary>
    /// The Transform comes first, as the constructor adds it before anything else. Entries may
    /// already be destroyed, so every search here tests IsDestroyed.
    /// </summary>
    internal readonly List<Component> ComponentList = new(4);
    /// <summary>
    /// Null for an object that belongs to no scene; such an object is in no root list and starts
    /// inactive.
    /// </summary>
    internal Scene? SceneRef;
    internal bool DestroyQueued;
    /// <summary>True while the object is only a template's in-memory copy: it never gets moments.</summary>
    internal bool IsTemplate;

    /// <summary>
    /// Lands in the kept scene when there is no active scene.
    /// </summary>
    public SceneObject(string name = "SceneObject") : this(name, EngineRuntime.Current.SceneManagerImpl.ActiveSceneOrDefault, true)
    {
    }

    internal SceneObject(string name, Scene? scene, bool announce)
    {
        _name = name;
        Transform = new Transform();
        Transform.Attach(this);
        // The Transform is registered like other components but not announced by itself; the
        // object's own announcement comes at the end.
        EngineRuntime.Current.RegisterNewComponent(Transform);
        ComponentList.Add(Transform);
        SceneRef = scene;
        scene?.RootList.Add(this);
        // A new object has no parent and its own flag is on, so the scene alone decides: false
        // without a scene or in the template store.
        ActiveInHierarchyCache = scene != null && !(scene.IsTemplateStore);
        // Last, so that whatever reacts finds the object complete, with its Transform and scene in
        // place.
        if (announce) EngineRuntime.Current.OnObjectCreated(this);
    }

    public string Name { get => _name; set => _name = value ?? ""; }
    public Transform Transform { get; }
    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// The cache alone is not enough, as it may still be true on a destroyed object.
    /// </summary>
    public bool ActiveInHierarchy => ActiveInHierarchyCache && !IsDestroyed;
    public Scene? Scene => SceneRef;
    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>Physics layer index, 0..31.</summary>
    public int Layer { get; set; }

    /// <summary>Free text tag for designers' markers and quick lookups.</summary>
    public string Tag { get; set; } = "";

    public void SetActive(bool value)
    {
        // Setting the same value again does no refresh, and a destroyed object ignores the call.
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        EngineRuntime.Current.RefreshActivation(this);
    }

    /// <summary>
    /// Refreshes nothing, so the caller must see to that. A later SetActive with the same value
    /// returns early and does not make up for it.
    /// </summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    /// <summary>
    /// The part of the active state that comes from above. A root needs a scene other than the
    /// template store and must not be a template; a child takes its parent's cached value, so
    /// parents must be brought up to date before their children.
    /// </summary>
    internal bool ParentActiveInHierarchy => Transform.Parent == null ? SceneRef != null && !SceneRef.IsTemplateStore && !IsTemplate : Transform.Parent.Owner.ActiveInHierarchyCache;

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object '{Name}'.");
        // The generic overload is checked by the compiler, but a Type is known only at run time.
        // All the checks come before anything is created, so a refused call leaves the object as
        // it was.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component class.", nameof(type));
        if (type == typeof(Transform)) throw new InvalidOperationException("Every object already has a Transform.");
        var info = ComponentTypeInfo.Get(type);
        if (info.DisallowMultiple)
        {
            // Tests against the root type of the rule, not the exact type: if the root is B and
            // the object holds a D1 derived from B, adding a D2 derived from B is refused too.
            foreach (var c in ComponentList)
                if (!c.IsDestroyed && info.DisallowMultipleRoot!.IsInstanceOfType(c))
                    throw new InvalidOperationException($"'{Name}' already has a {c.GetType().Name}; {type.Name} allows one per object.");
        }
        // Needs a public parameterless constructor; without one this throws.
        var comp = (Component)Activator.CreateInstance(type)!;
        return AttachComponent(comp, announce: true);
    }

    /// <summary>Adds a component without waking it (loaders build whole hierarchies first, then activate them).</summary>
    internal Component AddComponentSilently(Type type)
    {
        // Checks only the one-per-object rule; the caller must pass a concrete component type
        // other than Transform, and an object that is not destroyed.
        var info = ComponentTypeInfo.Get(type);
        if (info.DisallowMultiple)
        {
            foreach (var c in ComponentList)
                if (!c.IsDestroyed && info.DisallowMultipleRoot!.IsInstanceOfType(c))
                    throw new InvalidOperationException($"'{Name}' already has a {c.GetType().Name}; {type.Name} allows one per object.");
        }
        return AttachComponent((Component)Activator.CreateInstance(type)!, announce: false);
    }

    internal Component AttachComponent(Component comp, bool announce)
    {
        comp.Attach(this);
        EngineRuntime.Current.RegisterNewComponent(comp);
        // Listed before the announcement, so code run by it can already find the component with
        // GetComponent.
        ComponentList.Add(comp);
        if (announce) EngineRuntime.Current.OnComponentAdded(comp);
        return comp;
    }

    /// <summary>
    /// Goes in the order of adding, so the earliest match wins. T may be an interface, which finds
    /// any component that implements it.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList) if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in ComponentList) if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>First component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Leaves out the whole branch, since nothing below an inactive object is active in the
        // hierarchy.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.Owner.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(includeInactive, result);
        return result.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        // Cleared once here and not in the recursion, which would lose what was already found.
        results.Clear();
        CollectInChildren(includeInactive, results);
    }

    /// <summary>
    /// Appends without clearing, so that FindObjectsOfType can gather many roots into one list.
    /// Each object's own components come before those of its children.
    /// </summary>
    private void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in ComponentList) if (c is T t && !c.IsDestroyed) results.Add(t);
        foreach (var child in Transform.ChildList) child.Owner.CollectInChildren(includeInactive, results);
    }

    /// <summary>First component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.Owner;
            // Goes on upwards instead of stopping, because an ancestor may be active all the same:
            // from a switched-off child of an active parent, the child is skipped and the parent
            // is searched.
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        // Starts at this object, so the nearest matches come first.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.Owner;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o.ComponentList) if (c is T x && !c.IsDestroyed) result.Add(x);
        }
        return result.ToArray();
    }

    // ---- hierarchy helpers ------------------------------------------------------------------

    internal void OnParentChanged(bool wasRoot)
    {
        // The Transform already has its new parent at this point, which is why the caller has to
        // say whether the object was a root before.
        var newParent = Transform.Parent;
        if (wasRoot) SceneRef?.RootList.Remove(this);
        if (newParent == null)
        {
            // A detached object stays in its current scene and goes to the end of the root list.
            SceneRef?.RootList.Add(this);
        }
        else
        {
            var scene = newParent.Owner.SceneRef;
            // Descendants must follow, or they would still refer to the old scene.
            if (scene != SceneRef) SetSceneDeep(scene);
            // Kept when the object is detached later, so a root taken out of a template still
            // counts as inactive in ParentActiveInHierarchy.
            IsTemplate = newParent.Owner.IsTemplate;
        }
        // Comes last because ParentActiveInHierarchy depends on the parent, scene and template
        // flag settled above.
        EngineRuntime.Current.RefreshActivation(this);
    }

    /// <summary>
    /// Changes only the references. The callers look after the root lists and refresh activation
    /// themselves.
    /// </summary>
    internal void SetSceneDeep(Scene? scene)
    {
        SceneRef = scene;
        foreach (var c in Transform.ChildList) c.Owner.SetSceneDeep(scene);
    }

    // ---- static helpers (object lifetime) ---------------------------------------------------

    /// <summary>Destroys the object (with its children) or the component at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj) => EngineRuntime.Current.Destroy(obj, immediate: false);

    /// <summary>Destroys the object (with its children) or the component at once.</summary>
    public static void DestroyImmediate(EngineObject? obj) => EngineRuntime.Current.Destroy(obj, immediate: true);

    /// <summary>Keeps a root object (and its children) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => EngineRuntime.Current.SceneManagerImpl.KeepAcrossLoads(obj);

    /// <summary>Copies an object with its children and components. The copy is named "{name}(Clone)".</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
        => ObjectCloner.Clone(original, parent, null, null);

    public static SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => ObjectCloner.Clone(original, parent, position, rotation);

    /// <summary>Copies the object holding <paramref name="original"/> and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        // The whole object is copied, not just the one component, and the match is then looked up
        // in the copy.
        var copy = ObjectCloner.Clone(original.Owner, parent, null, null);
        return ObjectCloner.FindCounterpart(original, copy);
    }

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : Component
    {
        var copy = ObjectCloner.Clone(original.Owner, parent, position, rotation);
        return ObjectCloner.FindCounterpart(original, copy);
    }

    /// <summary>Every component of type T on active objects across the loaded scenes, in hierarchy order.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        // The template store is not among these scenes, so templates kept there are not found even
        // with includeInactive.
        foreach (var scene in EngineRuntime.Current.SceneManagerImpl.LoadedScenesWithKept())
            foreach (var root in scene.RootList.ToArray())
                root.CollectInChildren(includeInactive, result);
        return result.ToArray();
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in EngineRuntime.Current.SceneManagerImpl.LoadedScenesWithKept())
            foreach (var root in scene.RootList)
            {
                // Stops at the first match, going through scenes in load order, then roots, then
                // depth first.
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    /// <summary>First active object with the given name across the loaded scenes.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var scene in EngineRuntime.Current.SceneManagerImpl.LoadedScenesWithKept())
            foreach (var root in scene.RootList)
            {
                var o = FindDeep(root, name);
                if (o != null) return o;
            }
        return null;
    }

    private static SceneObject? FindDeep(SceneObject o, string name)
    {
        // Cuts off the branch: a child whose own flag is on is not found below an inactive parent.
        if (!o.ActiveInHierarchy) return null;
        // The object is tested before its children, so a parent wins over a descendant of the same
        // name. The comparison is exact, including upper and lower case.
        if (o.Name == name) return o;
        foreach (var c in o.Transform.ChildList)
        {
            var f = FindDeep(c.Owner, name);
            if (f != null) return f;
        }
        return null;
    }

    public override string ToString() => Name;
}
