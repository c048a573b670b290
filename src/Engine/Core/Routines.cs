namespace Knockabout.Engine;

/// <summary>A running routine. Yielding it from another routine waits for it to finish.</summary>
public sealed class Routine
{
    internal Behaviour Owner;
    internal IEnumerator<object?> Body;
    internal object? Wait;
    internal double WaitUntil;
    internal bool WaitIsEndOfFrame;
    internal int ResumeFrame;
    internal readonly Stack<IEnumerator<object?>> Nested = new();

    internal Routine(Behaviour owner, IEnumerator<object?> body) { Owner = owner; Body = body; }

    public bool IsRunning { get; internal set; } = true;
}

/// <summary>Waits this many seconds of scaled game time.</summary>
public sealed class WaitSeconds(float seconds) { public float Seconds { get; } = seconds; }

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
    private readonly List<Routine> _active = new();
    private readonly List<Routine> _scratch = new();
    private bool _inEndOfFrame;

    public Routine Start(Behaviour owner, IEnumerator<object?> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed) throw new InvalidOperationException($"Cannot start a routine on destroyed {owner.GetType().Name}.");
        if (!owner.Owner.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on {owner}: its object '{owner.Owner.Name}' is inactive.");
        var r = new Routine(owner, body);
        _active.Add(r);
        Step(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        try { r.Body.Dispose(); foreach (var n in r.Nested) n.Dispose(); } catch (Exception e) { Log.Exception(e); }
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _active) if (r.Owner == owner && r.IsRunning) Stop(r);
    }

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
            if (!Ready(r, time)) continue;
            Step(r);
        }
        _active.RemoveAll(static r => !r.IsRunning);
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
            IEnumerator<object?> body = r.Nested.Count > 0 ? r.Nested.Peek() : r.Body;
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
                if (r.Nested.Count > 0) { r.Nested.Pop().Dispose(); continue; }
                r.IsRunning = false;
                return;
            }
            var y = body.Current;
            if (y is IEnumerator<object?> nested) { r.Nested.Push(nested); continue; }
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
            case WaitUntil or WaitWhile:
                // Checked from the next pass on, like a frame wait; a condition already met resumes then.
                break;
        }
    }
}
