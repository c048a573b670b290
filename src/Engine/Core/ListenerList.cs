namespace Knockabout.Engine;

/// <summary>
/// An event's code listeners and the copy of them a call walks, so that listeners may come and go during a
/// call. The copies are reused: listeners taken off and put back, even from inside a call of the same event
/// (as a unit's AI does at every fall), make no new arrays once the event has had its busiest moment.
/// </summary>
internal sealed class ListenerList<TListener> where TListener : class
{
    private readonly List<TListener> _items = new();
    private TListener[] _copy = [];
    private bool _dirty;
    private int _walking;
    // Copies a call still walks when the listeners changed under it; free again once no call walks any.
    private List<TListener[]>? _retired, _free;

    public int Count => _items.Count;

    public void Add(TListener listener)
    {
        _items.Add(listener);
        _dirty = true;
        // Room for the copies now, where listeners are first added (while things are made): one to walk, one
        // spare for a change made during a call.
        if (_walking > 0) return;
        int n = Math.Max(4, _items.Count);
        if (_copy.Length < n) _copy = new TListener[n];
        _free ??= new List<TListener[]>(2);
        if (_free.Count == 0 || _free[0].Length < n) { _free.Clear(); _free.Add(new TListener[n]); }
    }
    public void Remove(TListener listener) { if (_items.Remove(listener)) _dirty = true; }
    public void Clear() { _items.Clear(); _dirty = true; }

    /// <summary>The listeners as they are now, to walk up to <paramref name="count"/>; pair with <see cref="End"/>.</summary>
    public TListener[] Begin(out int count)
    {
        if (_dirty)
        {
            _dirty = false;
            _copy = Refresh();
        }
        _walking++;
        count = _items.Count;
        return _copy;
    }

    public void End()
    {
        if (--_walking > 0 || _retired == null || _retired.Count == 0) return;
        _free ??= new List<TListener[]>();
        _free.AddRange(_retired);
        _retired.Clear();
    }

    private TListener[] Refresh()
    {
        int n = _items.Count;
        TListener[]? into = null;
        if (_walking == 0)
        {
            if (_copy.Length >= n) into = _copy;
        }
        else
        {
            // A call walks the current copy: keep it as it is until no call walks any.
            if (_copy.Length > 0) (_retired ??= new List<TListener[]>()).Add(_copy);
            if (_free != null)
                for (int i = 0; i < _free.Count; i++)
                    if (_free[i].Length >= n) { into = _free[i]; _free.RemoveAt(i); break; }
        }
        into ??= new TListener[Math.Max(n, 4)];
        _items.CopyTo(into);
        Array.Clear(into, n, into.Length - n);
        return into;
    }
}
