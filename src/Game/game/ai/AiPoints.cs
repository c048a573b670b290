using System.Numerics;
using Knockabout.Engine;

/// <summary>Random destinations of the moving AI states.</summary>
internal static class AiPoints
{
    /// <summary>A random point on the unit sphere, every direction equally likely.</summary>
    public static Vector3 OnUnitSphere()
    {
        float z = Rng.Range(-1f, 1f);
        float a = Rng.Range(0f, MathF.PI * 2f);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>The vector with its vertical part removed.</summary>
    public static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);
}
