/*
 * Tests the balance report on invented game results: comparing two runs, writing the report, and
 * storing and reading results. Runs come from a seeded random generator, so their noise repeats
 * from one test run to the next, and a baseline differs from the current run by another noise seed
 * and one altered level. The comparison must flag that level alone, and the written report must
 * carry the finding, the games not won and the charts. The remaining tests write results and read
 * them back, and feed the reader broken files whose errors must name the path and the field.
 */
using Knockabout.Game.Tests.Framework;
using Knockabout.Tools.Balance;

namespace Knockabout.Game.Tests.Balance;

/// <summary>
/// The report against a baseline names the levels that moved by more than chance, and only those: made-up runs
/// of ten levels and twenty seeds, the baseline the same levels with other noise and one level planted apart.
/// </summary>
public sealed class BalanceReportTests
{
    /// <summary>A run: each level won in about its share of the games, in about its own time, with noise from <paramref name="noise"/>.</summary>
    private static BalanceResults Run(int noise, Func<int, (double WinRate, double Seconds)> level, string hash = "c0ffee")
    {
        // All draws come from this one generator in sequence, and a won game takes one draw more
        // than a lost one. Adding, removing or reordering a draw therefore changes every later
        // game, and with it the data that the comparisons are judged on.
        var rng = new Random(noise);
        var games = new List<BalanceGame>();
        for (int l = 1; l <= 10; l++)
        {
            var (winRate, seconds) = level(l);
            for (int seed = 1; seed <= 20; seed++)
            {
                bool won = rng.NextDouble() < winRate;
                // A win lands within 20% either side of the level's time: level 4 at 54 seconds
                // gives about 43.2 to 64.8. A game not won is always set to 180.
                double t = won ? Math.Round(seconds * (0.8 + 0.4 * rng.NextDouble()), 2) : 180;
                games.Add(new BalanceGame(l, seed, won, t, won ? 1 : 3, new Falls(won ? 0 : 2, rng.Next(2), rng.Next(3)), 8, won ? 50 : 0, won ? null : "going round Boss"));
            }
        }
        return new BalanceResults(hash, games);
    }

    /// <summary>
    /// Times rise by 6 seconds a level, from 36 at level 1 to 90 at level 10, with about 19 wins in
    /// 20 games.
    /// </summary>
    private static (double, double) Curve(int level) => (0.97, 30 + 6 * level);

    /// <summary>
    /// The change is planted in the baseline, so the current run appears moved the opposite way.
    /// For "slower", baseline level 4 centres on 81 seconds against 54, so the two ranges of
    /// winning times barely touch at 64.8. For "harder", about 7 wins in 20 stand against about 19.
    /// </summary>
    public static TheoryData<string, Func<int, (double, double)>, int, string> Planted => new()
    {
        { "slower", l => l == 4 ? (0.97, (30 + 6 * 4) * 1.5) : Curve(l), 4, "median win" },
        { "harder", l => l == 7 ? (0.35, 30 + 6 * 7) : Curve(l), 7, "win rate" },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public void A_level_planted_apart_in_the_baseline_is_named_and_no_other(string planted, Func<int, (double, double)> baseline, int level, string measure)
    {
        var now = LevelSummary.Of(Run(1, Curve));
        var was = LevelSummary.Of(Run(2, baseline));
        var compared = LevelComparison.Compare(now, was);
        // Unmoved levels are compared and returned too, so the single moved entry below is picked
        // out of all ten.
        Assert.Equal(10, compared.Count);
        var moved = Assert.Single(compared, c => c.Moved);
        Assert.Equal(level, moved.Now.Level);
        Assert.StartsWith($"level {level}, {measure}", BalanceReport.Describe(moved));
        Assert.Contains(planted == "slower" ? "(faster)" : "(easier)", BalanceReport.Describe(moved)); // this run against the baseline
    }

    [Fact]
    public void The_report_shows_both_runs_names_the_moved_level_and_lists_the_games_not_won_with_their_commands()
    {
        using var dir = new TempFolder();
        var now = Run(1, Curve);
        // Level 4 of the baseline centres on 36 seconds instead of 54, so here the current run is
        // the slower one. Its own hash shows which run the baseline line of the report quotes.
        var was = Run(2, l => l == 4 ? (0.97, 36) : Curve(l), "beef");
        BalanceReport.Write(dir.Path, now, "/some content", was, "old/results.json");
        var md = File.ReadAllText(Path.Combine(dir.Path, BalanceReport.MarkdownFile));
        var html = File.ReadAllText(Path.Combine(dir.Path, BalanceReport.HtmlFile));
        Assert.Contains("| 4 | ", md);
        Assert.Contains("Moved by more than chance: level 4, median win", md);
        Assert.Contains("Baseline: `old/results.json` (200 games, content `beef`)", md);
        // Needs at least one lost game in the current run, or First throws. At a 0.97 win rate,
        // 200 games give about six, and the fixed noise seed keeps the outcome stable.
        var unwon = now.Games.First(g => !g.Won);
        // The content path contains a space, so the command must quote it to be pasted into a
        // shell. The HTML page holds the same command with its quotes escaped.
        string command = $"knockabout --bot --level {unwon.Level} --seed {unwon.Seed} --headless --content '/some content'";
        Assert.Contains($"| going round Boss | `{command}` |", md);
        Assert.Contains("<code>" + command.Replace("'", "&#39;") + "</code>", html);
        Assert.Contains("<img src=\"winning-times.png\"", html);
        foreach (var chart in BalanceCharts.Files)
        {
            var png = File.ReadAllBytes(Path.Combine(dir.Path, chart));
            // Bytes 1 to 3 of a PNG file spell its name after a non-text first byte; the size
            // check rules out a bare header.
            Assert.True(png.Length > 1000 && png[1] == 'P' && png[2] == 'N' && png[3] == 'G', chart + " is no PNG");
        }
    }

    [Fact]
    public void Results_written_read_back_are_the_same_and_their_games_come_in_level_and_seed_order()
    {
        using var dir = new TempFolder();
        // Handing the games over backwards makes the order check meaningful: level 10 with seed 20
        // goes in first, yet level 1 with seed 1 must come out first.
        var results = new BalanceResults("abc", Run(3, Curve).Games.Reverse());
        var path = Path.Combine(dir.Path, BalanceResults.FileName);
        results.Write(path);
        var back = BalanceResults.Read(path);
        // The games read back are new objects, so this relies on games comparing by value.
        Assert.Equal(results.Games, back.Games);
        Assert.Equal((1, 1), (back.Games[0].Level, back.Games[0].Seed));
        Assert.Equal(results.ToJson(), back.ToJson());
    }

    /// <summary>
    /// Each row pairs a file's text with a fragment of the expected message. Some games lack
    /// further fields as well, such as the one with level 0, and the error must still name the
    /// field given here.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "[1, 2]", "expected an object" },
        { "{\"version\": 2, \"contentHash\": \"a\", \"games\": []}", "version: 2 is not a version this program reads" },
        { "{\"version\": 1, \"games\": []}", "contentHash: missing" },
        { "{\"version\": 1, \"contentHash\": \"a\", \"games\": [{\"level\": 1, \"seed\": 1, \"won\": \"yes\"}]}", "games[0].won: expected true or false, got \"yes\"" },
        { "{\"version\": 1, \"contentHash\": \"a\", \"games\": [{\"level\": 0, \"seed\": 1}]}", "games[0].level: expected a whole number from 1, got 0" },
        { "{\"version\": 1, \"contentHash\": \"a\", \"games\": [{\"level\": 1, \"seed\": 1, \"won\": true, \"seconds\": 1, \"attempts\": 1, \"falls\": {\"edge\": 0}, \"knockdowns\": 0, \"coins\": 0}]}", "games[0].falls.hazard: missing" },
        { "{\"version\": 1, \"contentHash\": \"a\", \"games\": [" + Game + ", " + Game + "]}", "games: level 2 with seed 5 is there twice" },
        { "{\"version\": 1,", "not valid JSON" },
    };

    /// <summary>
    /// A complete game, so that in the row listing it twice the repeated level and seed are the
    /// only fault.
    /// </summary>
    private const string Game = "{\"level\": 2, \"seed\": 5, \"won\": true, \"seconds\": 1, \"attempts\": 1, \"falls\": {\"edge\": 0, \"hazard\": 0, \"enemy\": 0}, \"knockdowns\": 0, \"coins\": 0}";

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_results_file_is_refused_naming_the_file_and_the_field(string text, string expected)
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, BalanceResults.FileName);
        File.WriteAllText(path, text);
        var e = Assert.Throws<BalanceFileException>(() => BalanceResults.Read(path));
        Assert.StartsWith(path + ": ", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
