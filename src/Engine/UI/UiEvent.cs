using System.Globalization;
using System.Reflection;

namespace Knockabout.Engine.UI;

/// <summary>
/// One designer binding of an interface event: a public method called on a component. The method is
/// looked up on <see cref="target"/> and, failing that, on the other components of the target's object.
/// It takes no argument, the event's own value, or the fixed <see cref="argument"/> (a number, a flag or
/// a text).
/// </summary>
[Serializable]
public sealed class UiEventCall
{
    public Component? target;
    public string method = "";
    public string? argument;

    [NonSerialized] private Action<object, object?>? _call;
    [NonSerialized] private bool _takesValue;
    [NonSerialized] private Component? _resolvedOn;
    /// <summary>The target the call was resolved for (the method may live on a neighbour of it).</summary>
    [NonSerialized] private Component? _resolvedFor;
    [NonSerialized] private bool _failed;
    [NonSerialized] private Component? _failedOn;

    internal void Invoke() => Invoke<object?>(null, null);

    /// <summary>Calls the method; the event's value is boxed only for a method that takes it.</summary>
    internal void Invoke<T>(T value, Type? valueType)
    {
        if (target.IsMissing()) return;
        if (_call == null || _resolvedFor != target)
        {
            if (_failed && _failedOn == target) return;
            if (!Resolve(valueType)) return;
        }
        try { _call!(_resolvedOn!, _takesValue ? value : null); }
        catch (Exception e) { Log.Exception(e, target); }
    }

    /// <summary>Finds the method now rather than at the first call; false when nothing fits (reported once, at the call).</summary>
    /// <summary>Why <see cref="Prepare"/> finds nothing, for a data file's check; null when the method is found or there is no target.</summary>
    internal string? Unresolved(Type? valueType)
        => target.IsMissing() || Prepare(valueType)
            ? null
            : $"no public method \"{method}\" fitting this event on '{target!.Owner.Name}' ({target.GetType().Name} or its neighbours)";

    internal bool Prepare(Type? valueType)
    {
        if (target.IsMissing()) return false;
        if (_call != null && _resolvedFor == target) return true;
        var candidates = target.Owner.ComponentList;
        if (TryResolveOn(target, valueType)) return true;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c != target && !c.IsDestroyed && TryResolveOn(c, valueType)) return true;
        }
        return false;
    }

    private bool Resolve(Type? valueType)
    {
        // The named component first, then its neighbours.
        if (Prepare(valueType)) return true;
        _failed = true;
        _failedOn = target;
        Log.Error($"Interface event: no public method '{method}' fitting this event on '{target!.Owner.Name}' ({target.GetType().Name} or its neighbours).");
        return false;
    }

    private bool TryResolveOn(Component c, Type? valueType)
    {
        var bound = Calls.GetOrAdd((c.GetType(), method, valueType, argument), static key => Find(key.Type, key.Method, key.ValueType, key.Argument));
        if (bound == null) return false;
        _call = bound.Call;
        _takesValue = bound.TakesValue;
        _resolvedOn = c;
        _resolvedFor = target;
        return true;
    }

    // The call made once per class, method name, value type and argument, and shared by every object that binds
    // it: neither the search through a class's methods nor a reflected call happens again in play (each enemy's
    // first knock-down searched and called its effects' methods by reflection).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type Type, string Method, Type? ValueType, string? Argument), Bound?> Calls = new();

    private sealed record Bound(Action<object, object?> Call, bool TakesValue);

    private static Bound? Find(Type type, string method, Type? valueType, string? argument)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != method || m.ContainsGenericParameters) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0 && argument == null) return new Bound(Compile(m, null, null), false);
            if (ps.Length != 1) continue;
            var pt = ps[0].ParameterType;
            if (argument != null)
            {
                if (TryConvert(argument, pt, out var fixedArg)) return new Bound(Compile(m, pt, System.Linq.Expressions.Expression.Constant(fixedArg, pt)), false);
                continue;
            }
            if (valueType != null && pt.IsAssignableFrom(valueType)) return new Bound(Compile(m, pt, null), true);
        }
        // A method without parameters also fits an event with a value.
        if (argument == null && valueType != null)
        {
            var m0 = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
            if (m0 != null) return new Bound(Compile(m0, null, null), false);
        }
        return null;
    }

    /// <summary>(component, value) => component.Method(), .Method(fixed) or .Method((P)value).</summary>
    private static Action<object, object?> Compile(MethodInfo m, Type? parameterType, System.Linq.Expressions.Expression? fixedArgument)
    {
        var component = System.Linq.Expressions.Expression.Parameter(typeof(object), "component");
        var value = System.Linq.Expressions.Expression.Parameter(typeof(object), "value");
        var self = System.Linq.Expressions.Expression.Convert(component, m.DeclaringType!);
        System.Linq.Expressions.Expression body = parameterType == null
            ? System.Linq.Expressions.Expression.Call(self, m)
            : System.Linq.Expressions.Expression.Call(self, m, fixedArgument ?? System.Linq.Expressions.Expression.Convert(value, parameterType));
        return System.Linq.Expressions.Expression.Lambda<Action<object, object?>>(body, component, value).Compile();
    }

    private static bool TryConvert(string text, Type t, out object? value)
    {
        value = null;
        var inv = CultureInfo.InvariantCulture;
        if (t == typeof(string)) { value = text; return true; }
        if (t == typeof(int) && int.TryParse(text, NumberStyles.Integer, inv, out var i)) { value = i; return true; }
        if (t == typeof(float) && float.TryParse(text, NumberStyles.Float, inv, out var f)) { value = f; return true; }
        if (t == typeof(double) && double.TryParse(text, NumberStyles.Float, inv, out var d)) { value = d; return true; }
        if (t == typeof(bool) && bool.TryParse(text, out var b)) { value = b; return true; }
        return false;
    }
}

/// <summary>
/// An interface event without a value (a button's click). Designers bind calls in data (<see cref="calls"/>);
/// code adds listeners with <see cref="AddListener"/> or <c>+=</c>. Designer calls run first, then code
/// listeners, each in the order added.
/// </summary>
[Serializable]
public sealed class UiEvent : IDesignerCalls
{
    public List<UiEventCall> calls = new();
    [NonSerialized] private readonly ListenerList<Action> _listeners = new();

    public void AddListener(Action listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); }
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count + calls.Count;

    public static UiEvent operator +(UiEvent e, Action listener) { e.AddListener(listener); return e; }
    public static UiEvent operator -(UiEvent e, Action listener) { e.RemoveListener(listener); return e; }

    /// <summary>Finds the designers' methods now (behind a loading screen) rather than at the first call.</summary>
    (string Field, string Reason)? IDesignerCalls.FirstUnresolved()
    {
        for (int i = 0; i < calls.Count; i++)
            if (calls[i]?.Unresolved(null) is { } why) return ($"calls[{i}].method", why);
        return null;
    }

    public void PrepareCalls()
    {
        for (int i = 0; i < calls.Count; i++) calls[i].Prepare(null);
    }

    public void Invoke()
    {
        for (int i = 0; i < calls.Count; i++) calls[i].Invoke();
        if (_listeners.Count == 0) return;
        var listeners = _listeners.Begin(out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                try { listeners[i](); } catch (Exception e) { Log.Exception(e); }
            }
        }
        finally { _listeners.End(); }
    }
}

/// <summary>An interface event carrying a value (a toggle's flag, an input field's text).</summary>
[Serializable]
public sealed class UiEvent<T> : IDesignerCalls
{
    public List<UiEventCall> calls = new();
    [NonSerialized] private readonly ListenerList<Action<T>> _listeners = new();

    public void AddListener(Action<T> listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); }
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count + calls.Count;

    public static UiEvent<T> operator +(UiEvent<T> e, Action<T> listener) { e.AddListener(listener); return e; }
    public static UiEvent<T> operator -(UiEvent<T> e, Action<T> listener) { e.RemoveListener(listener); return e; }

    /// <summary>Finds the designers' methods now (behind a loading screen) rather than at the first call.</summary>
    (string Field, string Reason)? IDesignerCalls.FirstUnresolved()
    {
        for (int i = 0; i < calls.Count; i++)
            if (calls[i]?.Unresolved(typeof(T)) is { } why) return ($"calls[{i}].method", why);
        return null;
    }

    public void PrepareCalls()
    {
        for (int i = 0; i < calls.Count; i++) calls[i].Prepare(typeof(T));
    }

    public void Invoke(T value)
    {
        for (int i = 0; i < calls.Count; i++) calls[i].Invoke(value, typeof(T));
        if (_listeners.Count == 0) return;
        var listeners = _listeners.Begin(out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                try { listeners[i](value); } catch (Exception e) { Log.Exception(e); }
            }
        }
        finally { _listeners.End(); }
    }
}
