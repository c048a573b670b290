using System.Globalization;

namespace Knockabout.Tools.Balance;

/// <summary>
/// report.md and report.html (with the charts) for a run's results: a table per level (win rate, median and
/// 90th-percentile winning time, falls by cause), the games not won with what the bot was doing and the
/// command that plays each again, and, against a baseline, the levels that moved by more than chance.
/// Made from the results alone, so that a run and the joined slices of one give the same report.
/// </summary>
public static class BalanceReport
{
    public const string MarkdownFile = "report.md";
    public const string HtmlFile = "report.html";
    public const string LogsFolder = "logs";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Where a game's log is kept (relative to the output folder) when the bot did not win it.</summary>
    public static string LogPath(int level, int seed) => $"{LogsFolder}/level-{level.ToString("00", Inv)}-seed-{seed.ToString(Inv)}.log";

    /// <summary>The command line that plays one game again, as the balance run played it.</summary>
    public static string ReplayCommand(int level, int seed, string? content) =>
        $"knockabout --bot --level {level.ToString(Inv)} --seed {seed.ToString(Inv)} --headless" + (content == null ? "" : " --content " + Quote(content));

    /// <param name="content">The --content folder the games were played with (null: the project's own), for the replay commands.</param>
    /// <param name="baselineName">How to name the baseline in the report (its path as given).</param>
    public static void Write(string dir, BalanceResults results, string? content, BalanceResults? baseline = null, string? baselineName = null)
    {
        var now = LevelSummary.Of(results);
        var was = baseline == null ? null : LevelSummary.Of(baseline);
        BalanceCharts.Write(dir, now, was);
        var doc = Document(dir, results, now, content, baseline, was, baselineName ?? BalanceResults.FileName);
        File.WriteAllText(Path.Combine(dir, MarkdownFile), doc.ToMarkdown());
        File.WriteAllText(Path.Combine(dir, HtmlFile), doc.ToHtml());
    }

    private static ReportDocument Document(string dir, BalanceResults results, List<LevelSummary> now, string? content,
        BalanceResults? baseline, List<LevelSummary>? was, string baselineName)
    {
        var seeds = results.Games.Select(g => g.Seed).Distinct().ToList();
        var doc = new ReportDocument($"Balance: levels {Ranges(results.Levels)}, seeds {Ranges(seeds)}");
        doc.Paragraph($"{Count(results.Games.Count, "game")} of the bot, each level played alone with each seed, headless, from a fresh start (as ",
            Run.Of(ReplayCommand(1, 1, content).Replace("--level 1 --seed 1", "--level N --seed S")),
            $" plays it), with at most {BalanceGame.Number(GameBot.DefaultTimeLimit)} game seconds a level. Content ", Run.Of(Short(results.ContentHash)), ".");

        var table = doc.Table("Level:", "Won:", "Win rate:", "Median win:", "90th percentile win:", "Over an edge:", "By a hazard:", "By an enemy:", "Knock-downs:");
        foreach (var s in now)
            table.Add([Int(s.Level), $"{s.Wins}/{s.Played}", Percent(s.WinRate), Seconds(s.MedianWin), Seconds(s.P90Win),
                       Rate(s.EdgeFalls), Rate(s.HazardFalls), Rate(s.EnemyFalls), Rate(s.Knockdowns)]);
        doc.Paragraph("Times are game seconds from the level's start to the boss's fall, all attempts together, over the games won. " +
                      "The player's falls (over an edge, knocked down by a hazard, by an enemy's strike) and the enemies knocked down are per game.");
        doc.Image(BalanceCharts.WinRateFile, "Win rate per level");
        doc.Image(BalanceCharts.WinningTimesFile, "Winning times per level");
        doc.Image(BalanceCharts.FallsFile, "The player's falls per game, by cause");

        if (baseline != null && was != null) Comparison(doc, now, was, baseline, baselineName);

        doc.Heading("Games not won");
        var unwon = now.SelectMany(s => s.Unwon).ToList();
        if (unwon.Count == 0) doc.Paragraph("The bot won every game.");
        else
        {
            doc.Paragraph("Each plays again, the same game, from its command (", Run.Of("knockabout"), " is ",
                Run.Of("dotnet run -c Release --project src/Desktop --"), " in the repository). To watch one, add ", Run.Of("--record run.jsonl"),
                " and then play it back in a window with ", Run.Of("knockabout --replay run.jsonl --watch"), ".");
            var rows = doc.Table("Level:", "Seed:", "Attempts:", "Falls:", "What the bot was doing when its time ran out", "Play it again", "Log");
            foreach (var g in unwon)
            {
                var log = LogPath(g.Level, g.Seed);
                rows.Add([Int(g.Level), Int(g.Seed), Int(g.Attempts), Int(g.Falls.Total), g.Doing ?? "",
                          Run.Of(ReplayCommand(g.Level, g.Seed, content)), File.Exists(Path.Combine(dir, log)) ? Run.Of(log) : ""]);
            }
        }
        return doc;
    }

    private static void Comparison(ReportDocument doc, List<LevelSummary> now, List<LevelSummary> was, BalanceResults baseline, string baselineName)
    {
        doc.Heading("Against the baseline");
        doc.Paragraph("Baseline: ", Run.Of(baselineName), $" ({Count(baseline.Games.Count, "game")}, content ", Run.Of(Short(baseline.ContentHash)), "). " +
                      "The charts show its levels beside this run's. A level's win rate is compared with Fisher's exact test, its winning times " +
                      "with the Mann-Whitney rank test; the p-values are adjusted for the number of levels compared (Holm), and a level under 0.05 " +
                      "moved by more than chance.");
        var compared = LevelComparison.Compare(now, was);
        var rows = doc.Table("Level:", "Win rate, baseline:", "this run:", "p:", "Median win, baseline:", "this run:", "p:", "Moved");
        foreach (var c in compared)
            rows.Add([Int(c.Now.Level), Percent(c.Was.WinRate), Percent(c.Now.WinRate), P(c.WinP), Seconds(c.Was.MedianWin), Seconds(c.Now.MedianWin), P(c.TimeP),
                      c.WinRateMoved && c.MedianMoved ? "win rate and time" : c.WinRateMoved ? "win rate" : c.MedianMoved ? "time" : ""]);
        var moved = compared.Where(c => c.Moved).ToList();
        if (moved.Count == 0) doc.Paragraph("No level moved by more than chance.");
        else
            doc.Paragraph("Moved by more than chance: " + string.Join("; ", moved.Select(Describe)) + ".");
        var missing = now.Select(s => s.Level).Except(was.Select(s => s.Level)).ToList();
        if (missing.Count > 0) doc.Paragraph($"Not in the baseline: level {Ranges(missing)}.");
    }

    /// <summary>"level 4: median 41.0 s -> 61.5 s (slower)" and the like.</summary>
    public static string Describe(LevelComparison c)
    {
        var parts = new List<string>();
        if (c.WinRateMoved) parts.Add($"win rate {Percent(c.Was.WinRate)} → {Percent(c.Now.WinRate)} ({(c.Now.WinRate > c.Was.WinRate ? "easier" : "harder")})");
        if (c.MedianMoved) parts.Add($"median win {Seconds(c.Was.MedianWin)} → {Seconds(c.Now.MedianWin)} ({(c.Now.MedianWin > c.Was.MedianWin ? "slower" : "faster")})");
        return $"level {Int(c.Now.Level)}, " + string.Join(", ", parts);
    }

    /// <summary>"1-10", "1-3, 5, 7-8".</summary>
    public static string Ranges(IEnumerable<int> numbers)
    {
        var list = numbers.Distinct().Order().ToList();
        var parts = new List<string>();
        for (int i = 0; i < list.Count;)
        {
            int j = i;
            while (j + 1 < list.Count && list[j + 1] == list[j] + 1) j++;
            parts.Add(j == i ? Int(list[i]) : $"{Int(list[i])}-{Int(list[j])}");
            i = j + 1;
        }
        return parts.Count == 0 ? "none" : string.Join(", ", parts);
    }

    private static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n.ToString(Inv)} {what}s";
    private static string Int(int n) => n.ToString(Inv);
    private static string Percent(double rate) => double.IsNaN(rate) ? "–" : (rate * 100).ToString("0", Inv) + "%";
    private static string Seconds(double s) => double.IsNaN(s) ? "–" : s.ToString("0.0", Inv) + " s";
    private static string Rate(double r) => double.IsNaN(r) ? "–" : r.ToString("0.00", Inv);
    private static string P(double p) => double.IsNaN(p) ? "–" : p < 0.001 ? "< 0.001" : p.ToString("0.000", Inv);
    private static string Short(string hash) => hash.Length > 12 ? hash[..12] : hash;

    /// <summary>A path as a shell would take it: as it is when it holds nothing a shell reads, else in single quotes.</summary>
    private static string Quote(string path) =>
        path.All(ch => char.IsLetterOrDigit(ch) || ch is '/' or '.' or '_' or '-' or '+' or ':' or ',' or '=')
            ? path
            : "'" + path.Replace("'", "'\\''") + "'";
}
