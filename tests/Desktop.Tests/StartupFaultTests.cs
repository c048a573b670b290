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
        { "no display", 1, "knockabout: no display (DISPLAY is not set); run with --headless, or under xvfb-run -a." },
        { "a display that does not answer", 1, "knockabout: no display (the X display ':4321' does not answer); run with --headless, or under xvfb-run -a." },
        { "unwritable data folder", 1, "knockabout: --data-dir: '{data}' cannot be written (permission denied)." },
        { "full disk", 1, "knockabout: --data-dir: '{data}' cannot be written (the disk is full)." },
        { "data folder is a file", 2, "knockabout: --data-dir: '{data}' is a file, not a folder." },
        { "prefs.json is a folder", 1, "knockabout: '{data}/prefs.json' is a folder; the game keeps its saved values in that file." },
        { "--log-file a folder", 2, "knockabout: --log-file: '{dir}/logs' is a folder; give the path of a file." },
        { "second process on one data folder", 1, "knockabout: --data-dir: '{data}' is in use by another Knockabout; close that one first, or give another --data-dir." },
        { "unknown scene", 2, "knockabout: --scene: there is no scene 'Nowhere' (content/scenes/Nowhere.json); the scenes are " },
        { "empty content folder", 2, "knockabout: --content: the folder '{dir}/empty' holds no content (no .json files in it or below)." },
        { "broken content file", 1, "[error] content/resources/Settings/SoundSettings.json: musicFadeOutLength: expected a number, got \"slow\"" },
        { "unwritable screenshot", 1, "knockabout: --screenshot: '{dir}/a-file/shot.png' cannot be written (" },
        { "clean run", 0, "" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_at_start_gives_one_line_and_its_exit_code(string fault, int exit, string line)
    {
        var dir = ProgramRunner.TempDir();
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
                adjust = AsAnotherUserWhenRoot;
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
                first = ProgramRunner.Start(null, "--headless", "--seconds", "600", "--data-dir", data);
                WaitUntilHeld(Path.Combine(data, DataFolder.LockFolder, DataFolder.LockFile), first);
                break;
            case "unknown scene":
                args.AddRange(["--scene", "Nowhere"]);
                break;
            case "empty content folder":
                Directory.CreateDirectory(Path.Combine(dir, "empty"));
                args.AddRange(["--content", Path.Combine(dir, "empty")]);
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
        var dir = ProgramRunner.TempDir();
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
        var dir = ProgramRunner.TempDir();
        // An empty home: no sound configuration that would give a silent device.
        var r = ProgramRunner.Run(true, psi => psi.Environment["HOME"] = dir, "--frames", "5", "--data-dir", Path.Combine(dir, "data"));
        var said = $"exit {r.ExitCode}\nstderr:\n{r.Stderr}\nstdout:\n{r.Stdout}";
        Assert.True(r.ExitCode == 0, said);
        Assert.True(r.Stderr.Trim().Length == 0, said);
        Assert.DoesNotContain("WARNING: AUDIO", r.Stdout);
        Assert.True(r.Stdout.Split('\n').Count(l => l.Contains("sound is off for this run", StringComparison.Ordinal)) <= 1, said);
    }

    /// <summary>Root writes into any folder: run the program as the user "nobody" to meet a folder it may not write.</summary>
    private static void AsAnotherUserWhenRoot(ProcessStartInfo psi)
    {
        if (Environment.UserName != "root") return;
        var setpriv = ProgramRunner.OnPath("setpriv") ?? throw new InvalidOperationException("running as root, and without setpriv no other user can be taken on");
        psi.ArgumentList.Insert(0, psi.FileName);
        foreach (var a in new[] { "--clear-groups", "--regid=65534", "--reuid=65534" }) psi.ArgumentList.Insert(0, a);
        psi.FileName = setpriv;
        psi.Environment["HOME"] = Path.GetTempPath();
    }

    private static void WaitUntilHeld(string lockFile, Process first)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until && !first.HasExited)
        {
            if (File.Exists(lockFile))
            {
                try { using (new FileStream(lockFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { } }
                catch (IOException) { return; }
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException($"the first run did not take its data folder (exited: {first.HasExited})");
    }
}
