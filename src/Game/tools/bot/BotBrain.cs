using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Navigation;
using Knockabout.Engine.Physics;

namespace Knockabout.Tools;

/// <summary>
/// What the bot's thumb should do this frame, decided from the scene: throw a carried item at the nearest
/// standing enemy, strike an enemy in reach, pick up an item on the way while ordinary enemies stand, and
/// otherwise go round behind the boss and run into it so that its fall carries it towards the nearest edge
/// with nothing below. It reads positions, the mesh and the player's state; it changes nothing.
/// </summary>
internal sealed class BotBrain
{
    private const float ThrowRange = 5.5f, ThrowAim = 9f, StrikeRange = 4.5f, ItemDetour = 6f, EnemyAlert = 14f;
    private const float BehindDistance = 2.2f, RoundRadius = 2.8f;

    private readonly NavMeshPath _path = new();
    private NavMeshQuery? _query;
    private NavMeshData? _queryMesh;
    private int _mask = -1;

    private Enemy[] _enemies = [];
    private InteractableObject[] _items = [];
    private int _refreshIn;

    private Vector3 _edgeFor = new(float.NaN);
    private Vector3 _edgeDirection;
    private bool _haveEdge;

    private Vector3 _stuckAt;
    private double _stuckSince, _detourUntil;
    private int _detourSide = 1;

    /// <summary>What the bot is doing, for the log.</summary>
    public string Doing { get; private set; } = "";

    public void Forget()
    {
        _enemies = [];
        _items = [];
        _refreshIn = 0;
        _haveEdge = false;
        _edgeFor = new Vector3(float.NaN);
        _query = null;
        _queryMesh = null;
    }

    /// <summary>The direction to push the joystick (zero to let go).</summary>
    public Vector3 Decide(Player player, double now)
    {
        var input = player.GetComponent<PlayerInput>();
        var state = player.GetComponent<PlayerState>();
        var p = player.Transform.Position;
        if (--_refreshIn <= 0)
        {
            _enemies = SceneObject.FindObjectsOfType<Enemy>();
            _items = SceneObject.FindObjectsOfType<InteractableObject>();
            _refreshIn = 15;
        }
        var mesh = NavMesh.Current;
        if (mesh != _queryMesh) { _queryMesh = mesh; _query = mesh != null ? new NavMeshQuery(mesh) : null; _haveEdge = false; }

        Enemy? boss = null;
        Enemy? nearest = null;
        float nearestDist = float.MaxValue;
        foreach (var e in _enemies)
        {
            if (e.IsMissing() || !e.Owner.ActiveInHierarchy) continue;
            if (e.GetComponent<Boss>() != null) { boss = e; continue; }
            if (!Standing(e)) continue;
            float d = Flat(e.Transform.Position - p).Length();
            if (d < nearestDist) { nearestDist = d; nearest = e; }
        }

        // Lying: push to stand up again as soon as the game lets the player.
        if (input != null && !input.AllowControl)
        {
            Doing = "getting up";
            var towards = boss != null ? BodyPosition(boss) - p : -Vector3.UnitZ;
            return Unit(Flat(towards), -Vector3.UnitZ);
        }

        if (state != null && state.IsItemTaken)
        {
            if (nearest == null || nearestDist > EnemyAlert) { Doing = "throwing the item away"; return Vector3.Zero; }
            var to = Flat(nearest.Transform.Position - p);
            float angle = AngleDegrees(player.Transform.Forward, to);
            if (nearestDist < ThrowRange && angle < ThrowAim && Clear(p, nearest.Transform.Position))
            {
                Doing = $"throwing at {nearest.Owner.Name}";
                return Vector3.Zero;
            }
            Doing = $"carrying to {nearest.Owner.Name}";
            return nearestDist < ThrowRange ? Unit(to, player.Transform.Forward) : Walk(p, nearest.Transform.Position, now);
        }

        if (nearest != null && nearestDist < StrikeRange)
        {
            Doing = $"striking {nearest.Owner.Name}";
            return Unit(Flat(nearest.Transform.Position - p), player.Transform.Forward);
        }
        if (nearest != null)
        {
            InteractableObject? item = null;
            float best = ItemDetour;
            foreach (var it in _items)
            {
                if (it.IsMissing() || !it.Owner.ActiveInHierarchy || it.IsReadyForDestroy) continue;
                float d = Flat(it.Transform.Position - p).Length();
                if (d < best) { best = d; item = it; }
            }
            if (item != null)
            {
                Doing = $"picking up {item.Owner.Name}";
                return best < 1.5f ? Unit(Flat(item.Transform.Position - p), player.Transform.Forward) : Walk(p, item.Transform.Position, now);
            }
        }

        if (boss != null) return PushBoss(player, boss, now);
        if (nearest != null)
        {
            Doing = $"going for {nearest.Owner.Name}";
            return Walk(p, nearest.Transform.Position, now);
        }
        Doing = "waiting";
        return Vector3.Zero;
    }

    // ---- the boss ------------------------------------------------------------------------------

    private Vector3 PushBoss(Player player, Enemy boss, double now)
    {
        var p = player.Transform.Position;
        var b = BodyPosition(boss);
        if (!_haveEdge || Flat(b - _edgeFor).Length() > 0.75f) FindEdge(b);
        var u = _haveEdge ? _edgeDirection : Unit(Flat(b - p), -Vector3.UnitZ);
        var rel = Flat(p - b);
        float along = Vector3.Dot(rel, u);              // negative: the player is on the far side from the edge
        float across = (rel - along * u).Length();

        if (!Standing(boss))
        {
            // Wait behind it, out of its way, for it to stand up.
            Doing = "waiting for the boss to stand";
            var wait = b - u * (BehindDistance + 1.5f);
            return Flat(wait - p).Length() < 0.6f ? Vector3.Zero : Walk(p, wait, now);
        }

        if (along < -0.8f && across < 1.1f)
        {
            Doing = "running the boss towards the edge";
            return Unit(Flat(b - p) + u * 0.5f, u);
        }

        var behind = b - u * BehindDistance;
        if (rel.Length() < RoundRadius)
        {
            // Too close on the wrong side: go round it, never at it.
            Doing = "going round the boss";
            var tangent = Vector3.Cross(Vector3.UnitY, Unit(rel, u));
            if (Vector3.Dot(tangent, Flat(behind - p)) < 0) tangent = -tangent;
            return Unit(tangent + Unit(rel, u) * 0.35f, tangent);
        }
        Doing = "getting behind the boss";
        return Walk(p, behind, now);
    }

    /// <summary>The nearest place where the mesh ends with nothing below: the way the boss should fly.</summary>
    private void FindEdge(Vector3 from)
    {
        _edgeFor = from;
        _haveEdge = false;
        if (_query == null) return;
        var start = _query.SamplePosition(from, out var onMesh, 4f) ? onMesh.Position : from;
        float best = float.MaxValue;
        const int Rays = 32;
        for (int i = 0; i < Rays; i++)
        {
            float a = i * MathF.PI * 2f / Rays;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            if (!_query.Raycast(start, start + dir * 60f, out var hit)) continue;
            float d = Flat(hit.Position - start).Length();
            if (d >= best || !NothingBelow(hit.Position + dir * 1.2f)) continue;
            best = d;
            _edgeDirection = dir;
            _haveEdge = true;
        }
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
                var c = Flat(_path.GetCorner(i) - from);
                if (c.Length() > 0.3f || i == _path.CornerCount - 1) { heading = c; break; }
            }
        }
        var dir = Unit(heading, direct);
        if (now < _detourUntil) dir = Unit(Vector3.Cross(Vector3.UnitY, dir) * _detourSide + dir * 0.3f, dir);
        return dir;
    }

    private bool Clear(Vector3 from, Vector3 to) => _query == null || !_query.Raycast(from, to, out _);

    // ---- reading the scene ---------------------------------------------------------------------

    /// <summary>An enemy on its feet: its living body's capsule is on (a knock-down switches it off until it stands again).</summary>
    internal static bool Standing(Enemy e)
    {
        var capsule = e.GetComponent<CapsuleCollider>();
        return capsule == null || capsule.Enabled;
    }

    /// <summary>Where an enemy's body is: its root while it stands, the middle of its ragdoll while it lies or flies.</summary>
    internal static Vector3 BodyPosition(Enemy e)
    {
        if (Standing(e)) return e.Transform.Position;
        var container = e.GetComponentInParent<EnemyContainer>();
        var top = container != null ? container.Owner : e.Owner;
        var sum = Vector3.Zero;
        int n = 0;
        foreach (var rb in top.GetComponentsInChildren<Rigidbody>())
        {
            if (rb.IsKinematic) continue;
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
