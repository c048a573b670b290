using System.Numerics;

namespace Knockabout.Engine.Rendering;

/// <summary>
/// Builds each frame's render list from the enabled renderers, cameras, lights, particles and blob shadows, and
/// hands it to the backend (<see cref="IRenderer"/> service; a <see cref="HeadlessRenderer"/> when none is set).
/// Static renderers are merged into batches per material and ground cell, rebuilt only when the static set
/// changes. Moving renderers are culled against the camera and the shadow box, and those with small meshes are
/// merged per material into a few dynamic meshes. Steady frames allocate nothing.
/// </summary>
public sealed partial class RenderWorld : EngineSystem
{
    /// <summary>Moving meshes with more vertices than this are drawn on their own instead of merged.</summary>
    public const int MergeVertexLimit = 1024;
    /// <summary>Size of the ground cells static batches are split into (for culling).</summary>
    public const float StaticCellSize = 20f;
    private const int DynamicVertexCapacity = 16384;
    private const float ShadowCasterMargin = 30f;

    private readonly ComponentSet<MeshRenderer> _dynamic = new(), _static = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<DirectionalLight> _lights = new();
    private readonly ComponentSet<ParticleBurst> _particles = new();
    private readonly ComponentSet<BlobShadow> _blobs = new();
    private readonly List<StaticBatch> _batches = new();
    private readonly Dictionary<BatchKey, MergeGroup> _groups = new();
    private readonly List<MergeGroup> _groupList = new();
    private readonly List<MeshRenderer> _singles = new();
    private readonly MergeGroup _blobGroup = new(new BatchKey(null, false, true, false, false, 0), "blob shadows");
    private readonly MergeGroup _particleGroup = new(new BatchKey(null, false, true, false, false, 0), "particles");
    private readonly RenderFrame _frame = new();
    private readonly HeadlessRenderer _headless = new();
    private Mesh? _disc;
    private bool _staticDirty = true;
    private bool _shadowsThisFrame;
    private Bounds _staticBounds = Bounds.Empty;
    private readonly ShadowReach _shadowReach = new();

    public override int Priority => 1000;

    /// <summary>Frames rendered so far.</summary>
    public int FrameNumber { get; private set; }
    /// <summary>How often the static batches have been built.</summary>
    public int StaticRebuildCount { get; private set; }
    public int StaticBatchCount => _batches.Count;
    /// <summary>The last frame's render list.</summary>
    public RenderFrame LastFrame => _frame;
    public RenderStats LastStats => _frame.Stats;
    /// <summary>Records frames when no GPU backend is set.</summary>
    public HeadlessRenderer Headless => _headless;

    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras) if (best == null || c.Depth < best.Depth) best = c;
            return best;
        }
    }

    public DirectionalLight? MainLight => _lights.Count > 0 ? _lights[0] : null;

    public override void Render()
    {
        FrameNumber++;
        if (!Runtime.Options.BuildRenderList) return;
        var f = _frame;
        f.FrameNumber = FrameNumber;
        f.ItemCount = 0;
        f.Stats = default;
        CheckStaticSet();
        if (_staticDirty) RebuildStatic();

        var cam = MainCamera;
        f.HasCamera = cam != null;
        if (cam != null)
        {
            FillCamera(cam, ref f.Camera);
            var light = MainLight;
            f.HasLight = light != null;
            if (light != null) FillLight(light, in f.Camera, ref f.Light);
            else f.Light = new LightState { Direction = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f)), Color = Color.White, Ambient = new Color(0.55f, 0.6f, 0.7f, 1f), Intensity = 1f };
            BuildDraws(f, cam);
        }
        f.Stats.Renderers = _static.Count + _dynamic.Count;
        f.Stats.StaticRenderers = _static.Count;
        f.Stats.DynamicRenderers = _dynamic.Count;
        f.Stats.StaticBatches = _batches.Count;
        f.Stats.StaticRebuilds = StaticRebuildCount;
        CountDraws(f);
        var debug = DebugShapes.Of(Runtime);
        f.Debug = debug.Enabled ? debug : null;

        var backend = Runtime.GetService<IRenderer>() ?? _headless;
        backend.Render(f);
        f.Released.Clear();
    }

    public override void EndOfFrame() => DebugShapes.Of(Runtime).EndFrame();

    public override void Dispose()
    {
        // The backend frees GPU data with its own lifetime; drop references here.
        _batches.Clear();
        _groups.Clear();
        _groupList.Clear();
    }

    private static void FillCamera(Camera cam, ref CameraState s)
    {
        var t = cam.Transform;
        s.Position = cam.RenderPosition;
        s.Forward = t.Forward;
        s.Up = t.Up;
        s.FieldOfView = cam.FieldOfView;
        s.Near = cam.NearClip;
        s.Far = Math.Max(cam.FarClip, cam.NearClip + 0.01f);
        s.Aspect = Screen.Aspect;
        s.FogDistance = cam.FogDistance;
        s.View = Matrix4x4.CreateLookAt(s.Position, s.Position + s.Forward, s.Up);
        s.Projection = Matrix4x4.CreatePerspectiveFieldOfView(s.FieldOfView * MathF.PI / 180f, s.Aspect, s.Near, s.Far);
        s.ViewProjection = s.View * s.Projection;
        s.Clear = cam.Clear;
        s.ClearColor = cam.ClearColor;
        s.SkyTop = cam.SkyTop;
        s.SkyHorizon = cam.SkyHorizon;
        s.SkyBottom = cam.SkyBottom;
    }

    private void FillLight(DirectionalLight light, in CameraState cam, ref LightState s)
    {
        s.Direction = light.Direction;
        s.Color = light.Color;
        s.Ambient = light.Ambient;
        s.Intensity = light.Intensity;
        s.ShadowStrength = light.ShadowStrength;
        s.Shadows = light.Shadows;
        s.ShadowMapSize = light.ShadowMapSize;
        if (!s.Shadows) return;

        // The ground the camera sees up to the shadow distance, cut at the ground below the static world (rays
        // looking down stop there): the near and far ends of the view's four corner rays.
        float dist = Math.Min(light.ShadowDistance, cam.Far);
        float floor = _staticBounds.IsEmpty ? 0f : _staticBounds.Min.Y;
        var right = Vector3.Normalize(Vector3.Cross(cam.Forward, cam.Up));
        var up = Vector3.Cross(right, cam.Forward);
        float tanY = MathF.Tan(cam.FieldOfView * MathF.PI / 360f), tanX = tanY * cam.Aspect;
        Span<Vector3> pts = stackalloc Vector3[8];
        int n = 0;
        for (int sy = -1; sy <= 1; sy += 2)
        {
            for (int sx = -1; sx <= 1; sx += 2)
            {
                var ray = cam.Forward + right * (tanX * sx) + up * (tanY * sy);
                pts[n++] = cam.Position + ray * cam.Near;
                float d = dist;
                if (ray.Y < -1e-4f)
                {
                    float hit = (floor - cam.Position.Y) / ray.Y;
                    if (hit > 0) d = Math.Min(d, hit);
                }
                pts[n++] = cam.Position + ray * Math.Max(d, cam.Near);
            }
        }
        // The size of a shadow-map texel on the ground: the map spread over the sphere around that view (so it
        // does not change as the view turns). Filtering a few texels gives the shadows their soft edge.
        var centre = Vector3.Zero;
        for (int i = 0; i < n; i++) centre += pts[i];
        centre /= n;
        float radius = 1f;
        for (int i = 0; i < n; i++) radius = Math.Max(radius, Vector3.Distance(centre, pts[i]));
        radius = MathF.Ceiling(radius);
        float texel = radius * 2f / s.ShadowMapSize;

        // The shadow camera: an orthographic box along the light, fitted to the view's ground as the light sees it
        // (casters outside it cast no shadow into the view), its sides on whole texels of a grid fixed in the light's
        // frame so that shadow edges do not crawl as the camera moves, with room for the filter at the sides and for
        // casters up to a margin above what is seen.
        var dir = s.Direction;
        var lightUp = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, dir, lightUp);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            var l = Vector3.Transform(pts[i], view);
            min = Vector3.Min(min, l);
            max = Vector3.Max(max, l);
        }
        const float FilterTexels = 3f;
        int size = s.ShadowMapSize;
        float left = MathF.Floor(min.X / texel - FilterTexels), rightT = MathF.Ceiling(max.X / texel + FilterTexels);
        float bottom = MathF.Floor(min.Y / texel - FilterTexels), top = MathF.Ceiling(max.Y / texel + FilterTexels);
        FitTexels(ref left, ref rightT, size);
        FitTexels(ref bottom, ref top, size);
        s.ShadowView = view;
        s.ShadowLeft = left * texel;
        s.ShadowRight = rightT * texel;
        s.ShadowBottom = bottom * texel;
        s.ShadowTop = top * texel;
        s.ShadowWidth = (int)(rightT - left);
        s.ShadowHeight = (int)(top - bottom);
        s.ShadowTexel = texel;
        s.ShadowHalfSize = Math.Max(s.ShadowRight - s.ShadowLeft, s.ShadowTop - s.ShadowBottom) * 0.5f;
        // Distances along the light (the box looks down its -Z): casters up to the margin above the nearest point seen.
        s.ShadowNear = -max.Z - ShadowCasterMargin;
        s.ShadowFar = -min.Z + 1f;
        _shadowReach.Set(pts[..n], in view, FilterTexels * texel);
        s.ShadowViewProjection = view * Matrix4x4.CreateOrthographicOffCenter(s.ShadowLeft, s.ShadowRight, s.ShadowBottom, s.ShadowTop, s.ShadowNear, s.ShadowFar);
    }

    /// <summary>Keeps a span of whole texels within the map's size, around its middle.</summary>
    private static void FitTexels(ref float low, ref float high, int size)
    {
        float over = high - low - size;
        if (over <= 0) return;
        low += MathF.Floor(over * 0.5f);
        high = low + size;
    }

    private static void CountDraws(RenderFrame f)
    {
        foreach (ref readonly var d in f.Draws)
        {
            if (d.MainPass) { f.Stats.MainPassDraws++; f.Stats.MainPassTriangles += d.Mesh.TriangleCount; }
            if (d.ShadowPass) { f.Stats.ShadowPassDraws++; f.Stats.ShadowPassTriangles += d.Mesh.TriangleCount; }
        }
    }

}
