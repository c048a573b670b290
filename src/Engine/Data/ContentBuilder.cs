/*
 * Turns object plans into scene objects in two passes, so that a field can refer to an object that
 * comes later in the file. ContentBuilder.Create walks a plan recursively, making objects and
 * components, and notes ids, unset fields and checks in the BuildContext it is handed. Once all
 * the objects exist, ApplyFields has to run, then RunChecks, because the checks read the values
 * the fields were given. One context must therefore be shared by all the Create calls whose
 * objects refer to each other.
 */
using System.Reflection;

namespace Knockabout.Engine;

/// <summary>What building needs while it runs: the objects made so far by id, and the fields still to set.</summary>
internal sealed class BuildContext
{
    public readonly Dictionary<string, EngineObject> Ids = new(StringComparer.Ordinal);
    public readonly List<(object Target, List<FieldPlan> Fields)> Pending = new();
    /// <summary>Components that check their own data once everything is set, with their place in the file.</summary>
    public readonly List<(IContentCheck Component, string JsonPath)> Checks = new();
    /// <summary>Interface events a file binds calls of: each call's method must be found once the references are set.</summary>
    public readonly List<(Component Component, string JsonPath, FieldInfo Field)> EventChecks = new();

    /// <summary>Sets every pending field; runs after all objects exist so references can point anywhere in the file.</summary>
    public void ApplyFields()
    {
        // Entries are set in the order they were queued, so when two name the same field of one
        // component, the later value stays.
        foreach (var (target, fields) in Pending)
            foreach (var f in fields) f.Field.SetValue(target, f.Value.Make(this));
        Pending.Clear();
    }

    /// <summary>Runs the components' own checks; the first problem fails the file.</summary>
    public void RunChecks(string file)
    {
        foreach (var (component, path, field) in EventChecks)
        {
            // A field that holds null or has every call resolved gives no result here and is
            // passed over.
            if ((field.GetValue(component) as IDesignerCalls)?.FirstUnresolved() is not { } bad) continue;
            EventChecks.Clear();
            Checks.Clear();
            throw new ContentException(file, $"{path}.{field.Name}.{bad.Field}", bad.Reason);
        }
        EventChecks.Clear();
        foreach (var (component, path) in Checks)
        {
            if (component.CheckContent() is not { } problem) continue;
            Checks.Clear();
            // With path "a.b", a problem in field "speed" is reported at "a.b.speed"; an empty
            // field name reports "a.b" itself.
            throw new ContentException(file, problem.Field.Length == 0 ? path : path + "." + problem.Field, problem.Reason);
        }
        Checks.Clear();
    }
}

internal static class ContentBuilder
{
    private static void NoteEvents(BuildContext ctx, Component c, string jsonPath, List<FieldPlan> fields)
    {
        foreach (var f in fields)
            if (typeof(IDesignerCalls).IsAssignableFrom(f.Field.FieldType)) ctx.EventChecks.Add((c, jsonPath, f.Field));
    }

    public static SceneObject Create(ObjectPlan p, Scene scene, Transform? parent, BuildContext ctx)
    {
        SceneObject obj;
        if (p.Template != null)
        {
            obj = ObjectCloner.CopyInactive(p.Template, scene, parent);
            ContentOrigins.Placed(obj, p.File, p.JsonPath);
        }
        else
        {
            // Only a root is handed the scene; a child gets null and is attached through its
            // parent below.
            obj = new SceneObject(p.Keys.Name ?? "SceneObject", parent == null ? scene : null, announce: false);
            obj.ActiveInHierarchyCache = false;
            if (parent != null) obj.Transform.SetParentRaw(parent);
        }
        p.Keys.Apply(obj);
        // Ids are case-sensitive, and a repeated id replaces the earlier entry.
        if (p.Id != null) ctx.Ids[p.Id] = obj;
        foreach (var cp in p.Components)
        {
            var c = obj.AddComponentSilently(cp.Type);
            ContentOrigins.Made(c, p.File, p.JsonPath, cp.JsonPath, cp.Fields);
            if (cp.Enabled is bool on && c is Behaviour b) b.SetEnabledSilently(on);
            if (cp.Id != null) ctx.Ids[cp.Id] = c;
            if (cp.Fields.Count > 0) ctx.Pending.Add((c, cp.Fields));
            if (c is IContentCheck check) ctx.Checks.Add((check, cp.JsonPath));
            NoteEvents(ctx, c, cp.JsonPath, cp.Fields);
        }
        foreach (var ov in p.Overrides)
        {
            // An empty path means the object itself; any other path must lead to a child, or the
            // build stops here.
            var target = ov.Path.Length == 0 ? obj : obj.Transform.Find(ov.Path)?.Owner
                ?? throw new InvalidOperationException($"The copy of '{obj.Name}' has no child '{ov.Path}'.");
            // Without a component type the override is for the object: its keys, its id and extra
            // children.
            if (ov.ComponentType == null)
            {
                ov.Keys.Apply(target);
                if (ov.Id != null) ctx.Ids[ov.Id] = target;
                foreach (var child in ov.Children) Create(child, scene, target.Transform, ctx);
                continue;
            }
            var c = target.GetComponent(ov.ComponentType)!;
            ContentOrigins.Overridden(c, ov.JsonPath, ov.Fields);
            if (ov.Enabled is bool on && c is Behaviour b) b.SetEnabledSilently(on);
            if (ov.Id != null) ctx.Ids[ov.Id] = c;
            if (ov.Fields.Count > 0) ctx.Pending.Add((c, ov.Fields));
            // Unlike an added component, an overridden one is queued for its check only when the
            // override sets fields.
            if (ov.Fields.Count > 0 && c is IContentCheck check) ctx.Checks.Add((check, ov.JsonPath));
            NoteEvents(ctx, c, ov.JsonPath, ov.Fields);
        }
        foreach (var child in p.Children) Create(child, scene, obj.Transform, ctx);
        return obj;
    }
}
