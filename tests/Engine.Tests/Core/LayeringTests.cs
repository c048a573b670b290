using System.Reflection;

namespace Knockabout.Engine.Tests.Core;

/// <summary>
/// The engine's folders depend on each other one way only, as docs/architecture.md draws them: the core
/// (Core and Data, namespace Knockabout.Engine, and the files at the root of src/Engine) uses no module; each
/// module uses the core and the modules below it. Checked on the compiler's model of the engine's sources.
/// </summary>
public class LayeringTests
{
    /// <summary>Which modules each folder may name, besides the core. Keep docs/architecture.md's map in step.</summary>
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["Core"] = ["Data"],
        ["Data"] = ["Core"],
        ["Physics"] = Core,
        ["Input"] = Core,
        ["Tweening"] = Core,
        ["Audio"] = Core,
        ["Analytics"] = Core,
        ["Rendering"] = [.. Core, "Physics"],
        ["Animation"] = [.. Core, "Physics"],
        ["UI"] = [.. Core, "Input", "Tweening"],
        ["Navigation"] = [.. Core, "Physics", "Rendering"],
        ["Destruction"] = [.. Core, "Physics", "Rendering"],
    };

    private static string[] Core => ["Core", "Data"];

    // A file at the root of src/Engine belongs to the core.
    private static readonly LayerMap Map = new(Path.Combine(Repo.Root, "src", "Engine"),
        rel => rel.Contains('/') ? rel[..rel.IndexOf('/')] : "Core", Allowed);

    private static readonly Lazy<Microsoft.CodeAnalysis.CSharp.CSharpCompilation> Engine = new(() => Map.Compile(References));

    private static IEnumerable<string> References => [Path.Combine(AppContext.BaseDirectory, "Jitter2.dll")];

    [Fact]
    public void Every_folder_names_only_the_core_and_the_modules_below_it()
    {
        var faults = Map.Faults(Engine.Value);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    public static TheoryData<string, (string Path, string Text)[], string[]> Slips => new()
    {
        {
            "a global using at the root, and a type of the interface named through it inside the core",
            [
                ("Platform.cs", "global using Knockabout.Engine.UI;"),
                ("Core/Planted.cs", "namespace Knockabout.Engine;\ninternal static class Planted { internal static readonly Type Drawn = typeof(Canvas); }"),
            ],
            ["Platform.cs:1 names UI (global using Knockabout.Engine.UI;)", "Core/Planted.cs:2 names UI (Canvas)"]
        },
        {
            "a module naming one above it by its full name",
            [("Physics/Planted.cs", "namespace Knockabout.Engine.Physics;\ninternal static class Planted { internal static void Shake() => Knockabout.Engine.Rendering.CameraShake.ShakeMain(1, 1); }")],
            ["Physics/Planted.cs:2 names Rendering (CameraShake)", "Physics/Planted.cs:2 names Rendering (ShakeMain)"]
        },
        {
            "a member a module adds to a core class, used by the core",
            [("Data/Planted.cs", "namespace Knockabout.Engine;\ninternal static class Planted { internal static void Touch(Component c) => c.OnContactBegin(null!); }")],
            ["Data/Planted.cs:2 names Physics (OnContactBegin)"]
        },
        {
            "a folder without a place in the map",
            [("Platform/Window.cs", "namespace Knockabout.Engine.Platform;\ninternal static class Window { }")],
            ["Platform/Window.cs: the folder Platform has no place in the map"]
        },
    };

    [Theory]
    [MemberData(nameof(Slips))]
    public void Each_kind_of_slip_is_caught(string slip, (string Path, string Text)[] files, string[] expected)
    {
        var faults = Map.Faults(Engine.Value.AddSyntaxTrees(Map.Parse(files)), files.Select(f => f.Path));
        Assert.True(faults.Order().SequenceEqual(expected.Order()), $"{slip}:\n{string.Join("\n", faults)}");
    }

    [Fact]
    public void The_desktop_platform_builds_on_the_engine_s_public_surface()
    {
        var friends = typeof(EngineRuntime).Assembly.GetCustomAttributes<System.Runtime.CompilerServices.InternalsVisibleToAttribute>().Select(a => a.AssemblyName);
        Assert.DoesNotContain("Knockabout.Engine.Raylib", friends);
    }
}
