using System.Numerics;

namespace Knockabout.Engine.Navigation;

/// <summary>
/// Moves its scene object over the run's navigation mesh. Either it follows its own path to a destination
/// (accelerating to <see cref="Speed"/>, turning at <see cref="AngularSpeed"/>, braking to stop within
/// <see cref="StoppingDistance"/>), or its user sets <see cref="Velocity"/> directly. Either way it stays on
/// the mesh and slides along its boundaries; agents push apart so a crowd does not stack.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    [Min(0)]
    [DesignerField] private float speed = 3.5f;
    [Min(0)]
    [DesignerField] private float acceleration = 8f;
    [Min(0)]
    [DesignerField] private float angularSpeed = 120f;
    [Min(0)]
    [DesignerField] private float stoppingDistance;
    [Min(0)]
    [DesignerField] private float radius = 0.5f;
    [Min(0)]
    [DesignerField] private float height = 2f;
    [DesignerField] private float baseOffset;
    [DesignerField] private bool autoBraking = true;
    [DesignerField] private bool updatePosition = true;
    [DesignerField] private bool updateRotation = true;
    [DesignerField] private bool separation = true;

    private readonly NavMeshPath _path = new();
    private bool _onMesh, _hasPath, _pathPending, _isStopped;
    // A velocity set directly, and for how much more game time it holds (one fixed step from when it was set).
    private float _velocityHold;
    private Vector3 _setVelocity;
    private int _poly = -1, _cornerIndex, _meshVersion = -1;
    private Vector3 _position, _velocity, _destination, _lastWritten;
    private NavMeshPathStatus _status = NavMeshPathStatus.Complete;
    private NavMeshSystem? _system;

    public float Speed { get => speed; set => speed = MathF.Max(0f, value); }
    public float Acceleration { get => acceleration; set => acceleration = MathF.Max(0f, value); }
    /// <summary>Turn rate in degrees per second while following a path.</summary>
    public float AngularSpeed { get => angularSpeed; set => angularSpeed = MathF.Max(0f, value); }
    public float StoppingDistance { get => stoppingDistance; set => stoppingDistance = MathF.Max(0f, value); }
    public float Radius { get => radius; set => radius = MathF.Max(0f, value); }
    public float Height { get => height; set => height = MathF.Max(0f, value); }
    /// <summary>Height of the object's origin above the mesh surface.</summary>
    public float BaseOffset { get => baseOffset; set => baseOffset = value; }
    /// <summary>Slow down ahead of the destination so the agent stops within the stopping distance.</summary>
    public bool AutoBraking { get => autoBraking; set => autoBraking = value; }
    /// <summary>Write the simulated position to the object's transform.</summary>
    public bool UpdatePosition { get => updatePosition; set => updatePosition = value; }
    /// <summary>Turn the object toward its heading while following a path.</summary>
    public bool UpdateRotation { get => updateRotation; set => updateRotation = value; }
    /// <summary>Take part in the push-apart between overlapping agents.</summary>
    public bool Separation { get => separation; set => separation = value; }

    /// <summary>
    /// The current velocity. Setting it moves the agent at that velocity (along the surface, sliding along
    /// boundaries) for one fixed step of game time: users that set it every fixed step move evenly through frames
    /// that fall between two steps. Afterwards the agent's own steering takes over again.
    /// </summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            // A switched-off agent keeps nothing: a velocity set meanwhile would jolt it when it comes back.
            if (!IsActiveAndEnabled || !EnsurePlaced()) return;
            _velocity = _setVelocity = new Vector3(value.X, 0, value.Z);
            _velocityHold = Time.FixedDeltaTime;
        }
    }

    /// <summary>The destination last requested.</summary>
    public Vector3 Destination { get => _destination; set => SetDestination(value); }
    /// <summary>A requested path is not calculated yet (it is, at the next navigation pass).</summary>
    public bool PathPending => _pathPending;
    public NavMeshPathStatus PathStatus => _status;
    /// <summary>The agent follows a path of its own (cleared on arrival and by <see cref="ResetPath"/>).</summary>
    public bool HasPath => _hasPath;
    /// <summary>Path following is paused; the agent brakes to a stop but keeps its path.</summary>
    public bool IsStopped { get => _isStopped; set => _isStopped = value; }
    /// <summary>The current path's corners (valid until the path changes).</summary>
    public NavMeshPath Path => _path;
    /// <summary>The corner the agent is heading for, or its position without a path.</summary>
    public Vector3 SteeringTarget => _hasPath && _cornerIndex < _path.CornerCount ? _path.GetCorner(_cornerIndex) : _position;

    /// <summary>The position on the mesh the agent simulates (the object's position minus the base offset).</summary>
    public Vector3 NextPosition => _position;

    public bool IsOnNavMesh => IsActiveAndEnabled && EnsurePlaced();

    /// <summary>Distance along the path still to go; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            if (_cornerIndex >= _path.CornerCount) return 0f;
            var corners = _path.Corners;
            float d = Vector3.Distance(_position, corners[_cornerIndex]);
            for (int i = _cornerIndex + 1; i < corners.Length; i++) d += Vector3.Distance(corners[i - 1], corners[i]);
            return d;
        }
    }

    internal int CornerIndex => _cornerIndex;

    internal bool CanSeparate => separation && _onMesh && IsActiveAndEnabled;

    /// <summary>Asks for a path to <paramref name="target"/>; false when the agent is not on a mesh.</summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        if (!IsActiveAndEnabled || !EnsurePlaced()) return false;
        _pathPending = true;
        _velocityHold = 0f; // the latest request wins: follow the path from the next pass
        return true;
    }

    /// <summary>Drops the path (and a pending request); the agent brakes to a stop.</summary>
    public void ResetPath()
    {
        _hasPath = false;
        _pathPending = false;
        _path.Clear();
        _cornerIndex = 0;
    }

    /// <summary>Calculates a path from the agent to <paramref name="target"/> without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path)
    {
        if (!IsActiveAndEnabled || !EnsurePlaced())
        {
            path.Clear();
            return false;
        }
        return _system!.Query!.CalculatePath(_poly, _position, target, path, _system.PathExtents) != NavMeshPathStatus.Invalid;
    }

    /// <summary>Traces along the mesh from the agent toward <paramref name="target"/>; true when an edge blocks it.</summary>
    public bool Raycast(Vector3 target, out NavMeshHit hit)
    {
        if (!IsActiveAndEnabled || !EnsurePlaced())
        {
            hit = new NavMeshHit { Position = _position, Hit = true, Polygon = -1 };
            return true;
        }
        return _system!.Query!.Raycast(_poly, _position, target, out hit);
    }

    /// <summary>Moves the agent by <paramref name="offset"/> along the surface at once (sliding along boundaries).</summary>
    public void Move(Vector3 offset)
    {
        if (!IsActiveAndEnabled || !EnsurePlaced()) return;
        _poly = _system!.Query!.MoveAlongSurface(_poly, _position, _position + offset, out _position);
        WriteTransform();
    }

    /// <summary>Places the agent at the mesh point nearest <paramref name="position"/>, dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        _velocity = Vector3.Zero;
        _velocityHold = 0f;
        if (!Place(position - new Vector3(0, baseOffset, 0))) return false;
        WriteTransform();
        return true;
    }

    /// <summary>Appends the path still to go as line pairs for debug drawing.</summary>
    public void AddPathLines(List<Vector3> lines)
    {
        if (!_hasPath) return;
        var up = new Vector3(0, 0.1f, 0);
        var prev = _position;
        for (int i = _cornerIndex; i < _path.CornerCount; i++)
        {
            var c = _path.GetCorner(i);
            lines.Add(prev + up);
            lines.Add(c + up);
            prev = c;
        }
    }

    protected internal override void OnEnable()
    {
        _system = NavMeshSystem.Current;
        _system.Register(this);
        _onMesh = false;
        _velocityHold = 0f;
        EnsurePlaced();
    }

    protected internal override void OnDisable()
    {
        _system?.Unregister(this);
        ResetPath();
        _velocity = Vector3.Zero;
        _velocityHold = 0f;
        _onMesh = false;
    }

    private bool EnsurePlaced()
    {
        _system ??= NavMeshSystem.Current;
        if (_meshVersion != _system.MeshVersion)
        {
            _meshVersion = _system.MeshVersion;
            _onMesh = false;
        }
        if (_onMesh) return true;
        if (_system.Query == null) return false;
        bool had = _hasPath;
        if (!Place(Transform.Position - new Vector3(0, baseOffset, 0))) return false;
        if (had) _pathPending = true; // the mesh changed under a path: plan it again
        return true;
    }

    private bool Place(Vector3 position)
    {
        _system ??= NavMeshSystem.Current;
        _meshVersion = _system.MeshVersion;
        var q = _system.Query;
        if (q == null || !q.FindNearestPolygon(position, new Vector3(MathF.Max(1f, radius * 2f), MathF.Max(2f, height), MathF.Max(1f, radius * 2f)), out _poly, out _position))
        {
            _onMesh = false;
            _poly = -1;
            return false;
        }
        _onMesh = true;
        _lastWritten = Transform.Position;
        return true;
    }

    internal void Simulate(NavMeshSystem system, NavMeshQuery? q, float dt)
    {
        if (q == null) { _onMesh = false; return; }
        if (_onMesh && _meshVersion == system.MeshVersion && updatePosition
            && Vector3.DistanceSquared(Transform.Position, _lastWritten) > 1e-10f)
        {
            // Moved from outside: take the new place, keep the path.
            bool had = _hasPath;
            Place(Transform.Position - new Vector3(0, baseOffset, 0));
            if (had && _onMesh) _pathPending = true;
        }
        if (!EnsurePlaced()) return;

        if (_pathPending)
        {
            _pathPending = false;
            _status = q.CalculatePath(_poly, _position, _destination, _path, system.PathExtents);
            _hasPath = _status != NavMeshPathStatus.Invalid;
            _cornerIndex = 1;
        }
        if (dt <= 0f) return;

        if (_velocityHold > 0f)
        {
            // Set once per fixed step by its user: frames that fall between two steps keep moving at it.
            _velocityHold -= dt;
            var before = _position;
            _poly = q.MoveAlongSurface(_poly, _position, _position + _setVelocity * dt, out _position);
            var moved = _position - before;
            _velocity = new Vector3(moved.X, 0, moved.Z) / dt;
            return;
        }
        if (_hasPath && !_isStopped)
        {
            FollowPath(q, dt);
            return;
        }
        // No path (or stopped): brake.
        _velocity = MathUtil.MoveTowards(_velocity, Vector3.Zero, acceleration * dt);
        if (_velocity.LengthSquared() > 1e-12f)
        {
            var before = _position;
            _poly = q.MoveAlongSurface(_poly, _position, _position + _velocity * dt, out _position);
            var moved = _position - before;
            _velocity = new Vector3(moved.X, 0, moved.Z) / dt;
        }
    }

    private void FollowPath(NavMeshQuery q, float dt)
    {
        float remaining = RemainingDistance;
        float toStop = remaining - stoppingDistance;
        if (toStop <= 1e-3f)
        {
            Arrive();
            return;
        }
        float desired = speed;
        if (autoBraking) desired = MathF.Min(desired, MathF.Sqrt(2f * acceleration * toStop));
        float current = new Vector3(_velocity.X, 0, _velocity.Z).Length();
        float newSpeed = MathUtil.MoveTowards(current, desired, acceleration * dt);
        float left = MathF.Min(newSpeed * dt, toStop);
        var heading = Vector3.Zero;
        var corners = _path.Corners;
        while (left > 1e-6f && _cornerIndex < corners.Length)
        {
            var c = corners[_cornerIndex];
            var seg = new Vector3(c.X - _position.X, 0, c.Z - _position.Z);
            float len = seg.Length();
            if (len < 1e-5f)
            {
                _cornerIndex++;
                continue;
            }
            heading = seg / len;
            if (len <= left)
            {
                _poly = q.MoveAlongSurface(_poly, _position, c, out _position);
                left -= len;
                if (_cornerIndex < corners.Length - 1) _cornerIndex++;
                else break;
            }
            else
            {
                _poly = q.MoveAlongSurface(_poly, _position, _position + heading * left, out _position);
                left = 0;
            }
        }
        _velocity = heading * newSpeed;
        if (updateRotation && heading != Vector3.Zero)
            Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, MathUtil.LookRotation(heading), angularSpeed * dt);
        if (RemainingDistance - stoppingDistance <= 1e-3f && (autoBraking || stoppingDistance <= 0f)) Arrive();
    }

    private void Arrive()
    {
        _hasPath = false;
        _velocity = Vector3.Zero;
        _cornerIndex = _path.CornerCount;
    }

    internal void Push(NavMeshQuery q, Vector3 offset)
    {
        _poly = q.MoveAlongSurface(_poly, _position, _position + offset, out _position);
    }

    internal void WriteTransform()
    {
        if (!updatePosition || !_onMesh || IsDestroyed) return;
        var target = _position + new Vector3(0, baseOffset, 0);
        if (Vector3.DistanceSquared(Transform.Position, target) > 1e-12f) Transform.Position = target;
        _lastWritten = Transform.Position;
    }
}
