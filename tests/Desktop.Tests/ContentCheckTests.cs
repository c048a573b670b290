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

    public static TheoryData<string> ShippedFiles
    {
        get
        {
            var files = new TheoryData<string>();
            foreach (var f in StartupContentCheck.ContentFiles(Shipped)) files.Add(f);
            return files;
        }
    }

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
        Assert.True(check.Unchecked.Count == 0, "not read by the start-up check: " + string.Join(", ", check.Unchecked));
    }

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void Each_way_of_breaking_a_shipped_file_is_one_start_up_problem_naming_it(string file)
    {
        using var dir = ProgramRunner.TempDir();
        var copy = ProgramRunner.CopyOfContent(dir);
        var path = Path.Combine(copy, file);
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

    /// <summary>Ways to break a file: cut short, and for data files an unknown field and a number no field holds; for images a changed byte and noise.</summary>
    private static IEnumerable<(string, byte[])> Breakages(string file, byte[] bytes)
    {
        yield return ("cut in half", bytes[..(bytes.Length / 2)]);
        if (!file.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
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
        yield return ("with an unknown field", Encoding.UTF8.GetBytes(text[..(brace + 1)] + "\"notAFieldOfThisFile\": 1, " + text[(brace + 1)..]));
        if (FirstNumber(bytes) is var (at, length))
            yield return ("with a number out of range", [.. bytes[..at], .. "1e400"u8, .. bytes[(at + length)..]]);
    }

    private static (int, int)? FirstNumber(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        while (reader.Read())
            if (reader.TokenType == JsonTokenType.Number) return ((int)reader.TokenStartIndex, reader.ValueSpan.Length);
        return null;
    }
}
