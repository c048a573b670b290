/*
 * Checks level templates in two passes: CheckAll gathers them and starts a navigation bake for
 * each, then takes the bakes in the same order and hands each finished one to CheckLevel. The
 * sequence is lazy, so work advances only as the caller enumerates it: null ends a slice with
 * nothing to report, Waiting means a bake is still running, and the other items are problems.
 * CheckLevel sorts the units into player, bosses and enemies, tests their footing through OffMesh,
 * and asks the mesh for a route from player to boss.
 */
using System.Globalization;
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Navigation;

[assembly: ContentRule(typeof(LevelContentRule))]

/// <summary>
/// Every level can be played: it bakes a navigation mesh on which its player and enemies stand, it has a boss,
/// and the boss can be walked to from the player. The levels are those of the level list, or, when the list does
/// not load, every template in levels/.
/// </summary>
public sealed class LevelContentRule : ContentRule
{
    public override IEnumerable<ContentException?> CheckAll(ContentDatabase db)
    {
        var levels = new List<(string File, SceneObject Template)>();
        var listPath = "resources/" + LevelsList.ResourcesPath;
        LevelsList? list = null;
        // Without the file, list stays null and the levels folder is scanned instead; a list that
        // exists but does not load ends up there too.
        if (File.Exists(Path.Combine(db.Root, listPath + ".json")))
        {
            try { list = db.LoadAsset(listPath, typeof(Asset)) as LevelsList; }
            catch (ContentException) { } // reported where the list was read
        }
        if (list != null)
        {
            foreach (var level in list.levels)
                if (level.IsPresent()) levels.Add((db.FileOf(level!) ?? $"content/{listPath}.json", level!));
        }
        else if (Directory.Exists(Path.Combine(db.Root, "levels")))
        {
            // GetFiles promises no order, so the ordinal sort keeps the reports in the same order
            // on every machine.
            foreach (var full in Directory.GetFiles(Path.Combine(db.Root, "levels"), "*.json").Order(StringComparer.Ordinal))
            {
                var rel = "levels/" + Path.GetFileNameWithoutExtension(full);
                SceneObject template;
                try { template = db.LoadTemplate(rel); }
                catch (ContentException) { continue; }
                levels.Add(("content/" + rel + ".json", template));
            }
        }
        // Every level's bake starts first, on worker threads: the check goes on (and a loading screen draws) meanwhile.
        var bakes = new List<(string File, SceneObject Template, NavMeshSurface? Surface, Task<NavMeshData>? Bake)>();
        // Geometry is collected here, one level a slice, before the bake goes to the background. A
        // level without a surface carries a null bake, which CheckLevel reports.
        foreach (var (file, template) in levels)
        {
            var surface = template.GetComponentInChildren<NavMeshSurface>(includeInactive: true);
            bakes.Add((file, template, surface, surface == null ? null : StartBake(surface)));
            yield return null;
        }
        // Waiting in list order keeps the problems in level order even when a later bake finishes
        // first.
        foreach (var (file, template, surface, bake) in bakes)
        {
            while (bake is { IsCompleted: false }) yield return Waiting;
            foreach (var problem in CheckLevel(file, template, surface, bake)) yield return problem;
            yield return null; // one level a slice
        }
    }

    /// <summary>
    /// A failure while collecting geometry becomes a failed task, so it surfaces in CheckLevel just
    /// as a failure of the bake itself does.
    /// </summary>
    private static Task<NavMeshData> StartBake(NavMeshSurface surface)
    {
        try
        {
            var geometry = new NavGeometry();
            surface.CollectGeometry(geometry);
            var settings = surface.BuildSettings;
            // Through the run's navigation cache: the level, once placed, bakes the same geometry and finds it there.
            return EngineRuntime.IsRunning ? NavMeshSystem.Current.BakeInBackground(geometry, settings) : Task.Run(() => NavMeshBuilder.Build(geometry, settings));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException) { return Task.FromException<NavMeshData>(e); }
    }

    /// <summary>
    /// Expects a completed bake, since reading an unfinished one would block the caller. A missing,
    /// failed or empty mesh ends the check, because the later questions need a mesh; problems with
    /// units do not, so one pass can report several.
    /// </summary>
    private static IEnumerable<ContentException> CheckLevel(string file, SceneObject level, NavMeshSurface? surface, Task<NavMeshData>? bake)
    {
        if (surface == null || bake == null) { yield return new ContentException(file, "root", "the level has no NavMeshSurface, so its units have no mesh to walk on"); yield break; }

        NavMeshData? mesh = null;
        string? bakeFailure = null;
        // GetResult rethrows the task's own exception, where Result would wrap it in an
        // AggregateException that the filter below misses. The message is kept for later because
        // C# allows no yield inside a try that has a catch.
        try { mesh = bake.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException) { bakeFailure = e.Message; }
        if (mesh == null) { yield return new ContentException(file, FieldOf(surface.Owner, level), $"the navigation mesh does not bake: {bakeFailure}"); yield break; }
        if (mesh.PolygonCount == 0) { yield return new ContentException(file, FieldOf(surface.Owner, level), "the navigation mesh bakes empty: no walkable ground under the surface"); yield break; }
        var query = new NavMeshQuery(mesh);

        var player = FindPlayer(level);
        var bosses = new List<SceneObject>();
        var enemies = new List<SceneObject>();
        foreach (var e in level.GetComponentsInChildren<Enemy>(includeInactive: true))
        {
            if (!ActiveInLevel(e.Owner)) continue;
            // The Boss component may sit above or below the Enemy one; either way the unit counts
            // as a boss and not as an enemy.
            if (e.Owner.GetComponentInParent<Boss>(includeInactive: true) != null || e.Owner.GetComponentInChildren<Boss>(includeInactive: true) != null) bosses.Add(UnitRoot(e.Owner));
            else enemies.Add(UnitRoot(e.Owner));
        }
        // Picks up bosses with no related Enemy component; the Contains test keeps those found
        // above from being listed twice.
        foreach (var b in level.GetComponentsInChildren<Boss>(includeInactive: true))
            if (ActiveInLevel(b.Owner) && !bosses.Contains(UnitRoot(b.Owner))) bosses.Add(UnitRoot(b.Owner));

        if (player == null) yield return new ContentException(file, "root", "the level has no player (an object with a Player component)");
        else if (OffMesh(file, level, query, player, "the player's start") is { } p) yield return p;
        foreach (var e in enemies) if (OffMesh(file, level, query, e, "an enemy") is { } p) yield return p;
        if (bosses.Count == 0) yield return new ContentException(file, "root", "the level has no boss (an enemy with a Boss component), so it cannot be won");
        foreach (var b in bosses)
        {
            if (OffMesh(file, level, query, b, "the boss") is { } p) { yield return p; continue; }
            // A missing or off-mesh player has been reported already, and a route from there would
            // only repeat that fault.
            if (player == null || !query.IsOnMesh(player.Transform.Position, 1f)) continue;
            var route = new NavMeshPath();
            var status = query.CalculatePath(player.Transform.Position, b.Transform.Position, route);
            if (status != NavMeshPathStatus.Complete)
            {
                // The shortfall is a straight line from the route's last corner: a route ending at
                // (0, 0, 6) for a boss at (0, 0, 10) reads 4.0 m short. With no corners it is
                // measured from the player.
                var end = route.CornerCount > 0 ? route.GetCorner(route.CornerCount - 1) : player.Transform.Position;
                yield return new ContentException(file, FieldOf(b, level) + ".position",
                    $"the boss \"{b.Name}\" at {Show(b.Transform.Position)} cannot be reached from the player at {Show(player.Transform.Position)}: the way over the mesh ends at {Show(end)}, {Vector3.Distance(end, b.Transform.Position).ToString("0.0", CultureInfo.InvariantCulture)} m short");
            }
        }
    }

    private static ContentException? OffMesh(string file, SceneObject level, NavMeshQuery query, SceneObject unit, string what)
    {
        var at = unit.Transform.Position;
        if (query.IsOnMesh(at, 1f)) return null;
        // This wider search serves only the message; the verdict rests on the 1 m tolerance above.
        string nearest = query.SamplePosition(at, out var hit, 50f)
            ? $"; the nearest point of the mesh is {Show(hit.Position)}, {hit.Distance.ToString("0.0", CultureInfo.InvariantCulture)} m away"
            : "; no point of the mesh lies within 50 m";
        return new ContentException(file, FieldOf(unit, level) + ".position", $"{what} \"{unit.Name}\" at {Show(at)} does not stand on the navigation mesh{nearest}");
    }

    private static SceneObject? FindPlayer(SceneObject level)
    {
        foreach (var p in level.GetComponentsInChildren<Player>(includeInactive: true))
            if (ActiveInLevel(p.Owner)) return UnitRoot(p.Owner);
        return null;
    }

    /// <summary>A unit's whole object: the top of its container where it has one, else the object itself.</summary>
    private static SceneObject UnitRoot(SceneObject o)
    {
        var container = o.GetComponentInParent<EnemyContainer>(includeInactive: true);
        return container != null ? container.Owner : o;
    }

    private static bool ActiveInLevel(SceneObject obj)
    {
        // The walk includes the template's root, so a root switched off leaves the level without
        // player, enemies or boss.
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (!t.Owner.ActiveSelf) return false;
        return true;
    }

    /// <summary>Where an object of a level template is written in its file: "root.children[4].children[0]".</summary>
    private static string FieldOf(SceneObject obj, SceneObject root)
    {
        var parts = new List<string>();
        // Steps are gathered from the object upwards, then reversed: child 2 of the root's child 1
        // gives children[2], children[1], root, and so root.children[1].children[2]. The root
        // itself gives just root.
        for (var t = obj.Transform; t != null && t.Owner != root; t = t.Parent)
            parts.Add($"children[{t.GetSiblingIndex()}]");
        parts.Add("root");
        parts.Reverse();
        return string.Join('.', parts);
    }

    private static string Show(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.##}, {v.Y:0.##}, {v.Z:0.##})");
}
