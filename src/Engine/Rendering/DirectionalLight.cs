using System.Numerics;

namespace Knockabout.Engine.Rendering;

/// <summary>
/// The sun: light along the object's forward (-Z), with a colour, an intensity, the ambient light that fills
/// shadows, and an optional soft shadow map covering what the camera sees up to the shadow distance.
/// </summary>
public sealed class DirectionalLight : Behaviour
{
    [DesignerField] private Color color = new(1f, 0.95f, 0.86f, 1f);
    [Min(0)]
    [DesignerField] private float intensity = 1f;
    [DesignerField] private Color ambient = new(0.50f, 0.58f, 0.72f, 1f);
    [DesignerField] private bool shadows = true;
    [Min(1)]
    [DesignerField] private float shadowDistance = 45f;
    [Range(0, 1)]
    [DesignerField] private float shadowStrength = 0.75f;
    [Range(256, 8192)]
    [DesignerField] private int shadowMapSize = 2048;

    private RenderWorld? _world;

    public Color Color { get => color; set => color = value; }
    public float Intensity { get => intensity; set => intensity = Math.Max(0, value); }
    /// <summary>Light reaching surfaces that face away or lie in shadow (cool blue-grey keeps shadows from going black).</summary>
    public Color Ambient { get => ambient; set => ambient = value; }
    public bool Shadows { get => shadows; set => shadows = value; }
    /// <summary>How far from the camera shadows are drawn.</summary>
    public float ShadowDistance { get => shadowDistance; set => shadowDistance = Math.Max(1f, value); }
    /// <summary>0: shadows invisible, 1: shadowed surfaces get only the ambient light.</summary>
    public float ShadowStrength { get => shadowStrength; set => shadowStrength = Math.Clamp(value, 0f, 1f); }
    public int ShadowMapSize { get => shadowMapSize; set => shadowMapSize = Math.Clamp(value, 256, 8192); }

    /// <summary>The direction the light travels (unit length).</summary>
    public Vector3 Direction => MathUtil.SafeNormalize(Transform.Forward) is var d && d != Vector3.Zero ? d : -Vector3.UnitY;

    /// <summary>The light drawn with (the first enabled one), or null.</summary>
    public static DirectionalLight? Main => EngineRuntime.IsRunning && EngineRuntime.Current.TryGetSystem<RenderWorld>(out var w) ? w.MainLight : null;

    protected internal override void OnEnable()
    {
        _world = EngineRuntime.Current.GetSystem<RenderWorld>();
        _world.AddLight(this);
    }

    protected internal override void OnDisable() => _world?.RemoveLight(this);
}
