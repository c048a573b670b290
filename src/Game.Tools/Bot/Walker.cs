/*
 * Heads for the first path corner still ahead, or straight at the goal when the mesh gives no
 * path, and turns sideways during a detour. The stuck timer and detour carry over between calls,
 * so an instance serves one walker on one clock.
 */
using System.Numerics;
using Knockabout.Engine.Navigation;
using static Knockabout.Tools.BotMath;

namespace Knockabout.Tools;

/// <summary>Walks along the mesh to a goal, wide of the hazards, with a sidestep when the player stops moving.</summary>
internal sealed class Walker(EdgeProbe ground, HazardMap hazards)
{
    private readonly NavMeshPath _path = new();
    private Vector3 _stuckAt;
    private double _stuckSince, _detourUntil;
    private int _detourSide = 1;

    /// <summary>The heading from <paramref name="from"/> towards <paramref name="goal"/>.</summary>
    public Vector3 Walk(Vector3 from, Vector3 goal, double now)
    {
        if (Flat(from - _stuckAt).Length() > 0.35f) { _stuckAt = from; _stuckSince = now; }
        else if (now - _stuckSince > 1.2 && now > _detourUntil)
        {
            // A detour begun at 10.0 s lasts until 10.6, and the next, to the other side, can
            // start only after 11.2.
            _detourUntil = now + 0.6;
            _detourSide = -_detourSide;
            _stuckSince = now;
        }
        var direct = Flat(goal - from);
        var heading = direct;
        var query = ground.Query;
        if (query != null && query.CalculatePath(from, goal, _path) != NavMeshPathStatus.Invalid && _path.CornerCount > 1)
        {
            for (int i = 1; i < _path.CornerCount; i++)
            {
                // A corner within 0.3, measured after the hazards have moved it, counts as
                // reached; the last is taken regardless.
                var c = Flat(hazards.Clear(_path.GetCorner(i)) - from);
                if (c.Length() > 0.3f || i == _path.CornerCount - 1) { heading = c; break; }
            }
        }
        var dir = Unit(heading, direct);
        // About 73 degrees off the heading, so some progress remains.
        if (now < _detourUntil) dir = Unit(Vector3.Cross(Vector3.UnitY, dir) * _detourSide + dir * 0.3f, dir);
        return dir;
    }
}
