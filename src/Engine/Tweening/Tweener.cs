using System.Numerics;

namespace Knockabout.Engine.Tweening;

public enum LoopType { Restart, Yoyo }

internal enum TweenKind : byte { None, Float, Int, Fade, MoveLocal, Scale, Sequence }

internal enum TweenState : byte { Waiting, Playing, Complete, Killed }

/// <summary>
/// One running animation of a value toward a target over a duration. Made by <see cref="Tween"/>; every
/// tween has a completion callback, can be killed, waited for from a routine or awaited as a task. A tween
/// whose target (image, group, transform) is destroyed dies with it without completing.
/// </summary>
public class Tweener
{
    internal TweenKind Kind;
    internal TweenState State;
    internal EngineObject? Target;
    internal Sequence? Parent;
    internal bool InPool;
    internal int CreatedFrame;
    internal int Generation;

    internal float Duration;
    internal float Delay;
    internal float Elapsed;
    internal Ease EaseType;
    internal bool Unscaled;
    internal int Loops = 1;
    internal LoopType LoopKind;
    internal bool Recyclable;
    internal bool Started;

    internal float FromF, ToF;
    internal Vector3 FromV, ToV;
    internal byte AxisMask; // 1 = X, 2 = Y, 4 = Z
    internal Func<float>? GetF;
    internal Action<float>? SetF;
    internal Func<int>? GetI;
    internal Action<int>? SetI;

    internal Action? CompleteCallback;
    internal Action? KillCallback;
    internal Action? UpdateCallback;
    private TaskCompletionSource? _tcs;

    /// <summary>Slack for the float sum of frame times, so a 0.75 s tween at 60 frames per second ends on frame 45.</summary>
    internal const float TimeEpsilon = 1e-4f;

    internal Tweener() { }

    /// <summary>True while the tween runs or waits for its delay: neither complete nor killed.</summary>
    public bool IsActive => State is TweenState.Waiting or TweenState.Playing;

    /// <summary>True once the tween reached its end (a killed tween is not complete).</summary>
    public bool IsComplete => State == TweenState.Complete;

    /// <summary>Length of one loop in seconds (for a sequence, its whole length).</summary>
    public virtual float DurationSeconds => Duration;

    /// <summary>Seconds run so far, delay excluded.</summary>
    public float ElapsedSeconds => Elapsed;

    // ---- configuration (chainable) ------------------------------------------------------------

    public Tweener OnComplete(Action callback) { CompleteCallback += callback; return this; }
    public Tweener OnKill(Action callback) { KillCallback += callback; return this; }
    public Tweener OnUpdate(Action callback) { UpdateCallback += callback; return this; }
    public Tweener SetEase(Ease ease) { EaseType = ease; return this; }
    public Tweener SetDelay(float seconds) { Delay = Math.Max(0f, seconds); return this; }
    /// <summary>Runs on real time, ignoring the game's time scale (menus while paused).</summary>
    public Tweener SetUpdate(bool unscaledTime) { Unscaled = unscaledTime; return this; }
    /// <summary>Repeats <paramref name="loops"/> times in all; -1 repeats until killed. Sequences play once.</summary>
    public Tweener SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Kind == TweenKind.Sequence) throw new NotSupportedException("Sequences play once; loop the tweens inside them instead.");
        Loops = loops == 0 ? 1 : loops;
        LoopKind = type;
        return this;
    }
    /// <summary>Ties the tween to an object: it dies when that object is destroyed.</summary>
    public Tweener SetLink(EngineObject owner) { Target ??= owner; LinkOwner = owner; return this; }
    /// <summary>
    /// Lets the engine reuse this tween object once it has finished. Only for callers that drop their
    /// reference when it completes: a kept reference may then point at another tween.
    /// </summary>
    public Tweener SetRecyclable(bool recyclable = true) { Recyclable = recyclable; return this; }

    internal EngineObject? LinkOwner;

    // ---- control ------------------------------------------------------------------------------

    /// <summary>Stops the tween where it is. With <paramref name="complete"/> it jumps to the end first and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            ForceEnd();
            Finish();
            return;
        }
        MarkKilled();
    }

    /// <summary>Jumps to the end and completes.</summary>
    public void Complete() => Kill(true);

    /// <summary>A wait for a routine: <c>yield return tween.WaitForCompletion();</c> resumes once it completes or is killed.</summary>
    public WaitUntil WaitForCompletion()
    {
        int gen = Generation;
        return new WaitUntil(() => Generation != gen || !IsActive);
    }

    /// <summary>A task that finishes when the tween completes or is killed.</summary>
    public Task AsTask()
    {
        if (!IsActive) return Task.CompletedTask;
        _tcs ??= new TaskCompletionSource(TaskCreationOptions.None);
        return _tcs.Task;
    }

    // ---- running ------------------------------------------------------------------------------

    internal bool TargetMissing => (Target is not null && Target.IsDestroyed) || (LinkOwner is not null && LinkOwner.IsDestroyed);

    /// <summary>Advances a free-standing tween by <paramref name="dt"/> seconds; returns true once it has ended.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive) return true;
        if (TargetMissing) { MarkKilled(); return true; }
        if (Delay > 0f)
        {
            Delay -= dt;
            if (Delay > 0f) return false;
            dt = -Delay;
            Delay = 0f;
        }
        State = TweenState.Playing;
        Elapsed += dt;
        float total = Loops < 0 ? float.PositiveInfinity : DurationSeconds * Loops;
        if (Elapsed >= total - TimeEpsilon)
        {
            Elapsed = total;
            ForceEnd();
            Finish();
            return true;
        }
        GotoLooped(Elapsed);
        InvokeUpdate();
        return false;
    }

    private void GotoLooped(float elapsed)
    {
        float d = DurationSeconds;
        if (d <= 0f) { Goto(d); return; }
        int loop = (int)(elapsed / d);
        float local = elapsed - loop * d;
        if (LoopKind == LoopType.Yoyo && (loop & 1) == 1) local = d - local;
        Goto(local);
    }

    /// <summary>Puts the animated value at <paramref name="localTime"/> seconds into one loop.</summary>
    internal virtual void Goto(float localTime)
    {
        if (!Started) Begin();
        if (TargetMissing) return;
        float t = Duration <= 0f ? 1f : Math.Clamp(localTime / Duration, 0f, 1f);
        Apply(EaseCurves.Evaluate(EaseType, t));
    }

    /// <summary>Reads the start values from the target.</summary>
    internal void Begin()
    {
        Started = true;
        if (TargetMissing) return;
        switch (Kind)
        {
            case TweenKind.Float: FromF = GetF!(); break;
            case TweenKind.Int: FromF = GetI!(); break;
            case TweenKind.Fade: FromF = ((IFadeable)Target!).Opacity; break;
            case TweenKind.MoveLocal: FromV = ((Transform)Target!).LocalPosition; break;
            case TweenKind.Scale: FromV = ((Transform)Target!).LocalScale; break;
        }
    }

    private void Apply(float k)
    {
        switch (Kind)
        {
            case TweenKind.Float: SetF!(FromF + (ToF - FromF) * k); break;
            case TweenKind.Int:
            {
                int v = k >= 1f ? (int)ToF : (int)MathF.Round(FromF + (ToF - FromF) * k);
                SetI!(v);
                break;
            }
            case TweenKind.Fade: ((IFadeable)Target!).Opacity = FromF + (ToF - FromF) * k; break;
            case TweenKind.MoveLocal:
            {
                var tr = (Transform)Target!;
                var p = tr.LocalPosition;
                var v = Vector3.Lerp(FromV, ToV, k);
                if ((AxisMask & 1) != 0) p.X = v.X;
                if ((AxisMask & 2) != 0) p.Y = v.Y;
                if ((AxisMask & 4) != 0) p.Z = v.Z;
                tr.LocalPosition = p;
                break;
            }
            case TweenKind.Scale: ((Transform)Target!).LocalScale = Vector3.Lerp(FromV, ToV, k); break;
        }
    }

    internal virtual void ForceEnd()
    {
        if (Loops > 0 && LoopKind == LoopType.Yoyo && (Loops & 1) == 0) Goto(0f);
        else Goto(DurationSeconds);
    }

    internal void InvokeUpdate()
    {
        if (UpdateCallback == null) return;
        try { UpdateCallback(); } catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Marks the tween complete and calls its completion callbacks.</summary>
    internal void Finish()
    {
        if (!IsActive) return;
        State = TweenState.Complete;
        if (CompleteCallback != null)
        {
            try { CompleteCallback(); } catch (Exception e) { Log.Exception(e); }
        }
        EndNotify();
    }

    internal virtual void MarkKilled()
    {
        if (!IsActive) return;
        State = TweenState.Killed;
        EndNotify();
    }

    private void EndNotify()
    {
        if (KillCallback != null)
        {
            try { KillCallback(); } catch (Exception e) { Log.Exception(e); }
        }
        var tcs = _tcs;
        _tcs = null;
        tcs?.TrySetResult();
    }

    internal virtual void ResetForReuse()
    {
        Generation++;
        Kind = TweenKind.None;
        State = TweenState.Waiting;
        Target = null; LinkOwner = null; Parent = null;
        Duration = 0; Delay = 0; Elapsed = 0;
        EaseType = Tween.DefaultEase;
        Unscaled = false; Loops = 1; LoopKind = LoopType.Restart; Recyclable = false; Started = false;
        FromF = ToF = 0; FromV = ToV = default; AxisMask = 0;
        GetF = null; SetF = null; GetI = null; SetI = null;
        CompleteCallback = null; KillCallback = null; UpdateCallback = null; _tcs = null;
    }
}
