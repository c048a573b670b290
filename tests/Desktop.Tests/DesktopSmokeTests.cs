using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Knockabout.Desktop.Tests;

public class DesktopSmokeTests
{
    [Fact]
    public void HeadlessRunOf300FramesExitsCleanlyAndReportsMetrics()
    {
        using var data = ProgramRunner.TempDir();
        var log = Path.Combine(data, "logs", "run.log");
        var r = ProgramRunner.Run(false, "--headless", "--frames", "300", "--stats", "--data-dir", data, "--log-file", log);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("Data folder: " + data, File.ReadAllText(log));
        foreach (var metric in new[] { "frame.fps_mean", "frame.ms_p50", "frame.ms_p99", "frame.ms_max", "frame.alloc_bytes_per_frame", "startup.ms_to_first_frame" })
            Assert.Contains($"{{\"metric\": \"{metric}\", \"value\": ", r.Stdout);
    }

    [Fact]
    public void A_run_with_level_plays_it_reports_it_to_the_data_folder_and_leaves_the_stored_level_alone()
    {
        using var data = ProgramRunner.TempDir();
        var r = ProgramRunner.Run(false, "--headless", "--seconds", "3", "--level", "1", "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var lines = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        Assert.Single(lines);
        Assert.Contains("\"report\":\"game_started\",\"level\":\"1\"", lines[0]);
        Assert.DoesNotContain("CurrentLevelIndex", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    [Theory]
    [InlineData("--frames 10 --seconds 2", "either --frames or --seconds")]
    [InlineData("--frames zero", "--frames expects a whole number above 0, got 'zero'")]
    [InlineData("--size 540", "--size expects WIDTHxHEIGHT")]
    [InlineData("--scene ../../etc/passwd", "--scene expects a scene name")]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--content", "--content needs a value")]
    public void BadArgumentsExitWithOneLine(string args, string message)
    {
        var r = ProgramRunner.Run(false, args.Split(' '));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)); // the options are listed by --help only
    }

    [Fact]
    public void HelpListsTheOptions()
    {
        var r = ProgramRunner.Run(false, "--help");
        Assert.Equal(0, r.ExitCode);
        Assert.StartsWith("usage: knockabout", r.Stdout);
        Assert.Equal("", r.Stderr);
    }

    [Fact]
    public void MissingContentFolderIsReported()
    {
        var r = ProgramRunner.Run(false, "--headless", "--frames", "1", "--content", "/nonexistent/knockabout-content");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--content: the folder '/nonexistent/knockabout-content' does not exist", r.Stderr);
    }

    [DisplayTheory]
    [InlineData("--frames 90", 0)]
    [InlineData("--seconds 0.05", 0)] // the first frames alone outlast the run: the picture is still taken
    [InlineData("--bot --level 1 --time-limit 1", 1)] // the bot ends the run (it gave up): the picture is still taken
    public void WindowedRunWritesAScreenshotThatShowsSomething(string run, int exit)
    {
        using var dir = ProgramRunner.TempDir();
        var png = Path.Combine(dir, "shots", "frame.png");
        var r = ProgramRunner.Run(true, [.. run.Split(' '), "--screenshot", png, "--data-dir", Path.Combine(dir, "data")]);
        Assert.True(r.ExitCode == exit, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.True(File.Exists(png), $"no screenshot at {png}\n{r.Stdout}\n{r.Stderr}");
        Assert.True(DistinctColours(png) > 1, "the screenshot is a single flat colour");
    }

    /// <summary>
    /// A display whose server goes when its last client leaves (xvfb-run's resets there, where a window library
    /// that connects in the middle of one is refused now and then): the display check's own connection must not
    /// be that last client before the window is open.
    /// </summary>
    [Fact]
    public void A_window_opens_on_a_display_that_ends_with_its_last_client()
    {
        if (VirtualDisplay.ServerPath == null) return; // nothing to make such a display with here
        using var display = VirtualDisplay.StartEndingWithItsLastClient("640x480x24");
        using var dir = ProgramRunner.TempDir();
        var r = ProgramRunner.Run(false, p => p.Environment["DISPLAY"] = display.Name, "--frames", "5", "--data-dir", Path.Combine(dir, "data"));
        Assert.True(r.ExitCode == 0 && r.Stderr.Trim().Length == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
    }

    // The galleries draw without an error and show more than a flat debug page.
    [DisplayTheory]
    [InlineData("RenderGallery", "640x360")]
    [InlineData("UiGallery", "540x960")]
    [InlineData("AnimationGallery", "540x960")]
    public void The_galleries_draw_their_scene(string scene, string size)
    {
        using var dir = ProgramRunner.TempDir();
        var png = Path.Combine(dir, "gallery.png");
        var r = ProgramRunner.Run(true, "--scene", scene, "--frames", "60", "--size", size, "--screenshot", png, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.DoesNotContain("[error]", r.Stdout + r.Stderr);
        Assert.DoesNotContain("[warning]", r.Stdout + r.Stderr);
        Assert.True(DistinctColours(png) >= 12, $"the {scene} screenshot shows too few colours");
    }

    /// <summary>Decodes the PNG (image decoding needs no display) and counts distinct colours, up to a few.</summary>
    internal static unsafe int DistinctColours(string png)
    {
        // A failed load shows as an image without size. The check stands before the try, as there
        // are no pixels to release yet.
        var image = RL.LoadImage(png);
        Assert.True(image.Width > 0 && image.Height > 0, $"{png} could not be decoded");
        var colours = RL.LoadImageColors(image);
        try
        {
            var seen = new HashSet<int>();
            int n = image.Width * image.Height;
            // Looks at one pixel in seven and stops at 16 colours, so the result lies between 1
            // and 16. A 640x360 picture has 230400 pixels, of which at most 32915 are read.
            for (int i = 0; i < n && seen.Count < 16; i += 7)
            {
                Color c = colours[i];
                // Packs red, green and blue into one int and leaves alpha out, so pixels that
                // differ in alpha alone count once. Example: (255, 128, 0) gives 255 + 128 * 256 =
                // 33023.
                seen.Add(c.R | c.G << 8 | c.B << 16);
            }
            return seen.Count;
        }
        finally
        {
            // Both buffers are native memory that the garbage collector does not free; the colours
            // are an allocation apart from the image, so each needs its own call.
            RL.UnloadImageColors(colours);
            RL.UnloadImage(image);
        }
    }
}
