using System.Collections;
using System.Numerics;
using Knockabout.Engine.Navigation;

namespace Knockabout.Engine.Tests.Navigation;

/// <summary>
/// A unit's movement component the way the game builds it over <see cref="NavMeshAgent"/>: a reachability
/// check with a roundaboutness limit, a walk routine that waits for the path and then for arrival, and a
/// chase that ramps the velocity up once per frame.
/// </summary>
internal sealed class UnitMover : Behaviour
{
    public NavMeshAgent Agent = null!;
    public bool Busy;
    public int Frames;
    private readonly NavMeshPath _path = new();

    /// <summary>Reachable along a complete path whose corners are at most <paramref name="maxRatio"/> times the straight distance (any, at 0).</summary>
    public bool CanMoveTo(Vector3 position, float maxRatio)
    {
        var goal = new Vector3(position.X, Transform.Position.Y, position.Z);
        if (!Agent.IsOnNavMesh || !Agent.CalculatePath(goal, _path) || _path.Status != NavMeshPathStatus.Complete) return false;
        if (maxRatio <= 0) return true;
        var corners = _path.Corners;
        float length = 0;
        for (int i = 1; i < corners.Length; i++) length += Vector3.Distance(corners[i - 1], corners[i]);
        float straight = Vector3.Distance(corners[0], corners[^1]);
        return length / straight <= maxRatio; // coinciding ends: not a number or infinite, so false
    }

    public void MoveTo(Vector3 position) => StartRoutine(Walk(new Vector3(position.X, Transform.Position.Y, position.Z)));

    private IEnumerator Walk(Vector3 goal)
    {
        Busy = true;
        Frames = 0;
        Agent.Destination = goal;
        while (Agent.PathPending) { Frames++; yield return null; }
        while (Agent.PathStatus == NavMeshPathStatus.Complete && Agent.RemainingDistance > Agent.StoppingDistance) { Frames++; yield return null; }
        Stop();
    }

    public void Stop()
    {
        if (!Agent.Enabled) return;
        StopAllRoutines();
        if (Agent.IsOnNavMesh)
        {
            Agent.ResetPath();
            Agent.Velocity = Vector3.Zero;
        }
        Busy = false;
    }

    /// <summary>One frame of chasing: speed up by the acceleration over one fixed step, head for the path's second corner.</summary>
    public void Chase(Vector3 target)
    {
        if (!Agent.IsOnNavMesh || !Agent.CalculatePath(target, _path)) return;
        var heading = _path.Corners[1] - Transform.Position;
        float speed = Math.Clamp(Agent.Velocity.Length() + Agent.Acceleration * Time.FixedDeltaTime, 0, Agent.Speed);
        Agent.Velocity = Vector3.Normalize(heading) * speed;
    }
}

/// <summary>Sets the agent's velocity every fixed step, the way joystick steering does.</summary>
internal sealed class FixedStepVelocity : Behaviour
{
    public NavMeshAgent Agent = null!;
    public Vector3 Velocity;
    protected internal override void OnFixedStep() => Agent.Velocity = Velocity;
}

public class NavAgentUseTests
{
    private static (EngineHost Host, UnitMover Mover) Level(Vector3 start)
    {
        var host = new EngineHost();
        var level = new SceneObject("Level");
        level.AddComponent<TestGeometry>().Fill = g =>
        {
            g.AddQuad(0, 0, 20, 20, 0);
            g.AddBox(new Vector3(10, 1, 10), new Vector3(1, 2, 12), NavArea.NotWalkable);
            g.AddBox(new Vector3(33, 2.75f, 3), new Vector3(6, 0.5f, 6));
        };
        level.AddComponent<NavMeshSurface>();
        host.Step();
        var unit = new SceneObject("Unit");
        unit.Transform.Position = start;
        var mover = unit.AddComponent<UnitMover>();
        mover.Agent = unit.AddComponent<NavMeshAgent>();
        return (host, mover);
    }

    [Theory]
    [InlineData(3, 3, 17, 3, 1.5f, true)]    // open floor: straight
    [InlineData(3, 3, 17, 3, 1.0f, true)]    // a straight path is exactly as long as the distance
    [InlineData(5, 10, 15, 10, 1.5f, false)] // round the wall: about 1.78 times the distance
    [InlineData(5, 10, 15, 10, 2.0f, true)]
    [InlineData(5, 10, 15, 10, 0f, true)]    // no limit: any complete path
    [InlineData(5, 10, 15, 10, -1f, true)]
    [InlineData(15, 3, 33, 3, 0f, false)]    // on the platform nothing connects to: partial
    [InlineData(5, 5, 5, -20, 0f, false)]    // beyond the floor's edge: partial
    [InlineData(5, 5, 5, 5, 1.5f, false)]    // where it stands: no ratio to speak of
    [InlineData(5, 5, 5, 5, 0f, true)]
    [InlineData(50, 50, 5, 5, 0f, false)]    // the unit is off the mesh
    public void CanMoveTo_over_the_agent(float sx, float sz, float gx, float gz, float ratio, bool expected)
    {
        var (host, mover) = Level(new Vector3(sx, 0, sz));
        using (host)
        {
            // The height passed in does not count: the goal is taken at the unit's own height.
            Assert.Equal(expected, mover.CanMoveTo(new Vector3(gx, 3, gz), ratio));
            Assert.False(mover.Agent.HasPath || mover.Agent.PathPending, "checking leaves the agent's own path alone");
        }
    }

    [Fact]
    public void CanMoveTo_is_false_while_the_agent_is_switched_off()
    {
        var (host, mover) = Level(new Vector3(3, 0, 3));
        using (host)
        {
            mover.Agent.Enabled = false;
            Assert.False(mover.CanMoveTo(new Vector3(17, 0, 3), 0));
        }
    }

    [Theory]
    [InlineData(15, 10, 1.0f, true)]  // round the wall, stops a stopping distance short
    [InlineData(15, 10, 0f, true)]
    [InlineData(33, 3, 0.5f, false)]  // partial: the walk ends once the path is known
    public void Walk_routine_waits_for_the_path_then_for_arrival(float gx, float gz, float stopping, bool reachable)
    {
        var (host, mover) = Level(new Vector3(5, 0, 10));
        using (host)
        {
            mover.Agent.StoppingDistance = stopping;
            var goal = new Vector3(gx, 0, gz);
            mover.MoveTo(goal);
            Assert.True(mover.Busy && mover.Agent.PathPending);
            Assert.True(host.StepUntil(() => !mover.Busy, 15f));
            if (reachable)
            {
                Assert.InRange(Vector3.Distance(mover.Transform.Position, goal), stopping - 0.05f, stopping + 0.05f);
                Assert.True(mover.Frames > 100, $"walked for {mover.Frames} frames");
            }
            else Assert.Equal(1, mover.Frames);
            Assert.False(mover.Agent.HasPath);
            host.Step();
            Assert.Equal(Vector3.Zero, mover.Agent.Velocity);
        }
    }

    [Fact]
    public void Chasing_ramps_the_velocity_by_the_acceleration_per_call_up_to_the_speed()
    {
        var (host, mover) = Level(new Vector3(3, 0, 3));
        using (host)
        {
            mover.Agent.Speed = 1f;
            mover.Agent.Acceleration = 8f;
            var target = new Vector3(17, 0, 3);
            for (int call = 1; call <= 10; call++)
            {
                mover.Chase(target);
                host.Step();
                // The velocity read back after the agent has moved is the one set: nothing blocked it.
                Assert.Equal(MathF.Min(1f, 0.16f * call), mover.Agent.Velocity.Length(), 3);
            }
        }
    }

    [Theory]
    [InlineData(8f)]
    [InlineData(100f)] // a snappy unit: braking in a frame without a fixed step would nearly halt it
    public void A_velocity_set_every_fixed_step_moves_the_agent_evenly_in_frames_between_the_steps(float acceleration)
    {
        var (host, mover) = Level(new Vector3(3, 0, 3));
        using (host)
        {
            mover.Agent.Acceleration = acceleration;
            var steer = mover.Owner.AddComponent<FixedStepVelocity>();
            steer.Agent = mover.Agent;
            steer.Velocity = new Vector3(4, 0, 0);
            host.Step(3);
            float x = mover.Transform.Position.X;
            for (int frame = 0; frame < 60; frame++)
            {
                host.Step();
                float moved = mover.Transform.Position.X - x;
                x = mover.Transform.Position.X;
                Assert.InRange(moved / host.FrameTime, 3.99f, 4.01f);
                Assert.InRange(mover.Agent.Velocity.X, 3.99f, 4.01f);
            }
        }
    }

    [Fact]
    public void A_velocity_set_while_switched_off_is_dropped()
    {
        var (host, mover) = Level(new Vector3(3, 0, 3));
        using (host)
        {
            mover.Agent.Enabled = false;
            mover.Agent.Velocity = new Vector3(3, 0, 0);
            Assert.Equal(Vector3.Zero, mover.Agent.Velocity);
            mover.Agent.Enabled = true;
            host.Step(5);
            Assert.True(Vector3.Distance(new Vector3(3, 0, 3), mover.Transform.Position) < 1e-4f, $"moved to {mover.Transform.Position}");
        }
    }
}
