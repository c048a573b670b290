using System.Numerics;

namespace Knockabout.Engine.Rendering;

/// <summary>
/// Supplies the pose to draw an object at between fixed steps (a physics body moved in fixed steps implements it
/// with its interpolated pose). Looked up on the renderer's own object when the renderer is enabled.
/// </summary>
public interface IRenderPoseSource
{
    bool TryGetRenderPose(out Vector3 position, out Quaternion rotation);
}

/// <summary>
/// Draws a mesh at its object's transform: a built-in shape ("box", "sphere", "capsule", "cylinder", "plane"),
/// a mesh file path (a <see cref="MeshAsset"/>), or a <see cref="Rendering.Mesh"/> built in code. The colour
/// tints the material's base colour (or is the colour when there is no material). Static renderers are merged
/// into few batched draws, rebuilt only when the static set changes; moving renderers with small meshes are
/// merged per frame, so repeated shapes cost one draw per material. A renderer on (or under) a physics body is
/// drawn at the body's pose interpolated between its last two steps.
/// </summary>
public sealed class MeshRenderer : Behaviour, IContentCheck
{
    [DesignerField] private string mesh = "box";
    [DesignerField] private Material? material;
    [DesignerField] private Color color = Color.White;
    [DesignerField] private bool isStatic;
    [DesignerField] private bool castShadows = true;
    [DesignerField] private bool receiveShadows = true;
    [DesignerField] private bool interpolate;

    private Mesh? _codeMesh;
    private Mesh? _resolved;
    private bool _resolveFailed;
    private RenderWorld? _world;

    // Render state kept by the render world.
    internal int MaterialVersion;
    internal int LastDrawnFrame = -1;
    internal IRenderPoseSource? PoseSource;
    internal Physics.Rigidbody? Body;
    internal bool HasCapture;
    internal int CapturedVersion;
    internal Vector3 PrevPosition, CurrPosition;
    internal Quaternion PrevRotation = Quaternion.Identity, CurrRotation = Quaternion.Identity;
    internal int StaticTransformVersion, StaticMeshVersion;

    /// <summary>The shape name or mesh file path designers gave.</summary>
    public string MeshName
    {
        get => mesh;
        set
        {
            mesh = value;
            var old = _codeMesh;
            _codeMesh = null;
            _resolved = null;
            _resolveFailed = false;
            Drop(old);
            Changed();
        }
    }

    /// <summary>The mesh drawn; setting it uses a mesh built in code.</summary>
    public Mesh? Mesh
    {
        get => Resolve();
        set
        {
            if (ReferenceEquals(value, _codeMesh))
            {
                Changed(); // given again after an edit: static batches take the new shape
                return;
            }
            var old = _codeMesh;
            _codeMesh = value;
            _resolved = value;
            _resolveFailed = false;
            if (value != null && !value.Shared) value.RendererUses++;
            Drop(old);
            Changed();
        }
    }

    public Material? Material { get => material; set { material = value; Changed(); } }
    public Color Color { get => color; set { color = value; Changed(); } }

    /// <summary>Static renderers never move; they are merged into batches.</summary>
    public bool IsStatic
    {
        get => isStatic;
        set
        {
            if (isStatic == value) return;
            if (_world != null && _world.IsRegistered(this)) { _world.Unregister(this); isStatic = value; _world.Register(this); }
            else isStatic = value;
        }
    }

    public bool CastShadows { get => castShadows; set { castShadows = value; Changed(); } }
    public bool ReceiveShadows { get => receiveShadows; set { receiveShadows = value; Changed(); } }

    /// <summary>Draw between the poses of the last two fixed steps (for objects moved in fixed steps).</summary>
    public bool Interpolate { get => interpolate; set { interpolate = value; HasCapture = false; } }

    /// <summary>Whether the last rendered frame drew it in the camera's view (moving renderers only).</summary>
    public bool WasVisible => _world != null && LastDrawnFrame == _world.FrameNumber;

    /// <summary>The world-space box around the mesh at the transform's current pose.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var m = Resolve();
            return m == null ? Bounds.Empty : m.LocalBounds.Transformed(Transform.LocalToWorld);
        }
    }

    /// <summary>Final colour: material base colour times the tint, with the material's opacity.</summary>
    internal Color EffectiveColor
    {
        get
        {
            var c = material == null ? color : material.BaseColor * color;
            return material == null ? c : c.WithAlpha(c.A * material.Opacity);
        }
    }

    internal bool EffectiveLit => material?.Lit ?? true;
    internal bool IsTransparent => EffectiveColor.A < 0.999f;

    protected internal override void OnEnable()
    {
        FindPoseSources();
        HasCapture = false;
        _world = EngineRuntime.Current.GetSystem<RenderWorld>();
        _world.Register(this);
    }

    // Components added after this one in the same creation (a body, a pose source) are there by now.
    protected internal override void OnStart() => FindPoseSources();

    protected internal override void OnDisable()
    {
        _world?.Unregister(this);
    }

    protected internal override void OnDestroy()
    {
        var old = _codeMesh;
        _codeMesh = null;
        _resolved = null;
        Drop(old);
    }

    /// <summary>Lets go of a mesh built in code; the last renderer to let go has it freed on the GPU.</summary>
    private static void Drop(Mesh? m)
    {
        if (m == null || m.Shared || m.RendererUses <= 0) return;
        if (--m.RendererUses == 0 && EngineRuntime.IsRunning && EngineRuntime.Current.TryGetSystem<RenderWorld>(out var world))
            world.ReleaseMesh(m);
    }

    private void FindPoseSources()
    {
        PoseSource = Owner.GetComponent<IRenderPoseSource>();
        Body = Owner.GetComponentInParent<Physics.Rigidbody>(includeInactive: true);
    }

    private void Changed()
    {
        if (_world != null && _world.IsRegistered(this)) _world.RendererChanged(this);
    }

    /// <summary>The mesh a data file names is a built-in shape or a mesh file that loads; a wrong name would show only when drawn.</summary>
    public ContentProblem? CheckContent()
    {
        if (_codeMesh != null || string.IsNullOrEmpty(mesh) || Primitives.IsBuiltIn(mesh)) return null;
        var db = ContentDatabase.Current;
        if (db == null) return null;
        try { db.LoadAsset<MeshAsset>(mesh); return null; }
        catch (ContentException e)
        {
            return new ContentProblem("mesh", $"\"{mesh}\" is neither a built-in shape ({string.Join(", ", Primitives.Names)}) nor a mesh file ({e.Reason})");
        }
    }

    internal Mesh? Resolve()
    {
        if (_resolved != null) return _resolved;
        if (_codeMesh != null) return _resolved = _codeMesh;
        if (_resolveFailed || string.IsNullOrEmpty(mesh)) return null;
        var builtIn = Primitives.Get(mesh);
        if (builtIn != null) return _resolved = builtIn;
        var db = ContentDatabase.Current;
        if (db == null)
        {
            _resolveFailed = true;
            Log.Error($"MeshRenderer on '{Owner.Name}': mesh \"{mesh}\" is not a built-in shape ({string.Join(", ", Primitives.Names)}) and there is no content folder to load it from.");
            return null;
        }
        try
        {
            return _resolved = db.LoadAsset<MeshAsset>(mesh).Mesh;
        }
        catch (Exception e) when (e is ContentException or IOException or ArgumentException)
        {
            _resolveFailed = true;
            Log.Error($"MeshRenderer on '{Owner.Name}': mesh \"{mesh}\" could not be loaded: {e.Message}");
            return null;
        }
    }
}
