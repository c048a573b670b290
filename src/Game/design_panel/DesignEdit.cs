using System.Reflection;
using Knockabout.Engine;

namespace Gameplay.GdPanel;

/// <summary>For which objects an edit made in the panel holds.</summary>
public enum EditScope
{
    /// <summary>The object edited alone; saved into the file that placed it (the level, the scene).</summary>
    ThisObject,
    /// <summary>Every object made from the template that gives the value; saved into that template.</summary>
    EveryCopy,
}

/// <summary>A place in a data file that an edit writes to when saved.</summary>
public sealed class EditSite(string file, ValueSource? source, string? assetPath, string member)
{
    /// <summary>The designer field written there (the edited field's name, or the one it mirrors).</summary>
    public string Member { get; } = member;

    /// <summary>Relative to the content folder, with extension ("templates/characters/Enemy.json").</summary>
    public string File { get; } = file;

    /// <summary>The component's say in that file; null for a field of an asset (a top-level key).</summary>
    public ValueSource? Source { get; } = source;

    public string? AssetPath { get; } = assetPath;

    public string Key => Source?.Key ?? "asset|" + AssetPath;
}

/// <summary>
/// One value changed in the design panel since the level started: the field, the new value, which objects it
/// holds for (found again in every scene and template the run makes, so it survives Retry, Restart level and
/// Next) and where Save writes it. It remembers each object's value as loaded, for Revert.
/// </summary>
public sealed class DesignEdit
{
    internal DesignEdit(FieldInfo field, EditScope scope, string key, IReadOnlyList<EditSite> writes, string label, string? notSavedBecause)
    {
        Field = field;
        Scope = scope;
        Key = key;
        Writes = writes;
        Label = label;
        NotSavedBecause = notSavedBecause;
    }

    public FieldInfo Field { get; }
    public EditScope Scope { get; }

    /// <summary>Tells the objects it holds for: the say of one file (placing file or template) in their values.</summary>
    public string Key { get; }

    /// <summary>Where Save writes the value (empty when it cannot be saved).</summary>
    public IReadOnlyList<EditSite> Writes { get; }

    /// <summary>How the panel names it: "Enemy 1/Body -> Weapon.attackDelay".</summary>
    public string Label { get; }

    /// <summary>Why the value cannot be kept in a file (worked out while the game runs...); null when it can.</summary>
    public string? NotSavedBecause { get; }

    public object Value { get; internal set; } = null!;

    /// <summary>The asset edited, for a field of an asset (it keeps its object when its file is read again).</summary>
    internal Asset? AssetTarget { get; set; }

    /// <summary>The value each object had as loaded, by the object's own say (its placing file's entry).</summary>
    internal readonly Dictionary<string, object?> Originals = new(StringComparer.Ordinal);

    internal HashSet<string> WriteKeys => _writeKeys ??= new HashSet<string>(Writes.Select(w => w.Key), StringComparer.Ordinal);
    private HashSet<string>? _writeKeys;

    /// <summary>Whether the edit holds for <paramref name="target"/> (a component or asset of the field's class).</summary>
    internal bool HoldsFor(object target)
    {
        if (target.GetType() != Field.DeclaringType && !Field.DeclaringType!.IsAssignableFrom(target.GetType())) return false;
        if (target is Asset asset) return Key == "asset|" + asset.AssetPath;
        if (target is not Component c) return false;
        var layers = ContentOrigins.Of(c);
        if (layers.Count == 0) return Key == CodeKey(c);
        if (Scope == EditScope.ThisObject) return layers[^1].Key == Key;
        for (int i = 0; i < layers.Count; i++)
        {
            if (layers[i].Key != Key) continue;
            for (int j = i + 1; j < layers.Count; j++)
                if (layers[j].Sets(Field.Name) && !WriteKeys.Contains(layers[j].Key)) return false;  // its own value, set closer to it
            return true;
        }
        return false;
    }

    /// <summary>The key of an object by its own say: its placing file's entry, or where it sits for one made by code.</summary>
    internal static string OwnKey(object target) => target switch
    {
        Asset a => "asset|" + a.AssetPath,
        Component c when ContentOrigins.Of(c) is { Count: > 0 } layers => layers[^1].Key,
        Component c => CodeKey(c),
        _ => target.GetHashCode().ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    internal static string CodeKey(Component c)
    {
        var path = c.Owner.Name;
        for (var t = c.Transform.Parent; t != null; t = t.Parent) path = t.Owner.Name + "/" + path;
        return "code|" + (c.Owner.Scene?.Name ?? "") + "|" + path + "|" + c.GetType().FullName;
    }
}
