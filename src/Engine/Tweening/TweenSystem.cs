namespace Knockabout.Engine.Tweening;

/// <summary>Reusable tween objects of one engine run.</summary>
internal sealed class TweenPool
{
    // Made with the run: panels coming and going and a burst of effects take these, not new ones, in play.
    private const int TweenersReady = 32, SequencesReady = 8;
    private readonly Stack<Tweener> _tweeners = new(TweenersReady * 2);
    private readonly Stack<Sequence> _sequences = new(SequencesReady * 2);

    public TweenPool()
    {
        for (int i = 0; i < TweenersReady; i++) Return(new Tweener());
        for (int i = 0; i < SequencesReady; i++) Return(new Sequence());
    }

    public Tweener RentTweener()
    {
        if (_tweeners.Count > 0) { var t = _tweeners.Pop(); t.InPool = false; t.ResetForReuse(); return t; }
        var n = new Tweener();
        n.ResetForReuse();
        return n;
    }

    public Sequence RentSequence()
    {
        if (_sequences.Count > 0) { var s = _sequences.Pop(); s.InPool = false; s.ResetForReuse(); return s; }
        var n = new Sequence();
        n.ResetForReuse();
        return n;
    }

    public void Return(Tweener t)
    {
        if (t.InPool) return;
        t.InPool = true;
        if (t is Sequence s) _sequences.Push(s); else _tweeners.Push(t);
    }

    public int Count => _tweeners.Count + _sequences.Count;
}

/// <summary>
/// Runs every tween once per frame after the components' update, on scaled game time (or real time for
/// tweens set to it). A tween made during a frame starts moving on the next one.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<Tweener> _active = new(256);
    internal readonly TweenPool Pool = new();

    public override int Priority => 100;

    /// <summary>Number of free-standing tweens and sequences currently running.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++) if (_active[i].IsActive && _active[i].Parent == null) n++;
            return n;
        }
    }

    internal void Add(Tweener t)
    {
        t.CreatedFrame = EngineRuntime.Current.Time.FrameCount;
        _active.Add(t);
    }

    public override void Update()
    {
        var time = EngineRuntime.Current.Time;
        int frame = time.FrameCount;
        float dt = time.DeltaTime, udt = time.UnscaledDeltaTime;
        // Tweens added by callbacks during this pass land after the current count and wait for the next frame.
        int count = _active.Count;
        for (int i = 0; i < count && i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.Parent != null || !t.IsActive) continue;
            if (t.CreatedFrame >= frame) continue;
            t.Advance(t.Unscaled ? udt : dt);
        }
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var t = _active[r];
            if (t.Parent == null && t.IsActive) { _active[w++] = t; continue; }
            if (t.Parent == null)
            {
                if (t is Sequence s) s.ReleaseSteps(Pool);
                if (t.Recyclable) Pool.Return(t);
            }
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
    }

    /// <summary>Kills every tween whose target or link is <paramref name="target"/>; returns how many.</summary>
    public int KillTweensOf(EngineObject target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.Parent != null || !t.IsActive) continue;
            if (t.Target == target || t.LinkOwner == target) { t.Kill(complete); n++; }
        }
        return n;
    }

    public void KillAll()
    {
        for (int i = 0; i < _active.Count; i++) if (_active[i].Parent == null) _active[i].Kill();
    }

    public override void Dispose() => _active.Clear();
}
