/*
 * Checks what PlayerState does to an item, the hand, the animator and the melee state when its
 * methods are called directly. The usual path is to place a crate, step so that it starts, hand it
 * over with SetTakeItemState and let it go with SetThrowItemState, then read the body's velocity,
 * the joint and the counted events before another step can change them. Private fields and events
 * are reached by name in strings, so renaming one compiles and shows up here at run time. Tests
 * about input keep a key held, because a carrier with the stick at rest throws by itself.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Input;
using Knockabout.Engine.Physics;
using static Knockabout.Game.Tests.World.WorldFixture;

namespace Knockabout.Game.Tests.Players;

/// <summary>
/// Each test creates its own host and rig, so no item, timer or animator flag carries over from one
/// case to the next.
/// </summary>
public class PlayerStateTests
{
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(0f, 1.2f)]
    [InlineData(90f, 5f)]
    [InlineData(-135f, 20f)]
    public void A_throw_leaves_the_container_along_the_heading_tilted_down_at_the_throw_force_whatever_the_mass(float heading, float mass)
    {
        using var host = Host();
        var rig = new PlayerRig(host, heading: heading);
        var item = PlayerRig.Crate(new Vector3(0, 0.4f, -1.5f), mass);
        host.Step();
        // A crate rests as a kinematic body until woken. The physics step that follows lets the
        // change take hold before a velocity is given to it.
        PlayerRig.Wake(item);
        PlayerRig.FixedSteps(host, 1);
        // The throw has to replace this velocity: if it were added to the throw, the comparison
        // below would be off by (3, 2, 1).
        item.GetComponent<Rigidbody>()!.Velocity = new Vector3(3, 2, 1); // swinging on the hand
        int thrown = 0;
        rig.Event(rig.State, "_onItemThrown").AddListener(() => thrown++);
        rig.State.SetTakeItemState(item);
        Assert.True(rig.State.IsItemTaken);

        rig.State.SetThrowItemState(drop: false);

        var forward = MathUtil.FromEuler(0, heading, 0);
        // At heading 0 the direction is (0, -0.2, -1) divided by its length 1.0198. Mass has no
        // part in it, so ThrowForce acts as the speed itself.
        var expected = Vector3.Normalize(Vector3.Transform(-Vector3.UnitZ, forward) + new Vector3(0, -0.2f, 0)) * rig.State.ThrowForce;
        var body = item.GetComponent<Rigidbody>()!;
        Assert.True(Vector3.Distance(expected, body.Velocity) < 1e-3f, $"velocity {body.Velocity}, expected {expected}");
        // Checks the tilt apart from the heading: downward speed over total speed is the sine of
        // the angle, and atan(0.2) is about 11.31 degrees for all four rows.
        Assert.Equal(MathF.Atan(0.2f) * MathUtil.Rad2Deg, MathF.Asin(-body.Velocity.Y / body.Velocity.Length()) * MathUtil.Rad2Deg, 2);
        var container = rig.Root.Transform.Find("ItemContainer")!.Position;
        Assert.True(Vector3.Distance(container, item.Transform.Position) < 1e-4f);
        Assert.False(rig.State.IsItemTaken);
        Assert.True(item.IsReadyForDestroy);
        Assert.Equal(1, thrown);
        var hand = Get<SpringJoint>(rig.State, "_handJoint");
        // The joint goes back to the empty body, so its spring no longer pulls on the item in
        // flight.
        Assert.Same(Get<Rigidbody>(rig.State, "_handEmpty"), hand.connectedBody);
    }

    [Fact]
    public void A_drop_keeps_the_items_place_and_velocity_and_still_counts_as_leaving_the_hand()
    {
        using var host = Host();
        var rig = new PlayerRig(host);
        var item = PlayerRig.Crate(new Vector3(0, 0.4f, -1.5f));
        host.Step();
        PlayerRig.Wake(item);
        int thrown = 0;
        rig.Event(rig.State, "_onItemThrown").AddListener(() => thrown++);
        rig.State.SetTakeItemState(item);
        var body = item.GetComponent<Rigidbody>()!;
        // Set after the pick-up, with no step before the drop, so gravity and the joint cannot
        // alter it and exact equality is a fair test.
        body.Velocity = new Vector3(1.5f, 0.5f, -2f);
        var place = item.Transform.Position;

        rig.State.SetThrowItemState(drop: true);

        Assert.Equal(new Vector3(1.5f, 0.5f, -2f), body.Velocity);
        Assert.Equal(place, item.Transform.Position);
        Assert.True(item.IsReadyForDestroy);
        Assert.Equal(1, thrown);
        Assert.False(rig.State.IsItemTaken);
        // Taking an item freezes this body, and a drop must release it just as a throw does.
        Assert.Equal(RigidbodyConstraints.None, Get<Rigidbody>(rig.State, "_handEmpty").constraints);
    }

    [Fact]
    public void Picking_up_hangs_the_item_on_the_hand_and_runs_and_a_second_item_or_one_during_the_throw_is_not_caught()
    {
        using var host = Host();
        var rig = new PlayerRig(host);
        // An uncommon mass, so that the joint's mass scale can match it only by being taken from
        // this item.
        var first = PlayerRig.Crate(new Vector3(1, 0.4f, -1.5f), mass: 1.7f);
        var second = PlayerRig.Crate(new Vector3(-1, 0.4f, -1.5f));
        host.Step();
        int taken = 0;
        rig.Event(rig.State, "_onItemTaken").AddListener(() => taken++);

        rig.State.SetTakeItemState(first);
        var hand = Get<SpringJoint>(rig.State, "_handJoint");
        Assert.Same(first.GetComponent<Rigidbody>(), hand.connectedBody);
        Assert.Equal(1.7f, hand.connectedMassScale);
        Assert.Equal(RigidbodyConstraints.FreezeAll, Get<Rigidbody>(rig.State, "_handEmpty").constraints);
        Assert.True(rig.Animator.GetBool("RunAttack"));
        // The refusal must leave no trace: the joint still holds the first item and the taken
        // event is not raised again.
        rig.State.SetTakeItemState(second);
        Assert.Same(first.GetComponent<Rigidbody>(), hand.connectedBody);
        Assert.Equal(1, taken);

        // The item just thrown flies off the thrower while the throw animation plays: no catching it back.
        rig.Animator.Play("Throw");
        // The step brings the animator into the Throw state, which is what blocks the next two
        // pick-ups although the hand is already empty.
        host.Step();
        rig.State.SetThrowItemState(drop: false);
        rig.State.SetTakeItemState(first);
        rig.State.SetTakeItemState(second);
        Assert.False(rig.State.IsItemTaken);
        Assert.Equal(1, taken);
        // The result is not checked here; if the animation were still playing after 3 s, the
        // pick-up below would be refused and the last assertion would fail.
        host.StepUntil(() => rig.AnimationState != "Throw", 3f);
        rig.State.SetTakeItemState(second);
        Assert.True(rig.State.IsItemTaken);
    }

    [Theory]
    [InlineData("carried", 0f, true)]          // thrown at the carry time, though the stick is held all along
    [InlineData("dropped", 0f, false)]         // the item left the hand before: the timer does nothing
    [InlineData("picked up again", 2f, true)]  // a second pick-up starts the time again
    public void The_carry_timer_throws_the_item_a_carry_time_after_the_last_pick_up(string _, float secondPickUpAfter, bool thrown)
    {
        using var host = Host();
        var rig = new PlayerRig(host);
        var item = PlayerRig.Crate(new Vector3(3, 0.4f, 3));
        host.Step();
        rig.Keys.Press(Key.A);
        host.Step(2); // the stick is held before the item comes: letting go of it would throw
        rig.State.SetTakeItemState(item);
        double pickedAt = Time.Now;
        if (secondPickUpAfter > 0)
        {
            host.RunFor(secondPickUpAfter);
            // Drop and pick-up happen at the same moment, 2 s into the first carry. A timer left
            // over from the first pick-up would fire 3 s after the second, and the check at 4.95 s
            // would catch it.
            rig.State.SetThrowItemState(drop: true);
            rig.State.SetTakeItemState(item);
            pickedAt = Time.Now;
        }
        else if (!thrown) rig.State.SetThrowItemState(drop: true);
        // A throw counts from the moment movement stops, or from its trigger or animation, so the
        // check does not depend on which of these shows first.
        bool Throwing() => !rig.Input.AllowMove || rig.Plays("Throw");

        // The two waits bracket the 5 s carry time, measured from the last pick-up: nothing at
        // 4.95 s, the throw by 5.05 s.
        host.StepUntil(() => Time.Now > pickedAt + 4.95, 10f);
        Assert.False(Throwing());
        host.StepUntil(() => Time.Now > pickedAt + 5.05, 10f);
        Assert.Equal(thrown, Throwing());
    }

    [Theory]
    [InlineData(0, 0, -2, 45, true)]      // straight ahead
    [InlineData(1.9, 0, -2, 45, true)]    // 43.5 degrees off
    [InlineData(2.1, 0, -2, 45, false)]   // 46.4 degrees off
    [InlineData(0, 0, 2, 45, false)]      // behind
    [InlineData(0, 0, 2, 180, true)]
    [InlineData(0, 2.1, -2, 45, false)]   // above: the angle is measured in 3D
    [InlineData(0, 0, 0, 89, false)]      // at the player's own position: 90 degrees
    [InlineData(0, 0, 0, 90, true)]
    public void The_attack_cone_is_measured_from_the_heading_in_three_dimensions(float x, float y, float z, float angle, bool available)
    {
        using var host = Host();
        var rig = new PlayerRig(host);
        // The limit itself lies inside the cone, as the rows at exactly 90 and 180 degrees show.
        // The raised target is straight ahead seen from above, yet its height of 2.1 over a
        // distance of 2 puts it at 46.4 degrees, outside 45.
        Assert.Equal(available, rig.State.IsAvailableTarget(rig.Root.Transform.Position + new Vector3(x, y, z), angle));
    }

    [Fact]
    public void Melee_attacks_an_enemy_in_the_cone_at_most_once_per_attack_delay_and_never_with_an_item_in_hand()
    {
        using var host = Host();
        var rig = new PlayerRig(host);
        var ahead = new SceneObject("Ahead").AddComponent<Enemy>();
        ahead.Transform.Position = new Vector3(0, 0, -1);
        var behind = new SceneObject("Behind").AddComponent<Enemy>();
        behind.Transform.Position = new Vector3(0, 0, 1);
        host.Step();
        rig.State.SetAttackState(behind);
        Assert.Equal(PlayerState.AttackState.Ready, rig.State.State);
        int attacks = 0;
        // Offered every physics step for 1.8 seconds, as the reach trigger does: attacks at once and a second later.
        for (int i = 0; i < 90; i++)
        {
            rig.State.SetAttackState(behind);
            // Read after the offer of the enemy behind, so a change from Ready to WaitingAttackEnd
            // can only come from the enemy ahead.
            var before = rig.State.State;
            rig.State.SetAttackState(ahead);
            if (before == PlayerState.AttackState.Ready && rig.State.State == PlayerState.AttackState.WaitingAttackEnd) attacks++;
            PlayerRig.FixedSteps(host, 1);
        }
        // Ninety steps in 1.8 s are 0.02 s each. One attack starts at once and one about a second
        // later; a third would need some 2 s.
        Assert.Equal(2, attacks);

        // Longer than the one-second delay, so the refusal below is due to the item and not to an
        // attack still being waited out.
        host.RunFor(1.1f);
        Assert.Equal(PlayerState.AttackState.Ready, rig.State.State);
        rig.State.SetTakeItemState(PlayerRig.Crate(new Vector3(3, 0.4f, 3)));
        rig.State.SetAttackState(ahead);
        Assert.False(rig.Animator.IsTriggerSet("Attack"));
        Assert.Equal(PlayerState.AttackState.Ready, rig.State.State);
    }

    [Fact]
    public void A_state_call_repeated_does_nothing_until_the_flags_are_cleared()
    {
        using var host = Host();
        var rig = new PlayerRig(host);
        rig.State.SetWalkState();
        Assert.True(rig.Animator.GetBool("Walk"));
        // Changing the animator behind the state's back makes a second write visible: the value
        // stays false if the repeated call returns early.
        rig.Animator.SetBool("Walk", false);
        rig.State.SetWalkState();
        Assert.False(rig.Animator.GetBool("Walk")); // the flag guards it
        rig.State.DisableAllStates();
        rig.State.SetWalkState();
        Assert.True(rig.Animator.GetBool("Walk"));

        rig.State.SetFallDownState();
        Assert.True(rig.Blender.IsFallen);
        rig.State.SetGetUpState();
        Assert.False(rig.Blender.IsFallen);
        Assert.True(rig.Animator.IsTriggerSet("GetUp"));
    }

    [Theory]
    [InlineData("_handJoint", PlayerState.HandJointIsNull)]               // carried and thrown all the same, only not on the hand
    [InlineData("_itemContainer", PlayerState.ItemContainerIsNull)]       // thrown from where it is
    [InlineData("_positionForGetUp", PlayerState.PositionForGetUpIsNull)] // the root stays where it is
    public void A_missing_designer_reference_logs_its_message_once_and_leaves_out_only_its_own_step(string field, string message)
    {
        using var host = Host();
        // The reference is removed before the rig's first steps, so the components never run with
        // it.
        var rig = new PlayerRig(host, beforeStart: root => Set(root.GetComponent<PlayerState>()!, field, null));
        var item = PlayerRig.Crate(new Vector3(0, 2f, -1.5f));
        host.Step();
        PlayerRig.Wake(item);
        PlayerRig.FixedSteps(host, 1);
        var body = item.GetComponent<Rigidbody>()!;
        var place = rig.Root.Transform.Position;
        int taken = 0, thrown = 0;
        rig.Event(rig.State, "_onItemTaken").AddListener(() => taken++);
        rig.Event(rig.State, "_onItemThrown").AddListener(() => thrown++);
        // Two rounds meet the missing reference more than once, which is what gives the single
        // logged message below its meaning.
        for (int i = 1; i <= 2; i++)
        {
            rig.State.SetTakeItemState(item);
            Assert.True(rig.State.IsItemTaken);
            // No step runs between this reading and the throw, so without a container the position
            // must match exactly.
            var from = item.Transform.Position;
            rig.State.SetThrowItemState(drop: false);
            Assert.False(rig.State.IsItemTaken);
            Assert.Equal(rig.State.ThrowForce, body.Velocity.Length(), 3);
            if (field == "_itemContainer") Assert.Equal(from, item.Transform.Position);
            Assert.Equal((i, i), (taken, thrown));
            rig.State.SetPlayerPositionForGetUp();
            rig.State.SetPlayerRotationForGetUp();
        }
        Assert.Equal([message], host.MemoryLog.Messages(LogLevel.Error).ToArray());
        if (field == "_positionForGetUp") Assert.Equal(place, rig.Root.Transform.Position);
    }
}
