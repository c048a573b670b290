namespace Oakrune.Miscellaneous;

/// <summary>
/// Keeps an enumeration in step with the names designers type into a settings list: every name must
/// have a member of that name whose value is the name's hash, and every member (apart from
/// <c>None</c>) must have its name in the list. Members with small fixed values are matched by name.
/// </summary>
public static class EnumNameSync
{
    /// <summary>The mismatches, one readable line each; empty when the two agree.</summary>
    public static List<string> Check<TEnum>(IEnumerable<string?> names, string settingsName, params TEnum[] fixedMembers) where TEnum : struct, Enum
    {
        var problems = new List<string>();
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            if (string.IsNullOrEmpty(name)) { problems.Add($"{settingsName}: an element has no name"); continue; }
            listed.Add(name);
            if (!Enum.TryParse<TEnum>(name, ignoreCase: false, out var member) || member.ToString() != name)
            {
                problems.Add($"{settingsName}: \"{name}\" has no member in {typeof(TEnum).Name} (expected {name} = {NameHash.Compute(name)})");
                continue;
            }
            if (Array.IndexOf(fixedMembers, member) >= 0) continue;
            int value = Convert.ToInt32(member, System.Globalization.CultureInfo.InvariantCulture);
            if (value != NameHash.Compute(name))
                problems.Add($"{typeof(TEnum).Name}.{name} is {value}, but the name hash of \"{name}\" is {NameHash.Compute(name)}");
        }
        foreach (var member in Enum.GetValues<TEnum>())
        {
            var n = member.ToString();
            if (n == "None") continue;
            if (!listed.Contains(n)) problems.Add($"{typeof(TEnum).Name}.{n} has no element named \"{n}\" in {settingsName}");
        }
        return problems;
    }
}
