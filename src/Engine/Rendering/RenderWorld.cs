using System.Numerics;
using Knockabout.Engine.UI;

namespace Knockabout.Engine.Rendering;

/// <summary>
/// Builds each frame's render list from the enabled renderers, cameras, lights, particles and blob shadows, and
/// hands it to the backend (<see cref="IRenderer"/> service; a <see cref="HeadlessRenderer"/> when none is set).
/// Static renderers are merged into batches per material and ground cell, rebuilt only when the static set
/// changes. Moving renderers are culled against the camera and the shadow box, and those with small meshes are
/// merged per material into a few dynamic meshes. Steady frames allocate nothing.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    /// <summary>Moving meshes with more vertices than this are drawn on their own instead of merged.</summary>
    public const int MergeVertexLimit = 1024;
    /// <summary>Size of the ground cells static batches are split into (for culling).</summary>
    public const float StaticCellSize = 20f;
    private const int DynamicVertexCapacity = 16384;
    private const float ShadowCasterMargin = 30f;

    private readonly record struct BatchKey(string? Texture, bool Lit, bool Transparent, bool CastShadows, bool ReceiveShadows, uint Emissive);

    private sealed class StaticBatch(BatchKey key, Mesh mesh)
    {
        public readonly BatchKey Key = key;
        public readonly Mesh Mesh = mesh;
        public Bounds Bounds;
    }

    private sealed class MergeGroup(BatchKey key, string name)
    {
        public readonly BatchKey Key = key;
        public readonly string Name = name;
        public readonly List<Mesh> Visible = new();
        public readonly List<Mesh> ShadowOnly = new();
        public int VisibleUsed, ShadowUsed;
    }

    private readonly List<MeshRenderer> _dynamic = new(), _static = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<DirectionalLight> _lights = new();
    private readonly List<ParticleBurst> _particles = new();
    private readonly List<BlobShadow> _blobs = new();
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

    // ---- registration -------------------------------------------------------------------------

    internal void Register(MeshRenderer r)
    {
        if (r.Slot >= 0) return;
        var list = r.IsStatic ? _static : _dynamic;
        r.Slot = list.Count;
        list.Add(r);
        if (r.IsStatic) _staticDirty = true;
    }

    internal void Unregister(MeshRenderer r)
    {
        if (r.Slot < 0) return;
        var list = r.IsStatic ? _static : _dynamic;
        int last = list.Count - 1;
        if (r.Slot <= last && list[r.Slot] == r)
        {
            list[r.Slot] = list[last];
            list[r.Slot].Slot = r.Slot;
            list.RemoveAt(last);
        }
        r.Slot = -1;
        if (r.IsStatic) _staticDirty = true;
    }

    internal void RendererChanged(MeshRenderer r)
    {
        if (r.IsStatic) _staticDirty = true;
    }

    internal void AddCamera(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);
    internal void AddLight(DirectionalLight l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void RemoveLight(DirectionalLight l) => _lights.Remove(l);
    internal void AddParticles(ParticleBurst p) { if (!_particles.Contains(p)) _particles.Add(p); }
    internal void RemoveParticles(ParticleBurst p) => _particles.Remove(p);
    internal void AddBlob(BlobShadow b) { if (!_blobs.Contains(b)) _blobs.Add(b); }
    internal void RemoveBlob(BlobShadow b) => _blobs.Remove(b);

    /// <summary>Has the backend free what it uploaded for a mesh nobody draws any more (at the next render).</summary>
    internal void ReleaseMesh(Mesh m)
    {
        if (!_frame.Released.Contains(m)) _frame.Released.Add(m);
    }

    /// <summary>Forces the static batches to be rebuilt next frame (after moving static objects on purpose).</summary>
    public void InvalidateStatic() => _staticDirty = true;

    // ---- interpolation --------------------------------------------------------------------------

    /// <summary>
    /// Start of the frame: an interpolating renderer whose transform changed since its last fixed step was moved
    /// from outside the fixed steps (placed, teleported) and is drawn where it is, without sliding there.
    /// </summary>
    public override void EarlyUpdate()
    {
        var list = _dynamic;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.Interpolate && r.HasCapture && r.Transform.Version != r.CapturedVersion) r.HasCapture = false;
        }
    }

    /// <summary>After every fixed step: remember the pose of renderers that interpolate.</summary>
    public override void FixedStep()
    {
        var list = _dynamic;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.Interpolate) continue;
            var t = r.Transform;
            var p = t.Position;
            var q = t.Rotation;
            if (r.HasCapture) { r.PrevPosition = r.CurrPosition; r.PrevRotation = r.CurrRotation; }
            else { r.PrevPosition = p; r.PrevRotation = q; }
            r.CurrPosition = p;
            r.CurrRotation = q;
            r.CapturedVersion = t.Version;
            r.HasCapture = true;
        }
    }

    private static Matrix4x4 DrawnMatrix(MeshRenderer r)
    {
        var t = r.Transform;
        if (r.PoseSource != null && r.PoseSource.TryGetRenderPose(out var sp, out var sq))
            return Compose(t.LossyScale, sq, sp);
        var body = r.Body;
        if (body != null && !body.IsDestroyed)
        {
            var bt = body.Transform;
            var drawnBody = Compose(bt.LossyScale, body.InterpolatedRotation, body.InterpolatedPosition);
            if (ReferenceEquals(bt, t)) return drawnBody;
            // A part below the body keeps its place relative to it.
            Matrix4x4.Invert(bt.LocalToWorld, out var toBody);
            return t.LocalToWorld * toBody * drawnBody;
        }
        if (!r.Interpolate) return t.LocalToWorld;
        if (!r.HasCapture || t.Version != r.CapturedVersion)
        {
            // Moved outside the fixed steps (placed, teleported): draw where it is now.
            r.PrevPosition = r.CurrPosition = t.Position;
            r.PrevRotation = r.CurrRotation = t.Rotation;
            r.CapturedVersion = t.Version;
            r.HasCapture = true;
            return t.LocalToWorld;
        }
        float a = Time.FixedInterpolation;
        return Compose(t.LossyScale, Quaternion.Slerp(r.PrevRotation, r.CurrRotation, a), Vector3.Lerp(r.PrevPosition, r.CurrPosition, a));
    }

    private static Matrix4x4 Compose(Vector3 scale, Quaternion rotation, Vector3 position)
    {
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation);
        m.Translation = position;
        return m;
    }

    /// <summary>
    /// Where an object is drawn this frame: its pose source's pose, its physics body's interpolated pose, or the
    /// interpolated pose of an interpolating renderer on it, else its transform's position. Cameras follow this so fixed-step motion does not jitter.
    /// </summary>
    public static Vector3 DrawnPosition(Transform t)
    {
        var owner = t.Owner;
        var source = owner.GetComponent<IRenderPoseSource>();
        if (source != null && source.TryGetRenderPose(out var p, out _)) return p;
        var body = owner.GetComponent<Physics.Rigidbody>();
        if (body != null) return body.InterpolatedPosition;
        var r = owner.GetComponent<MeshRenderer>();
        if (r != null && r.Interpolate && r.HasCapture && t.Version == r.CapturedVersion)
            return Vector3.Lerp(r.PrevPosition, r.CurrPosition, Time.FixedInterpolation);
        return t.Position;
    }

    // ---- the frame ------------------------------------------------------------------------------

    public override void Render()
    {
        FrameNumber++;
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

        var backend = EngineRuntime.Current.GetService<IRenderer>() ?? _headless;
        backend.Render(f);
        f.Released.Clear();
    }

    public override void EndOfFrame() => DebugDraw.EndFrame();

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

        // Fit the shadow box around what the camera sees up to the shadow distance, cut at the ground below the
        // static world (rays looking down stop there), as a sphere so it does not change size as the view turns.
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
        var centre = Vector3.Zero;
        for (int i = 0; i < n; i++) centre += pts[i];
        centre /= n;
        float radius = 1f;
        for (int i = 0; i < n; i++) radius = Math.Max(radius, Vector3.Distance(centre, pts[i]));
        radius = MathF.Ceiling(radius);

        var dir = s.Direction;
        var lightUp = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // Snap the centre to whole shadow-map texels (seen from the light) so edges do not crawl as the camera moves.
        var basis = Matrix4x4.CreateLookAt(Vector3.Zero, dir, lightUp);
        Matrix4x4.Invert(basis, out var basisInv);
        var lc = Vector3.Transform(centre, basis);
        float texel = radius * 2f / s.ShadowMapSize;
        lc.X = MathF.Round(lc.X / texel) * texel;
        lc.Y = MathF.Round(lc.Y / texel) * texel;
        centre = Vector3.Transform(lc, basisInv);

        float back = radius + ShadowCasterMargin;
        s.ShadowTarget = centre;
        s.ShadowEye = centre - dir * back;
        s.ShadowUp = lightUp;
        s.ShadowHalfSize = radius;
        s.ShadowNear = 0.5f;
        s.ShadowFar = back + radius;
        s.ShadowViewProjection = Matrix4x4.CreateLookAt(s.ShadowEye, s.ShadowTarget, lightUp)
            * Matrix4x4.CreateOrthographic(radius * 2, radius * 2, s.ShadowNear, s.ShadowFar);
    }

    private void BuildDraws(RenderFrame f, Camera cam)
    {
        var view = new Frustum(f.Camera.ViewProjection);
        bool shadows = f.HasLight && f.Light.Shadows;
        _shadowsThisFrame = shadows;
        var shadowBox = shadows ? new Frustum(f.Light.ShadowViewProjection) : default;

        // Static batches, opaque then blended further below.
        for (int pass = 0; pass < 2; pass++)
        {
            bool transparentPass = pass == 1;
            if (transparentPass) AddBlobShadows(f, shadows);
            foreach (var b in _batches)
            {
                if (b.Key.Transparent != transparentPass) continue;
                bool inView = view.Intersects(b.Bounds);
                bool inShadow = shadows && b.Key.CastShadows && shadowBox.Intersects(b.Bounds);
                if (!inView && !inShadow) { f.Stats.StaticBatchesCulled++; continue; }
                if (inView) f.Stats.StaticBatchesVisible++; else f.Stats.StaticBatchesShadowOnly++;
                AddItem(f, b.Mesh, b.Key, DrawKind.StaticBatch, inView, inShadow);
            }
            if (!transparentPass) BuildDynamic(f, in view, in shadowBox, shadows);
            else
            {
                AddGroupItems(f, transparent: true);
                AddSingles(f, transparent: true, in view, in shadowBox, shadows);
            }
        }
        AddParticles(f, cam);
    }

    private void BuildDynamic(RenderFrame f, in Frustum view, in Frustum shadowBox, bool shadows)
    {
        foreach (var g in _groupList) { g.VisibleUsed = 0; g.ShadowUsed = 0; ResetFirst(g); }
        _singles.Clear();
        int frame = FrameNumber;
        var list = _dynamic;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Resolve();
            if (mesh == null || mesh.VertexCount == 0) continue;
            var world = DrawnMatrix(r);
            var bounds = mesh.LocalBounds.Transformed(world);
            bool inView = view.Intersects(bounds);
            bool inShadow = shadows && r.CastShadows && shadowBox.Intersects(bounds);
            if (!inView && !inShadow) { f.Stats.DynamicCulled++; continue; }
            if (inView) { f.Stats.DynamicVisible++; r.LastDrawnFrame = frame; }
            else f.Stats.DynamicShadowOnly++;
            if (mesh.VertexCount > MergeVertexLimit || mesh.Dynamic)
            {
                _singles.Add(r);
                continue;
            }
            var key = KeyOf(r);
            var g = Group(key);
            var color = r.EffectiveColor;
            var dst = Target(g, inView, mesh.VertexCount, mesh.IndexCount);
            AppendTransformed(dst, mesh, world, Mesh.PackColor(color.R, color.G, color.B, color.A));
        }
        AddGroupItems(f, transparent: false);
        AddSingles(f, transparent: false, in view, in shadowBox, shadows);
    }

    private void AddSingles(RenderFrame f, bool transparent, in Frustum view, in Frustum shadowBox, bool shadows)
    {
        foreach (var r in _singles)
        {
            if (r.IsTransparent != transparent) continue;
            var mesh = r.Resolve()!;
            var world = DrawnMatrix(r);
            var bounds = mesh.LocalBounds.Transformed(world);
            bool inView = view.Intersects(bounds);
            bool inShadow = shadows && r.CastShadows && shadowBox.Intersects(bounds);
            ref var item = ref AddItem(f, mesh, KeyOf(r), DrawKind.Single, inView, inShadow);
            item.World = world;
            item.Tint = r.EffectiveColor;
        }
    }

    private void AddGroupItems(RenderFrame f, bool transparent)
    {
        foreach (var g in _groupList)
        {
            if (g.Key.Transparent != transparent) continue;
            for (int i = 0; i < g.VisibleUsed; i++) Finish(f, g, g.Visible[i], true);
            for (int i = 0; i < g.ShadowUsed; i++) Finish(f, g, g.ShadowOnly[i], false);
        }
    }

    private void Finish(RenderFrame f, MergeGroup g, Mesh m, bool inView)
    {
        if (m.VertexCount == 0) return;
        m.MarkChanged();
        AddItem(f, m, g.Key, DrawKind.Merged, inView, _shadowsThisFrame);
    }

    private static ref DrawItem AddItem(RenderFrame f, Mesh mesh, in BatchKey key, DrawKind kind, bool main, bool shadow)
    {
        ref var item = ref f.Add();
        item.Mesh = mesh;
        item.Kind = kind;
        item.Texture = key.Texture;
        item.Lit = key.Lit;
        item.Transparent = key.Transparent;
        item.ReceiveShadows = key.ReceiveShadows;
        item.Emissive = Unpack(key.Emissive);
        item.MainPass = main;
        item.ShadowPass = shadow && key.CastShadows;
        return ref item;
    }

    private void AddBlobShadows(RenderFrame f, bool shadowMap)
    {
        if (_blobs.Count == 0) return;
        _disc ??= SoftDisc(16);
        var g = _blobGroup;
        g.VisibleUsed = 0;
        ResetFirst(g);
        var ambient = f.Light.Ambient;
        foreach (var b in _blobs)
        {
            if (shadowMap && !b.AlsoWithShadowMap) continue;
            if (!b.Place(RenderWorld.DrawnPosition(b.Transform), out var c, out var radius, out var alpha)) continue;
            var world = Matrix4x4.CreateScale(radius, 1, radius);
            world.Translation = c;
            var dst = Target(g, true, _disc.VertexCount, _disc.IndexCount);
            AppendTransformed(dst, _disc, world, Mesh.PackColor(ambient.R * 0.25f, ambient.G * 0.28f, ambient.B * 0.35f, alpha));
            f.Stats.BlobShadows++;
        }
        for (int i = 0; i < g.VisibleUsed; i++)
        {
            var m = g.Visible[i];
            if (m.VertexCount == 0) continue;
            m.MarkChanged();
            AddItem(f, m, g.Key, DrawKind.BlobShadows, true, false);
        }
    }

    /// <summary>A disc of radius 1 on XZ: solid out to 55 % of the radius, then fading to nothing at the rim.</summary>
    private static Mesh SoftDisc(int segments)
    {
        var m = new Mesh("blob shadow", 1 + segments * 2, segments * 9);
        m.EnsureColors();
        m.Positions[0] = Vector3.Zero;
        m.Colors![0] = 0xFFFFFFFFu;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.PI * 2 / segments;
            var dir = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
            m.Positions[1 + i] = dir * 0.55f;
            m.Positions[1 + segments + i] = dir;
            m.Colors[1 + i] = 0xFFFFFFFFu;
            m.Colors[1 + segments + i] = 0x00FFFFFFu;
        }
        for (int i = 0; i < m.Positions.Length; i++) m.Normals[i] = Vector3.UnitY;
        int k = 0;
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            ushort ci = (ushort)(1 + i), cj = (ushort)(1 + j), oi = (ushort)(1 + segments + i), oj = (ushort)(1 + segments + j);
            m.Indices[k++] = 0; m.Indices[k++] = ci; m.Indices[k++] = cj;
            m.Indices[k++] = ci; m.Indices[k++] = oi; m.Indices[k++] = oj;
            m.Indices[k++] = ci; m.Indices[k++] = oj; m.Indices[k++] = cj;
        }
        m.VertexCount = 1 + segments * 2;
        m.IndexCount = k;
        m.RecalculateBounds();
        m.MarkChanged();
        return m;
    }

    private void AddParticles(RenderFrame f, Camera cam)
    {
        if (_particles.Count == 0) return;
        var g = _particleGroup;
        g.VisibleUsed = 0;
        ResetFirst(g);
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var normal = -cam.Transform.Forward;
        foreach (var pb in _particles)
        {
            var ps = pb.Particles;
            for (int i = 0; i < pb.Alive; i++)
            {
                ref var p = ref ps[i];
                pb.Appearance(in p, out var size, out var color);
                if (size <= 0 || color.A <= 0.004f) continue;
                var dst = Target(g, true, 4, 6);
                float s = MathF.Sin(p.Spin + p.Age * 6f) * size * 0.5f, c = MathF.Cos(p.Spin + p.Age * 6f) * size * 0.5f;
                var ax = right * c + up * s;
                var ay = up * c - right * s;
                uint col = Mesh.PackColor(color.R, color.G, color.B, color.A);
                int v = dst.VertexCount;
                dst.EnsureColors();
                var pos = dst.Positions; var nrm = dst.Normals; var uv = dst.UVs; var cols = dst.Colors!;
                pos[v] = p.Position - ax - ay; pos[v + 1] = p.Position + ax - ay; pos[v + 2] = p.Position + ax + ay; pos[v + 3] = p.Position - ax + ay;
                for (int k = 0; k < 4; k++) { nrm[v + k] = normal; cols[v + k] = col; }
                uv[v] = new Vector2(0, 1); uv[v + 1] = new Vector2(1, 1); uv[v + 2] = new Vector2(1, 0); uv[v + 3] = new Vector2(0, 0);
                var idx = dst.Indices;
                int k0 = dst.IndexCount;
                idx[k0] = (ushort)v; idx[k0 + 1] = (ushort)(v + 1); idx[k0 + 2] = (ushort)(v + 2);
                idx[k0 + 3] = (ushort)v; idx[k0 + 4] = (ushort)(v + 2); idx[k0 + 5] = (ushort)(v + 3);
                dst.VertexCount = v + 4;
                dst.IndexCount = k0 + 6;
                dst.LocalBounds.Encapsulate(p.Position);
                f.Stats.Particles++;
            }
        }
        for (int i = 0; i < g.VisibleUsed; i++)
        {
            var m = g.Visible[i];
            if (m.VertexCount == 0) continue;
            m.MarkChanged();
            AddItem(f, m, g.Key, DrawKind.Particles, true, false);
        }
    }

    private static void CountDraws(RenderFrame f)
    {
        foreach (ref readonly var d in f.Draws)
        {
            if (d.MainPass) { f.Stats.MainPassDraws++; f.Stats.MainPassTriangles += d.Mesh.TriangleCount; }
            if (d.ShadowPass) { f.Stats.ShadowPassDraws++; f.Stats.ShadowPassTriangles += d.Mesh.TriangleCount; }
        }
    }

    // ---- merging ------------------------------------------------------------------------------

    private static BatchKey KeyOf(MeshRenderer r)
    {
        var m = r.Material;
        uint emissive = m == null ? 0u : Mesh.PackColor(m.Emissive.R, m.Emissive.G, m.Emissive.B, 1f) & 0x00FFFFFFu;
        return new BatchKey(m?.Texture, r.EffectiveLit, r.IsTransparent, r.CastShadows, r.ReceiveShadows, emissive);
    }

    private static Color Unpack(uint c) => new((c & 0xFF) / 255f, (c >> 8 & 0xFF) / 255f, (c >> 16 & 0xFF) / 255f, 1f);

    private MergeGroup Group(in BatchKey key)
    {
        if (_groups.TryGetValue(key, out var g)) return g;
        g = new MergeGroup(key, "merged " + _groupList.Count);
        // Both meshes of a shadow-casting group are made with the group, so a member that later leaves the
        // view but still casts a shadow does not grow the group mid-play.
        g.Visible.Add(new Mesh(g.Name, DynamicVertexCapacity, DynamicVertexCapacity * 6, dynamic: true));
        if (key.CastShadows) g.ShadowOnly.Add(new Mesh(g.Name, DynamicVertexCapacity, DynamicVertexCapacity * 6, dynamic: true));
        _groups[key] = g;
        _groupList.Add(g);
        return g;
    }

    private static void ResetFirst(MergeGroup g)
    {
        if (g.Visible.Count > 0) g.Visible[0].Clear();
        if (g.ShadowOnly.Count > 0) g.ShadowOnly[0].Clear();
    }

    /// <summary>The group's mesh that has room for the next object, starting a fresh one when full.</summary>
    private static Mesh Target(MergeGroup g, bool visible, int vertices, int indices)
    {
        var list = visible ? g.Visible : g.ShadowOnly;
        ref int used = ref visible ? ref g.VisibleUsed : ref g.ShadowUsed;
        if (used > 0)
        {
            var cur = list[used - 1];
            if (cur.VertexCount + vertices <= cur.Positions.Length && cur.IndexCount + indices <= cur.Indices.Length) return cur;
        }
        if (used == list.Count) list.Add(new Mesh(g.Name, DynamicVertexCapacity, DynamicVertexCapacity * 6, dynamic: true));
        var next = list[used++];
        next.Clear();
        return next;
    }

    private static void AppendTransformed(Mesh dst, Mesh src, in Matrix4x4 world, uint color)
    {
        int baseV = dst.VertexCount;
        int n = src.VertexCount;
        dst.EnsureColors();
        var normalMatrix = world;
        if (Matrix4x4.Invert(world, out var inv)) normalMatrix = Matrix4x4.Transpose(inv);
        var sp = src.Positions; var sn = src.Normals; var su = src.UVs; var sc = src.Colors;
        var dp = dst.Positions; var dn = dst.Normals; var du = dst.UVs; var dc = dst.Colors!;
        var b = dst.LocalBounds;
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(sp[i], world);
            dp[baseV + i] = p;
            b.Encapsulate(p);
            var nn = Vector3.TransformNormal(sn[i], normalMatrix);
            float l = nn.Length();
            dn[baseV + i] = l > 1e-12f ? nn / l : Vector3.UnitY;
            du[baseV + i] = su[i];
            dc[baseV + i] = sc == null ? color : MultiplyPacked(sc[i], color);
        }
        dst.LocalBounds = b;
        var si = src.Indices; var di = dst.Indices;
        int k = dst.IndexCount, m = src.IndexCount;
        if (world.GetDeterminant() >= 0)
        {
            for (int j = 0; j < m; j++) di[k + j] = (ushort)(si[j] + baseV);
        }
        else
        {
            // A mirroring transform turns triangles inside out: swap two corners of each.
            for (int j = 0; j < m; j += 3)
            {
                di[k + j] = (ushort)(si[j] + baseV);
                di[k + j + 1] = (ushort)(si[j + 2] + baseV);
                di[k + j + 2] = (ushort)(si[j + 1] + baseV);
            }
        }
        dst.VertexCount = baseV + n;
        dst.IndexCount = k + m;
    }

    private static uint MultiplyPacked(uint a, uint b)
    {
        uint r = ((a & 0xFF) * (b & 0xFF) + 127) / 255;
        uint g = ((a >> 8 & 0xFF) * (b >> 8 & 0xFF) + 127) / 255;
        uint bl = ((a >> 16 & 0xFF) * (b >> 16 & 0xFF) + 127) / 255;
        uint al = ((a >> 24) * (b >> 24) + 127) / 255;
        return r | g << 8 | bl << 16 | al << 24;
    }

    // ---- static batches -----------------------------------------------------------------------

    private void CheckStaticSet()
    {
        if (_staticDirty) return;
        var list = _static;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.Transform.Version != r.StaticTransformVersion || (r.Material?.Version ?? 0) != r.MaterialVersion
                || (r.Resolve()?.Version ?? 0) != r.StaticMeshVersion)
            {
                _staticDirty = true;
                return;
            }
        }
    }

    private void RebuildStatic()
    {
        _staticDirty = false;
        StaticRebuildCount++;
        foreach (var b in _batches) _frame.Released.Add(b.Mesh);
        _batches.Clear();
        _staticBounds = Bounds.Empty;

        var cells = new Dictionary<(BatchKey Key, int X, int Z), List<(MeshRenderer R, Mesh M, Matrix4x4 W)>>();
        foreach (var r in _static)
        {
            r.StaticTransformVersion = r.Transform.Version;
            r.MaterialVersion = r.Material?.Version ?? 0;
            var mesh = r.Resolve();
            r.StaticMeshVersion = mesh?.Version ?? 0;
            if (mesh == null || mesh.VertexCount == 0) continue;
            var world = r.Transform.LocalToWorld;
            var centre = mesh.LocalBounds.Transformed(world).Center;
            var cell = (KeyOf(r), (int)MathF.Floor(centre.X / StaticCellSize), (int)MathF.Floor(centre.Z / StaticCellSize));
            if (!cells.TryGetValue(cell, out var members)) cells[cell] = members = new();
            members.Add((r, mesh, world));
        }
        foreach (var (cell, members) in cells)
        {
            int i = 0;
            while (i < members.Count)
            {
                int verts = 0, indices = 0, start = i;
                while (i < members.Count && (i == start || verts + members[i].M.VertexCount <= Mesh.MaxVertices))
                {
                    verts += members[i].M.VertexCount;
                    indices += members[i].M.IndexCount;
                    i++;
                }
                var mesh = new Mesh($"static batch {_batches.Count}", Math.Min(verts, Mesh.MaxVertices), indices);
                for (int j = start; j < i; j++)
                {
                    var c = members[j].R.EffectiveColor;
                    if (members[j].M.VertexCount > mesh.Positions.Length) continue; // larger than any mesh can be
                    AppendTransformed(mesh, members[j].M, members[j].W, Mesh.PackColor(c.R, c.G, c.B, c.A));
                }
                mesh.MarkChanged();
                var batch = new StaticBatch(cell.Key, mesh) { Bounds = mesh.LocalBounds };
                _staticBounds.Encapsulate(batch.Bounds);
                _batches.Add(batch);
            }
        }
    }
}
