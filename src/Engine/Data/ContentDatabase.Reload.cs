using System.Collections;

namespace Knockabout.Engine;

/// <summary>What reading files again, or checking texts before they are written, came to.</summary>
public sealed class ContentChange
{
    internal ContentChange(IReadOnlyList<string> files, IReadOnlyList<ContentException> problems)
    {
        Files = files;
        Problems = problems;
    }

    /// <summary>The files asked about, as messages name them ("content/levels/Level01.json").</summary>
    public IReadOnlyList<string> Files { get; }

    /// <summary>Why the new data would not load, each fault once (empty when it was taken).</summary>
    public IReadOnlyList<ContentException> Problems { get; }

    /// <summary>The new data passed the checks and is now what the game loads.</summary>
    public bool Taken => Problems.Count == 0;
}

// Reading changed files again while the game runs. The new data is read into a second database that shares
// every loaded template and asset the change does not touch, and checked there by the start-up check; only
// when it passes does this database take it over, so a file that no longer loads leaves the game on the data
// it had. Templates are made anew (a level holds copies of the templates it places, so the files that use a
// changed template are made anew too); assets keep their object and take the new values, so everything that
// holds them sees the change at once.
public sealed partial class ContentDatabase
{
    // Who names whom: a template or asset (relative path without extension) -> the files that name it.
    private readonly Dictionary<string, HashSet<string>> _users = new(StringComparer.Ordinal);
    // Texts read in place of the files: a change being checked, or the last good text of a scene that broke.
    private Dictionary<string, string>? _overlay;
    private readonly Dictionary<string, string> _sceneTexts = new(StringComparer.Ordinal);

    /// <summary>Called after changed files were taken, with the files (relative, without extension) whose data is new.</summary>
    public event Action<IReadOnlyCollection<string>>? Reloaded;

    /// <summary>Called after <see cref="WriteChecked"/> wrote files, with them (relative, with extension).</summary>
    public event Action<IReadOnlyCollection<string>>? Written;

    /// <summary>The templates read so far (each the root of its file's objects; copies are made from these).</summary>
    public IEnumerable<SceneObject> LoadedTemplates()
    {
        foreach (var t in _templates.Values) if (t.IsPresent()) yield return t;
    }

    internal void NoteUse(string fromDisplay, string rel)
    {
        var from = ContentOrigins.RelOf(fromDisplay);
        if (from == rel) return;
        lock (_users)
        {
            if (!_users.TryGetValue(rel, out var set)) _users[rel] = set = new HashSet<string>(StringComparer.Ordinal);
            set.Add(from);
        }
    }

    private string ReadText(string rel, string full)
    {
        string? text = null;
        lock (_users)
            if (_overlay != null && _overlay.TryGetValue(rel, out var kept)) text = kept;
        text ??= ContentJson.ReadFile(full, DisplayName(rel));
        if (rel.StartsWith("scenes/", StringComparison.Ordinal)) lock (_users) _sceneTexts[rel] = text;
        return text;
    }

    /// <summary>
    /// Reads <paramref name="files"/> (relative to the content folder, "levels/Level01.json") again and, when the
    /// content as a whole still passes the start-up check, takes their new data: templates and levels are in play
    /// from the next copy made of them, assets at once, scenes from their next load. Otherwise nothing changes and
    /// the problems say why; a scene file that broke goes on being read as it was.
    /// </summary>
    public ContentChange ReadAgain(IEnumerable<string> files)
    {
        var rels = Rels(files);
        var change = Change(rels, null, null);
        lock (_users)
            foreach (var rel in rels)
            {
                if (!rel.StartsWith("scenes/", StringComparison.Ordinal)) continue;
                bool broken = change.Problems.Any(p => p.File == DisplayName(rel));
                if (broken) { if (_sceneTexts.TryGetValue(rel, out var good)) (_overlay ??= new())[rel] = good; }
                else _overlay?.Remove(rel);
            }
        return change;
    }

    /// <summary>
    /// Checks the content as it would be with <paramref name="texts"/> (relative path with extension -> the file's
    /// whole new text) by the start-up check; when it passes, hands each text to <paramref name="write"/> (full
    /// path, text) and takes the new data as <see cref="ReadAgain"/> does. When it does not, or a write fails, no
    /// file is handed on after that and nothing is taken.
    /// </summary>
    public ContentChange WriteChecked(IReadOnlyDictionary<string, string> texts, Action<string, string> write)
    {
        var byRel = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (file, text) in texts) byRel[NormalizePath(file) ?? throw new ArgumentException($"\"{file}\" is not a path inside the content folder.", nameof(texts))] = text;
        return Change(byRel.Keys.ToList(), byRel, write);
    }

    private static List<string> Rels(IEnumerable<string> files)
    {
        var list = new List<string>();
        foreach (var f in files) if (NormalizePath(f) is { } rel && !list.Contains(rel)) list.Add(rel);
        return list;
    }

    private ContentChange Change(List<string> rels, Dictionary<string, string>? texts, Action<string, string>? write)
    {
        var shown = rels.Select(DisplayName).ToList();
        var invalid = Invalidated(rels);
        var fork = Fork(invalid, texts);
        // The faults the change brings: in the files read again or made anew, or naming a changed file. Others
        // are not the change's (a gallery scene whose classes this program lacks) and do not refuse it.
        var affected = new HashSet<string>(invalid.Select(DisplayName), StringComparer.Ordinal);
        var problems = new List<ContentException>();
        foreach (var p in new StartupContentCheck(fork).RunToEnd().Problems)
            if (affected.Contains(p.File) || shown.Any(f => p.Message.Contains(f, StringComparison.Ordinal))) problems.Add(p);
        if (problems.Count > 0)
        {
            fork.Discard(this);
            return new ContentChange(shown, problems);
        }
        if (texts != null && write != null)
        {
            foreach (var (rel, text) in texts)
            {
                try { write(FullPath(rel), text); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    fork.Discard(this);
                    return new ContentChange(shown, [new ContentException(DisplayName(rel), "", $"cannot be written ({e.Message.TrimEnd('.')})")]);
                }
            }
        }
        if (texts != null && write != null) Written?.Invoke(texts.Keys.Select(rel => rel + ".json").ToList());
        var taken = Adopt(fork, invalid);
        Reloaded?.Invoke(taken);
        return new ContentChange(shown, []);
    }

    /// <summary>The changed files and, for a changed template, every file that (through others) copies or names it.</summary>
    private HashSet<string> Invalidated(List<string> rels)
    {
        var result = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<string>(rels);
        lock (_users)
            while (queue.TryDequeue(out var rel))
            {
                if (!result.Add(rel) || !_templates.ContainsKey(rel)) continue;
                if (_users.TryGetValue(rel, out var users)) foreach (var u in users) queue.Enqueue(u);
            }
        return result;
    }

    /// <summary>A database over the same folder holding what this one loaded, except <paramref name="invalid"/>, and reading <paramref name="texts"/> in place of their files.</summary>
    private ContentDatabase Fork(HashSet<string> invalid, Dictionary<string, string>? texts)
    {
        var fork = new ContentDatabase(Root);
        foreach (var (rel, asset) in _assets) if (!invalid.Contains(rel)) fork._assets[rel] = asset;
        foreach (var (rel, template) in _templates) if (!invalid.Contains(rel) && template.IsPresent()) fork._templates[rel] = template;
        lock (_users)
        {
            // A file being read again is read from the disk, not as it was kept.
            if (_overlay != null)
                foreach (var (rel, text) in _overlay)
                    if (!invalid.Contains(rel)) (fork._overlay ??= new Dictionary<string, string>(StringComparer.Ordinal))[rel] = text;
            if (texts != null)
                foreach (var (rel, text) in texts) (fork._overlay ??= new Dictionary<string, string>(StringComparer.Ordinal))[rel] = text;
        }
        return fork;
    }

    /// <summary>Removes the templates a fork made that <paramref name="owner"/> does not hold.</summary>
    private void Discard(ContentDatabase owner)
    {
        var runtime = EngineRuntime.Current;
        foreach (var (rel, template) in _templates)
            if (template.IsPresent() && !(owner._templates.TryGetValue(rel, out var kept) && kept == template)) runtime.DestroyObjectNow(template);
    }

    /// <summary>Takes the fork's new data for <paramref name="invalid"/>; returns the files taken.</summary>
    private List<string> Adopt(ContentDatabase fork, HashSet<string> invalid)
    {
        var taken = new List<string>();
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var newTemplates = new List<SceneObject>();
        var refreshed = new List<Asset>();
        foreach (var rel in invalid)
        {
            if (fork._templates.TryGetValue(rel, out var template) && template.IsPresent())
            {
                if (_templates.TryGetValue(rel, out var old) && old == template) continue;
                _templates[rel] = template;
                newTemplates.Add(template);
                taken.Add(rel);
            }
            else if (fork._assets.TryGetValue(rel, out var asset))
            {
                if (_assets.TryGetValue(rel, out var old))
                {
                    if (old == asset) continue;
                    if (old.GetType() != asset.GetType()) { _assets[rel] = asset; taken.Add(rel); continue; }
                    foreach (var f in DesignerFields.Of(old.GetType())) f.SetValue(old, f.GetValue(asset));
                    map[asset] = old;
                    refreshed.Add(old);
                }
                else _assets[rel] = asset;
                taken.Add(rel);
            }
        }
        // Everything else the fork made (to check the files that use the change) goes with it.
        foreach (var (rel, template) in fork._templates)
            if (template.IsPresent() && !(_templates.TryGetValue(rel, out var kept) && kept == template)) EngineRuntime.Current.DestroyObjectNow(template);
        if (map.Count > 0)
        {
            foreach (var root in newTemplates) RemapTree(root, map);
            foreach (var asset in refreshed) Remap(asset, map, 0);
        }
        lock (_users)
            lock (fork._users)
                foreach (var (rel, users) in fork._users)
                {
                    if (!_users.TryGetValue(rel, out var set)) _users[rel] = set = new HashSet<string>(StringComparer.Ordinal);
                    set.UnionWith(users);
                }
        foreach (var asset in refreshed)
        {
            try { asset.OnReloaded(); }
            catch (Exception e) { Log.Exception(e, $"{asset.GetType().Name} {DisplayName(asset.AssetPath ?? asset.Name)}"); }
        }
        return taken;
    }

    // The new templates and values name the fork's copies of the assets that were read again; they name the
    // objects everyone already holds instead.
    private static void RemapTree(SceneObject o, Dictionary<object, object> map)
    {
        foreach (var c in o.ComponentList) if (c is not Transform) Remap(c, map, 0);
        foreach (var child in o.Transform.ChildList) RemapTree(child.Owner, map);
    }

    private static void Remap(object target, Dictionary<object, object> map, int depth)
    {
        if (depth > 16) return;
        foreach (var f in DesignerFields.Of(target.GetType()))
        {
            var v = f.GetValue(target);
            if (v == null) continue;
            if (map.TryGetValue(v, out var to)) { f.SetValue(target, to); continue; }
            RemapInside(v, map, depth);
        }
    }

    private static void RemapInside(object v, Dictionary<object, object> map, int depth)
    {
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || v is string || v is EngineObject || v is Asset) return;
        if (v is IList list && !(t.IsArray && t.GetElementType()!.IsValueType))
        {
            for (int i = 0; i < list.Count; i++)
            {
                var item = list[i];
                if (item == null) continue;
                if (map.TryGetValue(item, out var to)) list[i] = to;
                else RemapInside(item, map, depth + 1);
            }
            return;
        }
        if (DesignerFields.IsDataClass(t)) Remap(v, map, depth + 1);
    }
}
