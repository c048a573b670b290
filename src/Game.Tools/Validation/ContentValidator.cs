using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Knockabout.Engine;
using Knockabout.Engine.Navigation;
using Oakrune.Systems.Settings;

namespace Knockabout.Tools;

/// <summary>One thing wrong in the content: the file, the field inside it (empty for the whole file) and what is wrong.</summary>
public readonly record struct ValidationProblem(string File, string Field, string Message)
{
    public override string ToString() => Field.Length == 0 ? $"{File}: {Message}" : $"{File}: {Field}: {Message}";
}

/// <summary>
/// Checks a content folder without playing it: every scene, template and asset loads, every settings asset
/// passes its own checks and the levels list its asserts, and every level bakes a navigation mesh that its
/// player and enemies stand on and on which the boss can be walked to from the player.
/// </summary>
public sealed class ContentValidator
{
    private readonly List<ValidationProblem> _problems = new();
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private readonly string _root;
    private ContentDatabase _db = null!;
    private MemoryLogSink _log = null!;

    public IReadOnlyList<ValidationProblem> Problems => _problems;
    public int FilesChecked { get; private set; }
    public int LevelsChecked { get; private set; }

    private ContentValidator(string contentRoot) => _root = Path.GetFullPath(contentRoot);

    /// <summary>Checks the content folder in an engine run of its own (headless, with a throw-away data folder).</summary>
    public static ContentValidator Run(string contentRoot, Func<ContentDatabase, IEnumerable<ContentException>> loadEverything)
    {
        var v = new ContentValidator(contentRoot);
        var data = Path.Combine(Path.GetTempPath(), "knockabout-validate-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new EngineHost(v._root, data);
            v._db = ContentDatabase.Current ?? throw new InvalidOperationException("the engine started without its content database");
            v._log = host.MemoryLog;
            v.Check(loadEverything);
        }
        finally
        {
            try { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return v;
    }

    private void Check(Func<ContentDatabase, IEnumerable<ContentException>> loadEverything)
    {
        FilesChecked = Directory.EnumerateFiles(_root, "*.json", SearchOption.AllDirectories).Count();
        foreach (var e in loadEverything(_db)) Add(e.File, e.JsonPath, e.Reason);
        CheckSettings();
        var levels = CheckLevelsList();
        foreach (var (path, template, field) in levels) CheckLevel(path, template, field);
        // Anything else that went wrong on the way and said so in the log.
        foreach (var entry in _log.Entries)
            if (entry.Level == LogLevel.Error) Add("log", "", entry.Message.Split('\n')[0]);
        _log.Clear();
    }

    private void Add(string file, string field, string message)
    {
        var p = new ValidationProblem(file, field, message);
        if (_seen.Add(p.ToString())) _problems.Add(p);
    }

    // ---- settings -------------------------------------------------------------------------------

    private void CheckSettings()
    {
        var dir = Path.Combine(_root, "resources", "Settings");
        if (!Directory.Exists(dir)) return;
        var files = Directory.GetFiles(dir, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var full in files)
        {
            var rel = "resources/Settings/" + Path.GetFileNameWithoutExtension(full);
            Asset asset;
            try { asset = _db.LoadAsset(rel, typeof(Asset)); }
            catch (ContentException e) { Add(e.File, e.JsonPath, e.Reason); continue; }
            var type = asset.GetType();
            if (type.Name != Path.GetFileNameWithoutExtension(full))
                Add(Display(rel), "$type", $"the asset is a {type.Name}; Settings/{Path.GetFileNameWithoutExtension(full)} is looked up as the class of that name");
            if (IsSystemSettings(type)) CheckSystemSettings(asset, Display(rel));
        }
    }

    private static bool IsSystemSettings(Type type)
    {
        for (var t = type.BaseType; t != null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(OakruneSystemSettings<>)) return true;
        return false;
    }

    // The names in a system's lists double as enumeration members: each one a letter then letters and digits, none twice.
    private void CheckSystemSettings(Asset settings, string file)
    {
        var type = settings.GetType();
        bool detailed = false;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (f.GetValue(settings) is not System.Collections.IEnumerable list || f.FieldType == typeof(string)) continue;
            var names = new Dictionary<string, int>(StringComparer.Ordinal);
            int i = 0;
            foreach (var item in list)
            {
                int index = i++;
                if (item == null) continue;
                var (member, name) = NameOf(item);
                if (member == null) break;
                string field = $"{f.Name}[{index}].{member}";
                if (!OakruneSystemSettings<Oakrune.Systems.GlobalEvents.GlobalEventsSettings>.IsValidName(name))
                {
                    Add(file, field, $"\"{name}\" is not a valid name (a letter, then letters and digits)");
                    detailed = true;
                }
                else if (names.TryGetValue(name!, out var first))
                {
                    Add(file, field, $"\"{name}\" is also the name of {f.Name}[{first}]");
                    detailed = true;
                }
                else names[name!] = index;
            }
        }
        // The asset's own verdict, as its editor asks for it before saving.
        type.GetMethod("ValueChanged")?.Invoke(settings, null);
        if (type.GetProperty("ValidateAll")?.GetValue(settings) is false && !detailed)
            Add(file, "", "ValidateAll: the settings do not pass their own checks");
    }

    private static (string? Member, string? Name) NameOf(object item)
    {
        var t = item.GetType();
        foreach (var n in new[] { "name", "Name" })
        {
            var field = t.GetField(n, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (field?.FieldType == typeof(string)) return (n, (string?)field.GetValue(item));
            var prop = t.GetProperty(n, BindingFlags.Instance | BindingFlags.Public);
            if (prop?.PropertyType == typeof(string)) return (n, (string?)prop.GetValue(item));
        }
        return (null, null);
    }

    // ---- levels list ----------------------------------------------------------------------------

    private List<(string Path, SceneObject Template, string Field)> CheckLevelsList()
    {
        var levels = new List<(string, SceneObject, string)>();
        string file = Display("resources/" + LevelsList.ResourcesPath);
        var paths = LevelPaths();
        LevelsList? list = null;
        try { list = (LevelsList)_db.LoadAsset("resources/" + LevelsList.ResourcesPath, typeof(LevelsList)); }
        catch (ContentException e) { Add(e.File, e.JsonPath, e.Reason); }
        catch (InvalidCastException) { Add(file, "$type", "the asset is not a LevelsList"); }

        if (list != null)
        {
            _log.Clear();
            list.CheckAsserts();
            var asserts = new List<string>();
            foreach (var e in _log.Entries) if (e.Level == LogLevel.Error) asserts.Add(e.Message);
            _log.Clear();
            if (list.levels.Count == 0 && asserts.Count == 0) asserts.Add("no level listed");
            var names = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < list.levels.Count; i++)
            {
                var level = list.levels[i];
                string field = $"levels[{i}]";
                string path = i < paths.Count ? paths[i] : "";
                if (level.IsMissing()) { Add(file, field, $"empty entry ({First(asserts, "Не указан один из уровней")})"); continue; }
                if (names.TryGetValue(level.Name, out var first))
                    Add(file, field, $"\"{path}\" is named \"{level.Name}\" like levels[{first}] ({First(asserts, "Повторяющиеся уровни")})");
                else names[level.Name] = i;
                levels.Add((path, level, field));
            }
            foreach (var a in asserts)
                if (!_problems.Exists(p => p.File == file && p.Message.Contains(a, StringComparison.Ordinal))) Add(file, "levels", a);
            return levels;
        }

        // Without a list to go by, every template in levels/ is still checked as a level.
        var dir = Path.Combine(_root, "levels");
        if (!Directory.Exists(dir)) return levels;
        var files = Directory.GetFiles(dir, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var full in files)
        {
            var rel = "levels/" + Path.GetFileNameWithoutExtension(full);
            try { levels.Add((rel, _db.LoadTemplate(rel), "")); }
            catch (ContentException e) { Add(e.File, e.JsonPath, e.Reason); }
        }
        return levels;
    }

    private static string First(List<string> messages, string start)
    {
        foreach (var m in messages) if (m.StartsWith(start, StringComparison.Ordinal)) return m;
        return start;
    }

    /// <summary>The template paths as the levels list file gives them, in order (the loaded list holds only the templates).</summary>
    private List<string> LevelPaths()
    {
        var result = new List<string>();
        var full = Path.Combine(_root, "resources", LevelsList.ResourcesPath + ".json");
        try
        {
            using var doc = ContentJson.ParseFile(full, Display("resources/" + LevelsList.ResourcesPath));
            if (doc.RootElement.TryGetProperty("levels", out var levels) && levels.ValueKind == JsonValueKind.Array)
                foreach (var e in levels.EnumerateArray())
                    result.Add(e.ValueKind == JsonValueKind.String ? e.GetString() ?? ""
                        : e.ValueKind == JsonValueKind.Object && e.TryGetProperty("$asset", out var a) ? a.GetString() ?? "" : "");
        }
        catch (ContentException) { } // the list's own load reports it
        return result;
    }

    // ---- one level ------------------------------------------------------------------------------

    private void CheckLevel(string path, SceneObject level, string listField)
    {
        LevelsChecked++;
        string file = path.Length > 0 ? Display(path) : $"{Display("resources/" + LevelsList.ResourcesPath)}: {listField}";
        var surface = level.GetComponentInChildren<NavMeshSurface>(includeInactive: true);
        if (surface == null) { Add(file, "root", "the level has no NavMeshSurface, so its units have no mesh to walk on"); return; }

        NavMeshData mesh;
        try
        {
            var geometry = new NavGeometry();
            surface.CollectGeometry(geometry);
            mesh = NavMeshBuilder.Build(geometry, surface.BuildSettings);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Add(file, FieldOf(surface.Owner, level), $"the navigation mesh does not bake: {e.Message}");
            return;
        }
        if (mesh.PolygonCount == 0) { Add(file, FieldOf(surface.Owner, level), "the navigation mesh bakes empty: no walkable ground under the surface"); return; }
        var query = new NavMeshQuery(mesh);

        var player = FindPlayer(level);
        var bosses = new List<SceneObject>();
        var enemies = new List<SceneObject>();
        foreach (var e in level.GetComponentsInChildren<Enemy>(includeInactive: true))
        {
            if (!ActiveInLevel(e.Owner)) continue;
            if (e.Owner.GetComponentInParent<Boss>(includeInactive: true) != null || e.Owner.GetComponentInChildren<Boss>(includeInactive: true) != null) bosses.Add(UnitRoot(e.Owner));
            else enemies.Add(UnitRoot(e.Owner));
        }
        foreach (var b in level.GetComponentsInChildren<Boss>(includeInactive: true))
            if (ActiveInLevel(b.Owner) && !bosses.Contains(UnitRoot(b.Owner))) bosses.Add(UnitRoot(b.Owner));

        if (player == null) Add(file, "root", "the level has no player (an object with a Player component)");
        else OnMesh(file, level, query, player, "the player's start");
        foreach (var e in enemies) OnMesh(file, level, query, e, "an enemy");
        if (bosses.Count == 0) Add(file, "root", "the level has no boss (an enemy with a Boss component), so it cannot be won");
        foreach (var b in bosses)
        {
            if (!OnMesh(file, level, query, b, "the boss") || player == null || !query.IsOnMesh(player.Transform.Position, 1f)) continue;
            var route = new NavMeshPath();
            var status = query.CalculatePath(player.Transform.Position, b.Transform.Position, route);
            if (status != NavMeshPathStatus.Complete)
            {
                var end = route.CornerCount > 0 ? route.GetCorner(route.CornerCount - 1) : player.Transform.Position;
                Add(file, FieldOf(b, level) + ".position",
                    $"the boss \"{b.Name}\" at {Show(b.Transform.Position)} cannot be reached from the player at {Show(player.Transform.Position)}: the way over the mesh ends at {Show(end)}, {Vector3.Distance(end, b.Transform.Position).ToString("0.0", CultureInfo.InvariantCulture)} m short");
            }
        }
    }

    private bool OnMesh(string file, SceneObject level, NavMeshQuery query, SceneObject unit, string what)
    {
        var at = unit.Transform.Position;
        if (query.IsOnMesh(at, 1f)) return true;
        string nearest = query.SamplePosition(at, out var hit, 50f)
            ? $"; the nearest point of the mesh is {Show(hit.Position)}, {hit.Distance.ToString("0.0", CultureInfo.InvariantCulture)} m away"
            : "; no point of the mesh lies within 50 m";
        Add(file, FieldOf(unit, level) + ".position", $"{what} \"{unit.Name}\" at {Show(at)} does not stand on the navigation mesh{nearest}");
        return false;
    }

    private static SceneObject? FindPlayer(SceneObject level)
    {
        foreach (var p in level.GetComponentsInChildren<Player>(includeInactive: true))
            if (ActiveInLevel(p.Owner)) return UnitRoot(p.Owner);
        return null;
    }

    /// <summary>A unit's whole object: the top of its container where it has one, else the object itself.</summary>
    private static SceneObject UnitRoot(SceneObject o)
    {
        var container = o.GetComponentInParent<EnemyContainer>(includeInactive: true);
        return container != null ? container.Owner : o;
    }

    private static bool ActiveInLevel(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (!t.Owner.ActiveSelf) return false;
        return true;
    }

    /// <summary>Where an object of a level template is written in its file: "root.children[4].children[0]".</summary>
    private static string FieldOf(SceneObject obj, SceneObject root)
    {
        var parts = new List<string>();
        for (var t = obj.Transform; t != null && t.Owner != root; t = t.Parent)
            parts.Add($"children[{t.GetSiblingIndex()}]");
        parts.Add("root");
        parts.Reverse();
        return string.Join('.', parts);
    }

    private static string Show(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.##}, {v.Y:0.##}, {v.Z:0.##})");

    private static string Display(string rel) => "content/" + rel + ".json";
}
