using System.Numerics;
using Knockabout.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using EColor = Knockabout.Engine.Color;
using EMesh = Knockabout.Engine.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Knockabout.Engine.Raylib.Rendering;

/// <summary>
/// Draws render frames with OpenGL through raylib: sky, shadow map (depth pass from the light), the lit world,
/// blended surfaces, particles and debug shapes. Meshes are uploaded once and updated in place when they change;
/// merged dynamic meshes keep their full capacity on the GPU. Must only be used with a window open.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>
    /// One slot of _meshes. A default value (Alive false) is a free slot, which Release hands on
    /// through _freeSlots.
    /// </summary>
    private struct GpuMesh
    {
        public RMesh Mesh;
        /// <summary>
        /// The EMesh version last sent to the GPU; Prepare compares it with the mesh's own to skip
        /// unchanged data.
        /// </summary>
        public int Version;
        /// <summary>
        /// How many vertices and indices the buffers can hold, not how many are in use. The counts
        /// in use are read from the EMesh at each draw.
        /// </summary>
        public int VertexCapacity, IndexCapacity;
        public bool Alive;
    }

    private const int ShadowSlot = 10; // material map used for the shadow map (its sampler is "shadowMap")

    private readonly LitProgram _general, _shadowed, _unshadowed;
    private Shader _depth, _sky;
    private Raylib_cs.Material _depthMaterial;
    private GpuMesh[] _meshes = new GpuMesh[64];
    private int _meshCount;
    private readonly Stack<int> _freeSlots = new();
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private uint _shadowFbo;
    private Texture2D _shadowTexture;
    private int _shadowSize, _shadowWidth, _shadowHeight; // the map's designed size; the texture's, at most that
    private Vector2 _shadowArea = Vector2.One;
    private bool _disposed;



    /// <summary>
    /// Set at the start of Render, even for a frame without a camera, so
    /// RaylibPlatformHooks.AfterWorld also checks HasCamera before it takes the world as drawn. -1
    /// means that nothing has been rendered yet.
    /// </summary>
    public int LastFrameRendered { get; private set; } = -1;

    public RaylibRenderer()
    {
        _general = new LitProgram(general: true, shadowed: true);
        _shadowed = new LitProgram(general: false, shadowed: true);
        _unshadowed = new LitProgram(general: false, shadowed: false);
        _depth = RL.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _sky = RL.LoadShaderFromMemory(Shaders.ColourVertex, Shaders.ColourFragment);
        if (!_general.Valid || !_shadowed.Valid || !_unshadowed.Valid || !RL.IsShaderValid(_depth) || !RL.IsShaderValid(_sky))
            Log.Error("The 3D shaders did not compile; the world may not be drawn correctly.");


        _depthMaterial = RL.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
    }

    private static int Loc(Shader s, string name) => RL.GetShaderLocation(s, name);

    // ---- frame --------------------------------------------------------------------------------

    public void Render(RenderFrame frame)
    {
        LastFrameRendered = frame.FrameNumber;
        foreach (var m in frame.Released) Release(m);

        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        if (!frame.HasCamera)
        {
            RL.DrawRectangleGradientV(0, 0, w, h, new RColor(120, 180, 235, 255), new RColor(214, 233, 245, 255));
            return;
        }
        ref readonly var cam = ref frame.Camera;
        ref readonly var light = ref frame.Light;
        if (cam.Clear == CameraClear.Color) RL.ClearBackground(ToRl(cam.ClearColor));

        var items = frame.Draws;
        for (int i = 0; i < items.Length; i++) Prepare(items[i].Mesh);

        bool shadows = frame.HasLight && light.Shadows && !_withoutShadows;
        Matrix4x4 lightVP = Matrix4x4.Identity;
        if (shadows) lightVP = DrawShadowMap(frame, in light);

        // Main pass.
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.SetClipPlanes(cam.Near, cam.Far);
        var camera = new Camera3D(cam.Position, cam.Position + cam.Forward, cam.Up, cam.FieldOfView, CameraProjection.Perspective);
        RL.BeginMode3D(camera);
        _shadowsThisFrame = shadows;
        foreach (var program in Programs) program.SetFrame(this, in cam, in light, shadows, lightVP);
        // The opaque world and the sky are drawn without blending (the software renderer would otherwise read back
        // and mix every pixel it writes); only textured surfaces keep it, for their textures' clear texels.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        bool transparent = false, skyDrawn = false, blend = false;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var d = ref items[i];
            if (!d.MainPass) continue;
            if (d.Transparent && !transparent)
            {
                if (cam.Clear == CameraClear.Sky) { SetBlend(ref blend, false); DrawSky(in cam, w, h); skyDrawn = true; }
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                transparent = true;
            }
            SetBlend(ref blend, transparent || d.Texture != null);
            DrawLit(in d);
        }
        if (!skyDrawn && cam.Clear == CameraClear.Sky) { SetBlend(ref blend, false); DrawSky(in cam, w, h); }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (transparent)
        {
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
        foreach (var program in Programs) program.Material.Maps[ShadowSlot].Texture = default;
        if (frame.Debug is { } debug) DrawDebugShapes(debug);
        RL.EndMode3D();
        if (frame.Debug is { } labels) DrawDebugTexts(labels, camera);
        Rlgl.SetClipPlanes(Rlgl.CULL_DISTANCE_NEAR, Rlgl.CULL_DISTANCE_FAR);
    }

    private static void SetBlend(ref bool current, bool on)
    {
        if (current == on) return;
        current = on;
        if (on) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
    }

    private bool _withoutShadows;
    private Raylib_cs.Material _plainMaterial;

    /// <summary>The frame without its shadow map (for the benchmark's comparison).</summary>
    internal void RenderWithoutShadows(RenderFrame frame)
    {
        _withoutShadows = true;
        try { Render(frame); }
        finally { _withoutShadows = false; }
    }

    /// <summary>
    /// The frame's meshes drawn plainly by raylib, the yardstick of the benchmark: each with raylib's default
    /// material (its own shader, the tint as colour), one pass, from the frame's camera.
    /// </summary>
    internal void RenderPlain(RenderFrame frame)
    {
        if (!frame.HasCamera) return;
        var items = frame.Draws;
        for (int i = 0; i < items.Length; i++) Prepare(items[i].Mesh);
        if (_plainMaterial.Maps == null) _plainMaterial = RL.LoadMaterialDefault();
        ref readonly var cam = ref frame.Camera;
        Rlgl.SetClipPlanes(cam.Near, cam.Far);
        RL.BeginMode3D(new Camera3D(cam.Position, cam.Position + cam.Forward, cam.Up, cam.FieldOfView, CameraProjection.Perspective));
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var d = ref items[i];
            if (!d.MainPass) continue;
            var rm = _meshes[d.Mesh.BackendSlot].Mesh;
            rm.TriangleCount = d.Mesh.IndexCount / 3;
            if (rm.TriangleCount == 0) continue;
            _plainMaterial.Maps[0].Color = ToRl(d.Tint);
            RL.DrawMesh(rm, _plainMaterial, Matrix4x4.Transpose(d.World));
        }
        RL.EndMode3D();
        Rlgl.SetClipPlanes(Rlgl.CULL_DISTANCE_NEAR, Rlgl.CULL_DISTANCE_FAR);
    }

    // The sky's grid: columns and rows of quads across the view, each corner coloured for its view ray.
    private const int SkyColumns = 8, SkyRows = 16; // fine enough that no corner-to-corner blend is a colour step off

    /// <summary>
    /// The sky, drawn after the opaque world as a rectangle just inside the far plane: the depth test leaves only
    /// the pixels nothing covers. Its colour depends on how high each view ray points above the horizon (below
    /// the horizon it fades into the void colour); worked out at the corners of a fine grid of quads and blended
    /// across them by a program that only passes the colour on, so that no pixel of it computes or reads more.
    /// </summary>
    private void DrawSky(in CameraState cam, int w, int h)
    {
        var right = Vector3.Normalize(Vector3.Cross(cam.Forward, cam.Up));
        var up = Vector3.Cross(right, cam.Forward);
        float ty = MathF.Tan(cam.FieldOfView * MathF.PI / 360f), tx = ty * w / Math.Max(1, h);
        var top = Rgb(cam.SkyTop);
        var horizon = Rgb(cam.SkyHorizon);
        var bottom = Rgb(cam.SkyBottom);
        float d = cam.Far * 0.98f;
        var c = cam.Position + cam.Forward * d;
        const float Over = 1.05f; // a little past the view's edges
        Rlgl.DrawRenderBatchActive();
        RL.BeginShaderMode(_sky);
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        for (int row = 0; row < SkyRows; row++)
        {
            float y0 = Over * (2f * row / SkyRows - 1f), y1 = Over * (2f * (row + 1) / SkyRows - 1f);
            for (int col = 0; col < SkyColumns; col++)
            {
                float x0 = Over * (2f * col / SkyColumns - 1f), x1 = Over * (2f * (col + 1) / SkyColumns - 1f);
                SkyVertex(in cam, c, right, up, tx, ty, d, x0, y0, top, horizon, bottom);
                SkyVertex(in cam, c, right, up, tx, ty, d, x1, y0, top, horizon, bottom);
                SkyVertex(in cam, c, right, up, tx, ty, d, x1, y1, top, horizon, bottom);
                SkyVertex(in cam, c, right, up, tx, ty, d, x0, y1, top, horizon, bottom);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        RL.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A corner of the sky's grid at view position (<paramref name="x"/>, <paramref name="y"/>), from -1 to 1, in its colour.</summary>
    private static void SkyVertex(in CameraState cam, Vector3 centre, Vector3 right, Vector3 up, float tx, float ty, float d,
        float x, float y, Vector3 top, Vector3 horizon, Vector3 bottom)
    {
        var ray = Vector3.Normalize(cam.Forward + right * (x * tx) + up * (y * ty));
        var colour = ray.Y >= 0f
            ? Vector3.Lerp(horizon, top, MathF.Pow(Math.Clamp(ray.Y, 0f, 1f), 0.65f))
            : Vector3.Lerp(horizon, bottom, SmoothStep(0f, 0.9f, -ray.Y));
        Rlgl.Color4ub(Byte(colour.X), Byte(colour.Y), Byte(colour.Z), 255);
        Vertex(centre + right * (x * tx * d) + up * (y * ty * d));
    }

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    private Matrix4x4 DrawShadowMap(RenderFrame frame, in LightState light)
    {
        int vw = Math.Clamp(light.ShadowWidth, 1, light.ShadowMapSize), vh = Math.Clamp(light.ShadowHeight, 1, light.ShadowMapSize);
        EnsureShadowTarget(light.ShadowMapSize, vw, vh);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo);
        // The box is drawn into the corner of the texture it needs (its texels are those of a map of the designed
        // size): casters and pixels outside what the camera sees cost nothing.
        Rlgl.Viewport(0, 0, vw, vh);
        // rlgl's push and pop share one stack for both matrix modes; set the matrices outright instead and put
        // the screen's 2D projection back afterwards.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(light.ShadowLeft, light.ShadowRight, light.ShadowBottom, light.ShadowTop, light.ShadowNear, light.ShadowFar);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(light.ShadowView));
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        var lightVP = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        // The lit pass reads the corner: its clip space, -1 to 1, is taken to the corner's share of the map.
        _shadowArea = new Vector2(vw / (float)_shadowWidth, vh / (float)_shadowHeight);
        var toCorner = Matrix4x4.CreateScale(_shadowArea.X, _shadowArea.Y, 1f) * Matrix4x4.CreateTranslation(_shadowArea.X - 1f, _shadowArea.Y - 1f, 0f);
        lightVP = Raymath.MatrixMultiply(lightVP, Matrix4x4.Transpose(toCorner));

        // Depth only: with colour writes off the software renderer runs no fragment program for the casters.
        Rlgl.ColorMask(false, false, false, false);
        var items = frame.Draws;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var d = ref items[i];
            if (!d.ShadowPass || d.Transparent) continue;
            ref var g = ref _meshes[d.Mesh.BackendSlot];
            var rm = g.Mesh;
            rm.TriangleCount = d.Mesh.IndexCount / 3;
            if (rm.TriangleCount == 0) continue;
            RL.DrawMesh(rm, _depthMaterial, Matrix4x4.Transpose(d.World));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableFramebuffer();
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        return lightVP;
    }

    /// <summary>
    /// A depth texture for a map of <paramref name="size"/> of which <paramref name="width"/> by <paramref name="height"/>
    /// texels are drawn. It grows in steps and never shrinks while the size stays: clearing a depth texture is what
    /// the software renderer's shadow pass spent most on, so it is no larger than the box has needed.
    /// </summary>
    private void EnsureShadowTarget(int size, int width, int height)
    {
        if (_shadowFbo != 0 && _shadowSize == size && width <= _shadowWidth && height <= _shadowHeight) return;
        int w = Math.Min(size, RoundUp(Math.Max(width, _shadowSize == size ? _shadowWidth : 0)));
        int h = Math.Min(size, RoundUp(Math.Max(height, _shadowSize == size ? _shadowHeight : 0)));
        FreeShadowTarget();
        _shadowSize = size;
        _shadowWidth = w;
        _shadowHeight = h;
        _shadowFbo = Rlgl.LoadFramebuffer();
        uint tex = Rlgl.LoadTextureDepth(w, h, false);
        Rlgl.FramebufferAttach(_shadowFbo, tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_shadowFbo)) Log.Error("The shadow map framebuffer is incomplete; shadows will be missing.");
        _shadowTexture = new Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    private static int RoundUp(int texels) => (Math.Max(1, texels) + 127) / 128 * 128;

    private void FreeShadowTarget()
    {
        if (_shadowFbo == 0) return;
        Rlgl.UnloadFramebuffer(_shadowFbo); // also frees the attached depth texture
        // The zero handle alone marks the target as gone. _shadowSize keeps its old value, which
        // is why EnsureShadowTarget tests the handle as well as the size.
        _shadowFbo = 0;
        _shadowTexture = default;
    }

    private LitProgram[] Programs => _programs ??= [_general, _shadowed, _unshadowed];
    private LitProgram[]? _programs;

    /// <summary>
    /// One lit fragment program with its material, uniform locations and the values last set (so that uniforms
    /// change only when they differ).
    /// </summary>
    private sealed class LitProgram
    {
        public readonly Shader Shader;
        public Raylib_cs.Material Material;
        private readonly int _uUseTexture, _uRound, _uLightDir, _uLightColor, _uAmbientSky, _uAmbientGround, _uEmissive, _uLit, _uReceive,
            _uShadowsOn, _uShadowStrength, _uShadowTexel, _uNormalOffset, _uShadowArea, _uLightVP, _uViewPos, _uFogColor, _uFogStart, _uFogEnd;
        private int _curLit = -1, _curReceive = -1, _curUseTexture = -1, _curRound = -1;
        private Vector3 _curEmissive = new(-1);

        public LitProgram(bool general, bool shadowed)
        {
            Shader = RL.LoadShaderFromMemory(Shaders.LitVertex(general), Shaders.LitFragment(general, shadowed));
            _uUseTexture = Loc(Shader, "useTexture");
            _uRound = Loc(Shader, "roundSprite");
            _uLightDir = Loc(Shader, "lightDir");
            _uLightColor = Loc(Shader, "lightColor");
            _uAmbientSky = Loc(Shader, "ambientSky");
            _uAmbientGround = Loc(Shader, "ambientGround");
            _uEmissive = Loc(Shader, "emissive");
            _uLit = Loc(Shader, "lit");
            _uReceive = Loc(Shader, "receiveShadows");
            _uShadowsOn = Loc(Shader, "shadowsOn");
            _uShadowStrength = Loc(Shader, "shadowStrength");
            _uShadowTexel = Loc(Shader, "shadowTexel");
            _uNormalOffset = Loc(Shader, "shadowNormalOffset");
            _uShadowArea = Loc(Shader, "shadowArea");
            _uLightVP = Loc(Shader, "lightVP");
            _uViewPos = Loc(Shader, "viewPos");
            _uFogColor = Loc(Shader, "fogColor");
            _uFogStart = Loc(Shader, "fogStart");
            _uFogEnd = Loc(Shader, "fogEnd");
            Shader.Locs[(int)ShaderLocationIndex.MapBrdf] = Loc(Shader, "shadowMap");
            Material = RL.LoadMaterialDefault();
            Material.Shader = Shader;
        }

        public bool Valid => RL.IsShaderValid(Shader);

        public void SetFrame(RaylibRenderer r, in CameraState cam, in LightState light, bool shadows, Matrix4x4 lightVP)
        {
            var lc = Rgb(light.Color) * light.Intensity;
            var amb = Rgb(light.Ambient);
            SetVec3(Shader, _uLightDir, Vector3.Normalize(light.Direction));
            SetVec3(Shader, _uLightColor, lc);
            SetVec3(Shader, _uAmbientSky, amb);
            // Light bounced off the ground: a warmer, darker copy of the ambient.
            SetVec3(Shader, _uAmbientGround, amb * new Vector3(0.85f, 0.78f, 0.68f));
            SetInt(Shader, _uShadowsOn, shadows ? 1 : 0);
            SetFloat(Shader, _uShadowStrength, light.ShadowStrength);
            // The filter's taps 1.25 texels apart: the shadows' soft edge.
            var texel = shadows ? new Vector2(1f / r._shadowWidth, 1f / r._shadowHeight) : Vector2.Zero;
            SetVec2(Shader, _uShadowTexel, texel * 1.25f);
            SetFloat(Shader, _uNormalOffset, shadows ? light.ShadowTexel * 1.5f : 0f);
            SetVec2(Shader, _uShadowArea, shadows ? r._shadowArea : Vector2.One);
            if (_uLightVP >= 0) RL.SetShaderValueMatrix(Shader, _uLightVP, lightVP);
            SetVec3(Shader, _uViewPos, cam.Position);
            SetVec3(Shader, _uFogColor, Rgb(cam.SkyHorizon));
            float fogEnd = cam.FogDistance > 0 ? cam.FogDistance : 1e6f;
            SetFloat(Shader, _uFogStart, fogEnd * 0.45f);
            SetFloat(Shader, _uFogEnd, fogEnd);
            Material.Maps[ShadowSlot].Texture = shadows ? r._shadowTexture : default;
            _curLit = -1;
            _curReceive = -1;
            _curUseTexture = -1;
            _curRound = -1;
            _curEmissive = new Vector3(-1);
        }

        public void Draw(in DrawItem d, Texture2D texture, RMesh mesh)
        {
            int lit = d.Lit ? 1 : 0;
            if (lit != _curLit) { _curLit = lit; SetInt(Shader, _uLit, lit); }
            int receive = d.ReceiveShadows ? 1 : 0;
            if (receive != _curReceive) { _curReceive = receive; SetInt(Shader, _uReceive, receive); }
            int round = d.Kind == DrawKind.Particles ? 1 : 0;
            if (round != _curRound) { _curRound = round; SetInt(Shader, _uRound, round); }
            var e = Rgb(d.Emissive);
            if (e != _curEmissive) { _curEmissive = e; SetVec3(Shader, _uEmissive, e); }
            Material.Maps[0].Color = ToRl(d.Tint);
            int useTexture = texture.Id != 0 ? 1 : 0;
            if (useTexture != _curUseTexture) { _curUseTexture = useTexture; SetInt(Shader, _uUseTexture, useTexture); }
            Material.Maps[0].Texture = useTexture == 1 ? texture : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RL.DrawMesh(mesh, Material, Matrix4x4.Transpose(d.World));
        }

        public void Unload()
        {
            RL.MemFree(Material.Maps); // the material shares the shader, unloaded once here
            RL.UnloadShader(Shader);
        }
    }

    private bool _shadowsThisFrame;

    private void DrawLit(in DrawItem d)
    {
        ref var g = ref _meshes[d.Mesh.BackendSlot];
        var rm = g.Mesh;
        rm.TriangleCount = d.Mesh.IndexCount / 3;
        if (rm.TriangleCount == 0) return;
        var texture = d.Texture == null ? default : Texture(d.Texture);
        // Most of the world: lit and untextured, in or out of the shadows; the rest takes the general program.
        var program = !d.Lit || texture.Id != 0 || d.Kind == DrawKind.Particles ? _general
            : _shadowsThisFrame && d.ReceiveShadows ? _shadowed : _unshadowed;
        program.Draw(in d, texture, rm);
    }

    // ---- meshes -------------------------------------------------------------------------------

    /// <summary>Uploads a mesh the first time, or sends its changed data.</summary>
    private void Prepare(EMesh m)
    {
        if (m.BackendSlot >= 0 && m.BackendSlot < _meshCount && _meshes[m.BackendSlot].Alive)
        {
            ref var g = ref _meshes[m.BackendSlot];
            // Changes to a mesh's arrays are seen only through its Version; without a new version
            // the GPU keeps the old data.
            if (g.Version == m.Version) return;
            if (m.Dynamic && m.VertexCount <= g.VertexCapacity && m.IndexCount <= g.IndexCapacity)
            {
                Update(ref g, m);
                return;
            }
            // A static mesh that changed, or a dynamic one that outgrew its buffers, gets new
            // buffers in the same slot, so BackendSlot stays valid.
            Free(ref g);
            Upload(ref g, m);
            return;
        }
        int slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : _meshCount++;
        // A new slot is at most one past the end, so doubling once is enough (slot 64 grows the
        // array to 128). It must happen before the ref below is taken, or Upload would fill the
        // old array.
        if (slot >= _meshes.Length) Array.Resize(ref _meshes, _meshes.Length * 2);
        m.BackendSlot = slot;
        Upload(ref _meshes[slot], m);
    }

    private static void Upload(ref GpuMesh g, EMesh m)
    {
        // A dynamic mesh gets room for its whole arrays, so it can grow within them and still be
        // updated in place. A static one gets just what it uses, but at least one vertex and one
        // triangle, so that no buffer is empty.
        int vcap = m.Dynamic ? m.Positions.Length : Math.Max(1, m.VertexCount);
        int icap = m.Dynamic ? m.Indices.Length : Math.Max(3, m.IndexCount);
        var rm = new RMesh
        {
            VertexCount = vcap,
            TriangleCount = icap / 3,
            Vertices = (float*)RL.MemAlloc((uint)(vcap * 12)),
            Normals = (float*)RL.MemAlloc((uint)(vcap * 12)),
            TexCoords = (float*)RL.MemAlloc((uint)(vcap * 8)),
            Colors = (byte*)RL.MemAlloc((uint)(vcap * 4)),
            Indices = (ushort*)RL.MemAlloc((uint)(icap * 2)),
        };
        // The arrays must be filled before UploadMesh, which creates the GPU buffers from them.
        CopyInto(ref rm, m);
        RL.UploadMesh(ref rm, m.Dynamic);
        g.Mesh = rm;
        g.Version = m.Version;
        g.VertexCapacity = vcap;
        g.IndexCapacity = icap;
        g.Alive = true;
    }

    /// <summary>
    /// Copies the used part of the mesh into the native arrays, for both Upload and Update. The
    /// third argument of each copy is the capacity in bytes, and MemoryCopy throws rather than
    /// write past it. A position takes 12 bytes, a UV 8, a color 4 and an index 2.
    /// </summary>
    private static void CopyInto(ref RMesh rm, EMesh m)
    {
        int n = m.VertexCount;
        fixed (Vector3* p = m.Positions) Buffer.MemoryCopy(p, rm.Vertices, (long)rm.VertexCount * 12, (long)n * 12);
        fixed (Vector3* p = m.Normals) Buffer.MemoryCopy(p, rm.Normals, (long)rm.VertexCount * 12, (long)n * 12);
        fixed (Vector2* p = m.UVs) Buffer.MemoryCopy(p, rm.TexCoords, (long)rm.VertexCount * 8, (long)n * 8);
        // A mesh without vertex colors gets opaque white, so that its colors leave the tint
        // unchanged when multiplied with it.
        if (m.Colors != null) fixed (uint* p = m.Colors) Buffer.MemoryCopy(p, rm.Colors, (long)rm.VertexCount * 4, (long)n * 4);
        else new Span<byte>(rm.Colors, n * 4).Fill(255);
        fixed (ushort* p = m.Indices) Buffer.MemoryCopy(p, rm.Indices, (long)rm.TriangleCount * 6, (long)m.IndexCount * 2);
    }

    private static void Update(ref GpuMesh g, EMesh m)
    {
        // Copies only the struct; its pointers still lead to the slot's own arrays, so CopyInto
        // refreshes those. Data beyond the used counts stays stale but is not drawn, because the
        // draws limit TriangleCount.
        var rm = g.Mesh;
        CopyInto(ref rm, m);
        int n = m.VertexCount;
        if (n > 0)
        {
            RL.UpdateMeshBuffer(rm, RMesh.VboIdIndexVertices, rm.Vertices, n * 12, 0);
            RL.UpdateMeshBuffer(rm, RMesh.VboIdIndexNormals, rm.Normals, n * 12, 0);
            RL.UpdateMeshBuffer(rm, RMesh.VboIdIndexTexCoords, rm.TexCoords, n * 8, 0);
            RL.UpdateMeshBuffer(rm, RMesh.VboIdIndexColors, rm.Colors, n * 4, 0);
        }
        // Indices go through rlgl because UpdateMeshBuffer writes to vertex buffers, while these
        // live in an element buffer.
        if (m.IndexCount > 0) Rlgl.UpdateVertexBufferElements(rm.VboId[RMesh.VboIdIndexIndices], rm.Indices, m.IndexCount * 2, 0);
        g.Version = m.Version;
    }

    private void Release(EMesh m)
    {
        int slot = m.BackendSlot;
        // A mesh that was never uploaded, or is already released, is skipped, so its slot cannot
        // be pushed twice.
        if (slot < 0 || slot >= _meshCount || !_meshes[slot].Alive) return;
        Free(ref _meshes[slot]);
        // Cleared so that the mesh, if drawn again, gets a new slot instead of one that may belong
        // to another mesh by then.
        m.BackendSlot = -1;
        _freeSlots.Push(slot);
    }

    private static void Free(ref GpuMesh g)
    {
        if (!g.Alive) return;
        RL.UnloadMesh(g.Mesh); // frees the GPU buffers and the CPU arrays (allocated with MemAlloc)
        // Clears Alive too, so Dispose can run over all slots, including those released before.
        g = default;
    }

    private Texture2D Texture(string path)
    {
        if (_textures.TryGetValue(path, out var t)) return t;
        var db = ContentDatabase.Current;
        // With a content folder "crate" and "crate.png" lead to the same file, though each gets
        // its own cache entry. Without one the path is used as it stands.
        var file = db == null ? path : Path.Combine(db.Root, path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? path : path + ".png");
        if (!File.Exists(file))
        {
            Log.Error($"Texture \"{path}\" not found ({file}); drawing without it.");
            t = default;
        }
        else
        {
            t = RL.LoadTexture(file);
            // Trilinear filtering blends between mipmap levels, so they are generated before the
            // filter is set.
            RL.GenTextureMipmaps(ref t);
            RL.SetTextureFilter(t, TextureFilter.Trilinear);
        }
        // Storing a missing file as well means its error is logged once and the disk is not
        // searched again on each draw.
        _textures[path] = t;
        return t;
    }

    // ---- debug drawing ------------------------------------------------------------------------

    private static void DrawDebugShapes(DebugShapes debug)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        foreach (ref readonly var l in debug.Lines) RL.DrawLine3D(l.A, l.B, ToRl(l.Color));
        foreach (ref readonly var b in debug.Boxes) DrawBoxLines(b.Center, b.Size * 0.5f, b.Rotation, ToRl(b.Color));
        foreach (ref readonly var s in debug.Spheres)
        {
            var c = ToRl(s.Color);
            DrawCircle(s.Center, s.Radius, Vector3.UnitX, Vector3.UnitY, c);
            DrawCircle(s.Center, s.Radius, Vector3.UnitX, Vector3.UnitZ, c);
            DrawCircle(s.Center, s.Radius, Vector3.UnitY, Vector3.UnitZ, c);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    private static void DrawBoxLines(Vector3 c, Vector3 h, Quaternion q, RColor color)
    {
        Span<Vector3> p = stackalloc Vector3[8];
        // Bits 0, 1 and 2 of the corner's index choose the side on X, Y and Z: corner 5 (binary
        // 101) is +X, -Y, +Z.
        for (int i = 0; i < 8; i++)
            p[i] = c + Vector3.Transform(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), q);
        // Joins each corner to those with one more bit set, which gives the 12 edges once each,
        // four along every axis.
        for (int i = 0; i < 8; i++)
        {
            if ((i & 1) == 0) RL.DrawLine3D(p[i], p[i | 1], color);
            if ((i & 2) == 0) RL.DrawLine3D(p[i], p[i | 2], color);
            if ((i & 4) == 0) RL.DrawLine3D(p[i], p[i | 4], color);
        }
    }

    /// <summary>
    /// Draws 24 segments of 15 degrees in the plane of a and b, which must be perpendicular unit
    /// vectors. Step 6 lands on c + b * r and step 24 closes the circle at its start.
    /// </summary>
    private static void DrawCircle(Vector3 c, float r, Vector3 a, Vector3 b, RColor color)
    {
        const int n = 24;
        var prev = c + a * r;
        for (int i = 1; i <= n; i++)
        {
            float t = i * MathF.PI * 2 / n;
            var next = c + (a * MathF.Cos(t) + b * MathF.Sin(t)) * r;
            RL.DrawLine3D(prev, next, color);
            prev = next;
        }
    }

    private static void DrawDebugTexts(DebugShapes debug, Camera3D camera)
    {
        foreach (ref readonly var t in debug.Texts)
        {
            var toPoint = t.Position - camera.Position;
            if (Vector3.Dot(toPoint, camera.Target - camera.Position) <= 0) continue;
            var s = RL.GetWorldToScreen(t.Position, camera);
            RL.DrawText(t.Text, (int)s.X, (int)s.Y, 16, ToRl(t.Color));
        }
    }

    // ---- helpers ------------------------------------------------------------------------------

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);
    private static RColor ToRl(EColor c) => new(c.R8, c.G8, c.B8, c.A8);
    /// <summary>
    /// A location is -1 when the shader has no such active uniform; this setter and the three below
    /// then do nothing.
    /// </summary>
    private static void SetVec3(Shader s, int loc, Vector3 v) { if (loc >= 0) RL.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3); }
    private static void SetVec2(Shader s, int loc, Vector2 v) { if (loc >= 0) RL.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec2); }
    private static void SetFloat(Shader s, int loc, float v) { if (loc >= 0) RL.SetShaderValue(s, loc, &v, ShaderUniformDataType.Float); }
    private static void SetInt(Shader s, int loc, int v) { if (loc >= 0) RL.SetShaderValue(s, loc, &v, ShaderUniformDataType.Int); }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = 0; i < _meshCount; i++) Free(ref _meshes[i]);
        _meshCount = 0;
        foreach (var t in _textures.Values) if (t.Id != 0) RL.UnloadTexture(t);
        _textures.Clear();
        FreeShadowTarget();
        // The depth material shares our shader; unload the shader once and only free the material's map array.
        foreach (var program in Programs) program.Unload();
        RL.MemFree(_depthMaterial.Maps);
        if (_plainMaterial.Maps != null) RL.UnloadMaterial(_plainMaterial); // raylib's own default shader stays
        RL.UnloadShader(_depth);
        RL.UnloadShader(_sky);
    }
}
