using System.Numerics;
using System.Reflection;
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
    private readonly List<Rigidbody> _forceBodies = new();
    private bool _structureDirty;
    private bool _dispatching;
    private int _nextColliderId;
    private int _layerVersion;
    private bool _pairsDirty;
    private bool _shapesChangedSinceStep;

    private PairList _current = new(), _previous = new();
    private readonly Contact _contact = new();
    private readonly List<IDynamicTreeProxy> _query = new();
    private readonly List<Arbiter> _arbiterScratch = new();
    private readonly List<Collider> _colliderScratch = new();
    private readonly List<(RigidBodyShape Shape, Vector3 Pos, Quaternion Rot)> _builtScratch = new();
    private readonly List<ulong> _idScratch = new();
    private readonly List<Collider> _ownerScratch = new();

    public PhysicsWorld()
    {
        var s = PhysicsLayers.Settings;
        World = new World
        {
            Gravity = s.Gravity,
            SubstepCount = s.Substeps,
            SolverIterations = (s.SolverIterations, s.RelaxationIterations),
        };
        Multithreaded = s.Multithreaded;
        KinematicContacts = s.KinematicContacts;
        World.BroadPhaseFilter = new PairFilter(this);
        _layerVersion = PhysicsLayers.Version;
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    /// <summary>Number of bodies with a <see cref="Rigidbody"/> in the world.</summary>
    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;
    /// <summary>Touching collider pairs (contacts and trigger overlaps) found at the last step.</summary>
    public int PairCount => _current.Sorted;

    public Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }

    // ---- registration ---------------------------------------------------------------------------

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

    /// <summary>Applies pending additions, removals and shape changes (not while callbacks are being delivered).</summary>
    internal void Flush()
    {
        if (_dispatching || !_structureDirty) return;
        _structureDirty = false;
        _shapesChangedSinceStep = true;

        foreach (var rb in _removeBodies)
        {
            var link = rb.Link;
            if (link == null) continue;
            rb.Link = null;
            link.Removed = true;
            _bodies.Remove(link);
            WakeTouching(link.Body);
            // A body switched off (a pooled fragment, say) is parked without shapes for when it comes back;
            // one held by joints or destroyed leaves the world.
            bool park = !rb.IsDestroyed && link.Body.Constraints.Count == 0;
            foreach (var c in link.Colliders)
            {
                if (park) foreach (var s in c.Shapes) link.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                ForgetShapes(c);
                c.Host = null;
                if (c.Registered) _reattach.Add(c);
            }
            link.Colliders.Clear();
            if (park && link.Body.Shapes.Count == 0) Park(rb, link);
            else World.Remove(link.Body);
        }
        _removeBodies.Clear();

        foreach (var c in _removeColliders)
        {
            Detach(c);
            _colliders.Remove(c);
            _triggers.Remove(c);
        }
        _removeColliders.Clear();

        foreach (var rb in _addBodies)
        {
            if (rb.IsDestroyed || !rb.Registered) continue;
            RigidBody body;
            PhysicsBody link;
            bool reused = rb.Parked != null;
            if (reused)
            {
                link = rb.Parked!;
                rb.Parked = null;
                link.ResetForReuse();
                body = link.Body;
            }
            else
            {
                body = World.CreateRigidBody();
                link = new PhysicsBody(body, rb, rb.Transform);
            }
            rb.Link = link;
            InsertByDepth(link);
            var t = rb.Transform;
            body.Position = t.Position;
            body.Orientation = t.Rotation;
            ApplyBodyFields(link, true);
            if (reused) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
            rb.ApplyPendingVelocity(body);
            // Colliders below that now belong to this body.
            rb.Owner.GetComponentsInChildren(false, _colliderScratch);
            foreach (var c in _colliderScratch)
            {
                if (!c.Registered || c.Host == link || _addColliders.Contains(c)) continue;
                if (c.FindRigidbody() != rb) continue;
                Detach(c);
                _reattach.Add(c);
            }
        }
        _addBodies.Clear();

        foreach (var c in _addColliders)
        {
            if (c.IsDestroyed || !c.Registered) continue;
            _colliders.Add(c);
            _reattach.Add(c);
        }
        _addColliders.Clear();

        foreach (var c in _reattach)
        {
            if (!c.Registered || c.IsDestroyed || c.Host != null) continue;
            Attach(c);
        }
        _reattach.Clear();

        RebuildDirty();
    }

    private void Park(Rigidbody rb, PhysicsBody link)
    {
        var body = link.Body;
        if (body.MotionType != MotionType.Static)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.MotionType = MotionType.Static;
        }
        rb.Parked = link;
    }

    /// <summary>Takes the parked body of a destroyed rigidbody out of the world.</summary>
    internal void ReleaseParked(Rigidbody rb)
    {
        var link = rb.Parked;
        rb.Parked = null;
        if (link != null && !World.IsDisposed) World.Remove(link.Body);
    }

    private void InsertByDepth(PhysicsBody link)
    {
        int i = _bodies.Count;
        while (i > 0 && _bodies[i - 1].Depth > link.Depth) i--;
        _bodies.Insert(i, link);
    }

    private void Attach(Collider c)
    {
        var rb = c.FindRigidbody();
        PhysicsBody host;
        if (rb != null && rb.Registered && rb.Link != null) host = rb.Link;
        else
        {
            var body = World.CreateRigidBody();
            body.MotionType = MotionType.Static;
            host = new PhysicsBody(body, null, c.Transform);
            _statics.Add(host);
        }
        c.Host = host;
        c.LastRigidbody = host.Rigidbody;
        int at = host.Colliders.Count;
        while (at > 0 && host.Colliders[at - 1].Id > c.Id) at--;
        host.Colliders.Insert(at, c);
        host.Dirty = true;
        c.CachedLayer = c.Owner.Layer & 31;
        c.LayerBit = 1u << c.CachedLayer;
        c.CollideMask = PhysicsLayers.Masks[c.CachedLayer];
        c.CachedTrigger = c.isTrigger;
        if (c.isTrigger) { if (!_triggers.Contains(c)) InsertById(_triggers, c); }
        else _triggers.Remove(c);
        c.Receivers.BodyObject = null; // checked again below; the list is kept when it comes out the same
        c.Receivers.OwnerLast = null;
        // Find the listeners now (the type lookups reflect once per type), not at the first touch in play.
        Receivers(c);
    }

    private static void InsertById(List<Collider> list, Collider c)
    {
        int at = list.Count;
        while (at > 0 && list[at - 1].Id > c.Id) at--;
        list.Insert(at, c);
    }

    private void Detach(Collider c)
    {
        var host = c.Host;
        if (host == null) return;
        c.Host = null;
        host.Colliders.Remove(c);
        if (host.Removed) { ForgetShapes(c); return; }
        WakeTouching(host.Body);
        foreach (var s in c.Shapes) host.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        ForgetShapes(c);
        if (host.IsStatic)
        {
            host.Removed = true;
            _statics.Remove(host);
            World.Remove(host.Body);
        }
        else host.Dirty = true;
    }

    private void ForgetShapes(Collider c)
    {
        foreach (var s in c.Shapes) _shapeOwners.Remove(s.ShapeId);
        c.Shapes = [];
    }

    private void RebuildDirty()
    {
        _shapesChangedSinceStep = true;
        foreach (var b in _bodies) if (b.Dirty) Rebuild(b);
        foreach (var b in _statics) if (b.Dirty) Rebuild(b);
    }

    /// <summary>Rebuilds the shapes of a body from its colliders and places the body at its transform.</summary>
    private void Rebuild(PhysicsBody host)
    {
        host.Dirty = false;
        var body = host.Body;
        WakeTouching(body);
        foreach (var c in host.Colliders)
        {
            foreach (var s in c.Shapes) body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            ForgetShapes(c);
        }

        var t = host.Transform;
        var hostPos = t.Position;
        var hostRot = t.Rotation;
        var invRot = Quaternion.Inverse(hostRot);

        // Build each collider's shape in the host's frame; find the centre of mass of the whole.
        var built = _builtScratch;
        built.Clear();
        float totalMass = 0;
        var comSum = Vector3.Zero;
        for (int i = 0; i < host.Colliders.Count; i++)
        {
            var c = host.Colliders[i];
            c.CacheSize();
            c.CachedCenter = c.center;
            var ct = c.Transform;
            var scale = Collider.Abs(ct.LossyScale);
            c.CachedScale = scale;
            c.CheckedVersion = ct.Version;
            c.CachedOffset = Vector3.Transform(ct.TransformPoint(c.center) - hostPos, invRot);
            c.CachedOffsetRotation = Quaternion.Normalize(invRot * ct.Rotation);
            if (c.IsMesh) { built.Add((null!, Vector3.Zero, Quaternion.Identity)); continue; }
            var shape = c.BuildShape(scale);
            var pos = Vector3.Transform(ct.TransformPoint(c.center) - hostPos, invRot);
            var rot = Quaternion.Normalize(invRot * ct.Rotation);
            built.Add((shape, pos, rot));
            if (!host.IsStatic)
            {
                shape.CalculateMassInertia(out _, out var com, out float m);
                var worldCom = pos + Vector3.Transform(com, rot);
                totalMass += m;
                comSum += worldCom * m;
            }
        }
        var comOffset = host.IsStatic || totalMass <= 0 ? Vector3.Zero : comSum / totalMass;
        host.Com = comOffset;

        var ids = _idScratch;
        var owners = _ownerScratch;
        ids.Clear();
        owners.Clear();
        for (int i = 0; i < host.Colliders.Count; i++)
        {
            var c = host.Colliders[i];
            RigidBodyShape[] shapes;
            if (c.IsMesh)
            {
                var ct = c.Transform;
                var m = Matrix4x4.CreateScale(c.CachedScale) * Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(invRot * ct.Rotation));
                m.Translation = Vector3.Transform(ct.Position - hostPos, invRot);
                try { shapes = ((MeshCollider)c).BuildTriangles(m, c.Owner.Name); }
                catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
                {
                    // A broken mesh leaves this collider out; the rest of the world carries on.
                    Log.Error(e.Message);
                    shapes = [];
                }
            }
            else
            {
                var (shape, pos, rot) = built[i];
                var offset = pos - comOffset;
                bool plainRot = MathF.Abs(rot.W) > 0.999999f;
                RigidBodyShape final = offset.LengthSquared() < 1e-12f && plainRot
                    ? shape
                    : new TransformedShape(shape, offset, JMatrix.CreateFromQuaternion(rot));
                shapes = c.OneShape ??= new RigidBodyShape[1];
                shapes[0] = final;
            }
            c.Shapes = shapes;
            foreach (var s in shapes)
            {
                body.AddShape(s, MassInertiaUpdateMode.Preserve);
                _shapeOwners[s.ShapeId] = c;
                ids.Add(s.ShapeId);
                owners.Add(c);
            }
        }
        // A body rebuilt with as many shapes as before (a pooled fragment coming back) keeps its arrays.
        if (host.ShapeIds.Length != ids.Count) host.ShapeIds = ids.ToArray(); else ids.CopyTo(host.ShapeIds);
        if (host.ShapeColliders.Length != owners.Count) host.ShapeColliders = owners.ToArray(); else owners.CopyTo(host.ShapeColliders);
        host.Single = ids.Count == 1 ? owners[0] : null;
        host.SingleShapeId = ids.Count == 1 ? ids[0] : 0;
        built.Clear();
        owners.Clear();

        body.Position = hostPos + Vector3.Transform(comOffset, hostRot);
        body.Orientation = hostRot;
        if (host.Colliders.Count > 0)
        {
            body.Friction = Math.Max(0f, host.Colliders[0].friction);
            body.Restitution = Math.Clamp(host.Colliders[0].bounciness, 0f, 1f);
        }
        host.CurrentPosition = host.PreviousPosition = hostPos;
        host.CurrentRotation = host.PreviousRotation = hostRot;
        host.Version = t.Version;
        if (!host.IsStatic) ApplyMass(host);
        _pairsDirty = true;
    }

    private static void ApplyMass(PhysicsBody host)
    {
        var rb = host.Rigidbody!;
        host.Mass = rb.mass;
        if (host.Body.MotionType == MotionType.Dynamic) host.Body.SetMassInertia(rb.EffectiveMass);
    }

    private void ApplyBodyFields(PhysicsBody link, bool force)
    {
        var rb = link.Rigidbody!;
        var body = link.Body;
        if (force || rb.isKinematic != link.Kinematic)
        {
            link.Kinematic = rb.isKinematic;
            // A body let go keeps the velocity it had while following its transform.
            var v = body.Velocity;
            var w = body.AngularVelocity;
            body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (!force) { body.Velocity = v; body.AngularVelocity = w; }
            if (!rb.isKinematic) { if (body.Shapes.Count > 0 || force) body.SetMassInertia(rb.EffectiveMass); link.Mass = rb.mass; }
            else { link.HasKinematicTarget = false; link.Version = link.Transform.Version; }
            body.SetActivationState(true);
        }
        if (!force && rb.mass != link.Mass) ApplyMass(link);
        if (force || rb.useGravity != link.Gravity) { link.Gravity = rb.useGravity; body.AffectedByGravity = rb.useGravity; }
        if (force || rb.constraints != link.Constraints)
        {
            link.Constraints = rb.constraints;
            body.AllowedMotion = ToMotionAxes(rb.constraints);
        }
        if (force || rb.drag != link.Drag || rb.angularDrag != link.AngularDrag)
        {
            link.Drag = rb.drag;
            link.AngularDrag = rb.angularDrag;
            float dt = EngineRuntime.Current.Time.FixedDeltaTime;
            body.Damping = (PerStep(rb.drag, dt), PerStep(rb.angularDrag, dt));
        }
        if (force || rb.continuousCollision != link.Ccd) { link.Ccd = rb.continuousCollision; body.EnableCcd = rb.continuousCollision; }
    }

    private static float PerStep(float perSecond, float dt)
    {
        if (!(perSecond > 0) || !float.IsFinite(perSecond)) return 0f;
        return Math.Clamp(1f - 1f / (1f + perSecond * dt), 0f, 1f);
    }

    private static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    // ---- the fixed step -------------------------------------------------------------------------

    public override void FixedStep()
    {
        float dt = EngineRuntime.Current.Time.FixedDeltaTime;
        if (dt <= 0) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        PreStep(dt);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        World.Step(dt, Multithreaded);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        PostStep();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        CollectPairs();
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        Dispatch();
        long t5 = System.Diagnostics.Stopwatch.GetTimestamp();
        Timings.Sync += t1 - t0;
        Timings.Solve += t2 - t1;
        Timings.WriteBack += t3 - t2;
        Timings.Pairs += t4 - t3;
        Timings.Callbacks += t5 - t4;
        Timings.Steps++;
    }

    /// <summary>Stopwatch ticks spent in each part of the fixed step since the run began (diagnostics).</summary>
    public struct StepTimings
    {
        public long Sync, Solve, WriteBack, Pairs, Callbacks;
        public int Steps;
    }

    public StepTimings Timings;

    /// <summary>Brings the library's world up to date with the scene before it steps.</summary>
    private void PreStep(float dt)
    {
        Flush();
        SyncColliders();
        RefreshStructureAndFilters();
        OrderBodiesByDepth();
        SyncBodies(dt);
        SyncStatics();
        ApplyAccumulatedForces(dt);
        for (int i = 0; i < _joints.Count; i++) _joints[i].PreStep(this, dt);
    }

    /// <summary>Colliders' layers, trigger flags and sizes, as designers and code left them.</summary>
    private void SyncColliders()
    {
        var colliders = _colliders;
        var masks = PhysicsLayers.Masks;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var host = c.Host;
            if (host == null) continue;
            int layer = c.Owner.Layer & 31;
            if (layer != c.CachedLayer) { c.CachedLayer = layer; c.LayerBit = 1u << layer; _pairsDirty = true; }
            c.CollideMask = masks[layer];
            if (c.isTrigger != c.CachedTrigger)
            {
                c.CachedTrigger = c.isTrigger;
                if (c.isTrigger) InsertById(_triggers, c); else _triggers.Remove(c);
                _pairsDirty = true;
            }
            if (c.center != c.CachedCenter || c.SizeChanged() || PlacementChanged(c, host)) { host.Dirty = true; _structureDirty = true; }
        }
    }

    /// <summary>Rebuilds the bodies whose shapes changed; drops contacts that the layers no longer allow.</summary>
    private void RefreshStructureAndFilters()
    {
        if (_structureDirty) { _structureDirty = false; RebuildDirty(); }
        if (_pairsDirty || _layerVersion != PhysicsLayers.Version)
        {
            _layerVersion = PhysicsLayers.Version;
            _pairsDirty = false;
            DropFilteredArbiters();
        }
    }

    /// <summary>Poses are written parents first; keeps that order when objects were moved to other parents.</summary>
    private void OrderBodiesByDepth()
    {
        var bodies = _bodies;
        bool reorder = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var link = bodies[i];
            int depth = 0;
            for (var p = link.Transform.Parent; p != null; p = p.Parent) depth++;
            if (depth != link.Depth) { link.Depth = depth; reorder = true; }
        }
        if (!reorder) return;
        for (int i = 1; i < bodies.Count; i++)
        {
            var x = bodies[i];
            int j = i - 1;
            while (j >= 0 && bodies[j].Depth > x.Depth) { bodies[j + 1] = bodies[j]; j--; }
            bodies[j + 1] = x;
        }
    }

    /// <summary>
    /// Rigidbodies' designer fields, then their poses: a kinematic body moved by code is driven to its new pose
    /// over the step; a dynamic body moved by code is teleported.
    /// </summary>
    private void SyncBodies(float dt)
    {
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var link = bodies[i];
            var rb = link.Rigidbody!;
            if (rb.isKinematic != link.Kinematic || rb.mass != link.Mass || rb.useGravity != link.Gravity
                || rb.constraints != link.Constraints || rb.drag != link.Drag || rb.angularDrag != link.AngularDrag
                || rb.continuousCollision != link.Ccd)
                ApplyBodyFields(link, false);
            var t = link.Transform;
            var body = link.Body;
            if (link.Kinematic)
            {
                if (t.Version != link.Version)
                {
                    link.Version = t.Version;
                    var rot = t.Rotation;
                    var target = t.Position + Vector3.Transform(link.Com, rot);
                    Vector3 current = body.Position;
                    Quaternion currentRot = body.Orientation;
                    body.Velocity = (target - current) / dt;
                    body.AngularVelocity = AngularVelocityBetween(currentRot, rot, dt);
                    link.HasKinematicTarget = true;
                    link.KinematicPosition = target;
                    link.KinematicRotation = rot;
                    if (!body.IsActive) body.SetActivationState(true);
                }
                else if (link.HasKinematicTarget)
                {
                    link.HasKinematicTarget = false;
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }
            }
            else if (t.Version != link.Version)
            {
                // Moved by code: teleport.
                link.Version = t.Version;
                var rot = t.Rotation;
                body.Position = t.Position + Vector3.Transform(link.Com, rot);
                body.Orientation = rot;
                link.PreviousPosition = link.CurrentPosition = t.Position;
                link.PreviousRotation = link.CurrentRotation = rot;
                if (!body.IsActive) body.SetActivationState(true);
            }
        }
    }

    /// <summary>Static colliders' bodies follow their objects when code moves them.</summary>
    private void SyncStatics()
    {
        var statics = _statics;
        for (int i = 0; i < statics.Count; i++)
        {
            var link = statics[i];
            var t = link.Transform;
            if (t.Version == link.Version) continue;
            link.Version = t.Version;
            link.Body.Position = t.Position;
            link.Body.Orientation = t.Rotation;
            link.CurrentPosition = link.PreviousPosition = t.Position;
            link.CurrentRotation = link.PreviousRotation = t.Rotation;
        }
    }

    /// <summary>
    /// Forces and torques gathered since the last step act over this one. Impulses held for bodies that were
    /// kinematic when they were given act now if the body has become dynamic (it was let go after the push).
    /// </summary>
    private void ApplyAccumulatedForces(float dt)
    {
        foreach (var rb in _forceBodies)
        {
            if (rb.HasHeldImpulse) ApplyHeldImpulse(rb);
            if (!rb.HasAccumulated) continue;
            rb.HasAccumulated = false;
            var link = rb.Link;
            var f = rb.AccumulatedForce;
            var tq = rb.AccumulatedTorque;
            rb.AccumulatedForce = rb.AccumulatedTorque = Vector3.Zero;
            if (link == null || link.Removed || link.Body.MotionType != MotionType.Dynamic) continue;
            var body = link.Body;
            if (f != Vector3.Zero) { JVector j = f * dt; body.ApplyImpulse(j, true); }
            if (tq != Vector3.Zero)
            {
                JVector angImpulse = tq * dt;
                var inv = body.Data.InverseInertiaWorld;
                body.AngularVelocity += JVector.Transform(angImpulse, inv);
                if (!body.IsActive) body.SetActivationState(true);
            }
        }
        _forceBodies.Clear();
    }

    private static void ApplyHeldImpulse(Rigidbody rb)
    {
        rb.HasHeldImpulse = false;
        var j = rb.HeldImpulse;
        var angular = rb.HeldAngularImpulse;
        rb.HeldImpulse = rb.HeldAngularImpulse = Vector3.Zero;
        var link = rb.Link;
        if (link == null || link.Removed || link.Body.MotionType != MotionType.Dynamic) return;
        var body = link.Body;
        JVector linear = j;
        body.ApplyImpulse(linear, true);
        if (angular != Vector3.Zero) body.AngularVelocity += JVector.Transform((JVector)angular, body.Data.InverseInertiaWorld);
    }

    /// <summary>
    /// Whether the collider's object was scaled, or (on a child of its body) moved against the body, since its
    /// shape was built. Checked only when the transform changed at all.
    /// </summary>
    private static bool PlacementChanged(Collider c, PhysicsBody host)
    {
        var ct = c.Transform;
        if (ct.Version == c.CheckedVersion) return false;
        c.CheckedVersion = ct.Version;
        if (!Near(Collider.Abs(ct.LossyScale), c.CachedScale, 1e-5f)) return true;
        var ht = host.Transform;
        if (ct == ht || c.IsMesh && host.IsStatic) return false;
        var invRot = Quaternion.Conjugate(ht.Rotation);
        var offset = Vector3.Transform(ct.TransformPoint(c.center) - ht.Position, invRot);
        var rot = invRot * ct.Rotation;
        return !Near(offset, c.CachedOffset, 1e-4f) || MathF.Abs(Quaternion.Dot(rot, c.CachedOffsetRotation)) < 0.99999f;
    }

    private static bool Near(Vector3 a, Vector3 b, float tolerance)
    {
        var d = a - b;
        return MathF.Abs(d.X) <= tolerance && MathF.Abs(d.Y) <= tolerance && MathF.Abs(d.Z) <= tolerance;
    }

    private static JVector AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var dq = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (dq.W < 0) dq = Quaternion.Negate(dq);
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float sin = axis.Length();
        if (sin < 1e-7f) return JVector.Zero;
        float angle = 2f * MathF.Atan2(sin, dq.W);
        return axis / sin * (angle / dt);
    }

    private void PostStep()
    {
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var link = bodies[i];
            var body = link.Body;
            link.PreviousPosition = link.CurrentPosition;
            link.PreviousRotation = link.CurrentRotation;
            if (link.Kinematic)
            {
                if (!link.HasKinematicTarget) continue;
                // Land exactly on the transform's pose; the velocity already moved it there.
                body.Position = link.KinematicPosition;
                body.Orientation = link.KinematicRotation;
                link.CurrentPosition = link.KinematicPosition - Vector3.Transform(link.Com, link.KinematicRotation);
                link.CurrentRotation = link.KinematicRotation;
                continue;
            }
            if (!body.IsActive) continue;
            Quaternion rot = body.Orientation;
            Vector3 pos = body.Position;
            if (!IsFinite(pos) || !IsFinite(rot))
            {
                // A blown-up body would poison every transform it touches: put it back where it was.
                Log.Warning($"Physics: the body of '{link.Transform.Owner.Name}' left the valid range and was reset.");
                body.Position = link.CurrentPosition + Vector3.Transform(link.Com, link.CurrentRotation);
                body.Orientation = link.CurrentRotation;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                continue;
            }
            rot = Quaternion.Normalize(rot);
            var origin = pos - Vector3.Transform(link.Com, rot);
            WritePose(link.Transform, origin, rot);
            link.CurrentPosition = origin;
            link.CurrentRotation = rot;
            link.Version = int.MinValue; // recorded below, after parents and children are all written
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var link = bodies[i];
            if (link.Version == int.MinValue) link.Version = link.Transform.Version;
        }
    }

    /// <summary>Sets a transform's world pose; under an unscaled parent it avoids inverting the parent's matrix.</summary>
    private static void WritePose(Transform t, Vector3 position, Quaternion rotation)
    {
        var parent = t.Parent;
        if (parent == null) { t.SetLocalPositionAndRotation(position, rotation); return; }
        var ps = parent.LossyScale;
        if (MathF.Abs(ps.X - 1f) > 1e-6f || MathF.Abs(ps.Y - 1f) > 1e-6f || MathF.Abs(ps.Z - 1f) > 1e-6f)
        {
            t.SetPositionAndRotation(position, rotation);
            return;
        }
        var inv = Quaternion.Conjugate(parent.Rotation);
        t.SetLocalPositionAndRotation(Vector3.Transform(position - parent.Position, inv), inv * rotation);
    }

    private static void Wake(RigidBody b)
    {
        if (b.MotionType == MotionType.Dynamic && !b.IsActive) b.SetActivationState(true);
    }

    /// <summary>Wakes the bodies touching <paramref name="b"/> before its shapes go away.</summary>
    private static void WakeTouching(RigidBody b)
    {
        foreach (var arb in b.Contacts)
        {
            Wake(arb.Body1);
            Wake(arb.Body2);
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>Removes contacts of pairs that the layer matrix or the trigger flags no longer allow.</summary>
    private void DropFilteredArbiters()
    {
        _arbiterScratch.Clear();
        foreach (var link in _bodies)
        {
            foreach (var arb in link.Body.Contacts)
            {
                if (!PairFilter.Allows(arb, this)) _arbiterScratch.Add(arb);
            }
        }
        if (_arbiterScratch.Count > 0) _shapesChangedSinceStep = true;
        foreach (var arb in _arbiterScratch)
        {
            if (arb.Body1 == null || arb.Body2 == null) continue;
            if (!arb.Body1.Contacts.Contains(arb)) continue;
            var b1 = arb.Body1; var b2 = arb.Body2;
            World.Remove(arb);
            // What rested on the dropped contact must not hang in the air asleep.
            Wake(b1);
            Wake(b2);
        }
        _arbiterScratch.Clear();
    }

    internal Collider? ColliderOf(RigidBody body, ulong shapeId)
    {
        if (body.Tag is not PhysicsBody pb) return null;
        if (pb.ShapeIds.Length <= 16) return pb.FindCollider(shapeId);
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
        if (!World.IsDisposed) World.Dispose();
    }

    /// <summary>Filters pairs on worker threads: layers, triggers and joints that turn collision off.</summary>
    private sealed class PairFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            var ba = sa.RigidBody; var bb = sb.RigidBody;
            if (ba?.Tag is not PhysicsBody pa || bb?.Tag is not PhysicsBody pb) return true;
            var ca = pa.SingleShapeId == sa.ShapeId ? pa.Single : world.ColliderOf(ba, sa.ShapeId);
            var cb = pb.SingleShapeId == sb.ShapeId ? pb.Single : world.ColliderOf(bb, sb.ShapeId);
            if (ca == null || cb == null) return true;
            if (ca.CachedTrigger || cb.CachedTrigger) return false;
            if ((ca.CollideMask & cb.LayerBit) == 0) return false;
            if (pa.NoCollide.Length > 0 && pa.IgnoresBody(bb)) return false;
            return true;
        }

        public static bool Allows(Arbiter arb, PhysicsWorld w)
        {
            ref var d = ref arb.Handle.Data;
            var ca = w.ColliderOf(arb.Body1, d.Key.Key1) ?? w.ColliderOf(arb.Body2, d.Key.Key1);
            var cb = w.ColliderOf(arb.Body2, d.Key.Key2) ?? w.ColliderOf(arb.Body1, d.Key.Key2);
            if (ca == null || cb == null) return true;
            if (!ca.Registered || !cb.Registered) return true;
            if (ca.CachedTrigger || cb.CachedTrigger) return false;
            return (PhysicsLayers.Masks[ca.CachedLayer] & (1u << cb.CachedLayer)) != 0;
        }
    }
}
