using System.Numerics;

namespace Knockabout.Engine.Tweening;

/// <summary>
/// Makes tweens. Every call returns a running tween (it starts moving on the next frame) that can be
/// configured with the chainable setters of <see cref="Tweener"/> or placed in a <see cref="Sequence"/>.
/// </summary>
public static class Tween
{
    private static readonly RunLocal<Ease> RunDefaultEase = new(Ease.OutQuad);
    private static readonly RunLocal<bool> RunDefaultRecyclable = new();

    /// <summary>The curve the run's new tweens get; <see cref="Ease.OutQuad"/> unless changed.</summary>
    public static Ease DefaultEase { get => RunDefaultEase.Value; set => RunDefaultEase.Value = value; }

    /// <summary>Whether the run's new tweens are reused once finished (see <see cref="Tweener.SetRecyclable"/>).</summary>
    public static bool DefaultRecyclable { get => RunDefaultRecyclable.Value; set => RunDefaultRecyclable.Value = value; }

    private static TweenSystem System => EngineRuntime.Current.GetSystem<TweenSystem>();

    private static Tweener Make(TweenKind kind, EngineObject? target, float duration)
    {
        var sys = System;
        var t = sys.Pool.RentTweener();
        t.Kind = kind;
        t.Target = target;
        t.Duration = Math.Max(0f, duration);
        t.Recyclable = DefaultRecyclable;
        sys.Add(t);
        return t;
    }

    /// <summary>
    /// Fades an opacity to <paramref name="to"/>: a canvas group's (all its children), an image's or text's
    /// colour alpha, or any other <see cref="IFadeable"/>.
    /// </summary>
    public static Tweener Fade(IFadeable target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target is not EngineObject owner)
            throw new ArgumentException("A fade target must be a component (the tween ends when it is destroyed).", nameof(target));
        var t = Make(TweenKind.Fade, owner, duration);
        t.ToF = to;
        return t;
    }

    public static Tweener MoveLocal(Transform transform, Vector3 to, float duration) => Move(transform, to, 7, duration);
    public static Tweener MoveLocalX(Transform transform, float to, float duration) => Move(transform, new Vector3(to, 0, 0), 1, duration);
    public static Tweener MoveLocalY(Transform transform, float to, float duration) => Move(transform, new Vector3(0, to, 0), 2, duration);
    public static Tweener MoveLocalZ(Transform transform, float to, float duration) => Move(transform, new Vector3(0, 0, to), 4, duration);

    private static Tweener Move(Transform transform, Vector3 to, byte mask, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = Make(TweenKind.MoveLocal, transform, duration);
        t.ToV = to;
        t.AxisMask = mask;
        return t;
    }

    public static Tweener ScaleLocal(Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = Make(TweenKind.Scale, transform, duration);
        t.ToV = to;
        return t;
    }

    public static Tweener ScaleLocal(Transform transform, float to, float duration) => ScaleLocal(transform, new Vector3(to), duration);

    /// <summary>Tweens any float through a getter (read once, when the tween starts) and a setter.</summary>
    public static Tweener To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Make(TweenKind.Float, null, duration);
        t.GetF = getter; t.SetF = setter; t.ToF = to;
        return t;
    }

    /// <summary>Tweens an integer; values are rounded on the way and the last one is exactly <paramref name="to"/>.</summary>
    public static Tweener To(Func<int> getter, Action<int> setter, int to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Make(TweenKind.Int, null, duration);
        t.GetI = getter; t.SetI = setter; t.ToF = to;
        return t;
    }

    /// <summary>A tween that does nothing for <paramref name="seconds"/> (handy in sequences and as a timer).</summary>
    public static Tweener Delay(float seconds) => Make(TweenKind.None, null, seconds);

    /// <summary>An empty sequence; fill it with Append, Join and AppendInterval.</summary>
    public static Sequence Sequence()
    {
        var sys = System;
        var s = sys.Pool.RentSequence();
        s.Recyclable = DefaultRecyclable;
        sys.Add(s);
        return s;
    }

    /// <summary>Kills every tween of <paramref name="target"/> (an image, group, transform or linked object).</summary>
    public static int Kill(EngineObject target, bool complete = false) => System.KillTweensOf(target, complete);

    public static void KillAll() => System.KillAll();
}
