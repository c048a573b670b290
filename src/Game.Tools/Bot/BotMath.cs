using System.Numerics;

namespace Knockabout.Tools;

/// <summary>Directions on the ground (the bot steers in the plane; heights only say what stands where).</summary>
internal static class BotMath
{
    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>The unit ground direction of <paramref name="v"/>, else of <paramref name="fallback"/>, else forward.</summary>
    public static Vector3 Unit(Vector3 v, Vector3 fallback)
    {
        v = Flat(v);
        float l = v.Length();
        if (l > 1e-4f) return v / l;
        fallback = Flat(fallback);
        l = fallback.Length();
        return l > 1e-4f ? fallback / l : -Vector3.UnitZ;
    }

    /// <summary>The angle between two ground directions; 180 when either is nothing.</summary>
    public static float AngleDegrees(Vector3 a, Vector3 b)
    {
        a = Flat(a); b = Flat(b);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-4f || lb < 1e-4f) return 180f;
        float dot = Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f);
        return MathF.Acos(dot) * 57.29578f;
    }
}
