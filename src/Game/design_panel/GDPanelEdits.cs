using System.Globalization;
using System.Text;
using Gameplay.GdPanel.Elements;
using Knockabout.Engine;
using Knockabout.Engine.UI;

namespace Gameplay.GdPanel;

/// <summary>
/// The values changed in the design panel since the level started, and what becomes of them. An edit holds
/// for the object edited or for every object made from the template that gives the value (the scope switch);
/// it is put into the loaded templates too and found again in every scene the run loads, so it survives Retry,
/// Restart level and Next. "Save" writes the edits into the data files that gave the values (the level, the
/// template or the settings asset), changing those values alone; the files are checked by the start-up check
/// first and written whole or not at all, and one that would not load is refused with the reason. "Revert"
/// puts every edited object back as loaded.
/// </summary>
public sealed class GDPanelEdits : Behaviour
{
    [DesignerField] private GameDesignPanel? _panel = null;
    [DesignerField] private Button? _saveButton = null;
    [DesignerField] private Button? _revertButton = null;
    [DesignerField] private Button? _scopeButton = null;
    [DesignerField] private Text? _scopeLabel = null;
    [DesignerField] private Text? _statusLabel = null;
    /// <summary>New edits hold for every copy of their template (otherwise for the object edited alone).</summary>
    [DesignerField] private bool everyCopy = true;

    public const string EveryCopyLabel = "Every copy";
    public const string ThisObjectLabel = "This object only";

    private readonly List<DesignEdit> _edits = new();
    private ContentDatabase? _db;
    private bool _listening;

    /// <summary>Writes a saved file (full path, text); whole or not at all.</summary>
    internal Action<string, string> WriteFile = AtomicFile.WriteAllText;

    /// <summary>The values changed and not saved, in the order they were first changed.</summary>
    public IReadOnlyList<DesignEdit> Edits => _edits;

    public EditScope Scope => everyCopy ? EditScope.EveryCopy : EditScope.ThisObject;

    /// <summary>What the last edit, save or revert came to, as the panel shows it.</summary>
    public string Status { get; private set; } = "";

    public Button? SaveButton => _saveButton;
    public Button? RevertButton => _revertButton;
    public Button? ScopeButton => _scopeButton;

    protected override void OnCreate() => _panel ??= GetComponent<GameDesignPanel>();

    // Not when made: the copy a reloaded scene brings is removed while it is being made.
    protected override void OnStart()
    {
        if (_listening || !_panel.IsPresent() || GameDesignPanel.Instance != _panel) return;
        _listening = true;
        _panel.ValueEdited += Record;
        SceneManager.SceneLoaded += OnSceneLoaded;
        _db = ContentDatabase.Current;
        if (_db != null) _db.Reloaded += OnContentReloaded;
        if (_saveButton.IsPresent()) _saveButton.OnClick.AddListener(Save);
        if (_revertButton.IsPresent()) _revertButton.OnClick.AddListener(Revert);
        if (_scopeButton.IsPresent()) _scopeButton.OnClick.AddListener(ToggleScope);
        ShowScope();
        ShowStatus("");
    }

    protected override void OnDestroy()
    {
        if (!_listening) return;
        if (_panel.IsPresent()) _panel.ValueEdited -= Record;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        if (_db != null) _db.Reloaded -= OnContentReloaded;
    }

    public void ToggleScope() => SetScope(everyCopy ? EditScope.ThisObject : EditScope.EveryCopy);

    public void SetScope(EditScope scope)
    {
        everyCopy = scope == EditScope.EveryCopy;
        ShowScope();
    }

    // ---- recording and applying ---------------------------------------------------------------

    /// <summary>A value entered into an editor: it holds for the objects of the current scope from now on.</summary>
    public void Record(GDPanelElementField element, object value)
    {
        var target = element.OriginObject;
        var field = element.Field;
        if (target == null || field == null || field.IsStatic) return;
        var edit = Describe(target, field, Scope);
        var same = _edits.Find(e => e.Key == edit.Key && e.Field == edit.Field && e.Scope == edit.Scope);
        if (same != null) edit = same;
        else
        {
            if (target is Asset a) edit.AssetTarget = a;
            _edits.Add(edit);
        }
        // The edited object took the value already; what it had before is its value as loaded.
        edit.Originals.TryAdd(DesignEdit.OwnKey(target), Loaded(edit, target, element));
        edit.Value = value;
        int count = Apply(edit);
        if (_panel.IsPresent()) _panel.RefreshValues();
        ShowStatus($"{edit.Label} = {DesignNumber.Format(value)}{ScopeNote(edit, count)}; {Pending()}");
    }

    // The value before this edit: for an object edited before, what was kept; otherwise the template's (templates
    // never run, so they hold what was loaded) or, failing that, what the editor showed before.
    private static object? Loaded(DesignEdit edit, object target, GDPanelElementField element) =>
        edit.Originals.TryGetValue(DesignEdit.OwnKey(target), out var kept) ? kept : element.PreviousValue;

    private static string ScopeNote(DesignEdit edit, int count)
    {
        if (edit.Scope == EditScope.ThisObject || edit.Writes.Count == 0) return "";
        return $" on {count} {(count == 1 ? "copy" : "copies")} of {edit.Writes[0].File}";
    }

    /// <summary>Puts the edit's value into every object it holds for (live and in the loaded templates); returns how many are live.</summary>
    private int Apply(DesignEdit edit)
    {
        int live = 0;
        foreach (var (target, isLive) in Targets(edit))
        {
            edit.Originals.TryAdd(DesignEdit.OwnKey(target), edit.Field.GetValue(target));
            if (!Equals(edit.Field.GetValue(target), edit.Value)) edit.Field.SetValue(target, edit.Value);
            if (isLive) live++;
        }
        return live;
    }

    private IEnumerable<(object Target, bool Live)> Targets(DesignEdit edit)
    {
        if (edit.AssetTarget != null)
        {
            yield return (edit.AssetTarget, true);
            yield break;
        }
        var type = edit.Field.DeclaringType!;
        foreach (var c in SceneObject.FindObjectsOfType<Component>(includeInactive: true))
            if (type.IsInstanceOfType(c) && edit.HoldsFor(c)) yield return (c, true);
        if (ContentDatabase.Current is not { } db) yield break;
        var found = new List<Component>();
        foreach (var root in db.LoadedTemplates())
        {
            found.Clear();
            root.GetComponentsInChildren(true, found);
            foreach (var c in found)
                if (type.IsInstanceOfType(c) && edit.HoldsFor(c)) yield return (c, false);
        }
    }

    private bool _applyAfterStart;

    // Now, for what the new objects read while they start; and again once they have started, for values they
    // work out when they start (the player's speeds).
    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        ApplyAll();
        _applyAfterStart = _edits.Count > 0;
    }

    protected override void OnLateUpdate()
    {
        if (!_applyAfterStart) return;
        _applyAfterStart = false;
        ApplyAll();
    }

    private void OnContentReloaded(IReadOnlyCollection<string> files) => ApplyAll();

    private void ApplyAll()
    {
        if (_edits.Count == 0) return;
        foreach (var edit in _edits) Apply(edit);
        if (_panel.IsPresent() && _panel.IsShown) _panel.RefreshValues();
    }

    /// <summary>What an edit of <paramref name="field"/> on <paramref name="target"/> in <paramref name="scope"/> holds for and where it is saved.</summary>
    internal static DesignEdit Describe(object target, System.Reflection.FieldInfo field, EditScope scope)
    {
        // A mirrored value is saved where the value it mirrors comes from.
        object home = target;
        var homeField = field;
        if (target is IDesignValueHome mirror && mirror.HomeOf(field) is { } found) (home, homeField) = found;
        bool fromFiles = Array.IndexOf(DesignerFields.Of(home.GetType()), homeField) >= 0;
        string? why = fromFiles ? null : "worked out while the game runs, not read from a file";
        string shortType = target.GetType().Name;
        if (target is Asset asset)
        {
            var label = asset.Name + " -> " + shortType + "." + field.Name;
            var file = ContentOrigins.FileOf(asset);
            if (file == null) why ??= "not read from a file";
            return new DesignEdit(field, EditScope.ThisObject, DesignEdit.OwnKey(asset), why == null ? [new EditSite(file!, null, asset.AssetPath, homeField.Name)] : [], label, why);
        }
        var c = (Component)target;
        var name = c.Transform.Parent != null ? c.Transform.Parent.Owner.Name + "/" + c.Owner.Name : c.Owner.Name;
        var caption = name + " -> " + shortType + "." + field.Name;
        var own = ContentOrigins.Of(c);
        if (own.Count == 0)
            return new DesignEdit(field, EditScope.ThisObject, DesignEdit.CodeKey(c), [], caption, "made while the game runs, not read from a file");
        var layers = home is Component h ? ContentOrigins.Of(h) : own;
        if (layers.Count == 0) why ??= "not read from a file";
        // A mirror stands beside one object: its edits hold for it alone.
        if (scope == EditScope.ThisObject || own.Count == 1 || layers.Count < 2 || !ReferenceEquals(home, target))
        {
            why ??= Unreachable(home as Component ?? c, layers[^1]);
            return new DesignEdit(field, EditScope.ThisObject, own[^1].Key, why == null ? [Site(layers[^1], homeField.Name)] : [], caption, why);
        }
        int definer = -1;
        for (int i = 0; i < layers.Count; i++) if (layers[i].Sets(homeField.Name)) definer = i;
        int at = definer >= 0 && definer < layers.Count - 1 ? definer : layers.Count - 2;
        var writes = new List<EditSite> { Site(layers[at], homeField.Name) };
        // This object's own value set closer to it follows too, so it ends up like every other copy.
        for (int j = at + 1; j < layers.Count; j++) if (layers[j].Sets(homeField.Name)) writes.Add(Site(layers[j], homeField.Name));
        foreach (var w in writes) why ??= Unreachable(c, w.Source!);
        return new DesignEdit(field, EditScope.EveryCopy, layers[at].Key, why == null ? writes : [], caption, why);
    }

    private static EditSite Site(ValueSource s, string member) => new(s.File + ".json", s, null, member);

    /// <summary>
    /// Why a placing file cannot name <paramref name="c"/> in an override (an override reaches the first object of a
    /// name under its parent, and the first component of a class on it); null when it can, or the file made it.
    /// </summary>
    private static string? Unreachable(Component c, ValueSource s)
    {
        if (s.Made || s.OverrideEntry != null) return null;
        if (s.TypeIndex > 0) return $"an override reaches only the first {s.ComponentType.Name} of its object";
        var o = c.Owner;
        for (int depth = s.ChildPath.Length == 0 ? 0 : s.ChildPath.Split('/').Length; depth > 0; depth--)
        {
            var parent = o.Transform.Parent;
            if (parent == null) break;
            foreach (var sibling in parent.Children)
            {
                if (sibling.Owner.Name != o.Name) continue;
                if (sibling.Owner != o) return $"\"{o.Name}\" is not the first object of that name in {s.File}.json, so an override cannot name it";
                break;
            }
            o = parent.Owner;
        }
        return null;
    }

    // ---- saving and reverting -----------------------------------------------------------------

    /// <summary>
    /// Writes every edit that can be kept into the files that gave the values, after the start-up check has
    /// passed them all; those edits are then what the files hold. A refusal changes no file and says why.
    /// </summary>
    public void Save()
    {
        var db = ContentDatabase.Current;
        var saving = _edits.Where(e => e.Writes.Count > 0).ToList();
        var notKept = _edits.Where(e => e.Writes.Count == 0).ToList();
        if (db == null || saving.Count == 0)
        {
            ShowStatus(notKept.Count > 0 ? "Nothing saved: " + NotKept(notKept) : "Nothing to save");
            return;
        }
        var patches = new Dictionary<string, JsonTextPatch>(StringComparer.Ordinal);
        var marked = new HashSet<string>(StringComparer.Ordinal);   // files that begin with a byte order mark keep it
        try
        {
            foreach (var edit in saving)
                foreach (var site in edit.Writes)
                {
                    if (!patches.TryGetValue(site.File, out var patch))
                    {
                        var full = Path.GetFullPath(Path.Combine(db.Root, site.File));
                        var bytes = File.ReadAllBytes(full);
                        if (bytes.AsSpan().StartsWith(Utf8Mark)) marked.Add(full);
                        patches[site.File] = patch = new JsonTextPatch(new UTF8Encoding(false).GetString(bytes.AsSpan(marked.Contains(full) ? 3 : 0)));
                    }
                    Write(patch, site, edit);
                }
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            ShowStatus("Not saved: " + e.Message);
            return;
        }
        var texts = patches.ToDictionary(p => p.Key, p => p.Value.Text);
        var change = db.WriteChecked(texts, (path, text) => WriteFile(path, marked.Contains(Path.GetFullPath(path)) ? "\uFEFF" + text : text));
        if (!change.Taken)
        {
            ShowStatus("Not saved: " + change.Problems[0].Message);
            return;
        }
        foreach (var edit in saving) _edits.Remove(edit);
        ApplyAll();
        var fields = string.Join(", ", saving.Select(e => e.Field.Name).Distinct());
        ShowStatus($"Saved {fields} in {string.Join(", ", texts.Keys.Select(f => "content/" + f))}" + (notKept.Count > 0 ? "; not saved: " + NotKept(notKept) : ""));
    }

    private static string NotKept(List<DesignEdit> edits) =>
        string.Join(", ", edits.Select(e => e.Field.Name).Distinct()) + " (" + edits[0].NotSavedBecause + ")";

    /// <summary>Sets the edit's value at one site of a file's text: its own entry, its override, or a new override on the placing entry.</summary>
    private static void Write(JsonTextPatch patch, EditSite site, DesignEdit edit)
    {
        var literal = Literal(edit.Value);
        var name = site.Member;
        if (site.Source == null) { patch.SetMember("", name, literal); return; }
        var s = site.Source;
        if (s.Made) { patch.SetMember(s.ComponentEntry!, name, literal); return; }
        var overrideEntry = s.OverrideEntry ?? FindOverride(patch, s);
        if (overrideEntry != null) { patch.SetMember(overrideEntry, name, literal); return; }
        var item = new StringBuilder("{\"path\": ").Append(Quote(s.ChildPath))
            .Append(", \"$type\": ").Append(Quote(s.ComponentType.FullName!))
            .Append(", ").Append(Quote(name)).Append(": ").Append(literal).Append('}').ToString();
        patch.Append(s.Entry, "overrides", item);
    }

    /// <summary>An override of the entry already there for the same object and class (one this save or an earlier one added).</summary>
    private static string? FindOverride(JsonTextPatch patch, ValueSource s)
    {
        int n = patch.ItemCount(s.Entry, "overrides");
        for (int i = 0; i < n; i++)
        {
            var at = s.Entry + ".overrides[" + i + "]";
            var path = patch.Get(at, "path") ?? "\"\"";
            var type = patch.Get(at, "$type");
            if (type == null || path.Trim('"').Trim('/') != s.ChildPath) continue;
            var named = System.Text.Json.JsonSerializer.Deserialize<string>(type);
            if (named == s.ComponentType.FullName || named == s.ComponentType.Name) return at;
        }
        return null;
    }

    private static ReadOnlySpan<byte> Utf8Mark => [0xEF, 0xBB, 0xBF];

    internal static string Literal(object value) => value switch
    {
        bool b => b ? "true" : "false",
        _ => DesignNumber.Format(value),
    };

    private static string Quote(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    /// <summary>Every edited object (live and in the loaded templates) back as loaded; the edits are forgotten.</summary>
    public void Revert()
    {
        int count = _edits.Count;
        for (int i = _edits.Count - 1; i >= 0; i--)
        {
            var edit = _edits[i];
            foreach (var (target, _) in Targets(edit))
                if (edit.Originals.TryGetValue(DesignEdit.OwnKey(target), out var loaded)) edit.Field.SetValue(target, loaded);
        }
        _edits.Clear();
        if (_panel.IsPresent()) _panel.RefreshValues();
        ShowStatus(count == 0 ? "Nothing to revert" : $"Reverted {count} {(count == 1 ? "change" : "changes")}");
    }

    // ---- showing --------------------------------------------------------------------------------

    private string Pending() => _edits.Count switch
    {
        0 => "nothing to save",
        1 => "1 change to save",
        _ => string.Create(CultureInfo.InvariantCulture, $"{_edits.Count} changes to save"),
    };

    private void ShowScope()
    {
        if (_scopeLabel.IsPresent()) _scopeLabel.text = everyCopy ? EveryCopyLabel : ThisObjectLabel;
    }

    private void ShowStatus(string text)
    {
        Status = text;
        if (_statusLabel.IsPresent()) _statusLabel.text = text;
        if (text.Length > 0) Log.Info("Design panel: " + text);
    }
}
