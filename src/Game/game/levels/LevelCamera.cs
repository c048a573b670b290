using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;

/// <summary>
/// On the game camera: points the camera's follow at the player that the level brought (and again when the
/// level's copy is replaced), and sets the follow's distance for the screen's shape, so that a portrait
/// phone and a landscape window both see the ground to either side of the player and ahead of it. When the
/// boss (taller than anyone) stands between the camera and the player, the camera looks down more steeply
/// until it sees the player over the boss's head, and eases back once the boss has gone by.
/// </summary>
[ExecutionOrder(900)]
public sealed class LevelCamera : Behaviour
{
    /// <summary>Name of the player's scene object in the level templates.</summary>
    [DesignerField] private string playerName = "Player";
    /// <summary>Metres to either side of the aim point that stay in view (what a narrow portrait screen needs).</summary>
    [Above(0)]
    [DesignerField] private float halfWidth = 4.6f;
    /// <summary>Metres above and below the aim point, across the view, that stay in view (what a wide screen needs).</summary>
    [Above(0)]
    [DesignerField] private float halfHeight = 6f;
    [Min(0)]
    [DesignerField] private float minDistance = 12f;
    [Min(0)]
    [DesignerField] private float maxDistance = 17f;

    /// <summary>Degrees the camera may look down more than its follow's own pitch to see the player over the boss.</summary>
    [Range(0, 30)]
    [DesignerField] private float maxExtraPitch = 15f;
    /// <summary>Degrees per second the pitch changes by while it makes room or eases back.</summary>
    [Above(0)]
    [DesignerField] private float pitchSpeed = 40f;

    private CameraFollow? _follow;
    private Camera? _camera;
    private float _framedAspect = -1f;
    private float _ownPitch = float.NaN, _setPitch = float.NaN, _extraPitch;
    private Boss? _boss;
    private CapsuleCollider? _bossBody;
    private Knockabout.Engine.Animation.PoseBlender? _bossPose;

    public CameraFollow? Follow => _follow;

    protected override void OnCreate()
    {
        _follow = GetComponent<CameraFollow>();
        _camera = GetComponent<Camera>();
    }

    protected override void OnStart()
    {
        Frame();
        FindPlayer();
    }

    protected override void OnLateUpdate()
    {
        if (Screen.Aspect != _framedAspect) Frame();
        if (_follow.IsPresent() && _follow.Target.IsMissing()) FindPlayer();
        KeepPlayerInSight();
    }

    /// <summary>Degrees the camera looks down beyond its follow's own pitch, to see the player over the boss.</summary>
    public float ExtraPitch => _extraPitch;

    private void KeepPlayerInSight()
    {
        if (_follow.IsMissing()) return;
        // The follow's pitch as designers (or the design panel) set it: taken anew whenever it is not the one set here.
        if (float.IsNaN(_setPitch) || _follow.Pitch != _setPitch) _ownPitch = _follow.Pitch;
        float want = BossHidesPlayer() ? maxExtraPitch : 0f;
        float step = pitchSpeed * Time.DeltaTime;
        _extraPitch = want > _extraPitch ? Math.Min(want, _extraPitch + step) : Math.Max(want, _extraPitch - step);
        _setPitch = Math.Min(89f, _ownPitch + _extraPitch);
        _follow.Pitch = _setPitch;
    }

    /// <summary>Whether the standing boss's body crosses the line from the camera to the player's middle.</summary>
    private bool BossHidesPlayer()
    {
        var player = _follow!.Target;
        if (player.IsMissing() || !PlayerInstance.Exists || player != PlayerInstance.Instance!.Owner.Transform) return false;
        if (_boss.IsMissing())
        {
            _boss = SceneObject.FindObjectOfType<Boss>();
            _bossBody = _boss != null ? _boss.GetComponent<CapsuleCollider>() : null;
            _bossPose = _boss != null ? _boss.GetComponent<Knockabout.Engine.Animation.PoseBlender>() : null;
        }
        if (_boss == null || _bossBody == null || !_bossBody.IsActiveAndEnabled || _bossPose != null && _bossPose.IsFallen) return false;
        var eye = Transform.Position;
        var at = player.Position + new Vector3(0f, 1f, 0f);
        var bt = _boss.Transform;
        float scale = bt.LossyScale.Y;
        var bottom = bt.Position + new Vector3(0f, (_bossBody.center.Y - _bossBody.height / 2) * scale, 0f);
        var top = bt.Position + new Vector3(0f, (_bossBody.center.Y + _bossBody.height / 2) * scale, 0f);
        float radius = _bossBody.radius * bt.LossyScale.X + 0.25f; // and a margin: the head and the shoulders reach out
        return SegmentDistance(eye, at, bottom, top) < radius;
    }

    /// <summary>The least distance between the segments a-b and c-d.</summary>
    private static float SegmentDistance(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var u = b - a; var v = d - c; var w = a - c;
        float uu = Vector3.Dot(u, u), uv = Vector3.Dot(u, v), vv = Vector3.Dot(v, v), uw = Vector3.Dot(u, w), vw = Vector3.Dot(v, w);
        float den = uu * vv - uv * uv;
        float s = den > 1e-8f ? Math.Clamp((uv * vw - vv * uw) / den, 0f, 1f) : 0f;
        float t = vv > 1e-8f ? Math.Clamp((uv * s + vw) / vv, 0f, 1f) : 0f;
        // With t clamped, the best s on the first segment again.
        s = uu > 1e-8f ? Math.Clamp((uv * t - uw) / uu, 0f, 1f) : 0f;
        return Vector3.Distance(a + u * s, c + v * t);
    }

    /// <summary>The follow distance that keeps both half-extents in view for a screen of <paramref name="aspect"/> (width / height).</summary>
    public float DistanceFor(float aspect)
    {
        float fov = _camera.IsPresent() ? _camera.FieldOfView : 50f;
        float tanV = MathF.Tan(fov * 0.5f * MathF.PI / 180f);
        float tanH = tanV * Math.Max(0.1f, aspect);
        float d = Math.Max(halfWidth / tanH, halfHeight / tanV);
        return Math.Clamp(d, minDistance, Math.Max(minDistance, maxDistance));
    }

    // Only when the screen changes shape: tuning the distance in between (the design panel) is kept.
    private void Frame()
    {
        _framedAspect = Screen.Aspect;
        if (_follow.IsPresent()) _follow.Distance = DistanceFor(_framedAspect);
    }

    private void FindPlayer()
    {
        if (_follow.IsMissing()) return;
        // The player's marker when the level's player carries one; its object's name otherwise.
        var player = PlayerInstance.Exists ? PlayerInstance.Instance!.Owner : SceneObject.Find(playerName);
        if (player == null) return;
        _follow.Target = player.Transform;
        _follow.Snap();
    }
}
