using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Knockabout.Engine;

namespace Knockabout.Desktop.Tests;

/// <summary>
/// The shipped content broken at random, a few hundred ways from a fixed seed: one value changed, a key or an
/// element dropped or doubled, a list emptied, a file cut short or deleted. Whatever the break, the game either
/// refuses the content at start, each problem naming its file, or starts and plays its first seconds without an
/// error; nothing may throw past the check, log a stack trace or take longer than it should.
/// </summary>
public sealed class ContentFuzzTests
{
    public const int Seed = 2601;
    private const int Mutations = 300;
    private const int PlayFrames = 150;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    [Fact]
    public void Broken_content_is_refused_by_name_or_plays_without_an_error()
    {
        using var dir = ProgramRunner.TempDir();
        var shipped = Program.ResolveContent(null);
        var cases = ContentMutations.Make(shipped, Seed, Mutations);
        var findings = new ConcurrentBag<string>();
        Program.LoadGameAssemblies();
        RuntimeHelpers.RunClassConstructor(typeof(Program).TypeHandle); // its own file check (project/app.json)

        Parallel.ForEach(Partitioned(cases), new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, batch =>
        {
            // Each worker keeps one copy of the content and one data folder, and puts each changed file back after use.
            var worker = Path.Combine(dir, "w" + batch.Worker);
            var content = ProgramRunner.CopyOfContent(worker);
            var data = Path.Combine(worker, "data");
            foreach (var m in batch.Cases)
            {
                var finding = Try(m, content, data);
                if (finding != null) findings.Add($"#{m.Index} {m.Description}: {finding}");
            }
        });

        var list = findings.OrderBy(f => int.Parse(f[1..f.IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.True(list.Count == 0, $"{list.Count} of {cases.Count} broken copies (seed {Seed}) were not handled:\n" + string.Join("\n", list));
    }

    /// <summary>
    /// The same kind of breaks through the program itself, for what only a process shows: a native crash, a hang,
    /// an exit code of its own. Validate and the start must agree, neither may print a stack trace, and a start
    /// that logged an error does not exit 0.
    /// </summary>
    [Fact]
    public void Broken_content_ends_the_program_with_one_verdict_of_validate_and_the_start()
    {
        using var dir = ProgramRunner.TempDir();
        var cases = ContentMutations.Make(Program.ResolveContent(null), Seed + 1, 16);
        var findings = new ConcurrentBag<string>();
        Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = 4 }, m =>
        {
            var own = Path.Combine(dir, "m" + m.Index);
            var content = ProgramRunner.CopyOfContent(own);
            m.Apply(Path.Combine(content, m.File));
            var validate = ProgramRunner.Run(false, "validate", "--content", content);
            var start = ProgramRunner.Run(false, "--headless", "--frames", "120", "--content", content, "--data-dir", Path.Combine(own, "data"));
            var said = $"#{m.Index} {m.Description}: validate exit {validate.ExitCode}, start exit {start.ExitCode}";
            if (validate.ExitCode is not (0 or 1) || start.ExitCode is not (0 or 1)) findings.Add(said + " (a crash)");
            else if ((validate.ExitCode == 0) != (start.ExitCode == 0)) findings.Add(said + " (they disagree)\n" + validate.Stdout + start.Stderr);
            if ((validate.Stdout + validate.Stderr + start.Stdout + start.Stderr).Contains("   at ", StringComparison.Ordinal)) findings.Add(said + " (a stack trace)");
            if (start.ExitCode == 0 && start.Stderr.Contains("[error]", StringComparison.Ordinal)) findings.Add(said + " (an error, and exit 0)\n" + start.Stderr);
        });
        Assert.True(findings.IsEmpty, string.Join("\n", findings));
    }

    private sealed record Batch(int Worker, List<ContentMutation> Cases);

    private static IEnumerable<Batch> Partitioned(List<ContentMutation> cases)
    {
        int workers = Math.Max(2, Environment.ProcessorCount / 2);
        for (int w = 0; w < workers; w++) yield return new Batch(w, cases.Where((_, i) => i % workers == w).ToList());
    }

    /// <summary>Null when the break was handled; otherwise what went wrong.</summary>
    private static string? Try(ContentMutation m, string content, string data)
    {
        var path = Path.Combine(content, m.File);
        var original = File.ReadAllBytes(path);
        try
        {
            m.Apply(path);
            var run = Task.Run(() => CheckAndPlay(content, data));
            if (!run.Wait(Limit)) return $"did not end within {Limit.TotalSeconds} s (a hang)";
            return run.Result;
        }
        catch (AggregateException e) { return "threw " + e.InnerException!.GetType().Name + ": " + e.InnerException.Message; }
        finally
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, original);
        }
    }

    private static string? CheckAndPlay(string content, string data)
    {
        using var host = new EngineHost(content, data);
        var check = new StartupContentCheck(ContentDatabase.Current!).RunToEnd();
        if (check.Problems.Count > 0)
        {
            foreach (var p in check.Problems)
                if (!p.Message.StartsWith("content/", StringComparison.Ordinal)) return "refused without naming the file: " + p.Message;
            return null;
        }
        host.MemoryLog.Clear();
        SceneManager.LoadScene(Program.StartScene(null, content));
        host.Step(PlayFrames);
        var errors = host.MemoryLog.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message.Split('\n')[0]).Distinct().ToList();
        return errors.Count == 0 ? null : "passed the check, then logged: " + string.Join(" | ", errors.Take(3));
    }
}

/// <summary>One break of one content file, made from a seed.</summary>
public sealed record ContentMutation(int Index, string File, string Description, Action<string> Apply);

/// <summary>Breaks of the shipped content, the same for the same seed.</summary>
public static class ContentMutations
{
    private static readonly object[] Numbers = [-1, 0, -99999, 2147483648L, 3000000000L, 1e300, 1e-9, 12.5, 99999999];
    private static readonly string[] Texts = ["", "-Infinity", "Nope", "../../outside", "NaN", " "];

    public static List<ContentMutation> Make(string content, int seed, int count)
    {
        var files = StartupContentCheck.ContentFiles(content).Where(f => f.EndsWith(".json", StringComparison.Ordinal)).ToList();
        var rng = new Random(seed);
        var list = new List<ContentMutation>(count);
        for (int i = 0; i < count; i++)
        {
            var file = files[rng.Next(files.Count)];
            var text = System.IO.File.ReadAllText(Path.Combine(content, file));
            double roll = rng.NextDouble();
            if (roll < 0.03) { list.Add(new ContentMutation(i, file, $"{file} deleted", System.IO.File.Delete)); continue; }
            if (roll < 0.05)
            {
                int cut = rng.Next(text.Length);
                list.Add(new ContentMutation(i, file, $"{file} cut at {cut}", p => System.IO.File.WriteAllText(p, text[..cut])));
                continue;
            }
            var root = JsonNode.Parse(text, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
            var description = Mutate(rng, root);
            var changed = root.ToJsonString();
            list.Add(new ContentMutation(i, file, $"{file}: {description}", p => System.IO.File.WriteAllText(p, changed)));
        }
        return list;
    }

    /// <summary>Changes one spot of the tree and says what it did ("root.children[3].position[1] = 1e300").</summary>
    private static string Mutate(Random rng, JsonNode root)
    {
        var spots = new List<(JsonNode? Node, JsonNode? Parent, object? Key, string Path)>();
        Collect(root, null, null, "", spots);
        var (node, parent, key0, path) = spots[rng.Next(spots.Count)];
        string at = path.Length == 0 ? "(the whole file)" : path;
        switch (node)
        {
            case JsonObject o when o.Count > 0 && rng.NextDouble() < 0.6:
            {
                var key = o.ElementAt(rng.Next(o.Count)).Key;
                o.Remove(key);
                return $"{at}: key \"{key}\" dropped";
            }
            case JsonObject o when rng.NextDouble() < 0.5:
                o["zz"] = 1;
                return $"{at}: key \"zz\" added";
            case JsonObject o:
                o.Clear();
                return $"{at} emptied";
            case JsonArray a when a.Count > 0:
            {
                int i = rng.Next(a.Count);
                switch (rng.Next(3))
                {
                    case 0: a.RemoveAt(i); return $"{at}[{i}] dropped";
                    case 1: a.Insert(i, a[i]?.DeepClone()); return $"{at}[{i}] doubled";
                    default: a.Clear(); return $"{at} emptied";
                }
            }
        }
        if (parent == null) { root.AsObject().Clear(); return "(the whole file) emptied"; }
        JsonNode? value = node is JsonValue v && v.TryGetValue<string>(out _) && rng.NextDouble() < 0.7
            ? JsonValue.Create(Texts[rng.Next(Texts.Length)])
            : rng.NextDouble() < 0.85 ? NumberNode(Numbers[rng.Next(Numbers.Length)]) : null;
        if (parent is JsonArray list) list[(int)key0!] = value;
        else parent.AsObject()[(string)key0!] = value;
        return $"{at} = {(value == null ? "null" : value.ToJsonString())}";
    }

    private static JsonNode NumberNode(object n) => n switch
    {
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        _ => JsonValue.Create((double)n),
    };

    private static void Collect(JsonNode? node, JsonNode? parent, object? key, string path, List<(JsonNode?, JsonNode?, object?, string)> spots)
    {
        spots.Add((node, parent, key, path));
        switch (node)
        {
            case JsonObject o:
                foreach (var (k, v) in o.ToList()) Collect(v, o, k, path.Length == 0 ? k : path + "." + k, spots);
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++) Collect(a[i], a, i, $"{path}[{i}]", spots);
                break;
        }
    }
}
