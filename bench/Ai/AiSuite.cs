using System.Diagnostics;
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Navigation;
using Knockabout.Engine.Physics;

namespace Knockabout.Bench.Ai;

/// <summary>
/// bench -- ai: twenty enemies and a boss from the real templates running their graphs on a 40 x 40 m level,
/// headless, until every patrol walks its legs; then 1200 measured frames. Prints the median frame time of the
/// whole scene, the bytes allocated per frame, the same over the frames in which no unit began a new move
/// (a move is a routine of the agent, and starting a routine costs its handle), the bytes per move begun,
/// and how many units were in each state. Then a stand-in for the player runs a loop through them for another
/// 1200 frames (after 60 that make its body): the same figures while they fight (every swing, target change and
/// state change included; a weapon's strike returns a new hit list by design, 64 bytes).
/// </summary>
public sealed class AiSuite : IQuickSuite
{
    public string Name => "ai";

    public void Run(MetricWriter metrics)
    {
        using var host = new EngineHost(Repo.Content);
        var level = new SceneObject("Level");
        var ground = new SceneObject("Ground");
        ground.Transform.SetParent(level.Transform);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        level.AddComponent<NavMeshSurface>();
        host.Step();

        // The level's spotted zone, in front of the boss; the boss looks for it before its first frame.
        var zone = new SceneObject("SpottedZone");
        zone.Transform.Position = new Vector3(0, 1, 12);
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vector3(12, 2, 6);
        box.isTrigger = true;
        zone.AddComponent<SpottedZone>();
        var enemy = ContentDatabase.Current!.LoadTemplate("templates/characters/Enemy");
        var boss = ContentDatabase.Current.LoadTemplate("templates/characters/Boss");
        var graphs = new List<AiGraph>();
        for (int i = 0; i < 20; i++)
        {
            var at = new Vector3(-15 + (i % 5) * 7.5f, 0, -12 + (i / 5) * 7f);
            graphs.Add(Graph(SceneObject.Instantiate(enemy, at, Quaternion.Identity)));
        }
        graphs.Add(Graph(SceneObject.Instantiate(boss, new Vector3(0, 0, 16), Quaternion.Identity)));
        var agents = graphs.Select(g => g.GetComponent<NavAgent>()!).ToArray();
        var busy = new bool[agents.Length];

        host.RunFor(10f); // every patrol has begun its walks
        const int measured = 1200;
        var frameUs = new double[measured];
        long total = 0, quiet = 0;
        int quietFrames = 0, moves = 0;
        var watch = new Stopwatch();
        for (int i = 0; i < measured; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            host.Step();
            frameUs[i] = watch.Elapsed.TotalMicroseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            int begun = 0;
            for (int a = 0; a < agents.Length; a++)
            {
                bool now = agents[a].IsBusy;
                if (now && !busy[a]) begun++;
                busy[a] = now;
            }
            total += bytes;
            moves += begun;
            if (begun == 0) { quiet += bytes; quietFrames++; }
        }
        Array.Sort(frameUs);
        metrics.Write("ai.frame_us", frameUs[measured / 2], "us");
        metrics.Write("ai.frame_us_p95", frameUs[measured * 95 / 100], "us");
        metrics.Write("ai.alloc_bytes_per_frame", quietFrames > 0 ? quiet / (double)quietFrames : double.NaN, "bytes");
        metrics.Write("ai.alloc_bytes_per_frame_with_moves", total / (double)measured, "bytes");
        metrics.Write("ai.alloc_bytes_per_move", moves > 0 ? (total - quiet) / (double)moves : double.NaN, "bytes");
        metrics.Write("ai.moves_begun", moves, "count");
        metrics.Write("ai.units", graphs.Count, "count");
        foreach (var group in graphs.GroupBy(g => g.CurrentState?.GetType().Name ?? "none").OrderBy(g => g.Key))
            metrics.Write("ai.units_in_" + group.Key, group.Count(), "count");

        // The fight: a stand-in for the player's body runs a loop through the level and the boss's spotted zone.
        var player = new SceneObject("Player") { Layer = PhysicsLayers.NameToLayer("Player") };
        player.AddComponent<Rigidbody>().isKinematic = true;
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.radius = 0.35f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0, 0.9f, 0);
        player.AddComponent<Player>();
        graphs[^1].GetComponent<AiStateChase>()!.target = player;
        // Its body made and its kind of object met by the physics' listeners before the fight is measured: what a
        // new object costs once is not a frame of the fight's.
        player.Transform.Position = new Vector3(0, 0, 14f);
        host.Step(60);
        var fight = new double[measured];
        long fightBytes = 0;
        var fought = new HashSet<AiGraph>();
        for (int i = 0; i < measured; i++)
        {
            float a = i / (float)measured * MathF.PI * 2f;
            player.Transform.Position = new Vector3(MathF.Sin(a) * 14f, 0, MathF.Cos(a) * 14f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            host.Step();
            fight[i] = watch.Elapsed.TotalMicroseconds;
            fightBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            foreach (var g in graphs) if (g.CurrentState is AiStateAttack or AiStateChase) fought.Add(g);
        }
        Array.Sort(fight);
        metrics.Write("ai.fight_frame_us", fight[measured / 2], "us");
        metrics.Write("ai.fight_frame_us_p95", fight[measured * 95 / 100], "us");
        metrics.Write("ai.fight_alloc_bytes_per_frame", fightBytes / (double)measured, "bytes");
        metrics.Write("ai.fight_units_that_fought", fought.Count, "count");
    }

    private static AiGraph Graph(SceneObject container) => container.Transform.Find("Body")!.Owner.GetComponent<AiGraph>()!;
}
