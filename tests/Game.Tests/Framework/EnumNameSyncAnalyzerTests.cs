/*
 * Builds a one-file compilation in memory, runs EnumNameSyncAnalyzer over it with one settings
 * file and compares the diagnostics with expected texts. A row of Cases gives the enum source, the
 * settings path and the JSON; Run passes them to Diagnostics, which compiles the source, wraps the
 * JSON in an InMemoryText and collects what the analyzer reports. Two further tests fix the
 * position of a diagnostic inside the JSON and the agreement of the analyzer's hash with
 * NameHash.Compute. The settings paths are never opened on disk, and no state passes from one case
 * to the next.
 */
using System.Collections.Immutable;
using Knockabout.Game.Checks;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Text;
using Oakrune.Miscellaneous;

namespace Knockabout.Game.Tests.Framework;

/// <summary>The build-time check runs over a tiny compilation with an in-memory settings file.</summary>
public sealed class EnumNameSyncAnalyzerTests
{
    /// <summary>
    /// The analyzer finds its file by the last part of the path. Its messages show the path from
    /// "content/" onward, while the diagnostic's location keeps the full path, "/repo/" included.
    /// </summary>
    private const string SoundPath = "/repo/content/resources/Settings/SoundSettings.json";
    private const string EventsPath = "/repo/content/resources/Settings/GlobalEventsSettings.json";
    private const string TriggersPath = "/repo/content/resources/Settings/AiTriggersSettings.json";

    /// <summary>
    /// None is in the enum of every Sound row and no row expects a report for it, so it needs no
    /// element in the settings. An empty members string leaves a trailing comma, which C# allows.
    /// </summary>
    private static string SoundEnum(string members) => "namespace Oakrune.Systems.Sound { public enum Sound { None = 0, " + members + " } }";

    /// <summary>
    /// The music list is there although no source declares a Music enum: a list whose enum is
    /// absent from the compilation must give no report.
    /// </summary>
    private static string SoundJson(string names) => "{ \"sounds\": [" + names + "], \"music\": [] }";

    /// <summary>
    /// The name goes in unescaped, so it must not contain quotes or backslashes.
    /// </summary>
    private static string Entry(string name) => "{ \"name\": \"" + name + "\", \"clips\": [] }";

    /// <summary>
    /// Columns are label, enum source, settings path, JSON and expected "Id message" texts. Correct
    /// values are computed with NameHash.Compute, so rows test the relation and not particular
    /// numbers. The AiTriggerType row draws four reports: "Jump" has no member (001), RangeExit has
    /// no element (002), Idle is 7 instead of its hash (003), and the number 3 at index 9 is no
    /// name (004). Its members 0 to 6 draw no 003, being fixed members matched by name only.
    /// </summary>
    public static TheoryData<string, string, string, string, string[]> Cases => new()
    {
        { "all in step", SoundEnum($"Boom = {NameHash.Compute("Boom")}, Hit = {NameHash.Compute("Hit")}"), SoundPath,
            SoundJson(Entry("Boom") + "," + Entry("Hit")), [] },
        { "name missing a member", SoundEnum($"Hit = {NameHash.Compute("Hit")}"), SoundPath,
            SoundJson(Entry("Hit") + "," + Entry("Boom")),
            [$"KNOCK001 content/resources/Settings/SoundSettings.json: sounds: \"Boom\" has no member in Sound (expected Boom = {NameHash.Compute("Boom")})"] },
        { "member missing a name", SoundEnum($"Hit = {NameHash.Compute("Hit")}, Boom = {NameHash.Compute("Boom")}"), SoundPath,
            SoundJson(Entry("Hit")),
            ["KNOCK002 Sound.Boom has no element named \"Boom\" in SoundSettings.json sounds"] },
        { "wrong value", SoundEnum("Hit = 12"), SoundPath, SoundJson(Entry("Hit")),
            [$"KNOCK003 Sound.Hit is 12, but the name hash of \"Hit\" is {NameHash.Compute("Hit")} (named in content/resources/Settings/SoundSettings.json sounds)"] },
        { "fixed members are matched by name only",
            $"namespace Oakrune.Systems.GlobalEvents {{ public enum GlobalEventType {{ None = 0, ProgressLevelChanged = 1, XPChanged = 2, Victory = {NameHash.Compute("Victory")} }} }}",
            EventsPath, "{ \"events\": [ { \"name\": \"ProgressLevelChanged\" }, { \"name\": \"Victory\" } ] }",
            ["KNOCK002 GlobalEventType.XPChanged has no element named \"XPChanged\" in GlobalEventsSettings.json events"] },
        { "a list of plain names",
            $"public enum AiTriggerType {{ AiEnabled = 0, AiDisabled = 1, TransitionsDisable = 2, TransitionsEnable = 3, AiStateExit = 4, RangeEnter = 5, RangeExit = 6, Die = {NameHash.Compute("Die")}, Idle = 7 }}",
            TriggersPath, "{ \"triggersList\": [\"AiEnabled\", \"AiDisabled\", \"TransitionsDisable\", \"TransitionsEnable\", \"AiStateExit\", \"RangeEnter\", \"Die\", \"Idle\", \"Jump\", 3] }",
            [$"KNOCK001 content/resources/Settings/AiTriggersSettings.json: triggersList: \"Jump\" has no member in AiTriggerType (expected Jump = {NameHash.Compute("Jump")})",
             "KNOCK002 AiTriggerType.RangeExit has no element named \"RangeExit\" in AiTriggersSettings.json triggersList",
             $"KNOCK003 AiTriggerType.Idle is 7, but the name hash of \"Idle\" is {NameHash.Compute("Idle")} (named in content/resources/Settings/AiTriggersSettings.json triggersList)",
             "KNOCK004 content/resources/Settings/AiTriggersSettings.json: triggersList[9]: expected a non-empty name"] },
        { "element without a name", SoundEnum(""), SoundPath, SoundJson("{ \"clips\": [] }"),
            ["KNOCK004 content/resources/Settings/SoundSettings.json: sounds[0].name: expected a non-empty name"] },
        { "list missing", SoundEnum(""), SoundPath, "{ \"music\": [] }",
            ["KNOCK004 content/resources/Settings/SoundSettings.json: there is no list \"sounds\", which Sound follows"] },
        { "malformed JSON", SoundEnum(""), SoundPath, "{ \"sounds\": [ { \"name\": \"Hit\" } }",
            ["KNOCK004 content/resources/Settings/SoundSettings.json: invalid JSON: expected ',' or ']' in a list"] },
        { "settings file not given", SoundEnum(""), "/repo/content/resources/Settings/Other.json", "{}",
            ["KNOCK005 Sound follows the names in SoundSettings.json sounds, but no additional file named SoundSettings.json is given to the build"] },
    };

    /// <summary>
    /// The first argument only labels the row in the test output.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Reports_every_mismatch_between_enumeration_and_settings(string _, string source, string path, string json, string[] expected)
    {
        // Both sides are sorted ordinally, so the order of reports does not matter, but an extra
        // or missing one still fails.
        Assert.Equal(expected.OrderBy(x => x, StringComparer.Ordinal), Run(source, path, json));
    }

    [Fact]
    public void The_settings_name_is_marked_in_the_settings_file()
    {
        var diagnostics = Diagnostics(SoundEnum(""), SoundPath, "{\n  \"sounds\": [\n    { \"name\": \"Boom\" }\n  ]\n}");
        var d = Assert.Single(diagnostics);
        var span = d.Location.GetLineSpan();
        // Line and character count from zero: the third line has four spaces, then the brace at 4,
        // "name" from 6 and the opening quote of "Boom" at 14.
        Assert.Equal((SoundPath, 2, 14), (span.Path, span.StartLinePosition.Line, span.StartLinePosition.Character));
        // Error severity makes a mismatch stop the build instead of passing as a warning.
        Assert.Equal(DiagnosticSeverity.Error, d.Severity);
    }

    /// <summary>
    /// The written numbers pin the hash itself, so changing both implementations in the same way
    /// would still fail here.
    /// </summary>
    [Theory]
    [InlineData("Coins", 1554778960)]
    [InlineData("Victory", 272007032)]
    [InlineData("", 371857150)]
    [InlineData("A", 372029405)]
    public void The_analyzer_hash_is_the_game_hash(string name, int expected)
    {
        Assert.Equal(expected, EnumNameSyncAnalyzer.NameHash(name));
        Assert.Equal(NameHash.Compute(name), EnumNameSyncAnalyzer.NameHash(name));
    }

    /// <summary>
    /// The invariant culture keeps the message text the same on every machine.
    /// </summary>
    private static string[] Run(string source, string path, string json)
        => Diagnostics(source, path, json).Select(d => d.Id + " " + d.GetMessage(System.Globalization.CultureInfo.InvariantCulture))
            .OrderBy(x => x, StringComparer.Ordinal).ToArray();

    private static ImmutableArray<Diagnostic> Diagnostics(string source, string path, string json)
    {
        // Enum declarations need only the core library as a reference, and a library output needs
        // no entry point.
        var compilation = CSharpCompilation.Create("Probe",
            [CSharpSyntaxTree.ParseText(source)],
            [MetadataReference.CreateFromFile(typeof(object).Assembly.Location)],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        // A row whose source does not compile fails here, before it can show up as a puzzling
        // difference in the analyzer's reports.
        Assert.Empty(compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        var options = new AnalyzerOptions([new InMemoryText(path, json)]);
        var withAnalyzers = compilation.WithAnalyzers([new EnumNameSyncAnalyzer()], options);
        // The result holds analyzer diagnostics without the compiler's own. An exception inside
        // the analyzer also arrives as a diagnostic, and so fails the comparison.
        return withAnalyzers.GetAnalyzerDiagnosticsAsync().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Gives the analyzer a settings file without a disk: Path is what it matches and reports, and
    /// positions in a diagnostic refer to the given string.
    /// </summary>
    private sealed class InMemoryText(string path, string text) : AdditionalText
    {
        public override string Path => path;
        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }
}
