using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Knockabout.Engine.Physics;

/// <summary>
/// Joins the <see cref="Rigidbody"/> on this object to <see cref="connectedBody"/>, or to a fixed point in the
/// world when there is none. Anchors are in the own object's space and in the connected body's space.
/// </summary>
public abstract class Joint : Component
{
    public Rigidbody? connectedBody;
    /// <summary>Joint point in this object's space.</summary>
    public Vector3 anchor;
    /// <summary>Joint point in the connected body's space, or a world point when there is no connected body.</summary>
    public Vector3 connectedAnchor;
    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool enableCollision;

    private Rigidbody? _own;

    /// <summary>The body this joint sits on.</summary>
    public Rigidbody? Body => _own.IsPresent() ? _own : (_own = GetComponent<Rigidbody>());

    protected internal override void OnEnable() => PhysicsWorld.Instance.Register(this);
    protected internal override void OnDisable()
    {
        if (EngineRuntime.IsRunning && EngineRuntime.Current.TryGetSystem<PhysicsWorld>(out var w)) w.Unregister(this);
    }

    /// <summary>World position of <see cref="anchor"/>.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(anchor);

    /// <summary>World position of <see cref="connectedAnchor"/>.</summary>
    public Vector3 WorldConnectedAnchor => connectedBody.IsPresent() ? connectedBody.Transform.TransformPoint(connectedAnchor) : connectedAnchor;

    internal abstract void PreStep(PhysicsWorld world, float dt);
    internal virtual void Release(PhysicsWorld world) { }

    internal static PhysicsBody? LinkOf(Rigidbody? rb) => rb.IsPresent() && rb.Registered && rb.Link is { Removed: false } l ? l : null;
}

/// <summary>
/// A spring between two anchor points. It pulls when they are farther apart than <see cref="maxDistance"/>
/// and pushes when nearer than <see cref="minDistance"/>; in between it leaves them free. The force is
/// <see cref="spring"/> × stretch plus <see cref="damper"/> × stretching speed, applied every physics step
/// (kept below what the step can integrate stably).
/// </summary>
public sealed class SpringJoint : Joint
{
    [Min(0)]
    public float spring = 10f;
    [Min(0)]
    public float damper = 0.2f;
    [Min(0)]
    public float minDistance;
    [Min(0)]
    public float maxDistance;
    /// <summary>How heavy the connected body looks to the spring (greater: it moves less, this body more).</summary>
    [Above(0)]
    public float connectedMassScale = 1f;
    /// <summary>How heavy this body looks to the spring.</summary>
    [Above(0)]
    public float massScale = 1f;

    /// <summary>Current distance between the anchors.</summary>
    public float CurrentDistance => Vector3.Distance(WorldAnchor, WorldConnectedAnchor);

    internal override void PreStep(PhysicsWorld world, float dt)
    {
        var own = LinkOf(Body);
        if (own == null) return;
        var other = LinkOf(connectedBody);
        if (connectedBody.IsPresent() && other == null) return; // connected body not simulated right now
        var pa = WorldAnchor;
        var pb = WorldConnectedAnchor;
        var d = pb - pa;
        float dist = d.Length();
        float stretch = dist > maxDistance ? dist - maxDistance : dist < minDistance ? dist - minDistance : 0f;
        if (stretch == 0f || dist < 1e-6f) return;
        var dir = d / dist;

        var ba = own.Body;
        var bb = other?.Body;
        float invA = ba.MotionType == MotionType.Dynamic ? 1f / (own.Rigidbody!.EffectiveMass * Positive(massScale)) : 0f;
        float invB = bb != null && bb.MotionType == MotionType.Dynamic ? 1f / (other!.Rigidbody!.EffectiveMass * Positive(connectedMassScale)) : 0f;
        if (invA + invB <= 0f) return;
        float mEff = 1f / (invA + invB);

        var rel = Velocity(bb, pb) - Velocity(ba, pa);
        float speed = Vector3.Dot(rel, dir);
        float k = MathF.Min(MathF.Max(spring, 0f), mEff / (dt * dt));
        float c = MathF.Min(MathF.Max(damper, 0f), mEff / dt);
        float force = k * stretch + c * speed;
        var j = dir * (force * dt);
        if (invA > 0) { JVector ja = j / Positive(massScale); JVector at = pa; ba.ApplyImpulse(ja, at, true); }
        if (invB > 0) { JVector jb = -j / Positive(connectedMassScale); JVector at = pb; bb!.ApplyImpulse(jb, at, true); }
    }

    private static float Positive(float s) => s > 1e-6f && float.IsFinite(s) ? s : 1f;

    private static Vector3 Velocity(RigidBody? b, Vector3 at)
    {
        if (b == null || b.MotionType == MotionType.Static) return Vector3.Zero;
        Vector3 v = b.Velocity, w = b.AngularVelocity, p = b.Position;
        return v + Vector3.Cross(w, at - p);
    }
}

/// <summary>
/// A ball socket for ragdoll bones: the bones stay joined at the anchor, this bone may swing up to
/// <see cref="swingLimit"/> degrees away from its starting direction along <see cref="axis"/> and twist about
/// that axis between <see cref="twistMinLimit"/> and <see cref="twistMaxLimit"/> degrees. The pose when the
/// joint is first simulated is the rest pose.
/// </summary>
public sealed class RagdollJoint : Joint
{
    /// <summary>Twist axis in this object's space (usually along the bone).</summary>
    public Vector3 axis = Vector3.UnitY;
    [Range(0, 179)]
    public float swingLimit = 45f;
    [Range(-179, 179)]
    public float twistMinLimit = -30f;
    [Range(-179, 179)]
    public float twistMaxLimit = 30f;

    private BallSocket? _ball;
    private ConeLimit? _cone;
    private TwistAngle? _twist;
    private RigidBody? _b1, _b2;
    private PhysicsBody? _ownLink, _otherLink;
    private bool _built;

    internal override void PreStep(PhysicsWorld world, float dt)
    {
        var own = LinkOf(Body);
        var other = LinkOf(connectedBody);
        if (own == null || (connectedBody.IsPresent() && other == null)) { if (_built) Release(world); return; }
        var b2 = own.Body;
        var b1 = other?.Body ?? world.World.NullBody;
        if (_built && _b1 == b1 && _b2 == b2 && _ball!.IsValid) return;
        Release(world);

        var w = world.World;
        JVector anchorWorld = WorldAnchor;
        JVector axisWorld = MathUtil.SafeNormalize(Transform.TransformDirection(axis == Vector3.Zero ? Vector3.UnitY : axis));
        _ball = w.CreateConstraint<BallSocket>(b1, b2);
        _ball.Initialize(anchorWorld);
        _cone = w.CreateConstraint<ConeLimit>(b1, b2);
        _cone.Initialize(axisWorld, AngularLimit.FromDegree(0f, Math.Clamp(swingLimit, 0f, 179f)));
        _twist = w.CreateConstraint<TwistAngle>(b1, b2);
        float lo = Math.Clamp(MathF.Min(twistMinLimit, twistMaxLimit), -179f, 179f);
        float hi = Math.Clamp(MathF.Max(twistMinLimit, twistMaxLimit), -179f, 179f);
        _twist.Initialize(axisWorld, axisWorld, AngularLimit.FromDegree(lo, hi));
        _b1 = b1; _b2 = b2;
        _ownLink = own; _otherLink = other;
        if (!enableCollision && other != null)
        {
            own.AddNoCollide(b1);
            other.AddNoCollide(b2);
        }
        _built = true;
    }

    internal override void Release(PhysicsWorld world)
    {
        if (!_built) return;
        _built = false;
        var w = world.World;
        if (!w.IsDisposed)
        {
            if (_ball is { IsValid: true }) w.Remove(_ball);
            if (_cone is { IsValid: true }) w.Remove(_cone);
            if (_twist is { IsValid: true }) w.Remove(_twist);
        }
        if (_ownLink != null && _b1 != null) _ownLink.RemoveNoCollide(_b1);
        if (_otherLink != null && _b2 != null) _otherLink.RemoveNoCollide(_b2);
        _ball = null; _cone = null; _twist = null; _b1 = _b2 = null; _ownLink = _otherLink = null;
    }

    /// <summary>Distance between where the two bodies hold the anchor (0 when the joint holds exactly).</summary>
    public float Error
    {
        get
        {
            if (_ball == null || !_ball.IsValid || _b1 == null || _b2 == null) return 0f;
            Vector3 a1 = _ball.Anchor1, a2 = _ball.Anchor2;
            return Vector3.Distance(a1, a2);
        }
    }
}
