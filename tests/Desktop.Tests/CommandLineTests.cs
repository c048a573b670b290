/*
 * Checks how command-line words become run settings, and what Program reads when a setting is left
 * out. The parser tests call CommandLine.Parse inside the test process and look either at the
 * fields it returns or at the CommandLineException it throws, so no game or window is started. The
 * last two tests cover the start scene taken from project/app.json and the content folder found
 * when no path is given.
 */
using Knockabout.Engine;

namespace Knockabout.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void ParsesEveryOption()
    {
        // Split cuts at each single space, so no value here may contain one. --headless is parsed
        // by itself in the next statement because the parser refuses it together with
        // --screenshot, --size or --fps.
        var c = CommandLine.Parse(("--frames 12 --scene RenderGallery --content c --data-dir d --log-file l.txt " +
                                   "--screenshot s.png --size 1280x720 --seed 7 --stats --fps 0 --level 3").Split(' '));
        Assert.True(CommandLine.Parse(["--headless"]).Headless);
        Assert.Equal(12, c.Frames);
        Assert.Equal("RenderGallery", c.Scene);
        Assert.Equal(("c", "d", "l.txt", "s.png"), (c.Content, c.DataDir, c.LogFile, c.Screenshot));
        Assert.Equal((1280, 720), (c.Width, c.Height));
        Assert.Equal(7, c.Seed);
        Assert.True(c.Stats);
        Assert.Equal(0, c.TargetFps);
        Assert.Equal(3, c.Level);
    }

    [Fact]
    public void DefaultsArePortraitAndPacedTo60()
    {
        var c = CommandLine.Parse([]);
        Assert.Equal((540, 960, 60, 1), (c.Width, c.Height, c.TargetFps, c.Seed));
        Assert.False(c.Headless);
        Assert.Null(c.Frames);
        Assert.Null(c.Seconds);
    }

    /// <summary>
    /// Each row pairs arguments with a fragment of the expected message. Some values are well
    /// formed but out of range: 10x10 reads as a size and then falls under the minimum of 64, and
    /// 1e400 exceeds what a double holds. In "--frames --headless" the second option must not be
    /// swallowed as the value of the first.
    /// </summary>
    [Theory]
    [InlineData("--seconds -1", "--seconds expects a number of seconds above 0")]
    [InlineData("--seconds 1e400", "--seconds expects a number of seconds above 0")]
    [InlineData("--size 10x10", "between 64 and 8192")]
    [InlineData("--size 1280x", "--size expects WIDTHxHEIGHT")]
    [InlineData("--seed abc", "--seed expects a whole number")]
    [InlineData("--headless --headless", "--headless is given more than once")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--scene a/b", "--scene expects a scene name")]
    [InlineData("--scene ..", "--scene expects a scene name")]
    [InlineData("--frames --headless", "--frames needs a value")]
    [InlineData("extra", "unexpected argument 'extra'")]
    [InlineData("--headless --screenshot s.png", "--screenshot needs a window")]
    [InlineData("--screenshot s.jpg", "give a path ending in .png")]
    [InlineData("--level 0", "--level expects a whole number above 0")]
    // Options a headless run or a replay would take without a word and then not use.
    [InlineData("--headless --size 800x600", "--size sets the window; it does not go with --headless")]
    [InlineData("--headless --fps 30", "--fps paces the window")]
    [InlineData("--replay r.jsonl --data-dir d", "--replay plays in a data folder of its own")]
    [InlineData("--replay r.jsonl --seed 3", "--replay plays with the recording's own seed")]
    [InlineData("--replay r.jsonl --size 800x600", "--replay plays at the recording's own screen size")]
    public void RejectsBadArguments(string args, string message)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args.Split(' ')));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void StartSceneComesFromTheProjectFile()
    {
        using var content = ProgramRunner.TempDir();
        Directory.CreateDirectory(Path.Combine(content, "project"));
        var file = Path.Combine(content, "project", "app.json");
        File.WriteAllText(file, "{ \"startScene\": \"Arena\" }");
        Assert.Equal("Arena", Program.ReadStartScene(content));
        // The same file is rewritten between the calls, so ReadStartScene has to read it afresh
        // each time.
        File.WriteAllText(file, "{ \"startScene\": 3 }");
        var e = Assert.Throws<ContentException>(() => Program.ReadStartScene(content));
        Assert.Contains("app.json: startScene: expected a scene name, got 3", e.Message);
        // Being a string is not enough: one with path parts is refused too, just as --scene
        // refuses a/b.
        File.WriteAllText(file, "{ \"startScene\": \"../../x\" }");
        Assert.Throws<ContentException>(() => Program.ReadStartScene(content));
    }

    [Fact]
    public void FindsTheRepositoryContentFolderAboveTheProgram()
    {
        var found = Program.ResolveContent(null);
        Assert.NotNull(found);
        Assert.True(File.Exists(Path.Combine(found!, "project", "app.json")), found);
    }
}
