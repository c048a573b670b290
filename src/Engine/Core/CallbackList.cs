namespace Knockabout.Engine;

/// <summary>
/// Callbacks that code adds and takes off with <c>+=</c> and <c>-=</c> as with a delegate field, called in the
/// order they were added by <see cref="Invoke"/>. A multicast delegate is made anew at every change; this list
/// is not: a listener that comes and goes in play (a unit that dies while others listen on) makes nothing once
/// the list has had its busiest moment. Callbacks may be added or taken off during a call: that call goes on
/// with the ones it began with. As with a delegate, a callback that throws ends the call.
/// </summary>
public sealed class CallbackList
{
    private readonly ListenerList<Action> _listeners = new();

    public int Count => _listeners.Count;

    public static CallbackList operator +(CallbackList list, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        list._listeners.Add(callback);
        return list;
    }

    public static CallbackList operator -(CallbackList list, Action? callback)
    {
        if (callback != null) list._listeners.Remove(callback);
        return list;
    }

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        var callbacks = _listeners.Begin(out int count);
        try
        {
            for (int i = 0; i < count; i++) callbacks[i]();
        }
        finally { _listeners.End(); }
    }
}
