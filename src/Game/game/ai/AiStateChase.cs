/*
 * Entering starts a routine that sends the agent after the target anew each frame, so a moving
 * target is followed; leaving stops both.
 */
using System.Collections;
using Knockabout.Engine;

/// <summary>Runs after <see cref="target"/>; raises <see cref="AiTriggerType.AiStateExit"/> once there is none to chase.</summary>
public sealed class AiStateChase : AiState
{
    /// <summary>What to chase.</summary>
    public SceneObject? target;

    public override void OnStateEnter(AiState? previousState)
    {
        if (unitAnimatorController.IsPresent()) unitAnimatorController.Run();
        StartRoutine(Chase());
    }

    public override void OnStateExit(AiState? newState)
    {
        // Without this the endless loop would go on steering the agent after the state is left.
        StopAllRoutines();
        if (_navAgent.IsPresent()) _navAgent.Stop();
    }

    private IEnumerator Chase()
    {
        while (true)
        {
            if (target.IsMissing())
            {
                // Raised once per routine, since the loop ends right after.
                InvokeTrigger(AiTriggerType.AiStateExit);
                yield break;
            }
            if (_navAgent.IsPresent()) _navAgent.MoveToTarget(target);
            yield return null;
        }
    }
}
