/*
 * Runs the animator frame by frame and checks state changes, triggers, playback time, clip events
 * and bone poses. Most tests follow one path: open an engine host with a fixed frame time, build a
 * small rig with the shared test controller, set parameters or call Play, step some frames, then
 * read the state info, the recorded events or the arm's rotation. Expected values come from frames
 * times frame time, so changing a frame time, a clip length or a blend means working the numbers
 * out again. Transitions with a blend leave the source state current until the fade ends, which is
 * why many tests use a blend of zero.
 */
using System.Numerics;
using Knockabout.Engine.Animation;

namespace Knockabout.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>Receives clip events by name and records them with the animator's state time.</summary>
    private sealed class EventRecorder : Behaviour
    {
        /// <summary>
        /// Holds method names only, in the order they were called.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// Private, unlike the other two, so the event tests also show that a handler is found by
        /// name whatever its access.
        /// </summary>
        private void AttackMoment() => Calls.Add("AttackMoment");
        public void Step() => Calls.Add("Step");
        public void Begin() => Calls.Add("Begin");
    }

    private static AnimationClip Clip(string name, float length, params (float time, string fn)[] events)
    {
        var clip = new AnimationClip(name, length);
        // The arm turns evenly from 0 to 90 degrees about X over the clip, so its angle tells how
        // far playback has come: half the length gives 45.
        clip.AddTrack("Arm").SetRotations([0f, length], [Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)]);
        foreach (var (t, fn) in events) clip.AddEvent(t, fn);
        return clip;
    }

    /// <summary>Idle (loop) -> Kick on "Attack" when NumberAttack is 1, Hook when 2; attacks return to Idle at 0.9;
    /// Walk on bool; FallDown from any state on its trigger; GetUp from FallDown on its trigger.</summary>
    private static AnimatorController Controller(float blend = 0.1f)
    {
        var c = new AnimatorController("Test");
        c.AddParameter("Attack", AnimatorParameterType.Trigger)
         .AddParameter("NumberAttack", AnimatorParameterType.Int)
         .AddParameter("Walk", AnimatorParameterType.Bool)
         .AddParameter("MoveSpeed", AnimatorParameterType.Float, 1f)
         .AddParameter("FallDown", AnimatorParameterType.Trigger)
         .AddParameter("GetUp", AnimatorParameterType.Trigger);
        // Idle is the first state and the one the animator starts in, so tests that never call
        // Play begin here.
        c.AddState("Idle", Clip("Idle", 1f, (0.5f, "Step")), loop: true);
        c.AddState("Walk", Clip("Walk", 1f, (0.25f, "Step")), loop: true, speedParameter: "MoveSpeed");
        c.AddState("Kick", Clip("Kick", 1f, (0f, "Begin"), (0.3f, "AttackMoment")));
        c.AddState("Hook", Clip("Hook", 1f));
        c.AddState("FallDown", Clip("FallDown", 0.5f));
        c.AddState("GetUp", Clip("GetUp", 0.5f));
        // Both conditions must hold. Kick and Hook share the trigger and differ only in the
        // number, so a number of 3 fires neither.
        c.AddTransition(new AnimatorTransition { From = "Idle", To = "Kick", Conditions = [new("Attack", ConditionMode.If), new("NumberAttack", ConditionMode.Equals, 1)], Duration = blend });
        c.AddTransition(new AnimatorTransition { From = "Idle", To = "Hook", Conditions = [new("Attack", ConditionMode.If), new("NumberAttack", ConditionMode.Equals, 2)], Duration = blend });
        c.AddTransition(new AnimatorTransition { From = "Idle", To = "Walk", Conditions = [new("Walk", ConditionMode.If)], Duration = blend });
        c.AddTransition(new AnimatorTransition { From = "Walk", To = "Idle", Conditions = [new("Walk", ConditionMode.IfNot)], Duration = blend });
        // Without conditions the exit time alone decides: at 0.9 of the clip the attack returns to
        // Idle.
        c.AddTransition(new AnimatorTransition { From = "Kick", To = "Idle", HasExitTime = true, ExitTime = 0.9f, Duration = blend });
        c.AddTransition(new AnimatorTransition { From = "Hook", To = "Idle", HasExitTime = true, ExitTime = 0.9f, Duration = blend });
        // A null source means any state. With a duration of 0 the target becomes current in the
        // same frame, without a fade.
        c.AddTransition(new AnimatorTransition { From = null, To = "FallDown", Conditions = [new("FallDown", ConditionMode.If)], Duration = 0f });
        // GetUp has no transition of its own going out, so only the any-state fall can leave it.
        c.AddTransition(new AnimatorTransition { From = "FallDown", To = "GetUp", Conditions = [new("GetUp", ConditionMode.If)], Duration = 0f });
        return c;
    }

    /// <summary>
    /// Builds a unit with a child named "Arm", which the clips' track path must match for the pose
    /// to reach it. The recorder sits on the same object as the animator so that clip events find
    /// it.
    /// </summary>
    private static (Animator anim, EventRecorder rec, Transform arm) Rig(AnimatorController? c = null)
    {
        var root = new SceneObject("Unit");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(root.Transform);
        var anim = root.AddComponent<Animator>();
        anim.Controller = c ?? Controller();
        var rec = root.AddComponent<EventRecorder>();
        return (anim, rec, arm.Transform);
    }

    /// <summary>
    /// During a fade this is still the source state; the target is read through
    /// GetNextAnimatorStateInfo.
    /// </summary>
    private static string Current(Animator a) => a.GetCurrentAnimatorStateInfo(0).Name;

    /// <summary>
    /// A Bool picks the first clip for false and the second for true. An Int is an index held
    /// within the list, so with three clips 7 plays the last and -1 the first.
    /// </summary>
    [Theory]
    // clip parameter kind, its value when the state is entered, the clip expected
    [InlineData(AnimatorParameterType.Bool, 0, "Back")]
    [InlineData(AnimatorParameterType.Bool, 1, "Front")]
    [InlineData(AnimatorParameterType.Int, 2, "Side")]
    [InlineData(AnimatorParameterType.Int, 7, "Side")]  // past the last clip: the last
    [InlineData(AnimatorParameterType.Int, -1, "Back")]
    public void A_state_plays_the_clip_its_parameter_chose_when_it_was_entered(AnimatorParameterType kind, int value, string expected)
    {
        using var host = new EngineHost { FrameTime = 0.05f };
        var c = new AnimatorController("Choice");
        c.AddParameter("Go", AnimatorParameterType.Trigger).AddParameter("Pick", kind);
        c.AddState("Idle", Clip("Idle", 1f), loop: true);
        // The lengths 1, 2 and 4 and the different event names make it visible which clip is
        // really playing.
        c.AddState("GetUp", null).ChooseClipBy("Pick",
            Clip("Back", 1f, (0.5f, "Step")), Clip("Front", 2f, (0.5f, "Begin")), Clip("Side", 4f, (0.5f, "AttackMoment")));
        c.AddTransition(new AnimatorTransition { From = "Idle", To = "GetUp", Conditions = [new("Go", ConditionMode.If)], Duration = 0.1f });
        var (anim, rec, arm) = Rig(c);
        host.Step();
        if (kind == AnimatorParameterType.Bool) anim.SetBool("Pick", value != 0);
        else anim.SetInteger("Pick", value);
        anim.SetTrigger("Go");
        // One frame starts the 0.1 s fade and two more complete it, so the parameter changes below
        // come after the clip was chosen.
        host.Step(3);
        // The Bool rows flip to the other clip's value, so choosing again while the state plays
        // would show up in ClipName.
        if (kind == AnimatorParameterType.Bool) anim.SetBool("Pick", value == 0); // later changes do not switch the clip
        else anim.SetInteger("Pick", value + 1);
        host.RunFor(0.6f);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(("GetUp", expected), (info.Name, info.ClipName));
        float length = expected switch { "Back" => 1f, "Front" => 2f, _ => 4f };
        Assert.Equal(length, info.Length);
        // 14 frames of 0.05 s are 0.7 s, which gives 0.7 of Back, 0.35 of Front and 0.175 of Side.
        // All are past the event at 0.5 s.
        Assert.Equal(0.7f / length, info.NormalizedTime, 3); // entered in the first of the 15 frames, played in the other 14
        Assert.Equal([expected switch { "Back" => "Step", "Front" => "Begin", _ => "AttackMoment" }], rec.Calls); // the chosen clip's events
        Assert.NotEqual(Quaternion.Identity, arm.LocalRotation); // the chosen clip poses the bones
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_one_transition_it_fires()
    {
        using var host = new EngineHost { FrameTime = 0.05f };
        var (anim, _, _) = Rig();
        anim.SetInteger("NumberAttack", 1);
        anim.SetTrigger("Attack");
        anim.SetTrigger("Attack"); // setting twice is still one use
        host.Step();
        Assert.True(anim.IsInTransition(0));
        Assert.Equal("Kick", anim.GetNextAnimatorStateInfo(0).Name);
        // The trigger is used up when the fade starts, not when it ends.
        Assert.False(anim.IsTriggerSet("Attack"));
        // Long enough for Kick to reach 0.9 and fade back for 0.1 s. A trigger counted twice would
        // have started another Kick by now.
        host.RunFor(1.5f); // Kick plays out and returns to Idle; the used trigger starts nothing new
        Assert.Equal("Idle", Current(anim));
        Assert.False(anim.IsInTransition(0));
    }

    [Fact]
    public void A_trigger_no_transition_reads_waits_until_one_does()
    {
        using var host = new EngineHost { FrameTime = 0.05f };
        var (anim, _, _) = Rig();
        anim.SetTrigger("GetUp"); // Idle has no GetUp transition
        host.Step(5);
        Assert.Equal("Idle", Current(anim));
        Assert.True(anim.IsTriggerSet("GetUp"));
        anim.SetTrigger("FallDown");
        host.Step(); // FallDown is entered at once (no fade)
        host.Step(); // and its GetUp transition now reads the waiting trigger
        Assert.Equal("GetUp", Current(anim));
        Assert.False(anim.IsTriggerSet("GetUp"));

        anim.SetTrigger("FallDown");
        // Set and reset before any frame runs, so the transition never sees it.
        anim.ResetTrigger("FallDown");
        host.Step(3);
        Assert.Equal("GetUp", Current(anim));
    }

    [Theory]
    [InlineData(1, "Kick")]
    [InlineData(2, "Hook")]
    [InlineData(3, "Idle")]
    public void Integer_conditions_choose_the_target(int number, string expected)
    {
        using var host = new EngineHost { FrameTime = 0.05f };
        var (anim, _, _) = Rig();
        anim.SetInteger("NumberAttack", number);
        anim.SetTrigger("Attack");
        // One frame to start the fade and two to cover its 0.1 s, after which the target is
        // current.
        host.Step(3);
        Assert.Equal(expected, Current(anim));
    }

    [Fact]
    public void Exit_time_holds_the_state_until_its_normalized_time_is_reached()
    {
        using var host = new EngineHost { FrameTime = 0.05f };
        var (anim, _, _) = Rig(Controller(blend: 0f));
        anim.Play("Kick");
        // Play takes effect before the step, so the first of these frames already moves the clip:
        // 17 times 0.05 is 0.85.
        host.Step(17); // 0.85 s of a 1 s clip
        Assert.Equal("Kick", Current(anim));
        Assert.InRange(anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 0.84f, 0.86f);
        host.Step(1); // 0.9: the exit time is reached
        Assert.Equal("Idle", Current(anim));
    }

    [Fact]
    public void A_fade_keeps_the_source_current_until_it_ends()
    {
        using var host = new EngineHost { FrameTime = 0.05f };
        var (anim, _, _) = Rig(Controller(blend: 0.2f));
        anim.SetBool("Walk", true);
        // The blend is 0.2 s, so two frames of 0.05 s are still inside it and four more carry it
        // past the end.
        host.Step(2);
        Assert.Equal("Idle", Current(anim));
        Assert.True(anim.IsInTransition(0));
        host.Step(4);
        Assert.Equal("Walk", Current(anim));
        Assert.False(anim.IsInTransition(0));
    }

    [Fact]
    public void Any_state_transitions_fire_from_every_state_and_interrupt_fades_but_not_themselves()
    {
        using var host = new EngineHost { FrameTime = 0.05f };
        var (anim, _, _) = Rig(Controller(blend: 0.5f));
        anim.SetBool("Walk", true);
        host.Step(2); // fading Idle -> Walk
        Assert.True(anim.IsInTransition(0));
        anim.SetTrigger("FallDown");
        // The any-state transition has no fade, so it drops the half-done walk fade and FallDown
        // is current after one frame.
        host.Step();
        Assert.Equal("FallDown", Current(anim));
        Assert.False(anim.IsInTransition(0));
        float t = anim.GetCurrentAnimatorStateInfo(0).NormalizedTime;

        anim.SetTrigger("FallDown"); // already in FallDown: no restart
        host.Step();
        Assert.Equal("FallDown", Current(anim));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).NormalizedTime > t);
        // A transition that may not fire leaves its trigger set. It would fire later, once another
        // state is current.
        Assert.True(anim.IsTriggerSet("FallDown"));
    }

    [Fact]
    public void Normalized_time_reaches_one_at_the_clip_end_and_grows_past_it()
    {
        // A frame is 1/16 s, which binary floats hold exactly, so the sums carry no rounding
        // error.
        using var host = new EngineHost { FrameTime = 0.0625f };
        var (anim, _, _) = Rig(Controller(blend: 0f));
        anim.Play("FallDown"); // 0.5 s, not looping
        // Six frames are 0.375 s, or 0.75 of the 0.5 s clip. Two more reach 1, and the last four
        // bring it to 0.75 s, or 1.5, because a state without looping keeps counting.
        host.Step(6);
        Assert.Equal(0.75f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        host.Step(2);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 1f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("FallDown"));
        Assert.False(anim.GetCurrentAnimatorStateInfo(0).IsName("GetUp"));
        host.Step(4);
        Assert.Equal(1.5f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0.5f, 0.25f)]
    public void The_speed_parameter_scales_playback(float moveSpeed, float expected)
    {
        using var host = new EngineHost { FrameTime = 0.0625f };
        var (anim, _, _) = Rig(Controller(blend: 0f));
        // Keeps the state in Walk; with the bool false its transition back to Idle would fire.
        anim.SetBool("Walk", true);
        anim.Play("Walk");
        anim.SetFloat("MoveSpeed", moveSpeed);
        // Eight frames are 0.5 s, so speed 1 gives 0.5 of the 1 s clip and speed 0.5 gives 0.25.
        host.Step(8);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(expected, info.NormalizedTime, 4);
        Assert.Equal(moveSpeed, info.SpeedMultiplier);
    }

    [Fact]
    public void Events_fire_once_per_play_at_their_time()
    {
        using var host = new EngineHost { FrameTime = 0.05f };
        var (anim, rec, _) = Rig(Controller(blend: 0f));
        anim.Play("Kick");
        // An event at time 0 must fire in the first frame, although playback never crosses 0 from
        // below.
        host.Step();
        Assert.Equal(["Begin"], rec.Calls);
        host.Step(4); // 0.25 s
        Assert.Equal(["Begin"], rec.Calls);
        host.Step(); // 0.3 s
        Assert.Equal(["Begin", "AttackMoment"], rec.Calls);
        anim.Play("Kick", 0.95f); // jump near the end: the events before are not replayed
        rec.Calls.Clear();
        host.Step(20);
        // Kick is already past its exit time of 0.9, so Idle takes over and its own Step event is
        // recorded. That is why the list is not expected to be empty.
        Assert.DoesNotContain("AttackMoment", rec.Calls);

        rec.Calls.Clear();
        anim.Play("Kick"); // a new play fires again
        host.Step(8);
        Assert.Equal(["Begin", "AttackMoment"], rec.Calls);
    }

    [Fact]
    public void Looping_states_fire_their_events_once_per_loop()
    {
        using var host = new EngineHost { FrameTime = 0.1f };
        var (anim, rec, _) = Rig(Controller(blend: 0f));
        anim.Play("Idle"); // event at 0.5 of a 1 s loop
        // Three seconds of a 1 s loop pass the event at 0.5, 1.5 and 2.5.
        host.Step(30);
        Assert.Equal(3, rec.Calls.Count(c => c == "Step"));
    }

    [Fact]
    public void Clips_are_sampled_with_interpolation_and_fades_blend_the_pose()
    {
        using var host = new EngineHost { FrameTime = 0.0625f };
        var c = Controller(blend: 0f);
        var (anim, _, arm) = Rig(c);
        anim.Play("Kick"); // Arm turns 0 -> 90 degrees about X over 1 s
        host.Step(8);
        Assert.Equal(45f, Angle(arm.LocalRotation), 1);

        var hold = new AnimatorController("Hold");
        var straight = new AnimationClip("Straight", 1f);
        // One key makes each of these poses constant, so any angle between 0 and 90 can come only
        // from the fade weight.
        straight.AddTrack("Arm").SetRotations([0f], [Quaternion.Identity]);
        var bent = new AnimationClip("Bent", 1f);
        bent.AddTrack("Arm").SetRotations([0f], [Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)]);
        hold.AddState("Straight", straight, loop: true);
        hold.AddState("Bent", bent, loop: true);
        anim.Controller = hold;
        // The new controller starts in its own first state, Straight, and the old Kick pose is
        // gone after one frame.
        host.Step();
        Assert.Equal(0f, Angle(arm.LocalRotation), 1);
        anim.CrossFade("Bent", 1f);
        // Half of the 1 s fade, so half way between 0 and 90 degrees.
        host.Step(8);
        Assert.Equal(45f, Angle(arm.LocalRotation), 1);
        host.Step(8);
        Assert.Equal(90f, Angle(arm.LocalRotation), 1);
        Assert.Equal("Bent", Current(anim));

        // A fade interrupted half way starts the next one from the pose on screen, not from its own target.
        anim.CrossFade("Straight", 1f);
        host.Step(8);
        Assert.Equal(45f, Angle(arm.LocalRotation), 1);
        anim.CrossFade("Bent", 1f);
        host.Step(); // one frame (1/16) into the new fade: just past 45, where a jump to the old target would show 6
        // The new fade runs from 45 to 90, so 1/16 of it gives about 47.8.
        Assert.InRange(Angle(arm.LocalRotation), 45f, 50f);
        // The target of the interrupted fade has become the source of the new one.
        Assert.Equal("Straight", Current(anim));
        host.Step(16);
        Assert.Equal(90f, Angle(arm.LocalRotation), 1);
    }

    /// <summary>
    /// Turns a rotation into its angle in degrees. The absolute value is there because q and -q are
    /// the same rotation, and the clamp because rounding can push W just above 1, where Acos gives
    /// NaN.
    /// </summary>
    private static float Angle(Quaternion q) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * MathUtil.Rad2Deg;

    [Fact]
    public void Hash_and_name_address_the_same_parameter_and_unknown_names_only_warn()
    {
        using var host = new EngineHost { FrameTime = 0.05f };
        var (anim, _, _) = Rig();
        anim.SetFloat(Animator.StringToHash("MoveSpeed"), 0.3f);
        Assert.Equal(0.3f, anim.GetFloat("MoveSpeed"));
        anim.SetFloat("NoSuchParameter", 1f);
        anim.SetFloat("NoSuchParameter", 1f);
        anim.SetBool("MoveSpeed", true); // wrong kind
        Assert.Equal(0.3f, anim.GetFloat("MoveSpeed"));
        // Three bad calls leave two warnings, so not every one is logged. None of them throws or
        // changes MoveSpeed.
        Assert.Equal(2, host.MemoryLog.Entries.Count(e => e.Level == LogLevel.Warning));
        Assert.Equal(Animator.StringToHash("GetUp"), Animator.StringToHash("GetUp"));
        // Hashing keeps letter case, so "GetUp" and "Getup" are different names.
        Assert.NotEqual(Animator.StringToHash("GetUp"), Animator.StringToHash("Getup"));
    }
}
