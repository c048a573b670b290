/*
 * Runs the validate verb through ProgramRunner against a content folder written to a temporary
 * directory, and checks the exit code and the printed lines. Fixture builds the folder's files as
 * JSON nodes in memory, using Arena, Unit and Box, lets a test alter them, and only then writes
 * them out. The altering code finds its targets by array index, so the order in which Arena and
 * Fixture list things is part of the contract. Sound content exits with 0, content with problems
 * or a folder without content with 1, and bad arguments with 2.
 */
using System.Text.Json.Nodes;

namespace Knockabout.Desktop.Tests;

/// <summary>
/// The "validate" verb over a small content folder: two arenas, a crate template, the events list. Each case
/// breaks one thing and expects the line that names the file and the field.
/// </summary>
public class ValidateTests
{
    // A unit stands in its own living body (a kinematic capsule): that body is no ground and must not cut the mesh.
    private static JsonObject Unit(string name, double x, double z, params string[] components) => new()
    {
        ["name"] = name,
        ["position"] = new JsonArray(x, 0, z),
        ["components"] = new JsonArray(components.Select(c => (JsonNode)new JsonObject { ["$type"] = c })
            .Append(new JsonObject { ["$type"] = "Knockabout.Engine.Physics.Rigidbody", ["isKinematic"] = true })
            .Append(new JsonObject { ["$type"] = "Knockabout.Engine.Physics.CapsuleCollider", ["radius"] = 0.35, ["height"] = 1.8, ["center"] = new JsonArray(0, 0.9, 0) })
            .ToArray()),
    };

    /// <summary>
    /// The collider gets no size, so the scale holds the only extents. With a unit cube, Ground at
    /// y -0.5 and height 1 has its top at y 0, the height at which Unit places its bodies.
    /// </summary>
    private static JsonObject Box(string name, double x, double y, double z, double sx, double sy, double sz) => new()
    {
        ["name"] = name,
        ["position"] = new JsonArray(x, y, z),
        ["scale"] = new JsonArray(sx, sy, sz),
        ["components"] = new JsonArray(new JsonObject { ["$type"] = "Knockabout.Engine.Physics.BoxCollider" }),
    };

    /// <summary>
    /// The children's order matters: 0 is the ground, 1 the player, 2 the enemy, 3 the boss and 4
    /// the crate, and both the broken cases and their expected lines use these numbers. The ground
    /// covers x -6 to 6 and z -17 to 7, so the units all start on it. Each call builds new nodes,
    /// since a JsonNode can have only one parent.
    /// </summary>
    private static JsonObject Arena(string name) => new()
    {
        ["root"] = new JsonObject
        {
            ["name"] = name,
            ["components"] = new JsonArray(new JsonObject { ["$type"] = "Knockabout.Engine.Navigation.NavMeshSurface" }),
            ["children"] = new JsonArray(
                Box("Ground", 0, -0.5, -5, 12, 1, 24),
                Unit("Player", 0, 4, "Player"),
                Unit("Enemy", 2, -3, "Enemy"),
                Unit("Boss", 0, -14, "Enemy", "Boss"),
                new JsonObject { ["$template"] = "templates/Crate", ["name"] = "Crate", ["position"] = new JsonArray(-3, 0.5, 0) }),
        },
    };

    /// <summary>Writes the sound fixture; <paramref name="breakIt"/> changes the files before they are written.</summary>
    private static string Fixture(TempFolder into, Action<Dictionary<string, JsonNode>>? breakIt = null)
    {
        // Keys are paths relative to the content folder. A new dictionary is built per call, so a
        // change made for one case cannot leak into another.
        var files = new Dictionary<string, JsonNode>
        {
            ["resources/Settings/LevelsList.json"] = new JsonObject { ["$type"] = "LevelsList", ["levels"] = new JsonArray("levels/Arena1", "levels/Arena2") },
            ["resources/Settings/GlobalEventsSettings.json"] = new JsonObject
            {
                ["$type"] = "Oakrune.Systems.GlobalEvents.GlobalEventsSettings",
                // Every event the program knows, Victory and Lose first.
                ["events"] = new JsonArray(new[] { "Victory", "Lose" }
                    .Concat(Enum.GetNames<Oakrune.Systems.GlobalEvents.GlobalEventType>().Where(n => n is not ("None" or "Victory" or "Lose")))
                    .Select(n => (JsonNode)new JsonObject { ["name"] = n }).ToArray()),
            },
            ["levels/Arena1.json"] = Arena("Arena1"),
            ["levels/Arena2.json"] = Arena("Arena2"),
            ["templates/Crate.json"] = new JsonObject { ["root"] = Box("Crate", 0, 0, 0, 1, 1, 1) },
        };
        // Runs before anything is on disk, so removing a key means that file never exists.
        breakIt?.Invoke(files);
        var dir = Path.Combine(into, "content");
        foreach (var (rel, json) in files)
        {
            var path = Path.Combine(dir, rel);
            // WriteAllText does not create missing folders, and the keys contain subfolders.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, json.ToJsonString());
        }
        return dir;
    }

    /// <summary>
    /// Returns the live node, so setting a property on it changes what Fixture writes. A wrong
    /// level or index throws instead of leaving the fixture quietly unbroken.
    /// </summary>
    private static JsonObject Child(Dictionary<string, JsonNode> files, string level, int index) => files[level]["root"]!["children"]![index]!.AsObject();

    /// <summary>
    /// The baseline for the broken cases: it shows that the unaltered fixture yields no problem of
    /// its own.
    /// </summary>
    [Fact]
    public void Sound_content_passes()
    {
        using var folder = ProgramRunner.TempDir();
        var r = ProgramRunner.Run(false, "validate", "--content", Fixture(folder));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("2 levels", r.Stdout);
        Assert.Contains("no problems", r.Stdout);
    }

    /// <summary>
    /// The first value selects a case of the switch in the test below and must match it exactly; a
    /// name without a case leaves the content sound, and the test then fails on the exit code. The
    /// second is a part of the expected output, starting at the folder name Fixture uses.
    /// </summary>
    public static TheoryData<string, string> Breaks => new()
    {
        { "template removed", "content/levels/Arena1.json: root.children[4].$template: template \"templates/Crate\" not found" },
        { "enemy off the mesh", "content/levels/Arena1.json: root.children[2].position: an enemy \"Enemy\" at (40, 0, -3) does not stand on the navigation mesh" },
        { "duplicate level name", "content/resources/Settings/LevelsList.json: levels[1]: the level is named \"Arena1\" like levels[0] (Повторяющиеся уровни в LevelsList)" },
        { "boss cut off", "content/levels/Arena2.json: root.children[3].position: the boss \"Boss\" at (0, 0, -30) cannot be reached from the player at (0, 0, 4)" },
        { "no boss", "content/levels/Arena2.json: root: the level has no boss" },
        { "event named twice", "content/resources/Settings/GlobalEventsSettings.json: events[1].name: \"Victory\" is also the name of events[0]" },
        { "event name with a space", "content/resources/Settings/GlobalEventsSettings.json: events[0].name: \"Big Win\" is not a valid name" },
        { "empty level entry", "content/resources/Settings/LevelsList.json: levels[1]: the entry is empty (Не указан один из уровней в LevelsList)" },
        { "event the program raises left out", "content/resources/Settings/GlobalEventsSettings.json: events: GlobalEventType.Lose has no entry; the game asks for it by that name" },
        { "crate in -99999 pieces", "content/templates/Crate.json: root.components[1].fragments: -99999 is out of range (from 2 to 64)" },
    };

    /// <summary>
    /// The expected line is searched for within the output, so a break may cause further problems
    /// without failing the test. Removing the crate template, for instance, affects both arenas,
    /// but only the line for Arena1 is required.
    /// </summary>
    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_broken_copy_is_reported_with_file_and_field_and_fails(string what, string line)
    {
        using var folder = ProgramRunner.TempDir();
        var dir = Fixture(folder, files =>
        {
            switch (what)
            {
                case "template removed": files.Remove("templates/Crate.json"); break;
                // x 40 is far beyond the ground's edge at x 6.
                case "enemy off the mesh": Child(files, "levels/Arena1.json", 2)["position"] = new JsonArray(40, 0, -3); break;
                case "duplicate level name": files["levels/Arena2.json"]["root"]!["name"] = "Arena1"; break;
                case "boss cut off":
                {
                    // A pad of its own beyond a gap.
                    files["levels/Arena2.json"]["root"]!["children"]!.AsArray().Add(Box("Far Pad", 0, -0.5, -30, 6, 1, 6));
                    // The pad spans z -33 to -27 and the ground ends at z -17, leaving a gap of
                    // 10. The boss therefore stands on a surface and is reported as unreachable,
                    // not as off the mesh. Adding the pad last keeps the boss at index 3.
                    Child(files, "levels/Arena2.json", 3)["position"] = new JsonArray(0, 0, -30);
                    break;
                }
                case "no boss": files["levels/Arena2.json"]["root"]!["children"]!.AsArray().RemoveAt(3); break;
                // Entry 1 was Lose, so this also leaves Lose without an entry.
                case "event named twice": files["resources/Settings/GlobalEventsSettings.json"]["events"]![1]!["name"] = "Victory"; break;
                case "event name with a space": files["resources/Settings/GlobalEventsSettings.json"]["events"]![0]!["name"] = "Big Win"; break;
                // Stores a JSON null and keeps the array's length, so the problem is still at
                // levels[1].
                case "empty level entry": files["resources/Settings/LevelsList.json"]["levels"]![1] = null; break;
                // Index 1 is Lose because Fixture puts Victory and Lose ahead of the other names.
                case "event the program raises left out": files["resources/Settings/GlobalEventsSettings.json"]["events"]!.AsArray().RemoveAt(1); break;
                case "crate in -99999 pieces":
                    // The box collider is component 0, so the added one is reported as
                    // components[1].
                    files["templates/Crate.json"]["root"]!["components"]!.AsArray()
                        .Add(new JsonObject { ["$type"] = "Knockabout.Engine.Destruction.Destructible", ["fragments"] = -99999 });
                    break;
            }
        });
        var r = ProgramRunner.Run(false, "validate", "--content", dir);
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains(line, r.Stdout);
        Assert.Matches(@"validate: \d+ files and \d+ levels? in .*: \d+ problems?\.", r.Stdout);
    }

    /// <summary>
    /// Arguments are split at spaces, so a lone "--content" arrives without a value and a value
    /// here cannot contain a space. The message must be the only non-empty line on stderr.
    /// </summary>
    [Theory]
    [InlineData("--content", "--content needs a value")]
    [InlineData("--bot", "unexpected argument '--bot'")]
    [InlineData("--content /nowhere-at-all", "the folder '/nowhere-at-all' does not exist")]
    public void Bad_arguments_to_validate_exit_with_2(string args, string message)
    {
        var r = ProgramRunner.Run(false, ["validate", .. args.Split(' ')]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    // A folder that is there but holds no content is a failure of the run, like one that cannot be read.
    [Fact]
    public void The_root_as_content_folder_is_one_line_and_exit_1()
    {
        // Unlike the missing folder above, "/" exists, so the run gets past the argument check and
        // exits with 1 instead of 2.
        var r = ProgramRunner.Run(false, "validate", "--content", "/");
        Assert.Equal(1, r.ExitCode);
        Assert.Equal("knockabout validate: --content: '/' is not a content folder (it has none of scenes/, resources/, project/).", r.Stderr.Trim());
    }
}
