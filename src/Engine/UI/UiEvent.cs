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

    [NonSerialized] private MethodInfo? _resolved;
    [NonSerialized] private Component? _resolvedOn;
    [NonSerialized] private object?[]? _args;
    [NonSerialized] private bool _passValue;
    [NonSerialized] private bool _failed;
    [NonSerialized] private Component? _failedOn;

    internal void Invoke(object? value, Type? valueType)
    {
        if (target.IsMissing()) return;
        if (_resolved == null || _resolvedOn != target)
        {
            if (_failed && _failedOn == target) return;
            if (!Resolve(valueType)) return;
        }
        try
        {
            if (_passValue) { _args![0] = value; }
            _resolved!.Invoke(_resolvedOn, _args);
        }
        catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, target); }
    }

    private bool Resolve(Type? valueType)
    {
        var candidates = target!.Owner.Components;
        // The named component first, then its neighbours.
        if (TryResolveOn(target, valueType)) return true;
        foreach (var c in candidates)
            if (c != target && !c.IsDestroyed && TryResolveOn(c, valueType)) return true;
        _failed = true;
        _failedOn = target;
        Log.Error($"Interface event: no public method '{method}' fitting this event on '{target.Owner.Name}' ({target.GetType().Name} or its neighbours).");
        return false;
    }

    private bool TryResolveOn(Component c, Type? valueType)
    {
        foreach (var m in c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != method || m.ContainsGenericParameters) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0 && argument == null)
            {
                _resolved = m; _resolvedOn = c; _args = null; _passValue = false; return true;
            }
            if (ps.Length != 1) continue;
            var pt = ps[0].ParameterType;
            if (argument != null)
            {
                if (TryConvert(argument, pt, out var fixedArg)) { _resolved = m; _resolvedOn = c; _args = [fixedArg]; _passValue = false; return true; }
                continue;
            }
            if (valueType != null && pt.IsAssignableFrom(valueType)) { _resolved = m; _resolvedOn = c; _args = new object?[1]; _passValue = true; return true; }
        }
        // A method without parameters also fits an event with a value.
        if (argument == null && valueType != null)
        {
            var m0 = c.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
            if (m0 != null) { _resolved = m0; _resolvedOn = c; _args = null; _passValue = false; return true; }
        }
        return false;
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
public sealed class UiEvent
{
    public List<UiEventCall> calls = new();
    [NonSerialized] private readonly List<Action> _listeners = new();
    [NonSerialized] private Action[] _snapshot = [];
    [NonSerialized] private bool _dirty;

    public void AddListener(Action listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); _dirty = true; }
    public void RemoveListener(Action listener) { if (_listeners.Remove(listener)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }
    public int ListenerCount => _listeners.Count + calls.Count;

    public static UiEvent operator +(UiEvent e, Action listener) { e.AddListener(listener); return e; }
    public static UiEvent operator -(UiEvent e, Action listener) { e.RemoveListener(listener); return e; }

    public void Invoke()
    {
        for (int i = 0; i < calls.Count; i++) calls[i].Invoke(null, null);
        if (_listeners.Count == 0) return;
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        foreach (var l in _snapshot)
        {
            try { l(); } catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>An interface event carrying a value (a toggle's flag, an input field's text).</summary>
[Serializable]
public sealed class UiEvent<T>
{
    public List<UiEventCall> calls = new();
    [NonSerialized] private readonly List<Action<T>> _listeners = new();
    [NonSerialized] private Action<T>[] _snapshot = [];
    [NonSerialized] private bool _dirty;

    public void AddListener(Action<T> listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); _dirty = true; }
    public void RemoveListener(Action<T> listener) { if (_listeners.Remove(listener)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }
    public int ListenerCount => _listeners.Count + calls.Count;

    public static UiEvent<T> operator +(UiEvent<T> e, Action<T> listener) { e.AddListener(listener); return e; }
    public static UiEvent<T> operator -(UiEvent<T> e, Action<T> listener) { e.RemoveListener(listener); return e; }

    public void Invoke(T value)
    {
        for (int i = 0; i < calls.Count; i++) calls[i].Invoke(value, typeof(T));
        if (_listeners.Count == 0) return;
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        foreach (var l in _snapshot)
        {
            try { l(value); } catch (Exception e) { Log.Exception(e); }
        }
    }
}
