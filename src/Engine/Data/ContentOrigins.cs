using System.Runtime.CompilerServices;

namespace Knockabout.Engine;

/// <summary>
/// One file's say in a component's designer values: the file that made the component (its entry in a
/// "components" list) or one that placed a copy of a template holding it (the "$template" entry, the child path
/// from the placed copy to the component's object, and the override that sets its fields there, if any).
/// </summary>
public sealed class ValueSource
{
    internal ValueSource(string file, string entry, string? componentEntry, string childPath, Type componentType, int typeIndex)
    {
        File = file;
        Entry = entry;
        ComponentEntry = componentEntry;
        ChildPath = childPath;
        ComponentType = componentType;
        TypeIndex = typeIndex;
        Key = componentEntry != null
            ? file + "|" + componentEntry
            : file + "|" + entry + "|" + childPath + "|" + componentType.FullName + "#" + typeIndex;
    }

    /// <summary>The file, relative to the content folder, without extension ("templates/characters/Enemy").</summary>
    public string File { get; }

    /// <summary>The object entry in <see cref="File"/> ("root.children[0]", "objects[3]").</summary>
    public string Entry { get; }

    /// <summary>The component's own entry when this file made it ("root.children[0].components[12]"); null when it placed a copy.</summary>
    public string? ComponentEntry { get; }

    /// <summary>Whether this file made the component (rather than placing a copy of a template holding it).</summary>
    public bool Made => ComponentEntry != null;

    /// <summary>Where a placed copy's component sits below the copy's root ("Body", "" for the root itself), by object names.</summary>
    public string ChildPath { get; }

    public Type ComponentType { get; }

    /// <summary>How many components of the same class come before it on its object (an override reaches only the first).</summary>
    public int TypeIndex { get; }

    /// <summary>The override entry of a placing file that sets this component's fields ("objects[2].overrides[0]"), if any.</summary>
    public string? OverrideEntry { get; internal set; }

    /// <summary>The designer fields this file sets, by name.</summary>
    public IReadOnlyCollection<string> Fields => _fields;

    internal readonly HashSet<string> _fields = new(StringComparer.Ordinal);

    /// <summary>Tells this file's say apart from any other (stable while the file's entries keep their places).</summary>
    public string Key { get; }

    /// <summary>Whether this file sets <paramref name="field"/>.</summary>
    public bool Sets(string field) => _fields.Contains(field);

    public override string ToString() => Key;
}

/// <summary>
/// Where the designer values of the objects made from data files come from: for each component, the files that
/// made and placed it, the one that made it first and the outermost (the scene or level that placed it) last.
/// The loader records them as it builds, copies share them, and the design panel uses them to write an edit
/// back where the value came from. Objects made by code have none.
/// </summary>
public static class ContentOrigins
{
    private static readonly ConditionalWeakTable<Component, ValueSource[]> Table = new();

    /// <summary>The files that made and placed <paramref name="component"/>, innermost first; empty for a component made by code.</summary>
    public static IReadOnlyList<ValueSource> Of(Component component)
        => Table.TryGetValue(component, out var layers) ? layers : [];

    /// <summary>The file an asset was read from, relative to the content folder with its extension, or null.</summary>
    public static string? FileOf(Asset asset) => asset.AssetPath == null ? null : asset.AssetPath + ".json";

    /// <summary>"content/templates/Crate.json" (how the loader names files) to "templates/Crate".</summary>
    internal static string RelOf(string display)
    {
        var s = display.StartsWith("content/", StringComparison.Ordinal) ? display["content/".Length..] : display;
        return s.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? s[..^5] : s;
    }

    /// <summary>The file <paramref name="display"/> made <paramref name="c"/> from its entry at <paramref name="componentEntry"/>.</summary>
    internal static void Made(Component c, string display, string objectEntry, string componentEntry, List<FieldPlan> fields)
    {
        var source = new ValueSource(RelOf(display), objectEntry, componentEntry, "", c.GetType(), 0);
        foreach (var f in fields) source._fields.Add(f.Field.Name);
        Append(c, source);
    }

    /// <summary>The file <paramref name="display"/> placed the copy <paramref name="root"/> of a template from its entry at <paramref name="entry"/>.</summary>
    internal static void Placed(SceneObject root, string display, string entry)
    {
        var file = RelOf(display);
        void Walk(SceneObject o, string childPath)
        {
            var counts = new Dictionary<Type, int>();
            foreach (var c in o.ComponentList)
            {
                if (c is Transform) continue;
                int index = counts.GetValueOrDefault(c.GetType());
                counts[c.GetType()] = index + 1;
                Append(c, new ValueSource(file, entry, null, childPath, c.GetType(), index));
            }
            foreach (var child in o.Transform.ChildList)
                Walk(child.Owner, childPath.Length == 0 ? child.Owner.Name : childPath + "/" + child.Owner.Name);
        }
        Walk(root, "");
    }

    /// <summary>The override at <paramref name="overrideEntry"/> of the placing file sets <paramref name="fields"/> of <paramref name="c"/>.</summary>
    internal static void Overridden(Component c, string overrideEntry, List<FieldPlan> fields)
    {
        if (!Table.TryGetValue(c, out var layers) || layers.Length == 0 || layers[^1].Made) return;
        var placing = layers[^1];
        placing.OverrideEntry ??= overrideEntry;
        foreach (var f in fields) placing._fields.Add(f.Field.Name);
    }

    /// <summary>A copy has the origins of what it was copied from.</summary>
    internal static void Copied(Component from, Component to)
    {
        if (Table.TryGetValue(from, out var layers)) Table.AddOrUpdate(to, layers);
    }

    // Layers are shared between a template's components and their copies; a new layer makes a new array.
    private static void Append(Component c, ValueSource source)
    {
        var layers = Table.TryGetValue(c, out var old) ? [.. old, source] : new[] { source };
        Table.AddOrUpdate(c, layers);
    }
}
