using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Knockabout.Engine.Physics;

/// <summary>An axis-aligned box in world space.</summary>
public readonly struct ColliderBounds
{
    public ColliderBounds(Vector3 min, Vector3 max) { Min = min; Max = max; }
    public Vector3 Min { get; }
    public Vector3 Max { get; }
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;
    public bool Contains(Vector3 p) => p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;
    public bool Intersects(in ColliderBounds o) => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
    public override string ToString() => $"[{Min} .. {Max}]";
}

/// <summary>The axis a capsule's length runs along, in the collider's own space.</summary>
public enum CapsuleAxis { X = 0, Y = 1, Z = 2 }

/// <summary>
/// A collision shape on a scene object. It joins the nearest <see cref="Rigidbody"/> on its object or an
/// ancestor (several colliders make one compound body); without one it is static level geometry.
/// A trigger collider pushes nothing and reports trigger enter, stay and exit instead of contacts.
/// Designer fields are read every physics step, so changing them at run time takes effect at the next step.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>The largest extent a collider's shape may have in a data file, in world units: past it the physics world's broad phase cannot keep it.</summary>
    public const float MaxSize = 10000f;

    /// <summary>Reports overlaps through trigger callbacks instead of colliding.</summary>
    public bool isTrigger;
    /// <summary>Centre of the shape in the object's own space.</summary>
    public Vector3 center;
    /// <summary>Friction coefficient (0 slides freely). A compound body uses its first collider's value.</summary>
    [Min(0)]
    public float friction = 0.5f;
    /// <summary>Restitution 0..1 (1 bounces back at full speed). A compound body uses its first collider's value.</summary>
    [Range(0, 1)]
    public float bounciness;

    // ---- run-time state, owned by the physics world ----
    internal int Id;
    internal PhysicsBody? Host;
    internal RigidBodyShape[] Shapes = [];
    internal bool Registered;
    /// <summary>Holds the one shape of a box, sphere or capsule collider (kept across rebuilds).</summary>
    internal RigidBodyShape[]? OneShape;
    /// <summary>The wrapper that places the shape in its body when it sits off the body's centre (kept across rebuilds).</summary>
    internal TransformedShape? Placed;
    internal int CachedLayer;
    internal uint CollideMask = uint.MaxValue, LayerBit = 1;
    internal bool CachedTrigger;
    internal Vector3 CachedCenter;
    internal Vector3 CachedScale;
    /// <summary>Where the shape sits in its body's frame when it was built, and the transform version last compared with it.</summary>
    internal Vector3 CachedOffset;
    internal Quaternion CachedOffsetRotation = Quaternion.Identity;
    internal int CheckedVersion = int.MinValue;
    internal ReceiverCache Receivers;
    internal Rigidbody? LastRigidbody;

    /// <summary>The body this collider belongs to; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (Registered && Host != null) return Host.Rigidbody;
            return IsDestroyed ? null : FindRigidbody();
        }
    }

    internal virtual Rigidbody? FindRigidbody() => Owner.GetComponentInParent<Rigidbody>();

    /// <summary>World-space box around the collider (from the physics shapes once the collider is in the world).</summary>
    public ColliderBounds Bounds
    {
        get
        {
            if (Registered && Shapes.Length > 0)
            {
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                foreach (var s in Shapes)
                {
                    var b = s.WorldBoundingBox;
                    min = Vector3.Min(min, b.Min);
                    max = Vector3.Max(max, b.Max);
                }
                return new ColliderBounds(min, max);
            }
            var c = Transform.TransformPoint(center);
            var e = LocalExtents() * Abs(Transform.LossyScale);
            return new ColliderBounds(c - e, c + e);
        }
    }

    /// <summary>Half sizes of the shape in its own space, before scale (for bounds of colliders not in the world).</summary>
    internal abstract Vector3 LocalExtents();

    /// <summary>Builds the convex shape in collider space, scaled, centred on the origin.</summary>
    internal abstract RigidBodyShape BuildShape(Vector3 scale);

    /// <summary>Whether the size fields changed since the shape was built.</summary>
    internal abstract bool SizeChanged();

    /// <summary>Remembers the size fields the shape was built from.</summary>
    internal abstract void CacheSize();

    internal virtual bool IsMesh => false;

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    protected internal override void OnEnable() => PhysicsWorld.Instance.Register(this);
    protected internal override void OnDisable()
    {
        if (EngineRuntime.IsRunning && EngineRuntime.Current.TryGetSystem<PhysicsWorld>(out var w)) w.Unregister(this);
    }

    /// <summary>The point on or in the collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => PhysicsWorld.Instance.ClosestPoint(this, position);

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
        => PhysicsWorld.Instance.RaycastCollider(this, origin, direction, out hit, maxDistance);
}

/// <summary>A box collider; <see cref="size"/> is the full size along each axis.</summary>
public sealed class BoxCollider : Collider
{
    [Range(0, MaxSize)]
    public Vector3 size = Vector3.One;
    private Vector3 _builtSize;

    internal override Vector3 LocalExtents() => Abs(size) * 0.5f;
    private BoxShape? _shape;

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        var s = Vector3.Max(Abs(size) * scale, new Vector3(1e-3f));
        // The last shape is taken again once it has left its body (a rebuild or a pooled object coming back).
        if (_shape != null && _shape.RigidBody == null) { _shape.Size = s; return _shape; }
        return _shape = new BoxShape(s.X, s.Y, s.Z);
    }
    internal override bool SizeChanged() => size != _builtSize;
    internal override void CacheSize() => _builtSize = size;
}

/// <summary>A sphere collider.</summary>
public sealed class SphereCollider : Collider
{
    [Range(0, MaxSize)]
    public float radius = 0.5f;
    private float _builtRadius;

    internal override Vector3 LocalExtents() => new(MathF.Abs(radius));
    private SphereShape? _shape;

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        float r = MathF.Max(MathF.Abs(radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), 1e-3f);
        if (_shape != null && _shape.RigidBody == null) { _shape.Radius = r; return _shape; }
        return _shape = new SphereShape(r);
    }
    internal override bool SizeChanged() => radius != _builtRadius;
    internal override void CacheSize() => _builtRadius = radius;
}

/// <summary>A capsule collider: <see cref="height"/> is the full length including both caps, along <see cref="axis"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    [Range(0, MaxSize)]
    public float radius = 0.5f;
    [Range(0, MaxSize)]
    public float height = 2f;
    public CapsuleAxis axis = CapsuleAxis.Y;
    private float _builtRadius, _builtHeight;
    private CapsuleAxis _builtAxis;
    private CapsuleShape? _capsule;
    private TransformedShape? _turned;

    internal override Vector3 LocalExtents()
    {
        float r = MathF.Abs(radius), h = MathF.Max(MathF.Abs(height) * 0.5f, r);
        return axis switch { CapsuleAxis.X => new(h, r, r), CapsuleAxis.Z => new(r, r, h), _ => new(r, h, r) };
    }

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        float along = axis switch { CapsuleAxis.X => scale.X, CapsuleAxis.Z => scale.Z, _ => scale.Y };
        float across = axis switch { CapsuleAxis.X => MathF.Max(scale.Y, scale.Z), CapsuleAxis.Z => MathF.Max(scale.X, scale.Y), _ => MathF.Max(scale.X, scale.Z) };
        float r = MathF.Max(MathF.Abs(radius) * across, 1e-3f);
        float length = MathF.Max(MathF.Max(MathF.Abs(height) * along - 2 * r, 0f), 1e-4f);
        // The last shapes are taken again once they have left their body, so a resize allocates nothing.
        bool free = _turned == null || _turned.RigidBody == null;
        if (_capsule != null && _capsule.RigidBody == null && free) { _capsule.Radius = r; _capsule.Length = length; }
        else _capsule = new CapsuleShape(r, length);
        if (axis == CapsuleAxis.Y) return _capsule;
        // The library's capsule runs along Y; turn it onto the chosen axis.
        var rot = axis == CapsuleAxis.X
            ? JMatrix.CreateRotationZ(MathF.PI / 2)
            : JMatrix.CreateRotationX(MathF.PI / 2);
        if (_turned != null && _turned.RigidBody == null && ReferenceEquals(_turned.OriginalShape, _capsule))
        {
            _turned.Transformation = rot;
            return _turned;
        }
        return _turned = new TransformedShape(_capsule, JVector.Zero, rot);
    }

    internal override bool SizeChanged() => radius != _builtRadius || height != _builtHeight || axis != _builtAxis;
    internal override void CacheSize() { _builtRadius = radius; _builtHeight = height; _builtAxis = axis; }

    /// <summary>World positions of the centres of the two caps.</summary>
    public (Vector3 A, Vector3 B) GetWorldSegment()
    {
        float half = MathF.Max(MathF.Abs(height) * 0.5f - MathF.Abs(radius), 0f);
        var dir = axis switch { CapsuleAxis.X => Vector3.UnitX, CapsuleAxis.Z => Vector3.UnitZ, _ => Vector3.UnitY };
        return (Transform.TransformPoint(center - dir * half), Transform.TransformPoint(center + dir * half));
    }
}

/// <summary>
/// A static triangle mesh for level geometry (counter-clockwise front faces, in the object's own space).
/// It never moves with a body: it is static even under an object with a <see cref="Rigidbody"/>.
/// Call <see cref="SetMesh"/> or fill the fields before the collider is enabled.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Vector3[] vertices = [];
    public int[] indices = [];
    private Vector3[]? _builtVertices;
    private int[]? _builtIndices;
    private int _meshVersion, _builtVersion = -1;

    /// <summary>Replaces the triangles; the shape is rebuilt at the next physics step.</summary>
    public void SetMesh(Vector3[] meshVertices, int[] meshIndices)
    {
        vertices = meshVertices ?? throw new ArgumentNullException(nameof(meshVertices));
        indices = meshIndices ?? throw new ArgumentNullException(nameof(meshIndices));
        _meshVersion++;
    }

    internal override bool IsMesh => true;
    internal override Rigidbody? FindRigidbody() => null;

    internal override Vector3 LocalExtents()
    {
        if (vertices.Length == 0) return Vector3.Zero;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (max - min) * 0.5f;
    }

    internal override RigidBodyShape BuildShape(Vector3 scale) => throw new NotSupportedException("A mesh collider is made of triangles; use BuildTriangles.");

    internal RigidBodyShape[] BuildTriangles(Matrix4x4 meshToBody, string owner)
    {
        if (vertices.Length == 0 || indices.Length == 0) return [];
        if (indices.Length % 3 != 0)
            throw new InvalidOperationException($"MeshCollider on '{owner}': indices: the count {indices.Length} is not a multiple of 3.");
        var verts = new JVector[vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = Vector3.Transform(vertices[i] + center, meshToBody);
        var tris = new TriangleMesh.Triangle[indices.Length / 3];
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw new InvalidOperationException($"MeshCollider on '{owner}': indices[{i}]: {indices[i]} is outside the {vertices.Length} vertices.");
        var mesh = new TriangleMesh(verts, indices.AsSpan(), true);
        var list = new List<RigidBodyShape>();
        foreach (var s in TriangleShape.CreateAllShapes(mesh)) list.Add(s);
        return list.ToArray();
    }

    internal override bool SizeChanged() => _meshVersion != _builtVersion || !ReferenceEquals(vertices, _builtVertices) || !ReferenceEquals(indices, _builtIndices);
    internal override void CacheSize() { _builtVertices = vertices; _builtIndices = indices; _builtVersion = _meshVersion; }
}
