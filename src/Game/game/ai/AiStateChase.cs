using Knockabout.Engine;

/// <summary>Runs after <see cref="target"/>; raises <see cref="AiTriggerType.AiStateExit"/> once there is none to chase.</summary>
public sealed class AiStateChase : AiState
{
    /// <summary>What to chase.</summary>
    public SceneObject? target;

    private ChaseSteps? _chase;
    private Routine? _chaseRoutine;

    // The steps and the handle every chase uses, made with the unit rather than at each chase in play.
    protected override void OnCreate()
    {
        _chase = new ChaseSteps(this);
        _chaseRoutine = NewRoutineHandle();
    }

    public override void OnStateEnter(AiState? previousState)
    {
        if (unitAnimatorController.IsPresent()) unitAnimatorController.Run();
        // A chase entered from inside its own step, or while the last one still runs, gets steps of its own.
        if (AiSteps.Busy(_chase, _chaseRoutine))
        {
            _chase = new ChaseSteps(this);
            _chaseRoutine = null;
        }
        _chaseRoutine = StartRoutine(_chase, _chaseRoutine);
    }

    public override void OnStateExit(AiState? newState)
    {
        // Without this the endless loop would go on steering the agent after the state is left.
        StopAllRoutines();
        if (_navAgent.IsPresent()) _navAgent.Stop();
    }

    /// <summary>The chase, each frame: leave once the target is gone, otherwise head for it.</summary>
    private sealed class ChaseSteps(AiStateChase state) : AiSteps
    {
        protected override bool Step()
        {
            if (state.target.IsMissing())
            {
                state.InvokeTrigger(AiTriggerType.AiStateExit);
                return false;
            }
            if (state._navAgent.IsPresent()) state._navAgent.MoveToTarget(state.target);
            return true;
        }
    }
}
