using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Knockabout.Tools.Balance;

/// <summary>Which games a balance run plays: every level with every seed, or the K-th of N equal slices of them.</summary>
public static class BalancePlan
{
    /// <summary>
    /// The games, ordered by level and seed; with <paramref name="shards"/> above 1 only every N-th from the
    /// K-th on (so that each slice holds every level, and slow levels are shared out).
    /// </summary>
    public static List<(int Level, int Seed)> Games(int firstLevel, int lastLevel, int firstSeed, int lastSeed, int shard = 1, int shards = 1)
    {
        var all = new List<(int, int)>();
        int i = 0;
        for (int level = firstLevel; level <= lastLevel; level++)
            for (int seed = firstSeed; seed <= lastSeed; seed++, i++)
                if (i % shards == shard - 1) all.Add((level, seed));
        return all;
    }

    /// <summary>How many levels the content's levels list holds; null when it cannot be read (the games will say why).</summary>
    public static int? LevelCount(string contentRoot)
    {
        var path = Path.Combine(contentRoot, "resources", LevelsList.ResourcesPath + ".json");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.TryGetProperty("levels", out var levels) && levels.ValueKind == JsonValueKind.Array ? levels.GetArrayLength() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }
}

/// <summary>A game that gave no result: its process failed or hung. <paramref name="Output"/> is what it printed last.</summary>
public sealed record GameFailure(int Level, int Seed, string Why, string Output);

/// <summary>What a run of games gave: the results, the games that gave none, and the output of each game not won (for its log).</summary>
public sealed record RunOutcome(List<BalanceGame> Games, List<GameFailure> Failures, Dictionary<(int Level, int Seed), string> UnwonOutput, TimeSpan Wall, bool Cancelled);

/// <summary>
/// Plays games in up to N worker processes at once, each game a process of its own started by the launcher
/// (the program with the bot on one level and one seed), and reads each one's result from the file it was
/// told to write. Shows the progress: games done, games per second, time left.
/// </summary>
public sealed class BalanceRunner
{
    /// <summary>How long one game may take in wall seconds before its process is ended (a hung game).</summary>
    public static readonly TimeSpan GameWallLimit = TimeSpan.FromMinutes(10);

    private readonly Func<int, int, string, ProcessStartInfo> _launch;
    private readonly int _jobs;
    private readonly ProgressBar _progress;
    private readonly List<Process> _running = new();
    private volatile bool _cancelled;

    /// <param name="launch">The process that plays a level with a seed and writes its result line to the given file.</param>
    public BalanceRunner(Func<int, int, string, ProcessStartInfo> launch, int jobs, ProgressBar progress)
    {
        _launch = launch;
        _jobs = Math.Max(1, jobs);
        _progress = progress;
    }

    /// <summary>Ends the games under way and plays no more (Ctrl+C).</summary>
    public void Cancel()
    {
        lock (_running)
        {
            _cancelled = true;
            foreach (var p in _running)
            {
                try { p.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { } // already gone
            }
        }
    }

    public RunOutcome Run(IReadOnlyList<(int Level, int Seed)> games)
    {
        var work = Path.Combine(Path.GetTempPath(), "knockabout-balance-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        var results = new BalanceGame?[games.Count];
        var failures = new GameFailure?[games.Count];
        var outputs = new string?[games.Count];
        int next = -1, done = 0;
        var clock = Stopwatch.StartNew();
        _progress.Start(games.Count);
        try
        {
            var workers = new Thread[Math.Min(_jobs, Math.Max(1, games.Count))];
            for (int w = 0; w < workers.Length; w++)
            {
                workers[w] = new Thread(() =>
                {
                    for (int i = Interlocked.Increment(ref next); i < games.Count; i = Interlocked.Increment(ref next))
                    {
                        if (_cancelled) return;
                        var (level, seed) = games[i];
                        var (game, failure, output) = Play(level, seed, Path.Combine(work, $"level-{level}-seed-{seed}.jsonl"));
                        results[i] = game;
                        failures[i] = failure;
                        if (game is { Won: false }) outputs[i] = output;
                        _progress.Done(Interlocked.Increment(ref done), clock.Elapsed);
                    }
                }) { IsBackground = true, Name = "balance worker " + w };
                workers[w].Start();
            }
            foreach (var t in workers) t.Join();
        }
        finally
        {
            _progress.Finish(done, clock.Elapsed);
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        var unwon = new Dictionary<(int, int), string>();
        for (int i = 0; i < games.Count; i++)
            if (outputs[i] is { } o) unwon[games[i]] = o;
        return new RunOutcome(results.OfType<BalanceGame>().ToList(), failures.OfType<GameFailure>().ToList(), unwon, clock.Elapsed, _cancelled);
    }

    private (BalanceGame? Game, GameFailure? Failure, string Output) Play(int level, int seed, string resultFile)
    {
        var psi = _launch(level, seed, resultFile);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.RedirectStandardInput = true;
        psi.UseShellExecute = false;
        var output = new StringBuilder();
        void Line(object _, DataReceivedEventArgs e)
        {
            if (e.Data == null) return;
            lock (output) output.Append(e.Data).Append('\n');
        }
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += Line;
        p.ErrorDataReceived += Line;
        lock (_running)
        {
            if (_cancelled) return (null, null, "");
            try { p.Start(); }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                return (null, new GameFailure(level, seed, $"the game could not be started ({e.Message})", ""), "");
            }
            _running.Add(p);
        }
        p.StandardInput.Close();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool exited = p.WaitForExit(GameWallLimit);
        if (!exited)
        {
            try { p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            p.WaitForExit();
        }
        else p.WaitForExit(); // the output's last lines
        lock (_running) _running.Remove(p);
        string text;
        lock (output) text = output.ToString();
        if (_cancelled) return (null, null, text);
        if (!exited) return (null, new GameFailure(level, seed, $"it did not end within {GameWallLimit.TotalMinutes:0} minutes and was stopped", Tail(text)), text);
        var game = ReadResult(resultFile, level, seed);
        if (game != null) return (game, null, text);
        string why = p.ExitCode is 0 or 1 ? "it ended without a result" : $"it ended with exit code {p.ExitCode.ToString(CultureInfo.InvariantCulture)} and no result";
        return (null, new GameFailure(level, seed, why, Tail(text)), text);
    }

    private static BalanceGame? ReadResult(string file, int level, int seed)
    {
        if (!File.Exists(file)) return null;
        foreach (var line in File.ReadLines(file))
        {
            if (line.Length == 0) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var g = BalanceGame.FromJson(doc.RootElement, file, "line");
                if (g.Level == level && g.Seed == seed) return g;
            }
            catch (Exception e) when (e is JsonException or BalanceFileException)
            {
                return null;
            }
        }
        return null;
    }

    /// <summary>The last lines of a game's output, for the message about it.</summary>
    private static string Tail(string text, int lines = 12)
    {
        var all = text.TrimEnd('\n').Split('\n');
        return string.Join('\n', all.Skip(Math.Max(0, all.Length - lines)));
    }
}

/// <summary>
/// The progress of a run on the terminal: on one line redrawn in place where the output is a terminal
/// (games done, games per second, time left), else a line at every tenth of the games.
/// </summary>
public sealed class ProgressBar(TextWriter output, bool terminal)
{
    private const int BarWidth = 30;
    private readonly object _gate = new();
    private int _total, _lastTenth = -1;

    public void Start(int total)
    {
        lock (_gate)
        {
            _total = total;
            _lastTenth = 0;
            if (terminal) Draw(0, TimeSpan.Zero);
            else output.WriteLine($"balance: {total.ToString(CultureInfo.InvariantCulture)} games to play");
            output.Flush();
        }
    }

    public void Done(int done, TimeSpan elapsed)
    {
        lock (_gate)
        {
            if (terminal) Draw(done, elapsed);
            else
            {
                int tenth = _total == 0 ? 10 : done * 10 / _total;
                if (tenth == _lastTenth) return;
                _lastTenth = tenth;
                output.WriteLine("balance: " + Status(done, elapsed));
            }
            output.Flush();
        }
    }

    public void Finish(int done, TimeSpan elapsed)
    {
        lock (_gate)
        {
            if (terminal)
            {
                Draw(done, elapsed);
                output.WriteLine();
                output.Flush();
            }
        }
    }

    private void Draw(int done, TimeSpan elapsed)
    {
        int filled = _total == 0 ? BarWidth : done * BarWidth / _total;
        output.Write("\r[" + new string('#', filled) + new string('-', BarWidth - filled) + "] " + Status(done, elapsed) + "   ");
    }

    /// <summary>"120/500 games, 14.2 games/s, 0:27 left".</summary>
    public string Status(int done, TimeSpan elapsed)
    {
        var inv = CultureInfo.InvariantCulture;
        double rate = elapsed.TotalSeconds > 0 ? done / elapsed.TotalSeconds : 0;
        string left = rate > 0 && done < _total ? Clock(TimeSpan.FromSeconds((_total - done) / rate)) + " left" : done >= _total ? "done in " + Clock(elapsed) : "time left unknown";
        return $"{done.ToString(inv)}/{_total.ToString(inv)} games, {rate.ToString("0.0", inv)} games/s, {left}";
    }

    private static string Clock(TimeSpan t) =>
        t.TotalHours >= 1 ? $"{(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}" : $"{(int)t.TotalMinutes}:{t.Seconds:00}";
}
