/*
 * Runs the built program through ProgramRunner and judges it by exit code and printed lines. The
 * recording tests make a short bot run with --record, replay the file in a second process, and
 * compare the state hashes both printed. The others cover a bot run that wins no level, option
 * combinations refused by the command line parser, and a replay file that is no recording. Each
 * recording test keeps its files in its own temporary folder, which is removed when the test ends.
 */
namespace Knockabout.Desktop.Tests;

/// <summary>The desktop's tools as a player or the CI runs them: recording, replay and their refusals.</summary>
public class ToolRunTests
{
    /// <summary>
    /// Walks up from the test binaries' folder to the first one holding Knockabout.slnx, so the
    /// tests must run from a build inside the checkout. It throws on reaching the root without
    /// finding it.
    /// </summary>
    private static string RepoContent
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Knockabout.slnx"))) return Path.Combine(dir.FullName, "content");
            throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// Folders are made as files need them, so an empty folder is not copied. File.Copy does not
    /// overwrite, so the target must not already hold these files.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    /// <summary>
    /// Cuts off whatever a line has before "state.hash " and trims its end, so log prefixes and
    /// line endings do not enter the comparison. Order is kept, which makes comparing two results a
    /// check of sequence as well as values.
    /// </summary>
    private static string[] StateHashes(string output) =>
        output.Split('\n').Where(l => l.Contains("state.hash ")).Select(l => l[l.IndexOf("state.hash ", StringComparison.Ordinal)..].Trim()).ToArray();

    // The bot plays the first level for a while: items picked up and thrown, enemies knocked down, contacts
    // starting and ending. A second process replays it: the physics must not take its contacts in an order
    // of its own.
    [Fact]
    public void A_recorded_run_replays_with_the_same_state_hashes_and_other_content_is_refused()
    {
        using var dir = ProgramRunner.TempDir();
        var file = Path.Combine(dir, "run.jsonl");
        var rec = ProgramRunner.Run(false, "--bot", "--headless", "--seconds", "12", "--data-dir", Path.Combine(dir, "data"), "--record", file);
        Assert.True(rec.ExitCode == 0, $"exit {rec.ExitCode}\n{rec.Stdout}\n{rec.Stderr}");
        var recorded = StateHashes(rec.Stdout);
        // One hash per game second, 12 for --seconds 12. The count also keeps the later comparison
        // from passing on two empty lists.
        Assert.Equal(12, recorded.Length);
        Assert.Contains("bot: level 1, ", rec.Stdout); // it did play

        var rep = ProgramRunner.Run(false, "--replay", file);
        Assert.True(rep.ExitCode == 0, $"exit {rep.ExitCode}\n{rep.Stdout}\n{rep.Stderr}");
        Assert.Equal(recorded, StateHashes(rep.Stdout));
        Assert.Contains("12 state hashes and the end state equal the recording's", rep.Stdout);

        // The same recording against a copy of the content with one template changed.
        var copy = Path.Combine(dir, "content");
        CopyFolder(RepoContent, copy);
        // Any template will do, so the first one enumerated is taken. The added newline leaves the
        // JSON's meaning as it was, so the refusal shows that a change in the file's text alone is
        // enough.
        var level = Directory.EnumerateFiles(Path.Combine(copy, "templates"), "*.json", SearchOption.AllDirectories).First();
        File.AppendAllText(level, "\n");
        var other = ProgramRunner.Run(false, "--replay", file, "--content", copy);
        Assert.Equal(1, other.ExitCode);
        Assert.Contains("was recorded with other content", other.Stderr);
        // No hash was printed, so the replay was refused before it reached its first one.
        Assert.DoesNotContain("state.hash", other.Stdout);
    }

    /// <summary>
    /// A headless recording watched in a window goes the same way: the window's start (its content check sliced
    /// between drawn frames) must not start the level frames later than the recorded run did.
    /// </summary>
    [DisplayFact]
    public void A_recording_watched_in_a_window_replays_with_the_same_state_hashes()
    {
        using var dir = ProgramRunner.TempDir();
        var file = Path.Combine(dir, "run.jsonl");
        var rec = ProgramRunner.Run(false, "--bot", "--headless", "--seconds", "3", "--data-dir", Path.Combine(dir, "data"), "--record", file);
        Assert.True(rec.ExitCode == 0, $"exit {rec.ExitCode}\n{rec.Stdout}\n{rec.Stderr}");

        // The first argument asks for a display, and a virtual one is borrowed when DISPLAY is
        // unset. The recording itself was made headless, so equal hashes show that drawing does
        // not alter the simulation.
        var watched = ProgramRunner.Run(true, "--replay", file, "--watch");
        Assert.True(watched.ExitCode == 0, $"exit {watched.ExitCode}\n{watched.Stdout}\n{watched.Stderr}");
        Assert.Equal(StateHashes(rec.Stdout), StateHashes(watched.Stdout));
        Assert.Contains("3 state hashes and the end state equal the recording's", watched.Stdout);
    }

    [Fact]
    public void A_level_the_bot_does_not_win_in_time_fails_the_run_and_the_next_level_still_gets_its_line()
    {
        // The limit of 1 s holds for each level and is too short for a win, which makes both
        // levels fail predictably.
        var r = ProgramRunner.Run(false, "--bot", "--levels", "1-2", "--headless", "--time-limit", "1");
        Assert.Equal(1, r.ExitCode);
        var lines = r.Stdout.Split('\n').Where(l => l.StartsWith("{\"metric\": \"bot.", StringComparison.Ordinal)).ToArray();
        // Two level lines and one closing total. The line for level 2 is the proof that losing
        // level 1 did not end the run, though the exit code is still 1.
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("{\"metric\": \"bot.level_seconds\", \"level\": 1, \"won\": false,", lines[0]);
        Assert.StartsWith("{\"metric\": \"bot.level_seconds\", \"level\": 2, \"won\": false,", lines[1]);
        Assert.Equal("{\"metric\": \"bot.levels_won\", \"value\": 0, \"unit\": \"levels\"}", lines[2].Trim());
        Assert.Contains("bot: level 1 was not won within 1 s", r.Stderr);
        Assert.Contains("bot: level 2 was not won within 1 s", r.Stderr);
    }

    [Theory]
    [InlineData("--levels 1-3", "--levels goes with --bot")]
    [InlineData("--bot --levels 3-1", "--levels expects FIRST-LAST")]
    [InlineData("--bot --levels 0-2", "--levels expects FIRST-LAST")]
    [InlineData("--bot --time-limit 0", "--time-limit expects a number of seconds above 0")]
    [InlineData("--time-limit 10", "--time-limit goes with --bot")]
    [InlineData("--results r.jsonl", "--results goes with --bot")]
    [InlineData("--replay r.jsonl --bot", "does not go with --bot or --record")]
    [InlineData("--replay r.jsonl --seconds 3", "leave out --frames and --seconds")]
    public void Tool_options_that_do_not_fit_together_are_bad_arguments(string args, string message)
    {
        // Parsing happens inside the test process, with no game started and no r.jsonl created.
        // Splitting on single spaces means that no argument in the rows above can itself contain a
        // space.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args.Split(' ')));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_file_that_is_not_a_recording_is_refused_before_the_game_starts()
    {
        using var dir = ProgramRunner.TempDir();
        var file = Path.Combine(dir, "notes.txt");
        // Valid JSON on purpose: the line has to be refused for not being a header, not for
        // failing to parse.
        File.WriteAllText(file, "{\"hello\": 1}\n");
        var r = ProgramRunner.Run(false, "--replay", file);
        // Exit code 2 marks a bad argument, unlike the 1 given for a genuine recording made with
        // other content.
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("line 1: not a recording header", r.Stderr);
    }
}
