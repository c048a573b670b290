using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Navigation;
using Knockabout.Engine.Physics;
using static Knockabout.Tools.BotMath;

namespace Knockabout.Tools;

/// <summary>
/// What the bot's thumb should do this frame, decided from the scene as a player would see it. It throws a
/// carried item at the nearest standing enemy, picks items up while ordinary enemies stand, fights those that
/// stand in its way (they fall for good only over an edge; the boss is what wins) the way
/// <see cref="FightTactics"/> tells, and keeps clear of hazards, edges and swings under way. It reads
/// positions, the mesh, the weapons' swings and the player's state; it changes nothing.
/// </summary>
internal sealed class BotBrain
{
    private const float ThrowRange = 3.8f, ThrowAim = 8f, ItemDetour = 9f, EnemyAlert = 14f;
    // Ordinary enemies never die but by going over an edge: with a boss to beat, only one this close is fought.
    private const float InTheWay = 3.5f;
    // The item it is going for, since when, and the items it gave up on (until when).
    private const double ItemPatience = 7;

    private readonly EnemyWatch _watch = new();
    private readonly HazardMap _hazards = new();
    private readonly EdgeProbe _ground = new();
    private readonly Walker _walker;
    private readonly FightTactics _fight;
    private readonly FallReport _falls;

    // What the scene holds, looked at again every few frames (into lists kept from frame to frame).
    private readonly SceneScan<Enemy> _enemyScan = new();
    private readonly SceneScan<InteractableObject> _itemScan = new();
    private readonly SceneScan<Obstacle> _obstacleScan = new();
    private List<Enemy> Enemies => _enemyScan.Items;
    private List<InteractableObject> Items => _itemScan.Items;
    private int _refreshIn;

    private double _downSince = double.NaN;
    private double _upSince = double.NegativeInfinity;
    private Player? _bumperOf;
    private InteractableObject? _wantItem;
    private double _wantSince;
    private readonly Dictionary<InteractableObject, double> _givenUp = new();
    // Items lie still: whether one is in harm's way is looked at again only once it has moved.
    private readonly Dictionary<InteractableObject, (Vector3 At, bool Harm)> _itemHarm = new();
    private readonly Dictionary<InteractableObject, string> _pickingUp = new();

    public BotBrain()
    {
        _walker = new Walker(_ground, _hazards);
        _fight = new FightTactics(_watch, _ground, _walker);
        _falls = new FallReport(_watch, _ground);
    }

    /// <summary>What the bot is doing, for the log.</summary>
    public string Doing { get; private set; } = "";

    /// <summary>The level's knock-downs so far: see <see cref="FallReport"/>.</summary>
    public FallReport Falls => _falls;

    /// <summary>A new attempt: what was known of the last scene goes.</summary>
    public void Forget()
    {
        Enemies.Clear();
        Items.Clear();
        _hazards.Forget();
        _refreshIn = 0;
        _ground.Forget();
        _falls.Forget();
        _downSince = double.NaN;
        _watch.Forget();
        _fight.Forget();
        _itemHarm.Clear();
        _wantItem = null;
        _givenUp.Clear();
        _pickingUp.Clear();
    }

    /// <summary>Knock-downs since the last call, for the log ("Enemy 2 down", "the player is down").</summary>
    public void ReportFalls(Player player, Action<string> say) => _falls.Report(Enemies, player, say);

    /// <summary>The direction to push the joystick (zero to let go), bent away from hazards close by.</summary>
    public Vector3 Decide(Player player, double now)
    {
        if (--_refreshIn <= 0)
        {
            _enemyScan.Refresh();
            _itemScan.Refresh();
            _obstacleScan.Refresh();
            _hazards.Add(_obstacleScan.Items);
            _refreshIn = 15;
        }
        _fight.BeginFrame();
        var d = Choose(player, now);
        if (d == Vector3.Zero) return d;
        var p = player.Transform.Position;
        // Hazards last: one that strikes knocks the player down wherever the other bends would lead.
        return _hazards.Avoid(p, _ground.Inward(p, _fight.AvoidSwings(Enemies, p, d), _fight.Striking), _watch.Bumper);
    }

    private bool ItemInHarmsWay(InteractableObject item)
    {
        var at = item.Transform.Position;
        if (_itemHarm.TryGetValue(item, out var known) && Flat(known.At - at).Length() < 0.3f) return known.Harm;
        // Within a hazard's berth or by an edge with nothing below: an item there is left lying.
        bool harm = _hazards.Within(at) || _ground.FindEdge(at).Distance < 1.2f;
        _itemHarm[item] = (at, harm);
        return harm;
    }

    private Vector3 Choose(Player player, double now)
    {
        if (_bumperOf != player)
        {
            // The widest of the player's own colliders (not its ragdoll's, not its reach): what an obstacle meets first.
            _bumperOf = player;
            float bumper = EnemyWatch.PlayerRadius;
            foreach (var c in player.Owner.GetComponentsInChildren<CapsuleCollider>())
                if (!c.isTrigger && c.AttachedRigidbody == player.GetComponent<Rigidbody>()) bumper = MathF.Max(bumper, c.radius);
            _watch.Bumper = bumper;
        }
        var input = player.GetComponent<PlayerInput>();
        var state = player.GetComponent<PlayerState>();
        var p = player.Transform.Position;
        _ground.Follow(NavMesh.Current);

        bool kicking = state != null && state.State == PlayerState.AttackState.WaitingAttackEnd;
        _fight.NoteKick(kicking, now);

        Enemy? boss = null, nearest = null;
        float nearestDist = float.MaxValue;
        var dodge = Vector3.Zero;
        bool threatened = false;
        foreach (var e in Enemies)
        {
            if (e.IsMissing() || !e.Owner.ActiveInHierarchy) continue;
            bool isBoss = _watch.Of(e).IsBoss;
            if (isBoss) boss = e;
            var swing = _watch.Swinging(e);
            _watch.Track(e, swing, now);
            if (!_watch.Standing(e))
            {
                _fight.NoteDown(e, now);
                continue;
            }
            var rel = Flat(p - e.Transform.Position);
            float d = rel.Length();
            // A swing under way that reaches the player: get out of its way, unless the player's own strike
            // began first and lands first.
            float danger = _watch.Danger(e);
            bool struckFirst = _fight.StruckFirst(e, now);
            // Just up again, next to an enemy that will swing the moment it sees the player: out first.
            bool justUp = now - _upSince < 0.8 && d < danger;
            if (swing == Swing.Swinging && d < danger + 0.7f && !struckFirst || justUp && swing != Swing.Recovering)
            {
                dodge += Unit(rel, -e.Transform.Forward) / MathF.Max(d, 0.3f);
                threatened = true;
            }
            if (isBoss) continue;
            if (_fight.LeftAlone(e, now)) continue;
            if (d < nearestDist) { nearestDist = d; nearest = e; }
        }

        // Knocked down: stand up again once nobody waits to strike.
        if (input != null && !input.AllowControl)
        {
            if (double.IsNaN(_downSince)) _downSince = now;
            if (threatened && now - _downSince < 6) { Doing = "lying low"; return Vector3.Zero; }
            Doing = "getting up";
            var towards = boss != null ? _watch.BodyPosition(boss) - p : -Vector3.UnitZ;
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
            if (nearestDist < ThrowRange && angle < ThrowAim && _ground.Clear(p, nearest.Transform.Position))
            {
                Doing = _watch.Of(nearest).ThrowingAt;
                return Vector3.Zero;
            }
            Doing = _watch.Of(nearest).CarryingTo;
            // Within range: turn to it (the throw goes where the player faces), then let go.
            return nearestDist < ThrowRange ? Unit(to, player.Transform.Forward) : _walker.Walk(p, nearest.Transform.Position, now);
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
                Doing = PickingUp(item);
                var at = item.Transform.Position;
                return Flat(at - p).Length() < 1.5f ? Unit(Flat(at - p), player.Transform.Forward) : _walker.Walk(p, at, now);
            }
            if (nearest != null && (nearestDist < InTheWay || boss == null))
            {
                // Towards an edge close by when the player already stands on the far side; an ordinary enemy is not worth a detour.
                var edge = _ground.EdgeFor(nearest, _watch.BodyPosition(nearest), 5f);
                var from = Unit(nearest.Transform.Position - p, edge);
                if (Vector3.Dot(from, edge) < 0.5f) edge = Vector3.Zero;
                var step = _fight.Fight(player, nearest, edge, now);
                Doing = _fight.Doing;
                return step;
            }
        }

        if (boss != null) return FightBoss(player, boss, now);
        Doing = "waiting";
        return Vector3.Zero;
    }

    private Vector3 FightBoss(Player player, Enemy boss, double now)
    {
        var step = _fight.FightBoss(player, boss, now);
        Doing = _fight.Doing;
        return step;
    }

    private string PickingUp(InteractableObject item)
    {
        if (!_pickingUp.TryGetValue(item, out var text)) _pickingUp[item] = text = $"picking up {item.Owner.Name}";
        return text;
    }

    private InteractableObject? NearestItem(Vector3 p, float within, double now)
    {
        InteractableObject? item = null;
        float best = within;
        foreach (var it in Items)
        {
            if (it.IsMissing() || !it.Owner.ActiveInHierarchy || it.IsReadyForDestroy || ItemInHarmsWay(it)) continue;
            if (_givenUp.TryGetValue(it, out var until) && now < until) continue;
            float d = Flat(it.Transform.Position - p).Length();
            if (d < best) { best = d; item = it; }
        }
        return item;
    }
}
