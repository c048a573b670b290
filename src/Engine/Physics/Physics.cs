/*
 * Answers ray, sphere-overlap and closest-point queries against the colliders of the running
 * physics world. The static class is the public entry and forwards to the world instance, whose
 * query methods call Flush before they look at any shape. Rays and overlaps first ask the
 * library's dynamic tree for candidates, then filter by registration, trigger flag and layer;
 * queries on one given collider go straight to its shapes. Ray settings reach the filter callbacks
 * through shared fields, and overlap queries share one result list, so one query must be finished
 * with before the next begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Knockabout.Engine.Physics;

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    /// <summary>
    /// Skips triggers whatever the global setting says; Collide likewise includes them regardless.
    /// </summary>
    Ignore,
    Collide,
}

/// <summary>What a ray hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>Surface normal at the hit, facing the ray.</summary>
    public Vector3 Normal;
    /// <summary>
    /// Measured along the normalised ray, so the length of the direction passed in does not scale
    /// it.
    /// </summary>
    public float Distance;
    public Collider Collider;
    /// <summary>
    /// Read through Collider at each access, so a default hit, as left by a failed cast, gives null
    /// here and in Transform.
    /// </summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public Transform? Transform => Collider?.Transform;
    public override readonly string ToString() => $"{Collider} at {Point} ({Distance:0.###})";
}

/// <summary>Scene queries against the colliders of the running physics world.</summary>
public static class Physics
{
    /// <summary>
    /// Makes the library bodies and shapes of a switched-off object (a strike volume switched on for each swing)
    /// now, behind a loading screen, by switching it on and off again at once: switching it on in play then makes
    /// none. Its components are created and get their enabled and disabled calls; nothing steps in between.
    /// </summary>
    public static void PrepareSwitchedOff(SceneObject target)
    {
        // Does nothing when the object is already switched on, or when an inactive parent would
        // keep it inactive even after SetActive(true).
        if (target.IsMissing() || target.ActiveSelf || target.Transform.Parent is { } p && !p.Owner.ActiveInHierarchy) return;
        target.SetActive(true);
        // Must run between the two switches, while the object is active, since that is when its
        // colliders are there to be built.
        PhysicsWorld.Instance.Flush();
        target.SetActive(false);
    }

    /// <summary>Every layer but "IgnoreRaycast" (layer 2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = ~0;

    /// <summary>
    /// Held per run: the property below uses the current run's value, while a world reads the value
    /// of its own Runtime in HitsTriggers.
    /// </summary>
    internal static readonly RunLocal<bool> QueriesHitTriggersOfRun = new(true);

    /// <summary>Whether the run's queries with <see cref="QueryTriggers.UseGlobal"/> see triggers (true by default).</summary>
    public static bool QueriesHitTriggers { get => QueriesHitTriggersOfRun.Value; set => QueriesHitTriggersOfRun.Value = value; }

    public static Vector3 Gravity { get => PhysicsWorld.Instance.Gravity; set => PhysicsWorld.Instance.Gravity = value; }

    /// <summary>The nearest hit of a ray within <paramref name="maxDistance"/> on the layers in <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => PhysicsWorld.Instance.Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => PhysicsWorld.Instance.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggers);

    /// <summary>Every hit of a ray, nearest first, written to <paramref name="results"/>; returns how many were written.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => PhysicsWorld.Instance.RaycastAll(origin, direction, results, maxDistance, layerMask, queryTriggers);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
    {
        // The 64 places count raw shape hits, before several hits on one collider are merged, so a
        // mesh struck in many triangles uses up many of them.
        var buffer = new RaycastHit[64];
        int n = RaycastNonAlloc(origin, direction, buffer, maxDistance, layerMask, queryTriggers);
        return buffer.AsSpan(0, n).ToArray();
    }

    /// <summary>Colliders overlapping a sphere, in the order they were created (repeatable).</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
    {
        // The list belongs to the world and is overwritten by the next overlap query, so callers
        // get a copy.
        var list = PhysicsWorld.Instance.OverlapSphereList(center, radius, layerMask, queryTriggers);
        return list.ToArray();
    }

    /// <summary>Like <see cref="OverlapSphere"/> into a caller's buffer; returns how many were written (at most its length).</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
    {
        var list = PhysicsWorld.Instance.OverlapSphereList(center, radius, layerMask, queryTriggers);
        // The list is sorted by Id, so a buffer that is too short receives the colliders created
        // first, not the nearest ones.
        int n = Math.Min(list.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = list[i];
        return n;
    }

    /// <summary>Whether any collider overlaps the sphere.</summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => PhysicsWorld.Instance.OverlapSphereList(center, radius, layerMask, queryTriggers).Count > 0;

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => PhysicsLayers.GetIgnoreCollision(layerA, layerB);
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => PhysicsLayers.SetIgnoreCollision(layerA, layerB, ignore);
}

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Both filters are kept as fields so that a cast passes an existing delegate instead of
    /// allocating one per call.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    /// <summary>
    /// Settings of the cast in progress. The filters receive only a proxy or a result, so these
    /// must be set before the tree is asked.
    /// </summary>
    private int _rayMask;
    private bool _rayTriggers;
    /// <summary>
    /// Selects the mode of RayPost: null looks for the single nearest hit, an array collects hits
    /// into it.
    /// </summary>
    private RaycastHit[]? _rayAll;
    private int _rayAllCount;
    private JVector _rayOrigin, _rayDir;
    private readonly List<Collider> _overlapResult = new(32);

    private bool HitsTriggers(QueryTriggers q) => q == QueryTriggers.Collide || (q == QueryTriggers.UseGlobal && Physics.QueriesHitTriggersOfRun.Of(Runtime));

    /// <summary>
    /// Returning false drops the shape before any exact ray test. The mask has one bit per layer: a
    /// collider on layer 3 needs bit value 8 set in _rayMask.
    /// </summary>
    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        var c = s.RigidBody is { } b ? ColliderOf(b, s.ShapeId) : null;
        if (c == null || !c.Registered) return false;
        if (c.CachedTrigger && !_rayTriggers) return false;
        return (_rayMask & (1 << c.CachedLayer)) != 0;
    }

    private bool RayPost(DynamicTree.RayCastResult result)
    {
        // A ray that starts inside a collider does not see that collider.
        if (result.Lambda <= 0f && result.Normal.LengthSquared() < 1e-12f) return false;
        // In nearest mode each remaining hit is accepted and the tree itself keeps the closest.
        if (_rayAll == null) return true;
        // Hits reported after the array is full are dropped, in whatever order the tree visits
        // shapes.
        if (_rayAllCount < _rayAll.Length && result.Entity is RigidBodyShape s && ColliderOf(s) is { } c)
        {
            _rayAll[_rayAllCount++] = MakeHit(c, result.Lambda, result.Normal);
        }
        return false; // keep looking: every hit is wanted
    }

    private RaycastHit MakeHit(Collider c, float lambda, JVector normal)
    {
        // Lambda equals distance only because PrepareRay made the direction unit length: origin
        // (0,0,0), direction (0,0,2) and lambda 5 give the point (0,0,5).
        Vector3 p = _rayOrigin + lambda * _rayDir;
        return new RaycastHit { Point = p, Normal = normal, Distance = lambda, Collider = c };
    }

    /// <summary>
    /// Validates and stores the ray; callers must stop when it returns false, because the stored
    /// origin and direction are then still those of an earlier ray.
    /// </summary>
    private bool PrepareRay(Vector3 origin, Vector3 direction, ref float maxDistance)
    {
        Flush();
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        float len = direction.Length();
        // Written as a negated comparison so that NaN is rejected too; the same form guards
        // maxDistance below, where zero and negative values also fail.
        if (!(len > 1e-5f) || !float.IsFinite(len)) return false;
        if (!(maxDistance > 0)) return false;
        // Gives the tree a finite length: infinity, the default of the public methods, becomes ten
        // million units. The change goes back to the caller through the ref.
        if (float.IsPositiveInfinity(maxDistance) || maxDistance > 1e7f) maxDistance = 1e7f;
        _rayOrigin = origin;
        _rayDir = direction / len;
        return true;
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggers qt)
    {
        hit = default;
        if (!PrepareRay(origin, direction, ref maxDistance)) return false;
        _rayMask = layerMask;
        _rayTriggers = HitsTriggers(qt);
        _rayAll = null;
        if (!World.DynamicTree.RayCast(_rayOrigin, _rayDir, maxDistance, _rayPre, _rayPost, out var proxy, out var normal, out float lambda))
            return false;
        if (proxy is not RigidBodyShape s || ColliderOf(s) is not { } c) return false;
        hit = MakeHit(c, lambda, normal);
        return true;
    }

    internal int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggers qt)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !PrepareRay(origin, direction, ref maxDistance)) return 0;
        _rayMask = layerMask;
        _rayTriggers = HitsTriggers(qt);
        _rayAll = results;
        _rayAllCount = 0;
        World.DynamicTree.RayCast(_rayOrigin, _rayDir, maxDistance, _rayPre, _rayPost, out _, out _, out _);
        // Lets go of the caller's array once the cast is over.
        _rayAll = null;
        int n = _rayAllCount;
        // A mesh is hit through its triangles: keep the nearest hit of each collider. Then nearest first.
        SortHits(results, n);
        // Merges in place. Sorted hits A at 2, B at 3 and A at 5 become A at 2 and B at 3 with w =
        // 2. Since w never passes r, no unread hit is overwritten, and sorting first makes the one
        // kept the nearest.
        int w = 0;
        for (int r = 0; r < n; r++)
        {
            bool seen = false;
            for (int k = 0; k < w; k++) if (results[k].Collider == results[r].Collider) { seen = true; break; }
            if (!seen) results[w++] = results[r];
        }
        // Clears the places freed by merging so they hold no stale hits; places beyond n keep what
        // the caller had there.
        for (int k = w; k < n; k++) results[k] = default;
        return w;
    }

    /// <summary>
    /// Insertion sort by distance; equal distances are ordered by collider Id, so ties do not
    /// depend on the order the tree reported them.
    /// </summary>
    private static void SortHits(RaycastHit[] a, int n)
    {
        for (int i = 1; i < n; i++)
        {
            var x = a[i];
            int j = i - 1;
            while (j >= 0 && (a[j].Distance > x.Distance || (a[j].Distance == x.Distance && a[j].Collider.Id > x.Collider.Id))) { a[j + 1] = a[j]; j--; }
            a[j + 1] = x;
        }
    }

    /// <summary>Colliders overlapping the sphere, sorted by creation; the list is reused by the next query.</summary>
    internal List<Collider> OverlapSphereList(Vector3 center, float radius, int layerMask, QueryTriggers qt)
    {
        Flush();
        var result = _overlapResult;
        result.Clear();
        // A radius of zero is allowed; negative, NaN or infinite input gives an empty list.
        if (!(radius >= 0) || !float.IsFinite(radius) || !float.IsFinite(center.X) || !float.IsFinite(center.Y) || !float.IsFinite(center.Z))
            return result;
        bool triggers = HitsTriggers(qt);
        JVector c = center;
        // The box only gathers candidates. With radius 1 around the origin, a tiny shape at (0.9,
        // 0.9, 0.9) lies inside the box but about 1.56 away, and the overlap test below rejects
        // it.
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        _query.Clear();
        World.DynamicTree.Query(_query, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        JQuaternion identity = JQuaternion.Identity;
        for (int i = 0; i < _query.Count; i++)
        {
            if (_query[i] is not RigidBodyShape s || s.RigidBody is not { } body) continue;
            var col = ColliderOf(body, s.ShapeId);
            if (col == null || !col.Registered) continue;
            if (col.CachedTrigger && !triggers) continue;
            if ((layerMask & (1 << col.CachedLayer)) == 0) continue;
            // A collider may own several shapes; once one has matched, the others skip the
            // costlier overlap test.
            if (result.Contains(col)) continue;
            JQuaternion bRot = body.Orientation;
            JVector bPos = body.Position;
            if (!NarrowPhase.Overlap(sphere, s, identity, bRot, c, bPos)) continue;
            result.Add(col);
        }
        _query.Clear();
        // Insertion sort by creation: results are few, and a comparer would allocate a delegate.
        for (int i = 1; i < result.Count; i++)
        {
            // Ids 7, 2, 5 become 2, 7, 5 and then 2, 5, 7.
            var x = result[i];
            int j = i - 1;
            while (j >= 0 && result[j].Id > x.Id) { result[j + 1] = result[j]; j--; }
            result[j + 1] = x;
        }
        return result;
    }

    /// <summary>
    /// Tests the collider's own shapes without the tree or its filters, so layers and trigger
    /// settings play no part.
    /// </summary>
    internal bool RaycastCollider(Collider c, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        // Registered is read after PrepareRay, whose Flush may have changed it.
        if (!PrepareRay(origin, direction, ref maxDistance) || !c.Registered) return false;
        bool found = false;
        // Starts at the capped length, so one comparison enforces both the range and the nearest
        // hit; a hit exactly at the limit does not count.
        float best = maxDistance;
        foreach (var s in c.Shapes)
        {
            if (s.RayCast(_rayOrigin, _rayDir, out var n, out float lambda) && lambda < best)
            {
                best = lambda;
                hit = MakeHit(c, lambda, n);
                found = true;
            }
        }
        return found;
    }

    /// <summary>
    /// Returns the position unchanged when the collider is unregistered, has no shapes or contains
    /// the position, so a result equal to the input does not by itself prove contact.
    /// </summary>
    internal Vector3 ClosestPoint(Collider c, Vector3 position)
    {
        Flush();
        if (!c.Registered || c.Shapes.Length == 0) return position;
        var body = c.Host!.Body;
        JQuaternion rot = body.Orientation;
        JVector pos = body.Position;
        var point = SupportPrimitives.CreatePoint();
        JVector p = position;
        JQuaternion identity = JQuaternion.Identity;
        Vector3 best = position;
        float bestDist = float.MaxValue;
        foreach (var s in c.Shapes)
        {
            // The distance test fails on overlap, and being inside one shape settles the answer
            // whatever the others would give.
            if (!NarrowPhase.Distance(s, point, rot, identity, pos, p, out var pa, out _, out _, out float dist))
                return position; // inside
            // Keeps the surface point of the nearest shape: with shapes 3 and 1.5 away, the second
            // one's point wins.
            if (dist < bestDist) { bestDist = dist; best = pa; }
        }
        return best;
    }
}
