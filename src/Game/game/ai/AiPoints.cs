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

    /// <summary>
    /// A random point within <paramref name="radius"/> of <paramref name="around"/> (on the ground plane), at least
    /// <paramref name="minDistance"/> from <paramref name="from"/>, that the agent can reach; after
    /// <paramref name="attempts"/> misses, the last candidate (<paramref name="from"/> when none was drawn).
    /// </summary>
    public static Vector3 Reachable(Vector3 around, float radius, float minDistance, int attempts, Vector3 from, NavAgent? agent)
    {
        var result = from;
        for (int i = 0; i < attempts; i++)
        {
            result = around + Horizontal(OnUnitSphere() * radius);
            if (Vector3.Distance(from, result) < minDistance) continue;
            if (agent.IsPresent() && agent.CanMoveTo(result, 0f)) return result;
        }
        return result;
    }

    /// <summary>The vector with its vertical part removed.</summary>
    public static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);
}
