using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Physics;
using static Knockabout.Game.Tests.World.WorldFixture;

namespace Knockabout.Game.Tests.World;

/// <summary>Bodies fly when hit: the push given to an animated bone survives its hand-over to the ragdoll.</summary>
public class KnockDownTests
{
    /// <summary>
    /// A handler whose bones are given; its fall lets the bone go, as the AI's fall-down state does, after
    /// <paramref name="heardFirst"/> has heard it.
    /// </summary>
    private static (EnemyCollisionHandler handler, SceneObject crate) LoneBoneEnemy(EngineHost host, Rigidbody bone, Action<EnemyCollisionHandler>? heardFirst = null)
    {
        var root = new SceneObject("Enemy") { Layer = Layer("Enemy") };
        root.Transform.Position = new Vector3(0, 1, 0);
        root.AddComponent<Rigidbody>().isKinematic = true;
        root.AddComponent<CapsuleCollider>().radius = 0.4f;
        root.AddComponent<Enemy>();
        var handler = root.AddComponent<EnemyCollisionHandler>();
        Set(handler, "_bones", new[] { bone.Owner });
        if (heardFirst != null) handler.EnemyFallDown += () => heardFirst(handler);
        handler.EnemyFallDown += () => bone.isKinematic = false;
        var crate = Box("Crate", new Vector3(-1.2f, 1, 0), mass: 2f);
        crate.GetComponent<Rigidbody>()!.useGravity = false;
        crate.AddComponent<DynamicObject>();
        host.Step();
        return (handler, crate);
    }

    [Fact]
    public void A_thrown_item_knocks_a_lone_animated_bone_away_at_impulse_over_mass()
    {
        using var host = Host();
        var bone = Box("Bone", new Vector3(0.3f, 1, 0), mass: 6f, kinematic: true, size: 0.2f, layer: "EnemyRagdoll").GetComponent<Rigidbody>()!;
        bone.useGravity = false;
        bone.drag = bone.angularDrag = 0;
        // The fall is announced after the push, which went to a bone still animated and waits for the next step.
        (bool pushed, bool animated, Vector3 velocity)? atFall = null;
        var (handler, crate) = LoneBoneEnemy(host, bone, h => atFall ??= (h.NearestBone == bone.Owner, bone.isKinematic, bone.Velocity));
        var crateBody = crate.GetComponent<Rigidbody>()!;
        crateBody.isKinematic = false; // woken, as by the touch that picked it up
        crateBody.Velocity = new Vector3(8, 0, 0);
        Assert.True(host.StepUntil(() => !bone.isKinematic, 1f), "the item never knocked the enemy down");
        Assert.Equal((true, true, Vector3.Zero), atFall);
        Assert.Equal(Vector3.Zero, bone.Velocity);
        Vector3 from = crateBody.Position, to = bone.Position;
        var expected = Vector3.Normalize(to - from) * 900f / 6f;
        Scene3D(host);
        Assert.True(Vector3.Distance(expected, bone.Velocity) < 1f, $"bone velocity {bone.Velocity}, expected {expected}");
    }

    [Fact]
    public void A_knocked_down_ragdoll_gains_the_impulse_away_from_the_item_and_flies()
    {
        using var host = Host();
        Ground();
        var enemy = Enemy(new Vector3(0, 0, 0));
        var crate = Box("Crate", new Vector3(-1.5f, 1.1f, 0), mass: 2f);
        crate.AddComponent<DynamicObject>();
        host.Step(3);
        var crateBody = crate.GetComponent<Rigidbody>()!;
        crateBody.isKinematic = false;
        crateBody.Velocity = new Vector3(8, 0, 0);
        Assert.True(host.StepUntil(() => enemy.Falls > 0, 1f), "the item never knocked the enemy down");
        Assert.False(enemy.Capsule.Enabled);
        var hit = enemy.Handler.NearestBone!.GetComponent<Rigidbody>()!;
        var away = Vector3.Normalize(hit.Position - crateBody.Position);
        Scene3D(host);

        // The joints share the push among the bones; the body as a whole gains it (gravity aside).
        var gained = enemy.Momentum() - enemy.MomentumAtFall;
        var expected = away * 900f;
        Assert.True(MathF.Abs(gained.X - expected.X) < 0.15f * 900f, $"momentum gained {gained}, push {expected}");
        Assert.True(Vector3.Dot(hit.Velocity, away) > 900f / 48f, $"hit bone velocity {hit.Velocity}");

        host.RunFor(1f);
        var pelvis = enemy.Blender.RagdollBody(0).Position;
        Assert.True(pelvis.X > 4f, $"the body flew {pelvis.X} m along the hit");
        Assert.Equal(1, enemy.Falls);
    }

    /// <summary>What a hit on the whole enemy of the content shows: at the fall, just after it, and one physics step later.</summary>
    private sealed record WholeEnemyHit(bool PushedBoneAnimated, bool FallenWhenAnnounced, bool FallenAfter, string StateAfter,
        Vector3 Away, Vector3 MomentumGained, float ImpactForce);

    /// <summary>Slides its kinematic object at a steady speed in the physics steps, as an animated bone sweeps.</summary>
    private sealed class Sweep : Behaviour
    {
        public Vector3 Velocity;
        protected override void OnFixedStep() => Transform.Position += Velocity * Time.FixedDeltaTime;
    }

    /// <summary>
    /// An enemy or boss template, AI and all, hit by a thrown crate or, in the window after the player's attack moment, by
    /// a bone of the player's ragdoll. The first listener of the fall is the test's own, ahead of the AI's observer
    /// (the enemy wakes after it subscribed).
    /// </summary>
    private static WholeEnemyHit HitWholeEnemy(string template, string hitter, float? impactForce)
    {
        using var host = Host();
        Arena();
        var player = new SceneObject("Player");
        player.AddComponent<PlayerInstance>().DontDestroyOnLoad = false;
        var playerAnimation = player.AddComponent<UnitAnimatorController>();
        var level = new SceneObject("Level");
        level.SetActive(false);
        var enemy = Place("templates/characters/" + template, Vector3.Zero, 0, level);
        var root = enemy.Transform.Find("Body")!.Owner;
        var handler = root.GetComponent<EnemyCollisionHandler>()!;
        if (impactForce is float f) Set(handler, "_impactForce", f);
        float force = Get<float>(handler, "_impactForce");
        var blender = root.GetComponent<PoseBlender>()!;
        var graph = root.GetComponent<AiGraph>()!;
        Vector3 Momentum()
        {
            var p = Vector3.Zero;
            for (int i = 0; i < blender.BoneCount; i++) p += blender.RagdollBody(i).mass * blender.RagdollBody(i).Velocity;
            return p;
        }
        bool? pushedAnimated = null, fallenWhenAnnounced = null, fallenAfter = null;
        string stateAfter = "";
        Vector3 atFall = default, away = default;
        SceneObject hitting;
        if (hitter == "thrown crate")
        {
            hitting = Box("Crate", new Vector3(-1.5f, 1.1f, 0), mass: 2f);
            hitting.AddComponent<DynamicObject>();
        }
        else
        {
            hitting = Box("Fist", new Vector3(-1.2f, 1.1f, 0), kinematic: true, size: 0.2f, layer: "PlayerRagdoll");
            hitting.GetComponent<Rigidbody>()!.useGravity = false;
            hitting.AddComponent<Sweep>().Enabled = false;
        }
        var hittingBody = hitting.GetComponent<Rigidbody>()!;
        handler.EnemyFallDown += () =>
        {
            var hit = handler.NearestBone!.GetComponent<Rigidbody>()!;
            pushedAnimated ??= hit.isKinematic;
            fallenWhenAnnounced ??= blender.IsFallen;
            away = Vector3.Normalize(hit.Position - hittingBody.Position);
        };
        level.SetActive(true);
        handler.EnemyFallDown += () =>
        {
            fallenAfter ??= blender.IsFallen;
            if (stateAfter == "") stateAfter = graph.CurrentState?.GetType().Name ?? "none";
            atFall = Momentum();
        };
        host.Step(3);
        if (hitter == "thrown crate")
        {
            hittingBody.isKinematic = false;
            hittingBody.Velocity = new Vector3(8, 0, 0);
        }
        else
        {
            playerAnimation.AttackMoment();
            var sweep = hitting.GetComponent<Sweep>()!;
            sweep.Velocity = new Vector3(4, 0, 0);
            sweep.Enabled = true;
        }
        Assert.True(host.StepUntil(() => fallenAfter != null, 0.45f), $"the {hitter} never knocked the enemy down");
        Scene3D(host);
        return new WholeEnemyHit(pushedAnimated!.Value, fallenWhenAnnounced!.Value, fallenAfter!.Value, stateAfter, away, Momentum() - atFall, force);
    }

    [Theory]
    [InlineData("Enemy", "thrown crate")]
    [InlineData("Enemy", "player's ragdoll bone")] // in the window after the player's attack moment
    [InlineData("Boss", "player's ragdoll bone")]  // the one way a boss falls
    public void The_whole_enemy_is_pushed_while_animated_then_falls_then_its_fall_down_state_lets_the_ragdoll_go_with_the_push(string template, string hitter)
    {
        var pushed = HitWholeEnemy(template, hitter, impactForce: null);
        var unpushed = HitWholeEnemy(template, hitter, impactForce: 0f);
        float impactForce = pushed.ImpactForce; // the template's

        Assert.True(pushed.PushedBoneAnimated, "the pushed bone was no longer animated when the fall was announced");
        Assert.False(pushed.FallenWhenAnnounced);
        Assert.True(pushed.FallenAfter);
        Assert.Equal(nameof(AiStateFallDown), pushed.StateAfter);
        // The same hit without the push: what the ragdoll gains beyond it is the push, shared by the joints.
        var push = pushed.MomentumGained - unpushed.MomentumGained;
        var expected = pushed.Away * impactForce;
        Assert.True(Vector3.Distance(push, expected) < 0.02f * impactForce, $"the ragdoll gained {push} from the push, expected {expected}");
    }

    private static void Scene3D(EngineHost host)
    {
        long target = host.Runtime.Time.FixedStepCount + 1;
        while (host.Runtime.Time.FixedStepCount < target) host.Step();
    }
}
