/*
 * Runs the real humanoid controller from the content folder through the sequences that unit code
 * relies on: attacks, falling and getting up, throwing, and running at changed speed. Each test
 * opens a host on that folder first, since the controller is loaded through it, then sets
 * parameters as a unit would and steps until a state or event appears, with a time limit. The
 * receiver's list shows which clip events arrived and in what order. Renaming a state, parameter
 * or event in the content, or moving a transition, can break these tests without any change in
 * code.
 */
using Knockabout.Engine.Animation;

namespace Knockabout.Engine.Tests.Animation;

/// <summary>The humanoid controller and clips in content/ against what unit code asks of them.</summary>
public class HumanoidControllerTests
{
    /// <summary>The real content folder (<see cref="Repo.Content"/>), under the name the animation tests use.</summary>
    internal static string ContentFolder() => Repo.Content;

    /// <summary>
    /// The method names must match the function names in the clips' events, since that is how a
    /// call gets here.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Calls = new();
        public void AttackStart() => Calls.Add("AttackStart");
        public void AttackMoment() => Calls.Add("AttackMoment");
        public void AttackEnd() => Calls.Add("AttackEnd");
        public void FallDownEnd() => Calls.Add("FallDownEnd");
        public void ThrowDone() => Calls.Add("ThrowDone");
    }

    private static (Animator, Receiver) Unit()
    {
        var root = new SceneObject("Unit");
        var anim = root.AddComponent<Animator>();
        anim.Controller = AnimationAssets.LoadController("animation/Humanoid.controller");
        // The receiver goes on the animator's own object so that clip events reach it.
        return (anim, root.AddComponent<Receiver>());
    }

    [Fact]
    public void The_controller_declares_the_unit_parameters_and_states()
    {
        using var host = new EngineHost(ContentFolder());
        var c = AnimationAssets.LoadController("animation/Humanoid.controller");
        (string, AnimatorParameterType)[] expected =
        [
            ("MoveSpeed", AnimatorParameterType.Float), ("Speed", AnimatorParameterType.Float), ("Idle", AnimatorParameterType.Trigger),
            ("Walk", AnimatorParameterType.Bool), ("Run", AnimatorParameterType.Bool), ("Attack", AnimatorParameterType.Trigger),
            ("NumberAttack", AnimatorParameterType.Int), ("FallDown", AnimatorParameterType.Trigger), ("GetUp", AnimatorParameterType.Trigger),
            ("RunAttack", AnimatorParameterType.Bool), ("Throw", AnimatorParameterType.Trigger),
        ];
        foreach (var (name, type) in expected)
        {
            int i = c.FindParameter(name);
            // A negative index means the name was not found; passing the name as the message shows
            // which one is missing.
            Assert.True(i >= 0, name);
            Assert.Equal(type, c.Parameters[i].Type);
        }
        foreach (var s in new[] { "Idle", "Walk", "Run", "Kick", "Hook", "Uppercut", "FallDown", "GetUp", "RunAttack", "Throw" })
            Assert.True(c.FindState(s) >= 0, s);
        // Loading twice gives the same instance, so a change made to a loaded controller reaches
        // each animator that uses it.
        Assert.Same(c, AnimationAssets.LoadController("animation/Humanoid.controller"));
    }

    [Theory]
    [InlineData(1, "Kick")]
    [InlineData(2, "Hook")]
    [InlineData(3, "Uppercut")]
    public void Each_attack_number_plays_its_attack_with_start_moment_and_end(int number, string state)
    {
        using var host = new EngineHost(ContentFolder());
        var (anim, rec) = Unit();
        // Lets the unit stand in Idle for some frames before the attack is asked for.
        host.Step(10);
        anim.SetInteger("NumberAttack", number);
        anim.SetTrigger("Attack");
        Assert.True(host.StepUntil(() => anim.GetCurrentAnimatorStateInfo(0).IsName(state), 1f));
        Assert.True(host.StepUntil(() => anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"), 2f));
        // The exact list shows that each event came once and in order, with nothing lost in the
        // fades at either end.
        Assert.Equal(["AttackStart", "AttackMoment", "AttackEnd"], rec.Calls);
    }

    [Theory]
    [InlineData(false, "GetUp")]
    [InlineData(true, "GetUpFaceDown")]
    public void Falling_ends_with_its_event_and_getting_up_finishes_before_idle(bool faceDown, string clip)
    {
        using var host = new EngineHost(ContentFolder());
        var (anim, rec) = Unit();
        host.Step(5);
        // Set before the fall, so it is in place when GetUp is entered and its clip is chosen.
        anim.SetBool("FaceDown", faceDown);
        anim.SetTrigger("FallDown");
        Assert.True(host.StepUntil(() => rec.Calls.Contains("FallDownEnd"), 2f));
        // The end event comes while FallDown is still current: the body stays down until GetUp is
        // triggered.
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("FallDown"));
        anim.SetTrigger("GetUp");
        // "GetUp" is the state however the body lay: its clip follows "FaceDown".
        Assert.True(host.StepUntil(() => anim.GetCurrentAnimatorStateInfo(0).IsName("GetUp"), 1f));
        Assert.Equal(clip, anim.GetCurrentAnimatorStateInfo(0).ClipName);
        // Both parts are tested in the same frame, so the clip must reach its end while GetUp is
        // still current. A transition to Idle that cut it short would run into the time limit.
        Assert.True(host.StepUntil(() => anim.GetCurrentAnimatorStateInfo(0).IsName("GetUp") && anim.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 1f, 3f));
        Assert.True(host.StepUntil(() => anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"), 1f));
    }

    [Fact]
    public void A_throw_from_a_run_attack_releases_once_and_finishes()
    {
        using var host = new EngineHost(ContentFolder());
        var (anim, rec) = Unit();
        anim.SetBool("RunAttack", true);
        Assert.True(host.StepUntil(() => anim.GetCurrentAnimatorStateInfo(0).IsName("RunAttack"), 1f));
        anim.SetTrigger("Throw");
        anim.SetBool("RunAttack", false); // the player stops in the same call
        // Both changes are seen by the same frame, so the throw has to win over the way out of
        // RunAttack.
        Assert.True(host.StepUntil(() => anim.GetCurrentAnimatorStateInfo(0).IsName("Throw"), 1f));
        Assert.True(host.StepUntil(() => anim.GetCurrentAnimatorStateInfo(0).IsName("Throw") && anim.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 1f, 2f));
        // Runs on well after the throw, so a second ThrowDone would show up in the list.
        host.Step(60);
        Assert.Equal(["ThrowDone"], rec.Calls);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Move_speed_scales_the_run_and_repeated_idle_requests_do_not_linger()
    {
        using var host = new EngineHost(ContentFolder()) { FrameTime = 0.05f };
        var (anim, _) = Unit();
        anim.SetTrigger("Idle"); // already idle
        host.Step(10);
        // A request for Idle while already idle must be used up; left waiting, it would cut off
        // the next action.
        Assert.False(anim.IsTriggerSet("Idle"));
        anim.SetBool("Run", true);
        anim.SetFloat("MoveSpeed", 0.5f);
        Assert.True(host.StepUntil(() => anim.GetCurrentAnimatorStateInfo(0).IsName("Run"), 1f));
        // Progress is measured as a difference over four frames at each speed, so the start
        // position and the clip length do not matter. Half speed must give half the progress.
        float a = anim.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        host.Step(4);
        float half = anim.GetCurrentAnimatorStateInfo(0).NormalizedTime - a;
        anim.SetFloat("MoveSpeed", 1f);
        a = anim.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        host.Step(4);
        float full = anim.GetCurrentAnimatorStateInfo(0).NormalizedTime - a;
        Assert.Equal(full / 2f, half, 3);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Run"));
    }

    [Theory]
    [InlineData("Idle")]
    [InlineData("Run")]
    public void Idle_then_attack_in_one_frame_plays_the_whole_attack_and_a_later_idle_cuts_it_short(string from)
    {
        using var host = new EngineHost(ContentFolder());
        var (anim, rec) = Unit();
        if (from == "Run") anim.SetBool("Run", true);
        // Waits for the fade to end as well, so that the requests below start from one settled
        // state.
        Assert.True(host.StepUntil(() => anim.GetCurrentAnimatorStateInfo(0).IsName(from) && !anim.IsInTransition(0), 1f));
        anim.SetBool("Run", false);
        // Idle and Attack are both pending in one frame. The attack must start, and the Idle
        // request must not stay behind to interrupt it.
        anim.SetTrigger("Idle");
        anim.SetInteger("NumberAttack", 2);
        anim.SetTrigger("Attack");
        // The event is part of the condition because in the Idle row the state name alone would
        // match at once, before the attack has begun.
        Assert.True(host.StepUntil(() => anim.GetCurrentAnimatorStateInfo(0).IsName("Idle") && rec.Calls.Contains("AttackEnd"), 2f));
        Assert.Equal(["AttackStart", "AttackMoment", "AttackEnd"], rec.Calls);

        rec.Calls.Clear();
        // NumberAttack is still 2 from above, so this is the hook again.
        anim.SetTrigger("Attack");
        Assert.True(host.StepUntil(() => anim.GetCurrentAnimatorStateInfo(0).IsName("Hook") && anim.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 0.3f, 1f));
        anim.SetTrigger("Idle"); // cut short just before the blow lands (0.38): the fading hook lands nothing
        Assert.True(host.StepUntil(() => anim.GetCurrentAnimatorStateInfo(0).IsName("Idle") && !anim.IsInTransition(0), 1f));
        // Gives a late AttackMoment or AttackEnd from the abandoned hook time to appear before the
        // list is compared.
        host.Step(60);
        Assert.Equal(["AttackStart"], rec.Calls);
    }
}
