/*
 * Checks the AI states by driving a unit's graph and reading its agent, animator, position and
 * raised triggers. Most tests spawn an Enemy or Boss from the repository content on a floor, step
 * the host so the graph starts, then force a state with ChangeState; passing null leaves the
 * current state without entering another. The attack-start and missing-partner tests use a bare
 * GraphRig with no content, so that only the parts they add take part. Timed checks bracket a
 * moment, looking shortly before and shortly after it.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Game.Tests.Framework;
using static Knockabout.Game.Tests.Ai.AiArena;

namespace Knockabout.Game.Tests.Ai;

/// <summary>What each working state does to the agent and the animation when it is entered, while it runs and when it is left.</summary>
public sealed class AiStateTests
{
    private static EngineHost Host() => new(TestSupport.RepoContent);

    [Theory]
    [InlineData(nameof(AiStatePatrol))]
    [InlineData(nameof(AiStateRunAway))]
    public void A_moving_state_scales_the_speed_on_entry_and_divides_the_factor_out_on_exit(string state)
    {
        using var host = Host();
        Floor(host);
        var unit = Spawn("Enemy", Vector3.Zero);
        host.Step();
        // The graph has already started by itself, and a patrol would have scaled the speed.
        // Leaving first makes the value read next the unscaled one.
        unit.Graph.ChangeState(null);
        float speed = unit.Nav.Speed;
        AiState s = state == nameof(AiStatePatrol) ? unit.State<AiStatePatrol>() : unit.State<AiStateRunAway>();
        float ratio = s is AiStatePatrol p ? p.SpeedRatio : ((AiStateRunAway)s).SpeedRatio;

        unit.Graph.ChangeState(s);
        // For instance, a speed of 4 with a ratio of 0.5 must read 2 inside the state and 4 again
        // after the exit.
        Assert.Equal(speed * ratio, unit.Nav.Speed, 4);
        host.RunFor(0.5f);
        unit.Graph.ChangeState(null);
        Assert.Equal(speed, unit.Nav.Speed, 4);
        Assert.False(unit.Nav.IsBusy);
    }

    [Fact]
    public void Patrol_stands_its_idle_time_then_walks_to_a_reachable_point_within_its_radius()
    {
        using var host = Host();
        Floor(host);
        var unit = Spawn("Enemy", new Vector3(2, 0, 1));
        var patrol = unit.State<AiStatePatrol>();
        // Equal bounds fix the wait at half a second, so the checks at 0.4 and 0.6 seconds fall on
        // either side of it.
        patrol.IdleTimeRange = new Vector2(0.5f, 0.5f);
        host.Step();
        Assert.Same(patrol, unit.Graph.CurrentState);
        Assert.Equal(new Vector3(2, 0, 1), patrol.OriginPosition);
        // Leaving and entering again restarts the wait, so the times below count from this entry.
        unit.Graph.ChangeState(null);
        unit.Graph.ChangeState(patrol);
        Assert.True(unit.Anim.IsTriggerSet("Idle"));
        Assert.False(unit.Anim.GetBool("Walk"));

        host.RunFor(0.4f);
        Assert.False(unit.Nav.IsBusy);
        host.RunFor(0.2f);
        Assert.True(unit.Anim.GetBool("Walk"));
        Assert.True(unit.Nav.IsBusy);
        host.RunFor(0.5f);
        Assert.True(Vector3.Distance(unit.Root.Transform.Position, new Vector3(2, 0, 1)) > 0.2f, "the unit did not walk");

        // The two limits have different centres: the minimum distance is measured from where the
        // unit stands now, the radius from the patrol's origin and without height. Fifty draws are
        // checked, with a small allowance for rounding.
        var here = unit.Root.Transform.Position;
        for (int i = 0; i < 50; i++)
        {
            var point = patrol.GetPatrolPoint();
            Assert.True(Vector3.Distance(here, point) >= patrol.MinDistanceRatio * patrol.PatrolRadius, $"{point} is too near {here}");
            var fromOrigin = point - patrol.OriginPosition;
            Assert.True(new Vector2(fromOrigin.X, fromOrigin.Z).Length() <= patrol.PatrolRadius + 1e-4f, $"{point} is outside the radius");
            Assert.True(unit.Nav.CanMoveTo(point, 0f));
        }

        unit.Graph.ChangeState(null);
        Assert.False(unit.Nav.IsBusy);
        var stopped = unit.Root.Transform.Position;
        // Three times the idle wait, long enough for a patrol still running to set off again; the
        // 0.3 units only allow for a little drift.
        host.RunFor(1.5f);
        Assert.True(Vector3.Distance(stopped, unit.Root.Transform.Position) < 0.3f, "the patrol kept walking after its exit");
    }

    [Fact]
    public void Run_away_stands_two_seconds_on_its_first_entry_only_then_runs_to_distant_points()
    {
        using var host = Host();
        Floor(host);
        var unit = Spawn("Enemy", Vector3.Zero);
        var run = unit.State<AiStateRunAway>();
        host.Step();
        unit.Graph.ChangeState(run);
        // The flag is cleared on entry, not once the pause has ended.
        Assert.False(run.FirstTime);
        // 1.9 seconds, and then 2.1 in total, lie on either side of the two-second pause.
        host.RunFor(1.9f);
        Assert.False(unit.Anim.GetBool("Run"));
        Assert.True(unit.Root.Transform.Position.Length() < 0.05f, "the unit moved during its first pause");
        host.RunFor(0.2f);
        Assert.True(unit.Anim.GetBool("Run"));
        Assert.True(unit.Nav.IsBusy);

        var here = unit.Root.Transform.Position;
        for (int i = 0; i < 50; i++)
            Assert.True(Vector3.Distance(here, run.GetNextPoint()) >= run.MinDistanceRatio * run.RunAwayRadius);

        unit.Graph.ChangeState(null);
        // Reset by hand so that a true value can only come from the second entry. No frame runs in
        // between, so the run must begin within ChangeState itself.
        unit.Anim.SetBool("Run", false);
        unit.Graph.ChangeState(run);
        Assert.True(unit.Anim.GetBool("Run"), "the second entry paused again");
    }

    [Fact]
    public void Chase_runs_after_its_target_and_leaves_through_AiStateExit_once_there_is_none()
    {
        using var host = Host();
        Floor(host);
        var boss = Spawn("Boss", Vector3.Zero);
        var chase = boss.State<AiStateChase>();
        host.Step();
        boss.Graph.ChangeState(null);

        // The chase has no target yet, so AiStateExit must be raised during the entry, before any
        // frame runs.
        boss.Raised.Clear();
        boss.Graph.ChangeState(chase);
        Assert.Equal([AiTriggerType.AiStateExit], boss.Raised);

        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0, 0, -10);
        chase.target = target;
        // The failed entry may have moved the graph on, so it is cleared before the chase is
        // entered again, now with a target.
        boss.Graph.ChangeState(null);
        boss.Raised.Clear();
        boss.Graph.ChangeState(chase);
        Assert.True(boss.Anim.GetBool("Run"));
        host.RunFor(1f);
        Assert.True(boss.Root.Transform.Position.Z < -1f, $"the boss did not run after its target ({boss.Root.Transform.Position})");
        Assert.Empty(boss.Raised);

        SceneObject.Destroy(target);
        host.Step(2);
        Assert.Equal([AiTriggerType.AiStateExit], boss.Raised);
        // In the boss's graph AiStateExit leads from chase to attack; in the Enemy's it leads from
        // attack back to patrol.
        Assert.IsType<AiStateAttack>(boss.Graph.CurrentState);
        Assert.False(boss.Nav.IsMoving);
    }

    [Fact]
    public void Attack_hands_the_fight_to_the_controller_until_it_has_no_target()
    {
        using var host = Host();
        Floor(host);
        var unit = Spawn("Enemy", Vector3.Zero);
        var controller = unit.Root.GetComponent<AttackController>()!;
        host.Step();
        Assert.IsType<AiStatePatrol>(unit.Graph.CurrentState);

        var player = PlayerBody(new Vector3(0, 0, -4));
        host.Step(3);
        Assert.IsType<AiStateAttack>(unit.Graph.CurrentState);
        Assert.Same(player, controller.Target);
        host.RunFor(1f);
        Assert.True(unit.Root.Transform.Position.Z < -1f, "the controller did not run to its target");

        // Another opponent taking over keeps the attack going; losing every one ends it.
        var other = PlayerBody(unit.Root.Transform.Position + new Vector3(0.6f, 0, 0), "Other");
        // Other stands 0.6 units from the unit while the first player moves further off, so the
        // controller has a nearer opponent to switch to.
        player.Transform.Position = new Vector3(0, 0, -5.5f);
        host.RunFor(0.6f);
        Assert.Same(other, controller.Target);
        Assert.IsType<AiStateAttack>(unit.Graph.CurrentState);
        // Cleared so that the AiStateExit found below belongs to losing both opponents.
        unit.Raised.Clear();
        player.Transform.Position = other.Transform.Position = new Vector3(14, 0, 14);
        host.Step(3);
        Assert.Contains(AiTriggerType.AiStateExit, unit.Raised);
        Assert.IsType<AiStatePatrol>(unit.Graph.CurrentState);
        Assert.Null(controller.Target);
    }

    [Fact]
    public void Attack_hears_target_changes_only_once_its_controller_has_started()
    {
        // The test never steps the host, so everything it checks happens inside the calls
        // themselves.
        using var host = new EngineHost();
        var rig = new GraphRig();
        var attack = rig.Unit.AddComponent<AiStateAttack>();
        var controller = rig.Unit.AddComponent<AttackController>();
        var raised = new List<AiTriggerType>();
        rig.Triggers.onTrigger += raised.Add;
        rig.Graph.Enable();

        // A target left over from the last fight and gone since: the controller drops it as it starts.
        var gone = new SceneObject("Gone");
        controller.Target = gone;
        SceneObject.DestroyImmediate(gone);
        rig.Graph.ChangeState(attack);
        Assert.Null(controller.Target);
        // The stale target was dropped during entry without being heard. Had the attack been
        // listening already, it would have raised AiStateExit and ended at once.
        Assert.Empty(raised);
        Assert.Same(attack, rig.Graph.CurrentState);

        controller.Target = new SceneObject("Foe");
        // Dropping a live target after the start is heard, and gives exactly one exit.
        controller.StopAttack();
        Assert.Equal([AiTriggerType.AiStateExit], raised);
    }

    [Fact]
    public void Die_takes_the_unit_out_of_the_fight_and_leaves_its_body()
    {
        using var host = Host();
        Floor(host);
        var unit = Spawn("Enemy", Vector3.Zero);
        host.Step();
        unit.Root.GetComponent<Hitpoints>()!.TakeDamage(100f, null);
        // One lethal hit raises both triggers, damage first; the whole list is compared, so an
        // extra trigger would fail too.
        Assert.Equal([AiTriggerType.TakeDamage, AiTriggerType.Die], unit.Raised);
        Assert.IsType<AiStateDie>(unit.Graph.CurrentState);
        Assert.Equal(0, unit.Root.Layer);
        // Inactive objects must be included, since the radars have just been switched off; a
        // search that skipped them could pass on an empty list.
        Assert.All(unit.Root.GetComponentsInChildren<TargetsRadar>(includeInactive: true), r => Assert.False(r.Owner.ActiveSelf));
        Assert.False(unit.Agent.Enabled);
        Assert.True(unit.Anim.IsTriggerSet("FallDown"));

        // A knock-down of the dead leads nowhere.
        unit.Graph.OnTrigger(AiTriggerType.FallDown);
        Assert.IsType<AiStateDie>(unit.Graph.CurrentState);
        host.RunFor(0.5f);
        Assert.True(unit.Root.IsPresent() && unit.Blender.Ragdoll.IsPresent());
    }

    /// <summary>States whose partners are missing skip that work: nothing throws and nothing is logged.</summary>
    [Theory]
    [InlineData(nameof(AiStateIdle))]
    [InlineData(nameof(AiStatePatrol))]
    [InlineData(nameof(AiStateChase))]
    [InlineData(nameof(AiStateAttack))]
    [InlineData(nameof(AiStateRunAway))]
    [InlineData(nameof(AiStateDie))]
    [InlineData(nameof(AiStateFallDown))]
    [InlineData(nameof(AiStateGetUp))]
    public void A_state_without_its_partners_skips_their_work(string state)
    {
        using var host = new EngineHost();
        var rig = new GraphRig();
        // The state is looked up by its bare name, which finds only types declared outside a
        // namespace.
        var s = (AiState)rig.Unit.AddComponent(typeof(AiState).Assembly.GetType(state)!);
        // With no time to lie down, the fall state gets past its wait within the run below.
        if (s is AiStateFallDown fall) fall.TimeToGetUp = 0f;
        rig.Graph.Enable();
        rig.Graph.ChangeState(s);
        // Longer than the two-second pause of the run-away state, so its work after the pause is
        // reached as well.
        host.RunFor(2.5f);
        rig.Graph.ChangeState(null);
        host.Step();
        Assert.Empty(host.MemoryLog.Lines(LogLevel.Error));
        Assert.Empty(host.MemoryLog.Lines(LogLevel.Warning));
    }
}
