using System.Collections;
using System.Numerics;
using Gameplay.GdPanel;
using Knockabout.Engine;

/// <summary>
/// Walks between random reachable points around the spot where the graph was last enabled, pausing at each,
/// at a fraction of the unit's speed.
/// </summary>
public sealed class AiStatePatrol : AiState, IContentCheck
{
    /// <summary>Patrol radius around the starting position, world units.</summary>
    [DesignerField, GDPanelExpose("Enemies/AI/Patrol")] private float patrolRadius = 5f;
    /// <summary>Waiting time at each patrol point, seconds (minimum, maximum).</summary>
    [DesignerField] private Vector2 idleTimeRange = new(3f, 5f);
    /// <summary>Minimum travel distance as a fraction of the patrol radius.</summary>
    [DesignerField, GDPanelExpose("Enemies/AI/Patrol")] private float minDistanceRatio = 0.5f;
    /// <summary>Factor on the unit's speed while patrolling; above 0.</summary>
    [DesignerField, GDPanelExpose("Enemies/AI/Patrol")] private float speedRatio = 0.5f;

    private Vector3 originPosition;
    private readonly int moveAttempts = 30;
    private bool _slowed;

    public Vector3 OriginPosition => originPosition;
    public float PatrolRadius { get => patrolRadius; set => patrolRadius = value; }
    public Vector2 IdleTimeRange { get => idleTimeRange; set => idleTimeRange = value; }
    public float MinDistanceRatio { get => minDistanceRatio; set => minDistanceRatio = value; }
    public float SpeedRatio { get => speedRatio; set => speedRatio = value; }

    public override void Init() => originPosition = Transform.Position;

    public override void OnStateEnter(AiState? previousState)
    {
        _slowed = _navAgent.IsPresent();
        if (_slowed) _navAgent!.Speed *= speedRatio;
        StartRoutine(Patrol());
    }

    public override void OnStateExit(AiState? newState)
    {
        if (_slowed && _navAgent.IsPresent()) _navAgent.Speed /= speedRatio;
        _slowed = false;
        StopAllRoutines();
        if (_navAgent.IsPresent()) _navAgent.Stop();
    }

    private IEnumerator Patrol()
    {
        while (true)
        {
            if (unitAnimatorController.IsPresent()) unitAnimatorController.Idle();
            float until = Time.Now + Rng.Range(idleTimeRange.X, idleTimeRange.Y);
            while (Time.Now < until) yield return null;
            if (unitAnimatorController.IsPresent()) unitAnimatorController.Walk();
            if (_navAgent.IsPresent()) _navAgent.MoveToPositionAsync(GetPatrolPoint());
            // A frame's pause at least, so a patrol without waits whose agent cannot move does not spin here.
            do yield return null;
            while (_navAgent.IsPresent() && _navAgent.IsBusy);
        }
    }

    /// <summary>A reachable point around the origin, at least the minimum distance from here; the last candidate when none is found.</summary>
    public Vector3 GetPatrolPoint()
    {
        var result = Transform.Position;
        for (int i = 0; i < moveAttempts; i++)
        {
            result = originPosition + AiPoints.Horizontal(AiPoints.OnUnitSphere() * patrolRadius);
            if (Vector3.Distance(Transform.Position, result) < minDistanceRatio * patrolRadius) continue;
            if (_navAgent.IsPresent() && _navAgent.CanMoveTo(result, 0f)) return result;
        }
        return result;
    }

    public ContentProblem? CheckContent() => AiPoints.CheckSpeedRatio("speedRatio", speedRatio, "the patrol");
}
