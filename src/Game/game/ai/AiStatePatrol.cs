using System.Collections;
using System.Numerics;
using Gameplay.GdPanel;
using Knockabout.Engine;

/// <summary>
/// Walks between random reachable points around the spot where the graph was last enabled, pausing at each,
/// at a fraction of the unit's speed.
/// </summary>
public sealed class AiStatePatrol : AiState
{
    /// <summary>Patrol radius around the starting position, world units.</summary>
    [Min(0)]
    [DesignerField, GDPanelExpose("Enemies/AI/Patrol")] private float patrolRadius = 5f;
    /// <summary>Waiting time at each patrol point, seconds (minimum, maximum).</summary>
    [Min(0)]
    [DesignerField] private Vector2 idleTimeRange = new(3f, 5f);
    /// <summary>Minimum travel distance as a fraction of the patrol radius.</summary>
    [Min(0)]
    [DesignerField, GDPanelExpose("Enemies/AI/Patrol")] private float minDistanceRatio = 0.5f;
    /// <summary>Factor on the unit's speed while patrolling; above 0.</summary>
    [Above(0)] // leaving the state divides the speed by it
    [DesignerField, GDPanelExpose("Enemies/AI/Patrol")] private float speedRatio = 0.5f;

    private Vector3 originPosition;
    private readonly int moveAttempts = 30;
    private bool _slowed;
    private PatrolSteps? _patrol;
    private Routine? _patrolRoutine;

    public Vector3 OriginPosition => originPosition;
    public float PatrolRadius { get => patrolRadius; set => patrolRadius = value; }
    public Vector2 IdleTimeRange { get => idleTimeRange; set => idleTimeRange = value; }
    public float MinDistanceRatio { get => minDistanceRatio; set => minDistanceRatio = value; }
    public float SpeedRatio { get => speedRatio; set => speedRatio = value; }

    public override void Init() => originPosition = Transform.Position;

    // The steps and the handle every patrol uses, made with the unit rather than at its first patrol in play.
    protected override void OnCreate()
    {
        _patrol = new PatrolSteps(this);
        _patrolRoutine = NewRoutineHandle();
    }

    public override void OnStateEnter(AiState? previousState)
    {
        _slowed = _navAgent.IsPresent();
        if (_slowed) _navAgent!.Speed *= speedRatio;
        // One set of steps and one handle serve every patrol of the unit; a patrol entered from inside its own
        // step, or while the last one still runs, gets its own.
        if (AiSteps.Busy(_patrol, _patrolRoutine))
        {
            _patrol = new PatrolSteps(this);
            _patrolRoutine = null;
        }
        _patrol.Reset();
        _patrolRoutine = StartRoutine(_patrol, _patrolRoutine);
    }

    public override void OnStateExit(AiState? newState)
    {
        if (_slowed && _navAgent.IsPresent()) _navAgent.Speed /= speedRatio;
        _slowed = false;
        StopAllRoutines();
        if (_navAgent.IsPresent()) _navAgent.Stop();
    }

    /// <summary>
    /// The patrol: idle for a random time from the range, then walk to a patrol point and wait until the agent
    /// is done (a frame's pause at least, so a patrol without waits whose agent cannot move does not spin), and
    /// again.
    /// </summary>
    private sealed class PatrolSteps(AiStatePatrol state) : AiSteps
    {
        private float _until;

        protected override bool Step()
        {
            var animator = state.unitAnimatorController;
            var agent = state._navAgent;
            while (true)
            {
                switch (step)
                {
                    case 0:
                        if (animator.IsPresent()) animator.Idle();
                        _until = Time.Now + Rng.Range(state.idleTimeRange.X, state.idleTimeRange.Y);
                        step = 1;
                        goto case 1;
                    case 1:
                        if (Time.Now < _until) return true;
                        if (animator.IsPresent()) animator.Walk();
                        if (agent.IsPresent()) agent.MoveToPositionAsync(state.GetPatrolPoint());
                        step = 2;
                        return true;
                    default:
                        if (agent.IsPresent() && agent.IsBusy) return true;
                        step = 0;
                        break;
                }
            }
        }
    }

    /// <summary>A reachable point around the origin, at least the minimum distance from here; the last candidate when none is found.</summary>
    public Vector3 GetPatrolPoint() =>
        AiPoints.Reachable(originPosition, patrolRadius, minDistanceRatio * patrolRadius, moveAttempts, Transform.Position, _navAgent);
}
