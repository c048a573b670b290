using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Knockabout.Engine.Physics;

// Bodies and shapes: library bodies made, parked and rebuilt from the rigidbodies and colliders of the scene.
public sealed partial class PhysicsWorld
{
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
                ReserveContacts(body, BodyContactsReserved);
                ReserveIslands();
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

    // The library keeps each body's contacts, and the dynamic bodies it touches or is joined to, in lists of its
    // own that grow the first time the body touches more things at once than ever before: a ragdoll's first fall
    // grew eleven of each in play. Room for a body's usual share is made when the body is; a static floor, which
    // every body lying on it touches, gets more contacts (it joins no islands, so it keeps no such bodies).
    private const int BodyContactsReserved = 8;
    private const int StaticContactsReserved = 32;
    private const int BodyConnectionsReserved = 16;

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> LibraryContacts(RigidBody body);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> LibraryConnections(RigidBody body);

    private static void ReserveContacts(RigidBody body, int count)
    {
        try
        {
            LibraryContacts(body).EnsureCapacity(count);
            if (count == BodyContactsReserved) LibraryConnections(body).EnsureCapacity(BodyConnectionsReserved);
        }
        catch (MissingFieldException) { } // another version of the library: its lists grow as they need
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
            ReserveContacts(body, StaticContactsReserved);
            ReserveIslands();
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
        c.CollideMask = LayerMasks[c.CachedLayer];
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
                RigidBodyShape final = shape;
                if (offset.LengthSquared() >= 1e-12f || !plainRot)
                {
                    // The wrapper of the last build is placed again when it wraps the same shape and has left the body.
                    var placed = c.Placed;
                    var turn = JMatrix.CreateFromQuaternion(rot);
                    if (placed != null && placed.RigidBody == null && ReferenceEquals(placed.OriginalShape, shape))
                    {
                        placed.Translation = offset;
                        placed.Transformation = turn;
                    }
                    else c.Placed = placed = new TransformedShape(shape, offset, turn);
                    final = placed;
                }
                shapes = c.OneShape ??= new RigidBodyShape[1];
                shapes[0] = final;
            }
            c.Shapes = shapes;
            foreach (var s in shapes)
            {
                _shapeOwners[s.ShapeId] = c;
                ids.Add(s.ShapeId);
                owners.Add(c);
            }
        }
        // A body rebuilt with no more shapes than it ever had (a pooled fragment coming back, a unit getting its
        // capsule back) keeps its arrays.
        if (host.ShapeIds.Length < ids.Count) host.ShapeIds = new ulong[ids.Count];
        if (host.ShapeColliders.Length < owners.Count) host.ShapeColliders = new Collider[owners.Count];
        ids.CopyTo(host.ShapeIds);
        owners.CopyTo(host.ShapeColliders);
        Array.Clear(host.ShapeColliders, owners.Count, host.ShapeColliders.Length - owners.Count);
        host.ShapeCount = ids.Count;
        host.Single = ids.Count == 1 ? owners[0] : null;
        host.SingleShapeId = ids.Count == 1 ? ids[0] : 0;
        // Added once every shape's collider is known: the library pairs a shape with its neighbours as it is
        // added, and the pair filter needs the colliders to leave out the pairs that can never touch.
        for (int i = 0; i < host.Colliders.Count; i++)
            foreach (var s in host.Colliders[i].Shapes) body.AddShape(s, MassInertiaUpdateMode.Preserve);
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
            // A contact the body had may be one that its new motion does not push through ("noPush").
            if (PhysicsLayers.HasNoPush) _pairsDirty = true;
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
}
