using System.Numerics;
using Knockabout.Engine;

/// <summary>Random destinations of the moving AI states, and the check of their speed factors.</summary>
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

    /// <summary>A speed factor must be above 0: leaving the state divides the speed by it.</summary>
    public static ContentProblem? CheckSpeedRatio(string field, float value, string who)
        => value > 0f && float.IsFinite(value)
            ? null
            : new ContentProblem(field, $"must be above 0 ({who} divides the speed by it when it ends), got {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
}
