using System.Numerics;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.Destruction;

/// <summary>How the object and its fragments move.</summary>
public enum SimulationType
{
    /// <summary>No physics of its own before demolition; fragments stay where they are made.</summary>
    Inactive,
    /// <summary>Moved by code before demolition; fragments stay where they are made.</summary>
    Kinematic,
    /// <summary>Simulated; fragments fly apart under physics.</summary>
    Dynamic,
}

/// <summary>What is broken.</summary>
public enum ObjectType
{
    /// <summary>The mesh drawn on this object.</summary>
    Mesh,
    /// <summary>Every mesh drawn on this object and its children.</summary>
    MeshHierarchy,
}

/// <summary>When the fragments are made.</summary>
public enum DemolitionType
{
    /// <summary>The object cannot be demolished.</summary>
    None,
    /// <summary>Fragments are cut at the moment of demolition.</summary>
    Runtime,
    /// <summary>Fragments are cut when the object is prepared, and only placed at demolition.</summary>
    Prepared,
}

/// <summary>
/// Breaks an object's mesh into convex fragments that fly apart with rigid bodies and an outward push, then
/// shrink away and are removed after <c>fragmentLifetime</c> seconds. <see cref="Prepare"/> applies the settings
/// (and cuts the fragments ahead when demolition is <see cref="DemolitionType.Prepared"/>); <see cref="Demolish"/>
/// breaks the object now and removes it. Fragment shapes are cached per mesh, size and settings, and fragment
/// objects are pooled, so repeated demolitions of the same kind of object make no new geometry.
/// </summary>
public sealed class Destructible : Behaviour
{
    [DesignerField] private SimulationType simulationType = SimulationType.Dynamic;
    [DesignerField] private ObjectType objectType = ObjectType.Mesh;
    [DesignerField] private DemolitionType demolitionType = DemolitionType.Runtime;
    /// <summary>How many pieces each mesh breaks into (2 to 64).</summary>
    [Range(2, 64)]
    [DesignerField] private int fragments = 10;
    /// <summary>Seed of the cut pattern; the same seed cuts the same pieces.</summary>
    [DesignerField] private int seed = 1;
    /// <summary>Outward speed given to the pieces, world units per second.</summary>
    [Min(0)]
    [DesignerField] private float explosionSpeed = 3f;
    /// <summary>Mass of a cubic unit of fragment.</summary>
    [Above(0)]
    [DesignerField] private float density = 40f;
    /// <summary>Seconds the pieces stay before they shrink away.</summary>
    [Min(0)]
    [DesignerField] private float fragmentLifetime = 2.5f;
    /// <summary>Seconds the shrinking takes.</summary>
    [Min(0)]
    [DesignerField] private float shrinkDuration = 0.6f;
    /// <summary>Physics layer of the pieces by name; empty keeps this object's layer.</summary>
    [DesignerField] private string fragmentLayer = "";

    private bool _prepared;
    private bool _demolished;
    private List<Source>? _sources;
    private int _awaitedPieces;

    private readonly record struct Source(MeshRenderer Renderer, FractureSet Set);

    public SimulationType SimulationType { get => simulationType; set { simulationType = value; _prepared = false; } }
    public ObjectType ObjectType { get => objectType; set { objectType = value; _prepared = false; } }
    public DemolitionType DemolitionType { get => demolitionType; set { demolitionType = value; _prepared = false; } }
    public int FragmentCount { get => fragments; set { fragments = Math.Clamp(value, 2, 64); _prepared = false; } }
    public float FragmentLifetime { get => fragmentLifetime; set => fragmentLifetime = Math.Max(0f, value); }
    public float ShrinkDuration { get => shrinkDuration; set => shrinkDuration = Math.Max(0f, value); }
    public float ExplosionSpeed { get => explosionSpeed; set => explosionSpeed = value; }
    public bool IsPrepared => _prepared;
    public bool IsDemolished => _demolished;

    /// <summary>Raised after the fragments are placed, before the object is removed.</summary>
    public event Action<Destructible>? Demolished;

    protected internal override void OnStart()
    {
        if (demolitionType == DemolitionType.None || _demolished) return;
        _awaitedPieces = objectType == ObjectType.MeshHierarchy ? fragments * Math.Max(1, GetComponentsInChildren<MeshRenderer>().Length) : fragments;
        EngineRuntime.Current.GetSystem<FragmentSystem>().Expect(_awaitedPieces);
    }

    protected internal override void OnDestroy() => ForgetPieces();

    private void ForgetPieces()
    {
        if (_awaitedPieces == 0) return;
        EngineRuntime.Current.GetSystem<FragmentSystem>().Forget(_awaitedPieces);
        _awaitedPieces = 0;
    }

    /// <summary>Applies the current settings: the object's own body follows the simulation type, and prepared demolition cuts its fragments now.</summary>
    public void Prepare()
    {
        var body = GetComponent<Rigidbody>();
        if (body != null)
        {
            body.isKinematic = simulationType != SimulationType.Dynamic;
            body.useGravity = simulationType == SimulationType.Dynamic;
        }
        _sources = null;
        // The pieces wait in the pool, so the break itself makes no new objects.
        int pieces = fragments;
        if (demolitionType == DemolitionType.Prepared)
        {
            _sources = CutSources(new List<Source>());
            pieces = 0;
            foreach (var src in _sources) pieces += src.Set.Pieces.Count;
        }
        else if (objectType == ObjectType.MeshHierarchy) pieces = fragments * Math.Max(1, GetComponentsInChildren<MeshRenderer>().Length);
        if (demolitionType != DemolitionType.None) EngineRuntime.Current.GetSystem<FragmentSystem>().Reserve(pieces);
        _prepared = true;
    }

    /// <summary>Breaks the object into fragments at once and removes it at the end of the frame. Does nothing with demolition type <see cref="DemolitionType.None"/> or a second time.</summary>
    public void Demolish() => Demolish(null);

    /// <param name="hitPoint">World point the break starts from: the pieces fly away from it (by default from the middle).</param>
    public void Demolish(Vector3? hitPoint)
    {
        if (_demolished || IsDestroyed) return;
        if (!_prepared) Prepare();
        if (demolitionType == DemolitionType.None)
        {
            Log.Warning($"Destructible on '{Owner.Name}' has demolition type None and does not break.");
            return;
        }
        _demolished = true;
        ForgetPieces();
        var sources = _sources ?? CutSources(RuntimeSources);
        var system = EngineRuntime.Current.GetSystem<FragmentSystem>();
        var body = GetComponent<Rigidbody>();
        var inherited = body != null ? body.Velocity : Vector3.Zero;
        int layer = fragmentLayer.Length > 0 ? PhysicsLayers.NameToLayer(fragmentLayer) : Owner.Layer;
        if (layer < 0) { Log.Warning($"Destructible on '{Owner.Name}': fragment layer \"{fragmentLayer}\" does not exist; using the object's layer."); layer = Owner.Layer; }
        var rng = new PieceRandom((uint)(seed * 7919 + EngineRuntime.Current.Time.FrameCount));
        foreach (var src in sources)
        {
            var t = src.Renderer.Transform;
            var rot = t.Rotation;
            var origin = t.Position;
            var center = hitPoint ?? t.TransformPoint(src.Set.Center);
            foreach (var piece in src.Set.Pieces)
            {
                var pos = origin + Vector3.Transform(piece.Centroid, rot);
                var dir = MathUtil.SafeNormalize(pos - center);
                if (dir == Vector3.Zero) dir = Vector3.UnitY;
                var jitter = new Vector3(rng.Next() - 0.5f, rng.Next() * 0.5f, rng.Next() - 0.5f);
                var velocity = inherited + (dir + jitter * 0.6f) * explosionSpeed;
                var spin = new Vector3(rng.Next() - 0.5f, rng.Next() - 0.5f, rng.Next() - 0.5f) * 8f;
                system.Spawn(new FragmentSystem.SpawnInfo(piece, pos, rot, src.Renderer.Color, src.Renderer.Material, layer,
                    piece.Volume * density, simulationType == SimulationType.Dynamic, velocity, spin, fragmentLifetime, shrinkDuration));
            }
        }
        try { Demolished?.Invoke(this); }
        catch (Exception e) { Log.Exception(e); }
        SceneObject.Destroy(Owner);
    }

    /// <summary>A small seeded generator on the stack for the pieces' push and spin (a break allocates nothing).</summary>
    private struct PieceRandom(uint seed)
    {
        private uint _state = seed * 2654435761u + 0x9E3779B9u;

        /// <summary>A number in [0, 1).</summary>
        public float Next()
        {
            uint z = _state += 0x9E3779B9u;
            z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
            z = (z ^ (z >> 13)) * 0xC2B2AE35u;
            z ^= z >> 16;
            return (z >> 8) * (1f / 16777216f);
        }
    }

    /// <summary>Reused by breaks cut at demolition time (one break at a time on the main thread).</summary>
    private static readonly RunLocal<List<Source>> RuntimeSourceLists = new(() => new List<Source>());
    private static List<Source> RuntimeSources => RuntimeSourceLists.Value;

    private List<Source> CutSources(List<Source> list)
    {
        list.Clear();
        if (objectType == ObjectType.Mesh)
        {
            var r = GetComponent<MeshRenderer>();
            if (r != null) Add(r, list);
        }
        else
        {
            foreach (var r in GetComponentsInChildren<MeshRenderer>()) Add(r, list);
        }
        if (list.Count == 0) Log.Warning($"Destructible on '{Owner.Name}' has no mesh to break.");
        return list;
    }

    private void Add(MeshRenderer r, List<Source> list)
    {
        var mesh = r.Mesh;
        if (mesh == null || mesh.VertexCount == 0) return;
        list.Add(new Source(r, FractureSet.Get(mesh, r.Transform.LossyScale, Math.Clamp(fragments, 2, 64), seed)));
    }
}

/// <summary>The cut pieces of one mesh at one size, shared by every object that breaks the same way.</summary>
public sealed class FractureSet
{
    // Each run keeps the sets it cut (mesh ids and versions are those of its own meshes).
    private static readonly RunLocal<Dictionary<(int mesh, int meshVersion, Vector3 scale, int count, int seed), FractureSet>> Caches = new(() => new());

    public readonly List<Piece> Pieces = new();
    /// <summary>Centre of the broken volume, in the mesh's local frame (scaled).</summary>
    public Vector3 Center;

    public sealed class Piece
    {
        /// <summary>Centre of mass relative to the mesh origin (scaled, unrotated).</summary>
        public Vector3 Centroid;
        public float Volume;
        /// <summary>The fragment's mesh, around its centroid.</summary>
        public required Mesh Mesh;
        /// <summary>Size of the box collider that stands in for the piece.</summary>
        public Vector3 Size;
    }

    public static FractureSet Get(Mesh mesh, Vector3 scale, int count, int seed)
    {
        var key = (mesh.Id, mesh.Version, scale, count, seed);
        var cache = Caches.Value;
        lock (cache)
        {
            if (cache.TryGetValue(key, out var set)) return set;
            set = Cut(mesh, scale, count, seed);
            cache[key] = set;
            return set;
        }
    }

    private static FractureSet Cut(Mesh mesh, Vector3 scale, int count, int seed)
    {
        var hull = ConvexFracture.HullOf(mesh.Positions.AsSpan(0, mesh.VertexCount), mesh.Indices.AsSpan(0, mesh.IndexCount), scale);
        var set = new FractureSet();
        var (min, max) = hull.Bounds;
        set.Center = (min + max) * 0.5f;
        int n = 0;
        foreach (var cell in ConvexFracture.Voronoi(hull, count, seed))
        {
            var c = cell.Centroid;
            var (pmin, pmax) = cell.Bounds;
            set.Pieces.Add(new Piece
            {
                Centroid = c,
                Volume = cell.Volume,
                Mesh = BuildMesh(cell, c, $"{mesh.Name} piece {n++}"),
                Size = Vector3.Max(pmax - pmin, new Vector3(0.02f)) * 0.9f,
            });
        }
        return set;
    }

    private static Mesh BuildMesh(ConvexPiece cell, Vector3 origin, string name)
    {
        int verts = 0, idx = 0;
        foreach (var f in cell.Faces) { verts += f.Length; idx += (f.Length - 2) * 3; }
        var w = new MeshWriter(name, verts, idx);
        foreach (var f in cell.Faces)
        {
            var normal = MathUtil.SafeNormalize(Vector3.Cross(f[1] - f[0], f[2] - f[0]));
            int first = w.Count;
            foreach (var p in f) w.Vertex(p - origin, normal, new Vector2(p.X + p.Z, p.Y));
            for (int i = 1; i + 1 < f.Length; i++) w.Tri(first, first + i, first + i + 1);
        }
        return w.Finish();
    }
}
