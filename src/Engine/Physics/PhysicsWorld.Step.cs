using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Knockabout.Engine.Physics;

// The fixed step: bringing the library world up to date with the scene, stepping it, and writing the poses back.
public sealed partial class PhysicsWorld
{
    public override void FixedStep()
    {
        float dt = EngineRuntime.Current.Time.FixedDeltaTime;
        if (dt <= 0) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // The library's worker threads sleep between steps and take a while to wake: woken now (by the waker),
        // they come up while the scene is brought over instead of at the start of the step's first parallel phase.
        var waker = Multithreaded && World.ThreadModel == Jitter2.World.ThreadModelType.Regular ? _waker ??= new WorkerWaker() : null;
        waker?.Ask();
        try { PreStep(dt); }
        catch
        {
            // The step, which would have put them back to sleep, does not run.
            if (waker != null) { waker.Settle(); Jitter2.Parallelization.ThreadPool.Instance.PauseWorkers(); }
            throw;
        }
        waker?.Settle();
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
        var masks = LayerMasks;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var host = c.Host;
            if (host == null) continue;
            int layer = c.Owner.Layer & 31;
            bool repair = false;
            if (layer != c.CachedLayer) { c.CachedLayer = layer; c.LayerBit = 1u << layer; _pairsDirty = true; repair = true; }
            c.CollideMask = masks[layer];
            if (c.isTrigger != c.CachedTrigger)
            {
                c.CachedTrigger = c.isTrigger;
                if (c.isTrigger) InsertById(_triggers, c); else _triggers.Remove(c);
                _pairsDirty = true;
                repair = true;
            }
            if (repair) PairAgain(c);
            if (c.center != c.CachedCenter || c.SizeChanged() || PlacementChanged(c, host)) { host.Dirty = true; _structureDirty = true; }
        }
    }

    /// <summary>Rebuilds the bodies whose shapes changed; drops contacts that the layers no longer allow.</summary>
    private void RefreshStructureAndFilters()
    {
        if (_structureDirty) { _structureDirty = false; RebuildDirty(); }
        if (_pairsDirty || _layerVersion != PhysicsLayers.VersionOf(Runtime))
        {
            // Another layer matrix: every shape is paired with its neighbours again under it.
            int version = PhysicsLayers.VersionOf(Runtime);
            if (_layerVersion != version) World.DynamicTree.Filter = _treeFilter;
            _layerVersion = version;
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
                // Land exactly on the transform's pose; the velocity already moved it there, all but a rounding
                // error. Written into the body's data: the library's setters would rebuild its bounds in the tree
                // and drop its contacts for that rounding error, every step, for every animated bone.
                ref var data = ref body.Data;
                data.Position = link.KinematicPosition;
                data.Orientation = link.KinematicRotation;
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
}
