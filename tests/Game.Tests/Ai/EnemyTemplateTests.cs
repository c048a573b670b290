/*
 * Spawns enemies and bosses from their templates into a hosted arena with a floor, then checks
 * them after the engine has stepped. One test reads the finished unit: its parts, layers, AI
 * state, bone set and body measures. The other lets an enemy swing at a player body and compares
 * the contact times an ObstacleProbe gathers with the times of the weapon's damage and end events.
 * The host must exist before anything is spawned, and is disposed when the test ends.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Physics;
using Knockabout.Game.Tests.Framework;
using static Knockabout.Game.Tests.Ai.AiArena;

namespace Knockabout.Game.Tests.Ai;

/// <summary>Writes down the obstacles that touch its body.</summary>
public sealed class ObstacleProbe : Behaviour
{
    public readonly List<float> Hits = new();

    /// <summary>
    /// Contacts with objects that carry no Obstacle component, such as a plain floor, leave Hits
    /// unchanged.
    /// </summary>
    protected override void OnContactBegin(Contact contact)
    {
        if (contact.OtherObject.GetComponent<Obstacle>() != null) Hits.Add(Time.Now);
    }
}

/// <summary>The enemy and boss templates: whole enemies, and strikes that land as obstacles.</summary>
public sealed class EnemyTemplateTests
{
    /// <summary>
    /// The size scales the expected body measures: the boss's capsule top is 1.8 * 1.6 = 2.88, the
    /// plain enemy's 1.8.
    /// </summary>
    [Theory]
    [InlineData("Enemy", "EnemyRagdoll", 1f, false)]
    [InlineData("Boss", "BossRagdoll", 1.6f, true)]
    public void A_template_is_a_whole_enemy_with_its_graph_running(string template, string ragdollLayer, float size, bool boss)
    {
        using var host = new EngineHost(TestSupport.RepoContent);
        Floor(host);
        var unit = Spawn(template, Vector3.Zero);
        host.Step(2);
        Assert.NotNull(unit.Container.GetComponent<EnemyContainer>());
        Assert.Equal(boss, unit.Root.GetComponent<Boss>() != null);
        Assert.Equal(PhysicsLayers.NameToLayer("Enemy"), unit.Root.Layer);
        Assert.True(unit.Graph.AiEnabled);
        Assert.IsType(boss ? typeof(AiStateIdle) : typeof(AiStatePatrol), unit.Graph.CurrentState);

        var bones = Knockabout.Game.Tests.Units.UnitFixtures.Get<SceneObject[]>(unit.Root.GetComponent<EnemyCollisionHandler>()!, "_bones");
        Assert.Equal(unit.Blender.BoneCount, bones.Length);
        // Comparing layer and rigidbody as one tuple makes a failure show both values for the bone
        // at fault.
        Assert.All(bones, b => Assert.Equal((PhysicsLayers.NameToLayer(ragdollLayer), true), (b.Layer, b.GetComponent<Rigidbody>() != null)));
        // The living capsule is as tall as the body and clears the floor, so a walking unit does not rub it.
        Assert.Equal(1.8f * size, unit.Capsule.center.Y + unit.Capsule.height / 2, 3);
        Assert.InRange(unit.Capsule.center.Y - unit.Capsule.height / 2, 0.05f, 0.2f);
        Assert.Equal(0.95f * size, unit.Blender.RagdollBody(0).Position.Y, 2);
        foreach (var radar in unit.Root.GetComponentsInChildren<TargetsRadar>())
            Assert.Equal(PhysicsLayers.NameToLayer("EnemyRadar"), radar.Owner.Layer);
        // Runs last, so it covers spawning and both steps: a template that loads with a mere
        // warning fails too.
        Assert.Empty(host.MemoryLog.Lines(LogLevel.Error));
        Assert.Empty(host.MemoryLog.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_strike_is_an_obstacle_only_from_the_damage_moment_to_the_end_of_the_swing()
    {
        using var host = new EngineHost(TestSupport.RepoContent);
        Floor(host);
        var unit = Spawn("Enemy", Vector3.Zero);
        var player = PlayerBody(new Vector3(0, 0, -3));
        var probe = player.AddComponent<ObstacleProbe>();
        var weapon = unit.Root.GetComponent<Weapon>()!;
        var volume = unit.Root.GetComponent<ObjectSwitch>()!.Target!;
        var live = new List<(string, float)>();
        // Both handlers must be attached before stepping starts, or the first swing's events could
        // be missed.
        weapon.OnDamageMoment += () => live.Add(("damage", Time.Now));
        weapon.OnFireEnd += () => live.Add(("end", Time.Now));
        Assert.False(volume.ActiveSelf);

        Assert.True(host.StepUntil(() => live.Count >= 2, 6f), "the enemy never finished a swing");
        // Exactly these two entries in this order: a second damage moment within the swing would
        // fail here.
        Assert.Equal(["damage", "end"], live.Select(l => l.Item1));
        Assert.NotEmpty(probe.Hits);
        // Contacts carry the time of their physics step, which may lie up to one step behind the frame.
        Assert.All(probe.Hits, t => Assert.InRange(t, live[0].Item2 - 0.021f, live[1].Item2 + 0.021f));
        Assert.False(volume.ActiveSelf);
    }
}
