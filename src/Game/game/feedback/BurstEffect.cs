using Knockabout.Engine;

/// <summary>Bursts particles where it stands (or at <c>at</c>, a bone for instance) when <see cref="Burst"/> is called from an event.</summary>
public sealed class BurstEffect : Behaviour
{
    [DesignerField] private BurstKind kind = BurstKind.Hit;
    /// <summary>Where the burst comes from; this object when unset.</summary>
    [DesignerField] private Transform? at = null;
    /// <summary>Added to where the burst comes from, in world axes (a body's middle above its feet).</summary>
    [DesignerField] private System.Numerics.Vector3 offset = default;
    /// <summary>Particles per burst; 0 takes the shared burst's own count.</summary>
    [Range(0, 10000)]
    [DesignerField] private int count = 0;

    public BurstKind Kind { get => kind; set => kind = value; }

    public void Burst()
    {
        var effects = FeedbackEffects.Instance;
        if (effects == null) return;
        var from = at.IsPresent() ? at : Transform;
        effects.Emit(kind, from.Position + offset, count);
    }
}
