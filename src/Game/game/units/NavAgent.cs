using System.Collections;
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Navigation;

/// <summary>
/// Movement of a unit over the navigation mesh, over the engine's agent on the same object: direct
/// steering (joystick, chasing, turning; timed in fixed steps), move and turn routines that keep
/// <see cref="IsBusy"/> set while they run, a reachability query, and the relative speed and turn rate
/// measured after every frame for the animation.
/// </summary>
[ExecutionOrder(-100)]
public class NavAgent : Behaviour
{
    private NavMeshAgent? agent;
    private Vector3 prevDirection;
    private bool isMoving;
    private bool isMovingOnLastFrame;

    // Reused by every path query; grows only when a path is longer than any before.
    private readonly NavMeshPath _path = new();
    private MoveSteps? _moveSteps;
    private Routine? _moveRoutine;

    private NavMeshAgent? Agent => agent.IsPresent() ? agent : agent = GetComponent<NavMeshAgent>();

    public float Speed
    {
        get => Agent?.Speed ?? 0f;
        set { if (Agent is { } a) a.Speed = value; }
    }

    public float Acceleration
    {
        get => Agent?.Acceleration ?? 0f;
        set { if (Agent is { } a) a.Acceleration = value; }
    }

    /// <summary>Largest turn rate in degrees per second.</summary>
    public float AngularSpeed
    {
        get => Agent?.AngularSpeed ?? 0f;
        set { if (Agent is { } a) a.AngularSpeed = value; }
    }

    /// <summary>A move or turn routine of this component is running.</summary>
    public bool IsBusy { get; set; }

    public bool IsMoving
    {
        get => isMoving;
        set { isMoving = value; isMovingOnLastFrame = value; }
    }

    public Vector3 Velocity => Agent?.Velocity ?? Vector3.Zero;

    /// <summary>Signed speed as a fraction of <see cref="Speed"/> (negative when moving backwards), measured after every frame.</summary>
    public float RelativeVelocity { get; set; }

    /// <summary>Signed turn rate as a fraction of <see cref="AngularSpeed"/> (positive to the right), measured after every frame.</summary>
    public float RelativeAngularVelocity { get; set; }

    // The unit cannot move without the engine's agent: one that is still missing by now is added.
    protected override void OnStart() => agent = GetComponent<NavMeshAgent>() ?? Owner.AddComponent<NavMeshAgent>();

    // The steps and the handle every move uses, made with the unit rather than at its first move in play.
    protected override void OnCreate()
    {
        _moveSteps = new MoveSteps(this);
        _moveRoutine = NewRoutineHandle();
    }

    /// <summary>Switches the agent on or off; switching off (or on again) stops whatever it was doing.</summary>
    public void Enable(bool state)
    {
        var a = Agent;
        if (a == null) return;
        if (a.Enabled) Stop();
        else prevDirection = Transform.Forward;
        a.Enabled = state;
    }

    /// <summary>Ends the routines, drops the path and halts; nothing at all while the agent is switched off.</summary>
    public void Stop()
    {
        var a = Agent;
        if (a == null || !a.Enabled) return;
        StopAllRoutines();
        if (a.IsOnNavMesh)
        {
            a.ResetPath();
            a.Velocity = Vector3.Zero;
        }
        IsBusy = false;
        isMoving = false;
        isMovingOnLastFrame = false;
    }

    /// <summary>
    /// Whether <paramref name="position"/> is reachable along a complete path at most
    /// <paramref name="pathLenghtMaxRatio"/> times as long as the straight line between its ends (any complete
    /// path when the ratio is 0 or less).
    /// </summary>
    public bool CanMoveTo(Vector3 position, float pathLenghtMaxRatio)
    {
        var a = Agent;
        var goal = new Vector3(position.X, Transform.Position.Y, position.Z);
        if (a == null || !a.IsOnNavMesh || !a.CalculatePath(goal, _path) || _path.Status != NavMeshPathStatus.Complete) return false;
        if (pathLenghtMaxRatio <= 0f) return true;
        var corners = _path.Corners;
        float length = 0f;
        for (int i = 1; i < corners.Length; i++) length += Vector3.Distance(corners[i - 1], corners[i]);
        float straight = Vector3.Distance(corners[0], corners[^1]);
        // Ends that coincide give NaN or infinity, which fails the comparison.
        return length / straight <= pathLenghtMaxRatio;
    }

    /// <summary>Walks to <paramref name="position"/> (at the unit's own height) along the agent's own path.</summary>
    public void MoveToPositionAsync(Vector3 position)
    {
        if (!CanRunRoutine()) return;
        // One set of steps and one handle serve move after move (a patrol walks all game long); a move started
        // while another still runs, or from inside its step, gets its own.
        if (_moveSteps == null || _moveRoutine == null || _moveSteps.Running || _moveRoutine.IsRunning)
        {
            _moveSteps = new MoveSteps(this);
            _moveRoutine = null;
        }
        _moveSteps.Restart(new Vector3(position.X, Transform.Position.Y, position.Z));
        _moveRoutine = StartRoutine(_moveSteps, _moveRoutine);
    }

    /// <summary>The move routine: sets the destination, waits for the path, walks until within the stopping distance or the path breaks, then stops.</summary>
    private sealed class MoveSteps(NavAgent unit) : IEnumerator<object?>
    {
        private NavMeshAgent? _agent;
        private Vector3 _goal;
        private int _step;

        /// <summary>Inside one of its steps.</summary>
        public bool Running { get; private set; }
        public object? Current => null;

        public void Restart(Vector3 goal)
        {
            _goal = goal;
            _step = 0;
        }

        public bool MoveNext()
        {
            Running = true;
            try
            {
                if (_step == 0)
                {
                    _agent = unit.Agent!;
                    unit.IsBusy = true;
                    _agent.SetDestination(_goal);
                    _step = 1;
                }
                var a = _agent!;
                if (_step == 1)
                {
                    if (a.PathPending) return true;
                    _step = 2;
                }
                if (_step == 2)
                {
                    if (a.PathStatus == NavMeshPathStatus.Complete && a.RemainingDistance > a.StoppingDistance) return true;
                    _step = 3;
                    unit.Stop();
                }
                return false;
            }
            finally
            {
                Running = false;
            }
        }

        public void Reset() => _step = 0;
        public void Dispose() { }
    }

    /// <summary>One step of chasing <paramref name="target"/>: heads along a fresh path, speeding up, and turns towards it.</summary>
    public void MoveToTarget(SceneObject? target)
    {
        var a = Agent;
        if (a == null || !target.IsPresent()) return;
        var goal = target.Transform.Position;
        goal.Y = 0f;
        var position = Transform.Position;
        if (Vector3.Distance(goal, position) <= a.StoppingDistance) return;
        isMoving = true;
        isMovingOnLastFrame = true;
        if (!a.IsOnNavMesh || !a.CalculatePath(goal, _path)) return;
        if (_path.CornerCount < 2)
        {
            // Already where the path would lead.
            a.Velocity = Vector3.Zero;
            return;
        }
        var heading = _path.GetCorner(1) - position;
        float speed = Math.Clamp(a.Velocity.Length() + a.Acceleration * Time.FixedDeltaTime, 0f, a.Speed);
        a.Velocity = MathUtil.SafeNormalize(heading) * speed;
        TurnInDirection(heading);
    }

    /// <summary>One fixed step of joystick steering: the direction's length scales the speed; slides along mesh edges.</summary>
    public void MoveInDirection(Vector3 direction)
    {
        var a = Agent;
        if (a == null) return;
        float fixedStep = Time.FixedDeltaTime;
        float s = a.Speed * fixedStep;
        var step = new Vector3(direction.X * s, 0f, direction.Z * s);
        if (IsZero(step)) return;
        for (int probe = 0; ; probe++)
        {
            var probePoint = Transform.Position + step + MathUtil.SafeNormalize(step) * a.StoppingDistance;
            if (!a.Raycast(probePoint, out var hit)) break;
            step -= Vector3.Dot(step, hit.Normal) * hit.Normal;
            if (probe == 1)
            {
                a.Velocity = Vector3.Zero;
                return;
            }
        }
        isMoving = true;
        isMovingOnLastFrame = true;
        a.Velocity = step / fixedStep;
    }

    /// <summary>One fixed step of turning towards <paramref name="direction"/> at <see cref="AngularSpeed"/>.</summary>
    public void TurnInDirection(Vector3 direction)
    {
        if (IsZero(direction)) return;
        Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, MathUtil.LookRotation(direction), AngularSpeed * Time.FixedDeltaTime);
    }

    /// <summary>Turns on the spot to face <paramref name="direction"/>, easing in and out.</summary>
    public void TurnToDirectionAsync(Vector3 direction)
    {
        if (!CanRunRoutine()) return;
        StartRoutine(TurnRoutine(direction));
    }

    /// <summary>Turns on the spot to face <paramref name="target"/>, easing in and out.</summary>
    public void TurnToObjectAsync(SceneObject? target)
    {
        if (!target.IsPresent() || !CanRunRoutine()) return;
        StartRoutine(TurnRoutine(target.Transform.Position - Transform.Position));
    }

    private IEnumerator TurnRoutine(Vector3 direction)
    {
        IsBusy = true;
        var origin = Transform.Rotation;
        direction.Y = 0f;
        if (IsZero(direction))
        {
            // Nothing to face: keep the rotation rather than snapping to a default one.
            Stop();
            yield break;
        }
        var look = MathUtil.LookRotation(direction);
        float duration = MathUtil.Angle(direction, Transform.Forward) / AngularSpeed;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            Transform.Rotation = Quaternion.Lerp(origin, look, SmoothStep(elapsed / duration));
            yield return WaitEndOfFrame.Instance;
        }
        Transform.Rotation = look;
        Stop();
    }

    internal static float SmoothStep(float t)
    {
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        return t * t * (3f - 2f * t);
    }

    protected override void OnLateUpdate()
    {
        var a = Agent;
        if (a == null || !a.Enabled) return;
        var velocity = a.Velocity;
        var forward = Transform.Forward;
        float speed = a.Speed;
        float sign = Vector3.Dot(velocity, forward) < 0f ? -1f : 1f;
        RelativeVelocity = speed > 0f ? sign * velocity.Length() / speed : 0f;
        float fullTurn = a.AngularSpeed * Time.DeltaTime;
        // The engine's signed angle is positive counter-clockwise seen from above; a turn to the right is clockwise.
        RelativeAngularVelocity = fullTurn > 0f ? -MathUtil.SignedAngle(prevDirection, forward, Transform.Up) / fullTurn : 0f;
        prevDirection = forward;
        isMoving = isMovingOnLastFrame || a.HasPath;
        isMovingOnLastFrame = false;
    }

    private bool CanRunRoutine() => Agent != null && !IsDestroyed && Owner.ActiveInHierarchy;

    private static bool IsZero(Vector3 v) => v.LengthSquared() < 1e-10f;
}
