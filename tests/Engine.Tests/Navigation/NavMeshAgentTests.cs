/*
 * Runs the navigation system inside small live scenes and checks what agents and queries do with a
 * baked mesh. TestGeometry hands triangles to a NavMeshSurface, which bakes in the first stepped
 * frame and becomes NavMesh.Current; from then on agents, the static NavMesh queries and the debug
 * drawing read that mesh. Most tests follow one order: open an EngineHost, call MakeLevel, add an
 * agent with MakeAgent, then step frames and compare positions, corners and velocities. The host
 * comes first because the mesh and the settings of NavMeshSystem.Current are reached through
 * static state of the run.
 */
using System.Numerics;
using Knockabout.Engine.Navigation;

namespace Knockabout.Engine.Tests.Navigation;

/// <summary>Feeds a fixed set of triangles to a surface.</summary>
internal sealed class TestGeometry : Behaviour, INavGeometrySource
{
    /// <summary>
    /// Must be set before the bake that is to see it. While it is null the component adds no
    /// triangles.
    /// </summary>
    public Action<NavGeometry>? Fill;
    public void CollectNavGeometry(NavGeometry geometry) => Fill?.Invoke(geometry);
}

/// <summary>Reads the debug lines queued in a frame, before the frame's end drops them.</summary>
internal sealed class DebugLineProbe : Behaviour
{
    /// <summary>
    /// Overwritten at each frame's end, not summed, so after host.Step() it holds the count of the
    /// last frame alone.
    /// </summary>
    public int Lines;
    protected internal override void OnEndOfFrame() => Lines = Knockabout.Engine.Rendering.DebugDraw.LinesQueued;
}

public class NavMeshAgentTests
{
    /// <summary>A level object with the wall level's geometry and a surface; baked on the first frame.</summary>
    private static NavMeshSurface MakeLevel(EngineHost host)
    {
        // The wall sits on its own child object so that its modifier marks only that box. The
        // floor and the platform, filled in by the parent, stay walkable.
        var level = new SceneObject("Level");
        level.AddComponent<TestGeometry>().Fill = g =>
        {
            g.AddQuad(0, 0, 20, 20, 0);
            // Centre height 2.75 plus half of 0.5 puts the top at y = 3. The platform starts at x
            // = 30, ten units past the floor's edge, so it becomes a separate piece.
            g.AddBox(new Vector3(33, 2.75f, 3), new Vector3(6, 0.5f, 6));
        };
        var wall = new SceneObject("Wall");
        wall.Transform.SetParent(level.Transform);
        // Covers x 9.5..10.5 and z 4..16. The floor stays open at both ends (z below 4 and above
        // 16), so the wall forces a detour without cutting the floor in two.
        wall.AddComponent<TestGeometry>().Fill = g => g.AddBox(new Vector3(10, 1, 10), new Vector3(1, 2, 12));
        wall.AddComponent<NavMeshModifier>().Mode = NavMeshModifierMode.NotWalkable;
        var surface = level.AddComponent<NavMeshSurface>();
        // The surface bakes during this frame, so callers get back a level whose mesh can be
        // queried at once.
        host.Step();
        return surface;
    }

    /// <summary>
    /// The position is set before the component is added, because an agent looks for its place on
    /// the mesh as soon as it is enabled; tests read IsOnNavMesh without stepping first.
    /// </summary>
    private static NavMeshAgent MakeAgent(Vector3 at, string name = "Unit")
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.AddComponent<NavMeshAgent>();
    }

    [Fact]
    public void Surface_bakes_its_sources_with_modifiers_on_start()
    {
        using var host = new EngineHost();
        var surface = MakeLevel(host);
        Assert.NotNull(surface.Data);
        Assert.Same(surface.Data, NavMesh.Current);
        // One piece is the floor, still joined around the wall's ends, and the other is the
        // platform.
        Assert.Equal(2, surface.Data!.PieceCount);
        Assert.False(NavMesh.IsOnMesh(new Vector3(10, 0, 10)), "the wall is an obstacle");
        // The trace runs toward +x and meets the wall's west face, so the normal points back along
        // -x.
        Assert.True(NavMesh.Raycast(new Vector3(5, 0, 10), new Vector3(15, 0, 10), out var hit));
        Assert.Equal(-1f, hit.Normal.X, 3);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(5, 0, 10), new Vector3(15, 0, 10), path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);

        // Disabling the surface withdraws its mesh. Queries then report failure by their return
        // value instead of throwing.
        surface.Enabled = false;
        Assert.Null(NavMesh.Current);
        Assert.False(NavMesh.SamplePosition(new Vector3(5, 0, 5), out _, 1f));
    }

    [Fact]
    public void Ignored_geometry_is_left_out()
    {
        using var host = new EngineHost();
        var level = new SceneObject("Level");
        level.AddComponent<TestGeometry>().Fill = g => g.AddQuad(0, 0, 10, 10, 0);
        var extra = new SceneObject("Extra");
        extra.Transform.SetParent(level.Transform);
        // (25, 0, 5) is the middle of this quad, so the later check cannot fail on the mesh merely
        // for lying near an edge: only the Ignore mode keeps it out.
        extra.AddComponent<TestGeometry>().Fill = g => g.AddQuad(20, 0, 30, 10, 0);
        extra.AddComponent<NavMeshModifier>().Mode = NavMeshModifierMode.Ignore;
        level.AddComponent<NavMeshSurface>();
        host.Step();
        Assert.True(NavMesh.IsOnMesh(new Vector3(5, 0, 5)));
        Assert.False(NavMesh.IsOnMesh(new Vector3(25, 0, 5)));
    }

    [Fact]
    public void Bakes_come_from_the_cache_when_the_geometry_is_the_same()
    {
        // A fresh folder name for each run of the test guarantees that the first bake finds
        // nothing stored.
        string folder = Path.Combine(Path.GetTempPath(), "knockabout-nav-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new EngineHost(null, folder))
            {
                var s = MakeLevel(host);
                Assert.False(s.LastBakeFromCache);
                s.Bake();
                Assert.True(s.LastBakeFromCache, "second bake in the same run");
            }
            // Assert.Single also shows that the repeated bake wrote no second file. The path is
            // kept so that exactly this mesh can be damaged below.
            string file = Assert.Single(Directory.GetFiles(Path.Combine(folder, "navmesh")));
            using (var host = new EngineHost(null, folder))
            {
                var s = MakeLevel(host);
                Assert.True(s.LastBakeFromCache, "a later run reads the stored mesh");
                Assert.Equal(2, s.Data!.PieceCount);
                // Geometry is unchanged here, so a miss proves that the settings are part of what
                // identifies a cached mesh.
                s.StepHeight = 0.3f;
                s.Bake();
                Assert.False(s.LastBakeFromCache, "other settings, other mesh");
            }
            // Overwrites the stored mesh with five bytes that cannot be read as one. The next host
            // must log the file, bake again and still get two pieces; the host after that finds a
            // readable file.
            File.WriteAllBytes(file, [1, 2, 3, 4, 5]);
            using (var host = new EngineHost(null, folder))
            {
                var s = MakeLevel(host);
                Assert.False(s.LastBakeFromCache);
                Assert.Equal(2, s.Data!.PieceCount);
                Assert.Contains(host.MemoryLog.Entries, e => e.Message.Contains(file) && e.Message.Contains("baking it again"));
            }
            using (var host = new EngineHost(null, folder))
                Assert.True(MakeLevel(host).LastBakeFromCache, "the damaged file was replaced");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task A_bake_on_a_worker_thread_goes_through_the_run_s_cache()
    {
        string folder = Path.Combine(Path.GetTempPath(), "knockabout-nav-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new EngineHost(null, folder))
            {
                var sys = NavMeshSystem.Current;
                var geometry = new NavGeometry();
                geometry.AddQuad(0, 0, 20, 20, 0);
                var settings = new NavMeshBuildSettings();
                // The second request is made without awaiting the first, so it may arrive while
                // the worker is still baking. Both tasks must end with the very same mesh object,
                // and only one file may be written.
                var first = sys.BakeInBackground(geometry, settings);
                var again = sys.BakeInBackground(geometry, settings);
                // The frame's own bake of the same geometry waits for the worker's, or finds its mesh in the cache.
                var inFrame = sys.Bake(geometry, settings);
                Assert.True(sys.LastBakeFromCache);
                Assert.Same(await first, inFrame);
                Assert.Same(await again, inFrame);
                Assert.Single(Directory.GetFiles(Path.Combine(folder, "navmesh")));

                // ThrowsAsync accepts the exception whether the call throws it or the task carries
                // it, but wants exactly ArgumentException, not a derived type. The message has to
                // name the offending setting.
                var refused = await Assert.ThrowsAsync<ArgumentException>(() => sys.BakeInBackground(geometry, new NavMeshBuildSettings { CellSize = 0 }));
                Assert.Contains("CellSize", refused.Message);
            }
            using (var host = new EngineHost(null, folder))
            {
                var geometry = new NavGeometry();
                // Built anew with the same quad, so a hit here depends on equal content and not on
                // the same geometry object.
                geometry.AddQuad(0, 0, 20, 20, 0);
                NavMeshSystem.Current.Bake(geometry, new NavMeshBuildSettings());
                Assert.True(NavMeshSystem.Current.LastBakeFromCache, "a later run reads what the worker stored");
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void Agent_follows_its_path_around_the_wall_and_stops_within_the_stopping_distance(float stopping)
    {
        using var host = new EngineHost();
        MakeLevel(host);
        var agent = MakeAgent(new Vector3(5, 0, 10));
        agent.Speed = 4;
        agent.StoppingDistance = stopping;
        // Start and goal face each other across the middle of the wall, 10 apart in a straight
        // line that the wall blocks.
        var goal = new Vector3(15, 0, 10);
        Assert.True(agent.SetDestination(goal));
        // SetDestination only files the request. The path is worked out in the next step, which is
        // why PathPending holds before it and HasPath after it.
        Assert.True(agent.PathPending);
        host.Step();
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        Assert.Equal(NavMeshPathStatus.Complete, agent.PathStatus);
        float total = agent.RemainingDistance;
        // With 0.6 of clearance around the wall the corners lie near (8.9, 3.4) and (11.1, 3.4).
        // Two slanted legs of about 7.67 and 2.2 between them make about 17.5.
        Assert.InRange(total, 17f, 18.5f);

        float maxSpeed = 0, maxX = 0;
        // The lambda runs as the agent walks, so the wall and mesh checks cover the whole route
        // and not just its end. Losing the path is the sign of arrival; about 17.5 units at speed
        // 4 need under 5 seconds, well inside the limit of 15.
        bool arrived = host.StepUntil(() =>
        {
            maxSpeed = MathF.Max(maxSpeed, agent.Velocity.Length());
            var p = agent.Transform.Position;
            Assert.False(p.X > 9.5f && p.X < 10.5f && p.Z > 4 && p.Z < 16, $"walked through the wall at {p}");
            Assert.True(NavMesh.IsOnMesh(p, 0.1f), $"left the mesh at {p.X:0.0000} {p.Y:0.0000} {p.Z:0.0000}, sample {(NavMesh.SamplePosition(p, out var sh, 1f) ? sh.Position.ToString() : "none")}");
            maxX = MathF.Max(maxX, p.X);
            return !agent.HasPath;
        }, 15f);
        Assert.True(arrived);
        float left = Vector3.Distance(agent.Transform.Position, goal);
        // For a stopping distance of 1.5 this allows 1.45..1.55. For 0 the lower bound is negative
        // and only the upper one matters.
        Assert.InRange(left, stopping - 0.05f, stopping + 0.05f);
        Assert.InRange(maxSpeed, 3.9f, 4.001f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // Reads zero once the path is done, even when the agent has halted 1.5 short of the goal.
        Assert.Equal(0f, agent.RemainingDistance);
        // Faces along its last leg.
        var corners = agent.Path.Corners;
        // The corners can still be read after arrival. A dot product above 0.99 means within about
        // 8 degrees of the last leg's direction.
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.Normalize(corners[^1] - corners[^2])) > 0.99f);
    }

    [Fact]
    public void Agent_accelerates_and_turns_at_its_limits()
    {
        using var host = new EngineHost();
        MakeLevel(host);
        var agent = MakeAgent(new Vector3(2, 0, 2));
        agent.Speed = 5;
        agent.Acceleration = 10;
        agent.AngularSpeed = 90;
        agent.SetDestination(new Vector3(18, 0, 2)); // east; the agent faces -z (north on the map) at the start
        host.Step(); // the path, and the first move
        // From rest, one frame adds acceleration times frame time. The turn is limited in the same
        // way, to 90 degrees per second times the frame time.
        Assert.Equal(10f * host.FrameTime, agent.Velocity.Length(), 3);
        float angle = MathUtil.Angle(agent.Transform.Forward, -Vector3.UnitZ);
        Assert.Equal(90f * host.FrameTime, angle, 1);
        // One second is enough for both limits: speed 5 takes 0.5 s at 10 per second squared, and
        // the quarter turn to the east takes 1 s. The agent has covered only about 4 of 16 units,
        // so it is not braking yet.
        host.RunFor(1f);
        Assert.Equal(5f, agent.Velocity.Length(), 3);
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.UnitX) > 0.99f);
    }

    [Fact]
    public void Goal_on_an_unconnected_platform_makes_a_partial_path_the_agent_walks_to_its_end()
    {
        using var host = new EngineHost();
        MakeLevel(host);
        var agent = MakeAgent(new Vector3(15, 0, 3));
        agent.SetDestination(new Vector3(33, 3, 3));
        host.Step();
        Assert.Equal(NavMeshPathStatus.Partial, agent.PathStatus);
        Assert.True(host.StepUntil(() => !agent.HasPath, 10f));
        // The floor ends at x = 20 and the mesh stops about 0.6 short of it, so the nearest
        // reachable point toward the platform is near x = 19.4.
        Assert.InRange(agent.Transform.Position.X, 19f, 19.6f);
    }

    [Fact]
    public void Velocity_moves_along_the_surface_and_slides_along_edges()
    {
        using var host = new EngineHost();
        MakeLevel(host);
        var agent = MakeAgent(new Vector3(8, 0, 10));
        Assert.True(agent.IsOnNavMesh);
        // Diagonally into the wall's west face (x = 8.9 after erosion): x stops there, z keeps going.
        for (int i = 0; i < 60; i++)
        {
            // Set anew before each step, because an agent without a path brakes when its velocity
            // is not renewed.
            agent.Velocity = new Vector3(2, 0, 1);
            host.Step();
            var p = agent.Transform.Position;
            Assert.True(p.X < 9f, $"into the wall at {p}");
        }
        var end = agent.Transform.Position;
        Assert.InRange(end.X, 8.7f, 9f);
        // Sixty frames at 1 unit per second along z carry the agent from 10 to about 11.
        // Unblocked, x would have reached 10; the z motion loses nothing to the wall.
        Assert.InRange(end.Z, 10.9f, 11.1f);
        Assert.InRange(agent.Velocity.Z, 0.95f, 1.05f);
        // The blocked part is gone from the reported velocity too, not just from the movement.
        Assert.Equal(0f, agent.Velocity.X, 2);

        // Let go: the agent brakes at its acceleration, and stays on the mesh.
        host.RunFor(1f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // Far off the floor's edge: stops at the edge.
        for (int i = 0; i < 120; i++)
        {
            agent.Velocity = new Vector3(-6, 0, 0);
            host.Step();
        }
        // 120 frames at speed 6 would cover 12 units and end near x = -3. The mesh edge holds the
        // agent back at the same clearance as elsewhere.
        Assert.InRange(agent.Transform.Position.X, 0.6f, 0.9f);
        Assert.True(NavMesh.IsOnMesh(agent.Transform.Position, 0.1f));
    }

    [Fact]
    public void Agent_trace_reports_the_wall_normal_and_path_calculation_leaves_the_agent_alone()
    {
        using var host = new EngineHost();
        MakeLevel(host);
        var agent = MakeAgent(new Vector3(12, 0, 10));
        Assert.True(agent.Raycast(new Vector3(5, 0, 10), out var hit));
        Assert.Equal(1f, hit.Normal.X, 3);
        // The east face is at x = 10.5 and the mesh ends near 11.1, so the trace from x = 12 is
        // stopped after about 0.9.
        Assert.InRange(hit.Distance, 0.6f, 1f);

        var path = new NavMeshPath();
        Assert.True(agent.CalculatePath(new Vector3(8, 0, 10), path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        // The ends are about 4 apart, while the way around the wall is several times that, so the
        // ratio shows a real detour.
        Assert.True(path.Length / Vector3.Distance(path.Corners[0], path.Corners[^1]) > 1.5f);
        // CalculatePath fills the caller's path only; the agent neither takes it over nor queues a
        // request.
        Assert.False(agent.HasPath);
        Assert.False(agent.PathPending);

        // A goal 3 below the floor is beyond the default search box; a taller box reaches down to it.
        Assert.True(agent.CalculatePath(new Vector3(15, -3, 15), path));
        Assert.Equal(NavMeshPathStatus.Partial, path.Status);
        // Set on the running system, so the agent's query and the static one below both use it. A
        // y extent of 4 covers the 3 units between the goal and the floor.
        NavMeshSystem.Current.PathExtents = new Vector3(1, 4, 1);
        Assert.True(agent.CalculatePath(new Vector3(15, -3, 15), path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        Assert.True(NavMesh.CalculatePath(new Vector3(15, 0, 15), new Vector3(16, -3, 16), path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
    }

    [Fact]
    public void Reset_warp_disable_and_off_mesh()
    {
        using var host = new EngineHost();
        var lost = MakeAgent(new Vector3(5, 0, 5), "Lost"); // before any mesh exists
        Assert.False(lost.IsOnNavMesh);
        Assert.False(lost.SetDestination(new Vector3(6, 0, 6)));
        MakeLevel(host);
        // The agent was added before the mesh existed and nobody touched it since, so it must find
        // its place by itself when the mesh arrives.
        Assert.True(lost.IsOnNavMesh, "placed once the mesh is baked");

        var agent = MakeAgent(new Vector3(2, 0, 2));
        agent.SetDestination(new Vector3(18, 0, 2));
        host.Step(10);
        Assert.True(agent.HasPath);
        agent.ResetPath();
        Assert.False(agent.HasPath);
        host.RunFor(2f);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        Assert.True(agent.Warp(new Vector3(15, 0.5f, 15)));
        // Warp lands on the surface and not at the given height: 0.5 above the floor becomes y =
        // 0. With no mesh near the target it returns false.
        Assert.Equal(new Vector3(15, 0, 15), agent.Transform.Position);
        Assert.False(agent.Warp(new Vector3(50, 0, 50)));

        var far = MakeAgent(new Vector3(50, 0, 50), "Far");
        Assert.False(far.IsOnNavMesh);
        var path = new NavMeshPath();
        Assert.False(far.CalculatePath(new Vector3(5, 0, 5), path));
        // A start off the mesh gives Invalid and false, unlike an unreachable goal, which still
        // returns true with a Partial path.
        Assert.Equal(NavMeshPathStatus.Invalid, path.Status);

        // Disabling takes the agent off the mesh, and enabling puts it back at once, with no step
        // in between.
        agent.Enabled = false;
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(new Vector3(5, 0, 5)));
        agent.Enabled = true;
        Assert.True(agent.IsOnNavMesh);
    }

    [Fact]
    public void Agents_pushed_together_separate_and_stay_on_the_mesh()
    {
        using var host = new EngineHost();
        MakeLevel(host);
        var agents = new List<NavMeshAgent>();
        // The starts differ by 0.01, far less than the 0.6 spacing asked for at the end, so the
        // agents begin almost on top of one another.
        for (int i = 0; i < 5; i++) agents.Add(MakeAgent(new Vector3(5 + i * 0.01f, 0, 5), "U" + i));
        for (int f = 0; f < 120; f++)
        {
            // The shared goal is given again each frame, so the agents keep pressing toward one
            // point and arrival cannot end the crowding.
            foreach (var a in agents) a.SetDestination(new Vector3(5, 0, 5));
            host.Step();
        }
        for (int i = 0; i < agents.Count; i++)
        {
            Assert.True(NavMesh.IsOnMesh(agents[i].Transform.Position, 0.1f));
            for (int j = i + 1; j < agents.Count; j++)
            {
                var d = MathUtil.Flat(agents[i].Transform.Position - agents[j].Transform.Position).Length();
                Assert.True(d > 0.6f, $"agents {i} and {j} stack at {d:0.00}");
            }
        }
    }

    [Fact]
    public void Debug_drawing_shows_the_mesh_edges_and_the_paths_to_go()
    {
        using var host = new EngineHost();
        MakeLevel(host);
        var boundary = new List<Vector3>();
        var inner = new List<Vector3>();
        NavMesh.GetDebugLines(boundary, inner);
        // The lists hold two points per line, hence the halving.
        int edges = (boundary.Count + inner.Count) / 2;
        Assert.True(boundary.Count > 0 && inner.Count > 0);
        Knockabout.Engine.Rendering.DebugDraw.Enabled = true;
        var probe = new SceneObject("Probe").AddComponent<DebugLineProbe>();
        host.Step();
        // No agent exists yet, so the queued lines are the mesh edges alone. The next count adds
        // one line for each leg between corners.
        Assert.Equal(edges, probe.Lines);
        var agent = MakeAgent(new Vector3(5, 0, 10));
        agent.SetDestination(new Vector3(15, 0, 10));
        host.Step();
        int legs = agent.Path.CornerCount - 1;
        Assert.Equal(edges + legs, probe.Lines);
        var lines = new List<Vector3>();
        agent.AddPathLines(lines);
        Assert.Equal(legs * 2, lines.Count);
    }

    [Fact]
    public void Rebaking_under_a_walking_agent_makes_it_plan_again_around_the_new_obstacle()
    {
        using var host = new EngineHost();
        var level = new SceneObject("Level");
        level.AddComponent<TestGeometry>().Fill = g => g.AddQuad(0, 0, 20, 20, 0);
        var surface = level.AddComponent<NavMeshSurface>();
        host.Step();
        var agent = MakeAgent(new Vector3(2, 0, 10));
        var goal = new Vector3(18, 0, 10);
        agent.SetDestination(goal);
        host.RunFor(0.5f);
        // On the open floor the path is just start and end; this is the baseline for the larger
        // corner count after the wall appears.
        Assert.Equal(2, agent.Path.CornerCount);

        var wall = new SceneObject("Wall");
        wall.Transform.SetParent(level.Transform);
        wall.AddComponent<TestGeometry>().Fill = g => g.AddBox(new Vector3(10, 1, 10), new Vector3(1, 2, 12));
        wall.AddComponent<NavMeshModifier>();
        // The surface already baked on start, so the new wall enters the mesh only through this
        // call. The goal is not set again: the agent has to replan on its own in the next step.
        surface.Bake();
        host.Step();
        Assert.True(agent.Path.CornerCount > 2, "planned around the wall");
        Assert.True(host.StepUntil(() =>
        {
            var p = agent.Transform.Position;
            Assert.False(p.X > 9.5f && p.X < 10.5f && p.Z > 4 && p.Z < 16, $"walked through the wall at {p}");
            return !agent.HasPath;
        }, 15f));
        Assert.True(Vector3.Distance(agent.Transform.Position, goal) < 0.05f);
    }

    [Fact]
    public void Moving_the_object_from_outside_restarts_from_there_and_a_detached_agent_leaves_the_transform_alone()
    {
        using var host = new EngineHost();
        MakeLevel(host);
        var agent = MakeAgent(new Vector3(2, 0, 2));
        var goal = new Vector3(18, 0, 2);
        agent.SetDestination(goal);
        host.RunFor(0.5f);
        // The jump crosses the wall, so a route planned from the old spot would be useless. The
        // agent must notice the new position and still reach its goal, with no new SetDestination.
        agent.Transform.Position = new Vector3(15, 0, 18); // across the wall
        Assert.True(host.StepUntil(() => !agent.HasPath, 15f));
        Assert.True(Vector3.Distance(agent.Transform.Position, goal) < 0.05f);

        agent.UpdatePosition = false;
        var before = agent.Transform.Position;
        agent.SetDestination(new Vector3(18, 0, 5));
        host.RunFor(1.5f);
        Assert.Equal(before, agent.Transform.Position);
        // With UpdatePosition off the agent keeps walking in NextPosition only, while the
        // transform stays exactly where it was.
        Assert.True(Vector3.Distance(agent.NextPosition, new Vector3(18, 0, 5)) < 0.05f);
    }
}
