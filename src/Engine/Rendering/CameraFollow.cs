using System.Numerics;

namespace Knockabout.Engine.Rendering;

/// <summary>
/// Keeps a target framed from above and behind: the camera looks down at <see cref="Pitch"/> degrees from
/// <see cref="Distance"/> metres, aimed a little ahead of the target so the target sits below the centre of a
/// portrait screen, and follows with a slight smoothed lag. It follows the drawn (interpolated) pose of the
/// target, so bodies moved in fixed steps do not jitter.
/// </summary>
[ExecutionOrder(1000)]
public sealed class CameraFollow : Behaviour
{
    [DesignerField] private Transform? target;
    [Min(0.5)]
    [DesignerField] private float distance = 14f;
    [Range(1, 89)]
    [DesignerField] private float pitch = 55f;
    [DesignerField] private float yaw;
    [DesignerField] private Vector3 targetOffset = new(0, 1f, 0);
    [Min(0)]
    [DesignerField] private float lookAhead = 2f;
    [Min(0)]
    [DesignerField] private float smoothTime = 0.18f;
    /// <summary>
    /// Physics layers whose static colliders block the view (0: none); the camera moves in front of the level
    /// where it would sink behind or into it. Bodies (characters, ragdolls, thrown things) and the target's own
    /// colliders never pull it in.
    /// </summary>
    [DesignerField] private int obstacleLayers = Physics.Physics.DefaultRaycastLayers;
    [Min(0)]
    [DesignerField] private float obstaclePadding = 0.4f;
    /// <summary>Metres up the line of sight from the aim point within which low obstacles do not pull the camera in.</summary>
    [Min(0)]
    [DesignerField] private float clutterReach = 3f;

    private Vector3 _aim, _velocity;
    private bool _placed;
    private float _distance;
    private Vector3 _distanceVelocityVec;
    private readonly Physics.RaycastHit[] _hits = new Physics.RaycastHit[32];
    private readonly Physics.RaycastHit[] _backHits = new Physics.RaycastHit[32];

    public Transform? Target { get => target; set { target = value; _placed = false; } }
    public float Distance { get => distance; set => distance = Math.Max(0.5f, value); }
    /// <summary>Degrees below the horizon the camera looks.</summary>
    public float Pitch { get => pitch; set => pitch = Math.Clamp(value, 1f, 89f); }
    /// <summary>Heading the camera looks towards, in degrees about +Y (0: towards -Z).</summary>
    public float Yaw { get => yaw; set => yaw = value; }
    public Vector3 TargetOffset { get => targetOffset; set => targetOffset = value; }
    /// <summary>Metres ahead of the target (along the camera's heading) the camera aims at.</summary>
    public float LookAhead { get => lookAhead; set => lookAhead = value; }
    /// <summary>Seconds the camera takes to catch up, roughly; 0 follows rigidly.</summary>
    public float SmoothTime { get => smoothTime; set => smoothTime = Math.Max(0, value); }

    /// <summary>Layer mask of the static colliders the camera may not sink behind (0: nothing is checked).</summary>
    public int ObstacleLayers { get => obstacleLayers; set => obstacleLayers = value; }

    /// <summary>Metres up the line of sight from the aim point within which obstacles that end there do not pull the camera in (0: every obstacle does).</summary>
    public float ClutterReach { get => clutterReach; set => clutterReach = Math.Max(0, value); }

    /// <summary>Moves the camera to its place at once (after a teleport or a scene start).</summary>
    public void Snap() => _placed = false;

    /// <summary>Follows <paramref name="next"/> from where the camera is now: it glides over instead of cutting.</summary>
    public void GlideTo(Transform? next) => target = next;

    protected internal override void OnStart() => Place(Time.DeltaTime);

    protected internal override void OnLateUpdate() => Place(Time.DeltaTime);

    private void Place(float dt)
    {
        if (target.IsMissing()) return;
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var flatForward = Vector3.Transform(-Vector3.UnitZ, heading);
        var desired = RenderWorld.DrawnPosition(target!) + targetOffset + flatForward * lookAhead;
        bool snap = !_placed || smoothTime <= 0;
        if (snap)
        {
            _aim = desired;
            _velocity = Vector3.Zero;
            _placed = true;
        }
        else _aim = MathUtil.SmoothDamp(_aim, desired, ref _velocity, smoothTime, dt);

        float p = pitch * MathF.PI / 180f;
        var back = -flatForward * MathF.Cos(p) + Vector3.UnitY * MathF.Sin(p);
        float want = distance;
        if (obstacleLayers != 0 && NearestBlocker(back, distance + obstaclePadding, out float blocked))
            want = Math.Max(0.5f, blocked - obstaclePadding);
        // Pull in at once so the view is never blocked; ease back out.
        if (snap || want < _distance) { _distance = want; _distanceVelocityVec = Vector3.Zero; }
        else _distance = MathUtil.SmoothDamp(new Vector3(_distance, 0, 0), new Vector3(want, 0, 0), ref _distanceVelocityVec, smoothTime * 2, dt).X;
        var position = _aim + back * _distance;
        Transform.SetPositionAndRotation(position, MathUtil.LookRotation(_aim - position, Vector3.UnitY));
    }

    /// <summary>
    /// Distance from the aim point back toward the camera to the nearest static collider the camera has to come
    /// in front of: one it would sit in, or one that reaches farther up the line of sight than
    /// <see cref="ClutterReach"/>. Low things right by the target may hide a little of the view; pulling a camera
    /// from high above down to the target's shoulder for every crate it walks past would be worse.
    /// </summary>
    private bool NearestBlocker(Vector3 back, float length, out float distance)
    {
        distance = 0;
        // No physics in this run (a scene of pictures only): nothing can be in the way.
        if (!EngineRuntime.Current.TryGetSystem<Physics.PhysicsWorld>(out _)) return false;
        int n = Physics.Physics.RaycastNonAlloc(_aim, back, _hits, length, obstacleLayers, Physics.QueryTriggers.Ignore);
        int m = 0;
        bool found = false, castBack = false;
        var root = target!;
        for (int i = 0; i < n && !found; i++)
        {
            var c = _hits[i].Collider;
            if (c.AttachedRigidbody != null || c.Transform.IsChildOf(root) || root.IsChildOf(c.Transform)) continue;
            if (!castBack && clutterReach > 0)
            {
                castBack = true;
                m = Physics.Physics.RaycastNonAlloc(_aim + back * length, -back, _backHits, length, obstacleLayers, Physics.QueryTriggers.Ignore);
            }
            // Where the line of sight comes out of it again, seen from the camera's end (not at all: the camera is in it).
            float exit = length;
            for (int k = 0; k < m; k++)
                if (_backHits[k].Collider == c) { exit = length - _backHits[k].Distance; break; }
            if (exit <= clutterReach) continue;
            distance = _hits[i].Distance;
            found = true;
        }
        Array.Clear(_hits, 0, n); // hold no colliders past the frame
        Array.Clear(_backHits, 0, m);
        return found;
    }
}
