/*
 * Runs once per compilation: Analyze walks the Pairings table, resolves each enumeration, loads
 * its settings through FindFile and passes both to CheckPairing. CheckPairing compares in two
 * passes, list to enumeration and then enumeration to list. Loaded files are kept in a dictionary
 * owned by a single Analyze call, so pairings that follow the same file share one parse and one
 * report of a broken file. SettingsFile.At turns the offsets carried by the JSON nodes into
 * locations, so a bad name is marked in the settings file and a bad member in the source.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Text;

namespace Knockabout.Game.Checks;

/// <summary>
/// Keeps the name-hash enumerations in step with the names designers type into the settings assets,
/// at build time. The settings files come in as AdditionalFiles. Every name in a list must have a
/// member of that name whose value is the name hash; every member apart from <c>None</c> must have its
/// name in the list. Members with small fixed values (GlobalEventType.ProgressLevelChanged and
/// XPChanged, the first seven AiTriggerType members) are matched by name only.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class EnumNameSyncAnalyzer : DiagnosticAnalyzer
{
    private const string Category = "Knockabout.Settings";

    /// <summary>
    /// Arguments run in order: file, list, name, enumeration, hash. The hash is in the message so
    /// that the missing member can be written with its value straight away.
    /// </summary>
    public static readonly DiagnosticDescriptor NameWithoutMember = new DiagnosticDescriptor(
        "KNOCK001", "Settings name has no enumeration member",
        "{0}: {1}: \"{2}\" has no member in {3} (expected {2} = {4})",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true, customTags: WellKnownDiagnosticTags.CompilationEnd);

    /// <summary>
    /// Located on the member itself, since the list holds no element to point at.
    /// </summary>
    public static readonly DiagnosticDescriptor MemberWithoutName = new DiagnosticDescriptor(
        "KNOCK002", "Enumeration member has no settings element",
        "{0}.{1} has no element named \"{1}\" in {2} {3}",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true, customTags: WellKnownDiagnosticTags.CompilationEnd);

    public static readonly DiagnosticDescriptor WrongValue = new DiagnosticDescriptor(
        "KNOCK003", "Enumeration member value is not the name hash",
        "{0}.{1} is {2}, but the name hash of \"{1}\" is {3} (named in {4} {5})",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true, customTags: WellKnownDiagnosticTags.CompilationEnd);

    /// <summary>
    /// Argument {1} is free text, shared by unreadable files, invalid JSON and lists or elements of
    /// the wrong shape.
    /// </summary>
    public static readonly DiagnosticDescriptor BadSettingsFile = new DiagnosticDescriptor(
        "KNOCK004", "Settings file cannot be checked",
        "{0}: {1}",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true, customTags: WellKnownDiagnosticTags.CompilationEnd);

    public static readonly DiagnosticDescriptor MissingSettingsFile = new DiagnosticDescriptor(
        "KNOCK005", "Settings file is not given to the build",
        "{0} follows the names in {1} {2}, but no additional file named {1} is given to the build",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true, customTags: WellKnownDiagnosticTags.CompilationEnd);

    /// <summary>One enumeration and the settings list it follows.</summary>
    internal sealed class Pairing
    {
        /// <summary>
        /// With no fixed members given, the params array is empty rather than null, which the
        /// Array.IndexOf call in CheckPairing relies on.
        /// </summary>
        public Pairing(string enumMetadataName, string fileName, string listName, string? nameKey, params string[] fixedMembers)
        {
            EnumMetadataName = enumMetadataName;
            FileName = fileName;
            ListName = listName;
            NameKey = nameKey;
            FixedMembers = fixedMembers;
        }

        /// <summary>
        /// Namespace-qualified, as GetTypeByMetadataName requires; a bare name such as
        /// AiTriggerType means the global namespace.
        /// </summary>
        public string EnumMetadataName { get; }
        /// <summary>
        /// Compared without case against the last part of an additional file's path; the folder
        /// plays no part.
        /// </summary>
        public string FileName { get; }
        public string ListName { get; }
        /// <summary>The key of the name in each element; null when the elements are the names themselves.</summary>
        public string? NameKey { get; }
        /// <summary>
        /// Exempt from the hash comparison only: each still needs its element in the list.
        /// </summary>
        public string[] FixedMembers { get; }
    }

    /// <summary>
    /// A row takes effect only where its enumeration is found under exactly this name. Rename or
    /// move an enumeration and its row must follow, because an unresolved name is skipped without a
    /// diagnostic.
    /// </summary>
    internal static readonly Pairing[] Pairings =
    {
        new Pairing("Oakrune.Systems.GlobalEvents.GlobalEventType", "GlobalEventsSettings.json", "events", "name", "ProgressLevelChanged", "XPChanged"),
        new Pairing("Oakrune.Systems.Sound.Sound", "SoundSettings.json", "sounds", "name"),
        new Pairing("Oakrune.Systems.Sound.Music", "SoundSettings.json", "music", "name"),
        new Pairing("Oakrune.Systems.Rewards.RewardType", "RewardsSystemSettings.json", "rewards", "name"),
        new Pairing("Oakrune.Systems.Progress.GameFeatureType", "ProgressSettings.json", "featureSettings", "Name"),
        // A list of plain names (no name key).
        new Pairing("AiTriggerType", "AiTriggersSettings.json", "triggersList", null,
            "AiEnabled", "AiDisabled", "TransitionsDisable", "TransitionsEnable", "AiStateExit", "RangeEnter", "RangeExit"),
    };

    /// <summary>
    /// Roslyn accepts only diagnostics whose descriptors are listed here, so a new descriptor must
    /// be added as well.
    /// </summary>
    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics { get; } =
        ImmutableArray.Create(NameWithoutMember, MemberWithoutName, WrongValue, BadSettingsFile, MissingSettingsFile);

    /// <summary>
    /// A compilation action is used because the checks need whole enumerations, not single syntax
    /// nodes. Concurrent execution demands that no unsynchronised mutable state be shared, so keep
    /// working data local to Analyze.
    /// </summary>
    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterCompilationAction(Analyze);
    }

    /// <summary>
    /// The game's name hash (copied from the game, which this assembly cannot reference): two
    /// interleaved djb2-style accumulators over the UTF-16 code units at even and odd positions,
    /// combined as h1 + h2 * 1566083941, in wrapping 32-bit arithmetic.
    /// </summary>
    public static int NameHash(string text)
    {
        // The hash depends on wrapping, so unchecked keeps overflow from throwing even if the
        // project turns on checked arithmetic.
        unchecked
        {
            int h1 = 5381, h2 = 5381;
            int n = text.Length;
            for (int i = 0; i < n; i += 2)
            {
                // Shift plus add multiplies by 33. For "A", h1 becomes 177573 ^ 65 = 177636 and h2
                // stays 5381; for "AB", h2 becomes 177573 ^ 66 = 177639.
                h1 = ((h1 << 5) + h1) ^ text[i];
                if (i + 1 < n) h2 = ((h2 << 5) + h2) ^ text[i + 1];
            }
            return h1 + h2 * 1566083941;
        }
    }

    /// <summary>
    /// A null Root marks a file whose problem has already been reported; such entries are cached
    /// like good ones.
    /// </summary>
    private sealed class SettingsFile
    {
        public SettingsFile(AdditionalText file, string display, SourceText text)
        {
            File = file;
            Display = display;
            Text = text;
        }

        public AdditionalText File { get; }
        public string Display { get; }
        public SourceText Text { get; }
        public JsonObject? Root;

        /// <summary>
        /// Offsets count characters in Text; start is included, end is not, and equal values give
        /// an empty span. The location is built from path and line positions because an additional
        /// file has no syntax tree.
        /// </summary>
        public Location At(int start, int end)
        {
            var span = TextSpan.FromBounds(start, end);
            return Location.Create(File.Path, span, Text.Lines.GetLinePositionSpan(span));
        }
    }

    private static void Analyze(CompilationAnalysisContext context)
    {
        // Ignores case to agree with the file name comparison in FindFile.
        var files = new Dictionary<string, SettingsFile>(StringComparer.OrdinalIgnoreCase);
        foreach (var pairing in Pairings)
        {
            var enumType = context.Compilation.GetTypeByMetadataName(pairing.EnumMetadataName);
            // Only the assembly that declares the enumeration is checked against the settings.
            if (enumType == null || enumType.TypeKind != TypeKind.Enum
                || !SymbolEqualityComparer.Default.Equals(enumType.ContainingAssembly, context.Compilation.Assembly))
                continue;

            // Looked up only after the enumeration is known to be declared here, so other projects
            // need not supply the settings files.
            var file = FindFile(context, files, pairing.FileName);
            if (file == null)
            {
                // A missing file is not cached, so Sound and Music would each report
                // SoundSettings.json on their own declaration.
                context.ReportDiagnostic(Diagnostic.Create(MissingSettingsFile, enumType.Locations.FirstOrDefault(),
                    enumType.Name, pairing.FileName, pairing.ListName));
                continue;
            }
            if (file.Root == null) continue; // unreadable; reported once when it was read
            CheckPairing(context, pairing, enumType, file);
        }
    }

    /// <summary>
    /// Returns null only when no additional file has the name; the first match wins. A file that
    /// cannot be read or parsed still comes back, with a null Root.
    /// </summary>
    private static SettingsFile? FindFile(CompilationAnalysisContext context, Dictionary<string, SettingsFile> files, string fileName)
    {
        if (files.TryGetValue(fileName, out var known)) return known;
        foreach (var additional in context.Options.AdditionalFiles)
        {
            if (!string.Equals(FileNameOf(additional.Path), fileName, StringComparison.OrdinalIgnoreCase)) continue;
            var text = additional.GetText(context.CancellationToken);
            var display = DisplayPath(additional.Path);
            if (text == null)
            {
                context.ReportDiagnostic(Diagnostic.Create(BadSettingsFile, Location.None, display, "the file cannot be read"));
                // Caching this rootless entry keeps the next pairing on the same file from
                // repeating the report.
                return files[fileName] = new SettingsFile(additional, display, SourceText.From(""));
            }
            var file = new SettingsFile(additional, display, text);
            try
            {
                if (MiniJson.Parse(text.ToString()) is JsonObject root) file.Root = root;
                else context.ReportDiagnostic(Diagnostic.Create(BadSettingsFile, file.At(0, 0), display, "expected a JSON object at the top"));
            }
            catch (JsonSyntaxException e)
            {
                // Capped at the text length so that the span stays inside the text, for instance
                // when the input ends too early.
                int at = Math.Min(e.Offset, text.Length);
                context.ReportDiagnostic(Diagnostic.Create(BadSettingsFile, file.At(at, at), display, "invalid JSON: " + e.Message));
            }
            return files[fileName] = file;
        }
        return null;
    }

    /// <summary>
    /// Requires a non-null Root, which Analyze tests before calling.
    /// </summary>
    private static void CheckPairing(CompilationAnalysisContext context, Pairing pairing, INamedTypeSymbol enumType, SettingsFile file)
    {
        var root = file.Root!;
        var listNode = root.Get(pairing.ListName);
        // Stops here when the list is absent or of another type; going on would report nearly
        // every member as unnamed.
        if (!(listNode is JsonArray list))
        {
            string what = listNode == null ? $"there is no list \"{pairing.ListName}\"" : $"\"{pairing.ListName}\" is not a list";
            context.ReportDiagnostic(Diagnostic.Create(BadSettingsFile, file.At(root.Start, root.Start + 1), file.Display,
                what + ", which " + enumType.Name + " follows"));
            return;
        }

        // GetMembers also returns members that are not enumeration values, such as the
        // constructor, hence the constant test. Names must match in case.
        var members = new Dictionary<string, IFieldSymbol>(StringComparer.Ordinal);
        foreach (var m in enumType.GetMembers())
            if (m is IFieldSymbol field && field.HasConstantValue) members[field.Name] = field;

        var listed = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < list.Items.Count; i++)
        {
            var item = list.Items[i];
            // The casts yield null for an element of the wrong type, a missing key or a value that
            // is not a string, so one branch reports them all.
            var nameNode = pairing.NameKey == null ? item as JsonString : (item as JsonObject)?.Get(pairing.NameKey) as JsonString;
            if (nameNode == null || nameNode.Value.Length == 0)
            {
                string at = pairing.NameKey == null ? $"{pairing.ListName}[{i}]" : $"{pairing.ListName}[{i}].{pairing.NameKey}";
                context.ReportDiagnostic(Diagnostic.Create(BadSettingsFile, file.At(item.Start, item.End), file.Display,
                    $"{at}: expected a non-empty name"));
                continue;
            }
            string name = nameNode.Value;
            // Recorded before the fixed-member test below, or the second pass would report fixed
            // members as missing from the list.
            listed.Add(name);
            int hash = NameHash(name);
            if (!members.TryGetValue(name, out var member))
            {
                context.ReportDiagnostic(Diagnostic.Create(NameWithoutMember, file.At(nameNode.Start, nameNode.End),
                    file.Display, pairing.ListName, name, enumType.Name, hash));
                continue;
            }
            if (Array.IndexOf(pairing.FixedMembers, name) >= 0) continue;
            // The constant is boxed in the enumeration's underlying type; widening to long lets
            // any of the smaller types be compared with the int hash.
            long value = Convert.ToInt64(member.ConstantValue, System.Globalization.CultureInfo.InvariantCulture);
            if (value != hash)
                context.ReportDiagnostic(Diagnostic.Create(WrongValue, member.Locations.FirstOrDefault(),
                    enumType.Name, name, value, hash, file.Display, pairing.ListName));
        }

        // Second pass, from enumeration to list. None is excused here, but if the list names it,
        // the first pass checks it like any other.
        foreach (var m in enumType.GetMembers())
        {
            if (!(m is IFieldSymbol field) || !field.HasConstantValue || field.Name == "None" || listed.Contains(field.Name)) continue;
            context.ReportDiagnostic(Diagnostic.Create(MemberWithoutName, field.Locations.FirstOrDefault(),
                enumType.Name, field.Name, pairing.FileName, pairing.ListName));
        }
    }

    private static string FileNameOf(string path)
    {
        // Takes whichever separator comes last, so both path styles work on any platform; with
        // neither, both searches give -1 and the path is already a bare name.
        int cut = Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\'));
        return cut < 0 ? path : path.Substring(cut + 1);
    }

    /// <summary>The path from the content folder on (content/resources/Settings/X.json), else the path as given.</summary>
    internal static string DisplayPath(string path)
    {
        var normal = path.Replace('\\', '/');
        if (normal.StartsWith("content/", StringComparison.Ordinal)) return normal;
        // The last match wins: "/content/old/content/a.json" gives "content/a.json", the + 1
        // dropping the leading slash. Without a match the path is returned whole, with forward
        // slashes.
        int at = normal.LastIndexOf("/content/", StringComparison.Ordinal);
        return at < 0 ? normal : normal.Substring(at + 1);
    }
}
