namespace Knockabout.Engine;

/// <summary>
/// The components that receive one per-frame moment, grouped by execution order (ascending) and kept in
/// insertion order within a group. Removal leaves a hole that is compacted after the pass, so the list
/// may change while it is being walked.
/// </summary>
internal sealed class MomentList(int slot)
{
    private sealed class Bucket(int order)
    {
        public readonly int Order = order;
        public Component?[] Items = new Component?[16];
        public int Count;
        public int Holes;
    }

    private Bucket[] _buckets = [];
    private int _walking;

    public int Count { get; private set; }

    public void Add(Component c)
    {
        if (c.MomentSlots[slot] >= 0) return;
        var b = GetBucket(c.TypeInfo.Order);
        if (b.Count == b.Items.Length && b.Holes > 0 && _walking == 0) Compact(b);
        if (b.Count == b.Items.Length) Array.Resize(ref b.Items, b.Items.Length * 2);
        c.MomentSlots[slot] = b.Count;
        b.Items[b.Count++] = c;
        Count++;
    }

    public void Remove(Component c)
    {
        int idx = c.MomentSlots[slot];
        if (idx < 0) return;
        var b = GetBucket(c.TypeInfo.Order);
        b.Items[idx] = null;
        b.Holes++;
        c.MomentSlots[slot] = -1;
        Count--;
        // Holes are squeezed out after the next pass (or here when they pile up), so removing many
        // components at once stays linear.
        if (_walking == 0 && b.Holes > 32 && b.Holes * 2 > b.Count) Compact(b);
    }

    /// <summary>Calls <paramref name="invoke"/> for every member, in order. Members added during the pass wait for the next one.</summary>
    public void Run<TInvoker>(TInvoker invoke) where TInvoker : struct, IMomentInvoker
    {
        _walking++;
        try
        {
            var buckets = _buckets;
            for (int bi = 0; bi < buckets.Length; bi++)
            {
                var b = buckets[bi];
                int n = b.Count;
                for (int i = 0; i < n; i++)
                {
                    var c = b.Items[i];
                    if (c == null) continue;
                    try { invoke.Invoke(c); }
                    catch (Exception e) { Log.Exception(e, c); }
                }
            }
        }
        finally
        {
            _walking--;
            if (_walking == 0)
                foreach (var b in _buckets) if (b.Holes > 0) Compact(b);
        }
    }

    private void Compact(Bucket b)
    {
        int w = 0;
        for (int r = 0; r < b.Count; r++)
        {
            var c = b.Items[r];
            if (c == null) continue;
            b.Items[w] = c;
            c.MomentSlots[slot] = w;
            w++;
        }
        for (int i = w; i < b.Count; i++) b.Items[i] = null;
        b.Count = w;
        b.Holes = 0;
    }

    private Bucket GetBucket(int order)
    {
        var buckets = _buckets;
        for (int i = 0; i < buckets.Length; i++) if (buckets[i].Order == order) return buckets[i];
        var nb = new Bucket(order);
        var list = new List<Bucket>(buckets) { nb };
        list.Sort((a, b) => a.Order.CompareTo(b.Order));
        _buckets = list.ToArray();
        return nb;
    }
}

internal interface IMomentInvoker { void Invoke(Component c); }
internal struct FixedStepInvoker : IMomentInvoker { public void Invoke(Component c) => c.OnFixedStep(); }
internal struct UpdateInvoker : IMomentInvoker { public void Invoke(Component c) => c.OnUpdate(); }
internal struct LateUpdateInvoker : IMomentInvoker { public void Invoke(Component c) => c.OnLateUpdate(); }
internal struct EndOfFrameInvoker : IMomentInvoker { public void Invoke(Component c) => c.OnEndOfFrame(); }
