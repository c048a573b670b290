/*
 * Checks how an AttackController picks a target, follows it, swings and deals damage, using a real
 * weapon, nav agent, animated body and two radars. MakeFighter wires these together and records
 * the controller's two events in lists, so the tests can assert the order of changes as well as
 * the final state. The sign radar's list supplies the opponents to choose from, and the attack
 * radar's list says who is in range. Each test needs its EngineHost before MakeFighter, which
 * loads the body through the content database, and time passes only when the host is stepped.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Physics;
using static Knockabout.Game.Tests.Units.UnitFixtures;

namespace Knockabout.Game.Tests.Units;

public class AttackControllerTests
{
    private sealed class Fighter
    {
        public required AttackController Controller;
        public required TargetsRadar Sign, Attack;
        public required Weapon Weapon;
        public required NavAgent Nav;
        public required Animator Anim;
        public required UnitAnimatorController Uac;
        /// <summary>
        /// Target's name at the moment each OnTargetChange is raised, or "-" when the target was
        /// cleared.
        /// </summary>
        public readonly List<string> TargetChanges = new();
        /// <summary>
        /// One entry per OnDealDamage, with the names of those hit joined by commas. An event
        /// without hits would still add an empty string, so an empty list means that the event was
        /// not raised.
        /// </summary>
        public readonly List<string> Dealt = new();
    }

    /// <summary>
    /// A fighter at the origin facing -Z: nav agent, weapon (attack distance 1.5), the enemy body with its
    /// animation controller, and sign and attack radars on children. The radars' lists are filled by hand.
    /// </summary>
    private static Fighter MakeFighter(EngineHost host)
    {
        var nav = Unit(Vector3.Zero, "Fighter");
        var unit = nav.Owner;
        TargetsRadar Radar(string name)
        {
            var o = new SceneObject(name) { Layer = PhysicsLayers.NameToLayer("EnemyRadar") };
            o.Transform.SetParent(unit.Transform, keepWorld: false);
            o.AddComponent<SphereCollider>().isTrigger = true;
            return o.AddComponent<TargetsRadar>();
        }
        var sign = Radar("Sign");
        var attack = Radar("Attack");
        var body = SceneObject.Instantiate(ContentDatabase.Current!.LoadTemplate("templates/characters/EnemyBody"), unit.Transform);
        var uac = body.AddComponent<UnitAnimatorController>();
        var weapon = unit.AddComponent<Weapon>(); // after the body: it finds the animation controller when created
        weapon.attackDistance = 1.5f;
        // The callback fills the private fields. The 6 given here and the weapon's 1.5 come back
        // as the radii of the two radars once the controller is enabled.
        var controller = AddConfigured<AttackController>(unit, c =>
        {
            Set(c, "signRadiusRadar", sign);
            Set(c, "attackRadiusRadar", attack);
            Set(c, "signRadius", 6f);
        });
        var f = new Fighter { Controller = controller, Sign = sign, Attack = attack, Weapon = weapon, Nav = nav, Anim = body.GetComponent<Animator>()!, Uac = uac };
        // Subscribed only after the controller exists, so events raised while it was being added
        // are not in the lists.
        controller.OnTargetChange += () => f.TargetChanges.Add(controller.Target?.Name ?? "-");
        controller.OnDealDamage += hits => f.Dealt.Add(string.Join(",", hits.Select(h => h.Name)));
        host.Step();
        return f;
    }

    /// <summary>
    /// The bare object has no collider, layer or hit points. A test that wants the weapon to find
    /// or hurt it must add them.
    /// </summary>
    private static SceneObject Opponent(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o;
    }

    [Theory]
    // squared distances of the current target and of another listed opponent; whether the other is taken
    [InlineData(4.0f, 3.9f, false)]
    [InlineData(4.0f, 3.7f, true)]
    [InlineData(4.0f, 4.0f, false)]
    [InlineData(1.0f, 9.0f, false)]
    [InlineData(9.0f, 1.0f, true)]
    public void UpdateTarget_keeps_the_current_target_unless_another_is_clearly_nearer(float current, float other, bool switches)
    {
        using var host = new EngineHost(Framework.TestSupport.RepoContent);
        var f = MakeFighter(host);
        // The fighter stands at the origin, so the square roots give the wanted squared distances.
        // For 4.0 against 3.7 the opponents are 2 and about 1.92 away, which is enough to switch;
        // 3.9 (about 1.97) is not.
        var a = Opponent("Current", new Vector3(MathF.Sqrt(current), 0, 0));
        var b = Opponent("Other", new Vector3(0, 0, MathF.Sqrt(other)));
        // The current target is set before the other one is listed, and the log is then cleared,
        // so that only changes made by UpdateTarget itself are counted.
        f.Sign.TryAddTarget(a);
        f.Controller.Target = a;
        f.Sign.TryAddTarget(b);
        f.TargetChanges.Clear();

        f.Controller.UpdateTarget();

        Assert.Same(switches ? b : a, f.Controller.Target);
        Assert.Equal(switches ? ["Other"] : [], f.TargetChanges);
    }

    [Fact]
    public void UpdateTarget_takes_the_nearest_when_there_is_no_live_target_and_none_when_the_radar_is_empty()
    {
        using var host = new EngineHost(Framework.TestSupport.RepoContent);
        var f = MakeFighter(host);
        var far = Opponent("Far", new Vector3(3, 0, 0));
        var near = Opponent("Near", new Vector3(0, 0, 2));
        // Going from no target to no target is not a change, so no event is expected.
        f.Controller.UpdateTarget();
        Assert.Empty(f.TargetChanges);

        f.Sign.TryAddTarget(far);
        f.Sign.TryAddTarget(near);
        Assert.Same(far, f.Controller.Target); // the first arrival was taken at once; the second finds a target

        // The destroyed target is replaced within one update, so the log goes from "Far" to "Near"
        // with no "-" between them.
        SceneObject.DestroyImmediate(far);
        f.Controller.UpdateTarget();
        Assert.Same(near, f.Controller.Target);
        // Removing the last listed opponent clears the target at once, without a call to
        // UpdateTarget.
        f.Sign.TryRemoveTarget(near);
        Assert.Null(f.Controller.Target);
        Assert.Equal(["Far", "Near", "-"], f.TargetChanges);
    }

    [Fact]
    public void Following_then_in_range_it_stops_widens_the_range_turns_and_swings_when_facing_within_a_degree()
    {
        using var host = new EngineHost(Framework.TestSupport.RepoContent);
        var f = MakeFighter(host);
        // At 0.02 s per fixed step this turns 2.4 degrees a step, the same 2.4 used in the loop
        // below. Change them together, along with the expected frame count.
        f.Nav.AngularSpeed = 120f;
        var target = Opponent("Target", new Vector3(4, 0, 0)); // to the right
        f.Sign.TryAddTarget(target);
        f.Controller.Enable();
        Assert.Equal((6f, 1.5f), (f.Sign.radius, f.Attack.radius));
        Assert.Same(target, f.Controller.Target);
        Assert.True(f.Anim.GetBool("Run"), "following runs");
        Assert.True(f.Nav.IsMoving, "following moves");

        // Being listed is what counts as in range: the target still stands 4 units away. The
        // reaction is immediate, as no frame is stepped before the checks.
        f.Attack.TryAddTarget(target);
        Assert.False(f.Anim.GetBool("Run"));
        Assert.True(f.Anim.IsTriggerSet("Idle"));
        Assert.False(f.Nav.IsMoving);
        // The wider radius keeps a target at the edge of the range from dropping out through a
        // small movement.
        Assert.Equal(1.5f + AttackController.ATTACK_RANGE_JITTER, f.Attack.radius, 5);

        int frames = 0;
        // The counter ends as the number of steps taken until the swing. If no swing comes, the
        // loop gives up after 200 steps with the counter at 201, and the range check below fails.
        while (f.Weapon.State == Weapon.WeaponState.Ready && frames++ < 200)
        {
            // Read before the step, because the step both turns the unit and may start the swing.
            // A swing is judged by the angle after the step, continued waiting by the angle before
            // it.
            float before = MathUtil.Angle(Vector3.UnitX, f.Nav.Transform.Forward);
            host.Step();
            if (f.Weapon.State != Weapon.WeaponState.Ready)
                Assert.True(MathUtil.Angle(Vector3.UnitX, f.Nav.Transform.Forward) <= AttackController.ATTACK_ANGLE, "swung before facing");
            else
                Assert.True(before > AttackController.ATTACK_ANGLE - 2.4f, $"faced the target at {before} degrees but did not swing");
        }
        Assert.InRange(frames, 36, 40); // 90 degrees at 120 degrees/s over one fixed step per frame
        host.Step(10);
        Assert.Contains(f.Anim.GetCurrentAnimatorStateInfo(0).Name, new[] { "Kick", "Hook", "Uppercut" });

        // Leaving the range undoes the widening.
        f.Attack.TryRemoveTarget(target);
        Assert.Equal(1.5f, f.Attack.radius, 5);
    }

    [Fact]
    public void A_swing_under_way_is_finished_out_of_range_and_the_unit_follows_once_the_weapon_is_ready()
    {
        using var host = new EngineHost(Framework.TestSupport.RepoContent);
        var f = MakeFighter(host);
        // The fighter already faces -Z, so no turn is needed and Enable starts the swing without a
        // frame being stepped.
        var target = Opponent("Target", new Vector3(0, 0, -1.2f)); // straight ahead
        // The layer and the collider let the weapon find the target when the damage moment comes.
        target.Layer = PhysicsLayers.NameToLayer("Player");
        target.AddComponent<SphereCollider>();
        var hp = target.AddComponent<Hitpoints>();
        f.Sign.TryAddTarget(target);
        f.Attack.TryAddTarget(target);
        f.Controller.Enable();
        Assert.Equal(Weapon.WeaponState.WaitingDamage, f.Weapon.State);

        f.Attack.TryRemoveTarget(target); // stepped out during the swing
        // 1.8 is beyond the attack distance of 1.5, yet the blow must still land.
        target.Transform.Position = new Vector3(0, 0, -1.8f);
        host.Step(3);
        Assert.Equal(Weapon.WeaponState.WaitingDamage, f.Weapon.State);
        Assert.InRange(hp.HP, 10f, 10f);
        // The damage moment comes from the attack clip; the weapon looks 1 unit round the target.
        host.StepUntil(() => f.Weapon.State != Weapon.WeaponState.WaitingDamage, 2f);
        Assert.Equal(9f, hp.HP);
        Assert.Same(f.Nav.Owner, hp.lastAttacker);
        Assert.Equal(["Target"], f.Dealt);
        Assert.False(f.Anim.GetBool("Run"), "no running while the weapon is busy");

        host.StepUntil(() => f.Weapon.State == Weapon.WeaponState.Ready, 3f);
        // The controller needs one more frame to notice that the weapon is ready and start
        // following.
        host.Step();
        Assert.True(f.Anim.GetBool("Run"), "follows once the weapon is ready");
    }

    [Fact]
    public void Losing_the_target_cuts_the_swing_goes_idle_and_takes_the_next_listed_opponent()
    {
        using var host = new EngineHost(Framework.TestSupport.RepoContent);
        var f = MakeFighter(host);
        var target = Opponent("Target", new Vector3(0, 0, -1f));
        // Behind the fighter and never listed on the attack radar, so it has to be run to.
        var next = Opponent("Next", new Vector3(0, 0, 5f));
        f.Sign.TryAddTarget(target);
        f.Sign.TryAddTarget(next);
        f.Attack.TryAddTarget(target);
        f.Controller.Enable();
        Assert.Equal(Weapon.WeaponState.WaitingDamage, f.Weapon.State);
        f.TargetChanges.Clear();

        // This one call has to cut the swing, clear the target and pick the next one: the checks
        // up to the radius run before any frame is stepped.
        f.Sign.TryRemoveTarget(target);

        Assert.Equal(Weapon.WeaponState.Ready, f.Weapon.State);
        Assert.Equal(["-", "Next"], f.TargetChanges);
        Assert.True(f.Anim.IsTriggerSet("Idle"));
        Assert.Equal(1.5f, f.Attack.radius, 5);
        host.Step();
        Assert.True(f.Anim.GetBool("Run"), "runs to the next one");
    }

    [Theory]
    [InlineData(true, true, 9f, "Target")]
    [InlineData(false, true, -1f, "Target")]   // found but without hit points: no damage, still reported
    [InlineData(true, false, 10f, "")]         // nothing found on the radar's layers
    public void ApplyDamage_hurts_what_the_weapon_finds_at_the_target(bool withHitpoints, bool onSeenLayer, float expectedHp, string dealt)
    {
        using var host = new EngineHost(Framework.TestSupport.RepoContent);
        var f = MakeFighter(host);
        var target = Opponent("Target", new Vector3(0, 0, -1f));
        target.Layer = PhysicsLayers.NameToLayer(onSeenLayer ? "Player" : "Enemy");
        target.AddComponent<BoxCollider>();
        var hp = withHitpoints ? target.AddComponent<Hitpoints>() : null;
        host.Step();
        // If this call did damage, the first case would end at 8 hit points instead of 9 and
        // report two hits.
        f.Controller.ApplyDamage(); // no target yet: nothing
        f.Controller.Target = target;
        f.Controller.ApplyDamage();
        // -1 stands for a target without hit points, matching the second case.
        Assert.Equal(expectedHp, hp?.HP ?? -1f);
        Assert.Equal(dealt.Length == 0 ? [] : [dealt], f.Dealt);
    }
}
