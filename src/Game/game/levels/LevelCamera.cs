using Knockabout.Engine;
using Knockabout.Engine.Rendering;

/// <summary>
/// On the game camera: points the camera's follow at the player that the level brought (and again when the
/// level's copy is replaced), and sets the follow's distance for the screen's shape, so that a portrait
/// phone and a landscape window both see the ground to either side of the player and ahead of it.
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

    private CameraFollow? _follow;
    private Camera? _camera;
    private float _framedAspect = -1f;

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
