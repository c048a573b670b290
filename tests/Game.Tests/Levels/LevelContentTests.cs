using System.Numerics;
using System.Text.Json;
using Knockabout.Engine;
using Knockabout.Engine.Navigation;
using Knockabout.Engine.Physics;
using Knockabout.Game.Tests.Framework;

namespace Knockabout.Game.Tests.Levels;

/// <summary>
/// Each shipped level as the game plays it. What the content check and the validate verb already hold (the files
/// load, the player, enemies and boss stand on a mesh that joins them) is not repeated here; these are the faults
/// they cannot see: a drop with no death zone under it, a level that goes wrong before anyone touches it, and a
/// boss that cannot be knocked off its level.
/// </summary>
public sealed class LevelContentTests
{
    /// <summary>How far beyond the ground a knocked body may fly and must still find a death zone below.</summary>
    private const float FlyingReach = 8f;

    public static TheoryData<int> Levels()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestSupport.RepoContent, "resources", "Settings", "LevelsList.json")));
        var data = new TheoryData<int>();
        for (int i = 1; i <= doc.RootElement.GetProperty("levels").GetArrayLength(); i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Wherever_nothing_stands_below_a_death_zone_does(int level)
    {
        using var rig = new GameRig(level);
        var root = rig.Loader.Level!;
        var zones = new List<(Vector3 Min, Vector3 Max)>();
        foreach (var zone in root.GetComponentsInChildren<DeathZone>()) zones.Add(WorldBox(zone.GetComponent<BoxCollider>()!));
        Assert.NotEmpty(zones);

        // The ground: every solid collider of the level that belongs to no body (floors, ramps, walls, hazards).
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var box in root.GetComponentsInChildren<BoxCollider>())
        {
            if (box.isTrigger || box.Owner.GetComponentInParent<Rigidbody>() != null) continue;
            var (lo, hi) = WorldBox(box);
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
        }
        int ground = GroundMask();
        var uncovered = new List<string>();
        for (float x = min.X - FlyingReach; x <= max.X + FlyingReach; x += 0.5f)
            for (float z = min.Z - FlyingReach; z <= max.Z + FlyingReach; z += 0.5f)
            {
                var top = new Vector3(x, max.Y + 3f, z);
                if (Physics.Raycast(top, -Vector3.UnitY, out _, 60f, ground, QueryTriggers.Ignore)) continue;
                bool caught = false;
                foreach (var (lo, hi) in zones)
                    if (x >= lo.X && x <= hi.X && z >= lo.Z && z <= hi.Z && hi.Y < min.Y + 0.5f) { caught = true; break; }
                if (!caught) uncovered.Add($"({x:0.#}, {z:0.#})");
            }
        Assert.True(uncovered.Count == 0, $"{root.Name}: nothing catches a fall at {uncovered.Count} points, e.g. {string.Join(", ", uncovered.Take(5))}");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_level_starts_clean_and_its_boss_knocked_over_the_nearest_edge_wins_it(int level)
    {
        using var rig = new GameRig(level);
        var root = rig.Loader.Level!;
        var player = PlayerInstance.Instance!.Owner;
        Assert.True(player.Transform.IsChildOf(root.Transform));
        var bossBody = root.GetComponentInChildren<Boss>()!.Owner;
        Assert.Same(player, bossBody.GetComponent<AiStateChase>()!.target);

        // The boss wakes when the player comes: the level's spotted zone, and ground inside it to come on.
        var zone = SpottedZone.Instance!;
        Assert.True(zone.Owner.Transform.IsChildOf(root.Transform), "the spotted zone is not the level's");
        var (zoneMin, zoneMax) = WorldBox(zone.GetComponent<BoxCollider>()!);
        var centre = (zoneMin + zoneMax) * 0.5f;
        Assert.True(NavMesh.SamplePosition(centre, out var inside, 30f)
                    && inside.Position.X >= zoneMin.X && inside.Position.X <= zoneMax.X && inside.Position.Z >= zoneMin.Z && inside.Position.Z <= zoneMax.Z
                    && inside.Position.Y + 0.9f >= zoneMin.Y && inside.Position.Y <= zoneMax.Y,
            "no walkable ground lies inside the spotted zone, so the boss never wakes");

        // Left alone for a few seconds, nothing falls and nothing complains.
        rig.Host.RunFor(4f);
        foreach (var dz in root.GetComponentsInChildren<DeathZone>()) Assert.False(dz.IsGameFinished, $"{dz.Owner.Name} ended the level before anyone played");
        Assert.Empty(rig.Host.MemoryLog.Lines(LogLevel.Warning));
        Assert.Empty(rig.Host.MemoryLog.Lines(LogLevel.Error));

        var edge = NearestDrop(bossBody.Transform.Position);
        rig.Shove(bossBody.Transform.Parent!.Owner.Name, edge * 9f + new Vector3(0, 2.5f, 0));
        Assert.True(rig.Host.StepUntil(() => rig.Loop.State == GameLoop.LoopState.Won, 6f),
            $"{root.Name}: the boss shoved towards {edge} did not win the level (state {rig.Loop.State})");
    }

    /// <summary>The horizontal direction from <paramref name="from"/> to the nearest edge of the mesh with nothing below beyond it.</summary>
    private static Vector3 NearestDrop(Vector3 from)
    {
        var query = new NavMeshQuery(NavMesh.Current!);
        Assert.True(query.SamplePosition(from, out var start, 3f), "the boss stands off the mesh");
        int ground = GroundMask();
        Vector3 best = Vector3.Zero;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < 64; i++)
        {
            float a = i * MathF.PI * 2f / 64;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            if (!query.Raycast(start.Position, start.Position + dir * 80f, out var hit)) continue;
            float d = Vector3.Distance(hit.Position, start.Position);
            var beyond = hit.Position + dir * 1.5f + Vector3.UnitY * 3f;
            if (d < bestDistance && !Physics.Raycast(beyond, -Vector3.UnitY, out _, 60f, ground, QueryTriggers.Ignore))
            {
                bestDistance = d;
                best = dir;
            }
        }
        Assert.True(bestDistance < float.MaxValue, "no edge of the boss's ground drops into the void");
        return best;
    }

    /// <summary>Layers that carry ground: everything but the bodies, their ragdolls, items, radars and triggers.</summary>
    private static int GroundMask()
        => ~PhysicsLayers.GetMask("Player", "Enemy", "PlayerRagdoll", "EnemyRagdoll", "BossRagdoll", "Items", "PlayerRadar", "EnemyRadar", "Trigger", "PlayerBumper", "IgnoreRaycast");

    private static (Vector3 Min, Vector3 Max) WorldBox(BoxCollider box)
    {
        var m = box.Owner.Transform.LocalToWorld;
        var half = box.size * 0.5f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = box.center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }
}
