/*
 * Times baking, path queries, traces and moving agents on a generated level, and writes the
 * results as metrics. Run bakes the geometry from Level, collects random points on the mesh and
 * uses them in pairs for the queries; RunAgents then takes the same mesh and points into an
 * EngineHost. Fixed random seeds give the same level and points on each run of the same runtime,
 * so figures can be compared between runs. Changing a seed, or the order of the random draws,
 * changes the work being measured.
 */
using System.Diagnostics;
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Navigation;

namespace Knockabout.Bench.Navigation;

/// <summary>
/// Bakes a 40 x 40 m level with obstacles, a platform reached by a ramp and a floating one, then times
/// path queries and traces between random mesh points, and agents walking in a headless engine.
/// </summary>
public sealed class NavigationSuite : IQuickSuite
{
    public string Name => "navigation";

    public static NavGeometry Level()
    {
        var g = new NavGeometry();
        g.AddQuad(0, 0, 40, 40, 0);
        var rng = new Random(7);
        for (int i = 0; i < 14; i++)
        {
            // Centres fall within x 4..36 and z 4..26, clear of the platforms further north. A
            // height of 1 with a size of 2 stands each box on the floor.
            var c = new Vector3(4 + (float)rng.NextDouble() * 32, 1, 4 + (float)rng.NextDouble() * 22);
            var size = new Vector3(1 + (float)rng.NextDouble() * 3, 2, 1 + (float)rng.NextDouble() * 3);
            var turn = Matrix4x4.CreateRotationY((float)rng.NextDouble() * MathF.PI) ;
            // Matrices here apply from left to right: move the centre to the origin, turn, move
            // back. Without the two translations the box would swing around the world origin.
            var place = Matrix4x4.CreateTranslation(-c) * turn * Matrix4x4.CreateTranslation(c);
            g.AddBox(c, size, place, NavArea.NotWalkable);
        }
        // A platform 1.5 m up over x 26..36, z 30..38, reached by a ramp from the south.
        g.AddBox(new Vector3(31, 0.75f, 34), new Vector3(10, 1.5f, 8));
        // The ramp climbs 1.5 m over 6 m, about 14 degrees, and its top edge at z = 30 meets the
        // platform's south face (34 - 8 / 2).
        int a = g.AddVertex(new Vector3(28, 0, 24)), b = g.AddVertex(new Vector3(32, 0, 24));
        int c2 = g.AddVertex(new Vector3(32, 1.5f, 30)), d = g.AddVertex(new Vector3(28, 1.5f, 30));
        g.AddTriangle(a, b, c2);
        g.AddTriangle(a, c2, d);
        // A floating platform nothing connects to.
        g.AddBox(new Vector3(8, 3.75f, 34), new Vector3(8, 0.5f, 6));
        return g;
    }

    public void Run(MetricWriter metrics)
    {
        var geometry = Level();
        var settings = new NavMeshBuildSettings();
        var watch = Stopwatch.StartNew();
        var mesh = NavMeshBuilder.Build(geometry, settings);
        // The first bake includes just-in-time compilation, so it is reported apart from the
        // repeated ones.
        double cold = watch.Elapsed.TotalMilliseconds;
        var bakes = new double[5];
        for (int i = 0; i < bakes.Length; i++)
        {
            watch.Restart();
            mesh = NavMeshBuilder.Build(geometry, settings);
            bakes[i] = watch.Elapsed.TotalMilliseconds;
        }
        Array.Sort(bakes);
        // With the five times sorted, index 2 is the median, which a single slow bake cannot
        // shift.
        metrics.Write("navigation.bake_ms", bakes[bakes.Length / 2], "ms");
        metrics.Write("navigation.bake_cold_ms", cold, "ms");
        metrics.Write("navigation.polygons", mesh.PolygonCount, "count");
        metrics.Write("navigation.pieces", mesh.PieceCount, "count");
        metrics.Write("navigation.polygons_stepped_edges", NavMeshBuilder.Build(geometry, new NavMeshBuildSettings { StraightEdges = false }).PolygonCount, "count");

        var q = new NavMeshQuery(mesh);
        var rng = new Random(11);
        const int N = 10_000;
        var points = new Vector3[N * 2];
        // The index moves on only when a sample hits the mesh, so all 20,000 entries get filled.
        // The loop ends only if the mesh has surface within reach of the samples.
        for (int i = 0; i < points.Length;)
        {
            // Heights of 0 to 4 m let samples land on the floor, the ramp and both platforms, so
            // some pairs have no full route between them.
            var p = new Vector3((float)rng.NextDouble() * 40, (float)rng.NextDouble() * 4, (float)rng.NextDouble() * 40);
            if (q.SamplePosition(p, out var hit, 2f)) points[i++] = hit.Position;
        }
        var path = new NavMeshPath();
        for (int i = 0; i < 500; i++) q.CalculatePath(points[i * 2], points[i * 2 + 1], path); // warm up
        for (int i = 0; i < 500; i++) q.Raycast(points[i * 2], points[i * 2 + 1], out _);

        var pathUs = new double[N];
        var traceUs = new double[N];
        int complete = 0, partial = 0;
        // Stopwatch ticks depend on the machine; at a frequency of 10 MHz one tick is 0.1 us.
        double tickUs = 1e6 / Stopwatch.Frequency;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < N; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var status = q.CalculatePath(points[i * 2], points[i * 2 + 1], path);
            long t1 = Stopwatch.GetTimestamp();
            pathUs[i] = (t1 - t0) * tickUs;
            // Any other status is counted in neither, so the two shares can add up to less than 1.
            if (status == NavMeshPathStatus.Complete) complete++;
            else if (status == NavMeshPathStatus.Partial) partial++;
        }
        for (int i = 0; i < N; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            q.Raycast(points[i * 2], points[i * 2 + 1], out _);
            long t1 = Stopwatch.GetTimestamp();
            traceUs[i] = (t1 - t0) * tickUs;
        }
        // Covers both loops, hence the division by 2 * N below. The result arrays were made before
        // the first reading, and path is reused.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The percentiles below are read by index, so the arrays must be sorted first: of 10,000
        // values p50 is entry 5,000 and p99 entry 9,900.
        Array.Sort(pathUs);
        Array.Sort(traceUs);
        metrics.Write("navigation.path_us_p50", pathUs[N / 2], "us");
        metrics.Write("navigation.path_us_p99", pathUs[N * 99 / 100], "us");
        metrics.Write("navigation.path_complete_share", complete / (double)N, "ratio");
        metrics.Write("navigation.path_partial_share", partial / (double)N, "ratio");
        metrics.Write("navigation.trace_us_p50", traceUs[N / 2], "us");
        metrics.Write("navigation.trace_us_p99", traceUs[N * 99 / 100], "us");
        metrics.Write("navigation.alloc_bytes_per_query", allocated / (double)(2 * N), "bytes");

        RunAgents(metrics, mesh, points);
    }

    private static void RunAgents(MetricWriter metrics, NavMeshData mesh, Vector3[] points)
    {
        using var host = new EngineHost();
        // The mesh is set through a static call once the host exists and before any agent is
        // added.
        NavMesh.SetMesh(mesh);
        const int Count = 50;
        var agents = new NavMeshAgent[Count];
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject("Agent" + i);
            o.Transform.Position = points[i];
            agents[i] = o.AddComponent<NavMeshAgent>();
        }
        // Points 0 to 49 are the starting places, so destinations begin at entry 50 and wrap round
        // after the last.
        int next = Count;
        host.Step();
        // Gives a new destination only to agents that have neither a path nor one pending, which
        // keeps the crowd moving without cutting routes short.
        void Retarget()
        {
            foreach (var a in agents)
                if (!a.HasPath && !a.PathPending) a.SetDestination(points[next++ % points.Length]);
        }
        for (int f = 0; f < 120; f++) { Retarget(); host.Step(); }
        const int Frames = 600;
        var sys = NavMeshSystem.Current;
        double total = 0;
        long allocated = 0;
        for (int f = 0; f < Frames; f++)
        {
            Retarget();
            // Only sys.Update lies between the readings; Retarget and the full host.Step, which
            // moves the frame on, stay outside both the time and the byte count.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            sys.Update();
            total += (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            host.Step();
        }
        metrics.Write("navigation.agents50_update_us", total / Frames, "us"); // one extra navigation pass per frame, timed alone
        metrics.Write("navigation.agents_alloc_bytes_per_frame", allocated / (double)Frames, "bytes");
    }
}
