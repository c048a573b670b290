using System.Collections.Concurrent;
using System.Reflection;

namespace Knockabout.Engine;

/// <summary>Per-class facts the engine needs on hot paths: execution order and overridden moments.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    public readonly Type Type;
    public readonly int Order;
    public readonly bool HasFixedStep, HasUpdate, HasLateUpdate, HasEndOfFrame;
    public readonly bool DisallowMultiple;
    public readonly Type? DisallowMultipleRoot;
    /// <summary>Fields holding interface events, whose designer calls are looked up when the component is created.</summary>
    public readonly FieldInfo[] EventFields;

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        HasFixedStep = Overrides(type, nameof(Component.OnFixedStep));
        HasUpdate = Overrides(type, nameof(Component.OnUpdate));
        HasLateUpdate = Overrides(type, nameof(Component.OnLateUpdate));
        HasEndOfFrame = Overrides(type, nameof(Component.OnEndOfFrame));
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            if (t.GetCustomAttribute<DisallowMultipleAttribute>(false) != null) { DisallowMultiple = true; DisallowMultipleRoot = t; }
        }
        var events = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (typeof(IDesignerCalls).IsAssignableFrom(f.FieldType)) events.Add(f);
        EventFields = events.ToArray();
    }

    public static ComponentTypeInfo Get(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

/// <summary>A field's value (an interface event) whose designer-bound calls can be looked up before the first call.</summary>
internal interface IDesignerCalls
{
    void PrepareCalls();

    /// <summary>The first call whose method cannot be found on its target (or the target's neighbours): its place ("calls[1].method") and why; null when all fit.</summary>
    (string Field, string Reason)? FirstUnresolved();
}
