using System.Text.RegularExpressions;

namespace Knockabout.Engine.Tests.Core;

/// <summary>
/// The engine's folders depend on each other one way only, as docs/architecture.md draws them: the core
/// (Core and Data, namespace Knockabout.Engine) uses no module; each module uses the core and the modules below it.
/// </summary>
public partial class LayeringTests
{
    /// <summary>Which modules each folder may name, besides the core. Keep docs/architecture.md's map in step.</summary>
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["Core"] = [],
        ["Data"] = [],
        ["Physics"] = [],
        ["Input"] = [],
        ["Tweening"] = [],
        ["Audio"] = [],
        ["Analytics"] = [],
        ["Rendering"] = ["Physics"],
        ["Animation"] = ["Physics"],
        ["UI"] = ["Input", "Tweening"],
        ["Navigation"] = ["Physics", "Rendering"],
        ["Destruction"] = ["Physics", "Rendering"],
    };

    private static readonly string[] Modules = ["Physics", "Rendering", "UI", "Input", "Tweening", "Audio", "Animation", "Navigation", "Destruction", "Analytics"];

    [GeneratedRegex(@"//.*|""(?:[^""\\]|\\.)*""")]
    private static partial Regex CommentsAndStrings();

    [Fact]
    public void Every_folder_names_only_the_core_and_the_modules_below_it()
    {
        var engine = Path.Combine(Repo.Root, "src", "Engine");
        var moduleRef = new Regex(@"\bKnockabout\.Engine\.(" + string.Join("|", Modules) + @")\b|(?<![\w.])(" + string.Join("|", Modules) + @")\.[A-Z]");
        var wrong = new List<string>();
        foreach (var folder in Directory.GetDirectories(engine))
        {
            var name = Path.GetFileName(folder);
            if (name is "bin" or "obj") continue;
            Assert.True(Allowed.TryGetValue(name, out var allowed), $"src/Engine/{name} is a new module: give it its place in the map here and in docs/architecture.md");
            foreach (var file in Directory.GetFiles(folder, "*.cs", SearchOption.AllDirectories))
            {
                var code = CommentsAndStrings().Replace(File.ReadAllText(file), "");
                foreach (Match m in moduleRef.Matches(code))
                {
                    var used = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value;
                    if (used != name && !allowed.Contains(used)) wrong.Add($"{Path.GetRelativePath(engine, file)} names {used}");
                }
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Distinct()));
    }
}
