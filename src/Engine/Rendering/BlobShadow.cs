using System.Numerics;

namespace Knockabout.Engine.Rendering;

/// <summary>
/// A soft dark disc on the ground under a character so it reads on the ground. By default it shows only when the
/// light draws no shadow map (the shadow map then grounds characters itself). The disc shrinks and fades as the
/// object rises above the ground.
/// </summary>
public sealed class BlobShadow : Behaviour
{
    /// <summary>Finds the ground below a point (a physics ray cast can be plugged in); null uses <see cref="GroundHeight"/>.</summary>
    public delegate bool GroundProbe(Vector3 from, out float groundHeight);

    [Min(0)]
    [DesignerField] private float radius = 0.6f;
    [Range(0, 1)]
    [DesignerField] private float opacity = 0.45f;
    [DesignerField] private float groundHeight;
    [Min(0)]
    [DesignerField] private float fadeHeight = 4f;
    [DesignerField] private bool alsoWithShadowMap;

    private RenderWorld? _world;

    private static readonly RunLocal<GroundProbe?> Probes = new();

    /// <summary>The run's ground finder for every blob shadow.</summary>
    public static GroundProbe? Probe { get => Probes.Value; set => Probes.Value = value; }

    public float Radius { get => radius; set => radius = Math.Max(0, value); }
    public float Opacity { get => opacity; set => opacity = Math.Clamp(value, 0f, 1f); }
    public float GroundHeight { get => groundHeight; set => groundHeight = value; }
    public bool AlsoWithShadowMap { get => alsoWithShadowMap; set => alsoWithShadowMap = value; }

    /// <summary>Centre, radius and opacity of the disc for a drawn position; false when there is nothing to draw.</summary>
    internal bool Place(Vector3 at, out Vector3 centre, out float r, out float alpha)
    {
        float ground = groundHeight;
        if (Probe != null && Probe(at, out var g)) ground = g;
        float h = at.Y - ground;
        float k = fadeHeight <= 0 ? 1 : Math.Clamp(1 - h / fadeHeight, 0f, 1f);
        centre = new Vector3(at.X, ground + 0.03f, at.Z);
        r = radius * (0.6f + 0.4f * k);
        alpha = opacity * k;
        return h > -0.5f && alpha > 0.005f && r > 0;
    }

    protected internal override void OnEnable()
    {
        _world = EngineRuntime.Current.GetSystem<RenderWorld>();
        _world.AddBlob(this);
    }

    protected internal override void OnDisable() => _world?.RemoveBlob(this);
}
