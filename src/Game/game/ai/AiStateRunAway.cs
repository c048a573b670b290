using System.Collections;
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

    public override void OnStateEnter(AiState? previousState)
    {
        _spedUp = _navAgent.IsPresent();
        if (_spedUp) _navAgent!.Speed *= _speedRatio;
        StartRoutine(RunAway());
    }

    public override void OnStateExit(AiState? newState)
    {
        if (_spedUp && _navAgent.IsPresent()) _navAgent.Speed /= _speedRatio;
        _spedUp = false;
        StopAllRoutines();
        if (_navAgent.IsPresent()) _navAgent.Stop();
    }

    private IEnumerator RunAway()
    {
        if (firstTime)
        {
            firstTime = false;
            float until = Time.Now + FirstRunDelay;
            while (Time.Now < until) yield return null;
        }
        if (unitAnimatorController.IsPresent()) unitAnimatorController.Run();
        while (true)
        {
            if (_navAgent.IsPresent()) _navAgent.MoveToPositionAsync(GetNextPoint());
            // A frame's pause at least, so an agent that cannot take the point does not spin here.
            do yield return null;
            while (_navAgent.IsPresent() && _navAgent.IsBusy);
        }
    }

    /// <summary>A reachable point around where the unit is now, at least the minimum distance away; the last candidate when none is found.</summary>
    public Vector3 GetNextPoint()
    {
        var result = Transform.Position;
        for (int i = 0; i < _moveAttempts; i++)
        {
            var here = Transform.Position;
            result = here + AiPoints.Horizontal(AiPoints.OnUnitSphere() * _runAwayRadius);
            if (Vector3.Distance(here, result) < _minDistanceRatio * _runAwayRadius) continue;
            if (_navAgent.IsPresent() && _navAgent.CanMoveTo(result, 0f)) return result;
        }
        return result;
    }
}
