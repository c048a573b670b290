using System.Numerics;

namespace Knockabout.Engine.Navigation;

/// <summary>What a <see cref="NavMeshSurface"/> collects geometry from.</summary>
public enum NavCollectObjects
{
    /// <summary>The surface's own object and everything below it.</summary>
    Children,
    /// <summary>Every loaded scene.</summary>
    All,
}

/// <summary>How a <see cref="NavMeshModifier"/> changes the geometry under it.</summary>
public enum NavMeshModifierMode
{
    Walkable,
    /// <summary>Obstacles: they block the space they fill and are never walked on.</summary>
    NotWalkable,
    /// <summary>Left out of the bake.</summary>
    Ignore,
}

/// <summary>Marks the geometry of its object (and, by default, of its children) as walkable, obstacle or left out.</summary>
public sealed class NavMeshModifier : Behaviour
{
    [DesignerField] private NavMeshModifierMode mode = NavMeshModifierMode.NotWalkable;
    [DesignerField] private bool applyToChildren = true;

    public NavMeshModifierMode Mode { get => mode; set => mode = value; }
    public bool ApplyToChildren { get => applyToChildren; set => applyToChildren = value; }
}

/// <summary>
/// Bakes the navigation mesh from the static geometry under it (or the whole scene) and makes it the run's
/// current mesh: the triangles of every enabled <see cref="INavGeometrySource"/> component, with
/// <see cref="NavMeshModifier"/>s marking obstacles. Bakes when started unless told otherwise, and takes the
/// mesh from the cache when the same geometry was baked before.
/// </summary>
[ExecutionOrder(-10000)]
public sealed class NavMeshSurface : Behaviour
{
    [DesignerField] private NavCollectObjects collectObjects = NavCollectObjects.Children;
    [DesignerField] private bool bakeOnStart = true;
    [DesignerField] private bool useCache = true;
    [Min(0)]
    [DesignerField] private float agentRadius = 0.5f;
    [Above(0)]
    [DesignerField] private float agentHeight = 2f;
    [Range(0, 90)]
    [DesignerField] private float maxSlope = 45f;
    [Min(0)]
    [DesignerField] private float stepHeight = 0.4f;
    [Range(0.02, 5)]
    [DesignerField] private float cellSize = 1f / 6f;
    [Range(0.01, 5)]
    [DesignerField] private float cellHeight = 0.1f;



    public NavCollectObjects CollectObjects { get => collectObjects; set => collectObjects = value; }
    public bool BakeOnStart { get => bakeOnStart; set => bakeOnStart = value; }
    public bool UseCache { get => useCache; set => useCache = value; }
    public float AgentRadius { get => agentRadius; set => agentRadius = value; }
    public float AgentHeight { get => agentHeight; set => agentHeight = value; }
    public float MaxSlope { get => maxSlope; set => maxSlope = value; }
    public float StepHeight { get => stepHeight; set => stepHeight = value; }
    public float CellSize { get => cellSize; set => cellSize = value; }
    public float CellHeight { get => cellHeight; set => cellHeight = value; }

    /// <summary>The mesh of the last bake.</summary>
    public NavMeshData? Data { get; private set; }
    /// <summary>Milliseconds the last bake took (near 0 when it came from the cache).</summary>
    public double LastBakeMilliseconds { get; private set; }
    public bool LastBakeFromCache { get; private set; }

    public NavMeshBuildSettings BuildSettings => new()
    {
        AgentRadius = agentRadius,
        AgentHeight = agentHeight,
        MaxSlope = maxSlope,
        StepHeight = stepHeight,
        CellSize = cellSize,
        CellHeight = cellHeight,
    };

    protected internal override void OnStart()
    {
        if (bakeOnStart) Bake();
    }

    protected internal override void OnEnable()
    {
        if (Data != null) NavMeshSystem.Current.SetMesh(Data);
    }

    protected internal override void OnDisable()
    {
        if (!EngineRuntime.IsRunning || !EngineRuntime.Current.TryGetSystem<NavMeshSystem>(out var sys)) return;
        if (Data != null && ReferenceEquals(sys.Mesh, Data)) sys.SetMesh(null);
    }

    /// <summary>Collects the geometry, bakes it (or takes it from the cache) and makes it the current mesh.</summary>
    public NavMeshData Bake()
    {
        var geometry = new NavGeometry();
        CollectGeometry(geometry);
        var sys = NavMeshSystem.Current;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var data = sys.Bake(geometry, BuildSettings, useCache);
        LastBakeMilliseconds = watch.Elapsed.TotalMilliseconds;
        LastBakeFromCache = sys.LastBakeFromCache;
        Data = data;
        if (IsActiveAndEnabled) sys.SetMesh(data);
        return data;
    }

    /// <summary>
    /// Adds the triangles of every source this surface collects from. A surface on a template (checked before
    /// any copy is made) collects from the template's objects that are active in it, whatever it is set to
    /// collect from.
    /// </summary>
    public void CollectGeometry(NavGeometry geometry)
    {
        bool template = Owner.IsTemplate;
        var sources = collectObjects == NavCollectObjects.Children || template
            ? Owner.GetComponentsInChildren<INavGeometrySource>(includeInactive: template)
            : SceneObject.FindObjectsOfType<INavGeometrySource>();
        foreach (var source in sources)
        {
            if (source is Behaviour { Enabled: false }) continue;
            if (source is not Component c) continue;
            if (template && !ActiveInTemplate(c.Owner)) continue;
            var mode = ModeFor(c.Owner);
            if (mode == NavMeshModifierMode.Ignore) continue;
            geometry.ForcedArea = mode == NavMeshModifierMode.NotWalkable ? NavArea.NotWalkable : null;
            try
            {
                source.CollectNavGeometry(geometry);
            }
            finally
            {
                geometry.ForcedArea = null;
            }
        }
        NavColliderGeometry.Collect(this, geometry);
    }

    /// <summary>Whether an object of a template is active with all its parents (templates themselves never are).</summary>
    internal static bool ActiveInTemplate(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (!t.Owner.ActiveSelf) return false;
        return true;
    }

    /// <summary>The mode of the nearest modifier that applies to <paramref name="obj"/>; walkable without one.</summary>
    public static NavMeshModifierMode ModeFor(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var m = t.Owner.GetComponent<NavMeshModifier>();
            if (m != null && m.Enabled && (t == obj.Transform || m.ApplyToChildren)) return m.Mode;
        }
        return NavMeshModifierMode.Walkable;
    }
}
