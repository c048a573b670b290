namespace Knockabout.Engine;

/// <summary>A running routine. Yielding it from another routine waits for it to finish.</summary>
public sealed class Routine
{
    internal Behaviour Owner;
    internal IEnumerator<object?> Body;
    /// <summary>Held in the scheduler's list (a finished routine stays there until the end of the pass).</summary>
    internal bool Listed;
    internal object? Wait;
    internal double WaitUntil;
    internal bool WaitIsEndOfFrame;
    internal int ResumeFrame;
    private Stack<IEnumerator<object?>>? _nested;
    /// <summary>Routines yielded by this one and still running, innermost on top; made the first time one is yielded.</summary>
    internal Stack<IEnumerator<object?>> Nested => _nested ??= new();
    internal int NestedCount => _nested?.Count ?? 0;
    internal void ClearNested() => _nested?.Clear();
    /// <summary>The routine waiting for this one, resumed as soon as this one finishes.</summary>
    internal Routine? Awaiter;

    internal Routine(Behaviour owner, IEnumerator<object?> body) { Owner = owner; Body = body; }

    public bool IsRunning { get; internal set; } = true;
}

/// <summary>Waits this many seconds of scaled game time.</summary>
public sealed class WaitSeconds(float seconds) { public float Seconds { get; internal set; } = seconds; }

/// <summary>Waits this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) { public float Seconds { get; } = seconds; }

/// <summary>Waits until the end of the current frame (after every update and drawing).</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Waits until the condition is true (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) { public Func<bool> Condition { get; } = condition; }

/// <summary>Waits while the condition is true (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> condition) { public Func<bool> Condition { get; } = condition; }

/// <summary>Runs routines: stepping, waits and ownership.</summary>
internal sealed class RoutineScheduler(EngineRuntime runtime)
{
    // Room for more routines than a busy level runs at once: the lists do not grow the first time a fight has
    // more of them waiting than before.
    private readonly List<Routine> _active = new(256);
    private readonly List<Routine> _scratch = new(256);
    private bool _inEndOfFrame;

    public Routine Start(Behaviour owner, IEnumerator<object?> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed) throw new InvalidOperationException($"Cannot start a routine on destroyed {owner.GetType().Name}.");
        if (!owner.Owner.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on {owner}: its object '{owner.Owner.Name}' is inactive.");
        var r = new Routine(owner, body);
        owner.RunningRoutines++;
        _active.Add(r);
        r.Listed = true;
        Step(r);
        return r;
    }

    /// <summary>Starts <paramref name="body"/> on the handle of a finished routine of the same owner, making nothing new; otherwise as <see cref="Start"/>.</summary>
    public Routine Restart(Behaviour owner, Routine? reuse, IEnumerator<object?> body)
    {
        if (reuse == null || reuse.IsRunning || reuse.Owner != owner) return Start(owner, body);
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed) throw new InvalidOperationException($"Cannot start a routine on destroyed {owner.GetType().Name}.");
        if (!owner.Owner.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on {owner}: its object '{owner.Owner.Name}' is inactive.");
        reuse.Body = body;
        reuse.Wait = null;
        reuse.WaitUntil = 0;
        reuse.WaitIsEndOfFrame = false;
        reuse.ResumeFrame = 0;
        reuse.ClearNested();
        reuse.Awaiter = null;
        reuse.IsRunning = true;
        owner.RunningRoutines++;
        if (!reuse.Listed)
        {
            _active.Add(reuse);
            reuse.Listed = true;
        }
        Step(reuse);
        return reuse;
    }

    public void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        Finish(r);
        try
        {
            r.Body.Dispose();
            if (r.NestedCount > 0) foreach (var n in r.Nested) n.Dispose();
        }
        catch (Exception e) { Log.Exception(e, r.Owner); }
    }

    private static void Finish(Routine r)
    {
        r.IsRunning = false;
        r.Owner.RunningRoutines--;
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.RunningRoutines == 0) return;
        for (int i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (r.Owner == owner && r.IsRunning) Stop(r);
        }
    }

    /// <summary>Routines still registered (running or finished this frame); diagnostics and tests.</summary>
    public int Count => _active.Count;

    public void ResumeFrame() => Resume(endOfFrame: false);
    public void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        _inEndOfFrame = endOfFrame;
        _scratch.Clear();
        _scratch.AddRange(_active);
        var time = runtime.Time;
        int frame = time.FrameCount;
        foreach (var r in _scratch)
        {
            if (!r.IsRunning) continue;
            if (r.Owner.IsDestroyed) { Stop(r); continue; }
            if (r.WaitIsEndOfFrame != endOfFrame) continue;
            if (r.ResumeFrame > frame) continue;
            bool ready;
            try { ready = Ready(r, time); }
            catch (Exception e)
            {
                Log.Exception(e, r.Owner);
                Stop(r);
                continue;
            }
            if (!ready) continue;
            Step(r);
        }
        _active.RemoveAll(static r =>
        {
            if (r.IsRunning) return false;
            r.Listed = false;
            return true;
        });
        _inEndOfFrame = false;
    }

    private static bool Ready(Routine r, EngineTime time)
    {
        switch (r.Wait)
        {
            case null: return true;
            case WaitSeconds: return time.TimeSinceStart >= r.WaitUntil - 1e-7;
            case WaitRealSeconds: return time.UnscaledTimeSinceStart >= r.WaitUntil - 1e-7;
            case WaitUntil u: return u.Condition();
            case WaitWhile w: return !w.Condition();
            case Routine other: return !other.IsRunning;
            case Task t: return t.IsCompleted;
            default: return true;
        }
    }

    private void Step(Routine r)
    {
        var frame = runtime.Time.FrameCount;
        while (true)
        {
            IEnumerator<object?> body = r.NestedCount > 0 ? r.Nested.Peek() : r.Body;
            bool moved;
            try { moved = body.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, r.Owner);
                Stop(r);
                return;
            }
            if (!r.IsRunning) return;
            if (!moved)
            {
                if (r.NestedCount > 0) { r.Nested.Pop().Dispose(); continue; }
                Finish(r);
                // A routine waiting for this one goes on in the same pass, not a frame later.
                var waiting = r.Awaiter;
                r.Awaiter = null;
                if (waiting != null && waiting.IsRunning && waiting.Wait == r && !waiting.Owner.IsDestroyed) Step(waiting);
                return;
            }
            var y = body.Current;
            if (y is IEnumerator<object?> nested) { r.Nested.Push(nested); continue; }
            if (y is System.Collections.IEnumerator plain) { r.Nested.Push(new Behaviour.EnumeratorAdapter(plain)); continue; }
            SetWait(r, y, frame);
            return;
        }
    }

    private void SetWait(Routine r, object? y, int frame)
    {
        r.Wait = y;
        r.WaitIsEndOfFrame = false;
        r.ResumeFrame = frame + 1;
        var time = runtime.Time;
        switch (y)
        {
            case WaitSeconds s:
                r.WaitUntil = time.TimeSinceStart + s.Seconds;
                r.ResumeFrame = frame + 1;
                break;
            case WaitRealSeconds s:
                r.WaitUntil = time.UnscaledTimeSinceStart + s.Seconds;
                break;
            case WaitEndOfFrame:
                r.WaitIsEndOfFrame = true;
                // Asked for during the end-of-frame pass itself: that is the next frame's end.
                r.ResumeFrame = _inEndOfFrame ? frame + 1 : frame;
                break;
            case Routine other when other.IsRunning:
                other.Awaiter = r;
                break;
            case WaitUntil or WaitWhile:
                // Checked from the next pass on, like a frame wait; a condition already met resumes then.
                break;
        }
    }
}

/// <summary>
/// A call made once a wait of game seconds is over, run as a routine of its behaviour and started again as
/// often as needed without allocating (a get-up delay after every fall, a window after every strike). Starting
/// it again while it still waits begins the wait anew; the behaviour's routines stopping stops it too.
/// </summary>
public sealed class DelayedCall
{
    private readonly Behaviour _owner;
    private readonly Action _call;
    private Steps _steps;
    private Routine _routine;
    // Read by the scheduler only when the wait begins, so one serves every start whatever its length.
    private readonly WaitSeconds _wait = new(0f);

    /// <summary>Makes everything it needs now: create it with its behaviour (in its creation), not in play.</summary>
    public DelayedCall(Behaviour owner, Action call)
    {
        _owner = owner ?? throw new ArgumentNullException(nameof(owner));
        _call = call ?? throw new ArgumentNullException(nameof(call));
        _steps = new Steps(this);
        _routine = new Routine(owner, _steps) { IsRunning = false };
    }

    /// <summary>Still waiting to make the call.</summary>
    public bool IsWaiting => _routine.IsRunning;

    /// <summary>Makes the call after <paramref name="seconds"/> of game time (at the next frame for 0).</summary>
    public void Start(float seconds)
    {
        Stop();
        _wait.Seconds = seconds;
        // The call may start this again from inside its own step: that run gets steps of its own.
        if (_steps.Running)
        {
            _steps = new Steps(this);
            _routine = new Routine(_owner, _steps) { IsRunning = false };
        }
        _steps.Reset();
        _routine = _owner.StartRoutine(_steps, _routine);
    }

    /// <summary>Drops the call if it is still waiting.</summary>
    public void Stop()
    {
        if (_routine.IsRunning) _owner.StopRoutine(_routine);
    }

    private sealed class Steps(DelayedCall delay) : IEnumerator<object?>
    {
        private int _step;
        public bool Running { get; private set; }
        public object? Current { get; private set; }

        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    Current = delay._wait;
                    return true;
                case 1:
                    Current = null;
                    Running = true;
                    try { delay._call(); }
                    finally { Running = false; }
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _step = 0;
        public void Dispose() { }
    }
}
