using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Input;
using Knockabout.Engine.Physics;
using Knockabout.Game.Tests.Framework;
using Oakrune.Systems.GlobalEvents;
using static Knockabout.Game.Tests.World.WorldFixture;

namespace Knockabout.Game.Tests.Players;

/// <summary>
/// The player played through the joystick over a small arena of the real templates: running into a crate picks it
/// up, letting go throws it into an enemy, who goes down as a ragdoll; a ram running out over the edge then catches
/// the player from behind and shoves it off, into the death zone, and the level is lost.
/// </summary>
public class PlayThroughTests
{
    [Fact]
    public void Pick_up_throw_an_enemy_down_and_fall_off_the_edge_into_the_death_zone()
    {
        using var host = Host();
        TestSupport.UseDebugSettings();
        var events = new SceneObject("Oakrune").AddComponent<GlobalEventsSystem>();
        var init = events.InitializeAsync();
        Assert.True(host.StepUntil(() => init.IsCompleted, 2f));
        var raised = new List<GlobalEventType>();
        events.Subscribe(GlobalEventType.Lose, () => raised.Add(GlobalEventType.Lose));
        events.Subscribe(GlobalEventType.Victory, () => raised.Add(GlobalEventType.Victory));

        // A 12 x 12 platform over the void: x and z from -6 to 6.
        var rig = new PlayerRig(host, at: new Vector3(0, 0, 5), arenaSize: 12f, beforeStart: _ =>
        {
            var zone = Place("templates/world/DeathZone", new Vector3(0, -7, 0));
            zone.Transform.LocalScale = new Vector3(60, 4, 60);
        });
        var crate = Place("templates/world/Crate", new Vector3(0, 0.3f, 3.6f), 0, rig.Arena).GetComponent<InteractableObject>()!;
        var enemy = Place("templates/characters/Enemy", new Vector3(0, 0, -2.5f), 180, rig.Arena);
        var enemyBody = enemy.GetComponentInChildren<EnemyCollisionHandler>()!;
        var enemyBlender = enemyBody.GetComponent<Knockabout.Engine.Animation.PoseBlender>()!;
        int enemyFalls = 0;
        enemyBody.EnemyFallDown += () => enemyFalls++;
        host.Step(3);

        // Up the stick, into the crate, on towards the enemy.
        rig.Keys.Press(Key.W);
        Assert.True(host.StepUntil(() => rig.State.IsItemTaken, 2f), "running into the crate did not pick it up");
        Assert.Same(crate.Owner, rig.State.CurrentItem);
        Assert.True(host.StepUntil(() => Vector3.Distance(rig.Root.Transform.Position, enemyBody.Transform.Position) < 3.4f, 3f));
        Assert.Equal(0, enemyFalls);

        // Letting go throws the crate ahead: it knocks the enemy down and breaks.
        rig.Keys.Release(Key.W);
        Assert.True(host.StepUntil(() => !rig.State.IsItemTaken, 1.5f), "the crate never left the hand");
        Assert.True(host.StepUntil(() => enemyFalls > 0, 1.5f), "the thrown crate missed the enemy");
        Assert.True(enemyBlender.IsFallen, "the enemy is not down as a ragdoll");
        Assert.True(host.StepUntil(() => crate.IsDestroyed, 2f), "the thrown crate did not break");
        Assert.True(host.StepUntil(() => rig.Input.AllowMove, 2f));

        // A ram starting its run behind the player, out to over the edge; right on the stick, along its run:
        // caught from behind, knocked over, shoved off, lost.
        var ram = Place("templates/world/Ram", new Vector3(-1f, 0, rig.Root.Transform.Position.Z + 0.4f), 90, rig.Arena);
        var shuttle = ram.Transform.Find("Block")!.Owner.GetComponent<Shuttle>()!;
        Set(shuttle, "travel", new Vector3(0, 0, 7.5f)); // along +X
        Set(shuttle, "period", 2.6f);
        rig.Keys.Press(Key.D);
        Assert.True(host.StepUntil(() => raised.Count > 0, 15f), "the player never fell into the death zone");
        Assert.Equal([GlobalEventType.Lose], raised);
        Assert.True(rig.Blender.IsFallen);
        Assert.DoesNotContain(host.MemoryLog.Entries, e => e.Level == LogLevel.Error);
    }
}
