using System.Collections;
using System.Reflection;
using Knockabout.Engine;
using Oakrune.Systems.GlobalEvents;
using Oakrune.Systems.LoadersScenes;
using Oakrune.Systems.Progress;
using Oakrune.Systems.Rewards;
using Oakrune.Systems.Settings;
using Oakrune.Systems.Sound;

[assembly: ContentRule(typeof(SettingsContentRule))]

/// <summary>
/// The settings assets as the game looks them up (content/resources/Settings/NAME.json, NAME its class's name):
/// each file named after a settings class holds that class; a game's content (with its project file) has all of
/// the game's settings; and each list whose names are
/// also the members of an enumeration (the events, the sounds and music, the rewards, the features, the AI
/// triggers) has every member once, by a valid name, and no name that is no member. Code raises events, plays
/// sounds and asks for features by member, and a member without its entry fails only when it is used.
/// </summary>
public sealed class SettingsContentRule : ContentRule
{
    public const string Folder = "resources/Settings";

    /// <summary>The settings every start of the game reads; a content folder with scene settings is a whole game and holds them all.</summary>
    private static readonly Type[] GameSettings =
    [
        typeof(ScenesSettings), typeof(Oakrune.Systems.Debugging.DebugSettings), typeof(LevelsList), typeof(GlobalEventsSettings),
        typeof(ProgressSettings), typeof(RewardsSystemSettings), typeof(SoundSettings),
    ];

    /// <summary>The lists whose names are enumeration members: settings class, list field, the element's name (null: the element is the name), enumeration.</summary>
    private static readonly (Type Settings, string List, string? Name, Type Members)[] NamedLists =
    [
        (typeof(GlobalEventsSettings), "events", "name", typeof(GlobalEventType)),
        (typeof(SoundSettings), "sounds", "name", typeof(Sound)),
        (typeof(SoundSettings), "music", "name", typeof(Music)),
        (typeof(RewardsSystemSettings), "rewards", "name", typeof(RewardType)),
        (typeof(ProgressSettings), "featureSettings", "Name", typeof(GameFeatureType)),
        (typeof(AiTriggersSettings), "triggersList", null, typeof(AiTriggerType)),
    ];

    public override IEnumerable<ContentException?> CheckAll(ContentDatabase db)
    {
        var dir = Path.Combine(db.Root, "resources", "Settings");
        if (!Directory.Exists(dir)) yield break;
        var present = new HashSet<string>(StringComparer.Ordinal);
        HashSet<string>? settingsClasses = null; // looked for only when a file is named other than its class
        foreach (var full in Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(full);
            present.Add(name);
            var rel = Folder + "/" + name;
            Asset asset;
            try { asset = db.LoadAsset(rel, typeof(Asset)); }
            catch (ContentException) { continue; } // the file's own fault, reported where it was read
            // A settings asset is looked up by its class's name: one under another name is never found, and a file
            // named after a settings class must hold that class. Other assets may be kept here and named by path.
            if (asset.GetType().Name != name && (IsSettingsAsset(asset.GetType()) || (settingsClasses ??= SettingsClassNames()).Contains(name)))
            {
                yield return new ContentException(Shown(rel), "$type", $"the asset is a {asset.GetType().Name}; Settings/{name} is looked up as the class of that name");
                continue;
            }
            foreach (var (settings, list, member, members) in NamedLists)
                if (settings == asset.GetType() && CheckNames(asset, list, member, members, Shown(rel)) is { } problem)
                    yield return problem;
        }
        // The game's own content (its project file names the start) is read by every start: all its settings are there.
        if (!File.Exists(Path.Combine(db.Root, "project", "app.json"))) yield break;
        foreach (var t in GameSettings)
            if (!present.Contains(t.Name))
                yield return new ContentException(Shown(Folder + "/" + t.Name), "", $"file not found; every start of the game reads its {t.Name} here");
    }

    private static ContentException? CheckNames(Asset settings, string listField, string? nameMember, Type members, string file)
    {
        var field = settings.GetType().GetField(listField, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                    ?? throw new InvalidOperationException($"{settings.GetType().Name} has no list {listField}.");
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        int i = 0;
        foreach (var item in field.GetValue(settings) as IEnumerable ?? Array.Empty<object>())
        {
            string at = nameMember == null ? $"{listField}[{i}]" : $"{listField}[{i}].{nameMember}";
            var name = nameMember == null ? item as string : NameOf(item, nameMember);
            if (!OakruneSystemSettings<GlobalEventsSettings>.IsValidName(name))
                return new ContentException(file, at, $"\"{name}\" is not a valid name (a letter, then letters and digits)");
            if (names.TryGetValue(name!, out var first))
                return new ContentException(file, at, $"\"{name}\" is also the name of {listField}[{first}]");
            if (!Enum.GetNames(members).Contains(name, StringComparer.Ordinal))
                return new ContentException(file, at, $"\"{name}\" is no member of {members.Name}; the program knows {string.Join(", ", Enum.GetNames(members).Where(n => n != "None"))}");
            names[name!] = i++;
        }
        foreach (var member in Enum.GetNames(members))
            if (member != "None" && !names.ContainsKey(member))
                return new ContentException(file, listField, $"{members.Name}.{member} has no entry; the game asks for it by that name");
        return null;
    }

    private static bool IsSettingsAsset(Type t)
    {
        for (var b = t; b != null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(StaticSettingsAsset<>)) return true;
        return false;
    }

    /// <summary>The short names of the settings classes of the loaded assemblies.</summary>
    private static HashSet<string> SettingsClassNames()
    {
        // Only this assembly and those built on it can derive from StaticSettingsAsset<T>: the others (the runtime's,
        // the libraries') are not searched, which at start-up costs tens of milliseconds.
        var own = typeof(StaticSettingsAsset<>).Assembly;
        var ownName = own.GetName().Name;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic || (a != own && !a.GetReferencedAssemblies().Any(r => r.Name == ownName))) continue;
            Type?[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
                if (t != null && !t.IsAbstract && IsSettingsAsset(t)) names.Add(t.Name);
        }
        return names;
    }

    private static string? NameOf(object? item, string member)
    {
        if (item == null) return null;
        var t = item.GetType();
        if (t.GetField(member, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic) is { } f) return f.GetValue(item) as string;
        return t.GetProperty(member, BindingFlags.Instance | BindingFlags.Public)?.GetValue(item) as string;
    }

    private static string Shown(string rel) => "content/" + rel + ".json";
}
