using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Navigation;
using Knockabout.Engine.Physics;
using static Knockabout.Tools.BotMath;

namespace Knockabout.Tools;

/// <summary>
/// The ground of the level: the navigation mesh it can be walked on, and the edges where the mesh ends with
/// nothing below (where a knocked body goes over). Looks along the mesh and down through the physics world.
/// </summary>
internal sealed class EdgeProbe
{
    private const float EdgeLook = 1.6f; // how far ahead a step looks for an edge with nothing below
    private const float StrikeEdgeLook = 0.4f; // and a strike

    private NavMeshQuery? _query;
    private NavMeshData? _queryMesh;
    private int _mask = -1;
    // The nearest edge with nothing below, for each enemy, found again once it has moved.
    private readonly Dictionary<Enemy, (Vector3 From, Vector3 Direction, float Distance)> _edges = new();

    /// <summary>The query on the present mesh (null while there is none).</summary>
    public NavMeshQuery? Query => _query;

    public void Forget()
    {
        _edges.Clear();
        _query = null;
        _queryMesh = null;
    }

    /// <summary>Follows the scene's mesh: a new one (a new level) gets a query of its own.</summary>
    public void Follow(NavMeshData? mesh)
    {
        if (mesh == _queryMesh) return;
        _queryMesh = mesh;
        _query = mesh != null ? new NavMeshQuery(mesh) : null;
        _edges.Clear();
    }

    /// <summary>Whether nothing on the mesh lies between two places.</summary>
    public bool Clear(Vector3 from, Vector3 to) => _query == null || !_query.Raycast(from, to, out _);

    /// <summary>The way from the body at <paramref name="at"/> to the nearest edge with nothing below, when one lies within <paramref name="within"/>; else zero.</summary>
    public Vector3 EdgeFor(Enemy e, Vector3 at, float within)
    {
        if (!_edges.TryGetValue(e, out var edge) || Flat(at - edge.From).Length() > 0.75f)
        {
            var (dir, dist) = FindEdge(at);
            edge = (at, dir, dist);
            _edges[e] = edge;
        }
        return edge.Distance <= within ? edge.Direction : Vector3.Zero;
    }

    /// <summary>The nearest place where the mesh ends with nothing below: the way a knocked body should fly.</summary>
    public (Vector3 Direction, float Distance) FindEdge(Vector3 from)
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

    private static readonly string[] NotGround = ["PlayerRagdoll", "EnemyRagdoll", "BossRagdoll", "Player", "Enemy", "Items", "PlayerRadar", "EnemyRadar", "Trigger"];

    /// <summary>Whether a ray down from above <paramref name="at"/> meets no ground (or only something loose).</summary>
    public bool NothingBelow(Vector3 at)
    {
        if (_mask == -1)
        {
            _mask = Physics.AllLayers;
            foreach (var layer in NotGround)
            {
                int l = PhysicsLayers.NameToLayer(layer);
                if (l >= 0) _mask &= ~(1 << l);
            }
        }
        var origin = at + Vector3.UnitY * 3f;
        return !Physics.Raycast(origin, -Vector3.UnitY, out var hit, 30f, _mask, QueryTriggers.Ignore) || hit.Rigidbody != null && !hit.Rigidbody.IsKinematic;
    }

    /// <summary>
    /// A step that would take the player near an edge with nothing below is turned aside, to the nearest heading
    /// that keeps clear: a player struck there goes over.
    /// </summary>
    public Vector3 Inward(Vector3 p, Vector3 dir, bool striking)
    {
        // A strike goes in to the edge if that is where its enemy stands (the mesh stops the player there).
        float look = striking ? StrikeEdgeLook : EdgeLook;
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
}
