namespace Knockabout.Engine;

/// <summary>
/// The components an engine system visits every frame (animators, pose blenders, renderers...). Adding and
/// removing take constant time and are allowed while the set is being visited: a visit sees the members in the
/// order they were added, skips those removed on the way and reaches those added on the way. Removed slots are
/// reclaimed when the next visit begins. Visiting allocates nothing.
/// </summary>
public sealed class ComponentSet<T> where T : Component
{
    private readonly List<T?> _slots = new();
    private readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);
    private int _visits;
    private int _holes;

    /// <summary>Members now (removed ones not counted).</summary>
    public int Count => _index.Count;

    public bool Contains(T component) => _index.ContainsKey(component);

    /// <summary>Adds the component at the end; false when it is a member already.</summary>
    public bool Add(T component)
    {
        if (!_index.TryAdd(component, _slots.Count)) return false;
        _slots.Add(component);
        return true;
    }

    /// <summary>Removes the component; false when it was not a member.</summary>
    public bool Remove(T component)
    {
        if (!_index.Remove(component, out int slot)) return false;
        _slots[slot] = null;
        _holes++;
        return true;
    }

    public void Clear()
    {
        for (int i = 0; i < _slots.Count; i++) _slots[i] = null;
        _holes += _index.Count;
        _index.Clear();
        if (_visits == 0) Compact();
    }

    /// <summary>Visits the members in order: <c>foreach (var c in set)</c>.</summary>
    public Enumerator GetEnumerator()
    {
        if (_visits == 0 && _holes > 0) Compact();
        _visits++;
        return new Enumerator(this);
    }

    private void Compact()
    {
        int n = 0;
        for (int i = 0; i < _slots.Count; i++)
        {
            var c = _slots[i];
            if (c == null) continue;
            if (n != i) { _slots[n] = c; _index[c] = n; }
            n++;
        }
        _slots.RemoveRange(n, _slots.Count - n);
        _holes = 0;
    }

    public struct Enumerator : IDisposable
    {
        private ComponentSet<T>? _set;
        private int _slot;
        private T? _current;

        internal Enumerator(ComponentSet<T> set) { _set = set; _slot = -1; _current = null; }

        public readonly T Current => _current!;

        public bool MoveNext()
        {
            var slots = _set!._slots;
            while (++_slot < slots.Count)
            {
                var c = slots[_slot];
                if (c != null) { _current = c; return true; }
            }
            _current = null;
            return false;
        }

        public void Dispose()
        {
            if (_set == null) return;
            _set._visits--;
            _set = null;
        }
    }
}
