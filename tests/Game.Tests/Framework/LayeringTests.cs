using Microsoft.CodeAnalysis.CSharp;

namespace Knockabout.Game.Tests.Framework;

/// <summary>
/// The game's folders depend on each other one way only, as docs/architecture.md draws them: the framework
/// names none of the others; the systems build on the framework; the design panel on both; the game's own
/// classes on those three (they mark what they show the panel); the interface on everything below it. The
/// files at the root of src/Game count as the framework's. Checked on the compiler's model of the game's sources.
/// </summary>
public class LayeringTests
{
    /// <summary>Which folders each may name besides itself. Keep docs/architecture.md's map in step.</summary>
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["framework"] = [],
        ["systems"] = ["framework"],
        ["design_panel"] = ["framework", "systems"],
        ["game"] = ["framework", "systems", "design_panel"],
        ["interface"] = ["framework", "systems", "design_panel", "game"],
    };

    private static readonly LayerMap Map = new(Path.Combine(Repo.Root, "src", "Game"),
        rel => rel.Contains('/') ? rel[..rel.IndexOf('/')] : "framework", Allowed);

    private static readonly Lazy<CSharpCompilation> Game = new(() => Map.Compile(
        new[] { "Knockabout.Engine.dll", "Jitter2.dll" }.Select(f => Path.Combine(AppContext.BaseDirectory, f))));

    [Fact]
    public void Every_folder_names_only_the_folders_below_it()
    {
        var faults = Map.Faults(Game.Value);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    public static TheoryData<string, (string Path, string Text)[], string[]> Slips => new()
    {
        {
            "the framework naming a system, as start-up once did",
            [("framework/startup/Planted.cs", "using Oakrune.Systems.Sound;\ninternal static class Planted { internal static bool Up => SoundSystem.Exists; }")],
            ["framework/startup/Planted.cs:1 names systems (using Oakrune.Systems.Sound;)", "framework/startup/Planted.cs:2 names systems (SoundSystem)"]
        },
        {
            "a game class naming the interface",
            [("game/levels/Planted.cs", "internal static class Planted { internal static string Said => GameTexts.Get(\"Victory\"); }")],
            ["game/levels/Planted.cs:1 names interface (GameTexts)", "game/levels/Planted.cs:1 names interface (Get)"]
        },
        {
            "a global using at the root naming the design panel",
            [("Usings.cs", "global using Gameplay.GdPanel;")],
            ["Usings.cs:1 names design_panel (global using Gameplay.GdPanel;)"]
        },
        {
            "a folder without a place in the map",
            [("tools/Planted.cs", "internal static class Planted { }")],
            ["tools/Planted.cs: the folder tools has no place in the map"]
        },
    };

    [Theory]
    [MemberData(nameof(Slips))]
    public void Each_kind_of_slip_is_caught(string slip, (string Path, string Text)[] files, string[] expected)
    {
        var faults = Map.Faults(Game.Value.AddSyntaxTrees(Map.Parse(files)), files.Select(f => f.Path));
        Assert.True(faults.Order().SequenceEqual(expected.Order()), $"{slip}:\n{string.Join("\n", faults)}");
    }
}
