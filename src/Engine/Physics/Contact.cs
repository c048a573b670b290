using System.Numerics;

namespace Knockabout.Engine.Physics;

/// <summary>One point of a contact: where the two colliders touch and the direction that pushes this one out.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, float separation)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
    }

    /// <summary>World position of the contact.</summary>
    public Vector3 Point { get; }
    /// <summary>Unit normal pointing from the other collider toward this one.</summary>
    public Vector3 Normal { get; }
    /// <summary>Distance between the surfaces along the normal; negative while they overlap.</summary>
    public float Separation { get; }
}

/// <summary>
/// A contact between a collider and another one, as seen from the collider that receives the callback.
/// The engine reuses one instance: read it during the callback and keep no reference to it.
/// </summary>
public sealed class Contact
{
    private readonly ContactPoint[] _points = new ContactPoint[4];

    /// <summary>The collider on the receiving side.</summary>
    public Collider This { get; internal set; } = null!;
    /// <summary>The other collider.</summary>
    public Collider Other { get; internal set; } = null!;
    /// <summary>The other collider's body; null for a static collider.</summary>
    public Rigidbody? OtherRigidbody { get; internal set; }
    /// <summary>The receiving collider's body; null for a static collider.</summary>
    public Rigidbody? ThisRigidbody { get; internal set; }
    /// <summary>The other body's scene object, or the other collider's own object when it has no body.</summary>
    public SceneObject OtherObject => OtherRigidbody.IsPresent() ? OtherRigidbody.Owner : Other.Owner;
    /// <summary>The other collider's own scene object.</summary>
    public SceneObject OtherColliderObject => Other.Owner;

    /// <summary>Number of contact points (0 at contact end).</summary>
    public int PointCount { get; private set; }
    public ReadOnlySpan<ContactPoint> Points => new(_points, 0, PointCount);
    public ContactPoint GetPoint(int index) =>
        (uint)index < (uint)PointCount ? _points[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"The contact has {PointCount} points.");

    /// <summary>Velocity of the other body relative to this one at the first contact point (zero at contact end).</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>Sum of the normal impulses of the last physics step, in force units × seconds.</summary>
    public float Impulse { get; internal set; }

    internal void ClearPoints() { PointCount = 0; RelativeVelocity = default; Impulse = 0; }

    internal void AddPoint(in ContactPoint p)
    {
        if (PointCount < _points.Length) _points[PointCount++] = p;
    }

    public override string ToString() => $"{This} touching {Other} at {PointCount} point(s)";
}
