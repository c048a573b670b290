/*
 * Measures how often the bot wins each level and turns the games into a report. Run parses the
 * arguments, checks the content, the baseline and the output folder, and then hands over to Play
 * or Merge. Play starts one worker process per game and gathers the outcomes; Merge reads finished
 * results from several folders instead. Both end in Finish, which writes the files, prints a line
 * per level and applies the win-rate floor. The exit code tells how it went: 0 for success, 1 for
 * a game without a result or a level under the floor, 2 for a refused request, 130 when stopped.
 */
using System.Diagnostics;
using System.Globalization;
using Knockabout.Tools;
using Knockabout.Tools.Balance;

namespace Knockabout.Desktop;

/// <summary>
/// The verb "balance": plays every level of a range with every seed of a range, headless with the bot, in
/// worker processes at once, and writes results.json, report.md, report.html and the charts. "balance merge"
/// joins the results of slices played apart (--shard) into the report one run would have made.
/// </summary>
internal static class BalanceCommand
{
    public const string Verb = "balance";
    public const string DefaultOut = "balance";

    public const string Usage =
        "usage: knockabout balance --levels A-B --seeds A-B [--jobs N] [--out DIR] [--baseline FILE] [--shard K/N]\n" +
        "                          [--content DIR] [--fail-under PERCENT]\n" +
        "       knockabout balance merge DIR... [--out DIR] [--baseline FILE] [--content DIR] [--fail-under PERCENT]\n" +
        "  --levels A-B         the levels to play (from 1)\n" +
        "  --seeds A-B          the seeds to play each level with (from 0)\n" +
        "  --jobs N             games played at once, each in a process of its own (default: the machine's cores)\n" +
        "  --out DIR            where results.json, report.md, report.html and the charts go (default: balance)\n" +
        "  --baseline FILE      an earlier results.json: both runs side by side, and the levels that moved by more than chance\n" +
        "  --shard K/N          play only the K-th of N equal slices of the games (join the slices with balance merge)\n" +
        "  --content DIR        the content folder to play\n" +
        "  --fail-under PERCENT exit 1 when a level's win rate is under PERCENT\n" +
        "  merge DIR...         join the results.json of the folders given (slices of one run) into one report";

    private sealed class Args
    {
        public bool Merge;
        public readonly List<string> Inputs = new();
        /// <summary>
        /// Null until given. Parse lets them stay null only for merge, so Play may read their
        /// values without a check.
        /// </summary>
        public (int First, int Last)? Levels, Seeds;
        public int Jobs = Environment.ProcessorCount;
        public string Out = DefaultOut;
        public string? Baseline, Content;
        /// <summary>
        /// Slice 1 of 1 is the whole set of games, so a run without --shard needs no case of its
        /// own.
        /// </summary>
        public (int K, int N) Shard = (1, 1);
        public double? FailUnder;
    }

    public static int Run(IReadOnlyList<string> argv, TextWriter output, TextWriter errors)
    {
        // Looked for before parsing, so help is shown even when the other arguments are wrong or
        // missing.
        if (argv.Contains("--help") || argv.Contains("-h"))
        {
            output.WriteLine(Usage);
            return 0;
        }
        Args a;
        try { a = Parse(argv); }
        catch (CommandLineException e)
        {
            errors.WriteLine($"knockabout balance: {e.Message}");
            errors.WriteLine(Usage);
            return 2;
        }

        string? content = null;
        BalanceResults? baseline = null;
        try
        {
            // Playing always needs a content folder, while merge resolves one only if it was
            // named. That is why content is never null when Play is called.
            if (!a.Merge || a.Content != null) content = Program.ResolveContent(a.Content);
            // Read before anything is written, so the baseline can be the results.json that this
            // run replaces in the same output folder.
            if (a.Baseline != null) baseline = BalanceResults.Read(Path.GetFullPath(a.Baseline));
            // Comes last of the checks because it deletes old logs: a bad content folder or
            // baseline is refused before that happens.
            PrepareOut(a.Out);
        }
        catch (StartupException e) { return Refuse(errors, e.Message); }
        catch (BalanceFileException e) { return Refuse(errors, "--baseline: " + e.Message); }

        // The replay lines name the content folder only when one was given (else the project's own is found again).
        string? shownContent = a.Content != null ? content : null;
        return a.Merge ? Merge(a, shownContent, baseline, output, errors) : Play(a, content!, shownContent, baseline, output, errors);
    }

    private static int Refuse(TextWriter errors, string message)
    {
        errors.WriteLine($"knockabout balance: {message}");
        return 2;
    }

    // ---- playing --------------------------------------------------------------------------------

    private static int Play(Args a, string content, string? shownContent, BalanceResults? baseline, TextWriter output, TextWriter errors)
    {
        var (firstLevel, lastLevel) = a.Levels!.Value;
        // When LevelCount yields null the range goes unchecked here; only a known count can refuse
        // it.
        if (BalancePlan.LevelCount(content) is int count && lastLevel > count)
            return Refuse(errors, $"--levels {firstLevel}-{lastLevel}: the levels list (content/resources/{LevelsList.ResourcesPath}.json in {content}) has {count} level{(count == 1 ? "" : "s")}.");
        var (firstSeed, lastSeed) = a.Seeds!.Value;
        var games = BalancePlan.Games(firstLevel, lastLevel, firstSeed, lastSeed, a.Shard.K, a.Shard.N);
        // A slice can be empty when there are more slices than games, for example 3 games cut into
        // 4. That is refused rather than reported as a run of nothing.
        if (games.Count == 0)
            return Refuse(errors, $"--shard {a.Shard.K}/{a.Shard.N}: the {(lastLevel - firstLevel + 1) * (lastSeed - firstSeed + 1)} games make no slice {a.Shard.K}.");
        string hash = ContentHash.Compute(content);

        // The runner calls back for the process of each game, naming the file its result goes to.
        // Progress is written to the error stream, which keeps the standard output to the result
        // lines.
        var runner = new BalanceRunner((level, seed, file) => GameProcess(level, seed, file, content), a.Jobs,
            new ProgressBar(errors, terminal: !Console.IsErrorRedirected));
        // Setting Cancel keeps Ctrl+C from ending this process at once, so the runner can be told
        // to stop and Run returns normally with its outcome marked as cancelled.
        ConsoleCancelEventHandler stop = (_, e) => { e.Cancel = true; runner.Cancel(); };
        Console.CancelKeyPress += stop;
        RunOutcome outcome;
        // The handler is removed even if the run throws. From then on Ctrl+C ends the program in
        // the usual way, also while the report is being written.
        try { outcome = runner.Run(games); }
        finally { Console.CancelKeyPress -= stop; }
        if (outcome.Cancelled)
        {
            errors.WriteLine("knockabout balance: stopped; no results written.");
            // 130 is the shell's customary code for a program ended by Ctrl+C (128 plus signal 2).
            return 130;
        }

        var results = new BalanceResults(hash, outcome.Games);
        var outDir = Path.GetFullPath(a.Out);
        // The output of games not won is stored before Finish runs, so the logs are in place when
        // the report is made. Merge later looks for them under the same relative paths.
        foreach (var ((level, seed), text) in outcome.UnwonOutput)
        {
            var log = Path.Combine(outDir, BalanceReport.LogPath(level, seed));
            Directory.CreateDirectory(Path.GetDirectoryName(log)!);
            File.WriteAllText(log, text);
        }
        int code = Finish(a, results, outDir, shownContent, baseline, output, errors);
        // No more processes can be busy than there are games: with 8 jobs and 3 games the line
        // says 3.
        output.WriteLine($"balance: {games.Count} games in {outcome.Wall.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s with {Math.Min(a.Jobs, games.Count)} jobs.");
        foreach (var f in outcome.Failures)
        {
            errors.WriteLine($"knockabout balance: level {f.Level} with seed {f.Seed} gave no result: {f.Why}; its last lines:");
            foreach (var line in f.Output.Split('\n')) errors.WriteLine("    " + line);
            errors.WriteLine($"    (played as: {BalanceReport.ReplayCommand(f.Level, f.Seed, shownContent)})");
        }
        // A game without a result makes the run fail whatever Finish returned, since the win rates
        // then rest on fewer games than were asked for.
        return outcome.Failures.Count > 0 ? 1 : code;
    }

    /// <summary>One game: this program with the bot on the level and the seed, headless, writing its result to <paramref name="resultFile"/>.</summary>
    private static ProcessStartInfo GameProcess(int level, int seed, string resultFile, string content)
    {
        // Without a known process path this falls back to dotnet, and the test below then adds the
        // program's assembly as its first argument.
        var host = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(host);
        // Started as "dotnet knockabout.dll": the worker is started the same way.
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        // Each argument goes into the list by itself, so a path with spaces needs no quoting. The
        // content folder is the resolved one whose hash goes into the results, so the workers play
        // what was hashed.
        foreach (var arg in new[] { "--bot", "--level", level.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture),
                                    "--headless", "--content", content, "--results", resultFile })
            psi.ArgumentList.Add(arg);
        return psi;
    }

    // ---- merging --------------------------------------------------------------------------------

    private static int Merge(Args a, string? shownContent, BalanceResults? baseline, TextWriter output, TextWriter errors)
    {
        // All inputs are read and compared before anything is copied or written, so a refusal
        // leaves no half-made report.
        var parts = new List<(string Dir, BalanceResults Results)>();
        foreach (var input in a.Inputs)
        {
            var dir = Path.GetFullPath(input);
            var file = Path.Combine(dir, BalanceResults.FileName);
            if (!Directory.Exists(dir)) return Refuse(errors, $"merge: the folder '{dir}' does not exist.");
            if (!File.Exists(file)) return Refuse(errors, $"merge: '{dir}' holds no {BalanceResults.FileName} (give the --out folders of the slices).");
            try { parts.Add((dir, BalanceResults.Read(file))); }
            catch (BalanceFileException e) { return Refuse(errors, "merge: " + e.Message); }
        }
        // Parse demands at least one folder for merge, so there is a first one. Comparing every
        // other slice with it is enough, as equal hashes are equal to one another.
        var first = parts[0];
        foreach (var p in parts.Skip(1))
            if (p.Results.ContentHash != first.Results.ContentHash)
                return Refuse(errors, $"merge: {p.Dir} was played with other content than {first.Dir} (content {Short(p.Results.ContentHash)} against {Short(first.Results.ContentHash)}); slices of one run share their content.");
        BalanceResults results;
        // An ArgumentException from joining the games is turned into a refusal, with the likely
        // cause added to its message.
        try { results = new BalanceResults(first.Results.ContentHash, parts.SelectMany(p => p.Results.Games)); }
        catch (ArgumentException e) { return Refuse(errors, $"merge: {e.Message} (the same slice given twice?)."); }

        var outDir = Path.GetFullPath(a.Out);
        foreach (var (dir, part) in parts)
        {
            foreach (var g in part.Games.Where(g => !g.Won))
            {
                var rel = BalanceReport.LogPath(g.Level, g.Seed);
                var from = Path.Combine(dir, rel);
                var to = Path.Combine(outDir, rel);
                // Skips a log that its slice does not have, and one already at its destination,
                // where copying a file onto itself would fail.
                if (!File.Exists(from) || Path.GetFullPath(from) == Path.GetFullPath(to)) continue;
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(from, to, overwrite: true);
            }
        }
        var levels = results.Levels.ToList();
        var seeds = results.Games.Select(g => g.Seed).Distinct().ToList();
        // A full run has every level with every seed. With 2 levels and 10 seeds, 15 games leave 2
        // * 10 - 15 = 5 holes. A seed that is in none of the folders does not count, as the seeds
        // are taken from the games present. Holes only bring a warning; the report is still made.
        int holes = levels.Count * seeds.Count - results.Games.Count;
        if (holes > 0)
            errors.WriteLine($"knockabout balance: merge: {holes} of the {levels.Count * seeds.Count} games of levels {BalanceReport.Ranges(levels)} with seeds {BalanceReport.Ranges(seeds)} are in none of the folders (a slice missing?).");
        return Finish(a, results, outDir, shownContent, baseline, output, errors);
    }

    // ---- the results and the report -------------------------------------------------------------

    private static int Finish(Args a, BalanceResults results, string outDir, string? shownContent, BalanceResults? baseline, TextWriter output, TextWriter errors)
    {
        // This file is what merge and --baseline read back in later runs.
        results.Write(Path.Combine(outDir, BalanceResults.FileName));
        BalanceReport.Write(outDir, results, shownContent, baseline, a.Baseline);
        var summaries = LevelSummary.Of(results);
        foreach (var s in summaries)
        {
            // NaN marks a level without a win, which has no median to show.
            string median = double.IsNaN(s.MedianWin) ? "no win" : $"median win {s.MedianWin.ToString("0.0", CultureInfo.InvariantCulture)} s";
            output.WriteLine($"balance: level {s.Level}: {s.Wins}/{s.Played} won ({(s.WinRate * 100).ToString("0", CultureInfo.InvariantCulture)}%), {median}");
        }
        if (baseline != null)
        {
            var moved = LevelComparison.Compare(summaries, LevelSummary.Of(baseline)).Where(c => c.Moved).ToList();
            output.WriteLine(moved.Count == 0 ? "balance: against the baseline, no level moved by more than chance."
                : "balance: against the baseline, moved by more than chance: " + string.Join("; ", moved.Select(BalanceReport.Describe)) + ".");
        }
        output.WriteLine($"balance: {Path.Combine(outDir, BalanceReport.MarkdownFile)}, {BalanceReport.HtmlFile}, {BalanceResults.FileName}, {string.Join(", ", BalanceCharts.Files)}");
        output.Flush();
        if (a.FailUnder is double floor)
        {
            // The small margin absorbs rounding: 0.29 * 100 comes out just below 29 as a double,
            // yet a level won 29 times in 100 must pass a floor of 29. By now the report is
            // written, so a failed check still leaves it to look at.
            var under = summaries.Where(s => s.WinRate * 100 < floor - 1e-9).ToList();
            if (under.Count > 0)
            {
                foreach (var s in under)
                    errors.WriteLine($"knockabout balance: level {s.Level} was won in {(s.WinRate * 100).ToString("0", CultureInfo.InvariantCulture)}% of its games ({s.Wins}/{s.Played}), under {floor.ToString("0.##", CultureInfo.InvariantCulture)}%.");
                return 1;
            }
        }
        return 0;
    }

    /// <summary>
    /// Runs before the first game, so an unusable folder is found out at once and not after a long
    /// run.
    /// </summary>
    private static void PrepareOut(string outArg)
    {
        var dir = Path.GetFullPath(outArg);
        if (File.Exists(dir)) throw new StartupException($"--out: '{dir}' is a file, not a folder.");
        try
        {
            Directory.CreateDirectory(dir);
            // The logs of an earlier run's games not won would be taken for this run's.
            var logs = Path.Combine(dir, BalanceReport.LogsFolder);
            // Only files named like a game's log are deleted; anything else in the folder stays.
            if (Directory.Exists(logs))
                foreach (var f in Directory.EnumerateFiles(logs, "level-*-seed-*.log")) File.Delete(f);
            // Tries out writing by creating a file that vanishes when it is closed. The process id
            // in its name keeps two runs on the same folder from colliding.
            using (new FileStream(Path.Combine(dir, $".balance-test-{Environment.ProcessId}"), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"--out: '{dir}' cannot be written ({DataFolder.Reason(e)}).", 1);
        }
    }

    private static string Short(string hash) => hash.Length > 12 ? hash[..12] : hash;

    // ---- the command line -----------------------------------------------------------------------

    private static Args Parse(IReadOnlyList<string> argv)
    {
        var a = new Args();
        int i = 0;
        // The word merge counts only as the first argument; anywhere else in a playing run it is
        // refused as an unexpected argument.
        if (argv.Count > 0 && argv[0] == "merge") { a.Merge = true; i = 1; }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (; i < argv.Count; i++)
        {
            string opt = argv[i];
            string? inline = null;
            // Splits --jobs=4 into --jobs and 4. Only the first equals sign counts, so a value may
            // contain others, and the test for more than 2 demands a name between the dashes and
            // the sign.
            if (opt.StartsWith("--", StringComparison.Ordinal) && opt.IndexOf('=') is var eq and > 2) { inline = opt[(eq + 1)..]; opt = opt[..eq]; }
            if (!opt.StartsWith("--", StringComparison.Ordinal))
            {
                if (!a.Merge) throw new CommandLineException($"unexpected argument '{opt}' (options start with --; to join slices: balance merge DIR...).");
                a.Inputs.Add(opt);
                continue;
            }
            // The name is checked after the split, so --out=a followed by --out b is caught as a
            // repeat.
            if (!seen.Add(opt)) throw new CommandLineException($"{opt} is given more than once.");
            // Gives the option's value, from after the equals sign or from the next argument. The
            // second way moves i on, so call it once per option. A next argument that starts with
            // two dashes is taken for an option, not a value; such a value has to be given with
            // the equals sign.
            string Value()
            {
                if (inline != null) return inline.Length > 0 ? inline : throw new CommandLineException($"{opt} needs a value.");
                if (i + 1 >= argv.Count || argv[i + 1].StartsWith("--", StringComparison.Ordinal) || argv[i + 1].Length == 0)
                    throw new CommandLineException($"{opt} needs a value.");
                return argv[++i];
            }
            switch (opt)
            {
                case "--levels" when !a.Merge: a.Levels = Range(opt, Value(), 1, "level numbers from 1 (e.g. 1-10)"); break;
                case "--seeds" when !a.Merge: a.Seeds = Range(opt, Value(), 0, "seeds from 0 (e.g. 1-50)"); break;
                case "--jobs" when !a.Merge:
                {
                    var v = Value();
                    // NumberStyles.None admits digits alone, so signs, spaces and separators are
                    // refused.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 512)
                        throw new CommandLineException($"--jobs expects a number of processes from 1 to 512, got '{v}'.");
                    a.Jobs = n;
                    break;
                }
                case "--shard" when !a.Merge: a.Shard = Shard(Value()); break;
                case "--out": a.Out = Value(); break;
                case "--baseline": a.Baseline = Value(); break;
                case "--content": a.Content = Value(); break;
                case "--fail-under":
                {
                    // A trailing percent sign is optional: 40 and 40% mean the same.
                    var v = Value().TrimEnd('%');
                    if (!double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var pct) || pct < 0 || pct > 100)
                        throw new CommandLineException($"--fail-under expects a percentage from 0 to 100, got '{v}'.");
                    a.FailUnder = pct;
                    break;
                }
                // Reached only with merge, as the guarded cases above take these options
                // otherwise. It gives a clearer reason than an unknown option would.
                case "--levels" or "--seeds" or "--jobs" or "--shard":
                    throw new CommandLineException($"{opt} does not go with merge: the slices were played already.");
                default:
                    throw new CommandLineException($"unknown option '{opt}'.");
            }
        }
        if (a.Merge)
        {
            if (a.Inputs.Count == 0) throw new CommandLineException("merge needs the folders of the slices to join (balance merge DIR... --out DIR).");
            return a;
        }
        if (a.Levels == null) throw new CommandLineException("--levels A-B is needed (the levels to play).");
        if (a.Seeds == null) throw new CommandLineException("--seeds A-B is needed (the seeds to play each level with).");
        return a;
    }

    /// <summary>
    /// Reads both ends of a range, inclusive: 1-10 gives (1, 10), and a lone 7 gives (7, 7). A
    /// reversed range, or one that starts under min, is refused.
    /// </summary>
    private static (int, int) Range(string option, string v, int min, string what)
    {
        int dash = v.IndexOf('-');
        // Only the first dash splits, so 1-2-3 leaves 2-3 as the upper end, which fails to parse.
        string lo = dash < 0 ? v : v[..dash], hi = dash < 0 ? v : v[(dash + 1)..];
        // The last condition caps a range at 100000 numbers.
        if (int.TryParse(lo, NumberStyles.None, CultureInfo.InvariantCulture, out var first)
            && int.TryParse(hi, NumberStyles.None, CultureInfo.InvariantCulture, out var last) && first >= min && last >= first && last - first < 100000)
            return (first, last);
        throw new CommandLineException($"{option} expects FIRST-LAST {what}, or one number; got '{v}'.");
    }

    private static (int, int) Shard(string v)
    {
        int slash = v.IndexOf('/');
        // The slash needs something before it, and both sides must be plain digits: 2/4 gives (2,
        // 4), while /4, 0/4 and 5/4 are refused.
        if (slash > 0
            && int.TryParse(v.AsSpan(0, slash), NumberStyles.None, CultureInfo.InvariantCulture, out var k)
            && int.TryParse(v.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            && n >= 1 && k >= 1 && k <= n)
            return (k, n);
        throw new CommandLineException($"--shard expects K/N, the K-th of N slices with 1 <= K <= N (e.g. 2/4); got '{v}'.");
    }
}
