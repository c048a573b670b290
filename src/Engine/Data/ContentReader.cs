using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Knockabout.Engine;

/// <summary>
/// Reads one data file into plans, checking everything on the way: classes, field names, value kinds,
/// references. Only component classes, asset classes and [Serializable] data classes are ever made from a
/// name in a file; every other value's class is the one its C# field declares.
/// </summary>
internal sealed class ContentReader(ContentDatabase db, string file)
{
    private sealed class IdInfo(string path, Type? componentType, List<Type>? objectComponents)
    {
        public readonly string Path = path;
        public readonly Type? ComponentType = componentType;
        public readonly List<Type>? ObjectComponents = objectComponents;
    }

    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> FieldMaps = new();

    /// <summary>What reading a field needs to know of it beside its type, found once per field (reflection over its markers is slow).</summary>
    private sealed record FieldFacts(NullabilityInfo Nullability, RangeAttribute[] Ranges);
    private static readonly ConcurrentDictionary<FieldInfo, FieldFacts> FieldFactsOf = new();
    private readonly Dictionary<string, IdInfo> _ids = new(StringComparer.Ordinal);
    private readonly List<(string Id, Type FieldType, string Path)> _refs = new();

    public string File { get; } = file;

    public ContentException Error(string path, string reason) => new(File, path, reason);

    // ---- scenes and templates ----

    public void ReadScene(JsonElement root, ScenePlan plan)
    {
        ExpectObject(root, "");
        foreach (var prop in root.EnumerateObject())
        {
            switch (prop.Name)
            {
                case "$comment": break;
                case "objects":
                    var arr = ExpectArray(prop.Value, "objects");
                    int i = 0;
                    foreach (var item in arr.EnumerateArray()) { plan.Roots.Add(ReadObject(item, $"objects[{i}]")); i++; }
                    break;
                default: throw Error(prop.Name, $"unknown key \"{prop.Name}\" (a scene file has \"objects\")");
            }
        }
        CheckReferences();
    }

    public ObjectPlan ReadTemplateFile(JsonElement root)
    {
        ExpectObject(root, "");
        ObjectPlan? plan = null;
        foreach (var prop in root.EnumerateObject())
        {
            switch (prop.Name)
            {
                case "$comment": break;
                case "root": plan = ReadObject(prop.Value, "root"); break;
                default: throw Error(prop.Name, $"unknown key \"{prop.Name}\" (a template file has \"root\")");
            }
        }
        if (plan == null) throw Error("", "missing \"root\" (a template file is { \"root\": { ...object... } })");
        CheckReferences();
        return plan;
    }

    public ObjectPlan ReadObject(JsonElement e, string path)
    {
        ExpectObject(e, path);
        var plan = new ObjectPlan { File = File, JsonPath = path };
        string? templatePath = null;
        if (e.TryGetProperty("$template", out var tp))
        {
            templatePath = ExpectString(tp, path + ".$template");
            plan.Template = db.LoadTemplateFor(templatePath, this, path + ".$template");
        }
        foreach (var prop in e.EnumerateObject())
        {
            var p = path + "." + prop.Name;
            if (ReadObjectKey(prop, p, plan.Keys)) continue;
            switch (prop.Name)
            {
                case "$template":
                case "$comment":
                    break;
                case "id":
                    plan.Id = ExpectId(prop.Value, p);
                    break;
                case "components":
                {
                    int i = 0;
                    foreach (var item in ExpectArray(prop.Value, p).EnumerateArray()) { plan.Components.Add(ReadComponent(item, $"{p}[{i}]")); i++; }
                    break;
                }
                case "children":
                {
                    int i = 0;
                    foreach (var item in ExpectArray(prop.Value, p).EnumerateArray()) { plan.Children.Add(ReadObject(item, $"{p}[{i}]")); i++; }
                    break;
                }
                case "overrides":
                {
                    if (plan.Template == null) throw Error(p, "overrides apply to a template instance; this object has no \"$template\"");
                    int i = 0;
                    foreach (var item in ExpectArray(prop.Value, p).EnumerateArray())
                    {
                        plan.Overrides.Add(ReadOverride(item, $"{p}[{i}]", plan.Template, templatePath!));
                        i++;
                    }
                    break;
                }
                default:
                    throw Error(p, $"unknown key \"{prop.Name}\"");
            }
        }
        if (plan.Id != null)
        {
            var types = new List<Type> { typeof(Transform) };
            if (plan.Template != null) foreach (var c in plan.Template.ComponentList) types.Add(c.GetType());
            foreach (var c in plan.Components) types.Add(c.Type);
            RegisterId(plan.Id, path + ".id", new IdInfo(path + ".id", null, types));
        }
        return plan;
    }

    private bool ReadObjectKey(JsonProperty prop, string p, ObjectKeys keys)
    {
        var v = prop.Value;
        switch (prop.Name)
        {
            case "name": keys.Name = ExpectString(v, p); return true;
            case "tag": keys.Tag = ExpectString(v, p); return true;
            case "active": keys.Active = ExpectBool(v, p); return true;
            case "layer": keys.Layer = ReadLayer(v, p); return true;
            case "position": keys.Position = ReadVector3(v, p); CheckWithinWorld(keys.Position.Value, p); return true;
            case "rotation": keys.Rotation = ReadRotation(v, p); return true;
            case "scale":
                keys.Scale = v.ValueKind == JsonValueKind.Number ? new Vector3(ReadFloat(v, p)) : ReadVector3(v, p);
                CheckWithinWorld(keys.Scale.Value, p);
                // A part of 0 leaves the object without size in that direction: nothing to draw or to collide with.
                var sc = keys.Scale.Value;
                if (MathF.Abs(sc.X) < MinScale || MathF.Abs(sc.Y) < MinScale || MathF.Abs(sc.Z) < MinScale)
                    throw Error(p, $"[{sc.X.ToString(CultureInfo.InvariantCulture)}, {sc.Y.ToString(CultureInfo.InvariantCulture)}, {sc.Z.ToString(CultureInfo.InvariantCulture)}] makes the object flat: each part of a scale is at least {MinScale.ToString(CultureInfo.InvariantCulture)} either way");
                return true;
            default: return false;
        }
    }

    private ComponentPlan ReadComponent(JsonElement e, string path)
    {
        ExpectObject(e, path);
        if (!e.TryGetProperty("$type", out var tv)) throw Error(path, "missing \"$type\" (the component's class)");
        var type = ResolveComponentType(tv, path + ".$type");
        var plan = new ComponentPlan(type, path);
        foreach (var prop in e.EnumerateObject())
        {
            var p = path + "." + prop.Name;
            switch (prop.Name)
            {
                case "$type":
                case "$comment":
                    break;
                case "$id":
                    plan.Id = ExpectId(prop.Value, p);
                    RegisterId(plan.Id, p, new IdInfo(p, type, null));
                    break;
                case "$enabled":
                    if (!typeof(Behaviour).IsAssignableFrom(type)) throw Error(p, $"{type.Name} is not a behaviour, so it has no enabled switch");
                    plan.Enabled = ExpectBool(prop.Value, p);
                    break;
                default:
                    plan.Fields.Add(ReadField(type, prop, p));
                    break;
            }
        }
        return plan;
    }

    private OverridePlan ReadOverride(JsonElement e, string path, SceneObject template, string templatePath)
    {
        ExpectObject(e, path);
        string childPath = e.TryGetProperty("path", out var pv) ? ExpectString(pv, path + ".path").Trim('/') : "";
        var target = childPath.Length == 0 ? template : template.Transform.Find(childPath)?.Owner;
        if (target == null) throw Error(path + ".path", $"template \"{templatePath}\" has no child \"{childPath}\"");
        var plan = new OverridePlan(childPath, path);
        Component? component = null;
        if (e.TryGetProperty("$type", out var tv))
        {
            var type = ResolveComponentType(tv, path + ".$type");
            component = target.GetComponent(type);
            if (component == null)
                throw Error(path + ".$type", $"\"{(childPath.Length == 0 ? template.Name : childPath)}\" in template \"{templatePath}\" has no {type.Name}");
            plan.ComponentType = type;
        }
        foreach (var prop in e.EnumerateObject())
        {
            var p = path + "." + prop.Name;
            switch (prop.Name)
            {
                case "path":
                case "$type":
                case "$comment":
                    continue;
            }
            if (component == null)
            {
                if (ReadObjectKey(prop, p, plan.Keys)) continue;
                if (prop.Name == "id")
                {
                    plan.Id = ExpectId(prop.Value, p);
                    var types = new List<Type>();
                    foreach (var c in target.ComponentList) types.Add(c.GetType());
                    RegisterId(plan.Id, p, new IdInfo(p, null, types));
                    continue;
                }
                if (prop.Name == "children")
                {
                    int i = 0;
                    foreach (var item in ExpectArray(prop.Value, p).EnumerateArray()) { plan.Children.Add(ReadObject(item, $"{p}[{i}]")); i++; }
                    continue;
                }
                throw Error(p, $"unknown object key \"{prop.Name}\" (give \"$type\" to set a component's fields)");
            }
            switch (prop.Name)
            {
                case "$id":
                    plan.Id = ExpectId(prop.Value, p);
                    RegisterId(plan.Id, p, new IdInfo(p, component.GetType(), null));
                    break;
                case "$enabled":
                    if (component is not Behaviour) throw Error(p, $"{component.GetType().Name} is not a behaviour, so it has no enabled switch");
                    plan.Enabled = ExpectBool(prop.Value, p);
                    break;
                default:
                    plan.Fields.Add(ReadField(component.GetType(), prop, p));
                    break;
            }
        }
        return plan;
    }

    private void RegisterId(string id, string path, IdInfo info)
    {
        if (_ids.TryGetValue(id, out var earlier)) throw Error(path, $"the id \"{id}\" is already used at {earlier.Path}");
        _ids[id] = info;
    }

    /// <summary>Checks that every {"$ref": id} of the file names an object or component that fits its field.</summary>
    public void CheckReferences()
    {
        foreach (var (id, fieldType, path) in _refs)
        {
            if (!_ids.TryGetValue(id, out var info)) throw Error(path, $"no object or component with id \"{id}\" in this file");
            if (fieldType == typeof(SceneObject) || fieldType == typeof(Transform) || fieldType == typeof(EngineObject)) continue;
            if (info.ComponentType != null)
            {
                if (!fieldType.IsAssignableFrom(info.ComponentType))
                    throw Error(path, $"\"{id}\" is a {info.ComponentType.Name}, which is not a {fieldType.Name}");
                continue;
            }
            bool has = false;
            foreach (var t in info.ObjectComponents!) if (fieldType.IsAssignableFrom(t)) { has = true; break; }
            if (!has) throw Error(path, $"object \"{id}\" has no {fieldType.Name}");
        }
        _refs.Clear();
    }

    // ---- fields and values ----

    /// <summary>Reads every key of <paramref name="e"/> except those starting with '$' as a designer field of <paramref name="type"/>.</summary>
    public List<FieldPlan> ReadFieldsOf(Type type, JsonElement e, string path)
    {
        var result = new List<FieldPlan>();
        foreach (var prop in e.EnumerateObject())
        {
            if (prop.Name is "$type" or "$comment") continue;
            result.Add(ReadField(type, prop, Join(path, prop.Name)));
        }
        return result;
    }

    private FieldPlan ReadField(Type type, JsonProperty prop, string path)
    {
        var map = FieldMaps.GetOrAdd(type, static t =>
        {
            var d = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            foreach (var f in DesignerFields.Of(t)) d[f.Name] = f; // base classes first: a redeclared name means the subclass's field
            return d;
        });
        if (!map.TryGetValue(prop.Name, out var field))
            throw Error(path, $"{type.Name} has no designer field \"{prop.Name}\"");
        var facts = FieldFactsOf.GetOrAdd(field, static f =>
        {
            NullabilityInfo nullability;
            lock (Nullability) nullability = Nullability.Create(f);
            return new FieldFacts(nullability, RangeAttribute.ForData(f).ToArray());
        });
        var value = ReadValue(prop.Value, field.FieldType, path, facts.Nullability);
        foreach (var range in facts.Ranges) CheckRange(prop.Value, range, path);
        return new FieldPlan(field, value);
    }

    private static readonly NullabilityInfoContext Nullability = new();

    /// <summary>
    /// A null written for a value its field says is always there (a text, a list, a data object or a reference
    /// declared without '?') would be found missing only when it is used; it fails the file instead.
    /// </summary>
    private ConstValue NullFor(NullabilityInfo? n, Type t, string path)
    {
        if (n is { ReadState: NullabilityState.NotNull })
            throw Error(path, $"null where a {Describe(t)} is needed (give one, or leave the key out for the default)");
        return ConstValue.Null;
    }

    private static string Describe(Type t) =>
        t == typeof(string) ? "text" :
        t.IsArray || t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? "list" : t.Name;

    /// <summary>A number outside its field's declared range fails the file; in a vector or a list, each number is checked.</summary>
    private void CheckRange(JsonElement v, RangeAttribute range, string path)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (!range.Contains(v.GetDouble())) throw Error(path, $"{Got(v)} is out of range ({range.Describe()})");
            return;
        }
        if (v.ValueKind != JsonValueKind.Array) return;
        int i = 0;
        foreach (var item in v.EnumerateArray()) { CheckRange(item, range, $"{path}[{i}]"); i++; }
    }

    public ValuePlan ReadValue(JsonElement v, Type t, string path, NullabilityInfo? nullability = null)
    {
        var underlying = Nullable.GetUnderlyingType(t);
        if (underlying != null)
        {
            if (v.ValueKind == JsonValueKind.Null) return ConstValue.Null;
            t = underlying;
        }
        if (v.ValueKind == JsonValueKind.Null && !t.IsValueType) return NullFor(nullability, t, path);
        if (t == typeof(string)) return new ConstValue(ExpectString(v, path));
        if (t == typeof(bool)) return new ConstValue(ExpectBool(v, path));
        if (IsNumber(t)) return new ConstValue(ReadNumber(v, t, path));
        if (t.IsEnum) return new ConstValue(ReadEnum(v, t, path));
        if (t == typeof(char))
        {
            var s = ExpectString(v, path);
            if (s.Length != 1) throw Error(path, $"expected a single character, got {Got(v)}");
            return new ConstValue(s[0]);
        }
        if (t == typeof(Vector2)) { var f = ReadFloats(v, 2, path); return new ConstValue(new Vector2(f[0], f[1])); }
        if (t == typeof(Vector3)) return new ConstValue(ReadVector3(v, path));
        if (t == typeof(Vector4)) { var f = ReadFloats(v, 4, path); return new ConstValue(new Vector4(f[0], f[1], f[2], f[3])); }
        if (t == typeof(Quaternion)) return new ConstValue(ReadRotation(v, path));
        if (ColorShape.Of(t) is { } color) return new ConstValue(ReadColor(v, t, color, path));
        if (typeof(EngineObject).IsAssignableFrom(t) || t.IsInterface && IsRefObject(v)) return ReadReference(v, t, path);
        if (typeof(Asset).IsAssignableFrom(t)) return ReadAssetReference(v, t, path);
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var et = t.GetElementType()!;
            return new ArrayValue(et, ReadItems(v, et, path, nullability?.ElementType));
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return new ListValue(t, ReadItems(v, t.GetGenericArguments()[0], path, nullability?.GenericTypeArguments is [var item] ? item : null));
        if (t.IsValueType && !t.IsPrimitive)
        {
            ExpectObject(v, path);
            return new DataValue(t, ReadFieldsOf(t, v, path));
        }
        if (t.IsClass && t != typeof(object) && !typeof(Delegate).IsAssignableFrom(t))
        {
            if (v.ValueKind == JsonValueKind.Null) return ConstValue.Null;
            if (v.ValueKind == JsonValueKind.String && t.GetConstructor([typeof(string)]) is { } ctor && !t.IsAbstract)
                return ReadTextConstructed(ctor, v.GetString()!, path);
            if (v.ValueKind == JsonValueKind.Object)
            {
                var type = t;
                if (v.TryGetProperty("$type", out var tv))
                {
                    var name = ExpectString(tv, path + ".$type");
                    type = TypeResolver.Find(name) ?? throw Error(path + ".$type", $"unknown class \"{name}\"");
                    if (!t.IsAssignableFrom(type)) throw Error(path + ".$type", $"{type.FullName} is not a {t.Name}");
                }
                if (!DesignerFields.IsDataClass(type))
                    throw Error(path, $"{type.Name} is not a data class (mark it [Serializable] and give it a public parameterless constructor)");
                return new DataValue(type, ReadFieldsOf(type, v, path));
            }
            throw Error(path, $"expected an object ({t.Name}), got {Got(v)}");
        }
        throw Error(path, $"fields of type {t.Name} cannot be set from data files");
    }

    private ValuePlan[] ReadItems(JsonElement v, Type elementType, string path, NullabilityInfo? itemNullability)
    {
        var arr = ExpectArray(v, path);
        var items = new ValuePlan[arr.GetArrayLength()];
        int i = 0;
        foreach (var item in arr.EnumerateArray()) { items[i] = ReadValue(item, elementType, $"{path}[{i}]", itemNullability); i++; }
        return items;
    }

    private static bool IsRefObject(JsonElement v) => v.ValueKind == JsonValueKind.Object && v.TryGetProperty("$ref", out _);

    private ValuePlan ReadReference(JsonElement v, Type t, string path)
    {
        if (v.ValueKind == JsonValueKind.Null) return ConstValue.Null;
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("$ref", out var idv))
        {
            foreach (var prop in v.EnumerateObject())
                if (prop.Name != "$ref") throw Error(path + "." + prop.Name, "a reference has only \"$ref\"");
            var id = ExpectId(idv, path + ".$ref");
            _refs.Add((id, t, path));
            return new RefValue(id, t);
        }
        string? templatePath = ReadPathValue(v);
        if (templatePath != null && (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t)))
        {
            var template = db.LoadTemplateFor(templatePath, this, path);
            if (t == typeof(SceneObject)) return new ConstValue(template);
            if (t == typeof(Transform)) return new ConstValue(template.Transform);
            return new ConstValue(template.GetComponent(t)
                ?? throw Error(path, $"the root of template \"{templatePath}\" has no {t.Name}"));
        }
        throw Error(path, $"expected {{\"$ref\": \"id\"}}{(t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t) ? " or a template path" : "")}, got {Got(v)}");
    }

    private ValuePlan ReadAssetReference(JsonElement v, Type t, string path)
    {
        if (v.ValueKind == JsonValueKind.Null) return ConstValue.Null;
        var assetPath = ReadPathValue(v) ?? throw Error(path, $"expected an asset path (a text or {{\"$asset\": \"path\"}}), got {Got(v)}");
        return new ConstValue(db.LoadAssetFor(assetPath, t, this, path));
    }

    /// <summary>"path" or {"$asset": "path"}.</summary>
    private string? ReadPathValue(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("$asset", out var a) && a.ValueKind == JsonValueKind.String)
        {
            foreach (var prop in v.EnumerateObject()) if (prop.Name != "$asset") return null;
            return a.GetString();
        }
        return null;
    }

    /// <summary>
    /// A value made from a text: made once now, so that a text it refuses, or (through <see cref="IContentCheck"/>)
    /// a file or name it points at that does not exist, fails this file instead of the first use.
    /// </summary>
    private TextConstructedValue ReadTextConstructed(ConstructorInfo ctor, string text, string path)
    {
        object probe;
        try { probe = ctor.Invoke([text]); }
        catch (TargetInvocationException e) when (e.InnerException is FormatException or ArgumentException or InvalidDataException)
        {
            throw Error(path, e.InnerException.Message.TrimEnd('.'));
        }
        if (probe is IContentCheck check && check.CheckContent() is { } problem)
            throw Error(problem.Field.Length == 0 ? path : path + "." + problem.Field, problem.Reason);
        return new TextConstructedValue(ctor, text);
    }

    // ---- scalar readers ----

    private static bool IsNumber(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long)
        || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort)
        || t == typeof(sbyte) || t == typeof(decimal);

    private object ReadNumber(JsonElement v, Type t, string path)
    {
        bool integer = t != typeof(float) && t != typeof(double) && t != typeof(decimal);
        if (v.ValueKind != JsonValueKind.Number) throw Error(path, $"expected {(integer ? "an integer" : "a number")}, got {Got(v)}");
        if (t == typeof(float)) return ReadFloat(v, path);
        if (t == typeof(double))
        {
            var d = v.GetDouble();
            if (!double.IsFinite(d)) throw Error(path, $"{v.GetRawText()} is out of range for a number");
            return d;
        }
        if (t == typeof(decimal)) return v.GetDecimal();
        try
        {
            if (t == typeof(ulong))
            {
                if (v.TryGetUInt64(out var u)) return u;
            }
            else if (v.TryGetInt64(out var l)) return Convert.ChangeType(l, t, CultureInfo.InvariantCulture);
            else if (v.TryGetDouble(out var d) && d == Math.Floor(d) && Math.Abs(d) < 9e15) return Convert.ChangeType((long)d, t, CultureInfo.InvariantCulture);
        }
        catch (OverflowException) { throw Error(path, $"{v.GetRawText()} is out of range for {t.Name}"); }
        throw Error(path, $"expected an integer, got {v.GetRawText()}");
    }

    private object ReadEnum(JsonElement v, Type t, string path)
    {
        // A number stands for a member only when it is one (or, for flags, a mix of them).
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n))
        {
            var value = Enum.ToObject(t, n);
            if (Enum.IsDefined(t, value) || t.IsDefined(typeof(FlagsAttribute), false) && IsFlagsMix(t, n)) return value;
            throw Error(path, $"{v.GetRawText()} is no {t.Name}; expected one of {string.Join(", ", Enum.GetNames(t))}");
        }
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            if (s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-' && Enum.TryParse(t, s, ignoreCase: false, out var r)) return r!;
        }
        throw Error(path, $"expected one of {string.Join(", ", Enum.GetNames(t))}, got {Got(v)}");
    }

    private static bool IsFlagsMix(Type t, long n)
    {
        long all = 0;
        foreach (var m in Enum.GetValues(t)) all |= Convert.ToInt64(m, CultureInfo.InvariantCulture);
        return (n & ~all) == 0;
    }

    private int ReadLayer(JsonElement v, string path)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetInt32(out var n) && n >= 0 && n < 32) return n;
            throw Error(path, $"expected a layer number 0..31 or a layer name, got {v.GetRawText()}");
        }
        if (v.ValueKind == JsonValueKind.String)
        {
            var name = v.GetString()!;
            int layer = ContentDatabase.ResolveLayer(name);
            if (layer >= 0) return layer;
            throw Error(path, $"unknown layer \"{name}\"");
        }
        throw Error(path, $"expected a layer name or number, got {Got(v)}");
    }

    private float[] ReadFloats(JsonElement v, int n, string path)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n)
            throw Error(path, $"expected an array of {n} numbers, got {Got(v)}");
        var r = new float[n];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw Error($"{path}[{i}]", $"expected a number, got {Got(item)}");
            r[i] = ReadFloat(item, $"{path}[{i}]");
            i++;
        }
        return r;
    }

    /// <summary>A number that a float holds: 1e400 (infinite) and 1e308 (beyond a float) are errors, not infinities.</summary>
    private float ReadFloat(JsonElement v, string path)
    {
        var d = v.GetDouble();
        if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue) throw Error(path, $"{v.GetRawText()} is out of range for a float");
        return (float)d;
    }

    /// <summary>The smallest part of an object's scale, either way (a negative one mirrors).</summary>
    public const float MinScale = 1e-4f;

    /// <summary>Farther than any arena, and far past where 32-bit positions and the physics stay accurate.</summary>
    public const float MaxWorldCoordinate = 1e6f;

    private void CheckWithinWorld(Vector3 v, string path)
    {
        if (Math.Abs(v.X) <= MaxWorldCoordinate && Math.Abs(v.Y) <= MaxWorldCoordinate && Math.Abs(v.Z) <= MaxWorldCoordinate) return;
        throw Error(path, $"[{v.X.ToString(CultureInfo.InvariantCulture)}, {v.Y.ToString(CultureInfo.InvariantCulture)}, {v.Z.ToString(CultureInfo.InvariantCulture)}] lies beyond {MaxWorldCoordinate.ToString(CultureInfo.InvariantCulture)} units from the origin");
    }

    private Vector3 ReadVector3(JsonElement v, string path)
    {
        var f = ReadFloats(v, 3, path);
        return new Vector3(f[0], f[1], f[2]);
    }

    private Quaternion ReadRotation(JsonElement v, string path)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 4)
        {
            var q = ReadFloats(v, 4, path);
            var quat = new Quaternion(q[0], q[1], q[2], q[3]);
            if (quat.LengthSquared() < 1e-12f) throw Error(path, "a rotation quaternion cannot be zero");
            return Quaternion.Normalize(quat);
        }
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3) return MathUtil.FromEuler(ReadVector3(v, path));
        throw Error(path, $"expected Euler angles [x, y, z] or a quaternion [x, y, z, w], got {Got(v)}");
    }

    /// <summary>A struct with fields R, G, B, A (any case), all floats (0..1) or all bytes (0..255).</summary>
    private sealed class ColorShape(FieldInfo[] rgba, bool bytes)
    {
        private static readonly ConcurrentDictionary<Type, ColorShape?> Cache = new();
        public readonly FieldInfo[] Rgba = rgba;
        public readonly bool Bytes = bytes;

        public static ColorShape? Of(Type t) => !t.IsValueType || t.IsPrimitive || t.IsEnum ? null : Cache.GetOrAdd(t, static t =>
        {
            var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public);
            if (fields.Length != 4) return null;
            var rgba = new FieldInfo[4];
            foreach (var f in fields)
            {
                int i = f.Name.ToLowerInvariant() switch { "r" => 0, "g" => 1, "b" => 2, "a" => 3, _ => -1 };
                if (i < 0) return null;
                rgba[i] = f;
            }
            if (rgba.Any(f => f == null)) return null;
            if (rgba.All(f => f.FieldType == typeof(float))) return new ColorShape(rgba, false);
            if (rgba.All(f => f.FieldType == typeof(byte))) return new ColorShape(rgba, true);
            return null;
        });
    }

    private object ReadColor(JsonElement v, Type t, ColorShape shape, string path)
    {
        float[] c;
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            if (!s.StartsWith('#') || (s.Length != 7 && s.Length != 9)
                || !uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
                throw Error(path, $"expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], got {Got(v)}");
            if (s.Length == 7) hex = (hex << 8) | 0xFF;
            c = [(hex >> 24 & 0xFF) / 255f, (hex >> 16 & 0xFF) / 255f, (hex >> 8 & 0xFF) / 255f, (hex & 0xFF) / 255f];
        }
        else if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            var f = ReadFloats(v, v.GetArrayLength(), path);
            c = [f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f];
        }
        else throw Error(path, $"expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], got {Got(v)}");
        var box = Activator.CreateInstance(t)!;
        for (int i = 0; i < 4; i++)
            shape.Rgba[i].SetValue(box, shape.Bytes ? (object)(byte)Math.Clamp(MathF.Round(c[i] * 255f), 0f, 255f) : c[i]);
        return box;
    }

    // ---- kinds ----

    private Type ResolveComponentType(JsonElement tv, string path)
    {
        var name = ExpectString(tv, path);
        var type = TypeResolver.Find(name) ?? throw Error(path, $"unknown class \"{name}\"");
        if (!typeof(Component).IsAssignableFrom(type)) throw Error(path, $"{type.FullName} is not a component class");
        if (type == typeof(Transform)) throw Error(path, "every object has its Transform; set it with position, rotation and scale");
        if (type.IsAbstract || type.ContainsGenericParameters || type.GetConstructor(Type.EmptyTypes) == null)
            throw Error(path, $"{type.FullName} cannot be created (it is abstract or has no public parameterless constructor)");
        return type;
    }

    public void ExpectObject(JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Error(path, $"expected an object, got {Got(v)}");
    }

    private JsonElement ExpectArray(JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Error(path, $"expected an array, got {Got(v)}");
        return v;
    }

    public string ExpectString(JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.String) throw Error(path, $"expected a text, got {Got(v)}");
        return v.GetString()!;
    }

    private string ExpectId(JsonElement v, string path)
    {
        var s = ExpectString(v, path);
        if (s.Length == 0) throw Error(path, "an id cannot be empty");
        return s;
    }

    private bool ExpectBool(JsonElement v, string path) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Error(path, $"expected true or false, got {Got(v)}"),
    };

    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    /// <summary>How a wrong value is quoted in messages: the JSON text itself, or its kind for big values.</summary>
    public static string Got(JsonElement v) => ContentJson.Got(v);
}
