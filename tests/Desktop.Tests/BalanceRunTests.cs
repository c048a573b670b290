/*
 * Runs the balance command end to end in child processes and checks that its results do not depend
 * on how the games are divided. BalanceRuns plays the same six games, levels 1 and 2 with seeds 1
 * to 3, in several arrangements, each writing to its own folder under one temporary root.
 * BalanceRunTests receives that fixture and compares the folders and the captured output. The
 * remaining tests start processes of their own for refused arguments, refused merges and the
 * win-rate threshold.
 */
using System.Text.RegularExpressions;

namespace Knockabout.Desktop.Tests;

/// <summary>
/// Two levels with three seeds each, played by "balance" in two worker processes, in one, and as two slices
/// joined by "balance merge". Played once for all the tests here.
/// </summary>
public sealed class BalanceRuns : IDisposable
{
    public readonly string Root = ProgramRunner.TempDir();
    internal readonly ProgramRunner.Result TwoJobs, OneJob, Merge;

    /// <summary>
    /// Root is set by its field initializer, which runs before the constructor body, so the
    /// constructor can already build output folders with this.
    /// </summary>
    public string Dir(string name) => Path.Combine(Root, name);

    public BalanceRuns()
    {
        TwoJobs = Balance("--levels", "1-2", "--seeds", "1-3", "--jobs", "2", "--out", Dir("two"));
        OneJob = Balance("--levels", "1-2", "--seeds", "1-3", "--jobs", "1", "--out", Dir("one"));
        // The slice runs are needed only for their folders, so their output is dropped, but
        // Balance still checks their exit codes. They must finish before the merge reads them.
        Balance("--levels", "1-2", "--seeds", "1-3", "--jobs", "2", "--shard", "1/2", "--out", Dir("slice1"));
        Balance("--levels", "1-2", "--seeds", "1-3", "--jobs", "2", "--shard", "2/2", "--out", Dir("slice2"));
        Merge = Balance("merge", Dir("slice1"), Dir("slice2"), "--out", Dir("merged"));
    }

    private static ProgramRunner.Result Balance(params string[] args)
    {
        var r = ProgramRunner.Run(false, ["balance", .. args]);
        // A failure here throws out of the fixture's constructor, so xUnit fails the tests of the
        // class instead of letting them compare incomplete folders. The message carries both
        // output streams because nothing else keeps them.
        Assert.True(r.ExitCode == 0, $"balance {string.Join(' ', args)}: exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        return r;
    }

    public void Dispose()
    {
        // Cleanup is best effort: a file still held open or a denied delete leaves the folder
        // behind rather than turning into a test error.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

public sealed class BalanceRunTests(BalanceRuns runs) : IClassFixture<BalanceRuns>
{
    private static readonly string[] ReportFiles = ["results.json", "report.md", "report.html", "win-rate.png", "winning-times.png", "falls.png"];

    [Fact]
    public void Games_played_in_two_workers_give_the_results_of_the_same_games_played_one_at_a_time_and_alone()
    {
        var two = File.ReadAllText(Path.Combine(runs.Dir("two"), "results.json"));
        // The whole text is compared, so order and number formatting must match too, not just the
        // outcomes.
        Assert.Equal(File.ReadAllText(Path.Combine(runs.Dir("one"), "results.json")), two);
        // The groups are level, seed, won, seconds and attempts, in the order the fields are
        // written; reordering them in the JSON breaks the match.
        var games = Regex.Matches(two, "\\{\"level\": (\\d+), \"seed\": (\\d+), \"won\": (\\w+), \"seconds\": ([\\d.]+), \"attempts\": (\\d+)");
        Assert.Equal(["1 1", "1 2", "1 3", "2 1", "2 2", "2 3"], games.Select(m => m.Groups[1].Value + " " + m.Groups[2].Value));

        // The last game, played alone by the bot as the report's command line plays it.
        var alone = ProgramRunner.Run(false, "--bot", "--level", "2", "--seed", "3", "--headless");
        var line = alone.Stdout.Split('\n').Single(l => l.StartsWith("{\"metric\": \"bot.level_seconds\"", StringComparison.Ordinal));
        // Index 5 is the sixth game, level 2 with seed 3, the same pair passed to the bot above.
        // Its values are compared as captured text, so both commands must print numbers alike.
        var g = games[5].Groups;
        Assert.Contains($"\"won\": {g[3].Value}, \"attempts\": {g[5].Value}, \"value\": {g[4].Value},", line);
        Assert.Contains("balance: 6 games in ", runs.TwoJobs.Stdout);
        Assert.Contains("with 2 jobs", runs.TwoJobs.Stdout);
    }

    [Fact]
    public void Two_slices_joined_give_the_report_of_one_run()
    {
        // Images are compared byte for byte as well, so anything that varies between runs, such as
        // a time or a folder name, would fail here if written into a report file.
        foreach (var f in ReportFiles)
            Assert.True(File.ReadAllBytes(Path.Combine(runs.Dir("two"), f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(runs.Dir("merged"), f))), f + " differs");
        // Two levels times three seeds make six games, so slice 1/2 must hold three.
        Assert.Equal(3, Regex.Matches(File.ReadAllText(Path.Combine(runs.Dir("slice1"), "results.json")), "\"level\"").Count);
        Assert.DoesNotContain("are in none of the folders", runs.Merge.Stderr);
    }

    /// <summary>
    /// Each row pairs a command line with part of the expected error. In the --shard 2/2 row, one
    /// level and one seed make a single game, leaving nothing for the second slice.
    /// </summary>
    [Theory]
    [InlineData("balance --seeds 1-3", "--levels A-B is needed")]
    [InlineData("balance --levels 1-2", "--seeds A-B is needed")]
    [InlineData("balance --levels 2-1 --seeds 1-3", "--levels expects FIRST-LAST")]
    [InlineData("balance --levels 1-2 --seeds x", "--seeds expects FIRST-LAST")]
    [InlineData("balance --levels 1-2 --seeds 1-3 --jobs 0", "--jobs expects a number of processes from 1")]
    [InlineData("balance --levels 1-2 --seeds 1-3 --shard 3/2", "--shard expects K/N")]
    [InlineData("balance --levels 1-2 --seeds 1-3 --fail-under 120", "--fail-under expects a percentage")]
    [InlineData("balance --levels 1-2 --seeds 1-3 --speed 2", "unknown option '--speed'")]
    [InlineData("balance --levels 1-99 --seeds 1-3", "has 10 levels")]
    [InlineData("balance --levels 1 --seeds 1 --shard 2/2", "games make no slice 2")]
    [InlineData("balance merge", "merge needs the folders of the slices")]
    [InlineData("balance merge --levels 1-2", "does not go with merge")]
    [InlineData("balance --levels 1-2 --seeds 1-3 --baseline nowhere.json", "--baseline: ")]
    public void Bad_arguments_are_refused_with_a_reason_and_exit_2(string args, string message)
    {
        var r = ProgramRunner.Run(false, args.Split(' '));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
        // Exit code 2 alone would not show when the refusal came; this checks that the arguments
        // were rejected before the games were announced.
        Assert.DoesNotContain("games to play", r.Stderr);
    }

    [Fact]
    public void A_folder_without_results_cannot_be_merged_nor_slices_of_other_content()
    {
        var empty = Path.Combine(runs.Root, "empty");
        Directory.CreateDirectory(empty);
        var r = ProgramRunner.Run(false, "balance", "merge", empty, "--out", Path.Combine(runs.Root, "x"));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("holds no results.json", r.Stderr);

        var other = Path.Combine(runs.Root, "other");
        Directory.CreateDirectory(other);
        // Putting a 0 in front of the hash makes it differ while the games stay those of the
        // second slice, so the content check is the reason for refusal.
        File.WriteAllText(Path.Combine(other, "results.json"),
            File.ReadAllText(Path.Combine(runs.Dir("slice2"), "results.json")).Replace("\"contentHash\": \"", "\"contentHash\": \"0"));
        r = ProgramRunner.Run(false, "balance", "merge", runs.Dir("slice1"), other, "--out", Path.Combine(runs.Root, "x"));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("was played with other content", r.Stderr);
    }

    [Fact]
    public void A_level_won_less_often_than_fail_under_fails_the_run_and_names_the_level()
    {
        var dir = Path.Combine(runs.Root, "half");
        Directory.CreateDirectory(dir);
        // Braces are doubled because the text goes through string.Format; only {0}, {1} and {2}
        // are filled in.
        const string game = "{{\"level\": {0}, \"seed\": {1}, \"won\": {2}, \"seconds\": 50, \"attempts\": 1, \"falls\": {{\"edge\": 0, \"hazard\": 0, \"enemy\": 0}}, \"knockdowns\": 3, \"coins\": 0}}";
        // Handwritten results avoid playing games and fix the rates: level 1 wins 2 of 2, or 100%,
        // and level 3 wins 1 of 2, or 50%.
        File.WriteAllText(Path.Combine(dir, "results.json"), "{\"version\": 1, \"contentHash\": \"ab\", \"games\": [" +
            string.Join(", ", string.Format(game, 1, 1, "true"), string.Format(game, 1, 2, "true"), string.Format(game, 3, 1, "true"), string.Format(game, 3, 2, "false")) + "]}");
        var under = ProgramRunner.Run(false, "balance", "merge", dir, "--out", Path.Combine(runs.Root, "half-out"), "--fail-under", "75");
        Assert.Equal(1, under.ExitCode);
        Assert.Contains("level 3 was won in 50% of its games (1/2), under 75%", under.Stderr);
        Assert.DoesNotContain("level 1 was won", under.Stderr);
        // The limit itself passes: 50% is not under 50, so the same results now exit with 0.
        var over = ProgramRunner.Run(false, "balance", "merge", dir, "--out", Path.Combine(runs.Root, "half-out"), "--fail-under", "50");
        Assert.Equal(0, over.ExitCode);
    }
}
