using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Physics;
using static Knockabout.Tools.BotMath;

namespace Knockabout.Tools;

/// <summary>Where an enemy's weapon is in its attack, as a player reads it off the enemy.</summary>
internal enum Swing { Ready, Swinging, Recovering }

/// <summary>
/// What the bot knows about each enemy: the parts it looks at (found once), whether it stands, where its
/// body is, how far its swing reaches and since when its present swing or recovery has gone on.
/// </summary>
internal sealed class EnemyWatch
{
    public const float PlayerRadius = 0.35f;

    /// <summary>What the bot looks at on an enemy, found once, and the lines the log says about it.</summary>
    public sealed class Parts
    {
        public Weapon? Weapon;
        public CapsuleCollider? Capsule;
        public bool IsBoss;
        public string Name = "";
        public readonly List<(Transform At, float Half)> Strikes = new();
        public readonly List<Rigidbody> Bones = new();
        // Made once: the bot says them every frame.
        public string Striking = "", Drawing = "", KeepingOut = "", GoingRound = "", ThrowingAt = "", CarryingTo = "", Down = "", UpAgain = "";
    }

    private readonly Dictionary<Enemy, Parts> _parts = new();
    // When each enemy's swing under way began, and when its recovery after a swing did.
    private readonly Dictionary<Enemy, double> _swingStart = new();
    private readonly Dictionary<Enemy, double> _recoverStart = new();

    /// <summary>How far the player's own bumper reaches (what an enemy's strike meets first).</summary>
    public float Bumper { get; set; } = PlayerRadius;

    public void Forget()
    {
        _swingStart.Clear();
        _recoverStart.Clear();
        _parts.Clear();
    }

    public Parts Of(Enemy e)
    {
        if (_parts.TryGetValue(e, out var parts)) return parts;
        parts = new Parts { Weapon = e.GetComponent<Weapon>(), Capsule = e.GetComponent<CapsuleCollider>(), IsBoss = e.GetComponent<Boss>() != null };
        var container = e.GetComponentInParent<EnemyContainer>();
        var top = container != null ? container.Owner : e.Owner;
        var name = parts.Name = top.Name;
        parts.Striking = $"striking {name}";
        parts.Drawing = $"drawing {name}'s swing";
        parts.KeepingOut = $"keeping out of {name}'s swing";
        parts.GoingRound = $"going round {name}";
        parts.ThrowingAt = $"throwing at {name}";
        parts.CarryingTo = $"carrying to {name}";
        parts.Down = $"{name} down";
        parts.UpAgain = $"{name} up again";
        foreach (var o in top.GetComponentsInChildren<Obstacle>(includeInactive: true))
        {
            var box = o.GetComponent<BoxCollider>();
            float half = box != null ? MathF.Max(MathF.Abs(box.size.X * o.Transform.LossyScale.X), MathF.Abs(box.size.Z * o.Transform.LossyScale.Z)) * 0.5f : 0.5f;
            parts.Strikes.Add((o.Transform, half));
        }
        foreach (var rb in top.GetComponentsInChildren<Rigidbody>(includeInactive: true))
            if (rb.Owner != e.Owner && rb.GetComponent<Obstacle>() == null) parts.Bones.Add(rb);
        _parts[e] = parts;
        return parts;
    }

    public string NameOf(Enemy e) => Of(e).Name;

    /// <summary>An enemy on its feet: its living body's capsule is on (a knock-down switches it off until it stands again).</summary>
    public bool Standing(Enemy e)
    {
        var capsule = Of(e).Capsule;
        return capsule == null || capsule.Enabled;
    }

    /// <summary>Where an enemy's body is: its root while it stands, the middle of its ragdoll while it lies or flies.</summary>
    public Vector3 BodyPosition(Enemy e)
    {
        if (Standing(e)) return e.Transform.Position;
        var sum = Vector3.Zero;
        int n = 0;
        foreach (var rb in Of(e).Bones)
        {
            if (rb.IsMissing() || rb.IsKinematic) continue;
            sum += rb.Position;
            n++;
        }
        return n > 0 ? sum / n : e.Transform.Position;
    }

    public Swing Swinging(Enemy e)
    {
        var w = Of(e).Weapon;
        if (w == null) return Swing.Ready;
        return w.State switch
        {
            Weapon.WeaponState.WaitingDamage or Weapon.WeaponState.WaitingFireEnd => Swing.Swinging,
            Weapon.WeaponState.Idle => Swing.Recovering,
            _ => Swing.Ready,
        };
    }

    /// <summary>Notes when the enemy's present swing or recovery began, as seen at <paramref name="now"/>.</summary>
    public void Track(Enemy e, Swing swing, double now)
    {
        if (swing == Swing.Swinging) _swingStart.TryAdd(e, now);
        else _swingStart.Remove(e);
        if (swing == Swing.Recovering) _recoverStart.TryAdd(e, now);
        else _recoverStart.Remove(e);
    }

    /// <summary>When the enemy's swing under way began (false when it is not swinging).</summary>
    public bool SwingBegan(Enemy e, out double began) => _swingStart.TryGetValue(e, out began);

    /// <summary>Seconds left of the enemy's recovery after its last swing (its weapon's delay, as seen begun).</summary>
    public float RecoveryLeft(Enemy e, double now)
    {
        float delay = Of(e).Weapon?.attackDelay ?? 1f;
        return _recoverStart.TryGetValue(e, out var since) ? delay - (float)(now - since) : delay;
    }

    /// <summary>
    /// How near the enemy's swing reaches: its strike volume's far side (measured from where it sits on the
    /// body now) or its attack range, whichever is more, plus the player's body and a margin.
    /// </summary>
    public float Danger(Enemy e)
    {
        var parts = Of(e);
        float reach = parts.Weapon?.attackDistance ?? 1.2f;
        foreach (var (at, half) in parts.Strikes)
            if (at.IsPresent()) reach = MathF.Max(reach, Flat(at.Position - e.Transform.Position).Length() + half);
        // An enemy's strike is an obstacle: it knocks the player down as soon as it meets the player's bumper,
        // which reaches farther than the body.
        return reach + Bumper + 0.2f;
    }

    public float AttackRange(Enemy e) => Of(e).Weapon?.attackDistance ?? 1.2f;

    /// <summary>Whether the enemy turns its front to <paramref name="at"/> (it swings only at what it faces).</summary>
    public static bool Facing(Enemy e, Vector3 at) => AngleDegrees(e.Transform.Forward, at - e.Transform.Position) < 60f;
}
