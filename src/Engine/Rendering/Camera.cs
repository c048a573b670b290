using System.Numerics;

namespace Knockabout.Engine.Rendering;

public enum CameraClear
{
    /// <summary>A vertical gradient from the horizon colour up to the top colour; below the horizon it fades to the void colour.</summary>
    Sky,
    /// <summary>One flat colour.</summary>
    Color,
}

/// <summary>
/// A perspective camera looking along its object's forward (-Z). The enabled camera with the lowest depth is the
/// main one, which the world is drawn through.
/// </summary>
public sealed class Camera : Behaviour
{
    [Range(1, 170)]
    [DesignerField] private float fieldOfView = 50f;
    [Min(0.01)]
    [DesignerField] private float nearClip = 0.3f;
    [Above(0)]
    [DesignerField] private float farClip = 250f;
    [DesignerField] private int depth;
    [DesignerField] private CameraClear clear = CameraClear.Sky;
    [DesignerField] private Color clearColor = new(0.56f, 0.76f, 0.93f, 1f);
    [DesignerField] private Color skyTop = new(0.42f, 0.66f, 0.92f, 1f);
    [DesignerField] private Color skyHorizon = new(0.86f, 0.92f, 0.96f, 1f);
    [DesignerField] private Color skyBottom = new(0.80f, 0.88f, 0.95f, 1f);
    /// <summary>Distance at which surfaces have faded fully into the horizon colour (0: no fog).</summary>
    [Min(0)]
    [DesignerField] private float fogDistance = 140f;

    private RenderWorld? _world;

    /// <summary>Added to the position when drawing (camera shake), without moving the transform.</summary>
    internal Vector3 RenderOffset;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get => fieldOfView; set => fieldOfView = Math.Clamp(value, 1f, 170f); }
    public float NearClip { get => nearClip; set => nearClip = Math.Max(0.01f, value); }
    public float FarClip { get => farClip; set => farClip = value; }
    public int Depth { get => depth; set => depth = value; }
    public CameraClear Clear { get => clear; set => clear = value; }
    public Color ClearColor { get => clearColor; set => clearColor = value; }
    public Color SkyTop { get => skyTop; set => skyTop = value; }
    public Color SkyHorizon { get => skyHorizon; set => skyHorizon = value; }
    public Color SkyBottom { get => skyBottom; set => skyBottom = value; }
    public float FogDistance { get => fogDistance; set => fogDistance = Math.Max(0, value); }

    /// <summary>The camera the world is drawn through, or null.</summary>
    public static Camera? Main => EngineRuntime.IsRunning && EngineRuntime.Current.TryGetSystem<RenderWorld>(out var w) ? w.MainCamera : null;

    /// <summary>Where the camera draws from this frame (its position plus any shake).</summary>
    public Vector3 RenderPosition => Transform.Position + RenderOffset;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var p = RenderPosition;
            return Matrix4x4.CreateLookAt(p, p + Transform.Forward, Transform.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * MathF.PI / 180f, aspect, nearClip, Math.Max(farClip, nearClip + 0.01f));

    /// <summary>Screen pixel (origin top left) of a world point, and whether it lies in front of the camera.</summary>
    public bool WorldToScreen(Vector3 world, out Vector2 screen)
    {
        var vp = ViewMatrix * ProjectionMatrix(Screen.Aspect);
        var c = Vector4.Transform(new Vector4(world, 1), vp);
        if (c.W <= 1e-5f) { screen = default; return false; }
        screen = new Vector2((c.X / c.W * 0.5f + 0.5f) * Screen.Width, (0.5f - c.Y / c.W * 0.5f) * Screen.Height);
        return true;
    }

    /// <summary>The ray from the camera through a screen pixel (origin top left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var vp = ViewMatrix * ProjectionMatrix(Screen.Aspect);
        Matrix4x4.Invert(vp, out var inv);
        float x = screen.X / Screen.Width * 2 - 1, y = 1 - screen.Y / Screen.Height * 2;
        var near = Vector4.Transform(new Vector4(x, y, 0, 1), inv);
        var far = Vector4.Transform(new Vector4(x, y, 1, 1), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return (a, Vector3.Normalize(b - a));
    }

    protected internal override void OnEnable()
    {
        _world = EngineRuntime.Current.GetSystem<RenderWorld>();
        _world.AddCamera(this);
    }

    protected internal override void OnDisable() => _world?.RemoveCamera(this);
}
