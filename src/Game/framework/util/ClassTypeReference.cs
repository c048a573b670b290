using System.Collections.Concurrent;

namespace Oakrune.Miscellaneous;

/// <summary>
/// A designer-set reference to one class, written in data as the class's full name (the plain name
/// for classes without a namespace). Only looks the class up; it never creates anything. Compared by
/// exact class: a reference to a base class matches no instance of a subclass.
/// </summary>
[Serializable]
public sealed class ClassTypeReference : IEquatable<ClassTypeReference>
{
    private static readonly ConcurrentDictionary<string, Type> Lookup = new(StringComparer.Ordinal);

    private Type? _type;
    private string _typeName = "";

    public ClassTypeReference() { }

    public ClassTypeReference(Type? type)
    {
        _type = type;
        _typeName = type?.FullName ?? "";
    }

    /// <summary>From a class's full name; an unknown name gives a reference to no class.</summary>
    public ClassTypeReference(string typeName)
    {
        _typeName = typeName ?? "";
        _type = Resolve(_typeName);
    }

    /// <summary>The referenced class, or null when unset or unknown.</summary>
    public Type? Type => _type;

    /// <summary>The name as written by designers.</summary>
    public string TypeName => _typeName;

    /// <summary>True when <paramref name="obj"/>'s run-time class is exactly the referenced one.</summary>
    public bool Matches(object? obj) => obj != null && _type != null && obj.GetType() == _type;

    public static implicit operator ClassTypeReference(Type? type) => new(type);
    public static implicit operator Type?(ClassTypeReference? reference) => reference?._type;

    public bool Equals(ClassTypeReference? other) => other is not null && other._type == _type && (_type != null || other._typeName == _typeName);
    public override bool Equals(object? obj) => obj is ClassTypeReference r && Equals(r);
    public override int GetHashCode() => _type?.GetHashCode() ?? _typeName.GetHashCode(StringComparison.Ordinal);
    public override string ToString() => _type?.FullName ?? (_typeName.Length == 0 ? "None" : _typeName);

    private static Type? Resolve(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        if (Lookup.TryGetValue(name, out var known)) return known;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            var t = asm.GetType(name, throwOnError: false, ignoreCase: false);
            if (t != null && !t.IsGenericTypeDefinition)
            {
                Lookup[name] = t;
                return t;
            }
        }
        return null;
    }
}
