using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Knockabout.Engine.Physics;

/// <summary>
/// The physics simulation of an engine run. Steps the library world once per fixed step (after the
/// components' fixed step), writes body poses to transforms, then reports contacts and trigger overlaps to
/// the behaviours on the colliders' objects and their bodies' objects. Obtain it with
/// <c>EngineRuntime.Current.GetSystem&lt;PhysicsWorld&gt;()</c> or <see cref="Instance"/>.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    public static PhysicsWorld Instance => EngineRuntime.Current.GetSystem<PhysicsWorld>();

    /// <summary>The layer matrix rows of the world's run.</summary>
    internal uint[] LayerMasks => PhysicsLayers.MasksOf(Runtime);

    /// <summary>The library world, for engine tools and benchmarks.</summary>
    public World World { get; }

    /// <summary>Use worker threads for the solver (not repeatable run to run).</summary>
    public bool Multithreaded { get; set; }

    public override int Priority => -100;

    /// <summary>
    /// Whether kinematic bodies moved by their transforms report contacts with static and kinematic colliders
    /// (the solver only makes contacts that involve a dynamic body).
    /// </summary>
    public bool KinematicContacts { get; set; } = true;

    private readonly List<PhysicsBody> _bodies = new();      // rigidbody-backed, sorted by hierarchy depth
    private readonly List<PhysicsBody> _statics = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Joint> _joints = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();

    // Sized for a crate's worth of pieces coming and going at once.
    private readonly List<Rigidbody> _addBodies = new(64), _removeBodies = new(64);
    private readonly List<Collider> _addColliders = new(64), _removeColliders = new(64), _reattach = new(64);
    private readonly List<Rigidbody> _forceBodies = new(64);
    private bool _structureDirty;
    private bool _dispatching;
    private int _nextColliderId;
    private int _layerVersion;
    private bool _pairsDirty;
    private bool _shapesChangedSinceStep;

    private PairList _current = new(), _previous = new();
    private readonly Contact _contact = new();
    // Scratch lists of queries and pair work, with room for a crowd: the first busy moment in play grows none.
    private readonly List<IDynamicTreeProxy> _query = new(128);
    private readonly List<Arbiter> _arbiterScratch = new(64);
    private readonly List<Collider> _colliderScratch = new(64);
    private readonly List<(RigidBodyShape Shape, Vector3 Pos, Quaternion Rot)> _builtScratch = new(32);
    private readonly List<ulong> _idScratch = new(32);
    private readonly List<Collider> _ownerScratch = new(32);

    public PhysicsWorld()
    {
        var s = PhysicsLayers.Settings;
        World = new World
        {
            Gravity = s.Gravity,
            SubstepCount = s.Substeps,
            SolverIterations = (s.SolverIterations, s.RelaxationIterations),
            // The regular solver takes contacts in an order that differs from process to process, so the same
            // inputs would not give the same game twice (replays, tests, the bot); this one keeps a fixed order.
            SolveMode = Jitter2.SolveMode.Deterministic,
        };
        Multithreaded = s.Multithreaded;
        KinematicContacts = s.KinematicContacts;
        World.BroadPhaseFilter = new PairFilter(this);
        _treeFilter = TreeFilter;
        World.DynamicTree.Filter = _treeFilter;
        FillLibraryPools(World);
        WarmContactSolver();
        // The run's copies of what a query or a delivery reads, made with the world rather than at the first
        // strike or the first contact in play.
        _ = Physics.QueriesHitTriggers;
        _ = ReceiverScratch;
        _layerVersion = PhysicsLayers.Version;
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    // The library takes islands (bodies that touch or are joined, solved together) and contacts from pools of its
    // own and makes new ones when they run out; an island's set of bodies grows when islands merge (ragdolls
    // falling on each other). Filled here, with room in every island for a pile of bodies, a scene's busiest
    // moment in play makes none of them. A body takes an island when it is made and splitting a pile takes more:
    // the pool is kept at more islands than the world has bodies (<see cref="ReserveIslands"/>, as bodies are made).
    private const int IslandsSpare = 64, IslandBodiesReady = 64, ContactsReady = 512;
    private int _islandsMade;

    // Continuous collision (thrown crates and barrels, and whatever they hit for that step) keeps lists of its own:
    // the moving shapes, a query per shape with its hits, the contacts it made. They start empty and grow the first
    // time more crates fly at once than ever before; made here with room for a busy level's worth.
    private const int CcdShapesReady = 128, CcdHitsReady = 8;

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> LibraryIslandPool(World world);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> LibraryArbiterPool(World world);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> LibraryIslandBodies(Island island);

    /// <summary>
    /// The library's contact solver keeps its working arrays per thread and makes them the first time two shapes
    /// overlap on that thread: on the main thread that was a moving kinematic body's first touch in play (35 KB).
    /// One overlap here makes them with the world.
    /// </summary>
    private static void WarmContactSolver()
    {
        var a = new BoxShape(1f);
        var b = new BoxShape(1f);
        NarrowPhase.Collision(a, b, JQuaternion.Identity, JQuaternion.Identity, JVector.Zero, new JVector(0.3f, 0.2f, 0.1f),
            out _, out _, out _, out _);
    }

    private const System.Reflection.BindingFlags Private = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;

    /// <summary>Gives a list or set the library keeps to itself room for <paramref name="count"/> (by name: most hold types it does not show).</summary>
    private static void Reserve(object? collection, int count)
    {
        if (collection == null) return;
        var type = collection.GetType();
        // The library's own bag: an array grown by doubling, swapped for a larger one while it is empty.
        if (type.GetField("array", Private) is { } array && type.GetField("counter", Private) is { } counter)
        {
            if ((int)counter.GetValue(collection)! == 0 && array.GetValue(collection) is Array a && a.Length < count)
                array.SetValue(collection, Array.CreateInstance(array.FieldType.GetElementType()!, count));
            return;
        }
        if (type.GetProperty("Capacity") is { CanWrite: true } capacity)
        {
            if ((int)capacity.GetValue(collection)! < count) capacity.SetValue(collection, count);
        }
        else type.GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(collection, [count]);
    }

    private static void Reserve(World world, string field, int count) => Reserve(typeof(World).GetField(field, Private)?.GetValue(world), count);

    private static void FillLibraryLists(World world)
    {
        // The deterministic solver's sorted copies of the step's contacts and constraints and the islands' ranges.
        foreach (var field in (ReadOnlySpan<string>)["sortedContacts", "sortedSmallConstraints", "sortedConstraints", "islandRanges", "handleToIsland", "dispatchArbiters", "retiredArbiters", "deferredArbiters", "brokenArbiters"])
            Reserve(world, field, ContactsReady);
        // The islands falling asleep in one step (a level's worth of bodies settling at once).
        Reserve(world, "inactivateIslands", IslandsSpare * 4);
        // The tree's list of proxies that moved out of their boxes in a step.
        Reserve(typeof(DynamicTree).GetField("movedProxies", Private)?.GetValue(world.DynamicTree), ContactsReady);
        // The table of contacts by shape pair, in shards: each with room for its share of a crowd's contacts.
        if (typeof(World).GetField("arbiters", Private)?.GetValue(world) is { } arbiters
            && arbiters.GetType().GetField("dictionaries", Private)?.GetValue(arbiters) is Array shards)
            foreach (var shard in shards) Reserve(shard, Math.Max(64, ContactsReady / shards.Length * 2));
        foreach (var field in (ReadOnlySpan<string>)["ccdBodies", "ccdBodySet", "ccdShapes", "ccdContacts", "ccdPairs"])
            Reserve(world, field, CcdShapesReady);
        if (typeof(World).GetField("ccdQueries", Private) is { } queriesField && queriesField.GetValue(world) is System.Collections.IList queries)
        {
            var queryType = queriesField.FieldType.GetGenericArguments()[0];
            var hits = queryType.GetField("Hits");
            while (hits != null && queries.Count < CcdShapesReady)
            {
                var query = Activator.CreateInstance(queryType, world)!;
                Reserve(hits.GetValue(query), CcdHitsReady);
                queries.Add(query);
            }
        }
        // Splitting an island walks its bodies with lists the library keeps per thread: made for this one now.
        if (typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper") is { } islands)
        {
            const System.Reflection.BindingFlags Static = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static;
            foreach (var name in (ReadOnlySpan<string>)["leftSearchQueue", "rightSearchQueue", "visitedBodiesLeft", "visitedBodiesRight"])
            {
                if (islands.GetField(name, Static) is not { } f) continue;
                if (f.GetValue(null) == null) f.SetValue(null, Activator.CreateInstance(f.FieldType, IslandBodiesReady * 2));
                else Reserve(f.GetValue(null), IslandBodiesReady * 2);
            }
        }
    }

    private void FillLibraryPools(World world)
    {
        try
        {
            FillLibraryLists(world);
            ReserveIslands();
            var arbiters = LibraryArbiterPool(world);
            // Contacts made past this stock in a busy moment (a pile of fresh pieces) go back to the pool when they
            // end: its array has room for them, or it would grow then.
            arbiters.EnsureCapacity(ContactsReady * 4);
            for (int i = 0; i < ContactsReady; i++) arbiters.Push(new Arbiter());
        }
        catch (MissingFieldException) { } // another version of the library: its pools grow as they need
    }

    /// <summary>Tops the library's island pool up to more islands than the world has bodies, each with room for a pile.</summary>
    private void ReserveIslands()
    {
        int wanted = World.RigidBodies.Count + IslandsSpare;
        if (_islandsMade >= wanted) return;
        try
        {
            var islands = LibraryIslandPool(World);
            for (; _islandsMade < wanted; _islandsMade++)
            {
                var island = new Island();
                LibraryIslandBodies(island).EnsureCapacity(IslandBodiesReady);
                islands.Push(island);
            }
        }
        catch (MissingFieldException) { _islandsMade = int.MaxValue; } // another version of the library: its pool grows as it needs
    }

    /// <summary>Number of bodies with a <see cref="Rigidbody"/> in the world.</summary>
    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;
    /// <summary>Touching collider pairs (contacts and trigger overlaps) found at the last step.</summary>
    public int PairCount => _current.Sorted;

    public Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }

    internal void Register(Rigidbody rb)
    {
        if (rb.Registered) return;
        rb.Registered = true;
        // Switched back on before the removal was applied: it is still in the world as it was.
        if (_removeBodies.Remove(rb) && rb.Link != null) return;
        _addBodies.Add(rb);
        _structureDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (!rb.Registered) return;
        rb.Registered = false;
        if (_addBodies.Remove(rb)) return;
        _removeBodies.Add(rb);
        _structureDirty = true;
    }

    internal void Register(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        if (c.Id == 0) c.Id = ++_nextColliderId;
        if (_removeColliders.Remove(c) && _colliders.Contains(c)) return;
        _addColliders.Add(c);
        _structureDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        if (_addColliders.Remove(c)) return;
        _removeColliders.Add(c);
        _structureDirty = true;
    }

    internal void Register(Joint j)
    {
        if (!_joints.Contains(j)) _joints.Add(j);
    }

    internal void Unregister(Joint j)
    {
        if (_joints.Remove(j)) j.Release(this);
    }

    internal void MarkForces(Rigidbody rb)
    {
        if (!rb.Registered) return;
        _forceBodies.Add(rb);
    }

    internal Collider? ColliderOf(RigidBody body, ulong shapeId)
    {
        if (body.Tag is not PhysicsBody pb) return null;
        if (pb.ShapeCount <= 16) return pb.FindCollider(shapeId);
        return _shapeOwners.TryGetValue(shapeId, out var c) ? c : null;
    }

    internal Collider? ColliderOf(RigidBodyShape shape) => shape.RigidBody is { } b ? ColliderOf(b, shape.ShapeId) : null;

    public override void Dispose()
    {
        _bodies.Clear();
        _statics.Clear();
        _colliders.Clear();
        _triggers.Clear();
        _joints.Clear();
        _shapeOwners.Clear();
        _waker?.Dispose();
        if (!World.IsDisposed) World.Dispose();
    }

    private readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> _treeFilter;

    /// <summary>
    /// Which shapes the library's tree keeps as possible pairs, and so looks at every step: none of a trigger (its
    /// overlaps are found by our own queries) and none that the layer matrix keeps apart. A radar's sphere reaches
    /// over a crowd; kept, its pairs with every body in reach would be looked at every step, for nothing.
    /// A collider whose layer or trigger flag changes is paired again (<see cref="PairAgain"/>); a pair left
    /// from before a change is harmless, the step's own filter drops it.
    /// </summary>
    private bool TreeFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody; var bb = sb.RigidBody;
        if (ba == bb) return false;
        if (ba?.Tag is not PhysicsBody pa || bb?.Tag is not PhysicsBody pb) return true;
        var ca = pa.SingleShapeId == sa.ShapeId ? pa.Single : ColliderOf(ba, sa.ShapeId);
        var cb = pb.SingleShapeId == sb.ShapeId ? pb.Single : ColliderOf(bb, sb.ShapeId);
        if (ca == null || cb == null) return true;
        if (ca.CachedTrigger || cb.CachedTrigger) return false;
        return (LayerMasks[ca.CachedLayer] & cb.LayerBit) != 0;
    }

    /// <summary>The collider's shapes paired with their neighbours again, under its new layer or trigger flag.</summary>
    private void PairAgain(Collider c)
    {
        foreach (var s in c.Shapes)
            if (s.RigidBody != null && s.RigidBody.World == World) World.DynamicTree.Update(s);
    }

    /// <summary>
    /// Filters pairs on worker threads: joints that turn collision off, and a kinematic body meeting a dynamic one
    /// that it does not push (its layer's "noPush" row). Layers and triggers are the tree's filter's, which the library
    /// asks first, every step, for every pair it keeps.
    /// </summary>
    private sealed class PairFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            var ba = sa.RigidBody;
            var bb = sb.RigidBody;
            if (ba?.Tag is PhysicsBody pa && pa.NoCollideCount > 0 && bb != null && pa.IgnoresBody(bb)) return false;
            // Worker threads have no current run: the layers are read from the world's own.
            if (!PhysicsLayers.HasNoPushOf(world.Runtime) || ba == null || bb == null || !KinematicMeetsDynamic(ba, bb)) return true;
            return Pushes(PhysicsLayers.NoPushMasksOf(world.Runtime), world.ColliderOf(ba, sa.ShapeId), ba, world.ColliderOf(bb, sb.ShapeId));
        }

        private static bool KinematicMeetsDynamic(RigidBody a, RigidBody b) =>
            a.MotionType == MotionType.Kinematic ? b.MotionType == MotionType.Dynamic : a.MotionType == MotionType.Dynamic && b.MotionType == MotionType.Kinematic;

        /// <summary>False for a kinematic body and a dynamic one whose layers are listed under "noPush" (a is either).</summary>
        private static bool Pushes(uint[] noPush, Collider? ca, RigidBody a, Collider? cb)
        {
            if (ca == null || cb == null) return true;
            return a.MotionType == MotionType.Kinematic
                ? (noPush[ca.CachedLayer & 31] & (1u << (cb.CachedLayer & 31))) == 0
                : (noPush[cb.CachedLayer & 31] & (1u << (ca.CachedLayer & 31))) == 0;
        }

        public static bool Allows(Arbiter arb, PhysicsWorld w)
        {
            ref var d = ref arb.Handle.Data;
            var ca = w.ColliderOf(arb.Body1, d.Key.Key1) ?? w.ColliderOf(arb.Body2, d.Key.Key1);
            var cb = w.ColliderOf(arb.Body2, d.Key.Key2) ?? w.ColliderOf(arb.Body1, d.Key.Key2);
            if (ca == null || cb == null) return true;
            if (!ca.Registered || !cb.Registered) return true;
            if (ca.CachedTrigger || cb.CachedTrigger) return false;
            if ((PhysicsLayers.Masks[ca.CachedLayer] & (1u << cb.CachedLayer)) == 0) return false;
            if (!PhysicsLayers.HasNoPush) return true;
            var a = ca.Host?.Body;
            var b = cb.Host?.Body;
            return a == null || b == null || !KinematicMeetsDynamic(a, b) || Pushes(PhysicsLayers.NoPushMasks, ca, a, cb);
        }
    }
}
