using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Rendering;

namespace Knockabout.Samples;

/// <summary>
/// Keeps a width and height of the world in view whatever the window's shape: in a window too narrow (a portrait
/// phone) the camera backs away along its view direction until the width fits. On a camera with a
/// <see cref="CameraFollow"/> it lengthens the follow distance instead. Wide windows keep the placement as set.
/// </summary>
public sealed class FitViewToWindow : Behaviour
{
    /// <summary>Metres across and up that must stay in view, measured at the point looked at.</summary>
    [DesignerField] private Vector2 keepInView = new(10f, 4f);
    /// <summary>How far in front of the camera, as placed, the point looked at lies (unused with a follow camera).</summary>
    [DesignerField] private float focusDistance = 8f;

    private Camera? _camera;
    private CameraFollow? _follow;
    private Vector3 _placed;
    private float _followDistance;

    protected override void OnStart()
    {
        _camera = GetComponent<Camera>();
        _follow = GetComponent<CameraFollow>();
        _placed = Transform.Position;
        if (_follow != null) _followDistance = _follow.Distance;
        Fit();
    }

    protected override void OnUpdate() => Fit();

    /// <summary>The distance at which <c>keepInView</c> just fits the camera's view in the current window.</summary>
    public static float DistanceToFit(Vector2 size, float verticalFieldOfView, float aspect)
    {
        float tanV = MathF.Tan(verticalFieldOfView * MathF.PI / 360f);
        float tanH = tanV * aspect;
        return Math.Max(size.X * 0.5f / tanH, size.Y * 0.5f / tanV);
    }

    private void Fit()
    {
        if (_camera == null) return;
        float needed = DistanceToFit(keepInView, _camera.FieldOfView, Screen.Aspect);
        if (_follow != null)
        {
            _follow.Distance = Math.Max(_followDistance, needed);
            return;
        }
        float back = Math.Max(0f, needed - focusDistance);
        Transform.Position = _placed - Transform.Forward * back;
    }
}
