/*
 * Turns linear tween progress into eased progress through a stateless switch over the curve names.
 * Input is clamped first, so each formula only sees values strictly between 0 and 1.
 */
namespace Knockabout.Engine.Tweening;

/// <summary>Easing curves. <see cref="OutQuad"/> is the default: quick start, soft landing.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    OutBack,
    OutBounce,
}

public static class EaseCurves
{
    /// <summary>Maps linear progress 0..1 through the curve; 0 and 1 map to themselves.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The early returns make both ends exact, free of rounding from the sine or bounce
        // formulas.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            // The halves meet at 0.5: the second gives -1 + 3 * 0.5 = 0.5.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : (t - 1f) * (2f * t - 2f) * (2f * t - 2f) + 1f;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.OutBack:
            {
                // Results pass 1 before settling, so callers must accept overshoot: t = 0.5 gives
                // about 1.088.
                const float s = 1.70158f;
                float u = t - 1f;
                return u * u * ((s + 1f) * u + s) + 1f;
            }
            case Ease.OutBounce:
            {
                // Since 2.75 squared is 7.5625, each parabola reaches 1 where the next begins;
                // later ones dip to 0.75, 0.9375 and 0.984375.
                if (t < 1f / 2.75f) return 7.5625f * t * t;
                if (t < 2f / 2.75f) { t -= 1.5f / 2.75f; return 7.5625f * t * t + 0.75f; }
                if (t < 2.5f / 2.75f) { t -= 2.25f / 2.75f; return 7.5625f * t * t + 0.9375f; }
                t -= 2.625f / 2.75f;
                return 7.5625f * t * t + 0.984375f;
            }
            // An undefined enum value falls back to linear.
            default: return t;
        }
    }
}
