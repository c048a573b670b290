/*
 * Changes values in JSON text by object path and member name, then compares the whole text, so a
 * lost comment or a shifted space fails the test. A patch parses its text when it is made, and
 * later calls work on the text as already changed. Paths look like
 * "root.children[1].components[0]", and an empty path means the top object. The last test runs
 * over the real content folder, so new data files are covered without being listed.
 */
using System.Text.Json;
using Knockabout.TestKit;

namespace Knockabout.Engine.Tests.Data;

/// <summary>Single values changed in a data file's text, every other byte kept.</summary>
public sealed class JsonTextPatchTests
{
    /// <summary>
    /// The line breaks in this text are those of the source file, and the expected texts below
    /// search for "\n". The source must keep plain line feeds, or those replacements find nothing
    /// and the expected text stays unpatched.
    /// </summary>
    private const string Pretty = """
        {
          "$comment": "a level",
          "root": {
            "name": "Level",
            "children": [
              {
                "$template": "templates/Enemy",
                "name": "Enemy 1",
                "position": [1, 0, 2]
              },
              {
                "name": "Crate",
                "components": [
                  {
                    "$type": "Weapon",
                    "damage": 1, // one hit
                    "attackDelay": 2.2
                  },
                  {"$type": "Marker"},
                  {"$type": "Other", "speed": 4}
                ]
              }
            ]
          }
        }
        """;

    /// <summary>
    /// Expected texts are made by replacing one piece of the input, so everything around it is
    /// compared as well. For example, adding "range" puts a comma after 2.2 and a new line with the
    /// same twelve spaces of indent. The literal is inserted as given: 1E+30 is not rewritten.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Changes => new()
    {
        // name, text, object path, member, literal, the text afterwards
        { "a value there is replaced alone", Pretty, "root.children[1].components[0]", "attackDelay", "3.5",
            Pretty.Replace("\"attackDelay\": 2.2", "\"attackDelay\": 3.5") },
        { "a value before a comment keeps the comment", Pretty, "root.children[1].components[0]", "damage", "2",
            Pretty.Replace("\"damage\": 1, // one hit", "\"damage\": 2, // one hit") },
        { "a new member goes after the last one, indented like it", Pretty, "root.children[1].components[0]", "range", "1.1",
            Pretty.Replace("\"attackDelay\": 2.2\n", "\"attackDelay\": 2.2,\n            \"range\": 1.1\n") },
        { "a one-line object stays on one line", Pretty, "root.children[1].components[2]", "damage", "1E+30",
            Pretty.Replace("{\"$type\": \"Other\", \"speed\": 4}", "{\"$type\": \"Other\", \"speed\": 4, \"damage\": 1E+30}") },
        { "a member of the top object", "{\n \"$type\": \"S\",\n \"gravity\": 9.8\n}\n", "", "gravity", "1",
            "{\n \"$type\": \"S\",\n \"gravity\": 1\n}\n" },
        { "after a line that ends in a comment", "{\n  \"a\": 1 // keep\n}", "", "b", "true",
            "{\n  \"a\": 1, // keep\n  \"b\": true\n}" },
        { "after a trailing comma, which stays last", "{\n  \"a\": 1,\n}", "", "b", "2",
            "{\n  \"a\": 1,\n  \"b\": 2,\n}" },
        { "into an empty one-line object", "{\"o\": {}}", "o", "b", "2", "{\"o\": {\"b\": 2}}" },
        { "braces and slashes inside texts and block comments are no structure", "{\"t\": \"{ // }\", /* \"x\": { */ \"n\": 1}", "", "n", "5",
            "{\"t\": \"{ // }\", /* \"x\": { */ \"n\": 5}" },
        { "the last of a key given twice is the one the loader reads", "{\"n\": 1, \"n\": 2}", "", "n", "3", "{\"n\": 1, \"n\": 3}" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_touches_only_its_value(string name, string text, string objectPath, string member, string literal, string expected)
    {
        var patch = new JsonTextPatch(text);
        patch.SetMember(objectPath, member, literal);
        // Compared by hand so that a failure shows the row's name and the full patched text.
        Assert.True(expected == patch.Text, name + ":\n" + patch.Text);
        // Parsing throws if the patch left broken JSON. Comments and trailing commas are allowed
        // here because some rows contain them.
        using var _ = JsonDocument.Parse(patch.Text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
    }

    [Fact]
    public void An_item_is_appended_to_an_array_or_to_a_new_one()
    {
        var patch = new JsonTextPatch(Pretty);
        // The enemy has no "overrides" yet, so the array is created as a new last member and the
        // item gets index 0. The returned path names the item just added.
        var first = patch.Append("root.children[0]", "overrides", "{\"path\": \"Body\", \"$type\": \"Weapon\", \"attackDelay\": 3}");
        Assert.Equal("root.children[0].overrides[0]", first);
        Assert.Equal(Pretty.Replace("\"position\": [1, 0, 2]\n", "\"position\": [1, 0, 2],\n        \"overrides\": [{\"path\": \"Body\", \"$type\": \"Weapon\", \"attackDelay\": 3}]\n"), patch.Text);
        // The array exists now, so this item joins it on the same line as index 1.
        var second = patch.Append("root.children[0]", "overrides", "{\"path\": \"\", \"$type\": \"Marker\"}");
        Assert.Equal("root.children[0].overrides[1]", second);
        Assert.Contains("\"attackDelay\": 3}, {\"path\": \"\", \"$type\": \"Marker\"}]", patch.Text);
        // A returned path can be used at once on the same patch, without parsing the text again
        // from outside.
        patch.SetMember(second, "on", "true");
        Assert.Equal("true", patch.Get(second, "on"));
    }

    /// <summary>
    /// The rows are an index past the two children, a member that is absent, and a value that is a
    /// string and so cannot hold members.
    /// </summary>
    [Theory]
    [InlineData("root.children[5]")]
    [InlineData("root.nothing")]
    [InlineData("root.name")]
    public void A_place_the_text_does_not_have_is_refused(string path)
    {
        var patch = new JsonTextPatch(Pretty);
        Assert.Throws<FormatException>(() => patch.SetMember(path, "x", "1"));
        // A refused change must leave the text whole, so the patch can still be used.
        Assert.Equal(Pretty, patch.Text);
    }

    /// <summary>
    /// The rows are an object that is not closed, a string that runs past the end of its line, and
    /// a second value after the first.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": 1", "line 1")]
    [InlineData("{\n\"a\": \"open\n}", "line 2")]
    [InlineData("{} {}", "line 1")]
    public void Text_that_is_no_data_file_is_refused_with_its_line(string text, string line)
    {
        var e = Assert.Throws<FormatException>(() => new JsonTextPatch(text));
        Assert.StartsWith(line, e.Message);
    }

    [Fact]
    public void Every_file_of_the_content_folder_is_read_and_a_value_set_to_itself_changes_no_byte()
    {
        foreach (var file in Directory.EnumerateFiles(Repo.Content, "*.json", SearchOption.AllDirectories))
        {
            var text = File.ReadAllText(file);
            var patch = new JsonTextPatch(text);
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // A file whose top value is not an object has no members to set, but building the
            // patch above has already shown that it can be read.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) continue;
            // Names come from the separate parser, so changing the patch does not disturb the
            // loop. Get returns the value as JSON text, which is the form SetMember takes.
            foreach (var member in doc.RootElement.EnumerateObject())
                patch.SetMember("", member.Name, patch.Get("", member.Name)!);
            Assert.True(text == patch.Text, file);
        }
    }
}
