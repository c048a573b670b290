using System.Collections;
using System.Reflection;

namespace Knockabout.Engine;

/// <summary>
/// Copies scene objects: the hierarchy, active flags, layers, transforms and every component with its
/// designer fields (public fields and those marked <see cref="DesignerFieldAttribute"/>). References to
/// objects and components inside the copied hierarchy point at their copies; all other references are
/// shared. Run-time state is not copied; the copy wakes like a freshly made object.
/// </summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original, Transform? parent, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation)
    {
        if (original.IsDestroyed) throw new ArgumentException("Cannot copy a destroyed object.", nameof(original));
        var runtime = EngineRuntime.Current;
        runtime.BeginBatch();
        try
        {
            var scene = parent?.Owner.SceneRef ?? runtime.SceneManagerImpl.ActiveSceneOrDefault;
            var root = CopyInactive(original, scene, parent);
            root.Name = original.Name + "(Clone)";
            if (position.HasValue) root.Transform.Position = position.Value;
            if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
            // Activate last so the whole copy wakes together, in execution order.
            runtime.RefreshActivation(root);
            return root;
        }
        finally
        {
            runtime.EndBatch();
        }
    }

    /// <summary>
    /// Copies <paramref name="original"/> into <paramref name="scene"/> (under <paramref name="parent"/> when given)
    /// without waking anything: the copy counts as inactive in the hierarchy until the caller refreshes its activation.
    /// The copy keeps the original's name.
    /// </summary>
    internal static SceneObject CopyInactive(SceneObject original, Scene scene, Transform? parent)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(original, scene, map);
        root.ActiveInHierarchyCache = false;
        if (parent != null)
        {
            root.SceneRef?.RootList.Remove(root);
            root.Transform.SetParentRaw(parent);
            if (parent.Owner.SceneRef != scene) root.SetSceneDeep(parent.Owner.SceneRef);
        }
        foreach (var (src, dst) in map)
            if (src is Component sc && dst is Component dc && sc is not Transform)
            {
                CopyFields(sc, dc, map);
                ContentOrigins.Copied(sc, dc);
            }
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, Scene? scene, Dictionary<EngineObject, EngineObject> map)
    {
        // Only the root goes into the scene's root list; children are linked under their parent directly.
        var dst = new SceneObject(src.Name, scene, announce: false) { Layer = src.Layer, Tag = src.Tag };
        dst.SetActiveSilently(src.ActiveSelf);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.SetLocalPositionAndRotation(src.Transform.LocalPosition, src.Transform.LocalRotation);
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.ComponentList)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            if (c is Behaviour b) ((Behaviour)copy).SetEnabledSilently(b.Enabled);
            dst.AttachComponent(copy, announce: false);
            map[c] = copy;
        }
        foreach (var child in src.Transform.ChildList)
        {
            var cc = CopyTree(child.Owner, null, map);
            cc.Transform.SetParentRaw(dst.Transform);
        }
        return dst;
    }

    public static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in DesignerFields.Of(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), f.FieldType, map, 0));
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        if (value == null) return null;
        if (value is EngineObject eo) return map.TryGetValue(eo, out var m) ? m : eo;
        var t = value.GetType();
        if (t.IsPrimitive || t.IsEnum || value is string || t.IsValueType && !HasReferenceFields(t)) return value;
        if (depth > 16) return value;
        if (value is Array arr)
        {
            var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), t.GetElementType()!, map, depth + 1), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            var et = t.GetGenericArguments()[0];
            foreach (var item in (IList)value) list.Add(CopyValue(item, et, map, depth + 1));
            return list;
        }
        if (DesignerFields.IsDataClass(t))
        {
            var copy = Activator.CreateInstance(t)!;
            foreach (var f in DesignerFields.Of(t)) f.SetValue(copy, CopyValue(f.GetValue(value), f.FieldType, map, depth + 1));
            return copy;
        }
        // Assets and anything else are shared.
        return value;
    }

    private static bool HasReferenceFields(Type t)
        => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(f => !f.FieldType.IsValueType || f.FieldType.IsValueType && !f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType != t && HasReferenceFields(f.FieldType));

    /// <summary>The component of the copy that stands where <paramref name="original"/> stands on the original's object.</summary>
    public static T FindCounterpart<T>(T original, SceneObject copyRoot) where T : Component
    {
        int index = 0;
        foreach (var c in original.Owner.ComponentList) { if (c == original) break; if (c.GetType() == original.GetType()) index++; }
        int seen = 0;
        foreach (var c in copyRoot.ComponentList)
            if (c.GetType() == original.GetType()) { if (seen == index) return (T)c; seen++; }
        throw new InvalidOperationException($"The copy of '{original.Owner.Name}' has no {typeof(T).Name}.");
    }
}

/// <summary>The designer-set fields of a class, as data files and copies see them.</summary>
public static class DesignerFields
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    /// <summary>Public instance fields and those marked as designer fields, base classes first; delegates, events and fields marked [NonSerialized] are left out.</summary>
    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var x = t; x != null && x != typeof(object) && x != typeof(Component) && x != typeof(Behaviour) && x != typeof(EngineObject); x = x.BaseType) chain.Add(x);
        chain.Reverse();
        var result = new List<FieldInfo>();
        foreach (var x in chain)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !f.IsPublic) continue;
                if (f.GetCustomAttribute<NonSerializedAttribute>() != null) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.Name.Contains('<')) continue; // compiler-made backing fields
                if (f.IsPublic || f.GetCustomAttribute<DesignerFieldAttribute>() != null) result.Add(f);
            }
        return result.ToArray();
    });

    /// <summary>A plain data class that designers edit inside a component or asset (copied by value).</summary>
    public static bool IsDataClass(Type t)
        => t.IsClass && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(Asset).IsAssignableFrom(t)
           && t.GetCustomAttribute<SerializableAttribute>() != null && t.GetConstructor(Type.EmptyTypes) != null;
}
