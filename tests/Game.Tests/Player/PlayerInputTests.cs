/*
 * Plays a player through falls, throws and walks with scripted keys, and checks the outcome mainly
 * as four PlayerInput flags read together. PlayerInputTests puts the content's player on an arena
 * through PlayerRig, whose constructor already steps three frames, so the components have started
 * before a test acts. Time moves on only when a test steps the host, which lets it change keys and
 * flags between two frames and bracket a delay from both sides. BarePlayerTests adds the
 * components by hand instead, to pin the defaults they use without a template.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Input;
using Knockabout.Engine.Physics;
using static Knockabout.Game.Tests.World.WorldFixture;

namespace Knockabout.Game.Tests.Players;

/// <summary>The control modes: free, throw under way, lying and waiting, lying and free to get up, getting up.</summary>
public class PlayerInputTests
{
    /// <summary>
    /// All four values are bool, so a changed order here would still compile; it must match the
    /// order in the five named modes below.
    /// </summary>
    private static (bool control, bool move, bool onGround, bool ready) Mode(PlayerRig rig) =>
        (rig.Input.AllowControl, rig.Input.AllowMove, rig.Input.PlayerOnGround, rig.Input.PlayerReadyToGetUp);

    private static readonly (bool, bool, bool, bool) Free = (true, true, false, false);
    /// <summary>
    /// Differs from Free in AllowMove alone: during a throw the player keeps control but does not
    /// walk.
    /// </summary>
    private static readonly (bool, bool, bool, bool) Throwing = (true, false, false, false);
    private static readonly (bool, bool, bool, bool) LyingWaiting = (false, false, true, false);
    private static readonly (bool, bool, bool, bool) LyingMayGetUp = (false, false, true, true);
    /// <summary>
    /// The ready flag stays set while getting up, and the cleared on-ground flag is what tells this
    /// mode from LyingMayGetUp.
    /// </summary>
    private static readonly (bool, bool, bool, bool) GettingUp = (false, false, false, true);

    [Fact]
    public void Holding_the_stick_walks_with_empty_hands_and_runs_faster_with_an_item_the_way_it_points()
    {
        using var host = Host();
        var rig = new PlayerRig(host, at: new Vector3(-8, 0, 0));
        rig.Keys.Press(Key.D);
        // The first second lets the player reach full speed, so the distance measured over the
        // next one is the steady speed.
        host.RunFor(1f);
        var walkStart = rig.Root.Transform.Position;
        host.RunFor(1f);
        float walk = Vector3.Distance(walkStart, rig.Root.Transform.Position);
        Assert.Equal(3.6f, walk, 1);
        Assert.True(rig.Root.Transform.Position.X > -5f, "right on the stick is +X");
        Assert.True(Vector3.Dot(rig.Root.Transform.Forward, Vector3.UnitX) > 0.99f);

        // The key is still held as the item arrives, because a carrier with the stick at rest
        // throws at once. Running then covers 3.6 * 1.5 = 5.4 units a second.
        rig.State.SetTakeItemState(PlayerRig.Crate(rig.Root.Transform.Position + new Vector3(0, 0.4f, 3)));
        host.RunFor(0.5f);
        var runStart = rig.Root.Transform.Position;
        host.RunFor(1f);
        Assert.Equal(3.6f * 1.5f, Vector3.Distance(runStart, rig.Root.Transform.Position), 1);
        Assert.Equal("RunAttack", rig.AnimationState);
        // Both key changes fall between two steps, so no frame sees the stick at rest, which would
        // throw the item before the turn.
        rig.Keys.Release(Key.D);
        rig.Keys.Press(Key.W);
        host.RunFor(1f);
        Assert.True(Vector3.Dot(rig.Root.Transform.Forward, -Vector3.UnitZ) > 0.99f, "up on the stick is up the screen, -Z");
    }

    [Fact]
    public void Letting_go_of_the_stick_with_an_item_throws_it_at_once_standing_still_and_control_comes_back_after_the_throw()
    {
        using var host = Host();
        var rig = new PlayerRig(host);
        rig.Keys.Press(Key.W);
        host.Step(2);
        var item = PlayerRig.Crate(new Vector3(2, 0.4f, 2));
        rig.State.SetTakeItemState(item);
        host.RunFor(0.6f);
        Assert.Equal(Free, Mode(rig));

        rig.Keys.Release(Key.W);
        Assert.True(host.StepUntil(() => !rig.Input.AllowMove, 0.2f));
        Assert.Equal(Throwing, Mode(rig));
        Assert.True(rig.Plays("Throw"));
        host.RunFor(0.15f); // the agent brakes from its last velocity
        // Taken once the braking is over and compared exactly at the end, so the slightest drift
        // or turn during the throw fails the test.
        var place = rig.Root.Transform.Position;
        var heading = rig.Root.Transform.Rotation;
        Assert.True(host.StepUntil(() => !rig.State.IsItemTaken, 1f), "the item left the hand at the release moment");
        Assert.True(host.StepUntil(() => rig.Input.AllowMove, 2f));
        Assert.Equal(Free, Mode(rig));
        Assert.Equal(place, rig.Root.Transform.Position);
        Assert.Equal(heading, rig.Root.Transform.Rotation);
    }

    [Fact]
    public void A_throw_request_always_stops_movement_until_the_next_throw_animation_ends_whatever_the_flags_were()
    {
        using var host = Host();
        var rig = new PlayerRig(host);
        rig.Input.ThrowItem(); // nothing to throw: the state ignores it, movement stops anyway
        rig.Keys.Press(Key.W);
        // Walking freely for 1.5 s would bring the player to about Z = -5.4; staying above -0.05
        // shows that the held key moved nothing.
        host.RunFor(1.5f);
        Assert.Equal(Throwing, Mode(rig));
        Assert.True(rig.Root.Transform.Position.Z > -0.05f, "it only turns");

        rig.State.SetTakeItemState(PlayerRig.Crate(new Vector3(2, 0.4f, 2)));
        rig.State.Throw();
        host.RunFor(0.3f);
        // Clearing the control flag in mid-throw shows that the end of the animation sets both
        // flags, not just AllowMove.
        Set(rig.Input, "_allowControl", false);
        Assert.True(host.StepUntil(() => rig.Input.AllowControl, 2f));
        Assert.Equal(Free, Mode(rig));
    }

    [Fact]
    public void While_another_device_is_active_the_last_direction_stays_in_force_and_a_lying_player_cannot_get_up()
    {
        using var host = Host();
        var rig = new PlayerRig(host);
        rig.Keys.Press(Key.W);
        host.RunFor(0.5f);
        // No frame runs between the release and the tap, so the centred stick is not seen before
        // the keyboard takes over, and the old direction survives.
        rig.Keys.Release(Key.W);
        rig.Keys.Tap(Key.E); // a key that does not steer: the keyboard becomes the active device
        host.Step();
        Assert.Same(InputDevices.Keyboard, InputDevices.Active);
        float z = rig.Root.Transform.Position.Z;
        host.RunFor(1f);
        Assert.Equal(-3.6f, rig.Root.Transform.Position.Z - z, 1);
        Assert.Equal(-Vector3.UnitZ, rig.Input.Direction);

        rig.KnockDown();
        host.RunFor(2.5f);
        Assert.Equal(LyingMayGetUp, Mode(rig));
        Assert.Same(InputDevices.Keyboard, InputDevices.Active);
        // The 2 s wait is already over and the last direction was not zero, yet a further second
        // changes nothing: a push needs the steering device to be active, which pressing S brings
        // about.
        host.RunFor(1f);
        Assert.Equal(LyingMayGetUp, Mode(rig));
        rig.Keys.Press(Key.S);
        host.Step(2);
        Assert.Equal(GettingUp, Mode(rig));
    }

    [Theory]
    [InlineData(1.9f, false)] // the wait (2 s in the template) is not over: pushing does nothing
    [InlineData(2.1f, true)]
    public void Pushing_the_stick_gets_the_player_up_only_after_the_wait(float pushAt, bool getsUp)
    {
        using var host = Host();
        var rig = new PlayerRig(host);
        rig.KnockDown();
        Assert.Equal(LyingWaiting, Mode(rig));
        // The key goes down 0.05 s before pushAt and three frames follow for it to be read. For
        // 1.9 that is 1.85 s into the 2 s wait, for 2.1 it is 2.05 s, just past it.
        host.RunFor(pushAt - 0.05f);
        rig.Keys.Press(Key.A);
        host.Step(3);
        Assert.Equal(getsUp ? GettingUp : LyingWaiting, Mode(rig));
    }

    [Fact]
    public void A_second_fall_restarts_the_wait_from_zero()
    {
        using var host = Host();
        var rig = new PlayerRig(host);
        rig.KnockDown();
        host.RunFor(1.5f);
        // Raising the event alone is enough to restart the wait. The first check then comes 1.5 +
        // 1.9 = 3.4 s after the first fall but 1.9 s after the second; 0.2 s more completes the 2
        // s.
        rig.Event(rig.Collisions, "_onPlayerFallDown").Invoke();
        host.RunFor(1.9f);
        Assert.Equal(LyingWaiting, Mode(rig));
        host.RunFor(0.2f);
        Assert.Equal(LyingMayGetUp, Mode(rig));
    }

    [Fact]
    public void Lying_the_root_follows_the_get_up_anchor_and_over_a_gap_the_player_stays_down_until_ground_is_below()
    {
        using var host = Host();
        var anchor = new SceneObject("Anchor");
        anchor.Transform.SetPositionAndRotation(new Vector3(14, 0.1f, 0), MathUtil.FromEuler(0, 70, 0)); // past the arena's edge
        // The anchor is set before the rig's first steps, so the components start with it in
        // place.
        var rig = new PlayerRig(host, beforeStart: root => Set(root.GetComponent<PlayerState>()!, "_positionForGetUp", anchor));
        rig.KnockDown();
        // Holding the key for 3 s meets the other two conditions, the push and the finished wait,
        // which leaves the missing ground as the reason the player stays down.
        rig.Keys.Press(Key.W);
        host.RunFor(3f);
        Assert.Equal(LyingMayGetUp, Mode(rig));
        Assert.True(Vector3.Distance(anchor.Transform.Position, rig.Root.Transform.Position) < 0.01f);
        Assert.Equal(70f, rig.Root.Transform.EulerAngles.Y, 1);

        anchor.Transform.Position = new Vector3(9, 0.1f, 0); // over the ground again
        host.RunFor(0.5f);
        Assert.Equal(GettingUp, Mode(rig));
    }

    [Fact]
    public void Getting_up_hands_control_back_when_the_get_up_animation_has_played_and_raises_the_get_up_event_once()
    {
        using var host = Host();
        var rig = new PlayerRig(host);
        var capsule = rig.Root.GetComponent<CapsuleCollider>()!;
        var reach = rig.Root.Transform.Find("AttackReach")!.Owner.GetComponent<SphereCollider>()!;
        var agent = rig.Root.GetComponent<Knockabout.Engine.Navigation.NavMeshAgent>()!;
        // At 3.6 units a second the player covers the 2.5 units to the hazard in about 0.7 s, well
        // inside the 2 s limit below.
        var hazard = Place("templates/world/Hazard", new Vector3(0, 0.6f, -2.5f), 0, rig.Arena);
        int upEvents = 0;
        rig.Event(rig.Input, "_onPlayerGetUp").AddListener(() => upEvents++);
        rig.Keys.Press(Key.W);
        Assert.True(host.StepUntil(() => !rig.Input.AllowControl, 2f), "the hazard never knocked the player down");
        Assert.Equal(LyingWaiting, Mode(rig));
        Assert.False(capsule.Enabled || reach.Enabled || agent.Enabled);
        Assert.True(rig.Blender.IsFallen);

        Assert.True(host.StepUntil(() => rig.Input.PlayerReadyToGetUp, 3f));
        // W has been held since before the fall, so getting up starts without a new key press.
        Assert.True(host.StepUntil(() => !rig.Input.PlayerOnGround, 0.5f));
        Assert.Equal(GettingUp, Mode(rig));
        // The parts return in two stages: the agent as getting up starts, the capsule and the
        // attack reach not before control is back.
        Assert.True(agent.Enabled);
        Assert.False(capsule.Enabled);
        Assert.False(rig.Blender.IsFallen);
        Assert.True(host.StepUntil(() => rig.Input.AllowControl, 3f));
        Assert.Equal(Free, Mode(rig));
        Assert.True(capsule.Enabled && reach.Enabled);
        Assert.Equal(1, upEvents);
        // The extra second would reveal an event raised again after the animation.
        host.RunFor(1f);
        Assert.Equal(1, upEvents);
    }
}

/// <summary>A player put together in code, nothing from the content: the components run on their own defaults.</summary>
public class BarePlayerTests
{
    [Fact]
    public void Letting_go_while_carrying_throws_at_the_default_force_and_a_fall_waits_the_default_three_seconds()
    {
        using var host = Host();
        Ground();
        var root = new SceneObject("Player");
        root.AddComponent<NavAgent>();
        root.AddComponent<UnitAnimatorController>();
        var state = root.AddComponent<PlayerState>();
        var collisions = root.AddComponent<PlayerCollisionHandler>();
        var input = root.AddComponent<PlayerInput>();
        var item = Box("Item", new Vector3(3, 2, 3));
        item.AddComponent<InitFracture>();
        var interactable = item.AddComponent<InteractableObject>();
        // One step lets the components start before they are called directly.
        host.Step();

        state.SetTakeItemState(interactable);
        Assert.True(state.IsItemTaken);
        PlayerRig.FixedSteps(host, 1); // the stick at rest: the throw is asked for at once
        Assert.Equal((true, false), (input.AllowControl, input.AllowMove));
        state.SetThrowItemState(drop: false); // the release moment (no animation here to bring it)
        // The vector (0, -0.2, -1) has length 1.0198, so at force 10 the velocity is about (0,
        // -1.96, -9.81).
        var expected = Vector3.Normalize(new Vector3(0, -0.2f, -1)) * 10f;
        Assert.True(Vector3.Distance(expected, item.GetComponent<Rigidbody>()!.Velocity) < 1e-3f);

        Get<Knockabout.Engine.UI.UiEvent>(collisions, "_onPlayerFallDown").Invoke();
        // The two runs bracket the default wait: 2.95 s is too early, 3.05 s is past it.
        host.RunFor(2.95f);
        Assert.False(input.PlayerReadyToGetUp);
        host.RunFor(0.1f);
        Assert.True(input.PlayerReadyToGetUp);
        var errors = host.MemoryLog.Messages(LogLevel.Error).ToArray();
        // The comparison is exact and ordered, so any other error, or a second report of the same
        // missing reference, fails the test.
        Assert.Equal([PlayerState.HandJointIsNull, PlayerState.ItemContainerIsNull, PlayerState.PositionForGetUpIsNull], errors);
    }
}
