using System.Numerics;
using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.Navigation;

/// <summary>
/// The run's navigation: the current baked mesh and its query, the bake cache, and the agents, which it
/// moves once per frame after the components' update (paths requested during a frame are computed at the
/// next such pass, so a request may take a frame).
/// </summary>
public sealed class NavMeshSystem : EngineSystem
{
    private readonly List<NavMeshAgent> _agents = new();
    // The cache and the bakes running on worker threads, under _gate.
    private readonly object _gate = new();
    private readonly Dictionary<ulong, NavMeshData> _memoryCache = new();
    private readonly Dictionary<ulong, Task<NavMeshData>> _baking = new();

    public NavMeshData? Mesh { get; private set; }
    public NavMeshQuery? Query { get; private set; }
    /// <summary>Bumped whenever the mesh is replaced; agents re-place themselves on a change.</summary>
    public int MeshVersion { get; private set; }
    /// <summary>Whether the last <see cref="Bake"/> was served from the cache.</summary>
    public bool LastBakeFromCache { get; private set; }
    /// <summary>The folder baked meshes are kept in between runs (under the persistent data folder).</summary>
    public string CacheFolder => Path.Combine(Runtime.Options.PersistentDataPath, "navmesh");

    /// <summary>
    /// Half sizes of the box searched around a path's start and goal (by agents and <see cref="NavMesh"/>):
    /// a goal farther from the mesh than this gives a partial path.
    /// </summary>
    public Vector3 PathExtents { get; set; } = NavMeshQuery.DefaultExtents;

    /// <summary>How strongly overlapping agents are pushed apart each frame (0 off, 1 fully).</summary>
    public float SeparationStiffness { get; set; } = 0.5f;

    public IReadOnlyList<NavMeshAgent> Agents => _agents;

    /// <summary>While debug drawing is on, show the mesh's edges and the agents' paths.</summary>
    public bool DrawDebug { get; set; } = true;

    private static readonly Color BoundaryColor = new(0.9f, 0.2f, 0.1f);
    private static readonly Color InnerColor = new(0.3f, 0.6f, 0.9f, 0.5f);
    private static readonly Color PathColor = new(0.1f, 0.8f, 0.2f);

    public static NavMeshSystem Current => EngineRuntime.Current.GetSystem<NavMeshSystem>();

    /// <summary>Makes <paramref name="mesh"/> the mesh every query and agent uses (null removes it).</summary>
    public void SetMesh(NavMeshData? mesh)
    {
        if (ReferenceEquals(mesh, Mesh)) return;
        Mesh = mesh;
        Query = mesh == null ? null : new NavMeshQuery(mesh);
        MeshVersion++;
    }

    /// <summary>
    /// Bakes the geometry, or takes the mesh from the cache when the same geometry and settings were baked
    /// before (in this run, or in an earlier one when <paramref name="persistent"/>). A bake of the same
    /// geometry already running on another thread (<see cref="BakeInBackground"/>) is waited for, not repeated.
    /// </summary>
    public NavMeshData Bake(NavGeometry geometry, NavMeshBuildSettings settings, bool useCache = true, bool persistent = true)
    {
        settings.Validate();
        ulong key = NavMeshBuilder.ComputeKey(geometry, settings);
        LastBakeFromCache = false;
        if (!useCache) return NavMeshBuilder.Build(geometry, settings);
        Task<NavMeshData>? running;
        lock (_gate)
        {
            if (_memoryCache.TryGetValue(key, out var cached))
            {
                LastBakeFromCache = true;
                return cached;
            }
            _baking.TryGetValue(key, out running);
        }
        if (running != null)
        {
            var data = running.GetAwaiter().GetResult();
            LastBakeFromCache = true;
            return data;
        }
        var result = LoadOrBuild(key, geometry, settings, CacheFolder, persistent, out bool fromDisk);
        LastBakeFromCache = fromDisk;
        return result;
    }

    /// <summary>
    /// <see cref="Bake"/> on a worker thread, through the same cache (and stored in it): the caller collects the
    /// geometry and may go on with its frame meanwhile. The geometry and settings must not change until the task ends.
    /// A bake that fails (bad settings, geometry the builder refuses) fails the task with the builder's exception.
    /// </summary>
    public Task<NavMeshData> BakeInBackground(NavGeometry geometry, NavMeshBuildSettings settings, bool persistent = true)
    {
        try { settings.Validate(); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return Task.FromException<NavMeshData>(e); }
        ulong key = NavMeshBuilder.ComputeKey(geometry, settings);
        string folder = CacheFolder;
        lock (_gate)
        {
            if (_memoryCache.TryGetValue(key, out var cached)) return Task.FromResult(cached);
            if (_baking.TryGetValue(key, out var running)) return running;
            var task = Task.Run(() =>
            {
                try { return LoadOrBuild(key, geometry, settings, folder, persistent, out _); }
                finally { lock (_gate) _baking.Remove(key); }
            });
            _baking[key] = task;
            return task;
        }
    }

    /// <summary>The mesh of <paramref name="key"/> read from the cache folder, or baked (and kept for later): on any thread.</summary>
    private NavMeshData LoadOrBuild(ulong key, NavGeometry geometry, NavMeshBuildSettings settings, string folder, bool persistent, out bool fromDisk)
    {
        fromDisk = false;
        string file = Path.Combine(folder, key.ToString("x16") + ".navmesh");
        if (persistent && File.Exists(file))
        {
            try
            {
                using var s = File.OpenRead(file);
                var loaded = NavMeshData.Read(s, file);
                if (loaded.SourceHash != key) throw new InvalidDataException($"{file}: the mesh was baked from other geometry.");
                lock (_gate) _memoryCache[key] = loaded;
                fromDisk = true;
                return loaded;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warning($"Navigation: the cached mesh {file} could not be used ({e.Message}); baking it again.");
            }
        }
        var data = NavMeshBuilder.Build(geometry, settings);
        lock (_gate) _memoryCache[key] = data;
        if (persistent) Save(data, file);
        return data;
    }

    /// <summary>Keeps a baked mesh for later runs; a cache that cannot be written (a full disk) only costs a bake next time.</summary>
    private static void Save(NavMeshData data, string file)
    {
        try
        {
            using var bytes = new MemoryStream();
            data.Write(bytes);
            AtomicFile.WriteAllBytes(file, bytes.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Navigation: could not store the baked mesh in {file}: {e.Message}");
        }
    }

    internal void Register(NavMeshAgent agent)
    {
        if (!_agents.Contains(agent)) _agents.Add(agent);
    }

    internal void Unregister(NavMeshAgent agent) => _agents.Remove(agent);

    public override void Update()
    {
        float dt = Time.DeltaTime;
        var q = Query;
        for (int i = 0; i < _agents.Count; i++) _agents[i].Simulate(this, q, dt);
        if (q != null && SeparationStiffness > 0f && dt > 0f) Separate(q);
        for (int i = 0; i < _agents.Count; i++) _agents[i].WriteTransform();
    }

    public override void LateUpdate()
    {
        if (!DrawDebug || !DebugDraw.Enabled || Mesh == null) return;
        var m = Mesh;
        var up = new Vector3(0, 0.05f, 0);
        for (int p = 0; p < m.PolygonCount; p++)
        {
            int f = m.PolyFirst[p], n = m.PolyVertCount[p];
            for (int k = 0; k < n; k++)
            {
                int nb = m.Nbr[f + k];
                if (nb >= 0 && nb < p) continue;
                DebugDraw.Line(m.Verts[f + k] + up, m.Verts[f + (k + 1) % n] + up, nb < 0 ? BoundaryColor : InnerColor);
            }
        }
        foreach (var a in _agents)
        {
            if (!a.HasPath) continue;
            var prev = a.NextPosition;
            var path = a.Path;
            for (int i = a.CornerIndex; i < path.CornerCount; i++)
            {
                var c = path.GetCorner(i);
                DebugDraw.Line(prev + up * 2, c + up * 2, PathColor);
                prev = c;
            }
        }
    }

    private void Separate(NavMeshQuery q)
    {
        // Sweep along x: the agent list is kept sorted by x (nearly sorted from the last frame, so the
        // insertion sort is about linear), and only pairs closer on x than the widest pair of radii are tested.
        float maxRadius = 0;
        for (int i = 0; i < _agents.Count; i++) maxRadius = MathF.Max(maxRadius, _agents[i].Radius);
        for (int i = 1; i < _agents.Count; i++)
        {
            var a = _agents[i];
            float x = a.NextPosition.X;
            int j = i - 1;
            while (j >= 0 && _agents[j].NextPosition.X > x)
            {
                _agents[j + 1] = _agents[j];
                j--;
            }
            _agents[j + 1] = a;
        }
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            if (!a.CanSeparate) continue;
            for (int j = i + 1; j < _agents.Count; j++)
            {
                var b = _agents[j];
                var pa = a.NextPosition;
                var pb = b.NextPosition;
                if (pb.X - pa.X >= a.Radius + maxRadius) break;
                if (!b.CanSeparate || MathF.Abs(pa.Y - pb.Y) > MathF.Max(a.Height, b.Height)) continue;
                float dx = pa.X - pb.X, dz = pa.Z - pb.Z;
                float minD = a.Radius + b.Radius;
                float d2 = dx * dx + dz * dz;
                if (d2 >= minD * minD) continue;
                float d = MathF.Sqrt(d2);
                Vector3 dir = d > 1e-4f ? new Vector3(dx / d, 0, dz / d) : new Vector3(1, 0, 0);
                float push = (minD - d) * 0.5f * SeparationStiffness;
                a.Push(q, dir * push);
                b.Push(q, -dir * push);
            }
        }
    }

    public override void Dispose()
    {
        // A bake still running would write into the data folder after the run: it ends first.
        Task[] running;
        lock (_gate) running = [.. _baking.Values];
        try { Task.WaitAll(running); }
        catch (AggregateException) { } // its owner was told, or never asked
        _agents.Clear();
        lock (_gate) _memoryCache.Clear();
        Mesh = null;
        Query = null;
    }
}

/// <summary>Static access to the run's current navigation mesh.</summary>
public static class NavMesh
{
    private static NavMeshSystem? Sys => EngineRuntime.IsRunning && EngineRuntime.Current.TryGetSystem<NavMeshSystem>(out var s) ? s : null;
    private static NavMeshQuery? Q => Sys?.Query;

    /// <summary>The current mesh, or null before any bake.</summary>
    public static NavMeshData? Current => EngineRuntime.IsRunning && EngineRuntime.Current.TryGetSystem<NavMeshSystem>(out var s) ? s.Mesh : null;

    /// <summary>Replaces the current mesh (null removes it).</summary>
    public static void SetMesh(NavMeshData? mesh) => NavMeshSystem.Current.SetMesh(mesh);

    /// <summary>The nearest mesh point within <paramref name="maxDistance"/> of <paramref name="position"/>.</summary>
    public static bool SamplePosition(Vector3 position, out NavMeshHit hit, float maxDistance)
    {
        var q = Q;
        if (q == null)
        {
            hit = new NavMeshHit { Position = position, Distance = float.PositiveInfinity, Polygon = -1 };
            return false;
        }
        return q.SamplePosition(position, out hit, maxDistance);
    }

    /// <summary>
    /// Fills <paramref name="path"/> with the corners from <paramref name="start"/> to <paramref name="goal"/>;
    /// true when a complete or partial path was found (see <see cref="NavMeshPath.Status"/>).
    /// </summary>
    public static bool CalculatePath(Vector3 start, Vector3 goal, NavMeshPath path)
    {
        var q = Q;
        if (q == null)
        {
            path.Clear();
            return false;
        }
        return q.CalculatePath(start, goal, path, Sys!.PathExtents) != NavMeshPathStatus.Invalid;
    }

    /// <summary>
    /// Traces along the mesh from <paramref name="start"/> toward <paramref name="target"/>; true when a
    /// boundary edge blocks it (hit position, distance and the edge's horizontal normal in <paramref name="hit"/>).
    /// </summary>
    public static bool Raycast(Vector3 start, Vector3 target, out NavMeshHit hit)
    {
        var q = Q;
        if (q == null)
        {
            hit = new NavMeshHit { Position = start, Hit = true, Polygon = -1 };
            return true;
        }
        return q.Raycast(start, target, out hit);
    }

    /// <summary>Whether a point lies on the mesh (inside a polygon, the surface within <paramref name="verticalRange"/>).</summary>
    public static bool IsOnMesh(Vector3 position, float verticalRange = 0.5f) => Q?.IsOnMesh(position, verticalRange) ?? false;

    /// <summary>Appends the current mesh's edges as line pairs for debug drawing.</summary>
    public static void GetDebugLines(List<Vector3> boundary, List<Vector3>? inner = null) => Current?.AddEdgeLines(boundary, inner);
}
