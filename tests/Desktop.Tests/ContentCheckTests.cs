/*
 * Breaks copies of the shipped content and checks that the fault is reported against the right
 * file. Two routes are used: Check runs StartupContentCheck inside the test process, while the
 * shared-fault test starts the program twice, as validate and as a headless run, and looks for one
 * expected line in both outputs. Breakages supplies the damage for the first route, a switch on
 * the fault's name for the second. The tests write only to a copy made for the theory row, so rows
 * do not affect each other.
 */
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Knockabout.Engine;

namespace Knockabout.Desktop.Tests;

/// <summary>
/// The start-up content check over the shipped content as it stands: it passes whole, and each file broken
/// in a few ways stops the start with one problem that names that file, before any scene runs.
/// </summary>
public class ContentCheckTests
{
    private static readonly string Shipped = Program.ResolveContent(null);

    /// <summary>
    /// Gives one theory row per content file, so a file added to the shipped content is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<string> ShippedFiles
    {
        get
        {
            var files = new TheoryData<string>();
            foreach (var f in StartupContentCheck.ContentFiles(Shipped)) files.Add(f);
            return files;
        }
    }

    /// <summary>
    /// The order matters: the game assemblies are loaded and Program's static constructor has run
    /// before the check is built, and ContentDatabase.Current is read only once a host over this
    /// folder exists. The host is disposed on return, so callers use only the results the check has
    /// gathered.
    /// </summary>
    private static StartupContentCheck Check(string content)
    {
        Program.LoadGameAssemblies();
        RuntimeHelpers.RunClassConstructor(typeof(Program).TypeHandle); // its own file check (project/app.json)
        using var host = new EngineHost(content);
        return new StartupContentCheck(ContentDatabase.Current!).RunToEnd();
    }

    [Fact]
    public void The_shipped_content_passes_and_every_file_is_read()
    {
        var check = Check(Shipped);
        Assert.True(check.Problems.Count == 0, string.Join("\n", check.Problems.Select(p => p.Message)));
        // An empty problem list could also come from a file that was never opened, so the list of
        // unread files must be empty as well.
        Assert.True(check.Unchecked.Count == 0, "not read by the start-up check: " + string.Join(", ", check.Unchecked));
    }

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void Each_way_of_breaking_a_shipped_file_is_one_start_up_problem_naming_it(string file)
    {
        using var dir = ProgramRunner.TempDir();
        var copy = ProgramRunner.CopyOfContent(dir);
        var path = Path.Combine(copy, file);
        // Each breakage is built from these bytes and not from the previous broken version, so the
        // file carries a single fault at a time.
        var original = File.ReadAllBytes(path);
        try
        {
            foreach (var (how, broken) in Breakages(file, original))
            {
                File.WriteAllBytes(path, broken);
                var problems = Check(copy).Problems;
                var said = $"content/{file} {how}:\n" + (problems.Count == 0 ? "(no problem found)" : string.Join("\n", problems.Select(p => p.Message)));
                Assert.True(problems.Count == 1, said);
                Assert.True(problems[0].Message.Contains("content/" + file, StringComparison.Ordinal), said);
            }
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(copy)!, recursive: true);
        }
    }

    /// <summary>
    /// One check serves the start and <c>knockabout validate</c>: each fault (some once found by only one of them)
    /// stops a start with its line as an error and fails validate with the same line.
    /// </summary>
    public static TheoryData<string, string, string> SharedFaults => new()
    {
        { "a start scene that is not there", "project/app.json", "content/project/app.json: startScene: there is no scene \"Nope\"" },
        { "a level without its boss", "levels/Level03.json", "content/levels/Level03.json: root: the level has no boss (an enemy with a Boss component), so it cannot be won" },
        { "an event named twice", "resources/Settings/GlobalEventsSettings.json", "content/resources/Settings/GlobalEventsSettings.json: events[3].name: \"XPChanged\" is also the name of events[1]" },
        { "the event settings deleted", "resources/Settings/GlobalEventsSettings.json", "content/resources/Settings/GlobalEventsSettings.json: file not found; every start of the game reads its GlobalEventsSettings here" },
        { "a mixer group under a parent that is none", "audio/game/GameMixer.json", "content/audio/game/GameMixer.json: groups[2].parent: \"-Infinity\" is no group of this mixer" },
        { "a level list without levels", "resources/Settings/LevelsList.json", "content/resources/Settings/LevelsList.json: levels: no level is listed" },
        { "a first scene outside the scenes folder", "resources/Settings/ScenesSettings.json", "content/resources/Settings/ScenesSettings.json: FirstScene: \"../../Game\" is not a scene name" },
        { "sound settings that hold another class", "resources/Settings/SoundSettings.json", "content/resources/Settings/SoundSettings.json: $type: the asset is a DebugSettings; Settings/SoundSettings is looked up as the class of that name" },
        { "the scene settings deleted", "resources/Settings/ScenesSettings.json", "content/resources/Settings/ScenesSettings.json: file not found; every start of the game reads its ScenesSettings here" },
        { "the scene settings emptied", "resources/Settings/ScenesSettings.json", "content/resources/Settings/ScenesSettings.json: missing \"$type\"" },
        { "an event call to a method that is none", "templates/world/Pot.json", "content/templates/world/Pot.json: root.components[1].OnDemolish.calls[1].method: no public method \"Bursts\" fitting this event on 'Pot' (BurstEffect or its neighbours)" },
    };

    /// <summary>
    /// The fault text is the key into the switch below, so a new row needs a case with the same
    /// wording; without one the copy stays whole and the exit code assertion fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(SharedFaults))]
    public void The_start_and_validate_refuse_the_same_fault_with_the_same_line(string fault, string file, string line)
    {
        using var dir = ProgramRunner.TempDir();
        var copy = ProgramRunner.CopyOfContent(dir);
        var path = Path.Combine(copy, file);
        string Text() => File.ReadAllText(path);
        // Replace returns the text unchanged when nothing matches, so the Contains assertion makes
        // a reworded content file fail here and not as a puzzling exit code later. When there is a
        // match, every occurrence is changed.
        void Swap(string from, string to)
        {
            var text = Text();
            Assert.Contains(from, text);
            File.WriteAllText(path, text.Replace(from, to));
        }
        switch (fault)
        {
            case "a start scene that is not there": Swap("\"startScene\": \"Loading\"", "\"startScene\": \"Nope\""); break;
            case "a level without its boss":
            {
                var level = System.Text.Json.Nodes.JsonNode.Parse(Text())!;
                var children = level["root"]!["children"]!.AsArray();
                // Single throws unless exactly one child uses the boss template, so the removal
                // cannot miss or leave a second one among these children.
                children.Remove(children.Single(c => (string?)c!["$template"] == "templates/characters/Boss"));
                File.WriteAllText(path, level.ToJsonString());
                break;
            }
            case "an event named twice": Swap("{ \"name\": \"LevelStart\" }", "{ \"name\": \"XPChanged\" }"); break;
            case "the event settings deleted": File.Delete(path); break;
            case "a mixer group under a parent that is none": Swap("{ \"name\": \"Music\", \"parent\": \"Master\"", "{ \"name\": \"Music\", \"parent\": \"-Infinity\""); break;
            case "a level list without levels":
            {
                var list = System.Text.Json.Nodes.JsonNode.Parse(Text())!.AsObject();
                list.Remove("levels");
                File.WriteAllText(path, list.ToJsonString());
                break;
            }
            case "a first scene outside the scenes folder": Swap("\"FirstScene\": \"Game\"", "\"FirstScene\": \"../../Game\""); break;
            case "the scene settings deleted": File.Delete(path); break;
            case "the scene settings emptied": File.WriteAllText(path, "{ }"); break;
            case "an event call to a method that is none": Swap("\"method\": \"Burst\"", "\"method\": \"Bursts\""); break;
            case "sound settings that hold another class": File.WriteAllText(path, "{ \"$type\": \"Oakrune.Systems.Debugging.DebugSettings\" }"); break;
        }

        // Bad arguments end with exit code 2, so 1 here also shows that the command line was
        // accepted and the content refused. Validate prints its line to standard output, the start
        // to standard error.
        var validate = ProgramRunner.Run(false, "validate", "--content", copy);
        Assert.True(validate.ExitCode == 1 && validate.Stdout.Contains(line, StringComparison.Ordinal), $"validate, {fault}: exit {validate.ExitCode}\n{validate.Stdout}{validate.Stderr}");
        var start = ProgramRunner.Run(false, "--headless", "--frames", "5", "--content", copy, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(start.ExitCode == 1 && start.Stderr.Contains(line, StringComparison.Ordinal), $"start, {fault}: exit {start.ExitCode}\n{start.Stdout}{start.Stderr}");
        Assert.DoesNotContain("   at ", validate.Stdout + validate.Stderr + start.Stdout + start.Stderr);
    }

    /// <summary>Ways to break a file: cut short, and for data files an unknown field and a number no field holds; for images a changed byte and noise.</summary>
    private static IEnumerable<(string, byte[])> Breakages(string file, byte[] bytes)
    {
        yield return ("cut in half", bytes[..(bytes.Length / 2)]);
        if (!file.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            // Works on a clone so that the caller's bytes stay as they are. XOR with 0xFF flips
            // all eight bits, so the byte is sure to differ: 0x41 becomes 0xBE.
            var changed = (byte[])bytes.Clone();
            changed[changed.Length / 2] ^= 0xFF;
            yield return ("with a byte changed", changed);
            var noise = new byte[bytes.Length];
            new Random(3).NextBytes(noise);
            yield return ("replaced by noise", noise);
            yield break;
        }
        var text = Encoding.UTF8.GetString(bytes);
        int brace = text.IndexOf('{');
        // The new field goes right behind the first brace with its own comma, so { "a": 1 } stays
        // valid JSON and only the field name is left to object to.
        yield return ("with an unknown field", Encoding.UTF8.GetBytes(text[..(brace + 1)] + "\"notAFieldOfThisFile\": 1, " + text[(brace + 1)..]));
        // The pattern does not match null, so a file without a number skips this breakage. The cut
        // is made in bytes because FirstNumber gives byte offsets, which differ from character
        // positions after a non-ASCII letter. For {"a": 12} it gives (6, 2) and the result is
        // {"a": 1e400}: valid JSON, but beyond the range of a double.
        if (FirstNumber(bytes) is var (at, length))
            yield return ("with a number out of range", [.. bytes[..at], .. "1e400"u8, .. bytes[(at + length)..]]);
    }

    /// <summary>
    /// Goes by tokens, so digits inside strings or comments are passed over. Comments and trailing
    /// commas are allowed because the reader's defaults would throw on them before a number is
    /// reached.
    /// </summary>
    private static (int, int)? FirstNumber(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        while (reader.Read())
            if (reader.TokenType == JsonTokenType.Number) return ((int)reader.TokenStartIndex, reader.ValueSpan.Length);
        return null;
    }
}
