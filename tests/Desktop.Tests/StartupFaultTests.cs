using System.Diagnostics;

namespace Knockabout.Desktop.Tests;

/// <summary>
/// Each way a run can be started wrong, as a new user meets it: one clear line on the error output, the
/// exit code of its kind (2 a bad argument, 1 anything else), no stack trace, no window and no GPU
/// without a display; a clean run exits 0 with nothing on the error output.
/// </summary>
public class StartupFaultTests
{
    public static TheoryData<string, int, string> Faults => new()
    {
        { "no display", 1, "knockabout: no display (DISPLAY is not set); run with --headless, or under xvfb-run -a (apt-get install xvfb)." },
        { "a display that does not answer", 1, "knockabout: no display (the X display ':4321' does not answer); run with --headless, or under xvfb-run -a (apt-get install xvfb)." },
        { "unwritable data folder", 1, "knockabout: --data-dir: '{data}' cannot be written (permission denied)." },
        { "full disk", 1, "knockabout: --data-dir: '{data}' cannot be written (the disk is full)." },
        { "data folder is a file", 2, "knockabout: --data-dir: '{data}' is a file, not a folder." },
        { "prefs.json is a folder", 1, "knockabout: '{data}/prefs.json' is a folder; the game keeps its saved values in that file." },
        { "--log-file a folder", 2, "knockabout: --log-file: '{dir}/logs' is a folder; give the path of a file." },
        { "second process on one data folder", 1, "knockabout: --data-dir: '{data}' is in use by another Knockabout; close that one first, or give another --data-dir." },
        { "unknown scene", 2, "knockabout: --scene: there is no scene 'Nowhere' (content/scenes/Nowhere.json); the scenes are " },
        { "empty content folder", 1, "knockabout: --content: the folder '{dir}/empty' is empty; a content folder holds scenes/, resources/, project/ or some of them." },
        { "the root as content folder", 1, "knockabout: --content: '/' is not a content folder (it has none of scenes/, resources/, project/)." },
        { "content folder that cannot be read", 1, "knockabout: --content: the folder '{dir}/content' cannot be read (permission denied)." },
        { "level file that cannot be read", 1, "[error] content/levels/Level01.json: cannot be read (permission denied)" },
        { "--log-file on a full disk", 1, "knockabout: --log-file: '/dev/full' cannot be written (the disk is full)." },
        { "--record into /proc", 1, "knockabout: --record: '/proc/knockabout.jsonl' cannot be written (" },
        { "--record a folder", 1, "knockabout: --record: '{dir}' is a folder; give the path of a file." },
        { "--record a device", 1, "knockabout: --record: '/dev/full' is not a regular file; give the path of a file." },
        { "--record onto the store", 2, "knockabout: --record: '{data}/prefs.json' lies in the data folder '{data}', whose files the game writes; give a path outside it." },
        { "--level past the list", 2, "knockabout: --level: the level list (content/resources/Settings/LevelsList.json) has 10 levels, 1 to 10; got 11." },
        { "--levels past the list", 2, "knockabout: --levels: the level list (content/resources/Settings/LevelsList.json) has 10 levels, 1 to 10; got 1-11." },
        { "broken content file", 1, "[error] content/resources/Settings/SoundSettings.json: musicFadeOutLength: expected a number, got \"slow\"" },
        { "unwritable screenshot", 1, "knockabout: --screenshot: '{dir}/a-file/shot.png' cannot be written (" },
        { "clean run", 0, "" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_at_start_gives_one_line_and_its_exit_code(string fault, int exit, string line)
    {
        using var dir = ProgramRunner.TempDir();
        var data = Path.Combine(dir, "data");
        var args = new List<string> { "--headless", "--frames", "3", "--data-dir", data };
        Action<ProcessStartInfo>? adjust = null;
        Process? first = null;
        switch (fault)
        {
            case "no display":
                args.Remove("--headless");
                adjust = psi => psi.Environment.Remove("DISPLAY");
                break;
            case "a display that does not answer":
                args.Remove("--headless");
                adjust = psi => psi.Environment["DISPLAY"] = ":4321";
                break;
            case "unwritable data folder":
                Directory.CreateDirectory(data);
                if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("these runs are made on Linux");
                File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute
                    | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
                adjust = WithoutOverridingPermissionsWhenRoot;
                break;
            case "full disk":
                // Writes to /dev/full fail as on a full disk; the folder's lock file is the first thing written.
                Directory.CreateDirectory(Path.Combine(data, DataFolder.LockFolder));
                File.CreateSymbolicLink(Path.Combine(data, DataFolder.LockFolder, DataFolder.LockFile), "/dev/full");
                break;
            case "data folder is a file":
                File.WriteAllText(data, "not a folder");
                break;
            case "prefs.json is a folder":
                Directory.CreateDirectory(Path.Combine(data, "prefs.json"));
                break;
            case "--log-file a folder":
                Directory.CreateDirectory(Path.Combine(dir, "logs"));
                args.AddRange(["--log-file", Path.Combine(dir, "logs")]);
                break;
            case "second process on one data folder":
                // Headless seconds are game seconds, which pass a hundred times faster than the clock's or more: 600
                // of them were over in a few seconds, so the first run could let go of the folder before the second
                // looked. 30000 last minutes, ended by the test; a test process that is killed leaves it for no longer.
                first = ProgramRunner.Start(null, "--headless", "--seconds", "30000", "--data-dir", data);
                WaitUntilHeld(Path.Combine(data, DataFolder.LockFolder, DataFolder.LockFile), first);
                break;
            case "unknown scene":
                args.AddRange(["--scene", "Nowhere"]);
                break;
            case "empty content folder":
                Directory.CreateDirectory(Path.Combine(dir, "empty"));
                args.AddRange(["--content", Path.Combine(dir, "empty")]);
                break;
            case "the root as content folder":
                args.AddRange(["--content", "/"]);
                break;
            case "content folder that cannot be read":
            {
                if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("these runs are made on Linux");
                var content = ProgramRunner.CopyOfContent(dir);
                File.SetUnixFileMode(content, UnixFileMode.None);
                args.AddRange(["--content", content]);
                adjust = WithoutOverridingPermissionsWhenRoot;
                break;
            }
            case "level file that cannot be read":
            {
                if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("these runs are made on Linux");
                var content = ProgramRunner.CopyOfContent(dir);
                File.SetUnixFileMode(Path.Combine(content, "levels", "Level01.json"), UnixFileMode.None);
                Directory.CreateDirectory(data);
                File.SetUnixFileMode(data, (UnixFileMode)0b111_111_111);
                args.AddRange(["--content", content]);
                adjust = WithoutOverridingPermissionsWhenRoot;
                break;
            }
            case "--log-file on a full disk":
                args.AddRange(["--log-file", "/dev/full"]);
                break;
            case "--record into /proc":
                args.AddRange(["--record", "/proc/knockabout.jsonl"]);
                break;
            case "--record a folder":
                args.AddRange(["--record", dir]);
                break;
            case "--record a device":
                args.AddRange(["--record", "/dev/full"]);
                break;
            case "--record onto the store":
                args.AddRange(["--record", Path.Combine(data, "prefs.json")]);
                break;
            case "--level past the list":
                args.AddRange(["--level", "11"]);
                break;
            case "--levels past the list":
                args.AddRange(["--bot", "--levels", "1-11"]);
                break;
            case "broken content file":
            {
                var content = ProgramRunner.CopyOfContent(dir);
                var settings = Path.Combine(content, "resources", "Settings", "SoundSettings.json");
                var text = File.ReadAllText(settings);
                Assert.Contains("\"musicFadeOutLength\": 1.5", text);
                File.WriteAllText(settings, text.Replace("\"musicFadeOutLength\": 1.5", "\"musicFadeOutLength\": \"slow\""));
                args.AddRange(["--content", content]);
                break;
            }
            case "unwritable screenshot":
                File.WriteAllText(Path.Combine(dir, "a-file"), "");
                args.Remove("--headless");
                args.AddRange(["--screenshot", Path.Combine(dir, "a-file", "shot.png")]);
                adjust = psi => psi.Environment.Remove("DISPLAY");
                break;
        }

        ProgramRunner.Result r;
        try { r = ProgramRunner.Run(false, adjust, args.ToArray()); }
        finally
        {
            if (first != null)
            {
                first.Kill();
                first.WaitForExit();
                first.Dispose();
            }
        }

        var errors = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var said = $"{fault}: exit {r.ExitCode}\nstderr:\n{r.Stderr}\nstdout:\n{r.Stdout}";
        Assert.True(r.ExitCode == exit, said);
        Assert.DoesNotContain("   at ", r.Stdout + r.Stderr);
        if (exit == 0)
        {
            Assert.True(errors.Length == 0, said);
            return;
        }
        Assert.True(errors.Length == 1, said);
        Assert.True(errors[0].StartsWith(line.Replace("{data}", data).Replace("{dir}", dir), StringComparison.Ordinal), said);
    }

    [DisplayFact]
    public void In_a_window_a_broken_file_ends_the_run_under_the_loading_screen_before_the_next_scene()
    {
        using var dir = ProgramRunner.TempDir();
        var content = ProgramRunner.CopyOfContent(dir);
        var clip = Path.Combine(content, "audio", "game", "Hit1.json");
        File.WriteAllText(clip, File.ReadAllText(clip).Replace("\"volume\": 0.9", "\"volume\": [0.9]"));
        var log = Path.Combine(dir, "run.log");
        var r = ProgramRunner.Run(true, "--seconds", "20", "--content", content, "--data-dir", Path.Combine(dir, "data"), "--log-file", log);
        var said = $"exit {r.ExitCode}\nstderr:\n{r.Stderr}\nstdout:\n{r.Stdout}";
        Assert.True(r.ExitCode == 1, said);
        Assert.True(r.Stderr.Trim() == "[error] content/audio/game/Hit1.json: synth.volume: expected a number, got an array", said);
        // The loading screen came up; the scenes after it never did (their systems write the saved values at once).
        Assert.Contains("Starting scene 'Loading'.", File.ReadAllText(log));
        Assert.False(File.Exists(Path.Combine(dir, "data", "prefs.json")), "the initialization scene ran");
    }

    /// <summary>Without a sound card the sound library says so in dozens of lines of its own; only our one line is left.</summary>
    [DisplayFact]
    public void Without_a_sound_card_one_line_says_the_sound_is_off()
    {
        using var dir = ProgramRunner.TempDir();
        // An empty home: no sound configuration that would give a silent device.
        var r = ProgramRunner.Run(true, psi => psi.Environment["HOME"] = dir, "--frames", "5", "--data-dir", Path.Combine(dir, "data"));
        var said = $"exit {r.ExitCode}\nstderr:\n{r.Stderr}\nstdout:\n{r.Stdout}";
        Assert.True(r.ExitCode == 0, said);
        Assert.True(r.Stderr.Trim().Length == 0, said);
        Assert.DoesNotContain("WARNING: AUDIO", r.Stdout);
        Assert.True(r.Stdout.Split('\n').Count(l => l.Contains("sound is off for this run", StringComparison.Ordinal)) <= 1, said);
    }

    /// <summary>
    /// A display that answers but offers no OpenGL: the display check passes, the window library then fails to
    /// make the window (and would crash the process natively). One line and exit 1.
    /// </summary>
    [Fact]
    public void A_window_that_cannot_be_made_after_the_display_check_passed_gives_one_line_and_exit_1()
    {
        if (VirtualDisplay.ServerPath == null) return; // nothing to make such a display with here
        using var display = VirtualDisplay.Start("640x480x24", "-extension", "GLX");
        using var dir = ProgramRunner.TempDir();
        var r = ProgramRunner.Run(false, p => p.Environment["DISPLAY"] = display.Name, "--frames", "5", "--data-dir", Path.Combine(dir, "data"));
        var said = $"exit {r.ExitCode}\nstderr:\n{r.Stderr}\nstdout:\n{r.Stdout}";
        Assert.True(r.ExitCode == 1, said);
        Assert.True(r.Stderr.Trim() == "knockabout: the window could not be opened (GLX: GLX extension not found); run with --headless, or under xvfb-run -a (apt-get install xvfb).", said);
        Assert.DoesNotContain("WARNING", r.Stdout);
    }

    /// <summary>
    /// The log file fills up in the middle of the run (here: it reaches the largest file the process may write):
    /// one line says so, the run goes on to its end without the log, and the exit code is 1.
    /// </summary>
    [Fact]
    public void A_log_file_that_fills_up_during_the_run_is_reported_once_and_the_run_goes_on()
    {
        if (!OperatingSystem.IsLinux() || ProgramRunner.OnPath("bash") is not { } bash) return;
        using var dir = ProgramRunner.TempDir();
        var log = Path.Combine(dir, "run.log");
        const int limitKb = 1024; // room for the navigation cache; the log has all but its first lines' worth of it used
        File.WriteAllText(log, new string('x', limitKb * 1024 - 200) + "\n");
        var r = ProgramRunner.Run(false, psi => WithFileSizeLimit(psi, bash, limitKb),
            "--headless", "--frames", "120", "--log-file", log, "--data-dir", Path.Combine(dir, "data"));
        var said = $"exit {r.ExitCode}\nstderr:\n{r.Stderr}\nstdout:\n{r.Stdout}";
        Assert.True(r.ExitCode == 1, said);
        Assert.True(r.Stderr.Trim() == $"knockabout: the log file '{log}' cannot be written (the file has reached the largest size allowed); the run goes on without it.", said);
        Assert.Contains("Starting scene 'Loading'.", r.Stdout);
        Assert.DoesNotContain("   at ", r.Stdout);
    }

    /// <summary>
    /// The recording fills the disk in play (here: it reaches the largest file the process may write): one line
    /// says so, the bot plays on to the run's end, the closing line says the recording is cut short, exit 1; the
    /// part written replays.
    /// </summary>
    [Fact]
    public void A_recording_that_fills_up_during_the_run_is_cut_short_and_the_run_goes_on()
    {
        if (!OperatingSystem.IsLinux() || ProgramRunner.OnPath("bash") is not { } bash) return;
        using var dir = ProgramRunner.TempDir();
        var data = Path.Combine(dir, "data");
        var rec = Path.Combine(dir, "run.jsonl");
        // A first run makes the data folder's caches, so that the recording is the only file the limited run grows.
        Assert.Equal(0, ProgramRunner.Run(false, "--headless", "--frames", "10", "--data-dir", data).ExitCode);
        var r = ProgramRunner.Run(false, psi => WithFileSizeLimit(psi, bash, 16),
            "--headless", "--bot", "--level", "1", "--seconds", "40", "--record", rec, "--data-dir", data);
        var said = $"exit {r.ExitCode}\nstderr:\n{r.Stderr}\nstdout:\n{r.Stdout}";
        Assert.True(r.ExitCode == 1, said);
        var lines = r.Stderr.Trim().Split('\n');
        Assert.True(lines[0].StartsWith($"knockabout: --record: '{rec}' cannot be written (the file has reached the largest size allowed); the recording stops at frame ", StringComparison.Ordinal), said);
        Assert.True(lines[1] == $"knockabout: --record: the recording in '{rec}' is cut short (the file has reached the largest size allowed); it holds the frames before the failure and no end line.", said);
        Assert.Contains("state.hash 40 ", r.Stdout); // played to its end
        Assert.DoesNotContain("   at ", r.Stdout);

        var replay = ProgramRunner.Run(false, "--replay", rec);
        Assert.True(replay.ExitCode == 0, $"exit {replay.ExitCode}\n{replay.Stderr}\n{replay.Stdout}");
    }

    /// <summary>Runs the program under a largest file size, in KB; a write past it fails instead of ending the process.</summary>
    private static void WithFileSizeLimit(ProcessStartInfo psi, string bash, int limitKb)
    {
        psi.ArgumentList.Insert(0, psi.FileName);
        foreach (var a in new[] { "-c", $"trap '' XFSZ; ulimit -f {limitKb}; exec \"$@\"", "bash" }.Reverse()) psi.ArgumentList.Insert(0, a);
        psi.FileName = bash;
        psi.Environment["DOTNET_EnableWriteXorExecute"] = "0"; // the runtime's double-mapped code memory is a file the limit would cut
    }

    /// <summary>
    /// Root reads and writes any file: run the program as root without the power to pass over permissions, to
    /// meet a file or folder it may not use. Still root, it reaches the build wherever the checkout lies (in a
    /// folder only root may enter, for one), as another user would not.
    /// </summary>
    private static void WithoutOverridingPermissionsWhenRoot(ProcessStartInfo psi)
    {
        if (Environment.UserName != "root") return;
        var setpriv = ProgramRunner.OnPath("setpriv") ?? throw new InvalidOperationException("running as root, and without setpriv root cannot be kept from passing over permissions");
        foreach (var a in new[] { psi.FileName, "--", "--bounding-set=-dac_override,-dac_read_search" }) psi.ArgumentList.Insert(0, a);
        psi.FileName = setpriv;
    }

    /// <summary>
    /// Returns once the first process holds its lock file, looking about 20 times a second. Gives
    /// up after 60 seconds, or at once when that process has ended, and the exception tells which
    /// of the two it was.
    /// </summary>
    private static void WaitUntilHeld(string lockFile, Process first)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until && !first.HasExited)
        {
            if (File.Exists(lockFile))
            {
                // Asks for the file with no sharing. An IOException means the other process has it
                // open, which is the state waited for; success means the file exists but is not
                // held yet, so the handle is closed and the loop goes on.
                try { using (new FileStream(lockFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { } }
                catch (IOException) { return; }
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException($"the first run did not take its data folder (exited: {first.HasExited})");
    }
}
