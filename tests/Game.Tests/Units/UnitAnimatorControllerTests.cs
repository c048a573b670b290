/*
 * Checks how the unit animation controller turns calls into animator parameters, answers questions
 * about the current state and passes animation events on to its listeners. Body builds the shared
 * setup, a nav agent with the enemy body under it, and the tests call the controller and read the
 * animator. Parameters set by a call are read back without a step, while MoveSpeed needs one
 * because it follows the agent frame by frame.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;

namespace Knockabout.Game.Tests.Units;

public class UnitAnimatorControllerTests
{
    /// <summary>The enemy body (humanoid controller) with a unit animation controller, under a unit with a nav agent of speed 4.</summary>
    internal static (UnitAnimatorController Uac, Animator Anim, NavAgent Nav) Body(EngineHost host)
    {
        var nav = UnitFixtures.Unit(Vector3.Zero);
        nav.Speed = 4f;
        var body = SceneObject.Instantiate(ContentDatabase.Current!.LoadTemplate("templates/characters/EnemyBody"), nav.Transform);
        var uac = body.AddComponent<UnitAnimatorController>();
        // One step lets the new components start before a test uses them.
        host.Step();
        return (uac, body.GetComponent<Animator>()!, nav);
    }

    [Theory]
    // calls; then Walk, Run, RunAttack, whether "Idle" is pending, and "Speed"
    [InlineData("Walk", true, false, false, false, 4f)]
    [InlineData("Walk Run", false, true, false, false, 4f)]
    [InlineData("Walk Run Idle", false, false, false, true, 4f)]
    [InlineData("Run RunAttack", false, true, true, false, 4f)]
    [InlineData("Run Walk", true, false, false, false, 4f)]
    [InlineData("Walk RunAttack Stop", false, false, false, false, 4f)]
    [InlineData("Stop", false, false, false, false, 0f)]
    public void Actions_set_the_animation_parameters(string calls, bool walk, bool run, bool runAttack, bool idle, float speed)
    {
        using var host = new EngineHost(Framework.TestSupport.RepoContent);
        var (uac, anim, _) = Body(host);
        // The calls are made by method name, in order and without a step, so an Idle trigger is
        // still pending when it is read. Stop clears the bools but not Speed: after "Walk
        // RunAttack Stop" it is still 4, and after "Stop" alone it is 0.
        foreach (var call in calls.Split(' '))
            typeof(UnitAnimatorController).GetMethod(call)!.Invoke(uac, null);
        Assert.Equal((walk, run, runAttack, idle, speed),
            (anim.GetBool("Walk"), anim.GetBool("Run"), anim.GetBool("RunAttack"), anim.IsTriggerSet("Idle"), anim.GetFloat("Speed")));
    }

    [Theory]
    [InlineData("FallDown")]
    [InlineData("GetUp")]
    [InlineData("Throw")]
    [InlineData("Attack")]
    public void Each_one_shot_action_sets_its_trigger(string action)
    {
        using var host = new EngineHost(Framework.TestSupport.RepoContent);
        var (uac, anim, _) = Body(host);
        typeof(UnitAnimatorController).GetMethod(action)!.Invoke(uac, null);
        Assert.True(anim.IsTriggerSet(action));
    }

    [Fact]
    public void Attacks_are_numbered_1_to_3_at_random()
    {
        using var host = new EngineHost(Framework.TestSupport.RepoContent);
        var (uac, anim, _) = Body(host);
        var seen = new HashSet<int>();
        // With three equally likely numbers, the chance that 300 draws miss one of them is
        // practically nil, so the random choice does not make the test unsteady.
        for (int i = 0; i < 300; i++)
        {
            uac.Attack();
            seen.Add(anim.GetInteger("NumberAttack"));
        }
        Assert.Equal([1, 2, 3], seen.Order());
    }

    [Theory]
    [InlineData(-0.5f, 0.1f, 0.1f)]
    [InlineData(1.3f, 0.1f, 1f)]
    [InlineData(0.5f, 0.1f, 0.5f)]
    [InlineData(0f, 0.3f, 0.3f)]
    [InlineData(0.5f, 2f, 1f)] // a minimum above 1 gives 1, it does not throw
    public void Move_speed_is_the_relative_velocity_within_the_minimum_and_1(float relative, float minimum, float expected)
    {
        using var host = new EngineHost(Framework.TestSupport.RepoContent);
        var (uac, anim, nav) = Body(host);
        // The upper limit of 1 wins over the minimum: a velocity of 0.5 is raised to a minimum of
        // 2 and then cut to 1.
        UnitFixtures.Set(uac, "runSpeedMinRatio", minimum);
        nav.RelativeVelocity = relative;
        host.Step();
        Assert.Equal(expected, anim.GetFloat("MoveSpeed"), 5);
    }

    [Fact]
    public void State_questions_look_at_the_current_state_and_its_time()
    {
        using var host = new EngineHost(Framework.TestSupport.RepoContent);
        var (uac, anim, _) = Body(host);
        // The second argument is the normalized time, where 1 is the end of the state. FallDown is
        // well past its end here, yet GetUp does not count as finished because it is not the
        // current state.
        anim.Play(UnitAnimatorStates.FallDown, 2f);
        Assert.True(uac.IsActiveState(UnitAnimatorStates.FallDown));
        Assert.False(uac.IsActiveState(UnitAnimatorStates.GetUp));
        Assert.False(uac.IsStateFinished(UnitAnimatorStates.GetUp));
        anim.Play(UnitAnimatorStates.GetUp, 0.5f);
        Assert.False(uac.IsStateFinished(UnitAnimatorStates.GetUp));
        anim.Play(UnitAnimatorStates.GetUp, 1f);
        Assert.True(uac.IsStateFinished(UnitAnimatorStates.GetUp));
    }

    [Fact]
    public void Animation_events_reach_the_callback_lists()
    {
        using var host = new EngineHost(Framework.TestSupport.RepoContent);
        var (uac, anim, _) = Body(host);
        var calls = new List<string>();
        uac.OnAttackStart += () => calls.Add("start");
        uac.OnAttackMoment += () => calls.Add("moment");
        uac.OnAttackMoment += () => calls.Add("moment 2");
        uac.OnAttackEnd += () => calls.Add("end");
        // Setting the number by hand instead of calling Attack avoids its random choice, so the
        // same attack plays on each run.
        anim.SetInteger("NumberAttack", 1);
        anim.SetTrigger("Attack");
        host.RunFor(1.2f);
        Assert.Equal(["start", "moment", "moment 2", "end"], calls);
        uac.FallDownEnd(); // nobody listening: nothing happens
        uac.ThrowDone();
    }
}
