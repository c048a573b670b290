using System.Numerics;
using Gameplay.GdPanel;
using Knockabout.Engine;

/// <summary>
/// Runs between random reachable points around where the unit is, faster than usual. The first time it is
/// ever entered the unit stands for two seconds before it starts running.
/// </summary>
public sealed class AiStateRunAway : AiState
{
    private const float FirstRunDelay = 2f;

    /// <summary>Radius of the running area around the current position, world units.</summary>
    [Min(0)]
    [DesignerField, GDPanelExpose("Enemies/AI/Run Away")] private float _runAwayRadius = 10f;
    /// <summary>Minimum travel distance as a fraction of the radius.</summary>
    [Min(0)]
    [DesignerField, GDPanelExpose("Enemies/AI/Run Away")] private float _minDistanceRatio = 0.5f;
    /// <summary>Factor on the unit's speed while running away; above 0.</summary>
    [Above(0)] // leaving the state divides the speed by it
    [DesignerField, GDPanelExpose("Enemies/AI/Run Away")] private float _speedRatio = 1.5f;

    private readonly int _moveAttempts = 30;
    private bool firstTime = true;
    private bool _spedUp;

    public bool FirstTime => firstTime;
    public float RunAwayRadius { get => _runAwayRadius; set => _runAwayRadius = value; }
    public float MinDistanceRatio { get => _minDistanceRatio; set => _minDistanceRatio = value; }
    public float SpeedRatio { get => _speedRatio; set => _speedRatio = value; }

    private RunSteps? _run;
    private Routine? _runRoutine;

    // The steps and the handle every run uses, made with the unit rather than at each run in play.
    protected override void OnCreate()
    {
        _run = new RunSteps(this);
        _runRoutine = NewRoutineHandle();
    }

    public override void OnStateEnter(AiState? previousState)
    {
        _spedUp = _navAgent.IsPresent();
        if (_spedUp) _navAgent!.Speed *= _speedRatio;
        // A run entered from inside its own step, or while the last one still runs, gets steps of its own.
        if (AiSteps.Busy(_run, _runRoutine))
        {
            _run = new RunSteps(this);
            _runRoutine = null;
        }
        _run.Reset();
        _runRoutine = StartRoutine(_run, _runRoutine);
    }

    public override void OnStateExit(AiState? newState)
    {
        if (_spedUp && _navAgent.IsPresent()) _navAgent.Speed /= _speedRatio;
        _spedUp = false;
        StopAllRoutines();
        if (_navAgent.IsPresent()) _navAgent.Stop();
    }

    /// <summary>
    /// The run: the very first time, two seconds standing; then to a point around, and on to the next once the
    /// agent is done (a frame's pause at least, so an agent that cannot take the point does not spin here).
    /// </summary>
    private sealed class RunSteps(AiStateRunAway state) : AiSteps
    {
        private float _until;

        protected override bool Step()
        {
            var agent = state._navAgent;
            while (true)
            {
                switch (step)
                {
                    case 0:
                        step = 2;
                        if (!state.firstTime) goto case 2;
                        state.firstTime = false;
                        _until = Time.Now + FirstRunDelay;
                        step = 1;
                        goto case 1;
                    case 1:
                        if (Time.Now < _until) return true;
                        step = 2;
                        goto case 2;
                    case 2:
                        if (state.unitAnimatorController.IsPresent()) state.unitAnimatorController.Run();
                        step = 3;
                        goto case 3;
                    case 3:
                        if (agent.IsPresent()) agent.MoveToPositionAsync(state.GetNextPoint());
                        step = 4;
                        return true;
                    default:
                        if (agent.IsPresent() && agent.IsBusy) return true;
                        step = 3;
                        break;
                }
            }
        }
    }

    /// <summary>A reachable point around where the unit is now, at least the minimum distance away; the last candidate when none is found.</summary>
    public Vector3 GetNextPoint() =>
        AiPoints.Reachable(Transform.Position, _runAwayRadius, _minDistanceRatio * _runAwayRadius, _moveAttempts, Transform.Position, _navAgent);
}
