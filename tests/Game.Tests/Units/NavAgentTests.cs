/*
 * Checks NavAgent, which moves and turns a unit on top of the engine's NavMeshAgent. Some methods
 * act once per call and are driven by the test itself, such as MoveInDirection, MoveToTarget and
 * TurnInDirection. The Async routines advance as the host is stepped and show through IsBusy when
 * they are done. Tests that need a navigation mesh call BuildLevel before creating the unit, and
 * their coordinates depend on that level's edges, wall and separate platform; the pure turning
 * tests do without it.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Navigation;
using static Knockabout.Game.Tests.Units.UnitFixtures;

namespace Knockabout.Game.Tests.Units;

public class NavAgentTests
{
    /// <summary>
    /// The null-forgiving operator means this is only for units that already have the engine's
    /// agent; otherwise the caller fails on first use.
    /// </summary>
    private static NavMeshAgent EngineAgent(NavAgent nav) => nav.GetComponent<NavMeshAgent>()!;

    /// <summary>
    /// With speed 4, a horizontal tilt of 0.5 gives 0.5 * 4 = 2, and the slide keeps only the
    /// eastward part, 0.7071 * 4 = 2.828. The edge cases start at coordinate 1 with a stopping
    /// distance of 1, the open-floor cases use 0.
    /// </summary>
    [Theory]
    // start x, z; direction; stopping distance; expected velocity; moving raised
    [InlineData(5, 5, 0.5f, 0.7f, 0f, 0f, 2f, 0f, 0f, true)]       // vertical part ignored
    [InlineData(5, 5, 0f, 0f, -0.5f, 0f, 0f, 0f, -2f, true)]       // half tilt, half speed
    [InlineData(5, 1, 0.7071f, 0f, -0.7071f, 1f, 2.828f, 0f, 0f, true)] // first probe hits the south edge: slides east
    [InlineData(1, 1, -0.781f, 0f, -0.625f, 1f, 0f, 0f, 0f, false)] // into the corner: the slid step is blocked too
    [InlineData(5, 1, 0f, 0f, -1f, 1f, 0f, 0f, 0f, true)]          // head on: nothing left to slide, so it stands
    [InlineData(5, 5, 0f, 0f, 0f, 0f, 0f, 0f, 0f, false)]          // no direction: nothing touched
    public void MoveInDirection_scales_by_the_tilt_and_slides_along_edges(float sx, float sz, float dx, float dy, float dz,
        float stopping, float vx, float vy, float vz, bool moving)
    {
        using var host = new EngineHost();
        BuildLevel(host);
        var nav = Unit(new Vector3(sx, 0, sz));
        nav.Speed = 4f;
        EngineAgent(nav).StoppingDistance = stopping;
        host.Step();
        nav.MoveInDirection(new Vector3(dx, dy, dz));
        var v = nav.Velocity;
        Assert.True(Vector3.Distance(new Vector3(vx, vy, vz), v) < 0.01f, $"velocity {v}");
        // Checked apart from the velocity because the two can differ: head on against the edge the
        // velocity is zero, yet the unit counts as moving.
        Assert.Equal(moving, nav.IsMoving);
    }

    [Fact]
    public void MoveToTarget_ramps_up_by_the_acceleration_per_call_and_turns_towards_the_target()
    {
        using var host = new EngineHost();
        BuildLevel(host);
        var nav = Unit(new Vector3(3, 0, 3));
        var target = new SceneObject("Target");
        // Same z as the unit, so the final facing must be exactly +X, a quarter turn from the
        // start.
        target.Transform.Position = new Vector3(17, 0, 3);
        nav.Speed = 1f;
        nav.Acceleration = 8f;
        // 60 degrees per 0.02 s step, so the turn is over well before the ten calls end.
        nav.AngularSpeed = 3000f;
        host.Step();
        for (int call = 1; call <= 10; call++)
        {
            nav.MoveToTarget(target);
            Assert.True(nav.IsMoving);
            host.Step();
            // Each call adds 8 * 0.02 = 0.16: the sixth gives 0.96, and from the seventh on the
            // speed is capped at 1.
            Assert.Equal(MathF.Min(1f, 0.16f * call), nav.Velocity.Length(), 3);
        }
        Assert.True(Vector3.Distance(nav.Transform.Forward, Vector3.UnitX) < 1e-3f, $"facing {nav.Transform.Forward}");
        Assert.False(EngineAgent(nav).HasPath, "the chase hands no path to the agent");
    }

    /// <summary>
    /// In the first case the target is 1 unit away with a stopping distance of 1.5. In the second
    /// it is 5 away with 0, so the distance check passes and it is the missing mesh that prevents
    /// movement.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 4, 3, 1.5f, false, false)] // within the stopping distance: nothing changes
    [InlineData(50, 50, 55, 50, 0f, true, false)] // off the mesh: flagged as moving, but no velocity
    public void MoveToTarget_that_cannot_move(float sx, float sz, float tx, float tz, float stopping, bool moving, bool hasVelocity)
    {
        using var host = new EngineHost();
        BuildLevel(host);
        var nav = Unit(new Vector3(sx, 0, sz));
        EngineAgent(nav).StoppingDistance = stopping;
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(tx, 0, tz);
        host.Step();
        // Neither case may turn the unit, so its rotation must come out unchanged.
        var rotation = nav.Transform.Rotation;
        nav.MoveToTarget(target);
        Assert.Equal(moving, nav.IsMoving);
        Assert.Equal(hasVelocity, nav.Velocity != Vector3.Zero);
        Assert.Equal(rotation, nav.Transform.Rotation);
        // Nothing is asserted after this; the call only has to return without throwing.
        SceneObject.DestroyImmediate(target);
        nav.MoveToTarget(target); // a target that is gone is ignored
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-1f, 0f, 1f)]
    [InlineData(0f, 0f, 1f)]   // turning round
    [InlineData(0.3f, 0f, -2f)]
    public void TurnInDirection_ends_facing_the_direction_turning_at_most_the_angular_speed_per_step(float x, float y, float z)
    {
        using var host = new EngineHost();
        var nav = Unit(Vector3.Zero);
        nav.AngularSpeed = 90f;
        var d = new Vector3(x, y, z);
        var before = nav.Transform.Rotation;
        nav.TurnInDirection(d);
        // Every direction listed is more than 1.8 degrees from -Z, even the last at about 8.5, so
        // the first call turns by the full step.
        Assert.InRange(MathUtil.Angle(before, nav.Transform.Rotation), 1.79f, 1.81f); // 90 degrees/s over a 0.02 s step
        // 200 calls of 1.8 degrees allow for 360, twice what the half turn needs. The surplus
        // calls also show that it does not overshoot.
        for (int i = 0; i < 200; i++) nav.TurnInDirection(d);
        Assert.True(Vector3.Distance(nav.Transform.Forward, Vector3.Normalize(d)) < 1e-4f, $"facing {nav.Transform.Forward}");
    }

    /// <summary>
    /// The duration is the size of the angle over the angular speed: 90 / 180 = 0.5 s, and -90 at
    /// 45 takes 2 s.
    /// </summary>
    [Theory]
    [InlineData(90f, 180f, 0.5f)]
    [InlineData(45f, 90f, 0.5f)]
    [InlineData(-90f, 45f, 2f)]
    [InlineData(0f, 180f, 0f)]   // already facing: snaps and stops at once
    public void Turn_routine_takes_angle_over_angular_speed_and_eases_in_and_out(float degrees, float angularSpeed, float duration)
    {
        using var host = new EngineHost();
        var nav = Unit(Vector3.Zero);
        nav.AngularSpeed = angularSpeed;
        // Turning right by `degrees` from facing -Z.
        float rad = degrees * MathF.PI / 180f;
        // Sine on x and negated cosine on z measure the angle from -Z: 90 gives +X and -90 gives
        // -X.
        var direction = new Vector3(MathF.Sin(rad), 0.4f, -MathF.Cos(rad)); // the vertical part does not count
        var start = nav.Transform.Rotation;
        nav.TurnToDirectionAsync(direction);
        float elapsed = 0f;
        while (nav.IsBusy)
        {
            host.Step();
            elapsed += host.FrameTime;
            // The finishing frame is left to the checks after the loop, as elapsed / duration may
            // be past 1 there. This also keeps the zero-duration case away from the division.
            if (!nav.IsBusy) break;
            // The eased share of the whole angle: halfway through the time, a 90 degree turn
            // should stand at 45.
            float expected = MathF.Abs(degrees) * NavAgent.SmoothStep(elapsed / duration);
            Assert.InRange(MathUtil.Angle(start, nav.Transform.Rotation), expected - 2.5f, expected + 2.5f);
            Assert.True(elapsed < duration + 0.1f, "the turn overran");
        }
        // Frame times add up with rounding, so the last frame may come one late.
        Assert.InRange(elapsed, duration, duration + 2 * host.FrameTime);
        var flat = Vector3.Normalize(direction with { Y = 0 });
        // Much tighter than the 2.5 degrees allowed on the way, because the routine must end
        // exactly on the direction.
        Assert.True(Vector3.Distance(nav.Transform.Forward, flat) < 1e-5f, $"facing {nav.Transform.Forward}");
    }

    [Fact]
    public void Turning_to_an_object_faces_it()
    {
        using var host = new EngineHost();
        var nav = Unit(new Vector3(1, 0, 1));
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(-2, 3, 5);
        nav.TurnToObjectAsync(target);
        Assert.True(host.StepUntil(() => !nav.IsBusy, 5f));
        // From (1, 1) to (-2, 5) is (-3, 4) on the ground, and the target's height of 3 must not
        // tilt the unit.
        Assert.True(Vector3.Distance(nav.Transform.Forward, Vector3.Normalize(new Vector3(-3, 0, 4))) < 1e-5f);
    }

    /// <summary>
    /// The ratio is path length over straight distance. Round the wall it is about 17.8 units for
    /// 10, which a limit of 1.5 refuses and 2.0 allows. Zero or less switches the limit off, but a
    /// partial path is still refused.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 17, 3, 1.5f, true)]    // open floor: straight
    [InlineData(5, 10, 15, 10, 1.5f, false)] // round the wall: about 1.78 times the distance
    [InlineData(5, 10, 15, 10, 2.0f, true)]
    [InlineData(5, 10, 15, 10, 0f, true)]    // no limit: any complete path
    [InlineData(5, 10, 15, 10, -1f, true)]
    [InlineData(15, 3, 33, 3, 0f, false)]    // on the platform nothing connects to: partial
    [InlineData(5, 5, 5, 5, 1.5f, false)]    // where it stands: no ratio to speak of
    [InlineData(50, 50, 5, 5, 0f, false)]    // the unit is off the mesh
    public void CanMoveTo_wants_a_complete_path_within_the_ratio(float sx, float sz, float gx, float gz, float ratio, bool expected)
    {
        using var host = new EngineHost();
        BuildLevel(host);
        var nav = Unit(new Vector3(sx, 0, sz));
        // The goal is given 3 units up, so the height must not keep the point from being found on
        // the mesh.
        Assert.Equal(expected, nav.CanMoveTo(new Vector3(gx, 3, gz), ratio));
        // Asking must not leave a path, or a pending request for one, on the engine's agent.
        Assert.False(EngineAgent(nav).HasPath || EngineAgent(nav).PathPending);
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(0f)]
    public void Move_routine_walks_to_the_point_and_then_stops(float stopping)
    {
        using var host = new EngineHost();
        BuildLevel(host);
        var nav = Unit(new Vector3(5, 0, 10));
        EngineAgent(nav).StoppingDistance = stopping;
        var goal = new Vector3(15, 0, 10);
        // The height of 7 must be ignored: the arrival is measured against the goal at ground
        // level.
        nav.MoveToPositionAsync(goal with { Y = 7 });
        Assert.True(nav.IsBusy);
        Assert.True(host.StepUntil(() => !nav.IsBusy, 20f));
        // The unit ends one stopping distance short of the goal, or on it when that is 0, give or
        // take 0.05.
        Assert.InRange(Vector3.Distance(nav.Transform.Position, goal), stopping - 0.05f, stopping + 0.05f);
        Assert.False(nav.IsMoving);
    }

    [Fact]
    public void Stop_does_nothing_while_switched_off_and_Enable_on_an_enabled_agent_stops_it()
    {
        using var host = new EngineHost();
        BuildLevel(host);
        var nav = Unit(new Vector3(3, 0, 3));
        var agent = EngineAgent(nav);
        host.Step();

        nav.MoveToPositionAsync(new Vector3(17, 0, 3));
        // A few frames get the walk under way, so there is a routine, a path and a velocity to
        // stop.
        host.Step(5);
        agent.Enabled = false;
        nav.Stop();
        Assert.True(nav.IsBusy, "a switched-off agent is left alone");
        agent.Enabled = true;

        // The agent is already on here, so the call acts as a full stop: the routine, the path and
        // the velocity all go.
        nav.Enable(true);
        Assert.True(agent.Enabled);
        Assert.False(nav.IsBusy || nav.IsMoving || agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // The extra frames would show a routine that had survived and marked the unit busy again.
        host.Step(10);
        Assert.False(nav.IsBusy, "the move routine was ended");

        nav.Enable(false);
        Assert.False(agent.Enabled);
        nav.Enable(true);
        Assert.True(agent.Enabled);
    }

    [Fact]
    public void A_unit_without_the_engines_agent_gets_one_before_its_first_frame()
    {
        using var host = new EngineHost();
        BuildLevel(host);
        var unit = new SceneObject("Unit");
        unit.Transform.Position = new Vector3(5, 0, 5);
        // Added directly instead of through Unit, so that the engine's agent is missing at first.
        var nav = unit.AddComponent<NavAgent>();
        host.Step();
        Assert.NotNull(unit.GetComponent<NavMeshAgent>());
        // Set only after the first frame, when the engine's agent is there.
        nav.Speed = 4f;
        nav.MoveInDirection(new Vector3(1, 0, 0));
        Assert.Equal(new Vector3(4, 0, 0), nav.Velocity);
    }

    [Theory]
    // joystick (x, z) every fixed step, speed, facing stays -Z; expected relative velocity
    [InlineData(0f, 0f, 4f, 0f)]     // standing still
    [InlineData(0f, 0.5f, 4f, -0.5f)] // backwards at half speed
    [InlineData(0f, -1f, 4f, 1f)]    // forwards at full speed
    [InlineData(1f, 0f, 4f, 1f)]     // sideways counts as forwards
    [InlineData(0f, -1f, 0f, 0f)]    // no speed: 0, not a NaN
    public void Relative_velocity_after_the_frame(float x, float z, float speed, float expected)
    {
        // One frame then equals one fixed step, so each measured frame contains exactly one
        // steering call.
        using var host = new EngineHost { FrameTime = 0.02f };
        BuildLevel(host);
        var nav = Unit(new Vector3(10, 0, 18));
        nav.Speed = speed;
        var steer = nav.Owner.AddComponent<FixedStepSteering>();
        steer.Agent = nav;
        steer.Move = new Vector3(x, 0, z);
        host.Step(5);
        // Speed as a share of the maximum, signed by facing: half tilt gives 2 of 4, and towards
        // +Z, away from the facing, that makes -0.5.
        Assert.Equal(expected, nav.RelativeVelocity, 3);
        Assert.Equal(0f, nav.RelativeAngularVelocity);
        Assert.Equal((x != 0 || z != 0) && speed > 0, nav.IsMoving);
    }

    [Theory]
    [InlineData(1f, 90f, 1f)]   // turning right at the full rate
    [InlineData(-1f, 90f, -1f)] // left
    [InlineData(1f, 0f, 0f)]    // no angular speed: 0, not a NaN
    public void Relative_angular_velocity_is_positive_to_the_right(float side, float angularSpeed, float expected)
    {
        using var host = new EngineHost { FrameTime = 0.02f };
        var nav = Unit(Vector3.Zero);
        nav.AngularSpeed = angularSpeed;
        var steer = nav.Owner.AddComponent<FixedStepSteering>();
        steer.Agent = nav;
        // A quarter turn away. Five frames at 1.8 degrees cover only 9, so the unit is still
        // turning at the full rate when it is measured.
        steer.Turn = new Vector3(side, 0, 0);
        host.Step(5);
        Assert.Equal(expected, nav.RelativeAngularVelocity, 2);
    }
}
