namespace Knockabout.Engine.Tweening;

/// <summary>
/// Tweens laid out on one timeline: <see cref="Append"/> starts a step after everything so far,
/// <see cref="Join"/> starts it together with the last appended step, <see cref="AppendInterval"/> adds a
/// pause. The sequence lasts until its last step ends; each step reads its start value when it begins.
/// </summary>
public sealed class Sequence : Tweener
{
    private readonly List<Tweener> _steps = new();
    private readonly List<float> _starts = new();
    private readonly List<Action?> _callbacks = new();
    private readonly List<float> _callbackTimes = new();
    private readonly List<bool> _callbackFired = new();
    private float _end;
    private float _lastStart;

    internal Sequence() { Kind = TweenKind.Sequence; }

    public override float DurationSeconds => _end;

    public int StepCount => _steps.Count;

    /// <summary>Adds a step that starts when everything added so far has ended.</summary>
    public Sequence Append(Tweener step) => Insert(_end, step);

    /// <summary>Adds a step that starts together with the last appended (or inserted) step.</summary>
    public Sequence Join(Tweener step) => Insert(_lastStart, step);

    /// <summary>Adds a step starting at <paramref name="atTime"/> seconds into the sequence.</summary>
    public Sequence Insert(float atTime, Tweener step)
    {
        ArgumentNullException.ThrowIfNull(step);
        if (step == this) throw new ArgumentException("A sequence cannot contain itself.", nameof(step));
        if (step.Parent != null) throw new InvalidOperationException("That tween is already part of a sequence.");
        if (step.State != TweenState.Waiting || step.Started)
            throw new InvalidOperationException("Only tweens that have not started yet can be added to a sequence.");
        step.Parent = this;
        atTime = Math.Max(0f, atTime);
        _steps.Add(step);
        _starts.Add(atTime);
        _lastStart = atTime;
        float stepLen = step.Delay + (step.Loops < 0 ? 0f : step.DurationSeconds * step.Loops);
        _end = Math.Max(_end, atTime + stepLen);
        return this;
    }

    /// <summary>Adds a pause after everything added so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        _end += Math.Max(0f, seconds);
        _lastStart = _end;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches the current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        _callbacks.Add(callback);
        _callbackTimes.Add(_end);
        _callbackFired.Add(false);
        return this;
    }

    public new Sequence OnComplete(Action callback) { base.OnComplete(callback); return this; }
    public new Sequence OnKill(Action callback) { base.OnKill(callback); return this; }
    public new Sequence SetUpdate(bool unscaledTime) { base.SetUpdate(unscaledTime); return this; }
    public new Sequence SetDelay(float seconds) { base.SetDelay(seconds); return this; }
    public new Sequence SetLink(EngineObject owner) { base.SetLink(owner); return this; }

    internal override void Goto(float localTime)
    {
        Started = true;
        for (int i = 0; i < _steps.Count; i++)
        {
            var step = _steps[i];
            if (!step.IsActive) continue;
            if (step.TargetMissing) { step.MarkKilled(); continue; }
            float start = _starts[i];
            if (localTime < start) continue;
            float local = localTime - start;
            if (step.Delay > 0f)
            {
                if (local < step.Delay) continue;
                local -= step.Delay;
            }
            step.State = TweenState.Playing;
            float len = step.Loops < 0 ? float.PositiveInfinity : step.DurationSeconds * step.Loops;
            if (local >= len - TimeEpsilon)
            {
                step.Elapsed = len;
                step.ForceEnd();
                step.Finish();
            }
            else
            {
                float d = step.DurationSeconds;
                int loop = d <= 0f ? 0 : (int)(local / d);
                float inLoop = local - loop * d;
                if (step.LoopKind == LoopType.Yoyo && (loop & 1) == 1) inLoop = d - inLoop;
                step.Elapsed = local;
                step.Goto(inLoop);
                step.InvokeUpdate();
            }
        }
        for (int i = 0; i < _callbacks.Count; i++)
        {
            if (_callbackFired[i] || localTime < _callbackTimes[i] - TimeEpsilon) continue;
            _callbackFired[i] = true;
            try { _callbacks[i]?.Invoke(); } catch (Exception e) { Log.Exception(e); }
        }
    }

    internal override void ForceEnd() => Goto(_end);

    internal override void MarkKilled()
    {
        if (!IsActive) return;
        foreach (var s in _steps) s.MarkKilled();
        base.MarkKilled();
    }

    internal void ReleaseSteps(TweenPool pool)
    {
        foreach (var s in _steps)
        {
            if (s is Sequence inner) inner.ReleaseSteps(pool);
            if (s.Recyclable) pool.Return(s);
        }
    }

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        Kind = TweenKind.Sequence;
        _steps.Clear(); _starts.Clear();
        _callbacks.Clear(); _callbackTimes.Clear(); _callbackFired.Clear();
        _end = 0; _lastStart = 0;
    }
}
