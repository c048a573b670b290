using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Physics;
using static Knockabout.Tools.BotMath;

namespace Knockabout.Tools;

/// <summary>
/// The hazards of the level as the bot keeps clear of them: each obstacle that is not an enemy's strike, with
/// the box it has been seen to fill (a ram its whole run, a sweeper the circle of its arm).
/// </summary>
internal sealed class HazardMap
{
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

        public bool Live => Obstacle.IsPresent() && Obstacle.Owner.ActiveInHierarchy;
    }

    private readonly List<Hazard> _hazards = new();

    public void Forget() => _hazards.Clear();

    /// <summary>Takes in the obstacles of the scene not seen before (an enemy's strike is no hazard).</summary>
    public void Add(List<Obstacle> obstacles)
    {
        foreach (var o in obstacles)
        {
            if (o.GetComponentInParent<EnemyContainer>() != null) continue; // an enemy's strike, not a hazard
            if (Known(o)) continue;
            var hazard = new Hazard { Obstacle = o, Moving = o.GetComponent<Rigidbody>() != null, Spinner = o.GetComponent<Spinner>(), Shuttle = o.GetComponent<Shuttle>() };
            foreach (var c in o.Owner.GetComponentsInChildren<Collider>())
                if (!c.isTrigger) hazard.Colliders.Add(c);
            if (hazard.Colliders.Count > 0) _hazards.Add(hazard);
        }
    }

    private bool Known(Obstacle o)
    {
        foreach (var h in _hazards)
            if (h.Obstacle == o) return true;
        return false;
    }

    /// <summary>
    /// The heading <paramref name="dir"/> of a player at <paramref name="p"/> bent away from the hazards it
    /// would come too near; straight out of one it is right up against.
    /// </summary>
    public Vector3 Avoid(Vector3 p, Vector3 dir, float bumper)
    {
        var push = Vector3.Zero;
        foreach (var h in _hazards)
        {
            if (!h.Live || !h.Update() || !h.Near(p)) continue;
            float dist = h.Distance(p, out var n), keep = h.Keep;
            if (dist >= keep) continue;
            // Right up against it: straight out. Otherwise take away the part of the heading that goes into it,
            // more the nearer it is.
            // (A ram a little outside where the bumper meets it: its block comes on while the player turns.)
            float inner = h.Shuttle != null ? MathF.Max(keep * 0.5f, bumper + 0.15f) : keep * 0.5f;
            if (dist < inner) return Unit(n + dir * 0.2f, n);
            float into = Vector3.Dot(dir, -n);
            if (into <= 0) continue;
            push += n * into * (1.3f - dist / keep);
        }
        return push == Vector3.Zero ? dir : Unit(dir + push, dir);
    }

    /// <summary>Whether a place lies within a hazard's berth (with a margin): an item there is left lying.</summary>
    public bool Within(Vector3 at)
    {
        foreach (var h in _hazards)
        {
            if (!h.Live || !h.Update()) continue;
            if (h.Distance(at, out _) < h.Keep + 0.3f) return true;
        }
        return false;
    }

    /// <summary>A path corner close to a hazard moves out to a safe berth (the mesh lets the player brush past it).</summary>
    public Vector3 Clear(Vector3 corner)
    {
        foreach (var h in _hazards)
        {
            if (h.Obstacle.IsMissing() || h.Min.X > h.Max.X || h.Shuttle != null) continue; // a ram's run is crossed, in time
            float dist = h.Distance(corner, out var n);
            if (dist < h.Keep) corner += n * (h.Keep - dist);
        }
        return corner;
    }
}
