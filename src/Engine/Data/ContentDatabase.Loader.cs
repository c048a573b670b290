using System.Text.Json;

namespace Knockabout.Engine;

// The data-file loader: scenes, object templates and assets (format in docs/data-files.md).
public sealed partial class ContentDatabase
{
    private readonly Dictionary<string, Asset> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private readonly HashSet<string> _templatesLoading = new(StringComparer.Ordinal);
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);

    /// <summary>Notes that a file of the content folder ("sprites/coin.png", "audio/Hit.json") was read, for the start-up check.</summary>
    internal void NoteRead(string file)
    {
        lock (_read) _read.Add(file.Replace('\\', '/').TrimStart('/'));
    }

    internal bool WasRead(string file)
    {
        lock (_read) return _read.Contains(file);
    }

    /// <summary>The assets read from files so far.</summary>
    internal Asset[] LoadedAssets() => _assets.Values.ToArray();

    /// <summary>
    /// Maps a physics layer name to its number (0..31, or -1 when unknown). The physics module registers its
    /// layer table here when the engine assembly loads; without a resolver the loader knows "Default" (0) only.
    /// It is not reset between runs.
    /// </summary>
    public static Func<string, int>? LayerResolver { get; set; }

    internal static int ResolveLayer(string name)
    {
        var hook = LayerResolver;
        if (hook != null)
        {
            int layer = hook(name);
            if (layer is >= 0 and < 32) return layer;
        }
        return name == "Default" ? 0 : -1;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<string, Asset>> AssetReaders = new();

    /// <summary>
    /// Lets a module read its own asset files (for example animation clips in their own format): asset fields of
    /// type <typeparamref name="T"/> (or a subclass) are then loaded with <paramref name="read"/>, given the path
    /// without extension. Register from the asset class's static constructor; the loader runs it before looking.
    /// Registrations last for the process.
    /// </summary>
    public static void RegisterAssetReader<T>(Func<string, T> read) where T : Asset
        => AssetReaders[typeof(T)] = path => read(path);

    private static Func<string, Asset>? FindAssetReader(Type type)
    {
        for (var t = type; t != null && t != typeof(Asset) && t != typeof(object); t = t.BaseType)
        {
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(t.TypeHandle);
            if (AssetReaders.TryGetValue(t, out var read)) return read;
        }
        return null;
    }

    /// <summary>Reads an asset through its module's own reader; failures become content errors of the referring file.</summary>
    private Asset ReadWithModuleReader(Func<string, Asset> read, string rel, Type type, Func<string, ContentException> error)
    {
        Asset asset;
        NoteRead(rel + ".json");
        try { asset = read(rel); }
        catch (ContentException) { throw; }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException or InvalidOperationException or JsonException)
        {
            throw error(e.Message);
        }
        if (!type.IsInstanceOfType(asset)) throw error($"asset \"{rel}\" is a {asset.GetType().Name}, not a {type.Name}");
        return asset;
    }

    // ---- paths ----

    /// <summary>"templates/Crate" from "templates/Crate", "/templates\\Crate.json"...; null when it would leave the content folder.</summary>
    internal static string? NormalizePath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var p = path.Trim().Replace('\\', '/').Trim('/');
        if (p.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) p = p[..^5];
        if (p.Length == 0 || p.Contains(':')) return null;
        foreach (var part in p.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return null;
        return p;
    }

    private string FullPath(string rel) => Path.Combine(Root, rel.Replace('/', Path.DirectorySeparatorChar) + ".json");

    /// <summary>How a file is named in messages: "content/scenes/Level1.json".</summary>
    internal static string DisplayName(string rel) => "content/" + rel + ".json";

    private static string RelOrThrow(string? path, string what)
        => NormalizePath(path) ?? throw new ContentException("content/" + path, "", $"\"{path}\" is not a valid {what} path inside the content folder");

    private JsonDocument Parse(string rel)
    {
        var display = DisplayName(rel);
        var full = FullPath(rel);
        if (!File.Exists(full)) throw ContentException.NotFound(display);
        NoteRead(rel + ".json");
        return ContentJson.Parse(ReadText(rel, full), display);
    }

    // ---- scenes ----

    public bool HasScene(string name)
    {
        var rel = NormalizePath(name);
        return rel != null && File.Exists(FullPath("scenes/" + rel));
    }

    /// <summary>Reads and checks content/scenes/NAME.json (loading the templates and assets it uses); throws <see cref="ContentException"/>.</summary>
    public PreparedScene Prepare(string name)
    {
        var rel = "scenes/" + RelOrThrow(name, "scene");
        var display = DisplayName(rel);
        using var doc = Parse(rel);
        var plan = new ScenePlan(name, display);
        new ContentReader(this, display).ReadScene(doc.RootElement, plan);
        return plan;
    }

    /// <summary>
    /// Reads content/scenes/NAME.json and makes its objects without waking them, outside every scene (as a template's
    /// are), so that its components check their own data (<see cref="IContentCheck"/>) as they would when it loads;
    /// nothing of it stays. Throws <see cref="ContentException"/>.
    /// </summary>
    public void CheckScene(string name)
    {
        var plan = (ScenePlan)Prepare(name);
        var runtime = EngineRuntime.Current;
        var store = runtime.SceneManagerImpl.TemplateStore;
        var ctx = new BuildContext();
        var roots = new List<SceneObject>(plan.Roots.Count);
        runtime.BeginBatch();
        try
        {
            foreach (var p in plan.Roots) roots.Add(ContentBuilder.Create(p, store, null, ctx));
            ctx.ApplyFields();
            ctx.RunChecks(plan.File);
        }
        finally
        {
            foreach (var root in roots) runtime.DestroyObjectNow(root);
            runtime.EndBatch();
        }
    }

    /// <summary>Creates a prepared scene's objects in <paramref name="scene"/>; they wake together, in execution order.</summary>
    public void Build(PreparedScene prepared, Scene scene)
    {
        if (prepared is not ScenePlan plan) throw new ArgumentException("Not a plan made by this loader's Prepare.", nameof(prepared));
        var runtime = EngineRuntime.Current;
        runtime.BeginBatch();
        try
        {
            var ctx = new BuildContext();
            var roots = new List<SceneObject>(plan.Roots.Count);
            try
            {
                foreach (var p in plan.Roots) roots.Add(ContentBuilder.Create(p, scene, null, ctx));
                ctx.ApplyFields();
                ctx.RunChecks(plan.File);
            }
            catch
            {
                // Nothing of a file that failed is left in the scene, and nothing of it wakes.
                foreach (var root in roots) runtime.DestroyObjectNow(root);
                throw;
            }
            foreach (var root in roots) runtime.RefreshActivation(root);
        }
        finally
        {
            runtime.EndBatch();
        }
    }

    // ---- templates ----

    /// <summary>
    /// The template at content/PATH.json, read once and kept for the run. It lives outside every scene and gets
    /// no moments; <see cref="SceneObject.Instantiate(SceneObject, Transform?)"/> makes live copies of it.
    /// </summary>
    public SceneObject LoadTemplate(string path)
    {
        var rel = RelOrThrow(path, "template");
        if (_templates.TryGetValue(rel, out var cached) && cached.IsPresent()) return cached;
        var display = DisplayName(rel);
        if (!_templatesLoading.Add(rel)) throw new ContentException(display, "", "the template contains itself (through \"$template\")");
        try
        {
            ObjectPlan plan;
            using (var doc = Parse(rel)) plan = new ContentReader(this, display).ReadTemplateFile(doc.RootElement);
            var store = EngineRuntime.Current.SceneManagerImpl.TemplateStore;
            var ctx = new BuildContext();
            var root = ContentBuilder.Create(plan, store, null, ctx);
            try { ctx.ApplyFields(); ctx.RunChecks(display); }
            catch { EngineRuntime.Current.DestroyObjectNow(root); throw; }
            MarkTemplate(root);
            _templates[rel] = root;
            return root;
        }
        finally
        {
            _templatesLoading.Remove(rel);
        }
    }

    /// <summary>Whether the template at content/REL.json (a path as <see cref="NormalizePath"/> gives it) has been read.</summary>
    internal bool HasTemplate(string rel) => _templates.TryGetValue(rel, out var t) && t.IsPresent();

    /// <summary>The file a template was read from, as messages name it ("content/levels/Level01.json"); null for an object that is no template of this database.</summary>
    public string? FileOf(SceneObject template)
    {
        foreach (var (rel, root) in _templates)
            if (root == template) return DisplayName(rel);
        return null;
    }

    private static void MarkTemplate(SceneObject o)
    {
        o.IsTemplate = true;
        foreach (var c in o.Transform.ChildList) MarkTemplate(c.Owner);
    }

    /// <summary>A template named by another file: a missing one is reported in the referring file.</summary>
    internal SceneObject LoadTemplateFor(string path, ContentReader from, string jsonPath)
    {
        var rel = NormalizePath(path) ?? throw from.Error(jsonPath, $"\"{path}\" is not a valid template path inside the content folder");
        if (!File.Exists(FullPath(rel))) throw from.Error(jsonPath, $"template \"{path}\" not found ({DisplayName(rel)})");
        NoteUse(from.File, rel);
        return LoadTemplate(rel);
    }

    // ---- assets ----

    /// <summary>The asset at content/PATH.json, read once per path and shared; throws <see cref="ContentException"/>.</summary>
    public T LoadAsset<T>(string path) where T : Asset => (T)LoadAsset(path, typeof(T));

    public Asset LoadAsset(string path, Type type)
    {
        if (!typeof(Asset).IsAssignableFrom(type)) throw new ArgumentException($"{type.FullName} is not an asset class.", nameof(type));
        var rel = RelOrThrow(path, "asset");
        if (FindAssetReader(type) is { } read)
            return ReadWithModuleReader(read, rel, type, reason => new ContentException(DisplayName(rel), "", reason));
        if (_assets.TryGetValue(rel, out var cached))
        {
            if (type.IsInstanceOfType(cached)) return cached;
            throw new ContentException(DisplayName(rel), "$type", $"the asset is a {cached.GetType().FullName}, not a {type.FullName}");
        }
        return ReadAsset(rel, type, IsConcreteAsset(type) ? type : null);
    }

    internal Asset LoadAssetFor(string path, Type type, ContentReader from, string jsonPath)
    {
        var rel = NormalizePath(path) ?? throw from.Error(jsonPath, $"\"{path}\" is not a valid asset path inside the content folder");
        NoteUse(from.File, rel);
        if (FindAssetReader(type) is { } read)
            return ReadWithModuleReader(read, rel, type, reason => from.Error(jsonPath, reason));
        if (_assets.TryGetValue(rel, out var cached))
        {
            if (type.IsInstanceOfType(cached)) return cached;
            throw from.Error(jsonPath, $"asset \"{path}\" is a {cached.GetType().Name}, not a {type.Name}");
        }
        if (!File.Exists(FullPath(rel))) throw from.Error(jsonPath, $"asset \"{path}\" not found ({DisplayName(rel)})");
        return ReadAsset(rel, type, IsConcreteAsset(type) ? type : null);
    }

    private static bool IsConcreteAsset(Type t) => typeof(Asset).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters;

    /// <summary>Reads an asset file: its class comes from "$type" (or <paramref name="defaultType"/> when left out).</summary>
    private Asset ReadAsset(string rel, Type requested, Type? defaultType)
    {
        var display = DisplayName(rel);
        using var doc = Parse(rel);
        var reader = new ContentReader(this, display);
        var root = doc.RootElement;
        reader.ExpectObject(root, "");
        Type type;
        if (root.TryGetProperty("$type", out var tv))
        {
            var name = reader.ExpectString(tv, "$type");
            type = TypeResolver.Find(name) ?? throw reader.Error("$type", $"unknown class \"{name}\"");
            if (!typeof(Asset).IsAssignableFrom(type)) throw reader.Error("$type", $"{type.FullName} is not an asset class");
            if (!requested.IsAssignableFrom(type)) throw reader.Error("$type", $"expected a {requested.FullName}, got \"{name}\"");
        }
        else throw reader.Error("", defaultType == null
            ? "missing \"$type\" (the asset's class)"
            : $"missing \"$type\" (the asset's class; here \"{defaultType.FullName}\")");
        if (type.IsAbstract || type.ContainsGenericParameters || type.GetConstructor(Type.EmptyTypes) == null)
            throw reader.Error("$type", $"{type.FullName} cannot be created (it is abstract or has no public parameterless constructor)");

        var asset = (Asset)Activator.CreateInstance(type)!;
        asset.AssetPath = rel;
        asset.Name = Path.GetFileName(rel);
        _assets[rel] = asset; // before its fields, so assets that name each other share one object
        try
        {
            var fields = reader.ReadFieldsOf(type, root, "");
            reader.CheckReferences();
            var ctx = new BuildContext();
            foreach (var f in fields) f.Field.SetValue(asset, f.Value.Make(ctx));
            // An asset that checks its own data: a problem fails the file like a bad value.
            if (asset is IContentCheck check && check.CheckContent() is { } problem) throw reader.Error(problem.Field, problem.Reason);
        }
        catch
        {
            _assets.Remove(rel);
            throw;
        }
        // An asset that cannot take its data fails its file (it would fail later, in use, without naming it).
        try { asset.OnLoaded(); }
        catch (Exception e) when (e is not (OutOfMemoryException or StackOverflowException))
        {
            _assets.Remove(rel);
            throw reader.Error("", $"the {type.Name} could not take its data ({e.GetType().Name}: {e.Message.TrimEnd('.')})");
        }
        return asset;
    }

    /// <summary>Resources.Load: never throws; missing file or other class gives null, a bad file is logged.</summary>
    internal object? LoadResource(string path, Type type)
    {
        var sub = NormalizePath(path);
        if (sub == null)
        {
            Log.Error($"Resources.Load: \"{path}\" is not a valid path inside content/resources/");
            return null;
        }
        var rel = "resources/" + sub;
        try
        {
            if (typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
            {
                if (!File.Exists(FullPath(rel))) return null;
                var template = LoadTemplate(rel);
                return type == typeof(SceneObject) ? template : template.GetComponent(type);
            }
            if (_assets.TryGetValue(rel, out var cached)) return type.IsInstanceOfType(cached) ? cached : null;
            if (!File.Exists(FullPath(rel))) return null;
            var asset = ReadAsset(rel, typeof(Asset), IsConcreteAsset(type) ? type : null);
            return type.IsInstanceOfType(asset) ? asset : null;
        }
        catch (ContentException e)
        {
            Log.Error(e.Message);
            return null;
        }
        catch (Exception e)
        {
            Log.Error($"{DisplayName(rel)}: could not be loaded ({e.GetType().Name}: {e.Message})");
            return null;
        }
    }
}

/// <summary>Loads from the resources folder, content/resources/.</summary>
public static class Resources
{
    /// <summary>
    /// Reads content/resources/PATH.json and returns it when it is a <typeparamref name="T"/>; null when the file
    /// is missing or holds another class. Never throws: a bad file is logged (file, field, reason) and gives null.
    /// Loaded assets are kept, so every caller shares one object.
    /// </summary>
    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public static object? Load(string path, Type type)
    {
        var db = ContentDatabase.Current;
        if (db == null || type == null) return null;
        return db.LoadResource(path, type);
    }
}
