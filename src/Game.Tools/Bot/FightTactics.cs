using System.Numerics;
using Knockabout.Engine;
using static Knockabout.Tools.BotMath;

namespace Knockabout.Tools;

/// <summary>
/// How the bot fights one enemy the way a careful player does: it draws the swing from just inside the
/// enemy's reach, steps out of it and strikes while the enemy recovers; a strike once begun goes through.
/// The boss it strikes from the side away from the nearest edge with nothing below, so that the knock
/// carries it over. Remembers whom it fights and strikes, and the enemies it left alone for a while.
/// </summary>
internal sealed class FightTactics(EnemyWatch watch, EdgeProbe ground, Walker walker)
{
    private const float Engage = 6f;
    private const float SideCone = 0.82f; // cos 35°: how nearly the strike must point at the edge
    // Since when the present fight has gone on without its enemy going down, and the enemies left alone (until when).
    private const double FightPatience = 15;

    private Enemy? _fightTarget;
    private double _fightSince;
    private readonly Dictionary<Enemy, double> _leftAlone = new();
    private Enemy? _strikeTarget;
    private double _strikeUntil;
    private bool _circling;
    private double _circleSince, _anySideUntil;
    private Enemy? _drawTarget;
    private double _drawSince;
    private double _kickStart = double.NegativeInfinity;
    private bool _kicking;

    /// <summary>What the last fight step was doing, for the log.</summary>
    public string Doing { get; private set; } = "";
    /// <summary>This frame's step is a strike (it may go in to an edge where its enemy stands).</summary>
    public bool Striking { get; private set; }
    /// <summary>Whether the player's own strike is under way.</summary>
    public bool Kicking => _kicking;

    public void Forget()
    {
        _kicking = false;
        _leftAlone.Clear();
        _fightTarget = null;
    }

    public void BeginFrame() => Striking = false;

    /// <summary>Notes whether the player's strike is under way, and when it began.</summary>
    public void NoteKick(bool kicking, double now)
    {
        if (kicking && !_kicking) _kickStart = now;
        _kicking = kicking;
    }

    /// <summary>An enemy down: when it is the one fought, the fight is going somewhere.</summary>
    public void NoteDown(Enemy e, double now)
    {
        if (e == _fightTarget) _fightSince = now;
    }

    /// <summary>Whether the enemy's swing under way began after the player's own strike at it, which lands first.</summary>
    public bool StruckFirst(Enemy e, double now) =>
        e == _strikeTarget && _kicking && now - _kickStart < 0.7 && watch.SwingBegan(e, out var began) && _kickStart < began;

    /// <summary>An ordinary enemy given up on for a while (no strike reached it).</summary>
    public bool LeftAlone(Enemy e, double now) => _leftAlone.TryGetValue(e, out var alone) && now < alone;

    /// <summary>
    /// A step towards an enemy bends round its reach while its swing is under way, and round its attack range
    /// while it faces the player ready to swing, unless it is the one being drawn or struck.
    /// </summary>
    public Vector3 AvoidSwings(List<Enemy> enemies, Vector3 p, Vector3 dir)
    {
        var push = Vector3.Zero;
        foreach (var e in enemies)
        {
            if (e.IsMissing() || !e.Owner.ActiveInHierarchy || !watch.Standing(e)) continue;
            var swing = watch.Swinging(e);
            if (swing == Swing.Recovering || e == _strikeTarget && _kicking) continue;
            if (swing == Swing.Ready && (e == _fightTarget || !EnemyWatch.Facing(e, p))) continue;
            var off = Flat(p - e.Transform.Position);
            float dist = off.Length(), keep = swing == Swing.Swinging ? watch.Danger(e) + 1.0f : watch.AttackRange(e) + EnemyWatch.PlayerRadius + 0.5f;
            if (dist >= keep || dist < 1e-4f) continue;
            var n = off / dist;
            float into = Vector3.Dot(dir, -n);
            if (into > 0) push += n * into * 1.5f;
        }
        return push == Vector3.Zero ? dir : Unit(dir + push, dir);
    }

    /// <summary>
    /// One enemy: from the side opposite <paramref name="push"/> (when given), draw its swing from just inside
    /// its reach, step out of it, and strike while it recovers.
    /// </summary>
    public Vector3 Fight(Player player, Enemy target, Vector3 push, double now)
    {
        var p = player.Transform.Position;
        var b = target.Transform.Position;
        var rel = Flat(p - b);
        float dist = rel.Length();
        var away = Unit(rel, -push);
        float danger = watch.Danger(target);
        var parts = watch.Of(target);
        var swing = watch.Swinging(target);
        if (_fightTarget != target) _fightSince = now;
        _fightTarget = target;
        // An ordinary enemy that no strike reaches (below a ramp's rim, behind a hazard) is left alone for a
        // while rather than fought to the end of time.
        if (!parts.IsBoss && now - _fightSince > FightPatience)
        {
            _leftAlone[target] = now + 20;
            _fightTarget = null;
        }

        if (swing == Swing.Swinging)
        {
            _strikeUntil = 0;
            Doing = parts.KeepingOut;
            return dist < danger + 0.3f ? Retreat(away, push) : Vector3.Zero;
        }
        // A strike once begun goes through (turning back halfway is what gets a player hit).
        if (_strikeTarget == target && (now < _strikeUntil || _kicking && now - _kickStart < 0.7))
        {
            Doing = parts.Striking;
            Striking = true;
            return Unit(-rel + push * 0.3f, -rel);
        }
        // From the side away from the edge: from within the cone, else round it (the boss must go over).
        bool sideOk = push == Vector3.Zero || Vector3.Dot(-away, push) > (_circling ? SideCone : SideCone - 0.25f);
        // A side it cannot get round to (a wall of hazards, its swings) is given up after a while: any knock-down
        // brings it somewhere new.
        if (!sideOk && _circling && now - _circleSince > 6) _anySideUntil = now + 5;
        if (now < _anySideUntil) sideOk = true;
        if (!sideOk)
        {
            if (!_circling) _circleSince = now;
            _circling = true;
            Doing = parts.GoingRound;
            return Circle(p, b, rel, push, danger + 0.7f, now);
        }
        _circling = false;
        // Into its reach only while it recovers from a swing (or, an ordinary enemy, while it looks away: the boss turns too fast).
        // A recovery that ends before the strike could land is waited out instead (the swing it ends in would
        // meet the strike halfway, and the strike be given up).
        bool timeToStrike = swing == Swing.Recovering && watch.RecoveryLeft(target, now) > 0.8f + MathF.Max(0f, dist - 1.2f) / 3.6f;
        if ((timeToStrike || !parts.IsBoss && !EnemyWatch.Facing(target, p)) && AttackReady(player))
        {
            _strikeTarget = target;
            _strikeUntil = now + 0.8;
            Doing = parts.Striking;
            Striking = true;
            return Unit(-rel + push * 0.3f, -rel);
        }
        // Ready and facing the player: step just inside its attack range to draw the swing, then out of it.
        // One that will not swing (it has not noticed the player) is struck after a while.
        if (_drawTarget != target) { _drawTarget = target; _drawSince = now; }
        if (now - _drawSince > 2.5)
        {
            _strikeTarget = target;
            _strikeUntil = now + 0.8;
            _drawSince = now + 1.5;
            Doing = parts.Striking;
            Striking = true;
            return Unit(-rel + push * 0.3f, -rel);
        }
        Doing = parts.Drawing;
        float bait = watch.AttackRange(target) + EnemyWatch.PlayerRadius - 0.15f;
        if (dist > bait) return Unit(-rel, push);
        return dist < bait - 0.4f ? Retreat(away, push) : Vector3.Zero;
    }

    private static bool AttackReady(Player player) => player.GetComponent<PlayerState>()?.State != PlayerState.AttackState.WaitingAttackEnd;

    /// <summary>The boss: to it, round to its side away from the nearest edge, and the fight; while it lies, wait for it to stand.</summary>
    public Vector3 FightBoss(Player player, Enemy boss, double now)
    {
        var p = player.Transform.Position;
        var b = watch.BodyPosition(boss);
        var u = ground.EdgeFor(boss, b, float.MaxValue);
        if (u == Vector3.Zero) u = Unit(Flat(b - p), -Vector3.UnitZ);
        if (!watch.Standing(boss))
        {
            // Wait on its far side from the edge, out of its way, for it to stand up.
            Doing = "waiting for the boss to stand";
            var wait = b - u * (watch.Danger(boss) + 1.2f);
            return Flat(wait - p).Length() < 0.6f ? Vector3.Zero : walker.Walk(p, wait, now);
        }
        if (Flat(b - p).Length() > Engage + 2f)
        {
            Doing = "going to the boss";
            return walker.Walk(p, b - u * (watch.Danger(boss) + 0.8f), now);
        }
        return Fight(player, boss, u, now);
    }

    /// <summary>Backwards, away from the enemy and away from the edge it should go over.</summary>
    private static Vector3 Retreat(Vector3 away, Vector3 push) => Unit(away - push * 0.5f, away);

    /// <summary>Round the enemy at <paramref name="radius"/>, the short way to its side opposite <paramref name="push"/>.</summary>
    private Vector3 Circle(Vector3 p, Vector3 b, Vector3 rel, Vector3 push, float radius, double now)
    {
        var away = Unit(rel, -push);
        var tangent = Vector3.Cross(Vector3.UnitY, away);
        var goal = b - push * radius;
        if (Vector3.Dot(tangent, Flat(goal - p)) < 0) tangent = -tangent;
        float dist = rel.Length();
        // Hold the radius: out when inside it, in when well outside.
        var radial = dist < radius ? away : dist > radius + 1.5f ? -away : Vector3.Zero;
        if (dist > radius + 3f) return walker.Walk(p, goal, now);
        return Unit(tangent + radial * 0.8f, tangent);
    }
}
