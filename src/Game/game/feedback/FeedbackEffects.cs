using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Rendering;

/// <summary>The kinds of particle burst the game shows.</summary>
public enum BurstKind
{
    /// <summary>Sparks of a hit or a knock-down.</summary>
    Hit,
    /// <summary>Splinters and dust of something that shatters.</summary>
    Shatter,
    /// <summary>A puff of dust (a throw, a landing).</summary>
    Dust,
    /// <summary>The streak a thrown item leaves behind it in the air.</summary>
    Trail,
}

/// <summary>
/// In the game scene: the particle bursts every effect shares, one per kind, each with a fixed pool, so an
/// effect on a character or an item that goes away mid-burst still shows its particles to the end.
/// </summary>
public sealed class FeedbackEffects : Behaviour
{
    private static readonly RunLocal<FeedbackEffects?> Instances = new();

    [DesignerField] private ParticleBurst? hit = null;
    [DesignerField] private ParticleBurst? shatter = null;
    [DesignerField] private ParticleBurst? dust = null;
    [DesignerField] private ParticleBurst? trail = null;
    /// <summary>A flash that comes with every hit's sparks, big enough to read at a glance from the game's camera.</summary>
    [DesignerField] private ParticleBurst? hitFlash = null;

    /// <summary>The game scene's effects, or null outside a game scene.</summary>
    public static FeedbackEffects? Instance => Instances.ValueOrDefault is { } instance && instance.IsPresent() ? instance : null;

    protected override void OnCreate() => Instances.Value = this;

    protected override void OnDestroy()
    {
        if (Instances.Value == this) Instances.Value = null;
    }

    public ParticleBurst? BurstOf(BurstKind kind) => kind switch
    {
        BurstKind.Hit => hit,
        BurstKind.Shatter => shatter,
        BurstKind.Trail => trail,
        _ => dust,
    };

    public ParticleBurst? HitFlash => hitFlash;

    /// <summary>Bursts <paramref name="count"/> particles of <paramref name="kind"/> (0: the burst's own count) at <paramref name="position"/>.</summary>
    public void Emit(BurstKind kind, Vector3 position, int count = 0)
    {
        var burst = BurstOf(kind);
        if (burst.IsPresent()) burst.Emit(position, count > 0 ? count : burst.Count);
        if (kind == BurstKind.Hit && hitFlash.IsPresent()) hitFlash.Emit(position, hitFlash.Count);
    }
}
