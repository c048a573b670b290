using System.Text.RegularExpressions;

namespace Oakrune.Systems.Settings;

/// <summary>
/// Base of the settings assets of framework systems: the name checks used by the settings editor and
/// a change flag that gates saving. The names that designers type into the lists double as
/// enumeration members, hence the strict format.
/// </summary>
public abstract partial class OakruneSystemSettings<T> : StaticSettingsAsset<T> where T : OakruneSystemSettings<T>
{
    /// <summary>Set by <see cref="ValueChanged"/>; never cleared and never stored in the asset.</summary>
    [NonSerialized] protected bool valueChanged;

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9]*$", RegexOptions.CultureInvariant)]
    private static partial Regex NameFormat();

    /// <summary>True when an edit happened and every checked list holds valid, unique names.</summary>
    public abstract bool ValidateAll { get; }

    /// <summary>Called by the settings editor before saving; the base does nothing.</summary>
    public virtual void Save() { }

    /// <summary>Called by the settings editor on every edit.</summary>
    public void ValueChanged() => valueChanged = true;

    /// <summary>True when every element's name is one ASCII letter followed by ASCII letters and digits.</summary>
    public bool ValidateStringsBase<U>(IEnumerable<U>? list, Func<U, string?> getItem)
    {
        if (list == null) return true;
        bool ok = true;
        foreach (var item in list)
        {
            var name = getItem(item);
            if (string.IsNullOrWhiteSpace(name) || !IsValidName(name)) ok = false;
        }
        return ok;
    }

    /// <summary>True when no two elements share a name (exact, case-sensitive; absent names form one group).</summary>
    public bool ValidateDuplicateBase<U>(IEnumerable<U>? list, Func<U, string?> key)
    {
        if (list == null) return true;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        bool nullSeen = false;
        foreach (var item in list)
        {
            var k = key(item);
            if (k == null)
            {
                if (nullSeen) return false;
                nullSeen = true;
            }
            else if (!seen.Add(k)) return false;
        }
        return true;
    }

    /// <summary>The name format check on a single name.</summary>
    public static bool IsValidName(string? name) => !string.IsNullOrWhiteSpace(name) && NameFormat().IsMatch(name) && !name.EndsWith('\n');
}
