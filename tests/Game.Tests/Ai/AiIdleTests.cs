/*
 * Checks when the idle state raises PlayerSpotted. The first test puts one idle state in a bare
 * graph, invokes the zone's event by hand and counts triggers frame by frame. The second spawns
 * the Boss template and moves a body into the zone, so the report has to come through physics and
 * the graph's own transitions.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Physics;
using Knockabout.Engine.UI;
using Knockabout.Game.Tests.Framework;
using Knockabout.Game.Tests.Units;
using static Knockabout.Game.Tests.Ai.AiArena;

namespace Knockabout.Game.Tests.Ai;

/// <summary>Standing idle, and the boss that waits for the level's spotted zone to report the player.</summary>
public sealed class AiIdleTests
{
    /// <summary>A spotted zone: a trigger box on the default layer.</summary>
    private static SpottedZone Zone(Vector3 at, float size)
    {
        var zone = new SceneObject("SpottedZone");
        zone.Transform.Position = at;
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vector3(size);
        box.isTrigger = true;
        return zone.AddComponent<SpottedZone>();
    }

    [Theory]
    // boss marker, zone reports, then PlayerSpotted raised in the 10 frames in idle, after leaving, and in the 10 frames after coming back
    [InlineData(true, true, 10, 0, 10)]
    [InlineData(true, false, 0, 0, 0)]
    [InlineData(false, true, 0, 0, 0)]
    public void Idle_raises_PlayerSpotted_every_frame_for_a_boss_once_the_player_was_spotted(bool boss, bool report, int inIdle, int away, int back)
    {
        using var host = new EngineHost();
        var zone = Zone(new Vector3(0, 0, -20), 2f);
        // The node text leaves the target of AiEnabled blank because the idle state does not exist
        // yet; it is filled in below, so enabling the graph enters idle.
        var rig = new GraphRig().Node("Any: AiEnabled>");
        var idle = rig.Unit.AddComponent<AiStateIdle>();
        rig.Graph.AiNodes[0].transitions[0].state = idle;
        if (boss) rig.Unit.AddComponent<Boss>();
        int entries = 0;
        idle.EnemyGetUp += () => entries++;
        int spotted = 0;
        rig.Triggers.onTrigger += t => { if (t == AiTriggerType.PlayerSpotted) spotted++; };
        host.Step();
        rig.Graph.Enable();
        Assert.Equal(1, entries);
        if (report) UnitFixtures.Get<UiEvent>(zone, "_onPlayerSpotted").Invoke();
        // The flag follows the report with or without a Boss marker; the third row has it set and
        // still expects no triggers.
        Assert.Equal(report, idle.IsPlayerSpotted);

        host.Step(10);
        Assert.Equal(inIdle, spotted);
        rig.Graph.ChangeState(null);
        // Only the counter is cleared. The zone does not report again, so the 10 triggers after
        // coming back show that the flag outlives the state's exit.
        spotted = 0;
        host.Step(5);
        Assert.Equal(away, spotted);
        rig.Graph.ChangeState(idle);
        // Entering raises nothing by itself; the triggers come with the frames that follow.
        Assert.Equal((2, 0), (entries, spotted));
        host.Step(10);
        Assert.Equal(back, spotted);
    }

    [Fact]
    public void The_boss_stands_until_the_spotted_zone_reports_the_player_then_chases_and_attacks()
    {
        using var host = new EngineHost(TestSupport.RepoContent);
        Floor(host, 40f);
        Zone(new Vector3(0, 1, -14), 4f);
        var boss = Spawn("Boss", Vector3.Zero);
        var player = PlayerBody(new Vector3(3, 0, -3));
        // The target stands about 4.2 units away and outside the zone, so two quiet seconds show
        // that having a target is not enough to move the boss.
        boss.State<AiStateChase>().target = player;
        host.RunFor(2f);
        Assert.IsType<AiStateIdle>(boss.Graph.CurrentState);
        Assert.True(boss.Root.Transform.Position.Length() < 0.01f, "the boss moved before the player was spotted");

        player.Transform.Position = new Vector3(0, 0, -14);
        host.Step(3);
        Assert.Contains(AiTriggerType.PlayerSpotted, boss.Raised);
        Assert.IsType<AiStateChase>(boss.Graph.CurrentState);
        Assert.True(host.StepUntil(() => boss.Graph.CurrentState is AiStateAttack, 6f), $"the boss is still in {boss.Current}");
        Assert.Same(player, boss.Root.GetComponent<AttackController>()!.Target);
        Assert.True(host.StepUntil(() => boss.Anim.GetCurrentAnimatorStateInfo(0).IsName("Kick")
            || boss.Anim.GetCurrentAnimatorStateInfo(0).IsName("Hook") || boss.Anim.GetCurrentAnimatorStateInfo(0).IsName("Uppercut"), 4f),
            "the boss never swung");
        Assert.Empty(host.MemoryLog.Lines(LogLevel.Error));
    }
}
