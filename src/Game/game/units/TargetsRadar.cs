using Knockabout.Engine;
using Knockabout.Engine.Physics;

/// <summary>
/// The objects whose bodies are inside the sphere trigger on this object, in order of arrival, with events
/// for arrivals and departures. What it can see at all follows the layer collision settings of its own layer.
/// </summary>
[ExecutionOrder(-900)]
public class TargetsRadar : Behaviour
{
    private const int FirstTargetLayer = 7, LastTargetLayer = 15;

    /// <summary>Objects counted inside the volume, in order of arrival, without duplicates.</summary>
    // Room for a few targets from the start, so the first one seen in play costs nothing.
    public List<SceneObject> TargetsInRadius { get; set; } = new(4);

    public event Action<SceneObject>? OnTargetEnter;
    public event Action<SceneObject>? OnTargetExit;

    private SphereCollider? _collider;

    /// <summary>Radius of the sphere trigger; objects enter or leave at the next physics step.</summary>
    public float radius
    {
        get => _collider?.radius ?? 0f;
        set { if (_collider != null) _collider.radius = value; }
    }

    protected override void OnCreate() => _collider = GetComponent<SphereCollider>();

    protected override void OnTriggerEnter(Collider other) => TryAddTarget(TargetOf(other));

    protected override void OnTriggerExit(Collider other) => TryRemoveTarget(TargetOf(other));

    /// <summary>A ragdoll or compound body counts once: as the object that carries its rigid body.</summary>
    private static SceneObject? TargetOf(Collider? other)
    {
        if (other == null) return null;
        var body = other.AttachedRigidbody;
        return body != null ? body.Owner : other.Owner;
    }

    public void TryAddTarget(SceneObject? target)
    {
        if (target.IsMissing() || TargetsInRadius.Contains(target)) return;
        TargetsInRadius.Add(target);
        OnTargetEnter?.Invoke(target);
    }

    public void TryRemoveTarget(SceneObject? target)
    {
        if (target == null || !TargetsInRadius.Remove(target)) return;
        OnTargetExit?.Invoke(target);
    }

    public bool HasAnyTarget()
    {
        var list = TargetsInRadius;
        for (int i = 0; i < list.Count; i++)
            if (IsLive(list[i])) return true;
        return false;
    }

    public bool HasTarget(SceneObject? target) => IsLive(target) && TargetsInRadius.Contains(target!);

    /// <summary>The listed object nearest to the radar; on equal distances the one that arrived first.</summary>
    public SceneObject? GetNearestTarget()
    {
        var list = TargetsInRadius;
        var origin = Transform.Position;
        SceneObject? nearest = null;
        float best = float.MaxValue;
        for (int i = 0; i < list.Count; i++)
        {
            var candidate = list[i];
            if (!IsLive(candidate)) continue;
            nearest ??= candidate;
            float d = System.Numerics.Vector3.DistanceSquared(origin, candidate.Transform.Position);
            if (d < best)
            {
                best = d;
                nearest = candidate;
            }
        }
        return nearest;
    }

    /// <summary>The layers 7 to 15 that this radar's layer collides with, one bit per layer.</summary>
    public int GetTargetsLayerMask()
    {
        int own = Owner.Layer, mask = 0;
        for (int layer = FirstTargetLayer; layer <= LastTargetLayer; layer++)
            if (!PhysicsLayers.GetIgnoreCollision(own, layer)) mask |= 1 << layer;
        return mask;
    }

    protected override void OnUpdate()
    {
        // An object switched off or destroyed inside the volume may never report leaving: let it go here,
        // before the frame's users look at the list.
        var list = TargetsInRadius;
        for (int i = 0; i < list.Count; i++)
        {
            var target = list[i];
            if (IsLive(target)) continue;
            list.RemoveAt(i--);
            OnTargetExit?.Invoke(target);
        }
    }

    internal static bool IsLive(SceneObject? target) => target.IsPresent() && target.ActiveInHierarchy;
}
