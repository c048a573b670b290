using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Knockabout.Engine.Physics;

/// <summary>Axes a body may not move or turn along (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> treats its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in force units, acting over the next physics step (depends on mass).</summary>
    Force,
    /// <summary>An acceleration acting over the next physics step (ignores mass).</summary>
    Acceleration,
    /// <summary>An instant impulse in force units × seconds (depends on mass).</summary>
    Impulse,
    /// <summary>An instant change of velocity (ignores mass).</summary>
    VelocityChange,
}

/// <summary>
/// A simulated body. Its colliders are those on its object and on descendants that have no nearer body.
/// Dynamic bodies move under forces, gravity and contacts and write their pose to the transform after each
/// physics step; kinematic bodies follow their transform (moved by code or animation) through velocity, so
/// they push dynamic bodies. Moving the transform of a dynamic body by code teleports it.
/// Designer fields are read every physics step.
/// </summary>
public sealed class Rigidbody : Component
{
    [Above(0)]
    public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;
    /// <summary>Fraction of linear velocity lost per second.</summary>
    [Min(0)]
    public float drag;
    /// <summary>Fraction of angular velocity lost per second.</summary>
    [Min(0)]
    public float angularDrag = 0.05f;
    public RigidbodyConstraints constraints;
    /// <summary>Continuous collision detection for fast small bodies (thrown items).</summary>
    public bool continuousCollision;

    internal PhysicsBody? Link;
    /// <summary>The library body kept out of the world while this rigidbody is disabled, for when it comes back.</summary>
    internal PhysicsBody? Parked;
    internal bool Registered;
    private Vector3 _pendingVelocity, _pendingAngularVelocity;
    internal Vector3 AccumulatedForce, AccumulatedTorque;
    internal bool HasAccumulated;
    // An impulse given while the body is kinematic: held for the next physics step, where it acts if the body has
    // been let go by then (an animated ragdoll bone hit just before it falls) and is dropped otherwise.
    internal Vector3 HeldImpulse, HeldAngularImpulse;
    internal bool HasHeldImpulse;

    private PhysicsWorld World => PhysicsWorld.Instance;

    /// <summary>The simulated body once the rigidbody is in the world (pending changes are applied first).</summary>
    internal RigidBody? Body
    {
        get
        {
            if (!Registered) return null;
            if (Link == null || Link.Dirty) World.Flush();
            return Link?.Body;
        }
    }

    /// <summary>The library body, for engine tools and benchmarks; null while the rigidbody is not in the world.</summary>
    public RigidBody? RawBody => Body;

    protected internal override void OnEnable() => World.Register(this);
    protected internal override void OnDisable()
    {
        if (EngineRuntime.IsRunning && EngineRuntime.Current.TryGetSystem<PhysicsWorld>(out var w)) w.Unregister(this);
    }

    protected internal override void OnDestroy()
    {
        if (Parked != null && EngineRuntime.IsRunning && EngineRuntime.Current.TryGetSystem<PhysicsWorld>(out var w)) w.ReleaseParked(this);
    }

    public bool IsKinematic { get => isKinematic; set => isKinematic = value; }

    /// <summary>Linear velocity of the centre of mass, world units per second.</summary>
    public Vector3 Velocity
    {
        get { var b = Body; return b != null ? (Vector3)b.Velocity : _pendingVelocity; }
        set
        {
            var b = Body;
            if (b == null) { _pendingVelocity = value; return; }
            if (b.MotionType == MotionType.Static) return;
            b.Velocity = value;
            if (value != Vector3.Zero && !b.IsActive) b.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get { var b = Body; return b != null ? (Vector3)b.AngularVelocity : _pendingAngularVelocity; }
        set
        {
            var b = Body;
            if (b == null) { _pendingAngularVelocity = value; return; }
            if (b.MotionType == MotionType.Static) return;
            b.AngularVelocity = value;
            if (value != Vector3.Zero && !b.IsActive) b.SetActivationState(true);
        }
    }

    internal void ApplyPendingVelocity(RigidBody b)
    {
        if (_pendingVelocity != Vector3.Zero) b.Velocity = _pendingVelocity;
        if (_pendingAngularVelocity != Vector3.Zero) b.AngularVelocity = _pendingAngularVelocity;
        _pendingVelocity = _pendingAngularVelocity = Vector3.Zero;
    }

    /// <summary>Sets linear and angular velocity to zero.</summary>
    public void ResetVelocity()
    {
        Velocity = Vector3.Zero;
        AngularVelocity = Vector3.Zero;
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass { get { var b = Body; return b != null ? (Vector3)b.Position : Transform.Position; } }

    /// <summary>Body position (the transform's origin) as simulated at the last physics step.</summary>
    public Vector3 Position => Link != null && Registered ? Link.CurrentPosition : Transform.Position;
    public Quaternion Rotation => Link != null && Registered ? Link.CurrentRotation : Transform.Rotation;

    /// <summary>Pose for drawing, between the last two physics steps by <see cref="Time.FixedInterpolation"/>.</summary>
    public Vector3 InterpolatedPosition
    {
        get
        {
            if (Link == null || !Registered) return Transform.Position;
            return Vector3.Lerp(Link.PreviousPosition, Link.CurrentPosition, Time.FixedInterpolation);
        }
    }

    public Quaternion InterpolatedRotation
    {
        get
        {
            if (Link == null || !Registered) return Transform.Rotation;
            return Quaternion.Slerp(Link.PreviousRotation, Link.CurrentRotation, Time.FixedInterpolation);
        }
    }

    public bool IsSleeping { get { var b = Body; return b != null && !b.IsActive; } }

    public void Sleep() => Body?.SetActivationState(false);
    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>
    /// Adds a force or an impulse. A kinematic body ignores forces; an impulse (or velocity change) given to it is
    /// held until the next physics step and acts then only if the body has become dynamic in between.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) return;
        if (isKinematic) { HoldIfImpulse(force, null, mode); return; }
        switch (mode)
        {
            case ForceMode.Force: AccumulatedForce += force; HasAccumulated = true; World.MarkForces(this); break;
            case ForceMode.Acceleration: AccumulatedForce += force * EffectiveMass; HasAccumulated = true; World.MarkForces(this); break;
            case ForceMode.Impulse: ApplyImpulse(force, null); break;
            case ForceMode.VelocityChange: ApplyImpulse(force * EffectiveMass, null); break;
        }
    }

    /// <summary>Like <see cref="AddForce"/>, at a world point, so that the body also turns.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(position)) return;
        if (isKinematic) { HoldIfImpulse(force, position, mode); return; }
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Acceleration:
                var f = mode == ForceMode.Force ? force : force * EffectiveMass;
                AccumulatedForce += f;
                AccumulatedTorque += Vector3.Cross(position - WorldCenterOfMass, f);
                HasAccumulated = true;
                World.MarkForces(this);
                break;
            case ForceMode.Impulse: ApplyImpulse(force, position); break;
            case ForceMode.VelocityChange: ApplyImpulse(force * EffectiveMass, position); break;
        }
    }

    /// <summary>Adds a torque (force units × distance) acting over the next physics step.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (isKinematic || !IsFinite(torque)) return;
        AccumulatedTorque += torque;
        HasAccumulated = true;
        World.MarkForces(this);
    }

    /// <summary>An instant impulse through the centre of mass: velocity changes by impulse / mass.</summary>
    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    /// <summary>An instant impulse at a world point, which also turns the body.</summary>
    public void AddImpulseAtPosition(Vector3 impulse, Vector3 position) => AddForceAtPosition(impulse, position, ForceMode.Impulse);

    private void HoldIfImpulse(Vector3 force, Vector3? position, ForceMode mode)
    {
        if (mode is not (ForceMode.Impulse or ForceMode.VelocityChange) || !Registered) return;
        var impulse = mode == ForceMode.Impulse ? force : force * EffectiveMass;
        HeldImpulse += impulse;
        if (position is Vector3 p) HeldAngularImpulse += Vector3.Cross(p - WorldCenterOfMass, impulse);
        HasHeldImpulse = true;
        World.MarkForces(this);
    }

    private void ApplyImpulse(Vector3 impulse, Vector3? position)
    {
        var b = Body;
        if (b == null)
        {
            // Not in the world yet (inactive object): keep the velocity change for when it arrives.
            _pendingVelocity += impulse / EffectiveMass;
            return;
        }
        // Switched to dynamic since the last step but not yet simulated as such: the impulse waits for that step.
        if (b.MotionType != MotionType.Dynamic) { HoldIfImpulse(impulse, position, ForceMode.Impulse); return; }
        JVector j = impulse;
        if (position is Vector3 p) { JVector jp = p; b.ApplyImpulse(j, jp, true); }
        else b.ApplyImpulse(j, true);
    }

    internal float EffectiveMass => mass > 1e-6f && float.IsFinite(mass) ? mass : 1f;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Sets the transform's position: a kinematic body moves there through velocity at the next physics step,
    /// pushing what is in the way; a dynamic body is teleported.
    /// </summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;
    /// <summary>Sets the transform's rotation, with the same meaning as <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;
}
