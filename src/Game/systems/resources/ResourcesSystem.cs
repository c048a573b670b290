/*
 * Builds the set of resources at start-up and routes reads, changes and subscriptions to the
 * resource concerned. InitializeAsync finds the concrete classes by reflection, creates one object
 * of each and then loads the saved counts; until the list is stored, lookups by class or reference
 * throw. An operation finds its target through FindFirst or FindExact, or takes the object handed
 * in, passes it through Require, which throws on null, and leaves the arithmetic and limits to the
 * resource. Callbacks are held by the resources themselves.
 */
using System.Reflection;
using Knockabout.Engine;
using Oakrune.Miscellaneous;
using Oakrune.Systems.Debugging;

namespace Oakrune.Systems.Resources;

/// <summary>
/// Owns one instance of every concrete resource class, loads their saved counts at start-up and
/// offers the operations that read, change and observe them, by class, by object or by a designer-set
/// class reference.
/// </summary>
[DisallowMultiple]
public sealed class ResourcesSystem : OakruneSystem<ResourcesSystem>
{
    /// <summary>Where designers find the component in the add-component menu.</summary>
    public const string ComponentMenuPath = "Oakrune/Resources System";

    private List<Resource>? resources;

    /// <summary>The owned resources in discovery order; null before initialisation.</summary>
    public IReadOnlyList<Resource>? Resources => resources;

    public override async Task InitializeAsync()
    {
        // Discovery and construction run on a worker thread (they touch neither the engine nor the
        // store); the main thread picks the result up at the next frame, so start-up always takes the
        // same number of frames.
        var work = Task.Run(static () =>
        {
            var list = new List<Resource>();
            // Constructors run off the main thread here, so a new resource class must leave
            // reading its saved count to GetSavedValue.
            foreach (var type in DiscoverResourceClasses()) list.Add((Resource)Activator.CreateInstance(type)!);
            return list;
        });
        await EngineTask.NextFrame();
        if (!work.IsCompleted) work.Wait();
        // Rethrows a failure from the worker, so a resource constructor that throws ends
        // initialisation before the list is stored.
        var found = work.GetAwaiter().GetResult();
        // Stored before the counts are loaded, so a lookup made while a resource loads already
        // finds the list.
        resources = found;
        foreach (var r in found) r.GetSavedValue();
        await base.InitializeAsync();
    }

    /// <summary>
    /// Every resource reads its saved count again (after the store was emptied: the default), as at start-up:
    /// subscribers hear the new count and the store holds it.
    /// </summary>
    public void ReadSavedValues()
    {
        // Before initialisation there is nothing to reload, and InitializeAsync will read the
        // store itself.
        if (resources == null) return;
        foreach (var r in resources) r.GetSavedValue();
    }

    /// <summary>Every concrete class derived from <see cref="Resource"/>: the game's assembly first, then the others by name.</summary>
    internal static List<Type> DiscoverResourceClasses()
    {
        var own = typeof(Resource).Assembly;
        var assemblies = new List<Assembly> { own };
        var others = new List<Assembly>();
        // Assemblies that don't reference this one by name are skipped, which spares loading the
        // types of unrelated libraries.
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            if (asm != own && !asm.IsDynamic && References(asm, own)) others.Add(asm);
        // The order in which assemblies were loaded can vary; sorting by full name keeps discovery
        // order stable, and FindFirst depends on that order when several resources match.
        others.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        assemblies.AddRange(others);
        var result = new List<Type>();
        foreach (var asm in assemblies)
        {
            Type[] types;
            // When some types of an assembly fail to load, the exception still carries the others,
            // with null in the failed places; those are kept.
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            // Activator.CreateInstance needs a closed, concrete class with a public parameterless
            // constructor; others are passed over without a message. XP and ProgressLevel qualify,
            // while PrefsResource is abstract and does not.
            foreach (var t in types)
                if (t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && typeof(Resource).IsAssignableFrom(t)
                    && t.GetConstructor(Type.EmptyTypes) != null)
                    result.Add(t);
        }
        return result;
    }

    /// <summary>
    /// Compares simple names only, so a reference to another version of the target counts too.
    /// </summary>
    private static bool References(Assembly asm, Assembly target)
    {
        var name = target.GetName().Name;
        foreach (var r in asm.GetReferencedAssemblies()) if (r.Name == name) return true;
        return false;
    }

    // ---- lookups ----------------------------------------------------------------------------

    private List<Resource> List => resources ?? throw new InvalidOperationException("ResourcesSystem - The system has not been initialized yet.");

    /// <summary>
    /// Matches subclasses as well: asking for PrefsResource returns the first such resource in
    /// discovery order, while asking for XP, which is sealed, can only return XP.
    /// </summary>
    private Resource? FindFirst<T>() where T : Resource
    {
        var list = List;
        for (int i = 0; i < list.Count; i++) if (list[i] is T) return list[i];
        return null;
    }

    /// <summary>
    /// Matches the class itself and no subclass, so a reference to Resource finds nothing. The list
    /// is read before the null check, so a call before initialisation throws even for a null type.
    /// </summary>
    private Resource? FindExact(Type? type)
    {
        var list = List;
        if (type == null) return null;
        for (int i = 0; i < list.Count; i++) if (list[i].GetType() == type) return list[i];
        return null;
    }

    /// <summary>
    /// Turns a failed lookup into a logged error and an exception, so the operations never go on
    /// with a null resource; requested only serves the message.
    /// </summary>
    private static Resource Require(Resource? resource, object? requested)
    {
        if (resource != null) return resource;
        var message = string.Format("ResourcesSystem - There's no such resource! Type = {0}", requested);
        DebugSystem.LogError(message);
        throw new Exception(message);
    }

    // ---- add ----------------------------------------------------------------------------------

    public void AddResource<T>(int count) where T : Resource => AddCore(Require(FindFirst<T>(), typeof(T)), count);

    /// <summary>
    /// Uses the object as given, without looking it up in the list, so this overload doesn't depend
    /// on initialisation.
    /// </summary>
    public void AddResource(Resource? resource, int count) => AddCore(Require(resource, resource), count);

    public void AddResource(ResourceValue resourceValue)
    {
        var type = resourceValue?.resourceType?.Type;
        // A null resourceValue gives a null type, and Require throws before the value is read,
        // which is why the null-forgiving operator holds here.
        AddCore(Require(FindExact(type), type), resourceValue!.value);
    }

    private static void AddCore(Resource resource, int count)
    {
        // Logged before the change, so the message shows the amount asked for, even when the
        // resource then refuses it, as PrefsResource does with a negative one.
        if (DebugSystem.EnableOakruneMessages) DebugSystem.Log(string.Format("ResourcesSystem - AddResource ({0} {1})", resource, count));
        resource.Add(count);
    }

    // ---- take ---------------------------------------------------------------------------------

    public void TakeResource<T>(int count) where T : Resource => TakeCore(Require(FindFirst<T>(), typeof(T)), count);

    public void TakeResource(Resource? resource, int count) => TakeCore(Require(resource, resource), count);

    public void TakeResource(ResourceValue resourceValue)
    {
        var type = resourceValue?.resourceType?.Type;
        TakeCore(Require(FindExact(type), type), resourceValue!.value);
    }

    private static void TakeCore(Resource resource, int count)
    {
        if (DebugSystem.EnableOakruneMessages) DebugSystem.Log(string.Format("ResourcesSystem - TakeResource ({0} {1})", resource, count));
        // The resource decides what happens when too much is taken: a PrefsResource holding 5
        // still holds 5 after a request for 8.
        resource.Take(count);
    }

    // ---- set ----------------------------------------------------------------------------------

    public void SetResource<T>(int count) where T : Resource
    {
        var resource = Require(FindFirst<T>(), typeof(T));
        // Names the requested class T, whereas SetCore prints the resource found; the two differ
        // when T is a base class.
        if (DebugSystem.EnableOakruneMessages) DebugSystem.Log(string.Format("ResourcesSystem - SetResource ({0} {1})", typeof(T).FullName, count));
        resource.Set(count);
    }

    public void SetResource(Resource? resource, int count) => SetCore(Require(resource, resource), count);

    public void SetResource(ResourceValue resourceValue)
    {
        var type = resourceValue?.resourceType?.Type;
        SetCore(Require(FindExact(type), type), resourceValue!.value);
    }

    private static void SetCore(Resource resource, int count)
    {
        if (DebugSystem.EnableOakruneMessages) DebugSystem.Log(string.Format("ResourcesSystem - SetResource ({0} {1})", resource, count));
        resource.Set(count);
    }

    // ---- read ---------------------------------------------------------------------------------

    public int GetResourceCount<T>() where T : Resource => Require(FindFirst<T>(), typeof(T)).GetCurrentValue();

    /// <summary>
    /// An empty or unmatched reference throws instead of reading as 0.
    /// </summary>
    public int GetResourceCount(ClassTypeReference? resourceType)
    {
        var type = resourceType?.Type;
        return Require(FindExact(type), type).GetCurrentValue();
    }

    // ---- observe ------------------------------------------------------------------------------

    public void SubscribeResourceChange<T>(Action<int> callback) where T : Resource => SubscribeCore(Require(FindFirst<T>(), typeof(T)), callback);

    public void SubscribeResourceChange(Resource? resource, Action<int> callback) => SubscribeCore(Require(resource, resource), callback);

    /// <summary>
    /// The callback hears later changes only; a caller that needs the present count reads it
    /// separately, as PrototypeTextCounter does in OnStart.
    /// </summary>
    public void SubscribeResourceChange(ClassTypeReference? resourceType, Action<int> callback)
    {
        var type = resourceType?.Type;
        SubscribeCore(Require(FindExact(type), type), callback);
    }

    public void UnsubscribeResourceChange<T>(Action<int> callback) where T : Resource => UnsubscribeCore(Require(FindFirst<T>(), typeof(T)), callback);

    public void UnsubscribeResourceChange(Resource? resource, Action<int> callback) => UnsubscribeCore(Require(resource, resource), callback);

    /// <summary>
    /// Needs a delegate equal to the subscribed one, so callers keep theirs in a field. An
    /// unmatched reference throws here too.
    /// </summary>
    public void UnsubscribeResourceChange(ClassTypeReference? resourceType, Action<int> callback)
    {
        var type = resourceType?.Type;
        UnsubscribeCore(Require(FindExact(type), type), callback);
    }

    private static void SubscribeCore(Resource resource, Action<int> callback)
    {
        if (DebugSystem.EnableOakruneMessages) DebugSystem.Log(string.Format("ResourcesSystem - Subscribe to change Resource {0}", resource));
        // Nothing checks for repeats: a callback subscribed twice is called twice per change and
        // must be removed twice.
        resource.AddListener(callback);
    }

    private static void UnsubscribeCore(Resource resource, Action<int> callback)
    {
        if (DebugSystem.EnableOakruneMessages) DebugSystem.Log(string.Format("ResourcesSystem - Unsubscribe from change Resource {0}", resource));
        resource.RemoveListener(callback);
    }
}
