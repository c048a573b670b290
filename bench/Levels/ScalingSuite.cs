using System.Diagnostics;
using System.Text.Json.Nodes;
using Knockabout.Engine;
using Knockabout.Engine.Physics;

namespace Knockabout.Bench.Levels;

/// <summary>
/// bench -- scaling: the last level's layout played headless with 5, 10, 20, 40 and 80 ordinary enemies (its own
/// enemies taken out, the boss kept), nobody at the controls. For each count: the fastest block's milliseconds
/// per frame, the physics library's step and our pair and trigger collection (per physics step), and the bytes per frame; then the growth exponents
/// log2(t(2N) / t(N)) from 20 to 40 and from 40 to 80 enemies: 1 is a cost that grows in step with the enemies.
/// ENEMIES=40,80 picks counts.
/// </summary>
public sealed class ScalingSuite : IQuickSuite
{
    public string Name => "scaling";

    private static readonly int[] Counts = [5, 10, 20, 40, 80];
    private const int WarmFrames = 300;
    private const int BlockFrames = 120;
    private const int Blocks = 5;
    private const string LevelFile = "levels/Level10.json";

    public void Run(MetricWriter metrics)
    {
        string content = Path.Combine(Path.GetTempPath(), "knockabout-scaling-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyFolder(Repo.Content, content);
            var level = JsonNode.Parse(File.ReadAllText(Path.Combine(Repo.Content, LevelFile)))!;
            var ms = new Dictionary<int, double>();
            var only = Environment.GetEnvironmentVariable("ENEMIES");
            foreach (int n in string.IsNullOrWhiteSpace(only) ? Counts : only.Split(',').Select(int.Parse).ToArray())
            {
                File.WriteAllText(Path.Combine(content, LevelFile), WithEnemies(level, n).ToJsonString());
                var (frame, solve, pairs, alloc) = Measure(content);
                ms[n] = frame;
                metrics.Write($"scaling.frame_ms_{n}", frame, "ms");
                metrics.Write($"scaling.physics_solve_ms_{n}", solve, "ms");
                metrics.Write($"scaling.physics_pairs_ms_{n}", pairs, "ms");
                metrics.Write($"scaling.alloc_bytes_per_frame_{n}", alloc, "bytes");
            }
            if (ms.ContainsKey(20) && ms.ContainsKey(40)) metrics.Write("scaling.exponent_20_40", Math.Log2(ms[40] / ms[20]), "exponent");
            if (ms.ContainsKey(40) && ms.ContainsKey(80)) metrics.Write("scaling.exponent_40_80", Math.Log2(ms[80] / ms[40]), "exponent");
        }
        finally
        {
            try { Directory.Delete(content, recursive: true); } catch (IOException) { }
        }
    }

    private static (double FrameMs, double SolveMs, double PairsMs, double AllocPerFrame) Measure(string content)
    {
        using var host = new EngineHost(content);
        LevelFrames.Start(host, 10);
        host.Step(WarmFrames);
        var t = LevelFrames.Time(host, Blocks, BlockFrames);
        return (t.BestMs, t.PerStep(t.End.Solve - t.Start.Solve), t.PerStep(t.End.Pairs - t.Start.Pairs), t.AllocatedPerFrame);
    }

    /// <summary>
    /// The level with its ordinary enemies replaced by <paramref name="count"/> copies of the first, spread evenly
    /// (the same spots at every count, more of them as the count grows) over the plaza and the boss's stage.
    /// </summary>
    private static JsonNode WithEnemies(JsonNode level, int count)
    {
        var copy = level.DeepClone();
        var children = copy["root"]!["children"]!.AsArray();
        JsonNode? first = null;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if ((string?)children[i]!["$template"] != "templates/characters/Enemy") continue;
            first = children[i];
            children.RemoveAt(i);
        }
        if (first == null) throw new InvalidOperationException($"{LevelFile} holds no enemy to copy.");
        int placed = 0;
        for (int k = 1; placed < count && k < 100_000; k++)
        {
            // A Halton sequence: any first n points cover the area about evenly.
            double u = Halton(k, 2), v = Halton(k, 3);
            bool stage = k % 3 == 0;
            double x, y, z;
            if (stage) { x = -5.5 + u * 11; z = -34 + v * 7; y = 0.9; if (Math.Abs(x) < 3.5 && z < -29.5) continue; }
            else { x = -8 + u * 16; z = -21 + v * 10; y = 0; if (Math.Abs(x) < 1.6 && Math.Abs(z + 16) < 1.6) continue; }
            var enemy = first.DeepClone();
            enemy["name"] = "Enemy " + (placed + 1);
            enemy["position"] = new JsonArray(Math.Round(x, 2), y, Math.Round(z, 2));
            children.Add(enemy);
            placed++;
        }
        return copy;
    }

    private static double Halton(int index, int radix)
    {
        double result = 0, f = 1;
        for (int i = index; i > 0; i /= radix)
        {
            f /= radix;
            result += f * (i % radix);
        }
        return result;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
