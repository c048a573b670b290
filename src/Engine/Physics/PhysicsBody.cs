using System.Numerics;
using Jitter2.Dynamics;

namespace Knockabout.Engine.Physics;

/// <summary>
/// The engine side of one simulated body: a <see cref="Rigidbody"/> with its colliders, or one static collider.
/// The library body sits at the centre of mass: its position is the transform's origin plus the rotated
/// <see cref="Com"/> offset.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly RigidBody Body;
    public readonly Rigidbody? Rigidbody;
    public readonly Transform Transform;
    public readonly List<Collider> Colliders = new(2);
    public Vector3 Com;
    public int Version = int.MinValue;
    public bool Dirty = true;
    public bool Removed;
    public int Depth;

    // Shape ids and their colliders, for the pair lookup (small bodies scan this instead of a dictionary).
    // The shapes' ids and colliders, the first ShapeCount of each: a body that loses a collider and gets it back
    // (a unit's capsule switched off when it falls) keeps its arrays.
    public ulong[] ShapeIds = [];
    public Collider[] ShapeColliders = [];
    public int ShapeCount;
    /// <summary>The collider of a body with exactly one shape (the common case), for the pair filter.</summary>
    public Collider? Single;
    public ulong SingleShapeId;

    /// <summary>Whether a behaviour hears this body's colliders, as worked out at the pair collection <see cref="ListeningStep"/>.</summary>
    public bool Listening;
    public int ListeningStep = -1;

    public Vector3 PreviousPosition, CurrentPosition;
    public Quaternion PreviousRotation = Quaternion.Identity, CurrentRotation = Quaternion.Identity;

    // Field values as last applied to the library body.
    public float Mass = float.NaN;
    public bool Kinematic, Gravity = true, Ccd;
    public RigidbodyConstraints Constraints;
    public float Drag = float.NaN, AngularDrag = float.NaN;
    public bool HasKinematicTarget;
    public Vector3 KinematicPosition;
    public Quaternion KinematicRotation;

    /// <summary>Bodies this one must not collide with (joined by a joint that turns collision off).</summary>
    // The bodies joined to this one that it does not collide with, the first NoCollideCount; kept in place as
    // joints come and go (changed between steps only, read by the pair filter during them).
    public RigidBody[] NoCollide = [];
    public int NoCollideCount;

    public PhysicsBody(RigidBody body, Rigidbody? rigidbody, Transform transform)
    {
        Body = body;
        Rigidbody = rigidbody;
        Transform = transform;
        body.Tag = this;
        int depth = 0;
        for (var t = transform.Parent; t != null; t = t.Parent) depth++;
        Depth = depth;
    }

    public bool IsStatic => Rigidbody == null;

    /// <summary>
    /// Readies a parked body (one whose rigidbody was disabled) to enter the world again: the library body is
    /// kept, so switching a rigidbody off and on again makes no new one.
    /// </summary>
    public void ResetForReuse()
    {
        Colliders.Clear();
        Com = Vector3.Zero;
        Version = int.MinValue;
        Dirty = true;
        Removed = false;
        int depth = 0;
        for (var t = Transform.Parent; t != null; t = t.Parent) depth++;
        Depth = depth;
        Single = null;
        SingleShapeId = 0;
        Array.Clear(ShapeColliders);
        ShapeCount = 0;
        PreviousPosition = CurrentPosition = Vector3.Zero;
        PreviousRotation = CurrentRotation = Quaternion.Identity;
        Mass = float.NaN;
        Kinematic = false;
        Gravity = true;
        Ccd = false;
        Constraints = default;
        Drag = AngularDrag = float.NaN;
        HasKinematicTarget = false;
        Array.Clear(NoCollide);
        NoCollideCount = 0;
    }

    public Collider? FindCollider(ulong shapeId)
    {
        var ids = ShapeIds;
        for (int i = 0; i < ShapeCount; i++) if (ids[i] == shapeId) return ShapeColliders[i];
        return null;
    }

    public void AddNoCollide(RigidBody other)
    {
        if (IgnoresBody(other)) return;
        if (NoCollideCount == NoCollide.Length) Array.Resize(ref NoCollide, Math.Max(4, NoCollide.Length * 2));
        NoCollide[NoCollideCount++] = other;
    }

    public void RemoveNoCollide(RigidBody other)
    {
        int i = Array.IndexOf(NoCollide, other, 0, NoCollideCount);
        if (i < 0) return;
        Array.Copy(NoCollide, i + 1, NoCollide, i, NoCollideCount - i - 1);
        NoCollide[--NoCollideCount] = null!;
    }

    public bool IgnoresBody(RigidBody other)
    {
        var n = NoCollide;
        for (int i = 0; i < NoCollideCount; i++) if (n[i] == other) return true;
        return false;
    }
}

/// <summary>The components on a collider's object and on its body's object that take physics callbacks.</summary>
internal struct ReceiverCache
{
    public Component[]? List;
    public int OwnerCount, BodyCount;
    public Component? OwnerLast, BodyLast;
    public SceneObject? BodyObject;
}
