using Knockabout.Engine;
using Knockabout.Engine.Rendering;

namespace Gameplay.GdPanel.Tuning;

/// <summary>
/// Beside the game camera's follow: mirrors the follow's distance, pitch, heading, look-ahead and smoothing
/// into fields the design panel lists under "Camera", and hands each edit made there back to the follow
/// (which keeps its own limits). The fields declare the values an edit may take, so a camera in the player's
/// head or one that never catches up cannot be typed in.
/// </summary>
public sealed class CameraTuning : Behaviour, IDesignValueHome
{
    [GDPanelExpose("Camera"), Range(2, 100)] private float distance;
    [GDPanelExpose("Camera"), Range(1, 89)] private float pitch;
    [GDPanelExpose("Camera"), Range(-360, 360)] private float yaw;
    [GDPanelExpose("Camera"), Range(-20, 20)] private float lookAhead;
    [GDPanelExpose("Camera"), Range(0, 5)] private float smoothTime;

    private CameraFollow? _follow;
    private float _distance, _pitch, _yaw, _lookAhead, _smoothTime;

    public CameraFollow? Follow => _follow;

    protected override void OnCreate()
    {
        _follow = GetComponent<CameraFollow>();
        Pull();
    }

    protected override void OnUpdate()
    {
        if (_follow.IsMissing()) return;
        if (distance != _distance || pitch != _pitch || yaw != _yaw || lookAhead != _lookAhead || smoothTime != _smoothTime)
        {
            _follow.Distance = distance;
            _follow.Pitch = pitch;
            _follow.Yaw = yaw;
            _follow.LookAhead = lookAhead;
            _follow.SmoothTime = smoothTime;
        }
        Pull();
    }

    /// <summary>
    /// Each listed field is the follow's designer field of the same name: a saved edit goes into the follow's
    /// file. The distance is the level camera's to work out for the window's shape, so it is not saved.
    /// </summary>
    public (object Target, System.Reflection.FieldInfo Field)? HomeOf(System.Reflection.FieldInfo exposed)
    {
        if (_follow.IsMissing() || exposed.Name == nameof(distance)) return null;
        var home = typeof(CameraFollow).GetField(exposed.Name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return home == null || home.FieldType != exposed.FieldType ? null : (_follow, home);
    }

    /// <summary>The follow's values into the listed fields (and as the last applied ones).</summary>
    private void Pull()
    {
        if (_follow.IsMissing()) return;
        distance = _distance = _follow.Distance;
        pitch = _pitch = _follow.Pitch;
        yaw = _yaw = _follow.Yaw;
        lookAhead = _lookAhead = _follow.LookAhead;
        smoothTime = _smoothTime = _follow.SmoothTime;
    }
}
