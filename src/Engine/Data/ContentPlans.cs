using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Knockabout.Engine;

// Plans: a checked, typed reading of a file (made by ContentReader), turned into objects by ContentBuilder.

/// <summary>A read and checked scene file; <see cref="ContentDatabase.Build"/> turns it into objects.</summary>
internal sealed class ScenePlan(string sceneName, string file) : PreparedScene(sceneName)
{
    public readonly string File = file;
    public readonly List<ObjectPlan> Roots = new();
}

/// <summary>Object keys that scene entries and template overrides share.</summary>
internal sealed class ObjectKeys
{
    public string? Name, Tag;
    public bool? Active;
    public int? Layer;
    public Vector3? Position, Scale;
    public Quaternion? Rotation;

    public void Apply(SceneObject o)
    {
        if (Name != null) o.Name = Name;
        if (Tag != null) o.Tag = Tag;
        if (Active is bool a) o.SetActiveSilently(a);
        if (Layer is int l) o.Layer = l;
        if (Position is Vector3 p) o.Transform.LocalPosition = p;
        if (Rotation is Quaternion r) o.Transform.LocalRotation = r;
        if (Scale is Vector3 s) o.Transform.LocalScale = s;
    }
}

internal sealed class ObjectPlan
{
    /// <summary>The file ("content/levels/Level01.json") and the entry ("root.children[3]") it was read from.</summary>
    public string File = "", JsonPath = "";
    public readonly ObjectKeys Keys = new();
    public string? Id;
    public SceneObject? Template;
    public readonly List<ComponentPlan> Components = new();
    public readonly List<ObjectPlan> Children = new();
    public readonly List<OverridePlan> Overrides = new();
}

internal sealed class ComponentPlan(Type type, string jsonPath)
{
    public readonly Type Type = type;
    public readonly string JsonPath = jsonPath;
    public string? Id;
    public bool? Enabled;
    public readonly List<FieldPlan> Fields = new();
}

internal sealed class OverridePlan(string path, string jsonPath)
{
    public readonly string Path = path;
    public readonly string JsonPath = jsonPath;
    public Type? ComponentType;
    public string? Id;
    public bool? Enabled;
    public readonly ObjectKeys Keys = new();
    public readonly List<FieldPlan> Fields = new();
    /// <summary>Objects added under the object at <see cref="Path"/> in the copy.</summary>
    public readonly List<ObjectPlan> Children = new();
}

internal readonly record struct FieldPlan(FieldInfo Field, ValuePlan Value);

/// <summary>A value read from a file, made fresh for each target (lists and data objects are never shared).</summary>
internal abstract class ValuePlan
{
    public abstract object? Make(BuildContext ctx);
}

internal sealed class ConstValue(object? value) : ValuePlan
{
    public static readonly ConstValue Null = new(null);
    public override object? Make(BuildContext ctx) => value;
}

internal sealed class ArrayValue(Type elementType, ValuePlan[] items) : ValuePlan
{
    public override object? Make(BuildContext ctx)
    {
        var a = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++) a.SetValue(items[i].Make(ctx), i);
        return a;
    }
}

internal sealed class ListValue(Type listType, ValuePlan[] items) : ValuePlan
{
    public override object? Make(BuildContext ctx)
    {
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in items) list.Add(item.Make(ctx));
        return list;
    }
}

/// <summary>A data class or struct given as a JSON object.</summary>
internal sealed class DataValue(Type type, List<FieldPlan> fields) : ValuePlan
{
    public override object? Make(BuildContext ctx)
    {
        var o = Activator.CreateInstance(type)!; // a struct is boxed, so its fields can be set in place
        foreach (var f in fields) f.Field.SetValue(o, f.Value.Make(ctx));
        return o;
    }
}

internal sealed class TextConstructedValue(ConstructorInfo ctor, string text) : ValuePlan
{
    public override object? Make(BuildContext ctx) => ctor.Invoke([text]);
}

/// <summary>{"$ref": "id"}: an object or component of the same file, converted to the field's type.</summary>
internal sealed class RefValue(string id, Type fieldType) : ValuePlan
{
    public override object? Make(BuildContext ctx)
    {
        if (!ctx.Ids.TryGetValue(id, out var target)) return null;
        if (fieldType.IsInstanceOfType(target)) return target;
        var obj = target as SceneObject ?? ((Component)target).Owner;
        if (fieldType == typeof(SceneObject)) return obj;
        return obj.GetComponent(fieldType);
    }
}
