using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Navigation;
using Knockabout.Engine.Physics;

namespace Knockabout.Tools;

/// <summary>
/// What the bot's thumb should do this frame, decided from the scene as a player would see it. It throws a
/// carried item at the nearest standing enemy, picks items up while ordinary enemies stand, fights those that
/// stand in its way (they fall for good only over an edge; the boss is what wins), and fights the way a careful
/// player does: it waits outside an enemy's reach for the swing, steps back from it, and
/// strikes while the enemy recovers. The boss it strikes from the side away from the nearest edge with
/// nothing below, so that the knock carries it over. It reads positions, the mesh, the weapons' swings and
/// the player's state; it changes nothing.
/// </summary>
internal sealed class BotBrain
{
    private const float ThrowRange = 3.8f, ThrowAim = 8f, ItemDetour = 9f, EnemyAlert = 14f, Engage = 6f;
    // Ordinary enemies never die but by going over an edge: with a boss to beat, only one this close is fought.
    private const float InTheWay = 3.5f;
    private const float PlayerRadius = 0.35f;
    private const float EdgeLook = 1.6f; // how far ahead a step looks for an edge with nothing below
    private const float StrikeEdgeLook = 0.4f; // and a strike
    private const float SideCone = 0.82f; // cos 35°: how nearly the strike must point at the edge

    private readonly NavMeshPath _path = new();
    private NavMeshQuery? _query;
    private NavMeshData? _queryMesh;
    private int _mask = -1;

    private Enemy[] _enemies = [];
    private InteractableObject[] _items = [];
    /// <summary>A hazard: its colliders, and the box it has been seen to fill (a moving one sweeps a larger one).</summary>
    private sealed class Hazard
    {
        public Obstacle Obstacle = null!;
        public readonly List<Collider> Colliders = new();
        public bool Moving;
        /// <summary>A sweeper: the centre and reach of the circle its arm sweeps.</summary>
        public Spinner? Spinner;
        public Shuttle? Shuttle;
        public float Reach;
        public Vector3 Min, Max;
        // A ram: the box its whole run has filled so far, and where it is now.
        private Vector3 _runMin = new(float.MaxValue), _runMax = new(float.MinValue);
        public Vector3 Now;
        private Vector3 _before, _axis, _velocity;

        /// <summary>The box it fills now (a sweeper: the square round its circle).</summary>
        public bool Update()
        {
            Min = new Vector3(float.MaxValue);
            Max = new Vector3(float.MinValue);
            foreach (var c in Colliders)
            {
                if (c.IsMissing() || !c.IsActiveAndEnabled) continue;
                var b = c.Bounds;
                Min = Vector3.Min(Min, b.Min);
                Max = Vector3.Max(Max, b.Max);
            }
            if (Min.X > Max.X) return false;
            _before = Now;
            Now = (Min + Max) * 0.5f;
            if (_before != Vector3.Zero) _velocity = Vector3.Lerp(_velocity, (Now - _before) * 50f, 0.3f);
            if (Moving && Spinner == null)
            {
                // Its whole run, wanted clear while it is anywhere near: from where it is, along its travel both
                // ways as far as it goes (a ram starts anywhere on its run), added to what it has been seen to fill.
                if (Shuttle != null && Shuttle.IsPresent() && Shuttle.Transform.Parent is { } frame)
                {
                    // The block's box slid from the start of its run to the end.
                    var offset = Now - Shuttle.Transform.Position;
                    var half = (Max - Min) * 0.5f;
                    var a = frame.TransformPoint(Shuttle.Start) + offset;
                    var b = frame.TransformPoint(Shuttle.Start + Shuttle.Travel) + offset;
                    _axis = Unit(b - a, Vector3.UnitX);
                    _runMin = Vector3.Min(_runMin, Vector3.Min(a, b) - half);
                    _runMax = Vector3.Max(_runMax, Vector3.Max(a, b) + half);
                }
                _runMin = Vector3.Min(_runMin, Min);
                _runMax = Vector3.Max(_runMax, Max);
                Min = _runMin;
                Max = _runMax;
            }
            if (Spinner != null && Spinner.IsPresent())
            {
                var centre = Spinner.Transform.Position;
                Reach = MathF.Max(Reach, MathF.Max(Flat(Min - centre).Length(), Flat(Max - centre).Length()));
                Min = centre - new Vector3(Reach, 0, Reach) with { Y = Min.Y };
                Max = centre + new Vector3(Reach, 0, Reach) with { Y = Max.Y };
            }
            return Min.X <= Max.X;
        }

        /// <summary>How far <paramref name="p"/> is outside it on the ground, and the way out.</summary>
        public float Distance(Vector3 p, out Vector3 outward)
        {
            if (Spinner != null && Spinner.IsPresent())
            {
                var off = Flat(p - Spinner.Transform.Position);
                float l = off.Length();
                outward = l > 1e-4f ? off / l : Vector3.UnitX;
                return l - Reach;
            }
            var closest = new Vector3(Math.Clamp(p.X, Min.X, Max.X), p.Y, Math.Clamp(p.Z, Min.Z, Max.Z));
            var o = Flat(p - closest);
            float d = o.Length();
            if (d > 1e-4f) { outward = o / d; return d; }
            var fromCentre = Flat(p - (Min + Max) * 0.5f);
            outward = fromCentre.LengthSquared() > 1e-8f ? Vector3.Normalize(fromCentre) : Vector3.UnitX;
            return 0f;
        }

        /// <summary>How wide a berth it wants: the player's bumper reaches past where the mesh stops, and a moving one comes at the player.</summary>
        public float Keep => Spinner != null ? 0.9f : Moving ? 1.2f : 1.3f;

        /// <summary>Whether it matters to a player at <paramref name="p"/> now: a ram whose block is far from there can be crossed behind.</summary>
        public bool Near(Vector3 p)
        {
            if (!Moving || Spinner != null || _axis == Vector3.Zero) return true;
            // Its run may be crossed behind it, or well ahead of it: not where it is, nor where it is coming to.
            float along = Vector3.Dot(Flat(p - Now), _axis), towards = Vector3.Dot(_velocity, _axis) * MathF.Sign(along);
            return MathF.Abs(along) < 3f || towards > 0.2f && MathF.Abs(along) < 7f;
        }
    }

    private readonly List<Hazard> _hazards = new();
    private int _refreshIn;

    // The nearest edge with nothing below, for each enemy, found again once it has moved.
    private readonly Dictionary<Enemy, (Vector3 From, Vector3 Direction, float Distance)> _edges = new();

    private Vector3 _stuckAt;
    private double _stuckSince, _detourUntil;
    private int _detourSide = 1;
    private double _downSince = double.NaN;
    private double _upSince = double.NegativeInfinity;
    private float _bumper = PlayerRadius;
    private Player? _bumperOf;
    private Enemy? _fightTarget;
    // Since when the present fight has gone on without its enemy going down, and the enemies left alone (until when).
    private const double FightPatience = 15;
    private double _fightSince;
    private readonly Dictionary<Enemy, double> _leftAlone = new();
    // The item it is going for, since when, and the items it gave up on (until when).
    private const double ItemPatience = 7;
    private InteractableObject? _wantItem;
    private double _wantSince;
    private readonly Dictionary<InteractableObject, double> _givenUp = new();
    private Enemy? _strikeTarget;
    private double _strikeUntil;
    private bool _circling;
    private bool _striking; // this frame's step is a strike
    private double _circleSince, _anySideUntil;
    private Enemy? _drawTarget;
    private double _drawSince;
    // When each enemy's swing under way began, and when the player's own strike did.
    private readonly Dictionary<Enemy, double> _swingStart = new();
    // When each enemy's recovery after a swing began.
    private readonly Dictionary<Enemy, double> _recoverStart = new();
    private double _kickStart = double.NegativeInfinity;
    private bool _kicking;

    /// <summary>What the bot looks at on an enemy, found once.</summary>
    private sealed class Parts
    {
        public Weapon? Weapon;
        public CapsuleCollider? Capsule;
        public bool IsBoss;
        public string Name = "";
        public readonly List<(Transform At, float Half)> Strikes = new();
        public readonly List<Rigidbody> Bones = new();
    }

    private readonly Dictionary<Enemy, Parts> _parts = new();

    private Parts Of(Enemy e)
    {
        if (_parts.TryGetValue(e, out var parts)) return parts;
        parts = new Parts { Weapon = e.GetComponent<Weapon>(), Capsule = e.GetComponent<CapsuleCollider>(), IsBoss = e.GetComponent<Boss>() != null };
        var container = e.GetComponentInParent<EnemyContainer>();
        var top = container != null ? container.Owner : e.Owner;
        parts.Name = top.Name;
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

    // Who was standing at the last look, to tell the log who went down.
    private readonly Dictionary<Enemy, bool> _wasStanding = new();
    private bool _playerWasUp = true;

    /// <summary>What the bot is doing, for the log.</summary>
    public string Doing { get; private set; } = "";

    public void Forget()
    {
        _enemies = [];
        _items = [];
        _hazards.Clear();
        _refreshIn = 0;
        _edges.Clear();
        _query = null;
        _queryMesh = null;
        _wasStanding.Clear();
        _playerWasUp = true;
        _downSince = double.NaN;
        _swingStart.Clear();
        _recoverStart.Clear();
        _kicking = false;
        _parts.Clear();
        _itemHarm.Clear();
        _wantItem = null;
        _givenUp.Clear();
        _leftAlone.Clear();
        _fightTarget = null;
    }

    /// <summary>The direction to push the joystick (zero to let go), bent away from hazards close by.</summary>
    public Vector3 Decide(Player player, double now)
    {
        if (--_refreshIn <= 0)
        {
            _enemies = SceneObject.FindObjectsOfType<Enemy>();
            _items = SceneObject.FindObjectsOfType<InteractableObject>();
            foreach (var o in SceneObject.FindObjectsOfType<Obstacle>())
            {
                if (o.GetComponentInParent<EnemyContainer>() != null) continue; // an enemy's strike, not a hazard
                if (_hazards.Exists(h => h.Obstacle == o)) continue;
                var hazard = new Hazard { Obstacle = o, Moving = o.GetComponent<Rigidbody>() != null, Spinner = o.GetComponent<Spinner>(), Shuttle = o.GetComponent<Shuttle>() };
                foreach (var c in o.Owner.GetComponentsInChildren<Collider>())
                    if (!c.isTrigger) hazard.Colliders.Add(c);
                if (hazard.Colliders.Count > 0) _hazards.Add(hazard);
            }
            _refreshIn = 15;
        }
        _striking = false;
        var d = Choose(player, now);
        if (d == Vector3.Zero) return d;
        var p = player.Transform.Position;
        // Hazards last: one that strikes knocks the player down wherever the other bends would lead.
        return AvoidHazards(p, Inward(p, AvoidSwings(p, d)));
    }

    /// <summary>
    /// A step towards an enemy bends round its reach while its swing is under way, and round its attack range
    /// while it faces the player ready to swing, unless it is the one being drawn or struck.
    /// </summary>
    private Vector3 AvoidSwings(Vector3 p, Vector3 dir)
    {
        var push = Vector3.Zero;
        foreach (var e in _enemies)
        {
            if (e.IsMissing() || !e.Owner.ActiveInHierarchy || !Standing(e)) continue;
            var swing = Swinging(e);
            if (swing == Swing.Recovering || e == _strikeTarget && _kicking) continue;
            if (swing == Swing.Ready && (e == _fightTarget || !Facing(e, p))) continue;
            var off = Flat(p - e.Transform.Position);
            float dist = off.Length(), keep = swing == Swing.Swinging ? Danger(e) + 1.0f : AttackRange(e) + PlayerRadius + 0.5f;
            if (dist >= keep || dist < 1e-4f) continue;
            var n = off / dist;
            float into = Vector3.Dot(dir, -n);
            if (into > 0) push += n * into * 1.5f;
        }
        return push == Vector3.Zero ? dir : Unit(dir + push, dir);
    }

    private Vector3 AvoidHazards(Vector3 p, Vector3 dir)
    {
        var push = Vector3.Zero;
        foreach (var h in _hazards)
        {
            if (h.Obstacle.IsMissing() || !h.Obstacle.Owner.ActiveInHierarchy || !h.Update() || !h.Near(p)) continue;
            float dist = h.Distance(p, out var n), keep = h.Keep;
            if (dist >= keep) continue;
            // Right up against it: straight out. Otherwise take away the part of the heading that goes into it,
            // more the nearer it is.
            // (A ram a little outside where the bumper meets it: its block comes on while the player turns.)
            float inner = h.Shuttle != null ? MathF.Max(keep * 0.5f, _bumper + 0.15f) : keep * 0.5f;
            if (dist < inner) return Unit(n + dir * 0.2f, n);
            float into = Vector3.Dot(dir, -n);
            if (into <= 0) continue;
            push += n * into * (1.3f - dist / keep);
        }
        return push == Vector3.Zero ? dir : Unit(dir + push, dir);
    }

    // Items lie still: whether one is in harm's way is looked at again only once it has moved.
    private readonly Dictionary<InteractableObject, (Vector3 At, bool Harm)> _itemHarm = new();

    private bool ItemInHarmsWay(InteractableObject item)
    {
        var at = item.Transform.Position;
        if (_itemHarm.TryGetValue(item, out var known) && Flat(known.At - at).Length() < 0.3f) return known.Harm;
        bool harm = InHarmsWay(at);
        _itemHarm[item] = (at, harm);
        return harm;
    }

    /// <summary>Whether a place lies within a hazard's berth or by an edge with nothing below (an item there is left lying).</summary>
    private bool InHarmsWay(Vector3 at)
    {
        foreach (var h in _hazards)
        {
            if (h.Obstacle.IsMissing() || !h.Obstacle.Owner.ActiveInHierarchy || !h.Update()) continue;
            if (h.Distance(at, out _) < h.Keep + 0.3f) return true;
        }
        var (_, edge) = FindEdge(at);
        return edge < 1.2f;
    }

    /// <summary>A path corner close to a hazard moves out to a safe berth (the mesh lets the player brush past it).</summary>
    private Vector3 Clear(Vector3 corner)
    {
        foreach (var h in _hazards)
        {
            if (h.Obstacle.IsMissing() || h.Min.X > h.Max.X || h.Shuttle != null) continue; // a ram's run is crossed, in time
            float dist = h.Distance(corner, out var n);
            if (dist < h.Keep) corner += n * (h.Keep - dist);
        }
        return corner;
    }

    private Vector3 Choose(Player player, double now)
    {
        if (_bumperOf != player)
        {
            // The widest of the player's own colliders (not its ragdoll's, not its reach): what an obstacle meets first.
            _bumperOf = player;
            _bumper = PlayerRadius;
            foreach (var c in player.Owner.GetComponentsInChildren<CapsuleCollider>())
                if (!c.isTrigger && c.AttachedRigidbody == player.GetComponent<Rigidbody>()) _bumper = MathF.Max(_bumper, c.radius);
        }
        var input = player.GetComponent<PlayerInput>();
        var state = player.GetComponent<PlayerState>();
        var p = player.Transform.Position;
        var mesh = NavMesh.Current;
        if (mesh != _queryMesh) { _queryMesh = mesh; _query = mesh != null ? new NavMeshQuery(mesh) : null; _edges.Clear(); }

        bool kicking = state != null && state.State == PlayerState.AttackState.WaitingAttackEnd;
        if (kicking && !_kicking) _kickStart = now;
        _kicking = kicking;

        Enemy? boss = null, nearest = null;
        float nearestDist = float.MaxValue;
        var dodge = Vector3.Zero;
        bool threatened = false;
        foreach (var e in _enemies)
        {
            if (e.IsMissing() || !e.Owner.ActiveInHierarchy) continue;
            bool isBoss = Of(e).IsBoss;
            if (isBoss) boss = e;
            var swing = Swinging(e);
            if (swing == Swing.Swinging) { if (!_swingStart.ContainsKey(e)) _swingStart[e] = now; }
            else _swingStart.Remove(e);
            if (swing == Swing.Recovering) { if (!_recoverStart.ContainsKey(e)) _recoverStart[e] = now; }
            else _recoverStart.Remove(e);
            if (!Standing(e))
            {
                if (e == _fightTarget) _fightSince = now; // down: the fight is going somewhere
                continue;
            }
            var rel = Flat(p - e.Transform.Position);
            float d = rel.Length();
            // A swing under way that reaches the player: get out of its way, unless the player's own strike
            // began first and lands first.
            float danger = Danger(e);
            bool struckFirst = e == _strikeTarget && kicking && now - _kickStart < 0.7 && _swingStart.TryGetValue(e, out var began) && _kickStart < began;
            // Just up again, next to an enemy that will swing the moment it sees the player: out first.
            bool justUp = now - _upSince < 0.8 && d < danger;
            if (swing == Swing.Swinging && d < danger + 0.7f && !struckFirst || justUp && swing != Swing.Recovering)
            {
                dodge += Unit(rel, -e.Transform.Forward) / MathF.Max(d, 0.3f);
                threatened = true;
            }
            if (isBoss) continue;
            if (_leftAlone.TryGetValue(e, out var alone) && now < alone) continue;
            if (d < nearestDist) { nearestDist = d; nearest = e; }
        }

        // Knocked down: stand up again once nobody waits to strike.
        if (input != null && !input.AllowControl)
        {
            if (double.IsNaN(_downSince)) _downSince = now;
            if (threatened && now - _downSince < 6) { Doing = "lying low"; return Vector3.Zero; }
            Doing = "getting up";
            var towards = boss != null ? BodyPosition(boss) - p : -Vector3.UnitZ;
            return Unit(Flat(towards), -Vector3.UnitZ);
        }
        if (!double.IsNaN(_downSince)) _upSince = now;
        _downSince = double.NaN;

        if (threatened)
        {
            Doing = "dodging";
            return Unit(dodge, -player.Transform.Forward);
        }

        if (state != null && state.IsItemTaken)
        {
            _wantItem = null;
            if (nearest == null || nearestDist > EnemyAlert) { Doing = "throwing the item away"; return Vector3.Zero; }
            var to = Flat(nearest.Transform.Position - p);
            float angle = AngleDegrees(player.Transform.Forward, to);
            if (nearestDist < ThrowRange && angle < ThrowAim && Clear(p, nearest.Transform.Position))
            {
                Doing = $"throwing at {NameOf(nearest)}";
                return Vector3.Zero;
            }
            Doing = $"carrying to {NameOf(nearest)}";
            // Within range: turn to it (the throw goes where the player faces), then let go.
            return nearestDist < ThrowRange ? Unit(to, player.Transform.Forward) : Walk(p, nearest.Transform.Position, now);
        }

        // Ordinary enemies about: an item first when one is at hand, else the fight.
        bool wanting = _wantItem != null && _wantItem.IsPresent() && _wantItem.Owner.ActiveInHierarchy && !_wantItem.IsReadyForDestroy;
        if (nearest != null && nearestDist < EnemyAlert || wanting)
        {
            // Once set on an item it goes for it until it has it, or gives it up for a while when it cannot get
            // there (out of reach, or always in someone's way): no flipping between the item and the boss.
            var item = wanting ? _wantItem : NearestItem(p, ItemDetour, now);
            if (item != null && item != _wantItem) { _wantItem = item; _wantSince = now; }
            if (item != null && now - _wantSince > ItemPatience)
            {
                _givenUp[item] = now + 30;
                _wantItem = null;
                item = nearest != null && nearestDist < EnemyAlert ? NearestItem(p, ItemDetour, now) : null;
                if (item != null) { _wantItem = item; _wantSince = now; }
            }
            if (nearest == null && item == null) return boss != null ? FightBoss(player, boss, now) : Vector3.Zero;
            if (item != null)
            {
                Doing = $"picking up {item.Owner.Name}";
                var at = item.Transform.Position;
                return Flat(at - p).Length() < 1.5f ? Unit(Flat(at - p), player.Transform.Forward) : Walk(p, at, now);
            }
            if (nearest != null && (nearestDist < InTheWay || boss == null))
            {
                // Towards an edge close by when the player already stands on the far side; an ordinary enemy is not worth a detour.
                var edge = EdgeFor(nearest, 5f);
                var from = Unit(nearest.Transform.Position - p, edge);
                if (Vector3.Dot(from, edge) < 0.5f) edge = Vector3.Zero;
                return Fight(player, nearest, edge, now);
            }
        }

        if (boss != null) return FightBoss(player, boss, now);
        Doing = "waiting";
        return Vector3.Zero;
    }

    /// <summary>
    /// A step that would take the player near an edge with nothing below is turned aside, to the nearest heading
    /// that keeps clear: a player struck there goes over.
    /// </summary>
    private Vector3 Inward(Vector3 p, Vector3 dir)
    {
        // A strike goes in to the edge if that is where its enemy stands (the mesh stops the player there).
        float look = _striking ? StrikeEdgeLook : EdgeLook;
        if (_query == null || EdgeClear(p, dir, look)) return dir;
        // The nearest heading that keeps clear, fanning out to either side; none: stand (never straight back,
        // which the next look would turn out again: a player shaking on the spot strikes nothing).
        for (int k = 1; k <= 6; k++)
        {
            float a = k * 25f * MathF.PI / 180f;
            for (int side = -1; side <= 1; side += 2)
            {
                var turned = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * a));
                if (EdgeClear(p, turned, look)) return turned;
            }
        }
        return Vector3.Zero;
    }

    /// <summary>Whether a step along <paramref name="dir"/> stays well short of an edge with nothing below.</summary>
    private bool EdgeClear(Vector3 p, Vector3 dir, float look) =>
        !_query!.Raycast(p, p + dir * look, out var hit) || !NothingBelow(hit.Position + dir * 1.2f);

    // ---- fighting ------------------------------------------------------------------------------

    private enum Swing { Ready, Swinging, Recovering }

    private Swing Swinging(Enemy e)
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

    /// <summary>
    /// How near the enemy's swing reaches: its strike volume's far side (measured from where it sits on the
    /// body now) or its attack range, whichever is more, plus the player's body and a margin.
    /// </summary>
    private float Danger(Enemy e)
    {
        var parts = Of(e);
        float reach = parts.Weapon?.attackDistance ?? 1.2f;
        foreach (var (at, half) in parts.Strikes)
            if (at.IsPresent()) reach = MathF.Max(reach, Flat(at.Position - e.Transform.Position).Length() + half);
        // An enemy's strike is an obstacle: it knocks the player down as soon as it meets the player's bumper,
        // which reaches farther than the body.
        return reach + _bumper + 0.2f;
    }

    /// <summary>
    /// One enemy: from the side opposite <paramref name="push"/> (when given), draw its swing from just inside
    /// its reach, step out of it, and strike while it recovers.
    /// </summary>
    private Vector3 Fight(Player player, Enemy target, Vector3 push, double now)
    {
        var p = player.Transform.Position;
        var b = target.Transform.Position;
        var rel = Flat(p - b);
        float dist = rel.Length();
        var away = Unit(rel, -push);
        float danger = Danger(target);
        string name = NameOf(target);
        var swing = Swinging(target);
        if (_fightTarget != target) _fightSince = now;
        _fightTarget = target;
        // An ordinary enemy that no strike reaches (below a ramp's rim, behind a hazard) is left alone for a
        // while rather than fought to the end of time.
        if (!Of(target).IsBoss && now - _fightSince > FightPatience)
        {
            _leftAlone[target] = now + 20;
            _fightTarget = null;
        }

        if (swing == Swing.Swinging)
        {
            _strikeUntil = 0;
            Doing = $"keeping out of {name}'s swing";
            return dist < danger + 0.3f ? Retreat(p, away, push) : Vector3.Zero;
        }
        // A strike once begun goes through (turning back halfway is what gets a player hit).
        if (_strikeTarget == target && (now < _strikeUntil || _kicking && now - _kickStart < 0.7))
        {
            Doing = $"striking {name}";
            _striking = true;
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
            Doing = $"going round {name}";
            return Circle(p, b, rel, push, danger + 0.7f, now);
        }
        _circling = false;
        // Into its reach only while it recovers from a swing (or, an ordinary enemy, while it looks away: the boss turns too fast).
        // A recovery that ends before the strike could land is waited out instead (the swing it ends in would
        // meet the strike halfway, and the strike be given up).
        bool timeToStrike = swing == Swing.Recovering && RecoveryLeft(target, now) > 0.8f + MathF.Max(0f, dist - 1.2f) / 3.6f;
        if ((timeToStrike || !Of(target).IsBoss && !Facing(target, p)) && AttackReady(player))
        {
            _strikeTarget = target;
            _strikeUntil = now + 0.8;
            Doing = $"striking {name}";
            _striking = true;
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
            Doing = $"striking {name}";
            _striking = true;
            return Unit(-rel + push * 0.3f, -rel);
        }
        Doing = $"drawing {name}'s swing";
        float bait = AttackRange(target) + PlayerRadius - 0.15f;
        if (dist > bait) return Unit(-rel, push);
        return dist < bait - 0.4f ? Retreat(p, away, push) : Vector3.Zero;
    }

    /// <summary>Seconds left of the enemy's recovery after its last swing (its weapon's delay, as seen begun).</summary>
    private float RecoveryLeft(Enemy e, double now)
    {
        float delay = Of(e).Weapon?.attackDelay ?? 1f;
        return _recoverStart.TryGetValue(e, out var since) ? delay - (float)(now - since) : delay;
    }

    private static bool AttackReady(Player player) => player.GetComponent<PlayerState>()?.State != PlayerState.AttackState.WaitingAttackEnd;

    private float AttackRange(Enemy e) => Of(e).Weapon?.attackDistance ?? 1.2f;

    private Vector3 FightBoss(Player player, Enemy boss, double now)
    {
        var p = player.Transform.Position;
        var b = BodyPosition(boss);
        var u = EdgeFor(boss, float.MaxValue);
        if (u == Vector3.Zero) u = Unit(Flat(b - p), -Vector3.UnitZ);
        if (!Standing(boss))
        {
            // Wait on its far side from the edge, out of its way, for it to stand up.
            Doing = "waiting for the boss to stand";
            var wait = b - u * (Danger(boss) + 1.2f);
            return Flat(wait - p).Length() < 0.6f ? Vector3.Zero : Walk(p, wait, now);
        }
        if (Flat(b - p).Length() > Engage + 2f)
        {
            Doing = "going to the boss";
            return Walk(p, b - u * (Danger(boss) + 0.8f), now);
        }
        return Fight(player, boss, u, now);
    }

    /// <summary>The way from the enemy to the nearest edge with nothing below, when one lies within <paramref name="within"/>; else zero.</summary>
    private Vector3 EdgeFor(Enemy e, float within)
    {
        var at = BodyPosition(e);
        if (!_edges.TryGetValue(e, out var edge) || Flat(at - edge.From).Length() > 0.75f)
        {
            var (dir, dist) = FindEdge(at);
            edge = (at, dir, dist);
            _edges[e] = edge;
        }
        return edge.Distance <= within ? edge.Direction : Vector3.Zero;
    }

    /// <summary>Whether the enemy turns its front to <paramref name="at"/> (it swings only at what it faces).</summary>
    private static bool Facing(Enemy e, Vector3 at) => AngleDegrees(e.Transform.Forward, at - e.Transform.Position) < 60f;

    /// <summary>Backwards, away from the enemy and away from the edge it should go over.</summary>
    private static Vector3 Retreat(Vector3 p, Vector3 away, Vector3 push) => Unit(away - push * 0.5f, away);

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
        if (dist > radius + 3f) return Walk(p, goal, now);
        return Unit(tangent + radial * 0.8f, tangent);
    }

    /// <summary>The nearest place where the mesh ends with nothing below: the way a knocked body should fly.</summary>
    private (Vector3 Direction, float Distance) FindEdge(Vector3 from)
    {
        if (_query == null) return (Vector3.Zero, float.MaxValue);
        var start = _query.SamplePosition(from, out var onMesh, 4f) ? onMesh.Position : from;
        float best = float.MaxValue;
        var bestDir = Vector3.Zero;
        const int Rays = 32;
        for (int i = 0; i < Rays; i++)
        {
            float a = i * MathF.PI * 2f / Rays;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            if (!_query.Raycast(start, start + dir * 60f, out var hit)) continue;
            float d = Flat(hit.Position - start).Length();
            if (d >= best || !NothingBelow(hit.Position + dir * 1.2f)) continue;
            best = d;
            bestDir = dir;
        }
        return (bestDir, best);
    }

    private bool NothingBelow(Vector3 at)
    {
        if (_mask == -1)
        {
            _mask = Physics.AllLayers;
            foreach (var layer in new[] { "PlayerRagdoll", "EnemyRagdoll", "BossRagdoll", "Player", "Enemy", "Items", "PlayerRadar", "EnemyRadar", "Trigger" })
            {
                int l = PhysicsLayers.NameToLayer(layer);
                if (l >= 0) _mask &= ~(1 << l);
            }
        }
        var origin = at + Vector3.UnitY * 3f;
        return !Physics.Raycast(origin, -Vector3.UnitY, out var hit, 30f, _mask, QueryTriggers.Ignore) || hit.Rigidbody != null && !hit.Rigidbody.IsKinematic;
    }

    private InteractableObject? NearestItem(Vector3 p, float within, double now)
    {
        InteractableObject? item = null;
        float best = within;
        foreach (var it in _items)
        {
            if (it.IsMissing() || !it.Owner.ActiveInHierarchy || it.IsReadyForDestroy || ItemInHarmsWay(it)) continue;
            if (_givenUp.TryGetValue(it, out var until) && now < until) continue;
            float d = Flat(it.Transform.Position - p).Length();
            if (d < best) { best = d; item = it; }
        }
        return item;
    }

    // ---- moving --------------------------------------------------------------------------------

    /// <summary>Along the mesh towards <paramref name="goal"/>, with a sidestep when the player stops moving.</summary>
    private Vector3 Walk(Vector3 from, Vector3 goal, double now)
    {
        if (Flat(from - _stuckAt).Length() > 0.35f) { _stuckAt = from; _stuckSince = now; }
        else if (now - _stuckSince > 1.2 && now > _detourUntil)
        {
            _detourUntil = now + 0.6;
            _detourSide = -_detourSide;
            _stuckSince = now;
        }
        var direct = Flat(goal - from);
        var heading = direct;
        if (_query != null && _query.CalculatePath(from, goal, _path) != NavMeshPathStatus.Invalid && _path.CornerCount > 1)
        {
            for (int i = 1; i < _path.CornerCount; i++)
            {
                var c = Flat(Clear(_path.GetCorner(i)) - from);
                if (c.Length() > 0.3f || i == _path.CornerCount - 1) { heading = c; break; }
            }
        }
        var dir = Unit(heading, direct);
        if (now < _detourUntil) dir = Unit(Vector3.Cross(Vector3.UnitY, dir) * _detourSide + dir * 0.3f, dir);
        return dir;
    }

    private bool Clear(Vector3 from, Vector3 to) => _query == null || !_query.Raycast(from, to, out _);

    // ---- reading the scene ---------------------------------------------------------------------

    /// <summary>Knock-downs since the last call, for the log ("Enemy 2 down", "the player is down").</summary>
    public void ReportFalls(Player player, Action<string> say)
    {
        foreach (var e in _enemies)
        {
            if (e.IsMissing()) continue;
            bool up = Standing(e);
            if (_wasStanding.TryGetValue(e, out var was) && was != up) say($"{NameOf(e)} {(up ? "up again" : "down")}");
            _wasStanding[e] = up;
        }
        var input = player.GetComponent<PlayerInput>();
        bool playerUp = input == null || input.AllowControl || input.AllowMove;
        if (playerUp != _playerWasUp)
        {
            var at = player.Transform.Position;
            var (_, edge) = FindEdge(at);
            say(playerUp ? "the player is up again" : $"the player is down at ({at.X:0.0}, {at.Z:0.0}), {edge:0.0} m from an edge" + Nearby(at));
        }
        _playerWasUp = playerUp;
    }

    // What stood next to the player when it fell: the nearest enemy and what its weapon was doing.
    private string Nearby(Vector3 p)
    {
        Enemy? nearest = null;
        float best = float.MaxValue;
        foreach (var e in _enemies)
        {
            if (e.IsMissing() || !Standing(e)) continue;
            float d = Flat(e.Transform.Position - p).Length();
            if (d < best) { best = d; nearest = e; }
        }
        if (nearest == null) return "";
        var w = Of(nearest).Weapon;
        return $" ({NameOf(nearest)} {best:0.0} m away, {w?.State.ToString() ?? "unarmed"})";
    }

    internal string NameOf(Enemy e) => Of(e).Name;

    /// <summary>An enemy on its feet: its living body's capsule is on (a knock-down switches it off until it stands again).</summary>
    internal bool Standing(Enemy e)
    {
        var capsule = Of(e).Capsule;
        return capsule == null || capsule.Enabled;
    }

    /// <summary>Where an enemy's body is: its root while it stands, the middle of its ragdoll while it lies or flies.</summary>
    internal Vector3 BodyPosition(Enemy e)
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

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static Vector3 Unit(Vector3 v, Vector3 fallback)
    {
        v = Flat(v);
        float l = v.Length();
        if (l > 1e-4f) return v / l;
        fallback = Flat(fallback);
        l = fallback.Length();
        return l > 1e-4f ? fallback / l : -Vector3.UnitZ;
    }

    private static float AngleDegrees(Vector3 a, Vector3 b)
    {
        a = Flat(a); b = Flat(b);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-4f || lb < 1e-4f) return 180f;
        float dot = Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f);
        return MathF.Acos(dot) * 57.29578f;
    }
}
