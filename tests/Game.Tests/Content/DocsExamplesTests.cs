/*
 * Reads the JSON blocks out of the Markdown pages in the docs folder and checks the type and field
 * names in them by reflection. Pages supplies one test case per page; the test parses its blocks,
 * and Walk descends through each one, using Find to resolve type names. Problems gather in one
 * shared list, so a failing page reports them together instead of stopping at the first.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Knockabout.Engine;

namespace Knockabout.Game.Tests.Content;

/// <summary>
/// The JSON examples in the docs name classes that exist, in their own namespaces, and fields those classes
/// have, so a newcomer who copies one gets a file the loader reads.
/// </summary>
public partial class DocsExamplesTests
{
    /// <summary>
    /// The lazy group stops at the nearest closing fence, and Singleline lets the dot cross line
    /// breaks, so neighbouring blocks stay separate.
    /// </summary>
    [GeneratedRegex(@"```json\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex JsonBlock();

    public static TheoryData<string> Pages()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(Repo.Root, "docs"), "*.md")) data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Pages))]
    public void Every_example_names_real_classes_and_fields(string page)
    {
        var text = File.ReadAllText(Path.Combine(Repo.Root, "docs", page));
        var wrong = new List<string>();
        foreach (Match m in JsonBlock().Matches(text))
        {
            // Comments and trailing commas are accepted; any other syntax error throws and fails
            // the page at once.
            using var doc = JsonDocument.Parse(m.Groups[1].Value, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            Walk(doc.RootElement, inOverrides: false, wrong);
        }
        Assert.True(wrong.Count == 0, $"docs/{page}:\n" + string.Join("\n", wrong));
    }

    /// <summary>
    /// inOverrides is true for the value of an "overrides" property and, through arrays, for its
    /// items. There "path" is allowed beside the designer fields: in {"$type": "X", "path": "A",
    /// "speed": 1} only "speed" is looked up.
    /// </summary>
    private static void Walk(JsonElement e, bool inOverrides, List<string> wrong)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray()) Walk(item, inOverrides, wrong);
            return;
        }
        if (e.ValueKind != JsonValueKind.Object) return;
        if (e.TryGetProperty("$type", out var typeName))
        {
            var type = Find(typeName.GetString()!);
            if (type == null) wrong.Add($"no class \"{typeName.GetString()}\"");
            else
            {
                var fields = DesignerFields.Of(type).Select(f => f.Name).ToHashSet();
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Name.StartsWith('$') || (inOverrides && p.Name == "path")) continue;
                    if (!fields.Contains(p.Name)) wrong.Add($"{type.FullName} has no designer field \"{p.Name}\"");
                }
            }
        }
        // Runs even when the type was unknown or absent, so nested objects are still checked. The
        // flag is set anew per property and does not leak deeper.
        foreach (var p in e.EnumerateObject()) Walk(p.Value, p.Name == "overrides", wrong);
    }

    /// <summary>
    /// Tries the full name first. The fallback by short name accepts only types without a
    /// namespace, which also reaches nested ones that GetType would want as Outer+Inner.
    /// </summary>
    private static Type? Find(string name)
    {
        foreach (var asm in new[] { typeof(Component).Assembly, typeof(GameAssembly).Assembly })
        {
            var t = asm.GetType(name) ?? asm.GetTypes().FirstOrDefault(x => x.Namespace == null && x.Name == name);
            if (t != null) return t;
        }
        return null;
    }
}
