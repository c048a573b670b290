using System.Numerics;
using System.Reflection;
using Gameplay.GdPanel.Categories;
using Gameplay.GdPanel.Elements;
using Knockabout.Engine;

namespace Gameplay.GdPanel;

// Discovery: which live objects are inspected, which of their members are exposed, and how their editors,
// method buttons and groups are made.
public sealed partial class GameDesignPanel
{
    /// <summary>An exposed method: its name and its category path.</summary>
    public sealed class AttributeInfo
    {
        public string Name { get; }
        public string Path { get; }

        public AttributeInfo(string name, string path)
        {
            Name = name;
            Path = path;
        }
    }

    private const BindingFlags MemberLookup = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly Assembly EngineAssembly = typeof(Component).Assembly;
    // Shared by every run in the process (tests run side by side).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> SettingsFieldsCache = new();

    /// <summary>
    /// Builds the editors, method buttons, groups and categories of every exposed member of the live objects:
    /// the components that the game and the framework wrote (not the engine's own) on active scene objects,
    /// followed by the settings assets those components refer to, each object once.
    /// </summary>
    public void FindExposeAttribute()
    {
        if (_settings == null)
        {
            Log.Warning($"GameDesignPanel on '{Owner.Name}': _settings is not set; the panel lists nothing.");
            return;
        }
        var candidates = new List<object>();
        foreach (var c in SceneObject.FindObjectsOfType<Component>())
            if (IsScriptComponent(c.GetType())) candidates.Add(c);
        int components = candidates.Count;
        for (int i = 0; i < components; i++)
        {
            var c = candidates[i];
            foreach (var f in SettingsFields(c.GetType()))
                if (f.GetValue(c) is Asset asset) candidates.Add(asset);
        }
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var groups = new List<(GDPanelGroup group, object candidate)>();
        foreach (var candidate in candidates)
        {
            if (!seen.Add(candidate)) continue;
            if (candidate is EngineObject e && e.IsDestroyed) continue;
            var group = Inspect(candidate);
            if (group != null) groups.Add((group, candidate));
        }
        TellApartSameCaptions(groups);
    }

    private GDPanelGroup? Inspect(object candidate)
    {
        var type = candidate.GetType();
        var elements = FindFieldsWithAttribute(type, candidate);
        foreach (var info in GetNameMethodWithAttribute(type))
        {
            var method = CreateMethodElement(info.Name, candidate, info.Name);
            if (method == null) continue;
            elements.Add(method.Owner);
            AddGdElement(info.Path, method.Owner);
            TryCreateCategory(info.Path);
        }
        if (elements.Count == 0) return null;
        var template = _settings?.GetGroupTemplate;
        if (template.IsMissing() || !_elementsRoot.IsPresent()) return null;
        var group = SceneObject.Instantiate(template, _elementsRoot.Transform);
        group.Init(Caption(candidate, 0));
        _groupsList.Add(group.Owner);
        foreach (var element in elements)
        {
            element.Transform.SetParent(group.Transform, false);
            element.Transform.LocalScale = Vector3.One;
        }
        return group;
    }

    /// <summary>
    /// Groups whose captions read the same (the bodies of several enemies are all called "Body") are told apart
    /// by the names of their objects' parents, one more level at a time: "Enemy 1/Body -> EnemyCollisionHandler".
    /// </summary>
    private static void TellApartSameCaptions(List<(GDPanelGroup group, object candidate)> groups)
    {
        var levels = new int[groups.Count];
        var captions = new string[groups.Count];
        for (int i = 0; i < groups.Count; i++) captions[i] = groups[i].group.Caption;
        for (bool changed = true; changed;)
        {
            changed = false;
            var counts = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var c in captions) counts[c] = counts.GetValueOrDefault(c) + 1;
            for (int i = 0; i < groups.Count; i++)
            {
                if (counts[captions[i]] < 2) continue;
                var longer = Caption(groups[i].candidate, levels[i] + 1);
                if (longer == captions[i]) continue;
                levels[i]++;
                captions[i] = longer;
                changed = true;
            }
        }
        for (int i = 0; i < groups.Count; i++)
            if (levels[i] > 0) groups[i].group.Init(captions[i]);
    }

    /// <summary>The object's name (with <paramref name="parents"/> of its parents' names before it), the arrow, the short class name.</summary>
    private static string Caption(object candidate, int parents)
    {
        var name = NameOf(candidate);
        if (candidate is Component c)
            for (var t = c.Transform.Parent; t != null && parents > 0; t = t.Parent, parents--) name = t.Owner.Name + PATH_SEPARATOR + name;
        return name + " -> " + ShortTypeName(candidate.GetType());
    }

    /// <summary>
    /// Makes an editor for each exposed field of <paramref name="type"/> (its own instance and static fields and
    /// the non-private instance fields it inherits) with the field's value in <paramref name="obj"/>, registers it
    /// under the field's path and returns the editors' objects. A field of a type without an editor is skipped
    /// with a warning.
    /// </summary>
    public List<SceneObject> FindFieldsWithAttribute(Type type, object obj)
    {
        var result = new List<SceneObject>();
        foreach (var field in type.GetFields(MemberLookup))
        {
            var marker = FirstMarker(field);
            if (marker == null) continue;
            var template = _settings?.GetElementTemplate(field.FieldType);
            if (template.IsMissing())
            {
                Log.Warning("Не удалось добавить поле " + field.Name + " в ГД панель!");
                continue;
            }
            var value = field.GetValue(field.IsStatic ? null : obj);
            var editor = CreateFieldElement(template, field.Name, value!, obj, field.Name);
            result.Add(editor.Owner);
            AddGdElement(marker.Path, editor.Owner);
            TryCreateCategory(marker.Path);
        }
        return result;
    }

    /// <summary>The exposed methods of <paramref name="type"/> (its own and the non-private inherited ones) with their paths.</summary>
    public static List<AttributeInfo> GetNameMethodWithAttribute(Type type)
    {
        var result = new List<AttributeInfo>();
        foreach (var method in type.GetMethods(MemberLookup))
        {
            var marker = FirstMarker(method);
            if (marker != null) result.Add(new AttributeInfo(method.Name, marker.Path));
        }
        return result;
    }

    /// <summary>A copy of <paramref name="template"/> bound to the field, showing <paramref name="value"/> (which it writes back unchanged).</summary>
    public GDPanelElementField CreateFieldElement(GDPanelElementField template, string description, object value, object originObj, string nameField)
    {
        var element = SceneObject.Instantiate(template);
        element.Initialization(description, originObj, nameField);
        element.SetValue(value);
        return element;
    }

    /// <summary>A method button bound to <paramref name="source"/> on <paramref name="obj"/>.</summary>
    public GDPanelElementMethod? CreateMethodElement(string description, object obj, string source)
    {
        var template = _settings?.GetMethodTemplate;
        if (template.IsMissing()) return null;
        var element = SceneObject.Instantiate(template);
        element.Initialization(description, obj, source);
        return element;
    }

    /// <summary>The member's first marker (also one it inherits), or null when it is not exposed.</summary>
    private static GDPanelExposeAttribute? FirstMarker(MemberInfo member)
    {
        var markers = member.GetCustomAttributes<GDPanelExposeAttribute>(true);
        foreach (var marker in markers) return marker;
        return null;
    }

    /// <summary>Written for the game or the framework, not one of the engine's own components.</summary>
    private static bool IsScriptComponent(Type type) => type.Assembly != EngineAssembly;

    /// <summary>Instance fields (own of any access, inherited non-private) whose declared type is a settings asset.</summary>
    private static FieldInfo[] SettingsFields(Type type)
    {
        if (SettingsFieldsCache.TryGetValue(type, out var cached)) return cached;
        var list = new List<FieldInfo>();
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (typeof(Asset).IsAssignableFrom(f.FieldType) && f.FieldType.Assembly != EngineAssembly) list.Add(f);
        cached = list.ToArray();
        SettingsFieldsCache[type] = cached;
        return cached;
    }

    private static string NameOf(object candidate) => candidate switch
    {
        Component c => c.Owner.Name,
        Asset a => a.Name,
        _ => candidate.ToString() ?? "",
    };

    private static string ShortTypeName(Type type)
    {
        var full = type.FullName ?? type.Name;
        int dot = full.LastIndexOf('.');
        return dot < 0 ? full : full[(dot + 1)..];
    }
}
