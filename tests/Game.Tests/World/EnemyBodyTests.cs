using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Physics;
using static Knockabout.Game.Tests.World.WorldFixture;

namespace Knockabout.Game.Tests.World;

/// <summary>When a contact knocks an enemy down: dynamic objects (bosses excepted), or the player's ragdoll in the attack window.</summary>
public class EnemyBodyTests
{
    /// <summary>A stand-in player: the marker that enemies find and the animation driver whose attack moment they hear.</summary>
    private static UnitAnimatorController PlayerStandIn()
    {
        var player = new SceneObject("Player");
        player.AddComponent<PlayerInstance>().DontDestroyOnLoad = false;
        return player.AddComponent<UnitAnimatorController>();
    }

    /// <summary>Slides its object to a point at a steady speed in the physics steps, then holds it there.</summary>
    private sealed class SlideTo : Behaviour
    {
        public Vector3 Target;
        protected override void OnFixedStep() => Transform.Position = MathUtil.MoveTowards(Transform.Position, Target, 2f * Time.FixedDeltaTime);
    }

    /// <summary>A ball just short of the enemy's body that, once its slide is switched on, moves into it and rests there.</summary>
    private static SceneObject Hitter(string kind)
    {
        var o = new SceneObject("Hitter") { Layer = Layer(kind == "player bone" ? "PlayerRagdoll" : "Default") };
        o.Transform.Position = new Vector3(-0.7f, 1.2f, 0); // just short of the body
        var rb = o.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.isKinematic = true;
        o.AddComponent<SphereCollider>().radius = 0.25f;
        if (kind == "dynamic object") o.AddComponent<DynamicObject>();
        var slide = o.AddComponent<SlideTo>();
        slide.Target = new Vector3(-0.55f, 1.2f, 0);
        slide.Enabled = false;
        return o;
    }

    [Theory]
    [InlineData("dynamic object", false, -1f, true)]   // whatever its speed, even resting against the body
    [InlineData("dynamic object", true, -1f, false)]   // a boss is not knocked down by objects
    [InlineData("player bone", false, 0.3f, true)]     // touching within the half-second window after the attack moment
    [InlineData("player bone", true, 0.3f, true)]      // that is how a boss falls
    [InlineData("player bone", false, 0.55f, false)]   // the window has closed
    [InlineData("player bone", false, -1f, false)]     // no attack at all
    [InlineData("plain body", false, 0.3f, false)]     // neither a dynamic object nor the player's ragdoll
    public void A_contact_knocks_the_enemy_down_from_a_dynamic_object_unless_a_boss_or_from_the_players_ragdoll_in_the_window(
        string hitter, bool boss, float attackMomentBefore, bool knockedDown)
    {
        using var host = Host();
        Ground();
        var player = PlayerStandIn();
        var enemy = Enemy(Vector3.Zero, boss ? "BossBody" : "EnemyBody", boss);
        host.Step(2);
        var ball = Hitter(hitter);
        host.Step(2);
        if (attackMomentBefore >= 0)
        {
            player.AttackMoment();
            Assert.True(enemy.Handler.IsAttackMoment);
            host.RunFor(attackMomentBefore);
        }
        ball.GetComponent<SlideTo>()!.Enabled = true;
        host.RunFor(0.3f);
        Assert.Equal(knockedDown ? 1 : 0, enemy.Falls);
        Assert.Equal(!knockedDown, enemy.Capsule.Enabled);
    }

    [Fact]
    public void A_new_attack_moment_restarts_the_whole_window()
    {
        using var host = Host();
        var player = PlayerStandIn();
        var enemy = Enemy(new Vector3(0, 0, 10));
        host.Step();
        player.AttackMoment();
        host.RunFor(0.4f);
        player.AttackMoment();
        host.RunFor(0.4f);
        Assert.True(enemy.Handler.IsAttackMoment);
        host.RunFor(0.15f);
        Assert.False(enemy.Handler.IsAttackMoment);
    }

    [Fact]
    public void The_enemy_falls_once_and_a_lying_enemy_is_not_knocked_down_again()
    {
        using var host = Host();
        Ground();
        var enemy = Enemy(Vector3.Zero);
        host.Step(2);
        var crate = Box("Crate", new Vector3(-1.2f, 1.1f, 0));
        crate.AddComponent<DynamicObject>();
        host.Step();
        var body = crate.GetComponent<Rigidbody>()!;
        body.isKinematic = false;
        body.Velocity = new Vector3(6, 0, 0);
        host.RunFor(0.5f);
        Assert.Equal(1, enemy.Falls);
        // Thrown again, into the lying body.
        crate.Transform.Position = enemy.Blender.RagdollBody(0).Position + new Vector3(-1, 0.5f, 0);
        body.Velocity = new Vector3(6, 0, 0);
        host.RunFor(1f);
        Assert.Equal(1, enemy.Falls);
    }

    [Theory]
    [InlineData(new[] { 0.5f, 0.5f, 2f }, 0)] // a tie: the bone listed first
    [InlineData(new[] { 2f, 0.3f, 0.3f }, 1)]
    [InlineData(new[] { 1.5f, 1.2f, 0.9f }, 2)]
    [InlineData(new float[0], -1)]            // no bones: no push, the fall is still reported
    public void The_push_goes_to_the_listed_bone_nearest_the_first_contact_point(float[] boneDistances, int pushed)
    {
        using var host = Host();
        var root = new SceneObject("Enemy") { Layer = Layer("Enemy") };
        root.Transform.Position = new Vector3(0, 1, 0);
        root.AddComponent<Rigidbody>().isKinematic = true;
        root.AddComponent<CapsuleCollider>().radius = 0.4f;
        root.AddComponent<Enemy>();
        var handler = root.AddComponent<EnemyCollisionHandler>();
        int falls = 0;
        handler.EnemyFallDown += () => falls++;
        // The crate comes from -X and touches the capsule at (-0.4, 1, 0); the bones (bodies without colliders, off
        // its path) sit at the given distances above that point.
        var bones = new SceneObject[boneDistances.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            bones[i] = new SceneObject("Bone" + i) { Layer = Layer("EnemyRagdoll") };
            bones[i].Transform.Position = new Vector3(-0.4f, 1 + boneDistances[i], 0);
            bones[i].AddComponent<Rigidbody>().isKinematic = true;
        }
        Set(handler, "_bones", bones);
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(-1.2f, 1, 0);
        crate.AddComponent<Rigidbody>();
        crate.AddComponent<SphereCollider>().radius = 0.25f;
        crate.AddComponent<DynamicObject>();
        crate.GetComponent<Rigidbody>()!.useGravity = false;
        host.Step();
        crate.GetComponent<Rigidbody>()!.isKinematic = false;
        crate.GetComponent<Rigidbody>()!.Velocity = new Vector3(4, 0, 0);
        Assert.True(host.StepUntil(() => falls > 0, 1f));
        Assert.Equal(1, falls);
        if (pushed < 0) Assert.Null(handler.NearestBone);
        else Assert.Same(bones[pushed], handler.NearestBone);
    }

    [Fact]
    public void Switching_collisions_back_on_turns_the_capsule_on_and_an_enemy_without_a_player_hears_no_attack()
    {
        using var host = Host();
        var enemy = Enemy(Vector3.Zero);
        host.Step();
        enemy.Handler.AllowCollisions(false);
        Assert.False(enemy.Capsule.Enabled);
        enemy.Handler.AllowCollisions(true);
        Assert.True(enemy.Capsule.Enabled);
        host.Step();
        SceneObject.Destroy(enemy.Container);
        host.Step();
        Assert.DoesNotContain(host.MemoryLog.Entries, e => e.Level == LogLevel.Error);
    }
}

public class ChangeStateExampleTests
{
    [Theory]
    [InlineData(Knockabout.Engine.Input.Key.PageDown, "FallDown", true)]
    [InlineData(Knockabout.Engine.Input.Key.PageUp, "GetUp", false)]
    [InlineData(Knockabout.Engine.Input.Key.Down, "", false)]  // the steering keys do nothing here
    [InlineData(Knockabout.Engine.Input.Key.Up, "", false)]
    public void Its_keys_drop_and_raise_the_unit_and_are_not_the_steering_keys(Knockabout.Engine.Input.Key key, string trigger, bool fallen)
    {
        using var host = Host();
        Ground();
        var body = Place("templates/characters/EnemyBody", Vector3.Zero);
        body.AddComponent<UnitAnimatorController>();
        body.AddComponent<ChangeStateExample>();
        var animator = body.GetComponent<Knockabout.Engine.Animation.Animator>()!;
        var blender = body.GetComponent<Knockabout.Engine.Animation.PoseBlender>()!;
        host.Step(2);
        if (key == Knockabout.Engine.Input.Key.PageUp) blender.BeginTransition(Knockabout.Engine.Animation.PoseBlender.FallenStateName);
        Knockabout.Engine.Input.ScriptedInput.Current.Tap(key);
        host.Step();
        bool Asked(string state) => animator.IsTriggerSet(state) || animator.GetCurrentAnimatorStateInfo(0).IsName(state)
            || animator.IsInTransition(0) && animator.GetNextAnimatorStateInfo(0).IsName(state);
        foreach (var t in new[] { "FallDown", "GetUp" }) Assert.Equal(t == trigger, Asked(t));
        Assert.Equal(fallen, blender.IsFallen);
    }
}
